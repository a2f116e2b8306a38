/*
 * Pins down the clip buffer's arithmetic: lengths and offsets count frames, and reads and writes
 * wrap at the end.
 */
using Vexa.Platform.Audio;

namespace Vexa.Platform.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void Length_counts_frames_not_samples()
    {
        var clip = AudioClip.Create("TTS_Clip", 22050, 2, 44100);
        Assert.Equal(22050, clip.samples);
        // 22050 / 44100 = 0.5 s; the second channel does not change it.
        Assert.Equal(0.5f, clip.length);
        Assert.Equal("TTS_Clip", clip.name);
    }

    [Fact]
    public void SetData_and_GetData_wrap_past_the_end()
    {
        var clip = AudioClip.Create("loop", 5, 1, 100);
        // Frame 4 takes the 1, then 2 and 3 wrap to frames 0 and 1.
        clip.SetData(new float[] { 1, 2, 3 }, 4);

        var all = new float[5];
        clip.GetData(all, 0);
        Assert.Equal(new float[] { 2, 3, 0, 0, 1 }, all);

        var wrapped = new float[7];
        // Seven values from frame 3 visit frames 3, 4, 0, 1, 2, 3, 4.
        clip.GetData(wrapped, 3);
        Assert.Equal(new float[] { 0, 1, 2, 3, 0, 0, 1 }, wrapped);
    }

    [Fact]
    public void Offsets_count_frames_of_all_channels()
    {
        var clip = AudioClip.Create("stereo", 3, 2, 100);
        // Frame 2 in stereo starts at index 4.
        clip.SetData(new float[] { 0.1f, 0.2f }, 2);

        var data = new float[6];
        clip.GetData(data, 0);
        Assert.Equal(new float[] { 0, 0, 0, 0, 0.1f, 0.2f }, data);
    }

    [Theory]
    [InlineData(-1, 1, 44100)]
    [InlineData(10, 0, 44100)]
    [InlineData(10, 1, 0)]
    [InlineData(10, 1, -8000)]
    public void Create_refuses_what_cannot_play(int frames, int channels, int frequency)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", frames, channels, frequency));
    }
}
