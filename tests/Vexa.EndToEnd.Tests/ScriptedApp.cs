using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Vexa.EndToEnd.Tests;

/// <summary>
/// The real window under Xvfb, driven like a user through its --input-script file: each command is
/// written as a line and its answer read back from FILE.out. The waits are the app's own (on what the
/// screen or the log shows); the time-out here only catches an app that stopped answering.
/// </summary>
public sealed partial class ScriptedApp : IDisposable
{
    /// <summary>How long an answer may take beyond the command's own wait before the app counts as hung.</summary>
    private static readonly TimeSpan Hung = TimeSpan.FromSeconds(90);

    private readonly Process _process;
    private readonly StringBuilder _output;
    private readonly string _script;
    private int _sent;

    public ScriptedApp(string display, string home, IReadOnlyDictionary<string, string>? environment = null, params string[] extraArgs)
    {
        _script = Path.Combine(home, $"input-{Guid.NewGuid():N}.txt");
        File.WriteAllText(_script, "");
        var psi = DesktopProcess.Command("dotnet", [DesktopProcess.AppDll, "--input-script", _script, "--no-audio", .. extraArgs]);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["VEXA_HOME"] = home;
        // Remembered sign-in goes to the file vault in the test's folder, never to a desktop keyring.
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = "disabled:";
        psi.Environment.Remove("VEXA_Service__ApiBaseAddress");
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        psi.WorkingDirectory = home;
        var lines = new StringBuilder();
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        _output = lines;
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>The embedded service's API address, as the app's console names it.</summary>
    public Uri ServiceAddress()
    {
        var until = DateTime.UtcNow + Hung;
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            var m = ServiceLine().Match(Output);
            if (m.Success) return new Uri(m.Groups[1].Value);
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException("The app never named its service:\n" + Output);
    }

    /// <summary>Sends one command and returns its answer: (true, what it saw) or (false, why not).</summary>
    public (bool Ok, string Detail) Send(string command)
    {
        File.AppendAllText(_script, command + "\n");
        int n = ++_sent;
        var until = DateTime.UtcNow + Hung;
        var replies = _script + ".out";
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(replies))
            {
                string[] all;
                using (var s = new FileStream(replies, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                using (var r = new StreamReader(s))
                    all = r.ReadToEnd().Split('\n');
                var line = all.FirstOrDefault(l => l.StartsWith(n + " ", StringComparison.Ordinal));
                if (line is not null)
                {
                    var rest = line[(n.ToString().Length + 1)..];
                    bool ok = rest.StartsWith("ok", StringComparison.Ordinal);
                    return (ok, rest.Length > 3 ? rest[(ok ? 3 : 5)..] : "");
                }
            }
            if (_process.HasExited) throw new Xunit.Sdk.XunitException($"The app exited ({_process.ExitCode}) before answering \"{command}\":\n{Output}");
            Thread.Sleep(20);
        }
        throw new Xunit.Sdk.XunitException($"The app did not answer \"{command}\" in {Hung.TotalSeconds} s:\n{Output}");
    }

    /// <summary>Sends a command that must succeed; returns what it saw.</summary>
    public string Do(string command)
    {
        var (ok, detail) = Send(command);
        if (!ok) throw new Xunit.Sdk.XunitException($"\"{command}\" failed: {detail}\n--- the app's output ---\n{Output}");
        return detail;
    }

    public bool Has(string selector) => Do("has " + selector) == "yes";

    /// <summary>Asks the app to quit and waits for it; the exit code.</summary>
    public int Quit()
    {
        Send("quit");
        if (!_process.WaitForExit(30_000)) throw new Xunit.Sdk.XunitException("The app did not quit:\n" + Output);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
    }

    [GeneratedRegex(@"Service: embedded on (http://127\.0\.0\.1:\d+/api/)")]
    private static partial Regex ServiceLine();
}
