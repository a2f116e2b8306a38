using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using MimeKit;
using Vexa.Server.Infrastructure;

namespace Vexa.Server.Providers;

public sealed record AnswerTurn(string Role, string Text);

/// <summary>Language is the conversation's two-letter code ("en", "tr"), or null when unknown.</summary>
public sealed record AnswerRequest(string BotName, string Persona, string UserName, IReadOnlyList<AnswerTurn> History, string Question, string? Language = null);

/// <summary>Answers questions.</summary>
public interface IAnswerProvider
{
    string Model { get; }
    Task<string> AnswerAsync(AnswerRequest request, CancellationToken ct);

    /// <summary>The answer in pieces as they are written; providers that cannot stream give it whole.</summary>
    async IAsyncEnumerable<string> StreamAsync(AnswerRequest request, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken ct)
    {
        yield return await AnswerAsync(request, ct);
    }
}

/// <summary>Turns text into a canonical 44-byte-header 16-bit PCM WAV.</summary>
public interface ISpeechProvider
{
    Task<byte[]> SpeakAsync(string text, CancellationToken ct);

    /// <summary>Speech in a language's voice ("en", "tr"; null for the default voice).</summary>
    Task<byte[]> SpeakAsync(string text, string? language, CancellationToken ct) => SpeakAsync(text, ct);
}

/// <summary>Turns a WAV recording into text. Throws <see cref="ApiException"/> 503 when not configured.</summary>
public interface ITranscriber
{
    Task<string> TranscribeAsync(byte[] wav, string languageCode, CancellationToken ct);
}

/// <summary>Paints a PNG for a prompt.</summary>
public interface IPictureProvider
{
    Task<byte[]> PaintAsync(string prompt, CancellationToken ct);

    /// <summary>What the answer says under the picture.</summary>
    string Caption(string prompt) => $"Here is your picture: {prompt}.";
}

public interface IMailSender
{
    Task SendAsync(string to, string subject, string body, CancellationToken ct);
}

internal static class Tools
{
    /// <summary>Finds an executable on PATH (or an absolute path); null when absent.</summary>
    public static string? Find(string name)
    {
        if (Path.IsPathRooted(name)) return File.Exists(name) ? name : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static async Task<(int Exit, byte[] Stdout, string Stderr)> RunAsync(string exe, IEnumerable<string> args, byte[]? stdin, TimeSpan timeout, CancellationToken ct)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {exe}");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(timeout);
        try
        {
            var stdoutTask = Task.Run(async () => { using var ms = new MemoryStream(); await p.StandardOutput.BaseStream.CopyToAsync(ms, cts.Token); return ms.ToArray(); }, cts.Token);
            var stderrTask = p.StandardError.ReadToEndAsync(cts.Token);
            if (stdin is not null) await p.StandardInput.BaseStream.WriteAsync(stdin, cts.Token);
            p.StandardInput.Close();
            await p.WaitForExitAsync(cts.Token);
            return (p.ExitCode, await stdoutTask, await stderrTask);
        }
        catch (OperationCanceledException)
        {
            try { p.Kill(true); } catch { /* already gone */ }
            throw;
        }
    }

    public static HttpClient RemoteClient(IHttpClientFactory factory, RemoteOptions o)
    {
        var http = factory.CreateClient("remote");
        http.BaseAddress = new Uri(o.BaseUrl.EndsWith('/') ? o.BaseUrl : o.BaseUrl + "/");
        http.Timeout = o.Timeout;
        var key = Environment.GetEnvironmentVariable(o.ApiKeyVariable);
        if (!string.IsNullOrEmpty(key)) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
        return http;
    }

    public static async Task<JsonNode> PostJsonAsync(HttpClient http, string path, object body, CancellationToken ct)
    {
        using var res = await http.PostAsync(path, new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"), ct);
        var text = await res.Content.ReadAsStringAsync(ct);
        if (!res.IsSuccessStatusCode)
            throw new ApiException(502, "provider_failed", $"The remote provider answered {(int)res.StatusCode}. Try again later.");
        return JsonNode.Parse(text) ?? throw new ApiException(502, "provider_failed", "The remote provider sent an empty reply.");
    }
}

// ---------------------------------------------------------------- speech

/// <summary>espeak-ng on this machine; its stdout WAV gets a canonical header.</summary>
internal sealed class EspeakSpeech(string exe, SpeechOptions o) : ISpeechProvider
{
    public Task<byte[]> SpeakAsync(string text, CancellationToken ct) => SpeakAsync(text, null, ct);

