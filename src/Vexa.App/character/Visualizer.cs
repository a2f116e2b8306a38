using System.Globalization;
using Vexa.Platform;
using Vexa.Platform.Audio;
using Vexa.Platform.UI;

namespace Vexa.App.Character;

/// <summary>
/// Runs the recording preview: bars that follow the spectrum of what the preview plays, the playback
/// countdown, and the send and discard buttons locked while playback runs.
/// </summary>
public sealed class Visualizer : Component
{
    public AudioSource? m_audiosource;
    public AudioClip? audioclip;
    public List<AudioVisualizer> visualizerobjects = [];
    public int visualizerSimples = 64;
    public float minHeight = 20;
    public float maxHeight = 100;
    public float updateSenstivty = 0.3f;
    public Color visulazierColor = Color.White;
    public float ClipEndTimer;
    public bool startclip;
    public UIElement? Play;
    public UIElement? LeftPause;
    public UIElement? TimerAll;
    public Text? ClipTimerText;
    public Button? sendButton;
    public Button? TrashButton;
    public AudioSpeakControl? audioControl;

    private bool _reportedBands;

    protected override void Awake()
    {
        if (visualizerobjects.Count == 0)
            visualizerobjects = Node.SelfAndDescendants().SelectMany(n => n.Components.OfType<AudioVisualizer>()).ToList();
    }

    /// <summary>Puts the recording on the preview's audio source.</summary>
    public void AudioDecider()
    {
        if (m_audiosource is not null) m_audiosource.clip = audioclip;
    }

    protected override void Update()
    {
        if (audioclip is null) return;

        var spectrum = ReadSpectrum();
        if (spectrum is not null) MoveBars(spectrum);

        if (ClipEndTimer > 0 && startclip)
        {
            ClipEndTimer -= Time.DeltaTime;
            if (ClipTimerText is not null) ClipTimerText.Content = Timer();
            Host.Log.Info("Timer = " + ClipEndTimer.ToString(CultureInfo.InvariantCulture));

            Play?.SetActive(false);
            LeftPause?.SetActive(true);
            SetButtonsInteractable(false);
            audioControl?.Silence(true);

            if (ClipEndTimer <= 0)
            {
                m_audiosource?.Stop();
                Play?.SetActive(true);
                LeftPause?.SetActive(false);
                TimerAll?.SetActive(false);
                ClipTimerText?.SetActive(false);
                if (ClipTimerText is not null) ClipTimerText.Content = "";
                SetButtonsInteractable(true);
                audioControl?.Silence(false);
            }
        }
    }

    /// <summary>The countdown as minutes and seconds, each rounded down: 125.7 s reads 02:05.</summary>
    public string Timer()
    {
        // A countdown that has just run past zero still reads 00:00.
        float left = MathF.Max(0, ClipEndTimer);
        int minutes = (int)MathF.Floor(left / 60);
        int seconds = (int)MathF.Floor(left - 60 * minutes);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    /// <summary>"play" and "stop" from the preview's controls; any other text does nothing.</summary>
    public void ClipUI(string button)
    {
        switch (button)
        {
            case "play":
                startclip = true;
                TimerAll?.SetActive(true);
                ClipTimerText?.SetActive(true);
                audioControl?.Silence(true);
                SetButtonsInteractable(false);
                break;
            case "stop":
                startclip = false;
                TimerAll?.SetActive(false);
                ClipTimerText?.SetActive(false);
                if (ClipTimerText is not null) ClipTimerText.Content = "";
                SetButtonsInteractable(true);
                audioControl?.Silence(false);
                break;
        }
    }

    /// <summary>The bar height one frame moves to: a share of the way to the band's target, within the limits.</summary>
    public static float NextHeight(float height, float amplitude, float minHeight, float maxHeight, float sensitivity)
    {
        float target = minHeight + amplitude * (maxHeight - minHeight) * 50;
        float k = Math.Clamp(sensitivity, 0f, 1f);
        float next = height + k * (target - height);
        return Math.Clamp(next, minHeight, maxHeight);
    }

    private float[]? ReadSpectrum()
    {
        if (m_audiosource is null) return null;
        var bands = new float[visualizerSimples];
        try
        {
            m_audiosource.GetSpectrumData(bands, 0, FftWindow.Rectangular);
        }
        catch (ArgumentException ex)
        {
            if (!_reportedBands) Host.Log.Info($"Visualizer: {visualizerSimples} bands cannot be sampled ({ex.Message})");
            _reportedBands = true;
            return null;
        }
        return bands;
    }

    private void MoveBars(float[] bands)
    {
        // Bars beyond the band count have no band of their own and stay as they are.
        int n = Math.Min(visualizerobjects.Count, bands.Length);
        for (int i = 0; i < n; i++)
        {
            if (visualizerobjects[i].Node is not UIElement bar) continue;
            var size = bar.Rect.SizeDelta;
            bar.Rect.SizeDelta = size with { Y = NextHeight(size.Y, bands[i], minHeight, maxHeight, updateSenstivty) };
            if (bar is Image image) image.Color = visulazierColor;
        }
    }

    private void SetButtonsInteractable(bool on)
    {
        if (sendButton is not null) sendButton.Interactable = on;
        if (TrashButton is not null) TrashButton.Interactable = on;
    }
}
