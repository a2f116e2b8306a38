/*
 * Exercises the mixer by advancing it by hand, so no test depends on a clock or sound hardware.
 * Each test creates sources on a mixer, gives them a clip, calls Play, and then Advance renders
 * that many seconds into the output. Results are read from two sides: the source's position and
 * playing state, and the samples a CaptureOutput collected. Most clips and outputs run at 1000 Hz,
 * which makes one millisecond equal one frame.
 */
using Vexa.Platform.Audio;

namespace Vexa.Platform.Tests.Audio;

public class AudioMixerTests
{
    [Fact]
    public void Advance_moves_a_playing_source_and_writes_that_many_frames()
    {
        var output = new CaptureOutput(1000);
        var mixer = new AudioMixer(output);
        var source = mixer.CreateSource("voice");
        source.clip = Signals.Constant(0.5f, 1000);
        source.Play();

        mixer.Advance(0.25);
        // Half a frame at 1000 Hz. The two halves must add up to one frame across calls, giving
        // 250 + 1 = 251; rounding each call on its own would give another count.
        mixer.Advance(0.0005);
        mixer.Advance(0.0005);

        Assert.Equal(0.251f, source.time, 4);
        Assert.Equal(251, source.timeSamples);
        Assert.Equal(251, output.Samples.Length);
        Assert.All(output.Samples, v => Assert.Equal(0.5f, v));
    }

    [Fact]
    public void A_non_looping_source_stops_at_the_clip_end()
    {
        var output = new CaptureOutput(1000);
        var mixer = new AudioMixer(output);
        var source = mixer.CreateSource();
        source.clip = Signals.Constant(1f, 100);
        source.Play();

        // 99 of the clip's 100 frames, so the source is still playing; the next millisecond uses
        // up the last one and rewinds the position to 0.
        mixer.Advance(0.099);
        Assert.True(source.isPlaying);
        mixer.Advance(0.001);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);

