using System.Numerics;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.Platform.Tests.UI;

public class TreeTests
{
    private sealed class BubbleView : Component
    {
        public Text? label;
        public int starts;
        protected internal override void Start() => starts++;
    }

    [Fact]
    public void Instantiating_a_template_copies_it_with_components_pointing_into_the_copy()
    {
        UIElement list = null!;
        Image template = null!;
        using var host = HeadlessHost.Create(null, o => o.Scene(0, "S", scene =>
        {
            list = scene.Canvas.Add(new VerticalLayout("List") { Spacing = 10 });
            list.Rect.StretchWidth(0, 0);
            template = scene.Canvas.Add(new Image("Bubble") { Tag = "bubble", FitHeightToContent = true, ContentPadding = Padding.All(20) });
            var label = template.Add(new Text("Label", "template") { FontSize = 40 });
            label.Rect.StretchToParent();
            template.AddComponent(new BubbleView { label = label });
            template.SetActive(false);
        }));
        host.Start(0);

        var a = host.Instantiate(template, list);
        var b = host.Instantiate(template, list);
        a.GetComponent<BubbleView>()!.label!.Content = "first";
        host.RunFrames(1);

        Assert.True(a.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
        Assert.Same(a.Find("Label"), a.GetComponent<BubbleView>()!.label);
        Assert.Equal("template", b.Find<Text>("Label")!.Content);
        Assert.Equal("template", template.Find<Text>("Label")!.Content);
        Assert.Equal(1, a.GetComponent<BubbleView>()!.starts);
        Assert.Equal(0, template.GetComponent<BubbleView>()!.starts);
        Assert.Equal(3, host.ActiveScene!.FindWithTag("bubble").Count());

        // The layout stacks the copies: a padded bubble is its text's height plus the padding.
        Assert.Equal(40 * 1.25f + 40, a.Rect.World.Height, 3);
        Assert.Equal(a.Rect.World.Bottom + 10, b.Rect.World.Y, 3);

        host.Destroy(a);
        host.RunFrames(1);
        Assert.Single(list.Children);
        Assert.True(a.Destroyed);
    }

    [Theory]
    [InlineData("#6C5CE7", 108, 92, 231, 255)]
    [InlineData("#fff", 255, 255, 255, 255)]
    [InlineData("#00000080", 0, 0, 0, 128)]
    [InlineData("red", 255, 0, 0, 255)]
    public void Html_colours_are_read(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#12")]
    [InlineData("#GGGGGG")]
    [InlineData("rgb(1,2,3)")]
    [InlineData("notacolour")]
    public void Bad_colours_are_refused(string? text) => Assert.False(Color.TryParseHtml(text, out _));

    [Fact]
    public void Wrapping_breaks_at_spaces_and_breaks_a_word_longer_than_the_line()
    {
        var m = new FixedWidthTextMeasurer(); // 20 units a character at size 40
        var lines = TextLayout.Wrap("one two three fourfivesixseven", 200, 40, FontStyle.Normal, m);
        Assert.Equal(["one two", "three", "fourfivesi", "xseven"], lines);
        Assert.Equal(new Vector2(200, 4 * 50), TextLayout.Measure("one two three fourfivesixseven", 200, 40, FontStyle.Normal, m));
    }
}

public class TextMeasureTests
{
    private sealed class ScalingMeasurer : ITextMeasurer
    {
        public float Per = 20;
        public int Generation { get; set; }
        public float MeasureWidth(string text, float fontSize, FontStyle style) => text.Length * Per;
        public float LineHeight(float fontSize) => fontSize;
    }

    [Fact]
    public void A_remembered_measurement_is_dropped_when_the_text_the_size_or_the_measurer_changes()
    {
        var m = new ScalingMeasurer();
        var t = new Text("T", "aaaa bbbb") { FontSize = 10 };
        Assert.Equal(10, t.PreferredHeight(m, 200));      // one line
        Assert.Equal(20, t.PreferredHeight(m, 100));      // narrower: two lines
        t.Content = "aaaa bbbb cccc dddd";
        Assert.Equal(40, t.PreferredHeight(m, 100));
        t.FontSize = 20;
        Assert.Equal(80, t.PreferredHeight(m, 100));
        m.Per = 10;                                        // the window's scale changed...
        m.Generation++;                                    // ...and the measurer says so
        Assert.Equal(40, t.PreferredHeight(m, 100));       // two words a line now
    }
}
