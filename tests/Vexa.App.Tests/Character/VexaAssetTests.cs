using System.Numerics;
using Vexa.App.Character;
using Vexa.Platform.World;

namespace Vexa.App.Tests.Character;

public sealed class VexaAssetTests
{
    private static CharacterAsset Model => VexaAsset.Model;

    [Fact]
    public void The_model_has_the_joints_shape_keys_and_outfits_the_app_needs()
    {
        var joints = Model.Joints.Select(j => j.Name).ToHashSet();
        foreach (var name in ((IEnumerable<object[]>)VexaCharacterTests.Joints).Select(row => (string)row[0]))
            Assert.Contains(name, joints);
        Assert.Contains("Strand.L", joints);
        Assert.All(Model.SkinJoints, j => Assert.Contains(j, joints));

        var face = Assert.Single(Model.Meshes, m => m.Name == "Face");
        foreach (var key in new[] { "Blink", "MouthOpen", "MouthO", "MouthE", "Smile", "BrowUp", "BrowSad" })
            Assert.Contains(key, face.MorphNames);
        // The blink moves the lids by centimetres, not a rounding error.
        var blink = face.Parts[0].Data.Morphs.Single(m => m.Name == "Blink");
        Assert.True(blink.PositionDeltas.Max(d => d.Length()) > 0.02f);

        foreach (var outfit in VexaAsset.OutfitMeshes)
        {
            var mesh = Assert.Single(Model.Meshes, m => m.Name == outfit);
            Assert.Equal("Trim", mesh.Parts[^1].Material);
        }
        foreach (var part in Model.Meshes.SelectMany(m => m.Parts))
        {
            Assert.InRange(part.Data.Positions.Length, 3, ushort.MaxValue); // the window's index buffers are 16-bit
            Assert.All(part.Data.Joints, j => Assert.InRange(j, 0, Model.SkinJoints.Count - 1));
        }
    }

    [Fact]
    public void Dressed_in_any_outfit_she_keeps_to_the_triangle_budget()
    {
        int body = Model.TriangleCount(m => !m.Name.StartsWith("Outfit."));
        foreach (var outfit in VexaAsset.OutfitMeshes)
        {
            int total = body + Model.TriangleCount(m => m.Name == outfit);
            Assert.InRange(total, 15_000, 30_000);
        }
    }

    public static readonly TheoryData<string> ClipNames = new(VexaMoves.AuthoredClips().Select(c => c.Name).ToArray());

    /// <summary>The model's clips are the authored ones; a model left behind after a clip changed fails here.</summary>
    [Theory]
    [MemberData(nameof(ClipNames))]
    public void The_models_clips_match_the_authored_clips(string name)
    {
        var authored = VexaMoves.AuthoredClips().Single(c => c.Name == name);
        var loaded = VexaAsset.Clips[name];
        Assert.Equal(authored.Length, loaded.Length, 2);
        for (float t = 0; t < authored.Length; t += 0.1f)
        {
            foreach (var joint in authored.Joints)
            {
                var a = authored.Sample(joint, t);
                var b = loaded.Sample(joint, t);
                var turn = Quaternion.Dot(CharacterRig.ToQuaternion(a.Euler), CharacterRig.ToQuaternion(b.Euler));
                Assert.True(MathF.Abs(turn) > 0.9998f, $"{name} {joint} at {t:0.0} s: {a.Euler} vs {b.Euler}");
                Assert.True(Vector3.Distance(a.Move, b.Move) < 0.0008f, $"{name} {joint} at {t:0.0} s: {a.Move} vs {b.Move}");
            }
        }
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-62f, 20f, 22f)]
    [InlineData(-128f, -10f, 0f)]   // a forearm folded up past 90°
    [InlineData(-12f, 0f, 155f)]    // an arm raised over the head
    [InlineData(0f, -170f, 0f)]
    public void Euler_angles_come_back_as_the_turn_nearest_the_previous_key(float pitch, float yaw, float roll)
    {
        var authored = new Vector3(pitch, yaw, roll);
        var q = CharacterRig.ToQuaternion(authored);
        // Starting near the authored angles, that is the solution found, not its mirror twin.
        var back = VexaAsset.NearestEuler(q, authored + new Vector3(3, -3, 3));
        Assert.True(Vector3.Distance(authored, back) < 0.05f, $"{back}");
        Assert.True(MathF.Abs(Quaternion.Dot(q, CharacterRig.ToQuaternion(VexaAsset.NearestEuler(q)))) > 0.99999f);
    }
}
