using Vexa.App.Character;
using Vexa.Platform.Audio;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Character;

/// <summary>The recording panel in a scene, with a preview source, the assistant's voice and its speaker control.</summary>
internal sealed class PreviewStage : IDisposable
{
    public const int Rate = 44100;

    public PreviewStage(int bars = RecordingPanel.DefaultBars)
    {
        Host = HeadlessHost.Create(null, o => o.Scene(1, "Main", s =>
        {
            Preview = s.Host.Audio.CreateSource("Recording preview");
            Voice = s.Host.Audio.CreateSource("Assistant voice");
            var speakerNode = s.CreateController("Speaker");
            Audible = new UIElement("SpeakerOn");
            Muted = new UIElement("SpeakerOff");
            speakerNode.Add(Audible);
            speakerNode.Add(Muted);
            Speaker = speakerNode.AddComponent(new AudioSpeakControl { vexaAudioSource = Voice, SpeakerIcons = [Audible, Muted] });
            Panel = RecordingPanel.Build(s.Canvas, Preview, Speaker, bars);
        }));
        Host.Start(1);
    }

    public HeadlessHost Host { get; }
    public AudioSource Preview { get; private set; } = null!;
    public AudioSource Voice { get; private set; } = null!;
    public AudioSpeakControl Speaker { get; private set; } = null!;
    public UIElement Audible { get; private set; } = null!;
    public UIElement Muted { get; private set; } = null!;
    public RecordingPanel.Parts Panel { get; private set; } = null!;
    public Visualizer Visualizer => Panel.Visualizer;

    /// <summary>A mono sine centred on one spectrum band of 64, so it lands in that band alone.</summary>
    public static AudioClip SineOnBand(int band, float amplitude, float seconds)
    {
        int n = (int)(seconds * Rate);
        var data = new float[n];
        double f = band * Rate / 128.0;
        for (int i = 0; i < n; i++) data[i] = amplitude * (float)Math.Sin(2 * Math.PI * f * i / Rate);
        var clip = AudioClip.Create("Recording", n, 1, Rate);
        clip.SetData(data, 0);
        return clip;
    }

    public void Load(AudioClip clip)
    {
        Visualizer.audioclip = clip;
        Visualizer.AudioDecider();
    }

    public void Dispose() => Host.Dispose();
}
