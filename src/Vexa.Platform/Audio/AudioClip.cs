namespace Vexa.Platform.Audio;

/// <summary>
/// Audio held in memory: interleaved float samples (−1..1), a channel count and a rate.
/// Reads and writes wrap around the end, as a looping recording buffer needs. Safe to write from a
/// capture thread while the main thread reads.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    private AudioClip(string name, int frames, int channels, int frequency, bool uninitialised = false)
    {
        this.name = name;
        samples = frames;
        this.channels = channels;
        this.frequency = frequency;
        long length = (long)frames * channels;
        _data = uninitialised ? GC.AllocateUninitializedArray<float>(checked((int)length)) : new float[length];
    }

    public string name { get; }

    /// <summary>Length in sample frames (one frame holds a sample of every channel).</summary>
    public int samples { get; }

    public int channels { get; }

    public int frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    internal object Gate => _data;

    /// <summary>Direct access for the mixer, which holds <see cref="Gate"/> while reading.</summary>
    internal float[] Data => _data;

    /// <exception cref="ArgumentOutOfRangeException">A negative length, or no channel or rate.</exception>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>
    /// A clip filled from 16-bit little-endian samples (each / 32768) without a float copy between:
    /// the same as creating it and setting the converted samples at frame 0; samples beyond the clip
    /// are dropped, a clip longer than the samples is silent after them.
    /// </summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<byte> pcm16, int lengthSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        var clip = new AudioClip(name, lengthSamples, channels, frequency, uninitialised: true);
        var data = clip._data.AsSpan();
        int n = Math.Min(pcm16.Length / 2, data.Length);
        WavCodec.Pcm16ToFloat(pcm16[..(2 * n)], data);
        data[n..].Clear();
        return clip;
    }

    /// <summary>Writes interleaved samples starting at frame <paramref name="offsetSamples"/>, wrapping past the end.</summary>
    /// <returns>False (and nothing written) for an empty clip.</returns>
    public bool SetData(float[] data, int offsetSamples) => SetData(data.AsSpan(), offsetSamples);

    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (_data.Length == 0)
        {
            return false;
        }

        lock (Gate)
        {
            var count = Math.Min(data.Length, _data.Length);
            var start = Start(offsetSamples);
            var first = Math.Min(count, _data.Length - start);
            data[..first].CopyTo(_data.AsSpan(start));
            data[first..count].CopyTo(_data);
        }

        return true;
    }

    /// <summary>Reads interleaved samples starting at frame <paramref name="offsetSamples"/>, wrapping past the end.</summary>
    public bool GetData(float[] data, int offsetSamples) => GetData(data.AsSpan(), offsetSamples);

    public bool GetData(Span<float> data, int offsetSamples)
    {
        if (_data.Length == 0)
        {
            return false;
        }

        lock (Gate)
        {
            var start = Start(offsetSamples);
            var written = 0;
            while (written < data.Length)
            {
                var run = Math.Min(data.Length - written, _data.Length - start);
                _data.AsSpan(start, run).CopyTo(data[written..]);
                written += run;
                start = 0;
            }
        }

        return true;
    }

    private int Start(int offsetFrames)
    {
        var frame = ((long)offsetFrames % samples + samples) % samples;
        return (int)(frame * channels);
    }

    public override string ToString() => $"{name} ({samples} frames, {channels} ch, {frequency} Hz)";
}
