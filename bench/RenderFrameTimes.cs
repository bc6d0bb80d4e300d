using System.Diagnostics;
using System.Globalization;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Engine.Rendering.Gl;

namespace Tarnhollow.Bench;

/// <summary>
/// Frame times of a demo scene in a real window (run under xvfb-run): N frames unpaced, timed from
/// one swap to the next; prints the median and 95th percentile and the GL renderer.
/// </summary>
public static class RenderFrameTimes
{
    public const string Usage = "--frame-times [--frames N] [--warmup N] [--scene shadows|bigmesh|instanced|ride|tour|garage] [--mountain ID] [--graphics low|medium|high] [--size WxH] [--scale F] [--ghosts N (ride, 0..8)] [--helmet (ride)] [--weather N (0..6)] [--summit M (ride: start M metres before the finish)] [--draws] [--by-object] [--without shadows|post|shadow-cache]";
    /// <summary>Metres before the finish the ride starts at, so the plateau and its crowd are in view; 0 the usual start.</summary>
    static float summitBefore;
    /// <summary>After the breakdown, one frame's draws by mesh and shader, the most triangles first.</summary>
    static bool listDraws;
    /// <summary>Print the last frame's triangles and draws by object and pass (S: shadow).</summary>
    static bool byObject;
    /// <summary>A part left out for an A/B figure: shadows, post (with HDR) or shadow-cache.</summary>
    static string? without;

    /// <summary>
    /// A riding frame: a campaign mountain (the first unless named), the bike riding itself, loaded
    /// before the count starts. Returns the game so that only frames on the riding screen are counted.
    /// </summary>
    internal static Tarnhollow.Game.GameBootstrap RideScene(Scene s, int width, int height, SdlHost host, string? mountain, bool helmet = false, bool selfRide = true)
    {
        // a throw-away data folder: the bench must not touch the player's save
        Tarnhollow.Engine.Platform.DataFolder.Root = Directory.CreateTempSubdirectory("th-bench-").FullName;
        Tarnhollow.Common.GraphicsQuality.Forced = QualitySettings.Current.Name.ToLowerInvariant();
        // the device as the game's platform start-up describes it: the tiers read it
        Tarnhollow.Engine.Platform.DeviceInfo.GraphicsDeviceName = host.Device.Renderer;
        Tarnhollow.Engine.Platform.DeviceInfo.ScreenWidth = width;
        Tarnhollow.Engine.Platform.DeviceInfo.ScreenHeight = height;
        // "tour": a new player's first ride by hand, waiting on the start line under the controls tour
        var game = Tarnhollow.Game.GameScene.Build(s, width, height, autoRide: selfRide);
        // the window draws the interface over the frame, as in the game
        _ = new Tarnhollow.Engine.Ui.SdlUi(host, Tarnhollow.Engine.Ui.Skia.UiLayer.Of(s, width, height), feedEvents: false);
        var m = mountain == null ? game.Session.Mountains.FirstOrDefault() : game.Session.Mountains.FirstOrDefault(x => x.id == mountain);
        if (m == null) throw new ArgumentException($"no campaign mountain '{mountain}'");
        if (summitBefore > 0f)
        {
            Tarnhollow.Game.GameBootstrap.DevelopmentBuild = true;
            game.Session.Data.settings.debugStartBeforeSummit = summitBefore;
        }
        game.Play(m);
        for (int i = 0; i < 600 && game.Screen != Tarnhollow.Common.GameScreen.Riding; i++) host.Loop.RunFrame(1.0 / 60);
        // a few seconds into the climb
        if (helmet) game.Chase.Helmet = true;
        for (int i = 0; i < 240; i++) host.Loop.RunFrame(1.0 / 60);
        // the game paces itself to 60 frames a second; the count wants every frame unpaced
        Time.TargetFrameRate = 0;
        return game;
    }

