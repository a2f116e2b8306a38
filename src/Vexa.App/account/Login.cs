using System.Collections;
using Vexa.App.Service;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Account;

/// <summary>
/// Signs the user in, by hand ("inside") or from the remembered credentials ("outher"), then runs
/// the sign-in chain that fills the session record and ends by loading the main scene.
/// </summary>
public partial class Login : Component
{
    public const string ModeManual = "inside";
    public const string ModeAutomatic = "outher";

    /// <summary>How long a message stays in the label.</summary>
    public const double MessageSeconds = 4;

    /// <summary>Degrees the loading image turns every fixed step.</summary>
    public const float LoadingTurnPerStep = 7f;

    public string email = "";
    public string password = "";
    public int Remembermecheck;

    public InputField EmailBox = null!;
    public InputField Passwordbox = null!;
    public Toggle RememberMe = null!;
    public Text LogText = null!;
    public Button GetStartedButton = null!;
    public Button LoginButton = null!;
    public Button? JoinButton;
    public bool TermOfUseBool;
    public bool PrivacyPolicyBool;
    public UIElement Menu = null!;
    public UIElement? MenuFeatures;
    public UIElement? LoginPart;
    public UIElement? LoginShadow;
    public UIElement? RegisterStick;
    public UIElement LoadingScreen = null!;
    public UIElement LoadingImage = null!;
    public UIElement TermOfUse = null!;
    public UIElement PrivacyPolicy = null!;

    /// <summary>The caption under the loading image, when the scene has one.</summary>
    public Text? LoadingCaption;

    /// <summary>Opens the registration pages; without them, "Get started" says they open soon.</summary>
    public Action? OpenRegistration;

    /// <summary>Opens the password recovery pages from the "Forgot password?" link.</summary>
    public Action? OpenRecovery;

    // A manual sign-in is in flight from the tap until the chain loads the main scene or stops.
    private bool _manualInFlight;

    /// <summary>The preference with the address of the last account signed in here, offered again on the sign-in card.</summary>
    public const string LastEmailKey = "LastEmail";

    /// <summary>Someone has signed in on this computer before: the card greets them back.</summary>
    public static bool Returning(Host host) => host.Preferences.HasKey(LastEmailKey) || host.Preferences.HasKey(CompanyTemplates.FirstTimeKey);

    /// <summary>After a sign-out or a restart the address field holds the last account's address.</summary>
    private void OfferLastEmail()
    {
        if (EmailBox.Text.Length > 0 || !Host.Preferences.TryGetString(LastEmailKey, out var last) || string.IsNullOrEmpty(last)) return;
        EmailBox.Text = last;
        email = last;
    }

    public void AutoLoginCheck()
    {
        OfferLastEmail();
        var store = Host.Credentials;
        if (store.HasKey(CredentialKeys.RememberMe)) Remembermecheck = store.GetInt(CredentialKeys.RememberMe, 1);
        if (Remembermecheck != 1)
        {
            EnterManualState();
            return;
        }

        if (store.HasKey(CredentialKeys.Email))
        {
            email = store.GetString(CredentialKeys.Email);
            EmailBox.Text = email;
        }
        if (store.HasKey(CredentialKeys.Password))
        {
            password = store.GetString(CredentialKeys.Password);
            Passwordbox.Text = password;
        }
        if (store.HasKey(CredentialKeys.RememberMe)) RememberMe.IsOn = true;

        GetStartedButton.Interactable = false;
        LoginButton.Interactable = false;
        Menu.SetActive(false);
        ShowLoading(Texts.SigningYouIn.In(Host));
        LoginClicked(ModeAutomatic);
    }

