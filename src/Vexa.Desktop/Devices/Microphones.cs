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
            try
            {
                var mic = new WavFileMicrophone(wavFile);
                log.Info($"Microphone: the file {Path.GetFileName(wavFile)}");
                return mic;
            }
            catch (InvalidDataException ex)
            {
                log.Error($"Microphone: {ex.Message}; running without a microphone");
                return new NoMicrophone();
            }
        }
        var capture = SoundFlowMicrophone.TryOpen(log);
        if (capture is not null) return capture;
        return new NoMicrophone();
    }
}
