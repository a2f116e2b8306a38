using System.Buffers.Binary;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Which characters a TrueType or OpenType file has glyphs for, read from its character map
/// (formats 4 and 12), so text asks the right face for each character.
/// </summary>
public sealed class FontCoverage
{
    private readonly (uint Start, uint End)[] _ranges;

    private FontCoverage((uint, uint)[] ranges) => _ranges = ranges;

    public bool Has(int codepoint)
    {
        uint cp = (uint)codepoint;
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (cp < _ranges[mid].Start) hi = mid - 1;
            else if (cp > _ranges[mid].End) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>The coverage of a font file's bytes; an unreadable map covers nothing.</summary>
    public static FontCoverage Read(byte[] ttf)
    {
        try
        {
            return new FontCoverage(Merge(ReadRanges(ttf)));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            return new FontCoverage([]);
        }
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);

    private static List<(uint, uint)> ReadRanges(byte[] data)
    {
        ReadOnlySpan<byte> b = data;
        int tables = U16(b, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (b[rec] == 'c' && b[rec + 1] == 'm' && b[rec + 2] == 'a' && b[rec + 3] == 'p') { cmap = (int)U32(b, rec + 8); break; }
        }
        if (cmap < 0) throw new InvalidDataException("no character map");
        // The fullest Unicode subtable wins: format 12 (all planes) over format 4 (the first plane).
        int best = -1, bestFormat = 0;
        int count = U16(b, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(b, rec), encoding = U16(b, rec + 2);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int at = cmap + (int)U32(b, rec + 4);
            int format = U16(b, at);
            if (format == 12 && bestFormat != 12 || format == 4 && bestFormat == 0) { best = at; bestFormat = format; }
        }
        var ranges = new List<(uint, uint)>();
        if (bestFormat == 12)
        {
            uint groups = U32(b, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int at = best + 16 + 12 * g;
                uint start = U32(b, at), end = U32(b, at + 4), glyph = U32(b, at + 8);
                // A group starting at glyph 0 maps its first character to "missing".
                if (glyph == 0) start++;
                if (start <= end) ranges.Add((start, end));
            }
        }
        else if (bestFormat == 4)
        {
            int segs = U16(b, best + 6) / 2;
            int ends = best + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
            for (int s = 0; s < segs; s++)
            {
                uint end = U16(b, ends + 2 * s), start = U16(b, starts + 2 * s);
                int delta = (short)U16(b, deltas + 2 * s);
                int rangeOffset = U16(b, offsets + 2 * s);
                if (start == 0xFFFF) continue;
                uint runStart = uint.MaxValue;
                for (uint c = start; c <= end; c++)
                {
                    int glyph;
                    if (rangeOffset == 0) glyph = (int)((c + delta) & 0xFFFF);
                    else
                    {
                        int at = offsets + 2 * s + rangeOffset + 2 * (int)(c - start);
                        glyph = U16(b, at);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0 && runStart == uint.MaxValue) runStart = c;
                    if (glyph == 0 && runStart != uint.MaxValue) { ranges.Add((runStart, c - 1)); runStart = uint.MaxValue; }
                }
                if (runStart != uint.MaxValue) ranges.Add((runStart, end));
            }
        }
        else throw new InvalidDataException("no Unicode character map");
        return ranges;
    }

    private static (uint, uint)[] Merge(List<(uint Start, uint End)> ranges)
    {
        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        var merged = new List<(uint Start, uint End)>();
        foreach (var r in ranges)
        {
            if (merged.Count > 0 && r.Start <= merged[^1].End + 1) merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, r.End));
            else merged.Add(r);
        }
        return [.. merged];
    }
}

/// <summary>
/// Decides which face draws each character: the main face when it has the glyph, else the first
/// fallback face that has it (a symbol and emoji face, then whatever fontconfig offers for that
/// script), and nothing at all for the invisible selectors and joiners.
/// </summary>
public sealed class GlyphSources
{
    /// <summary>The character draws nothing and takes no room.</summary>
    public const int Invisible = -1;

    /// <summary>No face has it; the replacement mark is drawn.</summary>
    public const int Missing = -2;

    private readonly List<(string Path, byte[] Bytes, FontCoverage Coverage)> _faces = [];
    private readonly Func<int, string?>? _lookup;
    private readonly HashSet<string> _triedFiles = [];
    private readonly HashSet<int> _triedBlocks = [];
    private readonly Dictionary<int, int> _chosen = [];
    private readonly Queue<string> _unread;

    /// <param name="main">The main face (index 0).</param>
    /// <param name="fallbacks">Faces tried in order after it.</param>
    /// <param name="lookup">Asked for a file that covers a character none of the faces has (fontconfig); null asks nobody.</param>
    public GlyphSources(byte[] main, IEnumerable<string> fallbacks, Func<int, string?>? lookup)
    {
        _faces.Add(("", main, FontCoverage.Read(main)));
        // Fallback files are read when the first character the main face lacks shows up, not at start.
        _unread = new Queue<string>(fallbacks);
        _lookup = lookup;
    }

    public int FaceCount => _faces.Count;

    public byte[] Bytes(int face) => _faces[face].Bytes;

    public string PathOf(int face) => _faces[face].Path;

    public static bool IsInvisible(int cp) =>
        cp is >= 0xFE00 and <= 0xFE0F          // variation selectors (U+FE0F asks for the emoji look)
        or >= 0xE0100 and <= 0xE01EF
        or >= 0x200B and <= 0x200F             // zero-width space and joiners, direction marks
        or >= 0x2060 and <= 0x2064
        or 0xFEFF or 0x00AD or 0x034F
        or >= 0xE0000 and <= 0xE007F           // tag characters of flag sequences
        or >= 0x1F3FB and <= 0x1F3FF;          // skin tone modifiers: a one-colour face cannot tint

    /// <summary>The face that draws <paramref name="cp"/>, <see cref="Invisible"/> or <see cref="Missing"/>.</summary>
    public int FaceFor(int cp)
    {
        if (_chosen.TryGetValue(cp, out int known)) return known;
        int face = Choose(cp);
        _chosen[cp] = face;
        return face;
    }

    private int Choose(int cp)
    {
        if (IsInvisible(cp) || cp < 0x20 && cp != '\t') return Invisible;
        for (int i = 0; i < _faces.Count; i++)
            if (_faces[i].Coverage.Has(cp)) return i;
        while (_unread.Count > 0)
            if (TryAdd(_unread.Dequeue()) && _faces[^1].Coverage.Has(cp)) return _faces.Count - 1;
        // One question to fontconfig per block of 128 characters: the answer usually covers the script.
        if (_lookup is not null && _triedBlocks.Add(cp >> 7) && _lookup(cp) is { } file && TryAdd(file) && _faces[^1].Coverage.Has(cp))
            return _faces.Count - 1;
        return Missing;
    }

    private bool TryAdd(string path)
    {
        if (!_triedFiles.Add(path)) return false;
        // The renderer reads TrueType and OpenType files, not collections.
        if (!(path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))) return false;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var coverage = FontCoverage.Read(bytes);
            _faces.Add((path, bytes, coverage));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
