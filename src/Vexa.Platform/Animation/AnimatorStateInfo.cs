namespace Vexa.Platform.Animation;

public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
{
    /// <summary>Exact, case-sensitive comparison with the state's name.</summary>
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>During a blend: how far it is (0..1, also the weight of the next state) and where it goes.</summary>
public readonly record struct AnimatorTransitionInfo(float normalizedTime, string nextStateName);

/// <summary>A clip the renderer should pose, at a time in seconds, with a blend weight (weights add up to 1).</summary>
public readonly record struct PlayingClip(AnimationClip Clip, float Time, float Weight);
