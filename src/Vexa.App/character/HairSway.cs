using System.Numerics;
using Vexa.Platform;
using Vexa.Platform.World;

namespace Vexa.App.Character;

/// <summary>
/// Lets the locks in front of her ears swing: each follows the head's turns a little late on a damped
/// spring, so a nod or a turn sets them moving and they settle again.
/// </summary>
public sealed class HairSway : Component
{
    public Node3D? head;
    public List<Node3D> strands = [];

    /// <summary>Spring stiffness (1/s²) and damping (1/s); the lag is kept within <see cref="MaxDegrees"/>.</summary>
    public float stiffness = 90f, damping = 9f;

    public const float MaxDegrees = 25f;

    /// <summary>The longest step the spring is integrated in, in seconds.</summary>
    public const float MaxStep = 1f / 120f;

    private Quaternion? _lastHead;
    private Vector2 _angle, _speed;

    protected override void Update()
    {
        if (head is null || strands.Count == 0) return;
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        var now = head.WorldMatrix;
        var rot = Quaternion.CreateFromRotationMatrix(now);
        var last = _lastHead ?? rot;
        _lastHead = rot;
        // The head's turn this frame, in its own space: the strands are pushed the other way.
        var turn = Quaternion.Normalize(Quaternion.Inverse(last) * rot);
        var spin = new Vector2(turn.X, turn.Z) * (2f / dt);
        // A long frame (a stall, a run that skips time) is taken in short steps: one step of a
        // quarter second throws this stiff a spring past its bounds, and the locks then swing from
        // one limit to the other across her face.
        int steps = Math.Max(1, (int)MathF.Ceiling(dt / MaxStep));
        float h = dt / steps;
        float max = MaxDegrees * MathF.PI / 180f;
        for (int i = 0; i < steps; i++)
        {
            var accel = -stiffness * _angle - damping * _speed - spin * 6f;
            _speed += accel * h;
            _angle = Vector2.Clamp(_angle + _speed * h, new Vector2(-max), new Vector2(max));
        }
        foreach (var s in strands) s.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, _angle.X, _angle.Y);
    }
}
