using System.Numerics;

namespace Vexa.Platform.UI;

/// <summary>
/// A node of the UI tree. It has a rectangle, is drawn in tree order (later siblings on top)
/// and can take pointer input when it is a raycast target.
/// </summary>
public class UIElement : Node
{
    private bool _ignoreLayout, _fitHeight, _fitWidth;
    private Padding _contentPadding;

    public UIElement(string name) : base(name) => Rect = new RectTransform { Owner = this };

    public RectTransform Rect { get; private set; }

    /// <summary>Whether a pointer over this element hits it (and not what lies below).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Clips the drawing and the hit testing of the children to this rectangle.</summary>
    public bool ClipChildren
    {
        get => _clipChildren;
        set { if (_clipChildren != value) { _clipChildren = value; InvalidateLayout(); } }
    }

    private bool _clipChildren;

    /// <summary>Multiplies the opacity of the element and everything under it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When set, a layout group leaves the element where it is.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set { if (_ignoreLayout != value) { _ignoreLayout = value; InvalidateLayout(); } }
    }

    public UIElement? ParentElement => Parent as UIElement;

    /// <summary>The children that are UI elements, in order; layout walks them every frame without allocating.</summary>
    public ChildElementList ChildElements => new(ChildList);

    /// <summary>Takes the height of the tallest child plus the padding (a bubble around its text).</summary>
    public bool FitHeightToContent
    {
        get => _fitHeight;
        set { if (_fitHeight != value) { _fitHeight = value; InvalidateLayout(); } }
    }

    /// <summary>Takes the width of the widest child plus the padding, up to what the layout offers.</summary>
    public bool FitWidthToContent
    {
        get => _fitWidth;
        set { if (_fitWidth != value) { _fitWidth = value; InvalidateLayout(); } }
    }

    public Padding ContentPadding
    {
        get => _contentPadding;
        set { if (_contentPadding != value) { _contentPadding = value; InvalidateLayout(); } }
    }

    /// <summary>
    /// Set while a list left this element out of the last layout because it lies outside the visible
    /// area: its rectangle is stale, so it is neither drawn nor hit.
    /// </summary>
    public bool IsCulled { get; internal set; }

    // A list's last measurement of this element as one of its rows (see VerticalLayout).
    internal object? RowMeasuredBy;
    internal int RowMeasuredStamp;
    internal float RowMeasuredWidth, RowMeasuredHeight;

    /// <summary>The children that the last layout placed, as indices into <see cref="Node.Children"/>; the rest are culled.</summary>
    public virtual (int Start, int End) PlacedChildren => (0, ChildList.Count);

    /// <summary>The height a layout group gives this element at the given width.</summary>
    public virtual float PreferredHeight(ITextMeasurer measurer, float width)
    {
        if (!FitHeightToContent) return Rect.SizeDelta.Y;
        float inner = width - ContentPadding.Left - ContentPadding.Right, h = 0;
        foreach (var c in ChildElements)
            if (c.Active && !c.IgnoreLayout) h = Math.Max(h, c.PreferredHeight(measurer, c.PreferredWidth(measurer, inner)));
        return h + ContentPadding.Top + ContentPadding.Bottom;
    }

    /// <summary>The width a layout group gives this element when it offers at most <paramref name="available"/>.</summary>
    public virtual float PreferredWidth(ITextMeasurer measurer, float available)
    {
        if (FitWidthToContent)
        {
            float inner = available - ContentPadding.Left - ContentPadding.Right, w = 0;
            foreach (var c in ChildElements)
                if (c.Active && !c.IgnoreLayout) w = Math.Max(w, c.PreferredWidth(measurer, inner));
            return Math.Min(available, w + ContentPadding.Left + ContentPadding.Right);
        }
        bool stretched = Rect.AnchorMax.X > Rect.AnchorMin.X;
        return stretched ? Math.Max(0, available + Rect.SizeDelta.X) : Rect.SizeDelta.X;
    }

    public float EffectiveAlpha => Alpha * (ParentElement?.EffectiveAlpha ?? 1f);

    internal virtual void LayoutSelf(Rect parent, ITextMeasurer measurer)
    {
        Rect.World = Rect.Compute(parent);
        LayoutChildren(measurer);
    }

    internal virtual void LayoutChildren(ITextMeasurer measurer)
    {
        var inner = Rect.World;
        if (FitHeightToContent || FitWidthToContent)
        {
            var p = ContentPadding;
            inner = new Rect(inner.X + p.Left, inner.Y + p.Top, Math.Max(0, inner.Width - p.Left - p.Right), Math.Max(0, inner.Height - p.Top - p.Bottom));
        }
        foreach (var child in ChildElements)
            if (child.Active) child.LayoutSelf(inner, measurer);
    }

    /// <summary>Lays out the children inside a rectangle that a layout group chose for this element.</summary>
    internal void LayoutChildrenWithin(Rect slot, ITextMeasurer measurer)
    {
        Rect.World = slot;
        LayoutChildren(measurer);
    }

    /// <summary>Per-frame work of the element itself (caret blink, scrolling inertia).</summary>
    internal virtual void Tick(float dt)
    {
        var (start, end) = PlacedChildren;
        var kids = ChildList;
        for (int i = start; i < end && i < kids.Count; i++)
            if (kids[i] is UIElement { Active: true, IsCulled: false } child) child.Tick(dt);
    }

    /// <summary>Frees what the element holds beyond memory (textures) when it is destroyed.</summary>
    internal virtual void ReleaseResources() { }

    /// <summary>Where the element's visible area ends, after every clipping ancestor.</summary>
    public Rect VisibleRect()
    {
        var r = Rect.World;
        if (IsCulled) return r with { Width = 0, Height = 0 };
        for (var p = ParentElement; p is not null; p = p.ParentElement)
        {
            // A row a list left out of view is scrolled away, whatever its stale rectangle says.
            if (p.IsCulled) return r with { Width = 0, Height = 0 };
            if (p.ClipChildren) r = r.Intersect(p.Rect.World);
        }
        return r;
    }

    public bool HitTest(Vector2 p) => VisibleRect().Contains(p);

    protected override void OnCloned()
    {
        var fresh = new RectTransform();
        fresh.CopyFrom(Rect);
        fresh.Owner = this;
        Rect = fresh;
        RowMeasuredBy = null;
        IsCulled = false;
    }
}

