namespace Vexa.Platform.Audio;

/// <summary>
/// Owns the sources, moves every playing one on by host time, mixes them (volume, mute) resampled to
/// the output's rate, and writes the result to the output. Main thread only.
/// </summary>
public sealed class AudioMixer
{
    private const int ChunkFrames = 1024;

    private readonly List<AudioSource> _sources = new();
    private readonly float[] _chunk;
    private double _pendingFrames;

    public AudioMixer(IAudioOutput output)
    {
        Output = output ?? throw new ArgumentNullException(nameof(output));
        _chunk = new float[ChunkFrames * output.Channels];
    }

    public IAudioOutput Output { get; }

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>0..1, applied after the sources' own volume.</summary>
    public float MasterVolume { get; set; } = 1f;

    public long FramesRendered { get; private set; }

    public AudioSource CreateSource(string name = "")
    {
        var source = new AudioSource(name);
        Add(source);
        return source;
    }

    public void Add(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sources.Contains(source))
        {
            source.AttachHistory(Output.Channels);
            _sources.Add(source);
        }
    }

    public void Remove(AudioSource source) => _sources.Remove(source);

    /// <summary>Moves time on by <paramref name="seconds"/>: frames are produced for exactly that span, carried over between calls.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds))
        {
            return;
        }

        _pendingFrames += seconds * Output.SampleRate;
        var frames = (long)Math.Floor(_pendingFrames);
        _pendingFrames -= frames;
        if (frames == 0)
        {
            return;
        }

        if (Output.Discards && frames > AudioSource.HistoryFrames)
        {
            // Nobody hears it: jump over all but the frames the analysis can still ask about.
            var skipped = frames - AudioSource.HistoryFrames;
            foreach (var source in _sources)
            {
                if (source.isPlaying && source.clip is { } clip)
                {
                    source.Step(skipped * (double)clip.frequency / Output.SampleRate);
                }
            }

            FramesRendered += skipped;
            frames = AudioSource.HistoryFrames;
        }

        while (frames > 0)
        {
            var n = (int)Math.Min(frames, ChunkFrames);
            Render(_chunk.AsSpan(0, n * Output.Channels), n);
            Output.Write(_chunk.AsSpan(0, n * Output.Channels));
            FramesRendered += n;
            frames -= n;
        }
    }

    private void Render(Span<float> mix, int frames)
    {
        mix.Clear();
        var outChannels = Output.Channels;
        var master = Math.Clamp(MasterVolume, 0f, 1f);
        foreach (var source in _sources)
        {
            if (!source.isPlaying || source.clip is not { } clip)
            {
                continue;
            }

            if (clip.samples == 0)
            {
                source.Step(0);
                continue;
            }

            var step = (double)clip.frequency / Output.SampleRate;
            var gain = source.volume;
            var audible = !source.mute;
            lock (clip.Gate)
            {
                for (var f = 0; f < frames && source.isPlaying; f++)
                {
                    for (var ch = 0; ch < outChannels; ch++)
                    {
                        var v = SampleAt(clip, source.Position, ch, outChannels, source.loop) * gain;
                        source.Record(v);
                        if (audible)
                        {
                            mix[f * outChannels + ch] += v * master;
                        }
                    }

                    source.Step(step);
                }
            }
        }

        foreach (ref var v in mix)
        {
            v = Math.Clamp(v, -1f, 1f);
        }
    }

    /// <summary>Linear interpolation between neighbouring frames; channels are spread or folded to the output's count.</summary>
    private static float SampleAt(AudioClip clip, double position, int outChannel, int outChannels, bool loop)
    {
        var data = clip.Data;
        var c = clip.channels;
        var i0 = (int)position;
        var i1 = i0 + 1;
        if (i1 >= clip.samples)
        {
            i1 = loop ? 0 : i0;
        }

        var t = (float)(position - i0);
        if (c == outChannels || c != 1 && outChannels != 1)
        {
            var ch = Math.Min(outChannel, c - 1);
            var a = data[i0 * c + ch];
            return a + (data[i1 * c + ch] - a) * t;
        }

        if (c == 1)
        {
            var a = data[i0];
            return a + (data[i1] - a) * t;
        }

        // Several channels into one: their average.
        float sum = 0;
        for (var ch = 0; ch < c; ch++)
        {
            var a = data[i0 * c + ch];
            sum += a + (data[i1 * c + ch] - a) * t;
        }

        return sum / c;
    }
}
