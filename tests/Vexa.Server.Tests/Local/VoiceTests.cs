using System.Buffers.Binary;
using Microsoft.Extensions.Logging.Abstractions;
using Vexa.Server.Models;
using Vexa.Server.Providers;

namespace Vexa.Server.Tests.Local;

/// <summary>Piper voices through the real OnnxRuntime, on a tiny model whose samples spell out the
/// phoneme ids it was given (see <see cref="TinyModels.PiperModel"/>).</summary>
public sealed class VoiceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vexa-tests", "voices-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { /* best effort */ }
    }

    private static string? Espeak => Tools.Find("espeak-ng");

    /// <summary>A config that reads letters as phonemes, so a test needs no espeak-ng.</summary>
    private static string TextConfig(int rate, string family = "en") =>
        TinyModels.PiperConfigJson(rate, family: family).Replace("\"phoneme_type\": \"espeak\"", "\"phoneme_type\": \"text\"", StringComparison.Ordinal);

    private static (int Rate, short[] Samples) Decode(byte[] wav)
    {
        Assert.Equal(Wav.HeaderSize + BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)), wav.Length);
        Assert.True(wav.AsSpan(0, 4).SequenceEqual("RIFF"u8) && wav.AsSpan(36, 4).SequenceEqual("data"u8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        var samples = new short[(wav.Length - Wav.HeaderSize) / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(Wav.HeaderSize + i * 2));
        return (BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)), samples);
    }

    [Theory]
    [InlineData("hə", new long[] { 1, 0, 20, 0, 59, 0, 2 })]
    [InlineData("ˈa b", new long[] { 1, 0, 120, 0, 14, 0, 3, 0, 15, 0, 2 })]
    [InlineData("a#b", new long[] { 1, 0, 14, 0, 15, 0, 2 })] // unknown phonemes are left out
    [InlineData("õ", new long[] { 1, 0, 27, 0, 141, 0, 2 })] // decomposed: o and the combining tilde
    [InlineData("", new long[] { 1, 0, 2 })]
    public void Phonemes_map_to_ids_between_start_and_end_with_pad_after_each(string phonemes, long[] ids) =>
        Assert.Equal(ids, PiperConfig.Parse(TinyModels.PiperConfigJson()).Ids(phonemes));

    [Fact]
    public void The_configuration_gives_the_rate_the_scales_and_the_language()
    {
        var c = PiperConfig.Parse(TinyModels.PiperConfigJson(22050, "tr", "tr", noise: 0.6, length: 1.1, noiseW: 0.9));
        Assert.Equal((22050, "tr", "tr", 0.6f, 1.1f, 0.9f), (c.SampleRate, c.EspeakVoice, c.Language, c.NoiseScale, c.LengthScale, c.NoiseW));
        Assert.Throws<FormatException>(() => PiperConfig.Parse("""{"audio":{"sample_rate":22050},"phoneme_id_map":{"^":[1],"$":[2]}}"""));
        Assert.Throws<FormatException>(() => PiperConfig.Parse("""{"audio":{"sample_rate":22050}}"""));
        Assert.Throws<FormatException>(() => PiperConfig.Parse("""{"audio":{"sample_rate":5},"phoneme_id_map":{"_":[0],"^":[1],"$":[2]}}"""));
    }

    [Fact]
    public void The_model_runs_with_the_ids_and_scales_and_its_audio_fills_the_range()
    {
        var path = TinyModels.WritePiperVoice(_dir, "tiny");
        using var voice = PiperVoice.Load(path, null);
        long[] ids = [1, 0, 20, 0, 2];
        var pcm = voice.Synthesize(ids);
        Assert.Equal(ids.Length * TinyModels.SamplesPerId, pcm.Length);
        // each id's block: id × length scale, scaled so the loudest is full range (as Piper does)
        for (var k = 0; k < ids.Length; k++)
            Assert.Equal((short)(ids[k] * 1.5f * (32767f / (20 * 1.5f))), pcm[k * TinyModels.SamplesPerId + 7]);
    }

    [Fact]
    public async Task Text_is_spoken_sentence_by_sentence_with_a_pause_between_at_the_voice_rate()
    {
        var path = TinyModels.WritePiperVoice(_dir, "letters", TextConfig(24000));
        using var voice = PiperVoice.Load(path, null);
        var (rate, samples) = Decode(await voice.SpeakAsync("Hello there. Bath? ", default));
        Assert.Equal(24000, rate);
        var first = voice.Config.Ids("hello there.").Length;
        var second = voice.Config.Ids("bath?").Length;
        var pause = (int)(PiperVoice.SentencePause * 24000);
        Assert.Equal((first + second) * TinyModels.SamplesPerId + pause, samples.Length);
        // the pause sits between the two sentences
        Assert.All(samples.AsSpan(first * TinyModels.SamplesPerId, pause).ToArray(), s => Assert.Equal(0, s));
        Assert.NotEqual(0, samples[(first * TinyModels.SamplesPerId) + pause + TinyModels.SamplesPerId * 2]);
    }

    [Fact]
    public async Task Text_the_voice_cannot_say_is_a_short_silence_not_a_failure()
    {
        using var voice = PiperVoice.Load(TinyModels.WritePiperVoice(_dir, "letters", TextConfig(16000)), null);
        var (rate, samples) = Decode(await voice.SpeakAsync("###", default));
        Assert.Equal(16000, rate);
        Assert.All(samples, s => Assert.Equal(0, s));
    }

    [Theory]
    [InlineData("en-us", "Hello, how are you today?", "həlˈoʊ, hˌaʊ ɑːɹ juː tədˈeɪ?")]
    [InlineData("tr", "Merhaba, bugün nasılsın?", "mˈɛrhaba, buɡˈøn nasɯɫsˈɯn?")]
    [InlineData("tr", "Merhaba dünya.", "mˈɛrhaba dønjˈa.")]
    public async Task Phonemes_of_an_English_and_a_Turkish_sentence_are_espeak_ng_IPA_with_their_punctuation(string voice, string text, string expected)
    {
        if (Espeak is not { } exe) { Console.WriteLine("espeak-ng not installed: skipped the phonemes of real sentences"); return; }
        Assert.Equal(expected, await EspeakPhonemes.PhonemizeAsync(exe, voice, text, default));
    }

    [Theory]
    [InlineData("a\nb\n", "A, b.", "a, b.")]
    [InlineData("a\nb\nc\n", "A; b! C", "a; b! c")]
    [InlineData("(en)a(tr)\nb\n", "A: b?", "a: b?")] // espeak-ng's language switches are dropped
    [InlineData("a\nb\nc\nd\n", "A b. C.", "a b c d.")] // clauses that cannot be matched: only the last mark
    [InlineData("a b\n", "3.5 apples…", "a b.")]
    public void Clause_lines_get_their_punctuation_back(string output, string sentence, string expected) =>
        Assert.Equal(expected, EspeakPhonemes.Join(output, sentence));

    [Fact]
    public async Task The_espeak_voice_of_the_configuration_reads_the_text()
    {
        if (Espeak is not { } exe) { Console.WriteLine("espeak-ng not installed: skipped"); return; }
        using var voice = PiperVoice.Load(TinyModels.WritePiperVoice(_dir, "tr", TinyModels.PiperConfigJson(22050, "tr", "tr")), exe);
        Assert.Equal("mˈɛrhaba dønjˈa.", await voice.PhonemesAsync("Merhaba dünya.", default));
        var (rate, samples) = Decode(await voice.SpeakAsync("Merhaba dünya.", default));
        Assert.Equal(22050, rate);
        Assert.Equal(voice.Config.Ids("mˈɛrhaba dønjˈa.").Length * TinyModels.SamplesPerId, samples.Length);
    }

    // ------------------------------------------------------------------ choosing a voice

    /// <summary>The fallback voice: records what it was asked for.</summary>
    private sealed class Recorder : ISpeechProvider
    {
        public List<string?> Languages { get; } = [];
        public Task<byte[]> SpeakAsync(string text, CancellationToken ct) => SpeakAsync(text, null, ct);
        public Task<byte[]> SpeakAsync(string text, string? language, CancellationToken ct)
        {
            Languages.Add(language);
            return Task.FromResult(Wav.Silence(0.1, 8000));
        }
    }

    /// <summary>Puts a voice into the hub cache where the downloader would, under a catalogue entry's reference.</summary>
    private static string Download(HubCache cache, string reference, string config)
    {
        var r = ModelReference.Parse(reference);
        const string commit = "89abcdef0123456789abcdef0123456789abcdef";
        var path = cache.SnapshotPath(r.Repo!, commit, r.File!);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, TinyModels.PiperModel());
        File.WriteAllText(path + ".json", config);
        Directory.CreateDirectory(Path.Combine(cache.RepoFolder(r.Repo!), "refs"));
        File.WriteAllText(Path.Combine(cache.RepoFolder(r.Repo!), "refs", "main"), commit);
        return path;
    }

    private static string Voice(string language) =>
        ModelCatalogue.Defaults(ModelPart.Speech).Single(e => e.Language == language).Reference;

    [Fact]
    public async Task Each_language_gets_its_own_voice_and_the_fallback_speaks_the_rest_in_their_language()
    {
        var cache = new HubCache(Path.Combine(_dir, "hub"));
        using var voices = new PiperVoices(null);
        var fallback = new Recorder();
        var o = new SpeechOptions { Kind = "auto", Voice = "alloy" };
        var speech = new LocalSpeech(o, cache, voices, fallback, NullLogger.Instance);

        // nothing downloaded: espeak-ng's side, in the language asked for
        await speech.SpeakAsync("Hello.", "tr", default);
        Assert.Equal(["tr"], fallback.Languages);

        // the voices arrive (the English at 16 kHz, the Turkish at 22.05 kHz) and are used at once
        Download(cache, Voice("en"), TextConfig(16000, "en"));
        Download(cache, Voice("tr"), TextConfig(22050, "tr"));
        Assert.Equal(16000, Decode(await speech.SpeakAsync("Hello there.", "en-US", default)).Rate);
        Assert.Equal(22050, Decode(await speech.SpeakAsync("Merhaba.", "tr", default)).Rate);
        // no language given: Turkish letters say Turkish, anything else is the default (English) voice
        Assert.Equal(22050, Decode(await speech.SpeakAsync("Bugün hava çok güzel, değil mi?", null, default)).Rate);
        Assert.Equal(16000, Decode(await speech.SpeakAsync("What a nice day.", default)).Rate);
        // a language with no voice: espeak-ng in that language
        await speech.SpeakAsync("Guten Tag.", "de", default);
        Assert.Equal(["tr", "de"], fallback.Languages);

        // a voice named for a language wins over the catalogue's
        var own = TinyModels.WritePiperVoice(Path.Combine(_dir, "own"), "mine", TextConfig(24000, "en"));
        o.Voices["en"] = own;
        Assert.Equal(24000, Decode(await speech.SpeakAsync("Hello.", "en", default)).Rate);
    }

    [Fact]
    public async Task The_default_voice_is_used_only_for_its_own_language()
    {
        var cache = new HubCache(Path.Combine(_dir, "empty-hub"));
        using var voices = new PiperVoices(null);
        var fallback = new Recorder();
        var english = TinyModels.WritePiperVoice(Path.Combine(_dir, "default"), "amy", TextConfig(24000, "en"));
        var speech = new LocalSpeech(new SpeechOptions { Kind = "piper", Voice = english }, cache, voices, fallback, NullLogger.Instance);
        Assert.Equal(24000, Decode(await speech.SpeakAsync("Hello.", null, default)).Rate);
        Assert.Equal(24000, Decode(await speech.SpeakAsync("Hello.", "en", default)).Rate);
        await speech.SpeakAsync("Merhaba.", "tr", default); // never Turkish in an English voice
        Assert.Equal(["tr"], fallback.Languages);
    }

    [Fact]
    public async Task A_broken_voice_falls_back_and_loses_nothing()
    {
        var cache = new HubCache(Path.Combine(_dir, "broken-hub"));
        using var voices = new PiperVoices(null);
        var fallback = new Recorder();
        var path = Download(cache, Voice("en"), TextConfig(16000, "en"));
        File.WriteAllBytes(path, [1, 2, 3, 4]); // not a model
        var speech = new LocalSpeech(new SpeechOptions(), cache, voices, fallback, NullLogger.Instance);
        Assert.Equal(8000, Decode(await speech.SpeakAsync("Hello.", "en", default)).Rate);
        File.Delete(path + ".json"); // a model without its configuration
        File.WriteAllBytes(path, TinyModels.PiperModel());
        Assert.Equal(8000, Decode(await speech.SpeakAsync("Hello.", "en", default)).Rate);
        Assert.Equal(["en", "en"], fallback.Languages);
        // once the configuration is there too, the voice speaks without a restart
        File.WriteAllText(path + ".json", TextConfig(16000, "en"));
        Assert.Equal(16000, Decode(await speech.SpeakAsync("Hello.", "en", default)).Rate);
    }

    [Theory]
    [InlineData("en-us", null, "en-us")]
    [InlineData("en-us", "en", "en-us")]
    [InlineData("en-us", "en-GB", "en-us")]
    [InlineData("en-us", "tr", "tr")]
    [InlineData("en-us", "tr-TR", "tr")]
    [InlineData("tr", "en", "en")]
    public void espeak_ng_speaks_in_the_language_asked_for(string configured, string? language, string voice) =>
        Assert.Equal(voice, new EspeakSpeech("espeak-ng", new SpeechOptions { EspeakVoice = configured }).VoiceFor(language));

    [Fact]
    public async Task espeak_ng_speaks_Turkish_when_asked()
    {
        if (Espeak is not { } exe) { Console.WriteLine("espeak-ng not installed: skipped"); return; }
        var espeak = new EspeakSpeech(exe, new SpeechOptions());
        var tr = Decode(await espeak.SpeakAsync("Bugün hava çok güzel.", "tr", default));
        var unknown = Decode(await espeak.SpeakAsync("Bugün hava çok güzel.", "zz", default)); // falls back to the configured voice
        Assert.Equal(22050, tr.Rate);
        Assert.True(tr.Samples.Length > 22050 / 2 && unknown.Samples.Length > 22050 / 2);
    }

    [Fact]
    public async Task The_service_speaks_its_replies_in_the_configured_voice()
    {
        // espeak-ng phonemes when it is installed, the letters otherwise
        var config = Espeak is null ? TextConfig(24000) : TinyModels.PiperConfigJson(24000);
        var english = TinyModels.WritePiperVoice(Path.Combine(_dir, "service"), "en-test", config);
        var turkish = TinyModels.WritePiperVoice(Path.Combine(_dir, "service"), "tr-test", Espeak is null ? TextConfig(16000, "tr") : TinyModels.PiperConfigJson(16000, "tr", "tr"));
        await using var h = await Harness.StartAsync(new Dictionary<string, string?>
        {
            ["Vexa:Providers:Speech:Kind"] = "piper",
            ["Vexa:Providers:Speech:Voices:en"] = english,
            ["Vexa:Providers:Speech:Voices:tr"] = turkish,
        });
        var token = await h.NewUserTokenAsync();
        var company = await h.GetAsync("companies/me", token);
        var botId = company.Json!["data"]!["company"]!["aibots"]![0]!["id"]!.GetValue<string>();
        var start = await h.GetAsync("openAi/conversations/start/" + Uri.EscapeDataString(botId), token);
        var greeting = Convert.FromBase64String(start.Json!["data"]!["audioContent"]!["audioContent"]!.GetValue<string>());
        var (rate, samples) = Decode(greeting);
        Assert.Equal(24000, rate);
        Assert.Contains(samples, s => s != 0);
        var id = start.Json!["data"]!["conversationId"]!.GetValue<string>();
        var answer = await h.PostAsync("openAi/conversations/continue/" + id, new { question = "hello" }, token);
        Assert.Equal(24000, Decode(Convert.FromBase64String(answer.Json!["data"]!["audioContent"]!["audioContent"]!.GetValue<string>())).Rate);

        // the chat's language sent with the question picks the voice of the answer: a Turkish chat gets the
        // Turkish voice even for an answer written without Turkish letters
        foreach (var (code, voiceRate) in new[] { ("tr-TR", 16000), ("en-US", 24000), ("tr-Tr", 16000) })
        {
            var reply = await h.PostAsync("openAi/conversations/continue/" + id, new { question = "hello", languageCode = code }, token);
            Assert.Equal(voiceRate, Decode(Convert.FromBase64String(reply.Json!["data"]!["audioContent"]!["audioContent"]!.GetValue<string>())).Rate);
        }
    }
    [Fact]
    public async Task A_streamed_answer_is_spoken_sentence_by_sentence_in_the_chat_languages_voice()
    {
        var folder = Path.Combine(_dir, "stream");
        var english = TinyModels.WritePiperVoice(folder, "en-test", Espeak is null ? TextConfig(24000) : TinyModels.PiperConfigJson(24000));
        var turkish = TinyModels.WritePiperVoice(folder, "tr-test", Espeak is null ? TextConfig(16000, "tr") : TinyModels.PiperConfigJson(16000, "tr", "tr"));
        await using var h = await Harness.StartAsync(new Dictionary<string, string?>
        {
            ["Vexa:Providers:Speech:Kind"] = "piper",
            ["Vexa:Providers:Speech:Voices:en"] = english,
            ["Vexa:Providers:Speech:Voices:tr"] = turkish,
        });
        var token = await h.NewUserTokenAsync();
        foreach (var (code, rate) in new[] { ("tr-TR", 16000), ("en-US", 24000) })
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, h.Api("openAi/conversations/continue/"))
            {
                Content = System.Net.Http.Json.JsonContent.Create(new { question = "What can you do?", languageCode = code }),
            };
            req.Headers.TryAddWithoutValidation("Authorization", "bearer " + token);
            req.Headers.Accept.ParseAdd("text/event-stream");
            using var res = await h.Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
            var body = await res.Content.ReadAsStringAsync();
            var audio = body.Split("\n\n").Where(e => e.StartsWith("event: audio\n", StringComparison.Ordinal))
                .Select(e => System.Text.Json.Nodes.JsonNode.Parse(e[(e.IndexOf("data: ", StringComparison.Ordinal) + 6)..])!).ToList();
            // one recording per sentence of the answer, each in the voice of the chat's language
            var done = body.Split("\n\n").Single(e => e.StartsWith("event: done\n", StringComparison.Ordinal));
            var answer = System.Text.Json.Nodes.JsonNode.Parse(done[(done.IndexOf("data: ", StringComparison.Ordinal) + 6)..])!["data"]!;
            Assert.Equal(Sentences.Split(answer["aiResponse"]!["choices"]![0]!["text"]!.GetValue<string>()).Count(), audio.Count);
            Assert.All(audio, a => Assert.Equal(rate, Decode(Convert.FromBase64String(a["audioContent"]!.GetValue<string>())).Rate));
            Assert.Equal(rate, Decode(Convert.FromBase64String(answer["audioContent"]!["audioContent"]!.GetValue<string>())).Rate);
        }
    }
}
