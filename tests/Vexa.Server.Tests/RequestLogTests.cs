using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Vexa.Server.Tests;

/// <summary>The request log: no line per request unless it is switched on, a Warning for every failed
/// request either way, a summary while requests come, and never a query string or a token.</summary>
public sealed class RequestLogTests
{
    private const string Category = "Vexa.Server.Infrastructure.RequestLogMiddleware";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Lines_per_request_only_when_switched_on_and_failures_always(bool everyRequest)
    {
        // bound but not listening: the answer provider fails with 502
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var logs = new LogCapture();
        await using var h = await Harness.StartAsync(new Dictionary<string, string?>
        {
            ["Vexa:Logging:Requests"] = everyRequest ? "true" : null,
            ["Vexa:Providers:Answers:Kind"] = "openai",
            ["Vexa:Providers:Answers:BaseUrl"] = $"http://127.0.0.1:{((IPEndPoint)closed.LocalEndPoint!).Port}/v1/",
        }, logs);
        var token = await h.NewUserTokenAsync();
        logs.Lines.Clear();

        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("openAi/quotas?secret=q1", token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await h.GetAsync("openAi/quotas?secret=q2", "not-a-token")).Status);
        Assert.Equal(HttpStatusCode.BadGateway, (await h.PostAsync("openAi/conversations/continue/", new { question = "hello" }, token)).Status);

        var lines = logs.Lines.Where(l => l.Category == Category).ToList();
        var failed = Assert.Single(lines, l => l.Level == LogLevel.Warning);
        Assert.Equal("POST /api/openAi/conversations/continue/ failed with 502", failed.Text[..failed.Text.IndexOf(" after", StringComparison.Ordinal)]);
        var info = lines.Where(l => l.Level == LogLevel.Information).Select(l => l.Text).ToList();
        if (everyRequest)
        {
            Assert.Equal(2, info.Count);
            Assert.StartsWith("GET /api/openAi/quotas 200 ", info[0]);
            Assert.StartsWith("GET /api/openAi/quotas 401 ", info[1]);
        }
        else Assert.Empty(info);
        Assert.DoesNotContain(logs.Lines, l => l.Text.Contains("secret=", StringComparison.Ordinal) || l.Text.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_summary_counts_the_requests_refusals_and_failures_of_its_interval()
    {
        var logs = new LogCapture();
        // the embedded service keeps to Warning unless told otherwise; the standalone one always writes it
        await using var h = await Harness.StartAsync(new Dictionary<string, string?>
        {
            ["Vexa:Logging:SummaryInterval"] = "00:00:00.300",
            ["Logging:LogLevel:Vexa.Server.Infrastructure.RequestSummary"] = "Information",
        }, logs);
        var token = await h.NewUserTokenAsync();
        await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => h.GetAsync("openAi/quotas", token)));
        await h.GetAsync("openAi/quotas", "not-a-token");
        // registration, sign-in, five reads and one refusal, spread over one or more intervals: each
        // counted once, and intervals without requests write nothing
        string[] summaries = [];
        (int Count, int Refused, int Failed) total = default;
        for (var i = 0; i < 100 && total.Count < 8; i++)
        {
            await Task.Delay(100);
            summaries = logs.Lines.Where(l => l.Category.EndsWith("RequestSummary", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
            var counts = summaries.Select(s => s.Split(' ')).Select(w => (Count: int.Parse(w[0]), Refused: int.Parse(w[5]), Failed: int.Parse(w[8]))).ToList();
            total = (counts.Sum(c => c.Count), counts.Sum(c => c.Refused), counts.Sum(c => c.Failed));
        }
        await Task.Delay(700);
        Assert.Equal(summaries.Length, logs.Lines.Count(l => l.Category.EndsWith("RequestSummary", StringComparison.Ordinal)));
        Assert.Equal((8, 1, 0), total);
        Assert.All(summaries, s => Assert.Matches(@"^\d+ requests in 0\.3 s: \d+ refused \(4xx\), \d+ failed \(5xx\); mean \d+\.\d ms, slowest \d+\.\d ms$", s));
    }
}
