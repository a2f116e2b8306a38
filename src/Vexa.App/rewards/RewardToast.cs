using System.Collections;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Rewards;

/// <summary>A short message over the chat for 4 seconds: what an advertisement or a credit came to.</summary>
public class RewardToast : Component
{
    public const double ShowSeconds = 4;

    public UIElement? panel;
    public Text? text;

    private RoutineHandle? _running;

    public string? Last { get; private set; }

    public void Show(string message)
    {
        Last = message;
        if (panel is null || text is null) return;
        text.Content = message;
        StopRoutine(_running);
        _running = StartRoutine(Run(panel));
    }

    private IEnumerator Run(UIElement p)
    {
        p.SetActive(true);
        p.Alpha = 0;
        for (float t = 0; t < 0.2f; t += Time.DeltaTime)
        {
            p.Alpha = t / 0.2f;
            yield return null;
        }
        p.Alpha = 1;
        yield return Wait.Seconds(ShowSeconds);
        for (float t = 0; t < 0.3f; t += Time.DeltaTime)
        {
            p.Alpha = 1 - t / 0.3f;
            yield return null;
        }
        p.SetActive(false);
    }
}
