using System.Collections;

namespace Vexa.Platform;

/// <summary>
/// Behaviour attached to a node. The host calls Awake when the component enters a running scene,
/// Start before its first Update, Update every frame, FixedUpdate every fixed step and OnDestroy
/// when it leaves. Routines it starts belong to it and end with it.
/// </summary>
public abstract class Component
{
    internal bool Awoken;
    internal bool Started;
    internal bool DestroyedFlag;
    internal Scene? RegisteredIn;
    internal List<RoutineHandle> Routines = [];

    public Node Node { get; internal set; } = null!;
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // A disabled component leaves the scene's per-frame list, and comes back when enabled.
            RegisteredIn?.ComponentsChanged();
        }
    }

    private bool _enabled = true;
    public Scene Scene => Node.Scene ?? throw new InvalidOperationException($"{GetType().Name} is not in a scene");
    public Host Host => Scene.Host;
    public Time Time => Host.Time;
    public bool IsDestroyed => DestroyedFlag;

    /// <summary>Runs only while the node is active in the hierarchy and the component enabled.</summary>
    public bool IsActiveAndEnabled => Enabled && !DestroyedFlag && Node.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine and runs it to its first yield at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is not null) Host.Routines.Stop(handle);
    }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.Awoken = false;
        copy.Started = false;
        copy.DestroyedFlag = false;
        copy.RegisteredIn = null;
        copy.Routines = [];
        return copy;
    }
}
