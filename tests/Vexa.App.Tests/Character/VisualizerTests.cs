using Vexa.App.Character;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Character;

public sealed class VisualizerTests
{
    [Theory]
    [InlineData(20f, 0f, 20f, 100f, 0.3f, 20f)]        // silence: the target is the floor
    [InlineData(20f, 0.01f, 20f, 100f, 0.3f, 32f)]     // target 60: 30 % of the way from 20
    [InlineData(60f, 0f, 20f, 100f, 0.3f, 48f)]        // falls 30 % of the way back
    [InlineData(20f, 0.02f, 20f, 100f, 1f, 100f)]      // 1/50 reaches the top
    [InlineData(90f, 1f, 20f, 100f, 0.3f, 100f)]       // far above the top: clamped
    [InlineData(20f, 0.01f, 20f, 100f, 2f, 60f)]       // sensitivity above 1 counts as 1
    [InlineData(50f, 0.01f, 20f, 100f, -1f, 50f)]      // below 0 counts as 0: the bar stays
    [InlineData(150f, 0f, 20f, 100f, 0f, 100f)]        // a bar taller than the top is brought within it
    [InlineData(10f, 0.004f, 10f, 40f, 0.5f, 13f)]     // other limits: target 16
    public void A_bar_moves_a_share_of_the_way_to_its_target_within_the_limits(float h, float amplitude, float min, float max, float k, float expected)
    {
        Assert.Equal(expected, Visualizer.NextHeight(h, amplitude, min, max, k), 3);
    }

    [Fact]
    public void Bars_follow_the_spectrum_of_what_the_preview_plays()
    {
        using var stage = new PreviewStage();
        var colour = Color.FromRgb(0, 206, 201);
        stage.Visualizer.visulazierColor = colour;
        stage.Load(PreviewStage.SineOnBand(8, 0.5f, 2));
        stage.Preview.Play();
        stage.Host.RunFrames(5);

        var bars = stage.Panel.Bars;
        Assert.Equal(100f, bars[8].Rect.SizeDelta.Y, 3);
        Assert.Equal(20f, bars[20].Rect.SizeDelta.Y, 3);
        Assert.All(bars, b => Assert.Equal(colour, b.Color));
    }

    [Fact]
    public void Without_a_recording_the_bars_keep_their_heights_and_colour()
    {
        using var stage = new PreviewStage();
        var red = Color.FromRgb(255, 0, 0);
        foreach (var b in stage.Panel.Bars)
        {
            b.Rect.SizeDelta = b.Rect.SizeDelta with { Y = 55 };
            b.Color = red;
        }
        stage.Preview.clip = PreviewStage.SineOnBand(8, 0.5f, 2);
        stage.Preview.Play();
        stage.Host.RunFrames(5);
        Assert.All(stage.Panel.Bars, b => Assert.Equal((55f, red), (b.Rect.SizeDelta.Y, b.Color)));
    }

    [Fact]
    public void A_band_count_the_spectrum_cannot_give_is_reported_once_and_the_bars_stand_still()
    {
        using var stage = new PreviewStage();
        stage.Visualizer.visualizerSimples = 100;
        stage.Load(PreviewStage.SineOnBand(8, 0.5f, 2));
        stage.Preview.Play();
        stage.Host.RunFrames(5);
        Assert.Single(stage.Host.LogLines, l => l.Contains("100 bands"));
        Assert.All(stage.Panel.Bars, b => Assert.Equal(20f, b.Rect.SizeDelta.Y));
    }

