using Vexa.Platform;
using Vexa.Platform.World;

namespace Vexa.App.Character;

/// <summary>Changes Vexa's outfit to the next one in the list when the user asks for a new style.</summary>
public sealed class CustomizeVexa : Component
{
    public List<Material> vexaMaterials = [];

    /// <summary>The outfit's main mesh (its cloth).</summary>
    public MeshNode? vexaOutfit;

    /// <summary>Further meshes cut from the same cloth, dressed along with <see cref="vexaOutfit"/>.</summary>
    public List<MeshNode> vexaOutfitParts = [];

    /// <summary>
    /// When outfits differ in shape, each one's meshes, index-matched to <see cref="vexaMaterials"/>
    /// (the first of each is its cloth): only the chosen one shows, and it becomes <see cref="vexaOutfit"/>.
    /// </summary>
    public List<List<MeshNode>> vexaOutfitShapes = [];

    public int vexaOutfitIndex;

    private bool _reportedEmpty;

    public void VexaOutfitChanger()
    {
        if (vexaMaterials.Count == 0)
        {
            // Nothing to change to; say so once rather than on every tap.
            if (!_reportedEmpty) Host.Log.Info("Vexa has no outfits to change to");
            _reportedEmpty = true;
            return;
        }
        vexaOutfitIndex = (vexaOutfitIndex + 1) % vexaMaterials.Count;
        var material = vexaMaterials[vexaOutfitIndex];
        if (vexaOutfitIndex < vexaOutfitShapes.Count && vexaOutfitShapes[vexaOutfitIndex].Count > 0)
        {
            for (int i = 0; i < vexaOutfitShapes.Count; i++)
                foreach (var m in vexaOutfitShapes[i]) m.SetActive(i == vexaOutfitIndex);
            vexaOutfit = vexaOutfitShapes[vexaOutfitIndex][0];
        }
        if (vexaOutfit is not null) vexaOutfit.Material = material;
        foreach (var part in vexaOutfitParts) part.Material = material;
    }
}
