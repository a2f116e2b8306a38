using System.Buffers;
using System.Buffers.Text;
using Vexa.App.Service;
using Vexa.Platform.Audio;

namespace Vexa.App.Assistant;

public partial class ChatGPT
{
    /// <summary>
    /// The transcription request's body for a recording: the same bytes as writing a
    /// <see cref="TranscribesAudio"/> whose audio is the Base64 of <see cref="RecordingToWav"/>, but the
    /// WAV goes into a pooled buffer and its Base64 straight into the body, with no text in between
    /// (a 10-second recording is a 1.2 MB body).
    /// </summary>
    public static byte[] TranscribeBody(string? language, int sampleRate, AudioClip clip, int startFrame = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // The writer itself frames the body, so the other fields are escaped exactly as it escapes them.
        string frame = ServiceJson.WriteFields(new TranscribesAudio { languageCode = language, sampleRateHertz = sampleRate, audioContent = "" });
        const string emptyAudio = "\"\"}";
        if (!frame.EndsWith(emptyAudio, StringComparison.Ordinal)) throw new InvalidOperationException("The audio is no longer the body's last field.");
        var head = ServiceJson.Utf8(frame[..^2]);

        int wavLength = WavCodec.Pcm16Length((long)clip.samples * clip.channels);
        var wav = ArrayPool<byte>.Shared.Rent(wavLength);
        try
        {
            WavCodec.WritePcm16(clip, startFrame, wav);
            int base64 = Base64.GetMaxEncodedToUtf8Length(wavLength);
            var body = GC.AllocateUninitializedArray<byte>(head.Length + base64 + 2);
            head.CopyTo(body, 0);
            Base64.EncodeToUtf8(wav.AsSpan(0, wavLength), body.AsSpan(head.Length), out _, out int written);
            body[head.Length + written] = (byte)'"';
            body[head.Length + written + 1] = (byte)'}';
            return body;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(wav);
        }
    }
}
