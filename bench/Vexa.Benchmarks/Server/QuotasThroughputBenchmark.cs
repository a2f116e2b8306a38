using System.Net;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vexa.Server;

namespace Vexa.Benchmarks.Server;

/// <summary>Requests per second of GET "openAi/quotas" (token check, refill check and allowance read
/// on SQLite) beside a bare Kestrel endpoint that answers a constant JSON text, both on loopback in
/// the same run, 32 requests in flight. Requests/s = OperationsPerInvoke / mean time.</summary>
[InProcess]
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(10)]
public class QuotasThroughputBenchmark
{
    private const int Requests = 512;
    private const int InFlight = 32;
    private EmbeddedServer _server = null!;
    private WebApplication _bare = null!;
    private HttpClient _http = null!;
    private Uri _quotas = null!;
    private Uri _bareUri = null!;
    private string _token = "";
    private string _dir = "";

    [GlobalSetup]
    public async Task Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        _server = await EmbeddedServer.StartAsync(_dir, new Dictionary<string, string?> { ["Vexa:Providers:Speech:Kind"] = "silence" });
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = InFlight });
        var reg = new { name = "Bench", email = "bench@example.com", password = "Secret123!", passwordConfirm = "Secret123!", lang = "eng-US", refererId = "" };
        (await _http.PostAsync(new Uri(_server.ApiBaseAddress, "auth/register"), Json(reg))).EnsureSuccessStatusCode();
        var login = await _http.PostAsync(new Uri(_server.ApiBaseAddress, "auth/login"), Json(new { email = reg.email, password = reg.password }));
        _token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        _http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "bearer " + _token);
        _quotas = new Uri(_server.ApiBaseAddress, "openAi/quotas");

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _bare = builder.Build();
        _bare.MapGet("/", () => Results.Text("{\"status\":\"success\",\"data\":{\"userOpenAiLimit\":10}}", "application/json"));
        await _bare.StartAsync();
        _bareUri = new Uri(_bare.Urls.First());
    }

    private static StringContent Json(object o) => new(JsonSerializer.Serialize(o), Encoding.UTF8, "application/json");

    private async Task Load(Uri uri)
    {
        var next = 0;
        await Task.WhenAll(Enumerable.Range(0, InFlight).Select(async _ =>
        {
            while (Interlocked.Increment(ref next) <= Requests)
            {
                using var res = await _http.GetAsync(uri);
                if (res.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{uri} answered {(int)res.StatusCode}");
                await res.Content.ReadAsByteArrayAsync();
            }
        }));
    }

    [Benchmark(OperationsPerInvoke = Requests, Baseline = true)]
    public Task BareKestrel() => Load(_bareUri);

    [Benchmark(OperationsPerInvoke = Requests)]
    public Task OpenAiQuotas() => Load(_quotas);

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        await _bare.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
