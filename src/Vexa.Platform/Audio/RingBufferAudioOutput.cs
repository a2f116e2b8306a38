namespace Vexa.Platform.Audio;

/// <summary>
/// Hands frames from the main-thread mixer to a device that pulls from its own callback thread.
/// Single producer (<see cref="Write"/>), single consumer (<see cref="Read"/>), no locks: each side
/// owns one index and publishes it with a volatile write.
/// </summary>
public sealed class RingBufferAudioOutput : IAudioOutput
{
    private readonly float[] _buffer;
    private readonly int _prebufferSamples;
    private long _writeIndex;
    private long _readIndex;
    private bool _priming = true;
    private long _underruns;
    private long _droppedFrames;

    /// <param name="capacityFrames">Most frames held; what the mixer writes beyond that is dropped.</param>
    /// <param name="prebufferFrames">
    /// Frames gathered before the device gets sound (again after an underrun), so the uneven frame
    /// times of the main thread do not reach the speaker as clicks.
    /// </param>
    public RingBufferAudioOutput(int sampleRate, int channels, int capacityFrames = 22050, int prebufferFrames = 2048)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityFrames, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(prebufferFrames);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(prebufferFrames, capacityFrames);
        SampleRate = sampleRate;
        Channels = channels;
        _buffer = new float[capacityFrames * channels];
        _prebufferSamples = prebufferFrames * channels;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public int BufferedFrames => (int)((Volatile.Read(ref _writeIndex) - Volatile.Read(ref _readIndex)) / Channels);

    /// <summary>Times the device asked for more than there was.</summary>
    public long Underruns => Interlocked.Read(ref _underruns);

    /// <summary>Frames the mixer wrote while the buffer was full.</summary>
    public long DroppedFrames => Interlocked.Read(ref _droppedFrames);

    public void Write(ReadOnlySpan<float> interleaved)
    {
        var write = _writeIndex;
        var free = _buffer.Length - (int)(write - Volatile.Read(ref _readIndex));
        var count = Math.Min(free, interleaved.Length) / Channels * Channels;
        if (count < interleaved.Length)
        {
            Interlocked.Add(ref _droppedFrames, (interleaved.Length - count) / Channels);
        }

        Copy(interleaved[..count], write);
        Volatile.Write(ref _writeIndex, write + count);
    }

    /// <summary>Device side: fills <paramref name="destination"/>, silence where no audio is ready.</summary>
    /// <returns>Samples of real audio copied.</returns>
    public int Read(Span<float> destination)
    {
        var read = _readIndex;
        var available = (int)(Volatile.Read(ref _writeIndex) - read);
        if (_priming)
        {
            if (available < Math.Max(_prebufferSamples, 1))
            {
                destination.Clear();
                return 0;
            }

            _priming = false;
        }

        var count = Math.Min(available, destination.Length);
        var start = (int)(read % _buffer.Length);
        var first = Math.Min(count, _buffer.Length - start);
        _buffer.AsSpan(start, first).CopyTo(destination);
        _buffer.AsSpan(0, count - first).CopyTo(destination[first..]);
        destination[count..].Clear();
        Volatile.Write(ref _readIndex, read + count);
        if (count < destination.Length)
        {
            Interlocked.Increment(ref _underruns);
            _priming = _prebufferSamples > 0;
        }

        return count;
    }

    private void Copy(ReadOnlySpan<float> source, long at)
    {
        var start = (int)(at % _buffer.Length);
        var first = Math.Min(source.Length, _buffer.Length - start);
        source[..first].CopyTo(_buffer.AsSpan(start));
        source[first..].CopyTo(_buffer);
    }
}
