using System.Net;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vexa.Server.Services;
using Vexa.Server.Storage;

namespace Vexa.Server.Tests;

/// <summary>Tokens read once are trusted for a moment; revocations must still be honoured.</summary>
public sealed class TokenCacheTests
{
    private static async Task<(Harness H, string Email, string Password, string Login)> SignedInAsync(IDictionary<string, string?>? settings = null)
    {
        var h = await Harness.StartAsync(settings);
        var (email, password) = await h.RegisterAsync();
        var login = (await h.PostAsync("auth/login", new { email, password })).Text;
        return (h, email, password, login);
    }

    private static string Access(string login) => System.Text.Json.Nodes.JsonNode.Parse(login)!["access_token"]!.GetValue<string>();

    [Theory]
    [InlineData("sessions-one")]
    [InlineData("sessions-all")]
    [InlineData("refresh")]
    [InlineData("delete")]
    public async Task A_revocation_on_this_instance_refuses_a_cached_token_at_once(string how)
    {
        var (h, _, _, login) = await SignedInAsync(new Dictionary<string, string?> { ["Vexa:Auth:TokenCacheLifetime"] = "01:00:00" });
        await using var _h = h;
        var token = Access(login);
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("openAi/quotas", token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("users/me", token)).Status);
        using (var scope = h.Services.CreateScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<VexaDb>();
            var row = await db.Tokens.AsNoTracking().SingleAsync();
            switch (how)
            {
                case "sessions-one": Assert.Equal(1, await Sessions.RevokeAsync(db, row.Id, default)); break;
                case "sessions-all": Assert.Equal(1, await Sessions.RevokeAllAsync(db, row.UserId, default)); break;
                case "refresh":
                    var refresh = System.Text.Json.Nodes.JsonNode.Parse(login)!["refresh_token"]!.GetValue<string>();
                    Assert.Equal(HttpStatusCode.OK, (await h.PostAsync("auth/refresh", new { refresh_token = refresh })).Status);
                    break;
                case "delete": Assert.Equal(HttpStatusCode.OK, (await h.SendAsync(HttpMethod.Delete, "users/me", token: token)).Status); break;
            }
        }
        Harness.AssertFailure(await h.GetAsync("openAi/quotas", token), HttpStatusCode.Unauthorized);
        Harness.AssertFailure(await h.GetAsync("users/me", token), HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task A_new_password_refuses_the_cached_tokens_at_once()
    {
        var (h, email, _, login) = await SignedInAsync(new Dictionary<string, string?> { ["Vexa:Auth:TokenCacheLifetime"] = "01:00:00" });
        await using var _h = h;
        var token = Access(login);
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("openAi/quotas", token)).Status);
        await h.PostAsync("auth/forgotpass", new { email });
        var code = System.Text.RegularExpressions.Regex.Match(h.Outbox().Last(), @"\b(\d{6})\b").Groups[1].Value;
        var r = await h.PostAsync("auth/updatepassword", new { email, passwordUpdateCode = code, password = "NewSecret1!", passwordConfirm = "NewSecret1!" });
        Assert.True(r.Status == HttpStatusCode.OK, r.Text);
        Harness.AssertFailure(await h.GetAsync("openAi/quotas", token), HttpStatusCode.Unauthorized);
    }

    /// <summary>Another instance, or an operator, revokes in the database: honoured within the lifetime.</summary>
    [Theory]
    [InlineData("00:00:00")]
    [InlineData("00:00:00.300")]
    public async Task A_revocation_written_straight_into_the_database_is_honoured_within_the_lifetime(string lifetime)
    {
        var (h, _, _, login) = await SignedInAsync(new Dictionary<string, string?> { ["Vexa:Auth:TokenCacheLifetime"] = lifetime });
        await using var _h = h;
        var token = Access(login);
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("openAi/quotas", token)).Status);
        using (var scope = h.Services.CreateScope())
            await scope.ServiceProvider.GetRequiredService<VexaDb>().Tokens.ExecuteUpdateAsync(s => s.SetProperty(t => t.Revoked, true));
        var revokedAt = DateTime.UtcNow;
        var status = (await h.GetAsync("openAi/quotas", token)).Status;
        if (lifetime == "00:00:00") Assert.Equal(HttpStatusCode.Unauthorized, status);
        while (status == HttpStatusCode.OK && DateTime.UtcNow - revokedAt < TimeSpan.FromSeconds(5))
        {
            await Task.Delay(50);
            status = (await h.GetAsync("openAi/quotas", token)).Status;
        }
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.True(DateTime.UtcNow - revokedAt < TimeSpan.FromSeconds(2), "the revocation took longer than the cache lifetime allows");
    }

    [Fact]
    public async Task A_cached_token_still_expires_on_time()
    {
        var (h, _, _, login) = await SignedInAsync(new Dictionary<string, string?>
        {
            ["Vexa:Auth:TokenCacheLifetime"] = "01:00:00", ["Vexa:Auth:AccessTokenLifetime"] = "01:00:00",
        });
        await using var _h = h;
        var token = Access(login);
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("openAi/quotas", token)).Status);
        h.Clock.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("openAi/quotas", token)).Status);
        h.Clock.Advance(TimeSpan.FromMinutes(1));
        Harness.AssertFailure(await h.GetAsync("openAi/quotas", token), HttpStatusCode.Unauthorized, "token_expired");
    }
}
