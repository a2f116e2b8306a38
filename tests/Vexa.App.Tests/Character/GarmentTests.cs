using System.Numerics;
using Vexa.App.Character;
using Vexa.Platform.World;

namespace Vexa.App.Tests.Character;

/// <summary>
/// Layers stay layered: where one surface lies over another at rest (a garment over the body, the
/// top over the skirt, the collar under the chin), every point of the outer one is still on the outer
/// side of the nearest point beneath it when she moves.
/// </summary>
public sealed class GarmentTests
{
    /// <summary>Surfaces closer than this at rest are treated as layers of one another.</summary>
    private const float Touching = 0.025f;

    /// <summary>The collar is further from her chin at rest, and must stay below it when she looks down.</summary>
    private const float UnderChin = 0.07f;

    /// <summary>Sinking this far below the layer beneath counts as crossing it (skinning rounds a little).</summary>
    private const float Tolerance = 0.0008f;

    /// <summary>Within this of the layer beneath, a point on its inner side already crosses it.</summary>
    private const float RestContact = 0.006f;

    private sealed record Pair(SkinnedMeshNode Inner, int InnerVertex, SkinnedMeshNode Outer, int OuterVertex);

    private static readonly (string State, string? Blend, float Value)[] Slots =
    [
        (VexaMoves.BaseIdle, "idleThreshold", 0), (VexaMoves.BaseIdle, "idleThreshold", 1), (VexaMoves.Reading, null, 0),
        (VexaMoves.Thinking, null, 0), (VexaMoves.Speaking, null, 0), (VexaMoves.Bored, "boringThreshold", 0), (VexaMoves.Bored, "boringThreshold", 1),
    ];

    [Fact]
    public void No_garment_crosses_another_or_the_body_in_100_sampled_frames()
    {
        using var stage = new VexaStage();
        var v = stage.Vexa;
        var meshes = v.Root.SelfAndDescendants().OfType<SkinnedMeshNode>().ToList();
        SkinnedMeshNode[] Named(string prefix) => meshes.Where(m => m.Name.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
        var body = Named("Body");
        var face = Named("Face");
        var skirt = Named("Skirt");
        var outfits = VexaAsset.OutfitMeshes.Select(Named).ToList();

        var atRest = new List<string>();
        var pairsByOutfit = outfits.Select(top =>
            Layers(body, top, Touching, atRest).Concat(Layers(face, top, UnderChin)).Concat(Layers(skirt, top, Touching, atRest))
                .Concat(Layers(body, skirt, Touching, atRest)).ToList()).ToList();
        Assert.True(atRest.Count == 0, $"{atRest.Count} points cross at rest, e.g.\n" + string.Join("\n", atRest.Take(10)));
        Assert.All(pairsByOutfit, p => Assert.True(p.Count > 200, $"only {p.Count} layered points"));

        var failures = new List<string>();
        var cache = new Dictionary<SkinnedMeshNode, (Vector3[] P, Vector3[] N)>();
        for (int k = 0; k < 100; k++)
        {
            int outfit = k % 3;
            var (state, blend, value) = Slots[k % Slots.Length];
            float t = k * 0.137f % 1f;
            while (v.CustomizeVexa.vexaOutfitIndex != outfit) v.CustomizeVexa.VexaOutfitChanger();
            v.ForceState(state, t);
            if (blend is not null) v.Animator.SetFloat(blend, value);
            stage.Host.RunFor(0.4); // past the ease from the previous pose

            cache.Clear();
            (Vector3[] P, Vector3[] N) Posed(SkinnedMeshNode m)
            {
                if (!cache.TryGetValue(m, out var s))
                {
                    s = (new Vector3[m.Data.Positions.Length], new Vector3[m.Data.Positions.Length]);
                    m.Skin(s.P, s.N);
                    cache[m] = s;
                }
                return s;
            }
            float worst = float.MaxValue;
            string where = "";
            foreach (var p in pairsByOutfit[outfit])
            {
                var (ip, inn) = Posed(p.Inner);
                var (op, _) = Posed(p.Outer);
                float d = Vector3.Dot(op[p.OuterVertex] - ip[p.InnerVertex], inn[p.InnerVertex]);
                if (d < worst) { worst = d; where = $"{p.Outer.Name} into {p.Inner.Name} at {op[p.OuterVertex]}"; }
            }
            if (worst < -Tolerance) failures.Add($"frame {k} ({state} {blend}={value} t={t:0.00}, outfit {outfit}): {where} by {-worst * 1000:0.0} mm");
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of 100 frames cross:\n" + string.Join("\n", failures));
    }

    private static bool Limb(SkinnedMeshNode m, int v)
    {
        var w = m.Data.Weights[v];
        float[] ws = [w.X, w.Y, w.Z, w.W];
        int top = Array.IndexOf(ws, ws.Max());
        var joint = m.Joints[m.Data.Joints[v * 4 + top]].Name;
        return joint.StartsWith("Shoulder", StringComparison.Ordinal) || joint.StartsWith("UpperArm", StringComparison.Ordinal)
            || joint.StartsWith("Forearm", StringComparison.Ordinal) || joint.StartsWith("Hand", StringComparison.Ordinal);
    }

    /// <summary>Each vertex of <paramref name="outer"/> lying just outside <paramref name="inner"/> at rest, with the nearest vertex beneath it.</summary>
    private static List<Pair> Layers(SkinnedMeshNode[] inner, SkinnedMeshNode[] outer, float reach = Touching, List<string>? crossingAtRest = null)
    {
        var pairs = new List<Pair>();
        var grid = new Dictionary<(int, int, int), List<(SkinnedMeshNode, int)>>();
        (int, int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / reach), (int)MathF.Floor(p.Y / reach), (int)MathF.Floor(p.Z / reach));
        foreach (var m in inner)
            for (int i = 0; i < m.Data.Positions.Length; i++)
            {
                var c = Cell(m.Data.Positions[i]);
                if (!grid.TryGetValue(c, out var list)) grid[c] = list = [];
                list.Add((m, i));
            }
        foreach (var o in outer)
            for (int j = 0; j < o.Data.Positions.Length; j++)
            {
                var p = o.Data.Positions[j];
                var (cx, cy, cz) = Cell(p);
                (SkinnedMeshNode M, int I)? best = null;
                float bestD = reach;
                for (int x = -1; x <= 1; x++)
                    for (int y = -1; y <= 1; y++)
                        for (int z = -1; z <= 1; z++)
                            if (grid.TryGetValue((cx + x, cy + y, cz + z), out var list))
                                foreach (var (m, i) in list)
                                {
                                    float d = Vector3.Distance(p, m.Data.Positions[i]);
                                    if (d < bestD) { bestD = d; best = (m, i); }
                                }
                if (best is not { } b) continue;
                // A sleeve hanging by the skirt at rest is not a layer of it: only the same limb layers.
                if (Limb(b.M, b.I) != Limb(o, j)) continue;
                // Only points that are outside at rest are layered; the rest belong to other parts of her.
                float side = Vector3.Dot(p - b.M.Data.Positions[b.I], Vector3.Normalize(b.M.Data.Normals[b.I]));
                if (side > Tolerance) pairs.Add(new Pair(b.M, b.I, o, j));
                // Right against the layer beneath yet on its inner side: they cross before she moves at all.
                else if (bestD < RestContact && side < -Tolerance) crossingAtRest?.Add($"{o.Name} into {b.M.Name} at {p} by {-side * 1000:0.0} mm");
            }
        return pairs;
    }
}
