/*
 * Checks the order of work inside a frame and the life of routines: waiting, nesting, stopping,
 * failing and ending with their scene. TestHosts.WithProbe starts a host whose scene 0 holds one
 * Probe, and the probe starts the test's routine from its Start method. The tests then move time
 * forward with RunFrames or RunFor and compare what the probe or a local log recorded. Nothing
 * moves between those calls, so frame numbers and times can be stated exactly.
 */
using System.Collections;

namespace Vexa.Platform.Tests.Core;

public class FrameTests
{
    [Fact]
    public void Frame_order_is_fixed_then_update_then_routines()
    {
        var (host, probe) = TestHosts.WithProbe(p => Loop(p));
        using var _ = host;
        static IEnumerator Loop(Probe p)
        {
            while (true)
            {
                // Yielding before logging means that frame 1 only starts the routine; its first
                // entry comes in frame 2, after that frame's update.
                yield return null;
                p.Calls.Add($"routine@{p.Time.FrameCount}");
            }
        }

        host.RunFrames(2, 0.05);

        // Start comes before the first fixed step; 0.05 s frames give 2 steps, then 3 as the remainder carries over.
        Assert.Equal(
            new[] { "awake", "start", "fixed@1", "fixed@1", "update@1", "fixed@2", "fixed@2", "fixed@2", "update@2", "routine@2" },
            probe.Calls.ToArray());
    }

    [Theory]
    [InlineData(0.7, 0.7)]
    [InlineData(0.05, 0.05)]
    [InlineData(1.0, 1.0)]
    public void Wait_seconds_resumes_in_the_first_frame_at_or_after_the_time(double wait, double expectedAt)
    {
        double? resumedAt = null;
        var (host, _) = TestHosts.WithProbe(p => Waiter(p, wait, t => resumedAt = t));
        using var __ = host;
        static IEnumerator Waiter(Probe p, double s, Action<double> done)
        {
            yield return Wait.Seconds(s);
            done(p.Time.SinceStart);
        }

        // Stops 0.02 s short of the wait and expects nothing yet, then runs past it. For 0.7 that
        // means silence up to 0.68 and a resume between 0.71 and 0.72, one frame's width. The 1e-6
        // margin absorbs the error of adding up 0.01 steps.
        host.RunFor(wait - 0.02, 0.01);
        Assert.Null(resumedAt);
        host.RunFor(0.05, 0.01);
        // Started at 0.01 (frame 1), so it resumes once 0.01 + wait has passed.
        Assert.NotNull(resumedAt);
        Assert.InRange(resumedAt!.Value, expectedAt + 0.01 - 1e-6, expectedAt + 0.02 + 1e-6);
    }

    [Fact]
    public void Wait_frames_and_until_resume_when_due()
    {
        var log = new List<string>();
        bool flag = false;
        var (host, _) = TestHosts.WithProbe(p => Body(p));
        using var __ = host;
        IEnumerator Body(Probe p)
        {
            // The wait begins in frame 1, so three frames later is frame 4.
            yield return Wait.Frames(3);
            log.Add($"frames@{p.Time.FrameCount}");
            yield return Wait.Until(() => flag);
            log.Add($"until@{p.Time.FrameCount}");
        }

        host.RunFrames(5);
        // Set between frames 5 and 6, so frame 6 is the first in which the condition can be seen
        // as true.
        flag = true;
        host.RunFrames(1);
        Assert.Equal(["frames@4", "until@6"], log);
    }

    [Fact]
    public void Stopping_a_routine_runs_its_finally_and_it_never_resumes()
    {
        var log = new List<string>();
        var (host, probe) = TestHosts.WithProbe(p => Body());
        using var _ = host;
        IEnumerator Body()
        {
            try
            {
                yield return Wait.Seconds(10);
                log.Add("resumed");
            }
            finally { log.Add("finally"); }
        }

        // One frame takes the routine into its try block. An iterator disposed before it has
        // entered the try would not run the finally.
        host.RunFrames(1);
        probe.StopRoutine(probe.Handle);
        // Runs past the 10 s wait, so a routine that was still alive would have logged "resumed"
        // by now.
        host.RunFor(11);
        Assert.Equal(["finally"], log);
        Assert.True(probe.Handle!.Finished);
    }

    [Fact]
    public void Leaving_a_scene_destroys_its_components_and_disposes_their_routines_at_the_end_of_the_frame()
    {
        var log = new List<string>();
        var (host, probe) = TestHosts.WithProbe(p => Body());
        using var _ = host;
        IEnumerator Body()
        {
            try { while (true) yield return null; }
            finally { log.Add("finally"); }
        }

        host.RunFrames(1);
        // Loading only queues the change: the old scene stays active until the next frame has run,
        // so code in the current frame never loses its scene halfway.
        var op = host.Scenes.LoadSceneAsync(1);
        Assert.False(op.IsDone);
        Assert.Equal(0, host.ActiveScene!.Index);
        host.RunFrames(1);

        Assert.True(op.IsDone);
        Assert.Equal(1, host.ActiveScene!.Index);
        Assert.Equal(["finally"], log);
        Assert.Contains("destroy", probe.Calls);
        Assert.True(probe.IsDestroyed);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        var (host, probe) = TestHosts.WithProbe(_ => Throws());
        using var __ = host;
        static IEnumerator Throws()
        {
            // Yields first so that the exception comes from a resume in frame 2 and not from
            // Start. The "update@3" entry then proves that the component keeps running in later
            // frames.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        host.RunFrames(3);
        Assert.Contains(host.LogLines, l => l.Contains("boom"));
        Assert.Contains("update@3", probe.Calls);
    }

    [Fact]
    public void Nested_routines_run_inline_and_finish_before_the_outer_goes_on()
    {
        var log = new List<string>();
        var (host, _) = TestHosts.WithProbe(p => Outer(p));
        using var __ = host;
        IEnumerator Outer(Probe p)
        {
            log.Add("outer-start");
            // The inner routine starts at once, and when it ends in frame 2 the outer one goes on
            // in that same frame. Nesting adds no frame of delay.
            yield return Inner(p);
            log.Add($"outer-end@{p.Time.FrameCount}");
        }
        IEnumerator Inner(Probe p)
        {
            log.Add("inner");
            yield return null;
            log.Add($"inner-end@{p.Time.FrameCount}");
        }

        host.RunFrames(3);
        Assert.Equal(["outer-start", "inner", "inner-end@2", "outer-end@2"], log);
    }
}
