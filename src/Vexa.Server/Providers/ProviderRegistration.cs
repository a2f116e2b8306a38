using Microsoft.Extensions.Options;

namespace Vexa.Server.Providers;

internal static class ProviderRegistration
{
    /// <summary>The folder mail is written to, or null when it goes out over SMTP.</summary>
    public static string? OutboxFolder(VexaOptions all) =>
        all.Providers.Mail.Kind.Equals("smtp", StringComparison.OrdinalIgnoreCase)
            ? null
            : Path.GetFullPath(Path.Combine(all.DataDirectory, all.Providers.Mail.OutboxDirectory));

    /// <summary>The hub cache the downloader fills, when the service registers one; the environment's otherwise.</summary>
    private static Models.HubCache LocalCache(IServiceProvider sp) => sp.GetService<Models.HubCache>() ?? Models.HubCache.FromEnvironment();

    public static IServiceCollection AddVexaProviders(this IServiceCollection services)
    {
        services.AddHttpClient("remote");
        services.AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<VexaOptions>>().Value.Models;
            var env = Models.HubCache.FromEnvironment();
            return new Models.HubCache(string.IsNullOrWhiteSpace(o.CacheDirectory) ? env.Root : Path.GetFullPath(o.CacheDirectory),
                string.IsNullOrWhiteSpace(o.HubEndpoint) ? env.Endpoint : o.HubEndpoint, env.Offline, env.Token);
        });
        services.AddSingleton<Models.ModelService>();
        services.AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<VexaOptions>>().Value.Providers.Answers;
            var builtIn = new BuiltInResponder(sp.GetRequiredService<TimeProvider>());
            IAnswerProvider first = o.Kind.ToLowerInvariant() switch
            {
                "openai" => new RemoteAnswers(sp.GetRequiredService<IHttpClientFactory>(), o),
                "local" => AnswerSwitch.CreateLocal(sp, o),
                _ => builtIn,
            };
            return new AnswerSwitch(first);
        });
        services.AddSingleton(sp => new PiperVoices(Tools.Find(sp.GetRequiredService<IOptions<VexaOptions>>().Value.Providers.Speech.EspeakPath)));
        services.AddSingleton<WhisperModels>();
        services.AddSingleton<IAnswerProvider>(sp => sp.GetRequiredService<AnswerSwitch>());
        services.AddHostedService<LocalModelWarmup>();
        services.AddSingleton<ISpeechProvider>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<VexaOptions>>().Value.Providers.Speech;
            var kind = o.Kind.ToLowerInvariant();
            switch (kind)
            {
                case "openai": return new RemoteSpeech(sp.GetRequiredService<IHttpClientFactory>(), o);
                case "silence": return new SilentSpeech();
                default:
                    ISpeechProvider espeak;
                    var exe = Tools.Find(o.EspeakPath);
                    if (exe is not null) espeak = new EspeakSpeech(exe, o);
                    else
                    {
                        if (kind is "espeak" or "piper")
                            sp.GetRequiredService<ILogger<EspeakSpeech>>().LogWarning("espeak-ng is not installed; speech without a voice falls back to silence");
                        espeak = new SilentSpeech();
                    }
                    if (kind == "espeak") return espeak;
                    return new LocalSpeech(o, LocalCache(sp), sp.GetRequiredService<PiperVoices>(), espeak, sp.GetRequiredService<ILogger<LocalSpeech>>());
            }
        });
        services.AddSingleton<Endpoints.TranscriptionGate>();
        services.AddSingleton<ITranscriber>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<VexaOptions>>().Value.Providers.Transcription;
            var kind = o.Kind.ToLowerInvariant();
            switch (kind)
            {
                case "openai": return new RemoteTranscriber(sp.GetRequiredService<IHttpClientFactory>(), o);
                case "none": return new NoTranscriber();
                default:
                    var exe = Tools.Find("pocketsphinx_continuous");
                    ITranscriber sphinx = exe is not null && Directory.Exists("/usr/share/pocketsphinx/model/en-us")
                        ? new PocketsphinxTranscriber(exe) : new NoTranscriber();
                    if (kind == "pocketsphinx") return sphinx;
                    return new LocalTranscription(o, LocalCache(sp), sp.GetRequiredService<WhisperModels>(), sphinx, whisperOnly: kind == "whisper");
            }
        });
        services.AddSingleton<IPictureProvider>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<VexaOptions>>().Value.Providers.Pictures;
            return o.Kind.Equals("openai", StringComparison.OrdinalIgnoreCase)
                ? new RemotePictures(sp.GetRequiredService<IHttpClientFactory>(), o)
                : new ProceduralPainter();
        });
        services.AddSingleton<MailQueue>();
        services.AddHostedService(sp => sp.GetRequiredService<MailQueue>());
        services.AddSingleton<IMailSender>(sp =>
        {
            var all = sp.GetRequiredService<IOptions<VexaOptions>>().Value;
            return OutboxFolder(all) is { } folder
                ? new OutboxMail(folder, all.Auth, sp.GetRequiredService<ILogger<OutboxMail>>())
                : new SmtpMail(all.Providers.Mail, all.Auth, sp.GetRequiredService<ILogger<SmtpMail>>());
        });
        return services;
    }
}
