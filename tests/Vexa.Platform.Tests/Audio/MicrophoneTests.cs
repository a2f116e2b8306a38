/*
 * Tests recording into a clip from two microphones: one fed with queued samples and one that plays
 * a WAV file. Start returns the clip at once, and Advance then fills it as time passes, so a test
 * reads the buffer only after advancing. Position and recording state are asked by device name, or
 * with null for no particular one.
 */
using Vexa.Platform.Audio;
using Vexa.Platform.Tests.Logging;

namespace Vexa.Platform.Tests.Audio;

public class MicrophoneTests
{
    /// <summary>
    /// Reads the whole buffer from frame 0, recorded or not, with the channels interleaved.
    /// </summary>
    private static float[] Read(AudioClip clip)
    {
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        return data;
    }

    [Fact]
    public void A_looping_recording_wraps_and_overwrites_the_start()
    {
        var mic = new ScriptedMicrophone();
        var clip = mic.Start(null, loop: true, lengthSec: 1, frequency: 100);
        // Values 0 to 149 go into a 100-frame clip. The last 50, 100 to 149, overwrite frames 0 to
        // 49, and frames 50 to 99 keep their own numbers.
        mic.Enqueue(Signals.Ramp(150, 1f));

        mic.Advance(1.5);

        Assert.True(mic.IsRecording(null));
        Assert.Equal(50, mic.GetPosition(null));
        var data = Read(clip);
        Assert.Equal(Enumerable.Range(100, 50).Select(i => (float)i), data.Take(50));
        Assert.Equal(Enumerable.Range(50, 50).Select(i => (float)i), data.Skip(50));
    }

    [Fact]
    public void A_short_recording_leaves_the_rest_of_the_buffer_silent()
    {
        var mic = new ScriptedMicrophone();
        var clip = mic.Start(null, true, 10, 1000);
        // More is queued than is used: 30 steps of 0.1 s at 1000 Hz take 3000 samples, so the
        // silence after them comes from time stopping, not from an empty queue.
        mic.Enqueue(Enumerable.Repeat(0.5f, 5000).ToArray());

        for (var i = 0; i < 30; i++)
        {
            mic.Advance(0.1);
        }

        mic.End(null);
        var data = Read(clip);
        Assert.Equal(10_000, data.Length);
        Assert.All(data.Take(3000), v => Assert.Equal(0.5f, v));
        Assert.All(data.Skip(3000), v => Assert.Equal(0f, v));
        Assert.False(mic.IsRecording(null));
        // End resets the position, so a caller that needs the recorded length must ask before it.
        Assert.Equal(0, mic.GetPosition(null));
    }

    [Fact]
    public void Without_loop_the_recording_ends_when_the_clip_is_full()
    {
        var mic = new ScriptedMicrophone();
        mic.Start(null, loop: false, lengthSec: 1, frequency: 100);

        // Frame 99 of 100; the next step runs past the end and stops the recording.
        mic.Advance(0.99);
        Assert.True(mic.IsRecording(null));
        mic.Advance(0.5);
        Assert.False(mic.IsRecording(null));
    }

    [Fact]
    public void Devices_are_found_by_name_and_the_first_is_the_default()
    {
        var mic = new ScriptedMicrophone(1, "Built-in", "Headset");

        mic.Start("Headset", true, 1, 100);
        Assert.True(mic.IsRecording("Headset"));
        Assert.False(mic.IsRecording("Built-in"));
        // Null finds the running recording although Headset is not the first device.
        Assert.True(mic.IsRecording(null));

        // Ending a device that is not recording leaves the other one running.
        mic.End("Built-in");
        Assert.True(mic.IsRecording("Headset"));

        var e = Assert.Throws<InvalidOperationException>(() => mic.Start("Missing", true, 1, 100));
        Assert.Contains("Missing", e.Message);
    }

    [Fact]
    public void The_clip_has_the_microphone_channels_and_the_asked_rate()
    {
        var clip = new ScriptedMicrophone(channels: 2).Start(null, true, 10, 44100);

        // 10 s * 44100 frames; the second channel is not counted here.
        Assert.Equal(441_000, clip.samples);
        Assert.Equal(2, clip.channels);
        Assert.Equal(44100, clip.frequency);
        Assert.Equal(10f, clip.length);
    }

    [Fact]
    public void A_wav_file_plays_into_the_clip_resampled_then_silence()
    {
        using var dir = new TempDir();
        var path = dir.File("question.wav");
        // Stereo at 500 Hz: left 0.2, right 0.6, a quarter second.
        var stereo = Enumerable.Range(0, 125).SelectMany(_ => new[] { 0.2f, 0.6f }).ToArray();
        File.WriteAllBytes(path, WavCodec.WritePcm16(stereo, 2, 500));
        var mic = new WavFileMicrophone(path);

        var clip = mic.Start(mic.devices[0], true, 1, 1000);
        mic.Advance(0.2);
        // The file lasts 125 / 500 = 0.25 s, so 0.05 s is left.
        Assert.False(mic.FileEnded);
        mic.Advance(0.3);

        Assert.True(mic.FileEnded);
        Assert.Equal(500, mic.GetPosition(null));
        var data = Read(clip);
        // The two channels are folded to (0.2 + 0.6) / 2 = 0.4, and 0.25 s fills 250 frames at
        // 1000 Hz. Three decimals leave room for 16-bit rounding.
        Assert.All(data.Take(250), v => Assert.Equal(0.4f, v, 3));
        Assert.All(data.Skip(250), v => Assert.Equal(0f, v));

        // The next recording hears the file from its start again.
        var again = mic.Start(null, true, 1, 1000);
        mic.Advance(0.1);
        Assert.All(Read(again).Take(100), v => Assert.Equal(0.4f, v, 3));
    }

    [Theory]
    [InlineData("missing.wav", null)]
    [InlineData("garbage.wav", "this is not audio")]
    public void A_bad_wav_file_is_refused_with_its_name(string name, string? content)
    {
        using var dir = new TempDir();
        var path = dir.File(name);
        // Null content means no file is written, and a missing file must raise the same exception
        // type as an unreadable one.
        if (content is not null)
        {
            File.WriteAllText(path, content);
        }

        var e = Assert.Throws<InvalidDataException>(() => new WavFileMicrophone(path));
        Assert.Contains(name, e.Message);
    }
}
