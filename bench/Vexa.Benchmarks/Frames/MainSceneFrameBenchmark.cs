using BenchmarkDotNet.Attributes;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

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

    private ScrollView _messages = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = MainSceneWithChat.Open(Messages, i => i % 2 == 0
            ? "What is " + i + " times seven?"
            : "That is " + i * 7 + ". Anything else I can work out for you?");
        _messages = _host.ActiveScene!.Canvas.SelfAndDescendants().OfType<ScrollView>().First(v => v.Content.Name == "MessageList");
        // Up to some minutes of the scene first (3 s at most): the runtime optimises a method only once it has run a while,
        // and a short chat's frames otherwise end up timed before that.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (int f = 0; f < 30_000 && warm.Elapsed.TotalSeconds < 3; f++) _host.RunFrames(1);
    }

    [Benchmark]
    public void Frame() => _host.RunFrames(1);

    /// <summary>A frame while the user scrolls: the list moves a little every frame, up through the history and back.</summary>
    [Benchmark]
    public void ScrollingFrame()
    {
        float t = (_step++ % 120) / 60f;
        _messages.VerticalNormalizedPosition = t <= 1 ? t : 2 - t;
        _host.RunFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
