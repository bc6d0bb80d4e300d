namespace Tarnhollow.Engine.Core;

/// <summary>The frame clock. One clock for the process, like the loop that drives it.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 1f / 120f;

    /// <summary>Scaled seconds of this frame; inside FixedUpdate, the fixed step.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the start.</summary>
    public static double Now { get; internal set; }
    public static double UnscaledTime { get; internal set; }
    /// <summary>Seconds since start on the host's clock (fixed 1/60 per frame head-less).</summary>
    public static double RealtimeSinceStartup { get; internal set; }
    public static double FixedTime { get; internal set; }
    public static long FrameCount { get; internal set; }
    public static long FixedStepCount { get; internal set; }
    public static bool InFixedStep { get; internal set; }
    /// <summary>How far the frame has run into the next fixed step, 0..1 (drawn poses interpolate by it).</summary>
    public static float FixedStepFraction { get; internal set; }

    static float timeScale = 1f;
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    static float fixedDelta = DefaultFixedDeltaTime;
    public static float FixedDeltaTime
    {
        get => fixedDelta;
        set => fixedDelta = float.IsFinite(value) && value > 1e-5f ? value : DefaultFixedDeltaTime;
    }

    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Most fixed steps one frame may run; the rest of a long frame is dropped.</summary>
    public static int MaxStepsPerFrame { get; set; } = 12;

    static float frameDelta;
    internal static void SetFrameDelta(float scaled) => frameDelta = scaled;

    /// <summary>Back to the clock of a new process (tests, a new loop).</summary>
    public static void Reset()
    {
        frameDelta = 0; UnscaledDeltaTime = 0; Now = 0; UnscaledTime = 0; RealtimeSinceStartup = 0;
        FixedTime = 0; FrameCount = 0; FixedStepCount = 0; InFixedStep = false; FixedStepFraction = 0;
        timeScale = 1f; fixedDelta = DefaultFixedDeltaTime; TargetFrameRate = 60; MaxStepsPerFrame = 12;
    }
}
