/*
 * Runs the mountain build several times per chosen mountain and reports time, memory and
 * collections. Run reads the options, picks the mountains, and steps through each build's
 * iterator, so that it regains control between phases and can charge allocations to each. Counters
 * are read before and after a build and only their differences are used. The figures of the
 * fastest run are kept, while Digest hashes the geometry of the first run and the allocation
 * sampler listens during the last. Each run ends by clearing the current scene.
 */
using System.Diagnostics;
using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Bench;

/// <summary>
/// Builds mountains head-less and prints each build's phase times, the fastest of a few runs:
/// `--build-times [--mountain ID|longest|all] [--graphics low|medium|high] [--runs N] [--hash] [--alloc-types]`;
/// with --hash, also a digest of every mesh, collider and baked texture the build made, so that a
/// change meant to keep the mountain as it was can be checked against the build before it. Each line
/// gives wall and processor time, what was allocated and the collections (gen 0/1/2), then the
/// megabytes each step allocated; --alloc-types adds, per step, the types sampled most in the last run.
/// </summary>
public static class BuildTimes
{
    /// <summary>
    /// Returns 0 when the figures are printed and 2 for an unknown option or a mountain that isn't
    /// found. An option that needs a value but stands last, such as a closing `--runs`, falls
    /// through to the unknown-option branch.
    /// </summary>
    public static int Run(string[] args)
    {
        string which = "longest", tier = "medium";
        int runs = 3;
        bool hash = false, allocTypes = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--mountain" && i + 1 < args.Length) which = args[++i];
            else if (args[i] == "--graphics" && i + 1 < args.Length) tier = args[++i];
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--hash") hash = true;
            else if (args[i] == "--alloc-types") allocTypes = true;
            else { Console.Error.WriteLine($"build-times: unknown option {args[i]}"); return 2; }
        }
        Log.Quiet = true;
        var ticks = allocTypes ? new AllocTicks() : null;
        GraphicsQuality.Apply(tier);
        var all = GameSession.ContentMountains();
        var list = which switch
        {
            "longest" => new List<MountainDefinition> { LevelBench.Longest() },
            "all" => all,
            _ => all.Where(m => m.id == which).ToList(),
        };
        if (list.Count == 0) { Console.Error.WriteLine($"build-times: no mountain {which}"); return 2; }
        foreach (var m in list)
        {
            double best = double.MaxValue;
            string timings = "";
            long allocated = 0;
            ulong digest = 0;
            double gc = 0;
            string gens = "", perStep = "";
            double bestCpu = double.MaxValue;
            for (int r = 0; r < runs; r++)
            {
                var track = TrackBuildBench.NewTrack();
                // The precise count is costly, so it is taken only outside the timed stretch: here
                // before the clock starts, and again after the elapsed time has been read.
                long before = GC.GetTotalAllocatedBytes(true);
                var paused = GC.GetTotalPauseDuration();
                int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
                // Processor time adds up over all threads of the process, so a build that works in
                // parallel can show more of it than wall time.
                var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
                var clock = Stopwatch.StartNew();
                if (ticks != null) ticks.On = r == runs - 1;
                var stepAlloc = new List<long>();
                long mark = before;
                int stepIndex = 0;
                // The label must be set before the iterator first runs, because the first phase's
                // work happens on the way to the first yield.
                if (ticks != null) ticks.Step = StepNames[0];
                foreach (var _ in track.BuildSteps(m))
                {
                    // Control is back after a phase, so the label moves on to the next: after the
                    // first yield the index is 1, "ribbon". The Min keeps extra yields on the last
                    // name instead of running off the array.
                    if (ticks != null) ticks.Step = StepNames[Math.Min(++stepIndex, StepNames.Length - 1)];
                    // The cheap, less exact count is enough here, as this runs inside the timed
                    // stretch. Moving the mark makes each entry the growth since the previous
                    // yield.
                    long now = GC.GetTotalAllocatedBytes(false);
                    stepAlloc.Add(now - mark);
                    mark = now;
                }
                // Read before the other counters, so that querying them doesn't count as build
                // time.
                double ms = clock.Elapsed.TotalMilliseconds;
                double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds;
                // The lowest processor time is kept on its own and may come from another run than
                // the fastest one.
                bestCpu = Math.Min(bestCpu, cpuMs);
                if (ms < best)
                {
                    best = ms;
                    timings = track.BuildTimings;
                    allocated = GC.GetTotalAllocatedBytes(true) - before;
                    gc = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
                    // Whole-number division drops the fraction: a step of 1.9 MB prints as 1, so
                    // the steps can add up to less than the total.
                    perStep = string.Join(" ", stepAlloc.Select(b => (b / 1048576).ToString(CultureInfo.InvariantCulture)));
                    gens = $"{GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2}";
                }
                // Has to come before the scene is cleared, and after the figures are taken so that
                // hashing isn't part of them.
                if (hash && r == 0) digest = Digest(track);
                Scene.Current.Clear();
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-8} {1,7:0} ms  cpu={6:0} ms  {2,6:0} MB  gc={3:0} ms ({4})  {5}", m.id ?? which, best, allocated / 1048576.0, gc, gens, timings, bestCpu));
            Console.WriteLine($"{m.id ?? which} MB per step: {perStep}");
            if (hash) Console.WriteLine($"{m.id ?? which} digest {digest:x16}");
        }
        using (var self = Process.GetCurrentProcess())
            Console.WriteLine($"peak working set {self.PeakWorkingSet64 / 1048576} MB, heap now {GC.GetTotalMemory(false) / 1048576} MB");
        // Steps come out with the largest sampled total first, each with its eight largest types.
        if (ticks != null)
            foreach (var step in ticks.Bytes.GroupBy(k => k.Key.Step).OrderByDescending(g => g.Sum(k => k.Value)))
            {
                Console.WriteLine($"{step.Sum(k => k.Value) / 1048576,6} MB in {step.Key}:");
                foreach (var kv in step.OrderByDescending(k => k.Value).Take(8)) Console.WriteLine($"    {kv.Value / 1048576,6} MB {kv.Key.Type}");
            }
        return 0;
    }

    // the phases in the order the build yields after them; the last name also covers anything after
    static readonly string[] StepNames = ["path", "ribbon", "stones", "obstacles", "merge", "terrain", "barriers", "scatter", "trees", "grass", "dressing", "seal"];

    /// <summary>FNV-1a over the names and all the arrays of every mesh and collider under the track, and the baked textures.</summary>
    static ulong Digest(MountainTrack track)
    {
        ulong h = 14695981039346656037UL;
        // Each byte is mixed into the running value, so order counts: the same meshes visited in
        // another order give another digest.
        void Bytes(ReadOnlySpan<byte> b) { foreach (var x in b) { h ^= x; h *= 1099511628211UL; } }
        void Text(string? t) => Bytes(System.Text.Encoding.UTF8.GetBytes(t ?? ""));
        foreach (var o in track.GeometryRoot!.SceneObject.GetComponentsInChildren<Tarnhollow.Engine.Rendering.MeshRenderer>(true))
        {
            Text(o.Name);
            // A mesh that can't be read adds only its object's name; its texture is still hashed
            // below.
            if (o.Mesh is { IsReadable: true } mesh)
            {
                Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()));
                Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Triangles.AsSpan()));
                if (mesh.Normals != null) Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Normals.AsSpan()));
                if (mesh.Tangents != null) Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Tangents.AsSpan()));
                if (mesh.Colors32 != null) Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Colors32.AsSpan()));
                if (mesh.Colors != null) Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Colors.AsSpan()));
                // The dimension goes in ahead of the values, so equal bytes split into coordinates
                // of another width still change the digest. Absent channels add nothing.
                for (int c = 0; c < Tarnhollow.Engine.Rendering.Mesh.UvChannels; c++)
                    if (mesh.GetUv(c) is { } uv) { Bytes([(byte)mesh.UvDimension(c)]); Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(uv.AsSpan())); }
            }
            if (o.Material?.GetTexture("_BakeTex") is Tarnhollow.Engine.Rendering.Texture2D t && t.RawBytes != null) Bytes(t.RawBytes);
        }
        foreach (var c in track.GeometryRoot!.SceneObject.GetComponentsInChildren<Tarnhollow.Engine.Physics.MeshCollider>(true))
        {
            Text(c.Name);
            Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(c.Vertices));
            Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(c.Indices));
        }
        return h;
    }
}
