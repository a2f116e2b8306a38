using System.Text.Json;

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
