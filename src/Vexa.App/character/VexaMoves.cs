using Vexa.Platform.Animation;

namespace Vexa.App.Character;

/// <summary>
/// Vexa's clips and the state machine that plays them. Angles are degrees from the rest pose:
/// pitch + tips forward/down (an arm swings back), yaw + turns to her left, roll + leans an arm or
/// the body towards her left. For arms, <see cref="PoseKey.Both"/> mirrors yaw and roll, so
/// "roll +" lifts either arm out to its side.
/// </summary>
public static class VexaMoves
{
    public const string BaseIdle = "Base idle";
    public const string Bored = "Bored";
    public const string Reading = "Reading";
    public const string Thinking = "Thinking";
    public const string Speaking = "Speaking";

    /// <summary>Every clip loops; bored clips share one length so their blend keeps one clock.</summary>
    public const float BoredLength = 4.5f;

    public static readonly string[] States = [BaseIdle, Bored, Reading, Thinking, Speaking];

    /// <summary>Breathing: the chest rises, the shoulders lift with it, the head rocks gently.</summary>
    public static PoseClip IdleBreathe() => new PoseClip("Idle breathe", 4f)
        .Key(0, k => k
            .Rot("Hips", 0, 0, 0.8f).Rot("Spine", 0, 0, -0.6f)
            .Rot("Chest", 0.5f).Move("Chest", 0, 0)
            .Rot("Head", 1, 2, 2.5f).Rot("Neck", 1)
            .Both("UpperArm", 2, 0, 0).Both("Forearm", -6).Both("Hand", 0, 8, 0))
        .Key(2, k => k
            .Rot("Hips", 0, 0, -0.8f).Rot("Spine", 0, 0, 0.6f)
            .Rot("Chest", -2.2f).Move("Chest", 0, 0.007f, 0.002f)
            .Move("Shoulder.L", 0, 0.005f).Move("Shoulder.R", 0, 0.005f)
            .Rot("Head", -1.5f, -1, -1.5f).Rot("Neck", -1)
            .Both("UpperArm", 0, 0, 3.5f).Both("Forearm", -9).Both("Hand", 0, 10, 2));

    /// <summary>Weight shift and a glance to each side, the eyes leading the head.</summary>
    public static PoseClip IdleShift() => new PoseClip("Idle shift", 6f)
        .Key(0, k => k.Rot("Head", 0, 0, 1).Both("Forearm", -6).Both("UpperArm", 1, 0, 1))
        .Key(1.3f, k => k
            .Rot("Hips", 0, 0, -3).Move("Hips", -0.012f, 0).Rot("Spine", 0, 0, 2.5f).Rot("Chest", -1, -4, 1.5f).Move("Chest", 0, 0.004f)
            .Rot("Head", 3, -16, 5).Rot("Eye.L", 2, -22).Rot("Eye.R", 2, -22)
            .Rot("UpperArm.L", 4, 0, 4).Rot("UpperArm.R", -4, 0, -2).Both("Forearm", -12).Rot("Hand.R", 0, -10, 0))
        .Key(2.6f, k => k
            .Rot("Hips", 0, 0, -2).Move("Hips", -0.008f, 0).Rot("Spine", 0, 0, 1.5f)
            .Rot("Head", 1, -4, 2).Rot("Eye.L", 0, -4).Rot("Eye.R", 0, -4).Both("Forearm", -8))
        .Key(4.1f, k => k
            .Rot("Hips", 0, 0, 3).Move("Hips", 0.012f, 0).Rot("Spine", 0, 0, -2.5f).Rot("Chest", -1.5f, 5, -1.5f).Move("Chest", 0, 0.005f)
            .Rot("Head", -4, 14, -4).Move("Brow.L", 0, 0.004f).Move("Brow.R", 0, 0.004f)
            .Rot("Eye.L", -4, 20).Rot("Eye.R", -4, 20)
            .Rot("UpperArm.L", -3, 0, 2).Rot("UpperArm.R", 3, 0, -4).Both("Forearm", -10))
        .Key(5.2f, k => k.Rot("Hips", 0, 0, 1).Rot("Head", 0, 3, 0).Rot("Eye.L", 0, 5).Rot("Eye.R", 0, 5).Both("Forearm", -7));

    /// <summary>Reading along while the user types: looking down at the chat, eyes running along the line.</summary>
    public static PoseClip ReadingClip() => new PoseClip(Reading, 3f)
        .Key(0, k => ReadingBase(k).Rot("Head", 17, 8, 2).Rot("Eye.L", 14, 14).Rot("Eye.R", 14, 14))
        .Key(1.25f, k => ReadingBase(k).Rot("Head", 19, -5, -1).Rot("Eye.L", 16, -14).Rot("Eye.R", 16, -14))
        .Key(1.5f, k => ReadingBase(k).Rot("Head", 20, 7, 2).Rot("Eye.L", 17, 14).Rot("Eye.R", 17, 14))
        .Key(2.7f, k => ReadingBase(k).Rot("Head", 21, -6, -1).Rot("Eye.L", 17, -14).Rot("Eye.R", 17, -14));

