using Vexa.App.Shell;
using Vexa.App.Account;
using Vexa.Platform.Hosting;
using Vexa.Platform.Input;
using Vexa.Platform.Storage;
using static Vexa.App.Tests.Account.SignInHost;

namespace Vexa.App.Tests.Account;

/// <summary>The sign-in and the chain behind it, through the form and the scripted service.</summary>
[Collection("Session")]
public class SignInChainTests
{
    public SignInChainTests() => Login.ResetSessionRecord();

    [Fact]
    public void Each_step_starts_only_after_the_one_before_succeeded_and_the_chain_ends_in_the_main_scene()
    {
        var backend = new ScriptedBackend()
            .OnGet(Vexa.App.Shell.GetVersion.VersionPath, VersionReply("1.0.9"))
            .On(HttpMethod.Post, "auth/login", ScriptedReply.Json(LoginOk).Hold())
            .On(HttpMethod.Get, "users/me", ScriptedReply.Json(UserMe).Hold())
            .On(HttpMethod.Get, "companies/me", ScriptedReply.Json(CompanyMe).Hold())
            .On(HttpMethod.Get, "users/membership/*", ScriptedReply.Json(Membership("basic")).Hold());
        using var host = Create(backend);
        var login = host.StartSignIn();
        host.SignInByHand(login);

        string[] steps = ["auth/login", "users/me", "companies/me", "companies/me", "users/membership/" + UserId];
        for (int i = 0; i < steps.Length; i++)
        {
            host.RunUntil(() => backend.Held.Count == 1);
            host.RunFrames(3);
            // Nothing beyond the step in flight has been asked for.
            Assert.Equal(steps[..(i + 1)], ChainPaths(backend));
            Assert.Equal(0, host.ActiveScene!.Index);
            backend.Held[0].Release();
        }
        host.RunUntil(() => host.ActiveScene!.Index == 1);

        Assert.Equal(steps, ChainPaths(backend));
        Assert.Equal(2, backend.CountOf("companies/me"));
        var chain = backend.Requests.Where(r => r.Path != "auth/login" && !r.Path.StartsWith("appVersion/", StringComparison.Ordinal)).ToList();
        Assert.All(chain, r => Assert.Equal("bearer " + Token, r.Header("Authorization")));
        // The bot request is the typed read; the branding request is not.
        Assert.Equal(["", "application/json"], backend.RequestsTo("companies/me").Select(r => r.Header("Content-Type") ?? "").ToArray());
        Assert.Null(backend.RequestsTo("auth/login").Single().Header("Authorization"));
        Assert.Equal(0, host.Requests.Open);

        Assert.Equal(Token, Login.static_access_token);
        Assert.Equal(Email, Login.static_email);
        Assert.Equal(Password, Login.static_password);
        Assert.Equal(UserId, Login.static_ID);
        Assert.Equal("Ada Lovelace", Login.static_name);
        Assert.Equal("corvanta.test", Login.static_domain);
        Assert.Equal("Corvanta", Login.static_companyName);
        Assert.Equal(new string?[] { "logos/c.png", "icons/c.png", "#6C5CE7", "#A29BFE", "#00CEC9", "bg/c.jpg" },
            new[] { Login.static_logo, Login.static_icon, Login.static_primaryColor, Login.static_secondaryColor, Login.static_thirdColor, Login.static_backgroundImage });
        Assert.Equal("bot-1", Login.static_botID);   // the first of the company's bots
        Assert.Equal("Vexa", Login.static_botName);
        Assert.Equal("basic", Login.static_membership);
    }

    private static string[] ChainPaths(ScriptedBackend backend) =>
        backend.Requests.Where(r => !r.Path.StartsWith("appVersion/", StringComparison.Ordinal)).Select(r => r.Path).ToArray();

