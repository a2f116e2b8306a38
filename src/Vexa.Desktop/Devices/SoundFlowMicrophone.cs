using SoundFlow.Backends.MiniAudio;
using SoundFlow.Backends.MiniAudio.Devices;
using SoundFlow.Structs;
using Vexa.Platform.Audio;
using Vexa.Platform.Logging;

namespace Vexa.Desktop.Devices;

/// <summary>
/// The default capture device through SoundFlow. Only its presence is checked at start-up; the
/// recording itself opens the device when the app starts listening.
/// </summary>
public sealed class SoundFlowMicrophone : IMicrophone
{
    private SoundFlowMicrophone(string name) => DeviceName = name;

    public string DeviceName { get; }

    public static SoundFlowMicrophone? TryOpen(AppLog log)
    {
        try
        {
            using var engine = new MiniAudioEngine();
            engine.UpdateAudioDevicesInfo();
            // Without a sound card miniaudio lists its own null device ("Discard all samples..."); that is no microphone.
            var devices = engine.CaptureDevices.Where(d => d.Name is not null && !d.Name.Contains("zero samples", StringComparison.OrdinalIgnoreCase)).ToArray();
            if (devices.Length == 0)
            {
                log.Info("Microphone: no capture device; running without a microphone");
                return null;
            }
            var chosen = devices.FirstOrDefault(d => d.IsDefault);
            if (chosen.Name is null) chosen = devices[0];
            // Opening once proves the device answers; it is closed again until the app listens.
            var format = new AudioFormat { SampleRate = 16000, Channels = 1, Format = SoundFlow.Enums.SampleFormat.F32, Layout = AudioFormat.GetLayoutFromChannels(1) };
            using (var dev = engine.InitializeCaptureDevice(chosen, format, new MiniAudioDeviceConfig())) { }
            log.Info($"Microphone: {chosen.Name}");
            return new SoundFlowMicrophone(chosen.Name);
        }
        catch (Exception ex)
        {
            log.Info($"Microphone: no capture device ({ex.GetType().Name}); running without a microphone");
            return null;
        }
    }
}
