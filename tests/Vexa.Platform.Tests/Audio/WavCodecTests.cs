/*
 * Checks WavCodec in both directions: the exact bytes it writes, the samples it reads back, and
 * the error it gives for input it cannot read. Writer tests look at fixed offsets in the 44-byte
 * header and at the first sample after it. Reader tests mostly build their input with Riff and
 * Fmt, which can produce extra chunks, false sizes and unusual format blocks. The round-trip tests
 * join the two halves and allow for the writer scaling by 32767 while the reader divides by 32768.
 */
using System.Buffers.Binary;
using System.Text;
using Vexa.Platform.Audio;

namespace Vexa.Platform.Tests.Audio;

public class WavCodecTests
{
    /// <summary>Builds a WAV by hand, chunk by chunk, so the reader meets layouts our writer never makes.</summary>
    private static byte[] Riff(params (string Id, byte[] Body, uint? DeclaredSize)[] chunks)
    {
        var body = new List<byte>();
        body.AddRange("WAVE"u8.ToArray());
        foreach (var (id, data, declared) in chunks)
        {
            body.AddRange(Encoding.ASCII.GetBytes(id));
            // A declared size replaces the real length in the header only, so a test can make the
            // chunk header disagree with the bytes that follow.
            body.AddRange(BitConverter.GetBytes(declared ?? (uint)data.Length));
            body.AddRange(data);
            // RIFF chunks start on even offsets, so an odd body gets a pad byte that its size
            // field does not count. A 3-byte body takes 8 + 3 + 1 = 12 bytes. No padding is added
            // when the size is declared by hand.
            if (data.Length % 2 == 1 && declared is null)
            {
                body.Add(0);
            }
        }

        // The RIFF size covers "WAVE" and all chunks, but not the 8 bytes of "RIFF" and the size
        // field itself.
        return "RIFF"u8.ToArray().Concat(BitConverter.GetBytes(body.Count)).Concat(body).ToArray();
    }

