using Vexa.App.Assistant;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Shell;

/// <summary>How a language button looks: chosen or not.</summary>
public readonly record struct ButtonLook(Color Background, Color Foreground);

/// <summary>
/// The second language picker of the main scene: it sets only the language of voice questions,
/// never the display language, and highlights the language voice questions are sent in.
/// </summary>
public class LanguageControl : Component
{
    public const string Turkish = "tr-TR";
    public const string English = Texts.EnglishTag;

    public bool dotBool;
    public UIElement? m_LanguageButtons;
    public Button? m_TurkishButtons;
    public Button? m_EnglishButtons;
    public ButtonLook DefaultSprite;
    public ButtonLook SelectSprite;
    public ChatGPT? chatgpt;

    private string? _highlighted;

    // The menu starts before this picker, so its choice is already the transcription language here.
    // After that the picker has no frame work: it answers taps only.
    protected override void Start()
    {
        HighlightCurrent();
        Enabled = false;
    }

    public void DotClick()
    {
        dotBool = !dotBool;
        // The menu's language list sets the transcription language too; the buttons show the latest.
        if (dotBool) HighlightCurrent();
        m_LanguageButtons?.SetActive(dotBool);
    }

    public void LanguageChanger(string lang)
    {
        if (lang == Turkish)
        {
            Highlight(turkish: true);
            if (chatgpt is not null) chatgpt.TranscribeLanguage = Turkish;
        }
        else if (lang == English)
        {
            Highlight(turkish: false);
            if (chatgpt is not null) chatgpt.TranscribeLanguage = English;
        }
        _highlighted = chatgpt?.TranscribeLanguage;
    }

    /// <summary>Turkish for either Turkish tag ("tr-TR" from here, "tr-Tr" from the menu), English otherwise.</summary>
    public static bool IsTurkish(string? tag) => tag is not null && tag.StartsWith("tr", StringComparison.OrdinalIgnoreCase);

    private void HighlightCurrent()
    {
        _highlighted = chatgpt?.TranscribeLanguage;
        Highlight(IsTurkish(_highlighted));
    }

    private void Highlight(bool turkish)
    {
        Apply(m_TurkishButtons, turkish ? SelectSprite : DefaultSprite);
        Apply(m_EnglishButtons, turkish ? DefaultSprite : SelectSprite);
    }

    private static void Apply(Button? button, ButtonLook look)
    {
        if (button is null) return;
        button.Color = look.Background;
        button.IconColor = look.Foreground;
        if (button.Find("Label") is Text label) label.Color = look.Foreground;
    }
}
