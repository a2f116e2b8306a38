using BenchmarkDotNet.Attributes;
using Vexa.App.Character;
using Vexa.Platform.Hosting;

namespace Vexa.Benchmarks.Character;

/// <summary>
/// What Vexa costs: building her (meshes are generated in code), and one 60 fps frame of her
/// animation (animator, pose blend, blinking, mouth) with and without the recording preview's bars.
/// </summary>
[MemoryDiagnoser]
public class CharacterBenchmarks
{
    private HeadlessHost _host = null!;
    private HeadlessHost _withPreview = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Create(null, o => o.Scene(1, "Main", s => VexaCharacter.Build(s).ForceState(VexaMoves.Speaking)));
        _host.Start(1);
        _host.RunFrames(2);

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

    [Benchmark]
    public int Build()
    {
        VexaCharacter.Handle? handle = null;
        using var host = HeadlessHost.Create(null, o => o.Scene(1, "Main", s => handle = VexaCharacter.Build(s)));
        host.Start(1);
        return handle!.Rig.JointNames.Count;
    }
}
