/*
 * Samples the bike in FixedUpdate and saves the collected rows to a file at intervals. Captured
 * rows gather in the telemetry object; Update calls Flush once five seconds of real time have
 * passed since the last one. Destruction and process exit flush too, so the last rows are not left
 * waiting for the timer.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Game;

namespace Tarnhollow.Desktop;

/// <summary>Records the ridden bike each physics step and keeps the file up to date.</summary>
sealed class TelemetryCapture : Component
{
    const double FlushEvery = 5;

    public string path = "";
    readonly BikeTelemetry telemetry = new();
    GameBootstrap? game;
    RunState lastState;
    int written;
    double flushedAt;

    // after the bike's own step, so a row shows the state that step left
    public override int ExecutionOrder => 1000;

    protected override void Start()
    {
        game = GetComponent<GameBootstrap>();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    protected override void FixedUpdate()
    {
        var run = game?.Run;
        // While riding, every step gives a row. In any other state only the step that enters it
        // does, with the state's name as its note.
        if (run?.Bike is not { } bike || run.State != RunState.Riding && run.State == lastState) return;
        string? note = run.State != lastState ? run.State.ToString() : null;
        lastState = run.State;
        telemetry.Capture(bike, game!.Track, run.RunTime, note);
    }

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup - flushedAt >= FlushEvery) Flush();
    }

    protected override void OnDestroy() => Flush();

    void Flush()
    {
        flushedAt = Time.RealtimeSinceStartup;
        // No new rows means no write, so overlapping flushes cost nothing.
        if (telemetry.Rows == written) return;
        written = telemetry.Rows;
        try { telemetry.Write(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("[Telemetry] " + e.Message); }
    }
}
