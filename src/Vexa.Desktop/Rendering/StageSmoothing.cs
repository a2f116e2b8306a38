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
/// When the stage's drawn part covers much of the window (the chat panel down, Vexa close) four
/// samples a pixel were most of the frame; there it is drawn at 1.5 times instead and put on the
/// screen through a four-tap tent filter, about half the shading. She is large then, so her brows
/// and eye outlines are several pixels wide and stay smooth.
/// </summary>
public sealed class StageSmoothing : IDisposable
{
    // the texture is always made for the larger factor, so a change of factor does not make a new one
    private const int Factor = 2;
    private const float LargeFactor = 1.5f;

    // share of the window the drawn part must pass to use the cheaper factor, and fall under to leave
    // it: apart, so a panel that stops half-way does not switch every frame
    private const float LargeFrom = 0.5f, LargeUntil = 0.4f;

    // Each tap half a texel off the pixel's centre on both axes; with bilinear filtering that is a tent
    // one screen pixel wide each side, so no texel of the 1.5× pass is skipped.
    private const string TentFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 halfTexel;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord + vec2(-halfTexel.x, -halfTexel.y))
                   + texture(texture0, fragTexCoord + vec2(halfTexel.x, -halfTexel.y))
                   + texture(texture0, fragTexCoord + vec2(-halfTexel.x, halfTexel.y))
                   + texture(texture0, fragTexCoord + vec2(halfTexel.x, halfTexel.y));
            finalColor = c * 0.25 * colDiffuse * fragColor;
        }
        """;

    // OpenGL blend constants.
    private const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, Add = 0x8006;

    private RenderTexture2D _target;
    private bool _hasTarget;
    private Rectangle _area, _drawn;
    private float _factor = Factor;
    private Shader _tent;
    private int _halfTexel;
    private bool _tentTried, _tentMade;

    /// <summary>Samples per axis of the last stage drawn (2, or 1.5 when it covered much of the window).</summary>
    public float LastFactor => _factor;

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
        float window = Math.Max(1f, (float)Raylib.GetRenderWidth() * Raylib.GetRenderHeight());
        float share = _drawn.Width * _drawn.Height / window;
        _factor = share > LargeFrom ? LargeFactor : share < LargeUntil ? Factor : _factor;
        float f = _factor;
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
        int cx = (int)MathF.Floor((_drawn.X - _area.X) * f), cy = (int)MathF.Floor((_drawn.Y - _area.Y) * f);
        Raylib.BeginScissorMode(cx, cy, (int)MathF.Ceiling((_drawn.X + _drawn.Width - _area.X) * f) - cx, (int)MathF.Ceiling((_drawn.Y + _drawn.Height - _area.Y) * f) - cy);
        Raylib.ClearBackground(new RColor((byte)0, (byte)0, (byte)0, (byte)0));
        // The texture keeps premultiplied colour, so its mean at an edge blends over the backdrop correctly.
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var big = new CanvasView(view.Scale * f, (view.OffsetX - _area.X) * f, (view.OffsetY - _area.Y) * f) { CanvasSize = view.CanvasSize };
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
        float f = _factor;
        float sx = (_drawn.X - _area.X) * f, sy = (_drawn.Y - _area.Y) * f;
        float sw = _drawn.Width * f, sh = _drawn.Height * f;
        bool tent = f != Factor && Tent();
        if (tent)
        {
            Raylib.SetShaderValue(_tent, _halfTexel, new Vector2(0.5f / tex.Width, 0.5f / tex.Height), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(_tent);
        }
        Raylib.DrawTexturePro(tex, new Rectangle(sx, tex.Height - sy - sh, sw, -sh), _drawn, Vector2.Zero, 0, RColor.White);
        if (tent) Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    // made the first time it is needed; a driver that cannot compile it gets the plain bilinear mean
    private bool Tent()
    {
        if (!_tentTried)
        {
            _tentTried = true;
            _tent = Raylib.LoadShaderFromMemory(null, TentFragment);
            _tentMade = Raylib.IsShaderValid(_tent);
            _halfTexel = _tentMade ? Raylib.GetShaderLocation(_tent, "halfTexel") : -1;
        }
        return _tentMade && _halfTexel >= 0;
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        if (_tentMade) Raylib.UnloadShader(_tent);
    }
}
