using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

/// <summary>The brand mark, Vexa's speech bubble and the first-run tutorial.</summary>
public static partial class Theme
{
    // The brand mark: a rounded tile with the sparkle, the same on the sign-in screen and in the header.
    public const float BrandMarkRoundness = 0.3f;
    public const float BrandMarkIconInset = 0.2f;
    public static Color BrandMarkTop => Primary;
    public static Color BrandMarkBottom => PrimaryDark;

    // The company background behind Vexa, under a veil that keeps the header readable.
    public static Color BackdropVeilTop => Background.WithAlpha(0.78f);
    public static Color BackdropVeilBottom => Background.WithAlpha(0.05f);

    // Vexa's speech bubble: left of her head, growing downwards as the lines come.
    public const float SpeechBubbleLeft = 28;
    public const float SpeechBubbleTop = 190;
    public const float SpeechBubbleWidth = 356;
    public const float SpeechBubbleRadius = 40;
    public const float SpeechTextSize = 31;
    public static readonly Padding SpeechBubblePadding = new(30, 24, 30, 28);
    public const float SpeechTailSize = 40;
    public const float SpeechTailY = 120;
    public const float SpeechFadeSeconds = 0.18f;
    // Beside a landscape stage: wider and larger, its right edge this share of the stage's height
    // left of the stage's middle (half her head), its top this share below the stage's top.
    public const float SpeechBubbleWideWidth = 540;
    public const float SpeechTextWideSize = 40;
    public const float SpeechBubbleHeadShare = 0.23f;
    public const float SpeechBubbleTopShare = 0.2f;
    public static Color SpeechBubble => Surface;
    public static Color SpeechText => TextPrimary;

    // The tutorial's shade: a dark veil with a rounded hole over the area a page talks about.
    public static readonly Color TutorialShade = Color.FromRgb(16, 12, 40, 168);
    // The veil is the outline of a rectangle this much larger than the hole on every side: past the
    // far corner of the widest window's canvas.
    public const float TutorialShadeReach = 6000;
    public const float TutorialHolePadding = 14;
    // The hole stops this far inside the screen, so the ring round a full-width area is seen whole.
    public const float TutorialScreenInset = 10;
    public const float TutorialHoleRadius = 44;
    public const float TutorialRingWidth = 6;
    public const float TutorialHaloWidth = 22;
    public static Color TutorialHalo => Color.White.WithAlpha(0.22f);

    // The tutorial's card: counter, progress, Skip and Next, at the bottom, or above a low area.
    public const float TutorialCardMargin = 36;
    public const float TutorialCardHeight = 212;
    public const float TutorialCardGap = 36;
    public const float TutorialCardMinWidth = 940;
    public const float TutorialCardRadius = 48;
    public const float TutorialNextWidth = 300;
    public const float TutorialSkipWidth = 150;
    public const float TutorialButtonHeight = 108;
    public const float TutorialSegmentWidth = 40;
    public const float TutorialSegmentHeight = 10;
    public const float TutorialSegmentGap = 10;
    public static Color TutorialCard => Surface;
    public const float TutorialSlideSeconds = 0.22f;
}
