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
    private readonly DeviceInfo _info;
    private readonly AppLog _log;
    private MiniAudioEngine? _engine;
    private AudioCaptureDevice? _device;

    private SoundFlowMicrophone(DeviceInfo info, AppLog log) : base(1)
    {
        _info = info;
        _log = log;
    }

    public override string[] devices => [_info.Name];

    public static SoundFlowMicrophone? TryOpen(AppLog log)
    {
        try
        {
            using var engine = new MiniAudioEngine();
            engine.UpdateAudioDevicesInfo();
            // Without a sound card miniaudio lists its own null device ("Discard all samples..."); that is no microphone.
            var found = engine.CaptureDevices.Where(d => d.Name is not null && !d.Name.Contains("zero samples", StringComparison.OrdinalIgnoreCase)).ToArray();
            if (found.Length == 0)
            {
                log.Info("Microphone: no capture device; running without a microphone");
                return null;
            }
            var chosen = found.FirstOrDefault(d => d.IsDefault);
            if (chosen.Name is null) chosen = found[0];
            log.Info($"Microphone: {chosen.Name}");
            return new SoundFlowMicrophone(chosen, log);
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
