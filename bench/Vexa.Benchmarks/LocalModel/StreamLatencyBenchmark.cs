using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Vexa.Server;
using Vexa.Server.Tests;

namespace Vexa.Benchmarks.LocalModel;

/// <summary>
/// Through the real service on loopback: the time from posting a question with Accept: text/event-stream
/// to the first "text" event, and to the first "audio" event (the first sentence spoken by espeak-ng
/// when it is installed, else silence). Each question continues the same conversation; the rest of each
/// answer is read after the measurement, so a question never waits for the one before it. The history
/// is the default dozen turns, so after the first few questions each one slides the window.
/// </summary>
[InProcess]
[WarmupCount(2)]
[IterationCount(15)]
[InvocationCount(1, 1)]
public abstract class StreamLatencyBase
{
    (HttpResponseMessage Response, StreamReader Reader)? _pending;
    EmbeddedServer _server = null!;
    HttpClient _http = null!;
    string _dir = "";
    string? _conversation;
    int _asked;

    [GlobalSetup]
    public async Task Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var model = Model(_dir);
        _server = await EmbeddedServer.StartAsync(Path.Combine(_dir, "data"), new Dictionary<string, string?>
        {
            ["Vexa:Providers:Answers:Kind"] = "local",
            ["Vexa:Providers:Answers:Model"] = model,
            ["Vexa:Providers:Answers:MaxAnswerTokens"] = MaxAnswerTokens.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Vexa:Providers:Answers:ContextSize"] = "2048",
            ["Vexa:Providers:Answers:LoadAtStart"] = "true",
            ["Vexa:Providers:Speech:Kind"] = "auto",
            ["Vexa:Allowance:DailyQuestions"] = "1000000",
            ["Vexa:Limits:ConversationRequestsPerMinute"] = "100000",
        });
        _http = new HttpClient();
        var reg = new { name = "Bench", email = "bench@example.com", password = "Secret123!", passwordConfirm = "Secret123!", lang = "eng-US", refererId = "" };
        (await _http.PostAsync(new Uri(_server.ApiBaseAddress, "auth/register"), Json(reg))).EnsureSuccessStatusCode();
        var login = await _http.PostAsync(new Uri(_server.ApiBaseAddress, "auth/login"), Json(new { email = reg.email, password = reg.password }));
        var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        _http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "bearer " + token);
        await AskUntilAsync("done");
        await DrainAsync();
    }

    /// <summary>The model file the service answers with.</summary>
    protected abstract string Model(string dir);

    protected virtual int MaxAnswerTokens => 60;

    static StringContent Json(object o) => new(JsonSerializer.Serialize(o), Encoding.UTF8, "application/json");

    /// <summary>Asks and reads the stream until the named event; the rest waits for <see cref="DrainAsync"/>.</summary>
    protected async Task AskUntilAsync(string eventName)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(_server.ApiBaseAddress, "openAi/conversations/continue/" + _conversation))
        {
            // each question its own, as people ask them
            Content = Json(new { question = $"What is the capital of France? ({++_asked})" }),
        };
        req.Headers.Accept.ParseAdd("text/event-stream");
        var res = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        res.EnsureSuccessStatusCode();
        var reader = new StreamReader(await res.Content.ReadAsStreamAsync());
        _pending = (res, reader);
        if (!await ReadUntilAsync(reader, eventName)) throw new InvalidOperationException($"the stream ended without a {eventName} event");
    }

    async Task<bool> ReadUntilAsync(StreamReader reader, string? eventName)
    {
        string? current = null;
        while (await reader.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("event: ", StringComparison.Ordinal)) current = line[7..];
            else if (line.StartsWith("data: ", StringComparison.Ordinal) && current == "done")
                _conversation ??= JsonDocument.Parse(line[6..]).RootElement.GetProperty("data").GetProperty("conversationId").GetString();
            if (current == eventName && line.Length == 0) return true;
        }
        return eventName is null;
    }

    /// <summary>Reads the answer to its end, so the service has finished it before the next question.</summary>
    async Task DrainAsync()
    {
        if (_pending is not { } p) return;
        _pending = null;
        await ReadUntilAsync(p.Reader, null);
        p.Reader.Dispose();
        p.Response.Dispose();
    }

    [IterationCleanup]
    public void Drain() => DrainAsync().GetAwaiter().GetResult();

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await DrainAsync();
        _http.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>With the tiny test model, so the model's own speed is left out (LocalModelBenchmarks measures that).</summary>
public class StreamLatencyBenchmark : StreamLatencyBase
{
    protected override string Model(string dir) => TinyGguf.Write(Path.Combine(dir, "tiny.gguf"));

    [Benchmark]
    public Task FirstText() => AskUntilAsync("text");

    [Benchmark]
    public Task FirstAudio() => AskUntilAsync("audio");
}

/// <summary>
/// With a model of the default's shape (random weights, so it never ends a sentence: only the first
/// text is measured), on the service's default threads: the service's share and the model's first token together.
/// </summary>
public class StreamFirstTextDefaultShapeBenchmark : StreamLatencyBase
{
    protected override string Model(string dir) => LocalModelBenchmarks.EnsureModel();

    protected override int MaxAnswerTokens => 16;

    [Benchmark]
    public Task FirstText() => AskUntilAsync("text");
}
