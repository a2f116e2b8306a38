namespace Vexa.EndToEnd.Tests;

/// <summary>A window test: skipped, with the reason, only on a machine without Xvfb.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (VirtualDisplay.XvfbPath() is null)
            Skip = "Xvfb is not installed (apt-get install xvfb); the window tests need a virtual display";
    }
}
