using Vexa.Server.Infrastructure;
using Vexa.Server.Services;

namespace Vexa.Server.Endpoints;

internal sealed record AdsReply(string status, AdsData data);
internal sealed record AdsData(List<AdService.Card> ads);
internal sealed record ShowingReply(string status, ShowingData data);
internal sealed record ShowingData(string showingId, string startedAt, int countdownSeconds, int maxCredit);

/// <summary>House advertisements: the cards a signed-in user may be shown, and the start of a rewarded showing.</summary>
internal static class AdEndpoints
{
    public static void Map(WebApplication app)
    {
        var me = app.MapGroup("/api").AddEndpointFilter<RequireUserFilter>().WithTags("advertising");

        me.MapGet("/ads/house", async (HttpContext ctx, AdService ads, CancellationToken ct) =>
            Results.Json(new AdsReply("success", new AdsData(await ads.CardsForAsync(ctx.CurrentUser().Id, ct))), Json.Options));

        me.MapPost("/ads/showings/{creativeId}", async (string creativeId, HttpContext ctx, AdService ads, CancellationToken ct) =>
        {
            var s = await ads.StartShowingAsync(ctx.CurrentUser().Id, creativeId, ct);
            return Results.Json(new ShowingReply("success", new ShowingData(s.Id, Json.Time(s.StartedMs), s.CountdownSeconds, s.MaxCredit)), Json.Options, statusCode: 201);
        });
    }
}
