using Vexa.Platform;
using Vexa.Platform.Animation;

namespace Vexa.App.Character;

/// <summary>
/// Runs the character's animator every frame and poses the rig from the clips it plays, weighted.
/// A state change without a blend (a transition of length 0, or a jump) is eased over
/// <see cref="CrossfadeSeconds"/> from the pose last shown, so the character never snaps.
/// </summary>
public sealed class PoseBlender : Component
{
    private readonly Dictionary<string, JointOffset> _target = new(StringComparer.Ordinal);
    private Dictionary<string, JointOffset> _shown = new(StringComparer.Ordinal);
    private Dictionary<string, JointOffset> _fadeFrom = new(StringComparer.Ordinal);
    private string? _lastState;
    private bool _wasBlending;
    private float _fadeLeft;

    public Animator? Animator;
    public CharacterRig? Rig;
    public float CrossfadeSeconds = 0.35f;

    /// <summary>The offsets applied in the last frame, by joint.</summary>
    public IReadOnlyDictionary<string, JointOffset> Shown => _shown;

    protected override void Update()
    {
        if (Animator is null || Rig is null) return;
        float dt = Time.DeltaTime;
        Animator.Update(dt);

        var state = Animator.GetCurrentAnimatorStateInfo(0).name;
        bool blending = Animator.IsInTransition(0);
        if (_lastState is not null && state != _lastState && !_wasBlending)
        {
            (_fadeFrom, _shown) = (_shown, _fadeFrom);
            _fadeLeft = CrossfadeSeconds;
        }
        _lastState = state;
        _wasBlending = blending;

        _target.Clear();
        foreach (var playing in Animator.GetPlayingClips(0))
            if (playing.Clip.Payload is PoseClip pose) pose.AddTo(_target, playing.Time, playing.Weight);

        _shown.Clear();
        if (_fadeLeft > 0)
        {
            _fadeLeft = MathF.Max(0, _fadeLeft - dt);
            float t = 1 - _fadeLeft / CrossfadeSeconds;
            float k = t * t * (3 - 2 * t);
            foreach (var j in _fadeFrom.Keys.Union(_target.Keys))
                _shown[j] = _fadeFrom.GetValueOrDefault(j) * (1 - k) + _target.GetValueOrDefault(j) * k;
        }
        else
        {
            foreach (var (j, o) in _target) _shown[j] = o;
        }

        foreach (var name in Rig.PosedJoints) Rig.Apply(name, _shown.GetValueOrDefault(name));
    }
}
