using Vexa.App.Character;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;
using Vexa.Platform.World;

namespace Vexa.App.Tests.Character;

public sealed class CustomizeVexaTests
{
    [Theory]
    [InlineData(2, new[] { 1, 0, 1, 0 })]
    [InlineData(3, new[] { 1, 2, 0, 1 })]
    [InlineData(1, new[] { 0, 0 })]
    public void Each_tap_shows_the_next_outfit_and_wraps_round(int outfits, int[] shown)
    {
        var materials = Enumerable.Range(0, outfits).Select(i => new Material($"Outfit {i}", Color.White)).ToList();
        var torso = new MeshNode("Torso", MeshShape.Custom, materials[0]);
        var sleeve = new MeshNode("Sleeve", MeshShape.Custom, materials[0]);
        CustomizeVexa? customize = null;
        using var host = HeadlessHost.Create(null, o => o.Scene(1, "Main", s =>
        {
            s.World.Add(torso);
            customize = torso.AddComponent(new CustomizeVexa { vexaMaterials = materials, vexaOutfit = torso, vexaOutfitParts = [sleeve] });
        }));
        host.Start(1);

        foreach (var expected in shown)
        {
            customize!.VexaOutfitChanger();
            Assert.Equal(expected, customize.vexaOutfitIndex);
            Assert.Same(materials[expected], torso.Material);
            Assert.Same(materials[expected], sleeve.Material);
        }
    }

    [Fact]
    public void With_no_outfits_nothing_changes_and_it_is_said_once()
    {
        var own = new Material("Own", Color.White);
        var torso = new MeshNode("Torso", MeshShape.Custom, own);
        CustomizeVexa? customize = null;
        using var host = HeadlessHost.Create(null, o => o.Scene(1, "Main", s =>
        {
            s.World.Add(torso);
            customize = torso.AddComponent(new CustomizeVexa { vexaOutfit = torso });
        }));
        host.Start(1);

        customize!.VexaOutfitChanger();
        customize.VexaOutfitChanger();
        Assert.Equal(0, customize.vexaOutfitIndex);
        Assert.Same(own, torso.Material);
        Assert.Single(host.LogLines, l => l.Contains("no outfits"));
    }

    [Fact]
    public void Vexa_comes_with_three_outfits_of_different_shapes_and_wears_one_at_a_time()
    {
        using var stage = new VexaStage();
        var c = stage.Vexa.CustomizeVexa;
        Assert.Equal(3, c.vexaMaterials.Count);
        Assert.Equal(3, c.vexaMaterials.Select(m => m.Color).Distinct().Count());
        Assert.Equal(3, c.vexaOutfitShapes.Count);
        Assert.Same(c.vexaMaterials[0], c.vexaOutfit!.Material);
        // Different garments, not one garment recoloured.
        Assert.Equal(3, c.vexaOutfitShapes.Select(s => s.Sum(m => m.Custom!.Indices.Length)).Distinct().Count());

        for (int shown = 0; shown < 4; shown++)
        {
            int i = shown % 3;
            for (int o = 0; o < 3; o++) Assert.All(c.vexaOutfitShapes[o], m => Assert.Equal(o == i, m.ActiveInHierarchy));
            Assert.Same(c.vexaOutfitShapes[i][0], c.vexaOutfit);
            Assert.Same(c.vexaMaterials[i], c.vexaOutfit!.Material);
            c.VexaOutfitChanger();
        }
    }
}
