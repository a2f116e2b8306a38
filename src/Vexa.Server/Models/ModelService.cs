using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Vexa.Server.Providers;

namespace Vexa.Server.Models;

/// <summary>
/// The models this service offers and their download: which default models are on disk, one download
/// of every missing one at a time with its progress, cancelling (the parts stay for a resume), and the
/// switch of answers to the local model when it is there, or to a language-model server on this machine.
/// </summary>
internal sealed class ModelService(HubCache cache, AnswerSwitch answers, IOptions<VexaOptions> options, IHttpClientFactory http,
    TimeProvider clock, ILogger<ModelService> log)
{
    public sealed record PartState(string part, string id, string name, long sizeBytes, string licence, string languages, bool present, bool active, string? problem);
    public sealed record Progress(long receivedBytes, long totalBytes, long bytesPerSecond, long? secondsLeft);
    public sealed record Error(string code, string message);
    public sealed record LocalServer(string name, string url);
    public sealed record State(IReadOnlyList<PartState> parts, string state, Progress? progress, Error? error, long freeBytes, LocalServer? localServer);

    readonly object _gate = new();
    string _state = "idle";
    Progress? _progress;
    Error? _error;
    CancellationTokenSource? _cancel;
    Task? _download;
    (long At, LocalServer? Server)? _server;
    readonly Dictionary<string, (long Length, DateTime Written, string? Problem)> _checked = new(StringComparer.Ordinal);

    internal HubDownloader Downloader { get; set; } = new(cache);

    /// <summary>Files a catalogue entry needs: a voice needs its settings file beside it.</summary>
    public static IEnumerable<ModelReference> Files(CatalogueEntry e)
    {
        yield return ModelReference.Parse(e.Reference);
        if (e.Part == ModelPart.Speech) yield return ModelReference.Parse(e.Reference + ".json");
    }

    /// <summary>Every file is there, and a language or recognition model's file is whole (a cut or foreign file is downloaded again).</summary>
    public bool Present(CatalogueEntry e) => Files(e).All(f => cache.Find(f) is not null) && Damage(e) is null;

    /// <summary>What is wrong with a language or recognition model's file in the cache (cut short, not a GGUF or ggml file), or null;
    /// its header is read once for each version of the file.</summary>
    string? Damage(CatalogueEntry e)
    {
        if (e.Part == ModelPart.Speech || cache.Find(ModelReference.Parse(e.Reference)) is not { } path) return null;
        var info = new FileInfo(path);
        if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
        lock (_checked)
        {
            if (_checked.TryGetValue(path, out var c) && c.Length == info.Length && c.Written == info.LastWriteTimeUtc) return c.Problem;
            string? problem;
            try
            {
                // the recogniser's ggml header, checked as the recogniser checks it before loading
                if (e.Part == ModelPart.Transcription) Providers.WhisperFile.Check(path);
                else Gguf.Check(path);
                problem = null;
            }
            catch (Exception x) when (x is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
            {
                problem = x.Message;
            }
            _checked[path] = (info.Length, info.LastWriteTimeUtc, problem);
            return problem;
        }
    }

    /// <summary>Why a part cannot be used: a damaged file, or the language model that did not load.</summary>
    string? Problem(CatalogueEntry e) =>
        Damage(e) ?? (e.Part == ModelPart.Answers && answers.Local is { Problem: { } p } local
                      && local.Reference == ModelReference.Parse(e.Reference, local.Reference.Revision) ? p : null);

    public static IEnumerable<CatalogueEntry> DefaultEntries =>
        Enum.GetValues<ModelPart>().SelectMany(ModelCatalogue.Defaults);

    bool Active(CatalogueEntry e) => e.Part switch
    {
        ModelPart.Answers => answers.Current is LocalAnswers local && local.Present && local.Reference == ModelReference.Parse(e.Reference, local.Reference.Revision),
        _ => Present(e),
    };

    public async Task<State> StateAsync(CancellationToken ct)
    {
        var server = await LocalServerAsync(ct);
        lock (_gate)
        {
            var parts = DefaultEntries.Select(e => new PartState(e.Part.ToString().ToLowerInvariant(), e.Id, e.Name, e.SizeBytes, e.Licence, e.Languages, Present(e), Active(e), Problem(e))).ToList();
            return new State(parts, _state, _progress, _error, HubDownloader.FreeSpace(cache.Root), server);
        }
    }

    /// <summary>Starts downloading every missing default model (nothing when one is under way).</summary>
    public void StartDownload()
    {
        lock (_gate)
        {
            if (_state == "downloading") return;
            var missing = DefaultEntries.Where(e => !Present(e)).ToList();
            _error = null;
            _progress = null;
            if (missing.Count == 0)
            {
                _state = "done";
                UseLocalAnswers();
                return;
            }
            _state = "downloading";
            _cancel = new CancellationTokenSource();
            var ct = _cancel.Token;
            // a cancelled download may still be closing its file: the next one starts after it
            var previous = _download ?? Task.CompletedTask;
            _download = Task.Run(async () =>
            {
                await previous;
                await DownloadAsync(missing, ct);
            }, CancellationToken.None);
        }
    }

    public void Cancel()
    {
        lock (_gate)
        {
            if (_state != "downloading") return;
            _cancel?.Cancel();
            _state = "cancelled";
        }
    }

    /// <summary>Waits for a download under way to end (tests, shutdown).</summary>
    public Task Finished => _download ?? Task.CompletedTask;

    async Task DownloadAsync(List<CatalogueEntry> missing, CancellationToken ct)
    {
        try
        {
            foreach (var e in missing)
                if (Damage(e) is { } damage)
                {
                    // a cut or foreign file where the model belongs: it goes, and the hub's file takes its place
                    var reference = ModelReference.Parse(e.Reference);
                    log.LogWarning("The cached {File} cannot be used and is downloaded again: {Problem}", reference.File, damage);
                    cache.Remove(reference.Repo!, reference.File!);
                }
            var files = missing.SelectMany(Files).Where(f => cache.Find(f) is null).ToList();
            // the hub's sizes, so that the progress covers exactly what is fetched
            using var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(20) });
            var sizes = new List<long>();
            if (cache.Offline) throw new DownloadException("offline", "HF_HUB_OFFLINE is set, so models are not downloaded.");
            foreach (var f in files) sizes.Add((await Downloader.ResolveAsync(client, f, ct)).Size);
            var total = sizes.Sum();
            long before = 0;
            var report = new SyncProgress(p =>
            {
                lock (_gate) if (_state == "downloading")
                    _progress = new Progress(p.ReceivedBytes, p.TotalBytes, (long)p.BytesPerSecond, p.SecondsLeft is { } s ? (long)Math.Ceiling(s) : null);
            });
            for (var i = 0; i < files.Count; i++)
            {
                await Downloader.DownloadAsync(files[i], report, before, total, ct);
                before += sizes[i];
            }
            lock (_gate)
            {
                _state = "done";
                _progress = new Progress(total, total, _progress?.bytesPerSecond ?? 0, 0);
            }
            log.LogInformation("Models downloaded: {Models}", string.Join(", ", missing.Select(m => m.Id)));
            UseLocalAnswers();
            // the model was fetched to be used: have it ready for the first question
            if (answers.Current is LocalAnswers local) _ = Task.Run(() => local.WarmAsync(CancellationToken.None), CancellationToken.None);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            lock (_gate) _state = "cancelled";
        }
        catch (Exception e)
        {
            var error = e as DownloadException ?? new DownloadException("no_connection", $"The download failed: {e.Message}", e);
            log.LogWarning("Model download failed: {Code}: {Message}", error.Code, error.Message);
            lock (_gate)
            {
                _state = "failed";
                _error = new Error(error.Code, error.Message);
            }
        }
    }

    /// <summary>Answers come from the local model (the catalogue's default unless one is configured).</summary>
    void UseLocalAnswers()
    {
        try { File.Delete(ChoiceFile); } catch (IOException) { }
        if (answers.Current is LocalAnswers) return;
        if (answers.Local is { } known)
        {
            answers.Current = known;
            return;
        }
        var configured = options.Value.Providers.Answers;
        var o = new AnswersOptions
        {
            Kind = "local", Revision = configured.Revision, Threads = configured.Threads, ContextSize = configured.ContextSize,
            MaxAnswerTokens = configured.MaxAnswerTokens, QueueLength = configured.QueueLength, Temperature = configured.Temperature,
            Model = LocalAnswers.DefaultReference,
        };
        answers.Current = new LocalAnswers(o, cache, new BuiltInResponder(clock), log);
        log.LogInformation("Answers now come from the local model {Model}", o.Model);
    }

    /// <summary>Answers come from an OpenAI-compatible server at url (its first model), from the next question on.</summary>
    public async Task UseServerAsync(string url, CancellationToken ct)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new Infrastructure.ApiException(400, "url_invalid", "The server's address must be an http:// or https:// address.");
        var model = await FirstModelAsync(uri, TimeSpan.FromSeconds(3), ct)
                    ?? throw new Infrastructure.ApiException(502, "server_unreachable", $"No language-model server answers at {uri}, or it offers no model.");
        UseServer(uri.ToString(), model);
        try
        {
            await File.WriteAllTextAsync(ChoiceFile, System.Text.Json.JsonSerializer.Serialize(new ServerChoice(uri.ToString(), model)), CancellationToken.None);
        }
        catch (IOException e)
        {
            log.LogWarning("The choice of server could not be kept for the next start: {Message}", e.Message);
        }
    }

    void UseServer(string url, string model)
    {
        answers.Current = new RemoteAnswers(http, new AnswersOptions
        {
            Kind = "openai", BaseUrl = url, Model = model, Timeout = options.Value.Providers.Answers.Timeout, ApiKeyVariable = "VEXA_LOCAL_SERVER_API_KEY",
        });
        log.LogInformation("Answers now come from the server at {Url} with the model {Model}", url, model);
    }

    sealed record ServerChoice(string Url, string Model);

    /// <summary>The server chosen in the app, kept beside the database so the next start uses it too.</summary>
    string ChoiceFile => Path.Combine(options.Value.DataDirectory, "answers-server.json");

    /// <summary>At start: answers from the server chosen before, when the models are managed here.</summary>
    public void RestoreChoice()
    {
        if (!options.Value.Models.Management || !File.Exists(ChoiceFile)) return;
        try
        {
            var choice = System.Text.Json.JsonSerializer.Deserialize<ServerChoice>(File.ReadAllText(ChoiceFile));
            if (choice is { Url.Length: > 0, Model.Length: > 0 }) UseServer(choice.Url, choice.Model);
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            log.LogWarning("The chosen server in {File} is not readable and is ignored: {Message}", ChoiceFile, e.Message);
        }
    }

    async Task<LocalServer?> LocalServerAsync(CancellationToken ct)
    {
        var now = Environment.TickCount64;
        if (_server is { } known && now - known.At < 10_000) return known.Server;
        var candidates = options.Value.Models.LocalServers.Count > 0
            ? options.Value.Models.LocalServers.Select(s => (s.Name, s.Url)).ToList()
            : [("Ollama", "http://127.0.0.1:11434/v1"), ("llama.cpp", "http://127.0.0.1:8080/v1")];
        LocalServer? found = null;
        foreach (var (name, url) in candidates)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) continue;
            if (await FirstModelAsync(uri, TimeSpan.FromMilliseconds(400), ct) is not null) { found = new LocalServer(name, url.TrimEnd('/')); break; }
        }
        _server = (now, found);
        return found;
    }

    /// <summary>The first model an OpenAI-compatible server lists at GET {base}/models, or null.</summary>
    async Task<string?> FirstModelAsync(Uri baseUrl, TimeSpan timeout, CancellationToken ct)
    {
        try
        {
            using var client = http.CreateClient("local-server");
            client.Timeout = timeout;
            var text = await client.GetStringAsync(new Uri(baseUrl.ToString().TrimEnd('/') + "/models"), ct);
            return JsonNode.Parse(text)?["data"]?.AsArray().Select(m => m?["id"]?.GetValue<string>()).FirstOrDefault(id => !string.IsNullOrEmpty(id));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Reports on the downloading thread, in order.</summary>
    sealed class SyncProgress(Action<DownloadProgress> report) : IProgress<DownloadProgress>
    {
        public void Report(DownloadProgress value) => report(value);
    }
}
