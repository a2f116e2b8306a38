using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vexa.Server.Infrastructure;
using Vexa.Server.Providers;
using Vexa.Server.Storage;

namespace Vexa.Server.Endpoints;

/// <summary>A few transcriptions at a time per instance. A slot is taken once the recording has arrived,
/// so a slow sender never holds one; the rest wait briefly, then are refused.</summary>
internal sealed class TranscriptionGate(IOptions<VexaOptions> options)
{
    private readonly SemaphoreSlim _slots = new(Math.Max(1, options.Value.Limits.TranscriptionsAtOnce));

    public async Task<IDisposable?> EnterAsync(CancellationToken ct) =>
        await _slots.WaitAsync(options.Value.Limits.TranscriptionWait, ct) ? new Slot(_slots) : null;

    private sealed class Slot(SemaphoreSlim slots) : IDisposable
    {
        private int _released;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) slots.Release();
        }
    }
}

internal static class TranscriptionEndpoint
{
    public static async Task<Ok<Root>> TranscribeAsync(HttpContext ctx, ITranscriber transcriber, TranscriptionGate gate, IOptions<VexaOptions> options, CancellationToken ct)
    {
        var limits = options.Value.Limits;
        var (wav, language) = Parse(await ReadBodyInTimeAsync(ctx, limits, ct));
        int rate, channels, length;
        try { (rate, channels, _, length) = Wav.Locate(wav); }
        catch (FormatException) { throw new ApiException(400, "audio_invalid", "The recording must be a WAV file of 16-bit PCM. Record your question again."); }
        var seconds = length / 2.0 / channels / rate;
        if (seconds > limits.MaxRecordingSeconds)
            throw new ApiException(400, "recording_too_long",
                $"The recording is {Math.Ceiling(seconds).ToString(CultureInfo.InvariantCulture)} seconds long; speech recognition takes at most {limits.MaxRecordingSeconds.ToString(CultureInfo.InvariantCulture)} seconds. Record a shorter question.");
        if (seconds < limits.MinRecordingSeconds)
            throw new ApiException(400, "recording_too_short",
                "The recording is too short to hold a question. Hold the microphone while you speak, or tap it, speak, and tap again.");
        using var slot = await gate.EnterAsync(ct)
                         ?? throw new ApiException(503, "transcription_busy", "Speech recognition is busy right now. Please try again in a few seconds, or type your question.")
                         {
                             RetryAfter = TimeSpan.FromSeconds(5),
                         };
        string text;
        using (var held = CancellationTokenSource.CreateLinkedTokenSource(ct))
        {
            held.CancelAfter(limits.TranscriptionTimeout);
            try { text = await transcriber.TranscribeAsync(wav, language, held.Token); }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                throw new ApiException(504, "transcription_timeout", "Speech recognition took too long. Please try again, or type your question.");
            }
        }
        var end = $"{seconds.ToString("0.###", CultureInfo.InvariantCulture)}s";
        return TypedResults.Ok(new Root("success", new Data
        {
            transcription = new Transcription(
                [new TranscriptionResult([new Alternative(text, text.Length > 0 ? 0.6 : 0)], end, language)],
                $"{Math.Ceiling(seconds)}s", Guid.NewGuid().ToString("N")),
        }));
    }

    /// <summary>The body, refused with 408 (and the connection closed) when it takes longer than the upload time.</summary>
    private static async Task<byte[]> ReadBodyInTimeAsync(HttpContext ctx, LimitsOptions limits, CancellationToken ct)
    {
        using var upload = CancellationTokenSource.CreateLinkedTokenSource(ct);
        upload.CancelAfter(limits.TranscriptionUploadTime);
        try { return await ReadBodyAsync(ctx.Request, limits, upload.Token); }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            ctx.Response.OnStarting(() =>
            {
                ctx.Response.Headers.Connection = "close";
                return Task.CompletedTask;
            });
            throw new ApiException(408, "upload_timeout", "The recording took too long to arrive. Check the connection and try again.");
        }
    }

    /// <summary>The body as bytes, read once into an array of its declared length.</summary>
    private static async Task<byte[]> ReadBodyAsync(HttpRequest request, LimitsOptions limits, CancellationToken ct)
    {
        var limit = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize ?? limits.MaxTranscriptionBodyBytes;
        if (request.ContentLength is long declared && declared <= limit)
        {
            var body = new byte[declared];
            var at = 0;
            while (at < body.Length)
            {
                var n = await request.Body.ReadAsync(body.AsMemory(at), ct);
                if (n == 0) break;
                at += n;
            }
            return at == body.Length ? body : body[..at];
        }
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(buffer, ct)) > 0)
        {
            ms.Write(buffer, 0, read);
            if (ms.Length > limit)
                throw new ApiException(413, "body_too_large", $"The request body is too large; this operation accepts at most {limit} bytes.");
        }
        return ms.ToArray();
    }

    /// <summary>Reads languageCode and decodes audioContent straight from the UTF-8 body, without the
    /// Base64 text ever becoming a string.</summary>
    private static (byte[] Wav, string Language) Parse(byte[] body)
    {
        if (body.Length == 0)
            throw new ApiException(400, "body_missing", "The request has no body. Send the fields as a JSON object.");
        byte[]? wav = null;
        string? language = null;
        try
        {
            var reader = new Utf8JsonReader(body);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new ApiException(400, "body_invalid", "The request body must be a JSON object.");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("audioContent"u8))
                {
                    reader.Read();
                    if (reader.TokenType == JsonTokenType.String)
                    {
                        if (!reader.TryGetBytesFromBase64(out wav))
                            throw new ApiException(400, "audio_invalid", "The recording is not valid Base64. Record your question again.");
                    }
                    else if (reader.TokenType != JsonTokenType.Null) throw new JsonException();
                }
                else if (reader.ValueTextEquals("languageCode"u8))
                {
                    reader.Read();
                    if (reader.TokenType == JsonTokenType.String) language = reader.GetString();
                    else if (reader.TokenType != JsonTokenType.Null) throw new JsonException();
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
                throw new JsonException();
        }
        // a lone surrogate escape (\ud800) cannot become text: the reader refuses it as an invalid operation
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new ApiException(400, "body_invalid", "The request body is not valid JSON, or a field has the wrong type.");
        }
        if (wav is null || wav.Length == 0)
            throw new ApiException(400, "audio_required", "The recording is missing. Record your question again.");
        // absent: "" lets a recogniser that can detect the language do so
        return (wav, string.IsNullOrWhiteSpace(language) ? "" : language.Trim());
    }
}
