using System.Net;
using Microsoft.Extensions.Options;
using Vexa.Server.Infrastructure;
using Vexa.Server.Models;

namespace Vexa.Server.Endpoints;

/// <summary>
/// The models on this machine for the app that runs the service: what is offered and present, the
/// download with its progress, cancelling it, and choosing a language-model server found here. Only
/// when Models:Management is on, only for callers on this machine, and only for a signed-in user.
/// </summary>
internal static class ModelEndpoints
{
    sealed record UseServerRequest(string? url);

    public static void Map(WebApplication app)
    {
        if (!app.Services.GetRequiredService<IOptions<VexaOptions>>().Value.Models.Management) return;
        var models = app.MapGroup("/api/models").AddEndpointFilter<RequireUserFilter>().AddEndpointFilter(LoopbackOnly).WithTags("models");

        models.MapGet("", async (ModelService m, CancellationToken ct) => Reply(await m.StateAsync(ct)));
        models.MapPost("/download", async (ModelService m, CancellationToken ct) =>
        {
            m.StartDownload();
            return Reply(await m.StateAsync(ct), 202);
        });
        models.MapPost("/cancel", async (ModelService m, CancellationToken ct) =>
        {
            m.Cancel();
            return Reply(await m.StateAsync(ct));
        });
        models.MapPost("/use-server", async (HttpRequest req, ModelService m, CancellationToken ct) =>
        {
            var body = await Body.ReadAsync<UseServerRequest>(req);
            await m.UseServerAsync(body.url?.Trim() ?? "", ct);
            return Reply(await m.StateAsync(ct));
        });
    }

    // nulls are written: "progress": null says there is no download under way
    static readonly System.Text.Json.JsonSerializerOptions StateJson = new(System.Text.Json.JsonSerializerDefaults.Web);

    static IResult Reply(ModelService.State state, int status = 200) => Results.Json(state, StateJson, statusCode: status);

    static async ValueTask<object?> LoopbackOnly(EndpointFilterInvocationContext ctx, EndpointFilterDelegate next)
    {
        var remote = ctx.HttpContext.Connection.RemoteIpAddress;
        if (remote is null || !IPAddress.IsLoopback(remote))
            return Errors.Reply(403, "models_local_only", "Models are managed only from the machine the service runs on.");
        return await next(ctx);
    }
}
