using System.Globalization;

namespace Vexa.Platform.UI;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromRgb(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
    }

    public (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0), ["cyan"] = new(0, 1, 1), ["blue"] = new(0, 0, 1),
        ["darkblue"] = FromRgb(0, 0, 160), ["lightblue"] = FromRgb(173, 216, 230), ["purple"] = FromRgb(128, 0, 128),
        ["yellow"] = new(1, 1, 0), ["lime"] = new(0, 1, 0), ["fuchsia"] = new(1, 0, 1), ["white"] = White,
        ["silver"] = FromRgb(192, 192, 192), ["grey"] = FromRgb(128, 128, 128), ["black"] = Black,
        ["orange"] = FromRgb(255, 165, 0), ["brown"] = FromRgb(165, 42, 42), ["maroon"] = FromRgb(128, 0, 0),
        ["green"] = FromRgb(0, 128, 0), ["olive"] = FromRgb(128, 128, 0), ["navy"] = FromRgb(0, 0, 128),
        ["teal"] = FromRgb(0, 128, 128), ["aqua"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1),
    };

    /// <summary>
    /// Reads the HTML notation: "#RGB", "#RRGGBB", "#RGBA", "#RRGGBBAA" or a colour name.
    /// Anything else is refused, so a bad colour from outside never becomes a wrong one.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#') return Named.TryGetValue(text, out color);
        var hex = text.AsSpan(1);
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        foreach (var ch in hex) if (!Uri.IsHexDigit(ch)) return false;
        static byte Nibble(char c) => byte.Parse(c.ToString(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        static byte Pair(ReadOnlySpan<char> s) => byte.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (hex.Length <= 4)
        {
            byte r = (byte)(Nibble(hex[0]) * 17), g = (byte)(Nibble(hex[1]) * 17), b = (byte)(Nibble(hex[2]) * 17);
            byte a = hex.Length == 4 ? (byte)(Nibble(hex[3]) * 17) : (byte)255;
            color = FromRgb(r, g, b, a);
        }
        else
        {
            color = FromRgb(Pair(hex[0..2]), Pair(hex[2..4]), Pair(hex[4..6]), hex.Length == 8 ? Pair(hex[6..8]) : (byte)255);
        }
        return true;
    }
}

/// <summary>A colour of 8 bits a channel, as colour lists are written.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
