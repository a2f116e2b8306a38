using Vexa.App.Character;

namespace Vexa.App.Tests.Character;

public sealed class AnimationControlTests
{
    // Quarter-second frames add up exactly, so the 30- and 60-second edges can be hit on the frame.
    private const double Quarter = 0.25;

    [Theory]
    [InlineData(121, false, 30.25f)] // the fixed steps of frame 121 still saw exactly 30 s
    [InlineData(122, true, 0f)]      // frame 122's fixed steps saw 30.25 s
    public void Boredom_starts_only_after_more_than_30_seconds_in_base_idle(int frames, bool bored, float timer)
    {
        using var stage = new VexaStage();
        stage.Host.RunFrames(frames, Quarter);
        Assert.Equal(bored, stage.Bool("boring"));
        Assert.Equal(timer, stage.Control.timer);
    }

    [Fact]
    public void Leaving_base_idle_for_one_frame_restarts_the_count()
    {
        using var stage = new VexaStage();
        stage.Host.RunFor(20, Quarter);
        stage.Vexa.Animator.Play(VexaMoves.Reading);
        stage.Host.RunFrames(1, Quarter);
        Assert.Equal(0f, stage.Control.timer);

        stage.Vexa.Animator.Play(VexaMoves.BaseIdle);
        stage.Host.RunFor(25, Quarter);
        Assert.Equal(25f, stage.Control.timer);
        Assert.False(stage.Bool("boring"));
        stage.Host.RunFor(6, Quarter);
        Assert.Equal(VexaMoves.Bored, stage.State);
    }

    [Fact]
    public void Bored_state_plays_and_hands_back_to_base_idle_by_itself()
    {
        using var stage = new VexaStage();
        stage.Host.RunFor(31);
        Assert.Equal(VexaMoves.Bored, stage.State);

        // One loop of the bored clip and the blend home.
        stage.Host.RunFor(VexaMoves.BoredLength + 1);
        Assert.Equal(VexaMoves.BaseIdle, stage.State);
        Assert.False(stage.Bool("boring"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void First_typed_character_clears_boredom_and_starts_reading_in_one_fixed_step(bool boredBefore)
    {
        using var stage = new VexaStage();
        stage.Host.RunFrames(1); // components start in their first frame; fixed steps follow from the next
        stage.Vexa.Animator.SetBool("boring", boredBefore);
        stage.Field.Text = "H";
        stage.Host.RunFrames(1, 0.02); // one fixed step
        Assert.True(stage.Bool("reading"));
        Assert.False(stage.Bool("boring"));
    }

    [Fact]
    public void While_reading_further_typing_changes_nothing_and_an_empty_field_stops_it()
    {
        using var stage = new VexaStage();
        stage.Host.RunFrames(1);
        stage.Field.Text = "Hel";
        stage.Host.RunFrames(1, 0.02);
        stage.Vexa.Animator.SetBool("boring", true);
        stage.Field.Text = "Hello";
        stage.Host.RunFrames(1, 0.02);
        Assert.True(stage.Bool("reading"));
        Assert.True(stage.Bool("boring"));

        stage.Field.Text = "";
        stage.Host.RunFrames(1, 0.02);
        Assert.False(stage.Bool("reading"));
    }

    [Fact]
    public void Reading_pose_follows_the_field()
    {
        using var stage = new VexaStage();
        stage.Field.Text = "What is";
        stage.Host.RunFor(1);
        Assert.Equal(VexaMoves.Reading, stage.State);
        stage.Field.Text = "";
        stage.Host.RunFor(1);
        Assert.Equal(VexaMoves.BaseIdle, stage.State);
    }

    [Fact]
    public void Speaking_pose_is_held_while_speech_plays_and_wins_over_reading()
    {
        using var stage = new VexaStage();
        stage.Field.Text = "typing";
        stage.Control.CHatGptAnimatorTransationControl(true);
        stage.Host.RunFor(1);
        Assert.Equal(VexaMoves.Speaking, stage.State);
        stage.Host.RunFor(10);
        Assert.Equal(VexaMoves.Speaking, stage.State);

        stage.Control.CHatGptAnimatorTransationControl(false);
        stage.Host.RunFor(2);
        Assert.Equal(VexaMoves.Reading, stage.State);
    }

    [Fact]
    public void Thinking_follows_the_custom_animation_switch()
    {
        using var stage = new VexaStage();
        stage.Control.CustomAnimation(true);
        stage.Host.RunFor(1);
        Assert.Equal(VexaMoves.Thinking, stage.State);
        stage.Control.CustomAnimation(false);
        stage.Host.RunFor(1);
        Assert.Equal(VexaMoves.BaseIdle, stage.State);
    }

    [Fact]
    public void Starting_a_recording_cancels_boredom_and_the_idle_count()
    {
        using var stage = new VexaStage();
        stage.Host.RunFor(20);
        stage.Vexa.Animator.SetBool("boring", true);
        stage.Control.BoringAnimationControl2();
        Assert.False(stage.Bool("boring"));
        Assert.Equal(0f, stage.Control.timer);
    }

    [Fact]
    public void Idle_blend_switch_starts_in_the_first_frame_past_60_seconds()
    {
        using var stage = new VexaStage();
        stage.Host.RunFrames(240, Quarter); // exactly 60 s: nothing yet
        Assert.Equal(60f, stage.Control.animationTimer);
        stage.Host.RunFrames(1, Quarter);  // 60.25 s: the switch starts at 0
        Assert.Equal(0f, stage.Control.animationTimer);
        Assert.Equal(0f, stage.Vexa.Animator.GetFloat("idleThreshold"));
        stage.Host.RunFrames(1, Quarter);  // a quarter of a second into the 2-second switch
        Assert.Equal(0.125f, stage.Vexa.Animator.GetFloat("idleThreshold"));
        Assert.Equal(0.125f, stage.Vexa.Animator.GetFloat("boringThreshold"));
    }

    [Fact]
    public void Each_switch_keeps_its_last_value_inside_the_loop_and_the_next_one_runs_back()
    {
        using var stage = new VexaStage();
        stage.Host.RunFrames(241 + 10, Quarter);
        // The last value written inside the loop: 1.75 s of 2.
        Assert.Equal(0.875f, stage.Vexa.Animator.GetFloat("idleThreshold"));
        Assert.Equal(0.875f, stage.Vexa.Animator.GetFloat("boringThreshold"));
        Assert.Equal((1f, 1f, 0f), (stage.Control.valueToLerp, stage.Control.startValue, stage.Control.endValue));

        stage.Host.RunFrames(240 + 10, Quarter);
        Assert.Equal(0.125f, stage.Vexa.Animator.GetFloat("idleThreshold"));
        Assert.Equal((0f, 0f, 1f), (stage.Control.valueToLerp, stage.Control.startValue, stage.Control.endValue));
    }
}
