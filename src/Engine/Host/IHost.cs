using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Host;

/// <summary>What runs the frame loop: a window, or nothing (tests, batch runs).</summary>
public interface IHost : IDisposable
{
    FrameLoop Loop { get; }
    bool IsHeadless { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>Frames run so far by this host.</summary>
    long Frames { get; }
    /// <summary>Ask the loop to end after the current frame.</summary>
    void RequestQuit();
    /// <summary>Runs frames until quit, or until maxFrames when it is positive.</summary>
    void Run(long maxFrames = 0);
}
