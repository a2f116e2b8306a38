/*
 * Compares the 16-bit conversions with simple reference code that handles one sample at a time.
 * Floats to bytes are checked against Reference, and bytes to floats over the full 16-bit range.
 * The last two tests compare whole clips: one written as a WAV from a start frame, and one built
 * straight from 16-bit data, each against the longer route through float arrays.
 */
using System.Buffers.Binary;
using Vexa.Platform.Audio;

namespace Vexa.Platform.Tests.Audio;

/// <summary>The vectorised sample conversions against the plain per-sample rule, sample by sample.</summary>
public class Pcm16ConversionTests
{
    /// <summary>
    /// Non-finite input becomes 0 and the rest is clamped before scaling, so -1 gives -32767 and
    /// never -32768. Ties go to the even number: 0.5 becomes 0, 1.5 and 2.5 both become 2.
    /// </summary>
    private static short Reference(float x)
    {
        var v = Math.Clamp(float.IsFinite(x) ? x : 0f, -1f, 1f);
        return (short)Math.Round(v * 32767.0, MidpointRounding.ToEven);
    }

    /// <summary>Edge values (ties, the ends, out of range, not finite) and a sweep, at lengths around the vector width.</summary>
    private static float[] Samples(int n)
    {
        float[] edges =
        [
            0f, -0f, 1f, -1f, 1.5f, -7f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue,
            0.5f / 32767, 1.5f / 32767, 2.5f / 32767, -2.5f / 32767, 32766.5f / 32767, -32766.5f / 32767, float.Epsilon,
            MathF.BitIncrement(0.5f / 32767), MathF.BitDecrement(2.5f / 32767), 0.99999994f, -0.99999994f,
        ];
        // Seeding with the length makes a failing run repeatable.
        var rng = new Random(n);
        var s = new float[n];
        // There are 21 edge values, so length 21 is the shortest tested that holds them all. Later
        // samples are spread over -1.1 to 1.1, a little past both limits.
        for (int i = 0; i < n; i++) s[i] = i < edges.Length ? edges[i] : (float)(rng.NextDouble() * 2.2 - 1.1);
        return s;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(16)]
    [InlineData(21)]
    [InlineData(4099)]
    public void Floats_become_the_same_16_bit_values_as_the_per_sample_rule(int n)
    {
        var samples = Samples(n);
        var bytes = new byte[2 * n];
        WavCodec.FloatToPcm16(samples, bytes);
        for (int i = 0; i < n; i++)
            Assert.True(Reference(samples[i]) == BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(2 * i)), $"sample {i}: {samples[i]}");
    }

    [Fact]
    public void Every_16_bit_value_becomes_the_same_float_as_the_per_sample_rule()
    {
        var bytes = new byte[2 * 65536 + 2]; // the odd trailing byte pair is a sample too, the last half byte is not
        for (int v = 0; v < 65536; v++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * v), (short)(v - 32768));
        var floats = new float[65537];
        WavCodec.Pcm16ToFloat(bytes, floats);
        // This direction divides by 32768 while the other multiplies by 32767, so -32768 maps to
        // exactly -1 and 32767 stays just below 1.
        for (int v = 0; v < 65536; v++) Assert.Equal((v - 32768) / 32768f, floats[v]);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 1234)]
    [InlineData(2, 997)]
    [InlineData(2, -3)]
    [InlineData(1, 44100 * 3)]
    public void A_clip_written_from_a_start_frame_is_the_file_of_its_samples_read_from_there(int channels, int start)
    {
        var clip = AudioClip.Create("Microphone", 4099, channels, 44100);
        clip.SetData(Samples(4099 * channels), 0);
        var samples = new float[4099 * channels];
        // The same start goes to GetData and to WritePcm16, so both must treat a negative start,
        // or one many clip lengths past the end, alike.
        clip.GetData(samples, start);

        var direct = new byte[WavCodec.Pcm16Length(samples.Length)];
        // The return value is the number of bytes written, which must fill the buffer sized by
        // Pcm16Length.
        Assert.Equal(direct.Length, WavCodec.WritePcm16(clip, start, direct));
        Assert.Equal(WavCodec.WritePcm16(samples, channels, 44100), direct);
    }

    [Fact]
    public void A_clip_from_16_bit_samples_is_the_clip_set_from_their_floats()
    {
        var pcm = new byte[2 * 1001];
        new Random(5).NextBytes(pcm);
        var floats = new float[1001];
        for (int i = 0; i < floats.Length; i++) floats[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(2 * i)) / 32768f;

        // The 1001 samples fit exactly, fill only half of a stereo clip, or exceed a 400-frame
        // one; FromPcm16 must match Create plus SetData in each case.
        foreach (var (frames, channels) in new[] { (1001, 1), (1001, 2), (400, 1) })
        {
            var expected = AudioClip.Create("TTS_Clip", frames, channels, 22050);
            expected.SetData(floats, 0);
            var clip = AudioClip.FromPcm16("TTS_Clip", pcm, frames, channels, 22050);
            var a = new float[frames * channels];
            var b = new float[frames * channels];
            expected.GetData(a, 0);
            clip.GetData(b, 0);
            Assert.Equal(a, b);
        }
    }
}
