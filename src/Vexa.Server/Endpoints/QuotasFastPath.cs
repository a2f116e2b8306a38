using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Vexa.Server.Infrastructure;
using Vexa.Server.Services;

namespace Vexa.Server.Endpoints;

/// <summary>
/// GET api/openAi/quotas, which the app polls, answered before routing: the same token check, the same
/// raw read and the same reply bytes as the mapped endpoint, without the router, the endpoint filter, a
/// service scope or the serializer. Anything unusual (another spelling of the path, a body, a refill or
/// refund due) is left to the ordinary pipeline, which stays mapped and is the reference answer.
/// </summary>
internal sealed class QuotasFastPath(RequestDelegate next, RequireUserFilter auth, QuotaReads quotas)
{
    public const string Path = "/api/openAi/quotas";

    private static ReadOnlySpan<byte> Head => "{\"status\":\"success\",\"data\":{\"userOpenAiLimit\":"u8;
    private static ReadOnlySpan<byte> Middle => ",\"questionComeBack\":\""u8;
    private static ReadOnlySpan<byte> Tail => "\"}}"u8;

    public Task InvokeAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        if (!HttpMethods.IsGet(req.Method) || !string.Equals(req.Path.Value, Path, StringComparison.Ordinal)
            // a body is the body limit's business: the ordinary pipeline answers it
            || ctx.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody != false)
            return next(ctx);
        return AnswerAsync(ctx);
    }

    private async Task AnswerAsync(HttpContext ctx)
    {
        var (user, refusal) = await auth.CheckAsync(ctx);
        if (refusal is { } r)
        {
            await Errors.Write(ctx, 401, r.Code, r.Message);
            return;
        }
        var q = await quotas.TryReadAsync(user!.UserId, ctx.RequestAborted);
        if (q is null)
        {
            // a refill or refund is due: the ordinary endpoint changes the row and answers
            await next(ctx);
            return;
        }
        await Write(ctx.Response, q.Left, q.RefillMs).FlushAsync(ctx.RequestAborted);
    }

    /// <summary>The bytes the serializer writes for Root("success", Data { userOpenAiLimit, questionComeBack }).</summary>
    internal static int Format(Span<byte> into, int left, long refillMs)
    {
        var n = 0;
        Head.CopyTo(into);
        n += Head.Length;
        if (!Utf8Formatter.TryFormat(left, into[n..], out var w)) throw new InvalidOperationException("quota reply buffer");
        n += w;
        Middle.CopyTo(into[n..]);
        n += Middle.Length;
        // the same text as Json.Time: digits, '-', ':', '.', 'T', '+': nothing the encoder escapes
        if (!DateTimeOffset.FromUnixTimeMilliseconds(refillMs).TryFormat(into[n..], out w, "yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture))
            throw new InvalidOperationException("quota reply buffer");
        n += w;
        Tail.CopyTo(into[n..]);
        return n + Tail.Length;
    }

    private static System.IO.Pipelines.PipeWriter Write(HttpResponse res, int left, long refillMs)
    {
        Span<byte> buffer = stackalloc byte[160];
        var n = Format(buffer, left, refillMs);
        res.StatusCode = 200;
        res.ContentType = "application/json; charset=utf-8";
        res.ContentLength = n;
        res.BodyWriter.Write(buffer[..n]);
        return res.BodyWriter;
    }
}
