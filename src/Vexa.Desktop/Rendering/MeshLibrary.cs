using System.Numerics;
using Raylib_cs;
using Vexa.Platform.World;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// GPU meshes for the primitive shapes, made once, plus the uploads of custom meshes.
/// Sizes follow the usual engine convention, centred on the node: a sphere of diameter 1, a
/// 1-unit cube, a capsule and a cylinder 2 high and 1 across, a cone 1 high on a base 1 across,
/// a torus of radius 0.5 with a tube of 0.15, a 1 × 1 plane facing up.
/// </summary>
public sealed unsafe class MeshLibrary : IDisposable
{
    private readonly Dictionary<MeshShape, (Mesh Mesh, Matrix4x4 Offset)> _shapes = [];
    private readonly List<Mesh> _custom = [];

    private sealed class Uploaded(Mesh mesh)
    {
        public Mesh Mesh = mesh;
        public (Vector3 Min, Vector3 Max)? Bounds;
        /// <summary>Every vertex colour is fully opaque (skinned meshes).</summary>
        public bool Opaque;
    }

    /// <summary>
    /// Skins a mesh on the CPU into its GPU copy's vertex memory and sends it (made on first use),
    /// returning the mesh and the box its vertices span this frame; null for data raylib cannot hold.
    /// </summary>
    /// <remarks>
    /// Under a software renderer, skinning in the vertex shader (four matrices looked up per vertex)
    /// cost more than twice this, and it ran on the thread that also feeds the rasterizer.
    /// </remarks>
    public (Mesh Mesh, bool Opaque, Vector3 Min, Vector3 Max)? Skinned(SkinnedMeshNode node, ReadOnlySpan<Matrix4x4> skinning)
    {
        var data = node.Data;
        if (data.DeviceHandle is not Uploaded up)
        {
            var made = UploadSkinned(data);
            if (made is null) return null;
            up = new Uploaded(made.Value) { Opaque = data.Colors.All(c => c.W >= 1f) };
            data.DeviceHandle = up;
            _custom.Add(up.Mesh);
        }
        var m = up.Mesh;
        int n = m.VertexCount;
        var (min, max) = node.Skin(skinning, new Span<Vector3>(m.Vertices, n), new Span<Vector3>(m.Normals, n));
        int bytes = n * 3 * sizeof(float);
        Raylib.UpdateMeshBuffer(m, 0, m.Vertices, bytes, 0);
        Raylib.UpdateMeshBuffer(m, 2, m.Normals, bytes, 0);
        return (m, up.Opaque, min, max);
    }

