using System.Collections;
using Vexa.Platform.Hosting;

namespace Vexa.Platform.Tests.Core;

/// <summary>A component that runs whatever the test hands it, to watch the host call it.</summary>
internal sealed class Probe : Component
{
    public readonly List<string> Calls = [];
    public Func<Probe, IEnumerator>? Routine;
    public RoutineHandle? Handle;

    protected internal override void Awake() => Calls.Add("awake");

    protected internal override void Start()
    {
        Calls.Add("start");
        if (Routine is not null) Handle = StartRoutine(Routine(this));
    }

    protected internal override void Update() => Calls.Add($"update@{Time.FrameCount}");
    protected internal override void FixedUpdate() => Calls.Add($"fixed@{Time.FrameCount}");
    protected internal override void OnDestroy() => Calls.Add("destroy");
}

internal static class TestHosts
{
    /// <summary>A host with two scenes; scene 0 holds one probe whose routine the test chooses.</summary>
    public static (HeadlessHost Host, Probe Probe) WithProbe(Func<Probe, IEnumerator>? routine = null, ScriptedBackend? backend = null)
    {
        Probe? probe = null;
        var host = HeadlessHost.Create(backend, o => o
            .Scene(0, "First", s => probe = s.CreateController("Probe").AddComponent(new Probe { Routine = routine }))
            .Scene(1, "Second", _ => { }));
        host.Start(0);
        return (host, probe!);
    }
}