    [Fact]
    public void Log_tells_the_steps_and_never_holds_the_token_or_the_password()
    {
        using var host = Create(Backend());
        var login = host.StartSignIn();
        host.SignInByHand(login, remember: true);
        host.RunUntil(() => host.ActiveScene!.Index == 1);

        var lines = host.LogLines;
        string[] expected = ["Giriþ baþarýlý", "ID = " + UserId, "Company Name = Corvanta", "Bot Name = Vexa", "Bot ID = bot-1", "basic"];
        Assert.Equal(expected, lines.SkipWhile(l => l != expected[0]).Take(expected.Length));
        Assert.DoesNotContain(lines, l => l.Contains(Token, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(Password, StringComparison.Ordinal));
    }

    public static TheoryData<string, string?, string?, bool, int> Memberships => new()
    {
        // membership of the user, company reply (null: not asked), stored membership, main scene loaded, company requests
        { "basic", null, "basic", true, 0 },
        { "Premium", null, "Premium", true, 0 },   // not "premium": kept as it came, no company request
        { "premium", "ok", "Enterprise", true, 1 },
        { "premium", "404", "premium", true, 1 },
        { "premium", "500", null, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Memberships))]
    public void Membership_is_the_users_own_unless_a_premium_users_company_has_a_plan(
        string membership, string? companyReply, string? stored, bool loaded, int companyRequests)
    {
        var backend = Backend(membership);
        if (companyReply is not null)
        {
            backend.On(HttpMethod.Get, "companies/membership/*", companyReply switch
            {
                // The company's own wording does not matter: a plan means "Enterprise".
                "ok" => ScriptedReply.Json("""{"status":"success","data":{"membership":"gold"}}"""),
                "404" => ScriptedReply.Json("""{"status":"fail","message":"No company plan"}""", 404),
                _ => ScriptedReply.WithStatus(500),
            });
        }
        using var host = Create(backend);
        var login = host.StartSignIn();
        host.SignInByHand(login);
        host.RunFrames(20);

        Assert.Equal(stored, Login.static_membership);
        Assert.Equal(loaded ? 1 : 0, host.ActiveScene!.Index);
        var asked = backend.Requests.Where(r => r.Path.StartsWith("companies/membership/", StringComparison.Ordinal)).ToList();
        Assert.Equal(companyRequests, asked.Count);
        // The domain comes from the membership reply, not from the company branding.
        Assert.All(asked, r => Assert.Equal("companies/membership/" + MembershipDomain, r.Path));
        if (!loaded)
        {
            Assert.True(host.Login().InManualState());
            Assert.Equal(Texts.AccountNotLoaded.English, host.Login().LogText.Content);
        }
    }

    public static TheoryData<string, string, string> BrokenSteps => new()
    {
        // failing step, its reply, the message shown
        { "users/me", "500", Texts.AccountNotLoaded.English },
        { "users/me", "unreachable", Texts.Unreachable.English },
        { "users/me", "not-json", Texts.AccountNotLoaded.English },
        { "companies/me", "no-profile", Texts.AccountNotLoaded.English },
        { "companies/me", "no-bots", Texts.AccountNotLoaded.English },
        { "users/membership/*", "no-membership", Texts.AccountNotLoaded.English },
    };

