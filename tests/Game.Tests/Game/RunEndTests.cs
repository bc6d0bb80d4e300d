/*
 * Follows a ride from its last moment to the results screen, with pauses and restarts in between.
 * Riding brings a fresh game into an automatic ride, TipOver forces a crash, and the tests then
 * count frames of 1/60 s. Two clocks matter: the slow-motion moment changes the global time scale
 * and fixed step, while the results countdown runs in real time and ignores both. Riding and
 * TipOver also serve other test classes.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;

namespace Tarnhollow.Game.Tests.Game;

/// <summary>The end of a ride: the slow-motion moment, the results countdown and pausing through both.</summary>
public class RunEndTests
{
    /// <summary>
    /// The caller must dispose the fixture. Reaching the riding state takes some frames for loading
    /// and the start, at most 300 here; 30 more let the bike get under way before a test
    /// interferes.
    /// </summary>
    internal static GameRootFixture Riding()
    {
        var f = new GameRootFixture();
        f.Game.AutoRideEnabled = true;
        f.Game.Play(f.Game.Session.Mountains[0]);
        for (int i = 0; i < 300 && f.Game.Run.State != RunState.Riding; i++) f.Frames(1);
        Assert.Equal(RunState.Riding, f.Game.Run.State);
        f.Frames(30);
        return f;
    }

    /// <summary>Lays the bike on its side: the crash detector calls it a fall.</summary>
    internal static void TipOver(GameRootFixture f)
    {
        var body = f.Game.Run.Bike!.Body;
        body.Rotation = MathX.Euler(0, 0, 120) * body.Rotation;
        // The crash detector gets up to 60 frames, one second, to notice.
        for (int i = 0; i < 60 && f.Game.Run.State == RunState.Riding; i++) f.Frames(1);
        Assert.Equal(RunState.Crashed, f.Game.Run.State);
    }

    [Fact]
    public void ACrashPlaysTheMomentThenShowsTheResultsAfterTheCountdown()
    {
        using var f = Riding();
        TipOver(f);
        Assert.True(f.Game.MomentRunning);
        Assert.Equal(0.25f, Time.TimeScale, 3);
        // The step shrinks with the time scale, so a frame still holds two physics steps: 0.25/60
        // s of game time divided by 0.25/120 s.
        Assert.Equal(0.25f / 120f, Time.FixedDeltaTime, 6);
        // 2.4 s of real time: 144 frames at 1/60 s, whatever the slow motion does
        int frames = 0;
        while (f.Game.Screen != GameScreen.Results && frames < 400) { f.Frames(1); frames++; }
        Assert.Equal(GameScreen.Results, f.Game.Screen);
        Assert.InRange(frames, 142, 147);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f / 120f, Time.FixedDeltaTime);
        Assert.False(f.Game.LastSummary!.Finished);

        f.Press(Key.R); // R on the results rides again on the same track
        Assert.Equal(GameScreen.Riding, f.Game.Screen);
        Assert.Equal(RunState.Ready, f.Game.Run.State);
    }

    [Fact]
    public void PausingDuringTheMomentEndsItAndKeepsTimeStopped()
    {
        using var f = Riding();
        TipOver(f);
        f.Frames(5);
        f.Game.Pause();
        f.Frames(2);
        Assert.False(f.Game.MomentRunning);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1f / 120f, Time.FixedDeltaTime);
        f.Game.Resume();
        // Resuming goes to full speed, not back to the 0.25 of the moment that the pause ended.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void PlayDuringTheMomentLoadsAtNormalSpeedAndStep()
    {
        using var f = Riding();
        TipOver(f);
        Assert.True(f.Game.MomentRunning);
        f.Game.Play(f.Game.Session.Mountains[0]);
        f.Frames(1);
        Assert.Equal(GameScreen.Loading, f.Game.Screen);
        Assert.False(f.Game.MomentRunning);
        Assert.Equal(1f, Time.TimeScale);
        // Without this reset, loading and the next ride would inherit the small step and the slow
        // clock of the crash.
        Assert.Equal(1f / 120f, Time.FixedDeltaTime);
    }

    [Fact]
    public void TheCountdownRunsThroughThePauseAndTheResultsReplaceIt()
    {
        using var f = Riding();
        TipOver(f);
        f.Frames(5);
        f.Game.Pause();
        // Starts at 5 to include the frames run before the pause. The total must be the same 144
        // or so as without a pause, although the time scale is 0.
        int frames = 5;
        while (f.Game.Screen != GameScreen.Results && frames < 400) { f.Frames(1); frames++; }
        Assert.Equal(GameScreen.Results, f.Game.Screen);
        Assert.InRange(frames, 142, 147);
        // The results must also undo the stopped time, since nobody calls Resume here.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheSummitPlaysTheMomentAtTheCrestInSlowerMotion()
    {
        using var f = Riding();
        float slowest = 1f;
        for (int i = 0; i < 60 * 60 && f.Game.Screen != GameScreen.Results; i++)
        {
            f.Frames(1);
            // Sampled just while the moment runs, so other changes of the time scale cannot lower
            // the result. The finish slows to 0.4, against 0.25 for a crash.
            if (f.Game.MomentRunning) slowest = MathF.Min(slowest, Time.TimeScale);
        }
        Assert.True(f.Game.LastSummary!.Finished);
        Assert.Equal(0.4f, slowest, 3);
    }
}
