namespace Vexa.Platform.Audio;

/// <summary>
/// Capture into a clip, like a game engine's microphone: <see cref="Start"/> returns a clip of the
/// given length that the device fills from its start; a looping recording carries on at the start
/// of the clip, overwriting it. A null device name means the first device.
/// </summary>
public interface IMicrophone
{
    string[] devices { get; }

    /// <exception cref="InvalidOperationException">There is no device, or no device of that name.</exception>
    AudioClip Start(string? deviceName, bool loop, int lengthSec, int frequency);

    /// <summary>The frame of the clip the next sample goes to; 0 when not recording.</summary>
    int GetPosition(string? deviceName);

    void End(string? deviceName);

    bool IsRecording(string? deviceName);
}
