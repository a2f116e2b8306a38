using System.Numerics;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.Platform.Tests.UI;

/// <summary>
/// A scroll view over many bubbles places only the rows in view and keeps the others' heights; these
/// check that what it keeps never goes stale: edits out of view, rows added or removed, shown or hidden.
/// </summary>
public class LongListTests
{
    private sealed class Updates : Component
    {
        public int updates, fixedSteps, starts;
        protected internal override void Start() => starts++;
        protected internal override void Update() => updates++;
        protected internal override void FixedUpdate() => fixedSteps++;
    }

    private sealed class Quiet : Component
    {
        public int starts;
        protected internal override void Start() => starts++;
    }

    private static (HeadlessHost Host, ScrollView View, List<Image> Rows) Open(int rows)
    {
        ScrollView view = null!;
        var list = new List<Image>();
        var host = HeadlessHost.Create(null, o => o.Scene(0, "Chat", scene =>
        {
            view = scene.Canvas.Add(new ScrollView("Messages"));
            view.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 200), new Vector2(1000, 1000));
            ((VerticalLayout)view.Content).Spacing = 10;
            for (int i = 0; i < rows; i++) list.Add(Bubble(view.Content, $"Message {i}"));
        }));
        host.Start(0);
        host.RunFrames(1);
        return (host, view, list);
    }

    private static Image Bubble(UIElement parent, string text)
    {
        var bubble = parent.Add(new Image("Bubble") { FitHeightToContent = true, ContentPadding = Padding.All(20), RaycastTarget = true });
        bubble.Add(new Text("Label", text) { FontSize = 40 }).Rect.StretchToParent();
        return bubble;
    }

    // With the headless measurer a one-line bubble is 40 × 1.25 + 2 × 20 = 90 high, 100 with the spacing.
    private const float Row = 100;

    [Fact]
    public void Only_rows_in_view_are_placed_and_only_they_are_hit()
    {
        var (host, view, rows) = Open(200);
        using var _ = host;

        Assert.Equal(200 * Row - 10, view.ContentHeight);
        Assert.False(rows[0].IsCulled);
        Assert.True(rows[50].IsCulled);
        Assert.Equal(0, rows[50].VisibleRect().Height);

        view.VerticalNormalizedPosition = 0;
        host.RunFrames(1);

        Assert.True(rows[0].IsCulled);
        Assert.False(rows[199].IsCulled);
        Assert.Equal(view.Rect.World.Bottom, rows[199].Rect.World.Bottom, 0.01f);
        // Row 0's rectangle was last placed inside the viewport; a tap there must find the row now in view.
        var hit = host.Input.HitTest(rows[199].Rect.World.Center);
        Assert.Same(rows[199], hit);
        Assert.Same(rows[190], host.Input.HitTest(new Vector2(500, 200 + 45)));
    }

    [Theory]
    [InlineData(true, true)]   // resting at the end: the grown last row ends at the viewport's bottom
    [InlineData(true, false)]  // scrolled up to read: nothing moves under the reader
    [InlineData(false, true)]  // without the option a view keeps its offset, as before
    public void A_view_that_sticks_to_its_end_follows_a_growing_last_row_in_the_same_frame(bool stick, bool atEnd)
    {
        var (host, view, rows) = Open(30);
        using var _ = host;
        view.StickToEnd = stick;
        view.VerticalNormalizedPosition = atEnd ? 0 : 0.5f;
        host.RunFrames(1);
        float before = view.ScrollRange * (1 - view.VerticalNormalizedPosition);

        rows[29].Find<Text>("Label")!.Content = "Line one\nline two\nline three";
        host.RunFrames(1);

        bool follows = stick && atEnd;
        float offset = view.ScrollRange * (1 - view.VerticalNormalizedPosition);
        Assert.Equal(follows ? before + 100 : before, offset, 0.5f);
        if (follows) Assert.Equal(view.Rect.World.Bottom, rows[29].Rect.World.Bottom, 0.5f);
        else if (atEnd) Assert.True(rows[29].Rect.World.Bottom > view.Rect.World.Bottom + 99);
    }

    [Fact]
    public void A_row_edited_out_of_view_has_its_new_height_when_scrolled_to()
    {
        var (host, view, rows) = Open(100);
        using var _ = host;
        rows[80].Find<Text>("Label")!.Content = "Line one\nline two\nline three";
        rows[3].SetActive(false);
        host.RunFrames(1);

        Assert.Equal(99 * Row - 10 + 2 * 50, view.ContentHeight);
        // 79 rows above it (row 3 is hidden): scroll its top to the top of the viewport.
        view.VerticalNormalizedPosition = 1 - 79 * Row / view.ScrollRange;
        host.RunFrames(1);
        Assert.False(rows[80].IsCulled);
        Assert.Equal(190, rows[80].Rect.World.Height, 0.01f);
        Assert.Equal(view.Rect.World.Y, rows[80].Rect.World.Y, 0.5f);

        rows[3].SetActive(true);
        rows[80].Find<Text>("Label")!.FontSize = 80;
        host.RunFrames(1);
        // Three lines of 100 and the padding: 340, where a one-line row is 90.
        Assert.Equal(100 * Row - 10 + 250, view.ContentHeight);
    }

    [Fact]
    public void Rows_added_removed_and_moved_take_their_places()
    {
        var (host, view, rows) = Open(50);
        using var _ = host;
        var first = Bubble(view.Content, "New first");
        first.SetSiblingIndex(0);
        host.Destroy(rows[1]);
        view.Content.Remove(rows[2]);
        host.RunFrames(1);

        Assert.Equal(0 + 200, first.Rect.World.Y, 0.01f);
        Assert.Equal(Row + 200, rows[0].Rect.World.Y, 0.01f);
        Assert.Equal(2 * Row + 200, rows[3].Rect.World.Y, 0.01f);
        Assert.Equal(49 * Row - 10, view.ContentHeight);

        // A row culled in a list and moved elsewhere is drawn and hit there again.
        view.VerticalNormalizedPosition = 0;
        host.RunFrames(1);
        Assert.True(first.IsCulled);
        host.ActiveScene!.Canvas.Add(first);
        host.RunFrames(1);
        Assert.False(first.IsCulled);
    }

    [Fact]
    public void Components_without_per_frame_work_are_started_once_and_not_called_again()
    {
        var (host, view, rows) = Open(3);
        using var _ = host;
        var busy = rows[0].AddComponent(new Updates());
        var quiet = rows[1].AddComponent(new Quiet());
        var hidden = rows[2].AddComponent(new Updates());
        rows[2].SetActive(false);
        host.RunFrames(3);

        Assert.Equal((1, 3), (busy.starts, busy.updates));
        Assert.True(busy.fixedSteps > 0);
        Assert.Equal(1, quiet.starts);
        Assert.Equal((0, 0), (hidden.starts, hidden.updates));

        rows[2].SetActive(true);
        host.Destroy(busy);
        host.RunFrames(2);
        Assert.Equal((1, 2), (hidden.starts, hidden.updates));
        Assert.Equal(3, busy.updates);

        // Disabled, a component drops out of the frame; enabled again, it is back.
        hidden.Enabled = false;
        host.RunFrames(2);
        Assert.Equal(2, hidden.updates);
        hidden.Enabled = true;
        host.RunFrames(1);
        Assert.Equal(3, hidden.updates);
    }

    public enum Change { Move, Grow, Scroll, Pivot }

    /// <summary>The frame lays out again before input only when something changed; a change made between frames must still count.</summary>
    [Theory]
    [InlineData(Change.Move)]
    [InlineData(Change.Grow)]
    [InlineData(Change.Scroll)]
    [InlineData(Change.Pivot)]
    public void A_change_between_frames_is_placed_before_the_next_tap(Change change)
    {
        var (host, view, rows) = Open(30);
        using var _ = host;
        var button = host.ActiveScene!.Canvas.Add(new Button("Target") { RaycastTarget = true });
        button.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 1500), new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.RunFrames(2);

        // Where the target will be once the change is placed; nothing is there before it.
        Vector2 at;
        UIElement expected = button;
        switch (change)
        {
            case Change.Move: button.Rect.AnchoredPosition = new Vector2(600, 1500); at = new Vector2(700, 1550); break;
            case Change.Grow: button.Rect.SizeDelta = new Vector2(500, 100); at = new Vector2(450, 1550); break;
            case Change.Pivot: button.Rect.Pivot = new Vector2(-1, 0); at = new Vector2(300, 1520); break;
            default:
                view.VerticalNormalizedPosition = 0;
                at = new Vector2(500, 1150);
                expected = rows[29];
                break;
        }
        Assert.NotSame(expected, host.Input.HitTest(at));
        host.TapAt(at);

        Assert.Same(expected, host.Input.HitTest(at));
        if (expected == button) Assert.Equal(1, clicks);
    }
}
