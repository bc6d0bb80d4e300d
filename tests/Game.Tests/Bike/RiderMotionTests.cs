/*
 * Checks how the rider's body answers the bike's movement: squatting after a landing, tucking on a
 * steep slope, head and body sway, the dip on impact, and when a thrown rider counts as landed.
 * Some tests step the simulation through the fixture's helpers, while others write the rig's state
 * and call its update methods directly to reach an exact threshold. The ground has to exist before
 * the bike is placed on it.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Game.Tests.Bike;

public class RiderMotionTests : BikeFixture
{
    RiderRig Standing(Vector3? at = null)
    {
        Flat();
        var b = Bike(at);
        return Assert.IsType<RiderRig>(b.riderModel);
    }

    /// <summary>
    /// The limit is strict: exactly 0.2 s in the air gives no squat.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.2f, false)]
    public void OnlyALandingAfterMoreThanAFifthOfASecondInTheAirSquats(float air, bool squats)
    {
        var rig = Standing();
        // The bike needs time to settle, because the landing is only noticed while a wheel is on
        // the ground.
        Seconds(0.5f);
        Assert.True(rig.Bike!.AnyWheelGrounded);
        rig.wasAirborne = true;
        rig.airTime = air;
        rig.UpdateReactions(0.01f);
        // The squat starts at 1 and the same 0.01 s update already takes 0.022 off, a fall of 2.2
        // per second.
        Assert.Equal(squats ? 1f - 0.022f : 0f, rig.squat, 4);
        Assert.Equal(0f, rig.airTime);
    }

    [Theory]
    [InlineData(45f, true)]
    [InlineData(15f, false)]
    public void ASteepBikeTucksTheRider(float pitch, bool tucks)
    {
        var rig = Standing();
        var b = rig.Bike!;
        // A kinematic body keeps the pitch set below, so gravity cannot level the bike.
        b.Body.IsKinematic = true;
        b.Transform.Rotation = MathX.AngleAxis(-pitch, Vector3.UnitX);
        for (int i = 0; i < 200; i++) rig.UpdateReactions(0.01f);
        // Standing up takes away up to half of the tuck: with standUp at 1 the rider tucks to 0.5.
        // The 200 updates cover 2 s, enough to settle.
        float expected = tucks ? 1f - 0.5f * rig.standUp : 0f;
        Assert.Equal(expected, rig.tuck, 2);
    }

    [Fact]
    public void WithoutBodyMotionTheBodyAndHeadStayStill()
    {
        var rig = Standing();
        rig.bodyMotion = 0f;
        Hold(throttle: 0.6f);
        Seconds(2f);
        // Shows the bike really pulled away, so the zeros below are not just those of a parked
        // bike.
        Assert.True(rig.Bike!.Speed > 2f);
        Assert.Equal(Vector2.Zero, rig.HeadJolt);
        Assert.Equal(Vector3.Zero, rig.BodyOffset);
    }

    [Fact]
    public void ALongFrameStartsTheMotionAfresh()
    {
        var rig = Standing();
        Hold(throttle: 1f);
        Seconds(1.5f);
        // Without some sway first, the reset below would prove nothing.
        Assert.NotEqual(Vector3.Zero, rig.BodyOffset);
        rig.UpdateBodyMotion(0.3f);
        Assert.Equal(Vector3.Zero, rig.BodyOffset);
        Assert.Equal(Vector2.Zero, rig.HeadJolt);
        Assert.Equal(0f, rig.ImpactDip);
    }

    [Fact]
    public void ALandingFromAFourMetrePerSecondFallKicksTheDip()
    {
        // a drop of 0.82 m lands at 4 m/s
        var rig = Standing(new Vector3(0f, 0.82f, 0f));
        float minVelocity = 0f, minDip = 0f, maxDip = 0f;
        for (int i = 0; i < 240; i++)
        {
            Steps(1);
            minVelocity = MathF.Min(minVelocity, rig.ImpactVelocity);
            minDip = MathF.Min(minDip, rig.ImpactDip);
            maxDip = MathF.Max(maxDip, rig.ImpactDip);
        }
        // The landing kick is about 1.2 downward; 0.2 is tolerance, since the velocity is only
        // sampled once per step.
        Assert.True(minVelocity <= -1.2f + 0.2f, $"dip velocity {minVelocity}");
        Assert.InRange(minDip, -0.12f, 0f);
        Assert.InRange(maxDip, 0f, 0.04f);
        // InRange alone would also accept no dip at all, so at least 2 cm is required.
        Assert.True(minDip < -0.02f);
    }

    [Fact]
    public void OnlyStaticGroundCountsAsALanding()
    {
        Flat();
        var rig = Tarnhollow.Bike.Models.RiderModelTemplate.Load()!.Instantiate();
        rig.Transform.Position = new Vector3(0f, 0.6f, 0f);
        // a loose box under the rider: touching it is no landing
        var crate = Box(new Vector3(0f, 0.25f, 0.1f), new Vector3(1.5f, 0.5f, 2f), name: "crate");
        // The rigidbody is what makes the crate loose instead of static ground.
        crate.AddComponent<Rigidbody>().Mass = 500f;
        var hips = RiderRagdoll.Create(rig, Vector3.Zero, Vector3.Zero, 75f, null)!;
        var landing = hips.SceneObject.GetComponentInParent<RiderLanding>()!;
        Seconds(0.5f);
        Assert.False(landing.Landed);
        // With the crate gone the rider drops onto the static floor, which does count.
        Component.Destroy(crate);
        Seconds(1.5f);
        Assert.True(landing.Landed);
        Assert.True(landing.LandedAt > 0.5f);
    }
}
