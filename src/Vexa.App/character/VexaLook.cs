using Vexa.Platform.UI;
using Vexa.Platform.World;

namespace Vexa.App.Character;

/// <summary>
/// Vexa's materials. Her model carries its colours per vertex (skin, blush, lips, iris, hair shine),
/// so most materials here are white and say only how the surface takes the light; the outfits' cloth
/// takes its colour from the outfit chosen.
/// </summary>
public static class VexaLook
{
    public static readonly Color Violet = Color.FromRgb(108, 92, 231);
    public static readonly Color Teal = Color.FromRgb(0, 206, 201);

    /// <summary>Her designed skin colour (tools/vexa paints it); lit from the front, her face should come out near it.</summary>
    public static readonly Color SkinTone = Color.FromRgb(246, 212, 192);

    public static Material Skin() => new("Skin", Color.White) { Glossiness = 0.12f, RimLight = 0.22f };
    public static Material Eyes() => new("Eyes", Color.White) { Glossiness = 0.85f, RimLight = 0f, Emission = Color.FromRgb(14, 14, 16) };
    public static Material Hair() => new("Hair", Color.White) { Glossiness = 0.55f, RimLight = 0.4f };
    public static Material HairGlow() =>
        new("Glow", Teal) { Glossiness = 0.8f, Emission = Color.FromRgb(0, 120, 116), RimLight = 0.3f };
    public static Material Trim() => new("Trim", Color.FromRgb(246, 242, 255)) { Glossiness = 0.2f, RimLight = 0.25f };
    // The skirt, the tights and the shoes are closed shells: their insides never show.
    public static Material Bottoms() => new("Bottoms", Color.FromRgb(48, 44, 82)) { Glossiness = 0.2f, RimLight = 0.3f, SingleSided = true };
    public static Material Tights() => new("Tights", Color.FromRgb(62, 56, 92)) { Glossiness = 0.35f, RimLight = 0.3f, SingleSided = true };
    public static Material Shoes() => new("Shoes", Color.White) { Glossiness = 0.4f, RimLight = 0.2f, SingleSided = true };

    /// <summary>The soft shadow on the floor under her feet.</summary>
    public static Material ContactShadow() => new("Contact shadow", Color.FromRgb(20, 16, 44)) { Shadow = true, RimLight = 0 };

    /// <summary>The outfits in the order the style control cycles them; each dresses its own garment (see <see cref="VexaAsset.OutfitMeshes"/>).</summary>
    public static List<Material> Outfits() =>
    [
        new("Violet hoodie", Violet) { Glossiness = 0.15f, RimLight = 0.35f },
        new("Teal blazer", Color.FromRgb(0, 140, 138)) { Glossiness = 0.3f, RimLight = 0.3f },
        new("Coral jacket", Color.FromRgb(255, 127, 110)) { Glossiness = 0.4f, RimLight = 0.35f },
    ];

    /// <summary>The material for a part of her model, by the material name the model gives it.</summary>
    public static Material ForModel(string name) => name switch
    {
        "Skin" => Skin(),
        "Eyes" => Eyes(),
        "Hair" => Hair(),
        "Glow" => HairGlow(),
        "Trim" => Trim(),
        "Bottoms" => Bottoms(),
        "Tights" => Tights(),
        "Shoes" => Shoes(),
        _ => new Material(name, Color.White),
    };
}
