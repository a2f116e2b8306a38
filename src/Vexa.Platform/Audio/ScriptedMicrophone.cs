namespace Vexa.Platform.Audio;

/// <summary>
/// A microphone for tests: queued samples (at the recording's rate) reach the clip as the test
/// advances time; when the queue runs dry it records silence.
/// </summary>
public sealed class ScriptedMicrophone : RecordingMicrophone
{
    private readonly string[] _devices;
    private readonly Queue<float> _pending = new();
    private double _pendingFrames;
    private int _frequency;

    public ScriptedMicrophone(int channels = 1, params string[] devices)
        : base(channels)
    {
        _devices = devices.Length == 0 ? new[] { "Scripted microphone" } : devices;
    }

    public override string[] devices => (string[])_devices.Clone();

    /// <summary>Interleaved samples the microphone "hears" next.</summary>
    public void Enqueue(ReadOnlySpan<float> interleaved)
    {
        foreach (var v in interleaved)
        {
            _pending.Enqueue(v);
        }
    }

    public int PendingSamples => _pending.Count;

    public void Advance(double seconds)
    {
        if (RecordingClip is null || !(seconds > 0))
        {
            return;
        }

        _pendingFrames += seconds * _frequency;
        var frames = (int)Math.Floor(_pendingFrames);
        _pendingFrames -= frames;
        // In pieces, so a long jump in time does not need one buffer of its whole length.
        var buffer = new float[Math.Min(frames, 4096) * Channels];
        while (frames > 0)
        {
            var n = Math.Min(frames, 4096);
            var chunk = buffer.AsSpan(0, n * Channels);
            chunk.Clear();
            for (var i = 0; i < chunk.Length && _pending.Count > 0; i++)
            {
                chunk[i] = _pending.Dequeue();
            }

            WriteFrames(chunk);
            frames -= n;
        }
    }

    protected override void OnStart(int frequency)
    {
        _frequency = frequency;
        _pendingFrames = 0;
    }
}
