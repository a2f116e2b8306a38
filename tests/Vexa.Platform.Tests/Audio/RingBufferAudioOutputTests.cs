/*
 * Tests the buffer between a mixer that writes frames and a device that reads them at its own
 * pace. Write stores what fits and counts what it drops; Read fills the rest of its array with
 * silence and returns how many samples were real. The last test runs both sides on separate
 * threads.
 */
using Vexa.Platform.Audio;

namespace Vexa.Platform.Tests.Audio;

public class RingBufferAudioOutputTests
{
    [Fact]
    public void Frames_come_out_in_order_across_the_wrap()
    {
        var ring = new RingBufferAudioOutput(1000, 2, capacityFrames: 4, prebufferFrames: 0);
        var read = new float[4];

        for (var round = 0; round < 5; round++)
        {
            var a = round * 10f;
            ring.Write(new[] { a, a + 1, a + 2, a + 3 });
            // Read counts samples: two stereo frames make 4. Ten frames pass through room for
            // four, so storage is reused.
            Assert.Equal(4, ring.Read(read));
            Assert.Equal(new[] { a, a + 1, a + 2, a + 3 }, read);
        }
    }

    [Fact]
    public void The_device_gets_silence_until_the_prebuffer_is_full_and_again_after_an_underrun()
    {
        var ring = new RingBufferAudioOutput(1000, 1, capacityFrames: 16, prebufferFrames: 4);
        var read = new float[3];

        ring.Write(new float[] { 1, 1, 1 });
        // Three frames are below the prebuffer of four, so nothing is handed out yet.
        Assert.Equal(0, ring.Read(read));
        Assert.Equal(new float[3], read);

        ring.Write(new float[] { 1 });
        Assert.Equal(3, ring.Read(read));
        // One frame is left for a request of three: it comes first, zeros follow, and this counts
        // as the only underrun.
        Assert.Equal(1, ring.Read(read));
        Assert.Equal(new float[] { 1, 0, 0 }, read);
        Assert.Equal(1, ring.Underruns);

        ring.Write(new float[] { 2, 2 });
        // After the underrun the prebuffer applies again, and two frames are not enough.
        Assert.Equal(0, ring.Read(read));
    }

    [Fact]
    public void Writing_into_a_full_buffer_drops_the_excess_whole_frames()
    {
        var ring = new RingBufferAudioOutput(1000, 2, capacityFrames: 3, prebufferFrames: 0);

        ring.Write(new float[] { 1, 1, 2, 2, 3, 3, 4, 4, 5, 5 });

        Assert.Equal(3, ring.BufferedFrames);
        // The earliest three frames stay and the last two are dropped, counted in frames, not
        // samples.
        Assert.Equal(2, ring.DroppedFrames);
        var read = new float[6];
        ring.Read(read);
        Assert.Equal(new float[] { 1, 1, 2, 2, 3, 3 }, read);
    }

    [Fact]
    public async Task A_reader_thread_sees_every_frame_the_mixer_wrote()
    {
        var ring = new RingBufferAudioOutput(1000, 1, capacityFrames: 64, prebufferFrames: 0);
        const int total = 200_000;
        var received = new List<float>(total);

        var reader = Task.Run(() =>
        {
            // 17 does not divide 64, so reads begin at shifting places in the buffer.
            var buffer = new float[17];
            while (received.Count < total)
            {
                var n = ring.Read(buffer);
                received.AddRange(buffer.Take(n));
            }
        });

        var next = 0;
        while (next < total)
        {
            // A block is written only when fewer than 32 frames wait, so at most 31 + 32 = 63 of
            // 64 are filled. The reader can only lower that count, hence no drops.
            var n = Math.Min(ring.BufferedFrames < 32 ? 32 : 0, total - next);
            if (n > 0)
            {
                ring.Write(Enumerable.Range(next, n).Select(i => (float)i).ToArray());
                next += n;
            }
        }

        // A lost frame would keep the reader looping, so the limit turns that into a failure. The
        // list is read only after the task ends.
        await reader.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(0, ring.DroppedFrames);
        Assert.Equal(Enumerable.Range(0, total).Select(i => (float)i), received);
    }
}
