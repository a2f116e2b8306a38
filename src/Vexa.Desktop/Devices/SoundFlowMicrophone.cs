using SoundFlow.Abstracts.Devices;
using SoundFlow.Backends.MiniAudio;
using SoundFlow.Backends.MiniAudio.Devices;
using SoundFlow.Structs;
using Vexa.Platform.Audio;
using Vexa.Platform.Logging;

namespace Vexa.Desktop.Devices;

/// <summary>
/// The default capture device through SoundFlow. The device is opened when a recording starts and
/// closed when it ends; captured frames arrive on miniaudio's thread and go straight into the clip.
/// </summary>
public sealed class SoundFlowMicrophone : RecordingMicrophone, IDisposable
{
    private DeviceInfo _info;
    private readonly AppLog _log;
    private string[] _names;
    private long _listedAt;
    private MiniAudioEngine? _engine;
    private AudioCaptureDevice? _device;

    private SoundFlowMicrophone(DeviceInfo info, string[] names, AppLog log) : base(1)
    {
        _info = info;
        _names = names;
        _log = log;
        _listedAt = Environment.TickCount64;
    }

    /// <summary>The default device first; asked again at most every two seconds, so one plugged in later shows up.</summary>
    public override string[] devices
    {
        get
        {
            if (Environment.TickCount64 - _listedAt > 2000 && !IsRecording(null))
            {
                _listedAt = Environment.TickCount64;
                try
                {
                    using var engine = new MiniAudioEngine();
                    engine.UpdateAudioDevicesInfo();
                    _names = Order(Usable(engine)).Select(d => d.Name).ToArray();
                }
                catch (Exception)
                {
                    // The last list stands; a recording then says whether the device opens.
                }
            }
            return (string[])_names.Clone();
        }
    }

    private static DeviceInfo[] Usable(MiniAudioEngine engine) =>
        engine.CaptureDevices.Where(d => d.Name is not null && !d.Name.Contains("zero samples", StringComparison.OrdinalIgnoreCase)).ToArray();

    private static IEnumerable<DeviceInfo> Order(DeviceInfo[] found) => found.OrderByDescending(d => d.IsDefault);

    public static SoundFlowMicrophone? TryOpen(AppLog log)
    {
        try
        {
            using var engine = new MiniAudioEngine();
            engine.UpdateAudioDevicesInfo();
            // Without a sound card miniaudio lists its own null device ("Discard all samples..."); that is no microphone.
            var found = Usable(engine);
            if (found.Length == 0)
            {
                log.Info("Microphone: no capture device; running without a microphone");
                return null;
            }
            var chosen = found.FirstOrDefault(d => d.IsDefault);
            if (chosen.Name is null) chosen = found[0];
            log.Info($"Microphone: {chosen.Name}");
            return new SoundFlowMicrophone(chosen, Order(found).Select(d => d.Name).ToArray(), log);
        }
        catch (Exception ex)
        {
            log.Info($"Microphone: no capture device ({ex.GetType().Name}); running without a microphone");
            return null;
        }
    }

    protected override void OnStart(int frequency)
    {
        try
        {
            _engine = new MiniAudioEngine();
            if (RecordingDevice is { } name && name != _info.Name)
            {
                _engine.UpdateAudioDevicesInfo();
                foreach (var d in Usable(_engine)) if (d.Name == name) _info = d;
            }
            var format = new AudioFormat { SampleRate = frequency, Channels = 1, Format = SoundFlow.Enums.SampleFormat.F32, Layout = AudioFormat.GetLayoutFromChannels(1) };
            _device = _engine.InitializeCaptureDevice(_info, format, new MiniAudioDeviceConfig());
            _device.OnAudioProcessed += (samples, _) => WriteFrames(samples);
            _device.Start();
        }
        catch (Exception ex)
        {
            // The clip stays silent; the user hears nothing back in the preview and can try again.
            _log.Error($"Microphone: could not start recording ({ex.GetType().Name}: {ex.Message})");
            Close();
        }
    }

    protected override void OnEnd() => Close();

    private void Close()
    {
        try
        {
            _device?.Stop();
            _device?.Dispose();
            _engine?.Dispose();
        }
        catch (Exception ex)
        {
            _log.Error($"Microphone: could not stop recording ({ex.GetType().Name})");
        }
        _device = null;
        _engine = null;
    }

    public void Dispose() => Close();
}
