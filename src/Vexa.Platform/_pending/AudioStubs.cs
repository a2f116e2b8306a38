namespace Vexa.Platform.Audio;

// Temporary stand-ins until the audio model lands.
public interface IAudioOutput { }
public interface IMicrophone { }
public sealed class NullAudioOutput : IAudioOutput { }
public sealed class NoMicrophone : IMicrophone { }

/// <summary>Advances every playing source by the host's time.</summary>
public sealed class AudioMixer(IAudioOutput output)
{
    private readonly List<AudioSource> _sources = [];

    public IAudioOutput Output { get; } = output;
    public IReadOnlyList<AudioSource> Sources => _sources;

    public void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public void Unregister(AudioSource source) => _sources.Remove(source);

    public void Advance(double seconds)
    {
        foreach (var s in _sources.ToArray()) s.Advance(seconds);
    }
}

/// <summary>Samples held in memory: interleaved floats in -1..1.</summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    private AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        this.name = name;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
        _data = new float[(long)lengthSamples * channels];
    }

    public string name { get; }
    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "A clip needs at least one sample");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip needs a positive sample rate");
        _ = stream;
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * channels;
        if (start < 0 || start >= _data.Length) return false;
        int n = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, n);
        return true;
    }

    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * channels;
        if (start < 0 || start >= _data.Length) return false;
        int n = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, n);
        return true;
    }
}

/// <summary>Plays one clip at a time; the mixer moves its position on.</summary>
public class AudioSource : Component
{
    private AudioClip? _clip;
    private float _time;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _time = 0;
            isPlaying = false;
        }
    }

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get => _time;
        set => _time = _clip is null ? 0 : Math.Clamp(value, 0, _clip.length);
    }

    public bool isPlaying { get; private set; }
    public bool mute { get; set; }
    public bool loop { get; set; }

    public void Play()
    {
        if (_clip is null) return;
        if (_time >= _clip.length) _time = 0;
        isPlaying = true;
    }

    public void Stop()
    {
        isPlaying = false;
        _time = 0;
    }

    protected internal override void Awake() => Host.Audio.Register(this);

    protected internal override void OnDestroy() => Host.Audio.Unregister(this);

    internal void Advance(double seconds)
    {
        if (!isPlaying || _clip is null) return;
        _time += (float)seconds;
        if (_time < _clip.length) return;
        if (loop) _time %= _clip.length;
        else { _time = 0; isPlaying = false; }
    }
}
