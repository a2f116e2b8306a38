using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Rounded rectangles from a signed-distance shader: crisp anti-aliased corners at any radius,
/// optional outline, two-colour gradient, texture fill and a soft shadow, in window pixels.
/// Plain fills and shadows (most of what the UI draws) go into raylib's batch with their shape in the
/// vertices, so a screen of bubbles is a few draw calls; outlines, gradients and textures still take
/// one call each with their own uniforms.
/// </summary>
public sealed unsafe class ShapeRenderer : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 uSize;
        uniform float uMargin;
        uniform float uRadius;
        uniform float uOutline;
        uniform vec4 uOutlineColor;
        uniform vec4 uColorA;
        uniform vec4 uColorB;
        uniform int uGradient;
        uniform int uTextured;
        uniform float uShadow;
        out vec4 finalColor;

        float roundBox(vec2 p, vec2 b, float r) {
            vec2 q = abs(p) - b + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main() {
            vec2 quad = uSize + 2.0 * uMargin;
            vec2 local = fragTexCoord * quad - uMargin;
            float r = min(uRadius, 0.5 * min(uSize.x, uSize.y));
            float d = roundBox(local - 0.5 * uSize, 0.5 * uSize, r);
            if (uShadow > 0.0) {
                float a = 1.0 - smoothstep(-uShadow, uShadow, d);
                finalColor = vec4(uColorA.rgb, uColorA.a * a * a * fragColor.a);
                return;
            }
            vec4 fill = uColorA;
            if (uGradient == 1) fill = mix(uColorA, uColorB, clamp(local.y / max(uSize.y, 1.0), 0.0, 1.0));
            if (uGradient == 2) fill = mix(uColorA, uColorB, clamp(local.x / max(uSize.x, 1.0), 0.0, 1.0));
            if (uTextured == 1) fill *= texture(texture0, fragTexCoord);
            if (uOutline > 0.0) {
                float inner = clamp(0.5 - (d + uOutline), 0.0, 1.0);
                fill = mix(uOutlineColor, fill, inner);
            }
            float coverage = clamp(0.5 - d, 0.0, 1.0);
            finalColor = vec4(fill.rgb, fill.a * coverage * fragColor.a);
        }
        """;

    // The batched shapes' shader. A vertex's z says what it is: between −10 and 10 it is an ordinary
    // textured vertex (text, icons: raylib's own depth lies there), so the shader can stay bound while
    // they are drawn; 10 + r is a fill of corner radius r, −(10 + r) a shadow (r and the distances in
    // blur widths). The texture coordinates carry abs(p) − half size + r, which is linear within each
    // quarter of the shape, so each shape is four quads and the distance is exact per pixel.
    private const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragShape;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShape = vertexPosition.z;
            float z = abs(vertexPosition.z) >= 10.0 ? 0.0 : vertexPosition.z;
            gl_Position = mvp * vec4(vertexPosition.xy, z, 1.0);
        }
        """;

    private const string BatchFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragShape;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            if (fragShape > -10.0 && fragShape < 10.0) { finalColor = texture(texture0, fragTexCoord) * fragColor; return; }
            bool shadow = fragShape <= -10.0;
            float r = abs(fragShape) - 10.0;
            vec2 q = fragTexCoord;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            if (shadow) {
                float a = 1.0 - smoothstep(-1.0, 1.0, d);
                finalColor = vec4(fragColor.rgb, fragColor.a * a * a);
            } else {
                finalColor = vec4(fragColor.rgb, fragColor.a * clamp(0.5 - d, 0.0, 1.0));
            }
        }
        """;

    private readonly Shader _batch;
    private readonly bool _batched;
    private readonly Shader _shader;
    private readonly Texture2D _white;
    private readonly int _size, _margin, _radius, _outline, _outlineColor, _colorA, _colorB, _gradient, _textured, _shadow;

    public ShapeRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The shape shader did not compile (OpenGL 3.3 is needed).");
        var img = Raylib.GenImageColor(1, 1, RColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        _size = Loc("uSize"); _margin = Loc("uMargin"); _radius = Loc("uRadius"); _outline = Loc("uOutline");
        _outlineColor = Loc("uOutlineColor"); _colorA = Loc("uColorA"); _colorB = Loc("uColorB");
        _gradient = Loc("uGradient"); _textured = Loc("uTextured"); _shadow = Loc("uShadow");
        _batch = Raylib.LoadShaderFromMemory(BatchVertex, BatchFragment);
        _batched = Raylib.IsShaderValid(_batch);
    }

    /// <summary>Unbinds the batched shapes' shader; call before drawing anything that is not the UI (the 3D pass) and at the end of it.</summary>
    public void EndBatch()
    {
        if (_batched) Raylib.EndShaderMode();
    }

    private void Batched(Rectangle r, float radius, float margin, float scale, bool shadow, Vector4 color, float alpha)
    {
        var c = new RColor(Byte(color.X), Byte(color.Y), Byte(color.Z), Byte(color.W * alpha));
        if (c.A == 0) return;
        // Already bound after the first shape: no flush between shapes, text and icons.
        Raylib.BeginShaderMode(_batch);
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2, bx = r.Width / 2, by = r.Height / 2;
        float rad = Math.Min(radius, Math.Min(bx, by));
        float z = (10 + rad * scale) * (shadow ? -1 : 1);
        float x0 = r.X - margin, x1 = r.X + r.Width + margin, y0 = r.Y - margin, y1 = r.Y + r.Height + margin;
        Rlgl.CheckRenderBatchLimit(16);
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Quarter(x0, cx, y0, cy);
        Quarter(x0, cx, cy, y1);
        Quarter(cx, x1, cy, y1);
        Quarter(cx, x1, y0, cy);
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Quarter(float ax, float bx2, float ay, float by2)
        {
            // Counter-clockwise as raylib draws its quads: top-left, bottom-left, bottom-right, top-right.
            Vertex(ax, ay);
            Vertex(ax, by2);
            Vertex(bx2, by2);
            Vertex(bx2, ay);
        }

        void Vertex(float x, float y)
        {
            Rlgl.TexCoord2f((Math.Abs(x - cx) - bx + rad) * scale, (Math.Abs(y - cy) - by + rad) * scale);
            Rlgl.Vertex3f(x, y, z);
        }
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);

    private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    public Texture2D White => _white;

    /// <summary>Everything a shape needs; colours are straight (not premultiplied) 0..1 RGBA.</summary>
    public struct Style
    {
        public Vector4 ColorA;
        public Vector4 ColorB;
        public int Gradient; // 0 flat, 1 top to bottom, 2 left to right
        public float Radius;
        public float Outline;
        public Vector4 OutlineColor;
        public Texture2D? Texture;
    }

    public void Fill(Rectangle r, in Style s, float alpha)
    {
        if (r.Width <= 0 || r.Height <= 0 || alpha <= 0) return;
        if (_batched && s.Texture is null && s.Gradient == 0 && s.Outline <= 0)
        {
            Batched(r, s.Radius, 0, 1, false, s.ColorA, alpha);
            return;
        }
        Begin();
        Set(r.Width, r.Height, 0, s.Radius, s.Outline, s.OutlineColor, s.ColorA, s.ColorB, s.Gradient, s.Texture is null ? 0 : 1, 0);
        Quad(s.Texture ?? _white, r, 0, alpha);
        End();
    }

    /// <summary>A soft shadow under a rounded rectangle, <paramref name="blur"/> pixels wide.</summary>
    public void Shadow(Rectangle r, float radius, float blur, Vector4 color, float alpha)
    {
        if (blur <= 0.5f || alpha <= 0) return;
        if (_batched && r.Width > 0 && r.Height > 0)
        {
            // In blur widths: the shader's smoothstep then runs from −1 to 1.
            Batched(r, radius, blur * 2, 1 / blur, true, color, alpha);
            return;
        }
        Begin();
        Set(r.Width, r.Height, blur * 2, radius, 0, default, color, color, 0, 0, blur);
        Quad(_white, r, blur * 2, alpha);
        End();
    }

    private void Begin()
    {
        // Uniforms change per shape, so whatever is batched must be drawn first.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shader);
    }

    private static void End()
    {
        Raylib.EndShaderMode();
    }

    private void Set(float w, float h, float margin, float radius, float outline, Vector4 outlineColor, Vector4 a, Vector4 b, int gradient, int textured, float shadow)
    {
        Raylib.SetShaderValue(_shader, _size, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _margin, margin, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _radius, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _outline, outline, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _outlineColor, outlineColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _colorA, a, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _colorB, b, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _gradient, gradient, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _textured, textured, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _shadow, shadow, ShaderUniformDataType.Float);
    }

    private static void Quad(Texture2D tex, Rectangle r, float margin, float alpha)
    {
        var dest = new Rectangle(r.X - margin, r.Y - margin, r.Width + 2 * margin, r.Height + 2 * margin);
        var tint = new RColor((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)(alpha * 255 + 0.5f), 0, 255));
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, tint);
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_shader);
        if (_batched) Raylib.UnloadShader(_batch);
        Raylib.UnloadTexture(_white);
    }
}
