using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

/// <summary>The prize wheel, the house advertisement and the out-of-questions card.</summary>
public static partial class Theme
{
    // The wheel's sectors in sector order (prizes 10, 20, 25, 30, 35, 40, 50, 5); the jackpot is gold.
    public static readonly Color[] WheelSectorColours =
    [
        Color.FromRgb(108, 92, 231), Color.FromRgb(0, 184, 180), Color.FromRgb(253, 121, 168), Color.FromRgb(8, 116, 210),
        Color.FromRgb(225, 112, 85), Color.FromRgb(142, 68, 173), Color.FromRgb(247, 183, 51), Color.FromRgb(0, 184, 148),
    ];

    public static readonly Color WheelRim = Color.FromRgb(45, 27, 105);
    public static readonly Color WheelRimEdge = Color.FromRgb(247, 183, 51);
    public static readonly Color WheelPeg = Color.FromRgb(255, 248, 225);
    public static readonly Color WheelPointer = Color.FromRgb(225, 80, 70);
    public static readonly Color WheelHub = Color.FromRgb(255, 255, 255);
    public static readonly Color WheelGlow = Color.FromRgb(255, 214, 102, 200);
    public static readonly Color WheelLabel = Color.White;
    public static readonly Color WheelLabelDark = Color.FromRgb(45, 27, 105);

    /// <summary>White on the deep sectors, the rim's dark violet on the light ones: whichever reads better.</summary>
    public static Color WheelLabelOn(Color sector) =>
        Contrast.Ratio(WheelLabel, sector) >= Contrast.Ratio(WheelLabelDark, sector) ? WheelLabel : WheelLabelDark;
    public static readonly Color WheelBulbOn = Color.FromRgb(255, 234, 167);
    public static readonly Color WheelBulbOff = Color.FromRgb(255, 255, 255, 110);

    public const float WheelCardWidth = 980;
    public const float WheelCardHeight = 1440;
    public const float WheelRimSize = 820;
    public const float WheelSize = 720;
    public const float WheelPegRing = 338;
    public const float WheelPegSize = 22;
    public const float WheelBulbRing = 385;
    public const float WheelBulbSize = 20;
    public const int WheelBulbs = 24;
    public const float WheelLabelRing = 232;
    public const float WheelLabelSize = 64;
    public const float WheelHubSize = 190;
    public const float WheelGlowSize = 250;
    public const float WheelPointerWidth = 96;
    public const float WheelPointerHeight = 128;

    // The physics world: the wheel is 1 m across its face; the pegs and the pointer's sensor sit on its rim.
    public const float WheelBodyRadius = 1f;
    public const float WheelBodyPegRing = WheelPegRing / (WheelSize / 2);
    public const float WheelBodyPegRadius = 0.045f;

    public static readonly Color[] ConfettiColours =
    [
        Color.FromRgb(253, 203, 110), Color.FromRgb(255, 118, 117), Color.FromRgb(116, 185, 255), Color.FromRgb(85, 239, 196),
        Color.FromRgb(162, 155, 254), Color.FromRgb(250, 177, 160),
    ];

    public static readonly Color AdBackdrop = Color.FromRgb(14, 10, 36, 235);
    public static readonly Color AdChip = Color.FromRgb(253, 203, 110);
    public static readonly Color AdChipText = Color.FromRgb(45, 27, 105);
    public static readonly Color AdCloseBackdrop = Color.FromRgb(0, 0, 0, 110);
    public static readonly Color AdProgressTrack = Color.FromRgb(237, 234, 250);
    public const float AdCardWidth = 960;
    public const float AdPictureHeight = 540;

    /// <summary>Room at the left of an out-of-questions button for its icon and a gap.</summary>
    public const float OutButtonIconRoom = 104;

    public static readonly Color OutCardFill = Color.FromRgb(255, 246, 240);
    public static readonly Color OutCardEdge = Color.FromRgb(250, 177, 160);
    public static readonly Color OutAccent = Color.FromRgb(225, 112, 85);
    public const float OutCardHeight = 390;
}
