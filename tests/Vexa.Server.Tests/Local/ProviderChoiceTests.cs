using Microsoft.Extensions.DependencyInjection;
using Vexa.Server.Infrastructure;
using Vexa.Server.Models;
using Vexa.Server.Providers;

namespace Vexa.Server.Tests.Local;

/// <summary>Which recogniser and voice each setting of Kind gives, on a machine with no model downloaded.</summary>
public sealed class ProviderChoiceTests : IDisposable
{
    private readonly string _hub = Path.Combine(Path.GetTempPath(), "vexa-tests", "empty-hub-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_hub, true); } catch (DirectoryNotFoundException) { }
    }

    private ServiceProvider Providers(Action<VexaOptions> configure)
    {
        var services = new ServiceCollection();
        services.AddLogging();
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<MailQueue>();
        // an empty cache, not this machine's: a model someone downloaded here must not change the answer
        services.AddSingleton(new HubCache(_hub));
        services.AddOptions<VexaOptions>().Configure(configure);
        services.AddVexaProviders();
        return services.BuildServiceProvider();
    }

    private static bool Espeak => Tools.Find("espeak-ng") is not null;
    private static bool Sphinx => Tools.Find("pocketsphinx_continuous") is not null && Directory.Exists("/usr/share/pocketsphinx/model/en-us");

    [Theory]
    [InlineData("auto", "LocalSpeech")]
    [InlineData("piper", "LocalSpeech")]
    [InlineData("PIPER", "LocalSpeech")]
    [InlineData("espeak", "espeak")]
    [InlineData("silence", "SilentSpeech")]
    [InlineData("openai", "RemoteSpeech")]
    public void Each_speech_kind_gives_its_voice(string kind, string expected)
    {
        using var sp = Providers(o => o.Providers.Speech.Kind = kind);
        if (expected == "espeak") expected = Espeak ? "EspeakSpeech" : "SilentSpeech";
        Assert.Equal(expected, sp.GetRequiredService<ISpeechProvider>().GetType().Name);
    }

    [Theory]
    [InlineData("auto", "fallback")] // no whisper model: what the machine has, as before
    [InlineData("whisper", "transcription_model_missing")] // asked for whisper: says its model is missing
    [InlineData("Whisper", "transcription_model_missing")]
    [InlineData("pocketsphinx", "fallback")]
    [InlineData("none", "transcription_not_configured")]
    public async Task Each_transcription_kind_answers_as_it_should_without_a_model(string kind, string expected)
    {
        using var sp = Providers(o => o.Providers.Transcription.Kind = kind);
        var transcriber = sp.GetRequiredService<ITranscriber>();
        if (expected == "fallback" && Sphinx) return; // pocketsphinx would transcribe: covered by the service tests
        if (expected == "fallback") expected = "transcription_not_configured";
        var refused = await Assert.ThrowsAsync<ApiException>(() => transcriber.TranscribeAsync(RecognitionTests.Noise(1), "en-US", default));
        Assert.Equal(expected, refused.ErrorCode);
    }
}
