namespace Tarnhollow.Engine.Core;

/// <summary>
/// One frame: input → fixed steps → Update → routines → LateUpdate → destroys → UI → render → audio → present.
/// Hosts call RunFrame with the real seconds since the last frame; a host that presents the previous
/// frame between the two halves calls Simulate, then Draw.
/// </summary>
public sealed class FrameLoop
{
    double accumulator;
    long work;

    public Scene Scene { get; set; }

    /// <summary>Host hooks around the scene's own phases.</summary>
    public event Action? PollInput;
    public event Action? Present;

    public FrameLoop(Scene? scene = null) => Scene = scene ?? Scene.Current;

    public void RunFrame(double realDelta)
    {
        Simulate(realDelta);
        Draw();
    }

    /// <summary>The frame up to its draws: input, fixed steps, updates, routines, destroys, the UI.</summary>
    public void Simulate(double realDelta)
    {
        if (!(realDelta >= 0) || double.IsInfinity(realDelta)) realDelta = 0;
        FrameCounters.BeginFrame();
        work = FrameCounters.Start();
        var scene = Scene;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)realDelta;
        Time.UnscaledTime += realDelta;
        Time.RealtimeSinceStartup += realDelta;
        double scaled = realDelta * Time.TimeScale;
        Time.SetFrameDelta((float)scaled);
        Time.Now += scaled;

        Invoke(PollInput, "Input");

        // fixed steps from the scaled time; none at time scale 0
        long physics = FrameCounters.Start();
        scene.RaiseFixedStepsBegin();
        if (Time.TimeScale > 0f)
        {
            accumulator += scaled;
            int steps = 0;
            while (true)
            {
                double step = Time.FixedDeltaTime; // re-read: a step may change it
                if (accumulator + 1e-9 < step) break;
                if (steps >= Time.MaxStepsPerFrame) { accumulator = 0; break; }
                accumulator -= step;
                if (accumulator < 0) accumulator = 0;
                Time.FixedTime += step;
                Time.FixedStepCount++;
                scene.RunFixedStep((float)step);
                steps++;
            }
        }
        Time.FixedStepFraction = (float)Math.Clamp(accumulator / Time.FixedDeltaTime, 0, 1);
        scene.RaiseFixedStepsEnd();
        FrameCounters.Stop(FrameCounters.PhysicsCounter, physics);

        long t = FrameCounters.Start();
        scene.RunUpdate();
        FrameCounters.Stop(FrameCounters.UpdateCounter, t);
        scene.RunRoutines(RoutineWake.Frame);
        t = FrameCounters.Start();
        scene.RunLateUpdate();
        FrameCounters.Stop(FrameCounters.LateUpdateCounter, t);
        scene.FlushDestroys();
        t = FrameCounters.Start();
        scene.RaiseUi();
        FrameCounters.Stop(FrameCounters.UiPaintCounter, t);
    }

    /// <summary>The rest of the frame Simulate began: render, audio, the host's present hook.</summary>
    public void Draw()
    {
        var scene = Scene;
        long t = FrameCounters.Start();
        scene.RaiseRender();
        FrameCounters.Stop(FrameCounters.RenderCounter, t);
        scene.RaiseAudio();
        Invoke(Present, "Present");
        FrameCounters.EndFrameWork(work);
    }

    static void Invoke(Action? a, string tag)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(tag, e); }
    }
}
