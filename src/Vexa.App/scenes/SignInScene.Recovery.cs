using Vexa.App.Account;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

public static partial class SignInScene
{
    /// <summary>
    /// "Forgot password?": the forgot page, the update page and the resend page, plus the mail the
    /// built-in service saved on this computer when the app runs it.
    /// </summary>
    private static void BuildRecovery(Host host, Node controller, Login login, Pages pages)
    {
        var menu = login.Menu;
        var loginPage = login.LoginPart!;
        var reset = controller.AddComponent<ResetPassword>();

        // ---- forgot
        var forgot = pages.Add(new PageCard(menu, "ForgotPasswordPage", host));
        var forgotBack = forgot.Back();
        forgot.Heading(Texts.ForgotTitle);
        forgot.Subtitle(Texts.ForgotSubtitle, 2);
        var mail = forgot.Field("mail", "mail", Texts.EmailPlaceholder.In(host), ContentType.EmailAddress);
        var resetText = forgot.Message("ResetText");
        var firstSubmit = forgot.Primary("FirstSubmitButton", Texts.SendCode, translated: false);
        var haveCode = forgot.Link("HaveCodeLink", Texts.AlreadyHaveResetCode);
        forgot.Finish();

        // ---- update
        var update = pages.Add(new PageCard(menu, "ResetPasswordPage", host));
        var updateBack = update.Back();
        update.Heading(Texts.UpdateTitle);
        bool local = LocalMailbox.Folder(host) is not null;
        var notice = local ? BuildLocalMailNotice(update, reset) : null;
        if (!local) update.Subtitle(Texts.UpdateSubtitle, 2);
        var mailForUpdate = update.Field("mailForUpdate", "mail", Texts.EmailPlaceholder.In(host), ContentType.EmailAddress);
        var code = update.Field("codeText", "key", Texts.CodePlaceholder.In(host), ContentType.IntegerNumber);
        code.CharacterLimit = 6;
        var newPassword = update.PasswordField("passwordText", Texts.NewPassword.In(host), login);
        var repeat = update.PasswordField("rePasswordText", Texts.RepeatNewPassword.In(host), login);
        var updateText = update.Message("UpdateText");
        var secondSubmit = update.Primary("SecondSubmitButton", Texts.UpdatePassword, translated: false);
        update.Finish();

        // ---- resend
        var resend = pages.Add(new PageCard(menu, "ResendEmailPage", host));
        var resendBack = resend.Back();
        resend.Heading(Texts.ResendTitle);
        resend.Subtitle(Texts.ResendSubtitle, 2);
        var resendMail = resend.Field("ReSendEmail", "mail", Texts.EmailPlaceholder.In(host), ContentType.EmailAddress);
        var resendText = resend.Message("ReSendEmailText");
        var resendSubmit = resend.Primary("ResendEmailSubmitButton", Texts.SendAgain, translated: false);
        resend.Finish();

        var afterRegister = (UIElement)menu.Find("AfterRegister")!;

        reset.ResetText = resetText;
        reset.UpdateText = updateText;
        reset.FirstSubmitButton = firstSubmit;
        reset.SecondSubmitButton = secondSubmit;
        reset.mail = mail;
        reset.mailForUpdate = mailForUpdate;
        reset.codeText = code;
        reset.passwordText = newPassword;
        reset.rePasswordText = repeat;
        reset.ForgotPasswordPage = forgot.Card;
        reset.ResetPasswordPage = update.Card;
        reset.LoginPage = loginPage;
        reset.login = login;
        reset.ResendEmailPage = resend.Card;
        reset.AfterRegister = afterRegister;
        reset.AfterRegisterText = afterRegister.Find<Text>("Subtitle");
        reset.ReSendEmailText = resendText;
        reset.ReSendEmail = resendMail;
        reset.ResendEmailSubmitButton = resendSubmit;
        reset.LocalMailNotice = notice;
        BuildMailPanel(host, menu.ParentElement!, reset);

        mail.OnValueChanged.AddListener(reset.ReadStringInputEmail);
        mailForUpdate.OnValueChanged.AddListener(reset.ReadStringInputEmail);
        code.OnValueChanged.AddListener(reset.ReadStringInputCode);
        newPassword.OnValueChanged.AddListener(reset.ReadStringInputPassword);
        repeat.OnValueChanged.AddListener(reset.ReadStringInputPasswordRepeat);
        resendMail.OnValueChanged.AddListener(reset.ReadStringInputResendEmail);

        mail.OnSubmit.AddListener(_ => reset.FirstSubmitClicked());
        mailForUpdate.OnSubmit.AddListener(_ => code.Select());
        code.OnSubmit.AddListener(_ => newPassword.Select());
        newPassword.OnSubmit.AddListener(_ => repeat.Select());
        repeat.OnSubmit.AddListener(_ => reset.SecondSubmitClicked());
        resendMail.OnSubmit.AddListener(_ => reset.ResendEmailSubmitClicked());
        firstSubmit.OnClick.AddListener(reset.FirstSubmitClicked);
        secondSubmit.OnClick.AddListener(reset.SecondSubmitClicked);
        resendSubmit.OnClick.AddListener(reset.ResendEmailSubmitClicked);

        login.OpenRecovery = () =>
        {
            // Start from the address typed on the sign-in card, if any.
            if (login.EmailBox.Text.Length > 0) mail.Text = login.EmailBox.Text;
            pages.Show(forgot.Card);
            mail.Select();
        };
        pages.OpenResend = address =>
        {
            if (resendMail.Text.Length == 0) resendMail.Text = address;
            pages.Show(resend.Card);
            resendMail.Select();
        };
        forgotBack.OnClick.AddListener(() => pages.Show(loginPage));
        haveCode.OnClick.AddListener(() =>
        {
            if (mailForUpdate.Text.Length == 0) mailForUpdate.Text = mail.Text;
            pages.Show(update.Card);
            (mailForUpdate.Text.Length == 0 ? mailForUpdate : code).Select();
        });
        updateBack.OnClick.AddListener(() => pages.Show(forgot.Card));
        resendBack.OnClick.AddListener(() => pages.Show(afterRegister));
    }

