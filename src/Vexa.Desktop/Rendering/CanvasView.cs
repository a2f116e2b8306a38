using System.Numerics;
using Raylib_cs;
using Vexa.Platform.UI;

namespace Vexa.Desktop.Rendering;

/// <summary>Where the 1080 × 1920 canvas sits in the window: scaled to fit, centred, letterboxed.</summary>
public readonly record struct CanvasView(float Scale, float OffsetX, float OffsetY)
{
    public static CanvasView Fit(int windowWidth, int windowHeight)
    {
        float s = Math.Min(windowWidth / Canvas.ReferenceWidth, windowHeight / Canvas.ReferenceHeight);
        if (s <= 0) s = 0.01f;
        return new CanvasView(s, (windowWidth - Canvas.ReferenceWidth * s) / 2, (windowHeight - Canvas.ReferenceHeight * s) / 2);
    }

    public Rectangle ToPixels(Rect r) => new(OffsetX + r.X * Scale, OffsetY + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    public Vector2 ToPixels(Vector2 p) => new(OffsetX + p.X * Scale, OffsetY + p.Y * Scale);

    /// <summary>A window point (pixels) in canvas units.</summary>
    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Rectangle CanvasPixels => new(OffsetX, OffsetY, Canvas.ReferenceWidth * Scale, Canvas.ReferenceHeight * Scale);
}
