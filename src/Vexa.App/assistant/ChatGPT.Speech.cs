using System.Buffers;
using System.Buffers.Binary;
using System.Collections;
using Vexa.Platform;
using Vexa.Platform.Audio;

namespace Vexa.App.Assistant;

public partial class ChatGPT
{
    public const string SpeechClipName = "TTS_Clip";
    public const int WavHeaderBytes = 44;
    public const float PlaybackStart = 0.05f;

    /// <summary>Plays a spoken reply and holds the speaking pose for its length. Audio that makes no clip is logged and skipped.</summary>
    public void StartTalking(string? OutputGoogleAudio)
    {
        AudioClip clip;
        try
        {
            clip = GetClipFromBase64(OutputGoogleAudio);
        }
        catch (InvalidDataException e)
        {
            // The answer is still posted by the caller; only the voice is missing.
            Host.Log.Info("The spoken reply could not be played: " + e.Message);
            return;
        }
        if (myAudioSource is null) return;
        myAudioSource.clip = clip;
        myAudioSource.time = PlaybackStart;
        StartRoutine(ShowSpeakingAnimation(clip.length));
        myAudioSource.Play();
    }

    /// <summary>The speech clip of a Base64 WAV text.</summary>
    /// <exception cref="InvalidDataException">The text is not Base64, or its WAV holds no sample, channel or rate.</exception>
    public AudioClip GetClipFromBase64(string? Base64data)
    {
        if (string.IsNullOrEmpty(Base64data)) throw new InvalidDataException("the reply carries no audio.");
        // Decoded into a pooled buffer and converted straight into the clip: a reply is about a megabyte.
        var buffer = ArrayPool<byte>.Shared.Rent(Base64data.Length / 4 * 3 + 3);
        try
        {
            if (!Convert.TryFromBase64String(Base64data, buffer, out int count)) throw new InvalidDataException("the audio is not Base64.");
            var bytes = buffer.AsSpan(0, count);
            if (bytes.Length < WavHeaderBytes + 2)
                throw new InvalidDataException($"the audio holds {bytes.Length} bytes, too few for a sample after the {WavHeaderBytes}-byte header.");

            int channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(22, 2));
            int frequency = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(24, 4));
            if (channels == 0) throw new InvalidDataException("the audio header gives 0 channels.");
            if (frequency <= 0) throw new InvalidDataException($"the audio header gives a sample rate of {frequency}.");

            // Every 16-bit value after the header is a sample, as the service writes it.
            int samples = bytes.Length / 2 - WavHeaderBytes / 2;
            return AudioClip.FromPcm16(SpeechClipName, bytes[WavHeaderBytes..], samples, channels, frequency);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The 16-bit little-endian values after the header, scaled to -1..1.</summary>
    public static float[] ConvertByteToFloat(byte[] array)
    {
        int n = Math.Max(0, array.Length / 2 - WavHeaderBytes / 2);
        var samples = new float[n];
        if (n > 0) WavCodec.Pcm16ToFloat(array.AsSpan(WavHeaderBytes, 2 * n), samples);
        return samples;
    }

    // The clip started last; an earlier clip's timer must not end the pose while a later one plays.
    private int _speakingTurn;

    public IEnumerator ShowSpeakingAnimation(float animationLength)
    {
        int turn = ++_speakingTurn;
        m_AnimationControl?.CHatGptAnimatorTransationControl(true);
        yield return Wait.Seconds(animationLength);
        if (turn == _speakingTurn) m_AnimationControl?.CHatGptAnimatorTransationControl(false);
    }

    /// <summary>Types a tutorial line while the clip on the tutorial source plays.</summary>
    public void TutorialVoices(string text)
    {
        displaytext?.DisplayText(text);
        if (speechtotextSource?.clip is not { } clip) return;
        StartRoutine(ShowSpeakingAnimation(clip.length));
        speechtotextSource.Play();
    }
}
