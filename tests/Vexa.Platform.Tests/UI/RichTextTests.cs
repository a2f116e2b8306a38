using System.Numerics;
using Vexa.Platform.UI;

namespace Vexa.Platform.Tests.UI;

public class RichTextTests
{
    private static readonly FixedWidthTextMeasurer M = new();

    private static string Describe(RichRun r)
    {
        var s = r.Style;
        var marks = (s.Bold ? "b" : "") + (s.Italic ? "i" : "") + (s.Underline ? "u" : "") + (s.Color is null ? "" : "c") + (s.Link is null ? "" : "@" + s.Link);
        return marks.Length == 0 ? r.Text : $"[{marks}]{r.Text}";
    }

    [Theory]
    [InlineData("plain words", new[] { "plain words" })]
    [InlineData("a <b>bold</b> and <i>leaning</i> word", new[] { "a ", "[b]bold", " and ", "[i]leaning", " word" })]
    [InlineData("<b>both <i>kinds</i></b>", new[] { "[b]both ", "[bi]kinds" })]
    [InlineData("<color=#ff0000>red</color> <color=blue>blue</color>", new[] { "[c]red", " ", "[c]blue" })]
    [InlineData("<U>upper</U> case tags", new[] { "[u]upper", " case tags" })]
    // What is not a known tag stays text, so maths and stray brackets read as written.
    [InlineData("if a < b and b > c", new[] { "if a < b and b > c" })]
    [InlineData("<p>not ours</p> <>", new[] { "<p>not ours</p> <>" })]
    [InlineData("<color=nonsense>kept</color>", new[] { "<color=nonsense>kept" })]
    public void Tags_become_styles_and_anything_else_stays_text(string text, string[] runs) =>
        Assert.Equal(runs, RichText.Parse(text).Select(Describe));

    [Theory]
    [InlineData("Visit <u>www.vexa.example/help</u> for more", new[] { "Visit ", "[u@https://www.vexa.example/help]www.vexa.example/help", " for more" })]
    [InlineData("Docs: <u> https://docs.vexa.example </u>.", new[] { "Docs: ", "[u] ", "[u@https://docs.vexa.example]https://docs.vexa.example", "[u] ", "." })]
    [InlineData("see https://vexa.example/a?b=1, then www.two.example.", new[] { "see ", "[@https://vexa.example/a?b=1]https://vexa.example/a?b=1", ", then ", "[@https://www.two.example]www.two.example", "." })]
    [InlineData("<b>http://old.example</b>", new[] { "[b@http://old.example]http://old.example" })]
    // Underlined words that are no address are only underlined.
    [InlineData("<u>vexa.example/no-marker</u>", new[] { "[u]vexa.example/no-marker" })]
    public void Addresses_become_links_underlined_or_plain(string text, string[] runs) =>
        Assert.Equal(runs, RichText.Parse(text).Select(Describe));

    [Fact]
    public void Stripping_leaves_what_a_reader_sees_and_links_are_listed_once()
    {
        const string text = "<b>Hi</b>, see <u>www.a.example</u> and www.a.example or https://b.example";
        Assert.Equal("Hi, see www.a.example and www.a.example or https://b.example", RichText.Strip(text));
        Assert.Equal(["https://www.a.example", "https://b.example"], RichText.Links(text));
    }

    [Fact]
    public void Lines_wrap_by_words_and_measure_each_run_in_its_own_face()
    {
        // Half the font size a character, bold 0.55: at 10 units "aaaa " is 25 wide and "<b>bbbb</b>" 22.
        var runs = RichText.Parse("aaaa <b>bbbb</b> cccc");
        var lines = RichText.Layout(runs, 60, 10, FontStyle.Normal, M);
        Assert.Equal(2, lines.Count);
        Assert.Equal(["aaaa ", "bbbb"], lines[0].Segments.Select(s => s.Text));
        Assert.Equal(25, lines[0].Segments[1].X, 3);
        Assert.Equal(47, lines[0].Width, 3);
        Assert.Equal(["cccc"], lines[1].Segments.Select(s => s.Text));
        Assert.Equal(0, lines[1].Segments[0].X);

        var one = RichText.Layout(RichText.Parse("first\nsecond"), 1000, 10, FontStyle.Normal, M);
        Assert.Equal(2, one.Count);

        // A word longer than the line breaks by characters instead of running out of the bubble.
        var longWord = RichText.Layout(RichText.Parse("https://a.very.long.example/path"), 50, 10, FontStyle.Normal, M);
        Assert.True(longWord.Count > 1);
        Assert.All(longWord, l => Assert.True(l.Width <= 50 + 0.01f));
        Assert.All(longWord.SelectMany(l => l.Segments), s => Assert.Equal("https://a.very.long.example/path", s.Style.Link));
    }

    [Fact]
    public void A_label_finds_the_link_under_a_point_and_sizes_itself_by_its_lines()
    {
        var label = new RichLabel("L", "go <u>www.x.example</u> now") { FontSize = 10 };
        var m = M;
        // "go " is 15 wide, the link 65: laid out at the top-left of a 400 × 100 rectangle.
        Assert.Equal(12.5f, label.PreferredHeight(m, 400), 3);
        Assert.Equal(15 + 65 + 20 + 1, label.PreferredWidth(m, 400), 3);
        var host = Hosting.HeadlessHost.Create(null, o => o.Scene(0, "S", s =>
        {
            s.Canvas.Add(label);
            label.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 100));
        }));
        host.Start(0);
        host.RunFrames(1);
        Assert.Equal("https://www.x.example", label.LinkAt(new Vector2(100 + 20, 105), host.TextMeasurer));
        Assert.Null(label.LinkAt(new Vector2(100 + 5, 105), host.TextMeasurer));
        Assert.Null(label.LinkAt(new Vector2(100 + 20, 100 + 13), host.TextMeasurer));
        host.Dispose();
    }
}
