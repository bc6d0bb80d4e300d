/*
 * Resets the static clock, then makes a new scene current and builds the loop on it; derived tests
 * advance time in 1/60 s frames through Frames.
 */
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Tests.Core;

/// <summary>A fresh clock and scene for each test.</summary>
public abstract class CoreFixture
{
    protected readonly Scene scene;
    protected readonly FrameLoop loop;
    protected const double Frame = 1.0 / 60.0;

    protected CoreFixture()
    {
        Time.Reset();
        scene = new Scene();
        Scene.Current = scene;
        loop = new FrameLoop(scene);
    }

    protected void Frames(int n) { for (int i = 0; i < n; i++) loop.RunFrame(Frame); }
}
