using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Smooths the 3D stage's edges without multisampling the window: the 3D pass is drawn at twice the
/// resolution into a texture covering only the stage (the camera's viewport) and put on the screen
/// at its size, each pixel the mean of four (supersampling). Thin details (the eyes' outlines) stay
/// as sharp as edges get smooth, and the software renderer pays for the stage's pixels only, where
/// 4× multisampling of the whole window cost it 30–45 ms a frame in the buffer swap. (Multisampling
/// just the stage's texture was tried too: Mesa's software renderer then lit every sample and took
/// longer than this.)
/// </summary>
public sealed class StageSmoothing : IDisposable
{
    private const int Factor = 2;

    // OpenGL blend constants.
    private const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, Add = 0x8006;

    private RenderTexture2D _target;
    private bool _hasTarget;
    private Rectangle _area, _drawn;

    /// <summary>
    /// Starts the stage: returns the view and the framebuffer size to draw the 3D pass with, both in
    /// the texture's pixels. <paramref name="area"/> is where the stage lies in the window,
    /// <paramref name="drawn"/> the part of it the pass can touch: only that part is cleared, drawn
    /// and put on the screen. The texture keeps the whole stage's size, so a character that moves
    /// or breathes does not make a new one every frame.
    /// </summary>
    public (CanvasView View, int Width, int Height) Begin(CanvasView view, Rectangle area, Rectangle drawn)
    {
        _area = new Rectangle(MathF.Floor(area.X), MathF.Floor(area.Y), MathF.Ceiling(area.Width), MathF.Ceiling(area.Height));
        float x0 = Math.Max(_area.X, MathF.Floor(drawn.X)), y0 = Math.Max(_area.Y, MathF.Floor(drawn.Y));
        float x1 = Math.Min(_area.X + _area.Width, MathF.Ceiling(drawn.X + drawn.Width));
        float y1 = Math.Min(_area.Y + _area.Height, MathF.Ceiling(drawn.Y + drawn.Height));
        _drawn = new Rectangle(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
        int w = Math.Max(1, (int)_area.Width * Factor), h = Math.Max(1, (int)_area.Height * Factor);
        if (!_hasTarget || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        Raylib.BeginTextureMode(_target);
        // The UI's clip is in window pixels and means nothing in the texture; this one is in its pixels.
        Raylib.BeginScissorMode((int)(_drawn.X - _area.X) * Factor, (int)(_drawn.Y - _area.Y) * Factor, (int)_drawn.Width * Factor, (int)_drawn.Height * Factor);
        Raylib.ClearBackground(new RColor((byte)0, (byte)0, (byte)0, (byte)0));
        // The texture keeps premultiplied colour, so its mean at an edge blends over the backdrop correctly.
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var big = new CanvasView(view.Scale * Factor, (view.OffsetX - _area.X) * Factor, (view.OffsetY - _area.Y) * Factor) { CanvasSize = view.CanvasSize };
        return (big, w, h);
    }

    /// <summary>Puts the stage on the screen over what is already there (the backdrop); the caller restores its clip after.</summary>
    public void End()
    {
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        var tex = _target.Texture;
        Rlgl.SetBlendFactors(One, OneMinusSrcAlpha, Add);
        Raylib.BeginBlendMode(BlendMode.Custom);
        // Render textures are stored bottom-up: the source counts rows from the bottom and runs with a
        // negative height. At exactly half the size, bilinear filtering takes the mean of each 2 × 2 block.
        float sx = (_drawn.X - _area.X) * Factor, sy = (_drawn.Y - _area.Y) * Factor;
        float sw = _drawn.Width * Factor, sh = _drawn.Height * Factor;
        Raylib.DrawTexturePro(tex, new Rectangle(sx, tex.Height - sy - sh, sw, -sh), _drawn, Vector2.Zero, 0, RColor.White);
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
    }
}
