using System.Numerics;
using Vexa.Platform.UI;
using Vexa.Platform.World;

namespace Vexa.Platform.Tests.World;

public sealed class SkinnedMeshTests
{
    /// <summary>Two joints one above the other and three vertices: on the lower joint, on the upper, and half on each.</summary>
    private static (SkinnedMeshNode Mesh, Node3D Lower, Node3D Upper) Limb()
    {
        var root = new Node3D("Root");
        var lower = new Node3D("Lower");
        var upper = new Node3D("Upper") { LocalPosition = new Vector3(0, 1, 0) };
        root.Add(lower);
        lower.Add(upper);
        var positions = new[] { new Vector3(1, 0, 0), new Vector3(1, 2, 0), new Vector3(1, 1, 0) };
        var data = new SkinnedMeshData(
            positions,
            [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
            [Vector4.One, Vector4.One, Vector4.One],
            [0, 1, 2],
            [0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0],
            [new(1, 0, 0, 0), new(1, 0, 0, 0), new(0.5f, 0.5f, 0, 0)],
            [new MorphTarget("Lift", [0], [new Vector3(0, 0.5f, 0)], [Vector3.Zero])]);
        // Bind matrices: the inverse of each joint's world matrix at rest.
        Matrix4x4.Invert(lower.WorldMatrix, out var lowerBind);
        Matrix4x4.Invert(upper.WorldMatrix, out var upperBind);
        var mesh = new SkinnedMeshNode("Limb", new Material("Skin", Color.White), data, [lower, upper], [lowerBind, upperBind]);
        root.Add(mesh);
        return (mesh, lower, upper);
    }

    [Fact]
    public void At_rest_skinning_leaves_every_vertex_where_it_was_bound()
    {
        var (mesh, _, _) = Limb();
        var p = new Vector3[3];
        mesh.Skin(p);
        Assert.Equal(mesh.Data.Positions, p);
    }

    [Fact]
    public void A_turned_joint_carries_its_vertices_and_half_of_the_shared_one()
    {
        var (mesh, _, upper) = Limb();
        upper.SetEuler(0, 0, 90); // the upper joint swings its vertex round from +X to +Y
        var p = new Vector3[3];
        var n = new Vector3[3];
        mesh.Skin(p, n);
        Assert.Equal(new Vector3(1, 0, 0), p[0]);
        Assert.True(Vector3.Distance(new Vector3(-1, 2, 0), p[1]) < 1e-5f, $"{p[1]}");
        // Half of (1, 1, 0) held by the lower joint and half swung round to (0, 2, 0).
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1.5f, 0), p[2]) < 1e-5f, $"{p[2]}");
        Assert.True(Vector3.Distance(Vector3.UnitY, n[1]) < 1e-5f, $"{n[1]}");
    }

    [Fact]
    public void Shape_keys_blend_by_weight_clamp_to_full_and_count_only_real_changes()
    {
        var (mesh, _, _) = Limb();
        var p = new Vector3[3];
        int version = mesh.MorphVersion;
        mesh.SetMorph("Lift", 0.5f);
        mesh.Skin(p);
        Assert.Equal(new Vector3(1, 0.25f, 0), p[0]);
        Assert.Equal(version + 1, mesh.MorphVersion);
        mesh.SetMorph("Lift", 0.5f);
        mesh.SetMorph("Nothing such", 1f);
        Assert.Equal(version + 1, mesh.MorphVersion);
        mesh.SetMorph("Lift", 3f);
        Assert.Equal(1f, mesh.GetMorph(0));
    }

    [Fact]
    public void Skinning_every_frame_into_the_same_room_follows_shape_keys_and_poses_and_spans_its_box()
    {
        var (mesh, _, upper) = Limb();
        var m = new Matrix4x4[2];
        var p = new Vector3[3];
        var n = new Vector3[3];
        (Vector3 Min, Vector3 Max) Frame()
        {
            mesh.JointMatrices(m);
            return mesh.Skin(m, p, n);
        }

        Frame();
        mesh.SetMorph("Lift", 1f);
        Frame();
        Assert.Equal(new Vector3(1, 0.5f, 0), p[0]);
        // Back to rest: the kept rest shape is rebuilt from the model, not from the last frame's.
        mesh.SetMorph("Lift", 0f);
        Frame();
        Assert.Equal(new Vector3(1, 0, 0), p[0]);
        Assert.Equal(new Vector3(1, 0, 0), mesh.Data.Positions[0]);

        upper.SetEuler(0, 0, 90);
        var box = Frame();
        Assert.True(Vector3.Distance(new Vector3(-1, 2, 0), p[1]) < 1e-5f, $"{p[1]}");
        Assert.Equal(p.Aggregate(Vector3.Min), box.Min);
        Assert.Equal(p.Aggregate(Vector3.Max), box.Max);
        Assert.Throws<ArgumentException>(() => mesh.Skin(m, new Vector3[2], n));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 })]
    [InlineData(new byte[] { 0x67, 0x6C, 0x54, 0x46, 2, 0, 0, 0, 20, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })] // a header and nothing in it
    public void A_file_that_is_not_a_character_is_refused_with_a_reason(byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => CharacterAsset.Read(new MemoryStream(bytes)));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Mismatched_vertex_data_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new SkinnedMeshData([Vector3.Zero], [], [Vector4.One], [0, 0, 0], new byte[4], [Vector4.UnitX]));
        Assert.Throws<ArgumentException>(() => new SkinnedMeshData([Vector3.Zero], [Vector3.UnitY], [Vector4.One], [0, 0, 5], new byte[4], [Vector4.UnitX]));
    }
}
