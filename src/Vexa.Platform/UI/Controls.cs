using System.Numerics;
using Vexa.Platform.Input;

namespace Vexa.Platform.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>A control the user can operate; when not interactable it ignores the pointer.</summary>
public abstract class Selectable(string name) : Image(name), IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _hovered, _pressedDown;

    public bool Interactable { get; set; } = true;

    public SelectionState State =>
        !Interactable ? SelectionState.Disabled
        : _pressedDown ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The finger went down on the control, and came up again (wherever it is then): for press-and-hold controls.</summary>
    public UIEvent OnPress { get; private set; } = new();
    public UIEvent OnRelease { get; private set; } = new();

    public void OnPointerEnter(PointerEventData e) => _hovered = true;
    public void OnPointerExit(PointerEventData e) { _hovered = false; _pressedDown = false; }

    public virtual void OnPointerDown(PointerEventData e)
    {
        _pressedDown = true;
        if (Interactable && ActiveInHierarchy) OnPress.Invoke();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressedDown = false;
        if (Interactable) OnRelease.Invoke();
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        OnPress = OnPress.Copy();
        OnRelease = OnRelease.Copy();
    }
}

/// <summary>A tappable control that calls its click listeners.</summary>
public class Button(string name) : Selectable(name), IPointerClickHandler
{
    public UIEvent OnClick { get; private set; } = new();

    /// <summary>An optional icon drawn in the middle, by name (the window maps names to glyphs).</summary>
    public string? Icon { get; set; }

    public Color IconColor { get; set; } = Color.White;

    /// <summary>
    /// Working on the user's request: set with <see cref="Selectable.Interactable"/> false, it takes
    /// no taps but keeps its own colours, with a spinner beside its label, instead of the disabled look.
    /// </summary>
    public bool Busy { get; set; }

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable && ActiveInHierarchy) OnClick.Invoke();
    }

    /// <summary>What a tap does, for code that presses the button on the user's behalf.</summary>
    public void Click() => OnPointerClick(new PointerEventData());

    protected override void OnCloned()
    {
        base.OnCloned();
        OnClick = OnClick.Copy();
    }
}

/// <summary>An on/off switch.</summary>
public class Toggle(string name) : Selectable(name), IPointerClickHandler
{
    private bool _isOn;

    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>Shown while the toggle is on.</summary>
    public UIElement? Graphic { get; set; }

    public Color OnColor { get; set; } = Color.FromRgb(108, 92, 231);

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Graphic?.SetActive(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Graphic?.SetActive(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) IsOn = !IsOn;
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        OnValueChanged = OnValueChanged.Copy();
    }
}

public enum ScrollbarDirection { BottomToTop, TopToBottom, LeftToRight }

/// <summary>A scroll position indicator the user can drag; value 0..1, size the visible fraction.</summary>
public class Scrollbar(string name) : Selectable(name), IDragHandler, IBeginDragHandler
{
    private float _value;

    public UIEvent<float> OnValueChanged { get; private set; } = new();
    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.BottomToTop;
    public float Size { get; set; } = 0.2f;
    public Color HandleColor { get; set; } = Color.FromRgb(0, 0, 0, 90);

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (Math.Abs(v - _value) < 1e-6f) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v) => _value = Math.Clamp(v, 0f, 1f);

    /// <summary>Where the handle is drawn, inside the bar's rectangle.</summary>
    public Rect HandleRect()
    {
        var r = Rect.World;
        if (Direction == ScrollbarDirection.LeftToRight)
        {
            float w = Math.Max(r.Width * Size, 20);
            return new Rect(r.X + (r.Width - w) * _value, r.Y, w, r.Height);
        }
        float h = Math.Max(r.Height * Size, 40);
        float t = Direction == ScrollbarDirection.BottomToTop ? 1 - _value : _value;
        return new Rect(r.X, r.Y + (r.Height - h) * t, r.Width, h);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!Interactable) return;
        var r = Rect.World;
        if (Direction == ScrollbarDirection.LeftToRight)
        {
            float span = Math.Max(1, r.Width * (1 - Size));
            Value += e.Delta.X / span;
        }
        else
        {
            float span = Math.Max(1, r.Height * (1 - Size));
            Value += (Direction == ScrollbarDirection.BottomToTop ? -e.Delta.Y : e.Delta.Y) / span;
        }
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        OnValueChanged = OnValueChanged.Copy();
    }
}

