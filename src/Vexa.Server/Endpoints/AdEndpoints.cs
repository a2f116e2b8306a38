using Microsoft.AspNetCore.Http.HttpResults;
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
    public static RouteGroupBuilder MapAdEndpoints(this RouteGroupBuilder api)
    {
        var ads = api.MapGroup("/ads").SignedIn().WithTags("advertising");
        ads.MapGet("/house", CardsAsync);
        ads.MapPost("/showings/{creativeId}", StartShowingAsync).Fails(StatusCodes.Status404NotFound);
        return api;
    }

    static async Task<Ok<AdsReply>> CardsAsync(HttpContext ctx, AdService ads, CancellationToken ct) =>
        TypedResults.Ok(new AdsReply("success", new AdsData(await ads.CardsForAsync(ctx.CurrentUser().Id, ct))));

    static async Task<Created<ShowingReply>> StartShowingAsync(string creativeId, HttpContext ctx, AdService ads, CancellationToken ct)
    {
        var s = await ads.StartShowingAsync(ctx.CurrentUser().Id, creativeId, ct);
        return TypedResults.Created((string?)null, new ShowingReply("success", new ShowingData(s.Id, Json.Time(s.StartedMs), s.CountdownSeconds, s.MaxCredit)));
    }
}
