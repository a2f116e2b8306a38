using BenchmarkDotNet.Attributes;
using Vexa.Platform;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.Benchmarks.Chat;

/// <summary>One layout pass of the main scene holding a long chat, measured with the headless text measurer.</summary>
[MemoryDiagnoser]
public class LongChatLayoutBenchmark
{
    private HeadlessHost _host = null!;
    private Scene _scene = null!;

    [Params(100, 500)]
    public int Bubbles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = MainSceneWithChat.Open(Bubbles, i => (i % 3) switch
        {
            0 => "Short question " + i,
            1 => "A longer answer that wraps over a few lines of the bubble, so the layout has real work to do for message " + i,
            _ => "Medium length reply number " + i + " with a handful of words.",
        });
        _scene = _host.ActiveScene!;
    }

    [Benchmark]
    public float LayOutChat()
    {
        _scene.Canvas.Layout(_host.TextMeasurer);
        return _scene.Canvas.FindDeep("MessageList") is UIElement list ? list.Rect.World.Height : 0;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
