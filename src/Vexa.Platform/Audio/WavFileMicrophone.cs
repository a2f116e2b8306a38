namespace Vexa.Platform.Audio;

/// <summary>
/// A microphone that "hears" a WAV file: each recording plays the file from its start into the clip
/// in real time as the host advances, resampled to the requested rate, then silence.
/// </summary>
public sealed class WavFileMicrophone : RecordingMicrophone
{
    private readonly WavAudio _file;
    private readonly string _device;
    private float[] _audio = Array.Empty<float>();
    private int _next;
    private double _pendingFrames;
    private int _frequency;

    /// <exception cref="InvalidDataException">The file is missing, unreadable or not a WAV this reader takes.</exception>
    public WavFileMicrophone(string path, int channels = 1)
        : base(channels)
    {
        _file = WavCodec.Read(path);
        _device = "WAV file " + Path.GetFileName(path);
    }

    public override string[] devices => new[] { _device };

    /// <summary>True once the whole file has gone into the current recording.</summary>
    public bool FileEnded => RecordingClip is not null && _next >= _audio.Length;

    public void Advance(double seconds)
    {
        if (RecordingClip is null || !(seconds > 0))
        {
            return;
        }

        _pendingFrames += seconds * _frequency;
        var frames = (int)Math.Floor(_pendingFrames);
        _pendingFrames -= frames;
        var buffer = new float[Math.Min(frames, 4096) * Channels];
        while (frames > 0)
        {
            var n = Math.Min(frames, 4096);
            var chunk = buffer.AsSpan(0, n * Channels);
            chunk.Clear();
            var take = Math.Min(chunk.Length, _audio.Length - _next);
            _audio.AsSpan(_next, take).CopyTo(chunk);
            _next += take;
            WriteFrames(chunk);
            frames -= n;
        }
    }

    protected override void OnStart(int frequency)
    {
        _frequency = frequency;
        _pendingFrames = 0;
        _next = 0;
        _audio = Resampler.Convert(_file.Samples, _file.Channels, _file.SampleRate, Channels, frequency);
    }
}