    /// <summary>The update page's word that the mail is on this computer, with the button that shows it.</summary>
    private static UIElement BuildLocalMailNotice(PageCard page, ResetPassword reset)
    {
        page.Subtitle(Texts.MailWrittenHere, 2);
        var open = page.SecondaryButton("OpenMail", Texts.OpenMail, "mail");
        open.OnClick.AddListener(reset.OpenNewestMail);
        return open;
    }

    private static void BuildMailPanel(Host host, UIElement canvas, ResetPassword reset)
    {
        const float width = Theme.SignIn.CardWidth, height = Theme.SignIn.MailPanelHeight, pad = Theme.SignIn.ModalPadding;
        var panel = UiKit.Panel(canvas, "MailPanel", Theme.Overlay, blocksTouches: true).Stretch().Inactive();
        var card = UiKit.Panel(panel, "Card", Theme.Surface, Theme.RadiusLarge, blocksTouches: true).Centered(width, height);
        card.ShadowSize = Theme.SignIn.CardShadow;

        UiKit.Label(card, "Title", Texts.MailTitle, Theme.CaptionSize, Theme.TextSecondary, TextAlign.MiddleLeft, FontStyle.Bold)
            .TopLeft(pad, Theme.SignIn.LegalTitleTop, width - 2 * pad - Theme.SignIn.LegalCloseSize, Theme.SignIn.LegalTitleHeight);
        var close = UiKit.IconButton(card, "Close", "close", Theme.SurfaceMuted, Theme.TextPrimary, Theme.SignIn.LegalCloseSize)
            .TopLeft(width - pad + 16 - Theme.SignIn.LegalCloseSize, Theme.SignIn.LegalTitleTop - 8, Theme.SignIn.LegalCloseSize, Theme.SignIn.LegalCloseSize);
        var subject = UiKit.Label(card, "Subject", "", Theme.BodySize, Theme.TextPrimary, TextAlign.MiddleLeft, FontStyle.Bold)
            .TopLeft(pad, Theme.SignIn.MailSubjectTop, width - 2 * pad, Theme.SignIn.MailSubjectHeight);

        float bodyHeight = height - Theme.SignIn.MailBodyTop - Theme.SignIn.MailButtonsHeight;
        var scroll = new ScrollView("Scroll").Under(card).TopLeft(pad, Theme.SignIn.MailBodyTop, width - 2 * pad, bodyHeight);
        var body = UiKit.Label(scroll.Content, "Body", "", Theme.SmallSize, Theme.TextSecondary);

        var use = UiKit.Button(card, "UseCode", Texts.UseCode.Format(host, "000000"))
            .TopLeft(pad, height - Theme.SignIn.MailButtonsHeight + 32, width - 2 * pad, Theme.ButtonHeight);
        var done = UiKit.Button(card, "Done", Texts.Close, Theme.SurfaceMuted, Theme.Primary)
            .TopLeft(pad, height - Theme.SignIn.MailButtonsHeight + 32 + Theme.ButtonHeight + 16, width - 2 * pad, Theme.ButtonHeight);

        close.OnClick.AddListener(() => panel.SetActive(false));
        done.OnClick.AddListener(() => panel.SetActive(false));
        panel.Keys(() => panel.SetActive(false), () => use);
        use.OnClick.AddListener(reset.UseMailCode);

        reset.MailPanel = panel;
        reset.MailSubject = subject;
        reset.MailBody = body;
        reset.UseCodeButton = use;
    }

    /// <summary>The sign-in buttons' labels grow and turn bold under the pointer.</summary>
    private static void BuildHoverStyles(Node controller, Login login, Pages pages)
    {
        var styles = controller.AddComponent<CustomizeMenu>();
        styles.Logintext = login.LoginButton.Find<Text>("Label")!;
        styles.getstartedtext = login.GetStartedButton.Find<Text>("Label")!;
        // They rest as the pointer leaves them, so they start that way too.
        styles.DeHoverLogin();
        styles.DeHoverStarted();

        var signIn = login.LoginButton.AddComponent<PointerHover>();
        // A busy button keeps one look: its label does not grow under the pointer.
        signIn.Enter = () => { if (login.LoginButton.Interactable) styles.HoverLogin(); };
        signIn.Exit = styles.DeHoverLogin;
        var getStarted = login.GetStartedButton.AddComponent<PointerHover>();
        getStarted.Enter = () => { if (login.GetStartedButton.Interactable) styles.HoverStarted(); };
        getStarted.Exit = styles.DeHoverStarted;

        // A button hidden under the pointer never hears it leave, so the card comes back at rest.
        pages.Shown += page =>
        {
            if (page != login.LoginPart) return;
            styles.DeHoverLogin();
            styles.DeHoverStarted();
        };
    }
}
