using System.Net;
using Microsoft.EntityFrameworkCore;

namespace Vexa.Server.Tests;

/// <summary>The service under attack: many guesses at one account from several addresses, parallel
/// guesses at a reset code, one operation hammered, refused questions sent in bulk.</summary>
public sealed class AbuseTests
{
    private static readonly HttpMethod Post = HttpMethod.Post;

    [Fact]
    public async Task Wrong_passwords_from_three_addresses_pause_the_account_with_a_growing_pause()
    {
        await using var h = await Harness.StartAsync();
        var (email, password) = await h.RegisterAsync();
        var clients = new[] { "127.0.0.1", "127.0.0.2", "127.0.0.3" }.Select(Wire.From).ToArray();
        try
        {
            var guesses = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
                h.CallAsync(Post, "auth/login", new { email, password = $"guess-{i}-wrong" }, from: clients[i % 3])));
            // five tries are checked, whatever the address; the rest are refused unchecked
            Assert.Equal(5, guesses.Count(r => r.Status == HttpStatusCode.Unauthorized));
            Assert.Single(guesses, r => r.Status == HttpStatusCode.Unauthorized && r.Message!.Contains("now paused for 1 minute"));
            foreach (var r in guesses.Where(r => r.Status != HttpStatusCode.Unauthorized))
            {
                Wire.AssertRefused(r, HttpStatusCode.TooManyRequests, "signin_paused");
                Assert.InRange(r.RetryAfter!.Value.TotalSeconds, 1, 60);
            }
            // the owner's right password waits too, with a message that says what to do
            var owner = await h.CallAsync(Post, "auth/login", new { email, password }, from: clients[1]);
            Wire.AssertRefused(owner, HttpStatusCode.TooManyRequests, "signin_paused");
            Assert.Contains("Forgot password", owner.Message);

            // after the pause one more wrong password doubles it
            h.Clock.Advance(TimeSpan.FromSeconds(61));
            var sixth = await h.CallAsync(Post, "auth/login", new { email, password = "still-wrong" }, from: clients[2]);
            Wire.AssertRefused(sixth, HttpStatusCode.Unauthorized, "invalid_credentials");
            Assert.Contains("paused for 2 minutes", sixth.Message);
            var paused = await h.CallAsync(Post, "auth/login", new { email, password }, from: clients[0]);
            Wire.AssertRefused(paused, HttpStatusCode.TooManyRequests, "signin_paused");
            Assert.InRange(paused.RetryAfter!.Value.TotalSeconds, 61, 120);

            // the right password after the pause signs in and forgets the wrong ones
            h.Clock.Advance(TimeSpan.FromSeconds(121));
            Assert.Equal(HttpStatusCode.OK, (await h.CallAsync(Post, "auth/login", new { email, password })).Status);
            var fresh = await h.CallAsync(Post, "auth/login", new { email, password = "a-typo-again" });
            Assert.Equal("E-mail or password is wrong.", fresh.Message);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public async Task A_new_password_from_a_mailed_code_lifts_the_pause()
    {
        await using var h = await Harness.StartAsync();
        var (email, _) = await h.RegisterAsync();
        for (var i = 0; i < 6; i++) await h.CallAsync(Post, "auth/login", new { email, password = "wrong-" + i });
        Wire.AssertRefused(await h.CallAsync(Post, "auth/login", new { email, password = "Secret123!" }), HttpStatusCode.TooManyRequests, "signin_paused");
        await h.CallAsync(Post, "auth/forgotpass", new { email });
        var code = System.Text.RegularExpressions.Regex.Match(h.Outbox().Last(), @"\b\d{6}\b").Value;
        var set = await h.CallAsync(Post, "auth/updatepassword", new { email, passwordUpdateCode = code, password = "NewSecret456", passwordConfirm = "NewSecret456" });
        Assert.Equal(HttpStatusCode.OK, set.Status);
        Assert.Equal(HttpStatusCode.OK, (await h.CallAsync(Post, "auth/login", new { email, password = "NewSecret456" })).Status);
    }