    private static Mesh? UploadSkinned(SkinnedMeshData data)
    {
        int n = data.Positions.Length;
        // Raylib indices are 16-bit; the model keeps each part under that.
        if (n == 0 || n > ushort.MaxValue || data.Indices.Length < 3) return null;
        var mesh = new Mesh { VertexCount = n, TriangleCount = data.Indices.Length / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        for (int v = 0; v < n; v++)
        {
            var p = data.Positions[v];
            var nr = data.Normals[v].LengthSquared() > 0 ? Vector3.Normalize(data.Normals[v]) : Vector3.UnitY;
            mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
            mesh.Normals[v * 3] = nr.X; mesh.Normals[v * 3 + 1] = nr.Y; mesh.Normals[v * 3 + 2] = nr.Z;
            var c = data.Colors[v];
            mesh.Colors[v * 4] = (byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255);
            mesh.Colors[v * 4 + 1] = (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255);
            mesh.Colors[v * 4 + 2] = (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255);
            mesh.Colors[v * 4 + 3] = (byte)Math.Clamp(c.W * 255f + 0.5f, 0, 255);
        }
        for (int i = 0; i < data.Indices.Length; i++) mesh.Indices[i] = (ushort)data.Indices[i];
        // Dynamic: the positions and normals are rewritten every frame.
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    public (Mesh Mesh, Matrix4x4 Offset)? For(MeshNode node)
    {
        if (node.Shape == MeshShape.Custom)
        {
            if (node.Custom is not { } data) return null;
            if (data.DeviceHandle is not Uploaded up)
            {
                var mesh = Upload(data.Positions, data.Normals, data.Indices);
                if (mesh is null) return null;
                up = new Uploaded(mesh.Value);
                data.DeviceHandle = up;
                _custom.Add(up.Mesh);
            }
            return (up.Mesh, Matrix4x4.Identity);
        }
        if (!_shapes.TryGetValue(node.Shape, out var entry))
        {
            entry = Make(node.Shape);
            _shapes[node.Shape] = entry;
        }
        return entry;
    }

    /// <summary>The box a mesh node's shape fills in its own space (before its world matrix); null when it has none.</summary>
    public (Vector3 Min, Vector3 Max)? LocalBounds(MeshNode node)
    {
        switch (node.Shape)
        {
            case MeshShape.Custom:
                if (For(node) is null || node.Custom?.DeviceHandle is not Uploaded up) return null;
                if (up.Bounds is null)
                {
                    var min = new Vector3(float.PositiveInfinity);
                    var max = new Vector3(float.NegativeInfinity);
                    foreach (var p in node.Custom.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                    up.Bounds = (min, max);
                }
                return up.Bounds;
            case MeshShape.Plane: return (new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f));
            case MeshShape.Torus: return (new Vector3(-0.65f, -0.15f, -0.65f), new Vector3(0.65f, 0.15f, 0.65f));
            case MeshShape.Capsule or MeshShape.Cylinder: return (new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f));
            default: return (new Vector3(-0.5f), new Vector3(0.5f)); // sphere, cube, cone
        }
    }

    private static (Mesh, Matrix4x4) Make(MeshShape shape) => shape switch
    {
        MeshShape.Sphere => (Raylib.GenMeshSphere(0.5f, 48, 64), Matrix4x4.Identity),
        MeshShape.Box => (Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity),
        // Raylib's cylinder and cone stand on the origin; the engine's are centred.
        MeshShape.Cylinder => (Raylib.GenMeshCylinder(0.5f, 2f, 64), Matrix4x4.CreateTranslation(0, -1f, 0)),
        MeshShape.Cone => (Raylib.GenMeshCone(0.5f, 1f, 64), Matrix4x4.CreateTranslation(0, -0.5f, 0)),
        MeshShape.Torus => Torus(),
        MeshShape.Plane => (Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.Identity),
        MeshShape.Capsule => Capsule(),
        _ => (Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity),
    };

    private static (Mesh, Matrix4x4) Torus()
    {
        // Generated here: raylib's torus has its own proportions and lies in another plane.
        const int rings = 64, sides = 32;
        const float R = 0.5f, r = 0.15f;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i <= rings; i++)
        {
            float u = i * MathF.Tau / rings;
            var ring = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (int j = 0; j <= sides; j++)
            {
                float v = j * MathF.Tau / sides;
                var n = ring * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                pos.Add(ring * R + n * r);
                nrm.Add(n);
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * (sides + 1) + j, b = a + sides + 1;
                idx.AddRange([a, a + 1, b, b, a + 1, b + 1]);
            }
        return (Upload([.. pos], [.. nrm], [.. idx])!.Value, Matrix4x4.Identity);
    }

    private static (Mesh, Matrix4x4) Capsule()
    {
        // A sphere split at its equator with a cylinder between the halves: one smooth surface.
        const int rings = 24, slices = 48;
        const float radius = 0.5f, half = 0.5f;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        int rows = 0;
        void Row(float phi, float yOffset)
        {
            for (int j = 0; j <= slices; j++)
            {
                float t = j * MathF.Tau / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(t), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(t));
                pos.Add(n * radius + new Vector3(0, yOffset, 0));
                nrm.Add(n);
            }
            rows++;
        }
        for (int i = 0; i <= rings / 2; i++) Row(i * MathF.PI / rings, half);
        for (int i = rings / 2; i <= rings; i++) Row(i * MathF.PI / rings, -half);
        for (int i = 0; i < rows - 1; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * (slices + 1) + j, b = a + slices + 1;
                idx.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return (Upload([.. pos], [.. nrm], [.. idx])!.Value, Matrix4x4.Identity);
    }

    /// <summary>Copies triangles into raylib-owned memory and uploads them; null for empty or bad data.</summary>
    public static Mesh? Upload(Vector3[] positions, Vector3[] normals, int[] indices)
    {
        if (positions.Length == 0 || indices.Length < 3 || indices.Length % 3 != 0) return null;
        foreach (var i in indices) if (i < 0 || i >= positions.Length) return null;
        bool hasNormals = normals.Length == positions.Length;
        // Raylib indices are 16-bit; bigger meshes are uploaded unindexed.
        bool indexed = positions.Length <= ushort.MaxValue;
        int vcount = indexed ? positions.Length : indices.Length;
        var mesh = new Mesh { VertexCount = vcount, TriangleCount = indices.Length / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        for (int v = 0; v < vcount; v++)
        {
            int src = indexed ? v : indices[v];
            var p = positions[src];
            var n = hasNormals ? Vector3.Normalize(normals[src]) : Vector3.UnitY;
            mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
            mesh.Normals[v * 3] = n.X; mesh.Normals[v * 3 + 1] = n.Y; mesh.Normals[v * 3 + 2] = n.Z;
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (int i = 0; i < indices.Length; i++) mesh.Indices[i] = (ushort)indices[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var (m, _) in _shapes.Values) Raylib.UnloadMesh(m);
        foreach (var m in _custom) Raylib.UnloadMesh(m);
        _shapes.Clear();
        _custom.Clear();
    }
}
