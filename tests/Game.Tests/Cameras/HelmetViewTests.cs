using System.Numerics;
using System.Reflection;
using Tarnhollow.Bike;
using Tarnhollow.Bike.Models;
using Tarnhollow.Cameras;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Cameras;

public class HelmetViewTests : ChaseFixture, IDisposable
{
    public void Dispose()
    {
        RemoteContent.Reset();
        GlobalShaderValues.SetFloat(RiderFirstPerson.HideId, 0f);
    }

    static void Stabilisation(float value) =>
        RemoteContent.Apply("t", new Dictionary<string, double> { ["helmet.stabilization"] = value }, null, null);

    void HelmetOn(float settle = 1f)
    {
        Chase.SetHelmet(true, true);
        Seconds(settle);
    }

    static Vector3 Eye(FakeBike bike) => bike.rider!.head!.Position + bike.rider.Transform.Forward * 0.13f + bike.rider.Transform.Up * 0.02f;

    static float Flat(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathX.Rad2Deg;

    public static TheoryData<float, float, float, float, float, float> Strengths => new()
    {
        // stabilisation, roll share of the lean, turn rate, look-ahead weight, nod share, shake share of the chase view's
        { 1f, 0.18f, 4f, 0.8f, 0.25f, 0.1f },
        { 0f, 0.45f, 9f, 0.55f, 1f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Strengths))]
    public void StabilisationSetsRollTurnLookAheadNodAndShake(float stab, float roll, float rate, float look, float nod, float shake)
    {
        Stabilisation(stab);
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 0.5f);
        Chase.helmetPitch = 0f;
        HelmetOn();

        // roll: the view's right axis tilts by its share of the lean
        bike.Transform.Rotation = MathX.AngleAxis(20f, Vector3.UnitZ);
        Seconds(2f);
        Assert.Equal(20f * roll, MathF.Abs(MathF.Asin(Chase.Transform.Right.Y) * MathX.Rad2Deg), 0.3f);
        bike.Transform.Rotation = Quaternion.Identity;
        Seconds(2f);

        // turn: one frame after a sudden 30° yaw
        float before = Flat(Chase.Transform.Forward);
        bike.Transform.Rotation = MathX.AngleAxis(30f, Vector3.UnitY);
        Frames(1);
        Assert.Equal(30f * (1f - MathF.Exp(-rate * Frame)), Flat(Chase.Transform.Forward) - before, 0.2f);
        bike.Transform.Rotation = Quaternion.Identity;
        Seconds(2f);

        // nod: a 10° head jolt nods the view by its share of helmetHeadNod
        var straight = Chase.Transform.Forward;
        bike.rider!.jolt = new Vector2(10f, 0f);
        Seconds(1f);
        Assert.Equal(nod * Chase.helmetHeadNod * 10f, MathX.Angle(straight, Chase.Transform.Forward), 0.1f);
        Assert.True(Chase.Transform.Forward.Y < straight.Y, "a positive jolt nods down");
        bike.rider.jolt = Vector2.Zero;

        // shake: a share of what the chase view applies
        Chase.continuousShake = 0.1f;
        Frames(1);
        Assert.Equal(0.1f * shake, Chase.ShakeAmplitude, 1e-4f);
        Chase.continuousShake = 0f;

