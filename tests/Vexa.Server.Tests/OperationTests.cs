using System.Buffers.Binary;
using System.Net;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vexa.Server.Services;
using Vexa.Server.Storage;

namespace Vexa.Server.Tests;

[Collection("shared")]
public sealed class OperationTests(SharedServer s)
{
    private Harness H => s.H;

    public static TheoryData<string, string> AuthorisedOperations => new()
    {
        { "GET", "users/me" }, { "DELETE", "users/me" }, { "GET", "users/membership/x" }, { "GET", "companies/me" },
        { "GET", "companies/membership/example.com" }, { "GET", "openAi/conversations/start/x" },
        { "POST", "openAi/conversations/continue/x" }, { "POST", "openAi/conversations/continue/" },
        { "POST", "openAi/conversations/draw/x" }, { "GET", "openAi/quotas" }, { "GET", "openAi/addwatch/5" },
        { "GET", "wheel/" }, { "GET", "wheel/turn" },
        { "GET", "ads/house" }, { "POST", "ads/showings/house-1" },
    };

    [Theory]
    [MemberData(nameof(AuthorisedOperations))]
    public async Task Authorised_operations_refuse_missing_bad_and_revoked_tokens(string method, string path)
    {
        var m = new HttpMethod(method);
        object? body = method == "POST" ? new { question = "hi", prompt = "a cat" } : null;
        Harness.AssertFailure(await H.SendAsync(m, path, body), HttpStatusCode.Unauthorized);
        Harness.AssertFailure(await H.SendAsync(m, path, body, token: ""), HttpStatusCode.Unauthorized);
        Harness.AssertFailure(await H.SendAsync(m, path, body, token: "made-up-token"), HttpStatusCode.Unauthorized);
        Harness.AssertFailure(await H.SendAsync(m, path, body, token: "x", scheme: "Basic"), HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task Bearer_is_accepted_in_either_case()
    {
        var token = await H.NewUserTokenAsync();
        Assert.Equal(HttpStatusCode.OK, (await H.SendAsync(HttpMethod.Get, "users/me", token: token, scheme: "bearer")).Status);
        Assert.Equal(HttpStatusCode.OK, (await H.SendAsync(HttpMethod.Get, "users/me", token: token, scheme: "Bearer")).Status);
    }

    internal static void AssertCanonicalWav(string base64)
    {
        var wav = Convert.FromBase64String(base64);
        Assert.True(wav.Length > 44);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal("WAVE"u8.ToArray(), wav[8..12]);
        Assert.Equal("fmt "u8.ToArray(), wav[12..16]);
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data"u8.ToArray(), wav[36..40]);
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(wav.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.InRange(BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)), 8000, 48000);
    }

    [Fact]
    public async Task Conversation_start_continue_and_count()
    {
        var token = await H.NewUserTokenAsync();
        var company = await H.GetAsync("companies/me", token);
        var botId = company.Json!["data"]!["company"]!["aibots"]![0]!["id"]!.GetValue<string>();

        var start = await H.GetAsync("openAi/conversations/start/" + Uri.EscapeDataString(botId), token);
        Assert.Equal(HttpStatusCode.OK, start.Status);
        var data = start.Json!["data"]!;
        var id = data["conversationId"]!.GetValue<string>();
        Assert.Contains("Vexa", data["aiResponse"]!["choices"]![0]!["text"]!.GetValue<string>());

        for (var i = 1; i <= 6; i++)
        {
            var r = await H.PostAsync("openAi/conversations/continue/" + id, new { question = i == 1 ? "hello" : $"what is {i} * 7" }, token);
            Assert.Equal(HttpStatusCode.OK, r.Status);
            var d = r.Json!["data"]!;
            Assert.Equal(id, d["conversationId"]!.GetValue<string>());
            Assert.Equal(i, d["conversationQuestionNumber"]!.GetValue<int>());
            var ai = d["aiResponse"]!;
            Assert.Equal("text_completion", ai["object"]!.GetValue<string>());
            Assert.Equal("stop", ai["choices"]![0]!["finish_reason"]!.GetValue<string>());
            Assert.True(ai["choices"]![0]!.AsObject().ContainsKey("logprobs"));
            Assert.NotNull(ai["usage"]!["total_tokens"]);
            if (i > 1) Assert.Contains((i * 7).ToString(), ai["choices"]![0]!["text"]!.GetValue<string>());
            AssertCanonicalWav(d["audioContent"]!["audioContent"]!.GetValue<string>());
        }

        // the turns went to the answer provider's history and are stored
        using var scope = H.Services.CreateScope();
        Assert.Equal(13, await scope.ServiceProvider.GetRequiredService<VexaDb>().Turns.CountAsync(t => t.ConversationId == id));
    }

    [Fact]
    public async Task Continue_without_an_id_opens_a_conversation_and_refuses_bad_input()
    {
        var token = await H.NewUserTokenAsync();
        var r = await H.PostAsync("openAi/conversations/continue/", new { question = "help" }, token);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.False(string.IsNullOrEmpty(r.Json!["data"]!["conversationId"]!.GetValue<string>()));
        Harness.AssertFailure(await H.PostAsync("openAi/conversations/continue/nope", new { question = "hi" }, token), HttpStatusCode.NotFound, "conversation_not_found");
        Harness.AssertFailure(await H.SendAsync(HttpMethod.Post, "openAi/conversations/continue/", rawBody: "{\"question\":null}", token: token), HttpStatusCode.BadRequest, "question_required");
        Harness.AssertFailure(await H.SendAsync(HttpMethod.Post, "openAi/conversations/continue/", rawBody: "not json", token: token), HttpStatusCode.BadRequest, "body_invalid");
        Harness.AssertFailure(await H.GetAsync("openAi/conversations/start/unknown-bot", token), HttpStatusCode.NotFound, "bot_not_found");

        // someone else's conversation is not found
        var other = await H.NewUserTokenAsync();
        var id = r.Json["data"]!["conversationId"]!.GetValue<string>();
        Harness.AssertFailure(await H.PostAsync("openAi/conversations/continue/" + id, new { question = "hi" }, other), HttpStatusCode.NotFound);
    }

    [Fact]
    public async Task Oversized_question_is_refused_and_spends_nothing()
    {
        var token = await H.NewUserTokenAsync();
        var before = (await H.GetAsync("openAi/quotas", token)).Json!["data"]!["userOpenAiLimit"]!.GetValue<int>();
        var r = await H.PostAsync("openAi/conversations/continue/", new { question = new string('x', 200_000) }, token);
        Harness.AssertFailure(r, HttpStatusCode.RequestEntityTooLarge, "body_too_large");
        var r2 = await H.PostAsync("openAi/conversations/continue/", new { question = new string('x', 5000) }, token);
        Harness.AssertFailure(r2, HttpStatusCode.BadRequest, "question_too_long");
        Assert.Equal(before, (await H.GetAsync("openAi/quotas", token)).Json!["data"]!["userOpenAiLimit"]!.GetValue<int>());
        using var scope = H.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<VexaDb>();
        Assert.False(await db.Turns.AnyAsync(t => t.Text.StartsWith("xxxxxxxxxx")));
    }

    [Fact]
    public async Task Draw_returns_caption_picture_and_speech()
    {
        var token = await H.NewUserTokenAsync();
        var start = await H.PostAsync("openAi/conversations/continue/", new { question = "hi" }, token);
        var id = start.Json!["data"]!["conversationId"]!.GetValue<string>();
        var r = await H.PostAsync("openAi/conversations/draw/" + id, new { prompt = "a red house under a blue sky with a sun" }, token);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var d = r.Json!["data"]!;
        Assert.Contains("red house", d["aiResponse"]!["choices"]![0]!["text"]!.GetValue<string>());
        AssertCanonicalWav(d["audioContent"]!["audioContent"]!.GetValue<string>());
        Assert.True(d["drawing"]!["time"]!.GetValue<float>() >= 0);
        var download = d["drawing"]!["download_id"]!.GetValue<string>();
        using var res = await H.Http.GetAsync(new Uri(H.Server.PictureBaseAddress, "download/" + download));
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal("image/png", res.Content.Headers.ContentType!.MediaType);
        using var bmp = SkiaSharp.SKBitmap.Decode(await res.Content.ReadAsByteArrayAsync());
        Assert.True(bmp.Width >= 256);

        // draw without a conversation id works too; a prompt is required
        Assert.Equal(HttpStatusCode.OK, (await H.PostAsync("openAi/conversations/draw/", new { prompt = "a cat" }, token)).Status);
        Harness.AssertFailure(await H.PostAsync("openAi/conversations/draw/", new { prompt = "" }, token), HttpStatusCode.BadRequest, "prompt_required");
        using var missing = await H.Http.GetAsync(new Uri(H.Server.PictureBaseAddress, "download/nothing"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task Quotas_shape_and_addwatch_amounts()
    {
        var token = await H.NewUserTokenAsync();
        var q = await H.GetAsync("openAi/quotas", token);
        Assert.Equal(HttpStatusCode.OK, q.Status);
        Assert.Equal(10, q.Json!["data"]!["userOpenAiLimit"]!.GetValue<int>());
        Assert.True(DateTimeOffset.TryParse(q.Json["data"]!["questionComeBack"]!.GetValue<string>(), out _));

        // Credits are bound to advertisements shown (AdTests); without one the call credits nothing.
        var a = await H.GetAsync("openAi/addwatch/5", token);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Equal(0, a.Json!["data"]!["credited"]!.GetValue<int>());
        Assert.Equal(10, a.Json["data"]!["userOpenAiLimit"]!.GetValue<int>());
        Assert.Equal(HttpStatusCode.OK, (await H.GetAsync("openAi/addwatch/0", token)).Status);
        Harness.AssertFailure(await H.GetAsync("openAi/addwatch/-3", token), HttpStatusCode.BadRequest, "amount_invalid");
        Harness.AssertFailure(await H.GetAsync("openAi/addwatch/lots", token), HttpStatusCode.BadRequest, "amount_invalid");
    }

    [Fact]
    public async Task Fifty_parallel_continuations_never_overspend()
    {
        var token = await H.NewUserTokenAsync();
        var results = await Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
            H.PostAsync("openAi/conversations/continue/", new { question = $"what is {i} + 1" }, token)));
        Assert.Equal(10, results.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Harness.AssertFailure(r, HttpStatusCode.TooManyRequests, "quota_exhausted"));
        var q = await H.GetAsync("openAi/quotas", token);
        Assert.Equal(0, q.Json!["data"]!["userOpenAiLimit"]!.GetValue<int>());
    }

    [Fact]
    public async Task Twenty_parallel_wheel_turns_give_exactly_one_prize()
    {
        var token = await H.NewUserTokenAsync();
        var last = await H.GetAsync("wheel/", token);
        Assert.Equal(HttpStatusCode.OK, last.Status);
        var before = DateTimeOffset.Parse(last.Json!["data"]!["lastWheelTurn"]!.GetValue<string>());
        Assert.True(H.Clock.GetUtcNow() - before > TimeSpan.FromHours(24));

        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => H.GetAsync("wheel/turn", token)));
        var wins = results.Where(r => r.Status == HttpStatusCode.OK).ToList();
        var win = Assert.Single(wins);
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Harness.AssertFailure(r, HttpStatusCode.Conflict, "wheel_used"));
        var price = win.Json!["data"]!["price"]!;
        var prize = price["price"]!.GetValue<int>();
        Assert.Contains(prize, AllowanceService.Prizes);
        Assert.InRange(price["probability"]!.GetValue<int>(), 1, 100);
        Assert.Equal(Array.IndexOf(AllowanceService.Prizes, prize), price["position"]!.GetValue<int>());
        Assert.Equal(10 + prize, (await H.GetAsync("openAi/quotas", token)).Json!["data"]!["userOpenAiLimit"]!.GetValue<int>());
        var after = DateTimeOffset.Parse((await H.GetAsync("wheel/", token)).Json!["data"]!["lastWheelTurn"]!.GetValue<string>());
        Assert.Equal(H.Clock.GetUtcNow(), after);
    }

    [Fact]
    public async Task Premium_and_enterprise_users_are_unlimited()
    {
        var (email, password) = await H.RegisterAsync();
        using (var scope = H.Services.CreateScope())
            await scope.ServiceProvider.GetRequiredService<VexaDb>().Users.Where(u => u.Email == email)
                .ExecuteUpdateAsync(x => x.SetProperty(u => u.Membership, "premium"));
        var token = await H.LoginAsync(email, password);
        for (var i = 0; i < 12; i++)
            Assert.Equal(HttpStatusCode.OK, (await H.PostAsync("openAi/conversations/continue/", new { question = "hi" }, token)).Status);
        Assert.Equal(9999, (await H.GetAsync("openAi/quotas", token)).Json!["data"]!["userOpenAiLimit"]!.GetValue<int>());
        var id = (await H.GetAsync("users/me", token)).Json!["data"]!["user"]!["id"]!.GetValue<string>();
        Assert.Equal("premium", (await H.GetAsync("users/membership/" + id, token)).Json!["data"]!["membership"]!.GetValue<string>());

        var domain = $"acme{Guid.NewGuid():N}.com";
        using (var scope = H.Services.CreateScope())
        {
            var dir = scope.ServiceProvider.GetRequiredService<CompanyDirectory>();
            await dir.AddOrUpdateCompanyAsync("Acme", domain, true, "#0984E3", null, null, null, null, CancellationToken.None);
            await dir.AddOrUpdateBotAsync(domain, "Ace", "A crisp, helpful assistant.", "Hello from Ace!", CancellationToken.None);
        }
        var (e2, p2) = await H.RegisterAsync($"boss@{domain}");
        var t2 = await H.LoginAsync(e2, p2);
        var company = (await H.GetAsync("companies/me", t2)).Json!["data"]!["company"]!;
        Assert.Equal("Acme", company["name"]!.GetValue<string>());
        Assert.Equal(domain, company["domain"]!.GetValue<string>());
        Assert.Equal("#0984E3", company["profile"]!["primaryColor"]!.GetValue<string>());
        Assert.Equal("Ace", company["aibots"]![0]!["name"]!.GetValue<string>());
        var membership = await H.GetAsync("companies/membership/" + Uri.EscapeDataString(domain), t2);
        Assert.Equal(HttpStatusCode.OK, membership.Status);
        Assert.Equal("enterprise", membership.Json!["data"]!["membership"]!.GetValue<string>());
        Assert.Equal(domain, (await H.GetAsync("users/membership/" + (await H.GetAsync("users/me", t2)).Json!["data"]!["user"]!["id"]!.GetValue<string>(), t2)).Json!["data"]!["domain"]!.GetValue<string>());
        Assert.Equal(9999, (await H.GetAsync("openAi/quotas", t2)).Json!["data"]!["userOpenAiLimit"]!.GetValue<int>());
        var start = await H.GetAsync("openAi/conversations/start/" + company["aibots"]![0]!["id"]!.GetValue<string>(), t2);
        Assert.Equal("Hello from Ace!", start.Json!["data"]!["aiResponse"]!["choices"]![0]!["text"]!.GetValue<string>());
    }

    [Fact]
    public async Task Version_record_per_bundle_id()
    {
        var r = await H.GetAsync("appVersion/" + Uri.EscapeDataString("com.CorvantaTech.VexaAi"));
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var app = r.Json!["data"]!["app"]!;
        Assert.Equal("1.0.0", app["minimumVersion"]!.GetValue<string>());
        Assert.Equal("1.0.9", app["targetVersion"]!.GetValue<string>());
        Assert.Equal("com.CorvantaTech.VexaAi", app["appBundleId"]!.GetValue<string>());
        foreach (var k in new[] { "id", "created_at", "updated_at", "name", "platform" }) Assert.NotNull(app[k]);
        Harness.AssertFailure(await H.GetAsync("appVersion/com.other.app"), HttpStatusCode.NotFound, "app_unknown");
    }

    [Fact]
    public async Task Files_host_is_safe_and_separate()
    {
        foreach (var bad in new[] { "files/..%2F..%2Fetc%2Fpasswd", "files/logos/%2E%2E/%2E%2E/vexa.db", "files/logos/..%5C..%5Cvexa.db", "files/nothing.png" })
        {
            using var res = await H.Http.GetAsync(new Uri(H.Server.PictureBaseAddress, bad));
            Assert.True(res.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, bad + " " + res.StatusCode);
        }
        // the API port does not serve files, the files port does not serve the API
        using (var res = await H.Http.GetAsync(new Uri(H.Server.ApiBaseAddress, "/files/logos/default-logo.png"))) Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
        using (var res = await H.Http.GetAsync(new Uri(H.Server.FilesBaseAddress, "/api/health"))) Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
        Assert.NotEqual(H.Server.ApiBaseAddress.Port, H.Server.FilesBaseAddress.Port);
        Assert.Equal(H.Server.FilesBaseAddress.Port, H.Server.PictureBaseAddress.Port);
        Assert.EndsWith("/api/", H.Server.ApiBaseAddress.ToString());
    }

    [Fact]
    public async Task Health_openapi_and_unknown_paths()
    {
        Assert.Equal(HttpStatusCode.OK, (await H.GetAsync("health")).Status);
        var doc = await H.GetAsync("openapi/v1.json");
        Assert.Equal(HttpStatusCode.OK, doc.Status);
        Assert.NotNull(doc.Json!["paths"]!["/api/openAi/quotas"]);
        Harness.AssertFailure(await H.GetAsync("no/such/thing"), HttpStatusCode.NotFound);
    }

    [Fact]
    public async Task Transcription_refuses_bad_audio_and_says_when_not_configured()
    {
        Harness.AssertFailure(await H.PostAsync("openAi/transcribe", new { languageCode = "en-US", sampleRateHertz = 44100, audioContent = "!!!" }), HttpStatusCode.BadRequest, "audio_invalid");
        Harness.AssertFailure(await H.PostAsync("openAi/transcribe", new { languageCode = "en-US", sampleRateHertz = 44100, audioContent = Convert.ToBase64String(new byte[100]) }), HttpStatusCode.BadRequest, "audio_invalid");
        Harness.AssertFailure(await H.PostAsync("openAi/transcribe", new { languageCode = "en-US", sampleRateHertz = 44100, audioContent = "" }), HttpStatusCode.BadRequest, "audio_required");
        var wav = Vexa.Server.Providers.Wav.Silence(1, 44100);
        Harness.AssertFailure(await H.PostAsync("openAi/transcribe", new { languageCode = "en-US", sampleRateHertz = 44100, audioContent = Convert.ToBase64String(wav) }),
            HttpStatusCode.ServiceUnavailable, "transcription_not_configured");
        // a recording of 10 s at 44.1 kHz (about 1.2 MB as Base64) is within the limit; 5 MB is not
        var big = Convert.ToBase64String(Vexa.Server.Providers.Wav.Silence(10, 44100));
        Assert.InRange(big.Length, 1_100_000, 1_300_000);
        Harness.AssertFailure(await H.PostAsync("openAi/transcribe", new { languageCode = "en-US", sampleRateHertz = 44100, audioContent = big }), HttpStatusCode.ServiceUnavailable);
        // 5 MB: refused from its Content-Length before it is read; the client may see the 413 or,
        // while still sending, the closed connection
        try
        {
            Harness.AssertFailure(await H.PostAsync("openAi/transcribe", new { languageCode = "en-US", sampleRateHertz = 44100, audioContent = new string('A', 5_000_000) }),
                HttpStatusCode.RequestEntityTooLarge, "body_too_large");
        }
        catch (HttpRequestException e) when (e.InnerException is IOException) { }
    }
}
