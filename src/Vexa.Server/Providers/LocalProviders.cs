using Vexa.Server.Infrastructure;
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

/// <summary>Which language a text is in, when the caller does not say: Turkish letters are a safe sign.</summary>
internal static class SpeechLanguage
{
    /// <summary>"en-US" → "en", "tr-Tr" → "tr"; null for nothing.</summary>
    public static string? Normalise(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        var lang = code.Trim().Split('-', '_')[0].ToLowerInvariant();
        return lang.Length is 2 or 3 && lang.All(char.IsAsciiLetterLower) ? lang : null;
    }

    public static string? Guess(string text) => text.AsSpan().IndexOfAny("ğĞşŞıİ") >= 0 ? "tr" : null;
}

/// <summary>
/// "auto" and "piper": a Piper voice in the language asked for when one is downloaded (looked for per
/// request), else espeak-ng in that language (or silence when it is not installed).
/// </summary>
internal sealed class LocalSpeech(SpeechOptions o, HubCache cache, PiperVoices voices, ISpeechProvider fallback, ILogger log) : ISpeechProvider
{
    public Task<byte[]> SpeakAsync(string text, CancellationToken ct) => SpeakAsync(text, null, ct);

    public async Task<byte[]> SpeakAsync(string text, string? language, CancellationToken ct)
    {
        var lang = SpeechLanguage.Normalise(language) ?? SpeechLanguage.Guess(text);
        var path = VoicePath(lang);
        if (path is not null)
        {
            try
            {
                return await voices.Get(path).SpeakAsync(text, ct);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // the file name only: never the text
                log.LogWarning("The Piper voice {Voice} failed ({Error}); speaking with the fallback voice", Path.GetFileName(path), e.GetType().Name);
            }
        }
        else if (_told.TryAdd(lang ?? "", true))
            log.LogInformation("No Piper voice for {Language} is downloaded; espeak-ng speaks it", lang ?? "the default language");
        return await fallback.SpeakAsync(text, lang ?? VoiceLanguage(o.Voice), ct);
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> _told = new();

    /// <summary>The voice for a language: its own setting, the catalogue's voice for it, then the default
    /// voice when that speaks the language. With no language, the default voice or the English one.</summary>
    public string? VoicePath(string? lang)
    {
        if (lang is null)
            return LocalModel.Find(cache, o.Voice) ?? VoicePath(VoiceLanguage(o.Voice) ?? "en");
        if (o.Voices.TryGetValue(lang, out var own) && LocalModel.Find(cache, own) is { } p) return p;
        if (LocalModel.FromCatalogue(cache, ModelPart.Speech, lang) is { } c) return c;
        return LocalModel.Find(cache, o.Voice) is { } d && ConfigLanguage(d) == lang ? d : null;
    }

    private string? VoiceLanguage(string? setting) => LocalModel.Find(cache, setting) is { } p ? ConfigLanguage(p) : null;

    private static string? ConfigLanguage(string model)
    {
        try { return PiperConfig.Parse(File.ReadAllText(model + ".json")).Language; }
        catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException or UnauthorizedAccessException) { return null; }
    }
}
