using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Game;
using Tarnhollow.Level;

namespace Tarnhollow.Bench;

/// <summary>
/// A head-less 60 s scripted ride up a long practice slope: whole frames of the loop with the bike,
/// its wheels, crash detector, the ride manager and its recording. Simulated seconds per
/// wall-clock second = 60 / the mean time.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class RideBench
{
    HeadlessHost host = null!;
    RunManager run = null!;

    [IterationSetup]
    public void Setup()
    {
        Time.Reset();
        var scene = new Scene();
        Scene.Current = scene;
        PhysicsWorld.Of(scene);
        Log.Quiet = true;
        var track = new SceneObject("Mountain").AddComponent<MountainTrack>();
        // long enough that the climb lasts the whole minute
        track.Build(new TestSlopeSettings { slopeLength = 900f });
        run = new SceneObject("Root").AddComponent<RunManager>();
        run.track = track;
        run.inputOverride = new ScriptedBikeInput { State = new BikeInputState { throttle = 1f, lean = 1f } };
        run.Restart();
        run.Shift(1);
        host = new HeadlessHost(scene);
    }

    [Benchmark(Description = "60 s ride")]
    public RunState SixtySeconds()
    {
        host.Step(3600);
        return run.State;
    }

    [IterationCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Scene.Current.Clear();
    }
}
