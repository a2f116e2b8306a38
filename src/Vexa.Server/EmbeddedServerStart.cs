using System.Net;
using System.Net.Sockets;

namespace Vexa.Server;

/// <summary>
/// The embedded service started in the background behind two loopback ports that are bound and
/// listening from the first moment: the addresses are known at once, and a request sent before the
/// service is ready waits in the socket's queue until it is. A host opens its window meanwhile.
/// </summary>
public sealed class EmbeddedServerStart : IAsyncDisposable
{
    private readonly Socket _api;
    private readonly Socket _files;
    private readonly CancellationTokenSource _cancel = new();

    private EmbeddedServerStart(Socket api, Socket files, string dataDirectory, IReadOnlyDictionary<string, string?>? extraSettings)
    {
        _api = api;
        _files = files;
        var apiPort = ((IPEndPoint)api.LocalEndPoint!).Port;
        var filesPort = ((IPEndPoint)files.LocalEndPoint!).Port;
        ApiBaseAddress = new Uri($"http://127.0.0.1:{apiPort}/api/");
        FilesBaseAddress = new Uri($"http://127.0.0.1:{filesPort}/files/");
        PictureBaseAddress = new Uri($"http://127.0.0.1:{filesPort}/");
        MailOutboxDirectory = EmbeddedServer.MailOutboxFor(dataDirectory, extraSettings);
        Ready = Task.Run(() => EmbeddedServer.StartAsync(dataDirectory, extraSettings, null, (api, files), _cancel.Token));
        // a failed start closes the ports, so that waiting requests fail instead of hanging
        Ready.ContinueWith(_ => CloseSockets(), CancellationToken.None, TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
    }

    /// <summary>Binds the ports (on 127.0.0.1, free ones) and starts the service behind them; returns at once.</summary>
    public static EmbeddedServerStart Begin(string dataDirectory, IReadOnlyDictionary<string, string?>? extraSettings = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        Socket? api = null;
        try
        {
            api = Listen();
            return new EmbeddedServerStart(api, Listen(), dataDirectory, extraSettings);
        }
        catch
        {
            api?.Dispose();
            throw;
        }
    }

    private static Socket Listen()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            s.Listen(512);
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    public Uri ApiBaseAddress { get; }
    public Uri FilesBaseAddress { get; }
    public Uri PictureBaseAddress { get; }

    /// <summary>Where the service will write its mail instead of sending it; null when it sends over SMTP.</summary>
    public string? MailOutboxDirectory { get; }

    /// <summary>Completes when the service answers, or faults with the reason it could not start.</summary>
    public Task<EmbeddedServer> Ready { get; }

    private void CloseSockets()
    {
        _api.Dispose();
        _files.Dispose();
    }

    /// <summary>Stops the service; one still starting is cancelled first.</summary>
    public async ValueTask DisposeAsync()
    {
        await _cancel.CancelAsync();
        try
        {
            await (await Ready).DisposeAsync();
        }
        catch (Exception) when (!Ready.IsCompletedSuccessfully)
        {
            // it never started: nothing to stop
        }
        CloseSockets();
        _cancel.Dispose();
    }
}
