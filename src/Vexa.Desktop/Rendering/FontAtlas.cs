using System.Numerics;
using Raylib_cs;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// One face rasterised at one pixel size: a Raylib bitmap atlas plus the advance of every glyph,
/// so measuring and drawing walk the same numbers. Characters outside the first set are added
/// on demand, as small extra atlases from the face that has them (the main one or a fallback);
/// invisible selectors take no room and draw nothing.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    private readonly record struct Glyph(int Page, float Advance);

    private readonly Dictionary<int, Glyph> _glyphs = [];
    private readonly List<Font> _pages = [];
    private readonly GlyphSources? _sources;
    private readonly int _replacement;

    public FontAtlas(byte[] ttf, int pixelSize, int[] codepoints) : this(new GlyphSources(ttf, [], null), pixelSize, codepoints) { }

    public FontAtlas(GlyphSources sources, int pixelSize, int[] codepoints)
    {
        PixelSize = pixelSize;
        _sources = sources;
        var font = Raylib.LoadFontFromMemory(".ttf", sources.Bytes(0), pixelSize, codepoints, codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0) throw new InvalidDataException("The font file could not be read as a TrueType font.");
        AddPage(font);
        _replacement = _glyphs.ContainsKey(0xFFFD) ? 0xFFFD : '?';
    }

    public int PixelSize { get; }

    private void AddPage(Font font)
    {
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        int page = _pages.Count;
        _pages.Add(font);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if (_glyphs.ContainsKey(g.Value)) continue;
            _glyphs[g.Value] = new Glyph(page, g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width);
        }
    }

    /// <summary>Rasterises the characters of the text that no atlas holds yet, one extra atlas per face.</summary>
    private void Ensure(string text)
    {
        List<int>? missing = null;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrReplacement(text, ref i);
            if (cp < 0x80 || _glyphs.ContainsKey(cp)) continue;
            (missing ??= []).Add(cp);
        }
        if (missing is null || _sources is null) return;
        foreach (var group in missing.Distinct().GroupBy(_sources.FaceFor))
        {
            int face = group.Key;
            if (face < 0)
            {
                // Invisible ones take no room; missing ones borrow the replacement mark's width.
                float w = face == GlyphSources.Invisible ? 0 : Advance(_replacement);
                foreach (var cp in group) _glyphs[cp] = new Glyph(face == GlyphSources.Invisible ? -1 : -2, w);
                continue;
            }
            // Raylib sizes an atlas from the glyphs' total area; for two or three wide emoji that
            // square is narrower than one of them and the glyph comes out cut. The face's printable
            // ASCII goes along as ballast (the main atlas already answers for those).
            int[] cps = [.. group, .. Enumerable.Range(0x21, 0x5E).Where(c => !group.Contains(c))];
            var font = Raylib.LoadFontFromMemory(".ttf", _sources.Bytes(face), PixelSize, cps, cps.Length);
            if (font.GlyphCount <= 0 || font.Texture.Id == 0)
            {
                // Only the characters asked for: the ballast's letters stay the main atlas's.
                foreach (var cp in group) _glyphs[cp] = new Glyph(-2, Advance(_replacement));
                continue;
            }
            AddPage(font);
        }
    }

    public float Advance(int codepoint) =>
        _glyphs.TryGetValue(codepoint, out var g) ? g.Advance : _glyphs.TryGetValue(_replacement, out var r) ? r.Advance : 0;

    public float Measure(string text)
    {
        Ensure(text);
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrReplacement(text, ref i);
            w += Advance(cp);
        }
        return w;
    }

    /// <summary>Draws a line with its top-left at <paramref name="pos"/> (pixels); returns the pen's end.</summary>
    public float Draw(string text, Vector2 pos, Raylib_cs.Color tint)
    {
        Ensure(text);
        float x = pos.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrReplacement(text, ref i);
            if (cp != ' ' && cp != '\t')
            {
                // Unknown (a control character) or missing: the replacement mark; invisible: nothing.
                int page = _glyphs.TryGetValue(cp, out var g) ? g.Page : -2;
                int drawn = cp;
                if (page == -2 && _glyphs.TryGetValue(_replacement, out var r)) (page, drawn) = (r.Page, _replacement);
                if (page >= 0) Raylib.DrawTextCodepoint(_pages[page], drawn, new Vector2(x, pos.Y), PixelSize, tint);
            }
            x += Advance(cp);
        }
        return x;
    }

    public void Dispose()
    {
        foreach (var page in _pages) if (page.Texture.Id != 0) Raylib.UnloadFont(page);
        _pages.Clear();
        _glyphs.Clear();
    }
}

internal static class CharExtensions
{
    /// <summary>The code point at i (advancing i past a surrogate pair); a lone surrogate reads as U+FFFD.</summary>
    public static int ConvertToUtf32OrReplacement(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
