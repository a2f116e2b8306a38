using Vexa.App.Scenes;
using Vexa.Desktop.Gallery;
using Vexa.Desktop.Input;
using Vexa.Desktop.Rendering;
using Vexa.Platform;
using Vexa.Platform.Logging;

namespace Vexa.Desktop;

/// <summary>Runs the loop until the window closes or the app quits; also the --screenshot and --tour modes.</summary>
internal sealed class FrameDriver(DesktopWindow window, Host host, WindowInput input, AppLog log, DesktopOptions options, StopSignal stop)
{
    /// <summary>Frames each tour screen runs before its picture: enough for layout, fades and first replies.</summary>
    private const int TourFrames = 30;

    public int Run()
    {
        if (options.TourDirectory is not null || options.ScreenshotFile is not null) window.FixedFrameSeconds = 1f / 60;
        if (options.TourDirectory is { } dir) return Tour(dir);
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
        Directory.CreateDirectory(dir);
        var stops = new List<(int Index, string Name)> { (VexaScenes.SignIn, "signin"), (VexaScenes.Main, "main") };
        if (options.Gallery) stops.Add((GalleryScene.Index, "gallery"));
        int n = 0;
        foreach (var (index, name) in stops)
        {
            if (!host.Scenes.Has(index)) continue;
            if (host.ActiveScene?.Index != index)
            {
                var op = host.Scenes.LoadSceneAsync(index);
                // The change lands at the end of a frame.
                for (int guard = 0; !op.IsDone && guard < 10; guard++) window.Frame(host, input);
            }
            for (int f = 0; f < TourFrames - 1; f++)
            {
                if (window.ShouldClose || stop.Requested) return 0;
                window.Frame(host, input);
            }
            string file = Path.Combine(dir, $"{n++:00}-{name}.png");
            window.Frame(host, input, () => Screenshot.Save(file));
            log.Info($"Tour: {file}");
        }
        return 0;
    }
}
