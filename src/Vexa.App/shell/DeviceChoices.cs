using Vexa.Platform;
using Vexa.Platform.Audio;

namespace Vexa.App.Shell;

/// <summary>
/// The microphone, speaker and voice volume the user chose, kept in the preferences. A choice
/// is a device's name; when that device is gone the system's default stands in and the caller
/// is told, so the page can say so instead of recording from nothing.
/// </summary>
public static class DeviceChoices
{
    public const string MicrophoneKey = "Settings.Microphone";
    public const string SpeakerKey = "Settings.Speaker";
    public const string VolumeKey = "Settings.VoiceVolume";
    public const int DefaultVolume = 100;
    public const int VolumeStep = 10;

    /// <summary>The microphone to record with: the chosen one when connected, else the first; null when there is none.</summary>
    public static (string? Device, bool FellBack) Microphone(Host host, string[] devices)
    {
        if (devices.Length == 0) return (null, false);
        var chosen = ChosenMicrophone(host);
        if (chosen is null) return (devices[0], false);
        return Array.IndexOf(devices, chosen) >= 0 ? (chosen, false) : (devices[0], true);
    }

    public static string? ChosenMicrophone(Host host) => Chosen(host, MicrophoneKey);

    public static string? ChosenSpeaker(Host host) => Chosen(host, SpeakerKey);

    /// <summary>Null goes back to the system's default.</summary>
    public static void ChooseMicrophone(Host host, string? name) => Choose(host, MicrophoneKey, name);

    /// <summary>Remembers the speaker and plays to it at once; false when it could not be opened (the default then plays).</summary>
    public static bool ChooseSpeaker(Host host, string? name)
    {
        Choose(host, SpeakerKey, name);
        return host.PlaybackDevices.Use(name);
    }

    /// <summary>
    /// Plays to the remembered speaker, once at start. False when it is not connected or refused,
    /// and the default plays; the choice is kept for the day it comes back.
    /// </summary>
    public static bool ApplySpeaker(Host host)
    {
        var chosen = ChosenSpeaker(host);
        if (chosen is null) return true;
        // A device that is gone or refuses leaves the default playing.
        if (host.PlaybackDevices.Use(chosen)) return true;
        host.Log.Info("Speaker: the chosen device is not connected; playing to the system default");
        return false;
    }

    /// <summary>Vexa's voice volume in percent; a value outside 0–100 is a broken one and reads as the default.</summary>
    public static int Volume(Host host)
    {
        if (!host.Preferences.TryGetInt(VolumeKey, out var v) || v is < 0 or > 100) return DefaultVolume;
        return v;
    }

    public static int SetVolume(Host host, int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        host.Preferences.SetInt(VolumeKey, percent);
        return percent;
    }

    private static string? Chosen(Host host, string key) =>
        host.Preferences.TryGetString(key, out var name) && !string.IsNullOrWhiteSpace(name) ? name : null;

    private static void Choose(Host host, string key, string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) host.Preferences.DeleteKey(key);
        else host.Preferences.SetString(key, name);
    }
}
