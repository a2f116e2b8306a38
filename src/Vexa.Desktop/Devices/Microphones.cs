using Vexa.Platform.Audio;
using Vexa.Platform.Logging;

namespace Vexa.Desktop.Devices;

/// <summary>Chooses the microphone: a WAV file when asked for, the capture device, or none (one log line).</summary>
public static class Microphones
{
    public static IMicrophone Choose(AppLog log, string? wavFile, bool disabled)
    {
        if (disabled)
        {
            log.Info("Microphone: none (--no-microphone)");
            return new NoMicrophone();
        }
        if (wavFile is not null)
        {
            if (!File.Exists(wavFile))
            {
                log.Error($"Microphone: the file {wavFile} does not exist; running without a microphone");
                return new NoMicrophone();
            }
            // The WAV-file microphone belongs to the audio model, which has not landed yet.
            log.Info($"Microphone: the file microphone is not available in this build; running without a microphone");
            return new NoMicrophone();
        }
        var capture = SoundFlowMicrophone.TryOpen(log);
        if (capture is not null) return capture;
        return new NoMicrophone();
    }
}
