using System.Numerics;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Chat;

/// <summary>
/// Vexa's speech bubble beside her head. Whatever her <see cref="UI_Assistant"/> types shows here:
/// the bubble fades in with the first character, takes the size of the whole line at once (so it
/// does not grow under the reader's eyes), and fades out when its text is emptied. It is the
/// assistant's typewriter itself, so the bubble costs the frame no component of its own.
/// </summary>
public sealed class SpeechBubble : TextWriter
{
    public const string MessageName = "message";
    public const string MessageTextName = "messageText";
    public const string SizerName = "sizer";

    public UI_Assistant? assistant;
    public Text? messageText;

    /// <summary>An invisible copy of the whole line behind the typed part: it gives the bubble its size.</summary>
    public Text? sizer;

    public float fadeSeconds = 0.18f;

    private UIElement? _root;

    /// <summary>The bubble is showing, or fading in.</summary>
    public bool Showing => messageText is { Content.Length: > 0 };

    protected override void Awake()
    {
        _root = Node as UIElement;
        if (_root is not null) _root.Alpha = 0;
    }

    /// <summary>Types a line into the bubble, one character at a time.</summary>
    public void Say(string text) => assistant?.DisplayText(text);

    /// <summary>Stops the typing and lets the bubble fade out.</summary>
    public void Hide()
    {
        if (ReferenceEquals(uiText, messageText)) uiText = null;
        if (messageText is not null) messageText.Content = "";
    }

    protected override void Update()
    {
        base.Update();
        if (_root is null || messageText is null) return;
        if (sizer is not null)
        {
            var whole = ReferenceEquals(uiText, messageText) ? textToWrite : messageText.Content;
            if (!ReferenceEquals(sizer.Content, whole)) sizer.Content = whole;
        }
        float target = Showing ? 1 : 0;
        if (_root.Alpha == target) return;
        float step = fadeSeconds <= 0 ? 1 : Time.DeltaTime / fadeSeconds;
        _root.Alpha = target > _root.Alpha ? Math.Min(target, _root.Alpha + step) : Math.Max(target, _root.Alpha - step);
        // A small pop towards her head as it appears.
        float s = 0.92f + 0.08f * _root.Alpha;
        _root.Rect.Scale = new Vector2(s, s);
    }
}
