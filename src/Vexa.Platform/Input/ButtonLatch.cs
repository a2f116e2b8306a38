using System.Numerics;

namespace Vexa.Platform.Input;

/// <summary>
/// Keeps every press and release of the pointer's button between two frames, in order, and hands
/// them to the router at the next frame. A device that only reports the button's state once a
/// frame loses a tap whose press and release fall within one frame (a touchpad tap is that short);
/// the window reports the edges here as they happen, and the latch turns each into a down or an up.
/// Where no edges are reported, the frame's pressed and released flags stand in for them.
/// </summary>
public sealed class ButtonLatch
{
    private readonly List<bool> _edges = [];
    private bool _down;

    /// <summary>True once edges have been reported: the polled flags are then only a check.</summary>
    public bool ReceivesEdges { get; private set; }

    /// <summary>The device saw the button go down (true) or up (false); may come many times a frame.</summary>
    public void Edge(bool down)
    {
        ReceivesEdges = true;
        _edges.Add(down);
    }

    /// <summary>
    /// Queues what happened since the last frame at the pointer's position: the edges in order, or
    /// (without edges) the frame's flags; a button the device holds up while the latch thinks it is
    /// down (a release lost to a focus change) is released.
    /// </summary>
    public void Flush(InputRouter router, Vector2 position, bool pressed, bool released, bool isDown)
    {
        if (_edges.Count > 0)
        {
            foreach (bool down in _edges) Send(router, position, down);
            _edges.Clear();
        }
        else if (!ReceivesEdges)
        {
            if (pressed) Send(router, position, true);
            if (released) Send(router, position, false);
        }
        if (_down && !isDown && !pressed) Send(router, position, false);
    }

    private void Send(InputRouter router, Vector2 position, bool down)
    {
        if (down == _down) return;
        _down = down;
        if (down) router.QueuePointerDown(position);
        else router.QueuePointerUp(position);
    }
}
