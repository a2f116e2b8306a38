using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vexa.Server.Infrastructure;
using Vexa.Server.Storage;

namespace Vexa.Server.Endpoints;

internal sealed record HealthReply(string status, string database);

/// <summary>The service itself: its health and the version record of the apps it serves.</summary>
internal static class ServiceEndpoints
{
    public static RouteGroupBuilder MapServiceEndpoints(this RouteGroupBuilder api)
    {
        var service = api.MapGroup("").WithTags("service");
        service.MapGet("/health", HealthAsync).Produces<HealthReply>(StatusCodes.Status503ServiceUnavailable);
        service.MapGet("/appVersion/{bundleId}", AppVersion);
        return api;
    }

    private static readonly long StartedMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    static async Task<Results<Ok<HealthReply>, JsonHttpResult<HealthReply>>> HealthAsync(VexaDb db, CancellationToken ct) =>
        await db.Database.CanConnectAsync(ct)
            ? TypedResults.Ok(new HealthReply("ok", "ok"))
            : TypedResults.Json(new HealthReply("degraded", "unreachable"), Json.Options, statusCode: StatusCodes.Status503ServiceUnavailable);

    static Results<Ok<VersionReply>, NotFound<StatusReply>> AppVersion(string bundleId, IOptions<VexaOptions> options)
    {
        if (!options.Value.Apps.TryGetValue(bundleId, out var v))
            return TypedResults.NotFound(Errors.Body("app_unknown", $"No version record exists for the application \"{bundleId}\"."));
        var stamp = Json.Time(StartedMs);
        return TypedResults.Ok(new VersionReply("success", new VersionData(new App(
            Hashing.Sha256(bundleId)[..24].ToLowerInvariant(), stamp, stamp, bundleId, v.Name, v.Platform, v.MinimumVersion, v.TargetVersion))));
    }
}
