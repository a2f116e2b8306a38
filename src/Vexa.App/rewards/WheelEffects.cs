using System.Numerics;
using Vexa.Platform;
using Vexa.Platform.Animation;
using Vexa.Platform.UI;

namespace Vexa.App.Rewards;

/// <summary>The rim's bulbs: a slow twinkle at rest, a running chase while the wheel turns.</summary>
public class WheelLights : Component
{
    public readonly List<Image> bulbs = [];
    public SpinWheel? wheel;
    public Color on = Color.FromRgb(255, 234, 167);
    public Color off = Color.FromRgb(255, 255, 255, 150);

    private float _t;

    protected override void Update()
    {
        bool spinning = wheel?.Busy == true;
        _t += Time.DeltaTime * (spinning ? 12f : 1.6f);
        int phase = (int)_t;
        for (int i = 0; i < bulbs.Count; i++)
        {
            bool lit = spinning ? (i + phase) % 4 == 0 : (i + phase) % 2 == 0;
            bulbs[i].Color = lit ? on : off;
            bulbs[i].ShadowSize = lit ? 10 : 0;
        }
    }
}

/// <summary>The spin button's halo pulses while the wheel is ready ("SpinButton" true) and fades while it turns.</summary>
public class SpinButtonGlow : Component
{
    public Animator? animator;
    public UIElement? halo;
    public UIElement? spinButton;

    /// <summary>Shown in the hub while the spin button is away.</summary>
    public UIElement? hubIcon;

    private float _t, _strength = 1f;

    protected override void Update()
    {
        if (hubIcon is not null && spinButton is not null && hubIcon.Active == spinButton.Active) hubIcon.SetActive(!spinButton.Active);
        if (halo is null) return;
        bool ready = animator?.GetBool(SpinWheel.SpinButtonParameter) ?? true;
        _strength += ((ready ? 1f : 0f) - _strength) * Math.Min(1f, Time.DeltaTime * 6f);
        _t += Time.DeltaTime;
        float pulse = 0.5f + 0.5f * MathF.Sin(_t * 4f);
        halo.Alpha = _strength * (0.35f + 0.45f * pulse);
        float s = 1f + 0.08f * pulse * _strength;
        halo.Rect.Scale = new Vector2(s, s);
    }
}

/// <summary>Confetti that bursts from the reward card each time it opens.</summary>
public class Celebration : Component
{
    public readonly List<Image> pieces = [];
    public float duration = 2.4f;

    private readonly List<(Vector2 Position, Vector2 Velocity, float Spin)> _state = [];
    private float _age = float.MaxValue;
    private bool _wasActive;
    private readonly Random _random = new(11);

    protected override void Update()
    {
        bool active = Node.ActiveInHierarchy;
        if (active && !_wasActive) Burst();
        _wasActive = active;
        if (_age > duration) return;
        float dt = Time.DeltaTime;
        _age += dt;
        for (int i = 0; i < pieces.Count && i < _state.Count; i++)
        {
            var (p, v, spin) = _state[i];
            v += new Vector2(0, 900f) * dt;
            v *= 1 - 0.8f * dt;
            p += v * dt;
            _state[i] = (p, v, spin);
            var e = pieces[i];
            e.Rect.AnchoredPosition = p;
            e.Rect.RotationZ += spin * dt;
            e.Alpha = Math.Clamp((duration - _age) / 0.6f, 0, 1);
        }
    }

    public void Burst()
    {
        _age = 0;
        _state.Clear();
        foreach (var e in pieces)
        {
            float a = (float)(_random.NextDouble() * Math.PI * 2);
            float speed = 500 + (float)_random.NextDouble() * 700;
            _state.Add((Vector2.Zero, new Vector2(MathF.Cos(a) * speed, MathF.Sin(a) * speed - 500), (float)(_random.NextDouble() - 0.5) * 900));
            e.Alpha = 1;
        }
    }
}
