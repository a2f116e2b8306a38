using Vexa.App.Account;
using Vexa.Platform.Hosting;
using Vexa.Platform.Input;
using Vexa.Platform.UI;
using static Vexa.App.Tests.Account.SignInHost;

namespace Vexa.App.Tests.Account;

/// <summary>Password recovery on the sign-in screen: the forgot, update and resend pages.</summary>
[Collection("Session")]
public class RecoveryTests
{
    private const string ForgotOk = """{"status":"success","message":"If an account uses this e-mail address, we have sent a 6-digit code to it."}""";
    private const string UpdateOk = """{"status":"success","message":"Your password has been updated. Sign in with your new password."}""";
    private const string ResendOk = """{"status":"success","message":"If an account with this e-mail address is waiting for confirmation, we have sent the confirmation mail again."}""";

    public RecoveryTests() => Login.ResetSessionRecord();

    private static ScriptedBackend Service() => Backend()
        .OnPost("auth/forgotpass", ForgotOk)
        .OnPost("auth/updatepassword", UpdateOk)
        .OnPost("auth/emailresend", ResendOk);

    /// <summary>"Forgot password?" from the sign-in card, with an address typed there first.</summary>
    private static ResetPassword OpenForgot(HeadlessHost host, string typed = "")
    {
        var login = host.StartSignIn();
        if (typed.Length > 0)
        {
            host.Tap(login.EmailBox);
            host.Type(typed);
        }
        host.Tap((Button)login.LoginPart!.FindDeep("ForgotLink")!);
        return host.Recovery();
    }

    private static ResetPassword OpenUpdate(HeadlessHost host)
    {
        var reset = OpenForgot(host, Email);
        host.Tap(reset.FirstSubmitButton);
        host.RunFrames(2);
        return reset;
    }

    [Fact]
    public void Forgot_password_starts_from_the_address_on_the_sign_in_card_and_opens_the_update_page_with_it()
    {
        var backend = Service();
        using var host = Create(backend);
        var reset = OpenForgot(host, Email);
        Assert.True(reset.ForgotPasswordPage.ActiveInHierarchy);
        Assert.Equal(Email, reset.mail.Text);

        host.PressKey(Key.Enter);
        host.RunFrames(2);

        Assert.Equal("""{"email":"ada@example.com","passwordUpdateCode":"","password":"","passwordConfirm":""}""",
            backend.RequestsTo("auth/forgotpass").Single().BodyText);
        Assert.True(reset.ResetPasswordPage.ActiveInHierarchy);
        Assert.False(reset.ForgotPasswordPage.ActiveInHierarchy);
        Assert.Equal("", reset.mail.Text);
        Assert.Equal(Email, reset.mailForUpdate.Text);
        Assert.True(reset.codeText.IsFocused);
        Assert.Equal(0, host.Requests.Open);
    }

