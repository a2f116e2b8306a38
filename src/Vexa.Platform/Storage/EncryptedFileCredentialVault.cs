using System.Security.Cryptography;
using System.Text.Json;
using Vexa.Platform.Logging;

namespace Vexa.Platform.Storage;

/// <summary>
/// Secrets in one AES-GCM encrypted file, used where no OS secret store answers.
/// </summary>
/// <remarks>
/// Threat model: the vault (data folder) and its key file (config folder) are owner-only (0600,
/// folders 0700 on Unix; the per-user profile folders on Windows), and the cipher key is derived from
/// the key file mixed with this machine's id and this user, so a copy of the data folder, or of both
/// folders taken to another machine or account, does not open. It keeps secrets from other local users
/// and from casual reading (a glance at the file, a backup, grep). It does not protect against anything
/// running as the same user on the same machine, who can read the key file and the machine id just as
/// we do. The authentication tag also rejects a tampered or truncated file instead of returning garbage.
/// </remarks>
public sealed class EncryptedFileCredentialVault : ICredentialVault
{
    public const string VaultFileName = "credentials.vault";
    public const string KeyFileName = "credentials.key";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly byte[] Magic = "VXCV"u8.ToArray();
    // 1: key file beside the vault, not bound to the machine (read once, then rewritten as 2).
    private const byte LegacyVersion = 1;
    private const byte FormatVersion = 2;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly object _gate = new();
    private readonly string _vaultPath;
    private readonly string _keyPath;
    private readonly AppLog _log;
    private readonly Func<DateTimeOffset> _now;
    private readonly byte[] _binding;
    private readonly string? _legacyKeyPath;
    private Dictionary<string, string>? _values;
    private byte[]? _key;

    /// <param name="binding">What the key is bound to; by default this machine's id and this user.</param>
    /// <param name="legacyKeyPath">Where older builds kept the key (beside the vault), to read their vault once.</param>
    public EncryptedFileCredentialVault(string vaultPath, string keyPath, AppLog? log = null, Func<DateTimeOffset>? now = null,
        byte[]? binding = null, string? legacyKeyPath = null)
    {
        _vaultPath = vaultPath;
        _keyPath = keyPath;
        _log = log ?? AppLog.Null;
        _now = now ?? (() => DateTimeOffset.UtcNow);
        _binding = binding ?? MachineBinding.Current();
        _legacyKeyPath = legacyKeyPath;
    }

    /// <summary>The vault in the data folder, its key in the config folder.</summary>
    public static EncryptedFileCredentialVault OpenDefault(AppLog log) => new(
        Path.Combine(AppPaths.DataDirectory, VaultFileName),
        Path.Combine(AppPaths.ConfigDirectory, KeyFileName),
        log,
        legacyKeyPath: Path.Combine(AppPaths.DataDirectory, KeyFileName));

