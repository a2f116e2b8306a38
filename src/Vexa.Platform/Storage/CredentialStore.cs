using System.Globalization;
using Vexa.Platform.Logging;

namespace Vexa.Platform.Storage;

/// <summary>
/// The store the app keeps its remembered sign-in in: integers and texts by key over a credential
/// vault (integers kept as decimal text). On first use it moves the remembered sign-in that earlier
/// builds left in the plain preferences store into the vault.
/// </summary>
public sealed class CredentialStore
{
    /// <summary>The keys earlier builds kept in the plain preferences store.</summary>
    public static readonly IReadOnlyList<string> MovedKeys = new[] { "rememberme", "email", "password", "accesstoken" };

    private readonly object _gate = new();
    private readonly ICredentialVault _vault;
    private readonly Preferences? _plain;
    private readonly AppLog _log;
    private bool _moved;
    private bool _failureLogged;

    /// <param name="plain">The plain store to move old entries out of; null when there is none.</param>
    public CredentialStore(ICredentialVault vault, Preferences? plain, AppLog? log = null)
    {
        _vault = vault ?? throw new ArgumentNullException(nameof(vault));
        _plain = plain;
        _log = log ?? AppLog.Null;
    }

    public string VaultName => _vault.Name;

    public bool HasKey(string key) => Read(key) is not null;

    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(Read(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => Read(key) ?? defaultValue;

    public void SetInt(string key, int value) => Write(key, value.ToString(CultureInfo.InvariantCulture));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            MoveOnce();
            Guard(() => _vault.Delete(key), "delete");
        }
    }

    private string? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            MoveOnce();
            string? value = null;
            Guard(() => value = _vault.Get(key), "read");
            return value;
        }
    }

    private void Write(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            MoveOnce();
            Guard(() => _vault.Set(key, value), "write");
        }
    }

    private void MoveOnce()
    {
        if (_moved)
        {
            return;
        }

        _moved = true;
        if (_plain is null)
        {
            return;
        }

        foreach (var key in MovedKeys)
        {
            string text;
            if (_plain.TryGetInt(key, out var number))
            {
                text = number.ToString(CultureInfo.InvariantCulture);
            }
            else if (!_plain.TryGetString(key, out text))
            {
                continue;
            }

            // Only a key safely in the vault leaves the plain store; a failing vault loses nothing.
            if (Guard(() => _vault.Set(key, text), "move an entry into"))
            {
                _plain.DeleteKey(key);
            }
        }
    }

    private bool Guard(Action action, string what)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e) when (e is not ArgumentException)
        {
            // The vault lives outside the process (a D-Bus service, a file); it must not crash the app.
            if (!_failureLogged)
            {
                _failureLogged = true;
                _log.Error($"Credentials: could not {what} {_vault.Name} ({e.GetType().Name})");
            }

            return false;
        }
    }
}
