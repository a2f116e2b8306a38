using System.Collections;
using Vexa.App.Service;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Account;

/// <summary>
/// Password recovery on the sign-in screen: the forgot page asks for a code by e-mail, the update
/// page sets a new password with it, and the resend page asks for the confirmation mail again.
/// Each page's button stays locked while its request is in flight.
/// </summary>
public class ResetPassword : Component
{
    /// <summary>How long a message stays on a recovery page.</summary>
    public const double MessageSeconds = 4;

    public string email = "";
    public string passwordUpdateCode = "";
    public string password = "";
    public string passwordConfirm = "";
    public Text ResetText = null!;
    public Text UpdateText = null!;
    public Button FirstSubmitButton = null!;
    public Button SecondSubmitButton = null!;
    public InputField mail = null!;
    public InputField mailForUpdate = null!;
    public InputField codeText = null!;
    public InputField passwordText = null!;
    public InputField rePasswordText = null!;
    public UIElement ForgotPasswordPage = null!;
    public UIElement ResetPasswordPage = null!;
    public UIElement LoginPage = null!;
    public Login login = null!;
    public UIElement ResendEmailPage = null!;
    public UIElement AfterRegister = null!;
    public Text ReSendEmailText = null!;
    public InputField ReSendEmail = null!;
    public Button ResendEmailSubmitButton = null!;
    public string resendemail = "";

    /// <summary>Where the after-registration page shows the service's word after a resend.</summary>
    public Text? AfterRegisterText;

    /// <summary>Shown on the update page when the mail went to this computer's outbox, not to an inbox.</summary>
    public UIElement? LocalMailNotice;

    /// <summary>The panel that shows the newest mail of the outbox.</summary>
    public UIElement? MailPanel;
    public Text? MailSubject;
    public Text? MailBody;
    public Button? UseCodeButton;

    private bool _forgotInFlight, _updateInFlight, _resendInFlight;
    private string? _mailCode;

    protected override void Start() => LocalMailNotice?.SetActive(LocalMailbox.Folder(Host) is not null);

    public void ReadStringInputResendEmail(string value) => resendemail = value;
    public void ReadStringInputEmail(string value) => email = value;
    public void ReadStringInputPassword(string value) => password = value;
    public void ReadStringInputPasswordRepeat(string value) => passwordConfirm = value;
    public void ReadStringInputCode(string value) => passwordUpdateCode = value;

    /// <summary>The rule the forgot and resend pages apply to an address; null when it passes.</summary>
    public static Phrase? AddressProblem(string? address) =>
        string.IsNullOrEmpty(address) ? Texts.FillAllBoxes : !Register.IsValidEmail(address) ? Texts.EmailNotValid : null;

    /// <summary>The rules of the update step, first failure first; null when they pass.</summary>
    public static Phrase? UpdateProblem(string? address, string? code, string? newPassword, string? repeat)
    {
        if (string.IsNullOrEmpty(address) || string.IsNullOrEmpty(newPassword) || string.IsNullOrEmpty(repeat) || string.IsNullOrEmpty(code))
            return Texts.FillAllBoxes;
        if (!Register.IsValidEmail(address)) return Texts.EmailNotValid;
        if (newPassword.Length < 8) return Texts.WeakPassword;
        if (newPassword.Length > 32) return Texts.PasswordTooLong;
        if (newPassword != repeat) return Texts.PasswordNotSame;
        return null;
    }

    public void FirstSubmitClicked()
    {
        if (_forgotInFlight) return;
        email = mail.Text;
        if (AddressProblem(email) is { } problem)
        {
            Refuse(problem, ShowLogText);
            return;
        }
        _forgotInFlight = true;
        SetBusy(FirstSubmitButton, Texts.Sending);
        StartRoutine(ResetPassword_Post(email));
    }

    public void SecondSubmitClicked()
    {
        if (_updateInFlight) return;
        email = mailForUpdate.Text;
        passwordUpdateCode = codeText.Text;
        password = passwordText.Text;
        passwordConfirm = rePasswordText.Text;
        if (UpdateProblem(email, passwordUpdateCode, password, passwordConfirm) is { } problem)
        {
            Refuse(problem, ShowUpdateText);
            return;
        }
        _updateInFlight = true;
        SetBusy(SecondSubmitButton, Texts.Updating);
        StartRoutine(UpdatePassword_Post(email, passwordUpdateCode, password, passwordConfirm));
    }

    public void ResendEmailSubmitClicked()
    {
        if (_resendInFlight) return;
        resendemail = ReSendEmail.Text;
        if (AddressProblem(resendemail) is { } problem)
        {
            Refuse(problem, ResendEmailText);
            return;
        }
        _resendInFlight = true;
        SetBusy(ResendEmailSubmitButton, Texts.Sending);
        StartRoutine(ResendEmail_Post(resendemail));
    }

    private IEnumerator ResetPassword_Post(string email)
    {
        using var r = Post("auth/forgotpass", new JsonConvertForgot(email));
        try { yield return r.Send(); }
        finally { _forgotInFlight = false; Idle(FirstSubmitButton, Texts.SendCode); }

        if (!r.Succeeded)
        {
            StartRoutine(ShowLogText(FailureMessage(r)));
            yield break;
        }
        mail.Text = "";
        // The code is for this address: the update page starts from it.
        mailForUpdate.Text = email;
        ForgotPasswordPage.SetActive(false);
        ResetPasswordPage.SetActive(true);
        codeText.Select();
    }

