namespace Vexa.Platform.Audio;

// Temporary stand-ins until the audio model lands.
public interface IAudioOutput { }
public interface IMicrophone { }
public sealed class NullAudioOutput : IAudioOutput { }
public sealed class AudioMixer(IAudioOutput output)
{
    public IAudioOutput Output { get; } = output;
    public void Advance(double seconds) { }
}
public sealed class NoMicrophone : IMicrophone { }
