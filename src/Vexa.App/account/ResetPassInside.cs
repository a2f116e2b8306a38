using System.Collections;
using Vexa.App.Assistant;
using Vexa.App.Service;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Account;

/// <summary>
/// The password change of the main scene: a code sent by e-mail, then the code and the new password.
/// The service ends every session of the account when the password changes, so when the signed-in
/// account is the one updated, the scene signs in again with the new password; if that fails the user
/// is signed out to the sign-in screen with the reason.
/// </summary>
public class ResetPassInside : Component
{
    public const double MessageSeconds = 4;

    /// <summary>The remembered sign-in an update makes the device forget (the token entry is left to sign-out).</summary>
    public static readonly IReadOnlyList<string> RememberedKeys = ["rememberme", "email", "password"];

    // Supplied by the scene.
    public Button? ForgetPassSubmitButton, ResetPassSubmitButton;
    public InputField? ForgetEmailInput;
    public InputField? ResetEmailInput;
    public InputField? ResetPasswordInput;
    public InputField? ResetPasswordConfirmInput;
    public InputField? ResetUpdateCodeInput;
    public Text? ResetText;
    public Text? UpdateText;
    public UIElement? ForgotPasswordPage;
    public UIElement? ResetPasswordPage;
    public UIElement? ResetPasswordCanvas;
    public UIElement? MainCanvas;
    public UIElement? DeleteMyAccount;

    /// <summary>The assistant controller whose token a re-sign-in renews.</summary>
    public ChatGPT? chatgpt;

    public string forgetEmail = "";
    public string resetEmail = "";
    public string passwordUpdateCode = "";
    public string password = "";
    public string passwordConfirm = "";

    /// <summary>Told when an update went through and the session goes on: the scene says so to the user.</summary>
    public event Action? PasswordUpdated;

    private int _resetShown, _updateShown;

    public bool ForgotInFlight { get; private set; }
    public bool UpdateInFlight { get; private set; }

    // Everything here answers a tap or a reply; routines run without frame calls.
    protected override void Awake() => Enabled = false;

    public void ReadStringInputForgetEmail(string s) => forgetEmail = s ?? "";
    public void ReadStringInputResetEmail(string s) => resetEmail = s ?? "";
    public void ReadStringInputPassword(string s) => password = s ?? "";
    public void ReadStringInputPasswordRepeat(string s) => passwordConfirm = s ?? "";
    public void ReadStringInputCode(string s) => passwordUpdateCode = s ?? "";

    /// <summary>Opens the layer on the forgot page, with the signed-in address filled in.</summary>
    public void Open()
    {
        ForgotPasswordPage?.SetActive(true);
        ResetPasswordPage?.SetActive(false);
        if (ForgetEmailInput is not null && ForgetEmailInput.Text == "" && !string.IsNullOrEmpty(Login.static_email))
            ForgetEmailInput.Text = Login.static_email;
        ResetPasswordCanvas?.SetActive(true);
    }

    public void Close()
    {
        ResetPasswordCanvas?.SetActive(false);
        MainCanvas?.SetActive(true);
    }

    /// <summary>Back from the update page to the forgot page, to ask for another code.</summary>
    public void BackToForgotPage()
    {
        ResetPasswordPage?.SetActive(false);
        ForgotPasswordPage?.SetActive(true);
    }

    public void ForgetPassSubmitButtonClicked()
    {
        if (ForgotInFlight) return;
        var typed = ForgetEmailInput?.Text ?? forgetEmail;
        forgetEmail = typed;
        // The update step goes out with this address unless the user types another one there.
        resetEmail = typed;
        if (ResetEmailInput is not null) ResetEmailInput.SetTextWithoutNotify(typed);

        var failed = ResetPassword.AddressProblem(forgetEmail);
        if (failed is not null)
        {
            Host.Log.Info(failed.English);
            StartRoutine(ShowLogText(failed.In(Host)));
            return;
        }
        StartRoutine(ResetPassword_Post(forgetEmail));
    }

    public void ResetPassSubmitButtonClicked()
    {
        if (UpdateInFlight) return;
        var failed = ResetPassword.UpdateProblem(resetEmail, passwordUpdateCode, password, passwordConfirm);
        if (failed is not null)
        {
            Host.Log.Info(failed.English);
            StartRoutine(ShowUpdateText(failed.In(Host)));
            return;
        }
        StartRoutine(UpdatePassword_Post(resetEmail, passwordUpdateCode, password, passwordConfirm));
    }

    public IEnumerator ResetPassword_Post(string email)
    {
        ForgotInFlight = true;
        if (ForgetPassSubmitButton is not null) { ForgetPassSubmitButton.Interactable = false; ForgetPassSubmitButton.Busy = true; }
        try
        {
            var body = ServiceJson.Utf8(ServiceJson.WriteFields(new JsonConvertForgot(email)));
            using var request = ServiceRequest.Create(Host, RequestKind.AnonymousJsonPost, "auth/forgotpass", null, null, body);
            yield return request.Send();
            if (!request.Succeeded)
            {
                Host.Log.Info(request.Error ?? "");
                StartRoutine(ShowLogText(FailureMessage(request)));
                yield break;
            }
            if (ForgetEmailInput is not null) ForgetEmailInput.Text = "";
            ForgotPasswordPage?.SetActive(false);
            ResetPasswordPage?.SetActive(true);
        }
        finally
        {
            ForgotInFlight = false;
            if (ForgetPassSubmitButton is not null) { ForgetPassSubmitButton.Interactable = true; ForgetPassSubmitButton.Busy = false; }
        }
    }

