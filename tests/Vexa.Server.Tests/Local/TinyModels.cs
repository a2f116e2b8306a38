using System.Buffers.Binary;
using System.Text;

namespace Vexa.Server.Tests.Local;

/// <summary>
/// Models written on the spot with random weights, so recognition and speech run through the real
/// runtimes without a download: a whisper.cpp ggml file and a Piper-shaped ONNX voice.
/// </summary>
public static class TinyModels
{
    /// <summary>The shape of a whisper.cpp model. Vocabulary 51865 is the multilingual one, so the
    /// special and language tokens sit where whisper.cpp expects them.</summary>
    public sealed record WhisperShape(int Width, int Heads, int EncoderLayers, int DecoderLayers, int Vocabulary = 51865, int AudioContext = 1500, int TextContext = 448, int Mels = 80)
    {
        public static readonly WhisperShape Tiny = new(64, 1, 1, 1);
        /// <summary>The shape of the multilingual base model (about 148 MB in F16).</summary>
        public static readonly WhisperShape Base = new(512, 8, 6, 6);
    }

    /// <summary>A file with a whisper model's header (the base shape) and no real tensors: enough for
    /// the header check that decides whether a downloaded model counts as present, not for loading.</summary>
    public static byte[] WhisperHeaderOnly(int size = 80_000)
    {
        var bytes = new byte[size];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, 0x67676d6c);
        int[] header = [51865, 1500, 512, 8, 6, 448, 512, 8, 6, 80, 1];
        for (var i = 0; i < header.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4 + i * 4), header[i]);
        return bytes;
    }

    /// <summary>Writes a ggml whisper model: ftype 1 (F16 matrices and convolutions, F32 the rest), or
    /// quantised, ftype 7 (the matrices in Q8_0 blocks, the convolutions F16, as whisper.cpp's quantiser leaves them).</summary>
    public static void WriteWhisper(string path, WhisperShape s, int seed = 7, bool q8 = false)
    {
        var rng = new Random(seed);
        using var f = new BufferedStream(File.Create(path), 1 << 20);
        using var w = new BinaryWriter(f);
        w.Write(0x67676d6c); // "ggml"
        foreach (var v in new[] { s.Vocabulary, s.AudioContext, s.Width, s.Heads, s.EncoderLayers, s.TextContext, s.Width, s.Heads, s.DecoderLayers, s.Mels, q8 ? 7 : 1 })
            w.Write(v);
        // mel filters: n_mel x n_fft (201 bins of a 400-point FFT)
        const int fft = 201;
        w.Write(s.Mels);
        w.Write(fft);
        for (var m = 0; m < s.Mels; m++)
            for (var k = 0; k < fft; k++)
                w.Write(k == m * fft / s.Mels ? 1f : 0f);
        // the vocabulary: byte tokens, then plain words; whisper.cpp names the special tokens itself
        const int text = 50257;
        w.Write(text);
        for (var i = 0; i < text; i++)
        {
            var word = i < 256 ? [(byte)i] : Encoding.UTF8.GetBytes($"w{i}");
            w.Write(word.Length);
            w.Write(word);
        }
        var d = s.Width;
        void F32(string name, params int[] dims) => Tensor(w, rng, name, dims, Kind.F32);
        void F16(string name, params int[] dims) => Tensor(w, rng, name, dims, q8 ? Kind.Q8 : Kind.F16);
        F32("encoder.positional_embedding", d, s.AudioContext);
        Tensor(w, rng, "encoder.conv1.weight", [3, s.Mels, d], Kind.F16);
        F32("encoder.conv1.bias", 1, d);
        Tensor(w, rng, "encoder.conv2.weight", [3, d, d], Kind.F16);
        F32("encoder.conv2.bias", 1, d);
        F32("encoder.ln_post.weight", d);
        F32("encoder.ln_post.bias", d);
        for (var i = 0; i < s.EncoderLayers; i++) Block(F32, F16, $"encoder.blocks.{i}.", d, cross: false);
        F32("decoder.positional_embedding", d, s.TextContext);
        F16("decoder.token_embedding.weight", d, s.Vocabulary);
        F32("decoder.ln.weight", d);
        F32("decoder.ln.bias", d);
        for (var i = 0; i < s.DecoderLayers; i++) Block(F32, F16, $"decoder.blocks.{i}.", d, cross: true);
    }

    private static void Block(Action<string, int[]> f32, Action<string, int[]> f16, string p, int d, bool cross)
    {
        f32(p + "mlp_ln.weight", [d]);
        f32(p + "mlp_ln.bias", [d]);
        f16(p + "mlp.0.weight", [d, 4 * d]);
        f32(p + "mlp.0.bias", [4 * d]);
        f16(p + "mlp.2.weight", [4 * d, d]);
        f32(p + "mlp.2.bias", [d]);
        foreach (var a in cross ? new[] { "attn", "cross_attn" } : ["attn"])
        {
            f32(p + a + "_ln.weight", [d]);
            f32(p + a + "_ln.bias", [d]);
            f16(p + a + ".query.weight", [d, d]);
            f32(p + a + ".query.bias", [d]);
            f16(p + a + ".key.weight", [d, d]);
            f16(p + a + ".value.weight", [d, d]);
            f32(p + a + ".value.bias", [d]);
            f16(p + a + ".out.weight", [d, d]);
            f32(p + a + ".out.bias", [d]);
        }
    }

    private enum Kind { F32 = 0, F16 = 1, Q8 = 8 }

    private static void Tensor(BinaryWriter w, Random rng, string name, int[] dims, Kind kind)
    {
        var bytes = Encoding.ASCII.GetBytes(name);
        w.Write(dims.Length);
        w.Write(bytes.Length);
        w.Write((int)kind);
        foreach (var x in dims) w.Write(x);
        w.Write(bytes);
        long n = 1;
        foreach (var x in dims) n *= x;
        // layer-norm weights near one keep activations finite; everything else small and random
        var one = name.EndsWith("ln.weight", StringComparison.Ordinal) || name.EndsWith("ln_post.weight", StringComparison.Ordinal);
        float Next() => one ? 1f : (float)(rng.NextDouble() - 0.5) * 0.1f;
        if (kind == Kind.Q8)
        {
            // blocks of 32 along the first dimension: an F16 scale, then 32 signed bytes
            Span<float> block = stackalloc float[32];
            var packed = new byte[34];
            for (long i = 0; i < n; i += 32)
            {
                var max = 0f;
                for (var j = 0; j < 32; j++) max = Math.Max(max, Math.Abs(block[j] = Next()));
                var scale = max / 127f;
                BinaryPrimitives.WriteHalfLittleEndian(packed, (Half)scale);
                for (var j = 0; j < 32; j++) packed[2 + j] = (byte)(sbyte)Math.Round(scale == 0 ? 0 : block[j] / scale);
                w.Write(packed);
            }
            return;
        }
        var buffer = new byte[kind == Kind.F16 ? 2 : 4];
        for (long i = 0; i < n; i++)
        {
            var v = Next();
            if (kind == Kind.F16) BinaryPrimitives.WriteHalfLittleEndian(buffer, (Half)v);
            else BinaryPrimitives.WriteSingleLittleEndian(buffer, v);
            w.Write(buffer);
        }
    }

    // ------------------------------------------------------------------ a Piper-shaped voice

    /// <summary>Each phoneme id becomes this many samples.</summary>
    public const int SamplesPerId = 64;

    /// <summary>
    /// An ONNX model with a Piper voice's inputs and output: output[0,0,k] = input[k / SamplesPerId] * scales[1],
    /// so the samples show the ids the voice was given and the length scale it was run with.
    /// (Tile, Cast, Gather, Mul, Reshape, written as protobuf by hand.)
    /// </summary>
    public static byte[] PiperModel()
    {
        var graph = new Proto()
            .Message(1, Node("Reshape", ["input", "column"], "ids"))
            .Message(1, Node("Tile", ["ids", "repeats"], "tiled"))
            .Message(1, Node("Cast", ["tiled"], "floats", new Proto().String(1, "to").Varint(3, 1).Varint(20, 2)))
            .Message(1, Node("Gather", ["scales", "which"], "length_scale"))
            .Message(1, Node("Mul", ["floats", "length_scale"], "scaled"))
            .Message(1, Node("Reshape", ["scaled", "shape"], "output"))
            .String(2, "tiny-voice")
            .Message(5, Int64Tensor("column", [2], [-1, 1]))
            .Message(5, Int64Tensor("repeats", [2], [1, SamplesPerId]))
            .Message(5, Int64Tensor("which", [], [1]))
            .Message(5, Int64Tensor("shape", [3], [1, 1, -1]))
            .Message(11, Value("input", 7, 1, null))
            .Message(11, Value("input_lengths", 7, 1))
            .Message(11, Value("scales", 1, 3))
            .Message(12, Value("output", 1, 1, 1, null));
        return new Proto()
            .Varint(1, 8) // IR version
            .String(2, "vexa-tests")
            .Message(7, graph)
            .Message(8, new Proto().String(1, "").Varint(2, 13))
            .ToArray();
    }

    /// <summary>A voice configuration as Piper writes it: a small phoneme map with the pad, start and end symbols.</summary>
    public static string PiperConfigJson(int sampleRate = 16000, string espeakVoice = "en-us", string family = "en",
        double noise = 0.5, double length = 1.5, double noiseW = 0.7) => $$"""
        {
          "audio": { "sample_rate": {{sampleRate}}, "quality": "medium" },
          "espeak": { "voice": "{{espeakVoice}}" },
          "language": { "code": "{{family}}_XX", "family": "{{family}}" },
          "inference": { "noise_scale": {{noise.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "length_scale": {{length.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "noise_w": {{noiseW.ToString(System.Globalization.CultureInfo.InvariantCulture)}} },
          "phoneme_type": "espeak",
          "num_speakers": 1,
          "phoneme_id_map": {
            "_": [0], "^": [1], "$": [2], " ": [3], ".": [10], ",": [8], "?": [13], "!": [4],
            "a": [14], "b": [15], "d": [17], "e": [18], "h": [20], "l": [24], "m": [25], "n": [26], "o": [27], "r": [30],
            "t": [32], "u": [33], "w": [35], "ɛ": [61], "ə": [59], "ˈ": [120], "ː": [122], "ø": [40], "j": [22],
            "̃": [141]
          }
        }
        """;

    /// <summary>Writes a voice (.onnx and .onnx.json) into a folder; returns the .onnx path.</summary>
    public static string WritePiperVoice(string folder, string name, string? config = null)
    {
        Directory.CreateDirectory(folder);
        var model = Path.Combine(folder, name + ".onnx");
        File.WriteAllBytes(model, PiperModel());
        File.WriteAllText(model + ".json", config ?? PiperConfigJson());
        return model;
    }

    internal static Proto Node(string op, string[] inputs, string output, Proto? attribute = null)
    {
        var n = new Proto();
        foreach (var i in inputs) n.String(1, i);
        n.String(2, output).String(3, op + "_" + output).String(4, op);
        if (attribute is not null) n.Message(5, attribute);
        return n;
    }

    internal static Proto Int64Tensor(string name, long[] dims, long[] values)
    {
        var t = new Proto();
        foreach (var d in dims) t.Varint(1, d);
        t.Varint(2, 7);
        var packed = new Proto();
        foreach (var v in values) packed.RawVarint((ulong)v);
        t.Bytes(7, packed.ToArray()).String(8, name);
        return t;
    }

    /// <summary>A tensor-typed value; a null dimension is a named, free one.</summary>
    internal static Proto Value(string name, int elemType, params long?[] dims)
    {
        var shape = new Proto();
        var free = 0;
        foreach (var d in dims)
            shape.Message(1, d is { } v ? new Proto().Varint(1, v) : new Proto().String(2, $"{name}_{free++}"));
        var tensor = new Proto().Varint(1, elemType).Message(2, shape);
        return new Proto().String(1, name).Message(2, new Proto().Message(1, tensor));
    }

    /// <summary>Just enough protobuf writing for an ONNX model.</summary>
    internal sealed class Proto
    {
        private readonly MemoryStream _bytes = new();

        public Proto RawVarint(ulong v)
        {
            while (v >= 0x80) { _bytes.WriteByte((byte)(v | 0x80)); v >>= 7; }
            _bytes.WriteByte((byte)v);
            return this;
        }

        public Proto Varint(int field, long v) => RawVarint((ulong)(field << 3)).RawVarint((ulong)v);

        public Proto Float(int field, float v)
        {
            RawVarint((ulong)((field << 3) | 5));
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(b, v);
            _bytes.Write(b);
            return this;
        }

        public Proto Bytes(int field, byte[] data)
        {
            RawVarint((ulong)((field << 3) | 2)).RawVarint((ulong)data.Length);
            _bytes.Write(data);
            return this;
        }

        public Proto String(int field, string s) => Bytes(field, Encoding.UTF8.GetBytes(s));

        public Proto Message(int field, Proto m) => Bytes(field, m.ToArray());

        public byte[] ToArray() => _bytes.ToArray();
    }
}
