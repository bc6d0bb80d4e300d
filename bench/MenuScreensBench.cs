using BenchmarkDotNet.Attributes;
using Tarnhollow.Common;
using Tarnhollow.Progression;

namespace Tarnhollow.Bench;

/// <summary>
/// The menu screens over the head-less game: the mountain list with every built-in mountain and the
/// results of a finished ride, each built, laid out and painted; and the per-frame refresh of the list.
/// </summary>
[MemoryDiagnoser]
public class MenuScreensBench
{
    BenchGame g = null!;
    RunSummary summary = null!;

    [GlobalSetup]
    public void Setup()
    {
        g = new BenchGame("th-menus-bench-", autoRide: false);
        g.Host.Step(2);
        var s = g.Game.Session;
        // half the campaign ridden: bars, medals and locks all show
        for (int i = 0; i < s.Mountains.Count / 2; i++)
        {
            var r = s.Data.Record(s.Mountains[i].id);
            r.conquered = true; r.bestProgress = 1; r.bestTime = 30 + i; r.medal = 1 + i % 3; r.attempts = 2;
        }
        s.Data.settings.tutorialShown = new[] { 0, 0, 0, 0, 0, 0, 1 };
        summary = s.CompleteRun(s.Mountains[^1], 1f, true, 120f, 80f, null, 0f, false);
        g.Game.SetScreen(GameScreen.Map);
        g.Layer.Panel.Update();
        g.Painter.Paint();
    }

    [GlobalCleanup]
    public void Cleanup() => g.Dispose();

    [Benchmark]
    public bool MapBuildLayoutPaint()
    {
        g.Game.SetScreen(GameScreen.Map);
        g.Layer.Panel.Update();
        return g.Painter.Paint();
    }

    [Benchmark]
    public bool ResultsBuildLayoutPaint()
    {
        g.Game.ShowSummary(summary, g.Game.Session.Mountains[^1]);
        g.Layer.Panel.Update();
        return g.Painter.Paint();
    }

    [Benchmark]
    public void MapRefresh() => g.Ui.Tick();
}