    /// <summary>The garage over its studio picture, as a player opens it from the menu; counted while it shows.</summary>
    static Tarnhollow.Game.GameBootstrap GarageScene(Scene s, int width, int height, SdlHost host)
    {
        Tarnhollow.Engine.Platform.DataFolder.Root = Directory.CreateTempSubdirectory("th-bench-").FullName;
        Tarnhollow.Common.GraphicsQuality.Forced = QualitySettings.Current.Name.ToLowerInvariant();
        // the window is a real device: the studio is made as in the game
        Tarnhollow.Engine.Platform.DeviceInfo.GraphicsDeviceType = "OpenGLCore";
        var game = Tarnhollow.Game.GameScene.Build(s, width, height, autoRide: false);
        _ = new Tarnhollow.Engine.Ui.SdlUi(host, Tarnhollow.Engine.Ui.Skia.UiLayer.Of(s, width, height), feedEvents: false);
        for (int i = 0; i < 10; i++) host.Loop.RunFrame(1.0 / 60);
        game.SetScreen(Tarnhollow.Common.GameScreen.Garage);
        for (int i = 0; i < 60; i++) host.Loop.RunFrame(1.0 / 60);
        Time.TargetFrameRate = 0;
        return game;
    }

    /// <summary>One settings change as a slider makes it: apply everything, write the save; median of 30.</summary>
    static double SettingsChangeMs(Tarnhollow.Game.GameBootstrap game)
    {
        var times = new List<double>();
        for (int i = 0; i < 30; i++)
        {
            game.Session.Data.settings.masterVolume = 0.5f + 0.01f * i;
            var t = Stopwatch.StartNew();
            game.ApplySettings();
            game.Session.WriteFile();
            times.Add(t.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    public static int Run(string[] args)
    {
        int frames = 300, warmup = 30, width = 1280, height = 720;
        string scene = "shadows", tier = "medium";
        string? mountain = null;
        float? scale = null;
        int ghosts = 0;
        bool helmet = false;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--frames": frames = int.Parse(Next() ?? "300", CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(Next() ?? "30", CultureInfo.InvariantCulture); break;
                case "--scene": scene = Next() ?? scene; break;
                case "--graphics": tier = Next() ?? tier; break;
                case "--mountain": mountain = Next(); break;
                case "--weather":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var w) || w > 6)
                    { Console.Error.WriteLine("--weather takes a preset number 0 to 6"); return 2; }
                    Tarnhollow.Game.Atmosphere.ForcedPreset = w;
                    break;
                case "--helmet": helmet = true; break;
                case "--draws": listDraws = true; break;
                case "--by-object": byObject = true; break;
                case "--without": without = Next(); break;
                case "--summit": summitBefore = float.Parse(Next() ?? "0", CultureInfo.InvariantCulture); break;
                case "--ghosts": ghosts = int.Parse(Next() ?? "0", CultureInfo.InvariantCulture); break;
                case "--scale": scale = float.Parse(Next() ?? "1", CultureInfo.InvariantCulture); break;
                case "--size":
                {
                    var p = (Next() ?? "1280x720").Split('x');
                    width = int.Parse(p[0], CultureInfo.InvariantCulture);
                    height = int.Parse(p[1], CultureInfo.InvariantCulture);
                    break;
                }
                default: Console.Error.WriteLine("usage: " + Usage); return 2;
            }
        }
        var quality = QualitySettings.ForTier(tier);
        if (quality == null || frames < 1 || ghosts is < 0 or > 8 || (ghosts > 0 && scene != "ride")) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        // the room is joined on the riding screen, so the server and peers are there before the game
        var scripted = ghosts > 0 ? ScriptedGhosts.StartAsync().GetAwaiter().GetResult() : null;
        scripted?.Join(mountain ?? "m01", ghosts);
        try { return Measure(frames, warmup, width, height, scene, mountain, scale, quality, scripted, ghosts, helmet); }
        finally { scripted?.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    static TimeSpan MainThreadTime(Process process)
    {
        process.Refresh();
        foreach (ProcessThread t in process.Threads)
            if (t.Id == Environment.ProcessId) return t.TotalProcessorTime;
        return TimeSpan.Zero;
    }

    static int Measure(int frames, int warmup, int width, int height, string scene, string? mountain, float? askedScale,
        QualitySettings quality, ScriptedGhosts? scripted, int ghosts, bool helmet)
    {

        Time.Reset();
        Time.TargetFrameRate = 0; // unpaced
        Log.ConsoleLevel = scene is "ride" or "tour" ? LogLevel.Info : LogLevel.Warn;
        var s = new Scene();
        Scene.Current = s;
        using var host = new SdlHost("Tarnhollow frame times", width, height, s);
        quality.RenderScale = askedScale ?? 1f;
        QualitySettings.Current = quality;
        GlRenderer.Attach(s, host.Device);
        if (scripted != null) host.Loop.PollInput += () => { if (Tarnhollow.Net.Ghosts.Instance?.SceneObject.GetComponent<Tarnhollow.Game.GameBootstrap>() is { } g) scripted.Tick(g); };
        var ride = scene is "ride" or "tour" ? RideScene(s, width, height, host, mountain, helmet, scene == "ride") : scene == "garage" ? GarageScene(s, width, height, host) : null;
        var shown = scene == "garage" ? Tarnhollow.Common.GameScreen.Garage : Tarnhollow.Common.GameScreen.Riding;
        // the game applied its tier afresh at start-up with its own scale: an asked one holds for the count
        if (askedScale is { } asked) QualitySettings.Current.RenderScale = asked;
        float scale = QualitySettings.Current.RenderScale;
        switch (without)
        {
            case "shadows": QualitySettings.Current.Shadows = false; break;
            case "post": QualitySettings.Current.PostProcessing = false; QualitySettings.Current.Hdr = false; break;
            case "shadow-cache": QualitySettings.Current.ShadowCache = false; break;
        }
        if (ride == null) DemoScene.Build(scene);

        var times = new List<double>(frames);
        var gpu = new List<double>(frames);
        var cpu = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        double last = 0;
        int skipped = 0, draws = 0, casters = 0;
        long triangles = 0;
        // where a frame's wall time goes: the frame's own work, then until its image is shown (the swap
        // waits for the rasteriser; on a software one the next frame's simulation runs first)
        double frameStart = 0, issued = 0, loopMs = 0, finishMs = 0;
        bool drawnCounted = false;
        host.Loop.PollInput += () => frameStart = clock.Elapsed.TotalMilliseconds;
        host.BeforeSwap += () =>
        {
            issued = clock.Elapsed.TotalMilliseconds;
            // a ride that reached the summit shows other screens: those frames are not riding frames
            bool counted = ride == null || ride.Screen == shown;
            drawnCounted = host.Frames >= warmup && counted;
            if (host.Frames >= warmup && !counted) skipped++;
            if (drawnCounted) loopMs += issued - frameStart;
        };
        // frames are timed from one image shown to the next: the swap cannot return before the frame is drawn
        host.Presented += () =>
        {
            double now = clock.Elapsed.TotalMilliseconds;
            if (drawnCounted)
            {
                times.Add(now - last);
                finishMs += now - issued;
                if (RenderStats.GpuMs >= 0) gpu.Add(RenderStats.GpuMs);
                cpu.Add(RenderStats.CpuMs);
                draws = RenderStats.DrawCalls;
                triangles = RenderStats.Triangles;
                casters = RenderStats.ShadowCasters;
            }
            last = now;
        };
        host.Run(warmup);
        var breakdown = new PassBreakdown(host);
        long cacheBuildsAtStart = RenderStats.ShadowCacheBuilds;
        long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        // processor time of every thread (the software rasteriser's too): steadier than wall time on a shared machine
        var process = Process.GetCurrentProcess();
        var processorAtStart = process.TotalProcessorTime;
        var mainAtStart = MainThreadTime(process);
        if (byObject)
        {
            host.Run(warmup + frames - 1);
            GlRenderer.Tally = new();
        }
        host.Run(warmup + frames);
        if (GlRenderer.Tally is { } tally)
        {
            foreach (var kv in tally.OrderByDescending(k => k.Value.Triangles).Take(45))
                Console.WriteLine($"tally {kv.Key,-34} tris {kv.Value.Triangles,8} draws {kv.Value.Draws,4}");
            GlRenderer.Tally = null;
        }
        process.Refresh();
        double processorMs = (process.TotalProcessorTime - processorAtStart).TotalMilliseconds / frames;
        double mainMs = (MainThreadTime(process) - mainAtStart).TotalMilliseconds / frames;
        double allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart) / (double)frames;
        breakdown.Issued();

        times.Sort();
        gpu.Sort();
        cpu.Sort();
        double P(List<double> v, double q) => v.Count == 0 ? double.NaN : v[Math.Min(v.Count - 1, (int)Math.Ceiling(q * v.Count) - 1)];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"renderer: {host.Device.Renderer} ({host.Device.Version})");
        Console.WriteLine(string.Format(inv, "scene: {0}{7}, graphics: {1}, {2}x{3}, render scale {4}, {5} frames after {6} warm-up", scene, quality.Name, width, height, scale, times.Count, warmup,
            ride == null ? "" : " " + ride.CurrentMountain?.id));
        if (skipped > 0) Console.WriteLine($"{skipped} frames off the riding screen not counted");
        if (ghosts > 0)
        {
            var room = Tarnhollow.Net.Ghosts.Instance;
            Console.WriteLine($"ghosts: {ghosts} scripted peers, {room?.Riders.Count ?? 0} in the room, {room?.Riders.Count(r => r.Visible) ?? 0} shown");
        }
        Console.WriteLine(string.Format(inv, "frame time: median {0:0.00} ms, p95 {1:0.00} ms", P(times, 0.5), P(times, 0.95)));
        int n = Math.Max(1, times.Count);
        Console.WriteLine(string.Format(inv, "mean: input to the last GL call {0:0.00} ms (a deferred swap of the frame before falls inside), then until the image is shown {1:0.00} ms", loopMs / n, finishMs / n));
        Console.WriteLine(string.Format(inv, "processor time of all threads: {0:0.0} ms a frame", processorMs));
        // the thread that issues the GL calls, and on a software rasteriser shades vertices and bins
        // triangles: on a loaded machine steadier than any wall time
        Console.WriteLine(string.Format(inv, "processor time of the main thread: {0:0.0} ms a frame", mainMs));
        Console.WriteLine(string.Format(inv, "render phase on the CPU (GL calls issued): median {0:0.00} ms, p95 {1:0.00} ms", P(cpu, 0.5), P(cpu, 0.95)));
        if (gpu.Count > 0) Console.WriteLine(string.Format(inv, "gpu time: median {0:0.00} ms, p95 {1:0.00} ms", P(gpu, 0.5), P(gpu, 0.95)));
        Console.WriteLine($"last counted frame: draws {draws}, triangles {triangles}, shadow casters {casters}");
        if (QualitySettings.Current.ShadowCache)
            Console.WriteLine(string.Format(inv, "cached shadow cascades drawn afresh: {0:0.00} a frame", (RenderStats.ShadowCacheBuilds - cacheBuildsAtStart) / (double)frames));
        Console.WriteLine(string.Format(inv, "main thread allocated: {0:0} bytes a frame", allocatedPerFrame));
        breakdown.Finished(Math.Min(60, frames));
        breakdown.Print();
        if (listDraws) breakdown.ListDraws();
        if (scene == "garage" && ride != null)
        {
            if (ride.Ui is Tarnhollow.UI.GameUI { Studio: { } studio })
            {
                Console.WriteLine($"studio renders: {studio.Renders}");
                for (int i = 0; i < 10; i++) studio.Step();
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 100; i++) studio.Step();
                Console.WriteLine(string.Format(inv, "studio frame (framing and render) allocated: {0:0} bytes", (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0));
                before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 100; i++) studio.StudioCamera!.Render();
                Console.WriteLine(string.Format(inv, "of which the engine's render of the camera: {0:0} bytes", (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0));
            }
            Console.WriteLine(string.Format(inv, "one settings change (apply, save): median {0:0.00} ms", SettingsChangeMs(ride)));
        }
        return 0;
    }

    // ---------------------------------------------------------------- per-pass breakdown
    /// <summary>
    /// Where a frame goes, pass by pass: draws, triangles, the main thread's time issuing each pass
    /// (over the counted frames; on a software rasteriser the vertices are shaded there), then a few
    /// more frames with a finish after every pass, so each pass's time also holds its pixels. The
    /// HUD's own line: the interface's paint and upload on the main thread and its composite.
    /// </summary>
    sealed class PassBreakdown
    {
        readonly SdlHost host;
        readonly long[] draws = new long[PassProfile.Count], triangles = new long[PassProfile.Count];
        readonly double[] issued = new double[PassProfile.Count], finished = new double[PassProfile.Count];
        double paintNs, uploadNs, hudFrames, paintMs, uploadMs;
        int finishedFrames;

        public PassBreakdown(SdlHost host)
        {
            this.host = host;
            PassProfile.Reset();
            host.Presented += () =>
            {
                paintNs += Tarnhollow.Engine.Core.FrameCounters.UiPaintCounter.LastValue;
                uploadNs += Tarnhollow.Engine.Core.FrameCounters.UiUploadCounter.LastValue;
                hudFrames++;
            };
        }

        public void Issued()
        {
            paintMs = paintNs / Math.Max(1, hudFrames) / 1e6;
            uploadMs = uploadNs / Math.Max(1, hudFrames) / 1e6;
            for (int p = 0; p < PassProfile.Count; p++)
            {
                issued[p] = PassProfile.Ms(p);
                draws[p] = PassProfile.Frames == 0 ? 0 : PassProfile.Draws[p] / PassProfile.Frames;
                triangles[p] = PassProfile.Frames == 0 ? 0 : PassProfile.Triangles[p] / PassProfile.Frames;
            }
        }

        public void Finished(int frames)
        {
            PassProfile.Reset();
            PassProfile.FinishEachPass = true;
            try { host.Run(host.Frames + frames); }
            finally { PassProfile.FinishEachPass = false; }
            finishedFrames = PassProfile.Frames;
            for (int p = 0; p < PassProfile.Count; p++) finished[p] = PassProfile.Ms(p);
        }

        public void ListDraws()
        {
            var byName = new Dictionary<string, (int pass, long draws, long tris)>();
            PassProfile.DrawLog = (p, mesh, shader, tris) =>
            {
                string key = mesh + " / " + shader;
                var v = byName.GetValueOrDefault(key, (p, 0L, 0L));
                byName[key] = (p, v.Item2 + 1, v.Item3 + tris);
            };
            try { host.Run(host.Frames + 1); }
            finally { PassProfile.DrawLog = null; }
            Console.WriteLine("one frame's draws (pass, draws, triangles, mesh / shader):");
            foreach (var (k, v) in byName.OrderByDescending(x => x.Value.tris))
                Console.WriteLine($"  {PassProfile.Names[v.pass],-12}{v.draws,4} {v.tris,8}  {k}");
        }

        public void Print()
        {
            var inv = CultureInfo.InvariantCulture;
            string threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } t ? t : "default";
            Console.WriteLine($"passes a frame (issue: main thread; done: finished after each pass, {finishedFrames} frames; LP_NUM_THREADS {threads}):");
            double si = 0, sf = 0;
            for (int p = 0; p < PassProfile.Count; p++)
            {
                if (draws[p] == 0 && issued[p] < 0.005 && finished[p] < 0.005) continue;
                Console.WriteLine(string.Format(inv, "  {0,-12}{1,5} draws {2,8} tris  issue {3,6:0.00} ms  done {4,6:0.00} ms", PassProfile.Names[p], draws[p], triangles[p], issued[p], finished[p]));
                si += issued[p]; sf += finished[p];
            }
            Console.WriteLine(string.Format(inv, "  {0,-12}{1,5}       {2,8}       issue {3,6:0.00} ms  done {4,6:0.00} ms", "all", "", "", si, sf));
            Console.WriteLine(string.Format(inv, "HUD on the main thread: paint {0:0.00} ms, upload {1:0.00} ms, composite {2:0.00} ms (done {3:0.00} ms)",
                paintMs, uploadMs, issued[PassProfile.Hud], finished[PassProfile.Hud]));
        }
    }
}
