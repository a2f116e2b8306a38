using System.Collections;
using Vexa.App.Service;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Account;

/// <summary>
/// The registration form of the sign-in scene: checks what was typed, sends it with the referral
/// code the referral page handed over, and gives way to the after-registration page.
/// </summary>
public class Register : Component
{
    public const string DefaultLang = "eng-US";

    /// <summary>How long a message stays on the form.</summary>
    public const double MessageSeconds = 3;

    public string email = "";
    public string username = "";
    public string password = "";
    public string passwordRepeat = "";
    public string refererId = "";
    public string lang = DefaultLang;

    public UIElement? LoginPage;
    public UIElement ReferencePage = null!;
    public UIElement RegisterPage = null!;
    public UIElement AfterRegister = null!;
    public Text RegisterText = null!;
    public Button RegisterButton = null!;

    /// <summary>Where the after-registration page shows the service's word on the new account.</summary>
    public Text? AfterRegisterText;

    /// <summary>The two password fields, emptied once the account exists.</summary>
    public InputField? PasswordField;
    public InputField? PasswordRepeatField;

    private bool _inFlight;

    /// <summary>True from a passed check until the service answers.</summary>
    public bool InFlight => _inFlight;

    public void RegisterReadStringInputUsername(string username_) => username = username_;

    public void RegisterReadStringInputEmail(string email_) => email = email_;

    public void RegisterReadStringInputPassword(string password_) => password = password_;

    public void RegisterReadStringInputPasswordRepeat(string passwordRepeat_) => passwordRepeat = passwordRepeat_;

    public void RegisterClicked()
    {
        // Return in a field reaches here as well as the button, so the disabled button alone is not enough.
        if (_inFlight) return;

        var problem = FirstProblem(email, username, password, passwordRepeat);
        if (problem is not null)
        {
            Host.Log.Info(problem.English);
            StartRoutine(ShowLogText(problem.In(Host)));
            return;
        }

        _inFlight = true;
        SetBusy(true);
        StartRoutine(Register_Post());
    }

    /// <summary>The message of the first check the form fails, in the order users meet them; null when it passes.</summary>
    public static Phrase? FirstProblem(string? email, string? username, string? password, string? passwordRepeat)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(username) || string.IsNullOrEmpty(password)) return Texts.FillAllBoxes;
        if (!IsValidEmail(email)) return Texts.EmailNotValid;
        if (password.Length < 8) return Texts.PasswordTooShortToRegister;
        if (password.Length > 32) return Texts.PasswordTooLong;
        if (password != passwordRepeat) return Texts.PasswordNotSame;
        return null;
    }

    /// <summary>
    /// True for one bare address as the standard parser reads it: a display name, angle brackets or
    /// a blank before or after the address make it false, as does anything the parser rejects.
    /// </summary>
    public static bool IsValidEmail(string? email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        try
        {
            return new System.Net.Mail.MailAddress(email).Address == email;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return false;
        }
    }

    private IEnumerator Register_Post()
    {
        JsonConvertRegister record;
        if (!string.IsNullOrEmpty(refererId))
        {
            Host.Log.Info("Reference Code = " + refererId);
            record = new JsonConvertRegister(username, email, password, passwordRepeat, lang, refererId);
        }
        else
        {
            record = new JsonConvertRegister(username, email, password, passwordRepeat, lang);
        }

        using var r = ServiceRequest.Create(Host, RequestKind.AnonymousJsonPost, "auth/register", null, null,
            ServiceJson.Utf8(ServiceJson.WriteFields(record)));
        try
        {
            yield return r.Send();
        }
        finally
        {
            // Whatever ends the exchange, the form is usable again.
            _inFlight = false;
            if (!IsDestroyed) SetBusy(false);
        }

        if (r.Succeeded)
        {
            RegisterRoot? reply = null;
            try { reply = ServiceJson.Read<RegisterRoot>(r.Text); }
            catch (ServiceReplyException e) { Host.Log.Info(e.Message); }
            Host.Log.Info(reply?.status + " " + reply?.message + " " + reply?.errorCode);

            // The service says whether the account still waits for a confirmation mail.
            if (AfterRegisterText is not null)
                AfterRegisterText.Content = string.IsNullOrWhiteSpace(reply?.message) ? Texts.AccountReady.In(Host) : reply!.message!;
            if (PasswordField is not null) PasswordField.Text = "";
            if (PasswordRepeatField is not null) PasswordRepeatField.Text = "";
            password = passwordRepeat = "";
            RegisterPage.SetActive(false);
            AfterRegister.SetActive(true);
            yield break;
        }

        var message = Login.ReadEnvelopeMessage(r.Text);
        Host.Log.Info(message ?? "Registration failed: " + r.Error);
        StartRoutine(ShowLogText(message ?? AccountMessages.WithoutBody(r.StatusCode, Texts.RegistrationRefused).In(Host)));
    }

    /// <summary>
    /// Shows a message for 3 seconds. A refusal about the referral code then sends the user back to
    /// the referral page; that is decided from this message, not from whatever the label shows later.
    /// </summary>
    public IEnumerator ShowLogText(string LogMessage)
    {
        int shown = ++_shown;
        RegisterText.Content = LogMessage;
        yield return Wait.Seconds(MessageSeconds);
        if (IsAboutReferralCode(LogMessage) && RegisterPage.Active)
        {
            RegisterPage.SetActive(false);
            ReferencePage.SetActive(true);
        }
        // A newer message keeps its own full time.
        if (shown == _shown) RegisterText.Content = "";
    }

    private int _shown;

    public static bool IsAboutReferralCode(string? message)
    {
        var lower = (message ?? "").ToLowerInvariant();
        return lower.Contains("referance") || lower.Contains("referans");
    }

    private void SetBusy(bool busy)
    {
        RegisterButton.Interactable = !busy;
        RegisterButton.Busy = busy;
        if (RegisterButton.Find("Label") is Text label) label.Content = (busy ? Texts.CreatingAccount : Texts.CreateAccount).In(Host);
    }
}

/// <summary>What an account page says when the service's reply carries no message of its own.</summary>
internal static class AccountMessages
{
    /// <summary>No connection, a failing service, or a refusal without words.</summary>
    public static Phrase WithoutBody(int status, Phrase refused) =>
        status == 0 ? Texts.Unreachable : status >= 500 ? Texts.ServiceDown : refused;
}
