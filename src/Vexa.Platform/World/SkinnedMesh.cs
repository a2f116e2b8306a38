using System.Numerics;

namespace Vexa.Platform.World;

/// <summary>
/// A named shape a mesh can blend towards (a blink, an open mouth): the vertices it moves and by how
/// much, at full weight. Sparse, since most keys move only a small part of a face.
/// </summary>
public sealed class MorphTarget(string name, int[] vertices, Vector3[] positionDeltas, Vector3[] normalDeltas)
{
    public string Name { get; } = name;
    public int[] Vertices { get; } = vertices;
    public Vector3[] PositionDeltas { get; } = positionDeltas;
    public Vector3[] NormalDeltas { get; } = normalDeltas;
}

/// <summary>
/// Triangles bound to joints: each vertex follows up to four of them, weighted. Positions are in the
/// bind pose, where every joint sits at the inverse of its bind matrix.
/// </summary>
public sealed class SkinnedMeshData
{
    public SkinnedMeshData(Vector3[] positions, Vector3[] normals, Vector4[] colors, int[] indices, byte[] joints, Vector4[] weights, IReadOnlyList<MorphTarget>? morphs = null)
    {
        int n = positions.Length;
        if (normals.Length != n || colors.Length != n || weights.Length != n || joints.Length != n * 4)
            throw new ArgumentException("Every vertex needs a normal, a colour, four joints and four weights.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Index {i} is past the {n} vertices.", nameof(indices));
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        Joints = joints;
        Weights = weights;
        Morphs = morphs ?? [];
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }

    /// <summary>Vertex colours, sRGB 0..1, multiplied with the material's colour.</summary>
    public Vector4[] Colors { get; }

    public int[] Indices { get; }

    /// <summary>Four joint slots per vertex (indices into the skin's joint list).</summary>
    public byte[] Joints { get; }

    public Vector4[] Weights { get; }
    public IReadOnlyList<MorphTarget> Morphs { get; }

    public int TriangleCount => Indices.Length / 3;

    public int MorphIndex(string name)
    {
        for (int i = 0; i < Morphs.Count; i++) if (Morphs[i].Name == name) return i;
        return -1;
    }

    /// <summary>Set by the window: its GPU copy.</summary>
    public object? DeviceHandle { get; set; }
}

/// <summary>
/// A mesh that bends with a skeleton: each frame it is skinned from its joints' world matrices
/// (<see cref="Skin(ReadOnlySpan{Matrix4x4}, Span{Vector3}, Span{Vector3})"/>), by the window and by headless checks alike.
/// </summary>
public sealed class SkinnedMeshNode : MeshNode
{
    private readonly float[] _morphWeights;

    public SkinnedMeshNode(string name, Material material, SkinnedMeshData data, Node3D[] joints, Matrix4x4[] inverseBind)
        : base(name, MeshShape.Custom, material)
    {
        if (joints.Length != inverseBind.Length) throw new ArgumentException("Each joint needs its bind matrix.", nameof(inverseBind));
        Data = data;
        Joints = joints;
        InverseBind = inverseBind;
        _morphWeights = new float[data.Morphs.Count];
        // The rest pose as a plain mesh, for whatever reads meshes without skinning them.
        Custom = new MeshData(data.Positions, data.Normals, data.Indices);
    }

    public SkinnedMeshData Data { get; }
    public Node3D[] Joints { get; }
    public Matrix4x4[] InverseBind { get; }

    /// <summary>Bumped whenever a morph weight changes, so the window knows to rebuild the shape.</summary>
    public int MorphVersion { get; private set; }

    public IReadOnlyList<float> MorphWeights => _morphWeights;

    public float GetMorph(int index) => _morphWeights[index];

    /// <summary>Sets a shape key's weight (0..1); unknown names are ignored, so one driver can serve meshes with and without it.</summary>
    public void SetMorph(string name, float weight)
    {
        int i = Data.MorphIndex(name);
        if (i >= 0) SetMorph(i, weight);
    }

    public void SetMorph(int index, float weight)
    {
        weight = Math.Clamp(weight, 0f, 1f);
        if (_morphWeights[index] == weight) return;
        _morphWeights[index] = weight;
        MorphVersion++;
    }