    private static PoseKey ReadingBase(PoseKey k) => k
        .Rot("Spine", 3).Rot("Chest", 6).Rot("Neck", 6)
        .Move("Brow.L", 0, -0.002f).Move("Brow.R", 0, -0.002f)
        // Hands together in front, as if holding a phone.
        .Rot("UpperArm.L", -22, 0, -12).Rot("UpperArm.R", -22, 0, 12)
        .Rot("Forearm.L", -72, -20, 0).Rot("Forearm.R", -72, 20, 0)
        .Rot("Hand.L", 0, -25, -10).Rot("Hand.R", 0, 25, 10);

    /// <summary>Hand to chin, head tilted, eyes up and aside.</summary>
    public static PoseClip ThinkingClip() => new PoseClip(Thinking, 4f)
        .Key(0, k => ThinkingBase(k).Rot("Head", 5, 6, 9).Rot("Eye.L", -16, 16).Rot("Eye.R", -16, 16))
        .Key(2, k => ThinkingBase(k).Rot("Head", 4, 10, 12).Rot("Eye.L", -18, 22).Rot("Eye.R", -18, 22).Move("Brow.L", 0, 0.009f));

    private static PoseKey ThinkingBase(PoseKey k) => k
        .Rot("Chest", 2, 4, 0).Rot("Spine", 0, 0, 1.5f)
        .Move("Brow.L", 0, 0.006f).Move("Brow.R", 0, -0.002f)
        .Rot("UpperArm.R", -62, 20, 22).Rot("Forearm.R", -128, -10, 0).Rot("Hand.R", 10, 40, -10)
        .Rot("UpperArm.L", -22, 0, -30).Rot("Forearm.L", -80, -50, 0).Rot("Hand.L", 0, -30, 0);

    /// <summary>Talking: open hands that rise and fall with the phrases, nods, a tilt.</summary>
    public static PoseClip SpeakingClip() => new PoseClip(Speaking, 4f)
        .Key(0, k => k.Rot("Head", 0, 0, 0).Both("UpperArm", -8, 0, 4).Both("Forearm", -48).Both("Hand", 0, 20, 0))
        .Key(0.6f, k => k.Rot("Head", 7, 3, 2).Rot("Chest", 2).Move("Brow.L", 0, 0.004f).Move("Brow.R", 0, 0.004f)
            .Rot("UpperArm.L", -24, 0, 14).Rot("Forearm.L", -78, 0, 0).Rot("Hand.L", -10, 55, 12)
            .Rot("UpperArm.R", -8, 0, -4).Rot("Forearm.R", -50))
        .Key(1.3f, k => k.Rot("Head", -3, -4, 4)
            .Rot("UpperArm.L", -16, 0, 10).Rot("Forearm.L", -62).Rot("Hand.L", 0, 40, 8)
            .Rot("UpperArm.R", -10, 0, -5).Rot("Forearm.R", -55))
        .Key(2.0f, k => k.Rot("Head", 6, 0, -2).Rot("Chest", 1).Move("Chest", 0, 0.004f)
            .Both("UpperArm", -26, 0, 20).Both("Forearm", -68).Both("Hand", -10, 60, 14)
            .Move("Brow.L", 0, 0.005f).Move("Brow.R", 0, 0.005f))
        .Key(2.8f, k => k.Rot("Head", -2, 6, -3)
            .Rot("UpperArm.R", -24, 0, -14).Rot("Forearm.R", -80, 0, 0).Rot("Hand.R", -10, -55, -12)
            .Rot("UpperArm.L", -8, 0, 4).Rot("Forearm.L", -50))
        .Key(3.4f, k => k.Rot("Head", 7, 2, 1).Both("UpperArm", -12, 0, 6).Both("Forearm", -56).Both("Hand", 0, 30, 0));

    /// <summary>A big stretch: arms up over the head, a lean each way, then a slump back to rest.</summary>
    public static PoseClip BoredStretch() => new PoseClip("Bored stretch", BoredLength)
        .Key(0, k => k.Both("Forearm", -6))
        .Key(0.9f, k => k.Rot("Chest", -9).Rot("Spine", -3).Rot("Head", -16).Rot("Eye.L", -10).Rot("Eye.R", -10)
            .Move("Shoulder.L", 0, 0.012f).Move("Shoulder.R", 0, 0.012f)
            .Both("UpperArm", -12, 0, 150).Both("Forearm", -28).Both("Hand", 0, 0, 10))
        .Key(1.7f, k => k.Rot("Chest", -7).Rot("Spine", 0, 0, -9).Rot("Head", -12, 0, -8)
            .Move("Shoulder.L", 0, 0.012f).Move("Shoulder.R", 0, 0.012f)
            .Both("UpperArm", -10, 0, 155).Both("Forearm", -24))
        .Key(2.5f, k => k.Rot("Chest", -7).Rot("Spine", 0, 0, 9).Rot("Head", -12, 0, 8)
            .Move("Shoulder.L", 0, 0.012f).Move("Shoulder.R", 0, 0.012f)
            .Both("UpperArm", -10, 0, 155).Both("Forearm", -24))
        .Key(3.3f, k => k.Rot("Chest", 5).Move("Chest", 0, -0.006f).Rot("Head", 8)
            .Move("Shoulder.L", 0, -0.008f).Move("Shoulder.R", 0, -0.008f)
            .Both("UpperArm", 2, 0, 6).Both("Forearm", -4))
        .Key(4.1f, k => k.Rot("Head", 2).Both("Forearm", -6));

