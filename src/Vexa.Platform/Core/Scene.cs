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
        if (_components.Contains(c)) return;
        _components.Add(c);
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

    internal void Update()
    {
        FlushPendingAwake();
        foreach (var c in _components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            EnsureStarted(c);
            if (c.IsActiveAndEnabled) Host.Guard(c, "Update", c.UpdateCall);
        }
    }

    internal void FixedUpdate()
    {
        FlushPendingAwake();
        foreach (var c in _components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            EnsureStarted(c);
            if (c.IsActiveAndEnabled) Host.Guard(c, "FixedUpdate", c.FixedUpdateCall);
        }
    }

    // Start comes before a component's first fixed step or frame, whichever the host runs first.
    private void EnsureStarted(Component c)
    {
        if (c.Started) return;
        c.Started = true;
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
        _components.Remove(c);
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

/// <summary>Root of a scene's 3D objects.</summary>
public sealed class WorldRoot() : Node("World");
