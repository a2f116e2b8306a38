using Vexa.App.Character;
using Vexa.Platform.Animation;

namespace Vexa.App.Tests.Character;

public sealed class BoredControlTests
{
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.92f, true)]  // not past 0.92 yet
    [InlineData(0.93f, false)]
    [InlineData(1.5f, true)]   // the second loop starts over
    [InlineData(1.95f, false)]
    public void Boredom_is_withdrawn_late_in_each_loop_of_the_bored_clip(float normalizedTime, bool stillBored)
    {
        var animator = new Animator(VexaMoves.Controller(new BoredControl()));
        animator.SetBool("boring", true);
        animator.Play(VexaMoves.Bored, 0, normalizedTime);
        animator.Update(0);
        Assert.Equal(stillBored, animator.GetBool("boring"));
    }

    [Fact]
    public void It_reads_the_current_state_of_layer_0_not_only_its_own()
    {
        var bored = new BoredControl();
        var animator = new Animator(VexaMoves.Controller(bored));
        animator.SetBool("boring", true);
        animator.Play(VexaMoves.BaseIdle, 0, 0.95f);
        bored.OnStateUpdate(animator, default, 0);
        Assert.False(animator.GetBool("boring"));
    }
}
