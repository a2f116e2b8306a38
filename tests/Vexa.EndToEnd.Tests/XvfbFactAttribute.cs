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

/// <summary>A test that hears the service's speech: skipped, with the reason, where espeak-ng is not installed
/// (the service then answers with silence, which is right but proves nothing about sound).</summary>
public sealed class EspeakFactAttribute : FactAttribute
{
    public EspeakFactAttribute()
    {
        if (Tool.Find("espeak-ng") is null)
            Skip = "espeak-ng is not installed (apt-get install espeak-ng); the service speaks its answers with it";
    }
}

public static class Tool
{
    /// <summary>An executable on PATH, or null.</summary>
    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>A table of window tests: skipped, with the reason, only on a machine without Xvfb.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (VirtualDisplay.XvfbPath() is null)
            Skip = "Xvfb is not installed (apt-get install xvfb); the window tests need a virtual display";
    }
}
