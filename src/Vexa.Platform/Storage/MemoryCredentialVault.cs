namespace Vexa.Platform.Storage;

/// <summary>Keeps secrets for the life of the process only.</summary>
public sealed class MemoryCredentialVault : ICredentialVault
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public MemoryCredentialVault(string name = "memory")
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
            {
                return _values.Keys.ToArray();
            }
        }
    }

    public string? Get(string key)
    {
        lock (_gate)
        {
            return _values.GetValueOrDefault(key);
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _values[key] = value;
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            _values.Remove(key);
        }
    }
}
