using Vexa.Platform.Web;
using Vexa.Server;

namespace Vexa.Desktop.Service;

/// <summary>
/// The Vexa service started inside the app on loopback, for a machine with no service configured;
/// its three addresses become the app's. The app still talks to it only over HTTP.
/// </summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    private readonly EmbeddedServer _server;

    private EmbeddedService(EmbeddedServer server)
    {
        _server = server;
        Settings = new ServiceSettings(server.ApiBaseAddress, server.FilesBaseAddress, server.PictureBaseAddress);
        MailOutboxDirectory = server.MailOutboxDirectory;
    }

    public ServiceSettings Settings { get; }

    /// <summary>Where the service writes the mail it would send (codes, confirmations); null when it sends over SMTP.</summary>
    public string? MailOutboxDirectory { get; }

    /// <summary>The app settings that tell the app about this service: the outbox, so the app can show its mail.</summary>
    public IEnumerable<KeyValuePair<string, string?>> AppSettings =>
        MailOutboxDirectory is { } outbox ? [new(Vexa.App.Account.LocalMailbox.FolderKey, outbox)] : [];

    public static async Task<EmbeddedService> StartAsync(string dataDirectory, CancellationToken ct)
    {
        Directory.CreateDirectory(dataDirectory);
        var server = await EmbeddedServer.StartAsync(dataDirectory, null, ct).ConfigureAwait(false);
        return new EmbeddedService(server);
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
