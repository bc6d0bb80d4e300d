/*
 * Holds the mutable numbers the controller reads while it simulates; the defaults describe the
 * stock four-stroke, and the catalogue alters a fresh instance for two-strokes. Most changes act
 * on the next physics step. Wheel size, travel, springs and dampers count only when BuildWheels
 * runs, and mass and inertia only when the body is first set up.
 */
using System.Numerics;

namespace Tarnhollow.Bike;

/// <summary>Every tuned number of one bike. One instance per ride, ghost or preview; never shared by two live bikes.</summary>
public class BikeConfig
{
    public float bikeMass = 110f;
    public float riderMass = 75f;
    public Vector3 bikeCenterOfMass = new(0f, 0.75f, 0.05f);
    public Vector3 inertia = new(55f, 45f, 22f);
    public float wheelbase = 1.48f;
    public float mountHeight = 0.72f;
    public float frontWheelRadius = 0.36f;
    public float rearWheelRadius = 0.35f;
    public float frontTravel = 0.3f;
    public float rearTravel = 0.3f;
    public float frontSpring = 11000f;
    public float rearSpring = 14000f;
    public float frontDamper = 1350f;
    public float rearDamper = 1650f;
    /// <summary>
    /// Reached in second gear; other gears scale it by their ratio over the second, so first gives
    /// 550 / 17 * 24, about 776.
    /// </summary>
    public float maxWheelTorque = 550f;
    public float maxPower = 30000f;
    public float maxWheelSpeed = 130f;
    public float[] gearRatios = { 24f, 17f, 13f, 11.3f, 9.8f };
    public float idleRpm = 1700f;
    public float peakTorqueRpm = 7500f;
    public float redlineRpm = 10500f;
    public float torqueLow = 0.85f;
    public float torqueTop = 0.7f;
    public int strokes = 4;
    public float clutchRpm = 8000f;
    /// <summary>
    /// Full throttle openings per second: 4 takes 0.25 s from shut to open. Closing uses another
    /// rate.
    /// </summary>
    public float throttleResponse = 4f;
    public float tireGrip = 1.1f;
    public float rearWheelInertia = 1.4f;
    public float frontWheelInertia = 0.8f;
    public float frontBrakeTorque = 900f;
    public float rearBrakeTorque = 450f;
    /// <summary>
    /// Pedal travel per second: 8 presses fully in 0.125 s. With the front wheel up the next value
    /// applies, about 0.83 s.
    /// </summary>
    public float rearBrakeRise = 8f;
    public float rearBrakeRiseWheelie = 1.2f;
    public float rollingResistance = 0.015f;
    public float maxSteerAngle = 30f;
    /// <summary>
    /// The steering limit slides from maxSteerAngle at rest to this at steerSpeedReference: 22
    /// degrees at 10 m/s.
    /// </summary>
    public float steerAngleAtSpeed = 14f;
    public float steerSpeedReference = 20f;
    public float steerRate = 220f;
    public Vector3 riderBasePosition = new(0f, 1.3f, -0.2f);
    public float riderShiftRange = 0.45f;
    public float riderShiftSpeed = 3.5f;
    public float wheelieYawAcceleration = 3f;
    public float rollAssist = 1f;
    public float rollStiffness = 60f;
    public float rollDamping = 12f;
    public float maxRollAssistAcceleration = 30f;
    public float maxLeanAngle = 35f;
    public float airRollAssist = 0.3f;
    public float airWheelReaction = 0.8f;
    public float engineBrakeTorque = 45f;
    public float stabilityAssist = 0.9f;
    public float wheelieControl = 0.7f;
    public float wheelieControlStart = 18f;
    public float wheelieControlFull = 42f;
    public float wheelieBrakeCover = 1f;
    public float wheelieBrakeFrom = 35f;
    public bool wheelieControlAlways;
    public float crashTolerance;
    public float tractionControl = 1f;
    public float tractionControlSlip = 0.15f;

    /// <summary>
    /// Must stay above zero, since the centre of mass is divided by it.
    /// </summary>
    public float TotalMass => bikeMass + riderMass;

    /// <summary>Member-wise copy. The clone shares gearRatios: whoever changes ratios must assign a new array.</summary>
    public BikeConfig Clone() => (BikeConfig)MemberwiseClone();
}
