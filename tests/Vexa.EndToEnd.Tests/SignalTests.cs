using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Vexa.EndToEnd.Tests;

/// <summary>The window app with its embedded service, stopped as a terminal or a session manager stops it.</summary>
public sealed partial class SignalTests(WindowFixture fx, ITestOutputHelper output) : IClassFixture<WindowFixture>
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libc", SetLastError = true)]
    private static extern int sigaction(int signal, byte[]? action, byte[]? old);

    /// <summary>As when the suite runs as a background job: SIGINT ignored in this process while the
    /// child starts (children inherit an ignored signal), then the runtime's own handler back.</summary>
    [Fact]
    public void The_app_is_started_with_SIGINT_at_its_default_disposition_even_when_it_is_ignored_here()
    {
        if (!OperatingSystem.IsLinux()) return;
        var ignore = new byte[256];
        BitConverter.GetBytes((nint)1).CopyTo(ignore, 0); // SIG_IGN; empty mask, no flags
        var old = new byte[256];
        Process p;
        Assert.Equal(0, sigaction(2, ignore, old));
        try { p = Process.Start(DesktopProcess.Command("grep", ["SigIgn", "/proc/self/status"]))!; }
        finally { Assert.Equal(0, sigaction(2, old, null)); }
        using (p)
        {
            var line = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            var mask = Convert.ToUInt64(line.Split('\t', ' ').Last(), 16);
            Assert.True((mask & (1UL << (2 - 1))) == 0, $"SIGINT is ignored in the child: {line}");
        }
    }

    [GeneratedRegex(@"Service: embedded on http://127\.0\.0\.1:(\d+)/api/")]
    private static partial Regex EmbeddedLine();

    [XvfbTheory]
    [InlineData(2, 130, "SIGINT")]
    [InlineData(15, 143, "SIGTERM")]
    public void A_signal_closes_the_window_stops_the_embedded_service_and_completes_the_log(int signal, int exitCode, string name)
    {
        Assert.NotNull(fx.Display.Display);
        var home = Directory.CreateTempSubdirectory("vexa-signal-").FullName;
        using var p = DesktopProcess.Start(fx.Display.Display, home, ["--no-audio", "--no-microphone"], out var text);
        string Output() { lock (text) return text.ToString(); }
        try
        {
            // Running: the embedded service answers and the first screen has asked it for the version.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !p.HasExited && !Output().Contains("Target Verison")) Thread.Sleep(50);
            Assert.False(p.HasExited, Output());
            var port = int.Parse(EmbeddedLine().Match(Output()).Groups[1].Value);

            var clock = Stopwatch.StartNew();
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(10_000), $"still running 10 s after {name}:\n{Output()}");
            p.WaitForExit();
            output.WriteLine($"{name}: exited with {p.ExitCode} after {clock.ElapsedMilliseconds} ms");

            Assert.Equal(exitCode, p.ExitCode);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.ElapsedMilliseconds} ms");
            using var probe = new TcpClient();
            Assert.ThrowsAny<SocketException>(() => probe.Connect("127.0.0.1", port));
            var log = File.ReadAllLines(Path.Combine(home, "data", "logs", "vexa.log"));
            Assert.EndsWith($"Vexa stopped ({name})", log[^1]);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }
}
