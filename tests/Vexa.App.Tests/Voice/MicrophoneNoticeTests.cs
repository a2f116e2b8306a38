using Vexa.App.Assistant;
using Vexa.Platform.Audio;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Voice;

[Collection("Session")]
public sealed class MicrophoneNoticeTests
{
    /// <summary>A microphone the system will not open (the user or the system refused it).</summary>
    private sealed class RefusedMicrophone : IMicrophone
    {
        public string[] devices => ["Blocked mic"];
        public AudioClip Start(string? deviceName, bool loop, int lengthSec, int frequency) =>
            throw new UnauthorizedAccessException("access to the capture device was denied");
        public int GetPosition(string? deviceName) => 0;
        public void End(string? deviceName) { }
        public bool IsRecording(string? deviceName) => false;
    }

    public static TheoryData<string, string> Microphones => new()
    {
        { "none", ChatGPT.NoMicrophoneMessage },
        { "refused", ChatGPT.MicrophoneRefusedMessage },
    };

    private static IMicrophone Make(string kind) => kind == "none" ? new NoMicrophone() : new RefusedMicrophone();

    [Theory]
    [MemberData(nameof(Microphones))]
    public void Without_a_usable_microphone_the_panel_says_so_and_nothing_is_recorded(string kind, string message)
    {
        using var v = new VoiceScene(Make(kind));
        v.Host.Tap(v.Mic);

        Assert.True(v.Panel.ActiveInHierarchy);
        Assert.True(v.Notice.ActiveInHierarchy);
        Assert.Equal(message, ((Text)v.Notice.FindDeep("Text")!).Content);
        Assert.False(v.Controller.microphoneRecording);
        Assert.Null(v.Controller.userVoiceClip);
        Assert.Equal("mic", v.Mic.Icon);
        Assert.False(v.Voice.mute);
        Assert.False(v.Controller.speechtotextSource!.isPlaying);
        Assert.DoesNotContain(v.Host.LogLines, l => l.Contains("failed:", StringComparison.Ordinal));

        // Nothing was recorded, so there is nothing to send.
        v.Controller.MicrophoneSendMessage();
        v.Host.RunFrames(1);
        Assert.Empty(v.Transcriptions);
    }

    [Theory]
    [MemberData(nameof(Microphones))]
    public void The_notice_goes_after_four_seconds_or_when_closed(string kind, string message)
    {
        using var v = new VoiceScene(Make(kind));
        v.Host.Tap(v.Mic);
        v.Host.RunFor(3.9);
        Assert.True(v.Notice.ActiveInHierarchy, message);
        v.Host.RunFor(0.2);
        Assert.False(v.Panel.ActiveInHierarchy);

        v.Host.Tap(v.Mic);
        v.Host.Tap(v.Find<Button>("Close"));
        Assert.False(v.Panel.ActiveInHierarchy);
    }

    [Fact]
    public void A_microphone_connected_after_the_scene_started_is_used()
    {
        var mic = new ScriptedMicrophone(1, "Test mic");
        using var v = new VoiceScene(new SwitchableMicrophone(mic));
        v.Host.Tap(v.Mic);
        Assert.True(v.Notice.ActiveInHierarchy);

        ((SwitchableMicrophone)v.Microphone).Connected = true;
        v.Host.Tap(v.Mic);

        Assert.True(v.Controller.microphoneRecording);
        Assert.False(v.Notice.ActiveInHierarchy);
        Assert.Equal("Test mic", v.Controller.deviceName);
    }

    /// <summary>A microphone that is plugged in later.</summary>
    private sealed class SwitchableMicrophone(IMicrophone inner) : IMicrophone
    {
        public bool Connected { get; set; }
        public string[] devices => Connected ? inner.devices : [];
        public AudioClip Start(string? deviceName, bool loop, int lengthSec, int frequency) =>
            Connected ? inner.Start(deviceName, loop, lengthSec, frequency) : throw new InvalidOperationException("There is no microphone.");
        public int GetPosition(string? deviceName) => inner.GetPosition(deviceName);
        public void End(string? deviceName) => inner.End(deviceName);
        public bool IsRecording(string? deviceName) => inner.IsRecording(deviceName);
    }
}
