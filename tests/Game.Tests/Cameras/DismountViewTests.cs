using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Game.Tests.Cameras;

public class DismountViewTests : ChaseFixture
{
    FakeBike Ready()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 1f);
        return bike;
    }

    [Theory]
    [InlineData(-1f, false)]  // helmet view off
    [InlineData(0.1f, false)] // fading in, blend 0.25
    [InlineData(0.3f, true)]  // blend 0.75
    [InlineData(1f, true)]
    public void TheEyeViewNeedsTheHelmetViewMoreThanHalfShown(float helmetSeconds, bool eyes)
    {
        Ready();
        if (helmetSeconds > 0)
        {
            Chase.Helmet = true;
            Seconds(helmetSeconds);
        }
        var bail = new FakeBail { eye = new Vector3(0, 1.7f, 0), rider = Vector3.UnitY, bike = new Vector3(1, 0.5f, 0) };
        Chase.FollowBail(bail);
        Assert.Equal(eyes, bail.firstPerson);
        Assert.Equal(eyes, Chase.BailFirstPerson() != null);
    }

    [Fact]
    public void TheEyeViewMovesIntoTheEyesOverATenthOfTheDismountsOwnSecond()
    {
        Ready();
        Chase.SetHelmet(true, true);
        Seconds(0.5f);
        var start = Chase.Transform.Position;
        var bail = new FakeBail { eye = new Vector3(1, 1.6f, 1), eyeRotation = MathX.AngleAxis(40f, Vector3.UnitY) };
        Chase.FollowBail(bail);
        bail.elapsed = 0.05f;
        Frames(1);
        Near(Vector3.Lerp(start, bail.eye, 0.5f), Chase.Transform.Position, 1e-4f);
        bail.elapsed = 0.1f;
        Frames(1);
        Near(bail.eye, Chase.Transform.Position, 1e-4f);
        Assert.Equal(0.04f, Cam.NearClip, 1e-5f);
        Assert.Equal(96f, Cam.FieldOfView, 0.01f);
        Seconds(1f);
        Assert.True(MathX.Angle(bail.eyeRotation, Chase.Transform.Rotation) < 0.1f);

        // an eye that is not a number leaves the camera where it is
        var was = Chase.Transform.Position;
        bail.eye = new Vector3(float.NaN, 0, 0);
        Frames(3);
        Assert.Equal(was, Chase.Transform.Position);
    }

    public static TheoryData<float, float, float> Apart => new()
    {
        // bike this far right of the rider, the camera's distance across and height over the centre
        { 2f, 2f * 0.8f + 4.6f, 2f * 0.3f + 2f },
        { 20f, 10f * 0.8f + 4.6f, 10f * 0.3f + 2f }, // framed as if 10 m apart
    };

    [Theory]
    [MemberData(nameof(Apart))]
    public void TheFramedViewStandsOutToTheSideByTheGapAndKeepsItsSide(float gap, float across, float up)
    {
        Ready();
        var bail = new FakeBail { rider = new Vector3(0, 0.9f, 0), bike = new Vector3(gap, 0.5f, 0) };
        Chase.FollowBail(bail);
        Seconds(4f);
        var b = gap > 10f ? new Vector3(10f, 0.9f - 0.4f * 10f / Vector3.Distance(bail.rider, bail.bike), 0) : bail.bike;
        var centre = (bail.rider + b) * 0.5f + Vector3.UnitY * 0.3f;
        // the camera was behind the bike (negative z): it frames from there
        Near(centre + new Vector3(0, up, -across), Chase.Transform.Position, 0.05f);
        LooksAt(centre, 0.5f);

        // rider and bike change places: the camera stays on its side
        (bail.rider, bail.bike) = (bail.bike, bail.rider);
        Seconds(4f);
        Assert.True(Chase.Transform.Position.Z < -across + 0.1f, $"went round to {Chase.Transform.Position}");
    }

    [Fact]
    public void RiderAboveTheBikeTakesTheSideFromTheCamerasOwnRight()
    {
        Ready();
        var bail = new FakeBail { rider = new Vector3(0, 1.5f, 0), bike = new Vector3(0, 0.5f, 0) };
        Chase.FollowBail(bail);
        Seconds(4f);
        // the chase camera's right is world right: the camera stands along world back from the centre
        var centre = new Vector3(0, 1.3f, 0);
        Near(centre + new Vector3(0, 0.3f + 2f, -(0.8f + 4.6f)), Chase.Transform.Position, 0.05f);
    }

    [Fact]
    public void AWallOneMetreOutStillLeavesOneAndAHalfButABodyDoesNotPullIn()
    {
        Ready();
        var bail = new FakeBail { rider = new Vector3(-0.5f, 0.9f, 0), bike = new Vector3(0.5f, 0.5f, 0) };
        var centre = (bail.rider + bail.bike) * 0.5f + Vector3.UnitY * 0.3f;
        var wall = Box(centre + new Vector3(0, 0, -1.5f), new Vector3(30, 30, 1));
        Chase.FollowBail(bail);
        Seconds(4f);
        Assert.Equal(1.5f, Vector3.Distance(centre, Chase.Transform.Position), 0.02f);

        // a rigid body there (a ragdoll part, another bike) is looked through
        var rb = wall.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        Seconds(4f);
        float m = Vector3.Distance(bail.rider, bail.bike);
        Assert.Equal(new Vector2(m * 0.8f + 4.6f, m * 0.3f + 2f).Length(), Vector3.Distance(centre, Chase.Transform.Position), 0.05f);
    }
}
