namespace Vexa.Platform.Logging;

public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _writer;

    public ConsoleLogSink()
        : this(Console.Out)
    {
    }

    public ConsoleLogSink(TextWriter writer)
    {
        _writer = writer;
    }

    public void Write(LogLevel level, DateTimeOffset time, string message) =>
        _writer.WriteLine(AppLog.Format(level, time, message));
}
