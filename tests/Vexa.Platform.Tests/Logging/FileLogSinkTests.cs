/*
 * Checks FileLogSink against real files in a temporary folder: appending across runs, creating
 * missing folders, failing quietly and keeping the log readable by its owner only. Each test opens
 * a sink on a path, writes through it directly or through AppLog, and then inspects the file, its
 * mode or the failure note. Where a file is opened twice, the first sink is disposed before the
 * second one starts.
 */
using Vexa.Platform.Logging;

namespace Vexa.Platform.Tests.Logging;

public class FileLogSinkTests
{
    private static readonly DateTimeOffset Noon = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Appends_to_an_existing_file_and_creates_missing_folders()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "logs", "deep", "vexa.log");

        using (var first = new FileLogSink(path))
        {
            first.Write(LogLevel.Info, Noon, "run one");
        }

        using (var second = new FileLogSink(path))
        {
            second.Write(LogLevel.Error, Noon, "run two");
            // Flushed per line: readable while the sink is still open.
            var lines = File.ReadAllLines(path);
            // Two lines prove that the second sink added to the file instead of starting it
            // afresh.
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("INFO  run one", lines[0]);
            Assert.EndsWith("ERROR run two", lines[1]);
        }
    }

    [Fact]
    public void An_unwritable_path_gives_one_note_and_no_exception()
    {
        using var dir = new TempDir();
        // A plain file standing where a folder is needed makes opening fail on every system, even
        // for a user with full rights.
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var note = new StringWriter();
        using var sink = new FileLogSink(Path.Combine(blocker, "vexa.log"), note);
        // AppLog's own notes are thrown away, so the single note counted below, for two messages,
        // comes from the sink itself.
        var log = new AppLog(() => Noon, TextWriter.Null, sink);

        log.Info("a");
        log.Info("b");

        Assert.True(sink.Failed);
        Assert.Single(note.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Storage.UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_log_and_a_folder_it_creates_are_owner_only_and_an_open_log_is_closed_again()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "logs", "vexa.log");
        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Info, Noon, "a question");
        }

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(AppPaths.PrivateDirectoryMode, File.GetUnixFileMode(Path.GetDirectoryName(path)!));

        // Opens the existing log to group and others, so the next sink has to narrow a file that
        // it did not create.
        File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Info, Noon, "another");
        }

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