/// <summary>
/// A clipped viewport over a taller content element. The vertical position follows the usual
/// engine convention: 1 is the top of the content, 0 the bottom. Drags and the wheel scroll it,
/// with a little inertia after a flick.
/// </summary>
public class ScrollView : UIElement, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float _offset; // content pixels hidden above the viewport
    private float _velocity;
    private bool _dragging;

    public ScrollView(string name) : base(name)
    {
        ClipChildren = true;
        RaycastTarget = true;
        Content = new VerticalLayout("Content");
        Content.Rect.StretchWidth(0, 0, 0);
        Add(Content);
    }

    public UIElement Content { get; private set; }
    public Scrollbar? VerticalScrollbar { get; set; }
    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 120f;

    /// <summary>A view resting at the end stays there as the content grows, in the same layout (a chat
    /// whose last bubble is still being written); scrolled anywhere else, it stays where it is.</summary>
    public bool StickToEnd { get; set; }

    private float _laidRange;

    public bool IsDragging => _dragging;
    public Vector2 Velocity => new(0, _velocity);

    public float ContentHeight => Content.Rect.World.Height;
    public float ViewportHeight => Rect.World.Height;
    public float ScrollRange => Math.Max(0, ContentHeight - ViewportHeight);

    public float VerticalNormalizedPosition
    {
        get => ScrollRange <= 0 ? 1f : 1f - _offset / ScrollRange;
        set => SetOffset((1f - Math.Clamp(value, 0f, 1f)) * ScrollRange, true);
    }

    /// <summary>Replaces the content element (the scene may build its own layout).</summary>
    public void SetContent(UIElement content)
    {
        if (Content.Parent == this) Remove(Content);
        Content = content;
        if (content.Parent != this) Add(content);
    }

    public void StopMovement() => _velocity = 0;

    private void SetOffset(float offset, bool notify)
    {
        float clamped = Math.Clamp(offset, 0, ScrollRange);
        bool changed = Math.Abs(clamped - _offset) > 0.01f;
        if (clamped != _offset && Scene?.Canvas is { } canvas) canvas.LayoutStamp++;
        _offset = clamped;
        SyncScrollbar();
        if (changed && notify) OnValueChanged.Invoke(new Vector2(0, VerticalNormalizedPosition));
    }

    private void SyncScrollbar()
    {
        if (VerticalScrollbar is null) return;
        VerticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        VerticalScrollbar.Size = ContentHeight <= 0 ? 1 : Math.Clamp(ViewportHeight / ContentHeight, 0.05f, 1f);
    }

    internal override void LayoutChildren(ITextMeasurer measurer)
    {
        var view = Rect.World;
        bool atEnd = StickToEnd && !_dragging && _offset >= _laidRange - 0.5f;
        foreach (var child in ChildElements)
        {
            if (!child.Active) continue;
            if (!ReferenceEquals(child, Content)) { child.LayoutSelf(view, measurer); continue; }
            float h = Content.PreferredHeight(measurer, view.Width);
            if (Content is not VerticalLayout && !Content.FitHeightToContent) h = Math.Max(h, Content.Rect.SizeDelta.Y);
            // Content hangs from the top of the viewport and moves up as the offset grows.
            var slot = new Rect(view.X, view.Y - _offset, view.Width, h);
            Content.LayoutChildrenWithin(slot, measurer);
        }
        float range = ScrollRange;
        if (_offset > range || (atEnd && _offset < range - 0.01f))
        {
            _offset = range;
            Content.LayoutChildrenWithin(Content.Rect.World with { Y = view.Y - _offset }, measurer);
        }
        _laidRange = range;
        SyncScrollbar();
    }

    internal override void Tick(float dt)
    {
        if (!_dragging && Inertia && Math.Abs(_velocity) > 1f)
        {
            SetOffset(_offset - _velocity * dt, true);
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (_offset <= 0 || _offset >= ScrollRange) _velocity = 0;
        }
        else if (!_dragging) _velocity = 0;
        base.Tick(dt);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = 0;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Vertical) return;
        SetOffset(_offset - e.Delta.Y, true);
        // Follow the finger's speed so a flick keeps going; the frame time keeps it in units per second.
        float dt = Math.Max(1e-3f, Scene?.Host.Time.FrameDeltaTime ?? 1f / 60);
        _velocity = Lerp(_velocity, e.Delta.Y / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!Vertical) return;
        _velocity = 0;
        SetOffset(_offset - e.ScrollDelta.Y * ScrollSensitivity, true);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    protected override void OnCloned()
    {
        base.OnCloned();
        OnValueChanged = OnValueChanged.Copy();
    }

    /// <summary>After cloning, the content reference must point into the copy.</summary>
    internal void RebindContent(UIElement content) => Content = content;
}
