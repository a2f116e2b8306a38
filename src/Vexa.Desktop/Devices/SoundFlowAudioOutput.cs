using System.Runtime.InteropServices;
using SoundFlow.Abstracts;
using SoundFlow.Abstracts.Devices;
using SoundFlow.Backends.MiniAudio;
using SoundFlow.Backends.MiniAudio.Devices;
using SoundFlow.Backends.MiniAudio.Enums;
using SoundFlow.Structs;
using Vexa.Platform.Audio;
using Vexa.Platform.Logging;

namespace Vexa.Desktop.Devices;

/// <summary>
/// The speakers through SoundFlow (miniaudio). The mixer writes interleaved float frames; the
/// device's thread drains them from a ring buffer and plays silence when it runs dry. With no
/// device the null backend keeps the same timing, so playback logic is the same everywhere.
/// </summary>
public sealed class SoundFlowAudioOutput : IAudioOutput, IPlaybackDevices, IDisposable
{
    /// <summary>SoundFlow's null backend; its enum member named Null is off by one.</summary>
    internal const MiniAudioBackend NullBackend = (MiniAudioBackend)14;

    private readonly AudioEngine _engine;
    private AudioPlaybackDevice _device;
    private readonly RingBuffer _ring;
    private AppLog? _log;

    private SoundFlowAudioOutput(AudioEngine engine, AudioPlaybackDevice device, RingBuffer ring, bool isNull)
    {
        _engine = engine;
        _device = device;
        _ring = ring;
        IsNull = isNull;
    }

    public int SampleRate => _device.Format.SampleRate;
    public int Channels => _device.Format.Channels;
    public bool IsNull { get; }

    /// <summary>Frames waiting to be played, so the mixer can keep the device fed without running ahead.</summary>
    public int QueuedSamples => _ring.Count;

    public void Write(ReadOnlySpan<float> interleaved) => _ring.Write(interleaved);

    public IReadOnlyList<string> Names
    {
        get
        {
            if (IsNull || _engine is not MiniAudioEngine engine) return [];
            try
            {
                engine.UpdateAudioDevicesInfo();
                // miniaudio's own null device ("Discard all samples") is no speaker.
                return engine.PlaybackDevices.Select(d => d.Name).Where(n => n is not null && !n.Contains("Discard all samples", StringComparison.OrdinalIgnoreCase)).Distinct().ToArray()!;
            }
            catch (Exception)
            {
                return [];
            }
        }
    }

    public string? Current { get; private set; }

    /// <summary>Moves playback to another device; the ring keeps what the mixer wrote, so nothing is cut short.</summary>
    public bool Use(string? name)
    {
        if (IsNull || _engine is not MiniAudioEngine engine) return name is null;
        if (name == Current) return true;
        DeviceInfo? info = null;
        if (name is not null)
        {
            engine.UpdateAudioDevicesInfo();
            var found = engine.PlaybackDevices.Where(d => d.Name == name).ToArray();
            if (found.Length == 0) return UseDefault(engine, false);
            info = found[0];
        }
        try
        {
            Reopen(engine, info);
            Current = name;
            _log?.Info($"Audio output: {name ?? "default device"}");
            return true;
        }
        catch (Exception ex)
        {
            _log?.Info($"Audio output: {name} could not be opened ({ex.GetType().Name}); playing to the default device");
            return UseDefault(engine, false);
        }
    }

    private bool UseDefault(MiniAudioEngine engine, bool result)
    {
        try
        {
            Reopen(engine, null);
        }
        catch (Exception ex)
        {
            _log?.Error($"Audio output: the default device could not be opened either ({ex.GetType().Name})");
        }
        Current = null;
        return result;
    }

    private void Reopen(MiniAudioEngine engine, DeviceInfo? info)
    {
        var format = _device.Format;
        var next = engine.InitializePlaybackDevice(info, format, new MiniAudioDeviceConfig());
        next.MasterMixer.AddComponent(new RingSource(engine, format, _ring));
        try
        {
            _device.Stop();
            _device.Dispose();
        }
        catch (Exception)
        {
            // A device that was unplugged has nothing left to release.
        }
        _device = next;
        _device.Start();
    }