    [Theory]
    [InlineData(125.7f, "02:05")]
    [InlineData(59.9f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(0f, "00:00")]
    [InlineData(9.99f, "00:09")]
    [InlineData(3600f, "60:00")]
    [InlineData(-0.01f, "00:00")]
    public void Timer_reads_whole_minutes_and_seconds(float left, string text)
    {
        var v = new Visualizer { ClipEndTimer = left };
        Assert.Equal(text, v.Timer());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Playback_counts_down_locks_the_buttons_mutes_the_assistant_and_restores_all_at_zero(bool mutedBefore)
    {
        using var stage = new PreviewStage();
        var v = stage.Visualizer;
        stage.Speaker.SpeakerOpenClose(mutedBefore); // what the user chose before
        stage.Load(PreviewStage.SineOnBand(8, 0.5f, 3));
        stage.Host.Tap(stage.Panel.PlayButton);
        v.ClipEndTimer = 2.5f;
        stage.Host.RunFor(0.25);

        Assert.Equal("00:02", stage.Panel.ClipTimerText.Content);
        Assert.False(stage.Panel.PlayButton.Active);
        Assert.True(stage.Panel.StopButton.Active);
        Assert.True(stage.Panel.TimerAll.Active);
        Assert.False(stage.Panel.SendButton.Interactable);
        Assert.False(stage.Panel.TrashButton.Interactable);
        Assert.True(stage.Voice.mute);
        Assert.Contains(stage.Host.LogLines, l => l.Contains("Timer = 2.2"));

        stage.Host.RunFor(2.4);
        Assert.False(stage.Preview.isPlaying);
        Assert.True(stage.Panel.PlayButton.Active);
        Assert.False(stage.Panel.StopButton.Active);
        Assert.False(stage.Panel.TimerAll.Active);
        Assert.False(stage.Panel.ClipTimerText.Active);
        Assert.Equal("", stage.Panel.ClipTimerText.Content);
        Assert.True(stage.Panel.SendButton.Interactable);
        Assert.True(stage.Panel.TrashButton.Interactable);
        Assert.Equal(mutedBefore, stage.Voice.mute); // the user's choice, not un-muted
        Assert.Equal(mutedBefore, stage.Speaker.muteornot);
        Assert.Same(stage.Panel.PlayButton, v.Play);
    }

    [Theory]
    [InlineData(false, "play", true, true, true, true)]
    [InlineData(true, "stop", false, false, false, false)]
    [InlineData(true, "Stop", true, true, true, true)]   // exact names only
    [InlineData(false, "", false, false, false, false)]
    public void ClipUI_starts_or_stops_the_countdown_and_locks_or_frees_the_controls(
        bool fromPlaying, string button, bool startclip, bool countdownShown, bool muted, bool locked)
    {
        using var stage = new PreviewStage();
        var v = stage.Visualizer;
        stage.Load(PreviewStage.SineOnBand(8, 0.5f, 3));
        stage.Preview.Play();
        if (fromPlaying)
        {
            v.ClipUI("play");
            v.ClipTimerText!.Content = "00:03";
        }

        v.ClipUI(button);

        Assert.Equal(startclip, v.startclip);
        Assert.Equal(countdownShown, stage.Panel.TimerAll.Active);
        Assert.Equal(countdownShown, stage.Panel.ClipTimerText.Active);
        Assert.Equal(muted, stage.Voice.mute);
        Assert.Equal(!locked, stage.Panel.SendButton.Interactable);
        Assert.Equal(!locked, stage.Panel.TrashButton.Interactable);
        if (button == "stop") Assert.Equal("", stage.Panel.ClipTimerText.Content);
        // Stopping the countdown leaves the audio to whoever owns it.
        Assert.True(stage.Preview.isPlaying);
    }

    [Fact]
    public void Stopping_keeps_the_time_left_and_the_panel_can_play_again()
    {
        using var stage = new PreviewStage();
        var v = stage.Visualizer;
        stage.Load(PreviewStage.SineOnBand(8, 0.5f, 3));
        stage.Host.Tap(stage.Panel.PlayButton);
        v.ClipEndTimer = 3;
        stage.Host.RunFor(1);
        stage.Host.Tap(stage.Panel.StopButton);
        float left = v.ClipEndTimer;
        stage.Host.RunFor(1);

        Assert.Equal(left, v.ClipEndTimer);
        Assert.InRange(left, 1.9f, 2.05f);
        Assert.True(stage.Preview.isPaused);
        Assert.True(stage.Panel.PlayButton.Active);
        Assert.False(stage.Panel.StopButton.Active);
        Assert.False(stage.Voice.mute);
    }

    [Fact]
    public void The_panel_has_its_bars_in_order_and_the_named_icons()
    {
        using var stage = new PreviewStage(bars: 12);
        stage.Host.RunFrames(1);
        var p = stage.Panel;
        Assert.Equal(p.Bars, stage.Visualizer.visualizerobjects.Select(a => a.Node));
        Assert.Equal(("play", "stop", "send", "trash"), (p.PlayButton.Icon, p.StopButton.Icon, p.SendButton.Icon, p.TrashButton.Icon));
        Assert.All(p.Bars, b => Assert.Equal(RecordingPanel.BarWidth / 2, b.CornerRadius));
        Assert.False(p.StopButton.Active);
        Assert.False(p.TimerAll.Active);
        Assert.Throws<ArgumentOutOfRangeException>(() => new PreviewStage(bars: 0));
    }
}
