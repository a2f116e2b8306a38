using Vexa.Platform.Web;
using Vexa.Server;

namespace Vexa.Desktop.Service;

/// <summary>The Vexa service in-process on loopback; its three addresses become the app's.</summary>
public sealed class EmbeddedVexaService : IEmbeddedService
{
    private readonly EmbeddedServer _server;

    private EmbeddedVexaService(EmbeddedServer server)
    {
        _server = server;
        Settings = new ServiceSettings(server.ApiBaseAddress, server.FilesBaseAddress, server.PictureBaseAddress);
    }

    public ServiceSettings Settings { get; }

    public static async Task<IEmbeddedService> StartAsync(string dataDirectory, CancellationToken ct)
    {
        Directory.CreateDirectory(dataDirectory);
        var server = await EmbeddedServer.StartAsync(dataDirectory, null, ct).ConfigureAwait(false);
        return new EmbeddedVexaService(server);
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}

public static partial class EmbeddedService
{
    static partial void StartEmbedded(string dataDirectory, CancellationToken ct, ref Task<IEmbeddedService>? started) =>
        started = EmbeddedVexaService.StartAsync(dataDirectory, ct);
}
