namespace Vexa.Platform.Audio;

/// <summary>
/// A microphone for tests: queued samples (at the recording's rate) reach the clip as the test
/// advances time; when the queue runs dry it records silence.
/// </summary>
public sealed class ScriptedMicrophone : ClockedMicrophone
{
    private readonly string[] _devices;
    private readonly Queue<float> _pending = new();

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

    protected override void Fill(Span<float> chunk)
    {
        for (var i = 0; i < chunk.Length && _pending.Count > 0; i++)
        {
            chunk[i] = _pending.Dequeue();
        }
    }

}
