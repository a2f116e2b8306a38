using System.Runtime.CompilerServices;
using System.Text;
using LLama;
using LLama.Common;
using LLama.Native;
using LLama.Sampling;
using Vexa.Server.Infrastructure;
using Vexa.Server.Models;

namespace Vexa.Server.Providers;

/// <summary>
/// Answers with a GGUF language model run in this process. One model is loaded once and shared;
/// questions take turns in a bounded first-come queue. While the model file is not there the
/// built-in responder answers, and the model is picked up as soon as the file appears.
/// </summary>
internal sealed class LocalAnswers : IAnswerProvider, IDisposable
{
    readonly AnswersOptions _o;
    readonly HubCache _cache;
    readonly ModelReference _reference;
    readonly BuiltInResponder _builtIn;
    readonly ILogger _log;
    readonly SemaphoreSlim _turn = new(1, 1);
    readonly SemaphoreSlim _loading = new(1, 1);
    int _waiting;
    LoadedModel? _model;
    (string Path, long Length, DateTime Written, string Message)? _broken;

    public LocalAnswers(AnswersOptions o, HubCache cache, BuiltInResponder builtIn, ILogger log)
    {
        _o = o;
        _cache = cache;
        _builtIn = builtIn;
        _log = log;
        _reference = ReferenceOf(o);
    }

    // the openai provider's default model name means "none chosen" here
    static ModelReference ReferenceOf(AnswersOptions o) =>
        ModelReference.Parse(string.IsNullOrWhiteSpace(o.Model) || o.Model == "gpt-4o-mini" ? DefaultReference : o.Model, o.Revision);

    /// <summary>What is wrong with the local model's settings, in words for the operator, or null.</summary>
    public static string? SettingsProblem(AnswersOptions o)
    {
        if (!o.Kind.Equals("local", StringComparison.OrdinalIgnoreCase)) return null;
        try
        {
            ReferenceOf(o);
        }
        catch (FormatException e)
        {
            return $"Providers:Answers:Model: {e.Message}";
        }
        if (o.MaxAnswerTokens < 1) return $"Providers:Answers:MaxAnswerTokens must be at least 1, not {o.MaxAnswerTokens}.";
        if (o.QueueLength < 0) return $"Providers:Answers:QueueLength must be 0 or more, not {o.QueueLength}.";
        return null;
    }

    /// <summary>The catalogue's default answers model.</summary>
    public static string DefaultReference => ModelCatalogue.Defaults(ModelPart.Answers).First().Reference;

    public ModelReference Reference => _reference;

    /// <summary>The loaded model's file name, or the built-in responder's name while there is none.</summary>
    public string Model => _model is { } m ? System.IO.Path.GetFileNameWithoutExtension(m.Path) : _builtIn.Model;

    /// <summary>True when the model file is on disk (loaded or not).</summary>
    public bool Present => _cache.Find(_reference) is not null;

    public bool Loaded => _model is not null;

    /// <summary>Why the model file cannot be used, or null (also once another file has taken its place).</summary>
    public string? Problem => _broken is { } b && _cache.Find(_reference) is { } path && IsBroken(b, path) ? b.Message : null;

    static bool IsBroken((string Path, long Length, DateTime Written, string Message) b, string path)
    {
        var info = new FileInfo(path);
        return b.Path == path && b.Length == info.Length && b.Written == info.LastWriteTimeUtc;
    }

    public async Task<string> AnswerAsync(AnswerRequest request, CancellationToken ct)
    {
        var sb = new StringBuilder();
        await foreach (var piece in StreamAsync(request, ct)) sb.Append(piece);
        return sb.ToString().Trim();
    }

