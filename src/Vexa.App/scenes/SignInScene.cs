using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

/// <summary>Scene 0: the version gate and the sign-in pages.</summary>
public static class SignInScene
{
    public static void Build(Scene scene)
    {
        var bg = new Gradient("Background") { From = Theme.Background, To = Theme.BackgroundDeep }.Under(scene.Canvas).Stretch();
        UiKit.Label(bg, "Title", "Vexa", Theme.TitleSize, Theme.Primary, TextAlign.MiddleCenter, FontStyle.Bold).TopCenter(400, 900, 120);
    }
}
