using System.Numerics;
using SharpGLTF.Schema2;
using GNode = SharpGLTF.Schema2.Node;

namespace Vexa.Platform.World;

/// <summary>
/// A skinned character read from a glTF 2.0 binary (.glb): its joints with their rest transforms,
/// its meshes (one part per material, bound to the joints), their shape keys and its animations.
/// Nothing here draws; scenes turn it into nodes with <see cref="Instantiate"/>.
/// </summary>
public sealed class CharacterAsset
{
    public sealed record Joint(string Name, int Parent, Vector3 Position, Quaternion Rotation);

    /// <summary>One draw of a mesh: the triangles of one material.</summary>
    public sealed record Part(string Material, SkinnedMeshData Data);

    public sealed record Mesh(string Name, IReadOnlyList<Part> Parts, IReadOnlyList<string> MorphNames);

    /// <summary>A joint's keys in one animation (either list may be empty); times in seconds from the clip's start.</summary>
    public sealed record Track(string Joint, float[] RotationTimes, Quaternion[] Rotations, float[] PositionTimes, Vector3[] Positions);

    public sealed record Animation(string Name, float Length, IReadOnlyList<Track> Tracks);

    private CharacterAsset(List<Joint> joints, string[] skinJoints, Matrix4x4[] inverseBind, List<Mesh> meshes, List<Animation> animations)
    {
        Joints = joints;
        SkinJoints = skinJoints;
        InverseBind = inverseBind;
        Meshes = meshes;
        Animations = animations;
    }

    /// <summary>Every joint, parents before children.</summary>
    public IReadOnlyList<Joint> Joints { get; }

    /// <summary>The joints the meshes' joint indices refer to, in that order, with their bind matrices.</summary>
    public IReadOnlyList<string> SkinJoints { get; }

    public IReadOnlyList<Matrix4x4> InverseBind { get; }
    public IReadOnlyList<Mesh> Meshes { get; }
    public IReadOnlyList<Animation> Animations { get; }

    public int TriangleCount(Func<Mesh, bool>? include = null) =>
        Meshes.Where(include ?? (_ => true)).Sum(m => m.Parts.Sum(p => p.Data.TriangleCount));

    /// <summary>Reads a .glb; a file that is not a skinned glTF character is refused with the reason.</summary>
    public static CharacterAsset Read(Stream glb)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.ReadGLB(glb, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The character file could not be read: {e.Message}", e);
        }
        var skinned = model.LogicalNodes.Where(n => n.Mesh is not null && n.Skin is not null).ToList();
        if (skinned.Count == 0) throw new InvalidDataException("The character file has no skinned mesh.");
        var skin = skinned[0].Skin;
        if (skinned.Any(n => n.Skin != skin)) throw new InvalidDataException("The character's meshes must share one skeleton.");

        // Joints: the skin's joints and every ancestor of theirs below the scene, parents first.
        var skinNodes = Enumerable.Range(0, skin.JointsCount).Select(i => skin.GetJoint(i)).ToList();
        var order = new List<GNode>();
        var seen = new HashSet<GNode>();
        void Visit(GNode n)
        {
            if (!seen.Add(n)) return;
            if (n.VisualParent is { } p && p.Skin is null && p.Mesh is null && IsInSkeleton(p, skinNodes.Select(s => s.Joint))) Visit(p);
            order.Add(n);
        }
        foreach (var (node, _) in skinNodes) Visit(node);
        var index = order.Select((n, i) => (n, i)).ToDictionary(x => x.n, x => x.i);
        var joints = order.Select(n =>
        {
            var t = n.LocalTransform;
            int parent = n.VisualParent is { } p && index.TryGetValue(p, out var pi) ? pi : -1;
            return new Joint(n.Name ?? $"joint{index[n]}", parent, t.Translation, t.Rotation);
        }).ToList();