    public async IAsyncEnumerable<string> StreamAsync(AnswerRequest request, [EnumeratorCancellation] CancellationToken ct)
    {
        var model = await ModelAsync(ct);
        if (model is null)
        {
            if (_broken is { } broken && BuiltInResponder.IsRefusal(_builtIn.Answer(request)))
                throw new ApiException(503, "model_unusable", broken.Message + " It was not counted.");
            yield return _builtIn.Answer(request);
            yield break;
        }
        if (Interlocked.Increment(ref _waiting) > _o.QueueLength + 1)
        {
            Interlocked.Decrement(ref _waiting);
            throw new ApiException(503, "answers_busy", "Vexa is answering other questions right now. Please ask again in a few seconds.")
            {
                RetryAfter = TimeSpan.FromSeconds(5),
            };
        }
        try
        {
            // SemaphoreSlim hands the turn to asynchronous waiters in the order they came
            await _turn.WaitAsync(ct);
            try
            {
                var markdown = new Markdown.Stream();
                var started = false;
                var prompt = Prompt(model, request);
                var answer = new StringBuilder();
                await foreach (var raw in model.GenerateAsync(prompt, _o.MaxAnswerTokens, ct))
                {
                    var text = started ? raw : raw.TrimStart();
                    if (text.Length == 0) continue;
                    started = true;
                    var piece = markdown.Add(text);
                    answer.Append(piece);
                    if (piece.Length > 0) yield return piece;
                }
                var rest = markdown.Flush().TrimEnd();
                answer.Append(rest);
                if (rest.Length > 0) yield return rest;
                // whole: the next questions of this conversation carry it as an earlier turn
                Remember(Markdown.Plain(answer.ToString().Trim()), model.LastAnswer);
            }
            finally
            {
                _turn.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }
    }

    /// <summary>Loads the model when its file is there and not loaded yet; null while there is none or it is broken.</summary>
    public async Task<LoadedModel?> ModelAsync(CancellationToken ct)
    {
        if (_model is { } m) return m;
        var path = _cache.Find(_reference);
        if (path is null) return null;
        var info = new FileInfo(path);
        if (_broken is { } b && IsBroken(b, path)) return null;
        await _loading.WaitAsync(ct);
        try
        {
            if (_model is { } loaded) return loaded;
            try
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                _model = await Task.Run(() => LoadedModel.Load(path, _o, _log), CancellationToken.None);
                _broken = null;
                _log.LogInformation("Language model {File} loaded in {Seconds:0.0} s", System.IO.Path.GetFileName(path), watch.Elapsed.TotalSeconds);
                return _model;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                var message = e is InvalidDataException ? e.Message : $"The language model file {System.IO.Path.GetFileName(path)} could not be loaded ({e.Message}).";
                _broken = (path, info.Length, info.LastWriteTimeUtc, message);
                _log.LogError("The language model cannot be used: {Problem} Answers come from the built-in responder until the file is replaced.", message);
                return null;
            }
        }
        finally
        {
            _loading.Release();
        }
    }

    /// <summary>Loads the model and reads the start every prompt shares (the template's opening and the app's
    /// description), so that the first question reads only what is its own.</summary>
    public async Task WarmAsync(CancellationToken ct)
    {
        if (await ModelAsync(ct) is not { } model) return;
        await _turn.WaitAsync(ct);
        try
        {
            // a question already read its own prompt: what is kept is as good
            if (model.KeptTokens > 0) return;
            var template = new LLamaTemplate(model.Weights, strict: false) { AddAssistant = true };
            template.Add("system", SystemPrompt(new AnswerRequest("Vexa", "", "", [], "?", null)));
            template.Add("user", "?");
            var prompt = Encoding.UTF8.GetString(template.Apply());
            var at = prompt.IndexOf(AppDescription, StringComparison.Ordinal);
            if (at < 0) return;
            await foreach (var _ in model.GenerateAsync(prompt[..(at + AppDescription.Length)], 0, ct)) { }
        }
        finally
        {
            _turn.Release();
        }
    }

    static readonly string AppDescription =
        "Vexa is a desktop app in which people talk with an animated character: they type or speak a question, " +
        "the answer appears in a chat bubble and is read aloud. Questions are counted; the prize wheel and rewarded ads give more, " +
        "and a message that starts with /draw makes a picture.";

    /// <summary>The system prompt: the app first, then the bot and the user, so its start is the same for every question.</summary>
    internal static string SystemPrompt(AnswerRequest r)
    {
        var first = (r.UserName ?? "").Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        var sb = new StringBuilder(AppDescription);
        sb.Append(" You are ").Append(string.IsNullOrWhiteSpace(r.BotName) ? "Vexa" : r.BotName.Trim()).Append(", the assistant in Vexa.");
        if (!string.IsNullOrWhiteSpace(r.Persona)) sb.Append(' ').Append(r.Persona.Trim());
        if (!string.IsNullOrEmpty(first)) sb.Append(" You are talking with ").Append(first).Append('.');
        sb.Append(" Answer briefly, in plain sentences suited to being spoken.");
        sb.Append(r.Language switch
        {
            "tr" => " Always answer in Turkish (Türkçe).",
            "en" => " Answer in English.",
            _ => " Answer in the language the user writes in.",
        });
        return sb.ToString();
    }

    /// <summary>The earlier turns the last prompt was made of (under the turn, like the context).</summary>
    List<AnswerTurn> _lastHistory = [];
    /// <summary>Answers written in full lately, as later prompts carry them, with the tokens they were written in.</summary>
    readonly Dictionary<string, LLamaToken[]> _written = new(StringComparer.Ordinal);
    readonly Queue<string> _writtenOrder = new();

