using BenchmarkDotNet.Attributes;
using Vexa.App.Scenes;
using Vexa.Platform;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;
using ChatView = Vexa.App.Chat.Chat;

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
        // No scripted replies: the controller's requests fail quietly and leave the list to the benchmark.
        _host = HeadlessHost.Create(configure: o => o.Scene(1, "Main", MainScene.Build));
        _host.Start(1);
        _host.RunFrames(2);
        _scene = _host.ActiveScene!;
        var chat = _scene.FindComponent<ChatView>()!;
        for (int i = 0; i < Bubbles; i++)
        {
            string text = (i % 3) switch
            {
                0 => "Short question " + i,
                1 => "A longer answer that wraps over a few lines of the bubble, so the layout has real work to do for message " + i,
                _ => "Medium length reply number " + i + " with a handful of words.",
            };
            chat.SendMessages(text, i % 2 == 0);
        }
        _host.RunFrames(1);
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
