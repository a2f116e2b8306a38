using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Vexa.Server.Tests;

/// <summary>
/// A body over the limit is refused with a 413 the sender can read, even while it is still sending:
/// a real client uploading a long question must see the message, not a reset connection.
/// </summary>
public sealed class BodyLimitTests : IAsyncLifetime
{
    private Harness _h = null!;
    private string _token = "";

    public async Task InitializeAsync()
    {
        _h = await Harness.StartAsync();
        _token = await _h.NewUserTokenAsync();
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    /// <summary>Sends the headers, then the body slowly, reading the answer as soon as it comes.</summary>
    [Fact]
    public async Task A_client_still_sending_a_declared_oversized_body_reads_the_refusal_and_may_go_on()
    {
        var body = Encoding.UTF8.GetBytes($"{{\"question\":\"{new string('x', 200_000)}\"}}");
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(_h.Server.ApiBaseAddress.Host, _h.Server.ApiBaseAddress.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /api/openAi/conversations/continue/ HTTP/1.1\r\nHost: localhost\r\nAuthorization: bearer {_token}\r\n" +
            $"Content-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n"));
        await stream.WriteAsync(body.AsMemory(0, 8192));

        // The refusal comes before the body is complete.
        var (status, headers, json) = await ReadResponseAsync(stream);
        Assert.Equal(413, status);
        Assert.Equal("body_too_large", json["errorCode"]!.GetValue<string>());
        Assert.Contains("at most 65536 bytes", json["message"]!.GetValue<string>());
        Assert.DoesNotContain("connection: close", headers, StringComparison.OrdinalIgnoreCase);

        // The rest is read and dropped, so the sender finishes without a reset and the connection stays usable.
        for (var at = 8192; at < body.Length; at += 8192)
            await stream.WriteAsync(body.AsMemory(at, Math.Min(8192, body.Length - at)));
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /api/health HTTP/1.1\r\nHost: localhost\r\n\r\n"));
        var (next, _, health) = await ReadResponseAsync(stream);
        Assert.Equal(200, next);
        Assert.Equal("ok", health["status"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_body_of_unknown_length_that_grows_over_the_limit_is_refused_with_the_message()
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, _h.Api("openAi/conversations/continue/"))
        {
            Content = new TrickleContent(Encoding.UTF8.GetBytes($"{{\"question\":\"{new string('x', 200_000)}\"}}")),
        };
        req.Headers.TryAddWithoutValidation("Authorization", "bearer " + _token);
        using var res = await _h.Http.SendAsync(req);
        var json = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);
        Assert.Equal("body_too_large", json["errorCode"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.OK, (await _h.GetAsync("openAi/quotas", _token)).Status);
    }

    [Fact]
    public async Task A_declared_body_larger_than_any_operation_takes_is_refused_at_once_and_the_connection_closed()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(_h.Server.ApiBaseAddress.Host, _h.Server.ApiBaseAddress.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "POST /api/auth/login HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nContent-Length: 1073741824\r\n\r\n"));

        var (status, headers, json) = await ReadResponseAsync(stream);

        Assert.Equal(413, status);
        Assert.Equal("body_too_large", json["errorCode"]!.GetValue<string>());
        // A gigabyte is not read just to be thrown away.
        Assert.Contains("connection: close", headers, StringComparison.OrdinalIgnoreCase);
    }

    private static async Task<(int Status, string Headers, JsonNode Json)> ReadResponseAsync(NetworkStream stream)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one, cts.Token) == 0) throw new IOException("the connection closed before the headers");
            buffer.Add(one[0]);
        }
        var headers = Encoding.ASCII.GetString(buffer.ToArray());
        var status = int.Parse(headers.Split(' ')[1]);
        var lengthLine = headers.Split("\r\n").FirstOrDefault(l => l.StartsWith("content-length:", StringComparison.OrdinalIgnoreCase));
        var body = new MemoryStream();
        if (lengthLine is not null)
        {
            var fixedBody = new byte[int.Parse(lengthLine.Split(':')[1].Trim())];
            await stream.ReadExactlyAsync(fixedBody, cts.Token);
            body.Write(fixedBody);
        }
        else
        {
            // Chunked: size line, data, CRLF, until the zero-size chunk.
            while (true)
            {
                var sizeLine = new List<byte>();
                while (sizeLine.Count < 2 || sizeLine[^2] != '\r' || sizeLine[^1] != '\n')
                {
                    await stream.ReadExactlyAsync(one, cts.Token);
                    sizeLine.Add(one[0]);
                }
                var size = Convert.ToInt32(Encoding.ASCII.GetString(sizeLine.ToArray()).Trim(), 16);
                var chunk = new byte[size + 2];
                await stream.ReadExactlyAsync(chunk, cts.Token);
                if (size == 0) break;
                body.Write(chunk, 0, size);
            }
        }
        return (status, headers, JsonNode.Parse(body.ToArray())!);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    /// <summary>A body sent in pieces with no Content-Length (chunked), as a streaming client sends it.</summary>
    private sealed class TrickleContent(byte[] bytes) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            for (var at = 0; at < bytes.Length; at += 4096)
            {
                await stream.WriteAsync(bytes.AsMemory(at, Math.Min(4096, bytes.Length - at)));
                await stream.FlushAsync();
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
