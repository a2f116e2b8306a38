/*
 * Sends HTTP requests to the server under test and reduces each response to a Reply that stays
 * usable after the response is disposed. Requests leave through the harness's client or one bound
 * to a chosen loopback address; both paths meet in SendAsync, and AssertRefused checks the result.
 * The query helpers read the server's own database through a short-lived service scope.
 * HeldProvider plays the upstream: await Arrived, inspect state while the answer is held, then
 * call Release.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vexa.Server.Storage;

namespace Vexa.Server.Tests;

/// <summary>A reply with the header the abuse tests look at.</summary>
public sealed record Reply(HttpStatusCode Status, JsonNode? Json, string Text, TimeSpan? RetryAfter)
{
    /// <summary>
    /// Null when the body is empty, not JSON or lacks the field; a JSON array or a non-string value
    /// throws instead.
    /// </summary>
    public string? Code => Json?["errorCode"]?.GetValue<string>();
    public string? Message => Json?["message"]?.GetValue<string>();
}

/// <summary>Requests from chosen loopback addresses (127.0.0.x), read with their Retry-After.</summary>
public static class Wire
{
    public static HttpClient From(string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (ctx, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address the server sees; port 0 lets
                // the system choose a free port.
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                // From here the stream owns the socket, so the catch only has to dispose it when
                // binding or connecting fails.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// A non-null raw wins over body and is sent unserialized, which lets a test post malformed
    /// JSON.
    /// </summary>
    public static async Task<Reply> SendAsync(HttpClient http, HttpMethod method, Uri uri, object? body = null, string? token = null, string? raw = null)
    {
        using var req = new HttpRequestMessage(method, uri);
        if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "bearer " + token);
        if (raw is not null) req.Content = new StringContent(raw, Encoding.UTF8, "application/json");
        else if (body is not null) req.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var res = await http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        JsonNode? json = null;
        // A non-JSON body leaves json null, while Text still carries it for assertion messages.
        try { json = text.Length > 0 ? JsonNode.Parse(text) : null; } catch (JsonException) { }
        // Delta is filled only by the seconds form of Retry-After; a date form gives null.
        return new Reply(res.StatusCode, json, text, res.Headers.RetryAfter?.Delta);
    }

    public static Task<Reply> CallAsync(this Harness h, HttpMethod method, string path, object? body = null, string? token = null,
        HttpClient? from = null, string? raw = null) =>
        SendAsync(from ?? h.Http, method, h.Api(path), body, token, raw);

    /// <summary>A refusal with its code, a message, and for 429 (and 503 when asked) a Retry-After.</summary>
    public static void AssertRefused(Reply r, HttpStatusCode status, string code, bool retryAfter = false)
    {
        Assert.True(r.Status == status && r.Code == code, $"expected {(int)status} {code}, got {(int)r.Status}: {r.Text}");
        Assert.False(string.IsNullOrWhiteSpace(r.Message), r.Text);
        if (status == HttpStatusCode.TooManyRequests || retryAfter)
            Assert.True(r.RetryAfter is { TotalSeconds: >= 1 }, $"no Retry-After on {(int)r.Status} {r.Code}");
    }

    public static async Task<T> QueryAsync<T>(this Harness h, Func<VexaDb, Task<T>> query)
    {
        // The scope ends once the query's task completes, so the query must return loaded results,
        // not a deferred IQueryable.
        using var scope = h.Services.CreateScope();
        return await query(scope.ServiceProvider.GetRequiredService<VexaDb>());
    }

    public static Task<string> UserIdAsync(this Harness h, string email) =>
        h.QueryAsync(db => db.Users.Where(u => u.Email == email).Select(u => u.Id).FirstAsync());

    public static async Task<int> QuestionsLeftAsync(this Harness h, string token) =>
        (await SendAsync(h.Http, HttpMethod.Get, h.Api("openAi/quotas"), token: token)).Json!["data"]!["userOpenAiLimit"]!.GetValue<int>();
}

/// <summary>An OpenAI-compatible provider on loopback that holds every request until released, to
/// catch the service between charging a question and answering it.</summary>
public sealed class HeldProvider : IAsyncDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Asynchronous continuations keep the code awaiting this task from running inside the caller
    /// of Release.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _loop;
    private int _count;

    public HeldProvider(string reply)
    {
        // Another process can take the port between FreePort and Start, so a failed start picks a
        // new one; attempts 0 to 4 are retried and a sixth failure propagates.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { _listener.Start(); BaseUrl = $"http://127.0.0.1:{port}/v1/"; break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _loop = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Closing the listener makes this pending call throw, which is how the loop ends.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                // Each request gets its own task, so the loop keeps accepting while earlier ones
                // are held.
                _ = Task.Run(async () =>
                {
                    // Counted before the signal, so a test that has awaited Arrived reads Received
                    // as at least 1.
                    Interlocked.Increment(ref _count);
                    _arrived.TrySetResult();
                    await _release.Task;
                    try
                    {
                        var bytes = Encoding.UTF8.GetBytes(reply);
                        ctx.Response.ContentType = "application/json";
                        await ctx.Response.OutputStream.WriteAsync(bytes);
                        ctx.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
                });
            }
        });
    }

    public string BaseUrl { get; } = "";
    public int Received => Volatile.Read(ref _count);
    public Task Arrived => _arrived.Task;
    /// <summary>
    /// One-way and repeatable: later requests are answered at once.
    /// </summary>
    public void Release() => _release.TrySetResult();

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        // Releasing first keeps held handlers from waiting forever; they are not awaited, only the
        // accept loop is.
        Release();
        _listener.Close();
        try { await _loop; } catch (ObjectDisposedException) { }
    }
}
