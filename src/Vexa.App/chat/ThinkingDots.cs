using System.Numerics;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Chat;

/// <summary>Bounces the dots of a thinking indicator one after another, as a typing indicator does.</summary>
public class ThinkingDots : Component
{
    public const float CycleSeconds = 1.2f;
    public const string DotPrefix = "Dot";

    public float bounceHeight = 14;

    private UIElement[] _dots = [];
    private Vector2[] _rest = [];

    // Found by name on start: a copy of the indicator must move its own dots, not the template's.
    protected override void Start()
    {
        _dots = [.. Node.SelfAndDescendants().OfType<UIElement>().Where(n => n.Name.StartsWith(DotPrefix, StringComparison.Ordinal))];
        _rest = [.. _dots.Select(d => d.Rect.AnchoredPosition)];
    }

    protected override void Update()
    {
        float t = (float)(Time.SinceStart % CycleSeconds) / CycleSeconds;
        for (int i = 0; i < _dots.Length; i++)
        {
            // Each dot rises in turn during the first 80% of the cycle, then all rest together.
            float phase = (t - i * 0.2f) / 0.4f;
            float lift = phase is > 0 and < 1 ? MathF.Sin(phase * MathF.PI) : 0;
            _dots[i].Rect.AnchoredPosition = _rest[i] - new Vector2(0, lift * bounceHeight);
            _dots[i].Alpha = 0.45f + 0.55f * lift;
        }
    }
}
