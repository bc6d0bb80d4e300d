/*
 * Checks the riding aids of BikeController at two levels. The static formulas for the wheelie
 * control, the brake cover and the pivot foot are called directly with a config and plain numbers,
 * without a scene of their own. The roll assist is tested by a ride on the physics scene of
 * BikeFixture, where Hold sets the input and Steps advances the bike.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game.Tests.Bike;

public class AssistTests : BikeFixture
{
    /// <summary>
    /// The last column is the share of drive kept. Leaning back gives it back: at 60° a shift of 0
    /// keeps 0.3, -0.25 keeps 0.65, half way to 1, and -0.5 already keeps all. The rate counts too:
    /// 9° is free when the nose is still but cut when it climbs at 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0f, 60f, 0f, 0.3f)]
    [InlineData(-1f, 60f, 0f, 1f)]
    [InlineData(-0.5f, 60f, 0f, 1f)]
    [InlineData(-0.25f, 60f, 0f, 0.65f)]
    [InlineData(0f, 30f, 0f, 0.5104f)]
    [InlineData(0f, 9f, 0f, 1f)]
    [InlineData(0f, 9f, 100f, 0.6976f)]
    public void TheWheelieControlCutsWithTheNoseAndLetsALeaningRiderWheelie(float shift, float noseUp, float rate, float kept) =>
        Assert.Equal(kept, BikeController.WheelieFactor(new BikeConfig(), shift, noseUp, rate), 3);

    [Fact]
    public void MoreGripStartsTheWheelieControlEarlierButNeverBelowEightDegrees()
    {
        var stock = new BikeConfig();
        var weak = new BikeConfig { maxWheelTorque = 400f };
        var strong = new BikeConfig { maxWheelTorque = 1100f };
        var huge = new BikeConfig { maxWheelTorque = 20000f };
        // Less torque than stock must not move the curve, so only stronger bikes are cut earlier.
        foreach (float a in new[] { 10f, 20f, 30f })
            Assert.Equal(BikeController.WheelieFactor(stock, 0, a, 0), BikeController.WheelieFactor(weak, 0, a, 0));
        Assert.True(BikeController.WheelieFactor(strong, 0, 16f, 0) < BikeController.WheelieFactor(stock, 0, 16f, 0));
        Assert.True(BikeController.WheelieFactor(strong, 0, 60f, 0) < 0.3f);
        // the start stays at 8 degrees however strong: half of it is the look-ahead's threshold
        Assert.Equal(1f, BikeController.WheelieFactor(huge, 0, 3.99f, 0));
        Assert.True(BikeController.WheelieFactor(huge, 0, 4.5f, 0) < 1f);
        // A wheelieControl of 0 switches the cut off even at 80°, and wheelieControlAlways keeps
        // it on for a rider who leans fully back.
        Assert.Equal(1f, BikeController.WheelieFactor(new BikeConfig { wheelieControl = 0f }, 0, 80f, 0));
        Assert.True(BikeController.WheelieFactor(new BikeConfig { wheelieControlAlways = true }, -1f, 60f, 0) < 0.5f);
    }

    /// <summary>
    /// Each condition can cancel the dab alone: throttle at 0.4, course at 0.9 or below, or a nose
    /// at 35° that isn't climbing. In between the share fades, as with throttle 0.25 or course
    /// 1.75, which both give half.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 60f, 0f, 1f)]
    [InlineData(0.25f, 3f, 60f, 0f, 0.5f)]
    [InlineData(0.4f, 3f, 60f, 0f, 0f)]
    [InlineData(0f, 0.9f, 60f, 0f, 0f)]
    [InlineData(0f, -3f, 60f, 0f, 0f)]
    [InlineData(0f, 1.75f, 60f, 0f, 0.5f)]
    [InlineData(0f, 3f, 35f, 0f, 0f)]
    [InlineData(0f, 3f, 35f, 50f, 0.4f)]
    public void TheBrakeCoverDabsTheRearBrakeWhenTheNoseClimbsWithTheThrottleShut(float throttle, float course, float noseUp, float rate, float share) =>
        Assert.Equal(share, BikeController.WheelieBrakeShare(new BikeConfig(), throttle, course, noseUp, rate), 3);

    [Fact]
    public void PivotFootGoesToThePivotSide()
    {
        Assert.Equal(new Vector3(0.58f, 0, 0.3f), BikeController.PivotFootLocal(1));
        // A side of 0 counts as right, so there is always a foot to put down.
        Assert.Equal(new Vector3(0.58f, 0, 0.3f), BikeController.PivotFootLocal(0));
        Assert.Equal(new Vector3(-0.58f, 0, 0.3f), BikeController.PivotFootLocal(-1));
    }

    [Fact]
    public void TheRollAssistHoldsABikeUprightThroughATurn()
    {
        // The ground is 400 m wide instead of the default 40, so the turn doesn't leave it.
        Flat(400f, 400f);
        var b = Bike();
        b.Shift(2);
        Hold(throttle: 0.6f, lean: 1);
        Seconds(2f);
        Hold(throttle: 0.4f, steer: 0.5f, lean: 1);
        float worst = 0f, leanSum = 0f;
        // The loop covers 3 s. The worst roll is taken over all of it, the lean direction only
        // over about the last second, when the turn has settled.
        for (int i = 0; i < 360; i++)
        {
            Steps(1);
            worst = MathF.Max(worst, MathF.Abs(b.RollAngle));
            if (i > 240) leanSum += b.RollAngle;
        }
        Assert.Equal(CrashReason.None, b.GetComponent<CrashDetector>()!.Reason);
        Assert.True(worst < b.config.maxLeanAngle + 5f, $"roll {worst}");
        // a right turn leans the bike to the right: the roll measure is negative
        Assert.True(leanSum < 0f);
        Assert.True(Vector3.Dot(b.Transform.Forward, Vector3.UnitX) > 0.3f);
    }
}
