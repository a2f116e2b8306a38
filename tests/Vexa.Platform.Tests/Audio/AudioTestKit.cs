/*
 * Supplies the audio tests with a recording output and with clips and sample arrays of known
 * content.
 */
using Vexa.Platform.Audio;

namespace Vexa.Platform.Tests.Audio;

/// <summary>An output that keeps everything written, so tests can look at the mix.</summary>
internal sealed class CaptureOutput : IAudioOutput
{
    private readonly List<float> _samples = new();

    public CaptureOutput(int sampleRate = 1000, int channels = 1)
    {
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>
    /// Each read copies the whole list, so an array taken before an Advance does not show what that
    /// call adds.
    /// </summary>
    public float[] Samples => _samples.ToArray();

    /// <summary>
    /// The span is only valid during the call, so its samples are copied.
    /// </summary>
    public void Write(ReadOnlySpan<float> interleaved) => _samples.AddRange(interleaved.ToArray());
}

internal static class Signals
{
    public static AudioClip Clip(float[] data, int channels = 1, int frequency = 1000, string name = "test")
    {
        // Create wants frames, so the interleaved length is divided by the channels.
        var clip = AudioClip.Create(name, data.Length / channels, channels, frequency);
        clip.SetData(data, 0);
        return clip;
    }

    public static AudioClip Constant(float value, int frames, int frequency = 1000) =>
        Clip(Enumerable.Repeat(value, frames).ToArray(), 1, frequency);

    public static float[] Sine(double hz, double amplitude, int rate, int frames) =>
        Enumerable.Range(0, frames).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate))).ToArray();

    /// <summary>
    /// Each value is its index times the step, so a sample tells which frame it came from.
    /// </summary>
    public static float[] Ramp(int count, float step = 0.001f) =>
        Enumerable.Range(0, count).Select(i => i * step).ToArray();
}