    void Remember(string text, LLamaToken[] tokens)
    {
        if (text.Length == 0 || tokens.Length == 0) return;
        if (_written.TryAdd(text, tokens)) _writtenOrder.Enqueue(text);
        else _written[text] = tokens;
        // a dozen turns of history hold six answers; a few conversations' worth is plenty
        while (_writtenOrder.Count > 32) _written.Remove(_writtenOrder.Dequeue());
    }

    // stands for an answer in the template, to find where its own tokens go
    static string AnswerMark(int i) => $"\u0007answer{i}\u0007";

    /// <summary>
    /// The earlier turns to put in the prompt, chosen so that its start stays the same from question to
    /// question: the context then holds it already and only the newest turns are read. The turns come as
    /// a window that slides by a question and its answer each time; following it would change the
    /// prompt's start every time and read the whole history again (seconds, for a dozen turns). So the
    /// start is kept while the window still holds it, and when the window has moved past it, the oldest
    /// two thirds are left out at once, which keeps the start for the next few questions.
    /// </summary>
    internal static List<AnswerTurn> SteadyHistory(IReadOnlyList<AnswerTurn> history, IReadOnlyList<AnswerTurn> last)
    {
        if (last.Count == 0 || history.Count == 0) return [.. history];
        // the last prompt's turns still begin somewhere in this window: begin there again
        for (var at = 0; at < history.Count; at++)
            if (Continues(history, at, last)) return [.. history.Skip(at)];
        // the window has moved past that start, in the same conversation: start anew, later
        for (var at = 1; at < last.Count; at++)
            if (Continues(last, at, history))
            {
                var keep = Math.Max(2, (history.Count / 3 + 1) & ~1);
                return [.. history.Skip(Math.Max(0, history.Count - keep))];
            }
        // another conversation: its own turns, all of them
        return [.. history];
    }

    /// <summary>True when b, as far as both go, is a's turns from index at on (and at least one turn overlaps).</summary>
    static bool Continues(IReadOnlyList<AnswerTurn> a, int at, IReadOnlyList<AnswerTurn> b)
    {
        var n = Math.Min(a.Count - at, b.Count);
        if (n <= 0) return false;
        for (var i = 0; i < n; i++)
            if (a[at + i] != b[i]) return false;
        return true;
    }

    /// <summary>The prompt in the model's own chat template; the oldest turns are left out when it would not fit.
    /// When its last turn is the answer just written, it is also given split around that answer.</summary>
    LoadedModel.PromptText Prompt(LoadedModel model, AnswerRequest r)
    {
        var history = SteadyHistory(r.History, _lastHistory);
        while (true)
        {
            var template = new LLamaTemplate(model.Weights, strict: false) { AddAssistant = true };
            template.Add("system", SystemPrompt(r));
            foreach (var t in history) template.Add(t.Role == "assistant" ? "assistant" : "user", Markdown.Plain(t.Text));
            template.Add("user", r.Question);
            var prompt = WithWrittenAnswers(model, r, history, Encoding.UTF8.GetString(template.Apply()));
            // counted as it will be read: the earlier answers in their own tokens
            if (history.Count == 0 || model.CountTokens(prompt) + _o.MaxAnswerTokens <= model.ContextSize)
            {
                _lastHistory = history;
                return prompt;
            }
            history.RemoveRange(0, Math.Min(2, history.Count));
        }
    }

    /// <summary>The prompt, split around the earlier answers this model wrote, so that their own tokens go back in.</summary>
    LoadedModel.PromptText WithWrittenAnswers(LoadedModel model, AnswerRequest r, List<AnswerTurn> history, string prompt)
    {
        var answers = new List<LLamaToken[]>();
        var template = new LLamaTemplate(model.Weights, strict: false) { AddAssistant = true };
        template.Add("system", SystemPrompt(r));
        foreach (var t in history)
        {
            var plain = Markdown.Plain(t.Text);
            if (t.Role == "assistant" && _written.TryGetValue(plain, out var tokens))
            {
                template.Add("assistant", AnswerMark(answers.Count));
                answers.Add(tokens);
            }
            else template.Add(t.Role == "assistant" ? "assistant" : "user", plain);
        }
        if (answers.Count == 0) return new(prompt);
        template.Add("user", r.Question);
        var marked = Encoding.UTF8.GetString(template.Apply());
        var pieces = new List<string>();
        var from = 0;
        for (var i = 0; i < answers.Count; i++)
        {
            var mark = AnswerMark(i);
            var at = marked.IndexOf(mark, from, StringComparison.Ordinal);
            // a template that changes what it is given: the text as it is
            if (at < 0) return new(prompt);
            pieces.Add(marked[from..at]);
            from = at + mark.Length;
        }
        pieces.Add(marked[from..]);
        return new(prompt, pieces, answers);
    }

