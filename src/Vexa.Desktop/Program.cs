using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Vexa.App.Scenes;
using Vexa.Desktop.Devices;
using Vexa.Desktop.Input;
using Vexa.Desktop.Rendering;
using Vexa.Desktop.Service;
using Vexa.Desktop.Tools;
using Vexa.Platform;
using Vexa.Platform.Audio;
using Vexa.Platform.Logging;
using Vexa.Platform.Storage;
using Vexa.Platform.Web;

namespace Vexa.Desktop;

public static class Program
{
    public const int ExitBadOptions = 2;
    public const int ExitNoService = 3;
    public const int ExitNoFont = 4;
    public const int ExitFailed = 1;
    public const int ExitInterrupted = 130;
    public const int ExitTerminated = 143;

    public static string Version =>
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (OptionException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return ExitBadOptions;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage());
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"Vexa {Version}");
            return 0;
        }

        options.MicrophoneFile = DevelopmentModes.PrepareTour(options.TourDirectory, options.MicrophoneFile, options.NoMicrophone);
        // Owner-only before anything is written into them, and again on every start for older installs.
        AppPaths.EnsurePrivateDirectory(AppPaths.ConfigDirectory);
        AppPaths.EnsurePrivateDirectory(AppPaths.DataDirectory);
        AppPaths.EnsurePrivateDirectory(Path.GetDirectoryName(AppPaths.LogFile)!);
        using var fileSink = new FileLogSink();
        var log = new AppLog(fileSink, new ConsoleLogSink());
        var stop = new StopSignal(log);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Request("SIGINT", ExitInterrupted); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Request("SIGTERM", ExitTerminated); });
        try
        {
            int code = Run(options, log, stop);
            if (stop.ExitCode is { } signalled)
            {
                log.Info($"Vexa stopped ({stop.Reason})");
                return signalled;
            }
            return code;
        }
        catch (Exception ex)
        {
            log.Error($"Vexa stopped: {ex.GetType().Name}: {ex.Message}");
            return ExitFailed;
        }
    }

    private static int Run(DesktopOptions options, AppLog log, StopSignal stop)
    {
        string version = Version;
        log.Info($"Vexa {version} starting");
        // Looked up while the settings are read and the service begins (fontconfig runs as a process).
        var fontLookup = Task.Run(() => FontLocator.Locate(options.FontFile, options.BoldFontFile));

        IConfiguration config;
        ServiceSettings? settings;
        try
        {
            var formerUserFile = Path.Combine(AppPaths.ConfigDirectory, DesktopOptions.AppSettingsFile);
            if (File.Exists(formerUserFile))
                log.Info($"Settings: {formerUserFile} is not read; rename it to {DesktopOptions.UserSettingsFile}");
            config = AppConfiguration.Build([.. options.ConfigurationArgs],
                Path.Combine(AppContext.BaseDirectory, DesktopOptions.AppSettingsFile),
                Path.Combine(AppPaths.ConfigDirectory, DesktopOptions.UserSettingsFile));
            settings = ServiceSettings.From(config);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or InvalidDataException)
        {
            log.Error(ex.Message);
            return ExitBadOptions;
        }

        // The embedded service starts beside the window: its ports are bound first, so its addresses are
        // known now and the first requests wait for it; the sign-in screen's first frame needs no reply.
        EmbeddedService? embedded = null;
        if (settings is null)
        {
            try
            {
                embedded = EmbeddedService.Begin(Path.Combine(AppPaths.DataDirectory, "service"));
                settings = embedded.Settings;
                log.Info($"Service: embedded on {settings.ApiBaseAddress}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
            {
                log.Error(NoService(ex));
                return ExitNoService;
            }
            var begun = System.Diagnostics.Stopwatch.StartNew();
            // each step of the start in the log, so a slow one can be told apart
            embedded.Ready.ContinueWith(_ => log.Info($"Service: ready after {begun.ElapsedMilliseconds} ms"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            embedded.Ready.ContinueWith(t =>
            {
                log.Error(NoService(t.Exception!.GetBaseException()));
                stop.Request("no service", ExitNoService);
            }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
        else
        {
            log.Info($"Service: {settings.ApiBaseAddress}");
        }

        try
        {
            FontFiles fontFiles;
            try
            {
                fontFiles = fontLookup.GetAwaiter().GetResult();
            }
            catch (FontNotFoundException ex)
            {
                log.Error(ex.Message);
                return ExitNoFont;
            }

            // The secret store is asked over D-Bus while the window opens; the first scene needs it only at its start.
            var vaultChoice = Task.Run(() => CredentialVaultSelector.Choose([() => SecretServiceVault.TryConnect(log)], EncryptedFileCredentialVault.OpenDefault(log), log));
            var prefs = Preferences.OpenDefault(log);
            using var window = DesktopWindow.Open(options.Width, options.Height, fontFiles);
            var placement = options.SizeGiven ? null : WindowState.Restore(prefs, log);
            log.Info($"Font: {Path.GetFileName(fontFiles.Regular)} / {Path.GetFileName(fontFiles.Bold)}");
            // Before any device is opened: the microphone's search prints the same library noise.
            AlsaMessages.Silence();
            var audio = SoundFlowAudioOutput.Open(log, options.NoAudio);
            using var http = DevelopmentModes.RequestHandler is { } gate ? new HttpClient(gate) { Timeout = Timeout.InfiniteTimeSpan } : new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
            var vault = vaultChoice.GetAwaiter().GetResult();
            var opener = new SystemUrlOpener(log);
            var services = new HostServices
            {
                Log = log,
                Preferences = prefs,
                Credentials = new CredentialStore(vault, prefs, log),
                Http = http,
                Settings = settings,
                Clock = new SystemClock(),
                AudioOutput = audio,
                Microphone = Microphones.Choose(log, options.MicrophoneFile, options.NoMicrophone),
                Clipboard = new RaylibClipboard(),
                UrlOpener = opener,
                PlaybackDevices = audio as IPlaybackDevices ?? NoPlaybackDevices.Instance,
                OpenDataFolder = () => opener.OpenFolder(AppPaths.DataDirectory),
                EmbeddedService = embedded is not null,
                KeepServiceAddress = address => UserSettingsFile.KeepApiAddress(Path.Combine(AppPaths.ConfigDirectory, DesktopOptions.UserSettingsFile), address, log),
                TextMeasurer = window.Fonts,
                TextureDecoder = new StbTextureDecoder(),
                AppVersion = version,
                AppSettings = config.AsEnumerable()
                    .Where(kv => kv.Value is not null && !kv.Key.StartsWith(ServiceSettings.Section + ":", StringComparison.OrdinalIgnoreCase))
                    .Concat(embedded?.AppSettings ?? [])
                    .GroupBy(kv => kv.Key, StringComparer.OrdinalIgnoreCase)
                    .ToDictionary(g => g.Key, g => g.Last().Value!),
            };
            var host = new Host(services);
            VexaScenes.Register(host.Scenes);
            DevelopmentModes.RegisterScenes(host.Scenes, options.TestObject, IconPainter.Names);

            int first = options.Gallery ? DevelopmentModes.GallerySceneIndex
                : options.Scene ?? (options.TestObject ? DevelopmentModes.StageSceneIndex : VexaScenes.SignIn);
            if (!host.Scenes.Has(first))
            {
                log.Error($"There is no scene {first}; --scene takes one of {DesktopOptions.SceneList()}");
                return ExitBadOptions;
            }
            host.Start(first);
            var input = new WindowInput(host.Input);
            int code = new FrameDriver(window, host, input, log, options, stop).Run();
            if (!options.SizeGiven) WindowState.Save(prefs, placement);
            (audio as IDisposable)?.Dispose();
            return code;
        }
        finally
        {
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static string NoService(Exception ex) =>
        $"The built-in Vexa service could not start ({ex.Message}). Start the app with --api URL to use another service.";
}

/// <summary>
/// Ctrl+C and SIGTERM end the frame loop, so the window closes, the embedded service stops and the
/// log is complete, as when the window is closed. A second signal exits at once.
/// </summary>
internal sealed class StopSignal(AppLog log)
{
    private int _count;

    public volatile bool Requested;

    public string? Reason { get; private set; }

    public int? ExitCode { get; private set; }

    public void Request(string reason, int exitCode)
    {
        if (Interlocked.Increment(ref _count) > 1)
        {
            log.Info($"Vexa stopped at once ({reason} again)");
            Environment.Exit(exitCode);
        }
        Reason = reason;
        ExitCode = exitCode;
        Requested = true;
        log.Info($"Stopping ({reason})");
    }
}
