using System.Runtime.CompilerServices;
using Tmds.DBus;

// Tmds.DBus builds the proxies in a dynamic assembly; it needs to see these internal interfaces.
[assembly: InternalsVisibleTo(Connection.DynamicAssemblyName)]

namespace Vexa.Desktop.Devices;

/// <summary>The parts of the freedesktop Secret Service API the vault uses.</summary>
internal static class SecretServiceNames
{
    public const string Bus = "org.freedesktop.secrets";
    public static readonly ObjectPath ServicePath = new("/org/freedesktop/secrets");
    public static readonly ObjectPath None = new("/");
    public const string Label = "org.freedesktop.Secret.Item.Label";
    public const string Attributes = "org.freedesktop.Secret.Item.Attributes";
    public const string IsLocked = "org.freedesktop.Secret.Error.IsLocked";
    public const string NoSession = "org.freedesktop.Secret.Error.NoSession";
    public const string NoSuchObject = "org.freedesktop.Secret.Error.NoSuchObject";
}

[DBusInterface("org.freedesktop.Secret.Service")]
internal interface ISecretService : IDBusObject
{
    Task<(object output, ObjectPath result)> OpenSessionAsync(string algorithm, object input);

    Task<(ObjectPath[] unlocked, ObjectPath[] locked)> SearchItemsAsync(IDictionary<string, string> attributes);

    Task<(ObjectPath[] unlocked, ObjectPath prompt)> UnlockAsync(ObjectPath[] objects);

    Task<(ObjectPath[] locked, ObjectPath prompt)> LockAsync(ObjectPath[] objects);

    /// <returns>The collection, or "/" when the alias is not set.</returns>
    Task<ObjectPath> ReadAliasAsync(string name);
}

[DBusInterface("org.freedesktop.Secret.Collection")]
internal interface ISecretCollection : IDBusObject
{
    Task<ObjectPath[]> SearchItemsAsync(IDictionary<string, string> attributes);

    Task<(ObjectPath item, ObjectPath prompt)> CreateItemAsync(
        IDictionary<string, object> properties,
        (ObjectPath session, byte[] parameters, byte[] value, string contentType) secret,
        bool replace);
}

[DBusInterface("org.freedesktop.Secret.Item")]
internal interface ISecretItem : IDBusObject
{
    Task<(ObjectPath session, byte[] parameters, byte[] value, string contentType)> GetSecretAsync(ObjectPath session);

    /// <returns>A prompt, or "/" when the item is gone.</returns>
    Task<ObjectPath> DeleteAsync();
}

[DBusInterface("org.freedesktop.Secret.Prompt")]
internal interface ISecretPrompt : IDBusObject
{
    Task DismissAsync();
}