        // look-ahead: the view turns toward the track ahead by its weight
        var track = Track(120f, 0f);
        track.GetPose(40f, out var p, out _);
        bike.Transform.SetPositionAndRotation(p, MathX.LookRotation(track.HeadingAt(40f)) * MathX.AngleAxis(20f, Vector3.UnitY));
        Seconds(3f);
        track.GetPose(track.DistanceAt(p) + 7f, out var ahead, out _);
        var dir = Vector3.Normalize(ahead + Vector3.UnitY * 0.9f - Eye(bike));
        var fwd = bike.Transform.Forward;
        Assert.Equal(look, MathX.Angle(fwd, Chase.Transform.Forward) / MathX.Angle(fwd, dir), 0.02f);
    }

    [Theory]
    [InlineData(2f, 0f, true)]   // the look-ahead point keeps the rider's own offset from the centre line
    [InlineData(0f, 60f, true)]
    [InlineData(0f, 85f, false)] // a track turning away that far is not looked after
    public void TheViewLooksSevenMetresAheadAtTheRidersOffset(float right, float yaw, bool turns)
    {
        Stabilisation(0f);
        var track = Track(120f, 0f);
        track.GetPose(40f, out var centre, out _);
        var heading = track.HeadingAt(40f);
        var side = Vector3.Cross(Vector3.UnitY, heading);
        var bike = Bike(centre + side * right, yaw: Flat(heading) + yaw);
        Follow(bike, 0.2f);
        Chase.helmetPitch = 0f;
        Chase.helmetLookAhead = 1f; // without stabilisation the weight is this: the view looks straight at the point
        HelmetOn();

        // the rider's own place on the track (it sits a little behind the bike's origin)
        var rider = bike.rider!.Transform.Position;
        float d = track.DistanceAt(rider);
        track.GetPose(d, out var onLine, out _);
        float lateral = Vector3.Dot(Vector3.Cross(Vector3.UnitY, track.HeadingAt(d)), rider - onLine);
        Assert.Equal(right, lateral, 0.15f);
        track.GetPose(d + 7f, out var ahead, out _);
        var point = ahead + Vector3.Cross(Vector3.UnitY, track.HeadingAt(d + 7f)) * lateral + Vector3.UnitY * 0.9f;
        if (turns) LooksAt(point, 0.3f);
        else Assert.True(MathX.Angle(bike.Transform.Forward, Chase.Transform.Forward) < 0.3f, $"turned to {Chase.Transform.Forward}");
    }

    [Fact]
    public void PausedTheViewFadesInAndOutOverFourTenthsOfASecondWithTheNearPlane()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 0.5f);
        float near = Cam.NearClip;
        Time.TimeScale = 0f;
        Chase.Helmet = true;
        Seconds(0.2f);
        Assert.Equal(0.5f, Chase.HelmetBlend, 0.03f);
        Assert.Equal(near + MathX.Smoothstep(Chase.HelmetBlend) * (0.04f - near), Cam.NearClip, 1e-4f);
        Seconds(0.2f);
        Assert.Equal(1f, Chase.HelmetBlend);
        Assert.Equal(0.04f, Cam.NearClip, 1e-5f);
        Assert.Equal(96f, Cam.FieldOfView, 0.01f);
        Near(Eye(bike), Chase.Transform.Position, 1e-3f);

        Chase.Helmet = false;
        Seconds(0.4f);
        Assert.Equal(0f, Chase.HelmetBlend);
        Assert.Equal(near, Cam.NearClip, 1e-5f);
    }

    [Fact]
    public void OnAJumpTheStabilisedEyeLagsButNeverMoreThanTwentyCentimetres()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 0.2f);
        HelmetOn(0.5f);
        float most = 0f;
        var pos = Vector3.Zero;
        var vel = new Vector3(0, 6f, 12f);
        for (int i = 0; i < 120; i++)
        {
            vel.Y -= 9.81f * Frame;
            pos += vel * Frame;
            // a hard landing stops the fall at once
            if (pos.Y < 0f) { pos.Y = 0f; vel.Y = 0f; }
            bike.body!.Velocity = Vector3.Zero;
            bike.Transform.Position = pos;
            Frames(1);
            float lag = Vector3.Distance(Chase.HelmetEye, Eye(bike));
            Assert.True(lag <= 0.2f + 1e-4f, $"frame {i}: {lag:F3} m behind");
            most = MathF.Max(most, lag);
        }
        Assert.True(most > 0.05f, $"the eye followed every bump at once ({most:F3} m)");
    }

    [Fact]
    public void WithAVisualTheEyeFollowsPartOfTheSlideSwingAndKeepsOverTheBars()
    {
        Stabilisation(0f);
        FlatGround();
        var bike = Bike(Vector3.Zero);
        var visual = new SceneObject("Visual", bike.SceneObject, Scene).AddComponent<FakeVisual>();
        visual.swingPivot = new Vector3(0f, 0f, 0.7f);
        Follow(bike, 0.2f);
        Chase.helmetPitch = 0f;
        HelmetOn();
        // a 10° visual slide: the eye is taken off the swung head, then turned by 55 % of the swing
        visual.swing = MathX.AngleAxis(10f, Vector3.UnitY);
        Seconds(3f);
        Assert.Equal(5.5f, Flat(Chase.Transform.Forward), 0.1f);

        // keeping the bars: the eye rises to 0.36 m over the grips
        visual.swing = Quaternion.Identity;
        visual.leftGrip.Y = visual.rightGrip.Y = 1.5f;
        Chase.helmetKeepBars = true;
        Seconds(3f);
        Assert.Equal(1.5f + 0.36f, Chase.Transform.Position.Y, 0.02f);

        // grips below the lower edge: the eye backs off until they sit helmetBarMargin inside it
        visual.leftGrip = new Vector3(-0.35f, 1f, 0.1f);
        visual.rightGrip = new Vector3(0.35f, 1f, 0.1f);
        Chase.helmetPitch = 34f;
        Seconds(3f);
        var grips = MathX.Rotate(Quaternion.Inverse(Chase.Transform.Rotation), new Vector3(0, 1f, 0.1f) - Chase.Transform.Position);
        Assert.Equal(Cam.FieldOfView / 2f - Chase.helmetBarMargin, -MathF.Atan2(grips.Y, grips.Z) * MathX.Rad2Deg, 0.3f);
    }

    static readonly MethodInfo Before = typeof(Camera).GetMethod("RaiseBeforeRender", BindingFlags.NonPublic | BindingFlags.Instance)!;
    static readonly MethodInfo After = typeof(Camera).GetMethod("RaiseAfterRender", BindingFlags.NonPublic | BindingFlags.Instance)!;

    static float HideWhileDrawing(Camera c)
    {
        Before.Invoke(c, null);
        float v = GlobalShaderValues.GetFloat(RiderFirstPerson.HideId);
        After.Invoke(c, null);
        return v;
    }

    /// <summary>The real rider model under the fake rider, its head the fake's head.</summary>
    static RiderRig Model(FakeBike bike)
    {
        var model = RiderModelTemplate.Load()!.Instantiate();
        model.Transform.SetParent(bike.rider!.Transform, false);
        model.Transform.LocalPosition = new Vector3(0, -1.2f, 0);
        bike.rider.head = model.head;
        return model;
    }

    [Fact]
    public void TheBodyIsHiddenOnlyWhileThisCameraDrawsAndTheHelmetCastsOnlyItsShadow()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        var model = Model(bike);
        var helmet = model.head!.Find("Helmet")!.SceneObject.GetComponent<MeshRenderer>()!;
        var other = new SceneObject("Goggles", null, Scene).AddComponent<Camera>();
        Follow(bike, 0.2f);
        Assert.Equal(0f, HideWhileDrawing(Cam));

        HelmetOn();
        Assert.Equal(ShadowMode.ShadowsOnly, helmet.ShadowMode);
        Assert.Equal(1f, HideWhileDrawing(Cam));
        Assert.Equal(0f, GlobalShaderValues.GetFloat(RiderFirstPerson.HideId));
        Assert.Equal(0f, HideWhileDrawing(other));

        Chase.Helmet = false;
        Seconds(0.5f);
        Assert.Equal(ShadowMode.On, helmet.ShadowMode);
        Assert.Equal(0f, HideWhileDrawing(Cam));
    }

    [Fact]
    public void ARiderWithoutAHelmetNodeIsShownAgainWhenAHigherViewTakesOver()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        var model = Model(bike);
        model.head!.Find("Helmet")!.SceneObject.Name = "Cap";
        Follow(bike, 0.2f);
        HelmetOn();
        Assert.Equal(1f, HideWhileDrawing(Cam));
        // the crash moment keeps the helmet blend, but the rider must be whole again
        Chase.Cinematic(true, 1f);
        Frames(2);
        Assert.True(Chase.HelmetBlend > 0.6f);
        Assert.Equal(0f, HideWhileDrawing(Cam));
    }
}
