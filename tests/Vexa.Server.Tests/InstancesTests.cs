using System.Net;
using Microsoft.EntityFrameworkCore;

namespace Vexa.Server.Tests;

/// <summary>Two instances on one PostgreSQL database, as behind a reverse proxy: what must hold for an
/// account holds whichever instance a request reaches.</summary>
public sealed class InstancesTests
{
    [PostgresFact]
    public async Task Allowance_wheel_and_sign_in_pause_hold_across_two_instances()
    {
        var settings = new Dictionary<string, string?> { ["Vexa:Database:ConnectionString"] = Environment.GetEnvironmentVariable("VEXA_TEST_POSTGRES") };
        await using var a = await Harness.StartAsync(settings);
        await using var b = await Harness.StartAsync(settings);
        Harness On(int i) => i % 2 == 0 ? a : b;

        var (email, password) = await a.RegisterAsync();
        var token = await b.LoginAsync(email, password);
        var userId = await a.UserIdAsync(email);

        // allowance: 30 questions at once over both, exactly the 10 allowed are answered and stored
        var asked = await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
            On(i).CallAsync(HttpMethod.Post, "openAi/conversations/continue/", new { question = "hi" }, token)));
        Assert.Equal(10, asked.Count(r => r.Status == HttpStatusCode.OK));
        foreach (var r in asked.Where(r => r.Status != HttpStatusCode.OK)) Wire.AssertRefused(r, HttpStatusCode.TooManyRequests, "quota_exhausted");
        Assert.Equal(10, await a.QueryAsync(db => db.Conversations.CountAsync(c => c.UserId == userId)));
        Assert.Equal(0, await b.QueryAsync(db => db.PendingCharges.CountAsync(c => c.UserId == userId)));

        // wheel: one prize for ten turns at once
        var turns = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => On(i).CallAsync(HttpMethod.Get, "wheel/turn", token: token)));
        var won = Assert.Single(turns, r => r.Status == HttpStatusCode.OK).Json!["data"]!["price"]!["price"]!.GetValue<int>();
        Assert.Equal(won, await a.QuestionsLeftAsync(token));

        // sign-in pause: 20 wrong passwords over both instances, five checked, then both refuse the right one
        var guesses = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            On(i).CallAsync(HttpMethod.Post, "auth/login", new { email, password = $"wrong-{i}" })));
        Assert.Equal(5, guesses.Count(r => r.Status == HttpStatusCode.Unauthorized));
        foreach (var r in guesses.Where(r => r.Status != HttpStatusCode.Unauthorized)) Wire.AssertRefused(r, HttpStatusCode.TooManyRequests, "signin_paused");
        Wire.AssertRefused(await a.CallAsync(HttpMethod.Post, "auth/login", new { email, password }), HttpStatusCode.TooManyRequests, "signin_paused");
        Wire.AssertRefused(await b.CallAsync(HttpMethod.Post, "auth/login", new { email, password }), HttpStatusCode.TooManyRequests, "signin_paused");
    }
}
