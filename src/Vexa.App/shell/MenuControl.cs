using System.Collections;
using Vexa.App.Account;
using Vexa.App.Assistant;
using Vexa.Platform;
using Vexa.Platform.Input;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Shell;

/// <summary>
/// The side menu of the main scene: adapts the scene to the account's tier, opens and closes the
/// menu entries, keeps the language list in step with the preference, fills the account panel, and
/// runs the account actions (copy and share the reference id, social pages, sign-out, and the
/// confirmation in front of account deletion).
/// </summary>
public class MenuControl : Component
{
    public const string PremiumTier = "premium";
    public const string EnterpriseTier = "Enterprise";
    public const string UnknownIdLog = "Error Unkown ID";
    public const string SharingLog = "Error Sharing";
    public const string InviteSubject = "YOUR NEW DIGITAL FRIEND VEXA THE AI IS HERE!";
    public const double NoteSeconds = 2.5;
    public const double LongNoteSeconds = 4;

    /// <summary>Sign-out waits this long for the service before it signs out locally anyway.</summary>
    public const double LogOutWaitSeconds = 5;

    /// <summary>How long the drawer takes to slide in.</summary>
    public const float SlideSeconds = 0.22f;

    public string referID = "";
    public bool MenuListBool;
    public List<UIElement> smallMenuIcon = [];
    public List<UIElement> smallMenuIconFreeandPremium = [];
    public List<UIElement> smallMenuIconEnterprise = [];
    public List<UIElement> Free = [];
    public List<UIElement> LanguageButtons = [];

    // Supplied by the scene.
    public ChatGPT? chatgpt;

    /// <summary>The remaining-questions counters (the scene has one in the header and one on the chat).</summary>
    public List<UIElement> RemainingQuestions = [];

    public UIElement? Wheel;

    /// <summary>The unlimited signs, one where each counter is.</summary>
    public List<UIElement> QuestionTextinfinity = [];

    public Button? QuestionButton;
    public Text?[] AccInfo = new Text?[3];

    /// <summary>The layer with the dimmed backdrop and the drawer; shown while the menu is open.</summary>
    public UIElement? MenuLayer;
    public UIElement? Backdrop;
    public UIElement? Drawer;

    /// <summary>Where the drawer rests when open; it slides in from its own width to the left of it.</summary>
    public float DrawerRestX;

    /// <summary>The drawer's header repeats the account: initial, name, e-mail.</summary>
    public Text? ProfileInitial, ProfileName, ProfileEmail;
    public Text? AccountInitial;

    /// <summary>The drawer's chip with the membership; hidden when there is none.</summary>
    public Text? ProfileMembership;

    public UIElement? AccountPanel;
    public UIElement? DeleteConfirmation;
    public Button? DeleteConfirmButton;
    public Button? DeleteCancelButton;
    public Text? DeleteMessage;
    public Button? SignOutButton;
    public ResetPassInside? resetPass;

    /// <summary>A short note for the user after an action ("Copied", or why it did not work).</summary>
    public UIElement? Note;
    public Text? NoteText;
    public float NoteMinWidth = 280, NoteMaxWidth = 880, NotePadding = 40;

    /// <summary>The prize wheel's entry was tapped (the menu has closed). The wheel opens itself here.</summary>
    public event Action? OpenWheel;

    private float _slide = 1;
    private int _noteShown;
    private bool _signingOut;

    public bool SigningOut => _signingOut;

    protected override void Start()
    {
        if (chatgpt is not null) chatgpt.AccountDeletionFailed += OnDeletionFailed;
        if (resetPass is not null) resetPass.PasswordUpdated += () => ShowNote(Texts.PasswordUpdatedInside, LongNoteSeconds);
        MenuStatusCheck();
        // Nothing of the menu is open yet: no frame work until something opens.
        Enabled = false;
    }

    private bool AnythingOpen =>
        MenuListBool || AccountPanel is { Active: true } || DeleteConfirmation is { Active: true }
        || resetPass?.ResetPasswordCanvas is { Active: true };

