using Vexa.Platform;

namespace Vexa.Desktop.Tools;

/// <summary>
/// The running window as the tools drive it: one frame at a time, on the app's clock or a fixed one.
/// The executable implements it over its window, input and stop signal.
/// </summary>
public interface IToolWindow
{
    Host Host { get; }

    /// <summary>The window is closing or the process was asked to stop.</summary>
    bool Stopped { get; }

    /// <summary>When set, every frame advances the app by exactly this much (pictures come out the same each run).</summary>
    float? FixedFrameSeconds { get; set; }

    /// <summary>Draws as fast as the machine can, for measuring.</summary>
    bool Uncapped { get; set; }

    /// <summary>When set, frames are timed and the rate is shown in a corner.</summary>
    FrameStats? Stats { get; set; }

    /// <summary>Runs one frame; <paramref name="beforeSwap"/> sees the finished picture.</summary>
    void Frame(Action? beforeSwap = null);
}
