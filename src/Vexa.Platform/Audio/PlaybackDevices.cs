namespace Vexa.Platform.Audio;

/// <summary>
/// The speakers the system offers, by name, and which one the mixer plays to. Microphones are
/// listed by <see cref="IMicrophone.devices"/> and chosen per recording instead.
/// </summary>
public interface IPlaybackDevices
{
    /// <summary>The names as the system gives them, asked afresh on every read (a device may come or go).</summary>
    IReadOnlyList<string> Names { get; }

    /// <summary>The device being played to; null when it is the system's default or there is none.</summary>
    string? Current { get; }

    /// <summary>Plays to the named device (null: the system's default). False when it could not be opened; the default then plays.</summary>
    bool Use(string? name);
}

/// <summary>No speaker to choose: the machine has none, or the host cannot switch.</summary>
public sealed class NoPlaybackDevices : IPlaybackDevices
{
    public static readonly NoPlaybackDevices Instance = new();

    public IReadOnlyList<string> Names => [];

    public string? Current => null;

    public bool Use(string? name) => name is null;
}

/// <summary>A fixed list for tests and scripted runs; a name can be taken away to play an unplugged device.</summary>
public sealed class ListedPlaybackDevices(params string[] names) : IPlaybackDevices
{
    private readonly List<string> _names = [.. names];

    public IReadOnlyList<string> Names => [.. _names];

    public string? Current { get; private set; }

    /// <summary>Every device asked for, in order (null for the default).</summary>
    public List<string?> Requests { get; } = [];

    public void Unplug(string name)
    {
        _names.Remove(name);
        if (Current == name) Current = null;
    }

    public void Plug(string name)
    {
        if (!_names.Contains(name)) _names.Add(name);
    }

    public bool Use(string? name)
    {
        Requests.Add(name);
        if (name is not null && !_names.Contains(name))
        {
            Current = null;
            return false;
        }
        Current = name;
        return true;
    }
}
