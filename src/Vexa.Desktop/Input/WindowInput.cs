using System.Numerics;
using Raylib_cs;
using Vexa.Desktop.Rendering;
using Vexa.Platform.Input;

namespace Vexa.Desktop.Input;

/// <summary>
/// Turns the window's mouse and keyboard into the phone-like input the engine routes: the mouse
/// is the finger (in canvas units), the wheel scrolls, typed text arrives as Unicode, and the
/// editing keys go to the focused field with their modifiers, repeating while held.
/// </summary>
public sealed class WindowInput(InputRouter router)
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Keys =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.KeypadEnter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C),
        (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X), (KeyboardKey.Z, Key.Z), (KeyboardKey.Y, Key.Y), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.LeftSuper, Key.LeftSuper), (KeyboardKey.RightSuper, Key.RightSuper),
        (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Equal, Key.Equal), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Zero, Key.Zero),
    ];

    // Held editing keys repeat, as on any text field; letters repeat as typed text instead.
    private static readonly HashSet<Key> Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down];

    private static readonly Dictionary<KeyboardKey, Key> Map = Keys.ToDictionary(k => k.Raylib, k => k.Key);

    private readonly HashSet<KeyboardKey> _held = [];
    private Vector2 _last = new(float.NaN, float.NaN);
    private readonly ButtonLatch _button = new();
    private bool _attached;

    public void Poll(CanvasView view)
    {
        // Attached at the first poll, once the window exists: a tap shorter than a frame still clicks.
        if (!_attached)
        {
            _attached = true;
            ButtonEdges.Attach(_button);
        }
        var p = view.ToCanvas(Raylib.GetMousePosition());
        if (p != _last)
        {
            router.QueuePointerMove(p);
            _last = p;
        }
        _button.Flush(router, p, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Left));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) router.QueueScroll(p, wheel);

        // Presses come from raylib's key queue, which keeps a press even when the key is let go
        // again within the same frame (fast typists, synthetic input); a modifier pressed earlier
        // in the queue counts as held for the keys after it. Characters come from a queue of their
        // own: the two are merged back into the order they were typed, so Return after fast typing
        // sends every letter.
        var mods = Modifiers();
        var presses = new List<KeyPress>();
        bool space = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var rk = (KeyboardKey)k;
            mods |= ModifierOf(rk);
            bool shortcut = (mods & (KeyModifiers.Control | KeyModifiers.Super)) != 0;
            bool types = !shortcut && Types(rk);
            bool mapped = Map.TryGetValue(rk, out var key);
            if (mapped) _held.Add(rk);
            // A letter that types goes as its character; as a key it only matters with a modifier (Ctrl+C).
            if (types) presses.Add(new KeyPress(Key.None, mods, true));
            // Space types, and is also a key of its own: held with an empty chat field it records.
            if (types && rk == KeyboardKey.Space) space = true;
            else if (mapped) presses.Add(new KeyPress(key, mods, false));
        }
        var characters = new List<string>();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || (cp >= 0x7F && cp < 0xA0) || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            characters.Add(char.ConvertFromUtf32(cp));
        }
        // With Ctrl or Super held, characters no press typed are shortcuts, not text.
        if ((mods & (KeyModifiers.Control | KeyModifiers.Super)) != 0 && !presses.Exists(p => p.Types)) characters.Clear();
        foreach (var e in TypedOrder.Merge(presses, characters))
        {
            if (e.IsText) router.QueueText(e.Text!);
            else router.QueueKeyDown(e.Key, e.Modifiers);
        }
        if (space) router.QueueKeyDown(Key.Space, mods);

        foreach (var (rk, key) in Keys)
            if (Repeating.Contains(key) && Raylib.IsKeyPressedRepeat(rk)) router.QueueKeyDown(key, mods);
        foreach (var rk in _held.ToArray())
        {
            if (Raylib.IsKeyDown(rk)) continue;
            _held.Remove(rk);
            router.QueueKeyUp(Map[rk]);
        }
    }

    /// <summary>Keys that type a character when no shortcut modifier is held: the printable ones and the keypad's.</summary>
    private static bool Types(KeyboardKey k)
    {
        int c = (int)k;
        return (c >= 32 && c <= 96) || (c >= 320 && c <= 334) || c == 336;
    }

    private static KeyModifiers ModifierOf(KeyboardKey k) => k switch
    {
        KeyboardKey.LeftShift or KeyboardKey.RightShift => KeyModifiers.Shift,
        KeyboardKey.LeftControl or KeyboardKey.RightControl => KeyModifiers.Control,
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => KeyModifiers.Alt,
        KeyboardKey.LeftSuper or KeyboardKey.RightSuper => KeyModifiers.Super,
        _ => KeyModifiers.None,
    };

    private static KeyModifiers Modifiers()
    {
        var m = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) m |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) m |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) m |= KeyModifiers.Alt;
        if (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)) m |= KeyModifiers.Super;
        return m;
    }
}