    private IEnumerator UpdatePassword_Post(string email, string passwordUpdateCode, string password, string passwordConfirm)
    {
        using var r = Post("auth/updatepassword", new JsonConvertForgot(email, passwordUpdateCode, password, passwordConfirm));
        try { yield return r.Send(); }
        finally { _updateInFlight = false; Idle(SecondSubmitButton, Texts.UpdatePassword); }

        if (!r.Succeeded)
        {
            StartRoutine(ShowUpdateText(FailureMessage(r)));
            yield break;
        }
        var message = Login.ReadEnvelopeMessage(r.Text);
        mailForUpdate.Text = "";
        codeText.Text = "";
        passwordText.Text = "";
        rePasswordText.Text = "";
        this.password = this.passwordConfirm = this.passwordUpdateCode = "";
        // The remembered password is the old one: the next start must not try it.
        login.ForgetRememberedSignIn();
        login.EmailBox.Text = email;
        login.Passwordbox.Text = "";
        login.StartRoutine(login.ShowNotice(message ?? Texts.PasswordUpdated.In(Host)));
        ResetPasswordPage.SetActive(false);
        LoginPage.SetActive(true);
        login.Passwordbox.Select();
    }

    private IEnumerator ResendEmail_Post(string email)
    {
        using var r = Post("auth/emailresend", new JsonConvertForgot(email));
        try { yield return r.Send(); }
        finally { _resendInFlight = false; Idle(ResendEmailSubmitButton, Texts.SendAgain); }

        if (!r.Succeeded)
        {
            // Stay on the page so the message is seen and the address can be corrected.
            StartRoutine(ResendEmailText(FailureMessage(r)));
            yield break;
        }
        var message = Login.ReadEnvelopeMessage(r.Text);
        ReSendEmail.Text = "";
        resendemail = "";
        if (AfterRegisterText is not null) AfterRegisterText.Content = message ?? Texts.MailOnItsWay.In(Host);
        ResendEmailPage.SetActive(false);
        AfterRegister.SetActive(true);
    }

    public IEnumerator ShowLogText(string LogMessage) => ShowFor(ResetText, LogMessage);

    public IEnumerator ShowUpdateText(string LogMessage) => ShowFor(UpdateText, LogMessage);

    public IEnumerator ResendEmailText(string LogMessage) => ShowFor(ReSendEmailText, LogMessage);

    /// <summary>Shows the newest mail the built-in service wrote to this computer.</summary>
    public void OpenNewestMail()
    {
        if (MailPanel is null || MailSubject is null || MailBody is null) return;
        _mailCode = null;
        var folder = LocalMailbox.Folder(Host);
        LocalMail? newest = null;
        string? problem = null;
        try
        {
            newest = folder is null ? null : LocalMailbox.Newest(folder);
            if (newest is null) problem = Texts.NoMailYet.In(Host);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Info("The newest mail of the outbox could not be read: " + e.Message);
            problem = Texts.MailUnreadable.In(Host);
        }

        MailSubject.Content = newest?.Subject ?? Texts.MailTitle.In(Host);
        MailBody.Content = newest?.Body ?? problem ?? "";
        _mailCode = newest?.Code;
        if (UseCodeButton is not null)
        {
            UseCodeButton.SetActive(_mailCode is not null);
            if (_mailCode is not null && UseCodeButton.Find("Label") is Text label) label.Content = Texts.UseCode.Format(Host, _mailCode);
        }
        MailPanel.SetActive(true);
    }

    /// <summary>Puts the code of the mail on show into the code field and closes the mail.</summary>
    public void UseMailCode()
    {
        if (_mailCode is not null) codeText.Text = _mailCode;
        MailPanel?.SetActive(false);
        if (passwordText.Text.Length == 0) passwordText.Select();
    }

    private ServiceRequest Post(string path, JsonConvertForgot body) =>
        ServiceRequest.Create(Host, RequestKind.AnonymousJsonPost, path, null, null, ServiceJson.Utf8(ServiceJson.WriteFields(body)));

    private string FailureMessage(ServiceRequest r)
    {
        var message = Login.ReadEnvelopeMessage(r.Text);
        if (message is null)
        {
            Host.Log.Info("Password recovery failed: " + r.Error);
            return AccountMessages.WithoutBody(r.StatusCode, Texts.RequestRefused).In(Host);
        }
        Host.Log.Info(message);
        return message;
    }

    private void Refuse(Phrase problem, Func<string, IEnumerator> show)
    {
        Host.Log.Info(problem.English);
        StartRoutine(show(problem.In(Host)));
    }

    private void SetBusy(Button button, Phrase label)
    {
        button.Interactable = false;
        button.Busy = true;
        if (button.Find("Label") is Text text) text.Content = label.In(Host);
    }

    private void Idle(Button button, Phrase label)
    {
        if (IsDestroyed) return;
        button.Interactable = true;
        button.Busy = false;
        if (button.Find("Label") is Text text) text.Content = label.In(Host);
    }

    // The latest message of each label: a newer one keeps its own full time.
    private readonly Dictionary<Text, int> _shown = [];

    private IEnumerator ShowFor(Text label, string message)
    {
        int shown = _shown[label] = _shown.GetValueOrDefault(label) + 1;
        label.Content = message;
        yield return Wait.Seconds(MessageSeconds);
        if (_shown[label] == shown) label.Content = "";
    }
}
