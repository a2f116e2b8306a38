using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Vexa.Server.Infrastructure;
using Vexa.Server.Models;

namespace Vexa.Server.Providers;

/// <summary>Turns a WAV recording into text. Throws <see cref="ApiException"/> 503 when not configured.</summary>
public interface ITranscriber
{
    Task<string> TranscribeAsync(byte[] wav, string languageCode, CancellationToken ct);
}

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

/// <summary>
/// "auto" and "whisper": the whisper model is looked for on every request (a few file checks), so a
/// model downloaded while the service runs is used at once. "auto" falls back to what the machine
/// has otherwise (pocketsphinx, or none); "whisper" says its model is missing.
/// </summary>
internal sealed class LocalTranscription(TranscriptionOptions o, HubCache cache, WhisperModels models, ITranscriber fallback, bool whisperOnly) : ITranscriber
{
    private readonly int _threads = o.Threads > 0 ? o.Threads : Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>The whisper model file in use, or null.</summary>
    public string? ModelPath() =>
        LocalModel.NamesModel(o.Model) ? LocalModel.Find(cache, o.Model) : LocalModel.FromCatalogue(cache, ModelPart.Transcription);

    public ITranscriber Current()
    {
        if (ModelPath() is { } path) return new WhisperTranscriber(models.For(path), _threads, o.MaxTokens, o.FitContext, o.TemperatureFallback);
        if (!whisperOnly) return fallback;
        return new Missing();
    }

    public Task<string> TranscribeAsync(byte[] wav, string languageCode, CancellationToken ct) => Current().TranscribeAsync(wav, languageCode, ct);

    private sealed class Missing : ITranscriber
    {
        public Task<string> TranscribeAsync(byte[] wav, string languageCode, CancellationToken ct) =>
            throw new ApiException(503, "transcription_model_missing",
                "The speech recognition model is not downloaded yet. Download it from the models card, or type your question.");
    }
}
