using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Smooths the 3D stage's edges without multisampling the window: the backdrop and the 3D pass are
/// drawn into a texture the size of the window, which goes to the screen through a fast approximate
/// anti-aliasing filter (FXAA). The UI is drawn straight to the screen above it and needs none (its
/// shapes shade their own edges). A software renderer pays a few milliseconds for this where 4×
/// multisampling of the whole window cost it 30–45 in the buffer swap.
/// </summary>
public sealed class StageSmoothing : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        out vec4 finalColor;

        const vec3 LUMA = vec3(0.299, 0.587, 0.114);

        void main() {
            vec4 m = texture(texture0, fragTexCoord);
            float lNW = dot(texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * uTexel).rgb, LUMA);
            float lNE = dot(texture(texture0, fragTexCoord + vec2( 1.0, -1.0) * uTexel).rgb, LUMA);
            float lSW = dot(texture(texture0, fragTexCoord + vec2(-1.0,  1.0) * uTexel).rgb, LUMA);
            float lSE = dot(texture(texture0, fragTexCoord + vec2( 1.0,  1.0) * uTexel).rgb, LUMA);
            float lM = dot(m.rgb, LUMA);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // Flat areas (the backdrop, the inside of a shape) keep their pixel as it is.
            if (lMax - lMin < max(0.04, lMax * 0.125)) { finalColor = m; return; }

            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * uTexel;

            vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb
                          + texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb
                                     + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lB = dot(b, LUMA);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _texel;
    private RenderTexture2D _target;
    private bool _hasTarget;

    public StageSmoothing()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        Available = Raylib.IsShaderValid(_shader);
        _texel = Available ? Raylib.GetShaderLocation(_shader, "uTexel") : -1;
    }

    /// <summary>False when the filter did not compile; the stage is then drawn straight, unsmoothed.</summary>
    public bool Available { get; }

    /// <summary>Starts drawing the stage into the texture, cleared to <paramref name="clear"/>.</summary>
    public void Begin(int width, int height, RColor clear)
    {
        if (!_hasTarget || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(clear);
    }

    /// <summary>Ends the stage and draws the part of it inside <paramref name="area"/> (window pixels) to the screen, smoothed.</summary>
    public void End(Rectangle area)
    {
        Raylib.EndTextureMode();
        var tex = _target.Texture;
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / tex.Width, 1f / tex.Height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        Raylib.BeginBlendMode(BlendMode.Custom);
        // The texture already holds the finished pixels: copy them, do not blend them over the bars again.
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        // Render textures are stored bottom-up: the source runs with a negative height.
        var src = new Rectangle(area.X, tex.Height - area.Y - area.Height, area.Width, -area.Height);
        Raylib.DrawTexturePro(tex, src, area, Vector2.Zero, 0, RColor.White);
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        if (Available) Raylib.UnloadShader(_shader);
    }
}