    protected override void OnDestroy()
    {
        if (chatgpt is not null) chatgpt.AccountDeletionFailed -= OnDeletionFailed;
    }

    protected override void Update()
    {
        if (_slide < 1 && Drawer is not null)
        {
            _slide = Math.Min(1, _slide + Time.DeltaTime / SlideSeconds);
            ApplySlide();
        }
        if (!AnythingOpen) Enabled = false;
    }

    /// <summary>Something opened: the menu moves the drawer again.</summary>
    private void Wake()
    {
        if (Enabled) return;
        Enabled = true;
    }

    public void MenuStatusCheck()
    {
        var membership = Login.static_membership;
        List<UIElement> tier;
        if (membership == PremiumTier)
        {
            SetAll(RemainingQuestions, false);
            Wheel?.SetActive(false);
            tier = smallMenuIconFreeandPremium;
        }
        else if (membership == EnterpriseTier)
        {
            SetAll(RemainingQuestions, false);
            Wheel?.SetActive(false);
            tier = smallMenuIconEnterprise;
        }
        else
        {
            SetAll(QuestionTextinfinity, false);
            if (QuestionButton is not null) QuestionButton.Interactable = true;
            tier = Free;
        }
        smallMenuIcon.AddRange(tier);

        if (Host.Preferences.TryGetString(Texts.LanguageKey, out var lang))
        {
            // a language the app does not have falls back to English, shown as chosen
            LanguageListChanger(lang == Texts.TurkishTag ? "tr" : "eng");
        }
        AccOrganizer();
    }

    public void MenuListOpenClose()
    {
        MenuListBool = !MenuListBool;
        SetAll(smallMenuIconFreeandPremium, false);
        SetAll(smallMenuIconEnterprise, false);
        SetAll(smallMenuIcon, MenuListBool);
        MenuLayer?.SetActive(MenuListBool);
        if (MenuListBool)
        {
            Wake();
            _slide = 0;
            ApplySlide();
        }
    }

    public void CloseMenu()
    {
        if (MenuListBool) MenuListOpenClose();
    }

    public void LanguageListChanger(string lang)
    {
        string tag;
        if (lang == "eng") tag = Texts.EnglishTag;
        else if (lang == "tr") tag = Texts.TurkishTag;
        else return;

        if (chatgpt is not null) chatgpt.TranscribeLanguage = tag;
        Host.Preferences.SetString(Texts.LanguageKey, tag);
        // The texts code wrote (the tier's name) are written again in the new language.
        AccOrganizer();
        if (LanguageButtons.Count > 1)
        {
            LanguageButtons[0].SetActive(lang == "eng");
            LanguageButtons[1].SetActive(lang == "tr");
        }
    }

    public void AccOrganizer()
    {
        var name = Login.static_name ?? "";
        var email = Login.static_email ?? "";
        if (AccInfo.Length > 0 && AccInfo[0] is { } n) n.Content = name;
        if (AccInfo.Length > 1 && AccInfo[1] is { } m) m.Content = MembershipText(Login.static_membership, Host);
        if (AccInfo.Length > 2 && AccInfo[2] is { } e) e.Content = email;
        if (ProfileName is not null) ProfileName.Content = name;
        if (ProfileEmail is not null) ProfileEmail.Content = email;
        if (ProfileInitial is not null) ProfileInitial.Content = Initial(name, email);
        if (AccountInitial is not null) AccountInitial.Content = Initial(name, email);
        if (ProfileMembership is not null)
        {
            ProfileMembership.Content = MembershipText(Login.static_membership, Host);
            ProfileMembership.ParentElement?.SetActive(ProfileMembership.Content.Length > 0);
        }
    }

    /// <summary>The tier's name in the display language when it is one the app knows, else as the service wrote it.</summary>
    public static string MembershipText(string? membership, Host host) => membership?.ToLowerInvariant() switch
    {
        "basic" => Texts.TierBasic.In(host),
        "premium" => Texts.TierPremium.In(host),
        "enterprise" => Texts.TierEnterprise.In(host),
        _ => MembershipText(membership),
    };

