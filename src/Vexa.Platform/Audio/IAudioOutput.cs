namespace Vexa.Platform.Audio;

/// <summary>Where the mixer sends finished frames: a device, a buffer, or nowhere.</summary>
public interface IAudioOutput
{
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>True when written audio is thrown away, so the mixer may skip rendering what nobody hears.</summary>
    bool Discards => false;

    /// <summary>Interleaved frames, <see cref="Channels"/> samples each. Called on the main thread.</summary>
    void Write(ReadOnlySpan<float> interleaved);
}
