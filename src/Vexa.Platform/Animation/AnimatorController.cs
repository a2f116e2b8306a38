namespace Vexa.Platform.Animation;

public enum AnimatorParameterType
{
    Bool,
    Float,
}

public sealed record AnimatorControllerParameter(string Name, AnimatorParameterType Type, bool DefaultBool, float DefaultFloat);

/// <summary>The definition an <see cref="Animator"/> runs: parameters and layers of states. Shared, not changed while running.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorControllerLayer> _layers = new();

    public AnimatorController(string name = "")
    {
        Name = name;
        _layers.Add(new AnimatorControllerLayer("Base Layer"));
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    /// <summary>Layer 0.</summary>
    public AnimatorControllerLayer BaseLayer => _layers[0];

    public AnimatorController AddBool(string name, bool defaultValue = false) =>
        AddParameter(new AnimatorControllerParameter(name, AnimatorParameterType.Bool, defaultValue, 0f));

    public AnimatorController AddFloat(string name, float defaultValue = 0f) =>
        AddParameter(new AnimatorControllerParameter(name, AnimatorParameterType.Float, false, defaultValue));

    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer(name);
        _layers.Add(layer);
        return layer;
    }

    private AnimatorController AddParameter(AnimatorControllerParameter parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter.Name);
        if (_parameters.Any(p => p.Name == parameter.Name))
        {
            throw new ArgumentException($"The controller already has a parameter '{parameter.Name}'.", nameof(parameter));
        }

        _parameters.Add(parameter);
        return this;
    }
}

public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _anyState = new();

    internal AnimatorControllerLayer(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state entered first; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    /// <summary>Transitions checked from whatever state is current, before that state's own.</summary>
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyState;

    public AnimatorState AddState(string name, Motion? motion = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_states.Any(s => s.Name == name))
        {
            throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(name, motion);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name) => _states.FirstOrDefault(s => s.Name == name);

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var transition = new AnimatorStateTransition(destination);
        _anyState.Add(transition);
        return transition;
    }
}

public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();
    private readonly List<StateMachineBehaviour> _behaviours = new();

    internal AnimatorState(string name, Motion? motion)
    {
        Name = name;
        Motion = motion;
    }

    public string Name { get; }

    public Motion? Motion { get; set; }

    /// <summary>Multiplies how fast normalised time runs in this state.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    public IReadOnlyList<StateMachineBehaviour> Behaviours => _behaviours;

    /// <summary>Transitions are checked in the order they were added; the first that holds is taken.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var transition = new AnimatorStateTransition(destination);
        _transitions.Add(transition);
        return transition;
    }

    public T AddBehaviour<T>(T behaviour)
        where T : StateMachineBehaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        _behaviours.Add(behaviour);
        return behaviour;
    }

    public override string ToString() => Name;
}

public enum AnimatorConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
}

public sealed record AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);

/// <summary>
/// A move to another state when every condition holds (and, with an exit time, once the source
/// state has reached it). A transition with neither conditions nor exit time never fires.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorStateTransition(AnimatorState destination)
    {
        Destination = destination ?? throw new ArgumentNullException(nameof(destination));
    }

    public AnimatorState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>
    /// When true, the transition waits for the source's normalised time to reach <see cref="ExitTime"/>:
    /// below 1 it is ready each loop as that fraction is passed; from 1 on it stays ready once passed.
    /// </summary>
    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1f;

    /// <summary>Blend time in seconds; 0 switches at once.</summary>
    public float Duration { get; set; }

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }

    /// <summary>For Any State transitions: whether it may restart the state that is already current.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorStateTransition When(string boolParameter, bool value = true)
    {
        _conditions.Add(new AnimatorCondition(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, boolParameter));
        return this;
    }

    public AnimatorStateTransition WhenGreater(string floatParameter, float threshold)
    {
        _conditions.Add(new AnimatorCondition(AnimatorConditionMode.Greater, floatParameter, threshold));
        return this;
    }

    public AnimatorStateTransition WhenLess(string floatParameter, float threshold)
    {
        _conditions.Add(new AnimatorCondition(AnimatorConditionMode.Less, floatParameter, threshold));
        return this;
    }

    public AnimatorStateTransition WithExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorStateTransition WithDuration(float seconds)
    {
        Duration = seconds;
        return this;
    }

    public override string ToString() => "→ " + Destination.Name;
}
