using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game;

/// <summary>
/// Holds a phone's ride near 60 frames a second: over 1.5 s windows it asks for a lower render scale
/// when frames are slow and the GPU is what limits them, and a higher one when there is headroom.
/// Keeps the ride's means of the frame times and the scale for the ride's performance record.
/// </summary>
public sealed class AdaptiveResolution : GameService
{
    public const float Window = 1.5f;
    public const float LowFps = 54f;
    public const float GoodFps = 57.5f;

    public static int RideFrames { get; private set; }
    public static int RideTimedFrames { get; private set; }
    static double rideCpu, rideGpu, rideScale;

    public static float RideCpuMs => RideTimedFrames > 0 ? (float)(rideCpu / RideTimedFrames) : 0f;
    public static float RideGpuMs => RideTimedFrames > 0 ? (float)(rideGpu / RideTimedFrames) : 0f;
    public static float RideScale => RideFrames > 0 ? (float)(rideScale / RideFrames) : RenderResolution.Current;

    public static void ResetRideStats()
    {
        RideFrames = RideTimedFrames = 0;
        rideCpu = rideGpu = rideScale = 0;
    }

    readonly FrameTiming[] timing = new FrameTiming[1];
    int frames, timedFrames;
    float seconds, gpuSum;
    int goodWindows, stuckWindows;
    float settleUntil, upBlockedUntil, gaveUpUntil, fpsBeforeLowering;
    bool probed;

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        bool counts = RideFrame.Counts(game, 0.99f, inclusive: true) && dt <= 0.25f;
        double cpu = 0, gpu = 0;
        if (counts)
        {
            FrameTimingManager.CaptureFrameTimings();
            if (FrameTimingManager.GetLatestTimings(timing) > 0)
            {
                cpu = timing[0].CpuMainThreadMs;
                gpu = timing[0].GpuMs;
            }
        }
        Frame(counts, dt, (float)Time.UnscaledTime, cpu, gpu);
    }

    /// <summary>One rendered frame: whether it counts, its unscaled seconds, the unscaled time now and its timings in ms (0 when none).</summary>
    internal void Frame(bool counts, float dt, float now, double cpuMs, double gpuMs)
    {
        if (!counts)
        {
            ClearWindow();
            return;
        }
        frames++;
        seconds += dt;
        RideFrames++;
        rideScale += RenderResolution.Current;
        if (gpuMs > 0.05 && gpuMs < 500)
        {
            timedFrames++;
            gpuSum += (float)gpuMs;
            RideTimedFrames++;
            rideCpu += cpuMs;
            rideGpu += gpuMs;
        }
        if (seconds < Window) return;
        bool gpuTimed = timedFrames > frames / 2;
        float gpuAvg = gpuTimed ? gpuSum / timedFrames : 0f;
        float fps = frames / seconds;
        ClearWindow();
        if (!RenderResolution.Adaptive || now < settleUntil || now < gaveUpUntil) return;
        Decide(fps, gpuTimed, gpuAvg, RenderResolution.Current, now);
    }

    void ClearWindow()
    {
        frames = timedFrames = 0;
        seconds = gpuSum = 0;
    }

    void Decide(float fps, bool gpuTimed, float gpuMs, float scale, float now)
    {
        if (fps >= LowFps)
        {
            stuckWindows = 0;
            if (fps < GoodFps || scale > RenderResolution.Top - 0.005f || now < upBlockedUntil)
            {
                goodWindows = 0;
                return;
            }
            goodWindows++;
            bool raise = gpuTimed
                ? gpuMs < 10.5f && goodWindows >= 3
                : scale < RenderResolution.Base - 0.005f && goodWindows >= 8;
            if (!raise) return;
            goodWindows = 0;
            probed = true;
            // without GPU timings there is no telling what a bigger picture costs: no further than the base
            Change(gpuTimed ? scale + 0.05f : MathF.Min(scale + 0.05f, RenderResolution.Base), now);
            return;
        }

        goodWindows = 0;
        // the GPU has time to spare: the processor limits the frame rate, and a smaller picture would not help
        if (gpuTimed && gpuMs < 11f) return;
        if (scale > RenderResolution.Min + 0.005f)
        {
            if (scale >= RenderResolution.Base - 0.005f) fpsBeforeLowering = fps;
            upBlockedUntil = now + (probed ? 120f : 30f);
            probed = false;
            stuckWindows = 0;
            Change(scale - (fps < 40f ? 0.12f : 0.07f), now);
            return;
        }
        if (gpuTimed) return;
        stuckWindows++;
        if (stuckWindows >= 3 && fps < fpsBeforeLowering + 5f)
        {
            // lowering did not help: back to the base and leave it for five minutes
            RenderResolution.Set(RenderResolution.Base);
            stuckWindows = 0;
            gaveUpUntil = now + 300f;
        }
    }

    void Change(float scale, float now)
    {
        RenderResolution.Set(scale);
        settleUntil = now + 1f;
    }
}
