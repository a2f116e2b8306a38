using Vexa.Platform.UI;

namespace Vexa.Platform;

/// <summary>
/// A loaded scene: the UI canvas, the 3D world and every component on their nodes.
/// Leaving it destroys the components and ends their routines.
/// </summary>
public sealed class Scene
{
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingAwake = [];

    internal Scene(Host host, int index, string name)
    {
        Host = host;
        Index = index;
        Name = name;
        Canvas = new Canvas();
        Canvas.Resize(host.CanvasSize);
        World = new WorldRoot();
        Canvas.AttachToScene(this);
        World.AttachToScene(this);
    }

    public Host Host { get; }
    public int Index { get; }
    public string Name { get; }
    public Canvas Canvas { get; }
    public WorldRoot World { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Runs after every component's fixed step, so a physics world advances with what the scripts set.</summary>
    public event Action? AfterFixedUpdate;
    internal bool Running { get; set; }

    /// <summary>A node for components that belong to no visible element (controllers).</summary>
    public Node CreateController(string name)
    {
        var node = new UIElement(name);
        Canvas.Add(node);
        node.Rect.StretchToParent();
        node.RaycastTarget = false;
        return node;
    }

    public T? FindComponent<T>() where T : Component => _components.OfType<T>().FirstOrDefault();

    public IEnumerable<Node> FindWithTag(string tag) =>
        Canvas.SelfAndDescendants().Concat(World.SelfAndDescendants()).Where(n => n.Tag == tag && !n.Destroyed);

    public Node? FindWithTagFirst(string tag) => FindWithTag(tag).FirstOrDefault();

    internal void RegisterComponent(Component c)
    {
        if (ReferenceEquals(c.RegisteredIn, this)) return;
        c.RegisteredIn = this;
        _components.Add(c);
        _componentsVersion++;
        if (Running) _pendingAwake.Add(c);
    }

    internal void AwakeAll()
    {
        Running = true;
        foreach (var c in _components.ToArray()) Awake(c);
    }

    internal void Awake(Component c)
    {
        if (c.Awoken || c.DestroyedFlag) return;
        c.Awoken = true;
        Host.Guard(c, "Awake", c.Awake);
    }

    internal void Update() => Run(ComponentPass.Update);

    internal void FixedUpdate()
    {
        Run(ComponentPass.Fixed);
        if (AfterFixedUpdate is { } step)
        {
            try { step(); }
            catch (Exception ex) { Host.Log.Error($"A physics step failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    // One snapshot per pass, rebuilt only when the component list changed, a component started or was
    // enabled or disabled: it holds the enabled components that override the pass plus those still
    // waiting for Start, so a long chat's bubbles (no per-frame work, or done with it) cost the frame nothing. A rebuild makes a new array, so a
    // pass already walking the old one is not disturbed by components added or removed under it.
    private enum ComponentPass { Update, Fixed }

    private int _componentsVersion;
    private Component[] _updateSnapshot = [], _fixedSnapshot = [];
    private int _updateVersion = -1, _fixedVersion = -1;

    private void Run(ComponentPass pass)
    {
        FlushPendingAwake();
        var snapshot = Snapshot(pass);
        foreach (var c in snapshot)
        {
            if (!c.IsActiveAndEnabled) continue;
            EnsureStarted(c);
            if (!c.IsActiveAndEnabled) continue;
            if (pass == ComponentPass.Update ? !ComponentKind.Of(c).Updates : !ComponentKind.Of(c).FixedUpdates) continue;
            try
            {
                if (pass == ComponentPass.Update) c.Update();
                else c.FixedUpdate();
            }
            catch (Exception ex)
            {
                Host.Log.Error($"{c.GetType().Name}.{(pass == ComponentPass.Update ? "Update" : "FixedUpdate")} failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private Component[] Snapshot(ComponentPass pass)
    {
        bool update = pass == ComponentPass.Update;
        if ((update ? _updateVersion : _fixedVersion) == _componentsVersion) return update ? _updateSnapshot : _fixedSnapshot;
        var list = new List<Component>();
        foreach (var c in _components)
        {
            var kind = ComponentKind.Of(c);
            if (!c.Started || (c.Enabled && (update ? kind.Updates : kind.FixedUpdates))) list.Add(c);
        }
        var array = list.ToArray();
        if (update) { _updateSnapshot = array; _updateVersion = _componentsVersion; }
        else { _fixedSnapshot = array; _fixedVersion = _componentsVersion; }
        return array;
    }

    internal void ComponentsChanged() => _componentsVersion++;

    // Start comes before a component's first fixed step or frame, whichever the host runs first.
    private void EnsureStarted(Component c)
    {
        if (c.Started) return;
        c.Started = true;
        // A started component without per-frame work leaves the snapshots.
        _componentsVersion++;
        Host.Guard(c, "Start", c.Start);
    }

    private void FlushPendingAwake()
    {
        while (_pendingAwake.Count > 0)
        {
            var batch = _pendingAwake.ToArray();
            _pendingAwake.Clear();
            foreach (var c in batch) Awake(c);
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.DestroyedFlag) return;
        c.DestroyedFlag = true;
        Host.Routines.StopAllOf(c);
        if (_components.Remove(c)) _componentsVersion++;
        c.RegisteredIn = null;
        _pendingAwake.Remove(c);
        if (c.Awoken) Host.Guard(c, "OnDestroy", c.OnDestroy);
    }

    internal void Unload()
    {
        Running = false;
        var all = new List<Component>();
        Canvas.DetachComponentsForDestroy(all);
        World.DetachComponentsForDestroy(all);
        foreach (var c in all) DestroyComponent(c);
        foreach (var n in Canvas.SelfAndDescendants()) (n as UIElement)?.ReleaseResources();
    }
}

/// <summary>Which of the per-frame callbacks a component's type overrides, looked up once per type.</summary>
internal sealed class ComponentKind
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentKind> Kinds = new();

    private ComponentKind(Type type)
    {
        Updates = Overrides(type, nameof(Component.Update));
        FixedUpdates = Overrides(type, nameof(Component.FixedUpdate));
    }

    public bool Updates { get; }
    public bool FixedUpdates { get; }

    public static ComponentKind Of(Component c) => Kinds.GetOrAdd(c.GetType(), static t => new ComponentKind(t));

    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags | System.Reflection.BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}

/// <summary>Root of a scene's 3D objects.</summary>
public sealed class WorldRoot() : Node("World");
