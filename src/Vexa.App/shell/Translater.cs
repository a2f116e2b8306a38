using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Shell;

/// <summary>
/// Keeps a static label (or a field's placeholder) in the display language: English when the
/// preference is absent or "en-US", Turkish for "tr-Tr", and any other value leaves the text as it
/// is. Put it only on texts no code writes; it touches the text only when the wording differs.
/// </summary>
public sealed class Translater : Component
{
    public string Tr = "";
    public string Eng = "";

    private Text? _field;
    private InputField? _input;

    protected override void Awake()
    {
        _field = Node as Text;
        _input = Node as InputField;
    }

    protected override void Start() => ChangeLang();

    protected override void FixedUpdate() => ChangeLang();

    public void ChangeLang()
    {
        if (_field is null && _input is null) return;
        string? wording;
        if (!Host.Preferences.TryGetString(Texts.LanguageKey, out var lang) || lang == Texts.EnglishTag) wording = Eng;
        else if (lang == Texts.TurkishTag) wording = Tr;
        else wording = null;
        if (wording is null) return;
        if (_field is not null && _field.Content != wording) _field.Content = wording;
        if (_input is not null && _input.Placeholder != wording) _input.Placeholder = wording;
    }
}