    public void Dispose()
    {
        _model?.Dispose();
        _model = null;
    }
}

/// <summary>
/// A loaded model and its one context. The tokens already read stay in the context between questions,
/// so a question that starts like the last one (the same system prompt and earlier turns) is read
/// only from where it differs.
/// </summary>
internal sealed class LoadedModel : IDisposable
{
    readonly LLamaContext _context;
    readonly List<LLamaToken> _kept = [];
    readonly List<LLamaToken> _answer = [];

    /// <summary>A prompt; when Answers are given, it is Pieces[0], Answers[0], Pieces[1], … (one piece more than answers).</summary>
    public sealed record PromptText(string Text, IReadOnlyList<string>? Pieces = null, IReadOnlyList<LLamaToken[]>? Answers = null);

    /// <summary>The tokens of the last answer written in full (none when it was cut short).</summary>
    public LLamaToken[] LastAnswer => [.. _answer];
    readonly float _temperature;

    LoadedModel(string path, LLamaWeights weights, LLamaContext context, float temperature)
    {
        Path = path;
        Weights = weights;
        _context = context;
        _temperature = temperature;
    }

    public string Path { get; }
    public LLamaWeights Weights { get; }
    public int ContextSize => (int)_context.ContextSize;

    /// <summary>Tokens of the last prompt and answer still in the context (for tests and measurements).</summary>
    public int KeptTokens => _kept.Count;
    /// <summary>Tokens the last question had to read (the rest was kept from before).</summary>
    public int LastPromptRead { get; private set; }
    /// <summary>Tokens the last answer was written in.</summary>
    public int LastAnswerTokens { get; private set; }

    static int _logSet;

    public static LoadedModel Load(string path, AnswersOptions o, ILogger? log = null)
    {
        var header = Gguf.Check(path);
        if (Interlocked.Exchange(ref _logSet, 1) == 0)
        {
            // llama.cpp tells a great deal while loading; only its warnings and errors are worth a line
            NativeLogConfig.llama_log_set((level, message) =>
            {
                if (log is null || string.IsNullOrWhiteSpace(message)) return;
                if (level == LLamaLogLevel.Error) log.LogError("llama.cpp: {Message}", message.TrimEnd());
                else if (level == LLamaLogLevel.Warning) log.LogWarning("llama.cpp: {Message}", message.TrimEnd());
            });
        }
        var threads = o.Threads > 0 ? o.Threads : DefaultThreads(Environment.ProcessorCount);
        var p = new ModelParams(path)
        {
            ContextSize = (uint)FittingContext(header, o.ContextSize),
            Threads = threads,
            BatchThreads = threads,
            BatchSize = 512,
            GpuLayerCount = 0,
        };
        var weights = LLamaWeights.LoadFromFile(p);
        try
        {
            return new LoadedModel(path, weights, weights.CreateContext(p), o.Temperature);
        }
        catch
        {
            weights.Dispose();
            throw;
        }
    }

    /// <summary>The context asked for, but no longer than the model was trained on (beyond it, it writes nonsense).</summary>
    static int FittingContext(Gguf.Header header, int wanted)
    {
        var size = Math.Max(256, wanted);
        var arch = header.Metadata.TryGetValue("general.architecture", out var a) ? a as string : null;
        if (arch is not null && header.Metadata.TryGetValue(arch + ".context_length", out var trained)
            && Convert.ToInt64(trained, System.Globalization.CultureInfo.InvariantCulture) is var n and >= 256 and < int.MaxValue)
            size = (int)Math.Min(size, n);
        return size;
    }

    /// <summary>
    /// Half the logical processors (the physical cores: a core's second thread only waits for the first),
    /// at most 4. Every token waits for the slowest of llama.cpp's threads, so on a machine doing other
    /// work as well more threads lose far more than they gain: measured on a default-shaped model, 8
    /// threads wrote 28–35 tokens a second on a quiet machine against 28 for 4, but 3–4 against 26–34
    /// once other programs took the cores.
    /// </summary>
    public static int DefaultThreads(int logicalProcessors) => Math.Clamp(logicalProcessors / 2, 1, 4);

