using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI.Kit;

/// <summary>
/// The kit fresh for each test: no faces loaded, empty caches, scale 1, Russian, a hand-driven real and
/// unscaled clock, warnings collected, and a 1280 × 720 panel. Everything is put back afterwards.
/// </summary>
public abstract class KitFixture : IDisposable
{
    protected readonly Panel panel = new(1280, 720);
    protected readonly List<string> Warnings = new();
    protected double now, unscaled;

    protected KitFixture()
    {
        Time.Reset();
        Scene.Current = new Scene();
        Loc.ResetForTests();
        Ui.ResetForTests();
        UiContent.Register();
        Ui.RealNow = () => now;
        Ui.UnscaledNow = () => unscaled;
        Log.Sink = (level, line) => { if (level >= LogLevel.Warn) Warnings.Add(line); };
    }

    /// <summary>Adds the element to the panel and lays it out.</summary>
    protected T Show<T>(T e) where T : VisualElement
    {
        panel.Root.Add(e);
        panel.Update(now);
        return e;
    }

    /// <summary>Advances the clock and runs one UI frame.</summary>
    protected void Frame(double seconds = 1 / 60.0)
    {
        now += seconds;
        panel.Update(now);
    }

    protected void Click(VisualElement e)
    {
        var b = e.WorldBound;
        var at = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        panel.PointerDown(0, at);
        panel.PointerUp(0, at);
    }

    /// <summary>Paints with a fresh painter.</summary>
    protected static Painter2D Paint(Action<Painter2D, Rect> draw, Rect r)
    {
        var p = new Painter2D();
        draw(p, r);
        return p;
    }

    /// <summary>The union of the geometry of every draw (stroke widths left out).</summary>
    protected static Rect GeometryBounds(Painter2D p)
    {
        // a straight line has a bounds of no width or height, which Rect.Union would drop
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < p.DrawCount; i++)
        {
            var b = p.Drawn(i).Bounds;
            x0 = MathF.Min(x0, b.X); y0 = MathF.Min(y0, b.Y);
            x1 = MathF.Max(x1, b.X + b.Width); y1 = MathF.Max(y1, b.Y + b.Height);
        }
        return p.DrawCount == 0 ? Rect.Empty : Rect.FromMinMax(x0, y0, x1, y1);
    }

    public void Dispose()
    {
        Log.Sink = null;
        Ui.RealNow = () => Time.RealtimeSinceStartup;
        Ui.UnscaledNow = () => Time.UnscaledTime;
        Ui.ResetForTests();
        Loc.ResetForTests();
        UiContent.Register();
        GC.SuppressFinalize(this);
    }
}
