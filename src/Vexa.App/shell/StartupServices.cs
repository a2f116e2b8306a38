using Vexa.Platform.Storage;

namespace Vexa.App.Shell;

/// <summary>What the start-up dependency check found; only <see cref="Available"/> lets the services start.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>The handle of the running app services, kept once the dependency check passed.</summary>
public sealed class StartupApp(string name, IReadOnlyList<string> folders)
{
    public string Name { get; } = name;

    /// <summary>The folders the services were found to be able to use.</summary>
    public IReadOnlyList<string> Folders { get; } = folders;
}

/// <summary>The app services started with the app: an asynchronous check (and repair) of what they need.</summary>
public interface IStartupServices
{
    /// <summary>Checks, and fixes where it can, what the services depend on; may complete on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default instance; valid once the check answered <see cref="DependencyStatus.Available"/>.</summary>
    StartupApp DefaultInstance { get; }
}

/// <summary>
/// The desktop's app services. What they depend on is the app's own folders: each must exist (it is
/// created when missing, the one repair this check makes) and take a file.
/// </summary>
public sealed class LocalStartupServices(IReadOnlyList<string> folders) : IStartupServices
{
    private const string ProbeName = ".vexa-startup-probe";

    public StartupApp DefaultInstance { get; } = new("[DEFAULT]", folders);

    // Completes on the platform's worker thread, as the check's own answer would.
    public async Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        await Folders.CheckWritableAsync(folders, ProbeName).ConfigureAwait(false) switch
        {
            FolderAccess.Writable => DependencyStatus.Available,
            FolderAccess.Denied => DependencyStatus.UnavailablePermission,
            _ => DependencyStatus.UnavailableOther,
        };
}
