using System.Net;
using Microsoft.EntityFrameworkCore;
using System.Text.Json.Nodes;
using Vexa.Server.Providers;

namespace Vexa.Server.Tests;

public sealed class ServiceTests
{
    [Fact]
    public async Task Allowance_refills_after_the_refill_time()
    {
        await using var h = await Harness.StartAsync(new Dictionary<string, string?> { ["Vexa:Allowance:DailyQuestions"] = "2" });
        var token = await h.NewUserTokenAsync();
        for (var i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.OK, (await h.PostAsync("openAi/conversations/continue/", new { question = "hi" }, token)).Status);
        var refused = await h.PostAsync("openAi/conversations/draw/", new { prompt = "a tree" }, token);
        Harness.AssertFailure(refused, HttpStatusCode.TooManyRequests, "quota_exhausted");
        var q = await h.GetAsync("openAi/quotas", token);
        Assert.Equal(0, q.Json!["data"]!["userOpenAiLimit"]!.GetValue<int>());
        var comeBack = DateTimeOffset.Parse(q.Json["data"]!["questionComeBack"]!.GetValue<string>());
        Assert.True(comeBack > h.Clock.GetUtcNow());
        h.Clock.Advance(comeBack - h.Clock.GetUtcNow() + TimeSpan.FromSeconds(1));
        Assert.Equal(2, (await h.GetAsync("openAi/quotas", token)).Json!["data"]!["userOpenAiLimit"]!.GetValue<int>());
        // the wheel opens again after 24 hours
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("wheel/turn", token)).Status);
        Harness.AssertFailure(await h.GetAsync("wheel/turn", token), HttpStatusCode.Conflict);
        h.Clock.Advance(TimeSpan.FromHours(24));
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("wheel/turn", token)).Status);
    }

    [Fact]
    public async Task Access_tokens_expire()
    {
        await using var h = await Harness.StartAsync(new Dictionary<string, string?> { ["Vexa:Auth:AccessTokenLifetime"] = "01:00:00" });
        var token = await h.NewUserTokenAsync();
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("users/me", token)).Status);
        h.Clock.Advance(TimeSpan.FromHours(1));
        Harness.AssertFailure(await h.GetAsync("users/me", token), HttpStatusCode.Unauthorized, "token_expired");
    }

    [Fact]
    public async Task Account_operations_are_rate_limited()
    {
        await using var h = await Harness.StartAsync(new Dictionary<string, string?> { ["Vexa:Limits:AccountRequestsPerMinute"] = "3" });
        for (var i = 0; i < 3; i++)
            Harness.AssertFailure(await h.PostAsync("auth/login", new { email = "a@example.com", password = "whatever1" }), HttpStatusCode.Unauthorized);
        var limited = await h.PostAsync("auth/login", new { email = "a@example.com", password = "whatever1" });
        Harness.AssertFailure(limited, HttpStatusCode.TooManyRequests, "rate_limited");
        // other operations are not limited by it
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("health")).Status);
    }

    [Fact]
    public async Task Embedded_server_with_default_providers_speaks_with_espeak_when_installed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexa-tests", Guid.NewGuid().ToString("N"));
        await using var server = await EmbeddedServer.StartAsync(dir);
        using var http = new HttpClient();
        Assert.Equal("127.0.0.1", server.ApiBaseAddress.Host);
        Assert.EndsWith("/api/", server.ApiBaseAddress.AbsoluteUri);
        var reg = await http.PostAsync(new Uri(server.ApiBaseAddress, "auth/register"), Json(new { name = "Em", email = "em@example.com", password = "Secret123!", passwordConfirm = "Secret123!", lang = "eng-US", refererId = "" }));
        Assert.Equal(HttpStatusCode.Created, reg.StatusCode);
        // e-mail confirmation is off when embedded: sign-in works at once
        var login = JsonNode.Parse(await (await http.PostAsync(new Uri(server.ApiBaseAddress, "auth/login"), Json(new { email = "em@example.com", password = "Secret123!" }))).Content.ReadAsStringAsync())!;
        var token = login["access_token"]!.GetValue<string>();
        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(server.ApiBaseAddress, "openAi/conversations/continue/")) { Content = Json(new { question = "hello" }) };
        req.Headers.TryAddWithoutValidation("Authorization", "bearer " + token);
        var res = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        var audio = JsonNode.Parse(await res.Content.ReadAsStringAsync())!["data"]!["audioContent"]!["audioContent"]!.GetValue<string>();
        OperationTests.AssertCanonicalWav(audio);
        var wav = Convert.FromBase64String(audio);
        if (Tools.Find("espeak-ng") is null)
        {
            Console.WriteLine("espeak-ng is not installed: the reply was silence");
            Assert.True(wav.Skip(44).All(b => b == 0));
        }
        else
        {
            Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
            Assert.Contains(wav.Skip(44), b => b != 0); // real speech, not silence
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static StringContent Json(object o) => new(System.Text.Json.JsonSerializer.Serialize(o), System.Text.Encoding.UTF8, "application/json");

    [Fact]
    public async Task Espeak_output_gets_a_canonical_header()
    {
        var exe = Tools.Find("espeak-ng");
        if (exe is null) { Console.WriteLine("espeak-ng not installed; checked the silent fallback only"); OperationTests.AssertCanonicalWav(Convert.ToBase64String(await new SilentSpeech().SpeakAsync("hello there", default))); return; }
        var wav = await new EspeakSpeech(exe, new SpeechOptions()).SpeakAsync("Hello, I am Vexa.", default);
        OperationTests.AssertCanonicalWav(Convert.ToBase64String(wav));
        Assert.InRange((wav.Length - 44) / 2 / 22050.0, 0.5, 5);
    }

    [Fact]
    public async Task Pocketsphinx_transcribes_a_resampled_recording_when_installed()
    {
        var espeak = Tools.Find("espeak-ng");
        var sphinx = Tools.Find("pocketsphinx_continuous");
        if (espeak is null || sphinx is null)
        {
            Console.WriteLine("pocketsphinx or espeak-ng not installed: the not-configured refusal is covered by OperationTests");
            await Assert.ThrowsAsync<Infrastructure.ApiException>(() => new NoTranscriber().TranscribeAsync([], "en-US", default));
            return;
        }
        var speech = await new EspeakSpeech(espeak, new SpeechOptions()).SpeakAsync("hello world", default);
        // the app records at 44.1 kHz: make the test recording that way too
        var (rate, ch, pcm) = Wav.Read(speech);
        var at44 = Wav.ToMono(speech, 44100);
        Assert.Equal(44100, BitConverter.ToInt32(at44, 24));
        await using var h = await Harness.StartAsync(new Dictionary<string, string?> { ["Vexa:Providers:Transcription:Kind"] = "auto" });
        var r = await h.PostAsync("openAi/transcribe", new { languageCode = "en-US", sampleRateHertz = 44100, audioContent = Convert.ToBase64String(at44) });
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var transcript = r.Json!["data"]!["transcription"]!["results"]![0]!["alternatives"]![0]!["transcript"]!.GetValue<string>();
        Assert.False(string.IsNullOrWhiteSpace(transcript));
        Assert.True(rate > 0 && ch == 1 && pcm.Length > 0);
        Harness.AssertFailure(await h.PostAsync("openAi/transcribe", new { languageCode = "tr-TR", sampleRateHertz = 44100, audioContent = Convert.ToBase64String(at44) }),
            HttpStatusCode.UnprocessableEntity, "language_not_supported");
        // no language said: the English the machine has
        Assert.Equal(HttpStatusCode.OK, (await h.PostAsync("openAi/transcribe", new { sampleRateHertz = 44100, audioContent = Convert.ToBase64String(at44) })).Status);
    }

    [Theory]
    [InlineData("what is 2+2", "= 4")]
    [InlineData("12 * (3 + 4)", "= 84")]
    [InlineData("what's 7 times 6?", "= 42")]
    [InlineData("15% of 80", "is 12")]
    [InlineData("hello", "Hello")]
    [InlineData("what is the date today", "2026")]
    [InlineData("how do I draw?", "/draw")]
    [InlineData("explain quantum gravity", "without a language model")]
    public void Built_in_responder(string question, string expected)
    {
        var r = new BuiltInResponder(new ManualClock());
        var answer = r.Answer(new AnswerRequest("Vexa", "", "Ann Lee", [], question));
        Assert.Contains(expected, answer);
    }

    [Fact]
    public void Painter_draws_a_red_house_in_red()
    {
        using var bmp = SkiaSharp.SKBitmap.Decode(ProceduralPainter.Paint("a red house", 256));
        var reds = 0;
        for (var y = 0; y < bmp.Height; y += 2)
        for (var x = 0; x < bmp.Width; x += 2)
        {
            var c = bmp.GetPixel(x, y);
            if (c.Red > 150 && c.Green < 90 && c.Blue < 90) reds++;
        }
        Assert.True(reds > 200, $"only {reds} red samples");
        using var blue = SkiaSharp.SKBitmap.Decode(ProceduralPainter.Paint("a blue car", 256));
        Assert.NotNull(blue);
    }

    [Fact]
    public async Task Cli_sets_up_companies_bots_and_memberships()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexa-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var logo = Path.Combine(dir, "logo.png");
        await File.WriteAllBytesAsync(logo, ProceduralPainter.Paint("a green tree", 64));
        var setting = "--Vexa:DataDirectory=" + dir;
        Assert.Equal(0, await Cli.MainAsync(["company", "add", "--name", "Globex", "--domain", "globex.com", "--enterprise", "true", "--primary", "#00B894", "--logo", logo, setting]));
        Assert.Equal(0, await Cli.MainAsync(["bot", "add", "--company", "globex.com", "--name", "Glo", "--persona", "Calm and precise.", setting]));
        Assert.Equal(2, await Cli.MainAsync(["nonsense", setting]));
        Assert.Equal(1, await Cli.MainAsync(["bot", "add", "--company", "nowhere.com", "--name", "X", setting]));
        Assert.Equal(0, await Cli.MainAsync(["--help"]));
        var seed = Path.Combine(dir, "seed.json");
        await File.WriteAllTextAsync(seed, """{"companies":[{"name":"Initech","domain":"initech.com","bots":[{"name":"Milton","persona":"Quiet."}]}]}""");
        Assert.Equal(0, await Cli.MainAsync(["seed", seed, setting]));

        await using var server = await EmbeddedServer.StartAsync(dir, new Dictionary<string, string?> { ["Vexa:Providers:Speech:Kind"] = "silence" });
        using var http = new HttpClient();
        await http.PostAsync(new Uri(server.ApiBaseAddress, "auth/register"), Json(new { name = "G", email = "g@globex.com", password = "Secret123!", passwordConfirm = "Secret123!", lang = "", refererId = "" }));
        Assert.Equal(0, await Cli.MainAsync(["user", "set-membership", "--email", "g@globex.com", "--membership", "premium", setting]));
        var login = JsonNode.Parse(await (await http.PostAsync(new Uri(server.ApiBaseAddress, "auth/login"), Json(new { email = "g@globex.com", password = "Secret123!" }))).Content.ReadAsStringAsync())!;
        using var req = new HttpRequestMessage(HttpMethod.Get, new Uri(server.ApiBaseAddress, "companies/me"));
        req.Headers.TryAddWithoutValidation("Authorization", "bearer " + login["access_token"]!.GetValue<string>());
        var company = JsonNode.Parse(await (await http.SendAsync(req)).Content.ReadAsStringAsync())!["data"]!["company"]!;
        Assert.Equal("Globex", company["name"]!.GetValue<string>());
        Assert.Equal("#00B894", company["profile"]!["primaryColor"]!.GetValue<string>());
        Assert.Equal("Glo", company["aibots"]![0]!["name"]!.GetValue<string>());
        var logoPath = company["profile"]!["logo"]!.GetValue<string>();
        Assert.Equal(await File.ReadAllBytesAsync(logo), await http.GetByteArrayAsync(new Uri(server.FilesBaseAddress, logoPath)));
    }
}

