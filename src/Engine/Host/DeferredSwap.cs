namespace Tarnhollow.Engine.Host;

/// <summary>
/// When a drawn frame goes to the window. On a graphics card the swap follows the draws at once.
/// A software rasteriser is still filling pixels when the last draw is issued, and the swap waits
/// for it: deferring the swap until the next frame's input, physics and scripts have run lets that
/// work overlap the rasteriser's tail. The image then shows a few milliseconds later, never a
/// frame later: a frame with time to spare before its pacing sleep swaps before sleeping.
/// </summary>
public sealed class DeferredSwap(bool enabled)
{
    public bool Enabled { get; } = enabled;
    /// <summary>A drawn frame waits for its swap.</summary>
    public bool Pending { get; private set; }

    /// <summary>The frame's draws are issued: swaps now unless deferred.</summary>
    public void Drawn(Action swap)
    {
        if (Enabled) Pending = true;
        else swap();
    }

    /// <summary>Before the next frame draws, before the host sleeps, and when the loop ends: the waiting frame goes out.</summary>
    public void Flush(Action swap)
    {
        if (!Pending) return;
        Pending = false;
        swap();
    }
}
