using Vexa.Platform.UI;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// The regular and bold faces at every pixel size in use. Atlases are built at the size text has
/// on screen (canvas size × window scale) and rebuilt after a resize, so text stays crisp.
/// It is also the app's text measurer: widths come from the very atlas that draws them.
/// </summary>
public sealed class FontSet : ITextMeasurer, IDisposable
{
    /// <summary>Basic Latin, Latin-1, Latin Extended-A and -B, and the punctuation the app writes.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private readonly GlyphSources _regular;
    private readonly GlyphSources _bold;
    private readonly Dictionary<(bool Bold, int Px), FontAtlas> _atlases = [];

    public FontSet(FontFiles files)
    {
        Files = files;
        // Emoji and scripts the main face lacks come from fallback faces, looked up as text needs them.
        var fallbacks = FontLocator.Fallbacks();
        _regular = new GlyphSources(File.ReadAllBytes(files.Regular), fallbacks, FontLocator.Covering);
        _bold = files.Bold == files.Regular ? _regular : new GlyphSources(File.ReadAllBytes(files.Bold), fallbacks, FontLocator.Covering);
    }

    public FontFiles Files { get; }

    /// <summary>Window pixels per canvas unit; set by the window before each frame.</summary>
    public float Scale { get; private set; } = 0.5f;

    public int Generation { get; private set; }

    public void SetScale(float scale)
    {
        if (Math.Abs(scale - Scale) < 1e-4f) return;
        Scale = scale;
        Generation++;
        // Every atlas was built for the old size; new ones are made as text asks for them.
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
    }

    public FontAtlas Atlas(float canvasFontSize, FontStyle style)
    {
        int px = Math.Clamp((int)MathF.Round(canvasFontSize * Scale), 4, 400);
        bool bold = style is FontStyle.Bold or FontStyle.BoldItalic;
        if (!_atlases.TryGetValue((bold, px), out var atlas))
        {
            atlas = new FontAtlas(bold ? _bold : _regular, px, Codepoints);
            _atlases[(bold, px)] = atlas;
        }
        return atlas;
    }

    public float MeasureWidth(string text, float fontSize, FontStyle style)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return 0;
        // Exactly the width the atlas will draw, so wrapping and drawing never disagree.
        return Atlas(fontSize, style).Measure(text) / Scale;
    }

    public float LineHeight(float fontSize) => fontSize * 1.25f;

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x24F; c++) list.Add(c);
        int[] extra = [0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x20BA, 0x2122, 0x2190, 0x2192, 0xFFFD];
        list.AddRange(extra);
        return [.. list];
    }
}
