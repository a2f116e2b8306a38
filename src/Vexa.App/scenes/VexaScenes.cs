using Vexa.Platform;

namespace Vexa.App.Scenes;

/// <summary>The app's scenes by index: 0 signs the user in, 1 is the assistant.</summary>
public static class VexaScenes
{
    public const int SignIn = 0;
    public const int Main = 1;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(SignIn, "SignIn", SignInScene.Build);
        scenes.Register(Main, "Main", MainScene.Build);
    }
}
