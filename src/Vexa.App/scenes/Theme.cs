using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

/// <summary>The look of the app in one place: palette, type sizes, spacing and radii, in canvas units.</summary>
public static partial class Theme
{
    // Palette: a calm violet brand on soft lavender surfaces. Every text colour reads at 4.5:1 or
    // more on the surfaces it is drawn on (the theme tests measure each pair).
    public static readonly Color Primary = Color.FromRgb(98, 80, 224);
    public static readonly Color PrimaryDark = Color.FromRgb(76, 61, 196);
    public static readonly Color Secondary = Color.FromRgb(162, 155, 254);
    public static readonly Color Accent = Color.FromRgb(0, 206, 201);
    /// <summary>The accent deep enough to carry a white label.</summary>
    public static readonly Color AccentDeep = Color.FromRgb(0, 128, 124);
    public static readonly Color Background = Color.FromRgb(245, 243, 255);
    public static readonly Color BackgroundDeep = Color.FromRgb(226, 221, 255);
    public static readonly Color Surface = Color.White;
    public static readonly Color SurfaceMuted = Color.FromRgb(237, 234, 250);
    public static readonly Color TextPrimary = Color.FromRgb(30, 27, 58);
    public static readonly Color TextSecondary = Color.FromRgb(96, 93, 132);
    public static readonly Color TextOnPrimary = Color.White;
    /// <summary>The one red: error texts, destructive labels and the fill under white on destructive buttons.</summary>
    public static readonly Color Danger = Color.FromRgb(192, 57, 43);
    public static readonly Color Success = Color.FromRgb(0, 184, 148);
    public static readonly Color Overlay = Color.FromRgb(20, 16, 48, 150);
    public static readonly Color Divider = Color.FromRgb(30, 27, 58, 28);

    // Type sizes.
    public const float TitleSize = 72;
    public const float HeadingSize = 54;
    public const float BodySize = 40;
    public const float SmallSize = 32;
    public const float CaptionSize = 28;

    // Spacing and shapes.
    public const float Margin = 48;
    public const float Gap = 24;
    public const float FieldHeight = 128;
    public const float ButtonHeight = 128;
    public const float RadiusSmall = 20;
    public const float RadiusMedium = 36;
    public const float RadiusLarge = 56;
    public const float Pill = 999;
}
