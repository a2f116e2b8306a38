using Vexa.Server.Providers;

namespace Vexa.Server.Tests;

public sealed class ToolsTests
{
    // A tool that stops reading (espeak-ng refusing an unknown voice exits at once) must give its
    // exit code, not a broken pipe: the caller then tries its fallback.
    [Theory]
    [InlineData("true", 0)]
    [InlineData("false", 1)]
    public async Task A_tool_that_exits_without_reading_its_input_reports_its_exit(string tool, int exit)
    {
        var exe = Tools.Find(tool) ?? Tools.Find("/bin/" + tool) ?? Tools.Find("/usr/bin/" + tool);
        Assert.NotNull(exe);
        // More than a pipe holds, so the write cannot finish before the tool is gone.
        var (code, stdout, _) = await Tools.RunAsync(exe, [], new byte[4 << 20], TimeSpan.FromSeconds(30), default);
        Assert.Equal(exit, code);
        Assert.Empty(stdout);
    }
}
