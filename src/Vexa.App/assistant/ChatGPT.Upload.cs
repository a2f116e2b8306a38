using System.Buffers.Text;
using Vexa.App.Service;
using Vexa.Platform.Audio;

namespace Vexa.App.Assistant;

public partial class ChatGPT
{
    /// <summary>
    /// The transcription request's body for a recording: the same bytes as writing a
    /// <see cref="TranscribesAudio"/> whose audio is the Base64 of <see cref="RecordingToWav"/>, but the
    /// WAV is made a piece at a time and its Base64 written straight into the body, with no text in
    /// between (a 10-second recording is a 1.2 MB body).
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
        var body = GC.AllocateUninitializedArray<byte>(head.Length + Base64.GetMaxEncodedToUtf8Length(wavLength) + 2);
        head.CopyTo(body, 0);
        int written = WavCodec.WritePcm16Base64(clip, startFrame, body.AsSpan(head.Length));
        body[head.Length + written] = (byte)'"';
        body[head.Length + written + 1] = (byte)'}';
        return body;
    }
}
