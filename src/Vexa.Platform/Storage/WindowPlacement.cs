using System.Globalization;

namespace Vexa.Platform.Storage;

/// <summary>A display's area on the desktop, in screen pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// Where the window was and how big, kept in the preferences across starts. Put back, it is
/// fitted onto a display that is still there: a window left on a display that was unplugged
/// would otherwise open where nobody can see it.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximized)
{
    public const string Key = "Window.Placement";

    /// <summary>How much of the title bar must be on a display for the window to count as seen.</summary>
    public const int GrabMargin = 64;

    /// <summary>The saved placement; null when there is none or it is broken (then the window opens at its default).</summary>
    public static WindowPlacement? Read(Preferences preferences)
    {
        if (!preferences.TryGetString(Key, out var text)) return null;
        var parts = text.Split(',');
        if (parts.Length != 5) return null;
        var n = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[2] <= 0 || n[3] <= 0 || n[2] > 100_000 || n[3] > 100_000) return null;
        if (parts[4] is not ("0" or "1")) return null;
        return new WindowPlacement(n[0], n[1], n[2], n[3], parts[4] == "1");
    }

    public void Write(Preferences preferences) =>
        preferences.SetString(Key, string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{Width},{Height},{(Maximized ? 1 : 0)}"));

    /// <summary>
    /// The placement as it can be shown now: no larger than its display, no smaller than the
    /// minimum, and with its top edge on a display (else centred on the first one).
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<ScreenArea> screens, int minWidth, int minHeight)
    {
        if (screens.Count == 0) return this with { Width = Math.Max(Width, minWidth), Height = Math.Max(Height, minHeight) };
        var self = this;
        int found = -1;
        for (int i = 0; i < screens.Count && found < 0; i++)
        {
            var s = screens[i];
            // The title bar's middle stretch: enough to grab the window and move it.
            int left = self.X + Math.Min(GrabMargin, self.Width / 2), right = self.X + self.Width - Math.Min(GrabMargin, self.Width / 2);
            int top = self.Y + Math.Min(GrabMargin / 2, self.Height / 2);
            if (s.Contains(left, top) || s.Contains(right, top)) found = i;
        }
        var screen = screens[Math.Max(found, 0)];
        int w = Math.Min(Math.Max(Width, minWidth), screen.Width);
        int h = Math.Min(Math.Max(Height, minHeight), screen.Height);
        int x, y;
        if (found < 0)
        {
            x = screen.X + (screen.Width - w) / 2;
            y = screen.Y + (screen.Height - h) / 2;
        }
        else
        {
            x = Math.Clamp(X, screen.X - w + GrabMargin * 2, screen.X + screen.Width - GrabMargin * 2);
            y = Math.Clamp(Y, screen.Y, screen.Y + screen.Height - GrabMargin);
        }
        return new WindowPlacement(x, y, w, h, Maximized);
    }
}
