using BenchmarkDotNet.Attributes;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;

namespace Tarnhollow.Bench;

/// <summary>
/// The track build, one phase at a time, of the practice slope and of the longest mountain
/// validation allows: each invocation runs the phases before the measured one in its setup and
/// times that phase alone. Frames are marked as running, so the build frees and releases as it
/// does in a ride. The obstacle and merge phases time the obstacles of every kind the longest mountain has.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class TrackBuildBench
{
    static readonly string[] Phases = ["path", "ribbon", "stones", "obstacles", "merge", "terrain", "barriers", "scatter", "trees", "grass", "dressing", "seal"];

    [Params("slope", "longest")]
    public string Mountain { get; set; } = "slope";

    [Params("path", "ribbon", "stones", "obstacles", "merge", "terrain", "barriers", "scatter", "trees", "grass", "dressing", "seal")]
    public string Phase { get; set; } = "path";

    [Params(GraphicsQuality.Tier.Low, GraphicsQuality.Tier.Medium)]
    public GraphicsQuality.Tier Tier { get; set; }

    MountainDefinition definition = null!;
    MountainTrack track = null!;
    IEnumerator<float> steps = null!;

    [GlobalSetup]
    public void Setup()
    {
        definition = Mountain == "slope" ? new TestSlopeSettings().ToDefinition() : LevelBench.Longest();
        GraphicsQuality.Apply(Tier.ToString().ToLowerInvariant());
    }

    /// <summary>A fresh scene with a track, frames marked as running.</summary>
    internal static MountainTrack NewTrack()
    {
        Time.Reset();
        Time.FrameCount = 1;
        Scene.Current = new Scene();
        return new SceneObject("Mountain").AddComponent<MountainTrack>();
    }

    [IterationSetup]
    public void Before()
    {
        track = NewTrack();
        steps = track.BuildSteps(definition).GetEnumerator();
        int before = Array.IndexOf(Phases, Phase);
        for (int i = 0; i < before; i++) steps.MoveNext();
    }

    [Benchmark]
    public float OnePhase()
    {
        steps.MoveNext();
        return steps.Current;
    }

    [IterationCleanup]
    public void After()
    {
        steps.Dispose();
        Scene.Current.Clear();
    }
}

/// <summary>The whole build in one call, as at start-up; "builtin" is the longest mountain the game ships.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class TrackBuildWholeBench
{
    [Params("slope", "longest", "builtin")]
    public string Mountain { get; set; } = "slope";

    MountainDefinition definition = null!;
    MountainTrack track = null!;

    static MountainDefinition LongestBuiltIn() => Tarnhollow.Engine.Platform.Resources.LoadFolderTexts("Mountains")
        .Where(t => t.Name != "campaign").Select(t => MountainDefinition.FromJson(t.Text)!)
        .OrderByDescending(m => m.ClimbLength).ThenBy(m => m.id, StringComparer.Ordinal).First();

    [GlobalSetup]
    public void Setup()
    {
        definition = Mountain switch
        {
            "slope" => new TestSlopeSettings().ToDefinition(),
            "builtin" => LongestBuiltIn(),
            _ => LevelBench.Longest(),
        };
        GraphicsQuality.Apply("medium");
    }

    [IterationSetup]
    public void Before() => track = TrackBuildBench.NewTrack();

    [Benchmark]
    public int Build()
    {
        track.Build(definition);
        return track.GeometryRoot!.ChildCount;
    }

    [IterationCleanup]
    public void After() => Scene.Current.Clear();
}
