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
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            AppPaths.EnsurePrivateDirectory(folder);
        }

        // The log holds questions and user ids: owner-only when created, and made so when an older build left it open.
        AppPaths.MakePrivate(Path);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = AppPaths.PrivateFileMode;
        }

        var stream = new FileStream(Path, options);
        return new StreamWriter(stream, new System.Text.UTF8Encoding(false));
    }

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }
}
