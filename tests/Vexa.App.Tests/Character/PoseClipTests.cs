using System.Numerics;
using Vexa.App.Character;

namespace Vexa.App.Tests.Character;

public sealed class PoseClipTests
{
    private static PoseClip Nod(bool loop) => new PoseClip("Nod", 2f, loop)
        .Key(0, k => k.Rot("Head", 0))
        .Key(0.5f, k => k.Rot("Head", 10).Move("Chest", 0, 0.01f))
        .Key(1.5f, k => k.Rot("Head", -4));

    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 0.5f, 10f)]
    [InlineData(true, 1.5f, -4f)]
    [InlineData(true, 2f, 0f)]     // a loop comes back to its first key
    [InlineData(true, 2.5f, 10f)]
    [InlineData(true, -1.5f, 10f)]
    [InlineData(false, 1.5f, -4f)]
    [InlineData(false, 2f, -4f)]   // a clip that does not loop holds its last key
    [InlineData(false, 9f, -4f)]
    public void Keys_are_met_exactly_and_loops_wrap(bool loop, float time, float pitch)
    {
        Assert.Equal(pitch, Nod(loop).Sample("Head", time).Euler.X, 3);
    }

    [Fact]
    public void Between_keys_the_curve_passes_smoothly_and_unnamed_joints_rest()
    {
        var clip = Nod(true);
        float a = clip.Sample("Head", 0.24f).Euler.X, b = clip.Sample("Head", 0.26f).Euler.X;
        Assert.InRange(a, 0.5f, 10f);
        Assert.True(b > a);
        // The chest is only named in one key: at rest elsewhere.
        Assert.Equal(0f, clip.Sample("Chest", 1.5f).Move.Y, 4);
        Assert.Equal(default, clip.Sample("Hand.L", 0.7f));
    }

    [Fact]
    public void Weighted_clips_add_up_to_their_blend()
    {
        var sum = new Dictionary<string, JointOffset>();
        Nod(true).AddTo(sum, 0.5f, 0.25f);
        new PoseClip("Tilt", 1f).Key(0, k => k.Rot("Head", 2, 0, 8)).AddTo(sum, 0.5f, 0.75f);
        Assert.Equal(new Vector3(0.25f * 10 + 0.75f * 2, 0, 6), sum["Head"].Euler);
    }

    [Fact]
    public void Both_mirrors_yaw_and_roll_on_the_right()
    {
        var clip = new PoseClip("Open arms", 1f).Key(0, k => k.Both("UpperArm", -20, 5, 15));
        Assert.Equal(new Vector3(-20, 5, 15), clip.Sample("UpperArm.L", 0).Euler);
        Assert.Equal(new Vector3(-20, -5, -15), clip.Sample("UpperArm.R", 0).Euler);
    }

    [Fact]
    public void Keys_outside_the_clip_are_refused()
    {
        var clip = new PoseClip("Short", 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.Key(1.5f, _ => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PoseClip("Empty", 0f));
    }
}
