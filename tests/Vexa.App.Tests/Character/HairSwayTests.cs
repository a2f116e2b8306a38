using System.Numerics;
using Vexa.App.Character;

namespace Vexa.App.Tests.Character;

public sealed class HairSwayTests
{
    private static float Degrees(Quaternion q) => 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0, 1)) * 180 / MathF.PI;

    /// <summary>The largest swing of her left lock over twelve seconds of a state, at one frame length.</summary>
    private static float MostSwing(string state, double frame)
    {
        using var stage = new VexaStage();
        stage.Vexa.ForceState(state);
        var lockL = stage.Vexa.Rig["Strand.L"];
        float most = 0;
        for (double t = 0; t < 12; t += frame)
        {
            stage.Host.RunFrames(1, frame);
            most = MathF.Max(most, Degrees(lockL.LocalRotation));
        }
        return most;
    }

    // Long frames came from a stalled machine or a run that skips time; they used to throw the
    // locks to their limit, swinging across her eyes.
    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(0.25)]
    [InlineData(1.0)]
    public void Her_locks_sway_a_little_whatever_the_frame_length(double frame)
    {
        foreach (var state in new[] { VexaMoves.BaseIdle, VexaMoves.Speaking, VexaMoves.Thinking })
            Assert.InRange(MostSwing(state, frame), 0, 8);
    }

    [Fact]
    public void Her_locks_follow_the_head_as_she_talks()
    {
        Assert.True(MostSwing(VexaMoves.Speaking, 1 / 60.0) > 0.5);
    }
}
