/*
 * Times the sampling of a mountain built up to the definition's limits, distance queries against
 * it, and surface look-ups on a separate box collider. Setup runs once before measuring and fills
 * the fields the benchmarks read; the query points are taken along the sampled track, so sampling
 * has to come before them. Each benchmark returns its result, which keeps the work from being
 * optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Level;

namespace Tarnhollow.Bench;

/// <summary>
/// Sampling the longest mountain validation allows (40 sections of 120 m, full of centre-line
/// obstacles and rivers), and 10,000 distinct DistanceAt queries against it (every one a full scan).
/// </summary>
[MemoryDiagnoser]
public class LevelBench
{
    MountainTrack track = null!;
    MountainDefinition longest = null!;
    Vector3[] points = null!;
    Collider ground = null!;

    internal static MountainDefinition Longest()
    {
        var d = new MountainDefinition { runup = 60, plateau = 60, bumps = 0.4f, widthVariation = 0.3f, seed = 42 };
        string[] kinds = { "Step", "Kicker", "Gap", "Patch", "Log", "Gate", "RockField", "Tyres" };
        for (int k = 0; k < MountainDefinition.MaxSections; k++)
        {
            var s = new MountainSection { length = 120, angle = 10 + k % 15, turn = k % 2 == 0 ? 30 : -30 };
            // Obstacles sit at the middles of eight equal parts, at 0.0625, 0.1875 and so on;
            // kinds is indexed by i, so a limit above 8 would throw here.
            for (int i = 0; i < MountainDefinition.MaxObstaclesPerSection; i++)
                s.obstacles.Add(new ObstacleSpec { type = kinds[i], at = (i + 0.5f) / 8f, size = 0.5f, count = 3 });
            d.sections.Add(s);
        }
        for (int i = 0; i < MountainDefinition.MaxRivers; i++)
            d.rivers.Add(new RiverSpec { at = 200 + i * 550, width = 6, banks = i % 2 == 0 ? "Steep" : "Gentle" });
        d.Validate();
        return d;
    }

    [GlobalSetup]
    public void Setup()
    {
        Time.Reset();
        Scene.Current = new Scene();
        var o = new SceneObject("Mountain");
        track = o.AddComponent<MountainTrack>();
        longest = Longest();
        track.SampleOnly(longest);
        // The fixed seed draws the same points in each run, so timings compare.
        var rng = new Rng(7);
        points = new Vector3[10_000];
        for (int i = 0; i < points.Length; i++)
        {
            track.GetPose(rng.Range(0, track.TotalLength), out var p, out _);
            points[i] = p + new Vector3(rng.Range(-4, 4), rng.Range(0, 2), rng.Range(-4, 4));
        }
        ground = new SceneObject("Ground").AddComponent<BoxCollider>();
        Surface.Attach(ground, SurfaceType.Chalk);
    }

    [Benchmark]
    public int SampleLongestMountain()
    {
        track.SampleOnly(longest);
        return track.SampleCount;
    }

    [Benchmark]
    public float DistanceAt10000()
    {
        // The reported mean covers all 10,000 queries: 1 ms would be 100 ns a query.
        float sum = 0;
        foreach (var p in points) sum += track.DistanceAt(p);
        return sum;
    }

    /// <summary>What the wheels do every physics step: must not allocate.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public float SurfacePropsOf()
    {
        // The loop count must equal OperationsPerInvoke, or the reported time is not per call.
        float sum = 0;
        for (int i = 0; i < 1000; i++) sum += Surface.PropsOf(ground).Mu;
        return sum;
    }
}
