using System.Text;

namespace Vexa.Server.Tests;

/// <summary>
/// Writes a llama-architecture GGUF model with random weights: a tiny one for tests (a few hundred
/// kilobytes, a vocabulary of the byte tokens, a few words and the chat markers) or one of a real
/// model's shape for speed measurements (speed depends on the shape, not on the weights).
/// </summary>
public static class TinyGguf
{
    /// <summary>Vocab: the vocabulary's size, filled up with made-up words (0: only the bytes, the markers and a few words).</summary>
    public sealed record Shape(int Embedding, int Layers, int Heads, int KvHeads, int FeedForward, int Vocab, int Context = 2048);

    public static readonly Shape Tiny = new(64, 2, 4, 4, 128, 0);

    /// <summary>The dimensions of Qwen2.5-1.5B-Instruct (1536 wide, 28 layers, 12 heads, 2 key/value heads, 8960 feed-forward, 151,936 tokens).</summary>
    public static readonly Shape Qwen15B = new(1536, 28, 12, 2, 8960, 151_936, 4096);

    /// <summary>The ChatML template (as Qwen's models carry), which llama.cpp recognises by its markers.</summary>
    public const string ChatMl =
        "{% for message in messages %}{{'<|im_start|>' + message['role'] + '\n' + message['content'] + '<|im_end|>' + '\n'}}{% endfor %}{% if add_generation_prompt %}{{ '<|im_start|>assistant\n' }}{% endif %}";

    // "." and "," let the random writer end sentences, as speech needs
    static readonly string[] Words = ["▁the", "▁a", "▁is", "▁of", "▁and", "▁Paris", "▁capital", "▁France", "▁hello", "▁yes", "▁no", ".", ","];

    /// <summary>How the output layer chooses: Chatty never picks an end-of-turn token (answers run to the
    /// limit); EndsAtOnce always picks "&lt;|im_end|&gt;" first; Tied shares the embedding, as Qwen's small models do.</summary>
    public enum Output { Chatty, EndsAtOnce, Tied }

    public static string Write(string path, Shape? shape = null, int seed = 1, bool halfPrecision = false, string? chatTemplate = ChatMl, Output output = Output.Chatty)
    {
        var s = shape ?? Tiny;
        var tokens = new List<string> { "<unk>", "<s>", "</s>", "<|im_start|>", "<|im_end|>" };
        var types = new List<int> { 2, 3, 3, 3, 3 };
        for (var b = 0; b < 256; b++) { tokens.Add($"<0x{b:X2}>"); types.Add(6); }
        foreach (var word in Words) { tokens.Add(word); types.Add(1); }
        for (var i = tokens.Count; i < s.Vocab; i++) { tokens.Add("▁w" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)); types.Add(1); }
        var vocab = tokens.Count;
        var kvDim = s.Embedding / s.Heads * s.KvHeads;

        var tensors = new List<(string Name, long[] Dims)> { ("token_embd.weight", [s.Embedding, vocab]), ("output_norm.weight", [s.Embedding]) };
        if (output != Output.Tied) tensors.Add(("output.weight", [s.Embedding, vocab]));
        for (var l = 0; l < s.Layers; l++)
        {
            tensors.Add(($"blk.{l}.attn_norm.weight", [s.Embedding]));
            tensors.Add(($"blk.{l}.attn_q.weight", [s.Embedding, s.Embedding]));
            tensors.Add(($"blk.{l}.attn_k.weight", [s.Embedding, kvDim]));
            tensors.Add(($"blk.{l}.attn_v.weight", [s.Embedding, kvDim]));
            tensors.Add(($"blk.{l}.attn_output.weight", [s.Embedding, s.Embedding]));
            tensors.Add(($"blk.{l}.ffn_norm.weight", [s.Embedding]));
            tensors.Add(($"blk.{l}.ffn_gate.weight", [s.Embedding, s.FeedForward]));
            tensors.Add(($"blk.{l}.ffn_down.weight", [s.FeedForward, s.Embedding]));
            tensors.Add(($"blk.{l}.ffn_up.weight", [s.Embedding, s.FeedForward]));
        }

        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        using var w = new BinaryWriter(f, Encoding.UTF8);
        var kv = new List<Action>();
        void Str(string key, string v) => kv.Add(() => { Key(w, key); w.Write(8u); WriteString(w, v); });
        void U32(string key, uint v) => kv.Add(() => { Key(w, key); w.Write(4u); w.Write(v); });
        void F32(string key, float v) => kv.Add(() => { Key(w, key); w.Write(6u); w.Write(v); });
        Str("general.architecture", "llama");
        Str("general.name", "vexa-test");
        U32("llama.context_length", (uint)s.Context);
        U32("llama.embedding_length", (uint)s.Embedding);
        U32("llama.block_count", (uint)s.Layers);
        U32("llama.feed_forward_length", (uint)s.FeedForward);
        U32("llama.attention.head_count", (uint)s.Heads);
        U32("llama.attention.head_count_kv", (uint)s.KvHeads);
        U32("llama.rope.dimension_count", (uint)(s.Embedding / s.Heads));
        F32("llama.attention.layer_norm_rms_epsilon", 1e-5f);
        Str("tokenizer.ggml.model", "llama");
        kv.Add(() => { Key(w, "tokenizer.ggml.tokens"); w.Write(9u); w.Write(8u); w.Write((ulong)vocab); foreach (var t in tokens) WriteString(w, t); });
        kv.Add(() => { Key(w, "tokenizer.ggml.scores"); w.Write(9u); w.Write(6u); w.Write((ulong)vocab); for (var i = 0; i < vocab; i++) w.Write(-(float)i); });
        kv.Add(() => { Key(w, "tokenizer.ggml.token_type"); w.Write(9u); w.Write(5u); w.Write((ulong)vocab); foreach (var t in types) w.Write(t); });
        U32("tokenizer.ggml.bos_token_id", 1);
        U32("tokenizer.ggml.eos_token_id", 4);
        U32("tokenizer.ggml.unknown_token_id", 0);
        if (chatTemplate is not null) Str("tokenizer.chat_template", chatTemplate);

