using System.Numerics;

namespace Vexa.Platform.UI;

/// <summary>Horizontal and vertical placement of text inside its rectangle.</summary>
public enum TextAlign { TopLeft, TopCenter, TopRight, MiddleLeft, MiddleCenter, MiddleRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>A label. Its preferred height is the wrapped text's height, so bubbles grow with their text.</summary>
public class Text(string name, string text = "") : UIElement(name)
{
    private string _text = text;

    public string Content
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 40;
    public FontStyle Style { get; set; } = FontStyle.Normal;
    public Color Color { get; set; } = Color.Black;
    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;
    public bool Wrap { get; set; } = true;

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

/// <summary>Stacks its active children top to bottom; with FitContent it takes their height.</summary>
public class VerticalLayout(string name) : UIElement(name)
{
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public bool FitContent { get; set; } = true;

    /// <summary>Stretches children to the full inner width; otherwise each keeps its width.</summary>
    public bool ControlChildWidth { get; set; } = true;

    public override float PreferredHeight(ITextMeasurer measurer, float width)
    {
        float inner = width - PaddingLeft - PaddingRight;
        float h = PaddingTop + PaddingBottom;
        int n = 0;
        foreach (var c in ChildElements)
        {
            if (!c.Active || c.IgnoreLayout) continue;
            h += c.PreferredHeight(measurer, ControlChildWidth ? inner : c.PreferredWidth(measurer, inner));
            n++;
        }
        return h + Math.Max(0, n - 1) * Spacing;
    }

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
        float y = r.Y + PaddingTop;
        float inner = r.Width - PaddingLeft - PaddingRight;
        foreach (var c in ChildElements)
        {
            if (!c.Active) continue;
            if (c.IgnoreLayout) { c.LayoutSelf(r, measurer); continue; }
            float w = ControlChildWidth ? inner : c.PreferredWidth(measurer, inner);
            float h = c.PreferredHeight(measurer, w);
            float x = ControlChildWidth ? r.X + PaddingLeft : ChildX(c, r, w);
            var slot = new Rect(x, y, w, h);
            c.Rect.World = slot;
            c.LayoutChildrenWithin(slot, measurer);
            y += h + Spacing;
        }
    }

    // Children that keep their width are placed by their horizontal anchor (left, centre, right).
    private float ChildX(UIElement c, Rect r, float w)
    {
        float innerX = r.X + PaddingLeft, innerW = r.Width - PaddingLeft - PaddingRight;
        float ax = c.Rect.AnchorMin.X;
        return innerX + (innerW - w) * ax + c.Rect.AnchoredPosition.X;
    }
}
