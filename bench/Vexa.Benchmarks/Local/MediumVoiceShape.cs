using System.Buffers.Binary;
using Vexa.Server.Tests.Local;
using Proto = Vexa.Server.Tests.Local.TinyModels.Proto;

namespace Vexa.Benchmarks.Local;

/// <summary>
/// An ONNX model with the shape and the work of a Piper "medium" voice, random weights: the text
/// encoder (6 layers, 192 wide), three frames per phoneme id, the flow (4 couplings of 4 gated
/// layers) and the HiFi-GAN decoder Piper's medium voices use (256 channels, upsampling 8·8·4 with
/// kernels 16·16·8, resblock type 2 with kernels 3·5·7 and dilations 1,2 / 2,6 / 3,12) to 22.05 kHz.
/// Attention is stood in for by 1×1 convolutions of the same arithmetic, and the duration predictor
/// is left out (a few per cent of the work), so the time is a fair, slightly low, figure.
/// </summary>
internal static class MediumVoiceShape
{
    private const int Hidden = 192, Vocabulary = 256, FramesPerId = 3;

    public static string Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "medium-shape.onnx");
        File.WriteAllBytes(path, new Builder().Build());
        File.WriteAllText(path + ".json", TinyModels.PiperConfigJson(22050));
        return path;
    }

    private sealed class Builder
    {
        private readonly Proto _graph = new();
        private readonly Random _rng = new(11);
        private int _n;

        private string Name(string what) => $"{what}{_n++}";

        private string Op(string op, string[] inputs, Proto? attributes = null, params Proto[] more)
        {
            var output = Name(op.ToLowerInvariant());
            var node = TinyModels.Node(op, inputs, output, attributes);
            foreach (var a in more) node.Message(5, a);
            _graph.Message(1, node);
            return output;
        }

        private static Proto Ints(string name, params long[] values)
        {
            var a = new Proto().String(1, name).Varint(20, 7);
            foreach (var v in values) a.Varint(8, v);
            return a;
        }

        private static Proto FloatAttribute(string name, float v) => new Proto().String(1, name).Float(2, v).Varint(20, 1);

        private string Weights(params long[] dims)
        {
            var count = dims.Aggregate(1L, (a, b) => a * b);
            var fanIn = dims.Length > 1 ? dims.Skip(1).Aggregate(1L, (a, b) => a * b) : 1;
            var bound = (float)Math.Sqrt(3.0 / fanIn);
            var raw = new byte[count * 4];
            for (var i = 0; i < count; i++) BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(i * 4), (float)(_rng.NextDouble() * 2 - 1) * bound);
            var name = Name("w");
            var t = new Proto();
            foreach (var d in dims) t.Varint(1, d);
            t.Varint(2, 1).String(8, name).Bytes(9, raw);
            _graph.Message(5, t);
            return name;
        }

        private string Constant(long[] values)
        {
            var name = Name("c");
            _graph.Message(5, TinyModels.Int64Tensor(name, [values.Length], values));
            return name;
        }

        private string Conv(string x, int from, int to, int kernel, int dilation = 1) =>
            Op("Conv", [x, Weights(to, from, kernel)], Ints("dilations", dilation),
                Ints("kernel_shape", kernel), Ints("pads", dilation * (kernel - 1) / 2, dilation * (kernel - 1) / 2));

        private string Up(string x, int from, int to, int kernel, int stride) =>
            Op("ConvTranspose", [x, Weights(from, to, kernel)], Ints("kernel_shape", kernel),
                Ints("strides", stride), Ints("pads", (kernel - stride) / 2, (kernel - stride) / 2));

        private string Leaky(string x, float slope) => Op("LeakyRelu", [x], FloatAttribute("alpha", slope));

        private (string, string) Halves(string x, int channels)
        {
            var a = Name("half");
            var b = Name("half");
            var node = TinyModels.Node("Split", [x, Constant([channels / 2, channels / 2])], a, new Proto().String(1, "axis").Varint(3, 1).Varint(20, 2));
            node.String(2, b);
            _graph.Message(1, node);
            return (a, b);
        }

        public byte[] Build()
        {
            // text encoder on the ids
            var x = Op("Gather", [Weights(Vocabulary, Hidden), "input"]);
            x = Op("Transpose", [x], Ints("perm", 0, 2, 1));
            for (var layer = 0; layer < 6; layer++)
            {
                x = Op("Add", [x, Conv(Conv(x, Hidden, 2 * Hidden, 1), 2 * Hidden, Hidden, 1)]);
                x = Op("Add", [x, Conv(Op("Relu", [Conv(x, Hidden, 4 * Hidden, 3)]), 4 * Hidden, Hidden, 3)]);
            }
            // each id lasts a few frames
            x = Op("Reshape", [x, Constant([1, Hidden, -1, 1])]);
            x = Op("Expand", [x, Constant([1, 1, 1, FramesPerId])]);
            x = Op("Reshape", [x, Constant([1, Hidden, -1])]);
            // the flow, run backwards
            for (var flow = 0; flow < 4; flow++)
            {
                var (x0, x1) = Halves(x, Hidden);
                var h = Conv(x0, Hidden / 2, Hidden, 1);
                string? skip = null;
                for (var layer = 0; layer < 4; layer++)
                {
                    var (t, s) = Halves(Conv(h, Hidden, 2 * Hidden, 5), 2 * Hidden);
                    var gated = Op("Mul", [Op("Tanh", [t]), Op("Sigmoid", [s])]);
                    var (res, sk) = Halves(Conv(gated, Hidden, 2 * Hidden, 1), 2 * Hidden);
                    h = Op("Add", [h, res]);
                    skip = skip is null ? sk : Op("Add", [skip, sk]);
                }
                x1 = Op("Sub", [x1, Conv(skip!, Hidden, Hidden / 2, 1)]);
                x = Op("Concat", [x1, x0], new Proto().String(1, "axis").Varint(3, 1).Varint(20, 2));
            }
            // the decoder
            x = Conv(x, Hidden, 256, 7);
            int[] rates = [8, 8, 4], kernels = [16, 16, 8];
            (int Kernel, int[] Dilations)[] blocks = [(3, [1, 2]), (5, [2, 6]), (7, [3, 12])];
            var channels = 256;
            for (var i = 0; i < rates.Length; i++)
            {
                x = Up(Leaky(x, 0.1f), channels, channels / 2, kernels[i], rates[i]);
                channels /= 2;
                string? sum = null;
                foreach (var (kernel, dilations) in blocks)
                {
                    var y = x;
                    foreach (var d in dilations) y = Op("Add", [y, Conv(Leaky(y, 0.1f), channels, channels, kernel, d)]);
                    sum = sum is null ? y : Op("Add", [sum, y]);
                }
                x = sum!;
            }
            x = Op("Tanh", [Conv(Leaky(x, 0.01f), channels, 1, 7)]);
            _graph.Message(1, TinyModels.Node("Reshape", [x, Constant([1, 1, -1])], "output"));

            _graph.String(2, "medium-voice-shape")
                .Message(11, TinyModels.Value("input", 7, 1, null))
                .Message(11, TinyModels.Value("input_lengths", 7, 1))
                .Message(11, TinyModels.Value("scales", 1, 3))
                .Message(12, TinyModels.Value("output", 1, 1, 1, null));
            return new Proto()
                .Varint(1, 8)
                .String(2, "vexa-bench")
                .Message(7, _graph)
                .Message(8, new Proto().String(1, "").Varint(2, 13))
                .ToArray();
        }
    }
}
