using System.Diagnostics;
using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Bench;

/// <summary>
/// Builds mountains head-less and prints each build's phase times, the fastest of a few runs:
/// `--build-times [--mountain ID|longest|all] [--graphics low|medium|high] [--runs N]`.
/// </summary>
public static class BuildTimes
{
    public static int Run(string[] args)
    {
        string which = "longest", tier = "medium";
        int runs = 3;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--mountain" && i + 1 < args.Length) which = args[++i];
            else if (args[i] == "--graphics" && i + 1 < args.Length) tier = args[++i];
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else { Console.Error.WriteLine($"build-times: unknown option {args[i]}"); return 2; }
        }
        Log.Quiet = true;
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
            for (int r = 0; r < runs; r++)
            {
                var track = TrackBuildBench.NewTrack();
                long before = GC.GetTotalAllocatedBytes(true);
                var clock = Stopwatch.StartNew();
                track.Build(m);
                double ms = clock.Elapsed.TotalMilliseconds;
                if (ms < best) { best = ms; timings = track.BuildTimings; allocated = GC.GetTotalAllocatedBytes(true) - before; }
                Scene.Current.Clear();
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-8} {1,7:0} ms  {2,6:0} MB  {3}", m.id ?? which, best, allocated / 1048576.0, timings));
        }
        return 0;
    }
}
