namespace Vexa.Platform.Storage;

/// <summary>
/// Replaces a file in one step: a reader sees the old content or the new, never half of either.
/// The temporary file sits in the same folder so the final move is a rename, not a copy.
/// </summary>
internal static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> content, UnixFileMode? unixMode = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder))
        {
            Logging.AppPaths.EnsurePrivateDirectory(folder);
        }

        var temp = Path.Combine(folder, $"{TempPrefix(path)}{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (unixMode is { } mode && !OperatingSystem.IsWindows())
            {
                // Created with the final mode, so the content is never readable by others, not even briefly.
                options.UnixCreateMode = mode;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            if (unixMode is { } final && !OperatingSystem.IsWindows())
            {
                // The umask may have taken bits away at creation; the mode asked for is the one kept.
                File.SetUnixFileMode(path, final);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>How long a temporary file may sit before it counts as left behind by a killed writer
    /// rather than one another instance of the app is writing right now.</summary>
    internal static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    private static string TempPrefix(string path) => $".{Path.GetFileName(path)}.";

    /// <summary>Deletes this file's temporary files that a killed writer left behind.</summary>
    public static void CleanStaleTemps(string path, DateTimeOffset now)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (var temp in Directory.EnumerateFiles(folder, TempPrefix(path) + "*.tmp"))
            {
                if (now.UtcDateTime - File.GetLastWriteTimeUtc(temp) > StaleAfter)
                {
                    TryDelete(temp);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Moves an unreadable file out of the way under a name that says when, keeping its bytes.</summary>
    public static string? SetAside(string path, DateTimeOffset now)
    {
        var stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.broken-{stamp}";
        for (var n = 2; File.Exists(target); n++)
        {
            target = $"{path}.broken-{stamp}-{n}";
        }

        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
