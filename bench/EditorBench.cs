using System.Diagnostics;
using System.Globalization;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;

namespace Tarnhollow.Bench;

/// <summary>
/// The mountain editor over the head-less game with a mountain of 40 sections: a drag of the width
/// slider (statistics, profile, layout and paint) and a whole rebuild of the screen (build, layout,
/// paint), each timed over many frames. Prints median, 95th percentile and worst in milliseconds.
/// </summary>
public static class EditorBench
{
    public const string Usage = "--editor [--obstacles N per section (0..8, default 3)] [--frames N (10..5000, default 300)]";

    public static int Run(string[] args)
    {
        int obstacles = 3, frames = 300;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--obstacles": obstacles = int.Parse(Next() ?? "3", CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(Next() ?? "300", CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("usage: " + Usage); return 2;
            }
        }
        if (obstacles is < 0 or > MountainDefinition.MaxObstaclesPerSection || frames is < 10 or > 5000)
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }

        using var g = new BenchGame("th-editor-bench-", autoRide: false);
        g.Host.Step(2);
        g.Game.EditMountain(null);
        var def = g.Game.Editing!;
        def.sections.Clear();
        var kinds = Tarnhollow.UI.GameUI.ObstacleKinds;
        for (int s = 0; s < MountainDefinition.MaxSections; s++)
        {
            var section = new MountainSection { length = 20 + s % 7, angle = 5 + s % 30, turn = (s % 5 - 2) * 10 };
            // a spread of kinds, so every kind of row is built
            for (int o = 0; o < obstacles; o++)
                section.obstacles.Add(new ObstacleSpec { type = kinds[(s * obstacles + o) % kinds.Length].Type.ToString(), at = (o + 0.5f) / obstacles });
            def.sections.Add(section);
        }
        g.Ui.RebuildEditor();
        Settle(g);

        // the mountain sheet's first slider is the width
        var width = g.Layer.Panel.Root.Q("editor-mountain")!.Descendants().OfType<Slider>().First();
        int n = 0;
        var move = Time(frames, () =>
        {
            width.Value = 6 + (n++ % 200) * 0.12f;
            Frame(g);
        });
        var rebuild = Time(frames / 3 + 10, () =>
        {
            g.Ui.RebuildEditor();
            Frame(g);
        });
        // the same split in two: the editor's own work, then the paint of the panel it replaced
        var built = Time(frames / 3 + 10, () =>
        {
            g.Ui.RebuildEditor();
            // twice: the restored scroll fills the cards in view, laid out on the second pass
            g.Layer.Panel.Update();
            g.Layer.Panel.Update();
        });
        // every screen on the shared paper repaints the whole panel when it is built: the yardstick
        var custom = Time(frames / 3 + 10, () =>
        {
            g.Game.SetScreen(Tarnhollow.Common.GameScreen.Custom);
            Frame(g);
        });
        g.Ui.RebuildEditor();
        Settle(g);
        // the cards away from the view fill one a frame after a rebuild
        var filling = new List<double>();
        var clock = new Stopwatch();
        for (int k = 0; k < 5; k++)
        {
            g.Ui.RebuildEditor();
            Frame(g);
            while (g.Ui.PendingEditorCards > 0)
            {
                clock.Restart();
                g.Host.Step(1);
                Frame(g);
                filling.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        var fill = filling.Order().ToArray();

        int rows = def.sections.Sum(s => s.obstacles.Count);
        Console.WriteLine($"editor: {def.sections.Count} sections, {rows} obstacle rows");
        Report("slider move (stats + profile + frame)", move);
        Report("rebuild of the whole editor (+ paint)", rebuild);
        Report("  of which build + layout", built);
        if (fill.Length > 0) Report("frames filling the other cards", fill);
        Report("own-mountains screen build (+ paint)", custom);
        bool ok = Median(move) <= 16.7 && Median(built) <= 16.7 && (fill.Length == 0 || Median(fill) <= 16.7);
        Console.WriteLine(ok ? "the editor's own work within 16.7 ms" : "OVER 16.7 ms");
        return 0;
    }

    static void Settle(BenchGame g)
    {
        Frame(g);
        while (g.Ui.PendingEditorCards > 0)
        {
            g.Host.Step(1);
            Frame(g);
        }
    }

    static void Frame(BenchGame g)
    {
        g.Layer.Panel.Update();
        g.Painter.Paint();
    }

    static double[] Time(int count, Action step)
    {
        for (int i = 0; i < 10; i++) step();
        var times = new double[count];
        var clock = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            clock.Restart();
            step();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times;
    }

    static double Median(double[] sorted) => sorted[sorted.Length / 2];

    static void Report(string what, double[] sorted) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-40} median {1,6:0.00} ms  p95 {2,6:0.00} ms  worst {3,6:0.00} ms",
            what, Median(sorted), sorted[(int)(sorted.Length * 0.95)], sorted[^1]));
}
