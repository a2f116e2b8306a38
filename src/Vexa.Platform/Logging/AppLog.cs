namespace Vexa.Platform.Logging;

/// <summary>
/// The application log: single lines at the information or error level, fanned out to sinks.
/// Callable from any thread; sinks are called under one lock, so they need no locking of their own.
/// </summary>
public sealed class AppLog
{
    private readonly object _gate = new();
    private readonly List<ILogSink> _sinks = new();
    private readonly Func<DateTimeOffset> _now;
    private readonly TextWriter _fallback;

    public AppLog(params ILogSink[] sinks)
        : this(() => DateTimeOffset.Now, Console.Error, sinks)
    {
    }

    /// <param name="now">Time stamp source, so tests get fixed times.</param>
    /// <param name="fallback">Where a note goes when a sink fails and is dropped.</param>
    public AppLog(Func<DateTimeOffset> now, TextWriter fallback, params ILogSink[] sinks)
    {
        _now = now;
        _fallback = fallback;
        _sinks.AddRange(sinks);
    }

    /// <summary>A log that writes nowhere.</summary>
    public static AppLog Null => new();

    public IReadOnlyList<ILogSink> Sinks
    {
        get
        {
            lock (_gate)
            {
                return _sinks.ToArray();
            }
        }
    }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            _sinks.Add(sink);
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = OneLine(message);
        lock (_gate)
        {
            var time = _now();
            for (var i = 0; i < _sinks.Count; i++)
            {
                try
                {
                    _sinks[i].Write(level, time, line);
                }
                catch (Exception e)
                {
                    // A broken sink must never take the app down; drop it and say so once.
                    var name = _sinks[i].GetType().Name;
                    _sinks.RemoveAt(i);
                    i--;
                    try
                    {
                        _fallback.WriteLine($"log: {name} failed ({e.GetType().Name}: {e.Message}); it is no longer used");
                    }
                    catch (IOException)
                    {
                    }
                }
            }
        }
    }

    /// <summary>Line breaks inside a message would split one entry over several lines.</summary>
    internal static string OneLine(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return string.Empty;
        }

        if (message.AsSpan().IndexOfAny('\r', '\n') < 0)
        {
            return message;
        }

        return message.Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ');
    }

    /// <summary>The one line format shared by the text sinks.</summary>
    public static string Format(LogLevel level, DateTimeOffset time, string message) =>
        $"{time:yyyy-MM-dd'T'HH:mm:ss.fffzzz} {(level == LogLevel.Error ? "ERROR" : "INFO ")} {message}";
}
