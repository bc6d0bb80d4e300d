/*
 * Checks two staged views of the chase camera: the close-up on a focus point and the intro flight
 * along a track. Each test lays flat ground and lets the camera follow a bike before it starts the
 * view. Expected poses are worked out from the focus point or the track, then compared with the
 * camera's transform or with IntroPose, which gives the flight's pose for a fraction from 0 to 1.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game.Tests.Cameras;

public class CloseUpAndFlyOverTests : ChaseFixture
{
    [Fact]
    public void AFocusBelowTheCameraStartsBehindItThirtyFourDegreesUpAndNarrowsTheView()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 1f);
        float fov = Cam.FieldOfView;
        var point = Chase.Transform.Position - new Vector3(0, 1f, 0);
        Time.TimeScale = 0.04f; // the X-ray: the close-up keeps its real-time pace
        // The lambda reads the local variable, so assigning point further down moves the focus
        // without another Focus call.
        Chase.Focus(() => point);
        Seconds(2f);
        // 16° a real second round from behind the point (opposite the heading), 34° up
        var start = new Vector3(0, MathF.Sin(34f * MathX.Deg2Rad), -MathF.Cos(34f * MathX.Deg2Rad));
        // Two seconds at 16° make a 32° turn about the vertical. The turn leaves the unit vector's
        // height, sin 34° ≈ 0.56, as it was.
        var dir = MathX.Rotate(MathX.AngleAxis(16f * 2f, Vector3.UnitY), start);
        Near(point + dir * Chase.focusDistance, Chase.Transform.Position, 0.05f);
        LooksAt(point, 2f);
        Assert.Equal(0.75f * fov, Cam.FieldOfView, 0.05f);

        // a focus point that is not a number leaves the camera in place
        var was = Chase.Transform.Position;
        point = new Vector3(float.NaN, 0, 0);
        Frames(5);
        Assert.Equal(was, Chase.Transform.Position);

        Time.TimeScale = 1f;
        Chase.Focus(null);
        Seconds(3f);
        Assert.Equal(fov, Cam.FieldOfView, 0.05f);
    }

    [Fact]
    public void TheFlyOverStartsAboveTheCrestAndEndsOnTheChasePoseWithoutAJump()
    {
        FlatGround();
        var track = Track(100f, 20f);
        track.GetPose(5f, out var at, out _);
        // Yaw 0 faces +Z, hence Atan2(X, Z): a heading of (1, 0, 0) gives 90°.
        var bike = Bike(at, yaw: MathF.Atan2(track.HeadingAt(5f).X, track.HeadingAt(5f).Z) * MathX.Rad2Deg);
        Follow(bike, 0.5f);
        Chase.BeginIntro(track, 3.5f);

        float finish = track.FinishDistance;
        track.GetPose(finish - 3f, out var crest, out _);
        // Up cross heading points to the rider's right: a heading of +Z gives +X.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, track.HeadingAt(finish - 3f)));
        Chase.IntroPose(0f, out var p0, out var look0);
        Near(crest + Vector3.UnitY * 8f + side * 6f, p0, 1e-3f);
        track.GetPose(finish + 10f, out var past, out _);
        Near(past + Vector3.UnitY * 1.2f, look0, 1e-3f);

        // No frame may run between Desired and IntroPose, or the two poses would belong to
        // different moments.
        Chase.Desired(out var chasePoint, out var chaseLook);
        Chase.IntroPose(1f, out var p1, out var look1);
        Near(chasePoint, p1, 1e-3f);
        Near(chaseLook, look1, 1e-3f);

        float baseFov = Cam.FieldOfView;
        Seconds(3.4f);
        Assert.True(Chase.IntroActive);
        Assert.Equal(baseFov, Cam.FieldOfView, 1e-3f);
        // About 0.1 s of the 3.5 s is left. The bound on the loop lets a flight that never ends
        // fail at the assert below.
        for (int i = 0; i < 20 && Chase.IntroActive; i++) Frames(1);
        Assert.False(Chase.IntroActive);
        var last = Chase.Transform.Position;
        Frames(1);
        Assert.True(Vector3.Distance(last, Chase.Transform.Position) < 0.02f, $"jumped from {last} to {Chase.Transform.Position}");
    }

    [Fact]
    public void TheFlightKeepsClearOfTheGroundBelowIt()
    {
        FlatGround();
        var track = Track(100f, 20f);
        var bike = Bike(Vector3.Zero);
        Follow(bike, 0.2f);
        Chase.BeginIntro(track, 3.5f);
        track.GetPose(track.FinishDistance - 3f, out var crest, out _);
        // Taken before the crag exists, to learn where the unobstructed line starts.
        Chase.IntroPose(0f, out var free, out _);
        // a crag whose top stands 7.5 m over the start of the flight's line
        Box(new Vector3(free.X, crest.Y + 7.5f - 5f, free.Z), new Vector3(4, 10, 4));
        Chase.IntroPose(0f, out var p, out _);
        // The box's centre is 2.5 m above the crest and its half height is 5 m, so its top is at
        // 7.5 m. The free start at 8 m clears that by only 0.5 m, so the pose is lifted to 9.1 m.
        Assert.Equal(crest.Y + 7.5f + 1.6f, p.Y, 1e-3f);
    }
}
