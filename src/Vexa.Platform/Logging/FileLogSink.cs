namespace Vexa.Platform.Logging;

/// <summary>
/// Appends lines to a file, flushed per line so a crash loses nothing already logged.
/// Never throws: the first failure writes one note to the console and the sink goes quiet.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly TextWriter _note;
    private StreamWriter? _writer;
    private bool _failed;

    public FileLogSink()
        : this(AppPaths.LogFile)
    {
    }

    public FileLogSink(string path, TextWriter? note = null)
    {
        Path = path;
        _note = note ?? Console.Error;
    }

    public string Path { get; }

    /// <summary>True once the file could not be written; nothing more is attempted.</summary>
    public bool Failed => _failed;

    public void Write(LogLevel level, DateTimeOffset time, string message)
    {
        if (_failed)
        {
            return;
        }

        try
        {
            _writer ??= Open();
            _writer.WriteLine(AppLog.Format(level, time, message));
            _writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _failed = true;
            _writer?.Dispose();
            _writer = null;
            try
            {
                _note.WriteLine($"log: cannot write {Path} ({e.Message}); file logging is off");
            }
            catch (IOException)
            {
            }
        }
    }

    private StreamWriter Open()
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new StreamWriter(stream, new System.Text.UTF8Encoding(false));
    }

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }
}