    /// <summary>The membership with its first letter upper-cased; "" when there is none.</summary>
    public static string MembershipText(string? membership) =>
        string.IsNullOrEmpty(membership) ? "" : char.ToUpperInvariant(membership[0]) + membership[1..];

    private static string Initial(string name, string email)
    {
        var source = name.Trim().Length > 0 ? name.Trim() : email;
        if (source.Length == 0) return "V";
        int length = char.IsSurrogatePair(source, 0) ? 2 : 1;
        return source[..length].ToUpperInvariant();
    }

    public void Socials(string name)
    {
        var address = AppLinks.SocialPage(Host, name);
        if (address is null) return;
        if (!Host.UrlOpener.Open(address))
        {
            Host.Log.Info("The social page could not be opened: " + name);
            ShowNote(Texts.MenuPageFailed, NoteSeconds);
        }
    }

    public void CopyLink()
    {
        referID = Login.static_ID ?? "";
        if (string.IsNullOrEmpty(referID))
        {
            Host.Log.Info(UnknownIdLog);
            ShowNote(Texts.MenuUnknownId, LongNoteSeconds);
            return;
        }
        Host.Clipboard.SetText(referID);
        ShowNote(Texts.Copied, NoteSeconds);
    }

    public void ShareLink()
    {
        referID = Login.static_ID ?? "";
        if (string.IsNullOrEmpty(referID))
        {
            Host.Log.Info(UnknownIdLog);
            ShowNote(Texts.MenuUnknownId, LongNoteSeconds);
            return;
        }
        try
        {
            var address = InviteMailto(Login.static_name ?? "", referID, AppLinks.IosStoreListing(Host), AppLinks.StoreListing(Host));
            if (Host.UrlOpener.Open(address)) return;
            Host.Log.Info(SharingLog + " no mail program could be opened");
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            Host.Log.Info(SharingLog + e.Message);
        }
        ShowNote(Texts.MenuNoMailProgram, LongNoteSeconds);
    }

    /// <summary>The invitation's body as the recipient reads it, with mail line breaks.</summary>
    public static string InviteBody(string name, string referenceId, string iosListing, string androidListing) =>
        "You have been invited to download VEXA by " + name +
        ",\r\nRegister with this Reference ID to earn extra 10 Questions = " + referenceId +
        "\r\n\r\nIOS\r\n" + iosListing +
        "\r\n\r\nAndroid\r\n" + androidListing +
        "\r\n\r\nPowered by Corvanta Tech";

    /// <summary>
    /// A mailto address without a recipient. Subject and body are escaped whole, so a name with
    /// "&amp;", "#" or "%" stays in the body instead of ending it.
    /// </summary>
    public static string InviteMailto(string name, string referenceId, string iosListing, string androidListing) =>
        "mailto:?subject=" + Uri.EscapeDataString(InviteSubject) +
        "&body=" + Uri.EscapeDataString(InviteBody(name, referenceId, iosListing, androidListing));

    /// <summary>Ends the session at the service, then forgets the remembered sign-in and returns to the sign-in screen.</summary>
    public void LogOut()
    {
        if (_signingOut) return;
        _signingOut = true;
        if (SignOutButton is not null) SignOutButton.Interactable = false;
        StartRoutine(LogOut_Post());
    }

    private IEnumerator LogOut_Post()
    {
        // The main scene signed in on its own, so there can be two sessions of this account to end.
        var tokens = new[] { chatgpt?.m_Access_Token, Login.static_access_token }
            .Where(t => !string.IsNullOrEmpty(t)).Distinct(StringComparer.Ordinal).ToArray();
        foreach (var token in tokens)
        {
            using var request = ServiceRequest.Create(Host, RequestKind.AuthorisedJsonPost, "auth/logout", null, token, ServiceJsonBody.Empty);
            request.Send();
            double until = Time.SinceStart + LogOutWaitSeconds;
            yield return Wait.Until(() => request.IsDone || Time.SinceStart >= until);
            if (!request.IsDone) Host.Log.Info("The service did not answer the sign-out in time; signing out here");
            else if (!request.Succeeded) Host.Log.Info(request.Error ?? "");
        }
        foreach (var key in ChatGPT.SignInKeys) Host.Credentials.DeleteKey(key);
        Host.Scenes.LoadSceneAsync(0);
    }

