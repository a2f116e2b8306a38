using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Account;

/// <summary>
/// The referral page, first page of registration: the user says whether they have a referral code
/// (another user's id) and types it; Next hands it to the registration form.
/// </summary>
public class ReferenceCode : Component
{
    public InputField Referencecodeinput = null!;
    public Toggle ido = null!;
    public Toggle idont = null!;
    public Button NextButton = null!;
    public UIElement RegisterPart = null!;
    public UIElement? Placeholder;
    public UIElement ReferencePart = null!;
    public string code = "";

    /// <summary>How faint the locked code field is drawn, icon and hint included.</summary>
    public float LockedAlpha = 0.5f;
    public Register register = null!;

    public void ReadStringInput_referencecode(string reference_) => code = reference_ ?? "";

    /// <summary>Keeps the page's controls in line with the choice, every frame.</summary>
    protected override void Update() => ApplyChoice();

    public void ApplyChoice()
    {
        if (ido.IsOn)
        {
            // A chosen code that is still empty leads nowhere, so Next waits for it.
            NextButton.Interactable = !string.IsNullOrEmpty(code);
            Referencecodeinput.Interactable = true;
            Referencecodeinput.Alpha = 1f;
            ShowPlaceholder();
            return;
        }

        NextButton.Interactable = idont.IsOn;
        Referencecodeinput.Interactable = false;
        Referencecodeinput.Alpha = LockedAlpha;
        if (Referencecodeinput.Text.Length > 0) Referencecodeinput.Text = "";
        code = "";
        ShowPlaceholder();
    }

    // The hint belongs to an empty field that is not being typed in.
    private void ShowPlaceholder() =>
        Placeholder?.SetActive(!Referencecodeinput.IsFocused && Referencecodeinput.Text.Length == 0);

    public void SubmitCode()
    {
        if (ido.IsOn && !string.IsNullOrEmpty(code))
        {
            register.refererId = code;
            Open();
        }
        if (idont.IsOn)
        {
            // A code handed over before a refusal must not go out again with this choice.
            register.refererId = "";
            Open();
        }
    }

    private void Open()
    {
        ReferencePart.SetActive(false);
        RegisterPart.SetActive(true);
    }
}