    private int[]? _parents;

    /// <summary>Each joint's skinning matrix this frame: bind pose to world.</summary>
    /// <remarks>
    /// World matrices are built down the skeleton in one pass (a joint listed after its parent reuses
    /// the parent's), rather than each walking up to the root.
    /// </remarks>
    public void JointMatrices(Span<Matrix4x4> into)
    {
        _parents ??= Parents(Joints);
        for (int i = 0; i < Joints.Length; i++)
        {
            var j = Joints[i];
            int p = _parents[i];
            into[i] = p >= 0 ? j.LocalMatrix * into[p] : j.WorldMatrix;
        }
        // Now world matrices; turn them into skinning matrices (the bind matrices are not needed above).
        for (int i = 0; i < Joints.Length; i++) into[i] = InverseBind[i] * into[i];
    }

    private static int[] Parents(Node3D[] joints)
    {
        var parents = new int[joints.Length];
        for (int i = 0; i < joints.Length; i++)
        {
            parents[i] = -1;
            for (int k = 0; k < i; k++)
                if (ReferenceEquals(joints[i].Parent3D, joints[k])) { parents[i] = k; break; }
        }
        return parents;
    }

    /// <summary>The rest shape with the current morph weights applied.</summary>
    public void Morphed(Vector3[] positions, Vector3[] normals)
    {
        Data.Positions.CopyTo(positions, 0);
        Data.Normals.CopyTo(normals, 0);
        for (int m = 0; m < _morphWeights.Length; m++)
        {
            float w = _morphWeights[m];
            if (w == 0) continue;
            var t = Data.Morphs[m];
            for (int k = 0; k < t.Vertices.Length; k++)
            {
                int v = t.Vertices[k];
                positions[v] += t.PositionDeltas[k] * w;
                normals[v] += t.NormalDeltas[k] * w;
            }
        }
    }

    /// <summary>World positions (and normals, when given room) of every vertex in the current pose.</summary>
    public void Skin(Vector3[] positions, Vector3[]? normals = null)
    {
        Span<Matrix4x4> m = Joints.Length <= 64 ? stackalloc Matrix4x4[Joints.Length] : new Matrix4x4[Joints.Length];
        JointMatrices(m);
        Skin(m, positions, normals ?? new Vector3[Data.Positions.Length]);
    }

    private Vector3[]? _restPositions, _restNormals;
    private int _restVersion = -1;

    /// <summary>
    /// Skins the current shape with this frame's <see cref="JointMatrices"/> into the two spans (normals
    /// of unit length) and returns the box the positions span. The window calls it every frame, so the
    /// morphed rest shape is kept and rebuilt only when a weight changed, and nothing is allocated.
    /// </summary>
    public (Vector3 Min, Vector3 Max) Skin(ReadOnlySpan<Matrix4x4> skinning, Span<Vector3> positions, Span<Vector3> normals)
    {
        int n = Data.Positions.Length;
        if (positions.Length < n || normals.Length < n) throw new ArgumentException($"Room for {n} vertices is needed.");
        if (_restVersion != MorphVersion || _restPositions is null)
        {
            if (_morphWeights.Length == 0) { _restPositions = Data.Positions; _restNormals = Data.Normals; }
            else
            {
                _restPositions ??= new Vector3[n];
                _restNormals ??= new Vector3[n];
                Morphed(_restPositions, _restNormals);
            }
            _restVersion = MorphVersion;
        }
        var rest = _restPositions;
        var restNormals = _restNormals!;
        var j = Data.Joints;
        var weights = Data.Weights;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int v = 0; v < n; v++)
        {
            var w = weights[v];
            int b = v * 4;
            // Most vertices follow one or two joints; a zero weight adds nothing, so it is skipped.
            var s = skinning[j[b]] * w.X;
            if (w.Y != 0) s += skinning[j[b + 1]] * w.Y;
            if (w.Z != 0) s += skinning[j[b + 2]] * w.Z;
            if (w.W != 0) s += skinning[j[b + 3]] * w.W;
            var p = Vector3.Transform(rest[v], s);
            positions[v] = p;
            normals[v] = Vector3.Normalize(Vector3.TransformNormal(restNormals[v], s));
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
