using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using System.Text.Json;
using System.Threading.Channels;
using Vexa.Server.Infrastructure;
using Vexa.Server.Providers;
using Vexa.Server.Storage;
using Vexa.Server.Services;

namespace Vexa.Server.Endpoints;

/// <summary>
/// The answer as server-sent events: "text" as the words come, "audio" for each sentence as soon as it
/// is spoken, "done" with exactly the ordinary reply, or "error". Until the first words exist nothing is
/// sent, so a failure before them is the ordinary HTTP reply. Charging, refunds and the stored turns
/// are those of the ordinary reply; a client that goes away mid-answer gets its question back.
/// </summary>
internal static class ConversationStream
{
    public sealed record Question(HttpContext Context, VexaDb Db, AllowanceService Allowance, IAnswerProvider Answers, ISpeechProvider Speech,
        TimeProvider Clock, VexaOptions Options, ILogger Log, User User, Conversation Conversation, bool IsNew, long Charge, string Text,
        string? LanguageCode = null);

    public static bool Wanted(HttpRequest request) =>
        request.Headers.Accept.Any(a => a is not null && a.Contains("text/event-stream", StringComparison.OrdinalIgnoreCase));

    public static async Task<EmptyHttpResult> RunAsync(Question q, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(q.Options.Limits.AnswerTimeout);
        AnswerRequest request;
        IAsyncEnumerator<string> pieces;
        string first;
        try
        {
            request = await ConversationSteps.RequestAsync(q.Db, q.Options, q.User, q.Conversation, q.IsNew, q.Text, limit.Token, q.LanguageCode);
            pieces = q.Answers.StreamAsync(request, limit.Token).GetAsyncEnumerator(limit.Token);
            first = "";
            while (first.Length == 0)
            {
                if (!await pieces.MoveNextAsync()) throw new InvalidOperationException("the answer is empty");
                first = pieces.Current;
            }
        }
        catch (Exception e)
        {
            // nothing sent yet: the ordinary reply
            await q.Allowance.ReleaseAsync(q.User.Id, q.Charge);
            var failure = ConversationSteps.Failure(e, ct, q.Log, "answer");
            if (ReferenceEquals(failure, e)) throw;
            throw failure;
        }

        var response = q.Context.Response;
        response.StatusCode = 200;
        response.ContentType = "text/event-stream; charset=utf-8";
        response.Headers.CacheControl = "no-cache";
        response.Headers["X-Accel-Buffering"] = "no";
        var events = new EventWriter(response);
        using var keepAlive = new CancellationTokenSource();
        var keeping = events.KeepAliveAsync(q.Options.Conversations.StreamKeepAlive, keepAlive.Token);
        var stored = false;
        var sentences = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        try
        {
            var speaking = SpeakAllAsync(q, sentences.Reader, request.Language, events, limit.Token);
            var split = new Sentences();
            var answer = new StringBuilder();
            var piece = first;
            do
            {
                piece = answer.Length == 0 ? piece.TrimStart() : piece;
                if (piece.Length == 0) continue;
                answer.Append(piece);
                await events.SendAsync("text", JsonSerializer.Serialize(new { text = piece }), limit.Token);
                foreach (var sentence in split.Add(Markdown.Plain(piece))) sentences.Writer.TryWrite(sentence);
            }
            while (await NextAsync(pieces, p => piece = p));
            if (split.Flush() is { } last) sentences.Writer.TryWrite(last);
            sentences.Writer.TryComplete();
            var wavs = await speaking;

            var text = answer.ToString().Trim();
            var audio = Join(wavs) ?? await ConversationSteps.SpeakWavAsync(q.Speech, text, request.Language, q.Log, limit.Token);
            ct.ThrowIfCancellationRequested();
            var count = await ConversationSteps.StoreAsync(q.Db, q.Allowance, q.User.Id, q.Charge, q.Conversation, q.IsNew, q.Text, text, q.Clock);
            stored = true;
            var reply = ConversationSteps.Reply(q.Conversation.Id, count, request, text, q.Answers.Model, q.Clock, Convert.ToBase64String(audio));
            await events.SendAsync("done", JsonSerializer.Serialize(reply, Json.Options), CancellationToken.None);
        }
        catch (Exception e)
        {
            if (!stored) await q.Allowance.ReleaseAsync(q.User.Id, q.Charge);
            if (!ct.IsCancellationRequested)
            {
                var failure = ConversationSteps.Failure(e, ct, q.Log, "answer") as ApiException
                              ?? new ApiException(502, "provider_failed", "The answer could not be made just now. It was not counted; please try again in a moment.");
                try
                {
                    await events.SendAsync("error", JsonSerializer.Serialize(new StatusReply("error", failure.Message, failure.ErrorCode), Json.Options), CancellationToken.None);
                }
                catch (Exception) when (q.Context.RequestAborted.IsCancellationRequested)
                {
                    // the client is gone as well
                }
            }
        }
        finally
        {
            sentences.Writer.TryComplete();
            await keepAlive.CancelAsync();
            await keeping;
            await pieces.DisposeAsync();
        }
        return TypedResults.Empty;
    }

