using System.Numerics;
using Vexa.Platform.World;

namespace Vexa.App.Character;

/// <summary>
/// Vexa's body from her model (<see cref="VexaAsset"/>): the model's joints become the rig's, its
/// meshes become skinned nodes bound to them. Metres; she stands with her hips at the origin facing +Z.
/// </summary>
internal static class VexaFigure
{
    /// <summary>Joints the clips leave alone: the face's drivers and the hair's sway own them.</summary>
    internal static readonly HashSet<string> Unposed = new(StringComparer.Ordinal) { "Lid.L", "Lid.R", "Jaw", "Mouth", "Strand.L", "Strand.R" };

    internal sealed class Parts
    {
        /// <summary>The cloth of the outfit she wears first.</summary>
        public required MeshNode Torso;

        /// <summary>Every part of every outfit, index-matched to the outfits (the first of each is its cloth).</summary>
        public required List<List<MeshNode>> Outfits;

        /// <summary>The face, which carries the shape keys (blink, mouth, brows).</summary>
        public required SkinnedMeshNode Face;

        public required List<SkinnedMeshNode> Meshes;
    }

    public static Parts Build(CharacterRig rig, IReadOnlyList<Material> outfits, CharacterAsset? model = null)
    {
        model ??= VexaAsset.Model;
        var (_, meshes) = model.Instantiate(rig.Root, (mesh, part) =>
        {
            int outfit = Array.IndexOf(VexaAsset.OutfitMeshes, mesh.Name);
            // An outfit's first part is its cloth, dressed in the outfit's material; the rest is its trim.
            if (outfit >= 0 && part == mesh.Parts[0]) return outfits[Math.Min(outfit, outfits.Count - 1)];
            return VexaLook.ForModel(part.Material);
        }, (joint, parent) => rig.Joint(joint.Name, parent, joint.Position, joint.Rotation, posed: !Unposed.Contains(joint.Name)));

        var all = meshes.SelectMany(m => m.Parts).ToList();
        var byOutfit = VexaAsset.OutfitMeshes
            .Select(name => meshes.FirstOrDefault(m => m.Mesh.Name == name).Parts?.Cast<MeshNode>().ToList()
                ?? throw new InvalidDataException($"Vexa's model has no '{name}'."))
            .ToList();
        for (int i = 1; i < byOutfit.Count; i++) foreach (var p in byOutfit[i]) p.SetActive(false);
        var face = meshes.FirstOrDefault(m => m.Mesh.Name == "Face").Parts?.FirstOrDefault()
            ?? throw new InvalidDataException("Vexa's model has no face.");
        // A gentle smile at rest.
        face.SetMorph("Smile", 0.35f);

        var shadow = new MeshNode("ContactShadow", MeshShape.Plane, VexaLook.ContactShadow())
        {
            LocalPosition = new Vector3(0, FloorHeight(model) + 0.002f, 0.02f),
            LocalScale = new Vector3(0.62f, 1, 0.46f),
        };
        rig.Root.Add(shadow);
        return new Parts { Torso = byOutfit[0][0], Outfits = byOutfit, Face = face, Meshes = all };
    }

    /// <summary>The lowest point of her shoes, where the floor is.</summary>
    internal static float FloorHeight(CharacterAsset model)
    {
        var shoes = model.Meshes.FirstOrDefault(m => m.Name == "Shoes");
        if (shoes is null) return -0.78f;
        float y = float.MaxValue;
        foreach (var p in shoes.Parts) foreach (var v in p.Data.Positions) y = MathF.Min(y, v.Y);
        return y;
    }
}
