using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;
using Vexa.Server.Infrastructure;
using Whisper.net;

namespace Vexa.Server.Providers;

/// <summary>
/// whisper.cpp models in the process. A model file is loaded once and shared by every request
/// (each request has its own decoding state); how many run at once is the transcription gate's
/// business.
/// </summary>
internal sealed partial class WhisperTranscriber(WhisperModel model, int threads, int maxTokens = 0, bool fitContext = false, bool fallback = true) : ITranscriber
{
    /// <summary>The encoder's context for a clip: its length at 50 frames a second and a little more,
    /// rounded up to 64 (a window is 1500 frames). A shorter context is faster, and less accurate.</summary>
    internal static int FittedContext(int samples) => Math.Min(1500, (int)Math.Ceiling((samples / 320.0 + 32) / 64) * 64);

    /// <summary>Loudness (RMS, about -48 dBFS: a quiet room's microphone, well under speech at -35 to
    /// -20) below which a recording is taken as silence and never decoded: on silence a recogniser
    /// tends to invent words.</summary>
    internal const float SilenceRms = 0.004f;

    public string ModelPath => model.Path;

    public async Task<string> TranscribeAsync(byte[] wav, string languageCode, CancellationToken ct)
    {
        float[] samples;
        try { samples = Samples16k(wav); }
        catch (FormatException) { throw new ApiException(400, "audio_invalid", "The recording must be a WAV file of 16-bit PCM. Record your question again."); }
        if (IsSilent(samples)) return "";
        var text = new StringBuilder();
        // One recording at a time, with all its threads: whisper.cpp's threads spin while they wait,
        // so two recordings on the same cores slow each other down many times over. The decoding state
        // (its buffers run to many MB) is made only once it is this recording's turn.
        await model.Turn.WaitAsync(ct);
        try
        {
            await using var processor = model.Processor(threads, WhisperLanguage.Pick(languageCode), maxTokens, fitContext ? FittedContext(samples.Length) : 0, fallback);
            await foreach (var segment in processor.ProcessAsync(samples, ct))
                if (Clean(segment.Text) is { Length: > 0 } piece) text.Append(text.Length > 0 ? " " : "").Append(piece);
        }
        catch (Exception e) when (e is not OperationCanceledException and not ApiException)
        {
            throw new ApiException(502, "provider_failed", "Speech recognition failed. Please try again or type your question.");
        }
        finally
        {
            model.Turn.Release();
        }
        var heard = Unloop(text.ToString());
        return IsCredit(heard) ? "" : heard;
    }

    /// <summary>whisper can fall into a loop on noise and write one word or sentence over and over; a run
    /// of four or more of the same (a person says "no, no, no" but hardly more) is kept once.</summary>
    internal static string Unloop(string transcript)
    {
        foreach (var unit in new[] { Sentence(), Word() })
        {
            var parts = unit.Matches(transcript).Select(m => m.Value).ToList();
            var kept = new List<string>(parts.Count);
            for (var i = 0; i < parts.Count;)
            {
                var key = Key(parts[i]);
                var run = 1;
                while (i + run < parts.Count && key.Length > 0 && Key(parts[i + run]) == key) run++;
                kept.AddRange(run >= 4 ? [parts[i]] : parts.GetRange(i, run));
                i += run;
            }
            if (kept.Count < parts.Count) transcript = string.Concat(kept).Trim();
        }
        return transcript;

        static string Key(string part) => new(part.Where(char.IsLetterOrDigit).Select(char.ToLowerInvariant).ToArray());
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"[^.!?]+[.!?]*\s*")]
    private static partial System.Text.RegularExpressions.Regex Sentence();

    [System.Text.RegularExpressions.GeneratedRegex(@"\S+\s*")]
    private static partial System.Text.RegularExpressions.Regex Word();

    /// <summary>Lines whisper was trained on from subtitled videos and writes for breath, hum or a quiet
    /// room; as the whole transcript they are never a question.</summary>
    private static readonly HashSet<string> Credits = new(StringComparer.Ordinal)
    {
        "altyazı mk", "altyazı mkhakan", "izlediğiniz için teşekkürler", "izlediğiniz için teşekkür ederim",
        "abone olmayı unutmayın", "thank you for watching", "thanks for watching",
        "subtitles by the amaraorg community", "please subscribe to my channel",
    };

    private static readonly System.Globalization.CultureInfo Turkish = System.Globalization.CultureInfo.GetCultureInfo("tr-TR");

    internal static bool IsCredit(string transcript)
    {
        var words = new StringBuilder(transcript.Length);
        foreach (var c in transcript.ToLower(Turkish))
            if (char.IsLetterOrDigit(c) || (c == ' ' && words.Length > 0 && words[^1] != ' ')) words.Append(c);
        return Credits.Contains(words.ToString().TrimEnd());
    }

    /// <summary>The recording as 16 kHz mono floats, through the one resampling path.</summary>
    internal static float[] Samples16k(byte[] wav)
    {
        using var ms = new MemoryStream();
        Resampler.WriteMono(wav, 16000, ms);
        var pcm = ms.GetBuffer().AsSpan(Wav.HeaderSize, (int)ms.Length - Wav.HeaderSize);
        var samples = new float[pcm.Length / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * 2)..]) / 32768f;
        return samples;
    }

    internal static bool IsSilent(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return true;
        double sum = 0;
        foreach (var s in samples) sum += s * s;
        return Math.Sqrt(sum / samples.Length) < SilenceRms;
    }

    /// <summary>A segment's text without what the model writes for non-speech ("[BLANK_AUDIO]", "(music)", "*sighs*").</summary>
    internal static string Clean(string text)
    {
        var s = NonSpeech().Replace(text, " ");
        s = System.Text.RegularExpressions.Regex.Replace(s, @"\s+", " ").Trim();
        return s.Any(char.IsLetterOrDigit) ? s : "";
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"\[[^\]]*\]|\([^)]*\)|\*[^*]*\*")]
    private static partial System.Text.RegularExpressions.Regex NonSpeech();
}