    public IEnumerator UpdatePassword_Post(string email, string code, string newPassword, string repeat)
    {
        UpdateInFlight = true;
        if (ResetPassSubmitButton is not null) { ResetPassSubmitButton.Interactable = false; ResetPassSubmitButton.Busy = true; }
        bool signingInAgain = false;
        try
        {
            var body = ServiceJson.Utf8(ServiceJson.WriteFields(new JsonConvertForgot(email, code, newPassword, repeat)));
            using (var request = ServiceRequest.Create(Host, RequestKind.AnonymousJsonPost, "auth/updatepassword", null, null, body))
            {
                yield return request.Send();
                if (!request.Succeeded)
                {
                    Host.Log.Info(request.Error ?? "");
                    StartRoutine(ShowUpdateText(FailureMessage(request)));
                    yield break;
                }
            }

            if (ResetEmailInput is not null) ResetEmailInput.Text = "";
            if (ResetUpdateCodeInput is not null) ResetUpdateCodeInput.Text = "";
            if (ResetPasswordInput is not null) ResetPasswordInput.Text = "";
            if (ResetPasswordConfirmInput is not null) ResetPasswordConfirmInput.Text = "";
            resetEmail = passwordUpdateCode = password = passwordConfirm = "";
            // The next start must not try the old password.
            foreach (var key in RememberedKeys) Host.Credentials.DeleteKey(key);
            ResetPasswordPage?.SetActive(false);
            ForgotPasswordPage?.SetActive(true);
            ResetPasswordCanvas?.SetActive(false);
            DeleteMyAccount?.SetActive(false);
            MainCanvas?.SetActive(true);

            // Another account's password leaves this session as it is.
            if (!string.Equals(email.Trim(), Login.static_email?.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                PasswordUpdated?.Invoke();
                yield break;
            }
            signingInAgain = true;
            yield return SignInAgain(Login.static_email!, newPassword);
        }
        finally
        {
            UpdateInFlight = false;
            if (ResetPassSubmitButton is not null && !signingInAgain) { ResetPassSubmitButton.Interactable = true; ResetPassSubmitButton.Busy = false; }
        }
    }

    /// <summary>The update ended every session of the account: a new token for the session record and the controller.</summary>
    private IEnumerator SignInAgain(string email, string newPassword)
    {
        var body = ServiceJson.Utf8(ServiceJson.WriteFields(new JsonConvertLogin(email, newPassword)));
        using var request = ServiceRequest.Create(Host, RequestKind.AnonymousJsonPost, "auth/login", null, null, body);
        yield return request.Send();
        string? token = null;
        if (request.Succeeded)
        {
            try { token = ServiceJson.ReadFields<LoginJsontoString>(request.Text).access_token; }
            catch (ServiceReplyException e) { Host.Log.Info(e.Message); }
        }
        if (string.IsNullOrEmpty(token))
        {
            Host.Log.Info("Signing in again after the password update failed: " + (request.Error ?? "no token in the reply"));
            var message = Login.ReadEnvelopeMessage(request.Text) ?? Texts.PasswordSignInAgain.In(Host);
            SignInNotice.ShowOnNextSignIn(Host, message);
            Host.Scenes.LoadSceneAsync(0);
            yield break;
        }
        Login.static_password = newPassword;
        Login.static_access_token = token;
        if (chatgpt is not null)
        {
            chatgpt.m_Password = newPassword;
            chatgpt.m_Access_Token = token;
        }
        if (ResetPassSubmitButton is not null) { ResetPassSubmitButton.Interactable = true; ResetPassSubmitButton.Busy = false; }
        Host.Log.Info("Signed in again after the password update");
        PasswordUpdated?.Invoke();
    }

    private string FailureMessage(ServiceRequest request) =>
        Login.ReadEnvelopeMessage(request.Text) ?? (request.StatusCode == 0 ? Texts.Unreachable.In(Host) : Texts.PasswordFailed.In(Host));

    public IEnumerator ShowLogText(string message)
    {
        int shown = ++_resetShown;
        if (ResetText is not null) ResetText.Content = message;
        yield return Wait.Seconds(MessageSeconds);
        // A newer message keeps its own full time.
        if (shown == _resetShown && ResetText is not null) ResetText.Content = "";
    }

    public IEnumerator ShowUpdateText(string message)
    {
        int shown = ++_updateShown;
        if (UpdateText is not null) UpdateText.Content = message;
        yield return Wait.Seconds(MessageSeconds);
        if (shown == _updateShown && UpdateText is not null) UpdateText.Content = "";
    }
}

/// <summary>
/// Carries a message from the main scene to the sign-in screen it is leaving for: once the sign-in
/// form is shown, its message label shows the text for the usual time.
/// </summary>
public sealed class SignInNotice : Component
{
    public string message = "";

    private bool _shown;

    /// <summary>Arms the notice for the next load of the sign-in scene only.</summary>
    public static void ShowOnNextSignIn(Host host, string message)
    {
        void OnLoaded(Scene scene)
        {
            host.Scenes.SceneLoaded -= OnLoaded;
            if (scene.Index != 0) return;
            scene.Canvas.AddComponent(new SignInNotice { message = message });
        }
        host.Scenes.SceneLoaded += OnLoaded;
    }

    protected override void Update()
    {
        if (_shown) return;
        var login = Scene.FindComponent<Login>();
        // Wait for the form: the version gate and the loading screen come first.
        if (login?.LogText is null || login.Menu is null || !login.Menu.ActiveInHierarchy) return;
        _shown = true;
        login.StartRoutine(login.ShowLogText(message));
        Enabled = false;
    }
}
