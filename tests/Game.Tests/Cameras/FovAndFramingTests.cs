/*
 * Checks how the chase camera sets its field of view and how it keeps the bike inside the frame.
 * The first tests call UpdateFov directly with a speed, a base (-1 for the camera's own) and a
 * snap flag. The framing tests let the camera follow a bike, then mostly place it by hand and call
 * FitBike, which returns a downward pitch in degrees and a distance to back off. Spread measures
 * the bike's lowest and highest angles from a given pose, so the result can be judged
 * independently of FitBike.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game.Tests.Cameras;

public class FovAndFramingTests : ChaseFixture
{
    /// <summary>
    /// Speed adds nothing up to 4 and the full 9° from 26 on; 15 is midway and adds 4.5°. For 4:3
    /// the half angle grows by the ratio of the aspects: tan 30° × (16/9) / (4/3) ≈ 0.770, whose
    /// arctangent is 37.59°, so the whole view is 75.18°.
    /// </summary>
    [Theory]
    [InlineData(0f, 16f / 9f, 60f)]
    [InlineData(3f, 16f / 9f, 60f)]
    [InlineData(4f, 16f / 9f, 60f)]
    [InlineData(15f, 16f / 9f, 64.5f)]
    [InlineData(26f, 16f / 9f, 69f)]
    [InlineData(30f, 16f / 9f, 69f)]
    [InlineData(0f, 4f / 3f, 75.18f)] // a 4:3 screen keeps the horizontal view of 16:9
    [InlineData(0f, 21f / 9f, 60f)] // wider screens are left alone
    public void FieldOfViewBySpeedAndScreen(float speed, float aspect, float expected)
    {
        Cam.AspectOverride = aspect;
        Chase.UpdateFov(speed, -1f, true);
        // An integer third argument is a number of decimal places, while a float one, as used in
        // the other camera tests, is a tolerance.
        Assert.Equal(expected, Cam.FieldOfView, 1);
    }

    [Fact]
    public void TheBaseIsTheCamerasOwnTakenOnceAndAGivenBaseWins()
    {
        Cam.FieldOfView = 50f;
        Chase.UpdateFov(30f, -1f, true);
        Assert.Equal(59f, Cam.FieldOfView, 3);
        // Returning to 50 shows that the base was kept from the first call. Had it been read again
        // from the camera, which now stands at 59, the result would be 59.
        Chase.UpdateFov(0f, -1f, true);
        Assert.Equal(50f, Cam.FieldOfView, 3);
        Chase.UpdateFov(0f, 96f, true);
        Assert.Equal(96f, Cam.FieldOfView, 3);
    }

    [Fact]
    public void WithoutSnapTheFieldOfViewEasesAtRate25()
    {
        // Snaps to 60 first, so that the eased step below has a known start.
        Chase.UpdateFov(0f, -1f, true);
        Frames(1); // a frame so that the clock has a step
        Chase.UpdateFov(30f, -1f, false);
        Assert.Equal(60f + 9f * (1f - MathF.Exp(-2.5f * Frame)), Cam.FieldOfView, 3);
    }

    [Fact]
    public void WithoutACameraOnlyThePoseIsSet()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        var bare = new SceneObject("Bare", null, Scene).AddComponent<Tarnhollow.Cameras.ChaseCamera>();
        Frames(1);
        bare.SetTarget(bike.body, true);
        Seconds(1f);
        Near(new Vector3(0, 1.5f, -4f), bare.Transform.Position);
        // With a Camera present this position calls for the full 35° of pitch, so the zeros below
        // come from the missing component.
        bare.Transform.Position = new Vector3(0, 6f, -1.5f);
        bare.FitBike(Quaternion.Identity, out float down, out float back);
        Assert.Equal((0f, 0f), (down, back));
        bare.UpdateFov(30f, -1f, true); // nothing to set, nothing thrown
    }

    [Fact]
    public void ABikeThatFitsNeedsNoCorrection()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike);
        Chase.FitBike(Chase.Transform.Rotation, out float down, out float back);
        Assert.Equal(0f, down);
        Assert.Equal(0f, back);
    }

    [Fact]
    public void ABikeBelowTheFrameIsPitchedToItsEdge()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 0.1f);
        var from = new Vector3(0, 3.5f, -4f);
        Chase.Transform.Position = from;
        var aim = Quaternion.Identity; // level
        Chase.FitBike(aim, out float down, out float back);
        // The bike's angular height fits the band, so pitching alone is enough.
        Assert.Equal(0f, back);
        Assert.True(down > 0);
        // the lowest point lands on the edge of the allowed band: 0.8 × half of 60°
        var (low, _) = Spread(bike, from, aim * MathX.AngleAxis(down, Vector3.UnitX));
        Assert.Equal(-24f, low, 1);
    }

    [Fact]
    public void PitchDownStopsAt35Degrees()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 0.1f);
        // Seen from here the bike's origin lies about 76° below level. Bringing it up to the 24°
        // edge would take some 52°, well past the limit.
        Chase.Transform.Position = new Vector3(0, 6f, -1.5f);
        Chase.FitBike(Quaternion.Identity, out float down, out _);
        Assert.Equal(35f, down);
    }

    [Fact]
    public void ABikeTooTallForTheFrameIsCentredAndBackedOff()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 0.1f);
        var from = new Vector3(0, 0.9f, -1.5f);
        Chase.Transform.Position = from;
        var aim = Quaternion.Identity;
        var (low, high) = Spread(bike, from, aim);
        // The allowed band is 24° to either side of the view's centre, 48° in all; anything taller
        // cannot be cured by pitch alone.
        Assert.True(high - low > 48f, "the fixture must not fit");
        Chase.FitBike(aim, out float down, out float back);
        Assert.InRange(back, 0.01f, 3f);
        // Measured from the position before backing off, so this checks the centring by pitch
        // alone.
        var (l2, h2) = Spread(bike, from, aim * MathX.AngleAxis(down, Vector3.UnitX));
        Assert.Equal(0f, (l2 + h2) / 2f, 1);

        // almost touching: the back-off is capped at 3 m
        Chase.Transform.Position = new Vector3(0, 1f, -1.1f);
        Chase.FitBike(aim, out _, out back);
        Assert.True(back <= 3f);
    }

    [Fact]
    public void TheChaseViewKeepsAClosePressedBikeInFrame()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        // a rock right behind the bike presses the camera close; the framing backs off only as far as the rock allows
        Box(new Vector3(0, 1.5f, -2.1f), new Vector3(20, 3, 0.2f));
        Follow(bike, 4f);
        var pos = Chase.Transform.Position;
        // The rock's near face is at z = -2 and the camera keeps 0.3 m off it, with 0.02 m of
        // slack.
        Assert.True(pos.Z >= -2f + 0.3f - 0.02f, $"went through the rock: {pos}");
        var (low, high) = Spread(bike, pos, Chase.Transform.Rotation);
        // it centres what does not fit and never looks up to do it
        Assert.True(Chase.Transform.Forward.Y <= Vector3.Normalize(new Vector3(0, 0.8f, 2f) - pos).Y + 1e-3f);
        // Zero decimal places: the bike's middle has to lie within about half a degree of the
        // view's centre.
        Assert.Equal(0f, (low + high) / 2f, 0);
    }

    [Fact]
    public void NoBikeOnTheTargetMeansNoFraming()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        // Removed before Follow, so the camera has an incomplete bike from the moment it takes the
        // target. The position set below would otherwise give a pitch of 35°.
        bike.front = null;
        Follow(bike, 0.1f);
        Chase.Transform.Position = new Vector3(0, 6f, -1.5f);
        Chase.FitBike(Quaternion.Identity, out float down, out float back);
        Assert.Equal(0f, down);
        Assert.Equal(0f, back);
    }
}
