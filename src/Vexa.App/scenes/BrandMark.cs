using Vexa.App.Shell;
using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

/// <summary>
/// The Vexa mark: a rounded tile in the brand gradient with the sparkle. The sign-in screen and the
/// main header both build it here, so the two never drift apart. In the main scene the branding
/// paints its gradient in the company's colours and lays the company's own logo over it.
/// </summary>
public static class BrandMark
{
    public const string GradientName = "Mark";
    public const string SparkleName = "Sparkle";

    /// <summary>The mark, <paramref name="size"/> units square; place the returned tile as you need.</summary>
    public static Image Build(UIElement parent, string name, float size, float shadow = 0)
    {
        float radius = size * Theme.BrandMarkRoundness;
        // The tile under the gradient casts the shadow (a gradient has none); white, so no edge shows round it.
        var tile = UiKit.Panel(parent, name, Theme.Surface, radius);
        tile.Tag = SceneTags.BrandLogo;
        tile.ShadowSize = shadow;
        tile.Rect.SizeDelta = new System.Numerics.Vector2(size, size);
        var gradient = new Gradient(GradientName)
        {
            From = Theme.BrandMarkTop,
            To = Theme.BrandMarkBottom,
            CornerRadius = radius,
            Tag = SceneTags.BrandGradient,
        }.Under(tile).Stretch();
        float inset = size * Theme.BrandMarkIconInset;
        // A button only because the window draws icons for buttons; it takes no touch.
        var sparkle = UiKit.Button(gradient, SparkleName, "", Color.Clear, Theme.TextOnPrimary, icon: "sparkles")
            .Stretch(inset, inset, inset, inset);
        sparkle.RaycastTarget = false;
        return tile;
    }
}
