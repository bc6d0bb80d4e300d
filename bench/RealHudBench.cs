using BenchmarkDotNet.Attributes;
using Tarnhollow.Common;
using Tarnhollow.UI;

namespace Tarnhollow.Bench;

/// <summary>
/// One frame of the real riding HUD over the head-less game on m01, the bike riding itself: the HUD refresh
/// alone, and the refresh with the panel's layout and paint.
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
