namespace Vexa.Platform.Devices;

/// <summary>
/// How much of the screen an on-screen keyboard covers, so a text field can stand above it.
/// A phone measures the screen outside the window's visible frame; a desktop has no such keyboard.
/// </summary>
public interface IScreenKeyboard
{
    /// <summary>The covered height in screen pixels, 0 when nothing covers the window.</summary>
    int CoveredHeight();

    /// <summary>The screen's height in pixels, to turn <see cref="CoveredHeight"/> into canvas units.</summary>
    int ScreenHeight { get; }
}

/// <summary>A window with a physical keyboard: nothing is ever covered, and there is nothing to log.</summary>
public sealed class NoScreenKeyboard : IScreenKeyboard
{
    public static readonly NoScreenKeyboard Instance = new();

    public int CoveredHeight() => 0;

    public int ScreenHeight => 0;
}
