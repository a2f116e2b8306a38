using Microsoft.Extensions.Options;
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
