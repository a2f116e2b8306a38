using Vexa.Platform.Storage;

namespace Vexa.Platform.Tests.Storage;

public sealed class WindowPlacementTests
{
    private static readonly ScreenArea Laptop = new(0, 0, 1920, 1080);
    private static readonly ScreenArea Right = new(1920, 0, 2560, 1440);

    [Theory]
    [InlineData("100,80,540,960,0", 100, 80, 540, 960, false)]
    [InlineData("-300,20,1280,720,1", -300, 20, 1280, 720, true)]
    public void A_kept_placement_reads_back(string text, int x, int y, int w, int h, bool max)
    {
        var prefs = new Preferences(null);
        prefs.SetString(WindowPlacement.Key, text);
        Assert.Equal(new WindowPlacement(x, y, w, h, max), WindowPlacement.Read(prefs));

        var again = new Preferences(null);
        WindowPlacement.Read(prefs)!.Value.Write(again);
        Assert.Equal(text, again.GetString(WindowPlacement.Key));
    }

    [Theory]
    [InlineData("")]
    [InlineData("100,80,540")]
    [InlineData("a,b,c,d,0")]
    [InlineData("100,80,0,960,0")]
    [InlineData("100,80,540,-1,0")]
    [InlineData("100,80,540,960,yes")]
    [InlineData("100,80,999999,960,0")]
    public void A_broken_placement_is_none(string text)
    {
        var prefs = new Preferences(null);
        prefs.SetString(WindowPlacement.Key, text);
        Assert.Null(WindowPlacement.Read(prefs));
    }

    [Fact]
    public void A_number_under_the_key_is_none_too()
    {
        var prefs = new Preferences(null);
        prefs.SetInt(WindowPlacement.Key, 5);
        Assert.Null(WindowPlacement.Read(prefs));
    }

    public static TheoryData<WindowPlacement, ScreenArea[], WindowPlacement> Fits => new()
    {
        // Seen on its display: kept as it was.
        { new(100, 80, 540, 960, false), [Laptop], new(100, 80, 540, 960, false) },
        { new(2400, 100, 1280, 720, true), [Laptop, Right], new(2400, 100, 1280, 720, true) },
        // Left on a display that is gone: centred on the first one there is.
        { new(2400, 100, 1280, 720, false), [Laptop], new(320, 180, 1280, 720, false) },
        { new(-5000, -5000, 540, 960, false), [Laptop], new(690, 60, 540, 960, false) },
        // Larger than the display: shrunk to it.
        { new(0, 0, 3000, 2000, false), [Laptop], new(0, 0, 1920, 1080, false) },
        // Title bar above the top edge but a corner on screen: pulled down so it can be grabbed.
        { new(200, -20, 540, 960, false), [Laptop], new(200, 0, 540, 960, false) },
        // Smaller than the window allows: grown to the minimum.
        { new(10, 10, 100, 100, false), [Laptop], new(10, 10, 270, 480, false) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void It_is_fitted_onto_a_display_there_is(WindowPlacement saved, ScreenArea[] screens, WindowPlacement expected) =>
        Assert.Equal(expected, saved.FitTo(screens, 270, 480));
}