    /// <summary>
    /// Fills the 16 standard bytes of a format chunk; a larger size leaves zeros behind them for
    /// the caller to fill. A size below 16 would make the later writes throw, which is why the
    /// "short fmt" case passes a bare array instead.
    /// </summary>
    private static byte[] Fmt(ushort format, ushort channels, int rate, ushort bits, int size = 16)
    {
        var f = new byte[size];
        BinaryPrimitives.WriteUInt16LittleEndian(f, format);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        // Bytes per second, then bytes per frame: 44100 Hz, 2 channels and 16 bits give 176400 and
        // 4.
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), bits);
        return f;
    }

    /// <summary>
    /// File size is 44 + frames * channels * 2, so 100 stereo frames give 444. A clip with no
    /// frames still gets its full header.
    /// </summary>
    [Theory]
    [InlineData(1, 44100, 441000, 882044)]
    [InlineData(2, 22050, 100, 444)]
    [InlineData(1, 16000, 0, 44)]
    public void The_header_is_the_canonical_44_bytes(int channels, int rate, int frames, int fileSize)
    {
        var bytes = WavCodec.WritePcm16(new float[frames * channels], channels, rate);
        var h = bytes.AsSpan();

        Assert.Equal(fileSize, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // Both size fields leave out what comes before them: the RIFF size is the file less 8
        // bytes, the data size is the file less 44.
        Assert.Equal(fileSize - 8, BinaryPrimitives.ReadInt32LittleEndian(h[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(h[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(h[20..]));
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(h[22..]));
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(h[24..]));
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(h[28..]));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(h[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(h[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(fileSize - 44, BinaryPrimitives.ReadInt32LittleEndian(h[40..]));
    }

    /// <summary>
    /// Scaling by 32767 keeps the range symmetric: -1 becomes -32767, and anything below it is
    /// clamped there too, so -32768 does not appear. NaN has no place in that range and is written
    /// as silence.
    /// </summary>
    [Theory]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(2.5f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(0.5f, 16384)] // 16383.5 rounds to even
    [InlineData(float.NaN, 0)]
    [InlineData(0f, 0)]
    public void Samples_are_scaled_by_32767_rounded_half_to_even_and_clamped(float sample, short expected)
    {
        var bytes = WavCodec.WritePcm16(new[] { sample }, 1, 8000);
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44)));
    }

    [Fact]
    public void Write_then_read_gives_the_samples_back()
    {
        // Interleaves two different tones as left and right, so swapped or merged channels would
        // fail the comparison.
        var samples = Signals.Sine(440, 0.9, 8000, 400).Zip(Signals.Sine(220, 0.3, 8000, 400))
            .SelectMany(p => new[] { p.First, p.Second }).ToArray();

        var audio = WavCodec.Read(WavCodec.WritePcm16(samples, 2, 8000));

        Assert.Equal(2, audio.Channels);
        Assert.Equal(8000, audio.SampleRate);
        Assert.Equal(400, audio.Frames);
        for (var i = 0; i < samples.Length; i++)
        {
            // For 0.9 the scale mismatch costs about 0.000027 and rounding at most about 0.000015
            // more, which stays within the tolerance of 0.0001.
            Assert.Equal(samples[i], audio.Samples[i], 1e-4); // written × 32767, read ÷ 32768
        }
    }

    [Fact]
    public void Reads_float_samples_after_other_chunks_with_odd_sizes()
    {
        var data = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(data, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(4), -0.5f);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(8), 1f);

        // The 3-byte LIST chunk comes first, so a reader that forgets its pad byte would look for
        // "fmt " one byte too early. Format 3 is IEEE float, here in an 18-byte format chunk, and
        // the "fact" chunk has to be stepped over as well.
        var audio = WavCodec.Read(Riff(
            ("LIST", new byte[] { 1, 2, 3 }, null),
            ("fmt ", Fmt(3, 1, 48000, 32, size: 18), null),
            ("fact", new byte[4], null),
            ("data", data, null)));

        Assert.Equal(48000, audio.SampleRate);
        Assert.Equal(new[] { 0.25f, -0.5f, 1f }, audio.Samples);
    }

    [Fact]
    public void A_placeholder_data_size_means_the_rest_of_the_file()
    {
        var pcm = new byte[6];
        BinaryPrimitives.WriteInt16LittleEndian(pcm, short.MinValue);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2), short.MaxValue);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(4), 16384);

        // The data chunk claims about 2 GB but only 6 bytes follow, so the reader has to stop at
        // the end of the file instead of trusting the size.
        var audio = WavCodec.Read(Riff(("fmt ", Fmt(1, 1, 22050, 16), null), ("data", pcm, 0x7FFFF000)));

        // Reading divides by 32768: -32768 gives exactly -1, while 32767 gives 0.99997, just short
        // of 1.
        Assert.Equal(new[] { -1f, 0.999969482421875f, 0.5f }, audio.Samples);
    }

    [Fact]
    public void Extensible_format_is_read_by_its_sub_format()
    {
        // Format 0xFFFE only says that the real format is in the extension. The sub-format starts
        // at byte 24 of the chunk, and its first two bytes hold the code, here 1 for PCM.
        var fmt = Fmt(0xFFFE, 2, 44100, 16, size: 40);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), 1);
        var pcm = new byte[8];
        // Byte 2 is the right channel of the first frame, so -16384 / 32768 = -0.5 must show up at
        // index 1 and nowhere else.
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2), -16384);

        var audio = WavCodec.Read(Riff(("fmt ", fmt, null), ("data", pcm, null)));

        Assert.Equal(2, audio.Channels);
        Assert.Equal(new[] { 0f, -0.5f, 0f, 0f }, audio.Samples);
    }

    /// <summary>
    /// Each entry pairs a label with input that fails for one reason, such as a missing chunk, an
    /// unsupported bit depth or a format chunk shorter than 16 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not RIFF", Encoding.ASCII.GetBytes("ID3\u0003 definitely an mp3 file") },
        { "no data chunk", Riff(("fmt ", Fmt(1, 1, 8000, 16), null)) },
        { "no format chunk", Riff(("data", new byte[4], null)) },
        { "12-bit", Riff(("fmt ", Fmt(1, 1, 8000, 12), null), ("data", new byte[4], null)) },
        { "no channels", Riff(("fmt ", Fmt(1, 0, 8000, 16), null), ("data", new byte[4], null)) },
        { "short fmt", Riff(("fmt ", new byte[8], null), ("data", new byte[4], null)) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Files_it_cannot_read_give_a_clear_error(string why, byte[] bytes)
    {
        // Assert.Throws wants this exact type, so an index or argument error escaping from the
        // parser fails the test too. The label is shown if the message turns out blank.
        var e = Assert.Throws<InvalidDataException>(() => WavCodec.Read(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), why);
    }

    [Fact]
    public void Encode_writes_the_whole_clip()
    {
        var clip = Signals.Clip(new[] { 0.5f, -0.5f, 0.25f }, 1, 16000);

        // Goes from clip to bytes to samples and back to a clip, so a wrong frame count or rate in
        // any step shows up below. The name passed to ToClip is not checked.
        var audio = WavCodec.Read(WavCodec.Encode(clip));
        var back = WavCodec.ToClip(audio, "again");

        Assert.Equal(3, back.samples);
        Assert.Equal(16000, back.frequency);
        var data = new float[3];
        back.GetData(data, 0);
        Assert.Equal(new[] { 0.5f, -0.5f, 0.25f }, data.Select(v => MathF.Round(v, 3)));
    }
}
