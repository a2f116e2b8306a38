using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Vexa.Server.Tests;

/// <summary>
/// A loopback server that answers like the Hugging Face hub: /{repo}/resolve/{revision}/{file} redirects
/// to the file's storage with X-Repo-Commit, X-Linked-Etag (the SHA-256) and X-Linked-Size; the storage
/// serves Range requests. It can cut a connection after some bytes, or claim a wrong checksum.
/// </summary>
public sealed class FakeHub : IAsyncDisposable
{
    public const string Commit = "a1b2c3d4e5f60718293a4b5c6d7e8f9012345678";

    readonly WebApplication _app;
    readonly ConcurrentDictionary<string, byte[]> _files = new();
    public ConcurrentQueue<string> Ranges { get; } = new();
    public ConcurrentQueue<string> Requests { get; } = new();
    /// <summary>The next storage reply ends the connection after this many bytes (once).</summary>
    public long? CutAfter { get; set; }
    /// <summary>Where the client keeps its partial downloads; a cut waits until one holds some bytes.</summary>
    public string? PartialsUnder { get; set; }
    public bool WrongChecksum { get; set; }
    /// <summary>Slows the storage down to about this many bytes a second (0: as fast as it can).</summary>
    public int BytesPerSecond { get; set; }
    /// <summary>Serves the storage under this other name of the same server (as the real hub sends its files
    /// from another host); null: on the hub's own host, by a relative redirect.</summary>
    public string? StorageHost { get; set; }
    /// <summary>The requests that carried an Authorization header, with its value.</summary>
    public ConcurrentQueue<string> Authorized { get; } = new();

    FakeHub(WebApplication app) => _app = app;

    public string Endpoint => _app.Urls.First();

    public static async Task<FakeHub> StartAsync(string url = "http://127.0.0.1:0")
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(url);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var hub = new FakeHub(app);
        app.MapMethods("/{org}/{repo}/resolve/{revision}/{**file}", ["GET", "HEAD"], (string org, string repo, string revision, string file, HttpContext ctx) =>
        {
            hub.Requests.Enqueue($"{ctx.Request.Method} resolve {org}/{repo}/{file}");
            hub.NoteAuthorization(ctx, "resolve");
            if (!hub._files.TryGetValue($"{org}/{repo}/{file}", out var bytes)) return Results.NotFound();
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            ctx.Response.Headers["X-Repo-Commit"] = Commit;
            ctx.Response.Headers["X-Linked-Etag"] = $"\"{(hub.WrongChecksum ? new string('0', 64) : sha)}\"";
            ctx.Response.Headers["X-Linked-Size"] = bytes.Length.ToString();
            ctx.Response.Headers.ETag = $"\"{sha[..40]}\"";
            var storage = $"/storage/{org}/{repo}/{file}";
            return Results.Redirect(hub.StorageHost is { } host ? $"http://{host}:{ctx.Request.Host.Port}{storage}" : storage);
        });
        app.MapGet("/storage/{org}/{repo}/{**file}", async (string org, string repo, string file, HttpContext ctx) =>
        {
            hub.Requests.Enqueue($"GET storage {org}/{repo}/{file}");
            hub.NoteAuthorization(ctx, "storage");
            if (!hub._files.TryGetValue($"{org}/{repo}/{file}", out var bytes)) { ctx.Response.StatusCode = 404; return; }
            long from = 0;
            var range = ctx.Request.Headers.Range.ToString();
            if (range.Length > 0)
            {
                hub.Ranges.Enqueue(range);
                from = long.Parse(range["bytes=".Length..].TrimEnd('-'));
                if (from >= bytes.Length) { ctx.Response.StatusCode = 416; return; }
                ctx.Response.StatusCode = 206;
                ctx.Response.Headers.ContentRange = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
            }
            ctx.Response.ContentLength = bytes.Length - from;
            var cut = hub.CutAfter;
            hub.CutAfter = null;
            var end = cut is { } c ? Math.Min(bytes.Length, from + c) : bytes.Length;
            for (var at = from; at < end; at += 8192)
            {
                var n = (int)Math.Min(8192, end - at);
                await ctx.Response.Body.WriteAsync(bytes.AsMemory((int)at, n));
                await ctx.Response.Body.FlushAsync();
                if (hub.BytesPerSecond > 0) await Task.Delay(TimeSpan.FromSeconds(n / (double)hub.BytesPerSecond));
            }
            if (end < bytes.Length)
            {
                // Let the bytes sent reach the client before the connection is cut: an abort resets the
                // connection, and a reset drops what the client has not read yet. A busy machine can take
                // longer than any fixed pause, so the hub waits for the client's partial file when it can see it.
                for (var until = DateTime.UtcNow.AddSeconds(10); hub.PartialsUnder is { } dir && !HasPartial(dir) && DateTime.UtcNow < until; )
                    await Task.Delay(20);
                await Task.Delay(300);
                ctx.Abort();
            }
        });
        await app.StartAsync();
        return hub;
    }

    static bool HasPartial(string dir) =>
        Directory.Exists(dir) && Directory.EnumerateFiles(dir, "*.incomplete", SearchOption.AllDirectories).Any(f => new FileInfo(f).Length > 0);

    void NoteAuthorization(HttpContext ctx, string what)
    {
        if (ctx.Request.Headers.Authorization.ToString() is { Length: > 0 } value) Authorized.Enqueue($"{what} {value}");
    }

    public byte[] Add(string repo, string file, int size, int seed = 7)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return _files[$"{repo}/{file}"] = bytes;
    }

    public void Add(string repo, string file, byte[] bytes) => _files[$"{repo}/{file}"] = bytes;

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
