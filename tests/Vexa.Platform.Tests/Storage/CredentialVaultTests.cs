using System.Text;
using Vexa.Platform.Logging;
using Vexa.Platform.Storage;
using Vexa.Platform.Tests.Logging;

namespace Vexa.Platform.Tests.Storage;

public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "Unix file modes only";
        }
    }
}

public class CredentialVaultTests
{
    private const string Password = "correct horse battery staple";

    private static readonly byte[] ThisMachine = "machine-a\nada"u8.ToArray();

    private static EncryptedFileCredentialVault Vault(TempDir dir, AppLog? log = null, byte[]? binding = null) =>
        new(Path.Combine(dir.Path, "data", "credentials.vault"), Path.Combine(dir.Path, "config", "credentials.key"), log,
            () => new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero), binding ?? ThisMachine,
            legacyKeyPath: Path.Combine(dir.Path, "data", "credentials.key"));

    [Fact]
    public void Encrypted_file_survives_a_restart_and_does_not_hold_the_plaintext()
    {
        using var dir = new TempDir();
        var vault = Vault(dir);
        vault.Set("password", Password);
        vault.Set("email", "ada@example.com");
        vault.Delete("email");

        var reopened = Vault(dir);
        Assert.Equal(Password, reopened.Get("password"));
        Assert.Null(reopened.Get("email"));

        var bytes = File.ReadAllBytes(Path.Combine(dir.Path, "data", "credentials.vault"));
        Assert.DoesNotContain(Password, Encoding.UTF8.GetString(bytes));
        Assert.DoesNotContain("password", Encoding.UTF8.GetString(bytes));
        Assert.DoesNotContain(Password, Encoding.Unicode.GetString(bytes));
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Vault_key_and_folder_are_owner_only()
    {
        using var dir = new TempDir();
        Vault(dir).Set("password", Password);

        const UnixFileMode ownerRw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerRw, File.GetUnixFileMode(Path.Combine(dir.Path, "data", "credentials.vault")));
        Assert.Equal(ownerRw, File.GetUnixFileMode(Path.Combine(dir.Path, "config", "credentials.key")));
        Assert.Equal(ownerRw | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(dir.Path, "data")));
        Assert.Equal(ownerRw | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(dir.Path, "config")));

        // Opened again after something widened them: owner-only again.
        File.SetUnixFileMode(Path.Combine(dir.Path, "data", "credentials.vault"), ownerRw | UnixFileMode.OtherRead);
        File.SetUnixFileMode(Path.Combine(dir.Path, "config", "credentials.key"), ownerRw | UnixFileMode.GroupRead);
        Assert.Equal(Password, Vault(dir).Get("password"));
        Assert.Equal(ownerRw, File.GetUnixFileMode(Path.Combine(dir.Path, "data", "credentials.vault")));
        Assert.Equal(ownerRw, File.GetUnixFileMode(Path.Combine(dir.Path, "config", "credentials.key")));
    }

    [Fact]
    public void The_key_is_kept_apart_from_the_data_and_bound_to_the_machine_and_user()
    {
        using var dir = new TempDir();
        Vault(dir).Set("password", Password);
        Assert.False(File.Exists(Path.Combine(dir.Path, "data", "credentials.key")));
        Assert.True(File.Exists(Path.Combine(dir.Path, "config", "credentials.key")));

        // Both folders copied to another machine (or account): the same files do not open there.
        using var elsewhere = new TempDir();
        foreach (var sub in new[] { "data", "config" })
        {
            Directory.CreateDirectory(Path.Combine(elsewhere.Path, sub));
            foreach (var f in Directory.GetFiles(Path.Combine(dir.Path, sub)))
            {
                File.Copy(f, Path.Combine(elsewhere.Path, sub, Path.GetFileName(f)));
            }
        }

        Assert.Null(Vault(elsewhere, binding: "machine-b\nada"u8.ToArray()).Get("password"));
        Assert.Equal(Password, Vault(dir).Get("password"));
    }

    [Fact]
    public void A_vault_from_an_older_build_with_its_key_beside_it_is_read_and_moved_to_the_new_key()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        // What older builds wrote: a random key beside the vault, format 1, not bound to anything.
        var raw = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        File.WriteAllBytes(Path.Combine(data, "credentials.key"), raw);
        var legacyKey = System.Security.Cryptography.HKDF.DeriveKey(System.Security.Cryptography.HashAlgorithmName.SHA256, raw, 32,
            salt: "VXCV"u8.ToArray(), info: "vexa credential vault v1"u8.ToArray());
        var sealedBytes = EncryptedFileCredentialVault.Seal(Encoding.UTF8.GetBytes($"{{\"password\":\"{Password}\"}}"), legacyKey, version: 1);
        File.WriteAllBytes(Path.Combine(data, "credentials.vault"), sealedBytes);
        var sink = new MemoryLogSink();

        Assert.Equal(Password, Vault(dir, new AppLog(sink)).Get("password"));

        Assert.False(File.Exists(Path.Combine(data, "credentials.key")));
        Assert.True(File.Exists(Path.Combine(dir.Path, "config", "credentials.key")));
        Assert.Equal(Password, Vault(dir).Get("password"));
        Assert.DoesNotContain(sink.Lines, l => l.Contains(Password));
    }

    [Fact]
    public void Temporary_files_a_killed_writer_left_behind_are_removed_when_the_vault_opens()
    {
        using var dir = new TempDir();
        Vault(dir).Set("password", Password);
        var leftovers = new[]
        {
            Path.Combine(dir.Path, "data", ".credentials.vault.0123456789abcdef0123456789abcdef.tmp"),
            Path.Combine(dir.Path, "config", ".credentials.key.0123456789abcdef0123456789abcdef.tmp"),
        };
        foreach (var f in leftovers)
        {
            File.WriteAllText(f, "x");
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddHours(-1));
        }

        Assert.Equal(Password, new EncryptedFileCredentialVault(Path.Combine(dir.Path, "data", "credentials.vault"),
            Path.Combine(dir.Path, "config", "credentials.key"), binding: ThisMachine).Get("password"));

        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
    }

    [Fact]
    public void A_vault_that_no_longer_opens_is_kept_aside_and_starts_empty()
    {
        using var dir = new TempDir();
        Vault(dir).Set("password", Password);
        var vaultPath = Path.Combine(dir.Path, "data", "credentials.vault");
        var bytes = File.ReadAllBytes(vaultPath);
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(vaultPath, bytes);
        var sink = new MemoryLogSink();

        var vault = Vault(dir, new AppLog(sink));

        Assert.Null(vault.Get("password"));
        Assert.True(File.Exists(vaultPath + ".broken-20260301T120000Z"));
        Assert.DoesNotContain(Password, Assert.Single(sink.Lines));

        vault.Set("email", "ada@example.com");
        Assert.Equal("ada@example.com", Vault(dir).Get("email"));
    }

    [Fact]
    public void A_lost_key_file_means_a_fresh_vault_not_a_crash()
    {
        using var dir = new TempDir();
        Vault(dir).Set("password", Password);
        File.Delete(Path.Combine(dir.Path, "config", "credentials.key"));

        var vault = Vault(dir);

        Assert.Null(vault.Get("password"));
        vault.Set("password", "new");
        Assert.Equal("new", Vault(dir).Get("password"));
    }

    [Fact]
    public void Selector_takes_the_first_candidate_that_answers_and_logs_only_its_name()
    {
        var sink = new MemoryLogSink();
        var secret = new MemoryCredentialVault("Secret Service");
        secret.Set("password", Password);
        var calledAfter = false;

        var chosen = CredentialVaultSelector.Choose(
            new Func<ICredentialVault?>[]
            {
                () => throw new InvalidOperationException("no session bus"),
                () => null,
                () => secret,
                () => { calledAfter = true; return new MemoryCredentialVault("late"); },
            },
            new MemoryCredentialVault("fallback"),
            new AppLog(sink));

        Assert.Same(secret, chosen);
        Assert.False(calledAfter);
        Assert.Equal(new[] { "Credentials: using Secret Service" }, sink.Lines);
    }

    [Fact]
    public void Selector_falls_back_when_nothing_answers()
    {
        var sink = new MemoryLogSink();
        var fallback = new MemoryCredentialVault("fallback");

        var chosen = CredentialVaultSelector.Choose(new Func<ICredentialVault?>[] { () => null }, fallback, new AppLog(sink));

        Assert.Same(fallback, chosen);
        Assert.Equal(new[] { "Credentials: using fallback" }, sink.Lines);
    }
}
