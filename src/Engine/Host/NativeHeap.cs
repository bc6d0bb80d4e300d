using System.Runtime.InteropServices;

namespace Tarnhollow.Engine.Host;

/// <summary>
/// The software rasteriser mallocs and frees megabytes of vertex and bin memory every frame; with
/// the C library's default thresholds that memory goes back to the kernel each time and is faulted
/// in again page by page (about a third of the main thread's frame). Keeping it in the heap costs
/// only the peak the frame already needs.
/// </summary>
public static class NativeHeap
{
    const int TrimThreshold = -1, MmapThreshold = -3;
    static bool tuned;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int Mallopt(int param, int value);

    /// <summary>Once, before the graphics context exists; a no-op off Linux or without glibc.</summary>
    public static void KeepFreedMemory()
    {
        if (tuned || !OperatingSystem.IsLinux()) return;
        tuned = true;
        try
        {
            Mallopt(TrimThreshold, 1 << 30);
            Mallopt(MmapThreshold, 32 << 20); // the C library's ceiling for this threshold
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
