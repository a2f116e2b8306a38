using System.Globalization;
using Microsoft.Extensions.Options;
using Vexa.Server.Models;

namespace Vexa.Server;

internal static partial class Cli
{
    private const string ModelsHelp = """
          models pull REPO FILE [--revision REV]
              Downloads FILE of the Hugging Face repository REPO (ORG/NAME) into the hub cache, with a
              progress line; a cut download continues where it stopped (also when run again). A Piper
              voice (FILE.onnx) brings its FILE.onnx.json along. HF_ENDPOINT, HF_TOKEN, HF_HUB_OFFLINE,
              HF_HOME and HF_HUB_CACHE are honoured; --Vexa:Models:CacheDirectory sets the cache.
          models list
              Lists the offered models (present or not) and the GGUF and ONNX files in the hub cache.
          models remove REPO FILE
              Removes FILE of REPO from the hub cache (its blob too when nothing else uses it).
        """;

    private static async Task<int> RunModelCommandAsync(IServiceProvider services, List<string> words)
    {
        var cache = services.GetRequiredService<HubCache>();
        switch (words.ElementAtOrDefault(1))
        {
            case "pull":
            {
                var (repo, file, revision) = RepoAndFile(words);
                using var stop = new CancellationTokenSource();
                ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
                Console.CancelKeyPress += onCancel;
                try
                {
                    var references = new List<ModelReference> { ModelReference.Parse($"{repo}/{file}", revision) };
                    if (file.EndsWith(".onnx", StringComparison.OrdinalIgnoreCase)) references.Add(ModelReference.Parse($"{repo}/{file}.json", revision));
                    var downloader = new HubDownloader(cache);
                    foreach (var r in references)
                    {
                        var line = new ProgressLine(Path.GetFileName(r.File!));
                        var path = await downloader.DownloadAsync(r, line, stop.Token);
                        line.End();
                        Console.WriteLine(path);
                    }
                    return 0;
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    Console.Error.WriteLine("\nstopped; run the same command again to continue the download");
                    return 130;
                }
                catch (DownloadException e)
                {
                    Console.Error.WriteLine($"\nerror ({e.Code}): {e.Message}");
                    return 1;
                }
                finally
                {
                    Console.CancelKeyPress -= onCancel;
                }
            }
            case "list":
            {
                Console.WriteLine($"hub cache: {cache.Root}");
                foreach (var e in ModelCatalogue.Entries)
                {
                    var present = ModelService.Files(e).All(f => cache.Find(f) is not null);
                    Console.WriteLine($"{(present ? "present" : "-      ")}  {e.Part.ToString().ToLowerInvariant(),-13} {e.Id,-28} {Mb(e.SizeBytes),9}  {e.Licence,-12} {e.Reference}{(e.IsDefault ? "  (default)" : "")}");
                }
                var offered = ModelCatalogue.Entries.Select(e => e.Reference).ToHashSet(StringComparer.Ordinal);
                if (Directory.Exists(cache.Root))
                    foreach (var repoDir in Directory.GetDirectories(cache.Root, "models--*").Order(StringComparer.Ordinal))
                    {
                        var repo = Path.GetFileName(repoDir)["models--".Length..].Replace("--", "/", StringComparison.Ordinal);
                        var snapshots = Path.Combine(repoDir, "snapshots");
                        if (!Directory.Exists(snapshots)) continue;
                        foreach (var f in Directory.GetFiles(snapshots, "*", SearchOption.AllDirectories)
                                     .Where(f => f.EndsWith(".gguf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".onnx", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".bin", StringComparison.OrdinalIgnoreCase)))
                        {
                            var name = Path.GetRelativePath(snapshots, f).Split(Path.DirectorySeparatorChar, 2)[1].Replace(Path.DirectorySeparatorChar, '/');
                            if (offered.Contains($"{repo}/{name}")) continue;
                            var size = File.Exists(f) ? new FileInfo(f).LinkTarget is null ? new FileInfo(f).Length : new FileInfo(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(f)!, new FileInfo(f).LinkTarget!))).Length : 0;
                            Console.WriteLine($"present  {"(cached)",-13} {repo}/{name}  {Mb(size)}");
                        }
                    }
                return 0;
            }
            case "remove":
            {
                var (repo, file, _) = RepoAndFile(words);
                var removed = cache.Remove(repo, file);
                Console.WriteLine(removed > 0 ? $"{repo}/{file} removed" : $"{repo}/{file} is not in the hub cache");
                return removed > 0 ? 0 : 1;
            }
            default:
                Console.Error.WriteLine("models pull REPO FILE [--revision REV] | models list | models remove REPO FILE");
                return 2;
        }
    }

    private static (string Repo, string File, string Revision) RepoAndFile(List<string> words)
    {
        var rest = words.Skip(2).ToList();
        var revision = "main";
        var i = rest.IndexOf("--revision");
        if (i >= 0)
        {
            if (i + 1 >= rest.Count) throw new ArgumentException("--revision needs a value");
            revision = rest[i + 1];
            rest.RemoveRange(i, 2);
        }
        if (rest.Count != 2 || rest[0].Split('/').Length != 2 || rest[0].Split('/').Any(p => p.Length == 0))
            throw new ArgumentException("give REPO (ORG/NAME) and FILE, e.g. models pull Qwen/Qwen2.5-1.5B-Instruct-GGUF qwen2.5-1.5b-instruct-q4_k_m.gguf");
        ModelReference.Parse($"{rest[0]}/{rest[1]}", revision); // refuses "..", backslashes and the like
        return (rest[0], rest[1], revision);
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString(bytes >= 10L << 20 ? "0" : "0.0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>One line redrawn on a terminal; a line every tenth when the output is a file.</summary>
    private sealed class ProgressLine(string name) : IProgress<DownloadProgress>
    {
        int _tenth = -1;
        bool _drawn;

        public void Report(DownloadProgress p)
        {
            var percent = p.TotalBytes > 0 ? p.ReceivedBytes * 100.0 / p.TotalBytes : 0;
            var left = p.SecondsLeft is { } s ? s >= 90 ? $"{Math.Ceiling(s / 60)} min left" : $"{Math.Ceiling(s)} s left" : "";
            var text = $"{name}  {percent,5:0.0}%  {Mb(p.ReceivedBytes)} of {Mb(p.TotalBytes)}  {p.BytesPerSecond / 1048576.0:0.0} MB/s  {left}";
            if (!Console.IsOutputRedirected)
            {
                Console.Write("\r" + text.PadRight(Math.Max(0, Math.Min(Console.WindowWidth - 1, 100))));
                _drawn = true;
            }
            else if ((int)(percent / 10) > _tenth)
            {
                _tenth = (int)(percent / 10);
                Console.WriteLine(text);
            }
        }

        public void End()
        {
            if (_drawn) Console.WriteLine();
        }
    }
}
