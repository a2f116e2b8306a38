using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace Vexa.Server.Providers;

/// <summary>What a Piper voice's .onnx.json says about turning text into audio.</summary>
internal sealed record PiperConfig(
    int SampleRate, string PhonemeType, string EspeakVoice, string? Language,
    IReadOnlyDictionary<string, long[]> PhonemeIds, float NoiseScale, float LengthScale, float NoiseW, int Speakers)
{
    public const string Pad = "_", Start = "^", End = "$";

    public static PiperConfig Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var rate = root.TryGetProperty("audio", out var audio) && audio.TryGetProperty("sample_rate", out var sr) ? sr.GetInt32() : 22050;
        if (rate is < 8000 or > 48000) throw new FormatException($"implausible sample rate {rate}");
        var type = root.TryGetProperty("phoneme_type", out var pt) && pt.ValueKind == JsonValueKind.String ? pt.GetString()! : "espeak";
        var voice = root.TryGetProperty("espeak", out var es) && es.TryGetProperty("voice", out var v) ? v.GetString() ?? "en-us" : "en-us";
        string? language = null;
        if (root.TryGetProperty("language", out var l) && l.ValueKind == JsonValueKind.Object)
            language = l.TryGetProperty("family", out var fam) ? fam.GetString() : l.TryGetProperty("code", out var code) ? code.GetString()?.Split('_')[0] : null;
        language ??= voice.Split('-')[0];
        var map = new Dictionary<string, long[]>(StringComparer.Ordinal);
        if (!root.TryGetProperty("phoneme_id_map", out var ids) || ids.ValueKind != JsonValueKind.Object)
            throw new FormatException("the voice has no phoneme_id_map");
        foreach (var p in ids.EnumerateObject())
            map[p.Name] = p.Value.ValueKind == JsonValueKind.Array ? p.Value.EnumerateArray().Select(x => x.GetInt64()).ToArray() : [p.Value.GetInt64()];
        foreach (var needed in new[] { Pad, Start, End })
            if (!map.ContainsKey(needed)) throw new FormatException($"the phoneme_id_map has no \"{needed}\"");
        float Scale(string name, float fallback) =>
            root.TryGetProperty("inference", out var inf) && inf.TryGetProperty(name, out var x) && x.ValueKind == JsonValueKind.Number ? x.GetSingle() : fallback;
        var speakers = root.TryGetProperty("num_speakers", out var ns) && ns.ValueKind == JsonValueKind.Number ? ns.GetInt32() : 1;
        return new PiperConfig(rate, type, voice, language?.ToLowerInvariant(), map, Scale("noise_scale", 0.667f), Scale("length_scale", 1f), Scale("noise_w", 0.8f), speakers);
    }

    /// <summary>Phonemes to ids as Piper's models were trained: start, pad, then each phoneme followed
    /// by pad, then end. Phonemes the voice does not know are left out.</summary>
    public long[] Ids(string phonemes)
    {
        var ids = new List<long>(phonemes.Length * 2 + 3);
        ids.AddRange(PhonemeIds[Start]);
        ids.AddRange(PhonemeIds[Pad]);
        foreach (var rune in phonemes.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (!PhonemeIds.TryGetValue(rune.ToString(), out var mapped)) continue;
            ids.AddRange(mapped);
            ids.AddRange(PhonemeIds[Pad]);
        }
        ids.AddRange(PhonemeIds[End]);
        return ids.ToArray();
    }
}

/// <summary>espeak-ng's IPA phonemes for a sentence, with the clause punctuation Piper's voices were trained with.</summary>
internal static partial class EspeakPhonemes
{
    public static async Task<string> PhonemizeAsync(string exe, string voice, string sentence, CancellationToken ct)
    {
        var (exit, stdout, _) = await Tools.RunAsync(exe, ["-q", "--ipa", "-v", voice, "-b", "1"], Encoding.UTF8.GetBytes(sentence), TimeSpan.FromSeconds(20), ct);
        if (exit != 0) throw new InvalidOperationException("espeak-ng could not phonemize the text");
        return Join(Encoding.UTF8.GetString(stdout), sentence);
    }

    /// <summary>espeak-ng writes one line per clause and drops the punctuation; it is put back from the
    /// text (", " after a comma, "." at the end, as Piper does), or only the last mark when the
    /// clauses cannot be matched up.</summary>
    internal static string Join(string output, string sentence)
    {
        var lines = output.Split('\n').Select(l => LanguageSwitch().Replace(l, "").Trim()).Where(l => l.Length > 0).ToList();
        var marks = ClauseMarks().Matches(sentence).Select(m => m.Value[0]).ToList();
        var sb = new StringBuilder();
        var matched = marks.Count == lines.Count || marks.Count == lines.Count - 1;
        for (var i = 0; i < lines.Count; i++)
        {
            sb.Append(lines[i]);
            var mark = matched && i < marks.Count ? marks[i] : (char?)null;
            if (mark is ',' or ';' or ':') sb.Append(mark).Append(' ');
            else if (mark is not null) sb.Append(mark == '…' ? '.' : mark).Append(i < lines.Count - 1 ? " " : "");
            else if (i < lines.Count - 1) sb.Append(' ');
        }
        if (!matched && sentence.TrimEnd().LastOrDefault() is '.' or '!' or '?') sb.Append(sentence.TrimEnd()[^1]);
        return sb.ToString();
    }

    /// <summary>Where espeak-ng ends a clause: these marks before a space or the end of the text.</summary>
    [GeneratedRegex(@"[,;:.!?…](?=[""'”’)]*(\s|$))")]
    private static partial Regex ClauseMarks();

