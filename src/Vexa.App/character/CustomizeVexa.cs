using Vexa.Platform;
using Vexa.Platform.World;

namespace Vexa.App.Character;

/// <summary>Changes Vexa's outfit to the next one in the list when the user asks for a new style.</summary>
public sealed class CustomizeVexa : Component
{
    public List<Material> vexaMaterials = [];

    /// <summary>The outfit's main mesh (the torso).</summary>
    public MeshNode? vexaOutfit;

    /// <summary>Further meshes cut from the same cloth (sleeves, hood), dressed along with <see cref="vexaOutfit"/>.</summary>
    public List<MeshNode> vexaOutfitParts = [];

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
        if (vexaOutfit is not null) vexaOutfit.Material = material;
        foreach (var part in vexaOutfitParts) part.Material = material;
    }
}
