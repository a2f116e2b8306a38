namespace Vexa.Platform.Audio;

internal static class Spectrum
{
    private static readonly Dictionary<(FftWindow, int), double[]> Cache = new();

    public static double[] Window(FftWindow window, int size)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((window, size), out var weights))
            {
                weights = Create(window, size);
                Cache[(window, size)] = weights;
            }

            return weights;
        }
    }

    private static double[] Create(FftWindow window, int size) => window switch
    {
        FftWindow.Rectangular => new FftSharp.Windows.Rectangular().Create(size),
        FftWindow.Triangle => new FftSharp.Windows.Bartlett().Create(size),
        FftWindow.Hamming => new FftSharp.Windows.Hamming().Create(size),
        FftWindow.Hanning => new FftSharp.Windows.Hanning().Create(size),
        FftWindow.Blackman => new FftSharp.Windows.Blackman().Create(size),
        FftWindow.BlackmanHarris => BlackmanHarris(size),
        _ => throw new ArgumentOutOfRangeException(nameof(window)),
    };

    private static double[] BlackmanHarris(int size)
    {
        var w = new double[size];
        for (var i = 0; i < size; i++)
        {
            var x = 2 * Math.PI * i / (size - 1);
            w[i] = 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x);
        }

        return w;
    }
}
