/*
 * Drives a bike through scripted input over flat ground, ramps and drops, and checks what the
 * controller reports after a counted number of physics steps. A typical test lays the ground
 * first, makes the bike, sets its gear and flags, calls Hold, then advances with Steps or Seconds
 * before it reads any state. Held input stays in force until the next Hold, and a bare Hold()
 * releases it. A second is 120 steps, so rates per second can be checked closely.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game.Tests.Bike;

public class ControllerTests : BikeFixture
{
    static InjuryHandicap Injured(float steerJolt = 0f) =>
        new() { active = true, steer = 1, steerRate = 1, lean = 1, leanRate = 1, rearBrake = 1, steerJolt = steerJolt };

    [Fact]
    public void FullThrottleInFirstGearStaysUprightOverFlatGroundAndUpARamp()
    {
        Flat(30f);
        Ramp(30f, 20f, 150f);
        var b = Bike();
        b.Shift(1);
        var crash = b.GetComponent<CrashDetector>()!;
        // climbing flat out, the rider sits forward
        Hold(throttle: 1, lean: 1);
        // The worst roll is sampled after each of 1200 steps, 10 s in all, because a wobble that
        // recovers would not show in the final angle.
        float worstRoll = 0f;
        for (int i = 0; i < 1200; i++)
        {
            Steps(1);
            worstRoll = MathF.Max(worstRoll, MathF.Abs(b.RollAngle));
        }
        Assert.Equal(CrashReason.None, crash.Reason);
        Assert.True(worstRoll < 10f, $"roll reached {worstRoll}");
        // On a 20 degree slope 15 m of height lies about 41 m past the foot (15 / tan 20), so the
        // bike must climb to roughly z = 71, not just reach the ramp.
        Assert.True(b.Transform.Position.Y > 15f, $"height {b.Transform.Position.Y}");
        Assert.True(b.Transform.Position.Z > 60f);
    }

    [Fact]
    public void InNeutralTheThrottleRevsTowardTheRedlineAndSteerStaysOut()
    {
        Flat();
        var b = Bike();
        b.Neutral = true;
        b.InputEnabled = false;
        Hold(throttle: 1, steer: 1, lean: 1);
        Steps(1);
        float start = b.EngineRpm;
        Steps(6);
        // the throttle slews in at 4/s, so the free target lies above the engine speed all along: 30000 rpm/s
        Assert.Equal(start + 6 * 30000f / 120f, b.EngineRpm, 1f);
        Seconds(1f);
        Assert.Equal(b.config.redlineRpm, b.EngineRpm, 1f);
        Assert.Equal(0f, b.DriveTorque);
        Assert.Equal(0f, b.LastInput.steer);
        Assert.Equal(0f, b.RiderShift);
        // PreviewInput lets steer and lean through while InputEnabled is still false; before it,
        // both read 0 although Hold has had them at 1 since the start.
        b.PreviewInput = true;
        Steps(30);
        Assert.Equal(1f, b.LastInput.steer);
        Assert.True(b.RiderShift > 0.5f);
    }

    [Fact]
    public void AfterAShiftTheEngineGivesNoTorqueForATenthAndABit()
    {
        Flat();
        var b = Bike();
        b.Shift(1);
        Hold(throttle: 1, lean: 1);
        Seconds(1f);
        Assert.True(b.DriveTorque > 0f);
        b.Shift(2);
        int zero = 0;
        for (int i = 0; i < 30; i++)
        {
            Steps(1);
            if (b.DriveTorque == 0f) zero++;
            else break;
        }
        // 0.12 s counted down one step at a time: 14 steps leave a sliver, the 15th is still cut
        Assert.InRange(zero, 14, 15);
        Assert.Equal(2, b.Gear);
    }

    /// <summary>
    /// The 3.6 m drop must give exactly one pain hit between 0.5 and 1 and one groan; the 0.22 m
    /// drop gives neither, although the same injury is active.
    /// </summary>
    [Theory]
    [InlineData(3.6f, true)]
    [InlineData(0.22f, false)]
    public void OnlyAHardLandingWhileInjuredHurts(float dropHeight, bool hurts)
    {
        Flat();
        var b = Bike(at: new Vector3(0, dropHeight, 0));
        b.Handicap = Injured();
        b.InputEnabled = false;
        var hits = new List<float>();
        b.PainHit += hits.Add;
        Seconds(2f);
        Assert.Equal(hurts, hits.Count > 0);
        var played = b.GetComponent<ImpactAudio>()!.Played;
        if (hurts)
        {
            Assert.Single(hits);
            Assert.InRange(hits[0], 0.5f, 1f);
            Assert.True(b.Pain > 0f);
            Assert.Equal(new[] { "groan" }, played);
        }
        else
        {
            Assert.Equal(0f, b.Pain);
            Assert.Empty(played);
        }
    }

    [Fact]
    public void AutoBrakeStopsARollingBikeWithBothBrakes()
    {
        Flat();
        var b = Bike();
        b.Shift(2);
        Hold(throttle: 1);
        Seconds(1.5f);
        Assert.True(b.Speed > 5f);
        // Hold still has the throttle at 1, so the zero throttle read after one step shows that
        // AutoBrake replaces the held input rather than adding to it.
        b.AutoBrake = true;
        Steps(1);
        Assert.Equal(0f, b.LastInput.throttle);
        Assert.Equal(0.25f, b.LastInput.brake);
        Assert.Equal(1f, b.LastInput.rearBrake);
        Assert.Equal(0f, b.LastInput.steer);
        Seconds(4f);
        Assert.True(b.Speed < 0.5f, $"speed {b.Speed}");
        Assert.Equal(1f, b.RearBrakePedal, 3);
    }

    [Fact]
    public void AutoBrakeInTheAirLeavesTheFrontBrakeOffButRaisesThePedal()
    {
        Flat();
        var b = Bike(at: new Vector3(0, 20f, 0));
        b.AutoBrake = true;
        Steps(1);
        Assert.Equal(0f, b.LastInput.brake);
        Assert.Equal(1f, b.LastInput.rearBrake);
        Steps(59);
        Assert.False(b.AnyWheelGrounded);
        // with the front wheel off the ground the pedal rises at the wheelie rate
        Assert.Equal(b.config.rearBrakeRiseWheelie * 0.5f, b.RearBrakePedal, 2);
    }

    [Fact]
    public void LeaningMovesTheRiderMassButTheCentreOfMassOnlyOnTheGround()
    {
        Flat();
        var b = Bike();
        b.InputEnabled = true;
        Hold(lean: -1);
        Seconds(1f);
        var c = b.config;
        Assert.Equal(-1f, b.RiderShift);
        // At lean -1 the rider sits 0.28 lower and 0.55 of the shift range further back. The
        // centre of mass is then the mass-weighted mean of bike and rider.
        var expected = c.riderBasePosition + new Vector3(0, -0.28f, -0.55f * c.riderShiftRange);
        Assert.True(Vector3.Distance(expected, b.RiderLocalPosition) < 1e-5f);
        var com = (c.bikeCenterOfMass * c.bikeMass + expected * c.riderMass) / c.TotalMass;
        Assert.True(Vector3.Distance(com, b.Body.CenterOfMass) < 1e-5f);
        Assert.Equal(c.TotalMass, b.Body.Mass);

        // lifted off the ground, the rider's shift no longer moves the centre of mass
        b.Transform.Position += new Vector3(0, 30f, 0);
        b.Body.Velocity = Vector3.Zero;
        Steps(2);
        Assert.False(b.AnyWheelGrounded);
        // The rider still travels the whole way from -1 to 1 in the air, so the unchanged centre
        // of mass is not due to a rider who failed to move.
        Hold(lean: 1);
        Seconds(0.8f);
        Assert.Equal(1f, b.RiderShift);
        Assert.True(Vector3.Distance(com, b.Body.CenterOfMass) < 1e-5f);
    }

    /// <summary>
    /// The first row pivots; each other row breaks one condition: some throttle, a 35 degree slope,
    /// or steer at 0.85 instead of full. 1.5 s is too early and 2.15 s is past the two-second wait.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, true)]
    [InlineData(0f, 0.2f, 1f, false)]
    [InlineData(35f, 0f, 1f, false)]
    [InlineData(0f, 0f, 0.85f, false)]
    public void ThePivotTurnEngagesAfterTwoSecondsOfFullSteerAtAStandstill(float slope, float throttle, float steer, bool engages)
    {
        if (slope == 0f) Flat();
        else Ramp(-20f, slope, 60f);
        var rot = MathX.Euler(-slope, 0f, 0f);
        // The ramp's foot is at z = -20 and the bike stands 20 m up its surface: at 35 degrees
        // that is y = 11.5, z = -3.6.
        var b = Bike(at: slope == 0f ? Vector3.Zero : new Vector3(0, MathF.Sin(slope * MathX.Deg2Rad) * 20f, MathF.Cos(slope * MathX.Deg2Rad) * 20f - 20f), rot: rot);
        b.Shift(1);
        // AutoBrake would replace the held steer and throttle with 0, so the pivot could not be
        // asked for.
        b.AutoBrake = false;
        Hold(throttle: throttle, steer: steer, brake: slope > 0 ? 1f : 0f);
        Seconds(1.5f);
        Assert.False(b.Pivoting);
        Seconds(0.65f);
        Assert.Equal(engages, b.Pivoting);
        if (!engages) return;
        // the throttle now spins the bike round the planted foot
        var heading = b.Transform.Forward;
        Hold(throttle: 1f, steer: 1f);
        Seconds(0.5f);
        float turned = MathX.SignedAngle(heading, b.Transform.Forward, Vector3.UnitY);
        Assert.True(turned > 30f, $"turned {turned}");
        Assert.True(b.PivotLean > 0.9f);
        Hold(throttle: 0f, steer: 0f);
        Steps(1);
        Assert.False(b.Pivoting);
    }

    [Fact]
    public void AnInjuredWristJoltsTheSteeringOnAHardLanding()
    {
        Flat();
        var b = Bike(at: new Vector3(0, 3.6f, 0));
        b.Handicap = Injured(steerJolt: 1f);
        b.InputEnabled = true;
        float most = 0f;
        for (int i = 0; i < 240; i++)
        {
            Steps(1);
            most = MathF.Max(most, MathF.Abs(b.SteerAngle));
        }
        Assert.True(most > 3f, $"steer {most}");
        Assert.Equal(0f, b.LastInput.steer);
    }

    [Fact]
    public void ADamagedThrottleHasADeadZoneAndAGrabbingClutchPullsAway()
    {
        Flat();
        var b = Bike();
        b.Shift(1);
        b.Damage = new DamageHandicap { active = true, throttleDeadZone = 0.5f, rearBrake = 1, rearBrakeRise = 1 };
        Hold(throttle: 0.5f);
        Seconds(0.5f);
        // An input of 0.5 lies at the edge of the 0.5 dead zone and yields no throttle, while
        // LastInput keeps the raw value. In the second half clutchGrab acts as a floor: 0.1 is
        // asked for and 0.45 is delivered.
        Assert.Equal(0f, b.Throttle);
        Assert.Equal(0.5f, b.LastInput.throttle);
        b.Damage = new DamageHandicap { active = true, clutchGrab = 0.45f, rearBrake = 1, rearBrakeRise = 1 };
        Hold(throttle: 0.1f);
        Seconds(0.3f);
        Assert.Equal(0.45f, b.Throttle, 3);
    }

    [Fact]
    public void ABentBarPullsTheSteeringAndTheRearBrakeAlwaysLetsGoAtTenPerSecond()
    {
        Flat();
        var b = Bike();
        b.InputEnabled = true;
        b.Damage = new DamageHandicap { active = true, steerBias = 0.22f, rearBrake = 1f, rearBrakeRise = 0.4f };
        Hold(rearBrake: 1f);
        Seconds(1f);
        // The bar settles at 22% of the full steering angle with no steer input; the wider
        // tolerance below allows for an approach from that side.
        Assert.InRange(b.SteerAngle, 0.22f * b.config.maxSteerAngle - 0.1f, 0.22f * b.config.maxSteerAngle + 0.01f);
        Assert.Equal(1f, b.RearBrakePedal, 3);
        Hold();
        // Release ignores rearBrakeRise: 6 steps are 0.05 s, and at 10 per second the pedal drops
        // from 1 to 0.5.
        Steps(6);
        Assert.Equal(0.5f, b.RearBrakePedal, 3);
    }

    [Fact]
    public void EngineBrakingSlowsAnAirborneWheelButNeverTurnsItBack()
    {
        Flat();
        var b = Bike(at: new Vector3(0, 40f, 0));
        b.Shift(2);
        b.InputEnabled = true;
        Hold(throttle: 1f);
        Seconds(0.5f);
        float spun = b.Rear.AngularVelocity;
        Assert.True(spun > 20f, $"spin {spun} drive {b.DriveTorque} thr {b.Throttle} g={b.Rear.Grounded} rpm={b.EngineRpm}");
        Hold();
        for (int i = 0; i < 120; i++)
        {
            Steps(1);
            Assert.True(b.Rear.AngularVelocity >= 0f);
        }
        Assert.True(b.Rear.AngularVelocity < spun / 2f);
    }

    [Fact]
    public void ARiderlessBikeLosesTheRidersMassAndItsEngineDiesAway()
    {
        Flat();
        var b = Bike();
        b.Shift(2);
        Hold(throttle: 1f);
        Seconds(1f);
        b.BeginRiderless(new Vector3(0, 0, 100f), b.Body.WorldCenterOfMass, Vector3.Zero);
        Assert.True(b.Riderless);
        Assert.False(b.InputEnabled);
        Assert.Equal(b.config.bikeMass, b.Body.Mass);
        Assert.Equal(b.config.bikeCenterOfMass, b.Body.CenterOfMass);
        Assert.Equal(b.config.bikeCenterOfMass, b.RiderLocalPosition);
        Assert.Equal(0f, b.Throttle);
        // once only
        b.BeginRiderless(new Vector3(0, 5000f, 0), b.Body.WorldCenterOfMass, Vector3.Zero);
        Assert.True(b.Body.Velocity.Y < 5f);
        Seconds(1f);
        Assert.Equal(0f, b.EngineRunning);
        Assert.Equal(0f, b.DriveTorque);
        Assert.Equal(default, b.LastInput);
    }

    [Fact]
    public void HapticPulsesAreSpacedAndWeakOnesDropped()
    {
        // This pulse comes first, so its absence is due to its strength and not to spacing. It
        // does not start a spacing interval either, since 0.6 passes right after it; the 2 that
        // follows is dropped for coming in the same frame.
        Haptics.Impact(0.05f);
        Haptics.Impact(0.6f);
        Haptics.Impact(2f);
        Assert.Equal(new[] { 0.6f }, Haptics.Pulses);
        Loop.RunFrame(0.05);
        // A pulse is accepted again 0.05 s later, and its strength of 2 is capped at 1.
        Haptics.Impact(2f);
        Assert.Equal(new[] { 0.6f, 1f }, Haptics.Pulses);
        Haptics.Enabled = false;
        Loop.RunFrame(0.05);
        Haptics.Impact(1f);
        Assert.Equal(2, Haptics.Pulses.Count);
    }
}
