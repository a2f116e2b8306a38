namespace Vexa.Platform.Logging;

public readonly record struct LogEntry(LogLevel Level, DateTimeOffset Time, string Message);

/// <summary>Keeps every message in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();

    /// <summary>The messages, in order, without time or level.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return _entries.Select(e => e.Message).ToArray();
            }
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    public void Write(LogLevel level, DateTimeOffset time, string message)
    {
        lock (_gate)
        {
            _entries.Add(new LogEntry(level, time, message));
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }
}
