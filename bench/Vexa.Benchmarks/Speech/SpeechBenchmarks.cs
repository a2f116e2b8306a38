using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vexa.App.Assistant;
using Vexa.Platform.Audio;
using Vexa.Platform.Hosting;

namespace Vexa.Benchmarks.Speech;

/// <summary>
/// The two speech hot paths on the main thread, each beside the bare Base64 conversion of its own bytes (the floor): decoding
/// a 10-second spoken reply (Base64 WAV, 16-bit mono 22050 Hz) into a clip, and encoding the
/// 10-second recording buffer (44100 Hz) as a WAV in Base64 for upload.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SpeechBenchmarks
{
    private const int ReplyRate = 22050;
    private const int Seconds = 10;

    private HeadlessHost _host = null!;
    private ChatGPT _controller = null!;
    private string _replyBase64 = null!;
    private byte[] _replyBytes = null!;
    private AudioClip _recording = null!;
    private byte[] _recordingBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Create(null, o => o.Scene(1, "Main", s => s.CreateController("ChatGPT").AddComponent<ChatGPT>().Enabled = false));
        _host.Start(1);
        _controller = _host.ActiveScene!.FindComponent<ChatGPT>()!;

        int frames = ReplyRate * Seconds;
        _replyBytes = new byte[44 + 2 * frames];
        "RIFF"u8.CopyTo(_replyBytes);
        BinaryPrimitives.WriteInt32LittleEndian(_replyBytes.AsSpan(4), _replyBytes.Length - 8);
        "WAVEfmt "u8.CopyTo(_replyBytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(_replyBytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(_replyBytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(_replyBytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(_replyBytes.AsSpan(24), ReplyRate);
        "data"u8.CopyTo(_replyBytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(_replyBytes.AsSpan(40), 2 * frames);
        for (int i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(_replyBytes.AsSpan(44 + 2 * i), (short)(12000 * Math.Sin(i * 0.05)));
        _replyBase64 = Convert.ToBase64String(_replyBytes);

        _recording = AudioClip.Create("Microphone", ChatGPT.RecordingRate * Seconds, 1, ChatGPT.RecordingRate);
        var samples = new float[_recording.samples];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.4f * MathF.Sin(i * 0.03f);
        _recording.SetData(samples, 0);
        _recordingBytes = ChatGPT.RecordingToWav(_recording);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public byte[] BareFromBase64() => Convert.FromBase64String(_replyBase64);

    [Benchmark, BenchmarkCategory("Decode")]
    public AudioClip DecodeSpokenReply() => _controller.GetClipFromBase64(_replyBase64);

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public string BareToBase64() => Convert.ToBase64String(_recordingBytes);

    /// <summary>Clip → WAV → Base64 → the JSON body of the upload, as the request sends it.</summary>
    [Benchmark, BenchmarkCategory("Encode")]
    public byte[] EncodeRecording() => ChatGPT.TranscribeBody("tr-TR", ChatGPT.RecordingRate, _recording, 0);
}
