namespace Vexa.Platform.Audio;

/// <summary>
/// A microphone whose sound comes from the program rather than a device: as the host advances
/// time, it asks the subclass for that many frames and records them.
/// </summary>
public abstract class ClockedMicrophone(int channels) : RecordingMicrophone(channels)
{
    private const int ChunkFrames = 4096;
    private double _pendingFrames;

    protected int Frequency { get; private set; }

    public void Advance(double seconds)
    {
        if (RecordingClip is null || !(seconds > 0))
        {
            return;
        }

        _pendingFrames += seconds * Frequency;
        var frames = (int)Math.Floor(_pendingFrames);
        _pendingFrames -= frames;
        // In pieces, so a long jump in time does not need one buffer of its whole length.
        var buffer = new float[Math.Min(frames, ChunkFrames) * Channels];
        while (frames > 0)
        {
            var n = Math.Min(frames, ChunkFrames);
            var chunk = buffer.AsSpan(0, n * Channels);
            chunk.Clear();
            Fill(chunk);
            WriteFrames(chunk);
            frames -= n;
        }
    }

    /// <summary>Writes the next interleaved frames into the (silent) chunk.</summary>
    protected abstract void Fill(Span<float> chunk);

    protected override void OnStart(int frequency)
    {
        Frequency = frequency;
        _pendingFrames = 0;
    }
}
