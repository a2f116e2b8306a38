using BenchmarkDotNet.Attributes;
using Vexa.Platform.Hosting;

namespace Vexa.Benchmarks.Frames;

/// <summary>
/// One whole frame of the main scene, headless: fixed steps, every component (Vexa's animation,
/// blinking, mouth, the chat), routines, layout twice and the mixer, with a chat of 10 and of 1,000
/// bubbles (half of them the user's, each with its thinking indicator until its answer).
/// Drawing is the window's and is not part of it.
/// </summary>
[MemoryDiagnoser]
public class MainSceneFrameBenchmark
{
    private HeadlessHost _host = null!;

    [Params(10, 1000)]
    public int Messages { get; set; }

    [GlobalSetup]
    public void Setup() => _host = MainSceneWithChat.Open(Messages, i => i % 2 == 0
        ? "What is " + i + " times seven?"
        : "That is " + i * 7 + ". Anything else I can work out for you?");

    [Benchmark]
    public void Frame() => _host.RunFrames(1);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