        var meshes = new List<Mesh>();
        foreach (var node in skinned)
        {
            var names = MorphNames(node.Mesh);
            var parts = new List<Part>();
            foreach (var prim in node.Mesh.Primitives) parts.Add(new Part(prim.Material?.Name ?? "", ReadPrimitive(prim, names)));
            meshes.Add(new Mesh(node.Mesh.Name ?? node.Name ?? "mesh", parts, names));
        }

        var animations = new List<Animation>();
        foreach (var a in model.LogicalAnimations)
        {
            var tracks = new Dictionary<string, Track>();
            float start = float.MaxValue, end = 0;
            foreach (var ch in a.Channels)
            {
                if (ch.TargetNode is null || !index.ContainsKey(ch.TargetNode)) continue;
                var name = joints[index[ch.TargetNode]].Name;
                var track = tracks.GetValueOrDefault(name) ?? new Track(name, [], [], [], []);
                if (ch.TargetNodePath == PropertyPath.rotation)
                {
                    var keys = ch.GetRotationSampler().GetLinearKeys().ToArray();
                    track = track with { RotationTimes = keys.Select(k => k.Key).ToArray(), Rotations = keys.Select(k => k.Value).ToArray() };
                }
                else if (ch.TargetNodePath == PropertyPath.translation)
                {
                    var keys = ch.GetTranslationSampler().GetLinearKeys().ToArray();
                    track = track with { PositionTimes = keys.Select(k => k.Key).ToArray(), Positions = keys.Select(k => k.Value).ToArray() };
                }
                else continue;
                foreach (var t in track.RotationTimes.Concat(track.PositionTimes)) { start = MathF.Min(start, t); end = MathF.Max(end, t); }
                tracks[name] = track;
            }
            if (tracks.Count == 0) continue;
            // Clips are stored from their first key; loops keep one frame's step past their last key.
            var shifted = tracks.Values.Select(t => t with
            {
                RotationTimes = t.RotationTimes.Select(x => x - start).ToArray(),
                PositionTimes = t.PositionTimes.Select(x => x - start).ToArray(),
            }).ToList();
            var step = shifted.Select(t => t.RotationTimes.Length > 1 ? t.RotationTimes[1] - t.RotationTimes[0] : 0).DefaultIfEmpty(0).Max();
            animations.Add(new Animation(a.Name ?? $"clip{animations.Count}", end - start + step, shifted));
        }

