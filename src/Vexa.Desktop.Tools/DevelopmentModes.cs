using Vexa.Desktop.Tools.Gallery;
using Vexa.Desktop.Tools.Tour;
using Vexa.Platform;

namespace Vexa.Desktop.Tools;

/// <summary>
/// What the executable's development and measuring options do: the tour (--tour), scripted input
/// (--input-script), the character sheet (--character-sheet), the gallery and the test object
/// (--gallery, --test-object) and a filled chat (--fill-chat).
/// </summary>
public static class DevelopmentModes
{
    /// <summary>The scenes only the tools open, for --scene's list.</summary>
    public static IReadOnlyList<(int Index, string Name)> Scenes => [(TestObject.SceneIndex, "Stage"), (GalleryScene.Index, "Gallery")];

    public const int GallerySceneIndex = GalleryScene.Index;

    public const int StageSceneIndex = TestObject.SceneIndex;

    /// <summary>
    /// Before anything reads the app's folders: a tour gets a fresh home of its own and a voice for
    /// the microphone. Returns the microphone file to use.
    /// </summary>
    public static string? PrepareTour(string? tourDirectory, string? microphoneFile, bool noMicrophone) =>
        TourSetup.Prepare(tourDirectory, microphoneFile, noMicrophone);

    /// <summary>The handler under the app's requests during a tour (it can hold their replies back); null otherwise.</summary>
    public static HttpMessageHandler? RequestHandler => TourSetup.Gate;

    /// <summary>The gallery and the empty stage; with <paramref name="testObject"/> the test object joins every scene's world.</summary>
    public static void RegisterScenes(SceneManager scenes, bool testObject, IReadOnlyList<string> iconNames)
    {
        scenes.Register(GalleryScene.Index, "Gallery", s => GalleryScene.Build(s, iconNames));
        scenes.Register(TestObject.SceneIndex, "Stage", TestObject.BuildStage);
        if (testObject) scenes.SceneLoaded += TestObject.AddTo;
    }

    /// <param name="startService">Starts the second service the tour needs for one screen (one that wants a newer app).</param>
    public static int Tour(IToolWindow window, string dir, bool gallery, StartService startService)
    {
        var hands = new UserHands(window) { Gate = TourSetup.Gate, Unthrottled = true };
        return new TourRun(hands, dir, gallery, startService).Run();
    }

    public static int Script(IToolWindow window, string file, bool fps)
    {
        var watch = new LogWatch();
        window.Host.Log.AddSink(watch);
        var hands = new UserHands(window) { FrameSeconds = null, FreezeWhileWaiting = false };
        // --fps measures whatever state the script brings the app to (the chat panel down, say).
        if (fps) window.Stats = new FrameStats(window.Host.Log);
        int code = new InputScript(hands, file, watch).Run();
        window.Stats?.LogTotal();
        return code;
    }

    public static int CharacterSheet(IToolWindow window, string dir)
    {
        window.FixedFrameSeconds = 1f / 60;
        return Tools.CharacterSheet.Run(window, dir);
    }

    public static void FillChat(Host host, int count)
    {
        var chat = host.ActiveScene?.FindComponent<Vexa.App.Chat.Chat>();
        if (chat is null)
        {
            host.Log.Info("--fill-chat: this scene has no chat");
            return;
        }
        for (int i = 0; i < count; i++)
            chat.SendMessages(i % 2 == 0 ? $"What is {i} times seven?" : $"That is {i * 7}. Anything else I can work out for you? Ask away, I am here.", i % 2 == 0);
        host.Log.Info($"--fill-chat: posted {count} bubbles");
    }
}

/// <summary>Starts a service in the folder with the settings given: its API address, and the service to stop.</summary>
public delegate Task<(Uri ApiBaseAddress, IAsyncDisposable Service)> StartService(string dataDirectory, IReadOnlyDictionary<string, string?> settings);
