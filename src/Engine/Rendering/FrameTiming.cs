using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

/// <summary>What one finished frame cost: the main thread's milliseconds and the GPU's by timer query.</summary>
public readonly record struct FrameTiming(double CpuMainThreadMs, double GpuMs);

/// <summary>
/// The latest frame timing, when the renderer measured one. Head-less there is no GPU and so no
/// timing at all; readers get a count of 0 and treat the frame as untimed.
/// </summary>
public static class FrameTimingManager
{
    /// <summary>Asks for this frame's timing to be kept (the GL backend times every frame anyway).</summary>
    public static void CaptureFrameTimings() { }

    /// <summary>Writes the latest timing into the buffer's first element; returns how many were written (0 or 1).</summary>
    public static int GetLatestTimings(FrameTiming[] into)
    {
        if (into.Length == 0 || RenderStats.GpuMs < 0) return 0;
        into[0] = new FrameTiming(FrameCounters.LastFrameCpuMs, RenderStats.GpuMs);
        return 1;
    }
}

/// <summary>Memory in use: the process, the graphics driver's buffers and textures, the managed heap.</summary>
public static class MemoryStats
{
    public static long TotalAllocatedBytes => Environment.WorkingSet;
    /// <summary>Bytes of vertex and index buffers and textures the GL backend uploaded and still holds.</summary>
    public static long GraphicsBytes => Gl.GlMemory.Bytes;
    public static long ManagedHeapBytes => GC.GetTotalMemory(false);
}
