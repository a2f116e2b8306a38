using System.Numerics;

namespace Vexa.Platform.Input;

/// <summary>What a pointer handler is told: where the finger is, where it went down, how far it moved.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public double PressTime { get; internal set; }
    public bool Dragging { get; internal set; }

    /// <summary>Set by a handler to stop the event from reaching handlers further up.</summary>
    public bool Used { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface ILongPressHandler { void OnLongPress(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Keys the app reacts to; text itself arrives as characters.</summary>
public enum Key
{
    None, Backspace, Delete, Left, Right, Up, Down, Home, End, Enter, KeypadEnter, Tab, Escape,
    A, C, V, X, Z, Space, LeftShift, RightShift, LeftControl, RightControl, LeftSuper, RightSuper, Y,
    Comma, Equal, Minus, Zero,
}

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4, Super = 8 }

/// <summary>The focused text field receives keys and characters through this.</summary>
public interface IKeyboardTarget
{
    void OnCharacter(string text);
    void OnKey(Key key, KeyModifiers mods);
    void OnFocus();
    void OnBlur();
}
