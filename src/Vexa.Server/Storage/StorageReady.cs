namespace Vexa.Server.Storage;

/// <summary>The database's setup at start (schema, default rows), which runs while the service already
/// listens. Complete from the outset for a host that sets the database up before it starts.</summary>
internal sealed class StorageReady
{
    public Task Task { get; set; } = Task.CompletedTask;

    /// <summary>The version check reads only the settings.</summary>
    public static bool NeedsNone(PathString path) => path.StartsWithSegments("/api/appVersion", StringComparison.OrdinalIgnoreCase);

    public async Task WaitThenAsync(HttpContext ctx, RequestDelegate next)
    {
        await Task.WaitAsync(ctx.RequestAborted);
        await next(ctx);
    }
}