    public string Name => "encrypted file " + _vaultPath;

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return Values().GetValueOrDefault(key);
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            Values()[key] = value;
            Save();
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (Values().Remove(key))
            {
                Save();
            }
        }
    }

    private Dictionary<string, string> Values()
    {
        if (_values is not null)
        {
            return _values;
        }

        _values = new Dictionary<string, string>(StringComparer.Ordinal);
        AtomicFile.CleanStaleTemps(_vaultPath, _now());
        AtomicFile.CleanStaleTemps(_keyPath, _now());
        AppPaths.MakePrivate(_keyPath);
        if (!File.Exists(_vaultPath))
        {
            return _values;
        }

        AppPaths.MakePrivate(_vaultPath);
        try
        {
            var sealedBytes = File.ReadAllBytes(_vaultPath);
            var legacy = sealedBytes.Length > Magic.Length && sealedBytes[Magic.Length] == LegacyVersion;
            var key = legacy ? ReadLegacyKey() : File.Exists(_keyPath) ? ReadKey() : null;
            var plain = key is null ? null : Open(sealedBytes, key, legacy ? LegacyVersion : FormatVersion);
            if (plain is null || !TryParse(plain, _values))
            {
                _values.Clear();
                var aside = AtomicFile.SetAside(_vaultPath, _now());
                _log.Error($"Credentials: {Path.GetFileName(_vaultPath)} cannot be opened with its key; " +
                           $"{(aside is null ? "left in place" : "kept as " + Path.GetFileName(aside))}; starting empty");
            }
            else if (legacy)
            {
                // Rewritten under a key kept apart from the data and bound to this machine and user.
                _key = null;
                Save();
                if (File.Exists(_vaultPath) && File.ReadAllBytes(_vaultPath)[Magic.Length] == FormatVersion)
                {
                    AtomicFile.TryDelete(_legacyKeyPath!);
                    _log.Info("Credentials: moved the vault's key to the config folder");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Credentials: cannot read {_vaultPath} ({e.GetType().Name}); starting empty");
        }

        return _values;
    }

    private byte[]? ReadLegacyKey()
    {
        if (_legacyKeyPath is null || !File.Exists(_legacyKeyPath))
        {
            return null;
        }

        var raw = File.ReadAllBytes(_legacyKeyPath);
        return raw.Length == KeySize ? DeriveLegacyKey(raw) : null;
    }

    private void Save()
    {
        try
        {
            var key = _key ?? (File.Exists(_keyPath) ? ReadKey() : null) ?? CreateKey();
            EnsureFolder(_vaultPath);
            AtomicFile.Write(_vaultPath, Seal(Serialize(_values!), key), OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            // Kept in memory for this run; the next change tries the whole file again.
            _log.Error($"Credentials: could not save {_vaultPath} ({e.GetType().Name})");
        }
    }

    private byte[]? ReadKey()
    {
        var raw = File.ReadAllBytes(_keyPath);
        if (raw.Length != KeySize)
        {
            return null;
        }

        _key = DeriveKey(raw, _binding);
        return _key;
    }

    private byte[] CreateKey()
    {
        if (File.Exists(_keyPath))
        {
            // A key file of the wrong size: keep it for inspection rather than overwrite it.
            AtomicFile.SetAside(_keyPath, _now());
        }

        EnsureFolder(_keyPath);
        var raw = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(_keyPath, raw, OwnerOnly);
        _key = DeriveKey(raw, _binding);
        return _key;
    }

    /// <summary>The cipher key: the key file mixed with the machine and user, so neither alone opens the vault.</summary>
    private static byte[] DeriveKey(byte[] raw, byte[] binding) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, raw, KeySize, salt: Magic, info: [.. "vexa credential vault v2\n"u8, .. binding]);

    private static byte[] DeriveLegacyKey(byte[] raw) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, raw, KeySize, salt: Magic, info: "vexa credential vault v1"u8.ToArray());

    private static void EnsureFolder(string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        if (!Directory.Exists(folder))
        {
            AppPaths.EnsurePrivateDirectory(folder);
        }
    }

    internal static byte[] Seal(byte[] plain, byte[] key, byte version = FormatVersion)
    {
        var output = new byte[Magic.Length + 1 + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(output, 0);
        output[Magic.Length] = version;
        var nonce = output.AsSpan(Magic.Length + 1, NonceSize);
        var tag = output.AsSpan(Magic.Length + 1 + NonceSize, TagSize);
        var cipher = output.AsSpan(Magic.Length + 1 + NonceSize + TagSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        // The header is authenticated too, so a changed version byte is caught.
        aes.Encrypt(nonce, plain, cipher, tag, output.AsSpan(0, Magic.Length + 1));
        return output;
    }

    internal static byte[]? Open(byte[] sealedBytes, byte[] key, byte version = FormatVersion)
    {
        var header = Magic.Length + 1;
        if (sealedBytes.Length < header + NonceSize + TagSize
            || !sealedBytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)
            || sealedBytes[Magic.Length] != version)
        {
            return null;
        }

        var nonce = sealedBytes.AsSpan(header, NonceSize);
        var tag = sealedBytes.AsSpan(header + NonceSize, TagSize);
        var cipher = sealedBytes.AsSpan(header + NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(nonce, cipher, tag, plain, sealedBytes.AsSpan(0, header));
            return plain;
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    private static byte[] Serialize(Dictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var (k, v) in values)
            {
                json.WriteString(k, v);
            }

            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static bool TryParse(byte[] plain, Dictionary<string, string> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(plain);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    return false;
                }

                into[p.Name] = p.Value.GetString()!;
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

/// <summary>What the file vault's key is bound to: this machine's id and this user.</summary>
public static class MachineBinding
{
    public static byte[] Current()
    {
        var machine = MachineId() ?? Environment.MachineName;
        // The account's name, not its home folder: a moved home or another HOME must not lock the user out.
        return System.Text.Encoding.UTF8.GetBytes($"{machine}\n{Environment.UserName}");
    }

    private static string? MachineId()
    {
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 } id)
                {
                    return id;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return null;
    }
}
