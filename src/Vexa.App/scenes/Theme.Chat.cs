using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

/// <summary>The main scene's conversation look: stage, chat card, bubbles and input bar.</summary>
public static partial class Theme
{
    // Vexa's stage takes the top of the portrait canvas; the chat card sits under it.
    public const float HeaderHeight = 150;
    public const float StageBottom = 864;
    public const float ChatCardInset = 24;
    public const float ChatCardTop = StageBottom + 8;
    public const float ChatHeaderHeight = 104;
    public const float InputBarHeight = 168;
    public const float InputControlSize = 104;

    // The message list.
    public const float ListPadding = 28;
    public const float MessageSpacing = 20;
    public const float BubbleWidthShare = 0.75f;
    public const float BubbleRadius = 40;
    public const float BubbleTailRadius = 10;
    public const float BubbleTailSize = 44;
    public static readonly Padding BubblePadding = new(34, 22, 34, 24);
    public const float MessageTextSize = 38;
    public const float AvatarSize = 72;
    public const float AvatarGap = 16;
    public const float ThinkingWidth = 150;
    public const float ThinkingHeight = 84;
    public const float ThinkingDotSize = 18;
    public const float ThinkingDotSpacing = 30;
    public const float PictureCardWidth = 700;
    public const float PictureHeight = 640;
    public const float PictureRadius = 28;

    // Read at use: across the theme's files static fields start in no fixed order.
    public static Color UserBubble => Primary;
    public static Color UserBubbleText => TextOnPrimary;
    public static Color AssistantBubble => SurfaceMuted;
    public static Color AssistantBubbleText => TextPrimary;
    public static Color ThinkingDot => TextSecondary;
    public static readonly Color Toast = Color.FromRgb(30, 27, 58, 230);
    public static readonly Color AllowancePill = Color.FromRgb(255, 255, 255, 215);

    public const float CardShadow = 28;
    public const float ScrollbarWidth = 8;
}
