namespace Vexa.App.Shell;

/// <summary>
/// A dotted version such as "1.0.12", compared part by part: 1.1 is newer than 1.0.9, 1.0.12 newer
/// than 1.0.9, and missing parts count as 0 (1.1 equals 1.1.0). Parts may be any length.
/// </summary>
public sealed class VersionNumber : IComparable<VersionNumber>
{
    private readonly string[] _parts;

    private VersionNumber(string text, string[] parts)
    {
        Text = text;
        _parts = parts;
    }

    /// <summary>The version as it was given, without surrounding blanks.</summary>
    public string Text { get; }

    /// <summary>
    /// Reads "1.0.9", "v1.0.9" or "1.0.9-beta+abc" (the pre-release and build tails are ignored).
    /// Anything else, such as "", "1..2" or "one", is not a version.
    /// </summary>
    public static bool TryParse(string? text, out VersionNumber version)
    {
        version = null!;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var trimmed = text.Trim();
        var core = trimmed.StartsWith('v') || trimmed.StartsWith('V') ? trimmed[1..] : trimmed;
        int tail = core.IndexOfAny(['-', '+']);
        if (tail >= 0) core = core[..tail];

        var parts = core.Split('.');
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Length == 0 || !p.All(char.IsAsciiDigit)) return false;
            // Leading zeros carry no value; comparing the rest by length, then digit by digit, never overflows.
            parts[i] = p.TrimStart('0');
        }
        version = new VersionNumber(trimmed, parts);
        return true;
    }

    public int CompareTo(VersionNumber? other)
    {
        if (other is null) return 1;
        int n = Math.Max(_parts.Length, other._parts.Length);
        for (int i = 0; i < n; i++)
        {
            var a = i < _parts.Length ? _parts[i] : "";
            var b = i < other._parts.Length ? other._parts[i] : "";
            int c = a.Length != b.Length ? a.Length.CompareTo(b.Length) : string.CompareOrdinal(a, b);
            if (c != 0) return Math.Sign(c);
        }
        return 0;
    }

    public override string ToString() => Text;
}
