using Vexa.Server.Models;

namespace Vexa.Server.Providers;

/// <summary>Where a local model setting points: a path or ORG/REPO/FILE in the hub's cache. Anything
/// else (a remote provider's model name such as "whisper-1") names no local file.</summary>
internal static class LocalModel
{
    public static string? Find(HubCache cache, string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return null;
        try { return cache.Find(ModelReference.Parse(setting)); }
        catch (FormatException) { return null; }
    }

    public static bool NamesModel(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return false;
        try { ModelReference.Parse(setting); return true; }
        catch (FormatException) { return false; }
    }

    /// <summary>What changes when a model file is replaced: the size and time of the file itself, behind
    /// the hub cache's links (a download again replaces the blob, not the link). A file that cannot be
    /// read gets a stamp of its own, so asking again once it is readable loads it.</summary>
    public static string Stamp(string path)
    {
        try
        {
            var file = File.ResolveLinkTarget(path, returnFinalTarget: true) as FileInfo ?? new FileInfo(path);
            return file.Exists ? $"{file.Length}|{file.LastWriteTimeUtc.Ticks}" : "missing";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unreadable"; }
    }

    /// <summary>The first downloaded catalogue model of a part (defaults first), for a language when given.</summary>
    public static string? FromCatalogue(HubCache cache, ModelPart part, string? language = null) =>
        ModelCatalogue.Entries.Where(e => e.Part == part && (language is null || e.Language == language))
            .OrderByDescending(e => e.IsDefault)
            .Select(e => LocalModel.Find(cache, e.Reference)).FirstOrDefault(p => p is not null);
}
