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
        out vec3 fragLocal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vec4(1.0);
            fragLocal = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Skinned meshes: each vertex follows up to four joints; positions arrive in the bind pose and
    // leave in world space (the draw's model matrix is the identity).
    private const string SkinVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 jointMatrices[48];
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLocal;
        void main() {
            mat4 s = jointMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
                   + jointMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                   + jointMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
                   + jointMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
            vec4 p = s * vec4(vertexPosition, 1.0);
            fragPosition = p.xyz;
            fragNormal = normalize(mat3(s) * vertexNormal);
            fragColor = vertexColor;
            fragLocal = vertexPosition;
            gl_Position = mvp * p;
        }
        """;

    // Lighting in linear light, then exposure and a tone curve that is the identity up to 0.6 and
    // rolls off smoothly towards white above it, on luminance so hues hold: a lit face keeps the
    // skin colour it was painted with instead of washing out.
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLocal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightKind[4];
        uniform vec3 lightVector[4];
        uniform vec3 lightColor[4];
        uniform float glossiness;
        uniform float rimLight;
        uniform vec3 emission;
        uniform float exposure;
        uniform int shadow;
        out vec4 finalColor;
        vec3 toLinear(vec3 c) { return pow(c, vec3(2.2)); }
        void main() {
            if (shadow == 1) {
                // A soft contact shadow: darkest under her, gone at the disc's rim.
                float r = length(fragLocal.xz) * 2.0;
                float a = 1.0 - smoothstep(0.0, 1.0, r);
                finalColor = vec4(colDiffuse.rgb, a * a * 0.5);
                return;
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 base = toLinear(colDiffuse.rgb * fragColor.rgb);
            vec3 color = ambient * base;
            float shininess = mix(6.0, 160.0, glossiness * glossiness);
            for (int i = 0; i < 4; i++) {
                if (i >= lightCount) break;
                vec3 l;
                float atten = 1.0;
                if (lightKind[i] == 0) {
                    l = normalize(-lightVector[i]);
                } else {
                    vec3 d = lightVector[i] - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 1e-4);
                    atten = 1.0 / (1.0 + 0.09 * dist * dist);
                }
                float ndl = max(dot(n, l), 0.0);
                // A little light wraps past the terminator, as it does through skin and cloth.
                float wrap = max((dot(n, l) + 0.25) / 1.25, 0.0);
                color += base * lightColor[i] * mix(ndl, wrap, 0.5) * atten;
                vec3 h = normalize(l + v);
                float highlight = pow(max(dot(n, h), 0.0), shininess) * glossiness * step(0.0, ndl);
                color += lightColor[i] * highlight * atten * 0.5;
            }
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * rimLight;
            color += rim * mix(base, vec3(1.0), 0.35) * 0.6;
            color = color * exposure + toLinear(emission);
            float lum = dot(color, vec3(0.2126, 0.7152, 0.0722));
            float mapped = lum < 0.6 ? lum : 0.6 + 0.4 * (1.0 - exp(-(lum - 0.6) / 0.4));
            color *= mapped / max(lum, 1e-5);
            finalColor = vec4(pow(clamp(color, 0.0, 1.0), vec3(1.0 / 2.2)), colDiffuse.a * fragColor.a);
        }
        """;

    /// <summary>One shader with its material and the places of its uniforms.</summary>
    private sealed class Lit
    {
        public readonly Shader Shader;
        public Material Material;
        public readonly int ViewPos, Ambient, LightCount, LightKind, LightVector, LightColor, Gloss, Rim, Emission, Exposure, ShadowMode, Joints;

        public Lit(string vertex)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, Fragment);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lighting shader did not compile (OpenGL 3.3 is needed).");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
            Shader.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(Shader, "viewPos");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            LightCount = Raylib.GetShaderLocation(Shader, "lightCount");
            LightKind = Raylib.GetShaderLocation(Shader, "lightKind");
            LightVector = Raylib.GetShaderLocation(Shader, "lightVector");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Gloss = Raylib.GetShaderLocation(Shader, "glossiness");
            Rim = Raylib.GetShaderLocation(Shader, "rimLight");
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            Exposure = Raylib.GetShaderLocation(Shader, "exposure");
            ShadowMode = Raylib.GetShaderLocation(Shader, "shadow");
            Joints = Raylib.GetShaderLocation(Shader, "jointMatrices");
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
    private readonly MeshLibrary _meshes = new();
    private readonly List<MeshNode> _visible = [];
    private readonly List<Light3D> _lights = [];
    private readonly Matrix4x4[] _jointMatrices = new Matrix4x4[MaxJoints];
    private Node3D[]? _jointsFor;
    private Matrix4x4[]? _bindFor;

    public WorldRenderer()
    {
        _plain = new Lit(Vertex);
        _skinned = new Lit(SkinVertex);
    }

    /// <summary>Meshes drawn in the last pass (for tests and the log).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Triangles drawn in the last pass.</summary>
    public int LastTriangleCount { get; private set; }

    public void Draw(Scene scene, CanvasView view, int framebufferWidth, int framebufferHeight)
    {
        _visible.Clear();
        _lights.Clear();
        PCamera? camera = null;
        foreach (var n in scene.World.SelfAndDescendants())
        {
            if (n is not Node3D node || !node.ActiveInHierarchy || node.Destroyed) continue;
            switch (node)
            {
                case MeshNode m: _visible.Add(m); break;
                case PCamera c when camera is null: camera = c; break;
                case Light3D l: _lights.Add(l); break;
            }
        }
        LastDrawCount = 0;
        LastTriangleCount = 0;
        _jointsFor = null;
        _bindFor = null;
        if (_visible.Count == 0) return;

        // The view fills the canvas (or the camera's viewport on it), not the letterbox bars.
        var area = camera?.Viewport is { } vp ? view.ToPixels(vp) : view.CanvasPixels;
        int vx = (int)area.X, vy = (int)area.Y, vw = Math.Max(1, (int)area.Width), vh = Math.Max(1, (int)area.Height);
        var eye = camera?.WorldPosition ?? new Vector3(0, 1.2f, 6f);
        var target = camera?.Target ?? new Vector3(0, 0.8f, 0);
        float fov = camera?.FieldOfView ?? 35f;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, framebufferHeight - (vy + vh), vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, vw / (float)vh, 0.05f, 200f);
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var up = Math.Abs(Vector3.Dot(Vector3.Normalize(target - eye), Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var look = Matrix4x4.CreateLookAt(eye, target, up);
        Rlgl.MultMatrixf((float*)&look);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        SetLights(_plain, _lights, eye);
        SetLights(_skinned, _lights, eye);
        foreach (var m in _visible)
        {
            if (m is SkinnedMeshNode sk) DrawSkinned(sk);
            else DrawPlain(m);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
    }

    private void DrawPlain(MeshNode m)
    {
        var entry = _meshes.For(m);
        if (entry is not { } e) return;
        SetMaterial(_plain, m.Material);
        // Raylib's matrices are column-major: hand it the transpose of the engine's row-vector matrix.
        Raylib.DrawMesh(e.Mesh, _plain.Material, Matrix4x4.Transpose(e.Offset * m.WorldMatrix));
        LastDrawCount++;
        LastTriangleCount += e.Mesh.TriangleCount;
    }

    private void DrawSkinned(SkinnedMeshNode m)
    {
        if (m.Joints.Length > MaxJoints) return;
        var mesh = _meshes.For(m);
        if (mesh is not { } gpu) return;
        SetMaterial(_skinned, m.Material);
        // The parts of one character share a skeleton: its matrices are worked out once a frame.
        if (!ReferenceEquals(_jointsFor, m.Joints) || !ReferenceEquals(_bindFor, m.InverseBind))
        {
            m.JointMatrices(_jointMatrices.AsSpan(0, m.Joints.Length));
            for (int i = 0; i < m.Joints.Length; i++) _jointMatrices[i] = Matrix4x4.Transpose(_jointMatrices[i]);
            _jointsFor = m.Joints;
            _bindFor = m.InverseBind;
        }
        Rlgl.EnableShader(_skinned.Shader.Id);
        fixed (Matrix4x4* joints = _jointMatrices) Rlgl.SetUniformMatrices(_skinned.Joints, joints, m.Joints.Length);
        Raylib.DrawMesh(gpu, _skinned.Material, Matrix4x4.Identity);
        LastDrawCount++;
        LastTriangleCount += gpu.TriangleCount;
    }

    private static void SetMaterial(Lit lit, PMaterial mat)
    {
        lit.Material.Maps[(int)MaterialMapIndex.Albedo].Color = UiRenderer.C(mat.Color);
        Raylib.SetShaderValue(lit.Shader, lit.Gloss, Math.Clamp(mat.Glossiness, 0, 1), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit.Shader, lit.Rim, Math.Max(0, mat.RimLight), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit.Shader, lit.Emission, new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B) * mat.Emission.A, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.Shader, lit.ShadowMode, mat.Shadow ? 1 : 0, ShaderUniformDataType.Int);
    }

    // Light colours are sRGB like the materials; the shader lights in linear light.
    private static Vector3 Linear(Vector3 c) => new(MathF.Pow(c.X, 2.2f), MathF.Pow(c.Y, 2.2f), MathF.Pow(c.Z, 2.2f));

    private static void SetLights(Lit lit, List<Light3D> lights, Vector3 eye)
    {
        var ambient = Vector3.Zero;
        var kinds = new int[MaxLights];
        var vectors = new Vector3[MaxLights];
        var colors = new Vector3[MaxLights];
        int count = 0;
        foreach (var l in lights)
        {
            var c = Linear(new Vector3(l.Color.R, l.Color.G, l.Color.B)) * l.Intensity;
            if (l.Kind == LightKind.Ambient) { ambient += c; continue; }
            if (count == MaxLights) continue;
            kinds[count] = l.Kind == LightKind.Directional ? 0 : 1;
            vectors[count] = l.Kind == LightKind.Directional ? Vector3.Normalize(l.Direction) : l.WorldPosition;
            colors[count] = c;
            count++;
        }
        if (count == 0 && ambient == Vector3.Zero)
        {
            // No lights in the scene: a soft key light from the upper left and a cool fill.
            kinds[0] = 0; vectors[0] = Vector3.Normalize(new Vector3(0.5f, -1f, -0.7f)); colors[0] = new Vector3(0.8f, 0.78f, 0.75f);
            kinds[1] = 0; vectors[1] = Vector3.Normalize(new Vector3(-0.7f, -0.2f, -0.4f)); colors[1] = new Vector3(0.06f, 0.07f, 0.13f);
            count = 2;
        }
        if (ambient == Vector3.Zero) ambient = new Vector3(0.08f, 0.07f, 0.11f);
        Raylib.SetShaderValue(lit.Shader, lit.ViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.Shader, lit.Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.Shader, lit.LightCount, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit.Shader, lit.Exposure, Exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValueV(lit.Shader, lit.LightKind, kinds, ShaderUniformDataType.Int, MaxLights);
        Raylib.SetShaderValueV(lit.Shader, lit.LightVector, vectors, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(lit.Shader, lit.LightColor, colors, ShaderUniformDataType.Vec3, MaxLights);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _plain.Unload();
        _skinned.Unload();
    }
}
