using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Shell;

/// <summary>
/// Keeps a static label in the display language: English when the preference is absent or "en-US",
/// Turkish for "tr-Tr", and any other value leaves the label as it is. Put it only on labels no code
/// writes; it touches the label only when the wording differs.
/// </summary>
public sealed class Translater : Component
{
    public string Tr = "";
    public string Eng = "";

    private Text? _field;

    protected override void Awake() => _field = Node as Text;

    protected override void Start() => ChangeLang();

    protected override void FixedUpdate() => ChangeLang();

    public void ChangeLang()
    {
        if (_field is null) return;
        string? wording;
        if (!Host.Preferences.TryGetString(Texts.LanguageKey, out var lang) || lang == Texts.EnglishTag) wording = Eng;
        else if (lang == Texts.TurkishTag) wording = Tr;
        else wording = null;
        if (wording is not null && _field.Content != wording) _field.Content = wording;
    }
}