        w.Write(0x46554747u);
        w.Write(3u);
        w.Write((ulong)tensors.Count);
        w.Write((ulong)kv.Count);
        foreach (var k in kv) k();
        // the norms stay F32 in half-precision models too: llama.cpp multiplies by them in F32 only
        bool Half(string name) => halfPrecision && !name.EndsWith("norm.weight", StringComparison.Ordinal);
        long offset = 0;
        foreach (var (name, dims) in tensors)
        {
            WriteString(w, name);
            w.Write((uint)dims.Length);
            foreach (var d in dims) w.Write((ulong)d);
            w.Write(Half(name) ? 1u : 0u);
            w.Write((ulong)offset);
            offset += Align(dims.Aggregate(1L, (a, b) => a * b) * (Half(name) ? 2 : 4));
        }
        w.Flush();
        Pad(f);
        var rng = new Random(seed);
        var buffer = new byte[1 << 20];
        foreach (var (name, dims) in tensors)
        {
            var count = dims.Aggregate(1L, (a, b) => a * b);
            var half = Half(name);
            var size = half ? 2L : 4L;
            var norm = name.EndsWith("norm.weight", StringComparison.Ordinal);
            var scale = (float)(1.0 / Math.Sqrt(dims[0]));
            // EndsAtOnce: the layers add nothing and the embeddings are positive, so the final state is
            // positive and the "<|im_end|>" row of ones outscores every row of zeros
            var silent = output == Output.EndsAtOnce && (name.EndsWith("attn_output.weight", StringComparison.Ordinal) || name.EndsWith("ffn_down.weight", StringComparison.Ordinal));
            Func<long, float>? special = (name, output) switch
            {
                ("token_embd.weight", Output.EndsAtOnce) => _ => 0.5f + (float)rng.NextDouble() * 0.5f,
                ("output.weight", Output.EndsAtOnce) => i => i / s.Embedding == 4 ? 1f : 0f,
                // Chatty: end tokens score zero against rows twenty times the usual spread
                // and the byte tokens a quarter of it, so that mostly words (with their spaces) are written
                ("output.weight", Output.Chatty) => i => (i / s.Embedding) switch
                {
                    >= 2 and <= 4 => 0f,
                    >= 5 and < 261 => ((float)rng.NextDouble() * 2 - 1) * scale * 5,
                    _ => ((float)rng.NextDouble() * 2 - 1) * scale * 20,
                },
                _ => null,
            };
            long written = 0;
            while (written < count)
            {
                var n = (int)Math.Min(count - written, buffer.Length / size);
                for (var i = 0; i < n; i++)
                {
                    var v = norm ? 1f : silent ? 0f : special is not null ? special(written + i) : ((float)rng.NextDouble() * 2 - 1) * scale;
                    if (half) BitConverter.TryWriteBytes(buffer.AsSpan(i * 2), (System.Half)v);
                    else BitConverter.TryWriteBytes(buffer.AsSpan(i * 4), v);
                }
                f.Write(buffer, 0, (int)(n * size));
                written += n;
            }
            Pad(f);
        }
        return path;
    }

    static long Align(long n) => (n + 31) / 32 * 32;

    static void Pad(Stream f)
    {
        var pad = Align(f.Position) - f.Position;
        for (var i = 0; i < pad; i++) f.WriteByte(0);
    }

    static void Key(BinaryWriter w, string key) => WriteString(w, key);

    static void WriteString(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        w.Write((ulong)b.Length);
        w.Write(b);
    }
}
