using System.Buffers.Binary;
using System.Net.Http.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vexa.Server;
using Vexa.Server.Providers;
using Vexa.Server.Tests.Local;

namespace Vexa.Benchmarks.Local;

/// <summary>
/// Recognition on a model of the default's shape (whisper base, F16, random weights: speed depends on
/// the shape, not the weights) and one sentence of speech with the tiny test voice.
/// Goals: 10 s recognised in at most 1 s on 8 threads; a sentence's speech ready in at most 0.3 s.
/// </summary>
/// <remarks>
/// Random weights do not know when to stop talking and never read well, so decoding is capped at 32
/// tokens a window (about what a spoken 10-second question is) and done once, as a real model does
/// on clear speech (no decoding again at higher temperatures); the encoder, most of the work, runs in full.
/// </remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class RecognitionAndSpeechBenchmarks
{
    private string _dir = null!;
    private string _model = null!;
    private WhisperModel _whisper = null!;
    private WhisperModel _whisperQ8 = null!;
    private float[] _tenSeconds = null!;
    private byte[] _recording44k = null!;
    private EmbeddedServer _server = null!;
    private HttpClient _http = null!;
    private PiperVoice _voice = null!;
    private PiperVoice _medium = null!;
    private const string Sentence = "Hello, I am Vexa, and I can help you with your questions today.";

    [Params(8, 4)]
    public int Threads { get; set; }

    [GlobalSetup]
    public async Task Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _model = Path.Combine(_dir, "ggml-base-shape.bin");
        TinyModels.WriteWhisper(_model, TinyModels.WhisperShape.Base);
        _whisper = new WhisperModel(_model);
        var q8 = Path.Combine(_dir, "ggml-base-shape-q8_0.bin");
        TinyModels.WriteWhisper(q8, TinyModels.WhisperShape.Base, q8: true);
        _whisperQ8 = new WhisperModel(q8);
        var wav = Speechlike(10, 16000);
        _tenSeconds = WhisperTranscriber.Samples16k(wav);
        _recording44k = Wav.ToMono(wav, 44100); // as the app records

        _server = await EmbeddedServer.StartAsync(Path.Combine(_dir, "data"), new Dictionary<string, string?>
        {
            ["Vexa:Providers:Transcription:Kind"] = "whisper",
            ["Vexa:Providers:Transcription:Model"] = _model,
            ["Vexa:Providers:Transcription:Threads"] = Threads.ToString(),
            ["Vexa:Providers:Transcription:MaxTokens"] = "32",
            ["Vexa:Providers:Transcription:TemperatureFallback"] = "false",
            ["Vexa:Providers:Speech:Kind"] = "silence",
        });
        _http = new HttpClient { BaseAddress = _server.ApiBaseAddress, Timeout = TimeSpan.FromMinutes(2) };

        var espeak = Tools.Find("espeak-ng");
        var voicePath = TinyModels.WritePiperVoice(_dir, "tiny-voice", espeak is null
            ? TinyModels.PiperConfigJson(22050).Replace("\"phoneme_type\": \"espeak\"", "\"phoneme_type\": \"text\"", StringComparison.Ordinal)
            : TinyModels.PiperConfigJson(22050));
        _voice = PiperVoice.Load(voicePath, espeak);
        _medium = PiperVoice.Load(MediumVoiceShape.Write(Path.Combine(_dir, "medium")), espeak);
        if (espeak is null) Console.WriteLine("espeak-ng is not installed: the sentence benchmarks leave out phonemization");
        var spoken = await _medium.SpeakAsync(Sentence, default);
        Console.WriteLine($"// the medium-shaped voice says the sentence in {(spoken.Length - Wav.HeaderSize) / 2.0 / 22050:0.00} s of audio");
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        _whisper.Dispose();
        _whisperQ8.Dispose();
        _voice.Dispose();
        _medium.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Real-time factor: this time divided by 10 s.</summary>
    [Benchmark]
    public async Task<int> Recognise_10_s()
    {
        await using var processor = _whisper.Processor(Threads, "en", maxTokens: 32, fallback: false);
        var n = 0;
        await foreach (var s in processor.ProcessAsync(_tenSeconds)) n += s.Text.Length;
        return n;
    }

    /// <summary>The same with the matrices quantised to Q8_0 (as ggml-base-q8_0.bin, 82 MB).</summary>
    [Benchmark]
    public async Task<int> Recognise_10_s_q8_0()
    {
        await using var processor = _whisperQ8.Processor(Threads, "en", maxTokens: 32, fallback: false);
        var n = 0;
        await foreach (var s in processor.ProcessAsync(_tenSeconds)) n += s.Text.Length;
        return n;
    }

    /// <summary>The same with the encoder's context fitted to the clip (Providers:Transcription:FitContext).</summary>
    [Benchmark]
    public async Task<int> Recognise_10_s_fitted_context()
    {
        await using var processor = _whisper.Processor(Threads, "en", maxTokens: 32, audioContext: WhisperTranscriber.FittedContext(_tenSeconds.Length), fallback: false);
        var n = 0;
        await foreach (var s in processor.ProcessAsync(_tenSeconds)) n += s.Text.Length;
        return n;
    }

    /// <summary>From the end of a 10-second recording (44.1 kHz, as the app sends it) to the transcript,
    /// through the service over HTTP: Base64, resampling, recognition, the reply.</summary>
    [Benchmark]
    public async Task<string> End_of_recording_to_transcript()
    {
        using var res = await _http.PostAsJsonAsync("openAi/transcribe", new { languageCode = "en-US", sampleRateHertz = 44100, audioContent = Convert.ToBase64String(_recording44k) });
        res.EnsureSuccessStatusCode();
        return await res.Content.ReadAsStringAsync();
    }

    /// <summary>One sentence with the tiny voice: espeak-ng's phonemes, the ids, the model, the WAV.</summary>
    [Benchmark]
    public Task<byte[]> Speak_one_sentence() => _voice.SpeakAsync(Sentence, default);

    /// <summary>The same sentence with a model of a medium Piper voice's shape and work (see <see cref="MediumVoiceShape"/>).</summary>
    [Benchmark]
    public Task<byte[]> Speak_one_sentence_medium_voice_shape() => _medium.SpeakAsync(Sentence, default);

    /// <summary>Tones and noise in syllable-like bursts, so the recording is never taken for silence.</summary>
    private static byte[] Speechlike(double seconds, int rate)
    {
        var rng = new Random(5);
        var pcm = new byte[(int)(seconds * rate) * 2];
        for (var i = 0; i < pcm.Length / 2; i++)
        {
            var t = (double)i / rate;
            var envelope = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 4 * t);
            var v = envelope * (Math.Sin(2 * Math.PI * 180 * t) * 0.5 + Math.Sin(2 * Math.PI * 900 * t) * 0.2 + (rng.NextDouble() - 0.5) * 0.2);
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), (short)(v * 8000));
        }
        return Wav.FromPcm16(pcm, rate, 1);
    }
}
