using Vexa.App.Account;
using Vexa.Platform.Hosting;
using Vexa.Platform.Storage;
using Vexa.Platform.UI;
using static Vexa.App.Tests.Account.SignInHost;

namespace Vexa.App.Tests.Account;

/// <summary>The screen's own behaviour: messages, the turning image, the password eye, the legal panels.</summary>
[Collection("Session")]
public class SignInScreenTests
{
    public SignInScreenTests() => Login.ResetSessionRecord();

    [Theory]
    [InlineData(10, 0.02, 10)]
    [InlineData(6, 0.01, 3)]     // two frames per fixed step
    [InlineData(3, 0.05, 7)]     // several fixed steps in one long frame
    public void Loading_image_turns_seven_degrees_per_fixed_step(int frames, double frame, int steps)
    {
        var backend = Backend().On(HttpMethod.Post, "auth/login", ScriptedReply.Json(LoginOk).Hold());
        using var host = Create(backend, o => o.Vault = Remembered());
        host.Start(0);
        // Whole fixed steps only, so no part-step is left over before the measurement.
        host.RunFrames(3, 0.02);
        var login = host.Login();
        Assert.True(login.InAutomaticState());

        float before = login.LoadingImage.Rect.RotationZ;
        host.RunFrames(frames, frame);
        float turned = ((login.LoadingImage.Rect.RotationZ - before) % 360 + 360) % 360;

        Assert.Equal(steps * 7 % 360, turned, 3);
    }

    [Fact]
    public void Loading_image_stands_still_while_the_loading_screen_is_hidden()
    {
        using var host = Create(Backend());
        var login = host.StartSignIn();
        Assert.False(login.LoadingScreen.ActiveInHierarchy);

        float before = login.LoadingImage.Rect.RotationZ;
        host.RunFor(1);

        Assert.Equal(before, login.LoadingImage.Rect.RotationZ);
    }

    /// <summary>Each label of the sign-in scene: a message keeps its full time, and the timer of an
    /// earlier message never blanks a later one shown during it.</summary>
    [Theory]
    [InlineData("login")]
    [InlineData("register")]
    [InlineData("reset")]
    [InlineData("update")]
    [InlineData("resend")]
    public void A_message_keeps_its_full_time_and_an_earlier_ones_timer_never_blanks_it(string label)
    {
        using var host = Create(Backend());
        var login = host.StartSignIn();
        var register = host.Register();
        var recovery = host.Recovery();
        var (show, text, seconds) = label switch
        {
            "login" => ((Func<string, System.Collections.IEnumerator>)login.ShowLogText, login.LogText, Login.MessageSeconds),
            "register" => (register.ShowLogText, register.RegisterText, Register.MessageSeconds),
            "reset" => (recovery.ShowLogText, recovery.ResetText, ResetPassword.MessageSeconds),
            "update" => (recovery.ShowUpdateText, recovery.UpdateText, ResetPassword.MessageSeconds),
            _ => (recovery.ResendEmailText, recovery.ReSendEmailText, ResetPassword.MessageSeconds),
        };

        login.StartRoutine(show("first"));
        host.RunFor(seconds / 2);
        login.StartRoutine(show("second"));
        host.RunFor(seconds / 2 + 0.1);   // past the first one's time
        Assert.Equal("second", text.Content);
        host.RunFor(seconds / 2 - 0.2);
        Assert.Equal("second", text.Content);
        host.RunFor(0.2);                 // the second's own time is up
        Assert.Equal("", text.Content);

        login.StartRoutine(show("third"));
        host.RunFor(seconds - 0.1);
        Assert.Equal("third", text.Content);
        host.RunFor(0.2);
        Assert.Equal("", text.Content);
    }

    [Fact]
    public void The_eye_reveals_and_masks_the_password_and_keeps_the_focus_in_the_field()
    {
        using var host = Create(Backend());
        var login = host.StartSignIn();
        host.Tap(login.Passwordbox);
        host.Type("abc");
        var eye = login.Passwordbox.Find<Button>("Reveal")!;

        Assert.Equal("•••", login.Passwordbox.DisplayText);
        host.Tap(eye);
        Assert.Equal((ContentType.Standard, "abc", "eye-off"), (login.Passwordbox.ContentType, login.Passwordbox.DisplayText, eye.Icon));
        Assert.True(login.Passwordbox.IsFocused);
        host.Tap(eye);
        Assert.Equal((ContentType.Password, "•••", "eye"), (login.Passwordbox.ContentType, login.Passwordbox.DisplayText, eye.Icon));
        Assert.True(login.Passwordbox.IsFocused);
    }

