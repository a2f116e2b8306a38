using System.Buffers.Binary;
using System.Text;

namespace Vexa.Platform.Audio;

/// <summary>Decoded WAV audio: interleaved floats in −1..1.</summary>
public sealed record WavAudio(int Channels, int SampleRate, float[] Samples)
{
    public int Frames => Samples.Length / Channels;
}

/// <summary>
/// Reads RIFF/WAVE files with integer PCM (8, 16, 24, 32 bit) or 32-bit float samples, walking the
/// chunks rather than trusting a 44-byte layout; writes the canonical 44-byte 16-bit PCM file.
/// </summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static WavAudio Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Cannot read the WAV file {path}: {e.Message}", e);
        }

        try
        {
            return Read(bytes);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <exception cref="InvalidDataException">Not a WAV file, or one in a format this reader does not take.</exception>
    public static WavAudio Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        var rate = 0;
        var haveFormat = false;
        ReadOnlySpan<byte> data = default;
        var haveData = false;

        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            // Streaming writers leave placeholder sizes: trust no size beyond the end of the file.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4)), (uint)(bytes.Length - at - 8));
            var body = bytes.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("the format chunk is too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == FormatExtensible && size >= 26)
                {
                    // The real format is the first two bytes of the sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8) && !haveData)
            {
                data = body;
                haveData = true;
            }

            at += 8 + size + (size & 1);
        }

        if (!haveFormat)
        {
            throw new InvalidDataException("no format chunk");
        }

        if (!haveData)
        {
            throw new InvalidDataException("no data chunk");
        }

        if (channels == 0 || rate <= 0)
        {
            throw new InvalidDataException($"{channels} channels at {rate} Hz is not playable audio");
        }

        var bytesPerSample = bits / 8;
        var supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!supported || bits % 8 != 0)
        {
            throw new InvalidDataException($"{bits}-bit samples of format {format} are not supported (16-bit PCM or 32-bit float expected)");
        }

        var frameBytes = Math.Max(blockAlign, bytesPerSample * channels);
        var frames = data.Length / frameBytes;
        var samples = new float[frames * channels];
        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < channels; c++)
            {
                var s = data.Slice(f * frameBytes + c * bytesPerSample, bytesPerSample);
                samples[f * channels + c] = (format, bits) switch
                {
                    (FormatFloat, _) => SanitiseFloat(BinaryPrimitives.ReadSingleLittleEndian(s)),
                    (_, 8) => (s[0] - 128) / 128f,
                    (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                };
            }
        }

        return new WavAudio(channels, rate, samples);
    }

    /// <summary>The canonical 44-byte header and 16-bit PCM: each sample × 32767, rounded half to even.</summary>
    public static byte[] WritePcm16(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        var frames = interleaved.Length / channels;
        var dataBytes = frames * channels * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], (short)FormatPcm);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < frames * channels; i++)
        {
            var v = Math.Clamp(SanitiseFloat(interleaved[i]), -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], (short)Math.Round(v * 32767.0, MidpointRounding.ToEven));
        }

        return bytes;
    }

    /// <summary>The whole clip as a 16-bit PCM WAV.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        return WritePcm16(data, clip.channels, clip.frequency);
    }

    public static AudioClip ToClip(WavAudio audio, string name)
    {
        ArgumentNullException.ThrowIfNull(audio);
        var clip = AudioClip.Create(name, audio.Frames, audio.Channels, audio.SampleRate);
        clip.SetData(audio.Samples, 0);
        return clip;
    }

    private static float SanitiseFloat(float v) => float.IsFinite(v) ? v : 0f;
}
