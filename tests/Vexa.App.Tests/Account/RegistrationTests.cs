using System.Text.Json.Nodes;
using Vexa.App.Account;
using Vexa.App.Shell;
using Vexa.Platform.Hosting;
using Vexa.Platform.Input;
using static Vexa.App.Tests.Account.SignInHost;

namespace Vexa.App.Tests.Account;

/// <summary>The registration form: its checks, the request it sends, and what each reply leads to.</summary>
[Collection("Session")]
public class RegistrationTests
{
    private const string Fill = "Please fill up all the boxes!";
    private const string BadEmail = "Email is not valid!";
    private const string Short = "Password must be at least 8 characters";
    private const string Long = "Password is too long!";
    private const string NotSame = "Password is not the same!";

    public RegistrationTests() => Login.ResetSessionRecord();

    private static ScriptedBackend Service(string registerReply = AccountPages.RegisterOk, int status = 201) =>
        Backend().OnPost("auth/register", registerReply, status);

    public static TheoryData<string, string, string, string, string?> Checks => new()
    {
        { "", "", "", "", Fill },
        { "", "ada@example.com", "secret123", "secret123", Fill },
        { "Ada", "", "secret123", "secret123", Fill },
        { "Ada", "ada@example.com", "", "", Fill },
        // the repetition is not part of the emptiness test: it fails as a different password
        { "Ada", "ada@example.com", "secret123", "", NotSame },
        // the address is tested before the password
        { "Ada", "not an address", "short", "short", BadEmail },
        { "Ada", " ada@example.com", "secret123", "secret123", BadEmail },
        { "Ada", "ada@example.com ", "secret123", "secret123", BadEmail },
        { "Ada", "Ada <ada@example.com>", "secret123", "secret123", BadEmail },
        { "Ada", "<ada@example.com>", "secret123", "secret123", BadEmail },
        { "Ada", "ada@example.com", "1234567", "1234567", Short },
        { "Ada", "ada@example.com", "12345678", "12345678", null },
        { "Ada", "ada@example.com", new string('x', 32), new string('x', 32), null },
        { "Ada", "ada@example.com", new string('x', 33), new string('x', 33), Long },
        { "Ada", "ada@example.com", "Secret123", "secret123", NotSame },
        // blanks count: a name of blanks passes, and so do blanks inside a password
        { "   ", "ada@example.com", "        ", "        ", null },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void The_first_failing_check_decides_and_nothing_is_sent(string name, string email, string password, string repeat, string? expected)
    {
        var backend = Service();
        using var host = Create(backend);
        host.StartSignIn();
        var register = host.OpenForm();
        host.Fill(name, email, password, repeat);
        host.Tap(register.RegisterButton);

        if (expected is null)
        {
            Assert.Equal(1, backend.CountOf("auth/register"));
            return;
        }
        Assert.Equal(0, backend.CountOf("auth/register"));
        Assert.Equal(expected, register.RegisterText.Content);
        Assert.Contains(expected, host.LogLines);
        Assert.True(register.RegisterButton.Interactable);
        Assert.True(register.RegisterPage.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_code_the_body_carries_an_empty_refererId_and_no_reference_line_is_logged()
    {
        var backend = Service();
        using var host = Create(backend);
        host.StartSignIn();
        var register = host.OpenForm();
        host.Fill("Ada Lovelace", "ada@example.com", "secret123", "secret123");
        host.Tap(register.RegisterButton);

        var request = backend.RequestsTo("auth/register").Single();
        Assert.Equal("""{"name":"Ada Lovelace","email":"ada@example.com","password":"secret123","passwordConfirm":"secret123","lang":"eng-US","refererId":""}""",
            request.BodyText);
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Null(request.Header("Authorization"));
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("Reference Code = ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_code_goes_out_as_typed_and_is_logged()
    {
        var backend = Service();
        using var host = Create(backend);
        host.StartSignIn();
        var register = host.OpenForm(code: " u-42 ");
        host.Fill("Ada", "ada@example.com", "secret123", "secret123");
        host.Tap(register.RegisterButton);

        var body = JsonNode.Parse(backend.RequestsTo("auth/register").Single().BodyText)!;
        Assert.Equal(" u-42 ", body["refererId"]!.GetValue<string>());
        Assert.Contains("Reference Code =  u-42 ", host.LogLines);
    }

    [Fact]
    public void Success_shows_the_services_message_after_registration_and_empties_the_password_fields()
    {
        const string reply = """{"status":"success","message":"Your account is ready. We are sending you an e-mail: open its link to confirm your address, then sign in."}""";
        var backend = Backend().On(HttpMethod.Post, "auth/register", ScriptedReply.Json(reply, 201).Hold());
        using var host = Create(backend);
        host.StartSignIn();
        var register = host.OpenForm();
        host.Fill("Ada", "ada@example.com", "secret123", "secret123");
        host.Tap(register.RegisterButton);
        Assert.False(register.RegisterButton.Interactable);

        backend.ReleaseAll();
        host.RunFrames(2);

        Assert.True(register.AfterRegister.ActiveInHierarchy);
        Assert.False(register.RegisterPage.ActiveInHierarchy);
        Assert.Equal("Your account is ready. We are sending you an e-mail: open its link to confirm your address, then sign in.", register.AfterRegisterText!.Content);
        Assert.Equal(("", ""), (host.Field("PasswordField").Text, host.Field("PasswordRepeatField").Text));
        Assert.Equal("ada@example.com", host.Field("EmailField").Text);
        Assert.True(register.RegisterButton.Interactable);
        Assert.Equal(0, host.Requests.Open);
        Assert.Contains("success Your account is ready. We are sending you an e-mail: open its link to confirm your address, then sign in. ", host.LogLines);
    }

    [Fact]
    public void Sign_in_after_registration_starts_from_the_new_address()
    {
        using var host = Create(Service());
        var login = host.StartSignIn();
        var register = host.OpenForm();
        host.Fill("Ada", "ada@example.com", "secret123", "secret123");
        host.Tap(register.RegisterButton);
        host.RunFrames(2);

        host.Tap(AccountPages.ButtonNamed(register.AfterRegister, "AfterSignIn"));
        Assert.True(login.LoginPart!.ActiveInHierarchy);
        Assert.Equal("ada@example.com", login.EmailBox.Text);
        Assert.True(login.Passwordbox.IsFocused);
    }

    public static TheoryData<string, ScriptedReply, string> Failures => new()
    {
        { "refused with a message", ScriptedReply.Json("""{"status":"error","message":"An account with this e-mail address already exists.","errorCode":"email_taken"}""", 409),
            "An account with this e-mail address already exists." },
        { "unreachable", ScriptedReply.Unreachable(), "Cannot reach the service. Check your connection." },
        { "server error without a body", ScriptedReply.WithStatus(500), "The service is not available right now. Please try again later." },
        { "a proxy's html page", ScriptedReply.WithStatus(502, "<html><body>Bad gateway</body></html>"), "The service is not available right now. Please try again later." },
        { "refused without a body", ScriptedReply.WithStatus(400), "The service did not accept the registration. Check the form and try again." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_shows_its_message_for_three_seconds_and_gives_the_form_back(string _, ScriptedReply reply, string expected)
    {
        var backend = Backend().On(HttpMethod.Post, "auth/register", reply);
        using var host = Create(backend);
        host.StartSignIn();
        var register = host.OpenForm();
        host.Fill("Ada", "ada@example.com", "secret123", "secret123");
        host.Tap(register.RegisterButton);
        host.RunFrames(2);

        Assert.Equal(expected, register.RegisterText.Content);
        Assert.True(register.RegisterButton.Interactable);
        Assert.Equal("Create account", register.RegisterButton.Find<Vexa.Platform.UI.Text>("Label")!.Content);
        Assert.Equal(0, host.Requests.Open);
        Assert.True(register.RegisterPage.ActiveInHierarchy);
        // the form keeps what was typed
        Assert.Equal("secret123", host.Field("PasswordField").Text);

        host.RunFor(2.9);
        Assert.Equal(expected, register.RegisterText.Content);
        host.RunFor(0.2);
        Assert.Equal("", register.RegisterText.Content);
        Assert.True(register.RegisterPage.ActiveInHierarchy);
    }

    [Fact]
    public void A_second_return_while_the_registration_is_in_flight_sends_nothing()
    {
        var backend = Backend().On(HttpMethod.Post, "auth/register", ScriptedReply.Json(AccountPages.RegisterOk, 201).Hold());
        using var host = Create(backend);
        host.StartSignIn();
        var register = host.OpenForm();
        host.Fill("Ada", "ada@example.com", "secret123", "secret123");
        host.Field("PasswordRepeatField").Select();
        host.PressKey(Key.Enter);
        host.PressKey(Key.Enter);
        register.RegisterClicked();

        Assert.Equal(1, backend.CountOf("auth/register"));
        backend.ReleaseAll();
        host.RunFrames(2);
        Assert.True(register.AfterRegister.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("The referance code is not valid.", true)]
    [InlineData("REFERANCE CODE UNKNOWN", true)]
    [InlineData("Geçersiz ReFeRaNs kodu", true)]
    [InlineData("An account with this e-mail address already exists.", false)]
    public void A_refusal_about_the_referral_code_brings_the_referral_page_back_after_three_seconds(string message, bool back)
    {
        var backend = Service($$"""{"status":"error","message":"{{message}}","errorCode":"x"}""", 400);
        using var host = Create(backend);
        host.StartSignIn();
        var register = host.OpenForm(code: "nobody");
        host.Fill("Ada", "ada@example.com", "secret123", "secret123");
        host.Tap(register.RegisterButton);

        host.RunFor(2.9);
        Assert.True(register.RegisterPage.ActiveInHierarchy);
        host.RunFor(0.2);
        Assert.Equal(back, register.ReferencePage.ActiveInHierarchy);
        Assert.Equal(!back, register.RegisterPage.ActiveInHierarchy);
    }

    [Fact]
    public void The_switch_back_follows_the_refusal_not_a_later_message_in_the_label()
    {
        var backend = Service(AccountPages.ReferralRefused, 400);
        using var host = Create(backend);
        host.StartSignIn();
        var register = host.OpenForm(code: "nobody");
        host.Fill("Ada", "ada@example.com", "secret123", "secret123");
        host.Tap(register.RegisterButton);

        // a check failing 1 s later replaces the label, yet the refusal still sends the user back
        host.RunFor(1);
        host.Field("PasswordRepeatField").Text = "other";
        host.Tap(register.RegisterButton);
        Assert.Equal(NotSame, register.RegisterText.Content);
        host.RunFor(2.1);
        Assert.True(register.ReferencePage.ActiveInHierarchy);
    }

    [Fact]
    public void A_check_failure_never_sends_the_user_back_even_if_the_label_shows_a_refusal_later()
    {
        var backend = Service(AccountPages.ReferralRefused, 400);
        using var host = Create(backend);
        host.StartSignIn();
        var register = host.OpenForm(code: "nobody");
        host.Fill("Ada", "ada@example.com", "short", "short");
        host.Tap(register.RegisterButton);           // a check fails: its own 3 s start
        host.RunFor(1);
        host.Fill("Ada", "ada@example.com", "secret123", "secret123");
        host.Tap(register.RegisterButton);           // the refusal shows from here
        host.RunFor(2.1);

        // the check's 3 s ended while the label showed the refusal: that decides nothing
        Assert.True(register.RegisterPage.ActiveInHierarchy);
        host.RunFor(1);
        Assert.True(register.ReferencePage.ActiveInHierarchy);
    }

    [Fact]
    public void Get_started_opens_the_referral_page_and_carries_the_typed_address_to_the_form()
    {
        using var host = Create(Service());
        var login = host.StartSignIn();
        host.Tap(login.EmailBox);
        host.Type("grace@example.com");

        var referral = host.OpenReferral();
        Assert.True(referral.ReferencePart.ActiveInHierarchy);
        Assert.False(login.LoginPart!.ActiveInHierarchy);
        Assert.Equal("grace@example.com", host.Field("EmailField").Text);

        // back to sign-in and in again: what was typed on the form is still there
        host.Tap(AccountPages.ButtonNamed(referral.ReferencePart, "Back"));
        Assert.True(login.LoginPart.ActiveInHierarchy);
        host.OpenForm();
        host.Field("UsernameField").Text = "Grace";
        host.Tap(AccountPages.ButtonNamed(host.Register().RegisterPage, "SignInLink"));
        host.OpenForm();
        Assert.Equal("Grace", host.Field("UsernameField").Text);
    }

    [Fact]
    public void Tab_walks_the_form_and_the_eye_reveals_each_password_field()
    {
        using var host = Create(Service());
        host.StartSignIn();
        var register = host.OpenForm();
        var name = host.Field("UsernameField");
        Assert.True(name.IsFocused);
        host.PressKey(Key.Tab);
        Assert.True(host.Field("EmailField").IsFocused);
        host.PressKey(Key.Tab);
        Assert.True(host.Field("PasswordField").IsFocused);

        foreach (var fieldName in new[] { "PasswordField", "PasswordRepeatField" })
        {
            var field = host.Field(fieldName);
            field.Text = "secret";
            host.Tap(field.Find<Vexa.Platform.UI.Button>("Reveal")!);
            Assert.Equal("secret", field.DisplayText);
            host.Tap(field.Find<Vexa.Platform.UI.Button>("Reveal")!);
            Assert.Equal("••••••", field.DisplayText);
        }
    }

    [Fact]
    public void The_checks_are_in_the_string_table_in_both_languages()
    {
        using var host = Create(Service(), o => o.Preferences = TurkishPreferences());
        host.StartSignIn();
        var register = host.OpenForm();
        host.Fill("Ada", "ada@example.com", "1234567", "1234567");
        host.Tap(register.RegisterButton);

        Assert.Equal(Texts.PasswordTooShortToRegister.Turkish, register.RegisterText.Content);
        // the log keeps the English wording
        Assert.Contains(Short, host.LogLines);
    }

    private static Vexa.Platform.Storage.Preferences TurkishPreferences()
    {
        var prefs = new Vexa.Platform.Storage.Preferences(null, new Vexa.Platform.Logging.AppLog(new Vexa.Platform.Logging.MemoryLogSink()));
        prefs.SetString(Texts.LanguageKey, Texts.TurkishTag);
        return prefs;
    }
}