    [Theory]
    [InlineData("TermsLink", "TermOfUse", "Done")]
    [InlineData("PrivacyLink", "PrivacyPolicy", "Close")]
    public void A_legal_link_opens_its_scrollable_panel_and_the_panel_closes_again(string link, string panelName, string closer)
    {
        using var host = Create(Backend());
        var login = host.StartSignIn();
        var panel = (UIElement)host.ActiveScene!.Canvas.Find(panelName)!;

        host.Tap((Button)login.Menu.FindDeep(link)!);
        Assert.True(panel.ActiveInHierarchy);
        var scroll = (ScrollView)panel.FindDeep("Scroll")!;
        Assert.True(scroll.ScrollRange > 0, "the text is longer than the card and scrolls");
        host.Scroll(scroll, -3);
        Assert.True(scroll.VerticalNormalizedPosition < 1);

        host.Tap((Button)panel.FindDeep(closer)!);
        Assert.False(panel.ActiveInHierarchy);
        Assert.False(login.TermOfUseBool || login.PrivacyPolicyBool);
    }
}

/// <summary>The sign-in buttons' labels under the pointer.</summary>
[Collection("Session")]
public class HoverStyleTests
{
    public HoverStyleTests() => Login.ResetSessionRecord();

    [Fact]
    public void A_label_grows_and_turns_bold_while_the_pointer_rests_on_its_button_and_rests_again_after()
    {
        using var host = Create(Backend());
        var login = host.StartSignIn();
        var signIn = login.LoginButton.Find<Text>("Label")!;
        var getStarted = login.GetStartedButton.Find<Text>("Label")!;
        Assert.Equal((40f, FontStyle.Normal), (signIn.FontSize, signIn.Style));

        host.Hover(login.LoginButton);
        Assert.Equal((50f, FontStyle.Bold), (signIn.FontSize, signIn.Style));
        Assert.Equal((40f, FontStyle.Normal), (getStarted.FontSize, getStarted.Style));

        host.Hover(login.GetStartedButton);
        Assert.Equal((40f, FontStyle.Normal), (signIn.FontSize, signIn.Style));
        Assert.Equal((50f, FontStyle.Bold), (getStarted.FontSize, getStarted.Style));
    }

    [Fact]
    public void A_button_hidden_under_the_pointer_comes_back_at_rest()
    {
        using var host = Create(Backend());
        var login = host.StartSignIn();
        host.Hover(login.GetStartedButton);
        host.Tap(login.GetStartedButton);
        host.Tap((Button)host.Referral().ReferencePart.FindDeep("Back")!);

        var label = login.GetStartedButton.Find<Text>("Label")!;
        Assert.Equal((40f, FontStyle.Normal), (label.FontSize, label.Style));
    }
}

/// <summary>The sign-in screen in the display language.</summary>
[Collection("Session")]
public class SignInLanguageTests
{
    public SignInLanguageTests() => Login.ResetSessionRecord();

    [Theory]
    [InlineData("en-US", "Welcome to Vexa", "Your password", "Sign in", "Terms of use")]
    [InlineData("tr-Tr", "Vexa'ya hoş geldiniz", "Şifreniz", "Giriş yap", "Kullanım koşulları")]
    public void Labels_placeholders_and_legal_texts_follow_the_language_preference(string lang, string heading, string placeholder, string signIn, string terms)
    {
        var prefs = new Preferences(null);
        prefs.SetString(Vexa.App.Shell.Texts.LanguageKey, lang);
        using var host = Create(Backend(), o => o.Preferences = prefs);
        var login = host.StartSignIn();

        Assert.Equal(heading, login.LoginPart!.Find<Text>("Heading")!.Content);
        Assert.Equal(placeholder, login.Passwordbox.Placeholder);
        Assert.Equal(signIn, login.LoginButton.Find<Text>("Label")!.Content);
        host.Tap((Button)login.LoginPart.FindDeep("TermsLink")!);
        Assert.Equal(terms, login.TermOfUse.FindDeep("Title") is Text t ? t.Content : null);
        var firstSection = Vexa.App.Shell.Texts.TermsSections[0].Body;
        Assert.Contains(login.TermOfUse.SelfAndDescendants().OfType<Text>(), x => x.Content == (lang == "tr-Tr" ? firstSection.Turkish : firstSection.English));
    }
}
