namespace Vexa.Platform;

/// <summary>Builds a scene's content: its element trees, objects and components.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>The answer of an asynchronous scene load; done once the new scene is in place.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int index) => Index = index;

    public int Index { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>Scenes by index. A load takes effect at the end of the frame in which it was asked for.</summary>
public sealed class SceneManager
{
    private readonly Host _host;
    private readonly Dictionary<int, (string Name, SceneBuilder Build)> _scenes = [];
    private SceneLoadOperation? _pending;

    internal SceneManager(Host host) => _host = host;

    public Scene? Active { get; private set; }

    public event Action<Scene>? SceneLoaded;

    public void Register(int index, string name, SceneBuilder build) => _scenes[index] = (name, build);

    public bool Has(int index) => _scenes.ContainsKey(index);

    public SceneLoadOperation LoadSceneAsync(int index)
    {
        if (!_scenes.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), index, "No scene has this index");
        // A later request in the same frame wins, as the last load asked for is the one the user sees.
        _pending = new SceneLoadOperation(index);
        return _pending;
    }

    internal void ApplyPending()
    {
        if (_pending is null) return;
        var op = _pending;
        _pending = null;
        Switch(op.Index);
        op.IsDone = true;
    }

    internal void Switch(int index)
    {
        Active?.Unload();
        var (name, build) = _scenes[index];
        var scene = new Scene(_host, index, name);
        Active = scene;
        _host.Input.SceneChanged();
        try
        {
            build(scene);
        }
        catch (Exception ex)
        {
            _host.Log.Error($"Scene {name} could not be built: {ex}");
            throw;
        }
        scene.AwakeAll();
        SceneLoaded?.Invoke(scene);
    }
}
