using System.Reflection;
using Microsoft.Extensions.Configuration;
using Vexa.App.Scenes;
using Vexa.Desktop.Devices;
using Vexa.Desktop.Gallery;
using Vexa.Desktop.Input;
using Vexa.Desktop.Rendering;
using Vexa.Desktop.Service;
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

        using var fileSink = new FileLogSink();
        var log = new AppLog(fileSink, new ConsoleLogSink());
        try
        {
            return Run(options, log);
        }
        catch (Exception ex)
        {
            log.Error($"Vexa stopped: {ex.GetType().Name}: {ex.Message}");
            return ExitFailed;
        }
    }

    private static int Run(DesktopOptions options, AppLog log)
    {
        string version = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        log.Info($"Vexa {version} starting");

        IConfiguration config;
        ServiceSettings? settings;
        try
        {
            config = AppConfiguration.Build([.. options.ConfigurationArgs],
                Path.Combine(AppContext.BaseDirectory, "vexa.settings.json"),
                Path.Combine(AppPaths.ConfigDirectory, "vexa.settings.json"));
            settings = ServiceSettings.From(config);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or InvalidDataException)
        {
            log.Error(ex.Message);
            return ExitBadOptions;
        }

        FontFiles fontFiles;
        try
        {
            fontFiles = FontLocator.Locate(options.FontFile, options.BoldFontFile);
        }
        catch (FontNotFoundException ex)
        {
            log.Error(ex.Message);
            return ExitNoFont;
        }

        EmbeddedService? embedded = null;
        if (settings is null)
        {
            try
            {
                embedded = EmbeddedService.StartAsync(Path.Combine(AppPaths.DataDirectory, "service"), CancellationToken.None).GetAwaiter().GetResult();
                settings = embedded.Settings;
                log.Info($"Service: embedded on {settings.ApiBaseAddress}");
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
            {
                log.Error($"The built-in Vexa service could not start ({ex.Message}). Start the app with --api URL to use another service.");
                return ExitNoService;
            }
        }
        else
        {
            log.Info($"Service: {settings.ApiBaseAddress}");
        }

        try
        {
            using var window = DesktopWindow.Open(options.Width, options.Height, fontFiles);
            log.Info($"Font: {Path.GetFileName(fontFiles.Regular)} / {Path.GetFileName(fontFiles.Bold)}");
            var audio = SoundFlowAudioOutput.Open(log, options.NoAudio);
            using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
            var prefs = Preferences.OpenDefault(log);
            var vault = CredentialVaultSelector.Choose([() => SecretServiceVault.TryConnect(log)], EncryptedFileCredentialVault.OpenDefault(log), log);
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
                UrlOpener = new SystemUrlOpener(log),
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
            host.Scenes.Register(GalleryScene.Index, "Gallery", GalleryScene.Build);
            host.Scenes.Register(TestObject.SceneIndex, "Stage", TestObject.BuildStage);
            if (options.TestObject) host.Scenes.SceneLoaded += TestObject.AddTo;

            int first = options.Gallery ? GalleryScene.Index
                : options.Scene ?? (options.TestObject ? TestObject.SceneIndex : VexaScenes.SignIn);
            if (!host.Scenes.Has(first))
            {
                log.Error($"There is no scene {first}");
                return ExitBadOptions;
            }
            host.Start(first);
            var input = new WindowInput(host.Input);
            int code = new FrameDriver(window, host, input, log, options).Run();
            (audio as IDisposable)?.Dispose();
            return code;
        }
        finally
        {
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
