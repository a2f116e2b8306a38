using System.Buffers.Binary;

namespace Vexa.Server.Providers;

/// <summary>RIFF/WAVE helpers: the canonical 44-byte header of 16-bit PCM, reading any PCM WAV.</summary>
public static class Wav
{
    public const int HeaderSize = 44;

    /// <summary>A canonical 44-byte-header WAV of 16-bit little-endian PCM.</summary>
    public static byte[] FromPcm16(ReadOnlySpan<byte> pcm, int sampleRate, int channels)
    {
        var data = pcm.Length & ~1;
        var wav = new byte[HeaderSize + data];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        pcm[..data].CopyTo(s[44..]);
        return wav;
    }

    public static byte[] Silence(double seconds, int sampleRate = 22050) =>
        FromPcm16(new byte[Math.Max(1, (int)(seconds * sampleRate)) * 2], sampleRate, 1);

    /// <summary>Parses a 16-bit PCM WAV with any chunk layout. Size fields that overrun the file (as
    /// espeak-ng's placeholders 0x7FFFF024/0x7FFFF000 do when it writes to a pipe) are clamped.</summary>
    public static (int SampleRate, int Channels, byte[] Pcm) Read(ReadOnlySpan<byte> wav)
    {
        var (rate, channels, offset, length) = Locate(wav);
        return (rate, channels, wav.Slice(offset, length).ToArray());
    }

    /// <summary>Where the samples of a 16-bit PCM WAV are, without copying them (see <see cref="Read"/>).</summary>
    public static (int SampleRate, int Channels, int Offset, int Length) Locate(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw new FormatException("not a RIFF/WAVE file");
        int rate = 0, channels = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = (long)BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > wav.Length) throw new FormatException("short fmt chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(wav[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(wav[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (rate == 0) throw new FormatException("data before fmt");
                if (format is not (1 or 0xFFFE) || bits != 16) throw new FormatException("only 16-bit PCM is supported");
                if (channels is < 1 or > 8 || rate is < 1000 or > 384000) throw new FormatException("implausible format");
                var len = (int)Math.Min(size, wav.Length - body) & ~1;
                return (rate, channels, body, len);
            }
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        throw new FormatException("no data chunk");
    }

    public static byte[] Canonical(ReadOnlySpan<byte> wav)
    {
        var (rate, channels, pcm) = Read(wav);
        return FromPcm16(pcm, rate, channels);
    }

    /// <summary>Mono 16-bit PCM at the target rate (channels averaged, linear interpolation).</summary>
    public static byte[] ToMono(byte[] wav, int targetRate)
    {
        using var ms = new MemoryStream();
        Resampler.WriteMono(wav, targetRate, ms);
        return ms.ToArray();
    }
}
