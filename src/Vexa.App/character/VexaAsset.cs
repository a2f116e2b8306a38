using System.Numerics;
using Vexa.Platform.World;

namespace Vexa.App.Character;

/// <summary>
/// Vexa's model (assets/vexa.glb, built by tools/vexa): read once per process and shared, since every
/// scene that shows her instantiates the same joints, meshes and clips.
/// </summary>
public static class VexaAsset
{
    public const string ResourceName = "Vexa.App.assets.vexa.glb";

    /// <summary>The meshes of her three outfits, in the order the style control cycles them.</summary>
    public static readonly string[] OutfitMeshes = ["Outfit.Hoodie", "Outfit.Blazer", "Outfit.Jacket"];

    private static readonly Lazy<CharacterAsset> Shared = new(Load);
    private static readonly Lazy<IReadOnlyDictionary<string, PoseClip>> SharedClips = new(() => ClipsOf(Shared.Value));

    public static CharacterAsset Model => Shared.Value;

    /// <summary>The model's animations as pose clips, by name.</summary>
    public static IReadOnlyDictionary<string, PoseClip> Clips => SharedClips.Value;

    private static CharacterAsset Load()
    {
        using var stream = typeof(VexaAsset).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The app was built without Vexa's model ({ResourceName}).");
        return CharacterAsset.Read(stream);
    }

    /// <summary>
    /// Turns each animation back into offsets from the rest pose, as the clips are authored: the turn
    /// as Euler angles (the solution nearest the previous key, so blends never spin a joint the long
    /// way round) and the move in the parent's space.
    /// </summary>
    public static Dictionary<string, PoseClip> ClipsOf(CharacterAsset asset)
    {
        var rest = asset.Joints.ToDictionary(j => j.Name, j => j);
        var clips = new Dictionary<string, PoseClip>(StringComparer.Ordinal);
        foreach (var anim in asset.Animations)
        {
            var times = anim.Tracks.SelectMany(t => t.RotationTimes.Concat(t.PositionTimes)).Distinct().Order().ToArray();
            if (times.Length == 0 || !(anim.Length > 0)) continue;
            var offsets = new Dictionary<string, (Vector3[] Euler, Vector3[] Move)>();
            foreach (var track in anim.Tracks)
            {
                if (!rest.TryGetValue(track.Joint, out var r)) continue;
                var euler = new Vector3[times.Length];
                var move = new Vector3[times.Length];
                Vector3? previous = null;
                bool moves = false;
                for (int k = 0; k < times.Length; k++)
                {
                    var q = Quaternion.Normalize(Quaternion.Inverse(r.Rotation) * SampleRotation(track, times[k], r.Rotation));
                    var e = NearestEuler(q, previous);
                    euler[k] = e;
                    previous = e;
                    move[k] = SamplePosition(track, times[k], r.Position) - r.Position;
                    moves |= e.LengthSquared() > 1e-6f || move[k].LengthSquared() > 1e-12f;
                }
                if (moves) offsets[track.Joint] = (euler, move);
            }
            var clip = new PoseClip(anim.Name, anim.Length);
            for (int k = 0; k < times.Length; k++)
            {
                int key = k;
                clip.Key(Math.Min(times[k], anim.Length), p =>
                {
                    foreach (var (joint, (e, m)) in offsets)
                    {
                        p.Rot(joint, e[key].X, e[key].Y, e[key].Z);
                        if (m[key] != Vector3.Zero) p.Move(joint, m[key].X, m[key].Y, m[key].Z);
                    }
                });
            }
            clips[anim.Name] = clip;
        }
        return clips;
    }

    /// <summary>
    /// Pitch (X), yaw (Y) and roll (Z) in degrees with <c>CreateFromYawPitchRoll(yaw, pitch, roll) == q</c>;
    /// of the two solutions (and their turns by 360°) the one nearest <paramref name="near"/>, or the smallest.
    /// </summary>
    public static Vector3 NearestEuler(Quaternion q, Vector3? near = null)
    {
        const float deg = 180f / MathF.PI;
        float sp = Math.Clamp(2 * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        float pitch = MathF.Asin(sp);
        float yaw = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        var a = new Vector3(pitch, yaw, roll) * deg;
        var b = new Vector3(180 - a.X, a.Y + 180, a.Z + 180);
        if (near is not { } n) return Smallest(Wrap(a, Vector3.Zero), Wrap(b, Vector3.Zero), Vector3.Zero);
        return Smallest(Wrap(a, n), Wrap(b, n), n);
    }

    private static Vector3 Smallest(Vector3 a, Vector3 b, Vector3 to)
    {
        static float L1(Vector3 v) => MathF.Abs(v.X) + MathF.Abs(v.Y) + MathF.Abs(v.Z);
        return L1(a - to) <= L1(b - to) ? a : b;
    }

    // Each angle moved by whole turns to lie within half a turn of the reference.
    private static Vector3 Wrap(Vector3 v, Vector3 to) => new(WrapAngle(v.X, to.X), WrapAngle(v.Y, to.Y), WrapAngle(v.Z, to.Z));

    private static float WrapAngle(float a, float to)
    {
        float d = (a - to) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return to + d;
    }

    private static Quaternion SampleRotation(CharacterAsset.Track t, float time, Quaternion fallback)
    {
        if (t.Rotations.Length == 0) return fallback;
        int i = Segment(t.RotationTimes, time, out float u);
        return i + 1 < t.Rotations.Length ? Quaternion.Slerp(t.Rotations[i], t.Rotations[i + 1], u) : t.Rotations[i];
    }

    private static Vector3 SamplePosition(CharacterAsset.Track t, float time, Vector3 fallback)
    {
        if (t.Positions.Length == 0) return fallback;
        int i = Segment(t.PositionTimes, time, out float u);
        return i + 1 < t.Positions.Length ? Vector3.Lerp(t.Positions[i], t.Positions[i + 1], u) : t.Positions[i];
    }

    private static int Segment(float[] times, float time, out float u)
    {
        u = 0;
        if (time <= times[0]) return 0;
        for (int i = 0; i + 1 < times.Length; i++)
        {
            if (time < times[i + 1])
            {
                u = (time - times[i]) / MathF.Max(1e-6f, times[i + 1] - times[i]);
                return i;
            }
        }
        return times.Length - 1;
    }
}
