using Vexa.Platform.Animation;
using Vexa.Platform.Logging;

namespace Vexa.Platform.Tests.Animation;

public class AnimatorTests
{
    private sealed class Recorder : StateMachineBehaviour
    {
        private readonly List<string> _calls;

        public Recorder(List<string> calls)
        {
            _calls = calls;
        }

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            _calls.Add("enter " + stateInfo.name);

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            _calls.Add("update " + stateInfo.name);

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            _calls.Add("exit " + stateInfo.name);
    }

    /// <summary>Ends the bored state late in each loop of its clip, as the character's bored behaviour does.</summary>
    private sealed class EndBoredomLate : StateMachineBehaviour
    {
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            var t = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
            if (t % 1f > 0.92f)
            {
                animator.SetBool("boring", false);
            }
        }
    }

    private static readonly AnimationClip Idle = new("Idle", 2f);
    private static readonly AnimationClip Talk = new("Talk", 1f);

    private static (AnimatorController Controller, AnimatorState Idle, AnimatorState Speak) TwoStates()
    {
        var c = new AnimatorController().AddBool("speaking").AddFloat("idleThreshold");
        var idle = c.BaseLayer.AddState("Base idle", Idle);
        var speak = c.BaseLayer.AddState("Speaking", Talk);
        return (c, idle, speak);
    }

    private static void Run(Animator animator, float seconds, float step = 0.1f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += step)
        {
            animator.Update(step);
        }
    }

    [Fact]
    public void Parameters_start_at_their_defaults_and_unknown_names_change_nothing()
    {
        var c = new AnimatorController().AddBool("reading", true).AddFloat("boringThreshold", 0.5f);
        c.BaseLayer.AddState("Base idle");
        var sink = new MemoryLogSink();
        var a = new Animator(c, new AppLog(sink));

        Assert.True(a.GetBool("reading"));
        Assert.Equal(0.5f, a.GetFloat("boringThreshold"));

        a.SetBool("Reading", false);
        a.SetBool("Reading", false);
        a.SetFloat("reading", 3f);
        a.SetBool("boringThreshold", true);

        Assert.True(a.GetBool("reading"));
        Assert.Equal(0.5f, a.GetFloat("boringThreshold"));
        Assert.False(a.GetBool("Reading"));
        Assert.Equal(new[]
        {
            "Animator: no bool parameter 'Reading'",
            "Animator: parameter 'reading' is a bool, not a float",
            "Animator: parameter 'boringThreshold' is a float, not a bool",
        }, sink.Lines);
    }

    [Fact]
    public void Normalised_time_counts_clip_lengths_and_grows_past_one()
    {
        var (c, idle, _) = TwoStates();
        var a = new Animator(c);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base idle"));

        Run(a, 5f);

        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(2.5f, info.normalizedTime, 4);
        Assert.Equal(2f, info.length);
        Assert.True(info.loop);
        Assert.False(info.IsName("base idle"));
        var clip = Assert.Single(a.GetPlayingClips());
        Assert.Equal((Idle, 1f, 1f), (clip.Clip, MathF.Round(clip.Time, 4), clip.Weight));

        idle.Speed = 2f;
        Run(a, 1f);
        Assert.Equal(3.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void A_clip_that_does_not_loop_holds_its_last_pose()
    {
        var c = new AnimatorController();
        var once = new AnimationClip("Wave", 1f, loop: false);
        c.BaseLayer.AddState("Wave", once);
        var a = new Animator(c);

        Run(a, 1.5f);

        Assert.Equal(1.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.False(a.GetCurrentAnimatorStateInfo(0).loop);
        Assert.Equal(1f, a.GetPlayingClips()[0].Time);
    }

    [Fact]
    public void A_bool_condition_switches_state_at_once_without_a_blend()
    {
        var (c, idle, speak) = TwoStates();
        idle.AddTransition(speak).When("speaking");
        speak.AddTransition(idle).When("speaking", false);
        var a = new Animator(c);
        Run(a, 1f);

        a.SetBool("speaking", true);
        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Speaking"));
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        a.Update(0.1f);
        Assert.Equal(0.1f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        a.SetBool("speaking", false);
        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base idle"));
    }

    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.4f, false)]
    public void Float_conditions_compare_strictly(float value, bool switches)
    {
        var (c, idle, speak) = TwoStates();
        idle.AddTransition(speak).WhenGreater("idleThreshold", 0.5f);
        speak.AddTransition(idle).WhenLess("idleThreshold", 0.5f);
        var a = new Animator(c);

        a.SetFloat("idleThreshold", value);
        a.Update(0.1f);

        Assert.Equal(switches, a.GetCurrentAnimatorStateInfo(0).IsName("Speaking"));
        if (switches)
        {
            a.SetFloat("idleThreshold", 0.5f);
            a.Update(0.1f);
            Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Speaking"));
        }
    }

    [Fact]
    public void A_blend_reports_its_weight_and_next_state_then_hands_over()
    {
        var (c, idle, speak) = TwoStates();
        idle.AddTransition(speak).When("speaking").WithDuration(0.4f);
        var a = new Animator(c);
        a.Update(0.2f);
        a.SetBool("speaking", true);

        a.Update(0.1f);
        a.Update(0.1f);

        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base idle"));
        Assert.Equal(new AnimatorTransitionInfo(0.25f, "Speaking"), a.GetAnimatorTransitionInfo(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Speaking"));
        Assert.Equal(0.1f, a.GetNextAnimatorStateInfo(0).normalizedTime, 4);
        var clips = a.GetPlayingClips();
        Assert.Equal(new[] { ("Idle", 0.75f), ("Talk", 0.25f) }, clips.Select(p => (p.Clip.Name, p.Weight)));
        Assert.Equal(0.4f, clips[0].Time, 4);
        Assert.Equal(0.1f, clips[1].Time, 4);

        Run(a, 0.3f);

        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Speaking"));
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(default, a.GetAnimatorTransitionInfo(0));
        Assert.Equal(1f, Assert.Single(a.GetPlayingClips()).Weight);
    }

    [Fact]
    public void A_running_blend_is_not_interrupted()
    {
        var (c, idle, speak) = TwoStates();
        var third = c.BaseLayer.AddState("Thinking", Talk);
        idle.AddTransition(speak).When("speaking").WithDuration(1f);
        c.BaseLayer.AddAnyStateTransition(third).WhenGreater("idleThreshold", 0.5f);
        var a = new Animator(c);
        a.SetBool("speaking", true);
        a.Update(0.1f);

        a.SetFloat("idleThreshold", 1f);
        a.Update(0.1f);
        Assert.Equal("Speaking", a.GetAnimatorTransitionInfo(0).nextStateName);

        Run(a, 1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Thinking"));
    }

    [Theory]
    [InlineData(0.5f, 0.4f, 0.6f, true)]
    [InlineData(0.5f, 0.6f, 0.7f, false)]
    [InlineData(0.5f, 1.45f, 1.55f, true)] // every loop
    [InlineData(0.5f, 0f, 0.5f, true)]
    [InlineData(0f, 0.95f, 1.05f, true)]
    [InlineData(1.5f, 1.4f, 1.6f, true)]
    [InlineData(1.5f, 1.6f, 1.7f, true)] // from 1 on it stays ready once passed
    [InlineData(1.5f, 0.4f, 0.6f, false)]
    public void Exit_times(float exitTime, float before, float now, bool reached)
    {
        Assert.Equal(reached, Animator.ExitTimeReached(exitTime, before, now));
    }

    [Fact]
    public void An_exit_time_transition_fires_when_the_clip_reaches_it()
    {
        var (c, idle, speak) = TwoStates();
        speak.AddTransition(idle).WithExitTime(1f).WithDuration(0f);
        var a = new Animator(c);
        a.Play("Speaking");

        Run(a, 0.9f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Speaking"));
        Run(a, 0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base idle"));
    }

    [Fact]
    public void A_transition_without_conditions_or_exit_time_never_fires()
    {
        var (c, idle, speak) = TwoStates();
        idle.AddTransition(speak);
        var a = new Animator(c);

        Run(a, 3f);

        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base idle"));
    }

    [Fact]
    public void Any_state_transitions_come_first_and_skip_the_current_state_unless_allowed()
    {
        var (c, idle, speak) = TwoStates();
        idle.AddTransition(idle).When("speaking").WithDuration(0f);
        c.BaseLayer.AddAnyStateTransition(speak).When("speaking");
        var a = new Animator(c);
        a.SetBool("speaking", true);

        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Speaking"));

        Run(a, 0.5f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        var restart = new AnimatorController().AddBool("speaking", true);
        var only = restart.BaseLayer.AddState("Speaking", Talk);
        restart.BaseLayer.AddAnyStateTransition(only).When("speaking").CanTransitionToSelf = true;
        var b = new Animator(restart);
        Run(b, 0.5f);
        Assert.Equal(0f, b.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void Behaviours_are_called_in_order_through_a_blend()
    {
        var (c, idle, speak) = TwoStates();
        var calls = new List<string>();
        idle.AddBehaviour(new Recorder(calls));
        speak.AddBehaviour(new Recorder(calls));
        idle.AddTransition(speak).When("speaking").WithDuration(0.15f);
        speak.AddTransition(idle).When("speaking", false);
        var a = new Animator(c);

        a.Update(0.1f);
        a.SetBool("speaking", true);
        a.Update(0.1f);
        a.Update(0.1f);
        a.Update(0.1f);
        a.SetBool("speaking", false);
        a.Update(0.1f);

        Assert.Equal(new[]
        {
            "enter Base idle", "update Base idle",
            "enter Speaking", "update Base idle", "update Speaking",
            "update Base idle", "update Speaking",
            "exit Base idle", "update Speaking",
            "exit Speaking", "enter Base idle", "update Base idle",
        }, calls);
    }

    [Fact]
    public void A_behaviour_ends_boredom_and_the_character_returns_to_idle()
    {
        var c = new AnimatorController().AddBool("boring");
        var idle = c.BaseLayer.AddState("Base idle", Idle);
        var bored = c.BaseLayer.AddState("Bored", new AnimationClip("Yawn", 3f));
        bored.AddBehaviour(new EndBoredomLate());
        idle.AddTransition(bored).When("boring").WithDuration(0.2f);
        bored.AddTransition(idle).When("boring", false).WithDuration(0.2f);
        var a = new Animator(c);
        a.Update(0.1f);

        a.SetBool("boring", true);
        Run(a, 0.3f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Bored"));

        // The bored clip has run 0.2 s (it starts counting the update after its blend began).
        Run(a, 2.3f);
        Assert.True(a.GetBool("boring"));
        Run(a, 0.3f);
        Assert.False(a.GetBool("boring"));
        Run(a, 0.4f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base idle"));
    }

    [Fact]
    public void Play_jumps_without_a_blend_and_calls_exit_and_enter()
    {
        var (c, idle, speak) = TwoStates();
        var calls = new List<string>();
        idle.AddBehaviour(new Recorder(calls));
        speak.AddBehaviour(new Recorder(calls));
        var a = new Animator(c);
        a.Update(0.1f);

        a.Play("Speaking", 0, 0.5f);

        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Speaking"));
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(new[] { "enter Base idle", "update Base idle", "exit Base idle", "enter Speaking" }, calls);
        Assert.Throws<ArgumentException>(() => a.Play("Dancing"));
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_frame_times_are_ignored(float dt)
    {
        var (c, _, _) = TwoStates();
        var a = new Animator(c);
        a.Update(0.5f);

        a.Update(dt);

        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }
}