    public static TheoryData<string, string> Buckets => new()
    {
        // hammered bucket, operation that must still answer from the same address
        { "SignIn", "auth/register" },
        { "Registration", "auth/forgotpass" },
        { "Recovery", "openAi/transcribe" },
        { "Transcription", "auth/login" },
    };

    [Theory]
    [MemberData(nameof(Buckets))]
    public async Task Each_operation_has_its_own_bucket_and_every_429_says_when_to_come_back(string bucket, string other)
    {
        await using var h = await Harness.StartAsync(new Dictionary<string, string?> { [$"Vexa:Limits:{bucket}RequestsPerMinute"] = "2" });
        var path = bucket switch
        {
            "SignIn" => "auth/login",
            "Registration" => "auth/register",
            "Recovery" => "auth/forgotpass",
            _ => "openAi/transcribe",
        };
        for (var i = 0; i < 2; i++) Assert.NotEqual(HttpStatusCode.TooManyRequests, (await h.CallAsync(Post, path, Body(path, i))).Status);
        var limited = await h.CallAsync(Post, path, Body(path, 2));
        Wire.AssertRefused(limited, HttpStatusCode.TooManyRequests, "rate_limited");
        Assert.InRange(limited.RetryAfter!.Value.TotalSeconds, 1, 60);
        Assert.NotEqual(HttpStatusCode.TooManyRequests, (await h.CallAsync(Post, other, Body(other, 3))).Status);
        // another address is not held back by this one
        using var neighbour = Wire.From("127.0.0.9");
        Assert.NotEqual(HttpStatusCode.TooManyRequests, (await h.CallAsync(Post, path, Body(path, 4), from: neighbour)).Status);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task X_Forwarded_For_counts_only_from_a_trusted_proxy(bool trusted)
    {
        var settings = new Dictionary<string, string?> { ["Vexa:Limits:SignInRequestsPerMinute"] = "1" };
        if (trusted) settings["Vexa:Limits:TrustedProxies:0"] = "127.0.0.1";
        await using var h = await Harness.StartAsync(settings);
        async Task<HttpStatusCode> LoginFrom(string client)
        {
            using var req = new HttpRequestMessage(Post, h.Api("auth/login"))
            {
                Content = new StringContent("""{"email":"nobody@example.com","password":"whatever1"}""", System.Text.Encoding.UTF8, "application/json"),
            };
            req.Headers.TryAddWithoutValidation("X-Forwarded-For", client);
            using var res = await h.Http.SendAsync(req);
            return res.StatusCode;
        }
        Assert.Equal(HttpStatusCode.Unauthorized, await LoginFrom("203.0.113.5"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await LoginFrom("203.0.113.5"));
        // behind a trusted proxy each client has its own bucket; otherwise the header is not believed
        Assert.Equal(trusted ? HttpStatusCode.Unauthorized : HttpStatusCode.TooManyRequests, await LoginFrom("203.0.113.6"));
    }

    private static object Body(string path, int i) => path switch
    {
        "auth/login" => new { email = $"nobody{i}@example.com", password = "whatever1" },
        "auth/register" => new { name = "Bucket", email = $"bucket{i}-{Guid.NewGuid():N}@example.com", password = "Secret123!", passwordConfirm = "Secret123!", lang = "", refererId = "" },
        "auth/forgotpass" => new { email = $"nobody{i}@example.com" },
        _ => new { languageCode = "en-US", sampleRateHertz = 16000, audioContent = Convert.ToBase64String(Vexa.Server.Providers.Wav.Silence(0.5, 16000)) },
    };

    [Fact]
    public async Task Twenty_parallel_wrong_reset_codes_check_only_five_with_true_tries_left()
    {
        await using var h = await Harness.StartAsync();
        var (email, _) = await h.RegisterAsync();
        await h.CallAsync(Post, "auth/forgotpass", new { email });
        var code = System.Text.RegularExpressions.Regex.Match(h.Outbox().Last(), @"\b\d{6}\b").Value;
        var wrong = code == "123456" ? "654321" : "123456";
        object Update(string c) => new { email, passwordUpdateCode = c, password = "NewSecret456", passwordConfirm = "NewSecret456" };

        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => h.CallAsync(Post, "auth/updatepassword", Update(wrong))));
        var userId = await h.UserIdAsync(email);
        Assert.Equal(5, await h.QueryAsync(db => db.Codes.Where(c => c.UserId == userId && c.Purpose == "reset").Select(c => c.Attempts).SingleAsync()));
        var left = replies.Where(r => r.Code == "invalid_code").Select(r => r.Message).OrderBy(m => m).ToArray();
        Assert.Equal(new[] { "1 try left", "2 tries left", "3 tries left", "4 tries left" }, left.Select(m => m![(m!.IndexOf('(') + 1)..^2]).ToArray());
        Assert.Equal(16, replies.Count(r => r.Code == "too_many_attempts"));
        // the code is dead: even the right one is refused now
        Wire.AssertRefused(await h.CallAsync(Post, "auth/updatepassword", Update(code)), HttpStatusCode.BadRequest, "too_many_attempts");
    }

