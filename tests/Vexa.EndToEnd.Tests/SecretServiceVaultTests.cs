using System.Diagnostics;
using Tmds.DBus;
using Vexa.Desktop.Devices;
using Vexa.Platform.Logging;
using Vexa.Platform.Storage;
using Xunit.Abstractions;

namespace Vexa.EndToEnd.Tests;

/// <summary>A test against a real Secret Service: skipped, with the reason, only where the daemons are not installed.</summary>
public sealed class SecretServiceFactAttribute : FactAttribute
{
    public SecretServiceFactAttribute()
    {
        var missing = new[] { "dbus-daemon", "gnome-keyring-daemon" }.Where(p => PrivateBus.Find(p) is null).ToArray();
        if (missing.Length > 0)
            Skip = $"{string.Join(" and ", missing)} not installed (apt-get install dbus-daemon gnome-keyring); the Secret Service tests need them";
    }
}

/// <summary>
/// A dbus-daemon of our own on a socket in a temporary folder. Its configuration names no service
/// folders, so nothing is started on demand: a bus without a keyring stays without one.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);
    private readonly Process _daemon;

    public PrivateBus(string folder)
    {
        Folder = folder;
        var config = Path.Combine(folder, "bus.conf");
        File.WriteAllText(config, $"""
            <busconfig>
              <type>session</type>
              <listen>unix:dir={folder}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo(Find("dbus-daemon")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--nopidfile", "--print-address=1" }) psi.ArgumentList.Add(a);
        _daemon = Process.Start(psi)!;
        _daemon.ErrorDataReceived += (_, _) => { };
        _daemon.BeginErrorReadLine();
        var line = _daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || string.IsNullOrEmpty(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("dbus-daemon printed no address");
        }
        Address = line.Result.Trim();
    }

    public string Folder { get; }

    public string Address { get; }

    public static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    public void Dispose() => Stop(_daemon);

    internal static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        p.Dispose();
    }
}

/// <summary>
/// gnome-keyring-daemon (secrets only) on a private bus, with its keyrings in a temporary home.
/// Started with an empty password on stdin, so the "login" collection is created, unlocked and default.
/// </summary>
public sealed class PrivateKeyring : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);
    private readonly PrivateBus _bus;
    private Process? _daemon;

    public PrivateKeyring(PrivateBus bus)
    {
        _bus = bus;
        Home = Directory.CreateDirectory(Path.Combine(bus.Folder, "home")).FullName;
        Start();
    }

    public string Home { get; }

    public string Address => _bus.Address;

    public void Start()
    {
        var psi = new ProcessStartInfo(PrivateBus.Find("gnome-keyring-daemon")!)
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in new[] { "--foreground", "--components=secrets", "--unlock" }) psi.ArgumentList.Add(a);
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = _bus.Address;
        psi.Environment["HOME"] = Home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, "config");
        var runtime = Path.Combine(Home, "run");
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(runtime);
        else Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        psi.Environment.Remove("DISPLAY");
        var p = Process.Start(psi)!;
        _daemon = p;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.StandardInput.Write("\n");
        p.StandardInput.Close();

        // Ready when the default alias points at an unlocked collection.
        var until = DateTime.UtcNow + StartTimeout;
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            if (DefaultCollectionIsReady()) return;
            Thread.Sleep(50);
        }
        throw new InvalidOperationException("gnome-keyring-daemon did not offer an unlocked default collection in time");
    }

    public void Stop()
    {
        if (_daemon is null) return;
        PrivateBus.Stop(_daemon);
        _daemon = null;
    }

    /// <summary>Runs something against the service on a connection of its own, as another client would.</summary>
    internal T Client<T>(Func<Connection, ISecretService, Task<T>> work)
    {
        using var c = new Connection(Address);
        var task = Task.Run(async () =>
        {
            await c.ConnectAsync();
            return await work(c, c.CreateProxy<ISecretService>(SecretServiceNames.Bus, SecretServiceNames.ServicePath));
        });
        Assert.True(task.Wait(TimeSpan.FromSeconds(5)), "the Secret Service did not answer in time");
        return task.Result;
    }

    /// <summary>Paths of the items with exactly the attributes the vault gives a key.</summary>
    public ObjectPath[] ItemsFor(string key) => Client(async (_, s) =>
    {
        var (unlocked, locked) = await s.SearchItemsAsync(new Dictionary<string, string> { ["application"] = "vexa", ["key"] = key });
        return unlocked.Concat(locked).ToArray();
    });

    private bool DefaultCollectionIsReady()
    {
        try
        {
            return Client(async (_, s) =>
            {
                var path = await s.ReadAliasAsync("default");
                if (path.Equals(SecretServiceNames.None)) return false;
                var (unlocked, _) = await s.UnlockAsync([path]);
                return unlocked.Contains(path);
            });
        }
        catch (Exception e) when (e is AggregateException or DBusException or Tmds.DBus.ConnectException)
        {
            return false;
        }
    }

    public void Dispose() => Stop();
}

public sealed class KeyringFixture : IDisposable
{
    public KeyringFixture()
    {
        if (PrivateBus.Find("dbus-daemon") is null || PrivateBus.Find("gnome-keyring-daemon") is null) return;
        Folder = Directory.CreateTempSubdirectory("vexa-secrets-").FullName;
        Bus = new PrivateBus(Folder);
        Keyring = new PrivateKeyring(Bus);
    }

    public string Folder { get; } = "";

    public PrivateBus Bus { get; } = null!;

    public PrivateKeyring Keyring { get; } = null!;

    public void Dispose()
    {
        Keyring?.Dispose();
        Bus?.Dispose();
        if (Folder.Length > 0)
            try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>The Secret Service vault against gnome-keyring on a private session bus.</summary>
public sealed class SecretServiceVaultTests(KeyringFixture fx, ITestOutputHelper output) : IClassFixture<KeyringFixture>
{
    private readonly MemoryLogSink _sink = new();

    private AppLog Log => new(_sink);

    private SecretServiceVault Connect()
    {
        var clock = Stopwatch.StartNew();
        var vault = SecretServiceVault.TryConnect(Log, fx.Keyring.Address);
        output.WriteLine($"TryConnect took {clock.ElapsedMilliseconds} ms");
        Assert.True(vault is not null, "TryConnect gave null:\n" + string.Join("\n", _sink.Lines));
        return vault;
    }

    [SecretServiceFact]
    public void Values_round_trip_are_overwritten_and_deleted_and_other_clients_see_the_same_items()
    {
        using var vault = Connect();
        Assert.StartsWith("the Secret Service, collection /org/freedesktop/secrets/collection/", vault.Name);

        Assert.Null(vault.Get("rt-missing"));
        vault.Delete("rt-missing"); // nothing to delete is not an error

        vault.Set("rt-email", "ada@example.com");
        Assert.Equal("ada@example.com", vault.Get("rt-email"));

        const string turkish = "Çağrı Işık şifre: ğüşiöçİı ĞÜŞÖÇ";
        vault.Set("rt-password", turkish);
        Assert.Equal(turkish, vault.Get("rt-password"));
        Assert.Equal("ada@example.com", vault.Get("rt-email"));

        vault.Set("rt-email", "grace@example.com");
        Assert.Equal("grace@example.com", vault.Get("rt-email"));
        Assert.Single(fx.Keyring.ItemsFor("rt-email"));

        // Another connection (a later run of the app) reads what this one stored, label and all.
        using (var second = Connect())
        {
            Assert.Equal(turkish, second.Get("rt-password"));
        }
        var label = fx.Keyring.Client(async (c, _) =>
        {
            var item = fx.Keyring.ItemsFor("rt-password").Single();
            return await c.CreateProxy<IItemLabel>(SecretServiceNames.Bus, item).GetAsync<string>("Label");
        });
        Assert.Equal("Vexa rt-password", label);

        vault.Delete("rt-email");
        Assert.Null(vault.Get("rt-email"));
        Assert.Empty(fx.Keyring.ItemsFor("rt-email"));
        Assert.Equal(turkish, vault.Get("rt-password"));

        vault.Set("rt-empty", "");
        Assert.Equal("", vault.Get("rt-empty"));

        Assert.DoesNotContain(_sink.Lines, l => l.Contains("example.com") || l.Contains("şifre"));
    }

    [SecretServiceFact]
    public void The_credential_store_keeps_the_sign_in_in_the_keyring()
    {
        using var vault = Connect();
        var store = new CredentialStore(vault, plain: null, Log);
        store.SetInt("rememberme", 1);
        store.SetString("accesstoken", "tok-Ğ-123");
        Assert.Equal(1, store.GetInt("rememberme"));
        Assert.Equal("tok-Ğ-123", store.GetString("accesstoken"));
        Assert.Single(fx.Keyring.ItemsFor("accesstoken"));
        store.DeleteKey("accesstoken");
        Assert.False(store.HasKey("accesstoken"));
        Assert.DoesNotContain(_sink.Lines, l => l.Contains("tok-"));
    }

    [SecretServiceFact]
    public void The_vault_carries_on_when_the_keyring_restarts()
    {
        using var vault = Connect();
        vault.Set("restart-email", "lin@example.com");

        fx.Keyring.Stop();
        fx.Keyring.Start();

        // The old session died with the daemon; the vault opens a new one and finds the stored item.
        Assert.Equal("lin@example.com", vault.Get("restart-email"));
        vault.Set("restart-email", "lin2@example.com");
        Assert.Equal("lin2@example.com", vault.Get("restart-email"));
        vault.Delete("restart-email");
    }

    [SecretServiceFact]
    public void Without_a_secret_service_or_a_bus_TryConnect_gives_null_quickly()
    {
        var folder = Directory.CreateTempSubdirectory("vexa-barebus-").FullName;
        try
        {
            using var bare = new PrivateBus(folder);
            var clock = Stopwatch.StartNew();
            Assert.Null(SecretServiceVault.TryConnect(Log, bare.Address));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5), $"took {clock.ElapsedMilliseconds} ms");
            output.WriteLine($"bare bus: null after {clock.ElapsedMilliseconds} ms");
            Assert.Contains(_sink.Lines, l => l.StartsWith("Credentials: the Secret Service does not answer (org.freedesktop.DBus.Error.ServiceUnknown"));

            clock.Restart();
            Assert.Null(SecretServiceVault.TryConnect(Log, "unix:path=" + Path.Combine(folder, "no-such-socket")));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5), $"took {clock.ElapsedMilliseconds} ms");

            // The selector then falls back to the file.
            var fallback = new MemoryCredentialVault();
            Assert.Same(fallback, CredentialVaultSelector.Choose([() => SecretServiceVault.TryConnect(Log, bare.Address)], fallback, Log));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [SecretServiceFact]
    public void A_locked_collection_is_not_answering_and_a_failing_vault_never_reaches_the_app()
    {
        // A keyring of its own: once locked, it cannot be opened again without a prompt.
        var folder = Directory.CreateTempSubdirectory("vexa-locked-").FullName;
        try
        {
            using var bus = new PrivateBus(folder);
            using var keyring = new PrivateKeyring(bus);
            using var vault = SecretServiceVault.TryConnect(Log, bus.Address);
            Assert.NotNull(vault);
            vault.Set("locked-email", "kim@example.com");

            keyring.Client(async (_, s) =>
            {
                var path = await s.ReadAliasAsync("default");
                var (locked, _) = await s.LockAsync([path]);
                Assert.Contains(path, locked);
                return 0;
            });

            var clock = Stopwatch.StartNew();
            Assert.Null(SecretServiceVault.TryConnect(Log, bus.Address));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5), $"took {clock.ElapsedMilliseconds} ms");
            Assert.Contains(_sink.Lines, l => l.Contains("locked and opening it needs a prompt"));

            // The vault that was already open: reads are misses, changes fail loudly, nothing hangs.
            clock.Restart();
            Assert.Null(vault.Get("locked-email"));
            var e = Assert.Throws<SecretServiceException>(() => vault.Set("locked-email", "kim2@example.com"));
            Assert.Contains("locked", e.Message);
            Assert.Throws<SecretServiceException>(() => vault.Delete("locked-email"));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.ElapsedMilliseconds} ms");

            // Through the credential store the app sees a missing key and one logged error, never an exception.
            var store = new CredentialStore(vault, plain: null, Log);
            store.SetString("email", "kim3@example.com");
            Assert.Equal("", store.GetString("email"));
            store.DeleteKey("email");
            Assert.Contains(_sink.Lines, l => l.StartsWith("Credentials: could not write the Secret Service"));
            Assert.DoesNotContain(_sink.Lines, l => l.Contains("kim"));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

/// <summary>An item's properties, read the way another client would.</summary>
[DBusInterface("org.freedesktop.Secret.Item")]
public interface IItemLabel : IDBusObject
{
    Task<T> GetAsync<T>(string prop);
}
