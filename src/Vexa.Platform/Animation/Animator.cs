using Vexa.Platform.Logging;

namespace Vexa.Platform.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/>: parameters by name, one current state per layer with its
/// normalised time (1 per clip length; it keeps growing past 1), transitions with blends, and the
/// behaviours of the states. Deterministic: time moves only through <see cref="Update"/>.
/// </summary>
/// <remarks>
/// Within one update, per layer: the first update enters the default state; normalised times advance;
/// a running blend advances and, when complete, exits its source; otherwise the first transition that
/// holds (Any State first, then the current state's, in order) starts; finally the current state and
/// the state blending in are updated. A blend is not interrupted by another transition.
/// </remarks>
public sealed class Animator
{
    private readonly Dictionary<string, AnimatorControllerParameter> _definitions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private readonly LayerRun[] _layers;
    private readonly AppLog? _log;

    /// <param name="log">Where a misspelt parameter name is reported, once per name; null reports nothing.</param>
    public Animator(AnimatorController controller, AppLog? log = null)
    {
        Controller = controller ?? throw new ArgumentNullException(nameof(controller));
        _log = log;
        foreach (var p in controller.Parameters)
        {
            _definitions[p.Name] = p;
            if (p.Type == AnimatorParameterType.Bool)
            {
                _bools[p.Name] = p.DefaultBool;
            }
            else
            {
                _floats[p.Name] = p.DefaultFloat;
            }
        }

        _layers = controller.Layers.Select(l => new LayerRun(l)).ToArray();
    }

    public AnimatorController Controller { get; }

    /// <summary>Multiplies every state's speed.</summary>
    public float speed { get; set; } = 1f;

    public int layerCount => _layers.Length;

    // ---- parameters ----

    /// <summary>Sets a bool parameter; a name the controller does not define as a bool is ignored.</summary>
    public void SetBool(string name, bool value)
    {
        if (name is not null && _bools.ContainsKey(name))
        {
            _bools[name] = value;
        }
        else
        {
            ReportUnknown(name, "bool");
        }
    }

    public bool GetBool(string name)
    {
        if (name is not null && _bools.TryGetValue(name, out var v))
        {
            return v;
        }

        ReportUnknown(name, "bool");
        return false;
    }

    /// <summary>Sets a float parameter; a name the controller does not define as a float is ignored.</summary>
    public void SetFloat(string name, float value)
    {
        if (name is not null && _floats.ContainsKey(name))
        {
            _floats[name] = value;
        }
        else
        {
            ReportUnknown(name, "float");
        }
    }

    public float GetFloat(string name)
    {
        if (name is not null && _floats.TryGetValue(name, out var v))
        {
            return v;
        }

        ReportUnknown(name, "float");
        return 0f;
    }

