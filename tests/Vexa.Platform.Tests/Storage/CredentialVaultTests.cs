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

    private static EncryptedFileCredentialVault Vault(TempDir dir, AppLog? log = null) =>
        new(Path.Combine(dir.Path, "data", "credentials.vault"), Path.Combine(dir.Path, "data", "credentials.key"), log,
            () => new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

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
        Assert.Equal(ownerRw, File.GetUnixFileMode(Path.Combine(dir.Path, "data", "credentials.key")));
        Assert.Equal(ownerRw | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(dir.Path, "data")));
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
        File.Delete(Path.Combine(dir.Path, "data", "credentials.key"));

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
