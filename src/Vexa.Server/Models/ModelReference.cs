namespace Vexa.Server.Models;

/// <summary>
/// Where a model comes from: a file on disk, or a file of a Hugging Face repository
/// ("ORG/REPO/FILE", FILE may hold folders, as Piper's voices do).
/// </summary>
public sealed record ModelReference(string? Path, string? Repo, string? File, string Revision)
{
    public bool IsHub => Repo is not null;

    public static ModelReference Parse(string text, string revision = "main")
    {
        var t = text.Trim();
        if (t.Length == 0) throw new FormatException("A model reference is empty.");
        if (System.IO.Path.IsPathRooted(t) || t.StartsWith('.') || t.StartsWith('~') || System.IO.File.Exists(t))
            return new ModelReference(ExpandHome(t), null, null, revision);
        var parts = t.Split('/', 3);
        if (parts.Length < 3 || parts.Any(p => p.Length == 0) || t.Contains("..", StringComparison.Ordinal) || t.Contains('\\'))
            throw new FormatException($"A model reference is a file path or ORG/REPO/FILE: \"{t}\".");
        return new ModelReference(null, parts[0] + "/" + parts[1], parts[2], string.IsNullOrWhiteSpace(revision) ? "main" : revision);
    }

    public override string ToString() => IsHub ? $"{Repo}/{File}@{Revision}" : Path!;

    static string ExpandHome(string p) =>
        p.StartsWith('~') ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), p.TrimStart('~', '/')) : System.IO.Path.GetFullPath(p);
}
