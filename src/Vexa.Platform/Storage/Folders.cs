using System.Text;

namespace Vexa.Platform.Storage;

/// <summary>A file read whole, with the local time it was last written.</summary>
public sealed record FileText(string Path, string Text, DateTime Written);

/// <summary>How a set of folders answered a check that each can take a file.</summary>
public enum FolderAccess
{
    Writable,
    Denied,
    Failed,
}

/// <summary>
/// The folder work the app layer needs (reading a mail folder, checking its own folders), kept here
/// so that layer touches no file system of its own.
/// </summary>
public static class Folders
{
    /// <summary>
    /// The most recently written file of the folder that matches the pattern, read as UTF-8; null when
    /// the folder or such a file is missing. Of two written at the same time, the name that sorts last.
    /// A file that cannot be read throws, as reading it would.
    /// </summary>
    public static FileText? ReadNewest(string folder, string searchPattern)
    {
        if (!Directory.Exists(folder)) return null;
        var newest = new DirectoryInfo(folder).EnumerateFiles(searchPattern)
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).FirstOrDefault();
        if (newest is null) return null;
        return new FileText(newest.FullName, File.ReadAllText(newest.FullName, Encoding.UTF8), newest.LastWriteTime);
    }

    /// <summary>
    /// On a worker thread, so a slow disk never holds a frame: creates each missing folder and checks
    /// that it takes a file (written under <paramref name="probeName"/> and removed). The first folder
    /// that fails decides the answer.
    /// </summary>
    public static Task<FolderAccess> CheckWritableAsync(IReadOnlyList<string> folders, string probeName) =>
        Task.Run(() => CheckWritable(folders, probeName));

    public static FolderAccess CheckWritable(IReadOnlyList<string> folders, string probeName)
    {
        foreach (var folder in folders)
        {
            try
            {
                Directory.CreateDirectory(folder);
                var probe = Path.Combine(folder, probeName);
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
            }
            catch (UnauthorizedAccessException)
            {
                return FolderAccess.Denied;
            }
            catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
            {
                return FolderAccess.Failed;
            }
        }
        return FolderAccess.Writable;
    }
}
