using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.EntityFrameworkCore;
using Vexa.Server.Services;
using Vexa.Server.Storage;

namespace Vexa.Server.Infrastructure;

/// <summary>A refusal with a status, an error code for logs and a message a person can act on.</summary>
public sealed class ApiException(int status, string errorCode, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string ErrorCode { get; } = errorCode;
    /// <summary>Sent as the Retry-After header (whole seconds, at least 1) when set.</summary>
    public TimeSpan? RetryAfter { get; init; }
}

internal static class Errors
{
    public static IResult Reply(int status, string code, string message) =>
        Results.Json(Body(code, message), Json.Options, statusCode: status);

    /// <summary>The body of a failure.</summary>
    public static StatusReply Body(string code, string message) => new("error", message, code);

    public static Task Write(HttpContext ctx, int status, string code, string message)
    {
        if (ctx.Response.HasStarted) return Task.CompletedTask;
        // Clear() drops every header, and a refusal's Retry-After is the one the client needs
        var retryAfter = ctx.Response.Headers.RetryAfter;
        ctx.Response.Clear();
        if (retryAfter.Count > 0) ctx.Response.Headers.RetryAfter = retryAfter;
        else if (status == 429) ctx.Response.Headers.RetryAfter = "60";
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        var body = JsonSerializer.SerializeToUtf8Bytes(new StatusReply("error", message, code), Json.Options);
        ctx.Response.ContentLength = body.Length;
        return ctx.Response.Body.WriteAsync(body).AsTask();
    }
}

/// <summary>Turns refusals and bad requests into RegisterRoot-shaped replies; logs the rest without bodies.</summary>
internal sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        try
        {
            await next(ctx);
            if (!ctx.Response.HasStarted && ctx.Response.StatusCode == 404 && ctx.GetEndpoint() is null)
                await Errors.Write(ctx, 404, "not_found", "There is no such operation here. Check the address.");
        }
        catch (ApiException e)
        {
            if (e.RetryAfter is { } wait && !ctx.Response.HasStarted)
                ctx.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Errors.Write(ctx, e.Status, e.ErrorCode, e.Message);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Errors.Write(ctx, 413, "body_too_large", "The request body is too large for this operation.");
        }
        catch (BadHttpRequestException e)
        {
            await Errors.Write(ctx, e.StatusCode, "bad_request", "The request could not be read. Send a JSON body with Content-Type application/json.");
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // client went away
        }
        catch (Exception e)
        {
            log.LogError(e, "Unhandled error in {Method} {Path}", ctx.Request.Method, ctx.Request.Path.Value);
            await Errors.Write(ctx, 500, "server_error", "Something went wrong on the server. Please try again in a moment.");
        }
    }
}

/// <summary>Endpoint metadata: this endpoint takes a recording (Limits:MaxTranscriptionBodyBytes).</summary>
internal sealed record LargeBody;

/// <summary>Sets the body limit of the endpoint (<see cref="LargeBody"/> or the default) before it reads
/// its body, and refuses a declared Content-Length over it at once.</summary>
/// <remarks>A client is usually still sending when the refusal goes out. Had the connection closed with
/// its bytes unread, the client would see a reset instead of the 413 and its message, so Kestrel is
/// left to read and discard the rest of a refused body up to the largest body any endpoint takes
/// (the endpoint's own limit is kept in <see cref="LimitKey"/>); beyond that the connection closes.</remarks>
internal sealed class BodyLimitMiddleware(RequestDelegate next, Microsoft.Extensions.Options.IOptions<VexaOptions> options)
{
    public const string LimitKey = "vexa.bodyLimit";

    public Task InvokeAsync(HttpContext ctx)
    {
        // a request that cannot carry a body (a GET without Content-Length) has nothing to limit
        if (ctx.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody == false) return next(ctx);
        var limits = options.Value.Limits;
        var limit = ctx.GetEndpoint()?.Metadata.GetMetadata<LargeBody>() is null ? limits.MaxBodyBytes : limits.MaxTranscriptionBodyBytes;
        var drain = DrainLimit(limits);
        ctx.Items[LimitKey] = limit;
        var feature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = Math.Max(limit, drain);
        if (ctx.Request.ContentLength is long n && n > limit)
        {
            if (n > drain)
            {
                ctx.Response.OnStarting(() =>
                {
                    ctx.Response.Headers.Connection = "close";
                    return Task.CompletedTask;
                });
            }
            return Errors.Write(ctx, 413, "body_too_large",
                $"The request body is {n} bytes; this operation accepts at most {limit} bytes.");
        }
        return next(ctx);
    }

    /// <summary>The most a refused body is read (and thrown away) so that its sender gets the answer.</summary>
    public static long DrainLimit(LimitsOptions limits) => Math.Max(limits.MaxBodyBytes, limits.MaxTranscriptionBodyBytes);
}

internal static class Body
{
    /// <summary>Reads the JSON body as T, refusing a missing, malformed or mistyped body with 400.</summary>
    public static async Task<T> ReadAsync<T>(HttpRequest request) where T : class
    {
        var limit = request.HttpContext.Items[BodyLimitMiddleware.LimitKey] as long?
                    ?? request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize ?? 64 * 1024;
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(buffer, request.HttpContext.RequestAborted)) > 0)
        {
            ms.Write(buffer, 0, read);
            if (ms.Length > limit)
                throw new ApiException(413, "body_too_large", $"The request body is too large; this operation accepts at most {limit} bytes.");
        }
        if (ms.Length == 0)
            throw new ApiException(400, "body_missing", "The request has no body. Send the fields as a JSON object.");
        try
        {
            var value = JsonSerializer.Deserialize<T>(ms.GetBuffer().AsSpan(0, (int)ms.Length), Json.Options);
            return value ?? throw new ApiException(400, "body_invalid", "The request body must be a JSON object.");
        }
        catch (JsonException)
        {
            throw new ApiException(400, "body_invalid", "The request body is not valid JSON, or a field has the wrong type.");
        }
    }
}

internal static class Hashing
{
    public static string Sha256(string value) => Sha256(value.AsSpan());

    public static string Sha256(ReadOnlySpan<char> value)
    {
        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        var rented = max <= 512 ? null : System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        Span<byte> bytes = rented ?? stackalloc byte[512];
        try
        {
            var n = Encoding.UTF8.GetBytes(value, bytes);
            Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(bytes[..n], digest);
            return Convert.ToHexString(digest);
        }
        finally
        {
            if (rented is not null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static string NewToken(int bytes = 32) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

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
