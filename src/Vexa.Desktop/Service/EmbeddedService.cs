using Vexa.Platform.Web;
using Vexa.Server;

namespace Vexa.Desktop.Service;

/// <summary>
/// The Vexa service started inside the app on loopback, for a machine with no service configured;
/// its three addresses become the app's. The app still talks to it only over HTTP.
/// </summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    private readonly EmbeddedServerStart _server;

    private EmbeddedService(EmbeddedServerStart server)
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

    /// <summary>Completes when the service answers; faults when it could not start.</summary>
    public Task Ready => _server.Ready;

    /// <summary>Binds the service's ports and starts it in the background: the addresses are known at
    /// once and requests sent meanwhile wait for it, so the window need not.</summary>
    public static EmbeddedService Begin(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        return new EmbeddedService(EmbeddedServerStart.Begin(dataDirectory, ServiceSettings));
    }

    /// <summary>
    /// The built-in service runs on the user's own machine, for the app alone: it may fetch and
    /// switch its local models when the app's card asks (a standalone service never does).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string?> ServiceSettings = new Dictionary<string, string?>
    {
        ["Vexa:Models:Management"] = "true",
    };

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
