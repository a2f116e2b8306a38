using System.Net.Http.Json;
using Vexa.Server.Models;
using Vexa.Server.Tests;

namespace Vexa.EndToEnd.Tests;

/// <summary>
/// The built-in service's own language model in the real window: the card offers it, downloads it
/// from a stand-in hub on loopback (HF_ENDPOINT) with its progress, says when it is done, and the
/// next question is answered by it as a stream. The screenshots go to the test's folder.
/// </summary>
public sealed class LocalModelWindowTests : IDisposable
{
    private const string Email = "mind@vexa.example", Password = "mind-pass-1";
    private readonly VirtualDisplay _display = new();
    private readonly string _home = Directory.CreateTempSubdirectory("vexa-mind-").FullName;
    private FakeHub? _hub;
    private ScriptedApp? _app;

    [XvfbFact]
    public async Task The_card_downloads_the_model_from_the_hub_and_the_next_answer_comes_from_it()
    {
        Assert.NotNull(_display.Display);
        _hub = await FakeHub.StartAsync();
        var model = await File.ReadAllBytesAsync(TinyGguf.Write(Path.Combine(_home, "tiny.gguf")));
        foreach (var e in Enum.GetValues<ModelPart>().SelectMany(ModelCatalogue.Defaults))
        {
            var r = ModelReference.Parse(e.Reference);
            _hub.Add(r.Repo!, r.File!, e.Part switch { ModelPart.Answers => model, ModelPart.Transcription => WhisperHeaderOnly(), _ => new byte[20_000] });
            if (e.Part == ModelPart.Speech) _hub.Add(r.Repo!, r.File! + ".json", new byte[200]);
        }
        // slow enough for the progress to be seen
        _hub.BytesPerSecond = Math.Max(50_000, model.Length / 4);
        _app = new ScriptedApp(_display.Display!, _home, new Dictionary<string, string>
        {
            ["HF_ENDPOINT"] = _hub.Endpoint,
            ["HF_HUB_CACHE"] = Path.Combine(_home, "hub"),
            ["Vexa__Providers__Answers__MaxAnswerTokens"] = "48",
        });
        using (var http = new HttpClient())
        {
            var reg = await http.PostAsJsonAsync(new Uri(_app.ServiceAddress(), "auth/register"),
                new { name = "Mina", email = Email, password = Password, passwordConfirm = Password, lang = "eng-US", refererId = "" });
            Assert.True(reg.IsSuccessStatusCode, await reg.Content.ReadAsStringAsync());
        }
        _app.Do("wait 60 LoginButton");
        _app.Do("clear EmailBox");
        _app.Do("type " + Email);
        _app.Do("clear Passwordbox");
        _app.Do("type " + Password);
        _app.Do("tap LoginButton");
        _app.Do("scene 60 1");
        _app.Do("wait 30 TutorialCard");
        for (int page = 1; page <= 8; page++) _app.Do("tap TutorialNext");
        _app.Do("gone 5 TutorialCard");

        _app.Do("wait 30 ModelCard");
        _app.Do("shot " + Path.Combine(_home, "models-offer.png"));
        _app.Do("tap ModelsPrimary");
        _app.Do("wait 10 Progress");
        // "Starting…" until the first bytes arrive, then the percentage
        var percent = _app.Do("read Percent");
        for (int i = 0; i < 40 && !percent.Contains('%'); i++)
        {
            Thread.Sleep(100);
            percent = _app.Do("read Percent");
        }
        Assert.Contains("%", percent);
        _app.Do("shot " + Path.Combine(_home, "models-downloading.png"));
        _app.Do("wait 60 text:" + Vexa.App.Shell.Texts.ModelsDone.English);
        _app.Do("shot " + Path.Combine(_home, "models-done.png"));
        _app.Do("tap ModelsPrimary");
        _app.Do("gone 5 ModelCard");

        _app.Do("clear ChatInput");
        _app.Do("type What is the capital of France?");
        _app.Do("key Enter");
        for (int i = 0; i < 3; i++) _app.Do("shot " + Path.Combine(_home, $"answer-{i}.png"));
        _app.Do("spoken 60");
        // the tiny model writes words, not the built-in responder's refusal
        Assert.Equal("no", _app.Do("has text:" + BuiltInRefusal));
        Assert.Contains(_hub.Requests, r => r.Contains("qwen2.5-1.5b-instruct-q4_k_m.gguf"));
    }

    private static string BuiltInRefusal =>
        (string)typeof(Vexa.Server.EmbeddedServer).Assembly.GetType("Vexa.Server.Providers.BuiltInResponder")!
            .GetField("Refusal", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;

    public void Dispose()
    {
        _app?.Dispose();
        _hub?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _display.Dispose();
        // the screenshots are kept for a look when asked
        if (Environment.GetEnvironmentVariable("VEXA_KEEP_SHOTS") is null)
            try { Directory.Delete(_home, true); } catch (IOException) { }
    }

    /// <summary>A whisper model's header (the base shape) without real tensors: it counts as present, as a real download would.</summary>
    private static byte[] WhisperHeaderOnly()
    {
        var bytes = new byte[80_000];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes, 0x67676d6c);
        int[] header = [51865, 1500, 512, 8, 6, 448, 512, 8, 6, 80, 1];
        for (var i = 0; i < header.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4 + i * 4), header[i]);
        return bytes;
    }
}
