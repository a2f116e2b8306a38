using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vexa.Server.Infrastructure;
using Vexa.Server.Providers;

namespace Vexa.Server.Tests;

/// <summary>The answer streamed as server-sent events, and what a question costs.</summary>
public sealed class StreamTests
{
    public sealed record Event(string Name, JsonNode? Data);

    static HttpRequestMessage Question(Harness h, string token, string question, string? conversation = null, string? languageCode = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, h.Api("openAi/conversations/continue/" + conversation))
        {
            Content = new StringContent(JsonSerializer.Serialize(new { question, languageCode }), Encoding.UTF8, "application/json"),
        };
        req.Headers.TryAddWithoutValidation("Authorization", "bearer " + token);
        req.Headers.Accept.ParseAdd("text/event-stream");
        req.Headers.Accept.ParseAdd("application/json");
        return req;
    }

    static async IAsyncEnumerable<Event> EventsAsync(HttpResponseMessage res, [EnumeratorCancellation] CancellationToken ct = default)
    {
        using var reader = new StreamReader(await res.Content.ReadAsStreamAsync(ct));
        string? name = null;
        var data = new StringBuilder();
        while (await reader.ReadLineAsync(ct) is { } line)
        {
            if (line.StartsWith(':')) continue;
            if (line.StartsWith("event: ", StringComparison.Ordinal)) name = line[7..];
            else if (line.StartsWith("data: ", StringComparison.Ordinal)) data.Append(line[6..]);
            else if (line.Length == 0 && name is not null)
            {
                yield return new Event(name, JsonNode.Parse(data.ToString()));
                name = null;
                data.Clear();
            }
        }
    }

    static async Task<List<Event>> StreamAsync(Harness h, string token, string question, string? languageCode = null)
    {
        using var res = await h.Http.SendAsync(Question(h, token, question, languageCode: languageCode), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal("text/event-stream", res.Content.Headers.ContentType?.MediaType);
        var all = new List<Event>();
        await foreach (var e in EventsAsync(res)) all.Add(e);
        return all;
    }

    /// <summary>The reply's JSON with what differs between two replies by nature (ids, times, counts) taken out.</summary>
    static string Shape(JsonNode reply)
    {
        var copy = JsonNode.Parse(reply.ToJsonString())!;
        var data = copy["data"]!;
        data["conversationId"] = "-";
        data["conversationQuestionNumber"] = 0;
        data["aiResponse"]!["id"] = "-";
        data["aiResponse"]!["created"] = 0;
        return copy.ToJsonString();
    }

    [Fact]
    public async Task Text_events_come_first_then_the_ordinary_reply_and_the_question_is_counted_once()
    {
        await using var h = await Harness.StartAsync();
        var token = await h.NewUserTokenAsync();
        const string question = "What is 12 * (3 + 4)? And what is 15% of 80?";
        var ordinary = await h.CallAsync(HttpMethod.Post, "openAi/conversations/continue/", new { question }, token);
        Assert.Equal(HttpStatusCode.OK, ordinary.Status);
        Assert.Equal(9, await h.QuestionsLeftAsync(token));

        var events = await StreamAsync(h, token, question);
        Assert.Equal("done", events[^1].Name);
        Assert.Equal("text", events[0].Name);
        Assert.DoesNotContain(events, e => e.Name == "error");
        var done = events[^1].Data!;
        var text = string.Concat(events.Where(e => e.Name == "text").Select(e => e.Data!["text"]!.GetValue<string>()));
        Assert.Equal(text, done["data"]!["aiResponse"]!["choices"]![0]!["text"]!.GetValue<string>());
        Assert.Equal(Shape(ordinary.Json!), Shape(done));
        // one audio event per sentence, in order, each with its WAV
        var audio = events.Where(e => e.Name == "audio").ToList();
        Assert.Equal(Sentences.Split(text).ToList(), audio.Select(a => a.Data!["text"]!.GetValue<string>()).ToList());
        Assert.Equal(Enumerable.Range(0, audio.Count), audio.Select(a => a.Data!["index"]!.GetValue<int>()));
        Assert.All(audio, a => Assert.Equal("RIFF"u8.ToArray(), Convert.FromBase64String(a.Data!["audioContent"]!.GetValue<string>())[..4]));
        Assert.Equal(8, await h.QuestionsLeftAsync(token));
    }

    /// <summary>Writes a first sentence, then waits until it is cancelled.</summary>
    sealed class EndlessAnswers : IAnswerProvider
    {
        public readonly TaskCompletionSource Cancelled = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public string Model => "endless";
        public Task<string> AnswerAsync(AnswerRequest request, CancellationToken ct) => throw new NotSupportedException();

        public async IAsyncEnumerable<string> StreamAsync(AnswerRequest request, [EnumeratorCancellation] CancellationToken ct)
        {
            yield return "Here is the start. ";
            try { await Task.Delay(Timeout.Infinite, ct); }
            finally { Cancelled.TrySetResult(); }
            yield return "never";
        }
    }

    [Fact]
    public async Task A_client_that_goes_away_mid_answer_gets_its_question_back_and_nothing_is_stored()
    {
        var endless = new EndlessAnswers();
        await using var h = await Harness.StartAsync(services: s => s.AddSingleton<IAnswerProvider>(endless));
        var (email, password) = await h.RegisterAsync();
        var token = await h.LoginAsync(email, password);
        using (var res = await h.Http.SendAsync(Question(h, token, "Tell me everything"), HttpCompletionOption.ResponseHeadersRead))
        {
            await using var e = EventsAsync(res).GetAsyncEnumerator();
            Assert.True(await e.MoveNextAsync());
            Assert.Equal("text", e.Current.Name);
        }
        await endless.Cancelled.Task.WaitAsync(TimeSpan.FromSeconds(30));
        var userId = await h.UserIdAsync(email);
        for (var i = 0; i < 200 && await h.QuestionsLeftAsync(token) != 10; i++) await Task.Delay(50);
        Assert.Equal(10, await h.QuestionsLeftAsync(token));
        Assert.Equal(0, await h.QueryAsync(db => db.Conversations.CountAsync(c => c.UserId == userId)));
    }

    [Fact]
    public async Task An_answer_that_outlasts_its_time_ends_with_an_error_event_and_is_not_counted()
    {
        var endless = new EndlessAnswers();
        await using var h = await Harness.StartAsync(new Dictionary<string, string?> { ["Vexa:Limits:AnswerTimeout"] = "00:00:02" },
            services: s => s.AddSingleton<IAnswerProvider>(endless));
        var (email, password) = await h.RegisterAsync();
        var token = await h.LoginAsync(email, password);
        var events = await StreamAsync(h, token, "Tell me everything");
        Assert.Equal(("text", "error"), (events[0].Name, events[^1].Name));
        Assert.DoesNotContain(events, e => e.Name == "done");
        Assert.Equal("provider_timeout", events[^1].Data!["errorCode"]!.GetValue<string>());
        Assert.Contains("not counted", events[^1].Data!["message"]!.GetValue<string>());
        Assert.True(endless.Cancelled.Task.IsCompleted);
        Assert.Equal(10, await h.QuestionsLeftAsync(token));
        var userId = await h.UserIdAsync(email);
        Assert.Equal(0, await h.QueryAsync(db => db.Conversations.CountAsync(c => c.UserId == userId)));
    }

    /// <summary>Writes two sentences with a pause between them.</summary>
    sealed class SlowAnswers : IAnswerProvider
    {
        public string Model => "slow";
        public Task<string> AnswerAsync(AnswerRequest request, CancellationToken ct) => throw new NotSupportedException();

        public async IAsyncEnumerable<string> StreamAsync(AnswerRequest request, [EnumeratorCancellation] CancellationToken ct)
        {
            yield return "First. ";
            await Task.Delay(700, ct);
            yield return "Second.";
        }
    }

    [Fact]
    public async Task A_pause_in_the_answer_is_filled_with_keep_alive_comments()
    {
        await using var h = await Harness.StartAsync(new Dictionary<string, string?> { ["Vexa:Conversations:StreamKeepAlive"] = "00:00:00.2" },
            services: s => s.AddSingleton<IAnswerProvider>(new SlowAnswers()));
        var token = await h.NewUserTokenAsync();
        using var res = await h.Http.SendAsync(Question(h, token, "hello"), HttpCompletionOption.ResponseHeadersRead);
        var raw = await res.Content.ReadAsStringAsync();
        var keepAlive = raw.IndexOf(": keep-alive\n\n", StringComparison.Ordinal);
        Assert.True(keepAlive > raw.IndexOf("First.", StringComparison.Ordinal) && keepAlive < raw.IndexOf("event: done", StringComparison.Ordinal), raw);
    }

    sealed class BusyAnswers : IAnswerProvider
    {
        public string Model => "busy";
        public Task<string> AnswerAsync(AnswerRequest request, CancellationToken ct) =>
            throw new ApiException(503, "answers_busy", "Busy.") { RetryAfter = TimeSpan.FromSeconds(5) };
    }

    [Fact]
    public async Task A_failure_before_the_first_words_is_the_ordinary_reply_and_not_counted()
    {
        await using var h = await Harness.StartAsync(services: s => s.AddSingleton<IAnswerProvider>(new BusyAnswers()));
        var token = await h.NewUserTokenAsync();
        foreach (var stream in new[] { true, false })
        {
            using var req = Question(h, token, "hello");
            if (!stream) req.Headers.Accept.Clear();
            using var res = await h.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
            Assert.Equal("application/json", res.Content.Headers.ContentType?.MediaType);
            Assert.Equal(TimeSpan.FromSeconds(5), res.Headers.RetryAfter?.Delta);
            Assert.Equal("answers_busy", JsonNode.Parse(await res.Content.ReadAsStringAsync())!["errorCode"]!.GetValue<string>());
        }
        Assert.Equal(10, await h.QuestionsLeftAsync(token));
    }

    [Fact]
    public async Task The_local_model_streams_its_answer_through_the_service()
    {
        var dir = Directory.CreateTempSubdirectory("vexa-llm-").FullName;
        try
        {
            var model = TinyGguf.Write(Path.Combine(dir, "tiny.gguf"));
            await using var h = await Harness.StartAsync(new Dictionary<string, string?>
            {
                ["Vexa:Providers:Answers:Kind"] = "local",
                ["Vexa:Providers:Answers:Model"] = model,
                ["Vexa:Providers:Answers:MaxAnswerTokens"] = "40",
                ["Vexa:Providers:Answers:ContextSize"] = "1024",
            });
            var token = await h.NewUserTokenAsync();
            var events = await StreamAsync(h, token, "What is the capital of France?");
            Assert.Equal("done", events[^1].Name);
            Assert.True(events.Count(e => e.Name == "text") > 1, "the answer came in one piece");
            Assert.Equal("tiny", events[^1].Data!["data"]!["aiResponse"]!["model"]!.GetValue<string>());
            var ordinary = await h.CallAsync(HttpMethod.Post, "openAi/conversations/continue/", new { question = "And of Italy?" }, token);
            Assert.Equal(HttpStatusCode.OK, ordinary.Status);
            Assert.Equal(8, await h.QuestionsLeftAsync(token));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Notes the language each answer and each spoken sentence was asked in.</summary>
    sealed class Listening : IAnswerProvider, ISpeechProvider
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<string?> Asked = new();
        public readonly System.Collections.Concurrent.ConcurrentQueue<string?> Spoken = new();
        public string Model => "listening";

        public Task<string> AnswerAsync(AnswerRequest request, CancellationToken ct)
        {
            Asked.Enqueue(request.Language);
            return Task.FromResult("Tamam. Anladım.");
        }

        public Task<byte[]> SpeakAsync(string text, CancellationToken ct) => SpeakAsync(text, null, ct);

        public Task<byte[]> SpeakAsync(string text, string? language, CancellationToken ct)
        {
            Spoken.Enqueue(language);
            return Task.FromResult(Wav.Silence(0.2));
        }
    }

    [Fact]
    public async Task The_answer_and_its_speech_are_asked_in_the_conversations_language()
    {
        var listening = new Listening();
        await using var h = await Harness.StartAsync(services: s =>
        {
            s.AddSingleton<IAnswerProvider>(listening);
            s.AddSingleton<ISpeechProvider>(listening);
        });
        var token = await h.NewUserTokenAsync(); // registered with the language eng-US
        Assert.Equal(HttpStatusCode.OK, (await h.CallAsync(HttpMethod.Post, "openAi/conversations/continue/", new { question = "Fransa'nın başkenti neresi?" }, token)).Status);
        Assert.Equal(["tr"], listening.Asked);
        Assert.Equal(["tr"], listening.Spoken);
        await StreamAsync(h, token, "What is the capital of France?");
        Assert.Equal(["tr", "en"], listening.Asked);
        // the stream speaks each sentence, then nothing more: the whole answer's audio is the sentences joined
        Assert.Equal(["tr", "en", "en"], listening.Spoken);

        // the chat's language, when the app sends it, stands in for the account's; what is not a language tag is ignored
        foreach (var (code, question, expected) in new[]
                 {
                     ("tr-TR", "What is the capital of France?", "tr"),
                     ("en-US", "Fransa'nın başkenti neresi?", "tr"),
                     ("de-DE", "Wie spät ist es?", "de"),
                     ("<b>x</b>", "What is the capital of France?", "en"),
                 })
        {
            var r = await h.CallAsync(HttpMethod.Post, "openAi/conversations/continue/", new { question, languageCode = code }, token);
            Assert.Equal(HttpStatusCode.OK, r.Status);
            Assert.Equal(expected, listening.Asked.Last());
            Assert.Equal(expected, listening.Spoken.Last());
        }
        await StreamAsync(h, token, "What is the capital of France?", "tr-TR");
        Assert.Equal("tr", listening.Asked.Last());
    }

    public static TheoryData<string, string, string> Honest => new()
    {
        // the built-in responder's refusal is delivered but not counted
        { "continue", "What is the capital of France?", BuiltInResponder.Refusal },
        { "continue", "What is 6 * 7?", "6 * 7 = 42" },
        // the painter says what it painted
        { "draw", "a red bicycle", "I can't paint \"a red bicycle\" here, so this is an abstract picture in its colours." },
        { "draw", "a cat under a tree", "Here is my picture with a cat and a tree." },
        { "draw", "a red house under a blue sky with a sun", "Here is my picture with a red house, a blue sky and the sun." },
    };

    [Theory]
    [MemberData(nameof(Honest))]
    public async Task The_offline_answers_say_what_they_did_and_a_refusal_costs_nothing(string path, string text, string answer)
    {
        await using var h = await Harness.StartAsync();
        var token = await h.NewUserTokenAsync();
        var r = await h.CallAsync(HttpMethod.Post, $"openAi/conversations/{path}/",
            path == "draw" ? new { prompt = text } : new { question = text }, token);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal(answer, r.Json!["data"]!["aiResponse"]!["choices"]![0]!["text"]!.GetValue<string>());
        Assert.Equal(answer == BuiltInResponder.Refusal ? 10 : 9, await h.QuestionsLeftAsync(token));
    }
}
