namespace Vexa.Platform.Audio;

// Temporary stand-in until the platform branch supplies its own "no microphone".
public sealed class NoMicrophone : IMicrophone
{
    public string[] devices => [];
    public AudioClip Start(string? deviceName, bool loop, int lengthSec, int frequency) =>
        throw new InvalidOperationException("There is no microphone.");
    public int GetPosition(string? deviceName) => 0;
    public void End(string? deviceName) { }
    public bool IsRecording(string? deviceName) => false;
}
