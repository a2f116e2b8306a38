using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Hosting;

namespace Vexa.App.Tests.Shell;

public class FirebaseSettingsTests
{
    private sealed class ScriptedServices : IStartupServices
    {
        public TaskCompletionSource<DependencyStatus> Answer { get; } = new();
        public StartupApp DefaultInstance { get; } = new("[DEFAULT]", []);
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Answer.Task;
    }

    private static (HeadlessHost Host, FirebaseSettings Settings) Started(IStartupServices? services)
    {
        FirebaseSettings settings = null!;
        var host = HeadlessHost.Create(null, o => o.Scene(0, "Start", scene =>
            settings = scene.CreateController("Startup").AddComponent(new FirebaseSettings { Services = services })));
        host.Start(0);
        host.RunFrames(1);
        return (host, settings);
    }

    [Theory]
    [InlineData(DependencyStatus.Available, null)]
    [InlineData(DependencyStatus.UnavailableMissing, "Could not resolve all Firebase dependencies: UnavailableMissing")]
    [InlineData(DependencyStatus.UnavailablePermission, "Could not resolve all Firebase dependencies: UnavailablePermission")]
    public void The_instance_is_kept_only_when_every_dependency_is_available(DependencyStatus status, string? error)
    {
        var services = new ScriptedServices();
        var (host, settings) = Started(services);
        using var _ = host;
        Assert.Null(settings.app);

        services.Answer.SetResult(status);

        Assert.True(settings.Completion!.IsCompleted);
        Assert.Equal(status == DependencyStatus.Available ? services.DefaultInstance : null, settings.app);
        var errors = host.LogSink.Entries.Where(e => e.Level == Vexa.Platform.Logging.LogLevel.Error).Select(e => e.Message);
        Assert.Equal(error is null ? [] : [error], errors);
    }

    [Fact]
    public void A_check_that_throws_counts_as_an_unavailable_dependency()
    {
        var services = new ScriptedServices();
        var (host, settings) = Started(services);
        using var _ = host;

        services.Answer.SetException(new InvalidOperationException("native library missing"));

        Assert.Null(settings.app);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableOther", host.LogLines);
    }

    [Fact]
    public async Task The_desktop_check_creates_missing_folders_and_answers_available()
    {
        var root = Path.Combine(Path.GetTempPath(), "vexa-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folder = Path.Combine(root, "config", "vexa");
            var services = new LocalStartupServices([folder]);

            Assert.Equal(DependencyStatus.Available, await services.CheckAndFixDependenciesAsync());
            Assert.True(Directory.Exists(folder));
            Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task The_desktop_check_fails_when_a_file_stands_where_a_folder_must_be()
    {
        var blocker = Path.GetTempFileName();
        try
        {
            var services = new LocalStartupServices([Path.Combine(blocker, "vexa")]);
            Assert.Equal(DependencyStatus.UnavailableOther, await services.CheckAndFixDependenciesAsync());
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public async Task Without_services_of_its_own_it_checks_the_hosts_folders_and_keeps_the_default_instance()
    {
        var (host, settings) = Started(null);
        using var _ = host;

        await settings.Completion!;

        Assert.NotNull(settings.app);
        Assert.DoesNotContain(host.LogSink.Entries, e => e.Level == Vexa.Platform.Logging.LogLevel.Error);
    }
}
