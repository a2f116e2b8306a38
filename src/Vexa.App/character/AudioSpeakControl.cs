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

    /// <summary>The user's choice: true while the user has muted the voice.</summary>
    public bool muteornot;

    // Silent for a while whatever the user chose (a recording or its preview is under way).
    private bool _silenced;

    /// <summary>The user's choice: true mutes the voice, false lets it be heard.</summary>
    public void SpeakerOpenClose(bool openclose)
    {
        muteornot = openclose;
        Apply();
    }

    /// <summary>True silences the voice for a recording or a preview; false ends that, back to the user's choice.</summary>
    public void Silence(bool silenced)
    {
        _silenced = silenced;
        Apply();
    }

    private void Apply()
    {
        bool muted = muteornot || _silenced;
        if (SpeakerIcons.Count > 0) SpeakerIcons[0].SetActive(!muted);
        if (SpeakerIcons.Count > 1) SpeakerIcons[1].SetActive(muted);
        if (vexaAudioSource is not null) vexaAudioSource.mute = muted;
    }
}
