using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;

namespace Vexa.Server.Tests;

/// <summary>A clock the tests move.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 3, 10, 9, 0, 0, TimeSpan.Zero);
    private readonly object _gate = new();
    public override DateTimeOffset GetUtcNow() { lock (_gate) return _now; }
    public void Advance(TimeSpan by) { lock (_gate) _now += by; }
}

/// <summary>Every line the service logs, with its level and category.</summary>
public sealed class LogCapture : Microsoft.Extensions.Logging.ILoggerProvider
{
    public readonly System.Collections.Concurrent.ConcurrentQueue<(Microsoft.Extensions.Logging.LogLevel Level, string Category, string Text)> Lines = new();

    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    public IEnumerable<string> AtLeast(Microsoft.Extensions.Logging.LogLevel level) =>
        Lines.Where(l => l.Level >= level).Select(l => $"{l.Level} {l.Category}: {l.Text}");

    private sealed class Logger(LogCapture owner, string category) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue((logLevel, category, formatter(state, exception) + (exception is null ? "" : " " + exception.GetType().Name)));
    }
}

/// <summary>The real service on loopback ports (Kestrel, port 0) with a real HttpClient.</summary>
public sealed class Harness : IAsyncDisposable
{
    public EmbeddedServer Server { get; }
    public ManualClock Clock { get; }
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(60) };
    public string DataDirectory { get; }

    private Harness(EmbeddedServer server, ManualClock clock, string dir)
    {
        Server = server;
        Clock = clock;
        DataDirectory = dir;
    }

    public static async Task<Harness> StartAsync(IDictionary<string, string?>? settings = null, LogCapture? logs = null, Action<IServiceCollection>? services = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexa-tests", Guid.NewGuid().ToString("N"));
        var all = new Dictionary<string, string?>
        {
            ["Vexa:Providers:Speech:Kind"] = "silence",
            ["Vexa:Providers:Transcription:Kind"] = "none",
            // answers never depend on models this machine happens to have downloaded
            ["Vexa:Providers:Answers:Kind"] = "builtin",
            // many tests share one address; the tests of the per-address limits set their own
            ["Vexa:Limits:SignInRequestsPerMinute"] = "100000",
            ["Vexa:Limits:RegistrationRequestsPerMinute"] = "100000",
            ["Vexa:Limits:RecoveryRequestsPerMinute"] = "100000",
            ["Vexa:Limits:ConversationRequestsPerMinute"] = "100000",
        };
        if (settings is not null) foreach (var (k, v) in settings) all[k] = v;
        var clock = new ManualClock();
        var server = await EmbeddedServer.StartAsync(dir, all, s =>
        {
            s.AddSingleton<TimeProvider>(clock);
            if (logs is not null) s.AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(logs);
            services?.Invoke(s);
        }, CancellationToken.None);
        return new Harness(server, clock, dir);
    }

    public IServiceProvider Services => Server.Services;

    public Uri Api(string path) => new(Server.ApiBaseAddress, path);

    public async Task<(HttpStatusCode Status, JsonNode? Json, string Text)> SendAsync(HttpMethod method, string path, object? body = null,
        string? token = null, string? rawBody = null, string scheme = "bearer")
    {
        using var req = new HttpRequestMessage(method, path.StartsWith("http") ? new Uri(path) : Api(path));
        if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", scheme + " " + token);
        if (rawBody is not null) req.Content = new StringContent(rawBody, Encoding.UTF8, "application/json");
        else if (body is not null) req.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var res = await Http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        JsonNode? json = null;
        try { json = text.Length > 0 ? JsonNode.Parse(text) : null; } catch (JsonException) { }
        return (res.StatusCode, json, text);
    }

    public Task<(HttpStatusCode Status, JsonNode? Json, string Text)> GetAsync(string path, string? token = null) => SendAsync(HttpMethod.Get, path, token: token);
    public Task<(HttpStatusCode Status, JsonNode? Json, string Text)> PostAsync(string path, object body, string? token = null) => SendAsync(HttpMethod.Post, path, body, token);

    private static int _n;

    public async Task<(string Email, string Password)> RegisterAsync(string? email = null, string? referer = null)
    {
        email ??= $"user{Interlocked.Increment(ref _n)}-{Guid.NewGuid():N}@example.com";
        const string password = "Secret123!";
        var r = await PostAsync("auth/register", new { name = "Test User", email, password, passwordConfirm = password, lang = "eng-US", refererId = referer ?? "" });
        Assert.True(r.Status == HttpStatusCode.Created, r.Text);
        return (email, password);
    }

    public async Task<string> LoginAsync(string email, string password)
    {
        var r = await PostAsync("auth/login", new { email, password });
        Assert.True(r.Status == HttpStatusCode.OK, r.Text);
        return r.Json!["access_token"]!.GetValue<string>();
    }

    public async Task<string> NewUserTokenAsync()
    {
        var (e, p) = await RegisterAsync();
        return await LoginAsync(e, p);
    }

    public static void AssertFailure((HttpStatusCode Status, JsonNode? Json, string Text) r, HttpStatusCode status, string? code = null)
    {
        Assert.True(r.Status == status, $"expected {(int)status}, got {(int)r.Status}: {r.Text}");
        Assert.NotNull(r.Json);
        Assert.Equal("error", r.Json!["status"]!.GetValue<string>());
        Assert.False(string.IsNullOrWhiteSpace(r.Json["message"]?.GetValue<string>()), r.Text);
        Assert.False(string.IsNullOrWhiteSpace(r.Json["errorCode"]?.GetValue<string>()), r.Text);
        if (code is not null) Assert.Equal(code, r.Json["errorCode"]!.GetValue<string>());
    }

    /// <summary>The mails written so far, once the mail work queued before the call is done.</summary>
    public string[] Outbox() =>
        !Services.GetRequiredService<Vexa.Server.Providers.MailQueue>().WaitIdleAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult()
            ? throw new TimeoutException("The mail queue did not empty")
            : Directory.Exists(Path.Combine(DataDirectory, "outbox"))
            ? Directory.GetFiles(Path.Combine(DataDirectory, "outbox"), "*.eml").OrderBy(f => f).Select(f => MimeKit.MimeMessage.Load(f).TextBody ?? "").ToArray()
            : [];

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One shared service for tests that only add their own users.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    public Harness H { get; private set; } = null!;
    public async Task InitializeAsync() => H = await Harness.StartAsync();
    public async Task DisposeAsync() => await H.DisposeAsync();
}

[CollectionDefinition("shared")]
public sealed class SharedCollection : ICollectionFixture<SharedServer>;
