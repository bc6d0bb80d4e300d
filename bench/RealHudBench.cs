using BenchmarkDotNet.Attributes;
using Tarnhollow.Common;
using Tarnhollow.UI;

namespace Tarnhollow.Bench;

/// <summary>
/// One frame of the real riding HUD over the head-less game on m01, the bike riding itself: the HUD refresh
/// alone, and the refresh with the panel's layout and paint; then a whole ride frame with and without the
/// paint of what that frame changed (RealHudRideBench: the difference is the HUD's raster per ride frame).
/// </summary>
[MemoryDiagnoser]
public class RealHudBench
{
    BenchGame g = null!;
    GameUI ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        g = new BenchGame("th-hud-bench-", autoRide: true);
        var game = g.Game;
        game.Play(game.Session.Mountains[0]);
        for (int i = 0; i < 6000 && game.Screen != GameScreen.Riding; i++) g.Host.Step(1);
        g.Host.Step(240);
        ui = g.Ui;
        g.Painter.Paint();
    }

    [GlobalCleanup]
    public void Cleanup() => g.Dispose();

    [Benchmark]
    public void Refresh() => ui.Tick();

    [Benchmark]
    public void RefreshLayoutAndPaint()
    {
        ui.Tick();
        g.Layer.Panel.Update();
        g.Painter.Paint();
    }

}

/// <summary>Ride frames of the self-riding bike on m01, each iteration 300 frames from a fresh start.</summary>
[MemoryDiagnoser]
[InvocationCount(300)]
public class RealHudRideBench
{
    BenchGame g = null!;
    readonly List<Tarnhollow.Engine.Ui.Rect> dropped = new();

    [GlobalSetup]
    public void Setup() => g = new BenchGame("th-hud-ride-bench-", autoRide: true);

    [GlobalCleanup]
    public void Cleanup() => g.Dispose();

    [IterationSetup]
    public void Start()
    {
        var game = g.Game;
        game.Play(game.Session.Mountains[0]);
        for (int i = 0; i < 6000 && game.Screen != GameScreen.Riding; i++) g.Host.Step(1);
        g.Host.Step(120);
        g.Painter.Paint();
    }

    /// <summary>The frame and the walk that finds what changed, without painting it.</summary>
    [Benchmark(Baseline = true)]
    public void RideFrame()
    {
        g.Host.Step(1);
        g.Layer.Panel.CollectDirty(dropped, out _);
        dropped.Clear();
    }

    [Benchmark]
    public void RideFrameAndPaint()
    {
        g.Host.Step(1);
        g.Painter.Paint();
    }
}
