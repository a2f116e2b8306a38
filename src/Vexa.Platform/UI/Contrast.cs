namespace Vexa.Platform.UI;

/// <summary>Contrast between two colours as WCAG 2 measures it: 1 (none) to 21 (black on white).</summary>
public static class Contrast
{
    public static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The text colour that reads on <paramref name="fill"/>: <paramref name="ink"/> when it reaches
    /// <paramref name="needed"/>, otherwise whichever of white and <paramref name="dark"/> reads better.</summary>
    public static Color ReadableOn(Color fill, Color ink, Color dark, double needed = 4.5)
    {
        if (Ratio(ink, fill) >= needed) return ink;
        return Ratio(Color.White, fill) >= Ratio(dark, fill) ? Color.White : dark;
    }

    /// <summary><paramref name="ink"/> taken toward <paramref name="dark"/> just far enough to read at
    /// <paramref name="needed"/> on <paramref name="background"/> (or all the way, if even that is short).</summary>
    public static Color Deepened(Color ink, Color background, Color dark, double needed = 4.5)
    {
        for (int step = 0; step <= 20; step++)
        {
            float t = step / 20f;
            var c = new Color(ink.R + (dark.R - ink.R) * t, ink.G + (dark.G - ink.G) * t, ink.B + (dark.B - ink.B) * t, ink.A);
            if (Ratio(c, background) >= needed) return c;
        }
        return dark with { A = ink.A };
    }

    /// <summary>A see-through colour as it shows over an opaque one.</summary>
    public static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    private static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);

    private static double Channel(float v)
    {
        // The value as stored in 8 bits, so the ratio is the one a screen shows.
        double s = Math.Round(Math.Clamp(v, 0, 1) * 255) / 255;
        return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
