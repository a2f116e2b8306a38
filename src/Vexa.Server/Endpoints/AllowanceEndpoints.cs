using Microsoft.AspNetCore.Http.HttpResults;
using Vexa.Server.Infrastructure;
using Vexa.Server.Services;

namespace Vexa.Server.Endpoints;

/// <summary>The question allowance: what is left and when it refills, the credit for a watched
/// advertisement, and the wheel.</summary>
internal static class AllowanceEndpoints
{
    public static RouteGroupBuilder MapAllowanceEndpoints(this RouteGroupBuilder api)
    {
        var me = api.MapGroup("").SignedIn();
        var allowance = me.MapGroup("/openAi").WithTags("allowance");
        // no bucket: spares the app's polling the limiter's shared lock
        allowance.MapGet("/quotas", QuotasAsync).DisableRateLimiting();
        allowance.MapGet("/addwatch/{amount}", AddWatchAsync).Fails(StatusCodes.Status400BadRequest);
        var wheel = me.MapGroup("/wheel").WithTags("wheel");
        wheel.MapGet("", LastTurnAsync);
        wheel.MapGet("/turn", TurnAsync).Fails(StatusCodes.Status409Conflict);
        return api;
    }

    static async Task<Ok<Root>> QuotasAsync(HttpContext ctx, QuotaReads quotas, CancellationToken ct)
    {
        var id = ctx.CurrentUser().Id;
        // the usual case in one raw read; a refill or refund due takes the service's own path
        var q = await quotas.TryReadAsync(id, ct) ?? await ctx.RequestServices.GetRequiredService<AllowanceService>().GetAsync(id, ct);
        return TypedResults.Ok(new Root("success", new Data { userOpenAiLimit = q.Left, questionComeBack = Json.Time(q.RefillMs) }));
    }

    static async Task<Ok<Root>> AddWatchAsync(string amount, HttpContext ctx, AdService ads, CancellationToken ct)
    {
        if (!int.TryParse(amount, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
            throw new ApiException(400, "amount_invalid", "The reward amount must be a whole number.");
        // Only a showing the app reported, that has run its countdown, earns a credit.
        var c = await ads.CreditAsync(ctx.CurrentUser().Id, n, ct);
        return TypedResults.Ok(new Root("success", new Data
        {
            userOpenAiLimit = c.Quota.Left, questionComeBack = Json.Time(c.Quota.RefillMs), credited = c.Credited, reason = c.Reason,
        }));
    }

    static async Task<Ok<Root>> LastTurnAsync(HttpContext ctx, AllowanceService allowance, CancellationToken ct) =>
        TypedResults.Ok(new Root("success", new Data { lastWheelTurn = Json.Time(await allowance.LastWheelTurnAsync(ctx.CurrentUser().Id, ct)) }));

    static async Task<Ok<Root>> TurnAsync(HttpContext ctx, AllowanceService allowance, CancellationToken ct)
    {
        var userId = ctx.CurrentUser().Id;
        var price = await allowance.TurnWheelAsync(userId, ct);
        var q = await allowance.GetAsync(userId, ct);
        return TypedResults.Ok(new Root("success", new Data { price = price, userOpenAiLimit = q.Left }));
    }
}
