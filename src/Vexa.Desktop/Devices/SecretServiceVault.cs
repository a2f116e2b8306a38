using System.Diagnostics;
using System.Text;
using Tmds.DBus;
using Vexa.Platform.Logging;
using Vexa.Platform.Storage;
using static Vexa.Desktop.Devices.SecretServiceNames;

namespace Vexa.Desktop.Devices;

/// <summary>The Secret Service did not take a change. The credential store catches and logs it.</summary>
public sealed class SecretServiceException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Secrets in the freedesktop Secret Service (GNOME Keyring, KWallet, KeePassXC) on the session bus:
/// one item per key in the default collection, with the attributes {application: vexa, key: the key}.
/// </summary>
/// <remarks>
/// The vault never shows a prompt. The app must not sit waiting on a keyring dialog that may be
/// hidden behind its window or never appear, so a locked collection, or a change the service wants
/// confirmed, counts as "not answering" and the caller falls back or reports it.
/// The vault's API is synchronous and used rarely (sign-in, sign-out), so each call blocks for at
/// most a few seconds while the bus is driven on a pool thread.
/// </remarks>
public sealed class SecretServiceVault : ICredentialVault, IDisposable
{
    public const string Application = "vexa";
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);
    private const string ContentType = "text/plain; charset=utf-8";
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly object _gate = new();
    private readonly string _address;
    private readonly AppLog _log;
    private Link? _link;
    private bool _disposed;

    private SecretServiceVault(string address, Link link, AppLog log)
    {
        _address = address;
        _link = link;
        _log = log;
        Name = "the Secret Service, collection " + link.CollectionPath;
    }

    public string Name { get; }

    /// <summary>
    /// The vault, or null when there is no session bus, no Secret Service on it, no default
    /// collection, or the collection is locked and would need a prompt to open. Never throws; gives
    /// up after <see cref="ConnectTimeout"/>.
    /// </summary>
    /// <param name="busAddress">The session bus to use; null for the one in DBUS_SESSION_BUS_ADDRESS.</param>
    public static SecretServiceVault? TryConnect(AppLog log, string? busAddress = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var clock = Stopwatch.StartNew();
        try
        {
            var address = busAddress ?? Address.Session;
            if (string.IsNullOrEmpty(address))
            {
                log.Info("Credentials: no session bus, so no Secret Service");
                return null;
            }

            var link = Open(address);
            log.Info($"Credentials: the Secret Service answered in {clock.ElapsedMilliseconds} ms");
            return new SecretServiceVault(address, link, log);
        }
        catch (Exception e)
        {
            log.Info($"Credentials: the Secret Service does not answer ({Describe(e)}, after {clock.ElapsedMilliseconds} ms)");
            return null;
        }
    }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        try
        {
            return Call(async link =>
            {
                await link.EnsureUnlockedAsync();
                var items = await link.Collection.SearchItemsAsync(AttributesOf(key));
                if (items.Length == 0)
                {
                    return null;
                }

                var secret = await link.Item(items[0]).GetSecretAsync(link.Session);
                try
                {
                    return StrictUtf8.GetString(secret.value);
                }
                catch (DecoderFallbackException)
                {
                    // Something else wrote binary under our attributes: treat it as absent, not as text.
                    throw new SecretServiceException("the stored value is not UTF-8 text");
                }
                finally
                {
                    Array.Clear(secret.value);
                }
            });
        }
        catch (Exception e)
        {
            _log.Error($"Credentials: the Secret Service could not read \"{key}\" ({Describe(e)})");
            return null;
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var bytes = Encoding.UTF8.GetBytes(value);
        try
        {
            Call<object?>(async link =>
            {
                await link.EnsureUnlockedAsync();
                var properties = new Dictionary<string, object>
                {
                    [Label] = "Vexa " + key,
                    [Attributes] = AttributesOf(key),
                };
                var (item, prompt) = await link.Collection.CreateItemAsync(
                    properties, (link.Session, Array.Empty<byte>(), bytes, ContentType), replace: true);
                if (item.Equals(None))
                {
                    await link.DismissAsync(prompt);
                    throw new SecretServiceException("storing an item needs a prompt");
                }

                return null;
            });
        }
        catch (Exception e)
        {
            throw Failed("store", key, e);
        }
        finally
        {
            Array.Clear(bytes);
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        try
        {
            Call<object?>(async link =>
            {
                await link.EnsureUnlockedAsync();
                foreach (var path in await link.Collection.SearchItemsAsync(AttributesOf(key)))
                {
                    var prompt = await link.Item(path).DeleteAsync();
                    if (!prompt.Equals(None))
                    {
                        await link.DismissAsync(prompt);
                        throw new SecretServiceException("deleting an item needs a prompt");
                    }
                }

                return null;
            });
        }
        catch (Exception e)
        {
            throw Failed("delete", key, e);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _link?.Dispose();
            _link = null;
        }
    }

    private SecretServiceException Failed(string what, string key, Exception e)
    {
        var reason = Describe(e);
        _log.Error($"Credentials: the Secret Service could not {what} \"{key}\" ({reason})");
        return e as SecretServiceException ?? new SecretServiceException($"The Secret Service could not {what} \"{key}\": {reason}", e);
    }

    private T Call<T>(Func<Link, Task<T>> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            for (var attempt = 1; ; attempt++)
            {
                var fresh = _link is null;
                var link = _link ??= Open(_address);
                try
                {
                    return Wait(() => work(link), CallTimeout);
                }
                catch (Exception e) when (e is not SecretServiceException)
                {
                    link.Dispose();
                    _link = null;
                    // The keyring may have restarted since we connected, taking our session with it:
                    // one new connection is worth a try, but not after a timeout (that would double it).
                    if (fresh || attempt > 1 || e is TimeoutException)
                    {
                        throw;
                    }
                }
            }
        }
    }

    private static Link Open(string address)
    {
        var connection = new Connection(address);
        try
        {
            return Wait(() => Link.OpenAsync(connection), ConnectTimeout);
        }
        catch
        {
            // Also ends calls still waiting after a timeout.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Runs the bus work off the caller's thread (no synchronization context to deadlock on) and waits a bounded time.</summary>
    private static T Wait<T>(Func<Task<T>> work, TimeSpan timeout)
    {
        try
        {
            return Task.Run(work).WaitAsync(timeout).GetAwaiter().GetResult();
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"no answer in {timeout.TotalSeconds:0.#} s");
        }
    }

    private static Dictionary<string, string> AttributesOf(string key) => new()
    {
        ["application"] = Application,
        ["key"] = key,
    };

    private static string Describe(Exception e) => e switch
    {
        DBusException d => d.ErrorName,
        SecretServiceException or TimeoutException => e.Message,
        _ => e.GetType().Name,
    };

    /// <summary>One connection with its session and the default collection; replaced as a whole when it breaks.</summary>
    private sealed class Link : IDisposable
    {
        private readonly Connection _connection;
        private readonly ISecretService _service;

        private Link(Connection connection, ISecretService service, ObjectPath session, ObjectPath collectionPath)
        {
            _connection = connection;
            _service = service;
            Session = session;
            CollectionPath = collectionPath;
            Collection = connection.CreateProxy<ISecretCollection>(Bus, collectionPath);
        }

        public ObjectPath Session { get; }

        public ObjectPath CollectionPath { get; }

        public ISecretCollection Collection { get; }

        public static async Task<Link> OpenAsync(Connection connection)
        {
            await connection.ConnectAsync();
            var service = connection.CreateProxy<ISecretService>(Bus, ServicePath);
            // A "plain" session: secrets travel only over the user's own session bus, a local socket
            // that other users cannot open. The encrypted dh-ietf1024-sha256-aes128-cbc-pkcs7 session
            // is optional for services and would not keep anything from a process running as the user.
            var (_, session) = await service.OpenSessionAsync("plain", "");
            var collection = await service.ReadAliasAsync("default");
            if (collection.Equals(None))
            {
                // Creating a collection always asks the user for a password.
                throw new SecretServiceException("there is no default collection");
            }

            var link = new Link(connection, service, session, collection);
            await link.EnsureUnlockedAsync();
            return link;
        }

        public ISecretItem Item(ObjectPath path) => _connection.CreateProxy<ISecretItem>(Bus, path);

        /// <summary>Unlocks the collection where that needs no prompt (it is usually open already).</summary>
        public async Task EnsureUnlockedAsync()
        {
            var (unlocked, prompt) = await _service.UnlockAsync([CollectionPath]);
            if (!unlocked.Contains(CollectionPath))
            {
                await DismissAsync(prompt);
                throw new SecretServiceException("the default collection is locked and opening it needs a prompt");
            }
        }

        public async Task DismissAsync(ObjectPath prompt)
        {
            if (prompt.Equals(None))
            {
                return;
            }

            try
            {
                await _connection.CreateProxy<ISecretPrompt>(Bus, prompt).DismissAsync();
            }
            catch (DBusException)
            {
                // The prompt was never shown; a service that no longer knows it is fine.
            }
        }

        public void Dispose() => _connection.Dispose();
    }
}
