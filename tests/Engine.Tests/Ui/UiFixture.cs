/*
 * Resets the static clock and current scene before each test and gives derived classes a panel
 * with small helpers to build, place and update elements. xUnit constructs the class anew per
 * test, so no state carries over through these.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.Engine.Tests.Ui;

/// <summary>A fresh clock, scene and an 800 × 600 panel at scale 1.</summary>
public abstract class UiFixture
{
    protected readonly Panel panel;

    protected UiFixture()
    {
        Time.Reset();
        Scene.Current = new Scene();
        panel = new Panel(800, 600);
    }

    /// <summary>
    /// NaN means "not given": that dimension keeps its style default, so layout decides it.
    /// </summary>
    protected static VisualElement Box(string name, float w = float.NaN, float h = float.NaN)
    {
        var e = new VisualElement(name);
        if (!float.IsNaN(w)) e.Style.Width = w;
        if (!float.IsNaN(h)) e.Style.Height = h;
        return e;
    }

    protected static VisualElement Abs(string name, float x, float y, float w, float h)
    {
        var e = Box(name, w, h);
        e.Style.Position = Position.Absolute;
        e.Style.Left = x;
        e.Style.Top = y;
        return e;
    }

    /// <summary>
    /// Repeated calls with the default time update layout without advancing the panel's clock.
    /// </summary>
    protected void Frame(double now = 0) => panel.Update(now);

    protected static Vector2 P(float x, float y) => new(x, y);
}
