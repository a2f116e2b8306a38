using System.Numerics;
using Raylib_cs;
using Vexa.Platform;
using Vexa.Platform.World;
using PCamera = Vexa.Platform.World.Camera3D;
using Material = Raylib_cs.Material;
using PMaterial = Vexa.Platform.World.Material;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// The 3D pass: every active mesh under the scene's world, lit by its lights (Lambert diffuse,
/// Blinn-Phong highlights from the material's glossiness, a rim light, emission and ambient),
/// seen through the scene's camera or a default one. A scene with no meshes draws nothing.
/// <see cref="Prepare"/> poses the frame and says where it will draw; <see cref="Draw"/> draws it.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    private const int MaxLights = 4;

    private const int MaxJoints = 48;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vec4(1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Skinned meshes arrive skinned (on the CPU), in world space. Their painted vertex colours stay
    // sRGB until the pixel: blended between vertices in linear light, the iris rings and lid lines
    // came out thinner than painted.
    private const string SkinnedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragPosition = vertexPosition;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lighting in linear light (the material's colour arrives linear), then exposure and a tone curve that is
    // the identity up to 0.6 and rolls off smoothly towards white above it, on luminance so hues hold:
    // a lit face keeps the skin colour it was painted with instead of washing out. Directional lights
    // come first in the arrays, so neither loop pays for the other kind's arithmetic.
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 baseColor;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform int directionalCount;
        uniform int lightCount;
        uniform vec3 lightVector[4];
        uniform vec3 lightColor[4];
        uniform float glossiness;
        uniform float shininess;
        uniform float rimLight;
        uniform vec3 emission;
        uniform float exposure;
        out vec4 finalColor;
        // x^s on [0, 1] without a logarithm: log2 x from its atanh series, which is exact enough
        // wherever a highlight is visible at all (within 0.01 of a level at s = 6, the broadest).
        float powUnit(float x, float s) {
            float y = (x - 1.0) / (x + 1.0);
            float y2 = y * y;
            return exp2(s * 2.8853900818 * y * (1.0 + y2 * (0.33333333 + y2 * 0.2)));
        }
        // x^(1/2.2) on [0, 1] from square roots (within 0.7 of a level), a fraction of pow's cost.
        vec3 encodeGamma(vec3 x) {
            vec3 s1 = sqrt(x);
            vec3 s2 = sqrt(s1);
            return 0.8622057 * s1 + 0.2208548 * s2 - 0.0575906 * sqrt(s2) - 0.0255933 * x;
        }
        void main() {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 base = baseColor * pow(fragColor.rgb, vec3(2.2));
            vec3 color = ambient * base;
            vec3 highlights = vec3(0.0);
            for (int i = 0; i < 4; i++) {
                if (i >= directionalCount) break;
                vec3 l = lightVector[i];
                float d = dot(n, l);
                // A little light wraps past the terminator, as it does through skin and cloth.
                color += base * lightColor[i] * mix(max(d, 0.0), max((d + 0.25) / 1.25, 0.0), 0.5);
                highlights += lightColor[i] * powUnit(max(dot(n, normalize(l + v)), 0.0), shininess);
            }
            for (int i = directionalCount; i < lightCount; i++) {
                vec3 d = lightVector[i] - fragPosition;
                float dist = length(d);
                vec3 l = d / max(dist, 1e-4);
                float atten = 1.0 / (1.0 + 0.09 * dist * dist);
                float nl = dot(n, l);
                color += base * lightColor[i] * mix(max(nl, 0.0), max((nl + 0.25) / 1.25, 0.0), 0.5) * atten;
                highlights += lightColor[i] * powUnit(max(dot(n, normalize(l + v)), 0.0), shininess) * atten;
            }
            color += highlights * (glossiness * 0.5);
            float edge = 1.0 - max(dot(n, v), 0.0);
            color += (edge * edge * edge * rimLight) * mix(base, vec3(1.0), 0.35) * 0.6;
            color = color * exposure + emission;
            float lum = dot(color, vec3(0.2126, 0.7152, 0.0722));
            float mapped = lum < 0.6 ? lum : 0.6 + 0.4 * (1.0 - exp(-(lum - 0.6) / 0.4));
            color *= mapped / max(lum, 1e-5);
            finalColor = vec4(clamp(encodeGamma(clamp(color, 0.0, 1.0)), 0.0, 1.0), colDiffuse.a * fragColor.a);
        }
        """;

    // A soft contact shadow on a flat disc: darkest under her, gone at the disc's rim.
    private const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec2 fragLocal;
        void main() {
            fragLocal = vertexPosition.xz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string ShadowFragment = """
        #version 330
        in vec2 fragLocal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            float a = 1.0 - smoothstep(0.0, 1.0, length(fragLocal) * 2.0);
            finalColor = vec4(colDiffuse.rgb, a * a * 0.5);
        }
        """;

    /// <summary>One shader with its material and the places of its uniforms.</summary>
    private sealed class Lit
    {
        public readonly Shader Shader;
        public Material Material;
        public readonly int ViewPos, Ambient, DirectionalCount, LightCount, LightVector, LightColor, Base, Gloss, Shininess, Rim, Emission, Exposure;

        public Lit(string vertex, string fragment = Fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lighting shader did not compile (OpenGL 3.3 is needed).");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
            Shader.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(Shader, "viewPos");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            DirectionalCount = Raylib.GetShaderLocation(Shader, "directionalCount");
            LightCount = Raylib.GetShaderLocation(Shader, "lightCount");
            LightVector = Raylib.GetShaderLocation(Shader, "lightVector");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Base = Raylib.GetShaderLocation(Shader, "baseColor");
            Gloss = Raylib.GetShaderLocation(Shader, "glossiness");
            Shininess = Raylib.GetShaderLocation(Shader, "shininess");
            Rim = Raylib.GetShaderLocation(Shader, "rimLight");
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            Exposure = Raylib.GetShaderLocation(Shader, "exposure");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void Unload()
        {
            // The material's shader is ours; unload it once, and the material's maps without it.
            Raylib.UnloadShader(Shader);
            Raylib.MemFree(Material.Maps);
        }
    }

    /// <summary>Scales the light before the tone curve; 1 leaves a surface lit by about one unit at its painted colour.</summary>
    public const float Exposure = 1.6f;

    private readonly Lit _plain;
    private readonly Lit _skinned;
    private readonly Lit _shadow;
    private readonly MeshLibrary _meshes = new();
    private readonly List<MeshNode> _visible = [];

    /// <summary>One mesh ready to draw: posed (skinned meshes, drawn as they are) or placed by its model matrix.</summary>
    private readonly record struct Ready(MeshNode Node, Mesh Mesh, bool Skinned, bool Opaque, Matrix4x4 Model);

    private readonly List<Ready> _ready = [];
    private readonly List<Light3D> _lights = [];
    private readonly Matrix4x4[] _jointMatrices = new Matrix4x4[MaxJoints];
    private readonly Vector3[] _lightVectors = new Vector3[MaxLights];
    private readonly Vector3[] _lightColors = new Vector3[MaxLights];
    private PCamera? _camera;

    public WorldRenderer()
    {
        _plain = new Lit(Vertex);
        _skinned = new Lit(SkinnedVertex);
        _shadow = new Lit(ShadowVertex, ShadowFragment);
    }

    /// <summary>Meshes drawn in the last pass (for tests and the log).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Triangles drawn in the last pass.</summary>
    public int LastTriangleCount { get; private set; }

    /// <summary>
    /// Gathers what the scene's world shows this frame and poses its skinned meshes. Returns where
    /// in the window the pass can leave pixels (the box around every mesh, seen through the camera,
    /// within its viewport), or null when it draws nothing; <see cref="Draw"/> then draws it.
    /// </summary>
    public Rectangle? Prepare(Scene scene, CanvasView view)
    {
        _visible.Clear();
        _ready.Clear();
        _lights.Clear();
        _camera = null;
        foreach (var n in scene.World.SelfAndDescendants())
        {
            if (n is not Node3D node || !node.ActiveInHierarchy || node.Destroyed) continue;
            switch (node)
            {
                case MeshNode m: _visible.Add(m); break;
                case PCamera c when _camera is null: _camera = c; break;
                case Light3D l: _lights.Add(l); break;
            }
        }
        if (_visible.Count == 0) return null;

        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        Node3D[]? jointsFor = null;
        Matrix4x4[]? bindFor = null;
        foreach (var m in _visible)
        {
            if (m is SkinnedMeshNode sk)
            {
                if (sk.Joints.Length > MaxJoints) continue;
                // The parts of one character share a skeleton: its matrices are worked out once a frame.
                if (!ReferenceEquals(jointsFor, sk.Joints) || !ReferenceEquals(bindFor, sk.InverseBind))
                {
                    sk.JointMatrices(_jointMatrices.AsSpan(0, sk.Joints.Length));
                    jointsFor = sk.Joints;
                    bindFor = sk.InverseBind;
                }
                if (_meshes.Skinned(sk, _jointMatrices.AsSpan(0, sk.Joints.Length)) is not { } posed) continue;
                _ready.Add(new Ready(sk, posed.Mesh, Skinned: true, posed.Opaque, Matrix4x4.Identity));
                min = Vector3.Min(min, posed.Min);
                max = Vector3.Max(max, posed.Max);
            }
            else if (_meshes.For(m) is { } placed && _meshes.LocalBounds(m) is { } box)
            {
                var world = placed.Offset * m.WorldMatrix;
                // Raylib's matrices are column-major: it is handed the transpose of the engine's row-vector matrix.
                _ready.Add(new Ready(m, placed.Mesh, Skinned: false, Opaque: false, Matrix4x4.Transpose(world)));
                for (int c = 0; c < 8; c++)
                {
                    var p = Vector3.Transform(Corner(box.Min, box.Max, c), m.WorldMatrix);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            }
        }
        if (_ready.Count == 0) return null;

        var area = ViewportPixels(view);
        var (look, proj) = Matrices(area);
        return ScreenBox(min, max, look * proj, area);
    }

    /// <summary>
    /// Where a world-space box lands in <paramref name="area"/> seen through <paramref name="viewProjection"/>:
    /// the pixel rectangle around its corners with a little room, clipped to the area; the whole area
    /// when a corner is at or behind the eye, null when nothing of it is in the area.
    /// </summary>
    internal static Rectangle? ScreenBox(Vector3 min, Vector3 max, Matrix4x4 viewProjection, Rectangle area)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int c = 0; c < 8; c++)
        {
            var p = Vector4.Transform(new Vector4(Corner(min, max, c), 1), viewProjection);
            // A corner at or behind the eye projects nowhere useful: the whole viewport may be touched.
            if (p.W <= NearPlane) return area;
            float sx = area.X + (p.X / p.W * 0.5f + 0.5f) * area.Width;
            float sy = area.Y + (0.5f - p.Y / p.W * 0.5f) * area.Height;
            x0 = Math.Min(x0, sx); x1 = Math.Max(x1, sx);
            y0 = Math.Min(y0, sy); y1 = Math.Max(y1, sy);
        }
        // Two pixels of room for the rasterizer's rounding and the smoothing filter's reach.
        x0 = Math.Max(area.X, MathF.Floor(x0) - 2); y0 = Math.Max(area.Y, MathF.Floor(y0) - 2);
        x1 = Math.Min(area.X + area.Width, MathF.Ceiling(x1) + 2); y1 = Math.Min(area.Y + area.Height, MathF.Ceiling(y1) + 2);
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : null;
    }

    private static Vector3 Corner(Vector3 min, Vector3 max, int c) =>
        new((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);

    private const float NearPlane = 0.05f;

    /// <summary>Where the pass draws in the window: the prepared camera's viewport, else the whole canvas.</summary>
    public Rectangle ViewportPixels(CanvasView view) => _camera?.Viewport is { } vp ? view.ToPixels(vp) : view.CanvasPixels;

    // With no camera in the scene, a view of the whole figure from the front.
    private Vector3 Eye => _camera?.WorldPosition ?? new Vector3(0, 1.2f, 6f);

    private (Matrix4x4 Look, Matrix4x4 Projection) Matrices(Rectangle area) =>
        Matrices(Eye, _camera?.Target ?? new Vector3(0, 0.8f, 0), _camera?.FieldOfView ?? 35f, area);

    /// <summary>The view and projection the pass draws with, for an eye looking at a target into a viewport.</summary>
    internal static (Matrix4x4 Look, Matrix4x4 Projection) Matrices(Vector3 eye, Vector3 target, float fov, Rectangle area)
    {
        int vw = Math.Max(1, (int)area.Width), vh = Math.Max(1, (int)area.Height);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, vw / (float)vh, NearPlane, 200f);
        var up = Math.Abs(Vector3.Dot(Vector3.Normalize(target - eye), Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return (Matrix4x4.CreateLookAt(eye, target, up), proj);
    }

    /// <summary>Draws what <see cref="Prepare"/> gathered, through <paramref name="view"/>, into a framebuffer of the given size.</summary>
    public void Draw(CanvasView view, int framebufferWidth, int framebufferHeight)
    {
        LastDrawCount = 0;
        LastTriangleCount = 0;
        if (_ready.Count == 0) return;

        var area = ViewportPixels(view);
        int vx = (int)area.X, vy = (int)area.Y, vw = Math.Max(1, (int)area.Width), vh = Math.Max(1, (int)area.Height);
        var (look, proj) = Matrices(area);
        var eye = Eye;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, framebufferHeight - (vy + vh), vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&look);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        SetLights(_plain, eye);
        SetLights(_skinned, eye);
        foreach (var r in _ready) DrawMesh(r);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
    }

    private void DrawMesh(Ready r)
    {
        var mat = r.Node.Material;
        var lit = r.Skinned ? _skinned : mat.Shadow ? _shadow : _plain;
        SetMaterial(lit, mat);
        if (mat.SingleSided) Rlgl.EnableBackfaceCulling();
        // An opaque surface replaces what is under it, so blending would only cost a read of every pixel.
        bool opaque = r.Opaque && mat.Color.A >= 1f;
        if (opaque) Rlgl.DisableColorBlend();
        Raylib.DrawMesh(r.Mesh, lit.Material, r.Model);
        if (opaque) Rlgl.EnableColorBlend();
        if (mat.SingleSided) Rlgl.DisableBackfaceCulling();
        LastDrawCount++;
        LastTriangleCount += r.Mesh.TriangleCount;
    }

    private static void SetMaterial(Lit lit, PMaterial mat)
    {
        var color = UiRenderer.C(mat.Color);
        lit.Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        if (lit.Base < 0) return; // the shadow needs its colour only
        // What the shader would work out for every pixel, worked out once: the colours in linear light.
        Raylib.SetShaderValue(lit.Shader, lit.Base, Linear(new Vector3(color.R, color.G, color.B) / 255f), ShaderUniformDataType.Vec3);
        float gloss = Math.Clamp(mat.Glossiness, 0, 1);
        Raylib.SetShaderValue(lit.Shader, lit.Gloss, gloss, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit.Shader, lit.Shininess, 6f + (160f - 6f) * gloss * gloss, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit.Shader, lit.Rim, Math.Max(0, mat.RimLight), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit.Shader, lit.Emission, Linear(new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B) * mat.Emission.A), ShaderUniformDataType.Vec3);
    }

    // Colours are sRGB like the materials; the shader lights in linear light.
    private static Vector3 Linear(Vector3 c) => new(MathF.Pow(c.X, 2.2f), MathF.Pow(c.Y, 2.2f), MathF.Pow(c.Z, 2.2f));

    private void SetLights(Lit lit, Vector3 eye)
    {
        var ambient = Vector3.Zero;
        int directional = 0, count = 0;
        // The first four lights that are not ambient, the directional ones first.
        for (int pass = 0; pass < 2; pass++)
        {
            int taken = 0;
            foreach (var l in _lights)
            {
                if (l.Kind == LightKind.Ambient)
                {
                    if (pass == 0) ambient += Linear(new Vector3(l.Color.R, l.Color.G, l.Color.B)) * l.Intensity;
                    continue;
                }
                if (taken++ >= MaxLights) continue;
                if ((l.Kind == LightKind.Directional) != (pass == 0)) continue;
                _lightVectors[count] = l.Kind == LightKind.Directional ? -Vector3.Normalize(l.Direction) : l.WorldPosition;
                _lightColors[count] = Linear(new Vector3(l.Color.R, l.Color.G, l.Color.B)) * l.Intensity;
                count++;
            }
            if (pass == 0) directional = count;
        }
        if (count == 0 && ambient == Vector3.Zero)
        {
            // No lights in the scene: a soft key light from the upper left and a cool fill.
            _lightVectors[0] = -Vector3.Normalize(new Vector3(0.5f, -1f, -0.7f)); _lightColors[0] = new Vector3(0.8f, 0.78f, 0.75f);
            _lightVectors[1] = -Vector3.Normalize(new Vector3(-0.7f, -0.2f, -0.4f)); _lightColors[1] = new Vector3(0.06f, 0.07f, 0.13f);
            count = directional = 2;
        }
        if (ambient == Vector3.Zero) ambient = new Vector3(0.08f, 0.07f, 0.11f);
        Raylib.SetShaderValue(lit.Shader, lit.ViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.Shader, lit.Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.Shader, lit.DirectionalCount, directional, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit.Shader, lit.LightCount, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit.Shader, lit.Exposure, Exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValueV(lit.Shader, lit.LightVector, _lightVectors, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(lit.Shader, lit.LightColor, _lightColors, ShaderUniformDataType.Vec3, MaxLights);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _plain.Unload();
        _skinned.Unload();
        _shadow.Unload();
    }
}
