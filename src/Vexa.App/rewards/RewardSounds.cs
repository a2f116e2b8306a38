using Vexa.Platform.Audio;

namespace Vexa.App.Rewards;

/// <summary>The wheel's sounds, made in code like the recording chime, so no audio file ships.</summary>
public static class RewardSounds
{
    private const int Rate = 44100;

    /// <summary>A short wooden click: a peg passing the pointer.</summary>
    public static AudioClip Tick()
    {
        int frames = (int)(0.045 * Rate);
        var data = new float[frames];
        var noise = new Random(3);
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Exp(-t * 140) * Math.Min(1.0, (frames - i) / (0.004 * Rate));
            double body = Math.Sin(2 * Math.PI * 1750 * t) * 0.6 + Math.Sin(2 * Math.PI * 3100 * t) * 0.25;
            data[i] = (float)(0.35 * env * (body + (noise.NextDouble() - 0.5) * 0.5));
        }
        return Make("WheelTick", data);
    }

    /// <summary>A rising whoosh with a bright ping: the wheel starts to turn.</summary>
    public static AudioClip Spin()
    {
        int frames = (int)(0.5 * Rate);
        var data = new float[frames];
        var noise = new Random(5);
        double phase = 0, low = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / Rate;
            double hz = 420 + 900 * t;
            phase += 2 * Math.PI * hz / Rate;
            double env = Math.Sin(Math.PI * Math.Min(1, t / 0.5)) * Math.Min(1.0, (frames - i) / (0.01 * Rate));
            low += 0.08 * ((noise.NextDouble() - 0.5) - low);
            data[i] = (float)(0.22 * env * (Math.Sin(phase) * 0.5 + low * 3));
        }
        AddNote(data, 1567.98, 0.02, 0.25, 0.2);
        return Make("WheelSpin", data);
    }

    /// <summary>A bright three-note arpeggio (C6 E6 G6): a prize is won.</summary>
    public static AudioClip Win()
    {
        int frames = (int)(0.7 * Rate);
        var data = new float[frames];
        AddNote(data, 1046.50, 0.00, 0.30, 0.28);
        AddNote(data, 1318.51, 0.10, 0.30, 0.28);
        AddNote(data, 1567.98, 0.20, 0.50, 0.30);
        return Make("WheelWin", data);
    }

    private static AudioClip Make(string name, float[] data)
    {
        var clip = AudioClip.Create(name, data.Length, 1, Rate);
        clip.SetData(data, 0);
        return clip;
    }

    private static void AddNote(float[] data, double hz, double start, double length, double gain)
    {
        const double attack = 0.005;
        int first = (int)(start * Rate);
        int count = Math.Min((int)(length * Rate), data.Length - first);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / Rate;
            double env = t < attack ? t / attack : Math.Exp(-(t - attack) * 9.0);
            // The tail fades to exactly zero so the clip ends without a click.
            env *= Math.Min(1.0, (count - i) / (0.01 * Rate));
            double tone = Math.Sin(2 * Math.PI * hz * t) + 0.3 * Math.Sin(2 * Math.PI * 2 * hz * t);
            data[first + i] += (float)(gain * env * tone);
        }
    }
}
