using System.Diagnostics;
using System.Numerics;
using Vexa.Platform;
using Vexa.Platform.Input;
using Vexa.Platform.Logging;
using Vexa.Platform.UI;

namespace Vexa.Desktop.Tools.Tour;

/// <summary>
/// A user's hands on the running window, for the tour and for scripted input: finds what is on the
/// screen by name, tag or label through the scene tree, and taps, holds and types through the app's
/// own input queue, one window frame at a time.
/// </summary>
/// <remarks>
/// While a request to the service is open the app's clock stands still (frames of zero length), so
/// however long the service takes, every reply lands at the same moment of app time and the
/// pictures come out the same on every run.
/// </remarks>
internal sealed class UserHands(IToolWindow window)
{
    private readonly Host host = window.Host;

    /// <summary>The longest the clock is held for one open request before the hands give up waiting (wall time).</summary>
    public static readonly TimeSpan RequestPatience = TimeSpan.FromSeconds(20);

    /// <summary>The length of a frame when the app's time moves; null lets the window measure it.</summary>
    public float? FrameSeconds { get; set; } = 1f / 60;

    /// <summary>Holds the app's clock while requests are open (see the remarks).</summary>
    public bool FreezeWhileWaiting { get; set; } = true;

    public Host Host => host;

    /// <summary>The gate on the app's requests, when the tour has one; while it is closed time runs on.</summary>
    public ReplyGate? Gate { get; init; }

    /// <summary>Frames follow one another as fast as they are drawn, not at the app's frame rate.</summary>
    public bool Unthrottled { get; init; }

    public bool Stopped => window.Stopped || host.QuitRequested;

    public Scene? Scene => host.ActiveScene;

