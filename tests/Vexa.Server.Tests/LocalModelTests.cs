using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Vexa.Server.Infrastructure;
using Vexa.Server.Models;
using Vexa.Server.Providers;

namespace Vexa.Server.Tests;

/// <summary>The local language model through the real LLamaSharp, on a tiny model written here.</summary>
public sealed class LocalModelTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("vexa-llm-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static AnswerRequest Ask(string question, string? language = "en", IReadOnlyList<AnswerTurn>? history = null) =>
        new("Vexa", "Friendly and curious.", "Ada Lovelace", history ?? [], question, language);

    LocalAnswers Provider(string model, int maxTokens = 24, int queue = 8, TimeProvider? clock = null) =>
        new(new AnswersOptions { Kind = "local", Model = model, MaxAnswerTokens = maxTokens, QueueLength = queue, ContextSize = 1024, Threads = 2 },
            new HubCache(Path.Combine(_dir, "hub"), offline: true), new BuiltInResponder(clock ?? TimeProvider.System), NullLogger.Instance);

    string TinyModel(string name = "tiny.gguf") => TinyGguf.Write(Path.Combine(_dir, name));

    [Fact]
    public async Task Loads_applies_its_chat_template_and_answers_within_the_limit()
    {
        using var p = Provider(TinyModel(), maxTokens: 12);
        var model = await p.ModelAsync(CancellationToken.None);
        Assert.NotNull(model);
        Assert.Equal("tiny", p.Model);

        var template = new LLama.LLamaTemplate(model!.Weights, strict: true) { AddAssistant = true };
        template.Add("system", LocalAnswers.SystemPrompt(Ask("hi", "tr")));
        template.Add("user", "What is the capital of France?");
        var prompt = System.Text.Encoding.UTF8.GetString(template.Apply());
        Assert.StartsWith("<|im_start|>system\n", prompt);
        Assert.Contains("Answer briefly, in plain sentences suited to being spoken.", prompt);
        Assert.Contains("Always answer in Turkish", prompt);
        Assert.Contains("talking with Ada.", prompt);
        Assert.EndsWith("<|im_start|>user\nWhat is the capital of France?<|im_end|>\n<|im_start|>assistant\n", prompt);

        var pieces = new List<string>();
        await foreach (var piece in p.StreamAsync(Ask("What is the capital of France?"), CancellationToken.None)) pieces.Add(piece);
        Assert.NotEmpty(pieces);
        // this model never ends a turn by itself: the answer stops at the limit
        Assert.Equal(12, model.LastAnswerTokens);
        Assert.True(string.Concat(pieces).Length > 0);
    }

    [Theory]
    [InlineData(1024, 1024)]
    [InlineData(8192, 2048)] // the tiny model was trained on 2048
    public async Task The_context_is_as_asked_but_no_longer_than_the_model_was_trained_on(int asked, int expected)
    {
        using var p = new LocalAnswers(new AnswersOptions { Kind = "local", Model = TinyModel(), ContextSize = asked, Threads = 2 },
            new HubCache(Path.Combine(_dir, "hub"), offline: true), new BuiltInResponder(TimeProvider.System), NullLogger.Instance);
        Assert.Equal(expected, (await p.ModelAsync(CancellationToken.None))!.ContextSize);
    }

    [Fact]
    public async Task Stops_at_the_end_of_the_turn()
    {
        using var p = Provider(TinyGguf.Write(Path.Combine(_dir, "ends.gguf"), output: TinyGguf.Output.EndsAtOnce), maxTokens: 50);
        Assert.Equal("", await p.AnswerAsync(Ask("What is the capital of France?"), CancellationToken.None));
        var model = (await p.ModelAsync(CancellationToken.None))!;
        Assert.Equal(0, model.LastAnswerTokens);
    }

    [Fact]
    public async Task A_second_question_reads_only_its_own_turn()
    {
        using var p = Provider(TinyModel(), maxTokens: 24);
        var first = await p.AnswerAsync(Ask("What is the capital of France?"), CancellationToken.None);
        var model = (await p.ModelAsync(CancellationToken.None))!;
        await p.AnswerAsync(Ask("And of Italy?", history: [new("user", "What is the capital of France?"), new("assistant", first)]), CancellationToken.None);
        // the answer as the model wrote it is still in view: only the end of its turn and the new question are read
        var own = model.CountTokens("<|im_end|>\n<|im_start|>user\nAnd of Italy?<|im_end|>\n<|im_start|>assistant\n");
        Assert.InRange(model.LastPromptRead, 1, own + 1);
    }

    [Fact]
    public async Task Warmed_at_start_the_first_question_reads_only_what_is_its_own()
    {
        var path = TinyModel();
        using var cold = Provider(path, maxTokens: 2);
        await cold.AnswerAsync(Ask("What is the capital of France?"), CancellationToken.None);
        var whole = (await cold.ModelAsync(CancellationToken.None))!.LastPromptRead;

        using var warm = Provider(path, maxTokens: 2);
        await warm.WarmAsync(CancellationToken.None);
        var model = (await warm.ModelAsync(CancellationToken.None))!;
        var shared = model.KeptTokens;
        Assert.InRange(shared, whole / 4, whole - 1);
        await warm.AnswerAsync(Ask("What is the capital of France?"), CancellationToken.None);
        // a token or two at the seam may be read again
        Assert.InRange(model.LastPromptRead, 1, whole - shared + 2);
    }

    static List<AnswerTurn> Turns(string names) =>
        [.. names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => new AnswerTurn(n.StartsWith('q') ? "user" : "assistant", n))];

    public static TheoryData<string, string, string, string> Windows => new()
    {
        // case, the window the service sends, the turns of the last prompt, the turns used
        { "the first question", "", "", "" },
        { "a conversation still growing", "q1 a1 q2 a2", "q1 a1", "q1 a1 q2 a2" },
        { "the window slid: the last start is kept", "q2 a2 q3 a3 q4 a4", "q3 a3", "q3 a3 q4 a4" },
        { "the window moved past it: the newest third", "q4 a4 q5 a5 q6 a6", "q3 a3 q4 a4 q5 a5", "q6 a6" },
        { "another conversation", "x1 b1 x2 b2", "q1 a1", "x1 b1 x2 b2" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_history_keeps_its_start_while_the_window_holds_it(string _, string window, string last, string used) =>
        Assert.Equal(Turns(used), LocalAnswers.SteadyHistory(Turns(window), Turns(last)));

    [Fact]
    public async Task In_a_long_conversation_a_question_reads_far_less_than_its_whole_prompt()
    {
        using var p = Provider(TinyModel(), maxTokens: 24);
        var model = (await p.ModelAsync(CancellationToken.None))!;
        var turns = new List<AnswerTurn>();
        long read = 0, whole = 0;
        for (var q = 1; q <= 14; q++)
        {
            // as the service sends it: the last 6 turns
            var request = Ask($"Question number {q}: what is the capital of France?", history: turns.TakeLast(6).ToList());
            var answer = await p.AnswerAsync(request, CancellationToken.None);
            if (q > 4)
            {
                read += model.LastPromptRead;
                var t = new LLama.LLamaTemplate(model.Weights, strict: true) { AddAssistant = true };
                t.Add("system", LocalAnswers.SystemPrompt(request));
                foreach (var turn in request.History) t.Add(turn.Role, turn.Text);
                t.Add("user", request.Question);
                whole += model.CountTokens(System.Text.Encoding.UTF8.GetString(t.Apply()));
            }
            turns.Add(new("user", request.Question));
            turns.Add(new("assistant", answer));
        }
        Assert.True(read * 3 < whole, $"read {read} tokens of prompts {whole} long");
    }

    [Fact]
    public async Task Stops_when_cancelled_and_answers_again_afterwards()
    {
        using var p = Provider(TinyModel(), maxTokens: 400);
        using var cts = new CancellationTokenSource();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () =>
        {
            await foreach (var _ in p.StreamAsync(Ask("Tell me a long story"), cts.Token)) await cts.CancelAsync();
        });
        var model = (await p.ModelAsync(CancellationToken.None))!;
        Assert.InRange(model.LastAnswerTokens, 1, 399);
        // the context was left clean: the next question is answered in full
        var again = await p.AnswerAsync(Ask("hello"), CancellationToken.None);
        Assert.Equal(400, model.LastAnswerTokens);
        Assert.False(string.IsNullOrEmpty(again));
    }

    [Fact]
    public async Task Two_questions_at_once_are_answered_in_turn_and_a_full_queue_is_refused()
    {
        using var p = Provider(TinyModel(), maxTokens: 6, queue: 1);
        await p.ModelAsync(CancellationToken.None);
        using var hold = new CancellationTokenSource();
        var release = new TaskCompletionSource();
        // the first question holds the model until released
        var first = Task.Run(async () =>
        {
            await foreach (var _ in p.StreamAsync(Ask("one"), CancellationToken.None)) await release.Task;
        });
        await Task.Delay(200);
        var second = p.AnswerAsync(Ask("two"), CancellationToken.None);
        await Task.Delay(100);
        Assert.False(second.IsCompleted);
        var third = await Assert.ThrowsAsync<ApiException>(() => p.AnswerAsync(Ask("three"), CancellationToken.None));
        Assert.Equal((503, "answers_busy"), (third.Status, third.ErrorCode));
        Assert.NotNull(third.RetryAfter);
        release.SetResult();
        await first;
        Assert.False(string.IsNullOrEmpty(await second));
    }

    public static TheoryData<string, byte[]?, string> BrokenFiles => new()
    {
        { "not a GGUF", "PK\u0003\u0004 this is a zip file, not a model"u8.ToArray(), "is not a GGUF model file" },
        { "truncated", null, "is incomplete" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public async Task A_broken_file_is_named_and_the_built_in_responder_answers_meanwhile(string _, byte[]? content, string problem)
    {
        var path = Path.Combine(_dir, "broken.gguf");
        if (content is null)
        {
            var whole = await File.ReadAllBytesAsync(TinyModel());
            await File.WriteAllBytesAsync(path, whole[..(whole.Length * 2 / 3)]);
        }
        else await File.WriteAllBytesAsync(path, content);
        using var p = Provider(path);
        Assert.Null(await p.ModelAsync(CancellationToken.None));
        Assert.Contains(problem, p.Problem);
        // what the built-in responder can do, it still does
        Assert.Equal("12 * 3 = 36", await p.AnswerAsync(Ask("12 * 3"), CancellationToken.None));
        var e = await Assert.ThrowsAsync<ApiException>(() => p.AnswerAsync(Ask("What is the capital of France?"), CancellationToken.None));
        Assert.Equal((503, "model_unusable"), (e.Status, e.ErrorCode));
        Assert.Contains(problem, e.Message);

        // a good file in its place is used without a restart
        File.Copy(TinyModel("good.gguf"), path, overwrite: true);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        Assert.NotNull(await p.ModelAsync(CancellationToken.None));
        Assert.Null(p.Problem);
    }

    [Fact]
    public async Task Without_a_model_file_the_built_in_responder_answers_and_the_file_is_picked_up_when_it_appears()
    {
        var hub = new HubCache(Path.Combine(_dir, "hub"), offline: true);
        using var p = new LocalAnswers(new AnswersOptions { Kind = "local", Model = "Org/Repo-GGUF/model.gguf", MaxAnswerTokens = 4, ContextSize = 1024 },
            hub, new BuiltInResponder(TimeProvider.System), NullLogger.Instance);
        Assert.Equal(BuiltInResponder.Refusal, await p.AnswerAsync(Ask("What is the capital of France?"), CancellationToken.None));
        Assert.Equal("vexa-builtin", p.Model);

        // as a finished download leaves it: refs/main names the commit, the snapshot holds the file
        const string commit = "0123456789abcdef0123456789abcdef01234567";
        var snapshot = hub.SnapshotPath("Org/Repo-GGUF", commit, "model.gguf");
        Directory.CreateDirectory(Path.GetDirectoryName(snapshot)!);
        File.Copy(TinyModel(), snapshot);
        Directory.CreateDirectory(Path.Combine(hub.RepoFolder("Org/Repo-GGUF"), "refs"));
        await File.WriteAllTextAsync(Path.Combine(hub.RepoFolder("Org/Repo-GGUF"), "refs", "main"), commit);

        Assert.NotEqual(BuiltInResponder.Refusal, await p.AnswerAsync(Ask("What is the capital of France?"), CancellationToken.None));
        Assert.Equal("model", p.Model);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_service_loads_the_model_at_start_only_when_asked_to(bool loadAtStart)
    {
        await using var h = await Harness.StartAsync(new Dictionary<string, string?>
        {
            ["Vexa:Providers:Answers:Kind"] = "local",
            ["Vexa:Providers:Answers:Model"] = TinyModel(),
            ["Vexa:Providers:Answers:ContextSize"] = "1024",
            ["Vexa:Providers:Answers:LoadAtStart"] = loadAtStart ? "true" : "false",
        });
        var local = h.Services.GetRequiredService<AnswerSwitch>().Local!;
        for (var i = 0; i < 100 && !local.Loaded; i++) await Task.Delay(50);
        Assert.Equal(loadAtStart, local.Loaded);
    }

    public static TheoryData<string, string> MissingModels => new()
    {
        { "Org/Absent-GGUF/absent.gguf", "models pull Org/Absent-GGUF absent.gguf" },
        { "/nowhere/absent.gguf", "/nowhere/absent.gguf" },
    };

    [Theory]
    [MemberData(nameof(MissingModels))]
    public async Task A_missing_model_is_named_at_start_and_the_built_in_responder_answers(string model, string named)
    {
        var logs = new LogCapture();
        await using var h = await Harness.StartAsync(new Dictionary<string, string?>
        {
            ["Vexa:Providers:Answers:Kind"] = "local",
            ["Vexa:Providers:Answers:Model"] = model,
            ["Vexa:Models:CacheDirectory"] = Path.Combine(_dir, "hub"),
            // as an operator runs it: no app offers the download
            ["Vexa:Models:Management"] = "false",
        }, logs);
        Assert.Contains(logs.AtLeast(Microsoft.Extensions.Logging.LogLevel.Warning), l => l.Contains(named) && l.Contains("built-in responder"));
        var token = await h.NewUserTokenAsync();
        var r = await h.CallAsync(HttpMethod.Post, "openAi/conversations/continue/", new { question = "What is 6 * 7?" }, token);
        Assert.Equal("6 * 7 = 42", r.Json!["data"]!["aiResponse"]!["choices"]![0]!["text"]!.GetValue<string>());
    }
}
