using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;

namespace Vexa.Server.Tests;

/// <summary>A question is spent only on an answer that is delivered: a failing provider or a process
/// killed between charge and answer leaves the allowance as it was and stores nothing.</summary>
public sealed class ChargeTests
{
    // bound but not listening: connections are refused, and no other test can take the port meanwhile
    private static Socket ClosedPort()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    [Theory]
    [InlineData("Answers", "openAi/conversations/continue/", "question", "what is the weather")]
    [InlineData("Pictures", "openAi/conversations/draw/", "prompt", "a red house")]
    public async Task A_failing_provider_refunds_the_question_and_stores_nothing(string provider, string path, string field, string text)
    {
        using var closed = ClosedPort();
        await using var h = await Harness.StartAsync(new Dictionary<string, string?>
        {
            [$"Vexa:Providers:{provider}:Kind"] = "openai",
            [$"Vexa:Providers:{provider}:BaseUrl"] = $"http://127.0.0.1:{((IPEndPoint)closed.LocalEndPoint!).Port}/v1/",
        });
        var (email, password) = await h.RegisterAsync();
        var token = await h.LoginAsync(email, password);
        var reply = await h.CallAsync(HttpMethod.Post, path, new Dictionary<string, string> { [field] = text }, token);
        Wire.AssertRefused(reply, HttpStatusCode.BadGateway, "provider_failed");
        Assert.Contains("not counted", reply.Message);
        Assert.Equal(10, await h.QuestionsLeftAsync(token));
        var userId = await h.UserIdAsync(email);
        Assert.Equal(0, await h.QueryAsync(db => db.Conversations.CountAsync(c => c.UserId == userId)));
        Assert.Equal(0, await h.QueryAsync(db => db.Pictures.CountAsync(p => p.UserId == userId)));
        Assert.Equal(0, await h.QueryAsync(db => db.PendingCharges.CountAsync(c => c.UserId == userId)));
    }

    [Fact]
    public async Task A_question_charged_by_a_killed_process_is_refunded_after_a_restart()
    {
        await using var provider = new HeldProvider("""{"choices":[{"message":{"content":"too late"}}]}""");
        var dir = Path.Combine(Path.GetTempPath(), "vexa-tests", Guid.NewGuid().ToString("N"));
        string[] settings =
        [
            $"--Vexa:DataDirectory={dir}", "--Vexa:ApiUrl=http://127.0.0.1:0", "--Vexa:FilesUrl=http://127.0.0.1:0",
            "--Vexa:Auth:RequireEmailConfirmation=false", "--Vexa:Providers:Speech:Kind=silence", "--Vexa:Providers:Transcription:Kind=none",
            "--Vexa:Providers:Answers:Kind=openai", $"--Vexa:Providers:Answers:BaseUrl={provider.BaseUrl}", "--Vexa:Limits:AnswerTimeout=00:00:03",
        ];
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        string token;
        using (var first = await ServerProcess.StartAsync(settings))
        {
            await Wire.SendAsync(http, HttpMethod.Post, new Uri(first.Api, "auth/register"),
                new { name = "Kay", email = "kay@example.com", password = "Secret123!", passwordConfirm = "Secret123!", lang = "", refererId = "" });
            token = (await Wire.SendAsync(http, HttpMethod.Post, new Uri(first.Api, "auth/login"), new { email = "kay@example.com", password = "Secret123!" }))
                .Json!["access_token"]!.GetValue<string>();
            var asking = Wire.SendAsync(http, HttpMethod.Post, new Uri(first.Api, "openAi/conversations/continue/"), new { question = "hello?" }, token);
            await provider.Arrived.WaitAsync(TimeSpan.FromSeconds(30));
            first.Kill(); // kill -9 while the answer is on its way: the question is charged, nothing answered
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => asking);
        }
        using var second = await ServerProcess.StartAsync(settings);
        var left = 0;
        for (var i = 0; i < 150 && left != 10; i++)
        {
            left = (await Wire.SendAsync(http, HttpMethod.Get, new Uri(second.Api, "openAi/quotas"), token: token)).Json!["data"]!["userOpenAiLimit"]!.GetValue<int>();
            if (left != 10) await Task.Delay(200); // the charge expires two answer time-outs after it was taken
        }
        Assert.Equal(10, left);
        await using var db = new SqliteConnection($"Data Source={Path.Combine(dir, "vexa.db")};Pooling=false");
        await db.OpenAsync();
        await using var count = db.CreateCommand();
        count.CommandText = "SELECT (SELECT COUNT(*) FROM Conversations) + (SELECT COUNT(*) FROM PendingCharges)";
        Assert.Equal(0L, (long)(await count.ExecuteScalarAsync())!);
    }

    [Fact]
    public async Task A_database_from_before_the_new_tables_gets_them_at_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexa-tests", Guid.NewGuid().ToString("N"));
        var settings = new Dictionary<string, string?> { ["Vexa:Providers:Speech:Kind"] = "silence", ["Vexa:Providers:Transcription:Kind"] = "none" };
        await using (var old = await EmbeddedServer.StartAsync(dir, settings))
        {
            using var scope = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.CreateScope(old.Services);
            var db = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Storage.VexaDb>(scope.ServiceProvider);
            await db.Database.ExecuteSqlRawAsync("DROP TABLE \"SignInGuards\"; DROP TABLE \"PendingCharges\";");
        }
        await using var server = await EmbeddedServer.StartAsync(dir, settings);
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.Created, (await Wire.SendAsync(http, HttpMethod.Post, new Uri(server.ApiBaseAddress, "auth/register"),
            new { name = "Old", email = "old@example.com", password = "Secret123!", passwordConfirm = "Secret123!", lang = "", refererId = "" })).Status);
        var login = await Wire.SendAsync(http, HttpMethod.Post, new Uri(server.ApiBaseAddress, "auth/login"), new { email = "old@example.com", password = "Secret123!" });
        Assert.Equal(HttpStatusCode.OK, login.Status);
        var ask = await Wire.SendAsync(http, HttpMethod.Post, new Uri(server.ApiBaseAddress, "openAi/conversations/continue/"), new { question = "hi" },
            login.Json!["access_token"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.OK, ask.Status);
    }
}

/// <summary>The service as its own process (dotnet Vexa.Server.dll), so that a test can kill it.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri api)
    {
        _process = process;
        Api = api;
    }

    public Uri Api { get; }

    public static async Task<ServerProcess> StartAsync(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vexa.Server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { address.TrySetException(new InvalidOperationException("the service ended: " + output)); return; }
            lock (output) output.AppendLine(e.Data);
            var m = Regex.Match(e.Data, @"API (http://\S+/api/)");
            if (m.Success) address.TrySetResult(new Uri(m.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new ServerProcess(process, await address.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        }
        catch
        {
            try { process.Kill(true); } catch (InvalidOperationException) { }
            process.Dispose();
            throw;
        }
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        try { _process.Kill(true); } catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
