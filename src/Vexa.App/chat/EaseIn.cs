using System.Numerics;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Chat;

/// <summary>A new bubble fades in and grows from its speaker's corner, then the component rests.</summary>
public class EaseIn : Component
{
    public float seconds = 0.22f;
    public float fromScale = 0.92f;

    private double _start;

    protected override void Start()
    {
        _start = Time.SinceStart;
        Apply(0);
    }

    protected override void Update()
    {
        float t = seconds <= 0 ? 1 : (float)Math.Clamp((Time.SinceStart - _start) / seconds, 0, 1);
        Apply(t);
        // Done: a long chat keeps no per-frame work for bubbles that have arrived.
        if (t >= 1) Enabled = false;
    }

    private void Apply(float t)
    {
        if (Node is not UIElement e) return;
        float k = 1 - (1 - t) * (1 - t) * (1 - t);
        // Never fully clear: a bubble that is arriving can already be pressed.
        e.Alpha = Math.Max(0.02f, k);
        float s = fromScale + (1 - fromScale) * k;
        e.Rect.Scale = new Vector2(s, s);
    }
}
