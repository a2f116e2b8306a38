using Vexa.Desktop.Input;
using Vexa.Desktop.Tools;
using Vexa.Platform;
using Vexa.Platform.Logging;

namespace Vexa.Desktop;

/// <summary>Runs the loop until the window closes or the app quits, or hands the window to a development mode.</summary>
internal sealed class FrameDriver(DesktopWindow window, Host host, WindowInput input, AppLog log, DesktopOptions options, StopSignal stop)
{
    public int Run()
    {
        if (options.TourDirectory is not null || options.ScreenshotFile is not null) window.FixedFrameSeconds = 1f / 60;
        var tools = new ToolWindow(window, host, input, stop);
        if (options.TourDirectory is { } dir) return DevelopmentModes.Tour(tools, dir, options.Gallery, StartService);
        if (options.InputScript is { } script)
        {
            window.Uncapped = options.Uncapped;
            return DevelopmentModes.Script(tools, script, options.Fps);
        }
        if (options.CharacterSheetDirectory is { } sheet) return DevelopmentModes.CharacterSheet(tools, sheet);
        if (options.Fps) window.Stats = new FrameStats(log);
        window.Uncapped = options.Uncapped;
        long frames = 0;
        while (!window.ShouldClose && !host.QuitRequested && !stop.Requested)
        {
            frames++;
            // The chat's templates are bound on the scene's first frames.
            if (frames == 3 && options.FillChat > 0) DevelopmentModes.FillChat(host, options.FillChat);
            if (options.Fps && options.FramesGiven && options.ScreenshotFile is null && frames > options.Frames) break;
            string? shot = options.ScreenshotFile is not null && frames >= options.Frames ? options.ScreenshotFile : null;
            window.Frame(host, input, shot is null ? null : () => Screenshot.Save(shot));
            if (shot is not null)
            {
                log.Info($"Screenshot saved to {shot}");
                break;
            }
        }
        window.Stats?.LogTotal();
        return 0;
    }

    // The tools do not reference the service (an executable of its own); the tour's second one starts here.
    private static async Task<(Uri, IAsyncDisposable)> StartService(string dataDirectory, IReadOnlyDictionary<string, string?> settings)
    {
        var server = await Vexa.Server.EmbeddedServer.StartAsync(dataDirectory, settings).ConfigureAwait(false);
        return (server.ApiBaseAddress, server);
    }
}

/// <summary>The window, its input and the stop signal, as the development modes drive them.</summary>
internal sealed class ToolWindow(DesktopWindow window, Host host, WindowInput input, StopSignal stop) : IToolWindow
{
    public Host Host => host;

    public bool Stopped => stop.Requested || window.ShouldClose;

    public float? FixedFrameSeconds { get => window.FixedFrameSeconds; set => window.FixedFrameSeconds = value; }

    public bool Uncapped { get => window.Uncapped; set => window.Uncapped = value; }

    public FrameStats? Stats { get => window.Stats; set => window.Stats = value; }

    public void Frame(Action? beforeSwap = null) => window.Frame(host, input, beforeSwap);
}