/// <summary>A whisper.cpp model file, loaded on first use and kept.</summary>
internal sealed class WhisperModel(string path) : IDisposable
{
    /// <summary>Taken while a recording is decoded (see <see cref="WhisperTranscriber"/>).</summary>
    public SemaphoreSlim Turn { get; } = new(1, 1);

    private readonly Lazy<WhisperFactory> _factory = new(() => Load(path), LazyThreadSafetyMode.ExecutionAndPublication);
    public string Path { get; } = path;

    /// <summary>A decoding state of its own for one recording; language null detects it; maxTokens caps
    /// the tokens of each 30-second window (0: the model's own limit); audioContext fits the encoder
    /// (0: a whole window). Without fallback a window is decoded once, never again at higher temperatures when it reads badly.</summary>
    public WhisperProcessor Processor(int threads, string? language, int maxTokens = 0, int audioContext = 0, bool fallback = true)
    {
        try
        {
            var builder = _factory.Value.CreateBuilder()
                .WithThreads(threads)
                .WithNoContext()
                .WithSingleSegment()
                .WithNoSpeechThreshold(0.6f);
            builder = language is not null ? builder.WithLanguage(language) : builder.WithLanguageDetection();
            if (maxTokens > 0) builder = builder.WithMaxTokensPerSegment(maxTokens);
            if (audioContext > 0) builder = builder.WithAudioContextSize(audioContext);
            if (!fallback) builder = builder.WithTemperatureInc(0f);
            return builder.Build();
        }
        catch (Exception)
        {
            // the native loader only says it failed; the file is the likely cause
            throw new ApiException(503, "transcription_model_invalid",
                "The speech recognition model could not be loaded; it may be damaged. Download it again, or type your question.");
        }
    }

    private static WhisperFactory Load(string path)
    {
        // whisper.cpp aborts the process on some malformed files instead of failing, so the header is checked first
        WhisperFile.Check(path);
        return WhisperFactory.FromPath(path);
    }

    public void Dispose()
    {
        if (_factory.IsValueCreated) _factory.Value.Dispose();
    }
}

/// <summary>The ggml whisper header, read before the native loader sees the file.</summary>
internal static class WhisperFile
{
    public static void Check(string path)
    {
        using var f = File.OpenRead(path);
        Span<byte> head = stackalloc byte[48];
        if (f.Read(head) < head.Length || BinaryPrimitives.ReadUInt32LittleEndian(head) != 0x67676d6c)
            throw new FormatException("not a ggml whisper model");
        Span<int> h = stackalloc int[11];
        for (var i = 0; i < 11; i++) h[i] = BinaryPrimitives.ReadInt32LittleEndian(head[(4 + i * 4)..]);
        // vocabulary, audio context, width, heads, layers, text context, width, heads, layers, mels, ftype
        if (h[0] is < 51864 or > 51866 || h[1] is <= 0 or > 1500 || h[2] is <= 0 or > 4096 || h[2] != h[6] || h[3] <= 0 || h[2] % h[3] != 0
            || h[7] <= 0 || h[6] % h[7] != 0 || h[4] is <= 0 or > 64 || h[8] is <= 0 or > 64 || h[5] is <= 0 or > 448 || h[9] is not (80 or 128))
            throw new FormatException("implausible whisper hyperparameters");
        if (f.Length < 64L * 1024) throw new FormatException("whisper model is truncated");
    }
}

/// <summary>Which whisper language a request's code names.</summary>
internal static class WhisperLanguage
{
    private static readonly Lazy<HashSet<string>> Known = new(() =>
    {
        try { return new HashSet<string>(WhisperFactory.GetSupportedLanguages(), StringComparer.OrdinalIgnoreCase); }
        catch (Exception) { return new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "en", "tr" }; }
    });

    /// <summary>"en-US" → "en", "tr-Tr" → "tr"; null (detect) for absent or unknown codes.</summary>
    public static string? Pick(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        var lang = code.Trim().Split('-', '_')[0].ToLowerInvariant();
        return lang.Length is 2 or 3 && Known.Value.Contains(lang) ? lang : null;
    }
}

/// <summary>One loaded model per file, shared by every transcriber that names it. A file that is
/// replaced (downloaded again after it was found damaged) is loaded anew; the old one stays loaded
/// for recordings still using it.</summary>
internal sealed class WhisperModels : IDisposable
{
    private readonly ConcurrentDictionary<string, WhisperModel> _models = new(StringComparer.Ordinal);

    public WhisperModel For(string path) => _models.GetOrAdd(path + "|" + LocalModel.Stamp(path), _ => new WhisperModel(path));

    public void Dispose()
    {
        foreach (var m in _models.Values) m.Dispose();
    }
}
