using System.Buffers.Binary;
using System.Net;
using System.Text.Json;
using Vexa.Server.Providers;

namespace Vexa.Server.Tests;

/// <summary>Transcription is bounded: a few at once per instance, recordings of a bounded length,
/// resampled without a second copy of the recording.</summary>
public sealed class TranscriptionLimitTests
{
    private static byte[] Tone(int rate, int channels, double seconds, double frequency = 440, short amplitude = 10000)
    {
        var frames = (int)(rate * seconds);
        var pcm = new byte[frames * channels * 2];
        for (var i = 0; i < frames; i++)
        {
            var v = Math.Sin(2 * Math.PI * frequency * i / rate) * amplitude;
            for (var c = 0; c < channels; c++)
                BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan((i * channels + c) * 2), (short)(c == 0 ? v : v / 2));
        }
        return Wav.FromPcm16(pcm, rate, channels);
    }

    private static object Recording(byte[] wav) => new { languageCode = "en-US", sampleRateHertz = 16000, audioContent = Convert.ToBase64String(wav) };

    [Fact]
    public async Task Transcriptions_beyond_the_slots_are_refused_with_Retry_After_while_one_runs()
    {
        await using var provider = new HeldProvider("""{"text":"hello there"}""");
        await using var h = await Harness.StartAsync(new Dictionary<string, string?>
        {
            ["Vexa:Providers:Transcription:Kind"] = "openai",
            ["Vexa:Providers:Transcription:BaseUrl"] = provider.BaseUrl,
            ["Vexa:Limits:TranscriptionsAtOnce"] = "1",
            ["Vexa:Limits:TranscriptionWait"] = "00:00:00.2",
        });
        var wav = Tone(16000, 1, 1);
        var first = h.CallAsync(HttpMethod.Post, "openAi/transcribe", Recording(wav));
        await provider.Arrived.WaitAsync(TimeSpan.FromSeconds(30));
        var busy = await h.CallAsync(HttpMethod.Post, "openAi/transcribe", Recording(wav));
        Wire.AssertRefused(busy, HttpStatusCode.ServiceUnavailable, "transcription_busy", retryAfter: true);
        Assert.Equal(1, provider.Received); // the refused one never reached the provider
        provider.Release();
        var done = await first;
        Assert.Equal(HttpStatusCode.OK, done.Status);
        Assert.Equal("hello there", done.Json!["data"]!["transcription"]!["results"]![0]!["alternatives"]![0]!["transcript"]!.GetValue<string>());
        // the slot is free again
        Assert.Equal(HttpStatusCode.OK, (await h.CallAsync(HttpMethod.Post, "openAi/transcribe", Recording(wav))).Status);
    }

    [Fact]
    public async Task Stalled_uploads_cost_only_their_own_requests()
    {
        await using var h = await Harness.StartAsync(new Dictionary<string, string?>
        {
            ["Vexa:Limits:TranscriptionsAtOnce"] = "1",
            ["Vexa:Limits:TranscriptionWait"] = "00:00:00.2",
            ["Vexa:Limits:TranscriptionUploadTime"] = "00:00:02",
        });
        // two senders that declare a large recording, send a little and stall
        var stalled = new List<System.Net.Sockets.TcpClient>();
        for (var i = 0; i < 2; i++)
        {
            var tcp = new System.Net.Sockets.TcpClient();
            await tcp.ConnectAsync(h.Server.ApiBaseAddress.Host, h.Server.ApiBaseAddress.Port);
            await tcp.GetStream().WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                "POST /api/openAi/transcribe HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nContent-Length: 1000000\r\n\r\n{\"audioContent\":\"UklG"));
            stalled.Add(tcp);
        }
        await Task.Delay(300);
        try
        {
            // ordinary recordings still get through while the stalled ones wait
            for (var i = 0; i < 3; i++)
                Assert.Equal("transcription_not_configured", (await h.CallAsync(HttpMethod.Post, "openAi/transcribe", Recording(Tone(16000, 1, 0.5)))).Code);
            // and a stalled upload is answered once its time is up
            var reader = new StreamReader(stalled[0].GetStream());
            var status = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal("HTTP/1.1 408 Request Timeout", status);
        }
        finally
        {
            foreach (var t in stalled) t.Dispose();
        }
    }

    [Theory]
    [InlineData(8000, 61, "recording_too_long")]
    [InlineData(1000, 1200, "recording_too_long")] // 20 minutes at 1 kHz fits the body limit
    [InlineData(8000, 59, "transcription_not_configured")] // accepted, then told there is no recogniser
    public async Task Recordings_longer_than_the_limit_are_refused_before_any_work(int rate, int seconds, string code)
    {
        await using var h = await Harness.StartAsync();
        var reply = await h.CallAsync(HttpMethod.Post, "openAi/transcribe", Recording(Wav.FromPcm16(new byte[rate * seconds * 2], rate, 1)));
        Assert.Equal(code, reply.Code);
        if (code == "recording_too_long")
        {
            Wire.AssertRefused(reply, HttpStatusCode.BadRequest, code);
            Assert.Contains($"{seconds} seconds", reply.Message);
        }
    }

    [Fact]
    public async Task A_recording_whose_Base64_has_JSON_escapes_is_read()
    {
        await using var h = await Harness.StartAsync();
        var raw = JsonSerializer.Serialize(Recording(Tone(16000, 1, 1))); // the default writer escapes '+' as \u002B
        Assert.Contains("\\u002B", raw);
        var reply = await h.CallAsync(HttpMethod.Post, "openAi/transcribe", raw: raw);
        Assert.Equal("transcription_not_configured", reply.Code);
        Wire.AssertRefused(await h.CallAsync(HttpMethod.Post, "openAi/transcribe", raw: """{"audioContent":12}"""), HttpStatusCode.BadRequest, "body_invalid");
        Wire.AssertRefused(await h.CallAsync(HttpMethod.Post, "openAi/transcribe", raw: """{"audioContent":"UklG"} x"""), HttpStatusCode.BadRequest, "body_invalid");
    }

    [Theory]
    [InlineData(44100, 1)]
    [InlineData(48000, 2)]
    [InlineData(22050, 2)]
    [InlineData(8000, 1)]
    public void Resampling_to_16_kHz_mono_keeps_the_tone(int rate, int channels)
    {
        var input = Tone(rate, channels, 0.5);
        using var output = new MemoryStream();
        Resampler.WriteMono(input, 16000, output);
        var (outRate, outChannels, pcm) = Wav.Read(output.ToArray());
        Assert.Equal((16000, 1), (outRate, outChannels));
        Assert.Equal(rate / 2 * 16000 / rate, pcm.Length / 2);
        Assert.Equal(Wav.HeaderSize + pcm.Length, output.Length);
        // channels averaged (the second is half as loud), linear interpolation keeps the 440 Hz tone
        var amplitude = channels == 1 ? 10000.0 : 7500.0;
        // (past the last input frame it holds that frame's value)
        var inside = (long)(rate / 2 - 1) * 16000 / rate;
        for (var i = 0; i < inside; i++)
        {
            var expected = Math.Sin(2 * Math.PI * 440 * i / 16000.0) * amplitude;
            Assert.InRange(BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(i * 2)), expected - 250, expected + 250);
        }
    }
}
