using Vexa.Platform;

namespace Vexa.App.Shell;

/// <summary>
/// Starts the app services when its scene starts and keeps their default instance once their
/// dependency check passes. Nothing waits for the check; a failure is only logged.
/// </summary>
public class FirebaseSettings : Component
{
    /// <summary>The default instance; empty until the dependency check reports success.</summary>
    public StartupApp? app;

    /// <summary>The services to start; without one, the desktop's, over the folder of the preferences file.</summary>
    public IStartupServices? Services { get; set; }

    /// <summary>The completion handler's task, for whoever wants to know that the check is over.</summary>
    public Task? Completion { get; private set; }

    protected override void Start()
    {
        var services = Services ??= ForHost(Host);
        // Taken here: the handler may run on a worker thread and should not walk the scene.
        var log = Host.Log;
        Completion = services.CheckAndFixDependenciesAsync().ContinueWith(
            t =>
            {
                var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
                if (status == DependencyStatus.Available) app = services.DefaultInstance;
                else log.Error($"Could not resolve all Firebase dependencies: {status}");
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private static LocalStartupServices ForHost(Host host)
    {
        var folder = host.Preferences.FilePath is { } path ? Path.GetDirectoryName(path) : null;
        return new LocalStartupServices(string.IsNullOrEmpty(folder) ? [] : [folder]);
    }
}
