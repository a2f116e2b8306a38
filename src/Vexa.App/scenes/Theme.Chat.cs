using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

/// <summary>The main scene's conversation look: stage, chat card, bubbles and input bar.</summary>
public static partial class Theme
{
    // Vexa's stage takes the top of the portrait canvas; the chat panel slides over it, from just
    // under her stage (up, reading the chat) to where only its header and the input bar show (down).
    public const float HeaderHeight = 150;
    public const float StageBottom = 864;
    public const float ChatCardInset = 24;
    public const float ChatCardTop = StageBottom + 8;
    public const float ChatHandleHeight = 40;
    public const float ChatHeaderHeight = 104;
    public const float ChatPanelHeaderHeight = ChatHandleHeight + ChatHeaderHeight;
    public const float InputBarHeight = 168;
    public const float InputControlSize = 104;
    public const float ChatPanelBottom = 1920 - ChatCardInset;
    public const float ChatPanelDownTop = ChatPanelBottom - InputBarHeight - ChatPanelHeaderHeight - 2;
    public const float ChatPanelMaxWidth = 1400;
    public const float HandleWidth = 132;
    public const float HandleThickness = 12;
    public const float HeaderControlSize = 76;

    // The allowance pill in the header: the number and, right after it, what it counts.
    public const float AllowanceNumberSize = 40;
    public const float AllowanceWordsSize = 34;

    // The camera's two viewpoints: far while the chat is read, close while typing or with the panel down.
    public static readonly System.Numerics.Vector3 CameraFar = new(0, 0.56f, 1.68f);
    public static readonly System.Numerics.Vector3 CameraClose = new(0, 0.7f, 1.25f);
    public const float CameraSpeed = 1.4f;

    // The handle's glow while typing cycles through the brand's colours.
    public static readonly Color32[] HandleGlowColors =
    [
        new(108, 92, 231), new(162, 155, 254), new(0, 206, 201), new(253, 121, 168),
    ];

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
    // Nearly opaque: a toast over a bubble would otherwise show the bubble's words through its own.
    public static readonly Color Toast = Color.FromRgb(30, 27, 58, 248);
    public static readonly Color AllowancePill = Color.FromRgb(255, 255, 255, 215);

    public static Color Link => Color.FromRgb(6, 92, 196);
    public static Color LinkOnPrimary => Color.FromRgb(255, 236, 160);
    public static Color FailureNote => Color.FromRgb(253, 237, 232);
    public static Color FailureText => Danger;
    public static Color CopyHighlight => Color.FromRgb(255, 196, 0);
    public static readonly Color CopyPanelEdge = Color.FromRgb(30, 27, 58, 46);
    public const float CopyPanelEdgeWidth = 3;
    public const float FailureNoteWidth = 800;
    public static Color TranscribingBubble => Color.FromRgb(226, 221, 255);
    public const float EaseInSeconds = 0.22f;

    public const float CardShadow = 28;
    public const float ScrollbarWidth = 8;
}