    [Theory]
    [MemberData(nameof(BrokenSteps))]
    public void A_step_that_cannot_go_on_leaves_the_loading_screen_for_the_form_with_a_message(string step, string reply, string message)
    {
        var vault = SignInHost.Remembered();
        var backend = Backend().On(HttpMethod.Get, step, reply switch
        {
            "500" => ScriptedReply.WithStatus(500),
            "unreachable" => ScriptedReply.Unreachable(),
            "not-json" => ScriptedReply.Json("<html>maintenance</html>"),
            "no-profile" => ScriptedReply.Json("""{"status":"success","data":{"company":{"name":"Corvanta","aibots":[{"id":"b","name":"n"}]}}}"""),
            "no-bots" => ScriptedReply.Json("""{"status":"success","data":{"company":{"name":"Corvanta","profile":{},"aibots":[]}}}"""),
            _ => ScriptedReply.Json("""{"status":"success","data":{"domain":"x"}}"""),
        });
        using var host = Create(backend, o => o.Vault = vault);

        var login = host.StartSignIn(frames: 20);

        Assert.Equal(0, host.ActiveScene!.Index);
        Assert.True(login.InManualState());
        Assert.Equal(message, login.LogText.Content);
        // The service accepted the credentials, so they stay remembered.
        Assert.Equal(Email, vault.Get("email"));
        Assert.Equal(0, host.Requests.Open);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void FirstTime_is_written_only_when_absent(int? before, int after)
    {
        var prefs = new Preferences(null);
        if (before is { } b) prefs.SetInt("FirstTime", b);
        using var host = Create(Backend(), o => o.Preferences = prefs);
        var login = host.StartSignIn();
        host.SignInByHand(login);
        host.RunUntil(() => host.ActiveScene!.Index == 1);

        Assert.Equal(after, prefs.GetInt("FirstTime", -1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Remember_me_writes_the_three_keys_and_off_touches_nothing(bool remember)
    {
        // An older entry that the automatic check does not act on (no flag), so the form opens.
        var vault = new MemoryCredentialVault();
        vault.Set("email", "old@example.com");
        using var host = Create(Backend(), o => o.Vault = vault);
        var login = host.StartSignIn();
        host.SignInByHand(login, remember: remember);
        host.RunUntil(() => host.ActiveScene!.Index == 1);

        if (remember)
        {
            Assert.Equal(["email", "password", "rememberme"], vault.Keys.Order());
            Assert.Equal(Email, vault.Get("email"));
            Assert.Equal(Password, vault.Get("password"));
            Assert.Equal("1", vault.Get("rememberme"));
        }
        else
        {
            Assert.Equal("email", Assert.Single(vault.Keys));
            Assert.Equal("old@example.com", vault.Get("email"));
        }
    }

    public static TheoryData<string, string> ManualFailures => new()
    {
        { "refused", "Invalid e-mail or password" },
        { "refused-empty", Texts.SignInRefused.English },
        { "unreachable", Texts.Unreachable.English },
        { "server-error-empty", Texts.ServiceDown.English },
    };

    [Theory]
    [MemberData(nameof(ManualFailures))]
    public void A_failed_manual_sign_in_shows_why_and_keeps_the_form(string reply, string message)
    {
        var vault = new MemoryCredentialVault();
        var backend = Backend().On(HttpMethod.Post, "auth/login", AutoLoginTests.Reply(reply));
        using var host = Create(backend, o => o.Vault = vault);
        var login = host.StartSignIn();
        host.SignInByHand(login, remember: true);
        host.RunFrames(2);

        Assert.Equal(message, login.LogText.Content);
        Assert.True(login.InManualState());
        Assert.Equal(Email, login.EmailBox.Text);
        Assert.Equal(Password, login.Passwordbox.Text);
        Assert.Empty(vault.Keys);
        Assert.Equal(0, backend.CountOf("users/me"));
        Assert.Contains(host.LogLines, l => l.StartsWith("Login Error = ", StringComparison.Ordinal));
        Assert.Null(Login.static_access_token);
    }

    [Theory]
    [InlineData("", Password, false)]
    [InlineData(Email, "", false)]
    [InlineData("   ", "   ", true)]   // only emptiness is refused; blanks go to the service
    public void Empty_boxes_are_refused_before_any_request(string email, string password, bool sent)
    {
        var backend = Backend();
        using var host = Create(backend);
        var login = host.StartSignIn();
        if (email.Length > 0) { host.Tap(login.EmailBox); host.Type(email); }
        if (password.Length > 0) { host.Tap(login.Passwordbox); host.Type(password); }
        host.Tap(login.LoginButton);

        Assert.Equal(sent ? 1 : 0, backend.CountOf("auth/login"));
        if (!sent) Assert.Equal(Texts.FillAllBoxes.English, login.LogText.Content);
    }

    [Fact]
    public void While_a_manual_sign_in_is_in_flight_neither_the_button_nor_Return_starts_another()
    {
        var backend = Backend().On(HttpMethod.Post, "auth/login",
            ScriptedReply.Json("""{"status":"fail","message":"Invalid e-mail or password"}""", 401).Hold());
        using var host = Create(backend);
        var login = host.StartSignIn();
        host.SignInByHand(login);

        Assert.False(login.LoginButton.Interactable);
        host.Tap(login.LoginButton);
        host.Tap(login.Passwordbox);
        host.PressKey(Key.Enter);
        Assert.Equal(1, backend.CountOf("auth/login"));

        backend.Held[0].Release();
        host.RunUntil(() => login.LoginButton.Interactable);
        host.Tap(login.LoginButton);
        Assert.Equal(2, backend.CountOf("auth/login"));
    }

    [Fact]
    public void Fields_feed_the_sign_in_Tab_moves_between_them_and_Return_signs_in()
    {
        var backend = Backend();
        using var host = Create(backend);
        var login = host.StartSignIn();

        host.Tap(login.EmailBox);
        host.Type(Email);
        host.PressKey(Key.Tab);
        Assert.True(login.Passwordbox.IsFocused);
        host.Type(Password);
        // On from the password, Tab rings the page's controls (the sign-in button among them), then comes round.
        var ringed = new List<Platform.UI.Selectable>();
        for (int i = 0; i < 30 && !login.EmailBox.IsFocused; i++)
        {
            host.PressKey(Key.Tab);
            if (host.Input.KeyboardSelected is { } c) ringed.Add(c);
        }
        Assert.Contains(login.LoginButton, ringed);
        Assert.True(login.EmailBox.IsFocused);
        Assert.Equal((Email, Password), (login.email, login.password));

        host.Tap(login.Passwordbox);
        host.PressKey(Key.Enter);
        host.RunUntil(() => host.ActiveScene!.Index == 1);
        Assert.Contains(Password, backend.RequestsTo("auth/login").Single().BodyText);
    }

    [Fact]
    public void A_first_visit_is_welcomed_and_after_a_sign_out_the_card_offers_the_last_address_and_welcomes_back()
    {
        var backend = Backend();
        using var host = Create(backend);
        var login = host.StartSignIn();
        string Heading() => ((Platform.UI.Text)host.Login().LoginPart!.FindDeep("Heading")!).Content;
        Assert.Equal("Welcome to Vexa", Heading());
        Assert.Equal("", login.EmailBox.Text);

        host.SignInByHand(login);
        host.RunUntil(() => host.ActiveScene!.Index == 1);
        // Signed out, with nothing remembered: the card comes back with the address only.
        host.Scenes.LoadSceneAsync(0);
        host.RunFrames(3);
        login = host.Login();
        Assert.True(login.InManualState());
        Assert.Equal((Email, ""), (login.EmailBox.Text, login.Passwordbox.Text));
        Assert.Equal(Email, login.email);
        Assert.Equal("Welcome back", Heading());
    }
}
