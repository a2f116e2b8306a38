namespace Vexa.Platform.UI;

/// <summary>A list of listeners a control calls, like a button's click.</summary>
public sealed class UIEvent
{
    private List<Action> _listeners = [];

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }

    internal UIEvent Copy() => new() { _listeners = [.. _listeners] };
}

public sealed class UIEvent<T>
{
    private List<Action<T>> _listeners = [];

    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray()) l(value);
    }

    internal UIEvent<T> Copy() => new() { _listeners = [.. _listeners] };
}
