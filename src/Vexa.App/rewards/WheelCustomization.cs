using Vexa.Platform;
using Vexa.Platform.Physics;
using Vexa.Platform.UI;

namespace Vexa.App.Rewards;

/// <summary>The small wheel icon: turns for a moment every half minute so the wheel gets noticed.</summary>
public class WheelCustomization : Component
{
    public const float Period = 30f;
    public const float SpinSeconds = 1.5f;
    public const float Acceleration = 360f;

    public UIElement? miniWheel;
    public RigidBody2D? miniWheelrbody;
    public float timer = Period;
    public float MiniWheelSpintimer = SpinSeconds;
    public bool miniWheelStop;

    protected override void Start() => miniWheelrbody ??= miniWheel?.GetComponent<RigidBody2D>();

    protected override void Update()
    {
        if (miniWheelrbody is null) return;
        float d = Time.DeltaTime;
        if (timer != Period)
        {
            timer -= d;
            if (timer <= 0) timer = Period;
            return;
        }
        if (MiniWheelSpintimer > 0)
        {
            miniWheelrbody.AngularVelocity += Acceleration * d;
            MiniWheelSpintimer -= d;
            if (MiniWheelSpintimer <= 0) miniWheelStop = true;
        }
        else if (miniWheelStop && miniWheelrbody.AngularVelocity > 0)
        {
            miniWheelrbody.AngularVelocity = Math.Clamp(miniWheelrbody.AngularVelocity - Acceleration * d, 0, Acceleration);
        }
        else if (miniWheelStop)
        {
            miniWheelStop = false;
            MiniWheelSpintimer = SpinSeconds;
            timer = Period - 1;
        }
    }
}
