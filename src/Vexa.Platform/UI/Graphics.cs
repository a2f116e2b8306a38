using System.Numerics;

namespace Vexa.Platform.UI;

/// <summary>Horizontal and vertical placement of text inside its rectangle.</summary>
public enum TextAlign { TopLeft, TopCenter, TopRight, MiddleLeft, MiddleCenter, MiddleRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>A label. Its preferred height is the wrapped text's height, so bubbles grow with their text.</summary>
public class Text(string name, string text = "") : UIElement(name)
{
    private string _text = text;
    private float _fontSize = 40;
    private FontStyle _style = FontStyle.Normal;
    private bool _wrap = true;

    public string Content
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value)) return;
            _text = value;
            InvalidateLayout();
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = value; InvalidateLayout(); } }
    }

    public FontStyle Style
    {
        get => _style;
        set { if (_style != value) { _style = value; InvalidateLayout(); } }
    }

    public Color Color { get; set; } = Color.Black;
    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;

    public bool Wrap
    {
        get => _wrap;
        set { if (_wrap != value) { _wrap = value; InvalidateLayout(); } }
    }

    /// <summary>Shrinks the font until the text fits its rectangle, down to this size (0: never).</summary>
    public float MinFontSize { get; set; }

    public override float PreferredHeight(ITextMeasurer measurer, float width) => Measure(measurer, width).Y;

    public override float PreferredWidth(ITextMeasurer measurer, float available) =>
        Math.Min(available, Measure(measurer, available).X + 1);

    // Layout asks for the same text at the same widths every frame; wrapping it again each time
    // made a long chat cost more than the frame. Two entries: the width offered and the width taken.
    private readonly record struct MeasureKey(string Text, float Width, float Size, FontStyle Style, bool Wrap, ITextMeasurer Measurer, int Generation);

    private (MeasureKey Key, System.Numerics.Vector2 Size) _recent, _older;

    private System.Numerics.Vector2 Measure(ITextMeasurer measurer, float width)
    {
        var key = new MeasureKey(_text, width, FontSize, Style, Wrap, measurer, measurer.Generation);
        if (_recent.Key == key) return _recent.Size;
        if (_older.Key == key)
        {
            (_recent, _older) = (_older, _recent);
            return _recent.Size;
        }
        var size = TextLayout.Measure(_text, width, FontSize, Style, measurer, Wrap);
        _older = _recent;
        _recent = (key, size);
        return size;
    }
}

/// <summary>A filled rectangle: colour, optional sprite, rounded corners, an optional outline.</summary>
public class Image(string name) : UIElement(name)
{
    public Color Color { get; set; } = Color.White;
    public Sprite? Sprite { get; set; }
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    /// <summary>Keeps the sprite's proportions inside the rectangle (letterboxed).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>A soft shadow under the shape, for cards and bubbles.</summary>
    public float ShadowSize { get; set; }
}

/// <summary>Shows a texture as it is, such as a downloaded picture.</summary>
public class RawImage(string name) : UIElement(name)
{
    private Texture2D? _texture;

    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; }
    public bool PreserveAspect { get; set; }

    /// <summary>When true the element owns its texture and frees it when destroyed.</summary>
    public bool OwnsTexture { get; set; } = true;

    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            if (OwnsTexture) _texture?.Dispose();
            _texture = value;
        }
    }

    internal override void ReleaseResources()
    {
        if (OwnsTexture) _texture?.Dispose();
        _texture = null;
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        // A copy must not free the template's texture.
        _texture = null;
    }
}

public enum GradientDirection { Vertical, Horizontal }

/// <summary>A two-colour gradient fill, such as a branded background or a button.</summary>
public class Gradient(string name) : UIElement(name)
{
    public Color From { get; set; } = Color.White;
    public Color To { get; set; } = Color.Black;
    public GradientDirection Direction { get; set; } = GradientDirection.Vertical;
    public float CornerRadius { get; set; }
}

