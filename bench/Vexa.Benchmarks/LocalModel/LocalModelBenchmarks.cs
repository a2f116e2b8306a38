using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using LLama;
using LLama.Native;
using Vexa.Server;
using Vexa.Server.Providers;
using Vexa.Server.Tests;

namespace Vexa.Benchmarks.LocalModel;

/// <summary>
/// The default answers model's speed on this machine, on a model of its shape and quantisation
/// (Qwen2.5-1.5B's dimensions, random weights, quantised to Q4_K_M; speed depends on the shape, not on
/// the weights), on 8 threads and on 4 (the service's most by default). FirstToken: a one-line question after an earlier one, so the system prompt
/// is kept in the context as the service keeps it. Tokens/s = 64 / (Answer64 − FirstToken).
/// The model is written once to the temporary folder (about 1 GB; never into the repository).
/// Load time and the process's memory with the model loaded are printed by the setup.
/// </summary>
[InProcess]
[WarmupCount(1)]
[IterationCount(6)]
[InvocationCount(1, 1)]
public class LocalModelBenchmarks
{
    public static string ModelPath => Path.Combine(Path.GetTempPath(), "vexa-bench-qwen2.5-1.5b-shape-q4_k_m.gguf");

    LoadedModel _model = null!;
    string _question = "";

    [Params(8, 4)]
    public int Threads { get; set; }
    int _n;

    /// <summary>Writes the model of the default's shape (F16, random), then quantises it; kept for the next run.</summary>
    public static string EnsureModel()
    {
        if (File.Exists(ModelPath)) return ModelPath;
        var f16 = Path.Combine(Path.GetTempPath(), $"vexa-bench-f16-{Environment.ProcessId}.gguf");
        try
        {
            var watch = Stopwatch.StartNew();
            TinyGguf.Write(f16, TinyGguf.Qwen15B, halfPrecision: true, output: TinyGguf.Output.Tied);
            Console.WriteLine($"// wrote the F16 model of the default's shape in {watch.Elapsed.TotalSeconds:0} s ({new FileInfo(f16).Length / 1e9:0.00} GB)");
            // the quantiser finds the native library only once something has loaded it
            NativeApi.llama_empty_call();
            watch.Restart();
            if (!LLamaQuantizer.Quantize(f16, ModelPath + ".tmp", LLamaFtype.MOSTLY_Q4_K_M, nthread: 8))
                throw new InvalidOperationException("quantising failed");
            File.Move(ModelPath + ".tmp", ModelPath);
            Console.WriteLine($"// quantised to Q4_K_M in {watch.Elapsed.TotalSeconds:0} s ({new FileInfo(ModelPath).Length / 1e9:0.00} GB)");
        }
        finally
        {
            File.Delete(f16);
        }
        return ModelPath;
    }

    static string Prompt(LoadedModel model, string question)
    {
        var t = new LLamaTemplate(model.Weights, strict: false) { AddAssistant = true };
        t.Add("system", LocalAnswers.SystemPrompt(new AnswerRequest("Vexa", "Friendly, curious and warm.", "Ada Lovelace", [], question, "en")));
        t.Add("user", question);
        return System.Text.Encoding.UTF8.GetString(t.Apply());
    }

    [GlobalSetup]
    public async Task Setup()
    {
        var path = EnsureModel();
        var before = Process.GetCurrentProcess().WorkingSet64;
        var watch = Stopwatch.StartNew();
        _model = LoadedModel.Load(path, new AnswersOptions { Threads = Threads, ContextSize = 4096 });
        var load = watch.Elapsed;
        // the system prompt read once, as by the first question after the service starts
        watch.Restart();
        await foreach (var _ in _model.GenerateAsync(Prompt(_model, "Hello!"), 1, CancellationToken.None)) { }
        var cold = watch.Elapsed;
        Console.WriteLine($"// {Threads} threads: load {load.TotalSeconds:0.00} s; first question with the system prompt ({_model.LastPromptRead} tokens read) {cold.TotalSeconds:0.00} s; " +
                          $"working set {Process.GetCurrentProcess().WorkingSet64 / 1048576} MB (before loading {before / 1048576} MB); " +
                          $"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
    }

    [IterationSetup]
    public void NextQuestion() => _question = $"What is the capital of France? ({++_n})";

    [Benchmark]
    public async Task<int> FirstToken()
    {
        await foreach (var _ in _model.GenerateAsync(Prompt(_model, _question), 1, CancellationToken.None)) { }
        return _model.LastPromptRead;
    }

    [Benchmark]
    public async Task<int> Answer64()
    {
        await foreach (var _ in _model.GenerateAsync(Prompt(_model, _question), 65, CancellationToken.None)) { }
        return _model.LastAnswerTokens;
    }

    [GlobalCleanup]
    public void Cleanup() => _model.Dispose();
}

/// <summary>Loading the default-shaped model (the file in the page cache after the first time).</summary>
[InProcess]
[WarmupCount(1)]
[IterationCount(5)]
[InvocationCount(1, 1)]
public class LocalModelLoadBenchmark
{
    [GlobalSetup]
    public void Setup() => LocalModelBenchmarks.EnsureModel();

    [Benchmark]
    public int Load()
    {
        using var model = LoadedModel.Load(LocalModelBenchmarks.ModelPath, new AnswersOptions { Threads = 8, ContextSize = 4096 });
        return model.ContextSize;
    }
}