    // ---- state queries ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var layer = Layer(layerIndex);
        return layer.Current is null ? default : Info(layer.Current, layer.CurrentTime);
    }

    /// <summary>The state blending in; a default value (empty name) when no blend runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        var layer = Layer(layerIndex);
        return layer.Next is null ? default : Info(layer.Next, layer.NextTime);
    }

    public bool IsInTransition(int layerIndex) => Layer(layerIndex).Next is not null;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
    {
        var layer = Layer(layerIndex);
        return layer.Next is null ? default : new AnimatorTransitionInfo(layer.BlendWeight, layer.Next.Name);
    }

    /// <summary>Every clip that contributes to the pose now, with its time and weight; the weights add up to 1.</summary>
    public IReadOnlyList<PlayingClip> GetPlayingClips(int layerIndex = 0)
    {
        var layer = Layer(layerIndex);
        var result = new List<PlayingClip>();
        if (layer.Current is null)
        {
            return result;
        }

        var w = layer.Next is null ? 1f : layer.BlendWeight;
        AddClips(layer.Current, layer.CurrentTime, layer.Next is null ? 1f : 1f - w, result);
        if (layer.Next is not null)
        {
            AddClips(layer.Next, layer.NextTime, w, result);
        }

        return result;
    }

    // ---- running ----

    /// <summary>Moves every layer on by <paramref name="deltaTime"/> seconds.</summary>
    public void Update(float deltaTime)
    {
        if (!(deltaTime >= 0) || float.IsInfinity(deltaTime))
        {
            return;
        }

        for (var i = 0; i < _layers.Length; i++)
        {
            Step(i, _layers[i], deltaTime);
        }
    }

    /// <summary>Jumps to a state at once, without a blend (exits the current state, enters the new one).</summary>
    public void Play(string stateName, int layerIndex = 0, float normalizedTime = 0f)
    {
        var layer = Layer(layerIndex);
        var state = layer.Definition.FindState(stateName)
            ?? throw new ArgumentException($"Layer {layerIndex} has no state '{stateName}'.", nameof(stateName));
        if (layer.Entered)
        {
            if (layer.Next is not null)
            {
                Exit(layer.Next, layer.NextTime, layerIndex);
            }

            if (layer.Current is not null)
            {
                Exit(layer.Current, layer.CurrentTime, layerIndex);
            }
        }

        layer.Entered = true;
        layer.ClearBlend();
        layer.Current = state;
        layer.CurrentTime = normalizedTime;
        Enter(state, normalizedTime, layerIndex);
    }

    private void Step(int index, LayerRun layer, float dt)
    {
        if (layer.Current is null)
        {
            return;
        }

        if (!layer.Entered)
        {
            layer.Entered = true;
            Enter(layer.Current, layer.CurrentTime, index);
        }

        var previous = layer.CurrentTime;
        layer.CurrentTime += Advance(layer.Current, dt);

        if (layer.Next is not null)
        {
            layer.NextTime += Advance(layer.Next, dt);
            layer.BlendElapsed += dt;
            if (layer.BlendElapsed >= layer.BlendDuration)
            {
                Exit(layer.Current, layer.CurrentTime, index);
                layer.Current = layer.Next;
                layer.CurrentTime = layer.NextTime;
                layer.ClearBlend();
            }
        }
        else if (Choose(layer, previous) is { } transition)
        {
            var destination = transition.Destination;
            if (transition.Duration <= 0)
            {
                Exit(layer.Current, layer.CurrentTime, index);
                layer.Current = destination;
                layer.CurrentTime = transition.Offset;
                Enter(destination, layer.CurrentTime, index);
            }
            else
            {
                layer.Next = destination;
                layer.NextTime = transition.Offset;
                layer.BlendElapsed = 0;
                layer.BlendDuration = transition.Duration;
                Enter(destination, layer.NextTime, index);
            }
        }

        // Behaviours may change parameters here; the effect shows in the next update.
        var current = layer.Current;
        var currentTime = layer.CurrentTime;
        foreach (var b in current.Behaviours.ToArray())
        {
            b.OnStateUpdate(this, Info(current, currentTime), index);
        }

        if (layer.Next is { } next)
        {
            var nextTime = layer.NextTime;
            foreach (var b in next.Behaviours.ToArray())
            {
                b.OnStateUpdate(this, Info(next, nextTime), index);
            }
        }
    }

    private AnimatorStateTransition? Choose(LayerRun layer, float previousTime)
    {
        var current = layer.Current!;
        foreach (var t in layer.Definition.AnyStateTransitions)
        {
            if ((t.Destination != current || t.CanTransitionToSelf) && Holds(t, previousTime, layer.CurrentTime))
            {
                return t;
            }
        }

        foreach (var t in current.Transitions)
        {
            if (Holds(t, previousTime, layer.CurrentTime))
            {
                return t;
            }
        }

        return null;
    }

    private bool Holds(AnimatorStateTransition t, float before, float now)
    {
        if (!t.HasExitTime && t.Conditions.Count == 0)
        {
            return false;
        }

        if (t.HasExitTime && !ExitTimeReached(t.ExitTime, before, now))
        {
            return false;
        }

        foreach (var c in t.Conditions)
        {
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => _bools.GetValueOrDefault(c.Parameter),
                AnimatorConditionMode.IfNot => _bools.TryGetValue(c.Parameter, out var b) && !b,
                AnimatorConditionMode.Greater => _floats.TryGetValue(c.Parameter, out var f) && f > c.Threshold,
                AnimatorConditionMode.Less => _floats.TryGetValue(c.Parameter, out var g) && g < c.Threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    internal static bool ExitTimeReached(float exitTime, float before, float now)
    {
        if (exitTime >= 1f)
        {
            return now >= exitTime;
        }

        // Below 1 the exit time recurs each loop: ready in the update that passes exitTime + k.
        return MathF.Floor(now - exitTime) > MathF.Floor(before - exitTime);
    }

    private float Advance(AnimatorState state, float dt) => dt * state.Speed * speed / StateLength(state);

    private float StateLength(AnimatorState state)
    {
        var length = state.Motion?.LengthFor(this) ?? 0f;
        // A state without a clip (or with an empty one) counts one second per loop, so time still runs.
        return length > 0 ? length : 1f;
    }

    private AnimatorStateInfo Info(AnimatorState state, float normalizedTime) =>
        new(state.Name, normalizedTime, StateLength(state), state.Speed, IsLooping(state));

    private bool IsLooping(AnimatorState state)
    {
        var clips = new List<(AnimationClip Clip, float Weight)>();
        state.Motion?.Collect(this, 1f, clips);
        return clips.Count > 0 && clips.All(c => c.Clip.Loop);
    }

    private void AddClips(AnimatorState state, float normalizedTime, float weight, List<PlayingClip> into)
    {
        if (state.Motion is null || weight <= 0)
        {
            return;
        }

        var clips = new List<(AnimationClip Clip, float Weight)>();
        state.Motion.Collect(this, weight, clips);
        foreach (var (clip, w) in clips)
        {
            into.Add(new PlayingClip(clip, clip.TimeAt(normalizedTime), w));
        }
    }

    private void Enter(AnimatorState state, float time, int layer)
    {
        foreach (var b in state.Behaviours.ToArray())
        {
            b.OnStateEnter(this, Info(state, time), layer);
        }
    }

    private void Exit(AnimatorState state, float time, int layer)
    {
        foreach (var b in state.Behaviours.ToArray())
        {
            b.OnStateExit(this, Info(state, time), layer);
        }
    }

    private LayerRun Layer(int index)
    {
        if ((uint)index >= (uint)_layers.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The controller has {_layers.Length} layer(s).");
        }

        return _layers[index];
    }

    private void ReportUnknown(string? name, string kind)
    {
        if (_log is null || !_reportedUnknown.Add(kind + ":" + name))
        {
            return;
        }

        _log.Info(_definitions.TryGetValue(name ?? "", out var p)
            ? $"Animator: parameter '{name}' is a {p.Type.ToString().ToLowerInvariant()}, not a {kind}"
            : $"Animator: no {kind} parameter '{name}'");
    }

    private sealed class LayerRun
    {
        public LayerRun(AnimatorControllerLayer definition)
        {
            Definition = definition;
            Current = definition.DefaultState;
        }

        public AnimatorControllerLayer Definition { get; }

        public bool Entered { get; set; }

        public AnimatorState? Current { get; set; }

        public float CurrentTime { get; set; }

        public AnimatorState? Next { get; set; }

        public float NextTime { get; set; }

        public float BlendElapsed { get; set; }

        public float BlendDuration { get; set; }

        public float BlendWeight => Next is null ? 0f : Math.Clamp(BlendElapsed / BlendDuration, 0f, 1f);

        public void ClearBlend()
        {
            Next = null;
            NextTime = 0;
            BlendElapsed = 0;
            BlendDuration = 0;
        }
    }
}
