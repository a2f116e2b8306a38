using Vexa.Platform.UI;
using Vexa.Platform.World;

namespace Vexa.App.Character;

/// <summary>Vexa's materials: soft skin, indigo hair with a teal glow, teal eyes, and the outfits she can wear.</summary>
public static class VexaLook
{
    public static readonly Color Violet = Color.FromRgb(108, 92, 231);
    public static readonly Color Teal = Color.FromRgb(0, 206, 201);

    public static Material Skin() => new("Skin", Color.FromRgb(255, 221, 204)) { Glossiness = 0.18f, RimLight = 0.35f };
    public static Material Blush() => new("Blush", Color.FromRgb(255, 170, 178)) { Glossiness = 0.1f, RimLight = 0.1f };
    public static Material Hair() => new("Hair", Color.FromRgb(62, 50, 140)) { Glossiness = 0.6f, RimLight = 0.5f };
    public static Material HairGlow() =>
        new("Hair clip", Teal) { Glossiness = 0.8f, Emission = Color.FromRgb(0, 170, 165), RimLight = 0.3f };
    public static Material EyeWhite() => new("Eye white", Color.FromRgb(250, 249, 255)) { Glossiness = 0.5f, RimLight = 0.05f };
    public static Material IrisRing() => new("Iris ring", Color.FromRgb(14, 92, 110)) { Glossiness = 0.6f, RimLight = 0f };
    public static Material Iris() => new("Iris", Color.FromRgb(28, 196, 192)) { Glossiness = 0.7f, Emission = Color.FromRgb(0, 40, 40), RimLight = 0f };
    public static Material Pupil() => new("Pupil", Color.FromRgb(26, 20, 62)) { Glossiness = 0.8f, RimLight = 0f };
    public static Material Glint() => new("Glint", Color.White) { Glossiness = 1f, Emission = Color.White, RimLight = 0f };
    public static Material Lash() => new("Lash", Color.FromRgb(42, 33, 80)) { Glossiness = 0.3f, RimLight = 0f };
    public static Material MouthInside() => new("Mouth", Color.FromRgb(120, 40, 68)) { Glossiness = 0.2f, RimLight = 0f };
    public static Material Tongue() => new("Tongue", Color.FromRgb(242, 135, 154)) { Glossiness = 0.3f, RimLight = 0f };
    public static Material Lips() => new("Lips", Color.FromRgb(176, 78, 104)) { Glossiness = 0.3f, RimLight = 0f };
    public static Material Trim() => new("Trim", Color.FromRgb(246, 242, 255)) { Glossiness = 0.25f, RimLight = 0.3f };
    public static Material Bottoms() => new("Bottoms", Color.FromRgb(45, 42, 74)) { Glossiness = 0.2f, RimLight = 0.3f };
    public static Material Emblem() =>
        new("Emblem", Color.FromRgb(210, 255, 253)) { Glossiness = 0.9f, Emission = Color.FromRgb(0, 190, 185), RimLight = 0f };

    /// <summary>The outfits in the order the style control cycles them.</summary>
    public static List<Material> Outfits() =>
    [
        new("Violet hoodie", Violet) { Glossiness = 0.22f, RimLight = 0.4f },
        new("Teal hoodie", Color.FromRgb(0, 160, 156)) { Glossiness = 0.4f, RimLight = 0.35f },
        new("Coral hoodie", Color.FromRgb(255, 127, 110)) { Glossiness = 0.18f, RimLight = 0.4f },
    ];
}
