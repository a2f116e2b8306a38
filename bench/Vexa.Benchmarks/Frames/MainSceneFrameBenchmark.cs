using BenchmarkDotNet.Attributes;
using Vexa.Platform.Hosting;

namespace Vexa.Benchmarks.Frames;

/// <summary>
/// One whole frame of the main scene, headless: fixed steps, every component (Vexa's animation,
/// blinking, mouth, the chat), routines, layout and the mixer, with chats of different lengths.
/// A frame should cost what is on screen, so the long chats should cost about what the short one does.
/// Drawing is the window's and is not part of it.
/// </summary>
[MemoryDiagnoser]
public class MainSceneFrameBenchmark
{
    private HeadlessHost _host = null!;

    [Params(10, 1000, 5000)]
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