    /// <summary>Opens the default playback device, or the null backend when there is none (one log line).</summary>
    public static IAudioOutput Open(AppLog log, bool disabled)
    {
        var format = new AudioFormat { SampleRate = 48000, Channels = 2, Format = SoundFlow.Enums.SampleFormat.F32, Layout = AudioFormat.GetLayoutFromChannels(2) };
        if (!disabled)
        {
            AlsaMessages.Silence();
            try
            {
                var engine = new MiniAudioEngine();
                var ring = new RingBuffer(format.SampleRate * format.Channels);
                var device = engine.InitializePlaybackDevice(null, format, new MiniAudioDeviceConfig());
                device.MasterMixer.AddComponent(new RingSource(engine, format, ring));
                device.Start();
                log.Info($"Audio output: {device.Info?.Name ?? "default device"} ({format.SampleRate} Hz)");
                return new SoundFlowAudioOutput(engine, device, ring, isNull: false) { _log = log };
            }
            catch (Exception ex)
            {
                log.Info($"Audio output: no playback device ({ex.GetType().Name}: {ex.Message}); playing to the null output");
            }
        }
        else
        {
            log.Info("Audio output: off (--no-audio); playing to the null output");
        }
        try
        {
            var engine = new MiniAudioEngine([NullBackend]);
            var ring = new RingBuffer(format.SampleRate * format.Channels);
            var device = engine.InitializePlaybackDevice(null, format, new MiniAudioDeviceConfig());
            device.MasterMixer.AddComponent(new RingSource(engine, format, ring));
            device.Start();
            return new SoundFlowAudioOutput(engine, device, ring, isNull: true);
        }
        catch (Exception)
        {
            // Even the null backend failed (no native library): the engine's own null output keeps time.
            return new NullAudioOutput();
        }
    }

    public void Dispose()
    {
        try
        {
            _device.Stop();
            _device.Dispose();
            _engine.Dispose();
        }
        catch (Exception)
        {
            // Shutting down: a device that is already gone has nothing left to release.
        }
    }

    private sealed class RingSource(AudioEngine engine, AudioFormat format, RingBuffer ring) : SoundComponent(engine, format)
    {
        public override string Name { get; set; } = "Vexa mixer";

        protected override void GenerateAudio(Span<float> buffer, int channels) => ring.Read(buffer);
    }

    /// <summary>One writer (the main thread), one reader (the device thread).</summary>
    internal sealed class RingBuffer(int capacity)
    {
        private readonly float[] _data = new float[capacity];
        private readonly object _gate = new();
        private int _read, _count;

        public int Count { get { lock (_gate) return _count; } }

        public void Write(ReadOnlySpan<float> src)
        {
            lock (_gate)
            {
                foreach (var s in src)
                {
                    if (_count == _data.Length) { _read = (_read + 1) % _data.Length; _count--; }
                    _data[(_read + _count) % _data.Length] = s;
                    _count++;
                }
            }
        }

        public void Read(Span<float> dst)
        {
            lock (_gate)
            {
                int n = Math.Min(dst.Length, _count);
                for (int i = 0; i < n; i++) dst[i] = _data[(_read + i) % _data.Length];
                _read = (_read + n) % _data.Length;
                _count -= n;
                dst[n..].Clear();
            }
        }
    }
}

/// <summary>
/// libasound prints every step of its failed device search to stderr (dozens of lines on a machine
/// without a sound card), hiding the app's own start-up lines. The one line that matters is ours:
/// "Audio output: no playback device".
/// </summary>
internal static unsafe partial class AlsaMessages
{
    private static bool _done;

    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
            ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
        }
        catch (Exception)
        {
            // Only the noise stays; sound works the same.
        }
    }

    // The real handler is variadic; the extra arguments are simply never read.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt)
    {
    }
}
