using System.Diagnostics;
using LLama;
using Vexa.Server;
using Vexa.Server.Providers;

namespace Vexa.Benchmarks.LocalModel;

/// <summary>
/// The default-shaped model's figures in one quick run, for a machine that is busy with other work
/// (BenchmarkDotNet's runs take minutes): load time, memory, the first question (system prompt read),
/// then for a few one-line questions the time to the first token and the tokens per second of a
/// 64-token answer. Arguments: thread counts (default 8).
/// </summary>
public static class LocalModelProbe
{
    public static async Task<int> RunAsync(string[] args)
    {
        var path = LocalModelBenchmarks.EnsureModel();
        foreach (var threads in args.Length > 0 ? args.Select(int.Parse) : [8])
        {
            var before = Process.GetCurrentProcess().WorkingSet64;
            var watch = Stopwatch.StartNew();
            using var model = LoadedModel.Load(path, new AnswersOptions { Threads = threads, ContextSize = 4096 });
            var load = watch.Elapsed.TotalSeconds;
            watch.Restart();
            await foreach (var _ in model.GenerateAsync(Prompt(model, "Hello!"), 1, CancellationToken.None)) { }
            Console.WriteLine($"threads {threads}: load {load:0.00} s, working set {(Process.GetCurrentProcess().WorkingSet64 - before) / 1048576} MB more; " +
                              $"first question (system prompt, {model.LastPromptRead} tokens) {watch.Elapsed.TotalSeconds:0.00} s");
            for (var i = 0; i < 4; i++)
            {
                var prompt = Prompt(model, $"What is the capital of France? ({i})");
                watch.Restart();
                double first = 0;
                var n = 0;
                await foreach (var _ in model.GenerateAsync(prompt, 65, CancellationToken.None))
                    if (n++ == 0) first = watch.Elapsed.TotalSeconds;
                var all = watch.Elapsed.TotalSeconds;
                Console.WriteLine($"  question {i}: {model.LastPromptRead} tokens read, first token {first:0.000} s, " +
                                  $"{(model.LastAnswerTokens - 1) / (all - first):0.0} tokens/s over {model.LastAnswerTokens} tokens; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
            }
        }
        return 0;
    }

    static string Prompt(LoadedModel model, string question)
    {
        var t = new LLamaTemplate(model.Weights, strict: false) { AddAssistant = true };
        t.Add("system", LocalAnswers.SystemPrompt(new AnswerRequest("Vexa", "Friendly, curious and warm.", "Ada Lovelace", [], question, "en")));
        t.Add("user", question);
        return System.Text.Encoding.UTF8.GetString(t.Apply());
    }
}
