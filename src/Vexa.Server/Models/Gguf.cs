using System.Text;

namespace Vexa.Server.Models;

/// <summary>
/// Reads a GGUF file's header far enough to tell whether it is whole: the magic, the metadata and
/// the tensor table, and that the file is long enough for every tensor's data. A cut download or a
/// file of another kind is refused here with words, before the native loader sees it.
/// </summary>
public static class Gguf
{
    public sealed record Header(uint Version, IReadOnlyDictionary<string, object> Metadata, long DataEnd);

    const uint Magic = 0x46554747; // "GGUF"

    /// <summary>The header, or a <see cref="InvalidDataException"/> whose message says what is wrong.</summary>
    public static Header Check(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The model file {path} does not exist.", path);
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var length = f.Length;
        var r = new BinaryReader(f, Encoding.UTF8, leaveOpen: true);
        try
        {
            if (length < 24 || r.ReadUInt32() != Magic) throw new InvalidDataException($"{Path.GetFileName(path)} is not a GGUF model file.");
            var version = r.ReadUInt32();
            if (version is < 2 or > 3) throw new InvalidDataException($"{Path.GetFileName(path)} is GGUF version {version}; versions 2 and 3 are supported.");
            var tensors = r.ReadUInt64();
            var kvs = r.ReadUInt64();
            if (tensors > 1_000_000 || kvs > 1_000_000) throw new InvalidDataException($"{Path.GetFileName(path)} has a damaged GGUF header.");
            var meta = new Dictionary<string, object>(StringComparer.Ordinal);
            for (ulong i = 0; i < kvs; i++)
            {
                var key = ReadString(r, length);
                meta[key] = ReadValue(r, r.ReadUInt32(), length);
            }
            var alignment = meta.TryGetValue("general.alignment", out var a) ? Convert.ToInt64(a) : 32;
            if (alignment <= 0) alignment = 32;
            long dataSize = 0;
            for (ulong i = 0; i < tensors; i++)
            {
                ReadString(r, length);
                var dims = r.ReadUInt32();
                if (dims > 8) throw new InvalidDataException($"{Path.GetFileName(path)} has a damaged tensor table.");
                long elements = 1;
                for (var d = 0; d < dims; d++) elements *= (long)r.ReadUInt64();
                var type = r.ReadUInt32();
                var offset = (long)r.ReadUInt64();
                dataSize = Math.Max(dataSize, offset + TensorBytes(type, elements));
            }
            var dataStart = (f.Position + alignment - 1) / alignment * alignment;
            var end = dataStart + dataSize;
            if (length < end)
                throw new InvalidDataException($"{Path.GetFileName(path)} is incomplete ({length:N0} of {end:N0} bytes); download it again.");
            return new Header(version, meta, end);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)} is incomplete: it ends inside its header; download it again.");
        }
    }

    static string ReadString(BinaryReader r, long limit)
    {
        var n = r.ReadUInt64();
        if (n > (ulong)Math.Min(limit, 64 << 20)) throw new EndOfStreamException();
        return Encoding.UTF8.GetString(r.ReadBytes((int)n));
    }

    static object ReadValue(BinaryReader r, uint type, long limit) => type switch
    {
        0 => r.ReadByte(), 1 => r.ReadSByte(), 2 => r.ReadUInt16(), 3 => r.ReadInt16(),
        4 => r.ReadUInt32(), 5 => r.ReadInt32(), 6 => r.ReadSingle(), 7 => r.ReadByte() != 0,
        8 => ReadString(r, limit),
        9 => ReadArray(r, limit),
        10 => r.ReadUInt64(), 11 => r.ReadInt64(), 12 => r.ReadDouble(),
        _ => throw new InvalidDataException($"unknown GGUF value type {type}"),
    };

    static object ReadArray(BinaryReader r, long limit)
    {
        var type = r.ReadUInt32();
        var n = r.ReadUInt64();
        if (n > (ulong)limit) throw new EndOfStreamException();
        // arrays (the vocabulary) are skipped over; only their length is kept
        for (ulong i = 0; i < n; i++) ReadValue(r, type, limit);
        return (long)n;
    }

    /// <summary>Bytes of a tensor of a ggml type (block size, bytes per block).</summary>
    static long TensorBytes(uint type, long elements)
    {
        var (block, bytes) = type switch
        {
            0 => (1, 4), 1 => (1, 2), 2 => (32, 18), 3 => (32, 20), 6 => (32, 22), 7 => (32, 24), 8 => (32, 34), 9 => (32, 36),
            10 => (256, 84), 11 => (256, 110), 12 => (256, 144), 13 => (256, 176), 14 => (256, 210), 15 => (256, 292),
            16 => (256, 66), 17 => (256, 74), 18 => (256, 98), 19 => (256, 50), 20 => (32, 18), 21 => (256, 110), 22 => (256, 82),
            23 => (256, 136), 24 => (1, 1), 25 => (1, 2), 26 => (1, 4), 27 => (1, 8), 28 => (1, 8), 29 => (256, 56), 30 => (1, 2),
            _ => (1, 0), // unknown to this check: its size is left to the loader
        };
        return (elements + block - 1) / block * bytes;
    }
}