    [Fact]
    public async Task Refused_questions_store_nothing()
    {
        await using var h = await Harness.StartAsync(new Dictionary<string, string?> { ["Vexa:Allowance:DailyQuestions"] = "1" });
        var (email, password) = await h.RegisterAsync();
        var token = await h.LoginAsync(email, password);
        Assert.Equal(HttpStatusCode.OK, (await h.CallAsync(Post, "openAi/conversations/continue/", new { question = "hi" }, token)).Status);
        var userId = await h.UserIdAsync(email);
        async Task<(int, int)> Rows() => (await h.QueryAsync(db => db.Conversations.CountAsync(c => c.UserId == userId)),
            await h.QueryAsync(db => db.Turns.CountAsync(t => db.Conversations.Any(c => c.Id == t.ConversationId && c.UserId == userId))));
        var before = await Rows();
        var refused = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => i % 5 == 4
            ? h.CallAsync(Post, "openAi/conversations/draw/", new { prompt = "a tree" }, token)
            : h.CallAsync(Post, "openAi/conversations/continue/", new { question = "hi again" }, token)));
        foreach (var r in refused) Wire.AssertRefused(r, HttpStatusCode.TooManyRequests, "quota_exhausted");
        Assert.InRange(refused[0].RetryAfter!.Value.TotalHours, 23, 24.01); // until the refill
        Assert.Equal(before, await Rows());
        Assert.Equal(0, await h.QueryAsync(db => db.PendingCharges.CountAsync(c => c.UserId == userId)));
    }

    [Fact]
    public async Task Conversations_are_rate_limited_per_session()
    {
        await using var h = await Harness.StartAsync(new Dictionary<string, string?> { ["Vexa:Limits:ConversationRequestsPerMinute"] = "3" });
        var token = await h.NewUserTokenAsync();
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await h.CallAsync(Post, "openAi/conversations/continue/", new { question = "hi" }, token)).Status);
        // another spelling of the scheme is the same session
        var limited = await SendWithScheme(h, "BEARER", token);
        Wire.AssertRefused(limited, HttpStatusCode.TooManyRequests, "rate_limited");
        Assert.Contains("too fast", limited.Message);
        var quota = await h.QuestionsLeftAsync(token);
        Assert.Equal(7, quota); // the refused request cost nothing
        Assert.Equal(HttpStatusCode.OK, (await h.CallAsync(Post, "openAi/conversations/continue/", new { question = "hi" }, await h.NewUserTokenAsync())).Status);
    }

    private static async Task<Reply> SendWithScheme(Harness h, string scheme, string token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, h.Api("openAi/conversations/continue/"))
        {
            Content = new StringContent("{\"question\":\"hi\"}", System.Text.Encoding.UTF8, "application/json"),
        };
        req.Headers.TryAddWithoutValidation("Authorization", scheme + " " + token);
        using var res = await h.Http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        return new Reply(res.StatusCode, System.Text.Json.Nodes.JsonNode.Parse(text), text, res.Headers.RetryAfter?.Delta);
    }
}
