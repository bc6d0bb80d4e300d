/*
 * Tests BikePreview, the garage's studio view, without a window and with a clock the test
 * controls. Each test makes a Studio, shows a bike, usually sets Active and picks a view with
 * Focus, then calls Step to run frames and reads the preview's public state. Graphics tier,
 * selected helmet, fog and sun are shared by the whole process, so tests that change them put them
 * back in a finally block.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Game.Tests.Game;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>The garage studio head-less: its texture sizes, what it rebuilds, its camera and what it leaves alone.</summary>
public class BikePreviewTests
{
    /// <summary>
    /// Owns the game root the preview lives in. The root is a field initialiser and so exists
    /// before the constructor calls Make; disposing the studio disposes the root.
    /// </summary>
    sealed class Studio : IDisposable
    {
        readonly GameRootFixture root = new();
        public readonly BikePreview P;
        public float Now = 10, Dt = 1 / 60f;

        public Studio()
        {
            P = BikePreview.Make();
            // The lambdas read the fields at each call, so a test can change Now or Dt at any time
            // and the next frame uses the new value.
            P.Clock = () => Now;
            P.FrameTime = () => Dt;
        }

        public void Step(int n = 1)
        {
            // The clock moves on after the frame, so the first of n frames still sees the old Now
            // and the last sees it n - 1 steps later.
            for (int i = 0; i < n; i++) { P.Step(); Now += Dt; }
        }

        public void Dispose() => root.Dispose();
    }

    /// <summary>
    /// The tier sets the height, and the aspect is held within limits: 3:1 at 720 rows would be
    /// 2160 wide, but 1728 is expected, 2.4 times the height; 0.5 gives a square.
    /// </summary>
    public static TheoryData<float, GraphicsQuality.Tier, int, int> Sizes => new()
    {
        { 16f / 9f, GraphicsQuality.Tier.Low, 1280, 720 },
        { 16f / 9f, GraphicsQuality.Tier.Medium, 1600, 900 },
        { 16f / 9f, GraphicsQuality.Tier.High, 1920, 1080 },
        { 3f, GraphicsQuality.Tier.Low, 1728, 720 },
        { 0.5f, GraphicsQuality.Tier.High, 1080, 1080 },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void TheTextureFollowsTheAspectAndTheTier(float aspect, GraphicsQuality.Tier tier, int w, int h) =>
        Assert.Equal((w, h), BikePreview.SizeFor(aspect, tier));

    [Fact]
    public void ATextureIsKeptWithinTwoPixelsAndReplacedOnATierChange()
    {
        using var s = new Studio();
        var first = s.P.Texture!;
        int h = first.Height;
        // Dividing by the height turns a wanted width into an aspect: two pixels more must keep
        // the texture, three must replace it.
        Assert.False(s.P.Resize((first.Width + 2f) / h));
        Assert.Same(first, s.P.Texture);
        Assert.True(s.P.Resize((first.Width + 3f) / h));
        Assert.NotSame(first, s.P.Texture);
        // The camera must be pointed at the new texture, or it would go on drawing into the
        // replaced one.
        Assert.Same(s.P.Texture, s.P.StudioCamera!.TargetTexture);

        var tier = GraphicsQuality.Current;
        try
        {
            GraphicsQuality.Apply(tier == GraphicsQuality.Tier.Low ? "high" : "low");
            var before = s.P.Texture;
            // The aspect is exactly that of the present texture, so only the changed tier can be
            // the reason for a new one.
            Assert.True(s.P.Resize((float)before!.Width / before.Height));
            Assert.NotEqual(before.Height, s.P.Texture!.Height);
        }
        finally { GraphicsQuality.Apply(tier.ToString().ToLowerInvariant()); }
    }

    [Fact]
    public void OtherGearRebuildsOnlyTheRider()
    {
        using var s = new Studio();
        int helmet = RiderGear.SelectedHelmet;
        try
        {
            s.P.Show("korvan", 0);
            var model = s.P.Model;
            var rider = s.P.Rider;
            Assert.NotNull(model);
            Assert.NotNull(rider);
            s.P.Show("korvan", 0);
            Assert.Same(rider, s.P.Rider);
            // Picks a helmet that differs from the one selected before, whichever that was, so the
            // gear has really changed.
            RiderGear.SelectedHelmet = helmet == 0 ? 1 : 0;
            s.P.Show("korvan", 0);
            Assert.Same(model, s.P.Model);
            Assert.NotSame(rider, s.P.Rider);
            // the rider stands still: no rig left to pose it
            Assert.Null(s.P.Rider!.GetComponent<RiderRig>());
            s.P.Show("halden", 0);
            Assert.NotSame(model, s.P.Model);
        }
        finally { RiderGear.SelectedHelmet = helmet; }
    }

    [Fact]
    public void TheGlowGoesOutTheFrameAfterItsTime()
    {
        using var s = new Studio();
        s.P.Show("korvan", 0);
        s.P.Active = true;
        s.P.Focus(BikePreview.View.Overview, UpgradeType.Engine);
        s.P.Pulse();
        // 0.0625 is 1/16 and exact in binary, so the frame times add up without rounding: 14
        // frames make 0.875 s, 15 make 0.9375 s.
        s.Dt = 0.0625f;
        s.Step(14);
        Assert.True(s.P.Glow!.ActiveSelf);
        // the fifteenth frame takes the pulse past 0.9 s, still lit; the next one hides it
        s.Step();
        Assert.True(s.P.Glow.ActiveSelf);
        s.Step();
        Assert.False(s.P.Glow.ActiveSelf);
    }

    [Fact]
    public void TheOrbitWaitsTwoAndAHalfSecondsAfterADrag()
    {
        using var s = new Studio();
        s.P.Show("korvan", 0);
        s.P.Active = true;
        s.P.Focus(BikePreview.View.Bike, null);
        s.Step();
        s.P.Drag(10);
        float orbit = s.P.Orbit;
        s.Dt = 0.1f;
        // These 25 frames run from 0 to about 2.4 s after the drag and must not turn the orbit.
        // The next two run at about 2.5 and 2.6 s, so rounding at the limit itself cannot fail the
        // test.
        s.Step(25);
        Assert.Equal(orbit, s.P.Orbit);
        s.Step(2);
        Assert.True(s.P.Orbit > orbit);
        // a new view forgets the drag
        s.P.Focus(BikePreview.View.Looks, null);
        Assert.Equal(0, s.P.DragYaw);
    }

    [Fact]
    public void TheCameraTurnsTheShortWayRound()
    {
        using var s = new Studio();
        s.P.Show("korvan", 0);
        s.P.Active = true;
        s.P.Focus(BikePreview.View.Bike, null);
        s.P.Snap();
        // Dividing by 0.28 turns degrees into drag units, so this drag is worth 300 degrees and
        // the next one -340.
        s.P.Drag(300 / 0.28f);
        s.Step();
        Assert.Equal(0, MathX.DeltaAngle(170, s.P.Yaw), 2);
        // 170 - 340 = -170, the same direction as 190: 20 degrees onward through 180, or 340 back
        // through 0. The step must therefore be positive and at most 20; the long way would make
        // it negative.
        s.P.Drag(-340 / 0.28f);
        s.Step();
        // from 170 towards −170 through 180, not back through 0
        Assert.InRange(MathX.DeltaAngle(170, s.P.Yaw), 0.01f, 20);
    }

    [Fact]
    public void ARenderLeavesFogAndTheSunAsTheyWere()
    {
        using var s = new Studio();
        var sunObj = new SceneObject("Sun");
        var sun = sunObj.AddComponent<Light>();
        bool fog = RenderSettings.Fog;
        var oldSun = RenderSettings.Sun;
        try
        {
            RenderSettings.Sun = sun;
            RenderSettings.Fog = true;
            // Fog on with the sun off, then the reverse below: a render that merely left both at
            // fixed values would fail one of the two rounds.
            sun.Enabled = false;
            s.P.Show("korvan", 0);
            s.P.Active = true;
            s.Step();
            Assert.True(RenderSettings.Fog);
            Assert.False(sun.Enabled);
            RenderSettings.Fog = false;
            sun.Enabled = true;
            s.Step();
            Assert.False(RenderSettings.Fog);
            Assert.True(sun.Enabled);
            // Proves that both steps did render; otherwise the settings would be unchanged for the
            // wrong reason.
            Assert.Equal(2, s.P.Renders);
        }
        finally
        {
            RenderSettings.Fog = fog;
            RenderSettings.Sun = oldSun;
        }
    }

    [Fact]
    public void NothingRendersWhileInactiveAndTheStageHides()
    {
        using var s = new Studio();
        s.P.Show("korvan", 0);
        s.Step(3);
        Assert.Equal(0, s.P.Renders);
        s.P.Active = true;
        s.Step();
        Assert.True(s.P.Stage!.ActiveSelf);
        s.P.Active = false;
        // Clearing Active is followed by one more frame before the stage is checked; that frame
        // must hide it without adding a render.
        s.Step();
        Assert.Equal(1, s.P.Renders);
        Assert.False(s.P.Stage.ActiveSelf);
    }

    [Fact]
    public void TheBikeStandsOnTheFloorWithItsWheelbase()
    {
        using var s = new Studio();
        foreach (var id in new[] { "korvan", "halden", "yarrow" })
        {
            s.P.Show(id, 0);
            var v = s.P.Model!.GetComponent<BikeVisual>()!;
            var t = s.P.Model.Transform;
            float k = t.LocalScale.X;
            // The axles are given in model space, so scale and position bring them to the stage.
            // The sum leaves out rotation and holds only while the model stands unturned.
            var front = t.LocalPosition + k * v.modelFrontAxle;
            var rear = t.LocalPosition + k * v.modelRearAxle;
            // All three bikes are scaled to the same wheelbase of 1.48 and centred on Z = 0, to
            // three decimals.
            Assert.Equal(1.48f, front.Z - rear.Z, 3);
            Assert.Equal(0, (front.Z + rear.Z) / 2, 3);
            // The mean axle height equals the larger scaled wheel radius, which puts that wheel's
            // lowest point on the floor at Y = 0 when both axles are level.
            Assert.Equal(MathF.Max(v.modelFrontRadius, v.modelRearRadius) * k, (front.Y + rear.Y) / 2, 3);
            // A renderer left on another layer would not belong to the studio, so each part of the
            // model is checked.
            Assert.All(s.P.Model.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(Layers.Studio, r.SceneObject.Layer));
        }
    }
}
