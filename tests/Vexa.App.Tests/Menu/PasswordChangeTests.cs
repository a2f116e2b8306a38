using System.Text.Json;
using Vexa.App.Account;
using Vexa.App.Shell;
using Vexa.App.Tests.Assistant;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Menu;

[Collection("Session")]
public sealed class PasswordChangeTests
{
    private const string NewPassword = "n3w-Passw0rd";
    private const string NewToken = "tok-after-update";
    private const string Updated = """{"status":"success","message":"Your password has been updated. Sign in with your new password."}""";

    public static TheoryData<string, string, string, string, string> Rules => new()
    {
        // e-mail, password, repeat, code, message
        { "", "abcdefgh", "abcdefgh", "123456", "Please fill up all the boxes!" },
        { "not an address", "abcdefgh", "abcdefgh", "", "Please fill up all the boxes!" },
        { "Ada <ada@vexa.test>", "abcdefgh", "abcdefgh", "123456", "Email is not valid!" },
        { " ada@vexa.test", "abcdefgh", "abcdefgh", "123456", "Email is not valid!" },
        { "ada@vexa.test", "abcdefg", "abcdefg", "123456", "Weak Password!" },
        { "ada@vexa.test", new string('x', 33), new string('x', 33), "123456", "Password is too long!" },
        { "ada@vexa.test", "abcdefgh", "abcdefgH", "123456", "Password is not the same!" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_first_failing_rule_decides_and_nothing_is_sent(string email, string password, string repeat, string code, string message)
    {
        Assert.Equal(message, ResetPassword.UpdateProblem(email, code, password, repeat)?.English);
        using var m = new MenuScene();
        m.Reset.resetEmail = email;
        m.Reset.password = password;
        m.Reset.passwordConfirm = repeat;
        m.Reset.passwordUpdateCode = code;
        m.Reset.ResetPassSubmitButtonClicked();
        Assert.Equal(message, m.Reset.UpdateText!.Content);
        Assert.Contains(message, m.Host.LogLines);
        Assert.Empty(m.Backend.RequestsTo("auth/updatepassword"));
        m.Host.RunFor(ResetPassInside.MessageSeconds + 0.1);
        Assert.Equal("", m.Reset.UpdateText.Content);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(32)]
    public void Eight_and_thirty_two_characters_pass(int length) =>
        Assert.Null(ResetPassword.UpdateProblem("ada@vexa.test", "1", new string('p', length), new string('p', length)));

    private static MenuScene Opened(Action<ScriptedBackend>? script = null) =>
        new(script: b =>
        {
            b.OnPost("auth/forgotpass", """{"status":"success","message":"If an account uses this e-mail address, we have sent a code."}""");
            b.OnPost("auth/updatepassword", Updated);
            script?.Invoke(b);
        }, beforeStart: h =>
        {
            h.Vault.Set("rememberme", "1");
            h.Vault.Set("email", MainSceneFixture.Email);
            h.Vault.Set("password", MainSceneFixture.Password);
        });

    /// <summary>Opens the layer from the account panel and walks the forgot page, as the user does.</summary>
    private static void AskForCode(MenuScene m)
    {
        m.Menu.OpenAccountPanel();
        m.Host.Tap(m.Find<Button>("ChangePassword"));
        Assert.True(m.PasswordLayer.ActiveInHierarchy);
        Assert.False(m.AccountPanel.ActiveInHierarchy);
        Assert.Equal(MainSceneFixture.Email, m.Reset.ForgetEmailInput!.Text);
        m.Host.Tap(m.Reset.ForgetPassSubmitButton!);
        m.Host.RunFrames(1);
        Assert.True(m.Reset.ResetPasswordPage!.ActiveInHierarchy);
        Assert.False(m.Reset.ForgotPasswordPage!.ActiveInHierarchy);
    }

    private static void FillUpdate(MenuScene m, string password = NewPassword)
    {
        m.Host.Tap(m.Reset.ResetUpdateCodeInput!);
        m.Host.Type("123456");
        m.Host.Tap(m.Reset.ResetPasswordInput!);
        m.Host.Type(password);
        m.Host.Tap(m.Reset.ResetPasswordConfirmInput!);
        m.Host.Type(password);
    }

    [Fact]
    public void Updating_the_signed_in_account_signs_in_again_with_the_new_password()
    {
        using var m = Opened(b => b.On(HttpMethod.Post, "auth/login", r =>
            ScriptedReply.Json(MainSceneFixture.LoginReply(r.BodyText.Contains(NewPassword) ? NewToken : MainSceneFixture.Token))));
        AskForCode(m);
        var forgot = Assert.Single(m.Backend.RequestsTo("auth/forgotpass"));
        Assert.Equal($$"""{"email":"{{MainSceneFixture.Email}}","passwordUpdateCode":"","password":"","passwordConfirm":""}""", forgot.BodyText);
        // The address typed on the forgot page goes with the update, the update page's field untouched.
        FillUpdate(m);
        m.Host.Tap(m.Reset.ResetPassSubmitButton!);
        m.Host.RunFrames(3);

        var update = Assert.Single(m.Backend.RequestsTo("auth/updatepassword"));
        using (var body = JsonDocument.Parse(update.BodyText))
        {
            Assert.Equal(MainSceneFixture.Email, body.RootElement.GetProperty("email").GetString());
            Assert.Equal("123456", body.RootElement.GetProperty("passwordUpdateCode").GetString());
        }
        var relogin = m.Backend.RequestsTo("auth/login").Last();
        Assert.Contains(NewPassword, relogin.BodyText);
        Assert.Equal(NewToken, m.Controller.m_Access_Token);
        Assert.Equal(NewPassword, Login.static_password);
        Assert.Equal(NewToken, Login.static_access_token);
        Assert.Null(m.Host.Vault.Get("password"));
        Assert.Null(m.Host.Vault.Get("rememberme"));
        Assert.False(m.PasswordLayer.ActiveInHierarchy);
        Assert.True(m.Reset.ForgotPasswordPage!.Active, "the layer opens on the forgot page next time");
        Assert.Equal(Texts.PasswordUpdatedInside.English, m.NoteText);
        Assert.True(m.Reset.ResetPassSubmitButton!.Interactable);
        Assert.Equal("", m.Reset.ResetPasswordInput!.Text);
        Assert.DoesNotContain(m.Host.LogLines, l => l.Contains(NewPassword, StringComparison.Ordinal));
        Assert.DoesNotContain(m.Host.LogLines, l => l.Contains(MainSceneFixture.Email, StringComparison.OrdinalIgnoreCase));

        // Later requests of the scene carry the new token.
        m.Fixture.Ask("still there?");
        Assert.Equal("bearer " + NewToken, m.Backend.RequestsTo("openAi/quotas").Last().Header("Authorization"));
    }

    [Fact]
    public void When_the_new_sign_in_fails_the_user_lands_on_the_sign_in_screen_with_the_reason()
    {
        using var m = Opened();
        AskForCode(m);
        FillUpdate(m);
        m.Backend.On(HttpMethod.Post, "auth/login", ScriptedReply.Json("""{"status":"error","message":"E-mail or password is wrong.","errorCode":"invalid_credentials"}""", 401));
        m.Host.Tap(m.Reset.ResetPassSubmitButton!);
        m.Host.RunFrames(3);
        Assert.Equal("SignIn", m.Host.ActiveScene!.Name);
        Assert.NotNull(m.Host.ActiveScene.Canvas.GetComponent<SignInNotice>());
        Assert.Equal("E-mail or password is wrong.", m.Host.ActiveScene.Canvas.GetComponent<SignInNotice>()!.message);
    }

    [Fact]
    public void The_reason_shows_in_the_sign_in_form_once_the_form_is_up()
    {
        using var host = Vexa.App.Tests.Account.SignInHost.Create(Vexa.App.Tests.Account.SignInHost.Backend());
        SignInNotice.ShowOnNextSignIn(host, "Sign in with your new password.");
        var login = Vexa.App.Tests.Account.SignInHost.StartSignIn(host);
        host.RunFrames(2);
        Assert.Equal("Sign in with your new password.", login.LogText.Content);
        host.RunFor(Login.MessageSeconds + 0.1);
        Assert.Equal("", login.LogText.Content);
    }

    [Fact]
    public void Another_accounts_update_leaves_this_session_alone()
    {
        using var m = Opened();
        m.Reset.Open();
        m.Reset.ForgetEmailInput!.Text = "other@vexa.test";
        m.Reset.ForgetPassSubmitButtonClicked();
        m.Host.RunFrames(1);
        FillUpdate(m);
        int logins = m.Backend.CountOf("auth/login");
        m.Reset.ResetPassSubmitButtonClicked();
        m.Host.RunFrames(2);
        Assert.Equal(logins, m.Backend.CountOf("auth/login"));
        Assert.Equal(MainSceneFixture.Token, m.Controller.m_Access_Token);
        Assert.Equal(Texts.PasswordUpdatedInside.English, m.NoteText);
    }

    [Fact]
    public void Escape_first_leaves_the_field_then_closes_the_sheet()
    {
        using var m = Opened();
        m.Menu.OpenPasswordChange();
        m.Host.Tap(m.Reset.ForgetEmailInput!);
        Assert.True(m.Reset.ForgetEmailInput!.IsFocused);
        m.Host.PressKey(Vexa.Platform.Input.Key.Escape);
        m.Host.RunFrames(2);
        Assert.False(m.Reset.ForgetEmailInput.IsFocused);
        Assert.True(m.PasswordLayer.ActiveInHierarchy);

        m.Host.PressKey(Vexa.Platform.Input.Key.Escape);
        m.Host.RunFrames(1);
        Assert.False(m.PasswordLayer.ActiveInHierarchy);
    }

    [Fact]
    public void The_submit_buttons_are_locked_while_their_request_is_in_flight()
    {
        using var m = Opened(b =>
        {
            b.On(HttpMethod.Post, "auth/forgotpass", ScriptedReply.Json("{}").Hold());
        });
        m.Reset.Open();
        m.Host.Tap(m.Reset.ForgetPassSubmitButton!);
        Assert.False(m.Reset.ForgetPassSubmitButton!.Interactable);
        m.Reset.ForgetPassSubmitButtonClicked();
        Assert.Single(m.Backend.RequestsTo("auth/forgotpass"));
        m.Backend.ReleaseAll();
        m.Host.RunFrames(2);
        Assert.True(m.Reset.ForgetPassSubmitButton.Interactable);

        m.Backend.On(HttpMethod.Post, "auth/updatepassword", ScriptedReply.Json(Updated).Hold());
        FillUpdate(m);
        m.Host.Tap(m.Reset.ResetPassSubmitButton!);
        m.Reset.ResetPassSubmitButtonClicked();
        Assert.False(m.Reset.ResetPassSubmitButton!.Interactable);
        Assert.Single(m.Backend.RequestsTo("auth/updatepassword"));
        m.Backend.ReleaseAll();
        m.Host.RunFrames(3);
        Assert.True(m.Reset.ResetPassSubmitButton.Interactable);
    }

    public static TheoryData<ScriptedReply, string> Refusals => new()
    {
        { ScriptedReply.Json("""{"status":"error","message":"The code is wrong. Check the mail and try again (4 tries left).","errorCode":"invalid_code"}""", 400),
          "The code is wrong. Check the mail and try again (4 tries left)." },
        { ScriptedReply.Unreachable(), Texts.Unreachable.English },
        { ScriptedReply.WithStatus(502, "<html>"), Texts.PasswordFailed.English },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_update_shows_why_and_keeps_the_fields(ScriptedReply reply, string message)
    {
        using var m = Opened(b => b.On(HttpMethod.Post, "auth/updatepassword", reply));
        AskForCode(m);
        FillUpdate(m);
        m.Host.Tap(m.Reset.ResetPassSubmitButton!);
        m.Host.RunFrames(2);
        Assert.Equal(message, m.Reset.UpdateText!.Content);
        Assert.Equal(NewPassword, m.Reset.ResetPasswordInput!.Text);
        Assert.True(m.PasswordLayer.ActiveInHierarchy);
        Assert.NotNull(m.Host.Vault.Get("password"));
        Assert.True(m.Reset.ResetPassSubmitButton!.Interactable);
    }
}
