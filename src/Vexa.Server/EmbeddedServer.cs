namespace Vexa.Server;

/// <summary>The service in-process, as the desktop app starts it when no service address is set:
/// loopback only, free ports, SQLite and the mail outbox under the data directory, e-mail
/// confirmation off, logs at warning level and up.</summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedServer(WebApplication app, Listeners listeners)
    {
        _app = app;
        ApiBaseAddress = listeners.ApiBase;
        FilesBaseAddress = listeners.FilesBase;
        PictureBaseAddress = listeners.PictureBase;
    }

    /// <summary>Starts the service in-process on 127.0.0.1 with free ports, SQLite file and outbox under
    /// dataDirectory, e-mail confirmation off. extraSettings may override any setting (same keys as
    /// appsettings, e.g. "Vexa:Allowance:DailyQuestions").</summary>
    public static Task<EmbeddedServer> StartAsync(string dataDirectory, IReadOnlyDictionary<string, string?>? extraSettings = null, CancellationToken ct = default) =>
        StartAsync(dataDirectory, extraSettings, null, ct);

    internal static async Task<EmbeddedServer> StartAsync(string dataDirectory, IReadOnlyDictionary<string, string?>? extraSettings,
        Action<IServiceCollection>? configureServices, CancellationToken ct)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var settings = new Dictionary<string, string?> { ["Vexa:DataDirectory"] = Path.GetFullPath(dataDirectory) };
        if (extraSettings is not null)
            foreach (var (k, v) in extraSettings) settings[k] = v;
        var app = ServerApp.Build(new ServerHostOptions { Embedded = true, Settings = settings, ConfigureServices = configureServices });
        try
        {
            await ServerApp.StartAsync(app, ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return new EmbeddedServer(app, app.Services.GetRequiredService<Listeners>());
    }

    /// <summary>Where the service writes its mail instead of sending it; null when it sends over SMTP.</summary>
    public string? MailOutboxDirectory => Providers.ProviderRegistration.OutboxFolder(_app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<VexaOptions>>().Value);

    /// <summary>Ends with "/api/".</summary>
    public Uri ApiBaseAddress { get; }

    /// <summary>Company images: the profile's relative paths are appended.</summary>
    public Uri FilesBaseAddress { get; }

    /// <summary>The app appends "download/" + id.</summary>
    public Uri PictureBaseAddress { get; }

    internal IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await _app.StopAsync(cts.Token); }
        catch (OperationCanceledException) { /* stopping anyway */ }
        await _app.DisposeAsync();
    }
}
