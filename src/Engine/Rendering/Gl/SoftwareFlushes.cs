using Silk.NET.OpenGL;

namespace Tarnhollow.Engine.Rendering.Gl;

/// <summary>
/// A software rasteriser bins a frame's draws on the calling thread and rasterises only what has
/// been flushed, so an unflushed frame is binned whole first and rasterised whole after. Flushing
/// every few opaque draws lets its threads rasterise the start of the frame while the rest is still
/// being binned (m01 on Low: about 26 → 20 ms). Flushing more often, or among blended draws, costs
/// more than it gives. A graphics card needs none of this: off software the policy never flushes.
/// </summary>
public sealed class SoftwareFlushes
{
    public const int DrawsPerFlush = 10;

    public bool Enabled { get; }
    int draws;

    public SoftwareFlushes(bool software) => Enabled = software;

    public static bool IsSoftware(string renderer)
    {
        var r = renderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software rasterizer");
    }

    /// <summary>Counts one opaque draw; true when a flush is due.</summary>
    public bool Count() => Enabled && ++draws >= DrawsPerFlush;

    public void Flush(GL gl)
    {
        if (!Enabled) return;
        gl.Flush();
        Flushed();
    }

    /// <summary>The count starts again (after any flush).</summary>
    public void Flushed() => draws = 0;
}
