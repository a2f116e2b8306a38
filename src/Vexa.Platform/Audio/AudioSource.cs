using System.Numerics;

namespace Vexa.Platform.Audio;

/// <summary>
/// Plays one clip at a time. Its mixer moves the playback position as host time passes; the source
/// keeps the most recent frames it played, for the spectrum, the waveform and the loudness that a
/// character's mouth follows.
/// </summary>
/// <remarks>
/// The analysis sees the source's signal after its volume but before mute, so a muted voice still
/// moves the mouth. A source that is not playing reads as silence.
/// </remarks>
public sealed class AudioSource
{
    /// <summary>Frames kept for analysis: the largest spectrum (8192 bands) needs twice as many.</summary>
    public const int HistoryFrames = 16384;

    /// <summary>Frames over which <see cref="CurrentLoudness"/> is measured (about 23 ms at 44.1 kHz).</summary>
    public const int LoudnessFrames = 1024;

    private AudioClip? _clip;
    private double _position;
    private float _volume = 1f;
    private float[] _history = Array.Empty<float>();
    private int _historyChannels = 1;
    private long _historyWritten;

    public AudioSource(string name = "")
    {
        this.name = name;
    }

    public string name { get; set; }

    /// <summary>Giving a source a clip stops it and rewinds it, cutting off what it played.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            Stop();
            _clip = value;
        }
    }

    public bool isPlaying { get; private set; }

    public bool isPaused { get; private set; }

    public bool mute { get; set; }

    public bool loop { get; set; }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback position in seconds, within the clip.</summary>
    public float time
    {
        get => _clip is null ? 0f : (float)(_position / _clip.frequency);
        set
        {
            if (_clip is not null && !float.IsNaN(value))
            {
                _position = Math.Clamp(value * (double)_clip.frequency, 0, _clip.samples);
            }
        }
    }

    /// <summary>Playback position in sample frames of the clip.</summary>
    public int timeSamples
    {
        get => (int)_position;
        set
        {
            if (_clip is not null)
            {
                _position = Math.Clamp(value, 0, _clip.samples);
            }
        }
    }

    /// <summary>Starts from the current position (a source already playing starts over from the beginning).</summary>
    public void Play()
    {
        if (_clip is null)
        {
            return;
        }

        if (isPlaying || _position >= _clip.samples)
        {
            _position = 0;
        }

        ClearHistory();
        isPlaying = true;
        isPaused = false;
    }

    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
        _position = 0;
        ClearHistory();
    }

    public void Pause()
    {
        if (isPlaying)
        {
            isPlaying = false;
            isPaused = true;
            ClearHistory();
        }
    }

    public void UnPause()
    {
        if (isPaused && _clip is not null)
        {
            isPlaying = true;
            isPaused = false;
        }
    }

    /// <summary>The waveform of the most recent frames played on one output channel, oldest first.</summary>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(samples.Length, HistoryFrames, nameof(samples));
        CopyHistory(samples, channel);
    }

    /// <summary>
    /// Spectrum of the most recent frames played: samples.Length bands (a power of two, 64..8192)
    /// evenly spread from 0 Hz to half the output rate, lowest first. A sine of amplitude A centred
    /// on a band reads A/2 with any window.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var bands = samples.Length;
        if (bands < 64 || bands > 8192 || (bands & (bands - 1)) != 0)
        {
            throw new ArgumentException("The band count must be a power of two from 64 to 8192.", nameof(samples));
        }

        var size = bands * 2;
        var signal = new float[size];
        CopyHistory(signal, channel);
        var weights = Spectrum.Window(window, size);
        var buffer = new Complex[size];
        double gain = 0;
        for (var i = 0; i < size; i++)
        {
            buffer[i] = new Complex(signal[i] * weights[i], 0);
            gain += weights[i];
        }

        FftSharp.FFT.Forward(buffer);
        for (var k = 0; k < bands; k++)
        {
            samples[k] = (float)(buffer[k].Magnitude / gain);
        }
    }

    /// <summary>Root mean square of the last <see cref="LoudnessFrames"/> frames over all channels; 0 when silent or stopped.</summary>
    public float CurrentLoudness
    {
        get
        {
            if (!isPlaying || _history.Length == 0)
            {
                return 0f;
            }

            var count = (int)Math.Min(_historyWritten, LoudnessFrames * (long)_historyChannels);
            double sum = 0;
            for (var i = 1; i <= count; i++)
            {
                var v = _history[(int)((_historyWritten - i) % _history.Length)];
                sum += v * v;
            }

            return count == 0 ? 0f : (float)Math.Sqrt(sum / (LoudnessFrames * (double)_historyChannels));
        }
    }

    internal double Position => _position;

    internal void AttachHistory(int channels)
    {
        if (_historyChannels != channels || _history.Length == 0)
        {
            _historyChannels = channels;
            _history = new float[HistoryFrames * channels];
            _historyWritten = 0;
        }
    }

    internal void Record(float sample)
    {
        _history[(int)(_historyWritten % _history.Length)] = sample;
        _historyWritten++;
    }

    /// <summary>Moves the position by <paramref name="frames"/> clip frames; a non-looping source stops at the end.</summary>
    internal void Step(double frames)
    {
        var clip = _clip!;
        _position += frames;
        if (_position < clip.samples)
        {
            return;
        }

        if (loop && clip.samples > 0)
        {
            _position %= clip.samples;
        }
        else
        {
            isPlaying = false;
            _position = 0;
        }
    }

    private void ClearHistory()
    {
        Array.Clear(_history);
        _historyWritten = 0;
    }

    private void CopyHistory(float[] into, int channel)
    {
        Array.Clear(into);
        if (!isPlaying || _history.Length == 0)
        {
            return;
        }

        var ch = Math.Clamp(channel, 0, _historyChannels - 1);
        var framesKept = (int)Math.Min(_historyWritten / _historyChannels, HistoryFrames);
        var n = Math.Min(into.Length, framesKept);
        var newestFrame = _historyWritten / _historyChannels - 1;
        for (var i = 0; i < n; i++)
        {
            var frame = newestFrame - (n - 1 - i);
            into[into.Length - n + i] = _history[(int)((frame * _historyChannels + ch) % _history.Length)];
        }
    }
}
