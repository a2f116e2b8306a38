using Vexa.Platform;
using Vexa.Platform.World;

namespace Vexa.App.Character;

/// <summary>
/// Closes and opens the eyelids every few seconds, at random intervals with now and then a double
/// blink. The random source is seeded, so a test sees the same blinks every run.
/// </summary>
public sealed class Blinker : Component
{
    /// <summary>Lid angles in degrees: tipped back out of sight, and swung down over the eye.</summary>
    public const float OpenAngle = -68f, ClosedAngle = 82f;

    public const float MinInterval = 2.2f, MaxInterval = 5.5f;

    /// <summary>Seconds to close, stay shut and open again.</summary>
    public const float CloseTime = 0.06f, ShutTime = 0.04f, OpenTime = 0.09f;

    private Random _random;
    private float _untilNext;
    private float _inBlink = -1;
    private bool _doubleQueued;

    public Blinker() : this(17) { }

    public Blinker(int seed)
    {
        _random = new Random(seed);
        _untilNext = NextInterval();
    }

    public List<Node3D> lids = [];

    /// <summary>The face whose "Blink" shape key closes the lids over the eyes.</summary>
    public SkinnedMeshNode? face;

    /// <summary>How many blinks have begun, for tests and for the window's idle checks.</summary>
    public int BlinkCount { get; private set; }

    /// <summary>0 open, 1 shut.</summary>
    public float Closure { get; private set; }

    public void Reseed(int seed)
    {
        _random = new Random(seed);
        _untilNext = NextInterval();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_inBlink < 0)
        {
            _untilNext -= dt;
            if (_untilNext <= 0) Begin();
        }
        else
        {
            _inBlink += dt;
            if (_inBlink >= CloseTime + ShutTime + OpenTime)
            {
                _inBlink = -1;
                if (_doubleQueued)
                {
                    _doubleQueued = false;
                    _untilNext = 0.12f;
                }
                else
                {
                    _untilNext = NextInterval();
                    _doubleQueued = _random.NextDouble() < 0.18;
                }
            }
        }
        Closure = ClosureAt(_inBlink);
        var angle = OpenAngle + (ClosedAngle - OpenAngle) * Closure;
        foreach (var lid in lids) lid.SetEuler(angle, 0, 0);
        face?.SetMorph("Blink", Closure);
    }

    private void Begin()
    {
        _inBlink = 0;
        BlinkCount++;
    }

    private static float ClosureAt(float t)
    {
        if (t < 0) return 0;
        if (t < CloseTime) return Ease(t / CloseTime);
        if (t < CloseTime + ShutTime) return 1;
        return 1 - Ease(Math.Min(1, (t - CloseTime - ShutTime) / OpenTime));
    }

    private static float Ease(float x) => x * x * (3 - 2 * x);

    private float NextInterval() => MinInterval + (float)_random.NextDouble() * (MaxInterval - MinInterval);
}
