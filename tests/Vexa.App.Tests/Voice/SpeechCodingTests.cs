using System.Buffers.Binary;
using Vexa.App.Assistant;
using Vexa.App.Service;
using Vexa.Platform.Audio;
using Vexa.Platform.Hosting;

namespace Vexa.App.Tests.Voice;

/// <summary>The direct speech paths against the plain ones they replace: the upload byte by byte, the reply sample by sample.</summary>
public sealed class SpeechCodingTests
{
    private static AudioClip Recording(int frames, int channels)
    {
        var clip = AudioClip.Create("Microphone", frames, channels, ChatGPT.RecordingRate);
        var s = new float[frames * channels];
        var rng = new Random(frames);
        for (int i = 0; i < s.Length; i++) s[i] = (float)(rng.NextDouble() * 2.4 - 1.2);
        s[0] = float.NaN;
        clip.SetData(s, 0);
        return clip;
    }

    [Theory]
    [InlineData("en-US", 44100, 1, 441_000, 0)]
    [InlineData("tr-TR", 16000, 1, 1001, 517)]
    [InlineData("dil \"tırnak\" \\ çğıİöşü +<>&", 22050, 2, 333, 1000)]
    [InlineData(null, 8000, 1, 2, 1)]
    [InlineData("en-US", 44100, 2, 50_000, 17_001)] // many pieces, and the wrap past the clip's end inside one
    [InlineData("en-US", 44100, 1, 12_266, 0)] // header and samples end exactly at a piece's end
    public void The_upload_body_is_the_written_record_byte_for_byte(string? language, int rate, int channels, int frames, int start)
    {
        var clip = Recording(frames, channels);
        var expected = ServiceJson.Utf8(ServiceJson.WriteFields(new TranscribesAudio
        {
            languageCode = language,
            sampleRateHertz = rate,
            audioContent = Convert.ToBase64String(ChatGPT.RecordingToWav(clip, start)),
        }));

        Assert.Equal(expected, ChatGPT.TranscribeBody(language, rate, clip, start));
    }

    [Theory]
    [InlineData(1, 22050, 220_500)]
    [InlineData(2, 24000, 1001)]
    [InlineData(1, 8000, 1)]
    public void A_spoken_reply_decodes_to_the_samples_of_its_bytes(int channels, int rate, int values)
    {
        var wav = new byte[44 + 2 * values + 1]; // an odd trailing byte is no sample
        new Random(values).NextBytes(wav);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        using var host = HeadlessHost.Create(null, o => o.Scene(1, "Main", s => s.CreateController("ChatGPT").AddComponent<ChatGPT>().Enabled = false));
        host.Start(1);

        var clip = host.ActiveScene!.FindComponent<ChatGPT>()!.GetClipFromBase64(Convert.ToBase64String(wav));

        Assert.Equal((values, channels, rate), (clip.samples, clip.channels, clip.frequency));
        var got = new float[values * channels];
        clip.GetData(got, 0);
        for (int i = 0; i < got.Length; i++)
        {
            float expected = i < values ? BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i)) / 32768f : 0f;
            Assert.True(expected == got[i], $"sample {i}");
        }
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("QUJD")] // three bytes, no header
    public void A_reply_that_is_not_audio_is_refused_with_a_reason(string text)
    {
        using var host = HeadlessHost.Create(null, o => o.Scene(1, "Main", s => s.CreateController("ChatGPT").AddComponent<ChatGPT>().Enabled = false));
        host.Start(1);
        Assert.Throws<InvalidDataException>(() => host.ActiveScene!.FindComponent<ChatGPT>()!.GetClipFromBase64(text));
    }
}
