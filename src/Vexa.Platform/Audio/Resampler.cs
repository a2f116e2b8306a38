namespace Vexa.Platform.Audio;

internal static class Resampler
{
    /// <summary>Linear resampling and channel conversion (mono spread to all, several folded by averaging).</summary>
    public static float[] Convert(float[] interleaved, int fromChannels, int fromRate, int toChannels, int toRate)
    {
        var inFrames = interleaved.Length / fromChannels;
        if (inFrames == 0)
        {
            return Array.Empty<float>();
        }

        var outFrames = (int)Math.Round((long)inFrames * (double)toRate / fromRate);
        var output = new float[outFrames * toChannels];
        var step = (double)fromRate / toRate;
        for (var f = 0; f < outFrames; f++)
        {
            var position = f * step;
            var i0 = Math.Min((int)position, inFrames - 1);
            var i1 = Math.Min(i0 + 1, inFrames - 1);
            var t = (float)(position - i0);
            for (var c = 0; c < toChannels; c++)
            {
                output[f * toChannels + c] = Channel(interleaved, fromChannels, toChannels, i0, i1, t, c);
            }
        }

        return output;
    }

    private static float Channel(float[] data, int from, int to, int i0, int i1, float t, int c)
    {
        if (from == to || from != 1 && to != 1)
        {
            var ch = Math.Min(c, from - 1);
            return Lerp(data[i0 * from + ch], data[i1 * from + ch], t);
        }

        if (from == 1)
        {
            return Lerp(data[i0], data[i1], t);
        }

        float sum = 0;
        for (var ch = 0; ch < from; ch++)
        {
            sum += Lerp(data[i0 * from + ch], data[i1 * from + ch], t);
        }

        return sum / from;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
