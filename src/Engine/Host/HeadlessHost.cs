using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Host;

/// <summary>
/// The frame loop with no window, GL or sound, as fast as the machine allows.
/// Every frame advances the clock by exactly FrameSeconds, so runs repeat exactly.
/// </summary>
public sealed class HeadlessHost : IHost
{
    bool quit;

    public FrameLoop Loop { get; }
    public bool IsHeadless => true;
    public int Width { get; }
    public int Height { get; }
    public long Frames { get; private set; }
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>The host of the running process, if it is head-less.</summary>
    public static bool Active { get; private set; }

    public HeadlessHost(Scene? scene = null, int width = 1280, int height = 720)
    {
        Loop = new FrameLoop(scene);
        Width = width;
        Height = height;
        Active = true;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !quit; i++)
        {
            Loop.RunFrame(FrameSeconds);
            Frames++;
        }
    }

    public void Run(long maxFrames = 0)
    {
        while (!quit && (maxFrames <= 0 || Frames < maxFrames)) Step();
    }

    public void RequestQuit() => quit = true;

    public void Dispose() => Active = false;
}