    public int CountTokens(string prompt) => _context.Tokenize(prompt, addBos: true, special: true).Length;

    public int CountTokens(PromptText prompt) => Tokens(prompt).Length;

    public IAsyncEnumerable<string> GenerateAsync(string prompt, int maxTokens, CancellationToken ct) => GenerateAsync(new PromptText(prompt), maxTokens, ct);

    /// <summary>The prompt's tokens, with the earlier answers in the tokens they were written in: their text read
    /// again often splits differently (a leading space, a byte sequence), and the context would read them again.</summary>
    LLamaToken[] Tokens(PromptText p)
    {
        var bos = Weights.Vocab.ShouldAddBOS;
        if (p.Pieces is null || p.Answers is null) return _context.Tokenize(p.Text, addBos: bos, special: true);
        var tokens = new List<LLamaToken>(_context.Tokenize(p.Pieces[0], addBos: bos, special: true));
        for (var i = 0; i < p.Answers.Count; i++)
        {
            tokens.AddRange(p.Answers[i]);
            tokens.AddRange(_context.Tokenize(p.Pieces[i + 1], addBos: false, special: true));
        }
        return [.. tokens];
    }

    /// <summary>The answer's text in pieces as tokens come, until the end of the turn or the limit.</summary>
    public async IAsyncEnumerable<string> GenerateAsync(PromptText prompt, int maxTokens, [EnumeratorCancellation] CancellationToken ct)
    {
        var vocab = Weights.Vocab;
        var tokens = Tokens(prompt);
        _answer.Clear();
        var room = ContextSize - tokens.Length;
        if (room < 8) throw new ApiException(400, "question_too_long", "The question is too long for the language model; please shorten it.");
        maxTokens = Math.Min(maxTokens, room - 1);

        // keep what the context already holds of this prompt; at least the last token is read again for its logits
        var same = 0;
        while (same < _kept.Count && same < tokens.Length - 1 && _kept[same] == tokens[same]) same++;
        _context.NativeHandle.MemorySequenceRemove(LLamaSeqId.Zero, same, -1);
        _kept.RemoveRange(same, _kept.Count - same);
        LastPromptRead = tokens.Length - same;
        LastAnswerTokens = 0;

        var clean = false;
        try
        {
            using var sampler = new DefaultSamplingPipeline { Temperature = _temperature, TopP = 0.9f, RepeatPenalty = 1.1f, Seed = (uint)Random.Shared.Next() };
            var batch = new LLamaBatch();
            var batchSize = (int)_context.BatchSize;
            for (var at = same; at < tokens.Length; at += batchSize)
            {
                ct.ThrowIfCancellationRequested();
                batch.Clear();
                var end = Math.Min(tokens.Length, at + batchSize);
                for (var i = at; i < end; i++) batch.Add(tokens[i], i, LLamaSeqId.Zero, i == tokens.Length - 1);
                await DecodeAsync(batch, ct);
                for (var i = at; i < end; i++) _kept.Add(tokens[i]);
            }

            var decoder = Encoding.UTF8.GetDecoder();
            var bytes = new byte[256];
            var chars = new char[512];
            var position = tokens.Length;
            for (var n = 0; n < maxTokens; n++)
            {
                ct.ThrowIfCancellationRequested();
                var token = sampler.Sample(_context.NativeHandle, batch.TokenCount - 1);
                if (token.IsEndOfGeneration(vocab) || token == vocab.EOS) break;
                var length = _context.NativeHandle.TokenToSpan(token, bytes);
                var count = decoder.GetChars(bytes, 0, (int)Math.Min(length, (uint)bytes.Length), chars, 0, flush: false);
                batch.Clear();
                batch.Add(token, position++, LLamaSeqId.Zero, true);
                await DecodeAsync(batch, ct);
                _kept.Add(token);
                _answer.Add(token);
                LastAnswerTokens++;
                if (count > 0) yield return new string(chars, 0, count);
            }
            clean = true;
        }
        finally
        {
            // cut short: the context holds exactly the tokens known to be read, nothing half-done
            if (!clean)
            {
                _context.NativeHandle.MemorySequenceRemove(LLamaSeqId.Zero, _kept.Count, -1);
                _answer.Clear();
            }
        }
    }

    async Task DecodeAsync(LLamaBatch batch, CancellationToken ct)
    {
        var result = await _context.DecodeAsync(batch, ct);
        if (result != DecodeResult.Ok) throw new InvalidOperationException($"The language model could not read the text ({result}).");
    }

    public void Dispose()
    {
        _context.Dispose();
        Weights.Dispose();
    }
}
