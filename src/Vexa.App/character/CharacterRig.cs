using System.Numerics;
using Vexa.Platform.World;

namespace Vexa.App.Character;

/// <summary>The named joints of a character and the pose each one rests in, so clips can be stated as offsets.</summary>
public sealed class CharacterRig
{
    private readonly Dictionary<string, Node3D> _joints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector3 Position, Quaternion Rotation)> _rest = new(StringComparer.Ordinal);
    private readonly List<string> _posed = [];

    public CharacterRig(Node3D root) => Root = root;

    public Node3D Root { get; }

    public IReadOnlyCollection<string> JointNames => _joints.Keys;

    /// <summary>The joints clips move; the others (lids, mouth) belong to their own drivers.</summary>
    public IReadOnlyList<string> PosedJoints => _posed;

    public Node3D this[string name] =>
        _joints.TryGetValue(name, out var j) ? j : throw new KeyNotFoundException($"The rig has no joint '{name}'.");

    public bool TryGetJoint(string name, out Node3D joint) => _joints.TryGetValue(name, out joint!);

    /// <summary>Adds a joint under a parent, at its rest position and rotation (degrees).</summary>
    public Node3D Joint(string name, Node3D parent, Vector3 position, float pitch = 0, float yaw = 0, float roll = 0, bool posed = true)
    {
        if (_joints.ContainsKey(name)) throw new ArgumentException($"The rig already has a joint '{name}'.", nameof(name));
        var j = new Node3D(name) { LocalPosition = position };
        j.SetEuler(pitch, yaw, roll);
        parent.Add(j);
        _joints[name] = j;
        _rest[name] = (position, j.LocalRotation);
        if (posed) _posed.Add(name);
        return j;
    }

    /// <summary>Adds a joint under a parent at its rest position and rotation (from a model file).</summary>
    public Node3D Joint(string name, Node3D parent, Vector3 position, Quaternion rotation, bool posed = true)
    {
        var j = Joint(name, parent, position, posed: posed);
        j.LocalRotation = rotation;
        _rest[name] = (position, rotation);
        return j;
    }

    /// <summary>Where a joint rests in its parent: position and rotation.</summary>
    public (Vector3 Position, Quaternion Rotation) Rest(string name) => _rest[name];

    /// <summary>Sets a joint to its rest pose turned and moved by an offset.</summary>
    public void Apply(string name, JointOffset offset)
    {
        if (!_joints.TryGetValue(name, out var j)) return;
        var (p, r) = _rest[name];
        j.LocalPosition = p + offset.Move;
        j.LocalRotation = r * ToQuaternion(offset.Euler);
    }

    public void ResetToRest()
    {
        foreach (var name in _posed) Apply(name, default);
    }

    public static Quaternion ToQuaternion(Vector3 eulerDegrees)
    {
        const float rad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(eulerDegrees.Y * rad, eulerDegrees.X * rad, eulerDegrees.Z * rad);
    }
}
