using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

/// <summary>Scene 1: Vexa, the chat and everything around them.</summary>
public static class MainScene
{
    public static void Build(Scene scene)
    {
        var bg = new Gradient("Background") { From = Theme.Background, To = Theme.BackgroundDeep }.Under(scene.Canvas).Stretch();
        UiKit.Label(bg, "Title", "Vexa", Theme.HeadingSize, Theme.Primary, TextAlign.MiddleCenter, FontStyle.Bold).TopCenter(80, 900, 100);
    }
}
