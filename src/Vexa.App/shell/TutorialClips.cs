using Vexa.Platform.Audio;
using Vexa.Platform.Logging;

namespace Vexa.App.Shell;

/// <summary>
/// The tutorial's recorded voice: one WAV per page under assets/tutorial/&lt;language&gt;/, made by
/// tools/tutorial-voices.sh. A page whose clip is missing or unreadable gets silence as long as
/// its text takes to say, so Vexa still holds her speaking pose while the line is typed.
/// </summary>
public static class TutorialClips
{
    public const string English = "en";
    public const string Turkish = "tr";

    /// <summary>Speaking pace of the silent stand-in: about 150 words a minute, as the recorded voice.</summary>
    public const double SecondsPerWord = 0.4;
    public const double LeadSeconds = 0.6;
    public const int SilentRate = 22050;

    public static string DefaultDirectory => Path.Combine(AppPaths.ProgramDirectory, "assets", "tutorial");

    public static string PathOf(string directory, string language, int page) =>
        Path.Combine(directory, language, $"page-{page}.wav");

    /// <summary>The clips for the pages' texts in one language; missing ones are named in one log line.</summary>
    public static AudioClip[] Load(string directory, string language, IReadOnlyList<string> texts, AppLog log)
    {
        var clips = new AudioClip[texts.Count];
        var missing = new List<string>();
        for (int page = 0; page < texts.Count; page++)
        {
            var path = PathOf(directory, language, page);
            try
            {
                var wav = WavCodec.Read(path);
                if (wav.Frames == 0) throw new InvalidDataException("no samples");
                var clip = AudioClip.Create($"Tutorial {page}", wav.Frames, wav.Channels, wav.SampleRate);
                clip.SetData(wav.Samples, 0);
                clips[page] = clip;
            }
            catch (InvalidDataException)
            {
                missing.Add(Path.GetFileName(path));
                clips[page] = Silence(page, texts[page]);
            }
        }
        if (missing.Count > 0)
            log.Info($"Tutorial voice clips missing or unreadable in {Path.Combine(directory, language)} ({string.Join(", ", missing)}); those pages play silence of their spoken length");
        return clips;
    }

    /// <summary>How long the text takes to say at the recorded voice's pace.</summary>
    public static double SpokenSeconds(string text)
    {
        int words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Length;
        return words == 0 ? 0 : LeadSeconds + words * SecondsPerWord;
    }

    public static AudioClip Silence(int page, string text)
    {
        int frames = Math.Max(1, (int)Math.Round(SpokenSeconds(text) * SilentRate));
        return AudioClip.Create($"Tutorial {page} (silent)", frames, 1, SilentRate);
    }
}
