using Vexa.App.Account;
using Vexa.App.Scenes;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Hosting;
using Vexa.Platform.Storage;

namespace Vexa.App.Tests.Account;

/// <summary>The sign-in scene on a scripted service that answers every step of a good sign-in.</summary>
internal static class SignInHost
{
    public const string Email = "ada@example.com";
    public const string Password = "pa55-Ωrd!";
    public const string Token = "tok-7f3a9c2e5b1d";
    public const string UserId = "u-42";
    public const string MembershipDomain = "members.corvanta.test";

    public const string LoginOk = $$"""{"status":"success","access_token":"{{Token}}","refresh_token":"refresh-0c1d"}""";
    public const string UserMe = "{\"status\":\"success\",\"data\":{\"user\":{\"id\":\"" + UserId + "\",\"name\":\"Ada Lovelace\"}}}";

    public const string CompanyMe = """
        {"status":"success","data":{"company":{"name":"Corvanta","domain":"corvanta.test",
          "profile":{"logo":"logos/c.png","icon":"icons/c.png","primaryColor":"#6C5CE7","secondaryColor":"#A29BFE",
                     "thirdColor":"#00CEC9","backgroundImage":"bg/c.jpg"},
          "aibots":[{"id":"bot-1","name":"Vexa"},{"id":"bot-2","name":"Other"}]}}}
        """;

    public static string Membership(string membership) =>
        $$$"""{"status":"success","data":{"membership":"{{{membership}}}","domain":"{{{MembershipDomain}}}"}}""";

    public static string VersionReply(string minimum) =>
        """{"status":"success","data":{"app":{"id":"v1","appBundleId":"com.CorvantaTech.VexaAi","name":"Vexa","platform":"android","minimumVersion":""" + JsonText(minimum) + ""","targetVersion":"9.9.9"}}}""";

    private static string JsonText(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>A service where everything succeeds for a basic member and the build is current.</summary>
    public static ScriptedBackend Backend(string membership = "basic") => new ScriptedBackend()
        .OnGet(GetVersion.VersionPath, VersionReply("1.0.9"))
        .OnPost("auth/login", LoginOk)
        .OnGet("users/me", UserMe)
        .OnGet("companies/me", CompanyMe)
        .OnGet("users/membership/*", Membership(membership));

    public static HeadlessHost Create(ScriptedBackend backend, Action<HeadlessOptions>? more = null) =>
        HeadlessHost.Create(backend, o =>
        {
            o.Scene(0, "SignIn", SignInScene.Build).Scene(1, "Main", _ => { });
            more?.Invoke(o);
        });

    /// <summary>A vault that remembers a sign-in, as a device where "Remember me" was on.</summary>
    public static MemoryCredentialVault Remembered(string email = Email, string password = Password, string rememberme = "1")
    {
        var vault = new MemoryCredentialVault();
        vault.Set("rememberme", rememberme);
        vault.Set("email", email);
        vault.Set("password", password);
        return vault;
    }

    public static Login Login(this HeadlessHost host) => host.ActiveScene!.FindComponent<Login>()!;

    /// <summary>Starts the scene and lets the gate (and an automatic sign-in) run.</summary>
    public static Login StartSignIn(this HeadlessHost host, int frames = 3)
    {
        host.Start(0);
        host.RunFrames(frames);
        return host.Login();
    }

    /// <summary>Types into the sign-in form as a user would and taps "Sign in".</summary>
    public static void SignInByHand(this HeadlessHost host, Login login, string email = Email, string password = Password, bool remember = false)
    {
        host.Tap(login.EmailBox);
        host.Type(email);
        host.Tap(login.Passwordbox);
        host.Type(password);
        if (remember != login.RememberMe.IsOn) host.Tap(login.RememberMe);
        host.Tap(login.LoginButton);
    }

    public static bool InManualState(this Login login) =>
        login.Menu.ActiveInHierarchy && !login.LoadingScreen.ActiveInHierarchy
        && login.LoginButton.Interactable && login.GetStartedButton.Interactable;

    public static bool InAutomaticState(this Login login) =>
        !login.Menu.ActiveInHierarchy && login.LoadingScreen.ActiveInHierarchy
        && !login.LoginButton.Interactable && !login.GetStartedButton.Interactable;
}
