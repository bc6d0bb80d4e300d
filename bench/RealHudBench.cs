using BenchmarkDotNet.Attributes;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game;
using Tarnhollow.UI;

namespace Tarnhollow.Bench;

/// <summary>
/// One frame of the real riding HUD over the head-less game on m01, the bike riding itself: the HUD refresh
/// alone, and the refresh with the panel's layout and paint.
/// </summary>
[MemoryDiagnoser]
public class RealHudBench
{
    Scene scene = null!;
    HeadlessHost host = null!;
    GameUI ui = null!;
    UiLayer layer = null!;
    PanelPainter painter = null!;

    [GlobalSetup]
    public void Setup()
    {
        DataFolder.Root = Directory.CreateTempSubdirectory("th-hud-bench-").FullName;
        Log.Quiet = true;
        scene = new Scene();
        Scene.Current = scene;
        host = new HeadlessHost(scene);
        var game = GameScene.Build(scene, host.Width, host.Height, autoRide: true);
        game.Play(game.Session.Mountains[0]);
        for (int i = 0; i < 6000 && game.Screen != GameScreen.Riding; i++) host.Step(1);
        host.Step(240);
        ui = (GameUI)game.Ui!;
        layer = UiLayer.Of(scene);
        painter = new PanelPainter(layer.Panel);
        painter.Paint();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        painter.Dispose();
        host.Dispose();
        scene.Clear();
    }

    [Benchmark]
    public void Refresh() => ui.Tick();

    [Benchmark]
    public void RefreshLayoutAndPaint()
    {
        ui.Tick();
        layer.Panel.Update();
        painter.Paint();
    }
}
