using System.Diagnostics;
using Microsoft.Extensions.Options;

namespace Vexa.Server.Infrastructure;

/// <summary>Counts every request and, when <c>Vexa:Logging:Requests</c> is on, writes one line per
/// request: method, path, status, time (no headers, query strings or bodies). A line per request
/// through the console logger cost about a third of the busiest path under load, so by default only
/// failed requests (status 500 and up) get a line and <see cref="RequestSummary"/> reports the rest.</summary>
internal sealed partial class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> log, RequestStats stats, IOptions<VexaOptions> options)
{
    private readonly bool _every = options.Value.Logging.Requests;

    public async Task InvokeAsync(HttpContext ctx)
    {
        var start = Stopwatch.GetTimestamp();
        int status;
        try
        {
            await next(ctx);
            status = ctx.Response.StatusCode;
        }
        catch (Exception e)
        {
            // refusals are turned into replies by the error middleware around this one; anything else
            // it logs itself with the exception, so only the refusals with a failure status get a line here
            status = e is ApiException a ? a.Status : 500;
            var took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            stats.Add(status, took);
            if (e is ApiException && status >= 500) Failed(log, ctx.Request.Method, ctx.Request.Path.Value, status, took);
            else if (_every && e is ApiException) Request(log, ctx.Request.Method, ctx.Request.Path.Value, status, took);
            throw;
        }
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        stats.Add(status, ms);
        if (status >= 500) Failed(log, ctx.Request.Method, ctx.Request.Path.Value, status, ms);
        else if (_every) Request(log, ctx.Request.Method, ctx.Request.Path.Value, status, ms);
    }

    // generated: no boxing or argument array on the path every request takes
    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Ms:0.0} ms")]
    private static partial void Request(ILogger log, string method, string? path, int status, double ms);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Method} {Path} failed with {Status} after {Ms:0.0} ms")]
    private static partial void Failed(ILogger log, string method, string? path, int status, double ms);
}

/// <summary>Requests since the last summary. Counted in one slot per processor (each on its own cache
/// line) with interlocked adds: one shared set of counters was a line every core fought over on the
/// busiest path.</summary>
internal sealed class RequestStats
{
    // eight longs a slot: count, refused, failed, total µs, slowest µs, padding to 64 bytes
    private const int Stride = 8;
    private readonly long[] _slots = new long[Environment.ProcessorCount * Stride];

    public void Add(int status, double ms)
    {
        var micros = (long)(ms * 1000);
        var i = Thread.GetCurrentProcessorId() % Environment.ProcessorCount * Stride;
        Interlocked.Increment(ref _slots[i]);
        if (status >= 500) Interlocked.Increment(ref _slots[i + 2]);
        else if (status >= 400) Interlocked.Increment(ref _slots[i + 1]);
        Interlocked.Add(ref _slots[i + 3], micros);
        var max = Volatile.Read(ref _slots[i + 4]);
        while (micros > max)
        {
            var seen = Interlocked.CompareExchange(ref _slots[i + 4], micros, max);
            if (seen == max) break;
            max = seen;
        }
    }

    public readonly record struct Snapshot(long Count, long Client, long Failed, double MeanMs, double MaxMs);

    /// <summary>The counts so far, and zero again.</summary>
    public Snapshot Take()
    {
        long count = 0, client = 0, failed = 0, total = 0, max = 0;
        for (var i = 0; i < _slots.Length; i += Stride)
        {
            count += Interlocked.Exchange(ref _slots[i], 0);
            client += Interlocked.Exchange(ref _slots[i + 1], 0);
            failed += Interlocked.Exchange(ref _slots[i + 2], 0);
            total += Interlocked.Exchange(ref _slots[i + 3], 0);
            max = Math.Max(max, Interlocked.Exchange(ref _slots[i + 4], 0));
        }
        return new Snapshot(count, client, failed, count == 0 ? 0 : total / 1000.0 / count, max / 1000.0);
    }
}

/// <summary>One Information line every <c>Vexa:Logging:SummaryInterval</c> while requests come:
/// how many, how many were refused or failed, the mean and the slowest time.</summary>
internal sealed partial class RequestSummary(RequestStats stats, IOptions<VexaOptions> options, ILogger<RequestSummary> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var every = options.Value.Logging.SummaryInterval;
        if (every <= TimeSpan.Zero) return;
        using var timer = new PeriodicTimer(every);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken)) Report(every);
        }
        catch (OperationCanceledException)
        {
        }
        Report(every);
    }

    private void Report(TimeSpan every)
    {
        var s = stats.Take();
        if (s.Count > 0) Summary(log, s.Count, every.TotalSeconds, s.Client, s.Failed, s.MeanMs, s.MaxMs);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Count} requests in {Seconds:0.#} s: {Client} refused (4xx), {Failed} failed (5xx); mean {Mean:0.0} ms, slowest {Max:0.0} ms")]
    private static partial void Summary(ILogger log, long count, double seconds, long client, long failed, double mean, double max);
}
