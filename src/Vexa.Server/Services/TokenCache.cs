using System.Collections.Concurrent;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.Extensions.Options;
using Vexa.Server.Storage;

namespace Vexa.Server.Services;

/// <summary>
/// Valid access tokens this instance has looked up recently, so that a signed-in request does not read
/// the token row every time. An entry lives <c>Auth:TokenCacheLifetime</c> (2 s): a revocation written
/// by another instance, or straight into the database, is honoured within that time. A revocation
/// through <see cref="Sessions"/> on this instance drops the entries at once. Expiry is checked against
/// the clock on every request, so it is never late. Only valid tokens are kept; a refusal is never cached.
/// </summary>
internal sealed class TokenCache(IOptions<VexaOptions> options)
{
    public sealed record Entry(long TokenId, string UserId, long AccessExpiresMs, long CachedAt);

    private const int MaxEntries = 100_000;
    private readonly ConcurrentDictionary<string, Entry> _byHash = new(StringComparer.Ordinal);
    private readonly long _lifetimeMs = (long)Math.Max(0, options.Value.Auth.TokenCacheLifetime.TotalMilliseconds);
    private long _revocations;

    /// <summary>Changes with every revocation: a lookup that began before one must not cache its result.</summary>
    public long Generation => Interlocked.Read(ref _revocations);

    public bool TryGet(string hash, out Entry entry)
    {
        if (_byHash.TryGetValue(hash, out entry!))
        {
            if (Environment.TickCount64 - entry.CachedAt < _lifetimeMs) return true;
            _byHash.TryRemove(new KeyValuePair<string, Entry>(hash, entry));
        }
        return false;
    }

    /// <summary>Keeps a token read from the database as valid, unless a revocation happened since
    /// <paramref name="generation"/> was taken (the row read may predate it).</summary>
    public void Add(string hash, long tokenId, string userId, long accessExpiresMs, long generation)
    {
        if (_lifetimeMs == 0) return;
        if (_byHash.Count >= MaxEntries) Prune();
        var entry = new Entry(tokenId, userId, accessExpiresMs, Environment.TickCount64);
        _byHash[hash] = entry;
        // a revocation between the read and this line may have missed the new entry: drop it again
        if (Generation != generation) _byHash.TryRemove(new KeyValuePair<string, Entry>(hash, entry));
    }

    /// <summary>Called after a revocation is written: the generation moves first, then the entries go.</summary>
    public void Revoked(Func<Entry, bool> matches)
    {
        Interlocked.Increment(ref _revocations);
        foreach (var (hash, entry) in _byHash)
            if (matches(entry)) _byHash.TryRemove(new KeyValuePair<string, Entry>(hash, entry));
    }

    private void Prune()
    {
        var now = Environment.TickCount64;
        foreach (var (hash, entry) in _byHash)
            if (now - entry.CachedAt >= _lifetimeMs) _byHash.TryRemove(new KeyValuePair<string, Entry>(hash, entry));
        if (_byHash.Count >= MaxEntries) _byHash.Clear();
    }

    /// <summary>The cache of the service that owns this context (none for the operator commands).</summary>
    public static TokenCache? Of(VexaDb db) =>
        db.GetService<IDbContextOptions>().FindExtension<CoreOptionsExtension>()?.ApplicationServiceProvider?.GetService<TokenCache>();
}