    /// <summary>The configured voice when it speaks the language (or none is asked for), else espeak-ng's
    /// voice of that language; a language espeak-ng does not know falls back to the configured voice.</summary>
    public async Task<byte[]> SpeakAsync(string text, string? language, CancellationToken ct)
    {
        var voice = VoiceFor(language);
        var input = Encoding.UTF8.GetBytes(Clip(text));
        var (exit, stdout, _) = await Tools.RunAsync(exe, ["--stdout", "-b", "1", "-v", voice, "-s", "165"], input, TimeSpan.FromSeconds(30), ct);
        if ((exit != 0 || stdout.Length < Wav.HeaderSize) && voice != o.EspeakVoice)
            (exit, stdout, _) = await Tools.RunAsync(exe, ["--stdout", "-b", "1", "-v", o.EspeakVoice, "-s", "165"], input, TimeSpan.FromSeconds(30), ct);
        if (exit != 0 || stdout.Length < Wav.HeaderSize) throw new InvalidOperationException("espeak-ng failed");
        return Wav.Canonical(stdout);
    }

    internal string VoiceFor(string? language)
    {
        var lang = SpeechLanguage.Normalise(language);
        if (lang is null || SpeechLanguage.Normalise(o.EspeakVoice) == lang) return o.EspeakVoice;
        return lang;
    }

