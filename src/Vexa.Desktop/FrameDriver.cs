using Vexa.App.Scenes;
using Vexa.Desktop.Gallery;
using Vexa.Desktop.Input;
using Vexa.Desktop.Rendering;
using Vexa.Desktop.Tour;
using Vexa.Platform;
using Vexa.Platform.Logging;

namespace Vexa.Desktop;

/// <summary>Runs the loop until the window closes or the app quits; also the --screenshot and --tour modes.</summary>
internal sealed class FrameDriver(DesktopWindow window, Host host, WindowInput input, AppLog log, DesktopOptions options, StopSignal stop)
{
    public int Run()
    {
        if (options.TourDirectory is not null || options.ScreenshotFile is not null) window.FixedFrameSeconds = 1f / 60;
        if (options.TourDirectory is { } dir) return Tour(dir);
        if (options.InputScript is { } script) return Script(script);
        if (options.CharacterSheetDirectory is { } sheet) { window.FixedFrameSeconds = 1f / 60; return CharacterSheet.Run(window, host, input, log, sheet); }
        if (options.Fps) window.Stats = new FrameStats(log);
        window.Uncapped = options.Uncapped;
        long frames = 0;
        while (!window.ShouldClose && !host.QuitRequested && !stop.Requested)
        {
            frames++;
            // The chat's templates are bound on the scene's first frames.
            if (frames == 3 && options.FillChat > 0) FillChat(options.FillChat);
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

    private int Script(string file)
    {
        var watch = new LogWatch();
        log.AddSink(watch);
        var hands = new UserHands(window, host, input, stop) { FrameSeconds = null, FreezeWhileWaiting = false };
        // --fps measures whatever state the script brings the app to (the chat panel down, say).
        if (options.Fps) window.Stats = new FrameStats(log);
        window.Uncapped = options.Uncapped;
        int code = new InputScript(hands, file, watch).Run();
        window.Stats?.LogTotal();
        return code;
    }

    private void FillChat(int count)
    {
        var chat = host.ActiveScene?.FindComponent<Vexa.App.Chat.Chat>();
        if (chat is null)
        {
            log.Info("--fill-chat: this scene has no chat");
            return;
        }
        for (int i = 0; i < count; i++)
            chat.SendMessages(i % 2 == 0 ? $"What is {i} times seven?" : $"That is {i * 7}. Anything else I can work out for you? Ask away, I am here.", i % 2 == 0);
        log.Info($"--fill-chat: posted {count} bubbles");
    }

    private int Tour(string dir)
    {
        var hands = new UserHands(window, host, input, stop) { Gate = TourSetup.Gate, Unthrottled = true };
        return new TourRun(hands, dir, options.Gallery).Run();
    }
}
