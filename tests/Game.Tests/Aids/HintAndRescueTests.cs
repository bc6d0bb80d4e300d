/*
 * Covers the riding hints and the rescue from a backward loop. The tutorial tests check how often
 * a hint may appear, how long the next one waits and what is written to the save, with real frames
 * moving the hint clock. The rescue tests first check its two decisions as plain functions of
 * angle and rate, then who is eligible, and finally start a rescue by hand to watch the time
 * scale. A rescue changes the global Time.TimeScale, so its tests read that value frame by frame.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Game.Tests.Game;
using Hint = Tarnhollow.Game.Tutorial.Hint;

namespace Tarnhollow.Game.Tests.Aids;

public class TutorialTests
{
    [Fact]
    public void ARidingHintShowsThreeTimesEverAndTheNextWaitsFourSeconds()
    {
        using var f = new GameRootFixture();
        var t = f.Game.Tutorial;
        // 300 frames are 5 s at 60 frames a second, more than the four-second gap between hints.
        f.Frames(300);
        var shown = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            shown.Add(t.Show(Hint.NoseUp));
            Aid.Frames(f, 1f);
            // a second hint due at once waits its turn
            if (i < 3) Assert.False(t.Show(Hint.Spinning));
            // With the second above this makes 4.1 s, just past the gap, so the next turn can be
            // refused only by the limit of three shows.
            Aid.Frames(f, 3.1f);
        }
        Assert.Equal(new[] { true, true, true, false }, shown);
        Assert.Equal(3, Tarnhollow.Progression.SaveData.Load().settings.tutorialShown[(int)Hint.NoseUp]);
        // The refused attempts in the loop did not use up any of this hint's shows.
        Assert.True(t.Show(Hint.Spinning));
        Assert.Equal(Tutorial.Text(Hint.Spinning), t.Current);
        Aid.Frames(f, 3.3f);
        Assert.Equal("", t.Current);
    }

    [Fact]
    public void EachFlipHintShowsOnceAndAllStopWithHintsTurnedOff()
    {
        using var f = new GameRootFixture();
        var t = f.Game.Tutorial;
        var m = f.Game.Session.Mountains[0];
        // Falling on the side has no flip to explain, so it gives None even the first time.
        Assert.Equal(Hint.None, t.CrashHint(CrashReason.FellOnSide, m));
        Assert.Equal(Hint.OverTheBars, t.CrashHint(CrashReason.OverTheBars, m));
        // the same flip again is not explained twice, and the other kind still is
        Assert.Equal(Hint.None, t.CrashHint(CrashReason.OverTheBars, m));
        Assert.Equal(Hint.LoopOut, t.CrashHint(CrashReason.LoopOut, m));
        Assert.Equal(Hint.None, t.CrashHint(CrashReason.LoopOut, m));
        Assert.Contains(Tutorial.CrashHintKey(Hint.OverTheBars), Tarnhollow.Progression.SaveData.Load().hintsSeen);
        // the jump-off tip keeps its own count
        f.Game.Session.Data.settings.tutorialDone = true;
        // The count still accepts a show although tutorialDone has switched the other hints off.
        Assert.True(t.CountShow(Hint.Bail, 2));
        Assert.False(t.Active);
    }

    [Fact]
    public void AMountainsOwnHintIsOfferedUntilMarked()
    {
        using var f = new GameRootFixture();
        var t = f.Game.Tutorial;
        var m = f.Game.Session.Mountains[0];
        m.hint = "Держи газ";
        Assert.Equal("Держи газ", t.PendingMountainHint(m));
        // Showing alone does not use the hint up; it stays pending until it is marked, and the
        // mark is kept under a key made from the mountain's id.
        t.MarkMountainHint(m);
        Assert.Null(t.PendingMountainHint(m));
        Assert.Contains(Tutorial.MountainHintKey(m.id), f.Game.Session.Data.hintsSeen);
    }
}

public class LoopRescueTests
{
    [Theory]
    [InlineData(40f, 30f, true, true)]   // 40 + 0.25 × 30 = 47.5
    [InlineData(40f, 20f, true, false)]  // 45
    [InlineData(40f, 30f, false, false)]
    [InlineData(29f, 80f, true, false)]
    [InlineData(100f, 30f, true, false)]
    public void AboutToLoopProjectsTheNoseAQuarterSecondAhead(float nose, float rate, bool rear, bool expected) =>
        Assert.Equal(expected, LoopRescue.AboutToLoop(nose, rate, rear));

    /// <summary>
    /// There are two ways to be saved: the nose falls fast enough, at -60 but not at -10, or the
    /// front wheel is down with the nose low enough, at 25 but not at 35.
    /// </summary>
    [Theory]
    [InlineData(50f, -60f, false, true)]
    [InlineData(50f, -10f, false, false)]
    [InlineData(25f, 0f, true, true)]
    [InlineData(35f, 0f, true, false)]
    public void Recovered(float nose, float rate, bool front, bool expected) =>
        Assert.Equal(expected, LoopRescue.Recovered(nose, rate, front));

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void OnlyWhileFewerThanThreeSummitsStand(int conquered, bool eligible)
    {
        using var f = new GameRootFixture();
        var s = f.Game.Session;
        for (int i = 0; i < conquered; i++) s.Data.Record(s.Mountains[i].id).conquered = true;
        // Asks about the first mountain not yet conquered, as the player would meet it.
        Assert.Equal(eligible, LoopRescue.EligibleFor(s, s.Mountains[conquered]));
        Assert.False(LoopRescue.EligibleFor(s, s.Training[0]));
    }

    [Fact]
    public void ARescueSlowsTimeOnItsOwnClockAndLeavesTheFixedStep()
    {
        using var f = RunEndTests.Riding();
        var g = f.Game;
        var rescue = g.Rescue;
        Assert.True(rescue.Offered);
        rescue.Begin(g.Run);
        float lowest = 1f;
        // Nine frames are 0.15 s of real time, the length of the whole easing back.
        for (int i = 0; i < 9; i++)
        {
            f.Frames(1);
            lowest = MathF.Min(lowest, Time.TimeScale);
            // Slow motion must leave the physics step alone; a scaled step would make the bike
            // behave differently during a rescue.
            Assert.Equal(1f / 120f, Time.FixedDeltaTime);
        }
        // a bike on both wheels counts as saved at once and the time eases back within 0.15 s of real time
        Assert.True(lowest >= LoopRescue.SlowScale);
        Assert.Equal(1, rescue.Saves);
        Assert.False(rescue.Active);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, rescue.UsedThisRide);
    }

    [Fact]
    public void ARescueHeldPastItsLongestReleasesAndIsJudgedLater()
    {
        using var f = RunEndTests.Riding();
        var g = f.Game;
        var rescue = g.Rescue;
        // the nose stays up: no recovery while the bike is held
        var body = g.Run.Bike!.Body;
        rescue.Begin(g.Run);
        // The rotation is set again before each frame, as physics would otherwise bring the nose
        // down and count as a recovery. The limit of 60 frames is one second, within which the
        // rescue has to let go by itself.
        for (int i = 0; i < 60 && rescue.State == LoopRescue.Phase.Slow; i++)
        {
            body.Rotation = MathX.Euler(-45, 0, 0) * g.Run.Bike.Transform.Rotation;
            f.Frames(1);
        }
        Assert.NotEqual(LoopRescue.Phase.Slow, rescue.State);
        // Time may still be easing back at this point, so a range is checked and not the end
        // value.
        Assert.InRange(Time.TimeScale, LoopRescue.SlowScale, 1f);
    }
}
