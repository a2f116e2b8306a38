using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Vexa.Server.Tests;

/// <summary>The service as an operator starts it: its own process, its own home folder.</summary>
public sealed partial class StartupTests
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    /// <summary>Runs Vexa.Server.dll with HOME in a fresh folder and the current folder elsewhere.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _p;
        private readonly StringBuilder _output = new();

        public ServerProcess(string[] args, IDictionary<string, string>? env = null)
        {
            Home = Directory.CreateTempSubdirectory("vexa-server-home-").FullName;
            WorkingDirectory = Directory.CreateTempSubdirectory("vexa-server-cwd-").FullName;
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = WorkingDirectory };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vexa.Server.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = Home;
            psi.Environment.Remove("XDG_DATA_HOME");
            psi.Environment.Remove("ASPNETCORE_URLS");
            psi.Environment["Vexa__Providers__Speech__Kind"] = "silence";
            foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
            _p = new Process { StartInfo = psi };
            _p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
            _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
            _p.Start();
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        public string Home { get; }
        public string WorkingDirectory { get; }
        public string DataDirectory => Path.Combine(Home, ".local", "share", "vexa-server");
        public string Output { get { lock (_output) return _output.ToString(); } }

        /// <summary>The addresses of the start-up line, once the service listens.</summary>
        public (Uri Api, Uri Files) WaitUntilListening()
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !_p.HasExited)
            {
                var m = StartLine().Match(Output);
                if (m.Success) return (new Uri(m.Groups[1].Value), new Uri(m.Groups[2].Value));
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException("the service did not start:\n" + Output);
        }

        public int WaitForExit()
        {
            Assert.True(_p.WaitForExit(60_000), "the service did not exit:\n" + Output);
            _p.WaitForExit();
            return _p.ExitCode;
        }

        public void Dispose()
        {
            if (!_p.HasExited) { _p.Kill(entireProcessTree: true); _p.WaitForExit(10_000); }
            _p.Dispose();
            foreach (var d in new[] { Home, WorkingDirectory })
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    [GeneratedRegex(@"Vexa service: API (\S+)  files (\S+)")]
    private static partial Regex StartLine();

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Theory]
    [InlineData("--urls X")]
    [InlineData("--urls=X")]
    [InlineData("ASPNETCORE_URLS=X")]
    public async Task The_usual_address_setting_names_the_api_listener_and_a_second_address_the_files_listener(string form)
    {
        int api = FreePort(), files = FreePort();
        var urls = $"http://127.0.0.1:{api};http://127.0.0.1:{files}";
        string[] args = form switch
        {
            "--urls X" => ["--urls", urls],
            "--urls=X" => ["--urls=" + urls],
            _ => [],
        };
        var env = form.StartsWith("ASPNETCORE") ? new Dictionary<string, string> { ["ASPNETCORE_URLS"] = urls } : null;
        using var server = new ServerProcess(args, env);

        var (apiBase, filesBase) = server.WaitUntilListening();

        Assert.Equal($"http://127.0.0.1:{api}/api/", apiBase.AbsoluteUri);
        Assert.Equal($"http://127.0.0.1:{files}/files/", filesBase.AbsoluteUri);
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(apiBase, "health"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"http://127.0.0.1:{files}/api/health")).StatusCode);
        Assert.DoesNotContain("Overriding address", server.Output);
    }

    [Fact]
    public void A_taken_port_is_one_clear_line_and_a_failed_exit()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        using var server = new ServerProcess(["--urls", $"http://127.0.0.1:{port}", $"--Vexa:FilesUrl=http://127.0.0.1:{FreePort()}"]);

        Assert.Equal(3, server.WaitForExit());

        var lines = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        Assert.Contains($"http://127.0.0.1:{port}", line);
        Assert.Contains("address already in use", line);
        Assert.Contains("--urls", line);
    }

    [Fact]
    public async Task The_service_writes_a_summary_of_its_requests_and_no_line_for_each()
    {
        using var server = new ServerProcess(["--urls", "http://127.0.0.1:0", "--Vexa:FilesUrl=http://127.0.0.1:0", "--Vexa:Logging:SummaryInterval=00:00:00.500"]);
        var (apiBase, _) = server.WaitUntilListening();
        using var http = new HttpClient();
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(apiBase, "health"))).StatusCode);
        for (var i = 0; i < 100 && !server.Output.Contains("requests in 0.5 s", StringComparison.Ordinal); i++) await Task.Delay(100);
        Assert.Matches(@"\d+ requests in 0\.5 s: 0 refused \(4xx\), 0 failed \(5xx\)", server.Output);
        Assert.DoesNotContain("/api/health", server.Output);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Without_a_data_directory_setting_everything_goes_under_the_users_data_folder_owner_only()
    {
        using var server = new ServerProcess(["--urls", "http://127.0.0.1:0", "--Vexa:FilesUrl=http://127.0.0.1:0"]);
        var (apiBase, _) = server.WaitUntilListening();
        using var http = new HttpClient();
        // Registration sends a confirmation mail: the outbox gets its first file.
        var reg = await http.PostAsync(new Uri(apiBase, "auth/register"), new StringContent(
            """{"name":"Ada","email":"ada@example.com","password":"Secret123!","passwordConfirm":"Secret123!","lang":"eng-US","refererId":""}""",
            Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.Created, reg.StatusCode);

        Assert.Empty(Directory.GetFileSystemEntries(server.WorkingDirectory));
        var outbox = Path.Combine(server.DataDirectory, "outbox");
        // The mail is written off the request path, soon after the reply.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!(Directory.Exists(outbox) && Directory.GetFiles(outbox, "*.eml").Length > 0) && DateTime.UtcNow < deadline) await Task.Delay(50);
        var mail = Assert.Single(Directory.GetFiles(outbox, "*.eml"));
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(server.DataDirectory));
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(outbox));
        Assert.Equal(OwnerFile, File.GetUnixFileMode(mail));
        Assert.All(Directory.GetFiles(server.DataDirectory, "vexa.db*"), f => Assert.Equal(OwnerFile, File.GetUnixFileMode(f)));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Files_an_older_build_left_open_are_owner_only_after_the_next_start()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "vexa-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "outbox"));
        var mail = Path.Combine(dir, "outbox", "20260101-000000000-old.eml");
        File.WriteAllText(mail, "Subject: code 123456\r\n\r\n123456");
        await using (var first = await EmbeddedServer.StartAsync(dir)) { }
        const UnixFileMode open = OwnerFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(dir, OwnerFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(Path.Combine(dir, "outbox"), File.GetUnixFileMode(dir));
        foreach (var f in Directory.GetFiles(dir, "vexa.db*").Append(mail)) File.SetUnixFileMode(f, open);

        await using (var second = await EmbeddedServer.StartAsync(dir)) { }

        Assert.Equal(OwnerFolder, File.GetUnixFileMode(dir));
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(Path.Combine(dir, "outbox")));
        Assert.All(Directory.GetFiles(dir, "vexa.db*").Append(mail), f => Assert.Equal(OwnerFile, File.GetUnixFileMode(f)));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("http://127.0.0.1:1;http://127.0.0.1:2;http://127.0.0.1:3", "at most one more")]
    [InlineData("https://127.0.0.1:5443", "not an http:// address")]
    [InlineData("5080", "not an http:// address")]
    public void Addresses_the_service_cannot_use_are_refused_with_a_reason(string urls, string reason)
    {
        var e = Assert.Throws<InvalidOperationException>(() => ServerApp.HostingUrls(urls));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("Model", "llama3", "ORG/REPO/FILE")]
    [InlineData("Model", "Org/../file.gguf", "ORG/REPO/FILE")]
    [InlineData("MaxAnswerTokens", "0", "at least 1")]
    [InlineData("QueueLength", "-1", "0 or more")]
    public void Local_model_settings_it_cannot_use_are_refused_at_start_with_a_reason(string key, string value, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("vexa-settings-").FullName;
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => ServerApp.Build(new ServerHostOptions
            {
                Args = [$"--Vexa:DataDirectory={dir}", "--Vexa:Providers:Answers:Kind=local", $"--Vexa:Providers:Answers:{key}={value}"],
            }));
            Assert.Contains($"Providers:Answers:{key}", e.Message);
            Assert.Contains(reason, e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
