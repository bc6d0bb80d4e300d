/*
 * Two benchmarks of the injury X-ray, each returning a process exit code. Run needs no window: it
 * times the warm-up, a second parse of the model, and 20 rounds of fitting and building. Frames
 * opens a window, throws the rider into a crash, shows the injury and records the time between
 * buffer swaps until the X-ray ends. There 2 means bad arguments and 1 means no frame was
 * recorded.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Engine.Rendering.Gl;
using Tarnhollow.Game;
using Tarnhollow.Progression;

namespace Tarnhollow.Bench;

/// <summary>
/// The injury X-ray's costs. --xray: the once-per-process warm-up (the skeleton model read and
/// parsed), then the fit onto a rider and the build of the scene (median of 20 each), head-less.
/// --xray-frames: in a real window (xvfb-run), a ride crashed and X-rayed; the frame times while
/// the X-ray runs.
/// </summary>
public static class XRayBench
{
    public const string Usage = "--xray | --xray-frames [--graphics low|medium|high] [--part NAME] [--off]";

    static double Ms(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle: of 20 samples, index 10, the
    /// 11th smallest. The list must not be empty.
    /// </summary>
    static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        Log.ConsoleLevel = LogLevel.Warn;
        Time.Reset();
        var scene = new Scene();
        Scene.Current = scene;
        // Timed before anything else here uses the skeleton, so the first-call costs land in this
        // number and not in the fits.
        double warm = Ms(InjuryXRay.Warmup);
        // the model file again, read and parsed without the first-call costs
        var bytes = File.ReadAllBytes(Path.Combine(Tarnhollow.Engine.Platform.Resources.Root, SkeletonModel.ResourcePath + ".obj"));
        double parse = Ms(() => ObjReader.Read(bytes, "skeleton"));
        var rig = Tarnhollow.Bike.Models.RiderModelTemplate.Load()!.Instantiate();
        var fits = new List<double>();
        var builds = new List<double>();
        int parts = 0;
        for (int i = 0; i < 20; i++)
        {
            fits.Add(Ms(() => parts = SkeletonModel.Fit(rig)?.Parts.Count ?? 0));
            // The remainder cycles through part values 0 to 7, so the median covers different
            // parts.
            var x = new InjuryXRay(rig, (BodyPart)(i % 8), null, null);
            var run = x.Run(null, null);
            // Run returns an iterator, whose body starts only at MoveNext; one step therefore
            // times the work up to the first yield.
            builds.Add(Ms(() => run.MoveNext()));
            x.Cleanup();
            // No frame loop runs here, so pending destroys are flushed by hand, outside the
            // timers, before the next round.
            scene.FlushDestroys();
        }
        Console.WriteLine(string.Format(inv, "Warmup (first, skeleton read): {0:0.0} ms; the model parsed again: {1:0.0} ms", warm, parse));
        Console.WriteLine(string.Format(inv, "Fit ({0} parts): median {1:0.000} ms", parts, Median(fits)));
        Console.WriteLine(string.Format(inv, "Build (first step: shell, skeleton, vignette): median {0:0.000} ms", Median(builds)));
        return 0;
    }

    public static int Frames(string[] args)
    {
        string tier = "low";
        var part = BodyPart.Shin;
        bool off = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop does not read it again as an option; null at the
            // end of the arguments leaves the default in place.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--graphics": tier = Next() ?? tier; break;
                case "--part": part = Enum.Parse<BodyPart>(Next() ?? "shin", true); break;
                // the same crash without the X-ray: the frames of the same 2.6 s after the injury
                case "--off": off = true; break;
                default: Console.Error.WriteLine("usage: " + Usage); return 2;
            }
        }
        var quality = QualitySettings.ForTier(tier);
        if (quality == null) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        Time.Reset();
        Log.ConsoleLevel = LogLevel.Warn;
        var s = new Scene();
        Scene.Current = s;
        using var host = new SdlHost("Tarnhollow X-ray frame times", 1280, 720, s);
        QualitySettings.Current = quality;
        GlRenderer.Attach(s, host.Device);
        var game = RenderFrameTimes.RideScene(s, 1280, 720, host, null);
        // over the bars, then the injury as a fresh one would show
        var bike = game.Run.Bike!;
        // Upward speed plus a spin about the bike's right axis brings on the crash.
        bike.Body.Velocity += new Vector3(0f, 3.5f, 0f);
        bike.Body.AngularVelocity += bike.Transform.Right * 9f;
        // Stops at the crash, or after 600 frames, which is 10 simulated seconds.
        for (int i = 0; i < 600 && game.Run.State != Tarnhollow.Common.RunState.Crashed; i++) host.Loop.RunFrame(1.0 / 60);
        InjuryXRay.Enabled = !off;
        game.ShowInjury(part);
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalMilliseconds;
        bool seen = false;
        host.BeforeSwap += () =>
        {
            // Waits for the GPU to finish, so the interval includes the drawing and not just the
            // submitting of commands.
            host.Device.Gl.Finish();
            double now = clock.Elapsed.TotalMilliseconds;
            // Without the X-ray there is no active flag to follow, so the clock sets an equally
            // long span.
            bool running = off ? now < InjuryXRay.Duration * 1000 : game.XRayActive;
            // Frames before the X-ray starts are not recorded and do not end the run; the first
            // idle frame after it does.
            if (running) { seen = true; times.Add(now - last); }
            else if (seen) host.RequestQuit();
            // Updated on unrecorded frames too, so the first recorded time spans one frame and not
            // the whole wait.
            last = now;
        };
        host.Run(host.Frames + 3000);
        if (times.Count == 0) { Console.Error.WriteLine("the X-ray did not run"); return 1; }
        // the first frame builds the scene: reported apart
        double first = times[0];
        times.RemoveAt(0);
        times.Sort();
        // Nearest-rank percentile on the sorted times: with 150 frames, P(0.95) rounds 142.5 up to
        // 143 and reads index 142.
        double P(double q) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"renderer: {host.Device.Renderer}");
        // The count adds back the first frame, which the median and p95 leave out.
        Console.WriteLine(string.Format(inv, "{6} of {0}, graphics {1}: {2} frames, first {3:0.00} ms, median {4:0.00} ms, p95 {5:0.00} ms",
            part, quality.Name, times.Count + 1, first, P(0.5), P(0.95), off ? "Crash without X-ray" : "X-ray"));
        return 0;
    }
}