    static async Task<bool> NextAsync(IAsyncEnumerator<string> pieces, Action<string> set)
    {
        if (!await pieces.MoveNextAsync()) return false;
        set(pieces.Current);
        return true;
    }

    /// <summary>Speaks the sentences one after another as they come and sends each as it is ready.</summary>
    static async Task<List<byte[]>> SpeakAllAsync(Question q, ChannelReader<string> sentences, string? language, EventWriter events, CancellationToken ct)
    {
        var wavs = new List<byte[]>();
        await foreach (var sentence in sentences.ReadAllAsync(ct))
        {
            var wav = await ConversationSteps.SpeakWavAsync(q.Speech, sentence, language, q.Log, ct);
            await events.SendAsync("audio", JsonSerializer.Serialize(new { index = wavs.Count, text = sentence, audioContent = Convert.ToBase64String(wav) }), ct);
            wavs.Add(wav);
        }
        return wavs;
    }

    /// <summary>The sentences' audio as one recording, when they share a format.</summary>
    static byte[]? Join(List<byte[]> wavs)
    {
        if (wavs.Count == 0) return null;
        try
        {
            var parts = wavs.Select(w => Wav.Read(w)).ToList();
            if (parts.Any(p => p.SampleRate != parts[0].SampleRate || p.Channels != parts[0].Channels)) return null;
            var pcm = new byte[parts.Sum(p => (long)p.Pcm.Length)];
            var at = 0;
            foreach (var p in parts) { p.Pcm.CopyTo(pcm, at); at += p.Pcm.Length; }
            return Wav.FromPcm16(pcm, parts[0].SampleRate, parts[0].Channels);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>Writes events one at a time (the words and the speech come from two tasks) and notes when it last wrote.</summary>
    sealed class EventWriter(HttpResponse response)
    {
        readonly SemaphoreSlim _gate = new(1, 1);
        long _last = Environment.TickCount64;

        public Task SendAsync(string name, string data, CancellationToken ct) => WriteAsync($"event: {name}\ndata: {data}\n\n", ct);

        async Task WriteAsync(string text, CancellationToken ct)
        {
            await _gate.WaitAsync(ct);
            try
            {
                await response.WriteAsync(text, Encoding.UTF8, ct);
                await response.Body.FlushAsync(ct);
                _last = Environment.TickCount64;
            }
            finally
            {
                _gate.Release();
            }
        }

        public async Task KeepAliveAsync(TimeSpan every, CancellationToken ct)
        {
            try
            {
                while (true)
                {
                    var since = TimeSpan.FromMilliseconds(Environment.TickCount64 - Volatile.Read(ref _last));
                    await Task.Delay(since >= every ? every : every - since, ct);
                    if (Environment.TickCount64 - Volatile.Read(ref _last) >= (long)every.TotalMilliseconds)
                        await WriteAsync(": keep-alive\n\n", ct);
                }
            }
            catch (Exception) when (ct.IsCancellationRequested || response.HttpContext.RequestAborted.IsCancellationRequested)
            {
                // the answer ended
            }
            catch (IOException)
            {
                // the client went away; the answer's own writes notice it
            }
        }
    }
}
