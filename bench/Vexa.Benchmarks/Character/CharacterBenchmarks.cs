using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.App.Character;
using Vexa.Platform.Hosting;
using Vexa.Platform.World;

namespace Vexa.Benchmarks.Character;

/// <summary>
/// What Vexa costs: building her (instancing her model: joints, skinned meshes, clips), one 60 fps
/// frame of her animation (animator, pose blend, blinking, mouth, hair) with and without the recording
/// preview's bars, that frame with the skinning work the window does on the CPU (each joint's matrix for
/// each mesh drawn; the vertices are skinned on the GPU), and skinning every vertex on the CPU as the
/// headless checks do.
/// </summary>
[MemoryDiagnoser]
public class CharacterBenchmarks
{
    private HeadlessHost _host = null!;
    private HeadlessHost _withPreview = null!;
    private SkinnedMeshNode[] _drawn = [];
    private readonly Matrix4x4[] _joints = new Matrix4x4[64];
    private Vector3[][] _positions = [];

    [GlobalSetup]
    public void Setup()
    {
        VexaCharacter.Handle? vexa = null;
        _host = HeadlessHost.Create(null, o => o.Scene(1, "Main", s => (vexa = VexaCharacter.Build(s)).ForceState(VexaMoves.Speaking)));
        _host.Start(1);
        _host.RunFrames(2);
        _drawn = vexa!.Root.SelfAndDescendants().OfType<SkinnedMeshNode>().Where(m => m.ActiveInHierarchy).ToArray();
        _positions = _drawn.Select(m => new Vector3[m.Data.Positions.Length]).ToArray();

        _withPreview = HeadlessHost.Create(null, o => o.Scene(1, "Main", s =>
        {
            VexaCharacter.Build(s);
            var source = s.Host.Audio.CreateSource("Preview");
            var clip = Vexa.Platform.Audio.AudioClip.Create("Recording", 44100 * 10, 1, 44100);
            var data = new float[clip.samples];
            for (int i = 0; i < data.Length; i++) data[i] = 0.3f * MathF.Sin(i * 0.2f);
            clip.SetData(data, 0);
            var panel = RecordingPanel.Build(s.Canvas, source, null);
            panel.Visualizer.audioclip = clip;
            panel.Visualizer.AudioDecider();
            source.loop = true;
            source.Play();
        }));
        _withPreview.Start(1);
        _withPreview.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _withPreview.Dispose();
    }

    [Benchmark]
    public void Frame() => _host.RunFrames(1);

    [Benchmark]
    public void FrameWithRecordingPreview() => _withPreview.RunFrames(1);

    /// <summary>The frame and its skeleton's matrices, once for all her meshes as the window does.</summary>
    [Benchmark]
    public void FrameWithSkinning()
    {
        _host.RunFrames(1);
        _drawn[0].JointMatrices(_joints.AsSpan(0, _drawn[0].Joints.Length));
    }

    /// <summary>Reading her model file and turning its animations into clips: once per process.</summary>
    [Benchmark]
    public int LoadModel()
    {
        using var stream = typeof(VexaAsset).Assembly.GetManifestResourceStream(VexaAsset.ResourceName)!;
        var model = CharacterAsset.Read(stream);
        return VexaAsset.ClipsOf(model).Count;
    }

    [Benchmark]
    public void SkinEveryVertexOnCpu()
    {
        for (int i = 0; i < _drawn.Length; i++) _drawn[i].Skin(_positions[i]);
    }

    [Benchmark]
    public int Build()
    {
        VexaCharacter.Handle? handle = null;
        using var host = HeadlessHost.Create(null, o => o.Scene(1, "Main", s => handle = VexaCharacter.Build(s)));
        host.Start(1);
        return handle!.Rig.JointNames.Count;
    }
}
