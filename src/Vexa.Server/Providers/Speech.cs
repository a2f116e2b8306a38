using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Vexa.Server.Infrastructure;
using Vexa.Server.Models;

namespace Vexa.Server.Providers;

/// <summary>Turns text into a canonical 44-byte-header 16-bit PCM WAV.</summary>
public interface ISpeechProvider
{
    Task<byte[]> SpeakAsync(string text, CancellationToken ct);

    /// <summary>Speech in a language's voice ("en", "tr"; null for the default voice).</summary>
    Task<byte[]> SpeakAsync(string text, string? language, CancellationToken ct) => SpeakAsync(text, ct);
}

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
