using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Vexa.EndToEnd.Tests;

/// <summary>
/// The Debian package and the portable archive as a user gets them: built by tools/package.sh,
/// installed into a throwaway root, started without the .NET SDK on the PATH, then removed.
/// </summary>
public sealed class PackageTests
{
    [PackageFact]
    public void The_package_installs_runs_without_the_sdk_and_its_removal_keeps_the_users_data()
    {
        var work = Directory.CreateTempSubdirectory("vexa-package-").FullName;
        try
        {
            string repo = RepositoryRoot();
            string version = Regex.Match(File.ReadAllText(Path.Combine(repo, "Directory.Build.props")), "<Version>([^<]+)</Version>").Groups[1].Value;
            string dist = Path.Combine(work, "dist");

            var built = Exec(Path.Combine(repo, "tools", "package.sh"), TimeSpan.FromMinutes(10), repo,
                new() { ["VEXA_DIST"] = dist }, clean: false, "deb", "linux-x64");
            Assert.True(built.Code == 0, "tools/package.sh failed:\n" + built.Output);
            string deb = Path.Combine(dist, $"vexa_{version}_amd64.deb");
            string tar = Path.Combine(dist, $"vexa-{version}-linux-x64.tar.gz");
            Assert.True(File.Exists(deb) && File.Exists(tar), built.Output);

            // The package's own fields and its file list.
            Assert.Equal(version, Exec("dpkg-deb", ["-f", deb, "Version"]).Output.Trim());
            string depends = Exec("dpkg-deb", ["-f", deb, "Depends"]).Output;
            foreach (var lib in new[] { "libgl1", "libx11-6", "fontconfig", "libicu" }) Assert.Contains(lib, depends);
            string recommends = Exec("dpkg-deb", ["-f", deb, "Recommends"]).Output;
            foreach (var lib in new[] { "espeak-ng", "libasound2", "gnome-keyring", "fonts-symbola" }) Assert.Contains(lib, recommends);
            var listing = Exec("dpkg-deb", ["-c", deb]).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var paths = listing.Select(l => Regex.Match(l, @" \./(\S*)").Groups[1].Value.TrimEnd('/')).ToHashSet();
            string[] expected =
            [
                "usr/lib/vexa/Vexa.Desktop", "usr/lib/vexa/Vexa.Desktop.dll", "usr/lib/vexa/Vexa.Desktop.Tools.dll", "usr/lib/vexa/appsettings.json",
                "usr/lib/vexa/libcoreclr.so", "usr/lib/vexa/libraylib.so", "usr/lib/vexa/libminiaudio.so",
                "usr/lib/vexa/libSkiaSharp.so", "usr/lib/vexa/libe_sqlite3.so", "usr/lib/vexa/assets/tutorial/en/page-1.wav",
                "usr/bin/vexa", "usr/share/applications/com.corvantatech.vexa.desktop",
                "usr/share/metainfo/com.corvantatech.vexa.metainfo.xml",
                "usr/share/icons/hicolor/scalable/apps/com.corvantatech.vexa.svg",
                "usr/share/doc/vexa/copyright", "usr/share/doc/vexa/changelog.gz",
                .. new[] { 16, 24, 32, 48, 64, 128, 256, 512 }.Select(s => $"usr/share/icons/hicolor/{s}x{s}/apps/com.corvantatech.vexa.png"),
            ];
            foreach (var p in expected) Assert.True(paths.Contains(p), $"{p} is not in the package");
            Assert.Contains(listing, l => l.Contains("./usr/bin/vexa -> ../lib/vexa/Vexa.Desktop"));
            Assert.All(paths, p => Assert.True(p == "" || p == "usr" || p.StartsWith("usr/"), $"{p} is outside /usr"));
            Assert.DoesNotContain(paths, p => p.EndsWith(".pdb") || p.EndsWith(".gguf") || p.EndsWith(".onnx") || Regex.IsMatch(Path.GetFileName(p), @"^ggml-.*\.bin$"));
            Assert.DoesNotContain(paths, p => Path.GetFileName(p) == "dotnet");

            // Installed into an empty root: dpkg keeps its own database there, so removal is dpkg's too.
            string root = Path.Combine(work, "root");
            foreach (var d in new[] { "info", "updates", "triggers" }) Directory.CreateDirectory(Path.Combine(root, "var/lib/dpkg", d));
            File.WriteAllText(Path.Combine(root, "var/lib/dpkg/status"), "");
            File.WriteAllText(Path.Combine(root, "var/lib/dpkg/available"), "");
            var installed = Exec("dpkg", TimeSpan.FromMinutes(2), work, null, false, DpkgArgs(root, "--force-depends", "-i", deb));
            Assert.True(installed.Code == 0, installed.Output);
            // Every file as the package's checksums list it (a file changed after the list was made fails).
            var verified = Exec("dpkg", TimeSpan.FromMinutes(1), work, null, false, DpkgArgs(root, "--verify", "vexa"));
            Assert.True(verified.Code == 0 && verified.Output.Trim() == "", "dpkg --verify: " + verified.Output);

            var desktop = Exec("desktop-file-validate", [Path.Combine(root, "usr/share/applications/com.corvantatech.vexa.desktop")]);
            Assert.True(desktop.Code == 0 && desktop.Output.Trim() == "", "desktop-file-validate: " + desktop.Output);
            var metainfo = Exec("appstreamcli", ["validate", "--no-net", Path.Combine(root, "usr/share/metainfo/com.corvantatech.vexa.metainfo.xml")]);
            Assert.True(metainfo.Code == 0, "appstreamcli: " + metainfo.Output);
            Assert.Contains($"version=\"{version}\"", File.ReadAllText(Path.Combine(root, "usr/share/metainfo/com.corvantatech.vexa.metainfo.xml")));

            // Self-contained: the runtime is in the package, so the app cannot fall back on this
            // machine's .NET (an app host finds /usr/share/dotnet even when dotnet is not on the PATH).
            string runtimeConfig = File.ReadAllText(Path.Combine(root, "usr/lib/vexa/Vexa.Desktop.runtimeconfig.json"));
            Assert.Contains("\"includedFrameworks\"", runtimeConfig);
            Assert.True(File.Exists(Path.Combine(root, "usr/lib/vexa/libhostfxr.so")), "the package has no .NET host");

            // The user's machine: no SDK, only the few tools the app calls, and its own XDG folders.
            string user = Path.Combine(work, "user");
            var env = UserEnvironment(user);
            string vexa = Path.Combine(root, "usr/bin/vexa");
            var shown = Exec(vexa, TimeSpan.FromSeconds(30), user, env, true, "--version");
            Assert.Equal($"Vexa {version}", shown.Output.Trim());

            using (var display = new VirtualDisplay())
            {
                Assert.NotNull(display.Display);
                env["DISPLAY"] = display.Display;
                string shot = Path.Combine(user, "first.png");
                var run = Exec(vexa, TimeSpan.FromSeconds(90), user, env, true, "--no-audio", "--no-microphone", "--screenshot", shot, "--frames", "30");
                Assert.True(run.Code == 0, run.Output);
                Assert.Contains("Service: embedded on http://127.0.0.1:", run.Output);
                var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
                var colours = new HashSet<int>();
                for (int i = 0; i < img.Data.Length; i += 4) colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
                Assert.True(colours.Count >= 8, "the first scene drew almost nothing");
            }
            string database = Path.Combine(user, "data", "vexa", "service", "vexa.db");
            string log = Path.Combine(user, "data", "vexa", "logs", "vexa.log");
            Assert.True(File.Exists(database), "the embedded service kept no database in XDG_DATA_HOME");
            Assert.True(Directory.Exists(Path.Combine(user, "config", "vexa")), "no config folder in XDG_CONFIG_HOME");
            Assert.False(Directory.Exists(Path.Combine(root, "usr/lib/vexa", "service")), "the app wrote beside itself");

            var removed = Exec("dpkg", TimeSpan.FromMinutes(1), work, null, false, DpkgArgs(root, "-r", "vexa"));
            Assert.True(removed.Code == 0, removed.Output);
            Assert.False(Directory.Exists(Path.Combine(root, "usr/lib/vexa")));
            Assert.False(File.Exists(vexa) || new FileInfo(vexa).LinkTarget is not null);
            Assert.True(File.Exists(database) && File.Exists(log), "removing the package took the user's data");
            Assert.True(Directory.Exists(Path.Combine(user, "config", "vexa")), "removing the package took the user's settings");

            // The portable archive runs from wherever it is unpacked, just as well.
            string portable = Path.Combine(work, "somewhere else");
            Directory.CreateDirectory(portable);
            Assert.Equal(0, Exec("tar", ["-xzf", tar, "-C", portable]).Code);
            var fromArchive = Exec(Path.Combine(portable, $"vexa-{version}-linux-x64", "vexa"), TimeSpan.FromSeconds(30), user, UserEnvironment(user), true, "--version");
            Assert.Equal($"Vexa {version}", fromArchive.Output.Trim());
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static string[] DpkgArgs(string root, params string[] rest) =>
        [$"--root={root}", $"--log={Path.Combine(root, "dpkg.log")}", .. Environment.UserName == "root" ? Array.Empty<string>() : ["--force-not-root"], .. rest];

    /// <summary>A PATH holding only links to the tools the app runs (fontconfig, espeak-ng, xdg-open), so no dotnet.</summary>
    private static Dictionary<string, string?> UserEnvironment(string user)
    {
        string bin = Path.Combine(user, "bin");
        Directory.CreateDirectory(bin);
        foreach (var tool in new[] { "fc-match", "fc-list", "espeak-ng", "xdg-open" })
            if (Tool.Find(tool) is { } real && !File.Exists(Path.Combine(bin, tool))) File.CreateSymbolicLink(Path.Combine(bin, tool), real);
        Assert.Null(Directory.EnumerateFiles(bin).FirstOrDefault(f => Path.GetFileName(f) == "dotnet"));
        Directory.CreateDirectory(Path.Combine(user, "home"));
        return new()
        {
            ["PATH"] = bin,
            ["HOME"] = Path.Combine(user, "home"),
            ["XDG_CONFIG_HOME"] = Path.Combine(user, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(user, "data"),
            ["XDG_CACHE_HOME"] = Path.Combine(user, "cache"),
        };
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vexa.sln"))) return d.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    private sealed record Outcome(int Code, string Output);

    private static Outcome Exec(string file, string[] args) => Exec(file, TimeSpan.FromSeconds(60), null, null, false, args);

    /// <summary>
    /// Runs a program with the test's environment plus <paramref name="env"/>, or, when
    /// <paramref name="clean"/>, with nothing but <paramref name="env"/> (a fresh user's session).
    /// </summary>
    private static Outcome Exec(string file, TimeSpan timeout, string? cwd, Dictionary<string, string?>? env, bool clean, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (cwd is not null) psi.WorkingDirectory = cwd;
        if (clean) psi.Environment.Clear();
        foreach (var (k, v) in env ?? []) psi.Environment[k] = v;
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            lock (output) return new Outcome(-1, $"{file} did not finish in {timeout.TotalSeconds} s\n{output}");
        }
        p.WaitForExit();
        lock (output) return new Outcome(p.ExitCode, output.ToString());
    }
}

/// <summary>
/// The packaging test runs only when asked (VEXA_TEST_PACKAGE=1, as .ci/test-package sets): a
/// ReadyToRun publish takes every core for a minute or more, which would slow the rest of the suite
/// running beside it and make its timed window tests less steady. Skipped, with the reason, where
/// Debian's packaging tools are not installed.
/// </summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("VEXA_TEST_PACKAGE") != "1")
        {
            Skip = "builds and installs the Debian package, a minute or two of every core: .ci/test runs it after the others (.ci/test-package)";
            return;
        }
        var missing = new[] { "dpkg-deb", "dpkg", "desktop-file-validate", "appstreamcli", "rsvg-convert", "Xvfb" }
            .Where(t => Tool.Find(t) is null).ToArray();
        if (missing.Length > 0)
            Skip = $"{string.Join(", ", missing)} not installed (.ci/install-deps installs them); the package is not built";
    }
}
