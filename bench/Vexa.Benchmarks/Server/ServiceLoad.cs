using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vexa.Server;

namespace Vexa.Benchmarks.Server;

/// <summary>Requests per second of GET openAi/quotas and POST auth/login beside a bare Kestrel endpoint
/// answering constant JSON, in one run, under a real load generator: wrk when it is installed (Debian
/// package "wrk"), else a C# loader with the same number of connections. Run with
/// <c>dotnet run -c Release --project bench/Vexa.Benchmarks -- service-load [seconds] [connections] [rounds]</c>
/// (tools/service-load.sh does the same). The service is the embedded composition on SQLite, with the
/// rate limits raised so that the load measures the work and not the limiter.</summary>
internal static class ServiceLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var connections = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 16;
        var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
        // "quotas" leaves the sign-ins out (for a profile of the quotas path); "continue" measures answers
        if (args.Length > 3 && args[3] == "continue") return await ContinueAsync(seconds, connections, rounds);
        // "standalone": the service as its own process with its console log, as it is deployed
        if (args.Length > 3 && args[3] == "standalone") return await StandaloneAsync(seconds, connections, rounds);
        var withLogin = args.Length <= 3 || args[3] != "quotas";
        var dir = Path.Combine(Path.GetTempPath(), "vexa-load-" + Guid.NewGuid().ToString("N"));
        await using var server = await EmbeddedServer.StartAsync(dir, new Dictionary<string, string?>
        {
            ["Vexa:Providers:Speech:Kind"] = "silence",
            ["Vexa:Limits:AccountRequestsPerMinute"] = "100000000",
            ["Vexa:Limits:SignInRequestsPerMinute"] = "100000000",
            ["Vexa:Limits:RegistrationRequestsPerMinute"] = "100000000",
        });
        using var http = new HttpClient();
        var reg = new { name = "Load", email = "load@example.com", password = "Secret123!", passwordConfirm = "Secret123!", lang = "eng-US", refererId = "" };
        (await http.PostAsync(new Uri(server.ApiBaseAddress, "auth/register"), Body(reg))).EnsureSuccessStatusCode();
        // sign-ins spread over many accounts: parallel tries at one account would meet its sign-in pause
        var logins = new List<string>();
        for (var i = 0; i < 64; i++)
        {
            var other = reg with { email = $"load{i}@example.com" };
            (await http.PostAsync(new Uri(server.ApiBaseAddress, "auth/register"), Body(other))).EnsureSuccessStatusCode();
            logins.Add(JsonSerializer.Serialize(new { email = other.email, password = other.password }));
        }
        var loginBody = JsonSerializer.Serialize(new { email = reg.email, password = reg.password });
        var login = await http.PostAsync(new Uri(server.ApiBaseAddress, "auth/login"), new StringContent(loginBody, Encoding.UTF8, "application/json"));
        login.EnsureSuccessStatusCode();
        var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;

        await using var bare = await StartBareAsync();
        var bareUri = new Uri(bare.Urls.First());
        var quotas = new Uri(server.ApiBaseAddress, "openAi/quotas");
        var loginUri = new Uri(server.ApiBaseAddress, "auth/login");

        var wrk = FindWrk();
        Console.WriteLine($"load generator: {(wrk ?? "C# loader")}, {connections} connections, {seconds} s a round, {rounds} rounds, {Environment.ProcessorCount} processors");
        var table = new List<(string Name, List<double> Rates, List<double> Cpu)> { ("bare Kestrel", [], []), ("GET openAi/quotas", [], []), ("POST auth/login", [], []), ("GET openai/quotas (routed)", [], []) };
        // the router ignores case and the early answer does not: the same reply through the whole pipeline
        var routed = new Uri(server.ApiBaseAddress, "openai/quotas");
        var script = Path.Combine(dir, "login.lua");
        await File.WriteAllTextAsync(script,
            "local bodies = {" + string.Join(",", logins.Select(b => "'" + b + "'")) + "}\n" +
            "local threads = 0\nfunction setup(thread) thread:set(\"id\", threads); threads = threads + 1 end\n" +
            "function init(args) n = id * 16 end\n" +
            "function request() n = n + 1; return wrk.format(\"POST\", nil, {[\"Content-Type\"] = \"application/json\"}, bodies[(n % #bodies) + 1]) end\n");
        // warm-up: JIT and pools, not counted
        await Measure(wrk, bareUri, null, null, 2, connections);
        await Measure(wrk, quotas, token, null, 2, connections);
        await Measure(wrk, routed, token, null, 2, connections);
        if (withLogin) await Measure(wrk, loginUri, null, (script, logins), 2, connections);
        for (var r = 0; r < rounds; r++)
        {
            await Round(table[0], () => Measure(wrk, bareUri, null, null, seconds, connections));
            await Round(table[1], () => Measure(wrk, quotas, token, null, seconds, connections));
            if (withLogin) await Round(table[2], () => Measure(wrk, loginUri, null, (script, logins), seconds, connections));
            await Round(table[3], () => Measure(wrk, routed, token, null, seconds, connections));
        }
        var bareMedian = Median(table[0].Rates);
        Console.WriteLine();
        Console.WriteLine("| what | requests/s (median) | rounds | of bare Kestrel | service CPU a request |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (name, rates, cpu) in table.Where(t => t.Rates.Count > 0))
            Console.WriteLine($"| {name} | {Median(rates):N0} | {string.Join(" / ", rates.Select(x => x.ToString("N0", CultureInfo.InvariantCulture)))} | {Median(rates) / bareMedian:P1} | {Median(cpu):N1} µs |");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>GET openAi/quotas on the service started as its own process (dotnet Vexa.Server.dll, its
    /// console log read and counted) beside a bare Kestrel endpoint in this process: what the request
    /// log costs where it is written. The service CPU a request is the child process's.</summary>
    private static async Task<int> StandaloneAsync(int seconds, int connections, int rounds)
    {
        var wrk = FindWrk();
        var dir = Path.Combine(Path.GetTempPath(), "vexa-load-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Vexa.Server.dll"), $"--Vexa:DataDirectory={dir}", "--Vexa:ApiUrl=http://127.0.0.1:0", "--Vexa:FilesUrl=http://127.0.0.1:0",
                     "--Vexa:Auth:RequireEmailConfirmation=false", "--Vexa:Providers:Speech:Kind=silence", "--Vexa:Providers:Transcription:Kind=none",
                     "--Vexa:Limits:AccountRequestsPerMinute=100000000", "--Vexa:Limits:SignInRequestsPerMinute=100000000", "--Vexa:Limits:RegistrationRequestsPerMinute=100000000",
                 })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("ASPNETCORE_URLS");
        using var service = Process.Start(psi)!;
        long logBytes = 0, logLines = 0;
        var api = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Read(string? line)
        {
            if (line is null) { api.TrySetException(new InvalidOperationException("the service ended before it listened")); return; }
            Interlocked.Add(ref logBytes, line.Length + 1);
            Interlocked.Increment(ref logLines);
            var m = System.Text.RegularExpressions.Regex.Match(line, @"API (http://\S+/api/)");
            if (m.Success) api.TrySetResult(new Uri(m.Groups[1].Value));
        }
        service.OutputDataReceived += (_, e) => Read(e.Data);
        service.ErrorDataReceived += (_, e) => { if (e.Data is not null) Interlocked.Add(ref logBytes, e.Data.Length + 1); };
        service.BeginOutputReadLine();
        service.BeginErrorReadLine();
        try
        {
            var baseUri = await api.Task.WaitAsync(TimeSpan.FromSeconds(60));
            using var http = new HttpClient();
            var reg = new { name = "Load", email = "load@example.com", password = "Secret123!", passwordConfirm = "Secret123!", lang = "eng-US", refererId = "" };
            (await http.PostAsync(new Uri(baseUri, "auth/register"), Body(reg))).EnsureSuccessStatusCode();
            var login = await http.PostAsync(new Uri(baseUri, "auth/login"), Body(new { reg.email, reg.password }));
            login.EnsureSuccessStatusCode();
            var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;

            await using var bare = await StartBareAsync();
            var bareUri = new Uri(bare.Urls.First());
            var quotas = new Uri(baseUri, "openAi/quotas");
            Console.WriteLine($"standalone service: load generator {(wrk ?? "C# loader")}, {connections} connections, {seconds} s a round, {rounds} rounds, {Environment.ProcessorCount} processors");
            await Measure(wrk, bareUri, null, null, 2, connections);
            await Measure(wrk, quotas, token, null, 2, connections);
            var table = new List<(string Name, List<double> Rates, List<double> Cpu)> { ("bare Kestrel", [], []), ("GET openAi/quotas (own process)", [], []) };
            var linesBefore = Interlocked.Read(ref logLines);
            var bytesBefore = Interlocked.Read(ref logBytes);
            double served = 0;
            for (var r = 0; r < rounds; r++)
            {
                await Round(table[0], () => Measure(wrk, bareUri, null, null, seconds, connections));
                var cpu = ProcessorTime(service);
                var (rate, took) = await Measure(wrk, quotas, token, null, seconds, connections);
                served += rate * took;
                table[1].Rates.Add(rate);
                table[1].Cpu.Add((ProcessorTime(service) - cpu).TotalMicroseconds / Math.Max(1, rate * took));
            }
            var bareMedian = Median(table[0].Rates);
            Console.WriteLine();
            Console.WriteLine("| what | requests/s (median) | rounds | of bare Kestrel | service CPU a request |");
            Console.WriteLine("|---|---|---|---|---|");
            foreach (var (name, rates, cpu) in table)
                Console.WriteLine($"| {name} | {Median(rates):N0} | {string.Join(" / ", rates.Select(x => x.ToString("N0", CultureInfo.InvariantCulture)))} | {Median(rates) / bareMedian:P1} | {Median(cpu):N1} µs |");
            Console.WriteLine($"service log while measured: {Interlocked.Read(ref logLines) - linesBefore:N0} lines, {(Interlocked.Read(ref logBytes) - bytesBefore) / 1e6:N1} MB for {served:N0} requests");
        }
        finally
        {
            try { service.Kill(true); } catch (InvalidOperationException) { }
            await service.WaitForExitAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    private static TimeSpan ProcessorTime(Process p)
    {
        p.Refresh();
        return p.TotalProcessorTime;
    }

    /// <summary>POST openAi/conversations/continue by as many users as connections, each in its own
    /// conversation, with the built-in providers (answers and speech as a fresh install has them): the
    /// rate and the latency percentiles wrk reports. Every answer writes (the charge, the turns, the
    /// settlement), so this shows how the requests queue on the database.</summary>
    private static async Task<int> ContinueAsync(int seconds, int connections, int rounds)
    {
        var wrk = FindWrk() ?? throw new InvalidOperationException("the continue case needs wrk (apt-get install -y wrk) for its latency percentiles");
        var dir = Path.Combine(Path.GetTempPath(), "vexa-load-" + Guid.NewGuid().ToString("N"));
        await using var server = await EmbeddedServer.StartAsync(dir, new Dictionary<string, string?>
        {
            ["Vexa:Allowance:DailyQuestions"] = "100000000",
            ["Vexa:Limits:ConversationRequestsPerMinute"] = "100000000",
            ["Vexa:Limits:AccountRequestsPerMinute"] = "100000000",
            ["Vexa:Limits:SignInRequestsPerMinute"] = "100000000",
            ["Vexa:Limits:RegistrationRequestsPerMinute"] = "100000000",
        });
        using var http = new HttpClient();
        var users = new List<(string Token, string Conversation)>();
        for (var i = 0; i < connections; i++)
        {
            var reg = new { name = "Load", email = $"talk{i}@example.com", password = "Secret123!", passwordConfirm = "Secret123!", lang = "eng-US", refererId = "" };
            (await http.PostAsync(new Uri(server.ApiBaseAddress, "auth/register"), Body(reg))).EnsureSuccessStatusCode();
            var login = await http.PostAsync(new Uri(server.ApiBaseAddress, "auth/login"), Body(new { reg.email, reg.password }));
            login.EnsureSuccessStatusCode();
            var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
            using var first = new HttpRequestMessage(HttpMethod.Post, new Uri(server.ApiBaseAddress, "openAi/conversations/continue")) { Content = Body(new { question = "Hello there" }) };
            first.Headers.TryAddWithoutValidation("Authorization", "bearer " + token);
            using var started = await http.SendAsync(first);
            var text = await started.Content.ReadAsStringAsync();
            if (!started.IsSuccessStatusCode) throw new InvalidOperationException($"continue answered {(int)started.StatusCode}: {text}");
            users.Add((token, JsonDocument.Parse(text).RootElement.GetProperty("data").GetProperty("conversationId").GetString()!));
        }
        // each wrk connection asks as one user in that user's conversation
        var script = Path.Combine(dir, "continue.lua");
        await File.WriteAllTextAsync(script,
            "local users = {" + string.Join(",", users.Select(u => $"{{'{u.Token}','{u.Conversation}'}}")) + "}\n" +
            "local count = 0\nfunction setup(thread) thread:set(\"id\", count); count = count + 1 end\n" +
            "function init(args) n = id end\n" +
            "local body = '{\"question\":\"What is the weather like today, and what should I wear?\"}'\n" +
            "function request() n = n + 1; local u = users[(n % #users) + 1]\n" +
            "  return wrk.format(\"POST\", \"/api/openAi/conversations/continue/\" .. u[2], {[\"Content-Type\"] = \"application/json\", [\"Authorization\"] = \"bearer \" .. u[1]}, body) end\n");
        var uri = new Uri(server.ApiBaseAddress, "openAi/conversations/continue");
        Console.WriteLine($"POST continue: wrk, {connections} users on {connections} connections, {seconds} s a round, {rounds} rounds, {Environment.ProcessorCount} processors");
        await Wrk(wrk, uri, script, 2, connections);
        var rows = new List<(double Rate, string P50, string P90, string P99, string Max)>();
        for (var r = 0; r < rounds; r++) rows.Add(await Wrk(wrk, uri, script, seconds, connections));
        Console.WriteLine();
        Console.WriteLine("| round | requests/s | p50 | p90 | p99 | max |");
        Console.WriteLine("|---|---|---|---|---|---|");
        for (var r = 0; r < rows.Count; r++)
            Console.WriteLine($"| {r + 1} | {rows[r].Rate:N0} | {rows[r].P50} | {rows[r].P90} | {rows[r].P99} | {rows[r].Max} |");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    private static async Task<(double Rate, string P50, string P90, string P99, string Max)> Wrk(string wrk, Uri uri, string script, int seconds, int connections)
    {
        var psi = new ProcessStartInfo(wrk) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-t", Math.Min(4, connections).ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
                     "-d", seconds + "s", "--timeout", "30s", "--latency", "-s", script, uri.ToString() })
            psi.ArgumentList.Add(a);
        using var proc = Process.Start(psi)!;
        var output = await proc.StandardOutput.ReadToEndAsync();
        await proc.WaitForExitAsync();
        var lines = output.Split('\n').Select(l => l.Trim()).ToList();
        foreach (var l in lines.Where(l => l.StartsWith("Non-2xx", StringComparison.Ordinal) || l.StartsWith("Socket errors", StringComparison.Ordinal)))
            Console.WriteLine($"continue: {l}");
        string Pct(string p) => lines.FirstOrDefault(l => l.StartsWith(p + " ", StringComparison.Ordinal))?[p.Length..].Trim() ?? "?";
        var latency = lines.FirstOrDefault(l => l.StartsWith("Latency ", StringComparison.Ordinal))?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var rate = double.Parse(lines.First(l => l.StartsWith("Requests/sec:", StringComparison.Ordinal))["Requests/sec:".Length..].Trim(), CultureInfo.InvariantCulture);
        return (rate, Pct("50%"), Pct("90%"), Pct("99%"), latency is { Length: >= 4 } ? latency[3] : "?");
    }

    /// <summary>One measurement, with the CPU time this process (the service; the load generator is
    /// its own process when it is wrk) spent on each request: steadier than a rate on a busy machine.</summary>
    private static async Task Round((string Name, List<double> Rates, List<double> Cpu) row, Func<Task<(double Rate, double Seconds)>> measure)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var (rate, seconds) = await measure();
        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMicroseconds;
        row.Rates.Add(rate);
        row.Cpu.Add(used / Math.Max(1, rate * seconds));
    }

    private static StringContent Body(object o) => new(JsonSerializer.Serialize(o), Encoding.UTF8, "application/json");

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string? FindWrk()
    {
        if (Environment.GetEnvironmentVariable("VEXA_LOADER") == "csharp") return null;
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (d.Length > 0 && File.Exists(Path.Combine(d, "wrk"))) return Path.Combine(d, "wrk");
        return null;
    }

    private static async Task<(double Rate, double Seconds)> Measure(string? wrk, Uri uri, string? token, (string Script, List<string> Bodies)? post, int seconds, int connections)
    {
        if (wrk is not null)
        {
            var psi = new ProcessStartInfo(wrk) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-t", Math.Min(4, connections).ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture), "-d", seconds + "s", "--timeout", "30s" })
                psi.ArgumentList.Add(a);
            if (token is not null) { psi.ArgumentList.Add("-H"); psi.ArgumentList.Add("Authorization: bearer " + token); }
            if (post is { } p) { psi.ArgumentList.Add("-s"); psi.ArgumentList.Add(p.Script); }
            psi.ArgumentList.Add(uri.ToString());
            using var proc = Process.Start(psi)!;
            var output = await proc.StandardOutput.ReadToEndAsync();
            await proc.WaitForExitAsync();
            // a refusal under load is a finding, not a rate: shown beside the figure
            foreach (var l in output.Split('\n').Where(l => l.Contains("Non-2xx", StringComparison.Ordinal) || l.Contains("Socket errors", StringComparison.Ordinal)))
                Console.WriteLine($"{uri.AbsolutePath}: {l.Trim()}");
            var line = output.Split('\n').First(l => l.StartsWith("Requests/sec:", StringComparison.Ordinal));
            return (double.Parse(line["Requests/sec:".Length..].Trim(), CultureInfo.InvariantCulture), seconds);
        }
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections });
        if (token is not null) http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "bearer " + token);
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        long done = 0;
        var start = Stopwatch.GetTimestamp();
        long sent = 0;
        await Task.WhenAll(Enumerable.Range(0, connections).Select(async _ =>
        {
            while (Stopwatch.GetTimestamp() < end)
            {
                using var res = post is { } p
                    ? await http.PostAsync(uri, new StringContent(p.Bodies[(int)(Interlocked.Increment(ref sent) % p.Bodies.Count)], Encoding.UTF8, "application/json"))
                    : await http.GetAsync(uri);
                if (res.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{uri} answered {(int)res.StatusCode}");
                await res.Content.ReadAsByteArrayAsync();
                Interlocked.Increment(ref done);
            }
        }));
        var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return (done / elapsed, elapsed);
    }

    /// <summary>A bare Kestrel that answers the quotas reply's bytes: the ceiling the service is measured against.</summary>
    private static async Task<WebApplication> StartBareAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var bare = builder.Build();
        bare.MapGet("/", () => Results.Text("{\"status\":\"success\",\"data\":{\"userOpenAiLimit\":10}}", "application/json"));
        await bare.StartAsync();
        return bare;
    }
}
