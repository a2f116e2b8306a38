using System.Buffers.Binary;
using System.Text;
using Vexa.App.Assistant;
using Vexa.App.Scenes;
using Vexa.Platform.Audio;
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
    public void A_three_second_recording_sends_ten_seconds_the_last_seven_silent()
    {
        using var v = new VoiceScene();
        v.Speak(3);
        v.Record(3);
        v.SendRecording();

        var audio = WavCodec.Read(VoiceScene.SentWav(Assert.Single(v.Transcriptions)));
        Assert.Equal(10 * Rate, audio.Frames);
        for (int second = 0; second < 3; second++)
            Assert.Equal(VoiceScene.Level(second), audio.Samples[(int)((second + 0.5) * Rate)], 3);
        // A frame or two of slack where the recording ended; from there on only silence.
        Assert.All(audio.Samples[(3 * Rate + 4)..], s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(true)] // stopped, previewed, then sent
    [InlineData(false)] // sent while the microphone still runs
    public void A_recording_longer_than_the_buffer_is_sent_in_spoken_order(bool stopFirst)
    {
        using var v = new VoiceScene();
        v.Speak(12);
        v.RecordFor(12.5);
        Assert.Equal("00:12", v.TimerText.Content);
        if (stopFirst) v.Host.Tap(v.Mic);
        v.SendRecording();

        // The buffer keeps the last ten seconds, 2.5 to 12.5, and sends them oldest first.
        var audio = WavCodec.Read(VoiceScene.SentWav(Assert.Single(v.Transcriptions)));
        Assert.Equal(10 * Rate, audio.Frames);
        for (int second = 0; second < 10; second++)
            Assert.Equal(VoiceScene.Level(Math.Min(11, second + 2)), audio.Samples[(int)((second + 0.25) * Rate)], 3);
        Assert.Equal(0f, audio.Samples[^1]);
    }

    [Fact]
    public void The_preview_of_a_long_recording_plays_its_ten_seconds_in_spoken_order()
    {
        using var v = new VoiceScene();
        v.Speak(12);
        v.Record(12.5);
        v.Host.Tap(v.Play);

        // The countdown starts from the recording's length, though only its last ten seconds are kept.
        Assert.InRange(v.Preview.ClipEndTimer, 12.4f, 12.5f);
        var first = new float[1];
        v.Controller.userVoiceClip!.GetData(first, Rate / 4);
        Assert.Equal(VoiceScene.Level(2), first[0], 3);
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
        Assert.Equal("stop", v.Mic.Icon);
        Assert.False(v.Play.ActiveInHierarchy);
        Assert.Equal("Test mic", v.Controller.deviceName);
        v.Host.RunFor(1);
        Assert.Equal("00:01", v.TimerText.Content);

        v.Host.Tap(v.Mic);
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
            case "stop": v.Host.Tap(v.Mic); break;
            case "send": v.Host.Tap(v.Mic); v.Host.Tap(v.Send); break;
            case "discard": v.Host.Tap(v.Mic); v.Host.Tap(v.Trash); break;
            case "preview": v.Host.Tap(v.Mic); v.Host.Tap(v.Play); v.Host.RunFor(2.5); break;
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
