/*
 * Draws the default logo, icon and background in memory and returns them as PNG bytes, which
 * CompanyDirectory stores when their files are missing. Each picture is a callback passed to Draw,
 * which prepares the canvas, runs the callback and encodes the result. AdAssets builds its cards
 * with the same Draw and Sparkle.
 */
using SkiaSharp;

namespace Vexa.Server.Services;

/// <summary>The Default Company's images, drawn with SkiaSharp at first start.</summary>
internal sealed class Assets
{
    private static readonly SKColor Violet = SKColor.Parse("#6C5CE7");
    private static readonly SKColor Indigo = SKColor.Parse("#4834D4");
    private static readonly SKColor Lavender = SKColor.Parse("#A29BFE");

    public byte[] DefaultLogo() => Logo(512, true);

    /// <summary>
    /// At this size the shadow is left out; otherwise it is the logo's drawing scaled down.
    /// </summary>
    public byte[] DefaultIcon() => Logo(128, false);

    public byte[] DefaultBackground()
    {
        const int w = 1080, h = 1920;
        return Draw(w, h, c =>
        {
            using var bg = new SKPaint();
            // The four positions belong to the four colours in order, so both lists must keep the
            // same length.
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
                [SKColor.Parse("#2D1B69"), Indigo, Violet, SKColor.Parse("#8E7CF5")], [0, 0.35f, 0.7f, 1], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, bg);
            // The fixed seed repeats the same sparkle positions on each call.
            var rnd = new Random(7);
            // soft glowing orbs
            foreach (var (x, y, r, col) in new[]
                     {
                         (200f, 300f, 380f, Lavender.WithAlpha(70)), (900f, 700f, 420f, SKColor.Parse("#FD79A8").WithAlpha(40)),
                         (300f, 1500f, 500f, SKColor.Parse("#74B9FF").WithAlpha(45)), (850f, 1750f, 300f, Lavender.WithAlpha(60)),
                     })
            {
                using var orb = new SKPaint { IsAntialias = true };
                // Fades to the same colour at alpha 0 rather than to transparent black, which
                // keeps the hue to the edge.
                orb.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [col, col.WithAlpha(0)], SKShaderTileMode.Clamp);
                c.DrawCircle(x, y, r, orb);
            }
            // a few sparkles
            using var star = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(140) };
            for (var i = 0; i < 60; i++)
                c.DrawCircle(rnd.Next(w), rnd.Next(h), (float)(rnd.NextDouble() * 2.5 + 0.8), star);
            // gentle waves at the bottom
            for (var i = 0; i < 3; i++)
            {
                using var wave = new SKPath();
                // Gives 1660, 1730 and 1800, so each wave starts lower than the one before, and
                // its alpha rises from 18 to 28 to 38.
                var baseY = h - 260 + i * 70;
                wave.MoveTo(0, baseY);
                wave.CubicTo(w * 0.3f, baseY - 90, w * 0.6f, baseY + 90, w, baseY - 20);
                // The two bottom corners turn the curve into a closed area that can be filled.
                wave.LineTo(w, h);
                wave.LineTo(0, h);
                wave.Close();
                using var wp = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha((byte)(18 + i * 10)) };
                c.DrawPath(wave, wp);
            }
        });
    }

    /// <summary>
    /// All measures are fractions of the side s, so one routine serves each size.
    /// </summary>
    private static byte[] Logo(int s, bool glow) => Draw(s, s, c =>
    {
        // Leaves a clear margin, 30.72 pixels at 512, into which the shadow can fall.
        var pad = s * 0.06f;
        var rect = new SKRect(pad, pad, s - pad, s - pad);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Right, rect.Bottom),
            [Lavender, Violet, Indigo], [0, 0.5f, 1], SKShaderTileMode.Clamp);
        if (glow) fill.ImageFilter = SKImageFilter.CreateDropShadow(0, s * 0.015f, s * 0.02f, s * 0.02f, Indigo.WithAlpha(120));
        c.DrawRoundRect(rect, s * 0.22f, s * 0.22f, fill);
        // the "V": two rounded strokes meeting at the bottom
        using var v = new SKPaint
        {
            IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.11f,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        using var path = new SKPath();
        path.MoveTo(s * 0.30f, s * 0.32f);
        path.LineTo(s * 0.50f, s * 0.70f);
        path.LineTo(s * 0.70f, s * 0.32f);
        c.DrawPath(path, v);
        // a small sparkle at the upper right
        using var spark = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawPath(Sparkle(s * 0.76f, s * 0.22f, s * 0.07f), spark);
    });

    /// <summary>
    /// A star with four points at distance r. Each curve has the centre as its control point, which
    /// pulls the sides inwards.
    /// </summary>
    internal static SKPath Sparkle(float x, float y, float r)
    {
        var p = new SKPath();
        p.MoveTo(x, y - r);
        p.QuadTo(x, y, x + r, y);
        p.QuadTo(x, y, x, y + r);
        p.QuadTo(x, y, x - r, y);
        p.QuadTo(x, y, x, y - r);
        p.Close();
        return p;
    }

    /// <summary>
    /// The callback runs before this method returns and must not keep the canvas, which is disposed
    /// with the surface.
    /// </summary>
    internal static byte[] Draw(int w, int h, Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        // What the callback leaves unpainted, such as the logo's corners, stays transparent.
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas);
        using var image = surface.Snapshot();
        // PNG is lossless, so the quality number does not blur the picture.
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        // Copies the bytes out, because the encoded data is disposed on return.
        return data.ToArray();
    }
}
