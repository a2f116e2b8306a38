using BenchmarkDotNet.Attributes;
using Vexa.App.Scenes;
using Vexa.Platform.Hosting;
using ChatView = Vexa.App.Chat.Chat;

namespace Vexa.Benchmarks.Frames;

/// <summary>
/// One whole frame of the main scene, headless: fixed steps, every component (Vexa's animation,
/// blinking, mouth, the chat), routines, layout twice and the mixer, with a chat of 60 bubbles.
/// Drawing is the window's and is not part of it.
/// </summary>
[MemoryDiagnoser]
public class MainSceneFrameBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // No scripted replies: the controller's requests fail quietly and leave the chat to the benchmark.
        _host = HeadlessHost.Create(configure: o => o.Scene(1, "Main", MainScene.Build));
        _host.Start(1);
        _host.RunFrames(2);
        var chat = _host.ActiveScene!.FindComponent<ChatView>()!;
        for (int i = 0; i < 60; i++)
            chat.SendMessages(i % 2 == 0 ? "What is " + i + " times seven?" : "That is " + i * 7 + ". Anything else I can work out for you?", i % 2 == 0);
        _host.RunFrames(2);
    }

    [Benchmark]
    public void Frame() => _host.RunFrames(1);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
