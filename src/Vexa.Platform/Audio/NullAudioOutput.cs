namespace Vexa.Platform.Audio;

/// <summary>No device: time runs and audio is discarded, so playback behaves as on a machine with speakers.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public NullAudioOutput(int sampleRate = 44100, int channels = 2)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public bool Discards => true;

    public long FramesWritten { get; private set; }

    public void Write(ReadOnlySpan<float> interleaved) => FramesWritten += interleaved.Length / Channels;
}
