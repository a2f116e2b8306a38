using Vexa.App.Shell;
using Vexa.App.Account;
using Vexa.Platform.Hosting;
using Vexa.Platform.Storage;
using static Vexa.App.Tests.Account.SignInHost;

namespace Vexa.App.Tests.Account;

/// <summary>What the screen does once the gate passes: sign in from remembered credentials, or wait for the user.</summary>
[Collection("Session")]
public class AutoLoginTests
{
    public AutoLoginTests() => Login.ResetSessionRecord();

    [Theory]
    [InlineData(null, false)]   // nothing remembered
    [InlineData("1", true)]
    [InlineData("0", false)]    // only 1 means "remember"
    [InlineData("2", false)]
    [InlineData("yes", true)]   // a stored flag that is no integer counts as 1
    public void Remembered_flag_decides_between_manual_and_automatic_state(string? rememberme, bool automatic)
    {
        var vault = rememberme is null ? new MemoryCredentialVault() : Remembered(rememberme: rememberme);
        var backend = Backend().On(HttpMethod.Post, "auth/login", ScriptedReply.Json(LoginOk).Hold());
        using var host = Create(backend, o => o.Vault = vault);

        var login = host.StartSignIn();

        if (automatic)
        {
            Assert.True(login.InAutomaticState());
            Assert.Equal(Email, login.EmailBox.Text);
            Assert.Equal(Password, login.Passwordbox.Text);
            Assert.True(login.RememberMe.IsOn);
            var request = Assert.Single(backend.RequestsTo("auth/login"));
            Assert.Equal($$"""{"email":"{{Email}}","password":"{{Password}}"}""", request.BodyText);
            Assert.Null(request.Header("Authorization"));
        }
        else
        {
            Assert.True(login.InManualState());
            Assert.Equal("", login.EmailBox.Text);
            Assert.False(login.RememberMe.IsOn);
            Assert.Equal(0, backend.CountOf("auth/login"));
        }
    }

    [Fact]
    public void Credentials_left_in_plain_preferences_by_an_old_build_sign_in_automatically_and_leave_them()
    {
        var prefs = new Preferences(null);
        prefs.SetString("email", Email);
        prefs.SetString("password", Password);
        prefs.SetInt("rememberme", 1);
        var vault = new MemoryCredentialVault();
        using var host = Create(Backend(), o => { o.Preferences = prefs; o.Vault = vault; });

        host.StartSignIn();
        host.RunUntil(() => host.ActiveScene!.Index == 1);

        Assert.Contains(Email, Assert.Single(host.Backend!.RequestsTo("auth/login")).BodyText);
        Assert.False(prefs.HasKey("email"));
        Assert.False(prefs.HasKey("password"));
        Assert.False(prefs.HasKey("rememberme"));
        Assert.Equal(Email, vault.Get("email"));
        Assert.Equal("1", vault.Get("rememberme"));
    }

    public static TheoryData<string, string, bool> AutomaticFailures => new()
    {
        // reply, message shown, remembered credentials forgotten
        { "refused", "Invalid e-mail or password", true },
        { "refused-empty", Texts.SignInRefused.English, true },
        { "unreachable", Texts.Unreachable.English, false },
        { "server-error-empty", Texts.ServiceDown.English, false },
        { "server-error-html", Texts.ServiceDown.English, false },
    };

    [Theory]
    [MemberData(nameof(AutomaticFailures))]
    public void A_failed_automatic_sign_in_returns_to_the_form_with_a_message(string reply, string message, bool forgotten)
    {
        var vault = Remembered();
        var backend = Backend().On(HttpMethod.Post, "auth/login", Reply(reply));
        using var host = Create(backend, o => o.Vault = vault);

        var login = host.StartSignIn();
        host.RunFrames(2);

        Assert.True(login.InManualState());
        Assert.Equal(message, login.LogText.Content);
        Assert.Equal(1, backend.CountOf("auth/login"));
        Assert.Equal(0, backend.CountOf("users/me"));
        Assert.Equal(0, host.ActiveScene!.Index);
        Assert.Contains(host.LogLines, l => l.StartsWith("Login Error = ", StringComparison.Ordinal));
        Assert.DoesNotContain(host.LogLines, l => l.Contains(Password, StringComparison.Ordinal));

        if (forgotten)
        {
            Assert.Empty(vault.Keys);
            Assert.Equal("", login.EmailBox.Text);
            Assert.Equal("", login.Passwordbox.Text);
            Assert.Equal("", login.email);
        }
        else
        {
            Assert.Equal(["email", "password", "rememberme"], vault.Keys.Order());
            // The form stays filled, so one tap tries again once the line is back.
            Assert.Equal(Email, login.EmailBox.Text);
            Assert.Equal(Password, login.password);
        }
    }

    [Fact]
    public void After_a_refused_automatic_sign_in_the_next_start_opens_the_empty_form()
    {
        var vault = Remembered();
        using (var first = Create(Backend().OnPost("auth/login", """{"status":"fail","message":"Password changed"}""", 401), o => o.Vault = vault))
        {
            first.StartSignIn();
        }

        var backend = Backend();
        using var second = Create(backend, o => o.Vault = vault);
        var login = second.StartSignIn();

        Assert.True(login.InManualState());
        Assert.Equal("", login.EmailBox.Text);
        Assert.Equal(0, backend.CountOf("auth/login"));
    }

    internal static ScriptedReply Reply(string kind) => kind switch
    {
        "refused" => ScriptedReply.Json("""{"status":"fail","message":"Invalid e-mail or password","errorCode":"AUTH_01"}""", 401),
        "refused-empty" => ScriptedReply.WithStatus(401),
        "unreachable" => ScriptedReply.Unreachable(),
        "server-error-empty" => ScriptedReply.WithStatus(503),
        "server-error-html" => ScriptedReply.WithStatus(500, "<html><body>Bad gateway</body></html>"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}
