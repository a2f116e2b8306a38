namespace Vexa.Platform.Audio;

/// <summary>Clips the app carries with it, made in code so no audio file has to ship.</summary>
public static class BuiltinClips
{
    public const string RecordStart = "RecordStart";

    private const int Rate = 44100;

    public static IReadOnlyList<string> Names { get; } = new[] { RecordStart };

    /// <summary>A fresh copy of the named clip, or null for a name that is not built in.</summary>
    public static AudioClip? Get(string name) => name switch
    {
        RecordStart => Chime(),
        _ => null,
    };

    /// <summary>A rising two-note chime (C6 then E6), soft attack and ringing decay, a quarter second.</summary>
    private static AudioClip Chime()
    {
        var frames = Rate / 4;
        var data = new float[frames];
        AddNote(data, 1046.50, 0.000, 0.16);
        AddNote(data, 1318.51, 0.090, 0.16);
        var clip = AudioClip.Create(RecordStart, frames, 1, Rate);
        clip.SetData(data, 0);
        return clip;
    }

    private static void AddNote(float[] data, double hz, double start, double length)
    {
        const double attack = 0.006;
        var first = (int)(start * Rate);
        var count = Math.Min((int)(length * Rate), data.Length - first);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / Rate;
            var envelope = t < attack ? t / attack : Math.Exp(-(t - attack) * 18.0);
            // The tail fades to exactly zero so the clip ends without a click.
            envelope *= Math.Min(1.0, (count - i) / (0.01 * Rate));
            var tone = Math.Sin(2 * Math.PI * hz * t) + 0.25 * Math.Sin(2 * Math.PI * 2 * hz * t);
            data[first + i] += (float)(0.3 * envelope * tone);
        }
    }
}
