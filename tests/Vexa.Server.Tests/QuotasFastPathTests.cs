using System.Net;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vexa.Server.Endpoints;
using Vexa.Server.Services;
using Vexa.Server.Storage;

namespace Vexa.Server.Tests;

/// <summary>The quotas reply written before routing must be the mapped endpoint's reply, byte for byte.
/// The router matches paths regardless of case, the early answer only the app's spelling, so
/// "openai/quotas" reaches the ordinary endpoint and serves as the reference.</summary>
public sealed class QuotasFastPathTests
{
    private const string Fast = "openAi/quotas";
    private const string Ordinary = "openai/quotas";

    [Theory]
    [InlineData(0, 0L)]
    [InlineData(10, 1_767_000_000_123L)]
    [InlineData(9999, 1_767_000_000_000L)]
    [InlineData(int.MinValue, -62_135_596_800_000L)]
    [InlineData(int.MaxValue, 253_402_300_799_999L)]
    public void The_written_reply_is_the_serializers(int left, long refillMs)
    {
        var expected = JsonSerializer.Serialize(new Root("success", new Data { userOpenAiLimit = left, questionComeBack = Json.Time(refillMs) }), Json.Options);
        Span<byte> buffer = stackalloc byte[160];
        var n = QuotasFastPath.Format(buffer, left, refillMs);
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(buffer[..n]));
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("refill-due")]
    [InlineData("unanswered-charge")]
    [InlineData("premium")]
    public async Task The_early_reply_matches_the_allowance_and_the_ordinary_endpoint(string state)
    {
        await using var h = await Harness.StartAsync();
        var token = await h.NewUserTokenAsync();
        var now = h.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        string userId;
        using (var scope = h.Services.CreateScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<VexaDb>();
            var user = await db.Users.SingleAsync();
            userId = user.Id;
            switch (state)
            {
                case "refill-due": user.QuestionsLeft = 3; user.RefillMs = now - 1; break;
                case "unanswered-charge":
                    user.QuestionsLeft = 4;
                    db.PendingCharges.Add(new PendingCharge { UserId = user.Id, CreatedMs = now - 10_000, ExpiresMs = now - 1 });
                    break;
                case "premium": user.Membership = "premium"; break;
            }
            await db.SaveChangesAsync();
        }
        var fast = await h.GetAsync(Fast, token);
        Assert.Equal(HttpStatusCode.OK, fast.Status);

        AllowanceService.Quota q;
        using (var scope = h.Services.CreateScope())
            q = await scope.ServiceProvider.GetRequiredService<AllowanceService>().GetAsync(userId, default);
        var expected = JsonSerializer.Serialize(new Root("success", new Data { userOpenAiLimit = q.Left, questionComeBack = Json.Time(q.RefillMs) }), Json.Options);
        Assert.Equal(expected, fast.Text);
        Assert.Equal(expected, (await h.GetAsync(Ordinary, token)).Text);
        // what the fallbacks were for actually happened, once
        var left = state switch { "refill-due" => 10, "unanswered-charge" => 5, "premium" => 9999, _ => 10 };
        Assert.Equal(left, q.Left);
        using (var scope = h.Services.CreateScope())
            Assert.Equal(0, await scope.ServiceProvider.GetRequiredService<VexaDb>().PendingCharges.CountAsync());
    }

    [Theory]
    [InlineData("missing", "unauthorized")]
    [InlineData("unknown", "unauthorized")]
    [InlineData("revoked", "unauthorized")]
    [InlineData("expired", "token_expired")]
    public async Task A_refused_token_gets_the_ordinary_refusal_at_once(string how, string code)
    {
        // a long cache lifetime: a revocation must not wait for the entry to go stale
        await using var h = await Harness.StartAsync(new Dictionary<string, string?> { ["Vexa:Auth:TokenCacheLifetime"] = "01:00:00" });
        string? token = await h.NewUserTokenAsync();
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync(Fast, token)).Status);
        switch (how)
        {
            case "missing": token = null; break;
            case "unknown": token = "not-a-token"; break;
            case "revoked":
                using (var scope = h.Services.CreateScope())
                {
                    var db = scope.ServiceProvider.GetRequiredService<VexaDb>();
                    Assert.Equal(1, await Sessions.RevokeAsync(db, (await db.Tokens.AsNoTracking().SingleAsync()).Id, default));
                }
                break;
            case "expired": h.Clock.Advance(TimeSpan.FromDays(7) + TimeSpan.FromSeconds(1)); break;
        }
        var fast = await h.GetAsync(Fast, token);
        Harness.AssertFailure(fast, HttpStatusCode.Unauthorized, code);
        var ordinary = await h.GetAsync(Ordinary, token);
        Assert.Equal(ordinary.Status, fast.Status);
        Assert.Equal(ordinary.Text, fast.Text);
    }
}