    [Fact]
    public void No_log_line_carries_the_address_typed_for_recovery()
    {
        var backend = Service();
        using var host = Create(backend);
        var reset = OpenForgot(host);
        reset.mail.Text = "other person@example.com";   // refused before sending
        host.Tap(reset.FirstSubmitButton);
        reset.mail.Text = Email;
        host.Tap(reset.FirstSubmitButton);
        host.RunFrames(2);
        Assert.True(reset.ResetPasswordPage.ActiveInHierarchy);
        Assert.Contains("Email is not valid!", host.LogLines);
        Assert.DoesNotContain(host.LogLines, l => l.Contains(Email, StringComparison.OrdinalIgnoreCase) || l.Contains("other person", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "Please fill up all the boxes!")]
    [InlineData("ada@example", null)]
    [InlineData("ada example.com", "Email is not valid!")]
    [InlineData(" ada@example.com", "Email is not valid!")]
    public void The_forgot_page_checks_the_address_first(string address, string? expected)
    {
        var backend = Service();
        using var host = Create(backend);
        var reset = OpenForgot(host);
        reset.mail.Text = address;
        host.Tap(reset.FirstSubmitButton);

        Assert.Equal(expected is null ? 1 : 0, backend.CountOf("auth/forgotpass"));
        if (expected is null) return;
        Assert.Equal(expected, reset.ResetText.Content);
        Assert.Contains(expected, host.LogLines);
        host.RunFor(4.05);
        Assert.Equal("", reset.ResetText.Content);
    }

    [Fact]
    public void The_button_stays_locked_while_its_request_is_in_flight_and_a_second_return_sends_nothing()
    {
        var backend = Backend().On(HttpMethod.Post, "auth/forgotpass", ScriptedReply.Json(ForgotOk).Hold());
        using var host = Create(backend);
        var reset = OpenForgot(host, Email);
        host.PressKey(Key.Enter);
        host.PressKey(Key.Enter);
        reset.FirstSubmitClicked();

        Assert.Equal(1, backend.CountOf("auth/forgotpass"));
        Assert.False(reset.FirstSubmitButton.Interactable);
        backend.ReleaseAll();
        host.RunFrames(2);
        Assert.True(reset.FirstSubmitButton.Interactable);
    }

    public static TheoryData<string, string, string, string, string?> UpdateChecks => new()
    {
        // an empty code is caught before the address is looked at
        { "not an address", "", "secret123", "secret123", "Please fill up all the boxes!" },
        { Email, "123456", "", "", "Please fill up all the boxes!" },
        { Email, "123456", "secret123", "", "Please fill up all the boxes!" },
        { "ada@", "123456", "secret123", "secret123", "Email is not valid!" },
        { Email, "123456", "1234567", "1234567", "Weak Password!" },
        { Email, "123456", "12345678", "12345678", null },
        { Email, "123456", new string('p', 32), new string('p', 32), null },
        { Email, "123456", new string('p', 33), new string('p', 33), "Password is too long!" },
        { Email, "123456", "secret123", "Secret123", "Password is not the same!" },
        // the code's content is the service's business
        { Email, "abc", "secret123", "secret123", null },
    };

    [Theory]
    [MemberData(nameof(UpdateChecks))]
    public void The_update_page_applies_the_password_rules_in_order(string address, string code, string password, string repeat, string? expected)
    {
        var backend = Service();
        using var host = Create(backend);
        var reset = OpenUpdate(host);
        reset.mailForUpdate.Text = address;
        reset.codeText.Text = code;
        reset.passwordText.Text = password;
        reset.rePasswordText.Text = repeat;
        host.Tap(reset.SecondSubmitButton);

        Assert.Equal(expected is null ? 1 : 0, backend.CountOf("auth/updatepassword"));
        if (expected is not null) Assert.Equal(expected, reset.UpdateText.Content);
    }

    [Fact]
    public void A_successful_update_empties_the_fields_forgets_the_remembered_sign_in_and_says_so_on_the_sign_in_card()
    {
        var backend = Service();
        using var host = Create(backend, o => o.Vault = null);
        var reset = OpenUpdate(host);
        var login = host.Login();
        host.Credentials.SetString("email", Email);
        host.Credentials.SetString("password", "old-password");
        host.Credentials.SetInt("rememberme", 1);

        host.Tap(reset.codeText);
        host.Type("123456");
        host.PressKey(Key.Enter);
        host.Type("NewSecret456");
        // Tab passes the controls beside the field (showing the password) on its way to the next field.
        for (int i = 0; i < 5 && !reset.rePasswordText.IsFocused; i++) host.PressKey(Key.Tab);
        host.Type("NewSecret456");
        host.PressKey(Key.Enter);
        host.RunFrames(2);

        Assert.Equal("""{"email":"ada@example.com","passwordUpdateCode":"123456","password":"NewSecret456","passwordConfirm":"NewSecret456"}""",
            backend.RequestsTo("auth/updatepassword").Single().BodyText);
        Assert.Equal(["", "", "", ""], new[] { reset.mailForUpdate.Text, reset.codeText.Text, reset.passwordText.Text, reset.rePasswordText.Text });
        Assert.False(host.Credentials.HasKey("rememberme") || host.Credentials.HasKey("email") || host.Credentials.HasKey("password"));
        Assert.True(login.LoginPart!.ActiveInHierarchy);
        Assert.False(reset.ResetPasswordPage.ActiveInHierarchy);
        // the reply's message shows on the sign-in card, not on the update page
        Assert.Equal("Your password has been updated. Sign in with your new password.", login.LogText.Content);
        Assert.Equal("", reset.UpdateText.Content);
        Assert.Equal(Email, login.EmailBox.Text);
        Assert.True(reset.SecondSubmitButton.Interactable);
        host.RunFor(4.05);
        Assert.Equal("", login.LogText.Content);
    }

    public static TheoryData<string, ScriptedReply, string> Failures => new()
    {
        { "wrong code", ScriptedReply.Json("""{"status":"error","message":"The code is wrong. Check the mail and try again (4 tries left).","errorCode":"invalid_code"}""", 400),
            "The code is wrong. Check the mail and try again (4 tries left)." },
        { "unreachable", ScriptedReply.Unreachable(), "Cannot reach the service. Check your connection." },
        { "server error", ScriptedReply.WithStatus(503, "<html>down</html>"), "The service is not available right now. Please try again later." },
        { "refused without words", ScriptedReply.WithStatus(400), "The service did not accept the request. Check the form and try again." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_update_stays_on_its_page_with_the_message_and_the_button_usable(string _, ScriptedReply reply, string expected)
    {
        var backend = Service().On(HttpMethod.Post, "auth/updatepassword", reply);
        using var host = Create(backend);
        var reset = OpenUpdate(host);
        reset.codeText.Text = "000000";
        reset.passwordText.Text = reset.rePasswordText.Text = "NewSecret456";
        host.Tap(reset.SecondSubmitButton);
        host.RunFrames(2);

        Assert.Equal(expected, reset.UpdateText.Content);
        Assert.True(reset.ResetPasswordPage.ActiveInHierarchy);
        Assert.True(reset.SecondSubmitButton.Interactable);
        Assert.Equal("000000", reset.codeText.Text);
        Assert.Equal(0, host.Requests.Open);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_forgot_request_shows_its_message_and_gives_the_button_back(string _, ScriptedReply reply, string expected)
    {
        var backend = Backend().On(HttpMethod.Post, "auth/forgotpass", reply);
        using var host = Create(backend);
        var reset = OpenForgot(host, Email);
        host.Tap(reset.FirstSubmitButton);
        host.RunFrames(2);

        Assert.Equal(expected, reset.ResetText.Content);
        Assert.True(reset.ForgotPasswordPage.ActiveInHierarchy);
        Assert.True(reset.FirstSubmitButton.Interactable);
        Assert.Equal(Email, reset.mail.Text);
        Assert.Equal(0, host.Requests.Open);
    }

    [Fact]
    public void The_resend_page_opens_from_after_registration_and_returns_there_with_the_services_word()
    {
        var backend = Service().OnPost("auth/register", AccountPages.RegisterOk, 201);
        using var host = Create(backend);
        host.StartSignIn();
        var register = host.OpenForm();
        host.Fill("Ada", Email, "secret123", "secret123");
        host.Tap(register.RegisterButton);
        host.RunFrames(2);
        var reset = host.Recovery();

        host.Tap(AccountPages.ButtonNamed(register.AfterRegister, "ResendLink"));
        Assert.True(reset.ResendEmailPage.ActiveInHierarchy);
        Assert.Equal(Email, reset.ReSendEmail.Text);
        host.PressKey(Key.Enter);
        host.RunFrames(2);

        Assert.Equal("""{"email":"ada@example.com","passwordUpdateCode":"","password":"","passwordConfirm":""}""",
            backend.RequestsTo("auth/emailresend").Single().BodyText);
        Assert.True(register.AfterRegister.ActiveInHierarchy);
        Assert.Equal("If an account with this e-mail address is waiting for confirmation, we have sent the confirmation mail again.", register.AfterRegisterText!.Content);
        Assert.Equal("", reset.ReSendEmail.Text);
    }

    [Fact]
    public void A_failed_resend_stays_on_its_page_so_its_message_is_seen()
    {
        var backend = Service().OnPost("auth/register", AccountPages.RegisterOk, 201)
            .On(HttpMethod.Post, "auth/emailresend", ScriptedReply.Json("""{"status":"error","message":"The e-mail address is not valid. Check it and try again.","errorCode":"email_invalid"}""", 400));
        using var host = Create(backend);
        host.StartSignIn();
        var register = host.OpenForm();
        host.Fill("Ada", Email, "secret123", "secret123");
        host.Tap(register.RegisterButton);
        host.RunFrames(2);
        var reset = host.Recovery();
        host.Tap(AccountPages.ButtonNamed(register.AfterRegister, "ResendLink"));
        host.Tap(reset.ResendEmailSubmitButton);
        host.RunFrames(2);

        Assert.True(reset.ResendEmailPage.ActiveInHierarchy);
        Assert.False(register.AfterRegister.ActiveInHierarchy);
        Assert.Equal("The e-mail address is not valid. Check it and try again.", reset.ReSendEmailText.Content);
        Assert.Equal(Email, reset.ReSendEmail.Text);
        Assert.True(reset.ResendEmailSubmitButton.Interactable);
    }

    [Fact]
    public void With_a_separate_service_the_update_page_says_nothing_about_a_local_mailbox()
    {
        using var host = Create(Service());
        var reset = OpenUpdate(host);
        Assert.Null(reset.LocalMailNotice);
        Assert.Null(reset.ResetPasswordPage.FindDeep("OpenMail"));
    }

    [Fact]
    public void With_the_built_in_service_the_update_page_shows_the_newest_mail_and_uses_its_code()
    {
        var outbox = Directory.CreateTempSubdirectory("vexa-outbox-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outbox, "20261230-010000000-a.eml"),
                "Subject: Your Vexa password code\r\nContent-Type: text/plain; charset=utf-8\r\n\r\nyour code is:\r\n\r\n    111111\r\n");
            var newest = Path.Combine(outbox, "20261230-010500000-b.eml");
            File.WriteAllText(newest,
                "From: Vexa <no-reply@vexa.local>\r\nSubject: =?utf-8?B?WW91ciBWZXhhIHBhc3N3b3JkIGNvZGU=?=\r\nContent-Transfer-Encoding: quoted-printable\r\n\r\nHello Ay=C5=9Fe,\r\n\r\nyour code is:\r\n\r\n    424242\r\n\r\nVexa\r\n");
            File.SetLastWriteTimeUtc(newest, DateTime.UtcNow.AddMinutes(1));
            using var host = Create(Service(), o => o.AppSettings[LocalMailbox.FolderKey] = outbox);
            var reset = OpenUpdate(host);

            Assert.True(reset.LocalMailNotice!.ActiveInHierarchy);
            host.Tap((Button)reset.ResetPasswordPage.FindDeep("OpenMail")!);

            Assert.True(reset.MailPanel!.ActiveInHierarchy);
            Assert.Equal("Your Vexa password code", reset.MailSubject!.Content);
            Assert.StartsWith("Hello Ayşe,", reset.MailBody!.Content);
            Assert.Equal("Use code 424242", reset.UseCodeButton!.Find<Text>("Label")!.Content);

            // Escape closes the mail; opened again, Return uses its code.
            host.PressKey(Key.Escape);
            Assert.False(reset.MailPanel.ActiveInHierarchy);
            host.Tap((Button)reset.ResetPasswordPage.FindDeep("OpenMail")!);
            host.PressKey(Key.Enter);
            Assert.False(reset.MailPanel.ActiveInHierarchy);
            Assert.Equal("424242", reset.codeText.Text);
            Assert.True(reset.passwordText.IsFocused);
        }
        finally
        {
            Directory.Delete(outbox, true);
        }
    }

    [Fact]
    public void An_empty_local_mailbox_says_to_ask_for_a_code_first()
    {
        var outbox = Path.Combine(Path.GetTempPath(), "vexa-no-outbox-" + Guid.NewGuid().ToString("N"));
        using var host = Create(Service(), o => o.AppSettings[LocalMailbox.FolderKey] = outbox);
        var reset = OpenUpdate(host);
        host.Tap((Button)reset.ResetPasswordPage.FindDeep("OpenMail")!);

        Assert.Equal("No mail has been saved yet. Ask for a code first.", reset.MailBody!.Content);
        Assert.False(reset.UseCodeButton!.ActiveSelfOrFalse());
    }

    [Fact]
    public void A_confirmation_link_with_digits_in_it_is_not_taken_for_a_code()
    {
        var mail = LocalMailbox.Parse("Subject: Confirm\n\nopen this link:\n\nhttp://127.0.0.1:5080/api/auth/confirm?token=ab123456cd\n", DateTime.Now);
        Assert.Null(mail.Code);
        Assert.Equal("Confirm", mail.Subject);
        var base64 = LocalMailbox.Parse("Subject: Code\nContent-Transfer-Encoding: base64\n\n" + Convert.ToBase64String("x\n  654321\n"u8.ToArray()) + "\n", DateTime.Now);
        Assert.Equal("654321", base64.Code);
    }
}

internal static class ElementState
{
    public static bool ActiveSelfOrFalse(this Vexa.Platform.Node node) => node.Active;
}
