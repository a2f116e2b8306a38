using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Vexa.Server.Infrastructure;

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
