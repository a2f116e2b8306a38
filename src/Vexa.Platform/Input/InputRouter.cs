using System.Numerics;
using Vexa.Platform.UI;

namespace Vexa.Platform.Input;

/// <summary>
/// Routes pointer and keyboard input like a phone's touch system: the mouse is the finger.
/// Events queue up between frames and are handed out at the start of the next one.
/// </summary>
public sealed class InputRouter
{
    /// <summary>How far a finger moves, in canvas units, before a press becomes a drag.</summary>
    public const float DragThreshold = 24f;

    /// <summary>How long a press is held before it counts as a long press.</summary>
    public const double LongPressSeconds = 0.5;

    private readonly Host _host;
    private readonly Queue<Action> _queue = new();
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _downThisFrame = [];
    private readonly HashSet<Key> _pendingDown = [];
    private readonly List<UIElement> _hovered = [];

    private UIElement? _pressed;
    private PointerEventData? _press;
    private object? _dragHandler;
    private bool _longPressSent;

    internal InputRouter(Host host) => _host = host;

    public Vector2 PointerPosition { get; private set; } = new(-1, -1);
    public bool PointerDown => _press is not null;
    public IKeyboardTarget? Focused { get; private set; }
    public UIElement? FocusedElement => Focused as UIElement;

    // ---- what a window or a test feeds in ----

    public void QueuePointerMove(Vector2 p) => _queue.Enqueue(() => Move(p));
    public void QueuePointerDown(Vector2 p) => _queue.Enqueue(() => Down(p));
    public void QueuePointerUp(Vector2 p) => _queue.Enqueue(() => Up(p));
    public void QueueScroll(Vector2 p, Vector2 delta) => _queue.Enqueue(() => Scroll(p, delta));
    public void QueueText(string text) => _queue.Enqueue(() => Focused?.OnCharacter(text));

    public void QueueKeyDown(Key key, KeyModifiers mods = KeyModifiers.None) => _queue.Enqueue(() =>
    {
        _held.Add(key);
        _pendingDown.Add(key);
        HandleKey(key, mods);
    });

    public void QueueKeyUp(Key key) => _queue.Enqueue(() => _held.Remove(key));

    /// <summary>A key that the window reports held this frame without a press event (auto-repeat excluded).</summary>
    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _downThisFrame.Contains(key);

    public void Focus(IKeyboardTarget? target)
    {
        if (ReferenceEquals(Focused, target)) return;
        var old = Focused;
        Focused = target;
        old?.OnBlur();
        target?.OnFocus();
    }

    // ---- the host calls these ----

    internal void ProcessQueued()
    {
        _downThisFrame.Clear();
        foreach (var k in _pendingDown) _downThisFrame.Add(k);
        _pendingDown.Clear();
        while (_queue.Count > 0) _queue.Dequeue()();
    }

    /// <summary>Long presses fire while the finger stays down, so they are checked every frame.</summary>
    internal void UpdateHeld()
    {
        if (_press is null || _pressed is null || _longPressSent || _press.Dragging) return;
        if (_host.Time.SinceStart - _press.PressTime + 1e-9 < LongPressSeconds) return;
        _longPressSent = true;
        var target = FindHandler<ILongPressHandler>(_pressed);
        target?.OnLongPress(_press);
    }

    internal void SceneChanged()
    {
        _pressed = null;
        _press = null;
        _dragHandler = null;
        _hovered.Clear();
        Focused = null;
        KeyboardSelected = null;
    }

    internal void NodeActivityChanged(Node node)
    {
        if (Focused is UIElement f && (!f.ActiveInHierarchy)) Focus(null);
        if (_pressed is not null && !_pressed.ActiveInHierarchy) { _pressed = null; _press = null; _dragHandler = null; }
        _hovered.RemoveAll(h => !h.ActiveInHierarchy);
    }

    // ---- routing ----

    /// <summary>The topmost raycast target under a point: the last drawn wins.</summary>
    public UIElement? HitTest(Vector2 p)
    {
        var canvas = _host.ActiveScene?.Canvas;
        return canvas is null ? null : HitTest(canvas, p);
    }

    private static UIElement? HitTest(UIElement e, Vector2 p)
    {
        if (!e.Active) return null;
        if (e.ClipChildren && !e.Rect.World.Contains(p)) return null;
        var kids = e.Children;
        // Rows a list left out of view keep stale rectangles: only placed children can be hit.
        var (start, end) = e.PlacedChildren;
        for (int i = Math.Min(end, kids.Count) - 1; i >= start; i--)
        {
            if (kids[i] is UIElement { IsCulled: false } c)
            {
                var hit = HitTest(c, p);
                if (hit is not null) return hit;
            }
        }
        return e.RaycastTarget && e.EffectiveAlpha > 0 && e.Rect.World.Contains(p) ? e : null;
    }

