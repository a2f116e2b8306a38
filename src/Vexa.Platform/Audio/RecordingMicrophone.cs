namespace Vexa.Platform.Audio;

/// <summary>
/// The bookkeeping every microphone shares: the device names, the clip being filled, its write
/// position and wrap-around. Subclasses deliver captured frames through <see cref="WriteFrames"/>,
/// which may be called from a capture thread.
/// </summary>
public abstract class RecordingMicrophone : IMicrophone
{
    private readonly object _gate = new();
    private AudioClip? _clip;
    private string? _device;

    /// <summary>The device name the recording under way was started on.</summary>
    protected string? RecordingDevice => _device;
    private bool _loop;
    private int _position;

    protected RecordingMicrophone(int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        Channels = channels;
    }

    public abstract string[] devices { get; }

    /// <summary>Channels of the clips this microphone records.</summary>
    public int Channels { get; }

    /// <summary>The clip being filled, or null when not recording.</summary>
    protected AudioClip? RecordingClip
    {
        get
        {
            lock (_gate)
            {
                return _clip;
            }
        }
    }

    public AudioClip Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSec, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        var device = Resolve(deviceName);
        var clip = AudioClip.Create("Microphone", checked(lengthSec * frequency), Channels, frequency);
        lock (_gate)
        {
            if (_clip is not null)
            {
                OnEnd();
            }

            _clip = clip;
            _device = device;
            _loop = loop;
            _position = 0;
            OnStart(frequency);
        }

        return clip;
    }

    public int GetPosition(string? deviceName)
    {
        lock (_gate)
        {
            return IsRecordingLocked(deviceName) ? _position : 0;
        }
    }

    public void End(string? deviceName)
    {
        lock (_gate)
        {
            if (IsRecordingLocked(deviceName))
            {
                Finish();
            }
        }
    }

    public bool IsRecording(string? deviceName)
    {
        lock (_gate)
        {
            return IsRecordingLocked(deviceName);
        }
    }

    /// <summary>Appends captured frames at the write position; a recording without loop ends when the clip is full.</summary>
    protected void WriteFrames(ReadOnlySpan<float> interleaved)
    {
        lock (_gate)
        {
            var clip = _clip;
            if (clip is null)
            {
                return;
            }

            var frames = interleaved.Length / Channels;
            if (!_loop)
            {
                frames = Math.Min(frames, clip.samples - _position);
            }
            else if (frames > clip.samples)
            {
                // More than a whole buffer at once: only its last lap survives the overwriting.
                var skipped = frames - clip.samples;
                _position = (int)((_position + (long)skipped) % clip.samples);
                interleaved = interleaved[(skipped * Channels)..];
                frames = clip.samples;
            }

            clip.SetData(interleaved[..(frames * Channels)], _position);
            _position = (int)((_position + (long)frames) % clip.samples);
            if (!_loop && _position == 0 && frames > 0)
            {
                Finish();
            }
        }
    }

    /// <summary>Called under the microphone's lock when a recording starts, with its rate.</summary>
    protected virtual void OnStart(int frequency)
    {
    }

    /// <summary>Called under the microphone's lock when a recording ends.</summary>
    protected virtual void OnEnd()
    {
    }

    private void Finish()
    {
        OnEnd();
        _clip = null;
        _device = null;
        _position = 0;
    }

    private bool IsRecordingLocked(string? deviceName) =>
        _clip is not null && (deviceName is null || deviceName == _device);

    private string Resolve(string? deviceName)
    {
        var names = devices;
        if (names.Length == 0)
        {
            throw new InvalidOperationException("No microphone is available.");
        }

        if (deviceName is null)
        {
            return names[0];
        }

        return Array.IndexOf(names, deviceName) >= 0
            ? deviceName
            : throw new InvalidOperationException($"No microphone named '{deviceName}'.");
    }
}
