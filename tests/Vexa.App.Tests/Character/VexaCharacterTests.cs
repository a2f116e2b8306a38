using System.Numerics;
using Vexa.App.Character;
using Vexa.Platform.World;

namespace Vexa.App.Tests.Character;

public sealed class VexaCharacterTests
{
    public static readonly TheoryData<string> Joints = new(
        "Hips", "Spine", "Chest", "Neck", "Head", "Jaw", "Mouth", "Eye.L", "Eye.R", "Lid.L", "Lid.R", "Brow.L", "Brow.R",
        "Shoulder.L", "Shoulder.R", "UpperArm.L", "UpperArm.R", "Forearm.L", "Forearm.R", "Hand.L", "Hand.R", "HairClip");

    /// <summary>The joints whose work a shape key does: the lids blink and the mouth opens through the face's keys.</summary>
    private static readonly Dictionary<string, string> ShapeFor = new()
    {
        ["Lid.L"] = "Blink", ["Lid.R"] = "Blink", ["Jaw"] = "MouthOpen", ["Mouth"] = "MouthOpen",
    };

    [Theory]
    [MemberData(nameof(Joints))]
    public void The_rig_has_its_named_joints_in_the_world_each_moving_part_of_her(string name)
    {
        using var stage = new VexaStage();
        var joint = stage.Vexa.Rig[name];
        Assert.Same(joint, stage.Vexa.Root.FindDeep(name));
        Assert.Same(stage.Host.ActiveScene!.World, stage.Vexa.Root.Parent);
        var skinned = stage.Vexa.Root.SelfAndDescendants().OfType<SkinnedMeshNode>().ToList();
        if (ShapeFor.TryGetValue(name, out var key))
        {
            Assert.Contains(skinned, m => m.Data.MorphIndex(key) >= 0);
            return;
        }
        // Some vertex follows mostly this joint.
        Assert.Contains(skinned, m =>
        {
            int slot = Array.IndexOf(m.Joints, joint);
            if (slot < 0) return false;
            for (int v = 0; v < m.Data.Weights.Length; v++)
            {
                var w = m.Data.Weights[v];
                float[] ws = [w.X, w.Y, w.Z, w.W];
                for (int k = 0; k < 4; k++) if (m.Data.Joints[v * 4 + k] == slot && ws[k] > 0.5f) return true;
            }
            return false;
        });
    }

