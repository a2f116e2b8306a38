/*
 * Checks how a one-dimensional blend tree turns one float into clip weights, and how an animator
 * plays the weighted clips in step. The first tests ask the tree directly, while the last drives a
 * controller through an Animator.
 */
using Vexa.Platform.Animation;

namespace Vexa.Platform.Tests.Animation;

public class BlendTreeTests
{
    private static readonly AnimationClip Calm = new("Idle calm", 2f);
    private static readonly AnimationClip Lively = new("Idle lively", 4f);

    [Theory]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.25f, 0.75f, 0.25f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(5f, 0f, 1f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void Weights_follow_the_parameter_between_thresholds(float value, float calm, float lively)
    {
        // Children go in by descending threshold, yet the expected weights start with Calm, so
        // their order follows thresholds, not Add calls.
        var tree = new BlendTree1D("idleThreshold").Add(Lively, 1f).Add(Calm, 0f);
        Assert.Equal(new[] { calm, lively }, tree.Weights(value));
    }

    [Fact]
    public void Three_children_blend_only_the_two_neighbours()
    {
        var tree = new BlendTree1D("x").Add(Calm, 0f).Add(Lively, 1f).Add(new AnimationClip("c", 1f), 3f);
        // 2 lies halfway between thresholds 1 and 3, so those two children get 0.5 each.
        Assert.Equal(new[] { 0f, 0.5f, 0.5f }, tree.Weights(2f));
    }

    [Fact]
    public void The_renderer_sees_both_idle_clips_in_step_with_their_weights()
    {
        var c = new AnimatorController().AddFloat("idleThreshold");
        c.BaseLayer.AddState("Base idle", new BlendTree1D("idleThreshold").Add(Calm, 0f).Add(Lively, 1f));
        var a = new Animator(c);
        a.SetFloat("idleThreshold", 0.5f);

        // Weighted length is 3 s; 1.5 s is half a loop for both clips.
        for (var i = 0; i < 15; i++)
        {
            a.Update(0.1f);
        }

        var info = a.GetCurrentAnimatorStateInfo(0);
        // 0.5 * 2 s + 0.5 * 4 s = 3 s.
        Assert.Equal(3f, info.length);
        Assert.Equal(0.5f, info.normalizedTime, 4);
        var clips = a.GetPlayingClips();
        Assert.Equal(new[] { (Calm, 0.5f), (Lively, 0.5f) }, clips.Select(p => (p.Clip, p.Weight)));
        // Each clip's time is the shared normalized 0.5 times its own length.
        Assert.Equal(1f, clips[0].Time, 3);
        Assert.Equal(2f, clips[1].Time, 3);

        a.SetFloat("idleThreshold", 0f);
        // A clip of weight zero is left out of the list, without another Update.
        Assert.Equal(new[] { Calm }, a.GetPlayingClips().Select(p => p.Clip));
    }
}