    public void OpenAccountPanel()
    {
        CloseMenu();
        AccOrganizer();
        AccountPanel?.SetActive(true);
        Wake();
    }

    public void CloseAccountPanel() => AccountPanel?.SetActive(false);

    public void OpenPasswordChange()
    {
        CloseMenu();
        resetPass?.Open();
        Wake();
    }

    public void OpenDeleteConfirmation()
    {
        if (DeleteMessage is not null) DeleteMessage.Content = "";
        SetDeleteButtons(true);
        DeleteConfirmation?.SetActive(true);
        Wake();
    }

    /// <summary>Only the confirmation's Delete button deletes; it stays locked until the service answers.</summary>
    public void ConfirmDelete()
    {
        if (chatgpt is null || chatgpt.DeleteInFlight) return;
        SetDeleteButtons(false);
        if (DeleteMessage is not null) DeleteMessage.Content = "";
        chatgpt.DeleteMyAccount();
    }

    public void CancelDelete()
    {
        if (chatgpt?.DeleteInFlight == true) return;
        DeleteConfirmation?.SetActive(false);
    }

    private void OnDeletionFailed()
    {
        SetDeleteButtons(true);
        if (DeleteMessage is not null) DeleteMessage.Content = Texts.DeleteFailed.In(Host);
    }

    private void SetDeleteButtons(bool interactable)
    {
        if (DeleteConfirmButton is not null) DeleteConfirmButton.Interactable = interactable;
        if (DeleteCancelButton is not null) DeleteCancelButton.Interactable = interactable;
    }

    /// <summary>The wheel entry and, for the basic tier, the question counter lead here.</summary>
    public void WheelClicked()
    {
        CloseMenu();
        OpenWheel?.Invoke();
    }

    /// <summary>Escape closes what is on top: the confirmation, the password layer, the account panel, the menu.</summary>
    public void CloseTopmost()
    {
        if (DeleteConfirmation is { Active: true })
        {
            CancelDelete();
            return;
        }
        if (resetPass?.ResetPasswordCanvas is { Active: true })
        {
            resetPass.Close();
            return;
        }
        if (AccountPanel is { Active: true })
        {
            CloseAccountPanel();
            return;
        }
        CloseMenu();
    }

    public void ShowNote(Phrase phrase, double seconds) => ShowNote(phrase.In(Host), seconds);

    public void ShowNote(string text, double seconds)
    {
        if (NoteText is not null)
        {
            NoteText.Content = text;
            // The note hugs its words: a short "Copied" is a small pill, a reason a wide card.
            if (Note is not null)
            {
                float width = NoteText.PreferredWidth(Host.TextMeasurer, NoteMaxWidth - 2 * NotePadding) + 2 * NotePadding;
                Note.Rect.SizeDelta = Note.Rect.SizeDelta with { X = Math.Clamp(width, NoteMinWidth, NoteMaxWidth) };
            }
        }
        Note?.SetActive(true);
        StartRoutine(HideNoteLater(++_noteShown, seconds));
    }

    private IEnumerator HideNoteLater(int shown, double seconds)
    {
        yield return Wait.Seconds(seconds);
        // A newer note keeps its own full time.
        if (shown == _noteShown) Note?.SetActive(false);
    }

    private void ApplySlide()
    {
        if (Drawer is null) return;
        // Ease out: fast at first, settling into place.
        float t = 1 - MathF.Pow(1 - _slide, 3);
        float width = Drawer.Rect.SizeDelta.X;
        var p = Drawer.Rect.AnchoredPosition;
        Drawer.Rect.AnchoredPosition = p with { X = DrawerRestX - width * (1 - t) };
        if (Backdrop is not null) Backdrop.Alpha = t;
    }

    private static void SetAll(List<UIElement> elements, bool active)
    {
        foreach (var e in elements) e.SetActive(active);
    }
}

internal static class ServiceJsonBody
{
    public static byte[] Empty => "{}"u8.ToArray();
}
