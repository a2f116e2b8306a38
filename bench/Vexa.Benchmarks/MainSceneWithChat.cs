using Vexa.App.Scenes;
using Vexa.Platform.Hosting;
using ChatView = Vexa.App.Chat.Chat;

namespace Vexa.Benchmarks;

/// <summary>The main scene, headless, with a chat filled by the benchmark.</summary>
internal static class MainSceneWithChat
{
    /// <summary>
    /// No scripted replies: the controller's requests fail quietly and leave the chat to the benchmark.
    /// Message i is posted by the user when i is even.
    /// </summary>
    public static HeadlessHost Open(int messages, Func<int, string> text)
    {
        var host = HeadlessHost.Create(configure: o => o.Scene(1, "Main", MainScene.Build));
        host.Start(1);
        host.RunFrames(2);
        var chat = host.ActiveScene!.FindComponent<ChatView>()!;
        for (int i = 0; i < messages; i++) chat.SendMessages(text(i), i % 2 == 0);
        host.RunFrames(2);
        return host;
    }
}
