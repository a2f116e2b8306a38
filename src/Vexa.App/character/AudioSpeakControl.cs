using Vexa.Platform;
using Vexa.Platform.Audio;

namespace Vexa.App.Character;

/// <summary>Mutes and unmutes the assistant's voice.</summary>
public class AudioSpeakControl : Component
{
    public AudioSource? vexaAudioSource;
    public bool muteornot;

    /// <summary>True mutes the assistant's voice, false lets it be heard again.</summary>
    public void SpeakerOpenClose(bool openclose)
    {
        muteornot = openclose;
        if (vexaAudioSource is not null) vexaAudioSource.mute = openclose;
    }
}
