using System.Numerics;
using Raylib_cs;
using Vexa.Platform;
using Vexa.Platform.World;
using PCamera = Vexa.Platform.World.Camera3D;
using Material = Raylib_cs.Material;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// The 3D pass: every active mesh under the scene's world, lit by its lights (Lambert diffuse,
/// Blinn-Phong highlights from the material's glossiness, a rim light, emission and ambient),
/// seen through the scene's camera or a default one. A scene with no meshes draws nothing.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    private const int MaxLights = 4;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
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
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 base = colDiffuse.rgb;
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
                color += base * lightColor[i] * ndl * atten;
                vec3 h = normalize(l + v);
                float highlight = pow(max(dot(n, h), 0.0), shininess) * glossiness * step(0.0, ndl);
                color += lightColor[i] * highlight * atten * 0.9;
            }
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * rimLight;
            color += rim * mix(base, vec3(1.0), 0.6);
            color += emission;
            finalColor = vec4(pow(clamp(color, 0.0, 1.0), vec3(1.0 / 1.1)), colDiffuse.a);
        }
        """;

    private readonly Shader _shader;
    private readonly Material _material;
    private readonly MeshLibrary _meshes = new();
    private readonly int _viewPos, _ambient, _lightCount, _lightKind, _lightVector, _lightColor, _gloss, _rim, _emission;
    private readonly List<MeshNode> _visible = [];

    public WorldRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The lighting shader did not compile (OpenGL 3.3 is needed).");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _shader.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(_shader, "viewPos");
        _viewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _ambient = Raylib.GetShaderLocation(_shader, "ambient");
        _lightCount = Raylib.GetShaderLocation(_shader, "lightCount");
        _lightKind = Raylib.GetShaderLocation(_shader, "lightKind");
        _lightVector = Raylib.GetShaderLocation(_shader, "lightVector");
        _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _gloss = Raylib.GetShaderLocation(_shader, "glossiness");
        _rim = Raylib.GetShaderLocation(_shader, "rimLight");
        _emission = Raylib.GetShaderLocation(_shader, "emission");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Meshes drawn in the last pass (for tests and the log).</summary>
    public int LastDrawCount { get; private set; }

    public void Draw(Scene scene, CanvasView view, int framebufferWidth, int framebufferHeight)
    {
        _visible.Clear();
        PCamera? camera = null;
        var lights = new List<Light3D>();
        foreach (var n in scene.World.SelfAndDescendants())
        {
            if (n is not Node3D node || !node.ActiveInHierarchy || node.Destroyed) continue;
            switch (node)
            {
                case MeshNode m: _visible.Add(m); break;
                case PCamera c when camera is null: camera = c; break;
                case Light3D l: lights.Add(l); break;
            }
        }
        LastDrawCount = 0;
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

        SetLights(lights, eye);
        foreach (var m in _visible)
        {
            var entry = _meshes.For(m);
            if (entry is not { } e) continue;
            var mat = m.Material;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = UiRenderer.C(mat.Color);
            Raylib.SetShaderValue(_shader, _gloss, Math.Clamp(mat.Glossiness, 0, 1), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _rim, Math.Max(0, mat.RimLight), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _emission, new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B) * mat.Emission.A, ShaderUniformDataType.Vec3);
            // Raylib's matrices are column-major: hand it the transpose of the engine's row-vector matrix.
            Raylib.DrawMesh(e.Mesh, _material, Matrix4x4.Transpose(e.Offset * m.WorldMatrix));
            LastDrawCount++;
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

    private void SetLights(List<Light3D> lights, Vector3 eye)
    {
        var ambient = Vector3.Zero;
        var kinds = new int[MaxLights];
        var vectors = new Vector3[MaxLights];
        var colors = new Vector3[MaxLights];
        int count = 0;
        foreach (var l in lights)
        {
            var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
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
            kinds[0] = 0; vectors[0] = Vector3.Normalize(new Vector3(0.5f, -1f, -0.7f)); colors[0] = new Vector3(0.95f, 0.93f, 0.9f);
            kinds[1] = 0; vectors[1] = Vector3.Normalize(new Vector3(-0.7f, -0.2f, -0.4f)); colors[1] = new Vector3(0.25f, 0.28f, 0.4f);
            count = 2;
        }
        if (ambient == Vector3.Zero) ambient = new Vector3(0.32f, 0.3f, 0.38f);
        Raylib.SetShaderValue(_shader, _viewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightCount, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(_shader, _lightKind, kinds, ShaderUniformDataType.Int, MaxLights);
        Raylib.SetShaderValueV(_shader, _lightVector, vectors, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(_shader, _lightColor, colors, ShaderUniformDataType.Vec3, MaxLights);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        // The material's shader is ours; unload it once, and the material's maps without it.
        Raylib.UnloadShader(_shader);
        Raylib.MemFree(_material.Maps);
    }
}
