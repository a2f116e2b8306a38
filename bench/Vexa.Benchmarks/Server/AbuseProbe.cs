using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexa.Benchmarks.Server;

/// <summary>The service as its own process under abuse, for figures a timed benchmark cannot give:
/// rows left by 50 refused continuations, reset-code tries checked under 20 parallel guesses, wrong
/// passwords checked per account per minute from three addresses, and peak memory (VmHWM) of 20
/// parallel 4 MB transcriptions. Run with
/// <c>dotnet run -c Release --project bench/Vexa.Benchmarks -- abuse-probe MODE [seconds] [Vexa.Server.dll]</c>;
/// the memory modes use pocketsphinx when it is installed.</summary>
internal static class AbuseProbe
{
    public static async Task<int> RunAsync(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "";
        var seconds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60;
        var dll = args.Length > 2 ? args[2] : Path.Combine(AppContext.BaseDirectory, "Vexa.Server.dll");
        if (mode is not ("rows" or "reset" or "signin" or "memory-attack" or "memory-speech"))
        {
            Console.WriteLine("abuse-probe rows|reset|signin|memory-attack|memory-speech [seconds] [Vexa.Server.dll]");
            return 2;
        }
        var dir = Path.Combine(Path.GetTempPath(), "svc-probe-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        int port = FreePort(), fport = FreePort();
        var extra = new List<string>
        {
            $"--Vexa:DataDirectory={dir}", $"--Vexa:ApiUrl=http://127.0.0.1:{port}", $"--Vexa:FilesUrl=http://127.0.0.1:{fport}",
            "--Vexa:Auth:RequireEmailConfirmation=false", "--Vexa:Providers:Speech:Kind=silence", "--Vexa:Allowance:DailyQuestions=1",
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft=Warning", "--Logging:LogLevel:Microsoft.AspNetCore=Warning", "--Logging:LogLevel:Microsoft.EntityFrameworkCore=Warning",
            "--Vexa:Limits:ConversationRequestsPerMinute=1000",
        };
        extra.Add(mode.StartsWith("memory") ? "--Vexa:Providers:Transcription:Kind=auto" : "--Vexa:Providers:Transcription:Kind=none");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll); foreach (var a in extra) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        server.OutputDataReceived += (_, e) => { }; server.ErrorDataReceived += (_, e) => { };
        server.BeginOutputReadLine(); server.BeginErrorReadLine();
        var api = new Uri($"http://127.0.0.1:{port}/api/");
        var http = new HttpClient { Timeout = TimeSpan.FromMinutes(10) };
        for (var i = 0; ; i++)
        {
            try { if ((await http.GetAsync(new Uri(api, "health"))).IsSuccessStatusCode) break; } catch (HttpRequestException) { }
            if (i > 200) throw new InvalidOperationException("the service did not start"); await Task.Delay(100);
        }
        var db = Path.Combine(dir, "vexa.db");
        try
        {
            switch (mode)
            {
                case "rows":
                {
                    var t = await NewUser(http, api, "rows@example.com");
                    var first = await Send(http, HttpMethod.Post, new Uri(api, "openAi/conversations/continue/"), new { question = "hi" }, t);
                    var before = Sql(db, "select count(*) from Conversations;");
                    var statuses = new Dictionary<int, int>();
                    for (var i = 0; i < 50; i++)
                    {
                        var s = (int)(await Send(http, HttpMethod.Post, new Uri(api, "openAi/conversations/continue/"), new { question = "hi" }, t)).Status;
                        statuses[s] = statuses.GetValueOrDefault(s) + 1;
                    }
                    var after = Sql(db, "select count(*) from Conversations;");
                    Console.WriteLine($"first {(int)first.Status}; 50 refused: {string.Join(", ", statuses.Select(kv => $"{kv.Value}x{kv.Key}"))}; conversations before {before} after {after}; new rows {int.Parse(after) - int.Parse(before)}");
                    break;
                }
                case "reset":
                {
                    await NewUser(http, api, "reset@example.com");
                    await Send(http, HttpMethod.Post, new Uri(api, "auth/forgotpass"), new { email = "reset@example.com" });
                    var mail = File.ReadAllText(Directory.GetFiles(Path.Combine(dir, "outbox")).Single());
                    var code = System.Text.RegularExpressions.Regex.Match(mail, @"\b\d{6}\b").Value;
                    var wrong = code == "111111" ? "222222" : "111111";
                    var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Send(http, HttpMethod.Post, new Uri(api, "auth/updatepassword"),
                        new { email = "reset@example.com", passwordUpdateCode = wrong, password = "NewSecret1!", passwordConfirm = "NewSecret1!" })));
                    Console.WriteLine($"20 parallel wrong codes: attempts recorded {Sql(db, "select Attempts from Codes where Purpose='reset';")}");
                    foreach (var g in replies.GroupBy(r => r.Json?["message"]?.ToString())) Console.WriteLine($"  {g.Count()}x {g.Key}");
                    break;
                }
                case "signin":
                {
                    await NewUser(http, api, "victim@example.com");
                    var clients = new[] { "127.0.0.1", "127.0.0.2", "127.0.0.3" }.Select(ip => new HttpClient(new SocketsHttpHandler
                    {
                        ConnectCallback = async (ctx, ct) =>
                        {
                            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                            s.Bind(new IPEndPoint(IPAddress.Parse(ip), 0));
                            await s.ConnectAsync(ctx.DnsEndPoint, ct);
                            return new NetworkStream(s, true);
                        },
                    })).ToArray();
                    var stop = DateTime.UtcNow.AddSeconds(seconds);
                    var counts = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
                    await Task.WhenAll(clients.SelectMany(c => Enumerable.Range(0, 8).Select(async w =>
                    {
                        var n = 0;
                        while (DateTime.UtcNow < stop)
                        {
                            var r = await Send(c, HttpMethod.Post, new Uri(api, "auth/login"), new { email = "victim@example.com", password = "wrong-" + w + "-" + n++ });
                            counts.AddOrUpdate($"{(int)r.Status} {r.Json?["errorCode"]}", 1, (_, v) => v + 1);
                        }
                    })));
                    Console.WriteLine($"{seconds} s of wrong passwords from 3 addresses, 24 in flight:");
                    foreach (var kv in counts.OrderBy(k => k.Key)) Console.WriteLine($"  {kv.Value}x {kv.Key}");
                    var real = await Send(http, HttpMethod.Post, new Uri(api, "auth/login"), new { email = "victim@example.com", password = "Secret123!" });
                    Console.WriteLine($"  the owner's correct password afterwards: {(int)real.Status} {real.Json?["message"]}");
                    break;
                }
                default:
                {
                    // memory: 20 parallel recordings of about 3 MB WAV (4 MB of Base64 JSON)
                    var rate = mode == "memory-attack" ? 1000 : 44100;
                    var pcm = new byte[3_100_000];
                    var rnd = new Random(1);
                    for (var i = 0; i < pcm.Length; i += 2) { var v = (short)(Math.Sin(i * 0.01) * 3000 + rnd.Next(-500, 500)); pcm[i] = (byte)v; pcm[i + 1] = (byte)(v >> 8); }
                    var wav = Wav(pcm, rate);
                    var body = $"{{\"languageCode\":\"en-US\",\"sampleRateHertz\":{rate},\"audioContent\":\"{Convert.ToBase64String(wav)}\"}}";
                    Console.WriteLine($"body {body.Length} bytes, recording {pcm.Length / 2.0 / rate:0.0} s at {rate} Hz");
                    await Task.Delay(1000);
                    var baseline = Status(server.Id);
                    var sw = Stopwatch.StartNew();
                    var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(async _ =>
                    {
                        using var c = new StringContent(body, Encoding.UTF8, "application/json");
                        try { using var r = await http.PostAsync(new Uri(api, "openAi/transcribe"), c); var t = await r.Content.ReadAsStringAsync(); return $"{(int)r.StatusCode} {JsonNode.Parse(t)?["errorCode"]}"; }
                        catch (HttpRequestException e) { return e.GetType().Name; }
                    }));
                    var peak = Status(server.Id);
                    Console.WriteLine($"RSS before {baseline.rss} MB (peak so far {baseline.hwm} MB); after 20 parallel: peak {peak.hwm} MB, now {peak.rss} MB; {sw.Elapsed.TotalSeconds:0.0} s");
                    foreach (var g in replies.GroupBy(x => x)) Console.WriteLine($"  {g.Count()}x {g.Key}");
                    break;
                }
            }
        }
        finally
        {
            server.Kill(true);
            server.WaitForExit();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;

    }

        private static (long rss, long hwm) Status(int pid)
        {
            long rss = 0, hwm = 0;
            foreach (var line in File.ReadAllLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:")) rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
                if (line.StartsWith("VmHWM:")) hwm = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
            }
            return (rss, hwm);
        }

        private static byte[] Wav(byte[] pcm, int rate)
        {
            var ms = new MemoryStream(); var w = new BinaryWriter(ms);
            w.Write("RIFF"u8); w.Write(36 + pcm.Length); w.Write("WAVE"u8); w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
            w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(pcm.Length); w.Write(pcm);
            return ms.ToArray();
        }

        private static string Sql(string db, string q)
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=false");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = q;
            return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        }

        private static int FreePort() { var l = new TcpListener(IPAddress.Loopback, 0); l.Start(); var p = ((IPEndPoint)l.LocalEndpoint).Port; l.Stop(); return p; }

        private static async Task<(HttpStatusCode Status, JsonNode? Json)> Send(HttpClient http, HttpMethod m, Uri uri, object? body, string? token = null)
        {
            using var req = new HttpRequestMessage(m, uri);
            if (body is not null) req.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
            if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "bearer " + token);
            using var res = await http.SendAsync(req);
            var t = await res.Content.ReadAsStringAsync();
            JsonNode? j = null; try { j = JsonNode.Parse(t); } catch (JsonException) { }
            return (res.StatusCode, j);
        }

        private static async Task<string> NewUser(HttpClient http, Uri api, string email)
        {
            var r = await Send(http, HttpMethod.Post, new Uri(api, "auth/register"), new { name = "Probe", email, password = "Secret123!", passwordConfirm = "Secret123!", lang = "eng-US", refererId = "" });
            if (r.Status != HttpStatusCode.Created) throw new InvalidOperationException("register " + r.Status + " " + r.Json);
            var l = await Send(http, HttpMethod.Post, new Uri(api, "auth/login"), new { email, password = "Secret123!" });
            return l.Json!["access_token"]!.ToString();
        }
}
