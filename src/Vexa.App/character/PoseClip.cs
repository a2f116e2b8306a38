using System.Numerics;
using Vexa.Platform.Animation;

namespace Vexa.App.Character;

/// <summary>How far one joint is turned (degrees: pitch about X, yaw about Y, roll about Z) and moved (metres) from its rest.</summary>
public readonly record struct JointOffset(Vector3 Euler, Vector3 Move)
{
    public static JointOffset operator +(JointOffset a, JointOffset b) => new(a.Euler + b.Euler, a.Move + b.Move);
    public static JointOffset operator *(JointOffset a, float w) => new(a.Euler * w, a.Move * w);
}

/// <summary>One key of a clip: the offsets of the joints it names; joints it leaves out are at rest.</summary>
public sealed class PoseKey
{
    internal readonly Dictionary<string, JointOffset> Joints = new(StringComparer.Ordinal);

    public PoseKey Rot(string joint, float pitch, float yaw = 0, float roll = 0)
    {
        var old = Joints.GetValueOrDefault(joint);
        Joints[joint] = old with { Euler = new Vector3(pitch, yaw, roll) };
        return this;
    }

    public PoseKey Move(string joint, float x, float y, float z = 0)
    {
        var old = Joints.GetValueOrDefault(joint);
        Joints[joint] = old with { Move = new Vector3(x, y, z) };
        return this;
    }

    /// <summary>Both sides at once, mirrored across the body's middle (yaw and roll change sign on the right).</summary>
    public PoseKey Both(string joint, float pitch, float yaw = 0, float roll = 0) =>
        Rot(joint + ".L", pitch, yaw, roll).Rot(joint + ".R", pitch, -yaw, -roll);
}

/// <summary>
/// A keyframed animation of the rig. Keys are joined by Catmull-Rom curves, so a few keys give
/// easing without overshooting much; a looping clip joins its last key back to its first.
/// </summary>
public sealed class PoseClip
{
    private readonly List<(float Time, PoseKey Key)> _keys = [];
    private string[]? _joints;

    public PoseClip(string name, float length, bool loop = true)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts more than 0 seconds.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public int KeyCount => _keys.Count;

    /// <summary>Every joint any key moves.</summary>
    public IReadOnlyList<string> Joints => _joints ??= _keys.SelectMany(k => k.Key.Joints.Keys).Distinct().ToArray();

    public PoseClip Key(float time, Action<PoseKey> build)
    {
        if (time < 0 || time > Length) throw new ArgumentOutOfRangeException(nameof(time), time, $"Keys of '{Name}' lie within 0..{Length} s.");
        var key = new PoseKey();
        build(key);
        _keys.Add((time, key));
        _keys.Sort((a, b) => a.Time.CompareTo(b.Time));
        _joints = null;
        return this;
    }

    /// <summary>The clip as the animator knows it; the pose data travels as its payload.</summary>
    public AnimationClip ToAnimationClip() => new(Name, Length, Loop, this);

    public JointOffset Sample(string joint, float time)
    {
        int n = _keys.Count;
        if (n == 0) return default;
        if (n == 1) return Offset(0, joint);

        time = Loop ? Wrap(time, Length) : Math.Clamp(time, 0, Length);
        // The segment that holds the time, from key i to key i+1 (wrapping for loops).
        int i = LastKeyAtOrBefore(time);
        float t0, t1;
        int i1;
        if (i < 0)
        {
            if (!Loop) return Offset(0, joint);
            i = n - 1;
            i1 = 0;
            t0 = _keys[i].Time - Length;
            t1 = _keys[0].Time;
        }
        else if (i == n - 1)
        {
            if (!Loop) return Offset(n - 1, joint);
            i1 = 0;
            t0 = _keys[i].Time;
            t1 = _keys[0].Time + Length;
        }
        else
        {
            i1 = i + 1;
            t0 = _keys[i].Time;
            t1 = _keys[i1].Time;
        }
        float u = t1 - t0 <= 1e-6f ? 0 : (time - t0) / (t1 - t0);
        int i0 = Loop ? (i - 1 + n) % n : Math.Max(0, i - 1);
        int i2 = Loop ? (i1 + 1) % n : Math.Min(n - 1, i1 + 1);
        return CatmullRom(Offset(i0, joint), Offset(i, joint), Offset(i1, joint), Offset(i2, joint), u);
    }

    /// <summary>Adds this clip's pose at <paramref name="time"/>, weighted, to a running sum.</summary>
    public void AddTo(Dictionary<string, JointOffset> sum, float time, float weight)
    {
        foreach (var j in Joints)
        {
            var o = Sample(j, time) * weight;
            sum[j] = sum.TryGetValue(j, out var s) ? s + o : o;
        }
    }

    // Binary search: clips read from the model carry a key every frame.
    private int LastKeyAtOrBefore(float time)
    {
        int lo = 0, hi = _keys.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= time) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    private JointOffset Offset(int key, string joint) => _keys[key].Key.Joints.GetValueOrDefault(joint);

    private static float Wrap(float t, float length)
    {
        float r = t % length;
        return r < 0 ? r + length : r;
    }

    private static JointOffset CatmullRom(JointOffset p0, JointOffset p1, JointOffset p2, JointOffset p3, float t) =>
        new(CatmullRom(p0.Euler, p1.Euler, p2.Euler, p3.Euler, t), CatmullRom(p0.Move, p1.Move, p2.Move, p3.Move, t));

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }
}