        var ibm = skinNodes.Select(s => s.InverseBindMatrix).ToArray();
        return new CharacterAsset(joints, skinNodes.Select(s => s.Joint.Name).ToArray(), ibm, meshes, animations);
    }

    private static bool IsInSkeleton(GNode candidate, IEnumerable<GNode> skinJoints) => skinJoints.Contains(candidate);

    private static List<string> MorphNames(SharpGLTF.Schema2.Mesh mesh)
    {
        var names = new List<string>();
        try
        {
            if (mesh.Extras?["targetNames"] is System.Text.Json.Nodes.JsonArray arr)
                foreach (var n in arr) names.Add(n?.GetValue<string>() ?? $"key{names.Count}");
        }
        catch (InvalidOperationException) { }
        int count = mesh.Primitives.Count > 0 ? mesh.Primitives[0].MorphTargetsCount : 0;
        while (names.Count < count) names.Add($"key{names.Count}");
        return names;
    }

    private static SkinnedMeshData ReadPrimitive(MeshPrimitive prim, List<string> morphNames)
    {
        var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array().ToArray() ?? throw new InvalidDataException("A mesh part has no positions.");
        int n = pos.Length;
        var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array().ToArray() ?? new Vector3[n];
        var col = prim.GetVertexAccessor("COLOR_0") is { } ca ? ca.AsColorArray(1f).Select(ToSrgb).ToArray() : Enumerable.Repeat(Vector4.One, n).ToArray();
        var jointsAcc = prim.GetVertexAccessor("JOINTS_0") ?? throw new InvalidDataException("A mesh part is not bound to the skeleton.");
        var j4 = jointsAcc.AsVector4Array();
        var w4 = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array().ToArray() ?? throw new InvalidDataException("A mesh part has no skin weights.");
        var joints = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            var j = j4[i];
            joints[i * 4] = (byte)j.X; joints[i * 4 + 1] = (byte)j.Y; joints[i * 4 + 2] = (byte)j.Z; joints[i * 4 + 3] = (byte)j.W;
            float sum = w4[i].X + w4[i].Y + w4[i].Z + w4[i].W;
            w4[i] = sum > 0 ? w4[i] / sum : new Vector4(1, 0, 0, 0);
        }
        var indices = prim.GetIndices()?.Select(i => (int)i).ToArray() ?? Enumerable.Range(0, n).ToArray();

        var morphs = new List<MorphTarget>();
        for (int t = 0; t < prim.MorphTargetsCount; t++)
        {
            var acc = prim.GetMorphTargetAccessors(t);
            var dp = acc.TryGetValue("POSITION", out var pa) ? pa.AsVector3Array().ToArray() : new Vector3[n];
            var dn = acc.TryGetValue("NORMAL", out var na) ? na.AsVector3Array().ToArray() : new Vector3[n];
            var moved = Enumerable.Range(0, n).Where(i => dp[i].LengthSquared() > 1e-14f || dn[i].LengthSquared() > 1e-10f).ToArray();
            morphs.Add(new MorphTarget(t < morphNames.Count ? morphNames[t] : $"key{t}", moved, moved.Select(i => dp[i]).ToArray(), moved.Select(i => dn[i]).ToArray()));
        }
        return new SkinnedMeshData(pos, nrm, col, indices, joints, w4, morphs);
    }

    // glTF vertex colours are linear; the lighting here works on sRGB colours, like the materials.
    private static Vector4 ToSrgb(Vector4 c) => new(Srgb(c.X), Srgb(c.Y), Srgb(c.Z), c.W);

    private static float Srgb(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;

    /// <summary>
    /// Makes the joints as nodes under <paramref name="root"/> (returned by name) and the meshes as
    /// skinned nodes bound to them, each part with the material <paramref name="materialFor"/> gives.
    /// </summary>
    public (Dictionary<string, Node3D> Joints, List<(Mesh Mesh, List<SkinnedMeshNode> Parts)> Meshes) Instantiate(
        Node3D root, Func<Mesh, Part, Material> materialFor, Func<Joint, Node3D, Node3D>? makeJoint = null)
    {
        var nodes = new Node3D[Joints.Count];
        var byName = new Dictionary<string, Node3D>(StringComparer.Ordinal);
        for (int i = 0; i < Joints.Count; i++)
        {
            var j = Joints[i];
            var parent = j.Parent >= 0 ? nodes[j.Parent] : root;
            Node3D node;
            if (makeJoint is not null) node = makeJoint(j, parent);
            else
            {
                node = new Node3D(j.Name) { LocalPosition = j.Position, LocalRotation = j.Rotation };
                parent.Add(node);
            }
            nodes[i] = node;
            byName[j.Name] = node;
        }
        var bones = SkinJoints.Select(n => byName[n]).ToArray();
        var ibm = InverseBind.ToArray();
        var made = new List<(Mesh, List<SkinnedMeshNode>)>();
        foreach (var mesh in Meshes)
        {
            var parts = new List<SkinnedMeshNode>();
            foreach (var part in mesh.Parts)
            {
                var node = new SkinnedMeshNode(mesh.Parts.Count == 1 ? mesh.Name : $"{mesh.Name}.{part.Material}", materialFor(mesh, part), part.Data, bones, ibm);
                root.Add(node);
                parts.Add(node);
            }
            made.Add((mesh, parts));
        }
        return (byName, made);
    }
}