    [GeneratedRegex(@"\([a-z]{2,3}(-[a-z0-9]+)?\)")]
    private static partial Regex LanguageSwitch();
}

/// <summary>A Piper voice: a VITS model in ONNX and its configuration. One session per voice, shared
/// (OnnxRuntime runs a session from several threads).</summary>
internal sealed class PiperVoice : IDisposable
{
    /// <summary>The pause between two sentences, as Piper makes it.</summary>
    internal const double SentencePause = 0.2;

    private readonly InferenceSession _session;
    private readonly bool _hasSpeaker;

    public PiperVoice(string modelPath, PiperConfig config, string? espeak)
    {
        Config = config;
        Espeak = espeak;
        ModelPath = modelPath;
        var options = new Microsoft.ML.OnnxRuntime.SessionOptions { IntraOpNumThreads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4), LogSeverityLevel = OrtLoggingLevel.ORT_LOGGING_LEVEL_ERROR };
        _session = new InferenceSession(modelPath, options);
        foreach (var name in new[] { "input", "input_lengths", "scales" })
            if (!_session.InputMetadata.ContainsKey(name)) { _session.Dispose(); throw new FormatException($"the voice model has no input \"{name}\""); }
        _hasSpeaker = _session.InputMetadata.ContainsKey("sid");
    }

    public static PiperVoice Load(string modelPath, string? espeak)
    {
        var configPath = modelPath + ".json";
        if (!File.Exists(configPath)) throw new FileNotFoundException("the voice has no .onnx.json beside it", configPath);
        return new PiperVoice(modelPath, PiperConfig.Parse(File.ReadAllText(configPath)), espeak);
    }

    public PiperConfig Config { get; }
    public string ModelPath { get; }
    private string? Espeak { get; }

    public async Task<string> PhonemesAsync(string sentence, CancellationToken ct)
    {
        if (Config.PhonemeType.Equals("text", StringComparison.OrdinalIgnoreCase))
            return sentence.ToLower(CultureInfo.InvariantCulture);
        if (Espeak is null) throw new InvalidOperationException("espeak-ng is not installed; the voice cannot read text");
        return await EspeakPhonemes.PhonemizeAsync(Espeak, Config.EspeakVoice, sentence, ct);
    }

    /// <summary>16-bit samples for one sentence's ids, scaled to full range as Piper does.</summary>
    public short[] Synthesize(long[] ids)
    {
        var inputs = new List<NamedOnnxValue>
        {
            NamedOnnxValue.CreateFromTensor("input", new DenseTensor<long>(ids, [1, ids.Length])),
            NamedOnnxValue.CreateFromTensor("input_lengths", new DenseTensor<long>(new[] { (long)ids.Length }, [1])),
            NamedOnnxValue.CreateFromTensor("scales", new DenseTensor<float>(new[] { Config.NoiseScale, Config.LengthScale, Config.NoiseW }, [3])),
        };
        if (_hasSpeaker) inputs.Add(NamedOnnxValue.CreateFromTensor("sid", new DenseTensor<long>(new[] { 0L }, [1])));
        using var results = _session.Run(inputs);
        var audio = results.First().AsEnumerable<float>().ToArray();
        var peak = 0.01f;
        foreach (var a in audio) peak = Math.Max(peak, Math.Abs(a));
        var scale = 32767f / peak;
        var pcm = new short[audio.Length];
        for (var i = 0; i < audio.Length; i++) pcm[i] = (short)Math.Clamp(audio[i] * scale, short.MinValue, short.MaxValue);
        return pcm;
    }

    /// <summary>The text spoken sentence by sentence, joined with Piper's pause, as one canonical WAV.</summary>
    public async Task<byte[]> SpeakAsync(string text, CancellationToken ct)
    {
        var pause = new byte[(int)(SentencePause * Config.SampleRate) * 2];
        using var pcm = new MemoryStream();
        foreach (var sentence in Sentences.Split(EspeakSpeech.Clip(text)))
        {
            var ids = Config.Ids(await PhonemesAsync(sentence, ct));
            if (ids.Length <= 3) continue; // nothing the voice can say
            ct.ThrowIfCancellationRequested();
            var samples = Synthesize(ids);
            if (pcm.Length > 0) pcm.Write(pause);
            var bytes = new byte[samples.Length * 2];
            for (var i = 0; i < samples.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
            pcm.Write(bytes);
        }
        if (pcm.Length == 0) return Wav.Silence(0.3, Config.SampleRate);
        return Wav.FromPcm16(pcm.GetBuffer().AsSpan(0, (int)pcm.Length), Config.SampleRate, 1);
    }

    public void Dispose() => _session.Dispose();
}

/// <summary>Loaded voices by model file; a voice that failed to load is tried again only when its file changes.</summary>
internal sealed class PiperVoices(string? espeak) : IDisposable
{
    private readonly ConcurrentDictionary<string, Lazy<PiperVoice>> _voices = new(StringComparer.Ordinal);

    public PiperVoice Get(string modelPath)
    {
        var key = modelPath + "|" + LocalModel.Stamp(modelPath) + "|" + LocalModel.Stamp(modelPath + ".json");
        var lazy = _voices.GetOrAdd(key, _ => new Lazy<PiperVoice>(() => PiperVoice.Load(modelPath, espeak), LazyThreadSafetyMode.ExecutionAndPublication));
        return lazy.Value;
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) if (v.IsValueCreated) v.Value.Dispose();
    }
}
