/*
 * Runs whole automatic rides without a display and reads the performance lines the game writes to
 * its log. Both tests replace the static Log.Sink with a handler that notes the frame number at
 * the moment of logging, and clear it in a finally block so it does not outlive the test.
 * Distances between those frame numbers then show when the five-second reporting period started
 * and ended.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game.Tests.Game;

public class PerfRideTests
{
    [Fact]
    public void ARideLogsWhereTheFrameGoesEveryFiveSecondsOfRiding()
    {
        using var f = new GameRootFixture();
        var g = f.Game;
        var perf = new List<(long Frame, string Line, bool Riding)>();
        // The screen is recorded with the line because it will have changed to the results by the
        // time the checks run.
        Log.Sink = (_, m) => { if (m.StartsWith("[Perf]")) perf.Add((Time.FrameCount, m, g.Screen == GameScreen.Riding)); };
        try
        {
            FrameProfile.ResetRideStats();
            g.AutoRideEnabled = true;
            g.Play(g.Session.Mountains[0]);
            // At most 2400 frames, 40 s of play, so a ride that never finishes fails the checks
            // below instead of hanging.
            for (int i = 0; i < 60 * 40 && g.Screen != GameScreen.Results; i++) f.Frames(1);
        }
        finally { Log.Sink = null; }

        Assert.StartsWith("[Perf] markers: Main Thread=ok, Physics=ok, ", perf[0].Line);
        var points = perf.Where(p => p.Line.StartsWith("[Perf] phys=")).ToList();
        Assert.True(points.Count >= 2, string.Join("\n", perf.Select(p => p.Line)));
        Assert.All(points, p => Assert.True(p.Riding));
        // head-less frames are 1/60 s: one point per 300 riding frames
        Assert.Equal(300, points[1].Frame - points[0].Frame);
        // the whole game runs a 120 Hz step under 60 frames a second
        Assert.Contains(" steps=2.0 ", points[0].Line);
        Assert.True(FrameProfile.RideFrames >= 600);
        Assert.Equal(0, FrameProfile.RideThermalMax); // no thermal sensor here
        Assert.Equal(1f, RenderResolution.Current); // a desktop is not adaptive
    }

    [Theory]
    [InlineData(0.25f, false)] // the crash moment's slow motion
    [InlineData(0.4f, false)] // the finish's
    [InlineData(1f, true)] // the pause screen
    public void SlowMotionOrAPauseStartsTheFiveSecondsAfresh(float timeScale, bool pause)
    {
        using var f = new GameRootFixture();
        var g = f.Game;
        var points = new List<long>();
        long back = 0;
        Log.Sink = (_, m) => { if (m.StartsWith("[Perf] phys=")) points.Add(Time.FrameCount); };
        try
        {
            g.AutoRideEnabled = true;
            g.Play(g.Session.Mountains[0]);
            for (int i = 0; i < 60 * 20 && points.Count == 0; i++) f.Frames(1);
            Assert.Single(points);
            f.Frames(30);
            // The 30 frames ridden before this point must be thrown away. If they still counted,
            // the next point would come 270 frames after the return to normal speed, not 300.
            if (pause) g.Pause(); else Time.TimeScale = timeScale;
            f.Frames(30);
            if (pause) g.Resume(); else Time.TimeScale = 1f;
            back = Time.FrameCount;
            // The limit of 400 leaves slack over the expected 300 frames.
            for (int i = 0; i < 400 && points.Count == 1; i++) f.Frames(1);
        }
        finally { Log.Sink = null; }
        Assert.True(points.Count == 2, $"still on {g.Screen}");
        Assert.Equal(300, points[1] - back);
    }
}