    /// <summary>One frame of app time; <paramref name="beforeSwap"/> sees the finished picture.</summary>
    public void Frame(Action? beforeSwap = null)
    {
        if (FreezeWhileWaiting && host.Requests.Open > 0 && Gate is not { Closed: true }) HoldWhileRequestsOpen();
        window.FixedFrameSeconds = FrameSeconds;
        window.Frame(beforeSwap);
        // The window sets the app's rate only when it changes, so this holds from the next frame on.
        if (Unthrottled) Raylib_cs.Raylib.SetTargetFPS(0);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count && !Stopped; i++) Frame();
    }

    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / (FrameSeconds ?? 1f / 60)));

    // Nothing moves while the clock is held, so these frames are run but not drawn.
    private void HoldWhileRequestsOpen()
    {
        var watch = Stopwatch.StartNew();
        while (host.Requests.Open > 0 && Gate is not { Closed: true } && !Stopped)
        {
            if (watch.Elapsed > RequestPatience)
            {
                host.Log.Info($"Tour: a request stayed open for {RequestPatience.TotalSeconds:0} s; going on");
                break;
            }
            host.RunFrame(0);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Runs frames until the condition holds; false when it did not within the time given (app time
    /// with fixed frames, the wall clock when the window measures its frames).
    /// </summary>
    public bool WaitUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        int frames = (int)Math.Ceiling(seconds / (FrameSeconds ?? 1f / 60));
        for (int i = 0; FrameSeconds is null ? watch.Elapsed.TotalSeconds <= seconds : i <= frames; i++)
        {
            if (condition()) return true;
            if (Stopped) return false;
            Frame();
        }
        return condition();
    }

    public bool WaitFor(string selector, double seconds = 10) => WaitUntil(() => Find(selector) is not null, seconds);

    public bool WaitForScene(int index, double seconds = 15) =>
        WaitUntil(() => host.ActiveScene?.Index == index, seconds);

    // ---- finding things on the screen ----

    /// <summary>
    /// The first shown element that matches: "Name", "#tag" (a scene tag, spaces allowed) or
    /// "text:Words" (a label, or a button or field whose label or text reads so). Null when none is shown.
    /// </summary>
    public UIElement? Find(string selector) => FindAll(selector).FirstOrDefault();

    public IEnumerable<UIElement> FindAll(string selector)
    {
        if (host.ActiveScene is not { } scene) yield break;
        Func<UIElement, bool> match = selector switch
        {
            ['#', .. var tag] => e => e.Tag == tag,
            _ when selector.StartsWith("text:", StringComparison.Ordinal) => e => Reads(e, selector[5..]),
            _ => e => e.Name == selector,
        };
        foreach (var n in scene.Canvas.SelfAndDescendants())
        {
            if (n is UIElement e && e.ActiveInHierarchy && Shown(e) && match(e)) yield return e;
        }
    }

    /// <summary>The first shown element of a kind under the active canvas (a field, a button...).</summary>
    public T? FindFirst<T>(Func<T, bool>? where = null) where T : UIElement =>
        host.ActiveScene?.Canvas.SelfAndDescendants().OfType<T>()
            .FirstOrDefault(e => e.ActiveInHierarchy && Shown(e) && (where?.Invoke(e) ?? true));

    public T? Component<T>() where T : Component => host.ActiveScene?.FindComponent<T>();

    private static bool Shown(UIElement e) => e.EffectiveAlpha > 0.01f && e.VisibleRect() is { Width: > 0, Height: > 0 };

    private static bool Reads(UIElement e, string words) => e switch
    {
        Text t => string.Equals(t.Content.Trim(), words, StringComparison.OrdinalIgnoreCase),
        InputField f => string.Equals(f.Text, words, StringComparison.Ordinal),
        Button b => b.ChildElements.OfType<Text>().Any(t => string.Equals(t.Content.Trim(), words, StringComparison.OrdinalIgnoreCase)),
        _ => false,
    };

    /// <summary>What an element reads: a label's text, a field's text, a button's label.</summary>
    public static string TextOf(UIElement e) => e switch
    {
        Text t => t.Content,
        InputField f => f.Text,
        _ => string.Join(" ", e.SelfAndDescendants().OfType<Text>().Where(t => t.ActiveInHierarchy).Select(t => t.Content).Where(s => s.Length > 0)),
    };

    // ---- the user's hands ----

    /// <summary>The point a finger would touch: the middle of what shows of the element.</summary>
    public Vector2 PointOf(UIElement e)
    {
        host.ActiveScene?.Canvas.Layout(host.TextMeasurer);
        return e.VisibleRect().Center;
    }

    /// <summary>Turns the mouse wheel over the element and lets the list settle.</summary>
    public void Scroll(UIElement e, float lines)
    {
        host.Input.QueueScroll(PointOf(e), new Vector2(0, lines));
        Frames(30);
    }

    /// <summary>Taps the element the selector finds; false when it is not on the screen.</summary>
    public bool Tap(string selector)
    {
        var e = Find(selector);
        if (e is null) return false;
        Tap(e);
        return true;
    }

    /// <summary>
    /// Down in one frame and up in the next, as a real tap lasts a little while; on something that
    /// is still sliding into place, as a user's finger would wait for it to stop.
    /// </summary>
    public void Tap(UIElement e)
    {
        WaitStill(e);
        TapAt(PointOf(e));
    }

    /// <summary>Runs frames until the element stays where it is from one frame to the next (a second at most).</summary>
    public void WaitStill(UIElement e)
    {
        var last = PointOf(e);
        var size = e.VisibleRect();
        for (int i = 0; i < 60 && !Stopped; i++)
        {
            Frame();
            var now = PointOf(e);
            var rect = e.VisibleRect();
            if (Vector2.Distance(now, last) < 0.5f && Math.Abs(rect.Width - size.Width) < 0.5f && Math.Abs(rect.Height - size.Height) < 0.5f) return;
            last = now;
            size = rect;
        }
    }

    public void TapAt(Vector2 p)
    {
        host.Input.QueuePointerMove(p);
        host.Input.QueuePointerDown(p);
        Frame();
        host.Input.QueuePointerUp(p);
        Frame();
    }

    /// <summary>Puts the finger down on the element and leaves it there.</summary>
    public void Press(UIElement e)
    {
        var p = PointOf(e);
        host.Input.QueuePointerMove(p);
        host.Input.QueuePointerDown(p);
        Frame();
    }

    public void Release()
    {
        host.Input.QueuePointerUp(host.Input.PointerPosition);
        Frame();
    }

    public void Hold(UIElement e, double seconds)
    {
        var p = PointOf(e);
        host.Input.QueuePointerMove(p);
        host.Input.QueuePointerDown(p);
        Frame();
        Seconds(seconds);
        host.Input.QueuePointerUp(p);
        Frame();
    }

    /// <summary>Presses on the element, moves by the distance in steps and lets go (a swipe or a drag).</summary>
    public void Drag(UIElement e, Vector2 by, int steps = 12)
    {
        var start = PointOf(e);
        host.Input.QueuePointerMove(start);
        host.Input.QueuePointerDown(start);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            host.Input.QueuePointerMove(start + by * (i / (float)steps));
            Frame();
        }
        host.Input.QueuePointerUp(start + by);
        Frame();
    }

    /// <summary>Taps the field and types into it (what it held is selected first and typed over).</summary>
    public bool TypeInto(string selector, string text)
    {
        var e = Find(selector);
        if (e is null) return false;
        Tap(e);
        if (e is InputField f && f.Text.Length > 0)
        {
            host.Input.QueueKeyDown(Key.A, KeyModifiers.Control);
            host.Input.QueueKeyUp(Key.A);
            host.Input.QueueKeyDown(Key.Backspace);
            host.Input.QueueKeyUp(Key.Backspace);
            Frame();
        }
        Type(text);
        return true;
    }

    public void Type(string text)
    {
        host.Input.QueueText(text);
        Frame();
    }

    public void Press(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        host.Input.QueueKeyDown(key, mods);
        Frame();
        host.Input.QueueKeyUp(key);
        Frame();
    }
}

/// <summary>Log lines as they are written, for waiting on what the app says it did.</summary>
internal sealed class LogWatch : ILogSink
{
    private readonly List<string> _lines = [];

    public void Write(LogLevel level, DateTimeOffset time, string message)
    {
        lock (_lines) _lines.Add(message);
    }

    public int Count
    {
        get { lock (_lines) return _lines.Count; }
    }

    /// <summary>True when a line written since <paramref name="from"/> contains the words.</summary>
    public bool Saw(string words, int from = 0)
    {
        lock (_lines)
        {
            for (int i = Math.Max(0, from); i < _lines.Count; i++)
                if (_lines[i].Contains(words, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
