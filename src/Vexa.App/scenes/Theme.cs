using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

/// <summary>The look of the app in one place: palette, type sizes, spacing and radii, in canvas units.</summary>
public static partial class Theme
{
    // Palette: a calm violet brand on soft lavender surfaces.
    public static readonly Color Primary = Color.FromRgb(108, 92, 231);
    public static readonly Color PrimaryDark = Color.FromRgb(76, 61, 196);
    public static readonly Color Secondary = Color.FromRgb(162, 155, 254);
    public static readonly Color Accent = Color.FromRgb(0, 206, 201);
    public static readonly Color Background = Color.FromRgb(245, 243, 255);
    public static readonly Color BackgroundDeep = Color.FromRgb(226, 221, 255);
    public static readonly Color Surface = Color.White;
    public static readonly Color SurfaceMuted = Color.FromRgb(237, 234, 250);
    public static readonly Color TextPrimary = Color.FromRgb(30, 27, 58);
    public static readonly Color TextSecondary = Color.FromRgb(107, 104, 144);
    public static readonly Color TextOnPrimary = Color.White;
    public static readonly Color Danger = Color.FromRgb(225, 112, 85);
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
