using Vexa.Platform;
using Vexa.Platform.Audio;
using Vexa.Platform.UI;

namespace Vexa.App.Character;

/// <summary>Mutes and unmutes the assistant's voice and shows the matching speaker icon.</summary>
public sealed class AudioSpeakControl : Component
{
    public AudioSource? vexaAudioSource;

    /// <summary>Index 0: shown while the voice is audible; index 1: shown while it is muted.</summary>
    public List<UIElement> SpeakerIcons = [];

    public bool muteornot;

    /// <summary>True mutes the voice, false lets it be heard.</summary>
    public void SpeakerOpenClose(bool openclose)
    {
        muteornot = openclose;
        if (SpeakerIcons.Count > 0) SpeakerIcons[0].SetActive(!openclose);
        if (SpeakerIcons.Count > 1) SpeakerIcons[1].SetActive(openclose);
        if (vexaAudioSource is not null) vexaAudioSource.mute = openclose;
    }
}
