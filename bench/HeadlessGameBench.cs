using System.Diagnostics;
using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Game;

namespace Tarnhollow.Bench;

/// <summary>
/// The whole game head-less, as `--headless --autoride --mountain ID` runs it: root, screens, camera and
/// sound included. Prints simulated seconds per wall-clock second for the loading and for the ride.
/// </summary>
public static class HeadlessGameBench
{
    public static int Run(string[] args)
    {
        string mountain = "m15";
        double seconds = 60, pause = 0, trace = 0, crashAt = -1;
        bool listJit = false, anyOrder = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--mountain" && i + 1 < args.Length) mountain = args[++i];
            else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            // the ride's weather is random and rain costs: fix it so runs compare
            else if (args[i] == "--weather" && i + 1 < args.Length)
            {
                if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var w) || w >= Atmosphere.Presets.Length)
                { Console.Error.WriteLine($"headless-game: --weather takes a preset number 0 to {Atmosphere.Presets.Length - 1}"); return 2; }
                Atmosphere.ForcedPreset = w;
            }
            else if (args[i] == "--pause" && i + 1 < args.Length) pause = double.Parse(args[++i], CultureInfo.InvariantCulture);
            // the bike's place every so many seconds: where two runs part
            else if (args[i] == "--trace" && i + 1 < args.Length) trace = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--list-jit") listJit = true;
            // a crash-heavy run: the bike is thrown on its side so many seconds into the ride
            else if (args[i] == "--crash" && i + 1 < args.Length) crashAt = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--graphics" && i + 1 < args.Length) GraphicsQuality.Forced = args[++i];
            // the library's own solve order, faster but not the same from process to process: what the fixed order costs
            else if (args[i] == "--any-order") anyOrder = true;
            else { Console.Error.WriteLine($"headless-game: unknown option {args[i]}"); return 2; }
        }

        DataFolder.Root = Directory.CreateTempSubdirectory("th-bench-").FullName;
        Log.Quiet = true;
        var scene = new Scene();
        Scene.Current = scene;
        using var host = new HeadlessHost(scene);
        // as the program's --headless does
        Tarnhollow.Engine.Rendering.Renderer.Unseen = true;
        using var platform = PlatformServices.Start(scene, host);

        var wall = Stopwatch.StartNew();
        var game = GameScene.Build(scene, host.Width, host.Height, autoRide: true);
        game.RideSeed = 1;
        if (anyOrder) Tarnhollow.Engine.Physics.PhysicsWorld.Of(scene).World.SolveMode = Jitter2.SolveMode.Regular;
        var m = game.Session.Mountains.Concat(game.Session.Training).Concat(game.Session.Unconquerable).FirstOrDefault(x => x.id == mountain);
        if (m == null) { Console.Error.WriteLine($"headless-game: no mountain {mountain}"); return 2; }
        game.Play(m);
        long loadFrames = 0;
        while (game.Screen != GameScreen.Riding && loadFrames < 6000) { host.Step(1); loadFrames++; }
        double startUp = wall.Elapsed.TotalSeconds;

        // the JIT's first passes are part of a real run too, but not of the steady rate
        host.Step(120);
        int frames = (int)Math.Round(seconds * 60);
        if (pause > 0)
        {
            // time to attach a profiler to the ride alone
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "ride starts in {0} s: process {1}", pause, Environment.ProcessId));
            Thread.Sleep(TimeSpan.FromSeconds(pause));
        }
        using var jitNames = listJit ? new JitNames() : null;
        int traceEvery = trace > 0 ? Math.Max(1, (int)Math.Round(trace * 60)) : 0;
        var ride = Stopwatch.StartNew();
        // on a loaded machine the wall clock counts waits for a core; the processor time does not
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        var jit = System.Runtime.JitInfo.GetCompilationTime();
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        var byScreen = new Dictionary<GameScreen, (int Frames, double Ms)>();
        var frame = new Stopwatch();
        var phases = new[]
        {
            FrameCounters.PhysicsSimulateCounter, FrameCounters.PhysicsCounter, FrameCounters.FixedUpdateCounter,
            FrameCounters.UpdateCounter, FrameCounters.LateUpdateCounter, FrameCounters.UiPaintCounter,
        };
        var spent = new long[phases.Length];
        int crashFrame = crashAt >= 0 ? (int)Math.Round(crashAt * 60) : -1;
        for (int i = 0; i < frames; i++)
        {
            if (i == crashFrame && game.Run.Bike is { } thrown) Throw(thrown);
            var screen = game.Screen;
            frame.Restart();
            host.Step(1);
            var e = byScreen.GetValueOrDefault(screen);
            byScreen[screen] = (e.Frames + 1, e.Ms + frame.Elapsed.TotalMilliseconds);
            for (int k = 0; k < phases.Length; k++) spent[k] += phases[k].LastValue;
            if (traceEvery > 0 && (i + 1) % traceEvery == 0)
            {
                var p = game.Run.Bike?.Transform.Position ?? default;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,8:0.000} s {1,-9} ({2:R}, {3:R}, {4:R})", (i + 1) / 60.0, game.Run.State, p.X, p.Y, p.Z));
            }
        }
        double rideWall = ride.Elapsed.TotalSeconds;
        if (jitNames != null) foreach (var n in jitNames.Names) Console.WriteLine("  compiled in the ride: " + n);
        double rideCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        gcs = GC.CollectionCount(0) - gcs;
        jit = System.Runtime.JitInfo.GetCompilationTime() - jit;
        jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - jitted;

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "mountain {0}: start-up and loading {1:0.00} s ({2} frames)", mountain, startUp, loadFrames));
        Console.WriteLine(string.Format(c, "{0:0} s of game in {1:0.000} s: {2:0.0}x real time, {3:0.000} ms a frame", seconds, rideWall, seconds / rideWall, rideWall * 1000 / frames));
        Console.WriteLine(string.Format(c, "  processor time {0:0.000} ms a frame ({1:0.0}x real time)", rideCpu * 1000 / frames, seconds / rideCpu));
        foreach (var (screen, (n, ms)) in byScreen.OrderByDescending(p => p.Value.Frames))
            Console.WriteLine(string.Format(c, "  {0,-8} {1,5} frames  {2:0.000} ms a frame", screen, n, ms / n));
        for (int k = 0; k < phases.Length; k++)
            Console.WriteLine(string.Format(c, "  {0,-22} {1:0.000} ms a frame", phases[k].Name, spent[k] / 1e6 / frames));
        Console.WriteLine(string.Format(c, "allocated {0:0.0} KB ({1:0} B a frame), {2} gen-0 collections", allocated / 1024.0, (double)allocated / frames, gcs));
        // methods first met mid-ride are compiled inside the ride's time
        Console.WriteLine(string.Format(c, "compiled during the ride: {0} methods, {1:0.0} ms; ahead by the warm-up: {2}{3}",
            jitted, jit.TotalMilliseconds, JitWarmup.Prepared, JitWarmup.Done ? "" : " (still running)"));
        // the bike's place, to the last bit: a faster run that computes the same lands on the same one
        var at = game.Run.Bike?.Transform.Position ?? default;
        Console.WriteLine(string.Format(c, "run state at the end: {0}, bike at ({1:R}, {2:R}, {3:R})", game.Run.State, at.X, at.Y, at.Z));
        return 0;
    }

    /// <summary>Rolls the bike onto its side with a sideways kick: the detector reports and the tumble follows.</summary>
    static void Throw(Tarnhollow.Bike.BikeController bike)
    {
        var t = bike.Transform;
        t.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(t.Forward, 1.4f) * t.Rotation;
        bike.Body.Velocity += t.Right * 4f + System.Numerics.Vector3.UnitY * 3f;
        bike.Body.AngularVelocity += t.Forward * 4f;
    }
}

/// <summary>The names of the methods compiled while it listens (the runtime's own compile events).</summary>
sealed class JitNames : System.Diagnostics.Tracing.EventListener
{
    const long JitKeyword = 0x10;
    public readonly System.Collections.Concurrent.ConcurrentQueue<string> Names = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)JitKeyword);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // payload: method id, module id, token, size, namespace, name, signature
        if (e.EventName == "MethodJittingStarted_V1" && e.Payload is { Count: > 5 } p)
            Names.Enqueue(string.Format(CultureInfo.InvariantCulture, "thread {0} {1}::{2}", Environment.CurrentManagedThreadId, p[4], p[5]));
    }
}
