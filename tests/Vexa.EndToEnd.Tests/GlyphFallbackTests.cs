using Vexa.Desktop.Rendering;

namespace Vexa.EndToEnd.Tests;

/// <summary>Which face draws a character: the main face, a fallback face, or nothing for the invisible selectors.</summary>
public class GlyphFallbackTests
{
    internal static readonly string? Symbola = FontLocator.Fallbacks().FirstOrDefault(f => f.Contains("Symbola", StringComparison.OrdinalIgnoreCase));

    [Fact]
    public void The_main_face_map_knows_its_own_characters_and_not_the_emoji()
    {
        var main = FontLocator.Locate(null, null).Regular;
        var coverage = FontCoverage.Read(File.ReadAllBytes(main));
        foreach (var cp in new[] { 'a', 'ğ', 'İ', 'ş', '€', 'Ж' }) Assert.True(coverage.Has(cp), $"U+{(int)cp:X4}");
        Assert.True(coverage.Has(0x1F600)); // DejaVu draws a few faces itself
        Assert.False(coverage.Has(0x1F389));
        Assert.False(coverage.Has(0xE000)); // private use
        Assert.False(FontCoverage.Read([0, 1, 0, 0, 0, 0]).Has('a')); // a cut-off file covers nothing, and does not throw
    }

    [SymbolaFact]
    public void Emoji_come_from_the_fallback_face_and_selectors_draw_nothing()
    {
        var main = File.ReadAllBytes(FontLocator.Locate(null, null).Regular);
        var sources = new GlyphSources(main, [Symbola!], lookup: null);
        var cases = new (int Cp, int Face)[]
        {
            ('ğ', 0), ('A', 0),
            (0x1F600, 0), (0x1F389, 1), (0x1F44D, 1), (0x2764, 0), (0x2728, 1), // 😀 🎉 👍 ❤ ✨ (the main face has two)
            (0xFE0F, GlyphSources.Invisible), (0x200D, GlyphSources.Invisible), (0x1F3FD, GlyphSources.Invisible),
            (0xE000, GlyphSources.Missing),
        };
        foreach (var (cp, face) in cases)
            Assert.True(face == sources.FaceFor(cp), $"U+{cp:X4}: face {sources.FaceFor(cp)}, expected {face}");
    }

    [Fact]
    public void A_character_no_face_has_asks_the_lookup_once_per_block()
    {
        var main = File.ReadAllBytes(FontLocator.Locate(null, null).Regular);
        var asked = new List<int>();
        var extra = Symbola;
        var sources = new GlyphSources(main, [], cp => { asked.Add(cp); return extra; });
        int face = sources.FaceFor(0x1F389);
        sources.FaceFor(0x1F388);
        Assert.Single(asked);
        Assert.Equal(extra is null ? GlyphSources.Missing : 1, face);
    }
}

/// <summary>A test of the emoji face: skipped, with the reason, where fonts-symbola is not installed.</summary>
public sealed class SymbolaFactAttribute : FactAttribute
{
    public SymbolaFactAttribute()
    {
        if (GlyphFallbackTests.Symbola is null)
            Skip = "fonts-symbola is not installed (apt-get install fonts-symbola); emoji then draw as the replacement mark";
    }
}
