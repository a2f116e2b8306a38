/*
 * Tests the built-in chime by measuring its samples: level, silent ends and the pitch of each
 * note. It also checks that callers get separate clips.
 */
using Vexa.Platform.Audio;

namespace Vexa.Platform.Tests.Audio;

public class BuiltinClipsTests
{
    /// <summary>
    /// Counts sign changes between two times in seconds. Starting one sample late gives the first
    /// comparison a predecessor, and zero counts as positive.
    /// </summary>
    private static int ZeroCrossings(float[] data, double from, double to, int rate)
    {
        var crossings = 0;
        for (var i = (int)(from * rate) + 1; i < (int)(to * rate); i++)
        {
            if (data[i - 1] < 0 != data[i] < 0)
            {
                crossings++;
            }
        }

        return crossings;
    }

    [Fact]
    public void RecordStart_is_a_short_clean_two_note_chime()
    {
        var clip = BuiltinClips.Get("RecordStart")!;
        var data = new float[clip.samples];
        clip.GetData(data, 0);

        Assert.Equal("RecordStart", clip.name);
        Assert.InRange(clip.length, 0.2f, 0.3f);
        Assert.InRange(data.Max(v => MathF.Abs(v)), 0.1f, 1f);
        Assert.Equal(0f, data[0]);
        Assert.True(MathF.Abs(data[^1]) < 1e-3f, "ends without a click");

        // First note alone, then the second, higher one alone: twice the frequency, twice the crossings.
        var low = ZeroCrossings(data, 0.00, 0.08, clip.frequency) / 0.08 / 2;
        // A wave crosses zero twice per cycle, so crossings / seconds / 2 is its frequency: 182
        // crossings in 0.07 s make 1300 Hz.
        var high = ZeroCrossings(data, 0.17, 0.24, clip.frequency) / 0.07 / 2;
        Assert.InRange(low, 1000, 1100);
        Assert.InRange(high, 1280, 1360);
    }

    [Fact]
    public void Each_call_gives_a_fresh_copy_and_unknown_names_give_null()
    {
        var first = BuiltinClips.Get("RecordStart")!;
        // Silencing the first clip must not reach the second.
        first.SetData(new float[first.samples], 0);
        var second = BuiltinClips.Get("RecordStart")!;
        var data = new float[second.samples];
        second.GetData(data, 0);

        Assert.NotSame(first, second);
        Assert.Contains(data, v => v != 0f);
        // Names are case-sensitive.
        Assert.Null(BuiltinClips.Get("recordstart"));
    }
}
