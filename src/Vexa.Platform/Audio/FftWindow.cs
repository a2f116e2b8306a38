namespace Vexa.Platform.Audio;

/// <summary>The window applied before a spectrum is taken.</summary>
public enum FftWindow
{
    Rectangular,
    Triangle,
    Hamming,
    Hanning,
    Blackman,
    BlackmanHarris,
}
