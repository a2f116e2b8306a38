namespace Vexa.Platform.Animation;

/// <summary>What a state plays: a clip, or a blend tree of clips.</summary>
public abstract class Motion
{
    /// <summary>Length in seconds under the given parameters (a blend tree's depends on its weights).</summary>
    internal abstract float LengthFor(Animator animator);

    /// <summary>Adds every clip with its weight under the given parameters.</summary>
    internal abstract void Collect(Animator animator, float weight, List<(AnimationClip Clip, float Weight)> into);
}

/// <summary>
/// A named animation the renderer knows how to pose. The animator only needs its length and whether
/// it loops; the pose data travels in <see cref="Payload"/>, opaque here.
/// </summary>
public sealed class AnimationClip : Motion
{
    public AnimationClip(string name, float length, bool loop = true, object? payload = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length >= 0) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is a finite number of seconds, 0 or more.");
        }

        Name = name;
        Length = length;
        Loop = loop;
        Payload = payload;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public object? Payload { get; }

    /// <summary>Seconds into the clip at a normalised time: wrapped for a loop, held at the end otherwise.</summary>
    public float TimeAt(float normalizedTime)
    {
        if (Length <= 0)
        {
            return 0f;
        }

        if (Loop)
        {
            var fraction = normalizedTime - MathF.Floor(normalizedTime);
            return fraction * Length;
        }

        return Math.Clamp(normalizedTime, 0f, 1f) * Length;
    }

    internal override float LengthFor(Animator animator) => Length;

    internal override void Collect(Animator animator, float weight, List<(AnimationClip Clip, float Weight)> into) =>
        into.Add((this, weight));

    public override string ToString() => $"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}

/// <summary>
/// Blends its children by one float parameter: between the two nearest thresholds linearly, below
/// the first or above the last fully that child. Children share the tree's normalised time.
/// </summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<(Motion Motion, float Threshold)> _children = new();

    public BlendTree1D(string parameter)
    {
        Parameter = parameter ?? throw new ArgumentNullException(nameof(parameter));
    }

    public string Parameter { get; }

    public IReadOnlyList<(Motion Motion, float Threshold)> Children => _children;

    public BlendTree1D Add(Motion motion, float threshold)
    {
        ArgumentNullException.ThrowIfNull(motion);
        _children.Add((motion, threshold));
        _children.Sort((a, b) => a.Threshold.CompareTo(b.Threshold));
        return this;
    }

    /// <summary>The weight of each child, in threshold order, for a parameter value.</summary>
    public float[] Weights(float value)
    {
        var weights = new float[_children.Count];
        if (weights.Length == 0)
        {
            return weights;
        }

        if (float.IsNaN(value) || value <= _children[0].Threshold)
        {
            weights[0] = 1f;
            return weights;
        }

        var last = _children.Count - 1;
        if (value >= _children[last].Threshold)
        {
            weights[last] = 1f;
            return weights;
        }

        for (var i = 0; i < last; i++)
        {
            var lo = _children[i].Threshold;
            var hi = _children[i + 1].Threshold;
            if (value >= lo && value < hi)
            {
                var t = (value - lo) / (hi - lo);
                weights[i] = 1f - t;
                weights[i + 1] = t;
                break;
            }
        }

        return weights;
    }

    internal override float LengthFor(Animator animator)
    {
        var weights = Weights(animator.GetFloat(Parameter));
        float length = 0;
        for (var i = 0; i < weights.Length; i++)
        {
            if (weights[i] > 0)
            {
                length += weights[i] * _children[i].Motion.LengthFor(animator);
            }
        }

        return length;
    }

    internal override void Collect(Animator animator, float weight, List<(AnimationClip Clip, float Weight)> into)
    {
        var weights = Weights(animator.GetFloat(Parameter));
        for (var i = 0; i < weights.Length; i++)
        {
            if (weights[i] > 0)
            {
                _children[i].Motion.Collect(animator, weight * weights[i], into);
            }
        }
    }
}
