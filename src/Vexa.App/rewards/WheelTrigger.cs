using nkast.Aether.Physics2D.Dynamics;
using Vexa.Platform;
using Vexa.Platform.Audio;
using Vexa.Platform.Physics;
using Vexa.Platform.UI;

namespace Vexa.App.Rewards;

/// <summary>
/// The pointer: each peg that enters its sensor restarts the tick, so fast pegs restart it rather
/// than overlap, and flicks the pointer, which swings back on its own.
/// </summary>
public class WheelTrigger : Component
{
    public const float FlickAngle = 22f;
    public const float FlickReturn = 9f;

    public AudioSource? buttonSound;
    public TriggerSensor2D? sensor;

    /// <summary>The pointer's element; it swings about its pivot.</summary>
    public UIElement? pointer;

    private float _flick;

    public int Ticks { get; private set; }

    protected override void Awake()
    {
        if (sensor is not null) sensor.Entered += OnTriggerEnter2D;
    }

    protected override void OnDestroy()
    {
        if (sensor is not null) sensor.Entered -= OnTriggerEnter2D;
    }

    public void OnTriggerEnter2D(Fixture other)
    {
        Ticks++;
        buttonSound?.Stop();
        buttonSound?.Play();
        _flick = 1f;
    }

    protected override void Update()
    {
        if (pointer is null) return;
        _flick = Math.Max(0, _flick - Time.DeltaTime * FlickReturn);
        // The wheel turns counter-clockwise, so a peg pushes the pointer's tip to the left (clockwise on screen is positive).
        pointer.Rect.RotationZ = FlickAngle * _flick * _flick;
    }
}