    internal static string Clip(string text) => text.Length > 3000 ? text[..3000] : text;
}

/// <summary>Silence as long as the text would take to say (about 14 characters a second).</summary>
internal sealed class SilentSpeech : ISpeechProvider
{
    public Task<byte[]> SpeakAsync(string text, CancellationToken ct) =>
        Task.FromResult(Wav.Silence(Math.Clamp(text.Length / 14.0, 0.5, 60)));
}

/// <summary>An OpenAI-compatible /audio/speech endpoint asked for WAV.</summary>
internal sealed class RemoteSpeech(IHttpClientFactory factory, SpeechOptions o) : ISpeechProvider
{
    public async Task<byte[]> SpeakAsync(string text, CancellationToken ct)
    {
        var http = Tools.RemoteClient(factory, o);
        var body = JsonSerializer.Serialize(new { model = o.Model, voice = o.Voice, input = EspeakSpeech.Clip(text), response_format = "wav" });
        using var res = await http.PostAsync("audio/speech", new StringContent(body, Encoding.UTF8, "application/json"), ct);
        if (!res.IsSuccessStatusCode) throw new ApiException(502, "provider_failed", $"The speech provider answered {(int)res.StatusCode}.");
        return Wav.Canonical(await res.Content.ReadAsByteArrayAsync(ct));
    }
}

// ---------------------------------------------------------------- transcription

internal sealed class PocketsphinxTranscriber(string exe) : ITranscriber
{
    public async Task<string> TranscribeAsync(byte[] wav, string languageCode, CancellationToken ct)
    {
        // only English is installed: an absent language is taken as English
        if (languageCode.Length > 0 && !languageCode.StartsWith("en", StringComparison.OrdinalIgnoreCase))
            throw new ApiException(422, "language_not_supported", "Speech in this language cannot be recognised on this server; only English is installed. Please type your question.");
        var file = Path.Combine(Path.GetTempPath(), $"vexa-stt-{Guid.NewGuid():N}.wav");
        try
        {
            // resampled straight into the file, so a recording is never held twice in memory
            await using (var output = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
                Resampler.WriteMono(wav, 16000, output);
            var (exit, stdout, _) = await Tools.RunAsync(exe, ["-infile", file, "-logfn", "/dev/null"], null, TimeSpan.FromSeconds(60), ct);
            if (exit != 0) throw new ApiException(502, "provider_failed", "Speech recognition failed. Please try again or type your question.");
            var lines = Encoding.UTF8.GetString(stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return string.Join(' ', lines);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

internal sealed class NoTranscriber : ITranscriber
{
    public Task<string> TranscribeAsync(byte[] wav, string languageCode, CancellationToken ct) =>
        throw new ApiException(503, "transcription_not_configured",
            "Speech recognition is not configured on this server. Please type your question instead.");
}

/// <summary>An OpenAI-compatible /audio/transcriptions endpoint.</summary>
internal sealed class RemoteTranscriber(IHttpClientFactory factory, RemoteOptions o) : ITranscriber
{
    public async Task<string> TranscribeAsync(byte[] wav, string languageCode, CancellationToken ct)
    {
        var http = Tools.RemoteClient(factory, o);
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(wav);
        file.Headers.ContentType = new MediaTypeHeaderValue("audio/wav");
        form.Add(file, "file", "speech.wav");
        form.Add(new StringContent(o.Model), "model");
        var lang = languageCode.Split('-')[0].ToLowerInvariant();
        if (lang.Length == 2) form.Add(new StringContent(lang), "language");
        using var res = await http.PostAsync("audio/transcriptions", form, ct);
        if (!res.IsSuccessStatusCode) throw new ApiException(502, "provider_failed", $"The transcription provider answered {(int)res.StatusCode}.");
        var node = JsonNode.Parse(await res.Content.ReadAsStringAsync(ct));
        return node?["text"]?.GetValue<string>()?.Trim() ?? "";
    }
}

// ---------------------------------------------------------------- answers and pictures (remote)

/// <summary>Any OpenAI-compatible chat completions endpoint (hosted, Ollama, llama.cpp server, vLLM).</summary>
internal sealed class RemoteAnswers(IHttpClientFactory factory, RemoteOptions o) : IAnswerProvider
{
    public string Model => o.Model;

    public async Task<string> AnswerAsync(AnswerRequest r, CancellationToken ct)
    {
        var messages = new List<object>
        {
            new { role = "system", content = LocalAnswers.SystemPrompt(r) },
        };
        messages.AddRange(r.History.Select(t => (object)new { role = t.Role, content = Markdown.Plain(t.Text) }));
        messages.Add(new { role = "user", content = r.Question });
        var node = await Tools.PostJsonAsync(Tools.RemoteClient(factory, o), "chat/completions", new { model = o.Model, messages }, ct);
        var text = node["choices"]?[0]?["message"]?["content"]?.GetValue<string>()?.Trim()
                   ?? throw new ApiException(502, "provider_failed", "The answer provider sent no answer.");
        return Markdown.ToRichText(text);
    }
}

/// <summary>
/// The answers provider in use, which can change while the service runs: a finished download
/// switches to the local model, and a language-model server found on this machine can be chosen.
/// </summary>
internal sealed class AnswerSwitch(IAnswerProvider first) : IAnswerProvider, IDisposable
{
    public void Dispose()
    {
        Local?.Dispose();
        if (!ReferenceEquals(_current, Local)) (_current as IDisposable)?.Dispose();
    }

    volatile IAnswerProvider _current = first;

    public IAnswerProvider Current
    {
        get => _current;
        set
        {
            if (value is LocalAnswers local) Local ??= local;
            _current = value;
        }
    }

    /// <summary>The local model's provider once there is one: kept when answers go elsewhere, so that
    /// coming back does not load the model a second time.</summary>
    public LocalAnswers? Local { get; private set; } = first as LocalAnswers;

    public string Model => _current.Model;

    public Task<string> AnswerAsync(AnswerRequest request, CancellationToken ct) => _current.AnswerAsync(request, ct);

    public IAsyncEnumerable<string> StreamAsync(AnswerRequest request, CancellationToken ct) => _current.StreamAsync(request, ct);

    public static LocalAnswers CreateLocal(IServiceProvider sp, AnswersOptions o) =>
        new(o, sp.GetRequiredService<Models.HubCache>(), new BuiltInResponder(sp.GetRequiredService<TimeProvider>()),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Vexa.LocalModel"));
}

/// <summary>At start: the language-model server chosen in the app before, and the local model loaded in the
/// background when LoadAtStart asks for it, so the first question does not wait for the load.</summary>
internal sealed class LocalModelWarmup(AnswerSwitch answers, Models.ModelService models, IOptions<VexaOptions> options, ILogger<LocalModelWarmup> log) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        models.RestoreChoice();
        if (answers.Current is LocalAnswers { Present: false } missing)
        {
            var how = missing.Reference.IsHub
                ? $"download it with the app's card or: models pull {missing.Reference.Repo} {missing.Reference.File}" + (missing.Reference.Revision == "main" ? "" : $" --revision {missing.Reference.Revision}")
                : "check Providers:Answers:Model";
            // where the app manages the models it offers the download itself: no warning then
            log.Log(options.Value.Models.Management ? LogLevel.Information : LogLevel.Warning,
                "The language model {Model} is not on this machine ({How}); the built-in responder answers until it is there.", missing.Reference.ToString(), how);
        }
        if (options.Value.Providers.Answers.LoadAtStart && answers.Current is LocalAnswers local)
            _ = Task.Run(() => local.WarmAsync(CancellationToken.None), CancellationToken.None);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>An OpenAI-compatible /images/generations endpoint asked for b64_json.</summary>
internal sealed class RemotePictures(IHttpClientFactory factory, RemoteOptions o) : IPictureProvider
{
    public async Task<byte[]> PaintAsync(string prompt, CancellationToken ct)
    {
        var node = await Tools.PostJsonAsync(Tools.RemoteClient(factory, o), "images/generations",
            new { model = o.Model, prompt, n = 1, size = "1024x1024", response_format = "b64_json" }, ct);
        var b64 = node["data"]?[0]?["b64_json"]?.GetValue<string>()
                  ?? throw new ApiException(502, "provider_failed", "The picture provider sent no picture.");
        return Convert.FromBase64String(b64);
    }
}

// ---------------------------------------------------------------- mail

/// <summary>
/// The one address rule of the service: an address is accepted only when both the .NET parser and
/// the mail library read it as exactly the text given, so every address the service stores can be
/// written into a mail. ("a.@example.com" passes the first and not the second.)
/// </summary>
public static class MailAddressRule
{
    public const int MaxLength = 254;

    public static bool CanSend(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > MaxLength || !address.Contains('@')) return false;
        try
        {
            if (new System.Net.Mail.MailAddress(address).Address != address) return false;
        }
        catch (FormatException)
        {
            return false;
        }
        return MailboxAddress.TryParse(ParserOptions.Default, address, out var mailbox) && mailbox.Address == address;
    }
}

/// <summary>
/// Mail work done off the request path: a request only queues it, so a slow or failing mailer
/// neither delays nor breaks the reply, and a reply for a known address takes as long as one for
/// an unknown address. Each job runs in its own scope; a failing job is logged and dropped.
/// </summary>
public sealed class MailQueue(IServiceScopeFactory scopes, ILogger<MailQueue> log) : BackgroundService
{
    private const int Capacity = 1000;
    private readonly System.Threading.Channels.Channel<(string Name, Func<IServiceProvider, CancellationToken, Task> Run)> _jobs =
        System.Threading.Channels.Channel.CreateBounded<(string, Func<IServiceProvider, CancellationToken, Task>)>(
            new System.Threading.Channels.BoundedChannelOptions(Capacity) { SingleReader = true });
    private int _pending;

    /// <summary>Queues a job; false (and a log line) when the queue is full or shutting down.</summary>
    public bool Enqueue(string name, Func<IServiceProvider, CancellationToken, Task> run)
    {
        Interlocked.Increment(ref _pending);
        if (_jobs.Writer.TryWrite((name, run))) return true;
        Interlocked.Decrement(ref _pending);
        log.LogWarning("Mail job {Job} dropped: the mail queue is full", name);
        return false;
    }

    /// <summary>Jobs queued and not finished yet.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Waits until every queued job has finished (tests and shutdown).</summary>
    public async Task<bool> WaitIdleAsync(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Pending > 0)
        {
            if (DateTime.UtcNow > until) return false;
            await Task.Delay(5).ConfigureAwait(false);
        }
        return true;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var (name, run) in _jobs.Reader.ReadAllAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    await using var scope = scopes.CreateAsyncScope();
                    await run(scope.ServiceProvider, stoppingToken).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException || !stoppingToken.IsCancellationRequested)
                {
                    // The type and text only: a mail failure carries no address or body.
                    log.LogWarning("Mail job {Job} failed: {Error}: {Message}", name, e.GetType().Name, e.Message);
                }
                finally
                {
                    Interlocked.Decrement(ref _pending);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // stopping
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        // What was queued before the stop is still sent, within the host's shutdown time.
        _jobs.Writer.TryComplete();
        if (ExecuteTask is { } running)
            await Task.WhenAny(running, Task.Delay(Timeout.Infinite, cancellationToken)).ConfigureAwait(false);
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
    }
}

/// <summary>Writes each mail as an .eml file into the outbox folder.</summary>
internal sealed class OutboxMail(string folder, AuthOptions auth, ILogger<OutboxMail> log) : IMailSender
{
    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        PrivateFiles.Directory(folder);
        var msg = Build(auth.MailFrom, to, subject, body);
        var file = Path.Combine(folder, $"{DateTime.UtcNow:yyyyMMdd-HHmmssfff}-{Guid.NewGuid():N}.eml");
        // Owner-only from the start: a mail holds a reset code or a confirmation link.
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) create.UnixCreateMode = PrivateFiles.File;
        await using (var stream = new FileStream(file, create)) await msg.WriteToAsync(stream, ct);
        log.LogInformation("Mail written to the outbox: {Subject}", subject);
    }

    internal static MimeMessage Build(string from, string to, string subject, string body)
    {
        var msg = new MimeMessage();
        msg.From.Add(MailboxAddress.Parse(from));
        msg.To.Add(MailboxAddress.Parse(to));
        msg.Subject = subject;
        msg.Body = new TextPart("plain") { Text = body };
        return msg;
    }
}

internal sealed class SmtpMail(MailOptions o, AuthOptions auth, ILogger<SmtpMail> log) : IMailSender
{
    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        using var client = new MailKit.Net.Smtp.SmtpClient();
        await client.ConnectAsync(o.SmtpHost, o.SmtpPort,
            o.SmtpStartTls ? MailKit.Security.SecureSocketOptions.StartTls : MailKit.Security.SecureSocketOptions.Auto, ct);
        var password = Environment.GetEnvironmentVariable(o.SmtpPasswordVariable);
        if (!string.IsNullOrEmpty(o.SmtpUser)) await client.AuthenticateAsync(o.SmtpUser, password ?? "", ct);
        await client.SendAsync(OutboxMail.Build(auth.MailFrom, to, subject, body), ct);
        await client.DisconnectAsync(true, ct);
        log.LogInformation("Mail sent over SMTP: {Subject}", subject);
    }
}

internal static class ProviderRegistration
{
    /// <summary>The folder mail is written to, or null when it goes out over SMTP.</summary>
    public static string? OutboxFolder(VexaOptions all) =>
        all.Providers.Mail.Kind.Equals("smtp", StringComparison.OrdinalIgnoreCase)
            ? null
            : Path.GetFullPath(Path.Combine(all.DataDirectory, all.Providers.Mail.OutboxDirectory));

