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

    /// <summary>The raw reads on PostgreSQL, and a sign-out on one instance reaching the other in seconds.</summary>
    [PostgresFact]
    public async Task On_PostgreSQL_quotas_are_read_and_a_revocation_on_one_instance_reaches_the_other_within_seconds()
    {
        var settings = new Dictionary<string, string?>
        {
            ["Vexa:Database:ConnectionString"] = Environment.GetEnvironmentVariable("VEXA_TEST_POSTGRES"),
            ["Vexa:Auth:TokenCacheLifetime"] = "00:00:01",
        };
        await using var a = await Harness.StartAsync(settings);
        await using var b = await Harness.StartAsync(settings);
        var (email, password) = await a.RegisterAsync();
        var login = await a.PostAsync("auth/login", new { email, password });
        var token = login.Json!["access_token"]!.GetValue<string>();
        var q = await b.GetAsync("openAi/quotas", token);
        Assert.True(q.Status == HttpStatusCode.OK, q.Text);
        Assert.Equal(10, q.Json!["data"]!["userOpenAiLimit"]!.GetValue<int>());
        Assert.Equal(HttpStatusCode.OK, (await a.PostAsync("openAi/conversations/continue/", new { question = "hi" }, token)).Status);
        Assert.Equal(9, (await b.GetAsync("openAi/quotas", token)).Json!["data"]!["userOpenAiLimit"]!.GetValue<int>());

        // a refresh on A revokes the access token it replaces
        Assert.Equal(HttpStatusCode.OK, (await a.PostAsync("auth/refresh", new { refresh_token = login.Json["refresh_token"]!.GetValue<string>() })).Status);
        Harness.AssertFailure(await a.GetAsync("openAi/quotas", token), HttpStatusCode.Unauthorized);
        var revokedAt = DateTime.UtcNow;
        var status = (await b.GetAsync("openAi/quotas", token)).Status;
        while (status == HttpStatusCode.OK && DateTime.UtcNow - revokedAt < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(50);
            status = (await b.GetAsync("openAi/quotas", token)).Status;
        }
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.True(DateTime.UtcNow - revokedAt < TimeSpan.FromSeconds(3), "the other instance honoured the revocation late");
    }
}
