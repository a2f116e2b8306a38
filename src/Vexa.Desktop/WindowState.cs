using Raylib_cs;
using Vexa.Platform.Logging;
using Vexa.Platform.Storage;

namespace Vexa.Desktop;

/// <summary>Puts the window back where the user left it, on a display that is still there, and remembers it at exit.</summary>
internal static class WindowState
{
    public static WindowPlacement? Restore(Preferences preferences, AppLog log)
    {
        if (WindowPlacement.Read(preferences) is not { } saved) return null;
        var fitted = saved.FitTo(Screens(), DesktopWindow.MinWidth, DesktopWindow.MinHeight);
        if (fitted != saved) log.Info("Window: the remembered place is off the displays there are now; moved onto one");
        Raylib.SetWindowSize(fitted.Width, fitted.Height);
        Raylib.SetWindowPosition(fitted.X, fitted.Y);
        if (fitted.Maximized) Raylib.MaximizeWindow();
        return fitted;
    }

    /// <summary>A maximised window keeps the size it had before, so un-maximising after a restart gives that back.</summary>
    public static void Save(Preferences preferences, WindowPlacement? before)
    {
        bool maximized = Raylib.IsWindowMaximized();
        var pos = Raylib.GetWindowPosition();
        var now = new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), maximized);
        if (maximized && before is { } b) now = b with { Maximized = true };
        if (now.Width > 0 && now.Height > 0) now.Write(preferences);
    }

    private static List<ScreenArea> Screens()
    {
        var screens = new List<ScreenArea>();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) screens.Add(new ScreenArea((int)p.X, (int)p.Y, w, h));
        }
        return screens;
    }
}
