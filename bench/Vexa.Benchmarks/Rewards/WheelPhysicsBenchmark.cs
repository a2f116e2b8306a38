using BenchmarkDotNet.Attributes;
using Vexa.App.Rewards;
using Vexa.Platform.Hosting;
using Vexa.Platform.Physics;

namespace Vexa.Benchmarks.Rewards;

/// <summary>
/// One fixed step (0.02 s) of the main scene's 2D physics world: the prize wheel with its eight
/// pegs turning at full speed past the pointer's sensor, the small wheel icon, and the elements
/// they turn.
/// </summary>
[MemoryDiagnoser]
public class WheelPhysicsBenchmark
{
    private HeadlessHost _host = null!;
    private PhysicsWorld2D _world = null!;
    private RigidBody2D _wheel = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = MainSceneWithChat.Open(0, _ => "");
        var scene = _host.ActiveScene!;
        _world = scene.FindComponent<PhysicsWorld2D>()!;
        _wheel = scene.FindComponent<SpinWheel>()!.rbody!;
    }

    [Benchmark]
    public void FixedStep()
    {
        // The top speed of the dearest prize's spin-up: about 28° a step, a peg past the pointer every other step.
        _wheel.AngularVelocity = 3 * 419f;
        _world.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