/// <summary>Runs only when VEXA_TEST_POSTGRES holds a connection string; otherwise reported as skipped.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("VEXA_TEST_POSTGRES")))
            Skip = "skipped: set VEXA_TEST_POSTGRES to a PostgreSQL connection string to run it";
    }
}

public sealed class PostgresTests
{
    [PostgresFact]
    public async Task Instances_starting_together_on_an_empty_server_create_and_seed_it_without_an_error()
    {
        for (var round = 0; round < 3; round++)
        {
            var csb = new Npgsql.NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable("VEXA_TEST_POSTGRES")!)
            {
                Database = $"vexa_fresh_{Guid.NewGuid():N}",
            };
            var settings = new Dictionary<string, string?> { ["Vexa:Database:ConnectionString"] = csb.ConnectionString };
            var logs = Enumerable.Range(0, 3).Select(_ => new LogCapture()).ToArray();
            var started = await Task.WhenAll(logs.Select(l => Harness.StartAsync(settings, l)));
            try
            {
                Assert.All(started, h => Assert.Equal(HttpStatusCode.OK, h.GetAsync("health").Result.Status));
                Assert.Empty(logs.SelectMany(l => l.AtLeast(Microsoft.Extensions.Logging.LogLevel.Warning)));
                // one set of defaults, not one per instance
                Assert.Equal(1, await started[0].QueryAsync(db => db.Companies.CountAsync()));
                var (email, password) = await started[1].RegisterAsync();
                await started[2].LoginAsync(email, password);
            }
            finally
            {
                foreach (var h in started) await h.DisposeAsync();
            }
        }
    }

    [PostgresFact]
    public async Task Two_instances_share_one_PostgreSQL_database()
    {
        var cs = Environment.GetEnvironmentVariable("VEXA_TEST_POSTGRES")!;
        var settings = new Dictionary<string, string?> { ["Vexa:Database:ConnectionString"] = cs };
        await using var a = await Harness.StartAsync(settings);
        await using var b = await Harness.StartAsync(settings);
        var (email, password) = await a.RegisterAsync();
        var token = await b.LoginAsync(email, password); // signed in on the other instance
        var results = await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
            (i % 2 == 0 ? a : b).PostAsync("openAi/conversations/continue/", new { question = "hi" }, token)));
        Assert.Equal(10, results.Count(r => r.Status == HttpStatusCode.OK));
        var turns = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => (i % 2 == 0 ? a : b).GetAsync("wheel/turn", token)));
        Assert.Single(turns, r => r.Status == HttpStatusCode.OK);
    }
}
