namespace Vexa.Platform.Storage;

/// <summary>A place that keeps secrets by key: the OS secret store, or the encrypted file.</summary>
public interface ICredentialVault
{
    /// <summary>Shown in the log line that says which store is in use.</summary>
    string Name { get; }

    string? Get(string key);

    void Set(string key, string value);

    void Delete(string key);
}
