using Vexa.Platform.Web;

namespace Vexa.Desktop.Service;

/// <summary>The Vexa service started inside the app on loopback, for a machine with no service configured.</summary>
public interface IEmbeddedService : IAsyncDisposable
{
    ServiceSettings Settings { get; }
}

/// <summary>Starts the in-process service, or says why it cannot.</summary>
public static partial class EmbeddedService
{
    public const string NotAvailable =
        "No service address is configured and the embedded service is not available; start with --api URL";

    /// <summary>Null when this build carries no embedded service.</summary>
    public static Task<IEmbeddedService>? TryStart(string dataDirectory, CancellationToken ct)
    {
        Task<IEmbeddedService>? started = null;
        StartEmbedded(dataDirectory, ct, ref started);
        return started;
    }

    // Supplied by EmbeddedVexaService.cs when the service is part of the build.
    static partial void StartEmbedded(string dataDirectory, CancellationToken ct, ref Task<IEmbeddedService>? started);
}
