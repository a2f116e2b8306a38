using System.Buffers;
using System.Buffers.Binary;
using System.Buffers.Text;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

    /// <summary>Bytes of the canonical 16-bit PCM file for this many interleaved samples.</summary>
    public static int Pcm16Length(long samples) => checked((int)(HeaderBytes + 2 * samples));

    public const int HeaderBytes = 44;

    /// <summary>The canonical 44-byte header and 16-bit PCM: each sample × 32767, rounded half to even.</summary>
    public static byte[] WritePcm16(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        var samples = interleaved.Length / channels * channels;
        var bytes = new byte[Pcm16Length(samples)];
        WriteHeader(bytes, channels, sampleRate, 2 * samples);
        FloatToPcm16(interleaved[..samples], bytes.AsSpan(HeaderBytes));
        return bytes;
    }

    /// <summary>
    /// Writes the whole clip as a 16-bit PCM file into <paramref name="destination"/> (at least
    /// <see cref="Pcm16Length"/> of its samples long), reading from frame <paramref name="startFrame"/>
    /// round to the frame before it, straight from the clip without a copy of its samples.
    /// </summary>
    /// <returns>The bytes written.</returns>
    public static int WritePcm16(AudioClip clip, int startFrame, Span<byte> destination)
    {
        ArgumentNullException.ThrowIfNull(clip);
        long samples = (long)clip.samples * clip.channels;
        int length = Pcm16Length(samples);
        if (destination.Length < length) throw new ArgumentException($"{length} bytes are needed.", nameof(destination));
        WriteHeader(destination, clip.channels, clip.frequency, (int)(2 * samples));
        var pcm = destination[HeaderBytes..length];
        if (samples == 0) return length;
        lock (clip.Gate)
        {
            var data = clip.Data.AsSpan();
            int start = FirstSample(clip, startFrame);
            FloatToPcm16(data[start..], pcm);
            FloatToPcm16(data[..start], pcm[(2 * (data.Length - start))..]);
        }
        return length;
    }

    /// <summary>
    /// The clip's WAV (as <see cref="WritePcm16"/> writes it) as Base64 in UTF-8, into
    /// <paramref name="destination"/>; returns the bytes written. The WAV is made and encoded a piece
    /// at a time, so it never leaves the cache on its way: a 10-second recording is close to a
    /// megabyte, and writing it whole before encoding it cost a third more than the encoding itself.
    /// </summary>
    public static int WritePcm16Base64(AudioClip clip, int startFrame, Span<byte> destination)
    {
        ArgumentNullException.ThrowIfNull(clip);
        long samples = (long)clip.samples * clip.channels;
        int length = Pcm16Length(samples);
        if (destination.Length < Base64.GetMaxEncodedToUtf8Length(length)) throw new ArgumentException("The destination is too short.", nameof(destination));
        // Whole samples and whole Base64 groups (3 bytes) in every piece but the last.
        const int Piece = 6 * 4096;
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, clip.channels, clip.frequency, (int)(2 * samples));
        var buffer = ArrayPool<byte>.Shared.Rent(Piece);
        try
        {
            int written = 0;
            lock (clip.Gate)
            {
                var data = clip.Data.AsSpan(0, (int)samples);
                int start = samples == 0 ? 0 : FirstSample(clip, startFrame);
                for (int offset = 0; offset < length; offset += Piece)
                {
                    int count = Math.Min(Piece, length - offset);
                    var piece = buffer.AsSpan(0, count);
                    int at = 0;
                    if (offset < HeaderBytes)
                    {
                        at = Math.Min(HeaderBytes - offset, count);
                        header.Slice(offset, at).CopyTo(piece);
                    }
                    // Sample k of the file is sample (start + k) of the clip, wrapping round its end.
                    int k = (offset + at - HeaderBytes) / 2, n = (count - at) / 2;
                    while (n > 0)
                    {
                        int from = (int)((start + (long)k) % data.Length), run = Math.Min(n, data.Length - from);
                        FloatToPcm16(data.Slice(from, run), piece[at..]);
                        at += 2 * run; k += run; n -= run;
                    }
                    Base64.EncodeToUtf8(piece, destination[written..], out _, out int encoded, isFinalBlock: offset + count >= length);
                    written += encoded;
                }
            }
            return written;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // The file starts at that frame and wraps round the clip's end, as reading the clip from there does.
    private static int FirstSample(AudioClip clip, int startFrame) =>
        (int)(((long)startFrame % clip.samples + clip.samples) % clip.samples * clip.channels);

    private static void WriteHeader(Span<byte> span, int channels, int sampleRate, int dataBytes)
    {
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], (short)FormatPcm);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
    }

    /// <summary>
    /// 16-bit little-endian samples: each float made finite (else 0), clamped to −1..1, × 32767 and
    /// rounded half to even. Sixteen at a time where the machine has vectors; the result is the same.
    /// </summary>
    public static void FloatToPcm16(ReadOnlySpan<float> samples, Span<byte> destination)
    {
        if (destination.Length < 2 * samples.Length) throw new ArgumentException("The destination is too short.", nameof(destination));
        int i = 0;
        if (Vector256.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            var output = MemoryMarshal.Cast<byte, short>(destination);
            ref float src = ref MemoryMarshal.GetReference(samples);
            ref short dst = ref MemoryMarshal.GetReference(output);
            var one = Vector256.Create(1f);
            var minusOne = Vector256.Create(-1f);
            var full = Vector256.Create(32767.0);
            // Adding and taking away 1.5 × 2^52 rounds a double to an integer, ties to even (|x| < 2^51).
            var magic = Vector256.Create(6755399441055744.0);
            for (; i + 16 <= samples.Length; i += 16)
            {
                var a = Clean(Vector256.LoadUnsafe(ref src, (nuint)i), minusOne, one);
                var b = Clean(Vector256.LoadUnsafe(ref src, (nuint)(i + 8)), minusOne, one);
                // The products are exact in double (24 by 15 bits), as in the scalar form.
                var a0 = Vector256.WidenLower(a) * full + magic - magic;
                var a1 = Vector256.WidenUpper(a) * full + magic - magic;
                var b0 = Vector256.WidenLower(b) * full + magic - magic;
                var b1 = Vector256.WidenUpper(b) * full + magic - magic;
                var ia = Vector256.ConvertToInt32(Vector256.Narrow(a0, a1));
                var ib = Vector256.ConvertToInt32(Vector256.Narrow(b0, b1));
                Vector256.Narrow(ia, ib).StoreUnsafe(ref dst, (nuint)i);
            }
        }
        for (; i < samples.Length; i++)
        {
            var v = Math.Clamp(SanitiseFloat(samples[i]), -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(destination[(2 * i)..], (short)Math.Round(v * 32767.0, MidpointRounding.ToEven));
        }
    }

    private static Vector256<float> Clean(Vector256<float> v, Vector256<float> min, Vector256<float> max)
    {
        // x − x is 0 only for finite x; infinities and NaN become 0 as in the scalar form.
        var finite = Vector256.Equals(v - v, Vector256<float>.Zero);
        v = Vector256.ConditionalSelect(finite, v, Vector256<float>.Zero);
        return Vector256.Min(Vector256.Max(v, min), max);
    }

    /// <summary>16-bit little-endian samples to floats: each value / 32768. Vectorised; exact either way.</summary>
    public static void Pcm16ToFloat(ReadOnlySpan<byte> pcm, Span<float> destination)
    {
        int n = pcm.Length / 2;
        if (destination.Length < n) throw new ArgumentException("The destination is too short.", nameof(destination));
        int i = 0;
        if (Vector256.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            ref short src = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<byte, short>(pcm));
            ref float dst = ref MemoryMarshal.GetReference(destination);
            var scale = Vector256.Create(Pcm16Scale);
            for (; i + 16 <= n; i += 16)
            {
                var (lo, hi) = Vector256.Widen(Vector256.LoadUnsafe(ref src, (nuint)i));
                (Vector256.ConvertToSingle(lo) * scale).StoreUnsafe(ref dst, (nuint)i);
                (Vector256.ConvertToSingle(hi) * scale).StoreUnsafe(ref dst, (nuint)(i + 8));
            }
        }
        for (; i < n; i++) destination[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(2 * i, 2)) * Pcm16Scale;
    }

    private const float Pcm16Scale = 0.000030517578125f; // 1 / 32768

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