    public void LoginClicked(string which)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password))
        {
            StartRoutine(ShowLogText(Texts.FillAllBoxes.In(Host)));
            // An automatic sign-in with half-remembered credentials has nothing to wait for.
            if (which == ModeAutomatic) EnterManualState();
            return;
        }

        if (which == ModeManual)
        {
            // The Return key reaches here too, so the disabled button alone does not stop a second chain.
            if (_manualInFlight) return;
            _manualInFlight = true;
            SetSignInButtonBusy(true);
            StartRoutine(GirisYap_Post(email, password, which));
        }
        else if (which == ModeAutomatic)
        {
            StartRoutine(GirisYap_Post(email, password, which));
        }
    }

    public void ReadStringInputEmail(string email_) => email = email_;

    public void ReadStringInputPassword(string password_) => password = password_;

    public void PasswordReveal(InputField passwordinputfield)
    {
        passwordinputfield.ContentType = passwordinputfield.ContentType == ContentType.Standard
            ? ContentType.Password
            : ContentType.Standard;
        passwordinputfield.Select();
    }

    public void TermOfUseFonc()
    {
        TermOfUseBool = !TermOfUseBool;
        TermOfUse.SetActive(TermOfUseBool);
    }

    public void PrivacyPolicyFonc()
    {
        PrivacyPolicyBool = !PrivacyPolicyBool;
        PrivacyPolicy.SetActive(PrivacyPolicyBool);
    }

    /// <summary>"Get started": the registration pages when the scene provides them.</summary>
    public void GetStarted()
    {
        if (OpenRegistration is { } open) open();
        else StartRoutine(ShowLogText(Texts.RegistrationSoon.In(Host)));
    }

    /// <summary>"Forgot password?": the recovery pages, which start from the address typed here.</summary>
    public void ForgotPassword() => OpenRecovery?.Invoke();

    public void LoadScene(int sceneID) => StartRoutine(LoadSceneAsync(sceneID));

    private int _logShown;

    public IEnumerator ShowLogText(string LogMessage)
    {
        int shown = ++_logShown;
        LogText.Content = LogMessage;
        yield return Wait.Seconds(MessageSeconds);
        // A newer message keeps its own full time.
        if (shown == _logShown) LogText.Content = "";
    }

    /// <summary>The colour of good news in the message label (the scene sets it; errors keep the label's own).</summary>
    public Color? NoticeColor;

    /// <summary>Like <see cref="ShowLogText"/>, for good news such as an updated password.</summary>
    public IEnumerator ShowNotice(string message)
    {
        var usual = LogText.Color;
        if (NoticeColor is { } notice) LogText.Color = notice;
        try
        {
            yield return ShowLogText(message);
        }
        finally
        {
            LogText.Color = usual;
        }
    }

    protected override void FixedUpdate()
    {
        if (LoadingScreen is { ActiveInHierarchy: true } && LoadingImage is not null)
            LoadingImage.Rect.RotationZ = (LoadingImage.Rect.RotationZ + LoadingTurnPerStep) % 360f;
    }

    /// <summary>Menu shown, loading screen hidden, both buttons usable: where every failed attempt lands.</summary>
    public void EnterManualState()
    {
        _manualInFlight = false;
        SetSignInButtonBusy(false);
        GetStartedButton.Interactable = true;
        LoginButton.Interactable = true;
        Menu.SetActive(true);
        LoadingScreen.SetActive(false);
    }

    private void ShowLoading(string caption)
    {
        if (LoadingCaption is not null) LoadingCaption.Content = caption;
        LoadingScreen.SetActive(true);
    }

    private void SetSignInButtonBusy(bool busy)
    {
        if (LoginButton is null) return;
        LoginButton.Interactable = !busy;
        LoginButton.Busy = busy;
        // The label that grew under the pointer rests while the button works, so only the words change.
        if (busy) Scene.FindComponent<CustomizeMenu>()?.DeHoverLogin();
        if (LoginButton.Find("Label") is Text label) label.Content = (busy ? Texts.SigningIn : Texts.SignIn).In(Host);
    }

    /// <summary>Deletes the remembered sign-in (all three keys), as after a password update.</summary>
    public void ForgetRememberedSignIn()
    {
        Host.Credentials.DeleteKey(CredentialKeys.RememberMe);
        Host.Credentials.DeleteKey(CredentialKeys.Email);
        Host.Credentials.DeleteKey(CredentialKeys.Password);
    }

    /// <summary>The three keys of the remembered sign-in; always written and deleted together.</summary>
    private static class CredentialKeys
    {
        public const string RememberMe = "rememberme";
        public const string Email = "email";
        public const string Password = "password";
    }
}
