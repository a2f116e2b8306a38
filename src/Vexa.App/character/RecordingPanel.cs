using System.Numerics;
using Vexa.App.Scenes;
using Vexa.Platform.Audio;
using Vexa.Platform.UI;

namespace Vexa.App.Character;

/// <summary>
/// Builds the recording preview: a card with a row of bars, play and stop, the countdown, and send and
/// discard. The visualiser is created on the card and wired to its elements; the scene adds what
/// belongs to the assistant (the countdown's start, sending, discarding) to the returned buttons.
/// </summary>
public static class RecordingPanel
{
    public const int DefaultBars = 28;
    public const float BarWidth = 14, BarGap = 9, Height = 220;

    public sealed class Parts
    {
        public required Image Panel { get; init; }
        public required IReadOnlyList<Image> Bars { get; init; }
        public required Button PlayButton { get; init; }

        /// <summary>Shown in place of the play button while the recording plays; it stops playback.</summary>
        public required Button StopButton { get; init; }

        public required Image TimerAll { get; init; }
        public required Text ClipTimerText { get; init; }
        public required Button SendButton { get; init; }
        public required Button TrashButton { get; init; }
        public required Visualizer Visualizer { get; init; }
    }

    /// <param name="preview">The audio source that plays the recording; it must belong to the host's mixer for the bars to move.</param>
    /// <param name="speaker">The assistant's speaker control, muted while the recording plays.</param>
    public static Parts Build(UIElement parent, AudioSource? preview, AudioSpeakControl? speaker, int bars = DefaultBars)
    {
        if (bars < 1) throw new ArgumentOutOfRangeException(nameof(bars), bars, "The preview needs at least one bar.");
        var panel = UiKit.Panel(parent, "RecordingPanel", Theme.Surface, Theme.RadiusLarge, blocksTouches: true);
        panel.ShadowSize = 18;
        panel.Rect.StretchWidth(-Theme.Margin, Height, 1f, Theme.Margin, Theme.Margin, 1f);

        var play = UiKit.IconButton(panel, "Play", "play", Theme.Primary, Theme.TextOnPrimary, 112);
        play.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.Gap + 8, 0), new Vector2(112, 112));
        var stop = UiKit.IconButton(panel, "LeftPause", "stop", Theme.Accent, Theme.TextOnPrimary, 112).Inactive();
        stop.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.Gap + 8, 0), new Vector2(112, 112));

        // The bars hang from the row's middle, so they grow up and down at once.
        float rowWidth = bars * BarWidth + (bars - 1) * BarGap;
        var row = new UIElement("Bars").Under(panel);
        row.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.Gap + 8 + 112 + Theme.Gap, -14), new Vector2(rowWidth, 110));
        var barList = new List<Image>(bars);
        for (int i = 0; i < bars; i++)
        {
            var bar = new Image($"Bar{i}") { Color = Theme.Primary, CornerRadius = BarWidth / 2 }.Under(row);
            bar.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * (BarWidth + BarGap), 0), new Vector2(BarWidth, 20));
            bar.AddComponent(new AudioVisualizer());
            barList.Add(bar);
        }

        var timerAll = UiKit.Panel(panel, "TimerAll", Theme.SurfaceMuted, Theme.Pill).Inactive();
        timerAll.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(Theme.Gap + 8 + 112 + Theme.Gap, -18), new Vector2(150, 46));
        var timerText = UiKit.Label(timerAll, "ClipTimerText", "", Theme.CaptionSize, Theme.TextSecondary, TextAlign.MiddleCenter, FontStyle.Bold).Stretch().Inactive();

        var trash = UiKit.IconButton(panel, "Trash", "trash", Theme.SurfaceMuted, Theme.Danger, 96);
        trash.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-(Theme.Gap + 8 + 112 + 16), 0), new Vector2(96, 96));
        var send = UiKit.IconButton(panel, "Send", "send", Theme.Primary, Theme.TextOnPrimary, 112);
        send.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-(Theme.Gap + 8), 0), new Vector2(112, 112));

        var visualizer = panel.AddComponent(new Visualizer
        {
            m_audiosource = preview,
            visulazierColor = Theme.Primary,
            Play = play,
            LeftPause = stop,
            TimerAll = timerAll,
            ClipTimerText = timerText,
            sendButton = send,
            TrashButton = trash,
            audioControl = speaker,
        });

        play.OnClick.AddListener(() =>
        {
            visualizer.m_audiosource?.Play();
            visualizer.ClipUI("play");
        });
        // Stopping pauses the recording where it is; the countdown keeps its remaining time, and the
        // play control comes back so the rest can be heard.
        stop.OnClick.AddListener(() =>
        {
            visualizer.ClipUI("stop");
            visualizer.m_audiosource?.Pause();
            stop.SetActive(false);
            play.SetActive(true);
        });

        return new Parts
        {
            Panel = panel,
            Bars = barList,
            PlayButton = play,
            StopButton = stop,
            TimerAll = timerAll,
            ClipTimerText = timerText,
            SendButton = send,
            TrashButton = trash,
            Visualizer = visualizer,
        };
    }
}