    /// <summary>Hands behind the back, looking round the room and up at the ceiling, then a sigh.</summary>
    public static PoseClip BoredLookAround() => new PoseClip("Bored look around", BoredLength)
        .Key(0, k => k.Both("Forearm", -6))
        .Key(0.8f, k => LookBase(k).Rot("Head", -4, -30, 3).Rot("Chest", 0, -9, 0).Rot("Eye.L", -2, -22).Rot("Eye.R", -2, -22))
        .Key(1.8f, k => LookBase(k).Rot("Head", -15, -4, 0).Rot("Eye.L", -18, 0).Rot("Eye.R", -18, 0)
            .Move("Brow.L", 0, 0.007f).Move("Brow.R", 0, 0.007f))
        .Key(2.8f, k => LookBase(k).Rot("Head", -3, 30, -3).Rot("Chest", 0, 9, 0).Rot("Eye.L", -2, 22).Rot("Eye.R", -2, 22))
        .Key(3.6f, k => k.Rot("Chest", 4).Move("Chest", 0, -0.007f).Rot("Head", 7, 2, 0)
            .Move("Shoulder.L", 0, -0.009f).Move("Shoulder.R", 0, -0.009f).Both("UpperArm", 4, 0, 4).Both("Forearm", -8))
        .Key(4.2f, k => k.Rot("Head", 2).Both("Forearm", -6));

    private static PoseKey LookBase(PoseKey k) => k
        .Rot("Hips", 0, 0, 1.5f)
        .Both("UpperArm", 24, 0, -6).Both("Forearm", -42, -30, 0).Both("Hand", 0, -20, 0);

    /// <summary>Every clip as authored here, which tools/vexa bakes into her model as actions.</summary>
    public static IReadOnlyList<PoseClip> AuthoredClips() =>
        [IdleBreathe(), IdleShift(), ReadingClip(), ThinkingClip(), SpeakingClip(), BoredStretch(), BoredLookAround()];

    /// <summary>
    /// The controller: "Base idle" blends two idles by "idleThreshold", "Bored" blends two bored clips by
    /// "boringThreshold" and carries <paramref name="bored"/>; "reading", "thinking" and "speaking" each
    /// hold a state of their own, speaking over everything.
    /// </summary>
    public static AnimatorController Controller(StateMachineBehaviour bored, IReadOnlyDictionary<string, PoseClip>? clips = null)
    {
        // The clips come from her model file when it has them, else straight from the keys above.
        PoseClip Clip(Func<PoseClip> authored)
        {
            var a = authored();
            return clips is not null && clips.TryGetValue(a.Name, out var c) ? c : a;
        }
        var c = new AnimatorController("Vexa");
        c.AddBool("reading").AddBool("boring").AddBool("thinking").AddBool("speaking")
            .AddFloat("idleThreshold").AddFloat("boringThreshold");
        var layer = c.BaseLayer;
        var idle = layer.AddState(BaseIdle, new BlendTree1D("idleThreshold")
            .Add(Clip(IdleBreathe).ToAnimationClip(), 0).Add(Clip(IdleShift).ToAnimationClip(), 1));
        var boredState = layer.AddState(Bored, new BlendTree1D("boringThreshold")
            .Add(Clip(BoredStretch).ToAnimationClip(), 0).Add(Clip(BoredLookAround).ToAnimationClip(), 1));
        boredState.AddBehaviour(bored);
        var reading = layer.AddState(Reading, Clip(ReadingClip).ToAnimationClip());
        var thinking = layer.AddState(Thinking, Clip(ThinkingClip).ToAnimationClip());
        var speaking = layer.AddState(Speaking, Clip(SpeakingClip).ToAnimationClip());
        layer.DefaultState = idle;

        layer.AddAnyStateTransition(speaking).When("speaking").WithDuration(0.3f);
        speaking.AddTransition(idle).When("speaking", false).WithDuration(0.45f);

        idle.AddTransition(thinking).When("thinking").WithDuration(0.45f);
        idle.AddTransition(reading).When("reading").WithDuration(0.35f);
        // No blend into boredom: the bored behaviour reads the current state's loop time, and during a
        // blend that would still be the idle's. The pose blender eases the switch instead.
        idle.AddTransition(boredState).When("boring");

        thinking.AddTransition(idle).When("thinking", false).WithDuration(0.45f);
        reading.AddTransition(idle).When("reading", false).WithDuration(0.4f);
        boredState.AddTransition(reading).When("reading").WithDuration(0.3f);
        boredState.AddTransition(idle).When("boring", false).WithDuration(0.5f);
        return c;
    }
}
