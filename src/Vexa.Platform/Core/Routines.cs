using System.Collections;

namespace Vexa.Platform;

/// <summary>Something a routine can yield to wait on; it resumes once KeepWaiting turns false.</summary>
public abstract class YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public static class Wait
{
    public static YieldInstruction Seconds(double seconds) => new WaitSeconds(seconds);
    public static YieldInstruction Frames(int frames) => new WaitFrames(frames);
    public static YieldInstruction Until(Func<bool> condition) => new WaitUntil(condition);

    private sealed class WaitSeconds(double seconds) : YieldInstruction, IHostTimed
    {
        private double? _until;
        public void Begin(Host host) => _until = host.Time.SinceStart + seconds;
        public Host? Host { get; set; }
        public override bool KeepWaiting => Host is not null && _until is { } u && Host.Time.SinceStart < u - 1e-9;
    }

    private sealed class WaitFrames(int frames) : YieldInstruction, IHostTimed
    {
        private long _until;
        public void Begin(Host host) => _until = host.Time.FrameCount + frames;
        public Host? Host { get; set; }
        public override bool KeepWaiting => Host is not null && Host.Time.FrameCount < _until;
    }

    private sealed class WaitUntil(Func<bool> condition) : YieldInstruction
    {
        public override bool KeepWaiting => !condition();
    }
}

/// <summary>Instructions whose deadline is measured against the host's clock from the moment they are yielded.</summary>
internal interface IHostTimed
{
    Host? Host { get; set; }
    void Begin(Host host);
}

/// <summary>The handle of a running routine; pass it to StopRoutine.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    internal Component Owner { get; }
    internal Stack<IEnumerator> Stack { get; } = new();
    internal object? Waiting { get; set; }
    internal long YieldedInFrame { get; set; } = -1;
    public bool Finished { get; internal set; }
}

/// <summary>
/// Runs routines on the host thread. A routine yields null (next frame), a YieldInstruction,
/// another IEnumerator (run as a nested routine) or a RoutineHandle (wait for it to finish).
/// Stopping a routine disposes its iterators so their finally blocks run.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Host _host;
    private readonly List<RoutineHandle> _running = [];

    internal RoutineRunner(Host host) => _host = host;

    public int Count => _running.Count;

    internal RoutineHandle Start(Component owner, IEnumerator body)
    {
        if (owner.DestroyedFlag) throw new InvalidOperationException($"{owner.GetType().Name} is destroyed");
        var handle = new RoutineHandle(owner, body);
        owner.Routines.Add(handle);
        _running.Add(handle);
        Step(handle);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        if (handle.Finished) return;
        Finish(handle);
    }

    /// <summary>Resumes every routine whose wait has ended, in start order, once each.</summary>
    internal void ResumeReady()
    {
        foreach (var handle in _running.ToArray())
        {
            if (handle.Finished) continue;
            // "Next frame" means next frame, even for a routine that yielded during this one's updates.
            if (handle.Waiting is null && handle.YieldedInFrame == _host.Time.FrameCount) continue;
            if (IsWaiting(handle.Waiting)) continue;
            Step(handle);
        }
    }

    internal void StopAllOf(Component owner)
    {
        foreach (var r in owner.Routines.ToArray()) Stop(r);
    }

    private static bool IsWaiting(object? waiting) => waiting switch
    {
        null => false,
        YieldInstruction y => y.KeepWaiting,
        RoutineHandle h => !h.Finished,
        _ => false,
    };

    private void Step(RoutineHandle handle)
    {
        handle.Waiting = null;
        while (!handle.Finished)
        {
            var top = handle.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _host.Log.Error($"Routine of {handle.Owner.GetType().Name} failed: {ex.GetType().Name}: {ex.Message}");
                Finish(handle);
                return;
            }
            if (!moved)
            {
                (top as IDisposable)?.Dispose();
                handle.Stack.Pop();
                if (handle.Stack.Count == 0) { Finish(handle); return; }
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    handle.Stack.Push(nested);
                    continue;
                case IHostTimed timed:
                    timed.Host = _host;
                    timed.Begin(_host);
                    handle.Waiting = timed;
                    break;
                case IRequestAwaitable request:
                    handle.Waiting = request.Instruction;
                    break;
                default:
                    handle.Waiting = top.Current;
                    break;
            }
            handle.YieldedInFrame = _host.Time.FrameCount;
            return;
        }
    }

    private void Finish(RoutineHandle handle)
    {
        handle.Finished = true;
        _running.Remove(handle);
        handle.Owner.Routines.Remove(handle);
        while (handle.Stack.Count > 0)
        {
            var it = handle.Stack.Pop();
            try
            {
                (it as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                _host.Log.Error($"Routine cleanup of {handle.Owner.GetType().Name} failed: {ex.Message}");
            }
        }
    }
}

/// <summary>Lets a web request be yielded directly: the routine resumes once the reply is complete.</summary>
public interface IRequestAwaitable
{
    YieldInstruction Instruction { get; }
}
