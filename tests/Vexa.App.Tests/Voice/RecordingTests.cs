using System.Buffers.Binary;
using System.Text;
using Vexa.App.Assistant;
using Vexa.App.Scenes;
using Vexa.Platform.Audio;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Voice;

[Collection("Session")]
public sealed class RecordingTests
{
    private const int Rate = VoiceScene.Rate;

    [Theory]
    [InlineData(0, "RIFF")]
    [InlineData(4, 882_036)]
    [InlineData(8, "WAVE")]
    [InlineData(12, "fmt ")]
    [InlineData(16, 16)]
    [InlineData(20, (short)1)]
    [InlineData(22, (short)1)]
    [InlineData(24, 44_100)]
    [InlineData(28, 88_200)]
    [InlineData(32, (short)2)]
    [InlineData(34, (short)16)]
    [InlineData(36, "data")]
    [InlineData(40, 882_000)]
    public void A_ten_second_mono_buffer_makes_the_upload_header(int offset, object expected)
    {
        var wav = ChatGPT.RecordingToWav(AudioClip.Create("Microphone", 10 * Rate, 1, Rate));

        Assert.Equal(882_044, wav.Length);
        object actual = expected switch
        {
            string s => Encoding.ASCII.GetString(wav, offset, s.Length),
            short => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(offset)),
            _ => BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(offset)),
        };
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)] // 16383.5: the half goes to the even neighbour
    [InlineData(-0.5f, -16384)]
    [InlineData(0.25f, 8192)] // 8191.75
    [InlineData(1.5f, 32767)] // out of range is clipped, not wrapped
    [InlineData(float.NaN, 0)]
    public void Samples_are_scaled_by_32767_and_rounded(float sample, short pcm)
    {
        var clip = AudioClip.Create("Microphone", 4, 1, Rate);
        clip.SetData([0, sample, 0, 0], 0);

        var wav = ChatGPT.RecordingToWav(clip);

        Assert.Equal(pcm, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2)));
    }

    [Fact]
    public void A_recording_sends_what_was_said_and_not_the_rest_of_the_buffer()
    {
        using var v = new VoiceScene();
        v.Speak(3);
        v.Record(3);
        v.SendRecording();

        var audio = WavCodec.Read(VoiceScene.SentWav(Assert.Single(v.Transcriptions)));
        // A frame of slack where the recording ended.
        Assert.InRange(audio.Frames, 3 * Rate - 800, 3 * Rate + 800);
        for (int second = 0; second < 3; second++)
            Assert.Equal(VoiceScene.Level(second), audio.Samples[(int)((second + 0.5) * Rate)], 3);
    }

    private static Dictionary<string, string> Limit(string seconds) => new() { [ChatGPT.RecordingLimitKey] = seconds };

    [Theory]
    [InlineData(null, 30)]
    [InlineData("10", 10)]
    [InlineData(" 20 ", 20)]
    [InlineData("3", 3)]
    [InlineData("35", 35)]
    [InlineData("2", 30)] // out of range: the default, and the log says why
    [InlineData("36", 30)] // more than the service's body limit takes
    [InlineData("ten", 30)]
    public void The_recording_limit_is_a_setting_within_what_the_service_takes(string? setting, int limit)
    {
        using var v = new VoiceScene(settings: setting is null ? null : Limit(setting));

        Assert.Equal(limit, v.Controller.RecordingLimit);
        v.Host.Tap(v.Mic);
        // The buffer has a second to spare, so it never goes round before the limit sends it.
        Assert.Equal(limit + 1, v.Controller.userVoiceClip!.length, 3);
        bool complained = v.Host.LogLines.Any(l => l.Contains(ChatGPT.RecordingLimitKey, StringComparison.Ordinal));
        Assert.Equal(setting is not null && limit == 30 && setting.Trim() != "30", complained);
    }

    [Theory]
    [InlineData(10, 7.9, "00:07")]
    [InlineData(10, 8.05, "2 s left")]
    [InlineData(10, 9.2, "1 s left")]
    [InlineData(30, 23.9, "00:23")] // a longer limit counts down its last fifth
    [InlineData(30, 24.05, "6 s left")]
    [InlineData(30, 29.5, "1 s left")]
    public void The_timer_counts_down_as_the_limit_nears(int limit, double at, string shown)
    {
        using var v = new VoiceScene(settings: Limit(limit.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        v.RecordFor(at);

        Assert.True(v.Controller.microphoneRecording);
        Assert.Equal(shown, v.TimerText.Content);
        bool counting = shown.EndsWith("left", StringComparison.Ordinal);
        Assert.Equal(counting, v.Controller.CountingDown);
        // The time left takes the place of the level bars, which come back after the recording.
        Assert.Equal(!counting, v.Controller.audiovis!.Active);
        v.Host.Tap(v.Mic);
        v.Host.RunFrames(1);
        Assert.True(v.Controller.audiovis.Active);
    }

    [Fact]
    public void The_countdown_speaks_turkish_too()
    {
        using var v = new VoiceScene(settings: Limit("10"));
        v.Host.Preferences.SetString(Vexa.App.Shell.Texts.LanguageKey, Vexa.App.Shell.Texts.TurkishTag);
        v.RecordFor(8.5);
        Assert.Equal("2 sn kaldı", v.TimerText.Content);
    }

    [Theory]
    [InlineData(false)] // held: the limit comes before the finger is lifted
    [InlineData(true)] // tapped to start
    public void At_the_limit_the_recording_stops_and_is_sent_as_it_is(bool tapped)
    {
        using var v = new VoiceScene(settings: Limit("10"));
        v.Speak(12);
        if (tapped) v.Host.Tap(v.Mic);
        else v.Host.Press(v.Mic);
        v.Host.RunFor(9.9);
        Assert.True(v.Controller.microphoneRecording);
        Assert.Empty(v.Transcriptions);
        v.Host.RunFor(0.2);

        Assert.False(v.Controller.microphoneRecording);
        Assert.False(v.Microphone.IsRecording(null));
        Assert.False(v.Panel.ActiveInHierarchy);
        var audio = WavCodec.Read(VoiceScene.SentWav(Assert.Single(v.Transcriptions)));
        // Ten seconds in the order they were said: nothing went round the buffer.
        Assert.InRange(audio.Frames, 10 * Rate - 800, 10 * Rate + 800);
        for (int second = 0; second < 10; second++)
            Assert.Equal(VoiceScene.Level(second), audio.Samples[(int)((second + 0.5) * Rate)], 3);
        Assert.Contains(v.Host.LogLines, l => l.Contains("limit of 10 seconds", StringComparison.Ordinal));

        // Letting go afterwards does not start or send anything more.
        if (!tapped) v.Host.Release();
        v.Host.RunFrames(2);
        Assert.Single(v.Transcriptions);
        Assert.False(v.Controller.microphoneRecording);
    }

    [Fact]
    public void Press_and_hold_records_until_the_finger_is_lifted_then_sends()
    {
        using var v = new VoiceScene();
        v.Speak(2);
        v.Host.Press(v.Mic);
        Assert.True(v.Controller.microphoneRecording);
        Assert.Equal("send", v.Mic.Icon);
        v.Host.RunFor(2);
        Assert.True(v.Controller.microphoneRecording);
        Assert.Empty(v.Transcriptions);

        v.Host.Release();
        v.Host.RunFrames(1);

        Assert.False(v.Controller.microphoneRecording);
        Assert.Equal("mic", v.Mic.Icon);
        Assert.False(v.Panel.ActiveInHierarchy);
        var audio = WavCodec.Read(VoiceScene.SentWav(Assert.Single(v.Transcriptions)));
        Assert.InRange(audio.Frames, 2 * Rate - 800, 2 * Rate + 800);
        Assert.Equal([Assistant.MainSceneFixture.Greeting, VoiceScene.Question, "…"], v.Transcript);
    }

    [Fact]
    public void A_tap_starts_and_a_second_tap_sends()
    {
        using var v = new VoiceScene();
        v.Host.Tap(v.Mic);
        v.Host.RunFor(3);
        Assert.True(v.Controller.microphoneRecording);
        Assert.Empty(v.Transcriptions);

        v.Host.Tap(v.Mic);

        Assert.False(v.Controller.microphoneRecording);
        Assert.Single(v.Transcriptions);
        // A press on the microphone that lasts a moment more than a tap, while recording, sends too.
        v.Host.Tap(v.Mic);
        v.Host.LongPress(v.Mic, 0.8);
        Assert.Equal(2, v.Transcriptions.Count);
    }

    [Fact]
    public void A_press_just_under_a_hold_is_a_tap_and_keeps_recording()
    {
        using var v = new VoiceScene();
        v.Host.Press(v.Mic);
        v.Host.RunFor(ChatGPT.HoldSeconds - 0.1);
        v.Host.Release();
        Assert.True(v.Controller.microphoneRecording);
        Assert.Empty(v.Transcriptions);
    }

    [Fact]
    public void Space_held_with_an_empty_field_records_and_sends_when_let_go()
    {
        using var v = new VoiceScene();
        var field = v.Chat.chatbox!;
        v.Host.Tap(field);
        // The window types the space and reports the key.
        v.Host.Type(" ");
        v.Host.HoldKey(Key.Space);
        v.Host.RunFor(1.5);
        Assert.True(v.Controller.microphoneRecording);
        Assert.Equal("", field.Text);

        v.Host.ReleaseKey(Key.Space);
        v.Host.RunFrames(1);
        Assert.False(v.Controller.microphoneRecording);
        Assert.Single(v.Transcriptions);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Space_tapped_twice_starts_and_sends()
    {
        using var v = new VoiceScene();
        v.Host.PressKey(Key.Space);
        v.Host.RunFrames(2);
        Assert.True(v.Controller.microphoneRecording);
        v.Host.RunFor(1);
        v.Host.PressKey(Key.Space);
        v.Host.RunFrames(2);
        Assert.False(v.Controller.microphoneRecording);
        Assert.Single(v.Transcriptions);
    }

    [Fact]
    public void Space_does_not_record_behind_a_card_over_the_chat()
    {
        using var v = new VoiceScene();
        v.Find<UIElement>("ResetConfirm").SetActive(true);
        v.Host.PressKey(Key.Space);
        v.Host.RunFrames(2);
        Assert.False(v.Controller.microphoneRecording);
    }

    [Fact]
    public void Space_in_a_field_with_words_is_a_space()
    {
        using var v = new VoiceScene();
        var field = v.Chat.chatbox!;
        v.Host.Tap(field);
        v.Host.Type("what is");
        v.Host.Type(" ");
        v.Host.HoldKey(Key.Space);
        v.Host.RunFor(1);
        v.Host.ReleaseKey(Key.Space);
        v.Host.RunFrames(2);

        Assert.False(v.Controller.microphoneRecording);
        Assert.Empty(v.Transcriptions);
        Assert.Equal("what is ", field.Text);
    }

    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(0.99f, "00:00")]
    [InlineData(12f, "00:12")]
    [InlineData(59.9f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(75.9f, "01:15")]
    [InlineData(600f, "10:00")]
    public void The_recording_timer_shows_whole_minutes_and_seconds(float seconds, string text)
    {
        using var v = new VoiceScene();
        v.Controller.microphoneTimer = seconds;

        Assert.Equal(text, v.Controller.Timer());
    }

    [Fact]
    public void Recording_shows_the_panel_with_the_timer_counting_and_stopping_loads_the_preview()
    {
        using var v = new VoiceScene();
        Assert.False(v.Panel.ActiveInHierarchy);

        v.Host.Tap(v.Mic);
        Assert.Equal(BuiltinClips.RecordStart, v.Controller.speechtotextSource!.clip!.name);
        Assert.True(v.Controller.speechtotextSource.isPlaying);
        v.Host.RunFor(0.5 - VoiceScene.Frame);
        Assert.True(v.Panel.ActiveInHierarchy);
        Assert.True(v.TimerText.ActiveInHierarchy);
        Assert.Equal("00:00", v.TimerText.Content);
        Assert.Equal("send", v.Mic.Icon);
        Assert.False(v.Play.ActiveInHierarchy);
        Assert.Equal("Test mic", v.Controller.deviceName);
        v.Host.RunFor(1);
        Assert.Equal("00:01", v.TimerText.Content);

        v.Host.Tap(v.Stop);
        Assert.False(v.Controller.microphoneRecording);
        Assert.False(v.Microphone.IsRecording(null));
        Assert.False(v.TimerText.ActiveInHierarchy);
        Assert.Equal("", v.TimerText.Content);
        Assert.Equal("mic", v.Mic.Icon);
        Assert.True(v.Play.ActiveInHierarchy);
        Assert.InRange(v.Controller.sendtimer, 1.49f, 1.51f);
        Assert.Same(v.Controller.userVoiceClip, v.Preview.audioclip);
        Assert.Same(v.Controller.userVoiceClip, v.Preview.m_audiosource!.clip);

        v.Host.Tap(v.Play);
        Assert.InRange(v.Preview.ClipEndTimer, 1.4f, 1.51f);
        Assert.False(v.Send.Interactable);
    }

    [Fact]
    public void Send_twice_sends_the_same_recording_twice()
    {
        using var v = new VoiceScene();
        v.Speak(2);
        v.Record(2);
        v.Controller.MicrophoneSendMessage();
        v.Controller.MicrophoneSendMessage();
        v.Host.RunFrames(1);

        Assert.Equal(2, v.Transcriptions.Count);
        var first = VoiceScene.SentWav(v.Transcriptions[0]);
        Assert.Equal(first, VoiceScene.SentWav(v.Transcriptions[1]));
        Assert.Equal(VoiceScene.Level(1), WavCodec.Read(first).Samples[(int)(1.5 * Rate)], 3);
    }

    [Theory]
    [InlineData(false, "stop")]
    [InlineData(true, "stop")]
    [InlineData(true, "send")]
    [InlineData(true, "discard")]
    [InlineData(true, "preview")]
    [InlineData(false, "send while recording")]
    public void The_voice_is_silent_while_recording_and_as_the_user_chose_after_any_recording(bool mutedBefore, string end)
    {
        using var v = new VoiceScene();
        var on = v.Find<Button>(MainScene.SpeakerOnName);
        var off = v.Find<Button>(MainScene.SpeakerOffName);
        if (mutedBefore) v.Host.Tap(on);
        Assert.Equal(mutedBefore, v.Voice.mute);

        v.RecordFor(2);
        Assert.True(v.Voice.mute);
        switch (end)
        {
            case "stop": v.Host.Tap(v.Stop); break;
            case "send": v.Host.Tap(v.Stop); v.Host.Tap(v.Send); break;
            case "discard": v.Host.Tap(v.Stop); v.Host.Tap(v.Trash); break;
            case "preview": v.Host.Tap(v.Stop); v.Host.Tap(v.Play); v.Host.RunFor(2.5); break;
            case "send while recording": v.Host.Tap(v.Send); break;
        }

        // the user's mute stays until the user changes it
        Assert.Equal(mutedBefore, v.Voice.mute);
        Assert.Equal(!mutedBefore, on.ActiveInHierarchy);
        Assert.Equal(mutedBefore, off.ActiveInHierarchy);
        Assert.Equal("mic", v.Mic.Icon);
        if (mutedBefore)
        {
            v.Host.Tap(off);
            Assert.False(v.Voice.mute);
        }
    }

    [Theory]
    [InlineData("send")]
    [InlineData("discard")]
    public void Sending_or_discarding_closes_the_panel_and_stops_the_microphone(string end)
    {
        using var v = new VoiceScene();
        v.Record(2);
        v.Host.Tap(end == "send" ? v.Send : v.Trash);

        Assert.False(v.Panel.ActiveInHierarchy);
        Assert.False(v.Microphone.IsRecording(null));
        Assert.Null(v.Preview.audioclip);
        Assert.Equal(end == "send" ? 1 : 0, v.Transcriptions.Count);
        // The recording stays for another send until the next one replaces it.
        Assert.NotNull(v.Controller.userVoiceClip);
    }

    [Fact]
    public void Recording_cancels_Vexas_boredom()
    {
        using var v = new VoiceScene();
        var vexa = v.Controller.m_AnimationControl!;
        vexa.chatGptAnimator!.SetBool("boring", true);
        vexa.timer = 25;

        v.Host.Tap(v.Mic);

        Assert.False(vexa.chatGptAnimator.GetBool("boring"));
        Assert.InRange(vexa.timer, 0, 0.05f);
    }
}
