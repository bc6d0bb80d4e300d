/*
 * Checks callbacks scheduled on elements: when they fire, how they follow attachment and pausing,
 * and that they do not keep a dropped screen alive. Most tests pass explicit times in seconds to
 * panel.Update, while delays and intervals are given in milliseconds. One test runs a headless
 * host instead, to compare panel time with the game clock.
 */
using System.Runtime.CompilerServices;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;

namespace Tarnhollow.Engine.Tests.Ui;

public class SchedulerTests : UiFixture
{
    [Fact]
    public void A_one_shot_runs_once_at_its_time()
    {
        var e = new VisualElement();
        panel.Root.Add(e);
        int runs = 0;
        // The delay counts from the first update that sees the item, not from this call.
        e.Schedule.Execute(() => runs++).StartingIn(100);
        panel.Update(1.0);   // first sight: due at 1.1
        panel.Update(1.05);
        Assert.Equal(0, runs);
        panel.Update(1.1);
        panel.Update(1.2);
        panel.Update(5.0);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_repeating_item_runs_at_most_once_per_frame()
    {
        var e = new VisualElement();
        panel.Root.Add(e);
        var times = new List<double>();
        e.Schedule.Execute(t => times.Add(t.Now)).Every(33);
        // Frames are about 16.7 ms apart, so frame 1 is too early for 33 ms and frame 2, at 33.3
        // ms, is late enough. The first run comes at once, on frame 0.
        for (int f = 0; f <= 6; f++) panel.Update(f / 60.0);
        // every other 60 fps frame for a 33 ms interval
        Assert.Equal([0, 2 / 60.0, 4 / 60.0, 6 / 60.0], times, new Near());
        times.Clear();
        panel.Update(10.0); // a long stall: one run, no burst
        Assert.Single(times);
        var every = new List<double>();
        e.Schedule.Execute(t => every.Add(t.Now)).Every(16);
        // A 16 ms interval is shorter than a frame, so each of the five updates runs the item
        // once.
        for (int f = 1; f <= 5; f++) panel.Update(10.0 + f / 60.0);
        Assert.Equal(5, every.Count);
    }

    [Fact]
    public void Items_run_only_while_attached_and_stay_with_the_element()
    {
        var e = new VisualElement();
        int runs = 0;
        var item = e.Schedule.Execute(() => runs++).Every(10);
        panel.Update(0);
        Assert.Equal(0, runs); // not attached yet
        panel.Root.Add(e);
        panel.Update(0.02);
        panel.Update(0.04);
        Assert.Equal(2, runs);
        e.RemoveFromHierarchy();
        panel.Update(0.06);
        panel.Update(0.08);
        Assert.Equal(2, runs);
        panel.Root.Add(e);
        // The time spent detached is not made up: reattaching gives a single run.
        panel.Update(0.10);
        Assert.Equal(3, runs);
        item.Pause();
        panel.Update(0.2);
        Assert.Equal(3, runs);
        item.Resume();
        panel.Update(0.3);
        Assert.Equal(4, runs);
    }

    [Fact]
    public void Scheduled_callbacks_run_on_real_time_while_the_game_is_paused()
    {
        var scene = Scene.Current;
        using var host = new HeadlessHost(scene);
        using var layer = UiLayer.Of(scene, 320, 200);
        var e = new VisualElement();
        layer.Panel.Root.Add(e);
        int runs = 0;
        e.Schedule.Execute(() => runs++).Every(16);
        Time.TimeScale = 0;
        // Ten steps still give ten runs, while the game clock stays at 0 under a zero time scale.
        host.Step(10);
        Assert.Equal(10, runs);
        Assert.Equal(0, Time.Now);
    }

    [Fact]
    public void A_detached_screen_with_callbacks_can_be_collected()
    {
        var weak = BuildAndDrop(panel);
        // A single collection need not reclaim the object, so the loop tries up to five times and
        // stops once it is gone.
        for (int i = 0; i < 5 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive);
        panel.Update(2.0); // and the panel does not trip over it
    }

    /// <summary>
    /// Inlining could leave the screen in a local slot of the calling test and keep it reachable,
    /// so the elements must live in a separate stack frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference BuildAndDrop(Panel panel)
    {
        var screen = new VisualElement("screen");
        var label = new Label("0");
        screen.Add(label);
        int n = 0;
        label.Schedule.Execute(() => label.Text = (++n).ToString()).Every(16);
        // This callback captures the screen itself and is still pending when the screen is
        // removed, so the panel must not hold on to waiting items.
        screen.Schedule.Execute(() => screen.Style.Opacity = 0.9f).StartingIn(5000);
        var button = new Button(() => n = 0, "reset");
        screen.Add(button);
        panel.Root.Add(screen);
        panel.Update(0);
        panel.PointerDown(0, new(5, 5));
        panel.Update(0.1);
        Assert.True(n > 0);
        screen.RemoveFromHierarchy();
        // The pointer went down while the screen was attached and comes up after its removal, so
        // the panel's press state must let go of the old elements too.
        panel.PointerUp(0, new(5, 5));
        panel.Update(0.2);
        return new WeakReference(screen);
    }

    sealed class Near : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) < 1e-9;
        /// <summary>
        /// A constant hash keeps the contract: two values equal within the tolerance can never have
        /// different hashes.
        /// </summary>
        public int GetHashCode(double d) => 0;
    }
}
