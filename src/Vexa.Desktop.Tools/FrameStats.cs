using System.Diagnostics;
using System.Globalization;
using Vexa.Platform.Logging;

namespace Vexa.Desktop.Tools;

/// <summary>
/// The frame rate and where each frame's time goes (the app's update, building the picture, handing it
/// to the screen), over the last few seconds: shown in a corner with --fps and logged at every period.
/// </summary>
public sealed class FrameStats(AppLog log, double periodSeconds = 3)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _periodStart, _update, _draw, _swap, _slowest;
    private int _frames, _allFrames;
    private double _allUpdate, _allDraw, _allSwap;
    private long _frameStart, _updated, _drawn;

    /// <summary>The last period's figures, for the overlay ("" until the first period ends).</summary>
    public string Summary { get; private set; } = "";

    /// <summary>Frames per second over the last period.</summary>
    public double Fps { get; private set; }

    public void BeginFrame() => _frameStart = Stopwatch.GetTimestamp();

    public void Updated() => _updated = Stopwatch.GetTimestamp();

    public void Drawn() => _drawn = Stopwatch.GetTimestamp();

    public void Swapped()
    {
        long end = Stopwatch.GetTimestamp();
        double update = Ms(_frameStart, _updated), draw = Ms(_updated, _drawn), swap = Ms(_drawn, end);
        _update += update;
        _draw += draw;
        _swap += swap;
        _slowest = Math.Max(_slowest, update + draw + swap);
        _frames++;
        _allFrames++;
        _allUpdate += update;
        _allDraw += draw;
        _allSwap += swap;
        double now = _clock.Elapsed.TotalSeconds, span = now - _periodStart;
        if (span < periodSeconds) return;
        Fps = _frames / span;
        Summary = string.Create(CultureInfo.InvariantCulture,
            $"{Fps:0.0} fps, frame {1000 * span / _frames:0.00} ms (update {_update / _frames:0.00} ms, draw {_draw / _frames:0.00} ms, swap {_swap / _frames:0.00} ms), slowest {_slowest:0.0} ms");
        log.Info("Frame rate: " + Summary);
        _periodStart = now;
        _frames = 0;
        _update = _draw = _swap = _slowest = 0;
    }

    /// <summary>Logs the whole run's figures (a run shorter than a period logs nothing else).</summary>
    public void LogTotal()
    {
        if (_allFrames == 0) return;
        double seconds = _clock.Elapsed.TotalSeconds;
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Frame rate over {_allFrames} frames: {_allFrames / seconds:0.0} fps (update {_allUpdate / _allFrames:0.00} ms, draw {_allDraw / _allFrames:0.00} ms, swap {_allSwap / _allFrames:0.00} ms)"));
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
