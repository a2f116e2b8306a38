using Vexa.Server.Services;
using Vexa.Server.Storage;

namespace Vexa.Server.Infrastructure;

/// <summary>The signed-in user of an authorised request.</summary>
internal sealed record CurrentUser(string Id, long TokenId);

/// <summary>Requires "Authorization: bearer TOKEN" (either case) naming an unexpired, unrevoked token.</summary>
internal sealed class RequireUserFilter(TimeProvider clock, TokenCache cache, HotReads reads) : IEndpointFilter
{
    /// <summary>Why a request is refused (code and message of the 401), or null when it is let through.</summary>
    public readonly record struct Refusal(string Code, string Message);

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var (user, refusal) = await CheckAsync(http);
        if (refusal is { } r) return Errors.Reply(401, r.Code, r.Message);
        http.Items[typeof(CurrentUser)] = new CurrentUser(user!.UserId, user.TokenId);
        return await next(context);
    }

    /// <summary>The token of the request, or why it is refused. Completes at once for a cached token.</summary>
    public async ValueTask<(TokenCache.Entry? User, Refusal? Refusal)> CheckAsync(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        const string scheme = "bearer ";
        if (header.Length <= scheme.Length || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return (null, new Refusal("unauthorized", "You are not signed in. Sign in again to continue."));
        var hash = Hashing.Sha256(header.AsSpan(scheme.Length).Trim());
        if (!cache.TryGet(hash, out var entry))
        {
            var generation = cache.Generation;
            var row = await reads.TokenAsync(hash, http.RequestAborted);
            if (row is null || row.Revoked)
                return (null, new Refusal("unauthorized", "Your session is not valid. Sign in again to continue."));
            cache.Add(hash, row.Id, row.UserId, row.AccessExpiresMs, generation);
            entry = new TokenCache.Entry(row.Id, row.UserId, row.AccessExpiresMs, 0);
        }
        // expiry against the clock on every request, cached or not
        if (entry.AccessExpiresMs <= clock.GetUtcNow().ToUnixTimeMilliseconds())
            return (null, new Refusal("token_expired", "Your session has expired. Sign in again to continue."));
        return (entry, null);
    }
}

internal static class HttpContextExtensions
{
    public static CurrentUser CurrentUser(this HttpContext ctx) =>
        ctx.Items[typeof(CurrentUser)] as CurrentUser ?? throw new ApiException(401, "unauthorized", "You are not signed in.");
}
