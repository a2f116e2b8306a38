using System.Numerics;
using Raylib_cs;
using Vexa.Platform.UI;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// How the canvas fills the window: one scale, chosen so the 1080 × 1920 reference fits, and the
/// canvas grown in the other direction to the window's shape, so nothing is letterboxed.
/// </summary>
public readonly record struct CanvasView(float Scale, float OffsetX, float OffsetY)
{
    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 CanvasSize { get; init; } = Canvas.ReferenceSize;

    public static CanvasView Fit(int windowWidth, int windowHeight)
    {
        float s = Math.Min(windowWidth / Canvas.ReferenceWidth, windowHeight / Canvas.ReferenceHeight);
        if (s <= 0) s = 0.01f;
        var size = Vector2.Max(new Vector2(windowWidth / s, windowHeight / s), Canvas.ReferenceSize);
        return new CanvasView(s, 0, 0) { CanvasSize = size };
    }

    public Rectangle ToPixels(Rect r) => new(OffsetX + r.X * Scale, OffsetY + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    public Vector2 ToPixels(Vector2 p) => new(OffsetX + p.X * Scale, OffsetY + p.Y * Scale);

    /// <summary>A window point (pixels) in canvas units.</summary>
    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Rectangle CanvasPixels => new(OffsetX, OffsetY, CanvasSize.X * Scale, CanvasSize.Y * Scale);
}
