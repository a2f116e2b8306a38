namespace Vexa.Server.Models;

/// <summary>
/// The Hugging Face hub's conventions: its environment variables and its cache layout
/// (models--ORG--REPO/{blobs,snapshots/COMMIT,refs/REVISION}), so files other tools downloaded are used as
/// they are and ours are visible to them.
/// </summary>
public sealed class HubCache
{
    public const string PublicEndpoint = "https://huggingface.co";

    public HubCache(string root, string endpoint = PublicEndpoint, bool offline = false, string? token = null)
    {
        Root = root;
        Endpoint = endpoint.TrimEnd('/');
        Offline = offline;
        Token = token;
    }

    public string Root { get; }
    public string Endpoint { get; }
    public bool Offline { get; }
    /// <summary>Sent as a bearer token to the hub; never logged.</summary>
    public string? Token { get; }

    /// <summary>HF_HUB_CACHE, else HF_HOME/hub, else ~/.cache/huggingface/hub (XDG_CACHE_HOME respected).</summary>
    public static HubCache FromEnvironment(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var root = Nonempty(env("HF_HUB_CACHE"));
        if (root is null)
        {
            var home = Nonempty(env("HF_HOME"))
                ?? System.IO.Path.Combine(Nonempty(env("XDG_CACHE_HOME"))
                    ?? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache"), "huggingface");
            root = System.IO.Path.Combine(home, "hub");
        }
        var offline = Nonempty(env("HF_HUB_OFFLINE")) is { } o && (o == "1" || o.Equals("true", StringComparison.OrdinalIgnoreCase) || o.Equals("yes", StringComparison.OrdinalIgnoreCase));
        return new HubCache(root, Nonempty(env("HF_ENDPOINT")) ?? PublicEndpoint, offline, Nonempty(env("HF_TOKEN")));
    }

    public string RepoFolder(string repo) => System.IO.Path.Combine(Root, "models--" + repo.Replace("/", "--", StringComparison.Ordinal));

    /// <summary>The commit a revision names: refs/REVISION holds it for a branch or tag; a commit names itself.</summary>
    public string? Commit(string repo, string revision)
    {
        var refFile = System.IO.Path.Combine(RepoFolder(repo), "refs", revision);
        if (File.Exists(refFile)) return File.ReadAllText(refFile).Trim();
        return IsCommitHash(revision) ? revision : null;
    }

    /// <summary>The cached file of a reference, or null when it is not downloaded; a plain path is returned when it exists.</summary>
    public string? Find(ModelReference model)
    {
        if (!model.IsHub) return File.Exists(model.Path) ? model.Path : null;
        var commit = Commit(model.Repo!, model.Revision);
        if (commit is null) return null;
        var path = SnapshotPath(model.Repo!, commit, model.File!);
        return File.Exists(path) ? path : null;
    }

    public string SnapshotPath(string repo, string commit, string file) =>
        System.IO.Path.Combine(RepoFolder(repo), "snapshots", commit, file.Replace('/', System.IO.Path.DirectorySeparatorChar));

    public string ResolveUrl(string repo, string revision, string file) =>
        $"{Endpoint}/{repo}/resolve/{Uri.EscapeDataString(revision)}/{string.Join('/', file.Split('/').Select(Uri.EscapeDataString))}";

    /// <summary>Removes every snapshot of the file, and the blobs no other snapshot links to.</summary>
    public int Remove(string repo, string file)
    {
        var folder = RepoFolder(repo);
        var snapshots = System.IO.Path.Combine(folder, "snapshots");
        if (!Directory.Exists(snapshots)) return 0;
        var removed = 0;
        var blobs = new HashSet<string>(StringComparer.Ordinal);
        foreach (var commit in Directory.GetDirectories(snapshots))
        {
            var path = System.IO.Path.Combine(commit, file.Replace('/', System.IO.Path.DirectorySeparatorChar));
            var info = new FileInfo(path);
            if (!info.Exists && info.LinkTarget is null) continue;
            if (info.LinkTarget is { } target) blobs.Add(System.IO.Path.GetFullPath(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, target)));
            File.Delete(path);
            removed++;
        }
        var stillLinked = Directory.GetFiles(snapshots, "*", SearchOption.AllDirectories)
            .Select(f => new FileInfo(f)).Where(f => f.LinkTarget is not null)
            .Select(f => System.IO.Path.GetFullPath(System.IO.Path.Combine(f.DirectoryName!, f.LinkTarget!))).ToHashSet(StringComparer.Ordinal);
        foreach (var b in blobs.Where(b => !stillLinked.Contains(b))) File.Delete(b);
        return removed;
    }

    static bool IsCommitHash(string s) => s.Length == 40 && s.All(Uri.IsHexDigit);

    static string? Nonempty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
