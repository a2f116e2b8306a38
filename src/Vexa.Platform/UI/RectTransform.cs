using System.Numerics;

namespace Vexa.Platform.UI;

/// <summary>A rectangle in canvas units, y growing downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public Rect Intersect(Rect o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return new Rect(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

/// <summary>
/// Where an element sits inside its parent: anchors (fractions of the parent, 0,0 top-left),
/// a pivot (fraction of itself), the pivot's offset from the anchor point and the size beyond
/// the anchors' span. The same model a game engine's UI uses, with y pointing down.
/// </summary>
public sealed class RectTransform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _sizeDelta = new(100, 100);

    /// <summary>The element this transform places; told when a change can alter its measured size.</summary>
    internal Node? Owner { get; set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Owner?.InvalidateLayout(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Owner?.InvalidateLayout(); } }
    }

    private Vector2 _pivot = new(0.5f, 0.5f), _anchoredPosition;

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Moved(); } }
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition != value) { _anchoredPosition = value; Moved(); } }
    }

    // A move changes no measured size, so it only tells the canvas that a layout is due.
    private void Moved()
    {
        if (Owner?.Scene?.Canvas is { } canvas) canvas.LayoutStamp++;
    }
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Owner?.InvalidateLayout(); } }
    }

    /// <summary>Rotation about the pivot, in degrees; positive turns clockwise on screen.</summary>
    public float RotationZ { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>The rectangle in canvas units, as of the last layout pass.</summary>
    public Rect World { get; internal set; }

    public Vector2 Size => new(World.Width, World.Height);

    internal Rect Compute(Rect parent)
    {
        float ax0 = parent.X + parent.Width * AnchorMin.X, ax1 = parent.X + parent.Width * AnchorMax.X;
        float ay0 = parent.Y + parent.Height * AnchorMin.Y, ay1 = parent.Y + parent.Height * AnchorMax.Y;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    public RectTransform StretchToParent(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(top + bottom));
        AnchoredPosition = new((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Places the element with its pivot at an anchor point of the parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Spans the parent's width at a fixed height, the pivot on the given edge.</summary>
    public RectTransform StretchWidth(float y, float height, float pivotY = 0f, float left = 0, float right = 0, float anchorY = 0f)
    {
        AnchorMin = new(0, anchorY);
        AnchorMax = new(1, anchorY);
        Pivot = new(0.5f, pivotY);
        SizeDelta = new(-(left + right), height);
        AnchoredPosition = new((left - right) / 2, y);
        return this;
    }

    /// <summary>Sets the height of an element whose vertical anchors coincide.</summary>
    public void SetHeight(float h) => SizeDelta = SizeDelta with { Y = h };

    public void CopyFrom(RectTransform o)
    {
        AnchorMin = o.AnchorMin; AnchorMax = o.AnchorMax; Pivot = o.Pivot;
        AnchoredPosition = o.AnchoredPosition; SizeDelta = o.SizeDelta; RotationZ = o.RotationZ; Scale = o.Scale;
        World = o.World;
    }
}
