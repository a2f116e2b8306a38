/*
 * Checks what a playing AudioSource reports about its own sound: the frequency spectrum, the
 * loudness and the newest output samples. Time moves only when a test calls Advance on the mixer,
 * so each result depends on a known number of played frames. PlayingSine does the shared setup: it
 * loops a one-second tone and plays half a second of it, so there is sound to analyse before a
 * test asks for numbers.
 */
using Vexa.Platform.Audio;

namespace Vexa.Platform.Tests.Audio;

public class SpectrumTests
{
    private const int Rate = 44100;

    private static AudioSource PlayingSine(double hz, double amplitude, out AudioMixer mixer)
    {
        mixer = new AudioMixer(new NullAudioOutput(Rate, 1));
        var source = mixer.CreateSource();
        source.clip = Signals.Clip(Signals.Sine(hz, amplitude, Rate, Rate), 1, Rate);
        source.loop = true;
        source.Play();
        mixer.Advance(0.5);
        return source;
    }

    [Theory]
    [InlineData(64, 5, FftWindow.Rectangular)]
    [InlineData(1024, 50, FftWindow.Rectangular)]
    [InlineData(1024, 50, FftWindow.Hanning)]
    [InlineData(1024, 200, FftWindow.Blackman)]
    [InlineData(8192, 1000, FftWindow.BlackmanHarris)]
    [InlineData(512, 20, FftWindow.Hamming)]
    [InlineData(256, 30, FftWindow.Triangle)]
    public void A_pure_sine_peaks_in_its_band(int bands, int band, FftWindow window)
    {
        // Puts the tone exactly on a band: 50 of 1024 gives 50 * 44100 / 2048, about 1076.7 Hz. A
        // tone between two bands would split its energy and blur the peak.
        var hz = band * (double)Rate / (2 * bands);
        var source = PlayingSine(hz, 0.8, out _);
        var spectrum = new float[bands];

        source.GetSpectrumData(spectrum, 0, window);

        var peak = Array.IndexOf(spectrum, spectrum.Max());
        Assert.Equal(band, peak);
        // A sine of amplitude 0.8 must read as half of that under every window listed, so the
        // window's own gain has to be divided out.
        Assert.Equal(0.4f, spectrum[peak], 2);
        // Far from the tone there is next to nothing.
        Assert.True(spectrum[(band + bands / 2) % bands] < 0.02f);
    }

    [Theory]
    [InlineData(32)]
    [InlineData(100)]
    [InlineData(16384)]
    public void Band_counts_must_be_powers_of_two_from_64_to_8192(int bands)
    {
        var source = PlayingSine(440, 0.5, out _);
        Assert.Throws<ArgumentException>(() => source.GetSpectrumData(new float[bands], 0, FftWindow.Rectangular));
    }

    [Fact]
    public void Loudness_is_the_rms_of_what_plays_and_zero_once_stopped()
    {
        var source = PlayingSine(441, 0.5, out var mixer);
        Assert.Equal(0.5f / MathF.Sqrt(2), source.CurrentLoudness, 2);

        // Muting leaves the reading at 0.5 / √2, about 0.354, while halving the volume below
        // brings it down to about 0.177. Loudness therefore follows volume but not mute.
        source.mute = true;
        mixer.Advance(0.1);
        Assert.Equal(0.5f / MathF.Sqrt(2), source.CurrentLoudness, 2);

        source.volume = 0.5f;
        mixer.Advance(0.1);
        Assert.Equal(0.25f / MathF.Sqrt(2), source.CurrentLoudness, 2);

        source.Stop();
        Assert.Equal(0f, source.CurrentLoudness);
        var spectrum = new float[64];
        source.GetSpectrumData(spectrum, 0, FftWindow.Hanning);
        Assert.All(spectrum, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Output_data_is_the_newest_frames_oldest_first()
    {
        var mixer = new AudioMixer(new CaptureOutput(1000));
        var source = mixer.CreateSource();
        source.clip = Signals.Clip(Signals.Ramp(1000));
        source.Play();
        // 0.1 s at 1000 Hz plays ramp frames 0 to 99, so the newest four are 96 to 99.
        mixer.Advance(0.1);

        var wave = new float[4];
        source.GetOutputData(wave, 0);

        Assert.Equal(new[] { 0.096f, 0.097f, 0.098f, 0.099f }, wave.Select(v => MathF.Round(v, 4)));
    }
}
