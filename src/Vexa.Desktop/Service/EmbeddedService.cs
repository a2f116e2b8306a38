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
    }

    public ServiceSettings Settings { get; }

    public static async Task<EmbeddedService> StartAsync(string dataDirectory, CancellationToken ct)
    {
        Directory.CreateDirectory(dataDirectory);
        var server = await EmbeddedServer.StartAsync(dataDirectory, null, ct).ConfigureAwait(false);
        return new EmbeddedService(server);
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
