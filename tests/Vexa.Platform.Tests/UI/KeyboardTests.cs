using System.Numerics;
using Vexa.Platform.Hosting;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.Platform.Tests.UI;

/// <summary>The keyboard habits of a desktop: layers, Tab through every control, undo, word and line selection.</summary>
public class KeyboardTests
{
    private sealed class Form
    {
        public InputField Name = null!, Notes = null!;
        public Toggle Remember = null!;
        public Button Save = null!, Open = null!;
        public UIElement Dialog = null!;
        public Button Ok = null!, Cancel = null!;
        public int Saved, Oks, Dismissed;
    }

    private static (HeadlessHost, Form) Open()
    {
        var f = new Form();
        var host = HeadlessHost.Create(null, o => o.Scene(0, "Form", scene =>
        {
            var c = scene.Canvas;
            UIElement At<T>(T e, float y, float w = 1000, float h = 120) where T : UIElement
            {
                e.RaycastTarget = true;
                c.Add(e);
                e.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(40, y), new Vector2(w, h));
                return e;
            }
            At(f.Name = new InputField("Name"), 40);
            At(f.Remember = new Toggle("Remember"), 200, 120);
            At(f.Notes = new InputField("Notes") { LineType = LineType.MultiLineNewline }, 360, 1000, 300);
            At(f.Save = new Button("Save"), 700, 300);
            At(f.Open = new Button("Open"), 860, 300);
            f.Save.OnClick.AddListener(() => f.Saved++);

            f.Dialog = At(new Image("Dialog"), 1000, 1000, 600);
            f.Ok = f.Dialog.Add(new Button("Ok") { RaycastTarget = true });
            f.Ok.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(300, 120));
            f.Cancel = f.Dialog.Add(new Button("Cancel") { RaycastTarget = true });
            f.Cancel.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 20), new Vector2(300, 120));
            f.Ok.OnClick.AddListener(() => { f.Oks++; f.Dialog.SetActive(false); });
            var layer = f.Dialog.AddComponent<KeyLayer>();
            layer.Dismiss = () => { f.Dismissed++; f.Dialog.SetActive(false); };
            layer.DefaultButton = () => f.Ok;
            f.Dialog.SetActive(false);
            f.Open.OnClick.AddListener(() => f.Dialog.SetActive(true));
        }));
        host.Start(0);
        host.RunFrames(1);
        return (host, f);
    }

    [Fact]
    public void Tab_and_Shift_Tab_walk_every_control_in_order_and_a_shown_layer_keeps_Tab_inside()
    {
        var (host, f) = Open();
        using var _ = host;
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            host.PressKey(Key.Tab);
            seen.Add(host.Input.FocusedElement?.Name ?? host.Input.KeyboardSelected?.Name ?? "-");
        }
        Assert.Equal(["Name", "Remember", "Notes", "Save", "Open", "Name"], seen);
        host.PressKey(Key.Tab, KeyModifiers.Shift);
        Assert.Equal("Open", host.Input.KeyboardSelected?.Name);
        Assert.False(f.Name.IsFocused);

        // Return and Space press the ringed control.
        host.PressKey(Key.Tab, KeyModifiers.Shift);
        host.PressKey(Key.Enter);
        Assert.Equal(1, f.Saved);
        host.PressKey(Key.Tab, KeyModifiers.Shift);
        host.PressKey(Key.Tab, KeyModifiers.Shift);
        host.PressKey(Key.Space);
        Assert.True(f.Remember.IsOn);

        host.Tap(f.Open);
        Assert.Null(host.Input.KeyboardSelected); // a tap drops the ring
        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        Assert.Equal("Ok", host.Input.KeyboardSelected?.Name);
    }

    /// <summary>
    /// Tab reads the screen, not the tree: a group built later but shown higher or further left comes
    /// first, a row goes left to right, a group's controls stay together, and a layer that blocks
    /// nothing (a small picker) leaves Tab to the screen while Escape still closes it.
    /// </summary>
    [Fact]
    public void Tab_goes_in_reading_order_group_by_group_and_a_picker_does_not_hold_it()
    {
        var names = new List<string>();
        UIElement picker = null!;
        int closed = 0;
        using var host = HeadlessHost.Create(null, o => o.Scene(0, "Screen", scene =>
        {
            var c = scene.Canvas;
            T At<T>(UIElement parent, T e, float x, float y, float w = 200, float h = 100) where T : UIElement
            {
                e.RaycastTarget = true;
                parent.Add(e);
                e.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
                return e;
            }
            // Built in this order: a chat column on the right, its send button before its field; then
            // the header; then the stage's column on the left.
            var chat = At(c, new UIElement("Chat"), 600, 200, 480, 1600);
            At(chat, new Button("Send"), 360, 1400, 100);
            At(chat, new InputField("Field"), 20, 1400, 320);
            At(chat, new Button("Reset"), 20, 20);
            var header = At(c, new UIElement("Header"), 0, 0, 1080, 150);
            At(header, new Button("Wheel"), 800, 20);
            At(header, new Button("Menu"), 20, 20);
            var stage = At(c, new UIElement("Stage"), 0, 200, 580, 1600);
            At(stage, new Button("Outfit"), 360, 20);
            picker = At(stage, new Image("Picker"), 20, 20, 300, 100);
            At(picker, new Button("EN"), 10, 10, 100, 80);
            var keys = picker.AddComponent<KeyLayer>();
            keys.HoldsTab = false;
            keys.Dismiss = () => { closed++; picker.SetActive(false); };
        }));
        host.Start(0);
        host.RunFrames(1);
        for (int i = 0; i < 7; i++)
        {
            host.PressKey(Key.Tab);
            names.Add(host.Input.FocusedElement?.Name ?? host.Input.KeyboardSelected?.Name ?? "-");
        }
        Assert.Equal(["Menu", "Wheel", "EN", "Outfit", "Reset", "Field", "Send"], names);

        host.Input.Focus(null);
        host.PressKey(Key.Escape);
        Assert.Equal(1, closed);
        Assert.False(picker.ActiveInHierarchy);
    }

    [Fact]
    public void Escape_closes_the_top_layer_and_Return_presses_its_default_button_but_a_field_keeps_its_own_keys()
    {
        var (host, f) = Open();
        using var _ = host;
        host.PressKey(Key.Escape);
        host.PressKey(Key.Enter);
        Assert.Equal((0, 0), (f.Dismissed, f.Oks)); // no layer shown: nothing to close or confirm

        host.Tap(f.Open);
        host.PressKey(Key.Enter);
        Assert.Equal(1, f.Oks);
        Assert.False(f.Dialog.Active);

        host.Tap(f.Open);
        host.Tap(f.Name);
        host.PressKey(Key.Escape); // leaves the field only
        Assert.False(f.Name.IsFocused);
        Assert.True(f.Dialog.Active);
        host.PressKey(Key.Escape);
        Assert.Equal(1, f.Dismissed);
        Assert.False(f.Dialog.Active);

        // A default button that cannot be pressed is not pressed.
        host.Tap(f.Open);
        f.Ok.Interactable = false;
        host.PressKey(Key.Enter);
        Assert.Equal(1, f.Oks);
    }

    [Fact]
    public void Undo_and_redo_step_through_edits_with_a_typed_word_as_one_step()
    {
        var (host, f) = Open();
        using var _ = host;
        host.Tap(f.Name);
        foreach (var ch in "hello") host.Type(ch.ToString());
        host.Type(" ");
        foreach (var ch in "world") host.Type(ch.ToString());
        host.PressKey(Key.Backspace);

        var steps = new List<string>();
        for (int i = 0; i < 5; i++) { host.PressKey(Key.Z, KeyModifiers.Control); steps.Add(f.Name.Text); }
        Assert.Equal(["hello world", "hello ", "hello", "", ""], steps);

        host.PressKey(Key.Z, KeyModifiers.Control | KeyModifiers.Shift);
        host.PressKey(Key.Z, KeyModifiers.Control | KeyModifiers.Shift);
        Assert.Equal("hello ", f.Name.Text);
        Assert.Equal(6, f.Name.CaretPosition);

        // A new edit drops what could be redone; text the app sets starts a fresh history.
        host.Type("x");
        host.PressKey(Key.Z, KeyModifiers.Control | KeyModifiers.Shift);
        Assert.Equal("hello x", f.Name.Text);
        f.Name.Text = "sent";
        host.PressKey(Key.Z, KeyModifiers.Control);
        Assert.Equal("sent", f.Name.Text);

        // Letters typed after the caret was put elsewhere are their own step.
        host.Type("s");
        f.Name.CaretPosition = 0;
        host.Type("a");
        host.PressKey(Key.Z, KeyModifiers.Control);
        Assert.Equal("sents", f.Name.Text);
    }

    [Theory]
    // Characters are 20 units wide from x = 72: "one two-three four" → 'w' of "two" at 72 + 5 * 20.
    [InlineData(2, 5, "two")]
    [InlineData(2, 1, "one")]
    [InlineData(2, 3, " ")]
    [InlineData(2, 8, "three")]
    [InlineData(3, 10, "one two-three four")]
    public void A_double_click_selects_the_word_and_a_triple_click_the_line(int clicks, int charIndex, string selected)
    {
        var (host, f) = Open();
        using var _ = host;
        host.Tap(f.Name);
        host.Type("one two-three four");
        var at = new Vector2(72 + charIndex * 20 + 10, 100);
        host.RunFor(1);
        for (int i = 0; i < clicks; i++) host.TapAt(at);
        Assert.Equal(selected, f.Name.SelectedText);
    }

    [Fact]
    public void Clicks_in_a_multi_line_field_find_their_line_and_slow_clicks_only_move_the_caret()
    {
        var (host, f) = Open();
        using var _ = host;
        host.Tap(f.Notes);
        host.Type("first line\nsecond line");
        // The second line's row starts 50 units (one line) below the padding.
        var onSecond = new Vector2(72 + 2 * 20 + 5, 360 + 16 + 50 + 10);
        host.RunFor(1);
        host.TapAt(onSecond);
        Assert.Equal(13, f.Notes.CaretPosition);
        host.RunFor(1);
        host.TapAt(onSecond);
        Assert.False(f.Notes.HasSelection);
        host.TapAt(onSecond);
        Assert.Equal("second", f.Notes.SelectedText);
        host.TapAt(onSecond);
        Assert.Equal("second line", f.Notes.SelectedText);
    }
}
