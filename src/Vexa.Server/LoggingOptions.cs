namespace Vexa.Server;

public sealed class LoggingOptions
{
    /// <summary>One Information line per request (method, path, status, time). Off by default: under
    /// load the lines cost more than the requests; failures (5xx) are logged either way.</summary>
    public bool Requests { get; set; }

    /// <summary>How often a summary line (requests, refusals, failures, mean and slowest time) is
    /// written while requests come; zero turns it off.</summary>
    public TimeSpan SummaryInterval { get; set; } = TimeSpan.FromMinutes(1);
}