/// <summary>
/// Stacks its active children top to bottom; with FitContent it takes their height. Inside a clipping
/// ancestor (a scroll view) it keeps each row's measured height while the row is unchanged and places
/// only the rows that can be seen, so a long list costs the frame what a short one does.
/// </summary>
public class VerticalLayout(string name) : UIElement(name)
{
    private float _spacing, _paddingTop, _paddingBottom, _paddingLeft, _paddingRight;
    private bool _fitContent = true, _controlChildWidth = true;

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public float PaddingTop { get => _paddingTop; set => Set(ref _paddingTop, value); }
    public float PaddingBottom { get => _paddingBottom; set => Set(ref _paddingBottom, value); }
    public float PaddingLeft { get => _paddingLeft; set => Set(ref _paddingLeft, value); }
    public float PaddingRight { get => _paddingRight; set => Set(ref _paddingRight, value); }

    public bool FitContent
    {
        get => _fitContent;
        set { if (_fitContent != value) { _fitContent = value; InvalidateLayout(); } }
    }

    /// <summary>Stretches children to the full inner width; otherwise each keeps its width.</summary>
    public bool ControlChildWidth
    {
        get => _controlChildWidth;
        set { if (_controlChildWidth != value) { _controlChildWidth = value; InvalidateLayout(); } }
    }

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        InvalidateLayout();
    }

    // ---- measured rows ----
    // One entry per child that takes part in the stack, in order: its index among the children, the
    // element and its top below the layout's own top. Rebuilt when the layout's stamp moves.
    private struct Row
    {
        public int Index;
        public UIElement Element;
        public float Top;
    }

    private Row[] _rows = [];
    private int _rowCount;
    private bool _hasIgnored;
    private int _measuredStamp = -1, _measuredGeneration;
    private float _measuredWidth = -1, _measuredHeight;
    private ITextMeasurer? _measuredWith;
    private int _placedFirst, _placedEnd; // rows placed by the last layout, as row indices
    private bool _virtualised;

    public override float PreferredHeight(ITextMeasurer measurer, float width)
    {
        Measure(measurer, width);
        return _measuredHeight;
    }

    private void Measure(ITextMeasurer measurer, float width)
    {
        if (_measuredStamp == LayoutStamp && _measuredWidth == width && ReferenceEquals(_measuredWith, measurer)
            && _measuredGeneration == measurer.Generation) return;
        bool sameRules = _measuredWidth == width && ReferenceEquals(_measuredWith, measurer) && _measuredGeneration == measurer.Generation;
        float inner = width - PaddingLeft - PaddingRight;
        var kids = ChildList;
        // Rows that leave the list must not stay marked as culled wherever they go next.
        for (int k = 0; k < _rowCount; k++)
            if (_rows[k].Element is { IsCulled: true } gone && (gone.Parent != this || !gone.Active)) gone.IsCulled = false;
        if (_rows.Length < kids.Count) _rows = new Row[Math.Max(kids.Count, _rows.Length * 2)];
        int n = 0;
        bool ignored = false;
        float y = PaddingTop;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not UIElement c || !c.Active) continue;
            if (c.IgnoreLayout) { ignored = true; continue; }
            // Each row keeps its own last measurement, so inserting or removing rows re-measures only those.
            if (!sameRules || !ReferenceEquals(c.RowMeasuredBy, this) || c.RowMeasuredStamp != c.LayoutStamp)
            {
                float w = ControlChildWidth ? inner : c.PreferredWidth(measurer, inner);
                c.RowMeasuredWidth = w;
                c.RowMeasuredHeight = c.PreferredHeight(measurer, w);
                c.RowMeasuredStamp = c.LayoutStamp;
                c.RowMeasuredBy = this;
            }
            if (n > 0) y += Spacing;
            _rows[n++] = new Row { Index = i, Element = c, Top = y };
            y += c.RowMeasuredHeight;
            c.IsCulled = false;
        }
        Array.Clear(_rows, n, Math.Max(0, _rowCount - n));
        _rowCount = n;
        _hasIgnored = ignored;
        _measuredHeight = y + PaddingBottom;
        _measuredStamp = LayoutStamp;
        _measuredWidth = width;
        _measuredWith = measurer;
        _measuredGeneration = measurer.Generation;
        // Every row is placed until the next layout says which are in view.
        _placedFirst = 0;
        _placedEnd = n;
    }

    public override (int Start, int End) PlacedChildren =>
        !_virtualised || _hasIgnored || _rowCount == 0 ? (0, ChildList.Count)
        : _placedFirst >= _placedEnd ? (0, 0)
        : (_rows[_placedFirst].Index, _rows[_placedEnd - 1].Index + 1);

    internal override void LayoutSelf(Rect parent, ITextMeasurer measurer)
    {
        var r = Rect.Compute(parent);
        if (FitContent)
        {
            float h = PreferredHeight(measurer, r.Width);
            // Keep the pivot where the rectangle says and grow the height around it.
            float top = r.Y + r.Height * Rect.Pivot.Y - h * Rect.Pivot.Y;
            r = r with { Y = top, Height = h };
        }
        Rect.World = r;
        LayoutChildren(measurer);
    }

    internal override void LayoutChildren(ITextMeasurer measurer)
    {
        var r = Rect.World;
        Measure(measurer, r.Width);
        if (_hasIgnored)
            foreach (var c in ChildElements)
                if (c.Active && c.IgnoreLayout) c.LayoutSelf(r, measurer);

        // Only rows that meet the visible area of the clipping ancestors are placed; without one, all are.
        int first = 0, end = _rowCount;
        _virtualised = ClippedArea(out float visibleTop, out float visibleBottom);
        if (_virtualised)
        {
            first = FirstRowEndingBelow(visibleTop - r.Y);
            end = first;
            while (end < _rowCount && r.Y + _rows[end].Top < visibleBottom) end++;
        }
        // Rows that drop out of view are marked so the renderer and hit tests skip their stale rectangles.
        for (int k = _placedFirst; k < _placedEnd; k++)
            if (k < first || k >= end) _rows[k].Element.IsCulled = true;
        _placedFirst = first;
        _placedEnd = end;

        for (int k = first; k < end; k++)
        {
            var c = _rows[k].Element;
            c.IsCulled = false;
            float x = ControlChildWidth ? r.X + PaddingLeft : ChildX(c, r, c.RowMeasuredWidth);
            var slot = new Rect(x, r.Y + _rows[k].Top, c.RowMeasuredWidth, c.RowMeasuredHeight);
            c.Rect.World = slot;
            c.LayoutChildrenWithin(slot, measurer);
        }
    }

    // Binary search over the rows' bottoms, which grow with the index.
    private int FirstRowEndingBelow(float y)
    {
        int lo = 0, hi = _rowCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_rows[mid].Top + _rows[mid].Element.RowMeasuredHeight < y) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private bool ClippedArea(out float top, out float bottom)
    {
        top = float.NegativeInfinity;
        bottom = float.PositiveInfinity;
        bool clipped = false;
        for (var p = ParentElement; p is not null; p = p.ParentElement)
        {
            if (!p.ClipChildren) continue;
            clipped = true;
            top = Math.Max(top, p.Rect.World.Y);
            bottom = Math.Min(bottom, p.Rect.World.Bottom);
        }
        return clipped;
    }

    // Children that keep their width are placed by their horizontal anchor (left, centre, right).
    private float ChildX(UIElement c, Rect r, float w)
    {
        float innerX = r.X + PaddingLeft, innerW = r.Width - PaddingLeft - PaddingRight;
        float ax = c.Rect.AnchorMin.X;
        return innerX + (innerW - w) * ax + c.Rect.AnchoredPosition.X;
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        // The copy measures its own rows.
        _rows = [];
        _rowCount = 0;
        _measuredStamp = -1;
        _measuredWidth = -1;
        _measuredWith = null;
        _placedFirst = _placedEnd = 0;
        _virtualised = false;
    }
}
