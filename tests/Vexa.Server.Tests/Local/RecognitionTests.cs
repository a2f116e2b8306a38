using Microsoft.Extensions.DependencyInjection;
using System.Buffers.Binary;
using System.Net;
using Vexa.Server.Infrastructure;
using Vexa.Server.Models;
using Vexa.Server.Providers;

namespace Vexa.Server.Tests.Local;

/// <summary>One tiny whisper model for the whole class (about 7.5 MB, written once).</summary>
public sealed class TinyWhisperFixture : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "vexa-tests", "whisper-" + Guid.NewGuid().ToString("N"));
    public string ModelPath { get; }

    public TinyWhisperFixture()
    {
        Directory.CreateDirectory(Folder);
        ModelPath = Path.Combine(Folder, "ggml-tiny-test.bin");
        TinyModels.WriteWhisper(ModelPath, TinyModels.WhisperShape.Tiny);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { /* still mapped by the native loader */ }
    }
}

/// <summary>Recognition with whisper.cpp through Whisper.net, on a model with random weights: what it
/// says is noise, so these check the paths (loading, languages, silence, limits, broken files), not words.</summary>
public sealed class RecognitionTests(TinyWhisperFixture fixture) : IClassFixture<TinyWhisperFixture>
{
    internal static byte[] Noise(double seconds, int rate = 16000, short amplitude = 6000, int seed = 3)
    {
        var rng = new Random(seed);
        var pcm = new byte[(int)(seconds * rate) * 2];
        for (var i = 0; i < pcm.Length / 2; i++)
        {
            // a voiced-sounding mix: two tones and some noise
            var v = Math.Sin(2 * Math.PI * 220 * i / rate) * 0.5 + Math.Sin(2 * Math.PI * 1250 * i / rate) * 0.3 + (rng.NextDouble() - 0.5) * 0.4;
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), (short)(v * amplitude));
        }
        return Wav.FromPcm16(pcm, rate, 1);
    }

    private static object Recording(byte[] wav, string? language = "en-US") => new { languageCode = language, sampleRateHertz = 16000, audioContent = Convert.ToBase64String(wav) };

    private Task<Harness> WhisperService(string? model = null, IDictionary<string, string?>? more = null)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Vexa:Providers:Transcription:Kind"] = "whisper",
            ["Vexa:Providers:Transcription:Model"] = model ?? fixture.ModelPath,
            ["Vexa:Providers:Transcription:Threads"] = "2",
        };
        if (more is not null) foreach (var (k, v) in more) settings[k] = v;
        return Harness.StartAsync(settings);
    }

    private static string Transcript(Reply r) => r.Json!["data"]!["transcription"]!["results"]![0]!["alternatives"]![0]!["transcript"]!.GetValue<string>();

    [Theory]
    [InlineData("en-US", "en")]
    [InlineData("tr-TR", "tr")]
    [InlineData("tr-Tr", "tr")]
    [InlineData("de_DE", "de")]
    [InlineData("xx-YY", null)] // unknown: the model detects it
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_language_code_picks_the_model_language(string? code, string? expected) =>
        Assert.Equal(expected, WhisperLanguage.Pick(code));

    [Theory]
    [InlineData("en-US", false)]
    [InlineData("tr-TR", false)]
    [InlineData("xx-YY", false)]
    [InlineData("tr-TR", true)] // the encoder fitted to the clip
    public async Task A_second_of_audio_runs_through_the_model_in_each_language(string language, bool fit)
    {
        using var models = new WhisperModels();
        var whisper = new WhisperTranscriber(models.For(fixture.ModelPath), 2, fitContext: fit);
        var text = await whisper.TranscribeAsync(Noise(1), language, default);
        Assert.NotNull(text);
        Assert.DoesNotContain("[", text); // non-speech marks never reach the question
        // the model is loaded once and shared
        Assert.Same(models.For(fixture.ModelPath), models.For(fixture.ModelPath));
    }

    [Fact]
    public async Task A_recording_without_a_language_is_left_to_the_model_to_detect()
    {
        await using var h = await WhisperService();
        // no languageCode at all, and a blank one: neither is taken as English
        foreach (var body in new object[]
                 {
                     new { sampleRateHertz = 16000, audioContent = Convert.ToBase64String(Noise(1)) },
                     Recording(Noise(1), " "),
                 })
        {
            var reply = await h.CallAsync(HttpMethod.Post, "openAi/transcribe", body);
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            Assert.Equal("", reply.Json!["data"]!["transcription"]!["results"]![0]!["languageCode"]!.GetValue<string>());
        }
    }

    [Fact]
    public async Task A_quantised_model_loads_and_runs_as_the_full_one_does()
    {
        var path = Path.Combine(fixture.Folder, "ggml-tiny-test-q8_0.bin");
        TinyModels.WriteWhisper(path, TinyModels.WhisperShape.Tiny, q8: true);
        Assert.True(new FileInfo(path).Length < new FileInfo(fixture.ModelPath).Length);
        await using var h = await WhisperService(path);
        var reply = await h.CallAsync(HttpMethod.Post, "openAi/transcribe", Recording(Noise(1), "tr-TR"));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
    }

    [Fact]
    public async Task Recordings_arriving_together_take_turns_and_all_get_their_text()
    {
        using var models = new WhisperModels();
        var whisper = new WhisperTranscriber(models.For(fixture.ModelPath), 2);
        var texts = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => Task.Run(() => whisper.TranscribeAsync(Noise(1, seed: i), "en-US", default))));
        Assert.All(texts, t => Assert.NotNull(t));
        Assert.Equal(1, models.For(fixture.ModelPath).Turn.CurrentCount); // every turn given back
        // a recording given up while it waits leaves the turn free
        using var gone = new CancellationTokenSource();
        await models.For(fixture.ModelPath).Turn.WaitAsync();
        var waiting = whisper.TranscribeAsync(Noise(1), "en-US", gone.Token);
        gone.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        models.For(fixture.ModelPath).Turn.Release();
        Assert.Equal(1, models.For(fixture.ModelPath).Turn.CurrentCount);
    }

    [Fact]
    public async Task Silence_the_shortest_clip_and_a_clip_at_the_limit_each_get_a_clear_reply()
    {
        await using var h = await WhisperService(more: new Dictionary<string, string?> { ["Vexa:Limits:MaxRecordingSeconds"] = "30" });

        // silence: the ordinary reply with an empty transcript and no confidence
        var silent = await h.CallAsync(HttpMethod.Post, "openAi/transcribe", Recording(Wav.FromPcm16(new byte[16000 * 2 * 2], 16000, 1)));
        Assert.Equal(HttpStatusCode.OK, silent.Status);
        Assert.Equal("", Transcript(silent));
        Assert.Equal(0, silent.Json!["data"]!["transcription"]!["results"]![0]!["alternatives"]![0]!["confidence"]!.GetValue<double>());

        // an empty clip and a tap are refused with their own code
        foreach (var seconds in new[] { 0.0, 0.1 })
        {
            var shortClip = await h.CallAsync(HttpMethod.Post, "openAi/transcribe", Recording(Wav.FromPcm16(new byte[(int)(16000 * seconds) * 2], 16000, 1)));
            Wire.AssertRefused(shortClip, HttpStatusCode.BadRequest, "recording_too_short");
        }

        // exactly at the limit: transcribed; just over it: refused before any work
        var atLimit = await h.CallAsync(HttpMethod.Post, "openAi/transcribe", Recording(Noise(30), "tr-TR"));
        Assert.Equal(HttpStatusCode.OK, atLimit.Status);
        Assert.Equal("30s", atLimit.Json!["data"]!["transcription"]!["results"]![0]!["resultEndTime"]!.GetValue<string>());
        Assert.Equal("tr-TR", atLimit.Json!["data"]!["transcription"]!["results"]![0]!["languageCode"]!.GetValue<string>());
        Wire.AssertRefused(await h.CallAsync(HttpMethod.Post, "openAi/transcribe", Recording(Noise(30.5))), HttpStatusCode.BadRequest, "recording_too_long");
    }

    [Fact]
    public async Task A_recognition_past_its_time_is_stopped_and_gives_its_turn_back()
    {
        await using var h = await WhisperService(more: new Dictionary<string, string?>
        {
            ["Vexa:Limits:MaxRecordingSeconds"] = "30",
            ["Vexa:Limits:TranscriptionTimeout"] = "00:00:00.05",
        });
        var took = System.Diagnostics.Stopwatch.StartNew();
        Wire.AssertRefused(await h.CallAsync(HttpMethod.Post, "openAi/transcribe", Recording(Noise(30))), HttpStatusCode.GatewayTimeout, "transcription_timeout");
        var model = h.Services.GetRequiredService<WhisperModels>().For(fixture.ModelPath);
        while (model.Turn.CurrentCount == 0 && took.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(10);
        var stopped = took.Elapsed;
        Assert.Equal(1, model.Turn.CurrentCount);

        // whisper.cpp was told to stop, not left decoding in the background holding the model:
        // the turn came back well before a whole decode of the same clip ends
        took.Restart();
        await new WhisperTranscriber(model, 2).TranscribeAsync(Noise(30), "en-US", default);
        Assert.True(stopped < took.Elapsed / 2, $"stopped after {stopped.TotalMilliseconds:0} ms; a whole decode takes {took.Elapsed.TotalMilliseconds:0} ms");
    }

    [Fact]
    public async Task A_recording_at_another_rate_goes_through_the_one_resampling_path()
    {
        var at44 = Wav.ToMono(Noise(1), 44100);
        var samples = WhisperTranscriber.Samples16k(at44);
        Assert.InRange(samples.Length, 15990, 16000);
        Assert.False(WhisperTranscriber.IsSilent(samples));
        Assert.True(WhisperTranscriber.IsSilent(WhisperTranscriber.Samples16k(Wav.Silence(1, 44100))));
        // a quiet room's hiss is silence; quiet speech is not
        Assert.True(WhisperTranscriber.IsSilent(WhisperTranscriber.Samples16k(Noise(1, amplitude: 60))));
        Assert.False(WhisperTranscriber.IsSilent(WhisperTranscriber.Samples16k(Noise(1, amplitude: 1500))));
        await using var h = await WhisperService();
        Assert.Equal(HttpStatusCode.OK, (await h.CallAsync(HttpMethod.Post, "openAi/transcribe", new { languageCode = "en-US", sampleRateHertz = 44100, audioContent = Convert.ToBase64String(at44) })).Status);
    }

    [Theory]
    [InlineData(16000, 128)] // 1 s: 50 frames and a margin, rounded up to 64
    [InlineData(160000, 576)]
    [InlineData(30 * 16000, 1500)] // a whole window
    [InlineData(60 * 16000, 1500)]
    public void A_fitted_context_covers_the_clip_and_never_exceeds_a_window(int samples, int context) =>
        Assert.Equal(context, WhisperTranscriber.FittedContext(samples));

    [Theory]
    [InlineData(" [BLANK_AUDIO]", "")]
    [InlineData(" (music) ", "")]
    [InlineData(" *sighs* What is the capital of France?", "What is the capital of France?")]
    [InlineData(" ...", "")]
    [InlineData(" Merhaba, nasılsın?", "Merhaba, nasılsın?")]
    public void What_the_model_writes_for_non_speech_is_dropped(string segment, string expected) =>
        Assert.Equal(expected, WhisperTranscriber.Clean(segment));

    [Theory]
    [InlineData("Altyazı M.K.", true)]
    [InlineData("İzlediğiniz için teşekkürler!", true)]
    [InlineData("Thank you for watching.", true)]
    [InlineData("Subtitles by the Amara.org community", true)]
    [InlineData("Thank you.", false)] // could be what was said
    [InlineData("Thank you for watching my cat while I was away, what should I cook tonight?", false)]
    [InlineData("İzlediğiniz için teşekkürler dediğim videoyu nasıl bulurum?", false)]
    [InlineData("", false)]
    public void Subtitle_credits_as_the_whole_transcript_are_not_a_question(string transcript, bool credit) =>
        Assert.Equal(credit, WhisperTranscriber.IsCredit(transcript));

    [Theory]
    [InlineData("Thank you. Thank you. Thank you. Thank you. Thank you.", "Thank you.")]
    [InlineData("What is the capital of France? you you you you you you", "What is the capital of France? you")]
    [InlineData("Bir, bir, bir, bir, bir", "Bir,")]
    [InlineData("No, no, no, I meant Paris.", "No, no, no, I meant Paris.")] // three is still speech
    [InlineData("Is it far? Is it far? How far is it?", "Is it far? Is it far? How far is it?")]
    [InlineData("", "")]
    public void A_word_or_sentence_whisper_writes_over_and_over_is_kept_once(string transcript, string expected) =>
        Assert.Equal(expected, WhisperTranscriber.Unloop(transcript));

    [Theory]
    // vocabulary, audio context, width, heads, layers, text context, width, heads, layers, mels, ftype
    [InlineData(true, new[] { 51865, 1500, 384, 6, 4, 448, 384, 6, 4, 80, 1 })] // tiny
    [InlineData(true, new[] { 51864, 1500, 512, 8, 6, 448, 512, 8, 6, 80, 1 })] // base.en
    [InlineData(true, new[] { 51865, 1500, 512, 8, 6, 448, 512, 8, 6, 80, 9 })] // base, quantised
    [InlineData(true, new[] { 51866, 1500, 1280, 20, 32, 448, 1280, 20, 4, 128, 1 })] // large-v3-turbo
    [InlineData(false, new[] { 51865, 1500, 512, 8, 6, 448, 384, 8, 6, 80, 1 })] // encoder and decoder disagree
    [InlineData(false, new[] { 51865, 1500, 512, 7, 6, 448, 512, 7, 6, 80, 1 })] // width not split into heads
    [InlineData(false, new[] { 51865, 1500, 512, 8, 6, 448, 512, 8, 6, 64, 1 })] // mel bands whisper never used
    public void The_header_check_passes_the_published_models_and_stops_impossible_ones(bool passes, int[] header)
    {
        var path = Path.Combine(fixture.Folder, $"header-{Guid.NewGuid():N}.bin");
        var bytes = new byte[128 * 1024];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, 0x67676d6c);
        for (var i = 0; i < header.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4 + i * 4), header[i]);
        File.WriteAllBytes(path, bytes);
        if (passes) WhisperFile.Check(path);
        else Assert.Throws<FormatException>(() => WhisperFile.Check(path));
    }

    public static TheoryData<string, Func<string, byte[]>> BrokenModels => new()
    {
        { "garbage", _ => System.Text.Encoding.ASCII.GetBytes(new string('x', 100_000)) },
        { "empty", _ => [] },
        { "huge vocabulary", real => { var b = File.ReadAllBytes(real); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 5_000_000); return b; } },
        { "cut in half", real => { var b = File.ReadAllBytes(real); return b[..(b.Length / 2)]; } },
        { "a tensor renamed", real => { var b = File.ReadAllBytes(real); var at = b.AsSpan().IndexOf("encoder.conv1.weight"u8); b[at] = (byte)'X'; return b; } },
    };

    [Theory]
    [MemberData(nameof(BrokenModels))]
    public async Task A_broken_model_file_is_a_clear_refusal_and_the_service_stays_up(string what, Func<string, byte[]> make)
    {
        // linked to its blob, as the hub cache keeps it
        var path = Path.Combine(fixture.Folder, $"broken-{Guid.NewGuid():N}.bin");
        var blob = path + ".blob";
        await File.WriteAllBytesAsync(blob, make(fixture.ModelPath));
        File.CreateSymbolicLink(path, blob);
        await using var h = await WhisperService(path);
        var reply = await h.CallAsync(HttpMethod.Post, "openAi/transcribe", Recording(Noise(1)));
        Wire.AssertRefused(reply, HttpStatusCode.ServiceUnavailable, "transcription_model_invalid");
        Assert.False(string.IsNullOrWhiteSpace(reply.Message), what);
        // the process survived the native loader, and asks again get the same answer
        Wire.AssertRefused(await h.CallAsync(HttpMethod.Post, "openAi/transcribe", Recording(Noise(1))), HttpStatusCode.ServiceUnavailable, "transcription_model_invalid");

        // downloaded again: a new blob moved in behind the same link, used without a restart
        File.Copy(fixture.ModelPath, blob + ".partial");
        File.Move(blob + ".partial", blob, overwrite: true);
        Assert.Equal(HttpStatusCode.OK, (await h.CallAsync(HttpMethod.Post, "openAi/transcribe", Recording(Noise(1)))).Status);
    }

    [Fact]
    public async Task Auto_uses_whisper_once_its_model_is_downloaded_without_a_restart()
    {
        var root = Path.Combine(fixture.Folder, "hub-" + Guid.NewGuid().ToString("N"));
        var cache = new HubCache(root);
        using var models = new WhisperModels();
        var fallback = new NoTranscriber();
        var auto = new LocalTranscription(new TranscriptionOptions { Kind = "auto", Model = "whisper-1" }, cache, models, fallback, whisperOnly: false);
        var only = new LocalTranscription(new TranscriptionOptions { Kind = "whisper", Model = "whisper-1" }, cache, models, fallback, whisperOnly: true);

        // nothing downloaded: auto falls back, whisper says its model is missing
        Assert.Same(fallback, auto.Current());
        var missing = await Assert.ThrowsAsync<ApiException>(() => only.TranscribeAsync(Noise(1), "en-US", default));
        Assert.Equal("transcription_model_missing", missing.ErrorCode);

        // the catalogue's default model arrives in the hub cache as the downloader puts it
        var entry = ModelCatalogue.Defaults(ModelPart.Transcription).Single();
        var reference = ModelReference.Parse(entry.Reference);
        const string commit = "0123456789abcdef0123456789abcdef01234567";
        var file = cache.SnapshotPath(reference.Repo!, commit, reference.File!);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(fixture.ModelPath, file);
        Directory.CreateDirectory(Path.Combine(cache.RepoFolder(reference.Repo!), "refs"));
        await File.WriteAllTextAsync(Path.Combine(cache.RepoFolder(reference.Repo!), "refs", "main"), commit);

        Assert.Equal(file, Assert.IsType<WhisperTranscriber>(auto.Current()).ModelPath);
        Assert.Equal(file, Assert.IsType<WhisperTranscriber>(only.Current()).ModelPath);
        Assert.NotNull(await auto.TranscribeAsync(Noise(1), "en-US", default));

        // a model named in the settings wins over the catalogue's
        var named = new LocalTranscription(new TranscriptionOptions { Kind = "auto", Model = fixture.ModelPath }, cache, models, fallback, whisperOnly: false);
        Assert.Equal(fixture.ModelPath, named.ModelPath());
        // a named model that is not there is not replaced by another
        var absent = new LocalTranscription(new TranscriptionOptions { Kind = "auto", Model = "ggerganov/whisper.cpp/ggml-large-v3.bin" }, cache, models, fallback, whisperOnly: false);
        Assert.Same(fallback, absent.Current());
    }

    [Fact]
    public async Task Without_any_model_auto_answers_as_before()
    {
        await using var h = await Harness.StartAsync(new Dictionary<string, string?>
        {
            ["Vexa:Providers:Transcription:Kind"] = "auto",
            ["Vexa:Providers:Transcription:Model"] = Path.Combine(fixture.Folder, "not-there.bin"),
        });
        var reply = await h.CallAsync(HttpMethod.Post, "openAi/transcribe", Recording(Noise(1)));
        // pocketsphinx when this machine has it, else not configured
        if (Tools.Find("pocketsphinx_continuous") is null) Wire.AssertRefused(reply, HttpStatusCode.ServiceUnavailable, "transcription_not_configured");
        else Assert.Equal(HttpStatusCode.OK, reply.Status);
    }
}
