using System.Buffers.Binary;

namespace Vexa.Server.Providers;

/// <summary>Mono 16-bit PCM at another rate, written as it is computed: a recording is never held a
/// second time, as floats or at the new rate, whatever its length.</summary>
public static class Resampler
{
    private const int ChunkFrames = 8192;

    /// <summary>Writes a canonical WAV of the recording, channels averaged and linearly interpolated to
    /// <paramref name="targetRate"/>. Throws <see cref="FormatException"/> for what <see cref="Wav.Read"/> refuses.</summary>
    public static void WriteMono(byte[] wav, int targetRate, Stream output)
    {
        var (rate, channels, offset, length) = Wav.Locate(wav);
        var frames = length / 2 / channels;
        var outFrames = frames == 0 ? 0 : (int)((long)frames * targetRate / rate);
        var header = Wav.FromPcm16([], targetRate, 1);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + outFrames * 2);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), outFrames * 2);
        output.Write(header);
        var chunk = new byte[ChunkFrames * 2];
        for (var start = 0; start < outFrames; start += ChunkFrames)
        {
            var n = Math.Min(ChunkFrames, outFrames - start);
            Fill(wav.AsSpan(offset, length), channels, frames, rate, targetRate, start, chunk.AsSpan(0, n * 2));
            output.Write(chunk, 0, n * 2);
        }
    }

    private static void Fill(ReadOnlySpan<byte> pcm, int channels, int frames, int rate, int targetRate, int first, Span<byte> into)
    {
        for (var k = 0; k < into.Length / 2; k++)
        {
            var src = (double)(first + k) * rate / targetRate;
            var j = (int)src;
            var f = src - j;
            var a = Mono(pcm, channels, Math.Min(j, frames - 1));
            var b = Mono(pcm, channels, Math.Min(j + 1, frames - 1));
            var v = (int)Math.Round(a + (b - a) * f);
            BinaryPrimitives.WriteInt16LittleEndian(into[(k * 2)..], (short)Math.Clamp(v, short.MinValue, short.MaxValue));
        }
    }

    private static float Mono(ReadOnlySpan<byte> pcm, int channels, int frame)
    {
        float sum = 0;
        for (var c = 0; c < channels; c++)
            sum += BinaryPrimitives.ReadInt16LittleEndian(pcm[((frame * channels + c) * 2)..]);
        return sum / channels;
    }
}
