using System.Numerics;
using Vexa.Platform.World;

namespace Vexa.App.Character;

/// <summary>
/// Procedural meshes for the character. Everything here is built at its real size (metres, Y up,
/// the character faces +Z), so the nodes that carry these meshes keep a scale of 1 and their normals
/// stay true.
/// </summary>
/// <remarks>
/// Where the character uses built-in shapes instead (only spheres and boxes), their unit sizes are
/// those documented on <see cref="MeshShape"/>.
/// </remarks>
public static class MeshKit
{
    /// <summary>
    /// A surface of revolution about Y. The profile runs from bottom to top as (radius, y) pairs;
    /// <paramref name="depth"/> squashes Z so torsos can be oval rather than round.
    /// Ends with radius 0 close by themselves; others are capped flat.
    /// </summary>
    public static MeshData Lathe(IReadOnlyList<Vector2> profile, int segments = 40, float depth = 1f, bool capEnds = true, bool smoothProfile = true)
    {
        if (profile.Count < 2) throw new ArgumentException("A lathe profile needs at least two points.", nameof(profile));
        var smooth = smoothProfile ? SmoothProfile(profile, 4) : [.. profile];
        int rows = smooth.Count;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();

        for (int r = 0; r < rows; r++)
        {
            var p = smooth[r];
            // The profile's slope gives the normal's tilt.
            var prev = smooth[Math.Max(0, r - 1)];
            var next = smooth[Math.Min(rows - 1, r + 1)];
            var tangent = Vector2.Normalize(next - prev + new Vector2(0, 1e-6f));
            var n2 = new Vector2(tangent.Y, -tangent.X); // points outward for a bottom-to-top profile
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                float cx = MathF.Sin(a), cz = MathF.Cos(a);
                pos.Add(new Vector3(p.X * cx, p.Y, p.X * cz * depth));
                var n = new Vector3(n2.X * cx, n2.Y, n2.X * cz / MathF.Max(depth, 1e-3f));
                nrm.Add(Vector3.Normalize(n));
            }
        }
        for (int r = 0; r < rows - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                Quad(idx, a, a + 1, b + 1, b);
            }
        }
        if (capEnds)
        {
            if (smooth[0].X > 1e-4f) Cap(pos, nrm, idx, smooth[0], segments, depth, down: true);
            if (smooth[^1].X > 1e-4f) Cap(pos, nrm, idx, smooth[^1], segments, depth, down: false);
        }
        return new MeshData([.. pos], [.. nrm], [.. idx]);
    }

    /// <summary>A capsule along −Y from the origin (a limb hanging from its joint).</summary>
    public static MeshData Limb(float length, float topRadius, float bottomRadius, int segments = 24)
    {
        var profile = new List<Vector2>();
        const int arc = 6;
        for (int i = 0; i <= arc; i++)
        {
            float a = -MathF.PI / 2 + i / (float)arc * MathF.PI / 2;
            profile.Add(new Vector2(bottomRadius * MathF.Cos(a), -length + bottomRadius * MathF.Sin(a)));
        }
        for (int i = 0; i <= arc; i++)
        {
            float a = i / (float)arc * MathF.PI / 2;
            profile.Add(new Vector2(topRadius * MathF.Cos(a), topRadius * MathF.Sin(a)));
        }
        // Already fine-grained at the ends; smoothing its long straight middle against them would fold it.
        return Lathe(profile, segments, 1f, capEnds: false, smoothProfile: false);
    }

    /// <summary>An ellipsoid whose lower half narrows (<paramref name="taper"/>), the shape of a soft cartoon head.</summary>
    public static MeshData TaperedEllipsoid(Vector3 radii, float taper, int rings = 40, int segments = 48) =>
        Parametric(rings, segments, (u, v) =>
        {
            var d = SphereDir(u, v);
            return new Vector3(d.X * radii.X, d.Y * radii.Y, d.Z * radii.Z) * new Vector3(TaperAt(d.Y, taper), 1, TaperAt(d.Y, taper));
        });

    /// <summary>How much a tapered ellipsoid narrows at a height given as −1 (bottom) to 1 (top).</summary>
    public static float TaperAt(float unitY, float taper) => unitY >= 0 ? 1f : 1f - taper * unitY * unitY;

    /// <summary>
    /// A shallow spherical cap on a sphere of <paramref name="radius"/> centred at the origin, around +Z,
    /// of half-angle <paramref name="halfAngleDeg"/>: decals that follow a curved surface (iris, blush).
    /// </summary>
    public static MeshData Cap(float radius, float halfAngleDeg, float squashY = 1f, int rings = 6, int segments = 32)
    {
        float half = halfAngleDeg * MathF.PI / 180f;
        var pos = new List<Vector3> { new(0, 0, radius) };
        var nrm = new List<Vector3> { Vector3.UnitZ };
        var idx = new List<int>();
        for (int r = 1; r <= rings; r++)
        {
            float t = r / (float)rings * half;
            for (int s = 0; s < segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                var d = new Vector3(MathF.Sin(t) * MathF.Cos(a), MathF.Sin(t) * MathF.Sin(a) * squashY, MathF.Cos(t));
                d = Vector3.Normalize(d);
                pos.Add(d * radius);
                nrm.Add(d);
            }
        }
        for (int s = 0; s < segments; s++)
        {
            int a = 1 + s, b = 1 + (s + 1) % segments;
            idx.AddRange([0, a, b]);
        }
        for (int r = 1; r < rings; r++)
        {
            int row = 1 + (r - 1) * segments, nextRow = row + segments;
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                Quad(idx, row + s, nextRow + s, nextRow + s1, row + s1);
            }
        }
        return new MeshData([.. pos], [.. nrm], [.. idx]);
    }

    /// <summary>The upper half of a unit-radius sphere, open at the bottom and seen from both sides (an eyelid).</summary>
    public static MeshData Dome(float radius, int rings = 10, int segments = 32)
    {
        var outer = Parametric(rings, segments, (u, v) => SphereDir(u, v * 0.5f) * radius);
        return DoubleSided(outer);
    }

    /// <summary>A tube along a path, its radius given per point (0 closes it to a point): locks of hair, brows, a smile.</summary>
    public static MeshData Tube(IReadOnlyList<Vector3> path, IReadOnlyList<float> radii, int segments = 14, Vector3? up = null, float flatten = 1f)
    {
        if (path.Count < 2 || radii.Count != path.Count) throw new ArgumentException("A tube needs two or more points and one radius per point.");
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        var reference = up ?? Vector3.UnitY;
        for (int i = 0; i < path.Count; i++)
        {
            var t = Vector3.Normalize(path[Math.Min(path.Count - 1, i + 1)] - path[Math.Max(0, i - 1)]);
            var side = Vector3.Cross(t, reference);
            if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(t, Vector3.UnitX);
            side = Vector3.Normalize(side);
            var normal = Vector3.Normalize(Vector3.Cross(side, t));
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                // Flattened tubes are ribbons with round edges: thin along "normal", wide along "side".
                var dir = side * MathF.Cos(a) + normal * MathF.Sin(a) * flatten;
                var n = Vector3.Normalize(side * MathF.Cos(a) * flatten + normal * MathF.Sin(a));
                pos.Add(path[i] + dir * radii[i]);
                nrm.Add(n);
            }
        }
        for (int i = 0; i < path.Count - 1; i++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = i * (segments + 1) + s, b = a + segments + 1;
                Quad(idx, a, b, b + 1, a + 1);
            }
        }
        // Round the ends off with a single fan so open tubes do not show a hole.
        EndFan(pos, nrm, idx, path[0], -Vector3.Normalize(path[1] - path[0]), 0, segments, reverse: false);
        EndFan(pos, nrm, idx, path[^1], Vector3.Normalize(path[^1] - path[^2]), (path.Count - 1) * (segments + 1), segments, reverse: true);
        return new MeshData([.. pos], [.. nrm], [.. idx]);
    }

    /// <summary>Points along a cubic Bézier curve.</summary>
    public static List<Vector3> Bezier(Vector3 a, Vector3 b, Vector3 c, Vector3 d, int steps)
    {
        var list = new List<Vector3>(steps + 1);
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            list.Add(u * u * u * a + 3 * u * u * t * b + 3 * u * t * t * c + t * t * t * d);
        }
        return list;
    }

    /// <summary>A surface over (u, v) in [0,1]²; u runs around, v from top to bottom. Normals from the surface itself.</summary>
    public static MeshData Parametric(int rows, int segments, Func<float, float, Vector3> at)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        const float e = 1e-3f;
        for (int r = 0; r <= rows; r++)
        {
            float v = r / (float)rows;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                var p = at(u, v);
                var du = at(u + e, v) - at(u - e, v);
                var dv = at(u, Math.Min(1, v + e)) - at(u, Math.Max(0, v - e));
                // Normalise first: a narrow strip has a tiny dv, which is no reason to lose its normal.
                // At the poles du vanishes: fall back to the direction from the centre.
                var n = du.LengthSquared() < 1e-14f || dv.LengthSquared() < 1e-14f
                    ? Vector3.Zero
                    : Vector3.Cross(Vector3.Normalize(dv), Vector3.Normalize(du));
                n = n.LengthSquared() < 1e-8f ? Vector3.Normalize(p + new Vector3(0, 1e-6f, 0)) : Vector3.Normalize(n);
                pos.Add(p);
                nrm.Add(n);
            }
        }
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                Quad(idx, a, b, b + 1, a + 1);
            }
        }
        return new MeshData([.. pos], [.. nrm], [.. idx]);
    }

    /// <summary>The same triangles again facing the other way, so a thin shell reads from inside too.</summary>
    public static MeshData DoubleSided(MeshData m)
    {
        int n = m.Positions.Length;
        var pos = new Vector3[n * 2];
        var nrm = new Vector3[n * 2];
        for (int i = 0; i < n; i++)
        {
            pos[i] = m.Positions[i];
            nrm[i] = m.Normals[i];
            pos[n + i] = m.Positions[i];
            nrm[n + i] = -m.Normals[i];
        }
        var idx = new int[m.Indices.Length * 2];
        m.Indices.CopyTo(idx, 0);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            idx[m.Indices.Length + i] = m.Indices[i] + n;
            idx[m.Indices.Length + i + 1] = m.Indices[i + 2] + n;
            idx[m.Indices.Length + i + 2] = m.Indices[i + 1] + n;
        }
        return new MeshData(pos, nrm, idx);
    }

    /// <summary>Joins meshes into one (fewer draw calls for parts that never move apart).</summary>
    public static MeshData Merge(params MeshData[] parts)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        foreach (var m in parts)
        {
            int offset = pos.Count;
            pos.AddRange(m.Positions);
            nrm.AddRange(m.Normals);
            idx.AddRange(m.Indices.Select(i => i + offset));
        }
        return new MeshData([.. pos], [.. nrm], [.. idx]);
    }

    /// <summary>Moves and turns a mesh's vertices.</summary>
    public static MeshData Transform(MeshData m, Matrix4x4 matrix)
    {
        var pos = m.Positions.Select(p => Vector3.Transform(p, matrix)).ToArray();
        var nrm = m.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, matrix))).ToArray();
        return new MeshData(pos, nrm, (int[])m.Indices.Clone());
    }

    /// <summary>Unit direction on a sphere: u around (0 faces +Z), v from the top pole (0) to the bottom pole (1).</summary>
    public static Vector3 SphereDir(float u, float v)
    {
        float polar = v * MathF.PI;
        float az = u * MathF.Tau;
        return new Vector3(MathF.Sin(polar) * MathF.Sin(az), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(az));
    }

    private static void Quad(List<int> idx, int a, int b, int c, int d)
    {
        idx.AddRange([a, b, c]);
        idx.AddRange([a, c, d]);
    }

    // Catmull-Rom between profile points, so a handful of control points read as a smooth silhouette.
    private static List<Vector2> SmoothProfile(IReadOnlyList<Vector2> p, int sub)
    {
        var result = new List<Vector2>();
        for (int i = 0; i < p.Count - 1; i++)
        {
            var p0 = p[Math.Max(0, i - 1)];
            var p1 = p[i];
            var p2 = p[i + 1];
            var p3 = p[Math.Min(p.Count - 1, i + 2)];
            for (int s = 0; s < sub; s++)
            {
                float t = s / (float)sub;
                result.Add(CatmullRom(p0, p1, p2, p3, t));
            }
        }
        result.Add(p[^1]);
        for (int i = 0; i < result.Count; i++) result[i] = result[i] with { X = MathF.Max(0, result[i].X) };
        return result;
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }

    private static void Cap(List<Vector3> pos, List<Vector3> nrm, List<int> idx, Vector2 ring, int segments, float depth, bool down)
    {
        var n = down ? -Vector3.UnitY : Vector3.UnitY;
        int centre = pos.Count;
        pos.Add(new Vector3(0, ring.Y, 0));
        nrm.Add(n);
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            pos.Add(new Vector3(ring.X * MathF.Sin(a), ring.Y, ring.X * MathF.Cos(a) * depth));
            nrm.Add(n);
        }
        for (int s = 0; s < segments; s++)
        {
            if (down) idx.AddRange([centre, centre + 2 + s, centre + 1 + s]);
            else idx.AddRange([centre, centre + 1 + s, centre + 2 + s]);
        }
    }

    private static void EndFan(List<Vector3> pos, List<Vector3> nrm, List<int> idx, Vector3 at, Vector3 outward, int ringStart, int segments, bool reverse)
    {
        int tip = pos.Count;
        // Push the tip out a little so the end looks rounded rather than cut.
        float r = Vector3.Distance(pos[ringStart], at);
        pos.Add(at + outward * r * 0.6f);
        nrm.Add(outward);
        for (int s = 0; s < segments; s++)
        {
            int a = ringStart + s, b = ringStart + s + 1;
            if (reverse) idx.AddRange([tip, b, a]);
            else idx.AddRange([tip, a, b]);
        }
    }
}
