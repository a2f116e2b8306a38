using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

/// <summary>The main scene's stage controls and the recording panel.</summary>
public static partial class Theme
{
    // Vexa's 3D view: the stage between the header and the chat card.
    public static Rect StageViewport => new(0, HeaderHeight, 1080, StageBottom - HeaderHeight);
    public const float StageFieldOfView = 37;

    /// <summary>The narrowest view across, for its height, the stage is drawn with; a narrower stage gets a wider lens.</summary>
    public const float StageNarrowestAspect = 0.8f;
    public const float StageLookAtHeight = 0.43f;

    // Round controls standing on the stage's right edge.
    public const float StageButtonSize = 96;
    public const float StageButtonGap = 20;

    // The recording panel floats in the chat card just above the input bar.
    public const float RecordingPanelGap = 16;
    public const int RecordingBars = 16;
    public const float RecordingControlLeft = 32;
    public const float RecordingControlSize = 112;
    public const float RecordingTimerWidth = 136;
    public const float RecordingCountdownWidth = 420;

    // Where the bars start: after the play control at rest, after the timer while recording.
    public const float BarsRestingX = RecordingControlLeft + RecordingControlSize + Gap;
    public const float BarsRecordingX = BarsRestingX + RecordingTimerWidth + 12;
    public const float BarsY = -14;

    public static Color Recording => Danger;
    public static Color RecordingGlow => Color.FromRgb(225, 112, 85, 70);
}