    /// <summary>The hub cache the downloader fills, when the service registers one; the environment's otherwise.</summary>
    private static Models.HubCache LocalCache(IServiceProvider sp) => sp.GetService<Models.HubCache>() ?? Models.HubCache.FromEnvironment();

    public static IServiceCollection AddProviders(this IServiceCollection services)
    {
        services.AddHttpClient("remote");
        services.AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<VexaOptions>>().Value.Models;
            var env = Models.HubCache.FromEnvironment();
            return new Models.HubCache(string.IsNullOrWhiteSpace(o.CacheDirectory) ? env.Root : Path.GetFullPath(o.CacheDirectory),
                string.IsNullOrWhiteSpace(o.HubEndpoint) ? env.Endpoint : o.HubEndpoint, env.Offline, env.Token);
        });
        services.AddSingleton<Models.ModelService>();
        services.AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<VexaOptions>>().Value.Providers.Answers;
            var builtIn = new BuiltInResponder(sp.GetRequiredService<TimeProvider>());
            IAnswerProvider first = o.Kind.ToLowerInvariant() switch
            {
                "openai" => new RemoteAnswers(sp.GetRequiredService<IHttpClientFactory>(), o),
                "local" => AnswerSwitch.CreateLocal(sp, o),
                _ => builtIn,
            };
            return new AnswerSwitch(first);
        });
        services.AddSingleton(sp => new PiperVoices(Tools.Find(sp.GetRequiredService<IOptions<VexaOptions>>().Value.Providers.Speech.EspeakPath)));
        services.AddSingleton<WhisperModels>();
        services.AddSingleton<IAnswerProvider>(sp => sp.GetRequiredService<AnswerSwitch>());
        services.AddHostedService<LocalModelWarmup>();
        services.AddSingleton<ISpeechProvider>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<VexaOptions>>().Value.Providers.Speech;
            var kind = o.Kind.ToLowerInvariant();
            switch (kind)
            {
                case "openai": return new RemoteSpeech(sp.GetRequiredService<IHttpClientFactory>(), o);
                case "silence": return new SilentSpeech();
                default:
                    ISpeechProvider espeak;
                    var exe = Tools.Find(o.EspeakPath);
                    if (exe is not null) espeak = new EspeakSpeech(exe, o);
                    else
                    {
                        if (kind is "espeak" or "piper")
                            sp.GetRequiredService<ILogger<EspeakSpeech>>().LogWarning("espeak-ng is not installed; speech without a voice falls back to silence");
                        espeak = new SilentSpeech();
                    }
                    if (kind == "espeak") return espeak;
                    return new LocalSpeech(o, LocalCache(sp), sp.GetRequiredService<PiperVoices>(), espeak, sp.GetRequiredService<ILogger<LocalSpeech>>());
            }
        });
        services.AddSingleton<Endpoints.TranscriptionGate>();
        services.AddSingleton<ITranscriber>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<VexaOptions>>().Value.Providers.Transcription;
            var kind = o.Kind.ToLowerInvariant();
            switch (kind)
            {
                case "openai": return new RemoteTranscriber(sp.GetRequiredService<IHttpClientFactory>(), o);
                case "none": return new NoTranscriber();
                default:
                    var exe = Tools.Find("pocketsphinx_continuous");
                    ITranscriber sphinx = exe is not null && Directory.Exists("/usr/share/pocketsphinx/model/en-us")
                        ? new PocketsphinxTranscriber(exe) : new NoTranscriber();
                    if (kind == "pocketsphinx") return sphinx;
                    return new LocalTranscription(o, LocalCache(sp), sp.GetRequiredService<WhisperModels>(), sphinx, whisperOnly: kind == "whisper");
            }
        });
        services.AddSingleton<IPictureProvider>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<VexaOptions>>().Value.Providers.Pictures;
            return o.Kind.Equals("openai", StringComparison.OrdinalIgnoreCase)
                ? new RemotePictures(sp.GetRequiredService<IHttpClientFactory>(), o)
                : new ProceduralPainter();
        });
        services.AddSingleton<MailQueue>();
        services.AddHostedService(sp => sp.GetRequiredService<MailQueue>());
        services.AddSingleton<IMailSender>(sp =>
        {
            var all = sp.GetRequiredService<IOptions<VexaOptions>>().Value;
            return OutboxFolder(all) is { } folder
                ? new OutboxMail(folder, all.Auth, sp.GetRequiredService<ILogger<OutboxMail>>())
                : new SmtpMail(all.Providers.Mail, all.Auth, sp.GetRequiredService<ILogger<SmtpMail>>());
        });
        return services;
    }
}
