using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Shell;

/// <summary>
/// Keeps a static label (or a field's placeholder) in the display language: English when the
/// preference is absent or "en-US", Turkish for "tr-Tr", and any other value leaves the text as it
/// is. Put it only on texts no code writes; it touches a text only when the wording differs.
/// A layer full of labels carries one Translater for all of them (<see cref="Add"/>): it runs only
/// while the layer is shown, so hidden menus cost the frame nothing.
/// </summary>
public sealed class Translater : Component
{
    public string Tr = "";
    public string Eng = "";

    private readonly List<(UIElement Target, string Eng, string Tr)> _more = [];
    private bool _own;

    /// <summary>Another static text under this node that follows the language with it.</summary>
    public void Add(UIElement target, Phrase phrase) => _more.Add((target, phrase.English, phrase.Turkish));

    protected override void Awake() => _own = Node is Text or InputField;

    protected override void Start() => ChangeLang();

    protected override void FixedUpdate() => ChangeLang();

    public void ChangeLang()
    {
        bool turkish;
        if (!Host.Preferences.TryGetString(Texts.LanguageKey, out var lang) || lang == Texts.EnglishTag) turkish = false;
        else if (lang == Texts.TurkishTag) turkish = true;
        else return;
        if (_own) Write(Node, turkish ? Tr : Eng);
        foreach (var (target, eng, tr) in _more) Write(target, turkish ? tr : eng);
    }

    private static void Write(Node target, string wording)
    {
        if (target is Text text)
        {
            if (text.Content != wording) text.Content = wording;
        }
        else if (target is InputField field && field.Placeholder != wording) field.Placeholder = wording;
    }
}
