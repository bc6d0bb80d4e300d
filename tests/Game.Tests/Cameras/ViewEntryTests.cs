/*
 * Checks how the camera enters and leaves its special views: track overview, fly-over, cinematic
 * circling, finale orbit and the view of a rider coming off. Each test builds flat ground, usually
 * follows a bike at the origin until the camera rests, calls one entry method and compares the
 * pose with one worked out by hand. The resting chase pose, 1.5 m up and 4 m behind, is what the
 * fly-over and the cinematic view must return to.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Cameras;

public class ViewEntryTests : ChaseFixture
{
    [Fact]
    public void TheOverviewDropsTheTargetAndShowsTheWholeTrackFromBehindItsStart()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 0.2f);
        var track = Track(100f, 20f);
        Chase.ShowOverview(track);
        Assert.Null(Chase.Target);

        track.GetPose(0f, out var p0, out _);
        track.GetPose(track.FinishDistance, out var p1, out _);
        // The height difference is dropped, so on a climbing track the 18 m back and 9 m right
        // stay level and only the 5 m lifts the camera.
        var d = Vector3.Normalize(new Vector3(p1.X - p0.X, 0, p1.Z - p0.Z));
        var right = Vector3.Cross(Vector3.UnitY, d);
        var pos = p0 - d * 18f + right * 9f + Vector3.UnitY * 5f;
        Near(pos, Chase.Transform.Position, 1e-3f);
        LooksAt(Vector3.Lerp(p0, p1, 0.45f), 0.05f);
        // nothing followed: it stays there
        Frames(30);
        Near(pos, Chase.Transform.Position, 1e-3f);
    }

    [Fact]
    public void TheFlyOverNeedsATargetLastsAtLeastHalfASecondAndEndsOnTheChasePose()
    {
        FlatGround();
        var track = Track(100f, 20f);
        // No bike is followed yet, so the request is ignored.
        Chase.BeginIntro(track, 0.1f);
        Assert.False(Chase.IntroActive);

        var bike = Bike(Vector3.Zero);
        Follow(bike, 0.2f);
        Chase.BeginIntro(track, 0.1f);
        Assert.True(Chase.IntroActive);
        // Only 0.1 s was asked for; still running at 0.4 s and over by 0.6 s shows the half-second
        // minimum.
        Seconds(0.4f);
        Assert.True(Chase.IntroActive);
        Seconds(0.2f);
        Assert.False(Chase.IntroActive);
        Near(new Vector3(0, 1.5f, -4f), Chase.Transform.Position, 1e-3f);

        Chase.BeginIntro(track, 5f);
        Chase.EndIntro();
        Assert.False(Chase.IntroActive);
    }

    [Fact]
    public void TheCinematicViewCirclesTheBikeInRealTimeAndFadesBackToTheChase()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 1f);
        Time.TimeScale = 0.25f; // a slow-motion moment: the view keeps its real-time pace
        Chase.Cinematic(true, 1f);
        Seconds(1.5f);
        var c = new Vector3(0, 0.8f, 0);
        var pos = Chase.Transform.Position;
        // 4.6 m out and 16° up, behind the bike on its right, turned on by 12° a second
        Assert.Equal(4.6f, Vector3.Distance(pos, c), 0.1f);
        Assert.Equal(0.8f + 4.6f * MathF.Sin(16f * MathX.Deg2Rad), pos.Y, 0.1f);
        float yaw = MathF.Atan2(pos.X, pos.Z) * MathX.Rad2Deg;
        // 115° + 18° = 133° is expected; the range accepts 123° to 135°, leaving more room for
        // lagging than for running ahead.
        Assert.InRange(yaw, 115f + 12f * 1.5f - 10f, 115f + 12f * 1.5f + 2f);
        LooksAt(c, 3f);

        Time.TimeScale = 1f;
        Chase.Cinematic(false, 1f);
        Seconds(3f);
        Near(new Vector3(0, 1.5f, -4f), Chase.Transform.Position, 0.02f);
    }

    [Fact]
    public void TheFinaleOrbitSettlesOnItsDistanceAndPitch()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 0.5f);
        Chase.Orbit(7f, 7.5f, 12f);
        Seconds(10f);
        var pos = Chase.Transform.Position;
        var c = new Vector3(0, 0.8f, 0);
        Assert.Equal(7.5f, Vector3.Distance(pos, c), 0.1f);
        // 0.8 + 7.5 × sin 12° is about 2.36 m. The bearing is left unchecked.
        Assert.Equal(0.8f + 7.5f * MathF.Sin(12f * MathX.Deg2Rad), pos.Y, 0.1f);
    }

    [Fact]
    public void ASnapDropsTheDismountAndTheJumpOffLearnsHowItIsShown()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 0.2f);
        var bail = new FakeBail();
        Chase.Helmet = true; // wanted, but not blended in: the framed view
        // No frame has run since Helmet was set, so the blend is still at zero when the view is
        // chosen.
        Chase.FollowBail(bail);
        Assert.False(bail.firstPerson);
        Assert.True(bail.helmetGesture);
        Assert.Null(Chase.BailFirstPerson());
    }
}
