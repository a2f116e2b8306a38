using System.Numerics;
using Raylib_cs;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// One face rasterised at one pixel size: a Raylib bitmap atlas plus the advance of every glyph,
/// so measuring and drawing walk the same numbers.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    private readonly Dictionary<int, int> _index = [];
    private readonly float[] _advance;
    private Font _font;

    public FontAtlas(byte[] ttf, int pixelSize, int[] codepoints)
    {
        PixelSize = pixelSize;
        _font = Raylib.LoadFontFromMemory(".ttf", ttf, pixelSize, codepoints, codepoints.Length);
        if (_font.GlyphCount <= 0 || _font.Texture.Id == 0) throw new InvalidDataException("The font file could not be read as a TrueType font.");
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _advance = new float[_font.GlyphCount];
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            var g = _font.Glyphs[i];
            _index[g.Value] = i;
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
        }
        _index.TryGetValue('?', out int q);
        Fallback = q;
    }

    public int PixelSize { get; }
    private int Fallback { get; }

    public float Advance(int codepoint) => _advance[_index.TryGetValue(codepoint, out int i) ? i : Fallback];

    public float Measure(string text)
    {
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
        float x = pos.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrReplacement(text, ref i);
            if (cp != ' ' && cp != '\t')
                Raylib.DrawTextCodepoint(_font, _index.ContainsKey(cp) ? cp : '?', new Vector2(x, pos.Y), PixelSize, tint);
            x += Advance(cp);
        }
        return x;
    }

    public void Dispose()
    {
        if (_font.Texture.Id != 0) Raylib.UnloadFont(_font);
        _font = default;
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
