using System.Numerics;
using Vexa.Platform.Hosting;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.Platform.Tests.UI;

public class InputTests
{
    private sealed class Screen
    {
        public InputField Email = null!, Password = null!;
        public Button Send = null!;
        public ScrollView List = null!;
        public int Clicks;
    }

    private static (HeadlessHost, Screen) Open()
    {
        var s = new Screen();
        var host = HeadlessHost.Create(null, o => o.Scene(0, "Form", scene =>
        {
            var c = scene.Canvas;
            s.Email = c.Add(new InputField("Email") { RaycastTarget = true });
            s.Email.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 40), new Vector2(1000, 120));
            s.Password = c.Add(new InputField("Password") { RaycastTarget = true, ContentType = ContentType.Password });
            s.Password.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 200), new Vector2(1000, 120));
            s.Send = c.Add(new Button("Send") { RaycastTarget = true });
            s.Send.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 360), new Vector2(300, 120));
            s.Send.OnClick.AddListener(() => s.Clicks++);
            s.List = c.Add(new ScrollView("List"));
            s.List.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 600), new Vector2(1000, 600));
            for (int i = 0; i < 20; i++)
                s.List.Content.Add(new Text($"Row{i}", $"Row {i}") { FontSize = 40, RaycastTarget = true }).Rect.SizeDelta = new Vector2(0, 100);
        }));
        host.Start(0);
        host.RunFrames(1);
        return (host, s);
    }

    public static TheoryData<string, bool[], (bool Pressed, bool Released, bool IsDown), int, bool> Latched => new()
    {
        // A touchpad tap: the device saw both edges before the frame, and its state says "up".
        { "press and release in one frame", [true, false], (false, false, false), 1, false },
        { "two taps in one frame", [true, false, true, false], (false, false, false), 2, false },
        { "a press still held", [true], (true, false, true), 0, true },
        // No edge source: the frame's flags are all there is.
        { "flags only, pressed", [], (true, false, true), 0, true },
        // A release lost on the way (the window lost focus): the held state settles it.
        { "a held press whose release was lost", [true], (false, false, false), 1, false },
    };

    [Theory]
    [MemberData(nameof(Latched))]
    public void The_button_latch_turns_every_edge_between_frames_into_a_press_or_release(
        string why, bool[] edges, (bool Pressed, bool Released, bool IsDown) frame, int clicks, bool heldAfter)
    {
        var (host, s) = Open();
        using var _ = host;
        var latch = new ButtonLatch();
        foreach (bool down in edges) latch.Edge(down);
        var at = s.Send.Rect.World.Center;
        latch.Flush(host.Input, at, frame.Pressed, frame.Released, frame.IsDown);
        host.RunFrames(1);
        Assert.True(clicks == s.Clicks, why);
        Assert.True(heldAfter == host.Input.PointerDown, why);
    }

    [Fact]
    public void Tapping_a_field_focuses_it_and_typing_goes_there_with_Unicode_intact()
    {
        var (host, s) = Open();
        using var _ = host;
        var changes = new List<string>();
        s.Email.OnValueChanged.AddListener(changes.Add);

        host.Tap(s.Email);
        host.Type("ayşe.ğül@örnek.com");

        Assert.True(s.Email.IsFocused);
        Assert.Equal("ayşe.ğül@örnek.com", s.Email.Text);
        Assert.Equal("ayşe.ğül@örnek.com", changes[^1]);
    }

    [Fact]
    public void Editing_keys_move_the_caret_select_and_delete_by_text_element()
    {
        var (host, s) = Open();
        using var _ = host;
        host.Tap(s.Email);
        host.Type("abc👍d");

        host.PressKey(Key.Left);
        host.PressKey(Key.Backspace); // removes the emoji as a whole
        Assert.Equal("abcd", s.Email.Text);
        host.PressKey(Key.Home);
        host.PressKey(Key.Delete);
        Assert.Equal("bcd", s.Email.Text);
        host.PressKey(Key.End);
        host.PressKey(Key.Left, KeyModifiers.Shift);
        host.PressKey(Key.Left, KeyModifiers.Shift);
        Assert.Equal("cd", s.Email.SelectedText);
        host.Type("X");
        Assert.Equal("bX", s.Email.Text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_but_a_password_is_never_copied()
    {
        var (host, s) = Open();
        using var _ = host;
        host.Tap(s.Email);
        host.Type("hello");
        host.PressKey(Key.A, KeyModifiers.Control);
        host.PressKey(Key.X, KeyModifiers.Control);
        Assert.Equal("", s.Email.Text);
        Assert.Equal("hello", host.MemoryClipboard.Text);

        host.Tap(s.Password);
        host.PressKey(Key.V, KeyModifiers.Control);
        Assert.Equal("hello", s.Password.Text);
        Assert.Equal("•••••", s.Password.DisplayText);
        host.MemoryClipboard.SetText("other");
        host.PressKey(Key.A, KeyModifiers.Control);
        host.PressKey(Key.C, KeyModifiers.Control);
        Assert.Equal("other", host.MemoryClipboard.Text);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_and_Return_submits()
    {
        var (host, s) = Open();
        using var _ = host;
        string? submitted = null;
        s.Password.OnSubmit.AddListener(t => submitted = t);

        host.Tap(s.Email);
        host.PressKey(Key.Tab);
        Assert.True(s.Password.IsFocused);
        host.Type("pw");
        host.PressKey(Key.Enter);
        Assert.Equal("pw", submitted);
    }

    [Fact]
    public void Tapping_elsewhere_takes_the_focus_away()
    {
        var (host, s) = Open();
        using var _ = host;
        host.Tap(s.Email);
        host.TapAt(new Vector2(1060, 1900));
        Assert.False(s.Email.IsFocused);
        host.Type("lost?");
        Assert.Equal("", s.Email.Text);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_same_control_and_a_disabled_one_ignores_it()
    {
        var (host, s) = Open();
        using var _ = host;
        host.Tap(s.Send);
        Assert.Equal(1, s.Clicks);

        host.Press(s.Send);
        host.ReleaseAt(new Vector2(1000, 1900));
        Assert.Equal(1, s.Clicks);

        s.Send.Interactable = false;
        host.Tap(s.Send);
        Assert.Equal(1, s.Clicks);
        Assert.Equal(SelectionState.Disabled, s.Send.State);
    }

    [Fact]
    public void Hover_and_press_change_a_buttons_look()
    {
        var (host, s) = Open();
        using var _ = host;
        host.Hover(s.Send);
        Assert.Equal(SelectionState.Highlighted, s.Send.State);
        host.Press(s.Send);
        Assert.Equal(SelectionState.Pressed, s.Send.State);
        host.Release();
        Assert.Equal(SelectionState.Highlighted, s.Send.State);
    }

    [Fact]
    public void Dragging_and_the_wheel_scroll_a_list_and_clipping_hides_what_scrolled_away()
    {
        var (host, s) = Open();
        using var _ = host;
        Assert.Equal(1f, s.List.VerticalNormalizedPosition);
        var row = (Text)s.List.Content.Children[2];

        host.Drag(s.List, new Vector2(0, -300));
        host.RunFor(1); // inertia settles
        float afterDrag = s.List.VerticalNormalizedPosition;
        Assert.InRange(afterDrag, 0f, 0.99f);

        host.Scroll(s.List, 100); // wheel up, back to the top
        Assert.Equal(1f, s.List.VerticalNormalizedPosition);
        s.List.VerticalNormalizedPosition = 0;
        host.RunFrames(1);
        var last = (Text)s.List.Content.Children[19];
        Assert.True(last.VisibleRect().Height > 0);
        Assert.Equal(0, row.VisibleRect().Height);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_instead_of_clicking()
    {
        var (host, s) = Open();
        using var _ = host;
        var inList = s.List.Content.Add(new Button("InList") { RaycastTarget = true });
        inList.Rect.SizeDelta = new Vector2(0, 100);
        int clicks = 0;
        inList.OnClick.AddListener(() => clicks++);
        s.List.VerticalNormalizedPosition = 0;
        host.RunFrames(1);

        host.Drag(inList, new Vector2(0, 300));
        Assert.Equal(0, clicks);
        Assert.True(s.List.VerticalNormalizedPosition > 0);
        host.RunFor(1);
        s.List.VerticalNormalizedPosition = 0;
        host.RunFrames(1);
        host.Tap(inList);
        Assert.Equal(1, clicks);
    }

    private sealed class LongPressProbe : Component, ILongPressHandler
    {
        public double? FiredAt;
        public void OnLongPress(PointerEventData e) => FiredAt = Time.SinceStart - e.PressTime;
    }

    [Fact]
    public void Holding_the_finger_still_long_enough_is_a_long_press()
    {
        var (host, s) = Open();
        using var _ = host;
        var probe = s.Send.AddComponent(new LongPressProbe());
        host.Press(s.Send);
        host.RunFor(0.3);
        Assert.Null(probe.FiredAt);
        host.RunFor(0.3);
        Assert.NotNull(probe.FiredAt);
        Assert.InRange(probe.FiredAt!.Value, InputRouter.LongPressSeconds, InputRouter.LongPressSeconds + 0.05);
        host.Release();
    }
}