    /// <summary>The element itself or a component on it, or the nearest ancestor's, that handles T.</summary>
    public static T? FindHandler<T>(UIElement? e) where T : class
    {
        for (var n = e; n is not null; n = n.ParentElement)
        {
            if (n is T self && Accepts(self)) return self;
            foreach (var c in n.Components)
                if (c is T t && c.IsActiveAndEnabled) return t;
        }
        return null;
    }

    private static bool Accepts(object handler) => handler is not Selectable s || s.Interactable;

    private void Move(Vector2 p)
    {
        var delta = p - PointerPosition;
        PointerPosition = p;
        UpdateHover(p);
        if (_press is null || _pressed is null) return;
        _press.Position = p;
        _press.Delta = delta;
        if (!_press.Dragging && Vector2.Distance(p, _press.PressPosition) >= DragThreshold)
        {
            _press.Dragging = true;
            _dragHandler = FindHandler<IDragHandler>(_pressed) ?? (object?)FindHandler<IBeginDragHandler>(_pressed);
            (_dragHandler as IBeginDragHandler)?.OnBeginDrag(_press);
        }
        if (_press.Dragging) (_dragHandler as IDragHandler)?.OnDrag(_press);
    }

    private void Down(Vector2 p)
    {
        if (_press is not null) Up(PointerPosition);
        Move(p);
        var hit = HitTest(p);
        _press = new PointerEventData { Position = p, PressPosition = p, PressTime = _host.Time.SinceStart };
        _pressed = hit;
        _longPressSent = false;
        KeyboardSelected = null;
        // Tapping outside the focused field takes the keyboard away, as on a phone.
        if (hit is null || FindHandler<IKeyboardTarget>(hit) is null) Focus(null);
        FindHandler<IPointerDownHandler>(hit)?.OnPointerDown(_press);
    }

