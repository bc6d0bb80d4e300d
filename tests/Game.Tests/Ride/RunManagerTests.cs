/*
 * Drives RunManager through whole rides and single operations: start, shifting, crashes, stuck
 * rides, replay and continues. The base fixture supplies the scene, the track and scripted input.
 * A test builds or samples the track, calls Restart to get a bike in the Ready state, selects a
 * gear, and then advances time with Seconds. PracticeSlope gives real collisions, while Sampled
 * has only the centre line and suits tests that need no ground contact. State changes collect in
 * States, so their order can be checked afterwards.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Xunit.Abstractions;

namespace Tarnhollow.Game.Tests.Ride;

public class RunManagerTests(ITestOutputHelper output) : RideFixture
{
    [Fact]
    public void AScriptedFullThrottleRideOnThePracticeSlopeEnds()
    {
        PracticeSlope();
        Run.Restart();
        Assert.Equal(RunState.Ready, Run.State);
        // Restart leaves the bike in neutral, and one step down from there is first gear. Without
        // a gear the throttle would not start the ride.
        Run.Shift(-1);
        Assert.Equal(1, Run.Gear);
        Hold(throttle: 1, lean: 1);
        // The pattern reads as "Ready or Riding", so the limit of 40 rounds applies to both states
        // and caps the ride at 20 seconds.
        for (int i = 0; i < 40 && Run.State is RunState.Ready or RunState.Riding; i++)
        {
            Seconds(0.5f);
            var p = Run.Bike!.Transform.Position;
            output.WriteLine($"{i * 0.5f:0.0}s {Run.State} d={Run.CurrentDistance:0.0} p={p} v={Run.Bike.Speed:0.0} pitch={Run.Bike.PitchToGround:0} roll={Run.Bike.RollAngle:0} progress={Run.Progress:0.00}");
            // Progress may pass 0.99 only once the state is Finished.
            Assert.True(Run.Progress <= 0.99f || Run.State == RunState.Finished);
        }
        Assert.Equal(RunState.Ready, States[0]);
        Assert.Equal(RunState.Riding, States[1]);
        Assert.Contains(States[2], new[] { RunState.Crashed, RunState.Finished });
        output.WriteLine($"{States[2]} {Run.CrashReason} best={Run.BestDistance}");
    }

    [Fact]
    public void BeforeTheStartTheGearsRunOneNeutralTwoThree()
    {
        Sampled(Straight());
        Run.Restart();
        Assert.Equal(0, Run.Gear);
        Assert.True(Run.Bike!.Neutral);
        var shifts = new List<(int, int)>();
        Run.GearShifted += (g, d) => shifts.Add((g, d));
        // Neutral lies between first and second, so one step up skips first gear.
        Assert.True(Run.Shift(1));
        Assert.Equal(2, Run.Gear);
        Assert.False(Run.Bike.Neutral);
        Assert.True(Run.Shift(-1));
        Assert.Equal(0, Run.Gear);
        Assert.True(Run.Bike.Neutral);
        Assert.True(Run.Shift(-1));
        Assert.Equal(1, Run.Gear);
        // There is nothing below first gear: the shift is refused and raises no event.
        Assert.False(Run.Shift(-1));
        Assert.True(Run.Shift(1));
        Assert.Equal(0, Run.Gear);
        Assert.False(Run.Shift(0));
        // Each pair holds the new gear and the direction. Six calls to Shift leave four events,
        // because the refused one and Shift(0) report nothing.
        Assert.Equal(new[] { (2, 1), (0, -1), (1, -1), (0, 1) }, shifts);
    }

    [Fact]
    public void InNeutralTheThrottleDoesNotStartTheRideButWithAGearItDoes()
    {
        Sampled(Straight());
        Run.Restart();
        Hold(throttle: 1);
        Seconds(0.2f);
        Assert.Equal(RunState.Ready, Run.State);
        // With HoldStart set, even a gear and full throttle leave the ride waiting. Clearing it is
        // enough to start, as the throttle is still held.
        Run.HoldStart = true;
        Run.Shift(1);
        Seconds(0.2f);
        Assert.Equal(RunState.Ready, Run.State);
        Run.HoldStart = false;
        // Three frames are enough for the start to be noticed.
        Seconds(0.05f);
        Assert.Equal(RunState.Riding, Run.State);
        Assert.Equal(2, Run.Bike!.Gear);
        Assert.True(Run.Bike.InputEnabled);
        Assert.Equal(new[] { RunState.Ready, RunState.Riding }, States);
        // while riding the gears go up and down one by one, never to neutral
        Assert.True(Run.Shift(-1));
        Assert.Equal(1, Run.Gear);
        // In first gear while riding, a step down is refused.
        Assert.False(Run.Shift(-1));
    }

    [Fact]
    public void ADamagedLeverMissesAtMostTwiceInARow()
    {
        Sampled(Straight());
        Run.Restart();
        // A chance of 1 with a random value of 0 makes every roll a miss, so only the limit on
        // misses in a row can let the third shift through.
        Run.ShiftMissChance = 1f;
        Run.random = () => 0f;
        int misses = 0;
        Run.ShiftMissed += _ => misses++;
        Assert.False(Run.Shift(1));
        Assert.False(Run.Shift(1));
        Assert.True(Run.Shift(1));
        Assert.Equal(2, misses);
        Assert.Equal(2, Run.Gear);
        // Each miss makes a grinding sound; the shift that works makes none.
        Assert.Equal(new[] { "grind", "grind" }, Run.Bike!.GetComponent<ImpactAudio>()!.Played);
    }

    [Fact]
    public void TheBeginnersAutoGearLocksTheStartGear()
    {
        Sampled(Straight());
        // Restart applies this value, so it must be set beforehand; clearing it likewise takes
        // effect at the next Restart.
        Run.AutoGearStart = 2;
        Run.Restart();
        Assert.Equal(2, Run.Gear);
        Assert.True(Run.GearLocked);
        Assert.False(Run.Bike!.Neutral);
        Assert.False(Run.Shift(1));
        Assert.False(Run.Shift(-1));
        Run.AutoGearStart = 0;
        Run.Restart();
        Assert.False(Run.GearLocked);
        Assert.Equal(0, Run.Gear);
    }

    /// <summary>Half a second into a ride on the practice slope in first gear, at this throttle.</summary>
    BikeController RidingOnThePracticeSlope(float throttle)
    {
        // The order matters: the track must exist before Restart places the bike on it, and the
        // gear must be in before the throttle can start the ride.
        PracticeSlope();
        Run.Restart();
        Run.Shift(-1);
        Hold(throttle: throttle);
        Seconds(0.5f);
        Assert.Equal(RunState.Riding, Run.State);
        return Run.Bike!;
    }

    [Fact]
    public void ACrashDetachesTheRiderAndOnlyTheFirstReportCounts()
    {
        var bike = RidingOnThePracticeSlope(0.2f);
        // laid on its side: the detector reports, the ride ends with the rider off the bike
        bike.Transform.Rotation = MathX.Euler(0, 0, 80f);
        // The detector needs simulated time to see the bike on its side, so the crash is not
        // expected at once.
        Seconds(1f);
        Assert.Equal(RunState.Crashed, Run.State);
        Assert.NotEqual(CrashReason.None, Run.CrashReason);
        Assert.NotNull(Run.RiderBody);
        Assert.Null(bike.riderVisual);
        Assert.Null(bike.riderModel);
        // the rider (a capsule, or the ragdoll's hips under the rider model) is off the bike
        Assert.NotSame(bike.Transform, Run.RiderBody!.Transform.Root);
        Assert.False(bike.InputEnabled);
        // Ready, Riding and Crashed: a repeated crash report would add a fourth entry.
        Assert.Equal(3, States.Count);
        var reason = Run.CrashReason;
        // a bail after the crash changes nothing
        Assert.False(Run.Bail(false));
        Assert.Equal(reason, Run.CrashReason);
    }

    [Fact]
    public void ABikeThatTipsOverBeforeTheStartStillCrashesOnceRiding()
    {
        PracticeSlope();
        Run.Restart();
        Run.Shift(-1);
        Seconds(0.5f);
        // knocked over while waiting: nothing ends, nothing is reported yet
        var bike = Run.Bike!;
        var detector = bike.GetComponent<CrashDetector>()!;
        bike.Transform.Rotation = MathX.Euler(0, 0, 80f);
        Seconds(0.5f);
        Assert.Equal(RunState.Ready, Run.State);
        Assert.False(detector.HasCrashed);
        Assert.DoesNotContain("crash", bike.GetComponent<ImpactAudio>()!.Played);
        Run.Launch(1);
        // Tipped over again after the launch, so the bike is certainly on its side while the state
        // is Riding.
        bike.Transform.Rotation = MathX.Euler(0, 0, 80f);
        Seconds(1f);
        Assert.Equal(RunState.Crashed, Run.State);
        Assert.NotEqual(CrashReason.None, Run.CrashReason);
        Assert.Contains("crash", bike.GetComponent<ImpactAudio>()!.Played);
    }

    /// <summary>A ride that cannot go on ends by itself: standing still, or rolling back down the climb.</summary>
    [Theory]
    [InlineData(false, 3f, 5f)]
    [InlineData(true, 3f, 4.5f)]
    public void AStuckRideEndsAsStuck(bool rollBack, float before, float by)
    {
        // In the data rows, before is a time in seconds at which the ride must still run, less a
        // half-second margin, and by is the time by which it must have ended.
        PracticeSlope();
        Run.Restart();
        Run.Shift(-1);
        // waiting at the start is never stuck
        Seconds(5f);
        Assert.Equal(RunState.Ready, Run.State);
        Run.Launch(1);
        var bike = Run.Bike!;
        if (rollBack)
        {
            // halfway up the climb with the engine off: the bike rolls back down it
            Track.GetPose(Track.SlopeStartDistance + 30f, out var p, out var q);
            // The pose is a point on the centre line, so SpawnPosition lifts it to where the bike
            // stands on its wheels.
            bike.Transform.SetPositionAndRotation(RunManager.SpawnPosition(bike.config, p, q), q);
            Hold(lean: 1);
        }
        else Hold(brake: 1);
        // For the standing case this checks at 2.5 s that the ride goes on; the next call adds 5 -
        // 3 + 0.5 = 2.5 s, which makes 5 s in all.
        Seconds(before - 0.5f);
        Assert.Equal(RunState.Riding, Run.State);
        Seconds(by - before + 0.5f);
        output.WriteLine($"{Run.State} {Run.CrashReason} v={bike.CourseSpeed:0.0} d={Run.CurrentDistance:0.0}");
        Assert.Equal(RunState.Crashed, Run.State);
        Assert.Equal(CrashReason.Stuck, Run.CrashReason);
    }

    [Fact]
    public void ARideThatGainsNoGroundForTwentySecondsEndsAsStuck()
    {
        var bike = RidingOnThePracticeSlope(0.3f);
        Track.GetPose(Run.spawnDistance + 2f, out var p, out var q);
        var start = RunManager.SpawnPosition(bike.config, p, q);
        // moving all the time, never stuck by speed, but put back every second: no new ground
        float best = 0f;
        // The 25 rounds only bound the loop if the ride fails to end; the state check normally
        // stops it.
        for (int i = 0; i < 25 && Run.State == RunState.Riding; i++)
        {
            bike.Transform.SetPositionAndRotation(start, q);
            // Two metres per second along the track keeps the speed-based stuck check quiet,
            // leaving only the lack of new ground to end the ride.
            bike.Body.Velocity = MathX.Rotate(q, Vector3.UnitZ) * 2f;
            Seconds(1f);
            best = Run.BestDistance;
        }
        output.WriteLine($"{Run.State} {Run.CrashReason} t={Run.RunTime:0.0} best={best:0.0}");
        Assert.Equal(CrashReason.Stuck, Run.CrashReason);
        // The timer restarts whenever new ground is gained, so the end comes a little after
        // NoProgressTime; the extra 2 s cover the ground gained at the beginning.
        Assert.InRange(Run.RunTime, RunManager.NoProgressTime, RunManager.NoProgressTime + 2f);
    }

    [Fact]
    public void TheRecordingEndsWithTheRideAndTheReplayIsAsLongAsTheRide()
    {
        PracticeSlope();
        Run.Restart();
        Run.Shift(1);
        Hold(throttle: 1, lean: 1);
        Seconds(1f);
        Assert.True(Run.Bail(false));
        Assert.Equal(CrashReason.Bail, Run.CrashReason);
        float end = Run.RunTime;
        int atEnd = Run.Replay.Frames.Count;
        // A long wait after the bail shows that both the run clock and the recording have stopped.
        Seconds(10f);
        var frames = Run.Replay.Frames;
        // one frame stamped with the stopped clock marks the end; the wait on the results adds none
        Assert.Equal(atEnd + 1, frames.Count);
        Assert.Equal(end, frames[^1].time);
        Assert.Equal(end, Run.Replay.Duration);
        Assert.Equal(end, Run.RunTime);
        // continuing cuts the tail off again
        Assert.True(Run.Continue(5f));
        // Frames from before the end are all still there, so only the end marker was removed.
        Assert.Equal(atEnd, Run.Replay.Frames.Count(f => f.time < end));
        Assert.True(Run.Replay.Duration < end);
        Assert.Equal(RunState.Riding, Run.State);
        Assert.Equal(1, Run.Continues);
        Assert.True(Run.CurrentDistance >= Run.spawnDistance - 0.5f);
    }

    [Fact]
    public void ProgressStaysBelowOneUntilTheFinish()
    {
        Sampled(Straight());
        Run.Restart();
        Assert.Equal(0f, Run.Progress);
        var t = Track;
        // The distance is already past the finish, but the state is not Finished, so progress is
        // held at 0.99.
        Assert.Equal(0.99f, ProgressAt(t.FinishDistance + 1f));
        // Progress runs linearly from the start of the slope to the finish, not from the spawn
        // point, so the midpoint gives 0.5.
        Assert.Equal(0.5f, ProgressAt((t.SlopeStartDistance + t.FinishDistance) / 2f), 3);
    }

    float ProgressAt(float distance)
    {
        // Reflection sets BestDistance directly, so progress can be tested at an exact distance
        // without riding there. The property must keep a setter for this to work.
        typeof(RunManager).GetProperty(nameof(RunManager.BestDistance))!.SetValue(Run, distance);
        return Run.Progress;
    }

    [Fact]
    public void SpawnPositionLiftsTheBikeOntoItsWheels()
    {
        var c = new BikeConfig();
        var p = RunManager.SpawnPosition(c, new Vector3(1, 2, 3), MathX.Euler(0, 0, 90));
        // The lift is the wheel radius less the height of the mount above the wheel at full
        // travel, plus 3 cm of clearance.
        float lift = c.rearWheelRadius - (c.mountHeight - c.rearTravel) + 0.03f;
        // A 90 degree roll turns the bike's up direction onto the world X axis, so a lift along
        // world Y would fail here.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3) + MathX.Rotate(MathX.Euler(0, 0, 90), Vector3.UnitY) * lift, p) < 1e-5f);
    }

    [Fact]
    public void OperationsWithoutABikeDoNothing()
    {
        // Restart has not been called, so there is no bike: the calls return false or do nothing,
        // and no state change is raised.
        Assert.False(Run.Shift(1));
        Assert.False(Run.Bail(false));
        Assert.False(Run.Continue(5f));
        Run.Launch(2);
        Run.Stop();
        Seconds(0.1f);
        Assert.Empty(States);
        Assert.Equal(0f, Run.CurrentDistance);
    }

    [Fact]
    public void RidingFramesOnTheBuiltTrackAllocateNothing()
    {
        // A longer slope keeps the bike riding through the warm-up and all measured rounds; a
        // finish or crash would change what is measured.
        PracticeSlope(new Tarnhollow.Level.TestSlopeSettings { slopeLength = 300f });
        Run.Restart();
        Run.Shift(1);
        Hold(throttle: 1, lean: 1);
        // onto the slope first: the physics engine's contact pools grow once on the first contacts, and
        // the pair set is trimmed to the ride's pairs after a quiet second or two (a new array each time)
        Seconds(8f);
        Assert.Equal(RunState.Riding, Run.State);
        int frames = Run.Replay.Frames.Count;
        int rounds = 0;
        // The helper decides how often the action runs, so rounds counts the calls for the frame
        // check below.
        long used = Allocations.PerRound(() => { rounds++; Seconds(2f); });
        Assert.True(used == 0, $"{used} bytes in 2 s of riding");
        // Two seconds are 120 frames with two physics steps each, so every round must add 240
        // replay frames. This proves recording went on while nothing was allocated.
        Assert.Equal(frames + 240 * rounds, Run.Replay.Frames.Count);
    }

    [Fact]
    public void AContinuePastTheCrestReArmsTheCrestOnlyWhenItRespawnsBeforeIt()
    {
        Sampled(Straight());
        int crests = 0;
        Run.CrestReached += () => crests++;
        Run.Restart();
        Run.Launch(2);
        // Puts the bike 10 m beyond the finish at rest and runs a single frame, so the crest check
        // sees it there without a real ride.
        void PastCrest()
        {
            Track.GetPose(Track.FinishDistance + 10f, out var p, out var q);
            Run.Bike!.Transform.SetPositionAndRotation(p + new Vector3(0, 1, 0), q);
            Run.Bike.Body.Velocity = Vector3.Zero;
            Seconds(1f / 60f);
        }
        PastCrest();
        Assert.Equal(1, crests);
        Assert.True(Run.Bail(false));
        Assert.True(Run.Continue(5f));
        // This continue lands beyond the finish, so the crest counts as already reached and the
        // next pass must not raise the event again.
        Assert.True(Run.CurrentDistance > Track.FinishDistance);
        PastCrest();
        Assert.Equal(1, crests);
        Assert.True(Run.Bail(false));
        Assert.True(Run.Continue(50f));
        // The longer step back lands before the finish, which arms the crest again, and the count
        // goes to 2.
        Assert.True(Run.CurrentDistance < Track.FinishDistance);
        PastCrest();
        Assert.Equal(2, crests);
        Assert.Equal(2, Run.Continues);
        // right after the spawn a continue comes back no earlier than the spawn point
        Run.Restart();
        Run.Launch(1);
        Assert.True(Run.Bail(false));
        Assert.True(Run.Continue(50f));
        // Going back 50 from the spawn point would end up behind it, so the position is held at
        // the spawn, give or take 0.1.
        Assert.True(Run.CurrentDistance >= Run.spawnDistance - 0.1f);
    }
}
