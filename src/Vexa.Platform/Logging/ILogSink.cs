namespace Vexa.Platform.Logging;

/// <summary>Receives finished log lines. Calls arrive one at a time (the log serialises them).</summary>
public interface ILogSink
{
    void Write(LogLevel level, DateTimeOffset time, string message);
}
