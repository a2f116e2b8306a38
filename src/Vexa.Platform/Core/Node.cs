namespace Vexa.Platform;

/// <summary>
/// A thing in a scene: it has a name, a tag, an active flag, children in order and components.
/// UI elements and 3D objects are both nodes, so components attach to either the same way.
/// </summary>
public abstract class Node
{
    private List<Node> _children = [];
    private List<Component> _components = [];
    private bool _active = true;

    protected Node(string name) => Name = name;

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Node? Parent { get; private set; }
    public Scene? Scene { get; internal set; }
    public IReadOnlyList<Node> Children => _children;

    /// <summary>The children list itself, for walks that run every frame and must not allocate.</summary>
    internal List<Node> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool Destroyed { get; internal set; }

    /// <summary>The node's own flag; see <see cref="ActiveInHierarchy"/> for what counts.</summary>
    public bool Active => _active;

    /// <summary>
    /// Grows whenever something that can change the node's measured size changes in it or below it;
    /// layout keeps measurements of long lists while the stamps it saw still hold.
    /// </summary>
    internal int LayoutStamp;

    /// <summary>Marks the node and every ancestor as changed for layout.</summary>
    internal void InvalidateLayout()
    {
        for (Node? n = this; n is not null; n = n.Parent) n.LayoutStamp++;
    }

    public bool ActiveInHierarchy => _active && !Destroyed && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool value)
    {
        if (_active == value) return;
        bool was = ActiveInHierarchy;
        _active = value;
        InvalidateLayout();
        if (was != ActiveInHierarchy) OnActiveInHierarchyChanged();
    }

    protected virtual void OnActiveInHierarchyChanged()
    {
        foreach (var c in _children) if (c.Active) c.OnActiveInHierarchyChanged();
        Scene?.Host?.Input.NodeActivityChanged(this);
    }

    public T Add<T>(T child) where T : Node
    {
        if (child.Parent == this) return child;
        if (child.Parent is { } old && old._children.Remove(child)) old.InvalidateLayout();
        child.Parent = this;
        _children.Add(child);
        InvalidateLayout();
        if (Scene is not null) child.AttachToScene(Scene);
        return child;
    }

    public void Remove(Node child)
    {
        if (!_children.Remove(child)) return;
        child.Parent = null;
        InvalidateLayout();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Parent.InvalidateLayout();
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public T AddComponent<T>(T component) where T : Component
    {
        component.Node = this;
        _components.Add(component);
        Scene?.RegisterComponent(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        if (this is T self) return self;
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    /// <summary>The direct child with this name, or a path of names joined by "/".</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current?._children.FirstOrDefault(c => c.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    public T? Find<T>(string path) where T : Node => Find(path) as T;

    /// <summary>First node at any depth below this one with the name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>This node and everything under it, parents before children, in tree order.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        // One explicit stack rather than an iterator per level: the window walks the tree every frame.
        var stack = new Stack<Node>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n._children.Count - 1; i >= 0; i--) stack.Push(n._children[i]);
        }
    }

    internal void AttachToScene(Scene scene)
    {
        foreach (var n in SelfAndDescendants())
        {
            if (n.Scene == scene) continue;
            n.Scene = scene;
            foreach (var c in n._components) scene.RegisterComponent(c);
        }
    }

    internal void DetachComponentsForDestroy(List<Component> into)
    {
        foreach (var n in SelfAndDescendants())
        {
            n.Destroyed = true;
            into.AddRange(n._components);
        }
    }

    /// <summary>Shallow copy of the node's own state; children and components are copied by the cloner.</summary>
    internal Node CloneShallow()
    {
        var copy = (Node)MemberwiseClone();
        copy.ResetCloneState();
        return copy;
    }

    private void ResetCloneState()
    {
        Parent = null;
        Scene = null;
        Destroyed = false;
        // The list fields were copied by reference; give the clone lists of its own.
        _children = [];
        _components = [];
        OnCloned();
    }

    /// <summary>Lets a kind give its clone fresh copies of mutable state it owns (lists, events).</summary>
    protected virtual void OnCloned() { }

    internal void AddClonedChild(Node child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void AddClonedComponent(Component c)
    {
        c.Node = this;
        _components.Add(c);
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