/// <summary>The UI-element children of a node, enumerated without allocation.</summary>
public readonly struct ChildElementList(List<Node> children) : IEnumerable<UIElement>
{
    public Enumerator GetEnumerator() => new(children);

    IEnumerator<UIElement> IEnumerable<UIElement>.GetEnumerator() => children.OfType<UIElement>().GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<UIElement>)this).GetEnumerator();

    public struct Enumerator(List<Node> children)
    {
        private List<Node>.Enumerator _inner = children.GetEnumerator();

        public UIElement Current { get; private set; } = null!;

        public bool MoveNext()
        {
            while (_inner.MoveNext())
            {
                if (_inner.Current is UIElement e)
                {
                    Current = e;
                    return true;
                }
            }
            return false;
        }
    }
}

/// <summary>Space between an element's edges and its content.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public static Padding Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);
}

/// <summary>
/// The root of a scene's UI. Its units are those of the 1080 × 1920 reference canvas; a window of
/// another shape gives it more width or more height (never less than the reference in either), so
/// scenes lay out for the window they are in.
/// </summary>
public sealed class Canvas : UIElement
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static readonly Vector2 ReferenceSize = new(ReferenceWidth, ReferenceHeight);

    public Canvas() : base("Canvas")
    {
        Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, ReferenceSize);
    }

    /// <summary>The canvas's size in canvas units, as the window last set it.</summary>
    public Vector2 Size { get; private set; } = ReferenceSize;

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Wider than tall enough for a stage beside the chat rather than above it.</summary>
    public bool Landscape => Size.X >= LandscapeWidth;

    /// <summary>The narrowest canvas laid out side by side: a chat column and a stage at least as wide.</summary>
    public const float LandscapeWidth = 2000f;

    /// <summary>Takes a new size (clamped to the reference in each direction); the next layout pass follows it.</summary>
    public void Resize(Vector2 size)
    {
        size = Vector2.Max(size, ReferenceSize);
        if (size == Size) return;
        Size = size;
        Rect.SizeDelta = size;
        LayoutStamp++;
    }

    private int _laidOutStamp = -1, _laidOutGeneration;
    private ITextMeasurer? _laidOutWith;

    /// <summary>Lays out the whole tree; the host calls it before input and before drawing.</summary>
    public void Layout(ITextMeasurer measurer)
    {
        Rect.World = new Rect(0, 0, Size.X, Size.Y);
        LayoutChildren(measurer);
        _laidOutStamp = LayoutStamp;
        _laidOutWith = measurer;
        _laidOutGeneration = measurer.Generation;
    }

    /// <summary>
    /// Lays out the tree unless nothing that layout reads has changed since the last pass: every
    /// change of size, place, activity, order, text or scroll position moves the canvas's stamp.
    /// </summary>
    public void LayoutIfChanged(ITextMeasurer measurer)
    {
        if (_laidOutStamp == LayoutStamp && ReferenceEquals(_laidOutWith, measurer) && _laidOutGeneration == measurer.Generation) return;
        Layout(measurer);
    }

    public void TickAll(float dt) => Tick(dt);
}