        // The output still receives frames after the source has ended: these 50 are silence.
        mixer.Advance(0.05);
        Assert.Equal(100, output.Samples.Count(v => v == 1f));
        Assert.Equal(50, output.Samples.Skip(100).Count(v => v == 0f));
    }

    [Fact]
    public void A_looping_source_wraps_and_keeps_playing()
    {
        var output = new CaptureOutput(1000);
        var mixer = new AudioMixer(output);
        var source = mixer.CreateSource();
        source.clip = Signals.Clip(Signals.Ramp(100));
        source.loop = true;
        source.Play();

        // 130 frames of a 100-frame clip leave the position at 30. The ramp's values name their
        // frame, so mix[99] is the last frame (0.099), mix[100] the first again (0) and mix[129]
        // frame 29.
        mixer.Advance(0.130);

        Assert.True(source.isPlaying);
        Assert.Equal(30, source.timeSamples);
        var mix = output.Samples;
        Assert.Equal(0.099f, mix[99], 5);
        Assert.Equal(0f, mix[100], 5);
        Assert.Equal(0.029f, mix[129], 5);
    }

    [Fact]
    public void Mute_silences_but_time_runs_and_volume_scales()
    {
        var output = new CaptureOutput(1000);
        var mixer = new AudioMixer(output);
        var muted = mixer.CreateSource();
        muted.clip = Signals.Constant(0.8f, 1000);
        muted.mute = true;
        var quiet = mixer.CreateSource();
        quiet.clip = Signals.Constant(0.8f, 1000);
        quiet.volume = 0.25f;
        muted.Play();
        quiet.Play();

        mixer.Advance(0.1);

        Assert.Equal(100, muted.timeSamples);
        // The muted source adds nothing and the other gives 0.8 * 0.25 = 0.2, so a leak from the
        // muted one would raise the sum.
        Assert.All(output.Samples, v => Assert.Equal(0.2f, v, 5));
    }

    [Fact]
    public void Sources_are_summed_and_the_mix_is_clamped()
    {
        var output = new CaptureOutput(1000);
        var mixer = new AudioMixer(output);
        foreach (var level in new[] { 0.7f, 0.6f })
        {
            var s = mixer.CreateSource();
            s.clip = Signals.Constant(level, 10);
            s.Play();
        }

        // 0.7 + 0.6 = 1.3, which is limited to 1.
        mixer.Advance(0.01);

        Assert.All(output.Samples, v => Assert.Equal(1f, v));
    }

    [Fact]
    public void Clips_are_resampled_to_the_output_rate()
    {
        var output = new CaptureOutput(2000);
        var mixer = new AudioMixer(output);
        var source = mixer.CreateSource();
        source.clip = Signals.Clip(new[] { 0f, 0.2f, 0.4f, 0.6f }, 1, 1000);
        source.Play();

        // 0.004 s is 8 output frames, and each moves half a clip frame. Odd outputs fall between
        // two clip frames and take their mean, such as 0.1 between 0 and 0.2. The last one, at
        // position 3.5, has no following frame and holds 0.6.
        mixer.Advance(0.004);

        Assert.False(source.isPlaying);
        var expected = new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.6f };
        Assert.Equal(expected.Length, output.Samples.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], output.Samples[i], 5);
        }
    }

    [Theory]
    [InlineData(1, 2, new[] { 0.5f }, new[] { 0.5f, 0.5f })]
    [InlineData(2, 1, new[] { 0.2f, 0.6f }, new[] { 0.4f })]
    [InlineData(2, 2, new[] { 0.2f, 0.6f }, new[] { 0.2f, 0.6f })]
    public void Channels_are_spread_or_folded_to_the_output(int clipChannels, int outChannels, float[] frame, float[] expected)
    {
        var output = new CaptureOutput(1000, outChannels);
        var mixer = new AudioMixer(output);
        var source = mixer.CreateSource();
        // The frame is doubled so that the clip outlasts the single frame rendered below.
        source.clip = Signals.Clip(frame.Concat(frame).ToArray(), clipChannels);
        source.Play();

        mixer.Advance(0.001);

        // Folding stereo to mono takes the mean, (0.2 + 0.6) / 2 = 0.4, and rounding hides float
        // error in it.
        Assert.Equal(expected, output.Samples.Take(outChannels).Select(v => MathF.Round(v, 5)));
    }

    [Fact]
    public void Play_honours_a_position_set_before_it_and_a_new_clip_stops_the_source()
    {
        var mixer = new AudioMixer(new CaptureOutput(1000));
        var source = mixer.CreateSource();
        source.clip = Signals.Constant(0.1f, 1000);
        // 0.05 s is frame 50; Play must start there, so 100 more frames end at 150.
        source.time = 0.05f;
        source.Play();
        mixer.Advance(0.1);
        Assert.Equal(150, source.timeSamples);

        // The new clip has the same content, but assigning it still stops the source and rewinds
        // it.
        source.clip = Signals.Constant(0.1f, 1000);

        Assert.False(source.isPlaying);
        Assert.Equal(0, source.timeSamples);
    }

    [Fact]
    public void Pause_keeps_the_position_and_Stop_rewinds()
    {
        var mixer = new AudioMixer(new CaptureOutput(1000));
        var source = mixer.CreateSource();
        source.clip = Signals.Constant(0.1f, 1000);
        source.Play();
        mixer.Advance(0.2);

        source.Pause();
        // Time passed while paused must not count: the position stays at 200, and UnPause goes on
        // from there to 300.
        mixer.Advance(0.2);
        Assert.Equal(200, source.timeSamples);
        source.UnPause();
        mixer.Advance(0.1);
        Assert.Equal(300, source.timeSamples);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.timeSamples);
    }

    [Fact]
    public void Without_a_device_long_spans_keep_exact_time()
    {
        var mixer = new AudioMixer(new NullAudioOutput(44100, 2));
        var looping = mixer.CreateSource();
        looping.clip = Signals.Constant(0.1f, 44100, 44100);
        looping.loop = true;
        var once = mixer.CreateSource();
        once.clip = Signals.Constant(0.1f, 44100 * 3, 44100);
        looping.Play();
        once.Play();

        // The looping clip lasts 1 s, so 100.25 s leaves it 0.25 s into a pass, while the 3 s clip
        // ended long before.
        mixer.Advance(100.25);

        Assert.Equal(0.25f, looping.time, 3);
        Assert.True(looping.isPlaying);
        Assert.False(once.isPlaying);
        Assert.Equal((long)(100.25 * 44100), mixer.FramesRendered);
        // Loudness is still reported with no device, close to the clip's constant level of 0.1.
        Assert.True(looping.CurrentLoudness > 0.09f);
    }

    [Fact]
    public void An_empty_clip_ends_at_once()
    {
        var mixer = new AudioMixer(new CaptureOutput(1000));
        var source = mixer.CreateSource();
        // Zero frames is a valid clip length, and the looked-for result is a source that stops
        // rather than one that never reaches an end.
        source.clip = AudioClip.Create("empty", 0, 1, 1000);
        source.Play();

        mixer.Advance(0.01);

        Assert.False(source.isPlaying);
    }
}
