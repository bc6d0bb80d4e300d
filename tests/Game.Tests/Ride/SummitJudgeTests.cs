/*
 * Checks at which track distances and wheel contacts SummitJudge reports Finished, Overshoot or
 * None, and that a free ride gets no judge. The tests first lay a straight track with Sampled,
 * because poses and limits are read from Track. PuppetAt then makes a bike whose place and wheel
 * contact come only from replay frames, and Pose moves that same bike between judge updates.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Protocol;

namespace Tarnhollow.Game.Tests.Ride;

public class SummitJudgeTests : RideFixture
{
    /// <summary>A puppet bike posed at a track distance with the wheels it touches the ground with.</summary>
    BikeController PuppetAt(float distance, bool front, bool rear)
    {
        var b = BikeFactory.Create(Vector3.Zero, Quaternion.Identity, new BikeConfig());
        b.BeginReplay();
        Pose(b, distance, front, rear);
        return b;
    }

    void Pose(BikeController b, float distance, bool front, bool rear)
    {
        // Position and rotation come from the track itself, while the two grounded flags are
        // whatever the test wants, so a wheel can count as touching or airborne at any distance.
        Track.GetPose(distance, out var p, out var q);
        var f = new ReplayFrame { position = p, rotation = q, front = new ReplayWheel { grounded = front }, rear = new ReplayWheel { grounded = rear } };
        b.ApplyReplayFrame(ref f);
    }

    [Fact]
    public void BothWheelsDownPastTheCrestFinish()
    {
        Sampled(Straight());
        var b = PuppetAt(Track.FinishDistance + 2f, true, true);
        var judge = new SummitJudge(Track, b);
        Assert.Equal(SummitResult.Finished, judge.Update(0.016f));
        // The same judge returns to None 1 m before the finish, so an earlier Finished must not
        // stick.
        Pose(b, Track.FinishDistance - 1f, true, true);
        Assert.Equal(SummitResult.None, judge.Update(0.016f));
    }

    [Fact]
    public void ARearWheelAloneFinishesAfterTwoAndAHalfSecondsOfContact()
    {
        Sampled(Straight());
        var b = PuppetAt(Track.FinishDistance + 3f, false, true);
        var judge = new SummitJudge(Track, b);
        for (int i = 0; i < 12; i++) Assert.Equal(SummitResult.None, judge.Update(0.1f));
        // air time in between neither counts nor resets the contact time
        Pose(b, Track.FinishDistance + 3f, false, false);
        for (int i = 0; i < 20; i++) Assert.Equal(SummitResult.None, judge.Update(0.1f));
        Pose(b, Track.FinishDistance + 3f, false, true);
        // 12 and 13 contact frames of 0.1 s make about 2.5 s and must still give None; the 26th
        // finishes. The 2 s in the air are not counted.
        for (int i = 0; i < 13; i++) Assert.Equal(SummitResult.None, judge.Update(0.1f));
        Assert.Equal(SummitResult.Finished, judge.Update(0.1f));
    }

    [Fact]
    public void ReachingTheEndOfThePlateauIsAnOvershoot()
    {
        Sampled(Straight());
        // The limit lies between 1.4 m and 1.7 m before the plateau's end, and it applies with
        // both wheels in the air.
        var b = PuppetAt(Track.PlateauEnd - 1.4f, false, false);
        Assert.Equal(SummitResult.Overshoot, new SummitJudge(Track, b).Update(0.016f));
        Pose(b, Track.PlateauEnd - 1.7f, false, false);
        Assert.Equal(SummitResult.None, new SummitJudge(Track, b).Update(0.016f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFreeRideMountainHasNoSummit(bool freeRide)
    {
        Sampled(Straight(freeRide));
        Run.Restart();
        Assert.Equal(!freeRide, Run.Summit != null);
    }
}