    private void Up(Vector2 p)
    {
        if (_press is null) return;
        Move(p);
        var press = _press;
        var pressed = _pressed;
        _press = null;
        _pressed = null;
        press.Position = p;
        FindHandler<IPointerUpHandler>(pressed)?.OnPointerUp(press);
        if (press.Dragging)
        {
            (_dragHandler as IEndDragHandler)?.OnEndDrag(press);
            _dragHandler = null;
            return;
        }
        if (pressed is null) return;
        var clickTarget = FindHandler<IPointerClickHandler>(pressed);
        var under = HitTest(p);
        if (clickTarget is not null && under is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(under), clickTarget))
            clickTarget.OnPointerClick(press);
    }

    private void Scroll(Vector2 p, Vector2 delta)
    {
        var target = FindHandler<IScrollHandler>(HitTest(p));
        target?.OnScroll(new PointerEventData { Position = p, PressPosition = p, ScrollDelta = delta });
    }

    private void UpdateHover(Vector2 p)
    {
        var now = new List<UIElement>();
        for (var e = HitTest(p); e is not null; e = e.ParentElement) now.Add(e);
        var data = new PointerEventData { Position = p, PressPosition = p };
        foreach (var old in _hovered.ToArray())
        {
            if (now.Contains(old)) continue;
            _hovered.Remove(old);
            Each<IPointerExitHandler>(old, h => h.OnPointerExit(data));
        }
        foreach (var e in now)
        {
            if (_hovered.Contains(e)) continue;
            _hovered.Add(e);
            Each<IPointerEnterHandler>(e, h => h.OnPointerEnter(data));
        }
    }

    private static void Each<T>(UIElement e, Action<T> call) where T : class
    {
        if (e is T self) call(self);
        foreach (var c in e.Components) if (c is T t && c.IsActiveAndEnabled) call(t);
    }

    /// <summary>The button or toggle Tab moved to; the window rings it. A text field takes <see cref="Focused"/> instead.</summary>
    public Selectable? KeyboardSelected { get; private set; }

    private void HandleKey(Key key, KeyModifiers mods)
    {
        if (KeyboardSelected is { } sel && (!sel.ActiveInHierarchy || !sel.Interactable)) KeyboardSelected = null;
        if (key == Key.Tab)
        {
            FocusNext(mods.HasFlag(KeyModifiers.Shift));
            return;
        }
        if (Focused is not null)
        {
            // The field uses Escape (it lets go of the keyboard) and Return (it submits) itself.
            Focused.OnKey(key, mods);
            return;
        }
        if (KeyboardSelected is { } control && key is Key.Enter or Key.KeypadEnter or Key.Space)
        {
            switch (control)
            {
                case Button b: b.Click(); return;
                case Toggle t: t.OnPointerClick(new PointerEventData()); return;
            }
        }
        switch (key)
        {
            case Key.Escape:
                KeyboardSelected = null;
                TopLayer()?.Dismiss?.Invoke();
                break;
            case Key.Enter or Key.KeypadEnter:
                TopLayer()?.Confirm();
                break;
        }
    }

    /// <summary>The shown layer drawn last, which the keys reach first; with <paramref name="holdingTab"/>, the last that keeps Tab inside.</summary>
    public KeyLayer? TopLayer(bool holdingTab = false)
    {
        var canvas = _host.ActiveScene?.Canvas;
        if (canvas is null) return null;
        KeyLayer? top = null;
        foreach (var n in canvas.SelfAndDescendants())
        {
            if (!n.Active) continue;
            foreach (var c in n.Components)
                if (c is KeyLayer k && (k.HoldsTab || !holdingTab) && c.IsActiveAndEnabled && n is UIElement { EffectiveAlpha: > 0 }) top = k;
        }
        return top;
    }

    /// <summary>
    /// The controls Tab walks through, inside the top layer when one is shown, in reading order:
    /// at each level of the tree the groups of controls go row by row, left to right within a row,
    /// so a group (a header, a card, the stage beside the chat) is walked through before the next.
    /// </summary>
    public List<Selectable> TabOrder()
    {
        var canvas = _host.ActiveScene?.Canvas;
        if (canvas is null) return [];
        UIElement root = TopLayer(holdingTab: true) is { Node: UIElement layer } ? layer : canvas;
        return Group(root)?.Controls ?? [];
    }

    private static bool Tabbable(Selectable c) =>
        c is InputField or Button or Toggle && c.ActiveInHierarchy && c.Interactable && c.RaycastTarget
        && !c.IsCulled && c.EffectiveAlpha > 0 && c.VisibleRect() is { Width: > 0, Height: > 0 };

    /// <summary>The reachable controls of a subtree in reading order, and the box around them; null for none.</summary>
    private static (List<Selectable> Controls, Rect Box)? Group(UIElement node)
    {
        List<Selectable>? controls = null;
        Rect box = default;
        if (node is Selectable self && Tabbable(self))
        {
            controls = [self];
            box = self.VisibleRect();
        }
        List<(List<Selectable> Controls, Rect Box)>? groups = null;
        foreach (var child in node.Children)
        {
            if (child is not UIElement { Active: true } e || Group(e) is not { } g) continue;
            groups ??= [];
            // A stable insertion: a group goes before the first one it reads before; ties keep tree order.
            int at = groups.Count;
            while (at > 0 && ReadsBefore(g.Box, groups[at - 1].Box)) at--;
            groups.Insert(at, g);
        }
        if (groups is null) return controls is null ? null : (controls, box);
        controls ??= [];
        foreach (var g in groups)
        {
            box = controls.Count == 0 && box.Width == 0 ? g.Box : Union(box, g.Box);
            controls.AddRange(g.Controls);
        }
        return (controls, box);
    }

    /// <summary>On an earlier row, or on the same row (their heights overlap) further left.</summary>
    private static bool ReadsBefore(Rect a, Rect b)
    {
        bool sameRow = a.Y < b.Bottom && b.Y < a.Bottom;
        return sameRow ? a.X < b.X : a.Bottom <= b.Y;
    }

    private static Rect Union(Rect a, Rect b)
    {
        float x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
        return new Rect(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }

    private void FocusNext(bool backwards)
    {
        var order = TabOrder();
        if (order.Count == 0) return;
        Selectable? current = (Focused as Selectable) ?? KeyboardSelected;
        int i = current is null ? -1 : order.IndexOf(current);
        int next = i < 0 ? (backwards ? order.Count - 1 : 0) : ((i + (backwards ? -1 : 1)) % order.Count + order.Count) % order.Count;
        var target = order[next];
        if (target is InputField field)
        {
            KeyboardSelected = null;
            field.Select();
        }
        else
        {
            Focus(null);
            KeyboardSelected = target;
        }
    }
}