    [Fact]
    public void Every_custom_mesh_is_wound_outward_as_its_normals_say()
    {
        using var stage = new VexaStage();
        var meshes = stage.Vexa.Root.SelfAndDescendants().OfType<MeshNode>().Where(m => m.Shape == MeshShape.Custom).ToList();
        Assert.True(meshes.Count > 10);
        foreach (var node in meshes)
        {
            var m = node.Custom!;
            Assert.Equal(m.Positions.Length, m.Normals.Length);
            Assert.Equal(0, m.Indices.Length % 3);
            Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Length - 1));
            int wrong = 0, faces = 0;
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                var (a, b, c) = (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
                var face = Vector3.Cross(b - a, c - a);
                if (face.Length() < 1e-9f) continue; // a sliver at a pole
                faces++;
                var n = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
                if (Vector3.Dot(face, n) <= 0) wrong++;
            }
            Assert.True(faces > 0, node.Name);
            Assert.True(wrong == 0, $"{node.Name}: {wrong} of {faces} triangles face inward");
        }
    }

    [Fact]
    public void The_camera_frames_her_from_the_waist_up_in_the_upper_canvas()
    {
        using var stage = new VexaStage();
        var cam = stage.Vexa.Camera;
        Assert.Equal(VexaCharacter.DefaultViewport, cam.Viewport);
        var view = Matrix4x4.CreateLookAt(cam.LocalPosition, cam.Target, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathF.PI / 180, cam.Viewport!.Value.Width / cam.Viewport.Value.Height, 0.05f, 20);
        float ScreenY(Node3D n)
        {
            var p = Vector4.Transform(new Vector4(n.WorldPosition, 1), view * proj);
            return p.Y / p.W;
        }
        var r = stage.Vexa.Rig;
        Assert.InRange(ScreenY(r["Hips"]), -1.05f, -0.8f);
        Assert.InRange(ScreenY(r["HairClip"]), 0.5f, 0.95f);
        Assert.Contains(stage.Vexa.Lights, l => l.Kind == LightKind.Ambient);
        Assert.Equal(2, stage.Vexa.Lights.Count(l => l.Kind == LightKind.Directional && l.Name is "Key" or "Fill"));
    }

    [Fact]
    public void Idle_breathing_moves_the_chest_and_head()
    {
        using var stage = new VexaStage();
        stage.Host.RunFor(0.5);
        var chest = stage.Vexa.Rig["Chest"].LocalPosition;
        var head = stage.Vexa.Rig["Head"].LocalRotation;
        stage.Host.RunFor(1.5);
        Assert.True(stage.Vexa.Rig["Chest"].LocalPosition.Y - chest.Y > 0.003f);
        Assert.True(Quaternion.Dot(head, stage.Vexa.Rig["Head"].LocalRotation) < 0.9999f);
    }

    [Theory]
    [InlineData(VexaMoves.Reading, "Head", 12f)]      // looks down at the chat
    [InlineData(VexaMoves.Thinking, "UpperArm.R", -40f)] // a hand up to the chin
    [InlineData(VexaMoves.Bored, "Chest", -3f)]       // leans back into the stretch
    public void Each_state_strikes_its_pose(string state, string joint, float pitch)
    {
        using var stage = new VexaStage();
        stage.Host.RunFrames(1);
        stage.Vexa.ForceState(state, 0.2f);
        stage.Host.RunFor(1);
        Assert.Equal(state, stage.State);
        var shown = stage.Vexa.Blender.Shown[joint].Euler.X;
        Assert.True(pitch > 0 ? shown > pitch : shown < pitch, $"{joint} pitch {shown:0.0}");
    }

    [Fact]
    public void Speaking_moves_her_hands()
    {
        using var stage = new VexaStage();
        stage.Vexa.ForceState(VexaMoves.Speaking);
        var hand = stage.Vexa.Rig["Hand.L"];
        var seen = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            stage.Host.RunFor(0.5);
            seen.Add(hand.WorldPosition);
        }
        Assert.True(seen.Max(p => p.Y) - seen.Min(p => p.Y) > 0.03f);
    }

    [Fact]
    public void A_state_switch_without_a_blend_eases_rather_than_snaps()
    {
        using var stage = new VexaStage();
        stage.Host.RunFor(1);
        var before = stage.Vexa.Blender.Shown["Head"].Euler.X;
        stage.Vexa.ForceState(VexaMoves.Reading);
        stage.Host.RunFrames(1);
        var first = stage.Vexa.Blender.Shown["Head"].Euler.X;
        stage.Host.RunFor(0.5);
        var settled = stage.Vexa.Blender.Shown["Head"].Euler.X;
        Assert.True(settled > 15, $"settled at {settled:0.0}");
        Assert.InRange(first, before, before + (settled - before) * 0.3f);
    }

    [Fact]
    public void Forcing_an_unknown_state_is_refused_with_the_known_ones()
    {
        using var stage = new VexaStage();
        var e = Assert.Throws<ArgumentException>(() => stage.Vexa.ForceState("Dancing"));
        Assert.Contains("Base idle", e.Message);
        Assert.Contains("Speaking", e.Message);
    }

    [Fact]
    public void A_forced_state_holds_until_released()
    {
        using var stage = new VexaStage();
        stage.Vexa.ForceState(VexaMoves.Bored, 0.5f);
        stage.Host.RunFor(10);
        Assert.Equal(VexaMoves.Bored, stage.State);
        stage.Vexa.ForceState(VexaMoves.Reading);
        stage.Host.RunFor(2); // the field is empty, yet she keeps reading
        Assert.Equal(VexaMoves.Reading, stage.State);

        stage.Vexa.Release();
        stage.Host.RunFor(2);
        Assert.Equal(VexaMoves.BaseIdle, stage.State);
    }
}
