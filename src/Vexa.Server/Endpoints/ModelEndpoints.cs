using System.Net;
using Microsoft.AspNetCore.Http.HttpResults;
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

    public static RouteGroupBuilder MapModelEndpoints(this RouteGroupBuilder api)
    {
        if (!((IEndpointRouteBuilder)api).ServiceProvider.GetRequiredService<IOptions<VexaOptions>>().Value.Models.Management) return api;
        var models = api.MapGroup("/models").SignedIn().AddEndpointFilter(LoopbackOnly).Fails(StatusCodes.Status403Forbidden).WithTags("models");
        models.MapGet("", StateAsync).Produces<ModelService.State>();
        models.MapPost("/download", DownloadAsync).Produces<ModelService.State>(StatusCodes.Status202Accepted);
        models.MapPost("/cancel", CancelAsync).Produces<ModelService.State>();
        models.MapPost("/use-server", UseServerAsync).ReadsJson<UseServerRequest>().Produces<ModelService.State>().Fails(StatusCodes.Status502BadGateway);
        return api;
    }

    static async Task<JsonHttpResult<ModelService.State>> StateAsync(ModelService m, CancellationToken ct) => Reply(await m.StateAsync(ct));

    static async Task<JsonHttpResult<ModelService.State>> DownloadAsync(ModelService m, CancellationToken ct)
    {
        m.StartDownload();
        return Reply(await m.StateAsync(ct), StatusCodes.Status202Accepted);
    }

    static async Task<JsonHttpResult<ModelService.State>> CancelAsync(ModelService m, CancellationToken ct)
    {
        m.Cancel();
        return Reply(await m.StateAsync(ct));
    }

    static async Task<JsonHttpResult<ModelService.State>> UseServerAsync(HttpRequest req, ModelService m, CancellationToken ct)
    {
        var body = await Body.ReadAsync<UseServerRequest>(req);
        await m.UseServerAsync(body.url?.Trim() ?? "", ct);
        return Reply(await m.StateAsync(ct));
    }

    // nulls are written: "progress": null says there is no download under way
    static readonly System.Text.Json.JsonSerializerOptions StateJson = new(System.Text.Json.JsonSerializerDefaults.Web);

    static JsonHttpResult<ModelService.State> Reply(ModelService.State state, int status = StatusCodes.Status200OK) =>
        TypedResults.Json(state, StateJson, statusCode: status);

    static async ValueTask<object?> LoopbackOnly(EndpointFilterInvocationContext ctx, EndpointFilterDelegate next)
    {
        var remote = ctx.HttpContext.Connection.RemoteIpAddress;
        if (remote is null || !IPAddress.IsLoopback(remote))
            return Errors.Reply(403, "models_local_only", "Models are managed only from the machine the service runs on.");
        return await next(ctx);
    }
}
