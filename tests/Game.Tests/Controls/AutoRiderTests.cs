/*
 * Lets AutoRider ride the practice slope in place of a player and checks its steering, speed,
 * shifting and throttle. Ride() restarts the run and plugs the rider in; the tests then step time,
 * sometimes after turning, moving or speeding up the bike, and look at the run's state or at what
 * Read() returns. PracticeSlope() has to come before Ride(), which uses the track.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Core;
using Tarnhollow.Game.Tests.Ride;
using Tarnhollow.Level;
using Xunit.Abstractions;

namespace Tarnhollow.Game.Tests.Controls;

public class AutoRiderTests(ITestOutputHelper output) : RideFixture
{
    AutoRider Ride()
    {
        // The restart comes first, so the rider is built on the bike the new run holds. It is set
        // both on the bike and as the run's override, so both take the same input. The shift at
        // the end starts the ride in second gear.
        Run.Restart();
        var auto = new AutoRider(Run.Bike!, Track) { shift = Run.Shift };
        Run.Bike!.InputSource = auto;
        Run.inputOverride = auto;
        Run.Shift(1);
        return auto;
    }

    [Fact]
    public void TheSelfRidingInputClimbsThePracticeSlopeToTheSummit()
    {
        PracticeSlope();
        Ride();
        // The pattern groups as State is (Ready or Riding), so the loop stops at a finish or a
        // crash, and after 30 s at the latest.
        for (int i = 0; i < 60 && Run.State is RunState.Ready or RunState.Riding; i++) Seconds(0.5f);
        output.WriteLine($"{Run.State} {Run.CrashReason} best={Run.BestDistance:0.0} of {Track.FinishDistance:0.0} t={Run.RunTime:0.0}");
        Assert.Equal(RunState.Finished, Run.State);
    }

    [Fact]
    public void ItSteersTowardTheCentreLineAndHoldsItsSpeed()
    {
        PracticeSlope();
        var auto = Ride();
        // turned 30 degrees to the left of the track: it steers right, fully
        var bike = Run.Bike!;
        // Multiplied on the left, the turn is about the world's up axis, whatever the slope's
        // tilt.
        bike.Transform.Rotation = MathX.Euler(0, -30f, 0) * bike.Transform.Rotation;
        Seconds(0.05f);
        Assert.Equal(1f, auto.Read().steer);
        Seconds(2f);
        Assert.Equal(RunState.Riding, Run.State);
        Assert.True(MathF.Abs(Run.Bike!.Transform.Position.X) < 2f);
        Seconds(1.5f);
        Assert.InRange(Run.Bike.Speed, 6f, 12f);
        Assert.Equal(0f, auto.Read().rearBrake);
    }

    [Fact]
    public void ItShiftsDownWhenTheRevsFallAndUpNearThePowerPeak()
    {
        PracticeSlope();
        var auto = Ride();
        var shifts = new List<(int Gear, int Direction)>();
        Run.GearShifted += (g, d) => { shifts.Add((g, d)); output.WriteLine($"{Run.RunTime:0.00} s: gear {g} ({d:+0;-0}) at {Run.Bike!.Speed:0.0} m/s"); };
        // second gear at walking pace: the revs the road gives are far under the torque peak
        Assert.Equal(2, Run.Gear);
        Seconds(1f);
        Assert.True(Run.State == RunState.Riding, "the self-rider did not start");
        Assert.Equal((1, -1), shifts[0]);
        // a gear taken to tame the launch wheelie is given back by now, and has settled
        Seconds(4f);
        int gear = Run.Gear, count = shifts.Count;
        // past the power peak of the gear it is in: up, once, and not again before the new gear settles
        var bike = Run.Bike!;
        // The speed depends on the gear because the rider may have settled in first or higher, and
        // each gear passes its power peak at a different speed.
        bike.Body.Velocity = bike.Transform.Forward * (gear == 1 ? 15f : 21f);
        Seconds(0.1f);
        Assert.Equal((gear + 1, 1), shifts.Last());
        Assert.Equal(count + 1, shifts.Count);
    }

    /// <summary>
    /// With simple set, logs and tyres need no technique, while a type outside the enum (99) still
    /// counts as needing it.
    /// </summary>
    [Theory]
    [InlineData(false, ObstacleType.Log, true)]
    [InlineData(true, ObstacleType.Log, false)]
    [InlineData(true, ObstacleType.Step, true)]
    [InlineData(true, ObstacleType.TreeRoots, true)]
    [InlineData(true, ObstacleType.Tyres, false)]
    [InlineData(true, (ObstacleType)99, true)]
    public void WhichObstaclesNeedTechnique(bool simple, ObstacleType type, bool needs) =>
        Assert.Equal(needs, AutoRider.NeedsTechnique(simple, type));

    [Fact]
    public void PastTheCrestItShutsTheThrottle()
    {
        PracticeSlope();
        var auto = Ride();
        var bike = Run.Bike!;
        Track.GetPose(Track.FinishDistance + 4f, out var p, out var q);
        bike.Transform.SetPositionAndRotation(RunManager.SpawnPosition(bike.config, p, q), q);
        // Moving at 5 m/s along the track, so the closed throttle is the answer to the crest and
        // not to a standing bike.
        bike.Body.Velocity = MathX.Rotate(q, Vector3.UnitZ) * 5f;
        Seconds(0.05f);
        Assert.Equal(0f, auto.Read().throttle);
    }
}
