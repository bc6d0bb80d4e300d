/*
 * Turns rider input into torques on one rigid body: FixedUpdate runs Step, which slews the
 * controls, drives and brakes the wheels and then applies the assists, and LateUpdate poses the
 * visuals. Awake must have made the body and wheels before a step does anything. GroundNormal is
 * refreshed only after the wheels are simulated, so whatever reads it earlier in a step, such as
 * the steering limit, sees the previous step's ground. BeginRiderless moves Step to a shorter
 * branch, while BeginReplay disables the component and leaves the posing to ApplyReplayFrame.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Protocol;

namespace Tarnhollow.Bike;

/// <summary>
/// Simulates one bike in the physics step: controls through the handicaps, throttle, rider
/// weight and steering slews, engine and gearbox, drive and brakes, both wheels, then the
/// riding assists. Publishes what the ride, the rider, the camera and the sounds read.
/// Also poses a replay puppet and rolls a bike on alone once its rider has left.
/// </summary>
public sealed partial class BikeController : Component, IChaseBike
{
    /// <summary>
    /// Wheel rad/s to rpm, about 9.55. Times the gear ratio it gives engine speed: 50 rad/s in
    /// second gear (17) is about 8100 rpm.
    /// </summary>
    const float RadToRpm = 60f / (2f * MathF.PI);

    public BikeConfig config = new();
    public Transform? riderVisual;
    /// <summary>The rider rig of a rider model; none with the primitive rider.</summary>
    public Component? riderModel;
    public Transform? frontWheelVisual, rearWheelVisual, forkVisual;

    // ---- controls and modes ----
    public IBikeInput? InputSource { get; set; }
    public bool InputEnabled { get; set; } = true;
    /// <summary>
    /// Cuts drive but still lets the throttle through when input is disabled, so the engine can be
    /// revved on the spot.
    /// </summary>
    public bool Neutral { get; set; }
    public bool PreviewInput { get; set; }
    public bool AutoBrake { get; set; }
    /// <summary>
    /// Counted from 1. Setting it directly skips the clamp, the change count and the torque cut
    /// that Shift applies.
    /// </summary>
    public int Gear { get; set; } = 2;
    public int EngineMap { get; set; } = 1;
    public float WaterGrip { get; set; } = 1f;
    public InjuryHandicap Handicap { get; set; }
    public DamageHandicap Damage { get; set; }

    // ---- published state ----
    public float Speed => Replaying ? replaySpeed : Body != null ? Body.Velocity.Length() : 0f;
    public float EngineRpm { get; private set; }
    public float EngineRunning { get; private set; } = 1f;
    public float Throttle { get; private set; }
    public float DriveThrottle => Neutral ? 0f : Throttle;
    public float GearRatio
    {
        get
        {
            var r = config.gearRatios;
            // An out-of-range gear uses the nearest ratio: gear 9 of five gives 9.8.
            return r.Length == 0 ? 1f : r[Math.Clamp(Gear, 1, r.Length) - 1];
        }
    }
    public float DriveTorque { get; private set; }
    public float WheelieCut { get; private set; }
    public float WheelieBrake { get; private set; }
    public float RearBrakePedal { get; private set; }
    public float RiderShift { get; private set; }
    public float SteerAngle { get; private set; }
    public BikeInputState LastInput { get; private set; }
    public Vector3 RiderLocalPosition { get; private set; }
    public Vector3 RiderHeadPosition => Transform.TransformPoint(RiderLocalPosition + new Vector3(0f, 0.55f, 0.1f));
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    public bool AnyWheelGrounded => Front.Grounded || Rear.Grounded;

    /// <summary>The frame itself touched the static world in the last 0.1 s (a bike on its side).</summary>
    public bool FrameTouching => frameContactTime >= 0f && Now - frameContactTime < 0.1f;
    public float Pain { get; private set; }
    /// <summary>
    /// Zeroed at the start of a step, then summed over the static contacts reported until the next
    /// one.
    /// </summary>
    public float FrameImpulse { get; private set; }
    public bool Replaying { get; private set; }
    public bool Riderless { get; private set; }
    public BikeWheel Front { get; private set; } = null!;
    public BikeWheel Rear { get; private set; } = null!;
    public Rigidbody Body { get; private set; } = null!;

    Rigidbody? IChaseBike.Body => Body;
    BikeWheel? IChaseBike.Front => Front;
    BikeWheel? IChaseBike.Rear => Rear;
    /// <summary>The rider rig the camera reads; none until rider models exist, and none once the rider has left.</summary>
    IChaseRider? IChaseBike.Rider => riderModel as IChaseRider;

    /// <summary>Raised on a hard landing while injured, with a severity above 0.</summary>
    public event Action<float>? PainHit;

    // ---- private state ----
    float shiftCut;
    /// <summary>
    /// Taken after the handicaps, so the camera kick answers to the throttle the bike really gets.
    /// </summary>
    float previousThrottleInput;
    /// <summary>
    /// jolt fades from 1 to 0 in a third of a second; steerJolt holds the signed size. Their
    /// product is added to the steering.
    /// </summary>
    float jolt, steerJolt;
    float airTime, airVerticalSpeed;
    bool wasAirborne;
    bool massInitialized;
    float replaySpeed;
    /// <summary>
    /// NaN compares unequal to everything, so the first computed centre of mass is always applied.
    /// </summary>
    Vector3 appliedCenterOfMass = new(float.NaN);
    BikeFeel? feel;

    /// <summary>Game time of the physics step (scaled), the clock of every stamp here.</summary>
    static float Now => (float)Time.FixedTime;

    /// <summary>
    /// Seeds GroundNormal with the bike's own up, so pitch reads zero until a wheel first touches
    /// ground.
    /// </summary>
    protected override void Awake()
    {
        Body = GetComponent<Rigidbody>() ?? AddComponent<Rigidbody>();
        GroundNormal = Transform.Up;
        feel = GetComponent<BikeFeel>();
        BuildWheels();
        UpdateMassProperties();
    }

    /// <summary>
    /// Looks again for a BikeFeel that was added after Awake ran.
    /// </summary>
    protected override void Start() => feel ??= GetComponent<BikeFeel>();

    /// <summary>
    /// Replaces both wheel objects, so contact and spin state start over and references to the old
    /// wheels go stale. Call it after changing wheel numbers in the config. The mounts sit half a
    /// wheelbase either side of the origin, 0.74 m by default.
    /// </summary>
    public void BuildWheels()
    {
        var c = config;
        Front = new BikeWheel(new Vector3(0f, c.mountHeight, c.wheelbase / 2f), c.frontWheelRadius, c.frontTravel,
            c.frontSpring, c.frontDamper, c.frontWheelInertia);
        Rear = new BikeWheel(new Vector3(0f, c.mountHeight, -c.wheelbase / 2f), c.rearWheelRadius, c.rearTravel,
            c.rearSpring, c.rearDamper, c.rearWheelInertia);
    }

    // ---------------------------------------------------------------- interfaces

    /// <summary>Gear changes so far (the engine sound clunks on each).</summary>
    public int GearChanges { get; private set; }

    /// <summary>Seconds of the shift's torque cut still to run.</summary>
    public float ShiftCutLeft => shiftCut;

    public void Shift(int gear)
    {
        int was = Gear;
        // The inner Max keeps Clamp's upper bound from falling below 1 when there are no ratios,
        // which would throw.
        Gear = Math.Clamp(gear, 1, Math.Max(1, config.gearRatios.Length));
        if (Gear != was) GearChanges++;
        // Starts even when the gear did not change: asking for sixth on a five-speed in fifth
        // still cuts torque for 0.12 s.
        shiftCut = Damage.active && Damage.shiftCut > 0f ? Damage.shiftCut : 0.12f;
    }

    public float ThrottleMap(float throttle)
    {
        float t = MathX.Clamp01(throttle);
        // The ends stay at 0 and 1 and only the middle bends: half throttle gives about 0.29 on
        // map 0 and 0.62 on map 2. Only drive torque uses this; the revs follow the unmapped
        // throttle.
        return EngineMap switch
        {
            0 => MathF.Pow(t, 1.8f),
            2 => MathF.Pow(t, 0.7f),
            _ => t,
        };
    }

    /// <summary>Share of the full torque at an engine speed, with the gear's top-end boost.</summary>
    public float TorqueCurve(float rpm)
    {
        var c = config;
        float b;
        // By default 0.85 at idle, 1 at 7500 rpm and 0.7 at the redline; 4600 rpm is halfway up
        // the first slope and gives 0.925.
        if (rpm < c.peakTorqueRpm)
            b = c.torqueLow + (1f - c.torqueLow) * Span01(rpm - c.idleRpm, c.peakTorqueRpm - c.idleRpm);
        else
            b = 1f + (c.torqueTop - 1f) * Span01(rpm - c.peakTorqueRpm, c.redlineRpm - c.peakTorqueRpm);
        float gearFactor = Gear <= 1 ? 0.15f : Gear == 2 ? 0.35f : Gear == 3 ? 0.65f : 1f;
        // The top-end boost is 0 up to 30000 of power and full at 57000, so the default config has
        // none. In fourth gear at the redline a full boost multiplies by 1.9, so the result can
        // exceed 1.
        float p = MathX.Clamp01((c.maxPower - 30000f) / 27000f);
        float u = Span01(rpm - (c.idleRpm + 1500f), c.redlineRpm - (c.idleRpm + 1500f));
        float smooth = u * u * (3f - 2f * u);
        return b * (1f + gearFactor * 0.9f * p * smooth);
    }

    /// <summary>
    /// A zero span, such as peak rpm equal to idle, gives 0 instead of dividing by zero.
    /// </summary>
    static float Span01(float x, float span) => span == 0f ? 0f : MathX.Clamp01(x / span);

    /// <summary>Rear-wheel torque at full throttle; nothing while the shift cut runs (which this counts down).</summary>
    public float EngineTorque(float wheelOmega)
    {
        // Asking for torque also runs the timer, so call this once per step; a second call would
        // shorten the cut.
        if (shiftCut > 0f)
        {
            shiftCut -= Time.FixedDeltaTime;
            return 0f;
        }
        var c = config;
        float w = MathF.Abs(wheelOmega);
        // Fades torque over the last 400 rpm before the redline and the last 5 rad/s before the
        // top wheel speed: 200 rpm short leaves half. It uses the wheel's speed, not EngineRpm, so
        // revs from a slipping clutch do not trigger it.
        float cut = MathX.Clamp01((c.redlineRpm - w * RadToRpm * GearRatio) / 400f) * MathX.Clamp01((c.maxWheelSpeed - w) / 5f);
        return cut * c.maxWheelTorque / SecondRatio * GearRatio * TorqueCurve(EngineRpm);
    }

    /// <summary>
    /// The gear in which maxWheelTorque holds as written. A single ratio is its own reference.
    /// </summary>
    float SecondRatio
    {
        get
        {
            var r = config.gearRatios;
            return r.Length == 0 ? 1f : r.Length > 1 ? r[1] : r[0];
        }
    }

    /// <summary>
    /// Needs both wheels built. Gear, revs, brake pedal and handicaps are left as they are.
    /// </summary>
    public void ResetState()
    {
        // Far enough back that the 0.6 s grace of the wheelie brake counts as expired, even at
        // time zero.
        wheelieBrakeGroundTime = -10f;
        ClearAirLean();
        ClearPivot();
        Throttle = RiderShift = SteerAngle = 0f;
        Front.Reset();
        Rear.Reset();
        if (Body != null)
        {
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>The rider has left: the bike goes on alone with the bike's own mass (once).</summary>
    public void BeginRiderless(Vector3 impulse, Vector3 point, Vector3 spin)
    {
        // A second call would add the impulse and spin again.
        if (Riderless) return;
        Riderless = true;
        InputEnabled = false;
        AutoBrake = false;
        ClearPivot();
        Throttle = RiderShift = DriveTorque = WheelieBrake = 0f;
        var c = config;
        RiderLocalPosition = c.bikeCenterOfMass;
        // Mass and centre of mass change before the impulse, so it acts on the bike alone.
        // RiderlessStep does not call UpdateMassProperties, which would put the rider's share back
        // into the balance point.
        Body.Mass = c.bikeMass;
        Body.CenterOfMass = c.bikeCenterOfMass;
        appliedCenterOfMass = c.bikeCenterOfMass;
        // Scaled by the bike's share of the mass, 110 / 185 or about 0.59 by default.
        Body.InertiaTensor = c.inertia * (c.bikeMass / c.TotalMass);
        Body.InertiaTensorRotation = Quaternion.Identity;
        Body.AddForceAtPosition(impulse, point, ForceMode.Impulse);
        Body.AngularVelocity += spin;
    }

    // ---------------------------------------------------------------- the physics step

    protected override void FixedUpdate()
    {
        if (Body == null || Front == null) return;
        Step(Time.FixedDeltaTime);
    }

    void Step(float dt)
    {
        // Written this way to reject NaN as well as zero; later code divides by dt.
        if (!(dt > 0f)) return;
        FrameImpulse = 0f;
        if (Riderless) { RiderlessStep(dt); return; }
        var c = config;

        // 2–4. controls
        BikeInputState input = default;
        // With input disabled everything stays zero except what a mode lets in: throttle for
        // Neutral, steer and lean for PreviewInput. Both may apply together.
        if (InputSource != null)
        {
            if (InputEnabled) input = InputSource.Read();
            else if (Neutral || PreviewInput)
            {
                var r = InputSource.Read();
                if (Neutral) input.throttle = r.throttle;
                if (PreviewInput) { input.steer = r.steer; input.lean = r.lean; }
            }
        }
        // Replaces whatever was read. The front brake helps only with both wheels down; the rear
        // is fully on.
        if (AutoBrake)
            input = new BikeInputState { brake = Front.Grounded && Rear.Grounded ? 0.25f : 0f, rearBrake = 1f };
        // Stored before the handicaps, so readers see what the rider asked for, not what the bike
        // obeys.
        LastInput = input;

        // 5. handicaps
        ApplyInjury(ref input, dt);
        // Runs after the injury so that its clamp also bounds a steering jolt that went past full
        // lock.
        ApplyDamage(ref input);

        // 6–9. slews
        float steerFactor = Handicap.active ? Handicap.steerRate : 1f;
        float leanFactor = Handicap.active ? Handicap.leanRate : 1f;
        float throttleTarget = MathX.Clamp01(input.throttle);
        // Opening follows the config; closing takes 0.1 s from full unless damage sets its own
        // rate, which AutoBrake ignores.
        float throttleRate = throttleTarget > Throttle ? c.throttleResponse
            : Damage.active && !AutoBrake && Damage.throttleClose > 0f ? Damage.throttleClose : 10f;
        Throttle = MathX.MoveTowards(Throttle, throttleTarget, throttleRate * dt);
        RiderShift = MathX.MoveTowards(RiderShift, Math.Clamp(input.lean, -1f, 1f), c.riderShiftSpeed * leanFactor * dt);
        float t = MathX.Clamp01(Speed / c.steerSpeedReference);
        // At 10 m/s the default limit is 22 degrees; a full steep descent keeps 0.4 of it, 8.8
        // degrees.
        float limit = (c.maxSteerAngle + (c.steerAngleAtSpeed - c.maxSteerAngle) * t) * (1f - (1f - DescentSteerLimit) * MathX.Clamp01(SteepDescent));
        SteerAngle = MathX.MoveTowards(SteerAngle, Math.Clamp(input.steer, -1f, 1f) * limit, c.steerRate * steerFactor * dt);

        // 10–12
        UpdateMassProperties();
        // Settles Pivoting before the wheels are simulated, because both are told about it.
        UpdatePivot(ref input, dt);
        UpdateEngineSpeed(dt);

        // 13. a sharp opening pulls the camera back
        float rise = input.throttle - previousThrottleInput;
        // Compares two steps of input, not the slewed throttle: a jump from 0 to 1 kicks with
        // strength 1, while a slow roll-on never passes 0.3 in one step.
        if (rise > 0.3f && Rear.Grounded && !Neutral && feel != null) feel.ThrottleKick(MathX.Clamp01(rise));
        previousThrottleInput = input.throttle;

        // 14. drive
        float w = WheelieControlFactor();
        WheelieCut = 1f - w;
        // In neutral EngineTorque is not called, so a running shift cut waits until a gear is
        // engaged again.
        DriveTorque = Neutral ? 0f : w * EngineTorque(Rear.AngularVelocity) * ThrottleMap(Throttle);

        // 15–16. brakes
        float pedalTarget = MathX.Clamp01(input.rearBrake);
        float pedalRate = 10f;
        if (pedalTarget > RearBrakePedal)
        {
            // Pressing is much slower with the front wheel up, so the brake lowers a wheelie
            // gradually. Releasing keeps the rate of 10.
            pedalRate = Front.Grounded ? c.rearBrakeRise : c.rearBrakeRiseWheelie;
            if (Damage.active && !AutoBrake) pedalRate *= Damage.rearBrakeRise;
        }
        RearBrakePedal = MathX.MoveTowards(RearBrakePedal, pedalTarget, pedalRate * dt);
        float frontBrake = MathX.Clamp01(input.brake);
        // The strongest demand wins; they do not add up. The front lever therefore also brakes the
        // rear by the same share, and the wheelie cover skips the pedal's slew.
        float rearShare = MathF.Max(MathF.Max(frontBrake, RearBrakePedal), WheelieBrakeCover(input.throttle));

        // 17. engine braking holds back a spinning rear wheel in the air
        if (!Rear.Grounded && Rear.AngularVelocity > 0.5f)
        {
            float brake = c.engineBrakeTorque * (GearRatio / SecondRatio) * (1f - Throttle);
            // Caps the braking at what stops the wheel within this step, so it cannot spin
            // backwards. At 0.6 rad/s, inertia 1.4 and a 0.02 s step the cap is 42.
            brake = MathF.Min(brake, Rear.AngularVelocity * Rear.Inertia / dt);
            DriveTorque -= brake;
        }

        // 18–19. wheels
        float frontSpin = Front.AngularVelocity, rearSpin = Rear.AngularVelocity;
        float grip = c.tireGrip * WaterGrip;
        // The counter-steer comes from the previous step's StabilityAssist and is added beyond the
        // steering limit. SteerAngle itself, which the visuals show, does not include it.
        Front.Simulate(Body, dt, 0f, frontBrake * c.frontBrakeTorque, SteerAngle + descentCounterSteer, grip,
            c.rollingResistance, 0f, 0.15f, 0f, Pivoting, 0f);
        Rear.Simulate(Body, dt, DriveTorque, rearShare * c.rearBrakeTorque, 0f, grip,
            c.rollingResistance, c.tractionControl, c.tractionControlSlip, DriveThrottle, Pivoting, PivotWheelSlip);

        // 20. a wheel spun up or braked in the air turns the bike the other way
        var right = Transform.Right;
        if (!Front.Grounded) AirReaction(Front, frontSpin, right, dt);
        if (!Rear.Grounded) AirReaction(Rear, rearSpin, right, dt);

        // 21–24
        UpdateGroundNormal(dt);
        if (Pivoting)
        {
            // StabilityAssist is skipped here, so an old counter-steer would otherwise keep
            // turning the front wheel.
            descentCounterSteer = 0f;
            RollAssist(1f, dt);
            // Comes last because it overwrites yaw rate and in-plane velocity to turn the bike
            // about the planted foot; later forces would pull it off.
            PivotMotion(MathF.Max(RearBrakePedal, frontBrake), dt);
            return;
        }
        if (AnyWheelGrounded)
        {
            RollAssist(1f, dt);
            StabilityAssist();
        }
        else
        {
            // Only StabilityAssist refreshes this and it does not run in the air, so it is cleared
            // by hand.
            descentCounterSteer = 0f;
            RollAssist(c.airRollAssist, dt);
        }
        BodySteer(input.steer);
        HoldAtStart(dt);
    }

    /// <summary>
    /// Opening the throttle in the air lifts the nose and braking drops it. A rear wheel of inertia
    /// 1.4 gaining 2 rad/s in 0.02 s gives -0.8 * 1.4 * 100 = -112 about the right axis, which is
    /// nose up.
    /// </summary>
    void AirReaction(BikeWheel wheel, float spinBefore, Vector3 right, float dt)
    {
        float torque = -config.airWheelReaction * wheel.Inertia * (wheel.AngularVelocity - spinBefore) / dt;
        Body.AddTorque(right * torque);
    }

    void ApplyInjury(ref BikeInputState input, float dt)
    {
        // Fades before the check for an active handicap, so pain also dies away once the injury is
        // lifted.
        Pain = MathX.MoveTowards(Pain, 0f, dt / 1.5f);
        jolt = MathX.MoveTowards(jolt, 0f, 3f * dt);
        var h = Handicap;
        if (!h.active) { steerJolt = 0f; return; }
        input.lean = h.lean * Math.Clamp(input.lean, -1f, 1f);
        input.rearBrake = h.rearBrake * MathX.Clamp01(input.rearBrake);
        input.steer = h.steer * Math.Clamp(input.steer, -1f, 1f);
        bool grounded = AnyWheelGrounded;
        if (grounded)
        {
            if (wasAirborne && airTime > 0.2f)
            {
                // Counts only after more than 0.2 s of air. Severity is 0 at 2.5 m/s downwards and
                // 1 at 8; 5.25 gives 0.5, hence a Pain of 0.675.
                float severity = MathX.Clamp01((-2.5f - airVerticalSpeed) / 5.5f);
                if (severity > 0f)
                {
                    // The larger value stays, so a light landing cannot ease the pain of a heavy
                    // one.
                    Pain = MathF.Max(Pain, 0.35f + 0.65f * severity);
                    if (h.steerJolt > 0f)
                    {
                        jolt = 1f;
                        steerJolt = (0.25f + 0.5f * severity) * h.steerJolt * (Random.Shared.NextSingle() < 0.5f ? -1f : 1f);
                    }
                    PainHit?.Invoke(severity);
                }
            }
            airTime = 0f;
        }
        else
        {
            airTime += dt;
            // Remembered while airborne because the touchdown itself changes the velocity.
            airVerticalSpeed = Body.Velocity.Y;
        }
        wasAirborne = !grounded;
        // May leave -1..1; ApplyDamage or the steering slew clamps it afterwards.
        input.steer += steerJolt * jolt;
    }

    void ApplyDamage(ref BikeInputState input)
    {
        var d = Damage;
        if (!d.active || AutoBrake) return;
        float s = Math.Clamp(input.steer, -1f, 1f);
        // The bias is strongest with the bars centred and gone at full lock: steer 0.5 with bias
        // 0.2 gives 0.6.
        input.steer = s + d.steerBias * (1f - MathF.Abs(s));
        float a = MathX.Clamp01(input.throttle);
        float z = d.throttleDeadZone;
        // Stretches the rest of the travel back to 0..1: with a dead zone of 0.2, throttle 0.6
        // becomes 0.5. A zone of 1 or more gives 0 without reaching the division.
        if (z > 0f) a = z >= 1f ? 0f : MathX.Clamp01((a - z) / (1f - z));
        // Below 3 m/s a light touch of throttle bites with at least clutchGrab.
        if (d.clutchGrab > 0f && a > 0.05f && !Neutral && Speed < 3f) a = MathF.Max(a, d.clutchGrab);
        input.throttle = a;
        input.rearBrake = d.rearBrake * MathX.Clamp01(input.rearBrake);
    }

    /// <summary>The rider's mass point follows the shift; the body's centre of mass only while a wheel is down.</summary>
    void UpdateMassProperties()
    {
        var c = config;
        RiderLocalPosition = RiderPoint(c, RiderShift);
        // The first call passes although no wheel has touched yet, since the body needs its mass.
        // Later, in the air, the rider's point still moves but the balance point stays.
        if (Body == null || (massInitialized && !AnyWheelGrounded)) return;
        // Mass-weighted mean: the default heights 0.75 and 1.3 give 180 / 185, about 0.97 m.
        var com = (c.bikeCenterOfMass * c.bikeMass + RiderLocalPosition * c.riderMass) / c.TotalMass;
        // Done once, so a mass changed later in the config shifts the balance but not Body.Mass or
        // the inertia.
        if (!massInitialized)
        {
            Body.Mass = c.TotalMass;
            Body.InertiaTensor = c.inertia;
            Body.InertiaTensorRotation = Quaternion.Identity;
            massInitialized = true;
        }
        // the setter re-bases the shapes: skip it when nothing moved
        if (com != appliedCenterOfMass)
        {
            Body.CenterOfMass = com;
            appliedCenterOfMass = com;
        }
    }

    void UpdateEngineSpeed(float dt)
    {
        var c = config;
        float wheelRpm = Neutral ? 0f : MathF.Abs(Rear.AngularVelocity) * RadToRpm * GearRatio;
        float x = Neutral ? c.redlineRpm : c.clutchRpm;
        // Revs the slipping clutch allows: half throttle in gear gives 1700 + 0.5 * 6300 = 4850.
        // The wheel's own rpm takes over once it is higher.
        float free = c.idleRpm + Throttle * (x - c.idleRpm);
        float target = Math.Clamp(MathF.Max(wheelRpm, free), c.idleRpm, c.redlineRpm);
        float current = MathF.Max(EngineRpm, c.idleRpm);
        // Revs fall at 8000 rpm/s, climb at 12000 when a grounded wheel drags them up, and at
        // 30000 when the engine spins freely.
        float rate = target <= current ? 8000f
            : !Neutral && Rear.Grounded && wheelRpm >= free ? 12000f : 30000f;
        EngineRpm = MathX.MoveTowards(current, target, rate * dt);
    }

    void UpdateGroundNormal(float dt)
    {
        bool f = Front.Grounded, r = Rear.Grounded;
        // In the air the last ground normal is kept.
        if (!f && !r) return;
        var target = f && r ? MathX.NormalizeSafe(Front.ContactNormal + Rear.ContactNormal) : f ? Front.ContactNormal : Rear.ContactNormal;
        // Opposite contact normals cancel out; the old normal then stays.
        if (target == Vector3.Zero) return;
        // After a longer flight the old normal is stale, so the new one is taken at once.
        // RollAssist resets airLeanTime later in the step, so it still holds the flight's length
        // here. Otherwise the normal moves about 8% of the way per 0.02 s.
        if (airLeanTime > 0.3f) GroundNormal = target;
        else GroundNormal = MathX.NormalizeSafe(SlerpUnit(GroundNormal, target, 1f - MathF.Exp(-4f * dt)));
        if (GroundNormal == Vector3.Zero) GroundNormal = target;
    }

    void RiderlessStep(float dt)
    {
        var c = config;
        LastInput = default;
        EngineRunning = MathX.MoveTowards(EngineRunning, 0f, dt / 0.7f);
        EngineRpm = MathX.MoveTowards(EngineRpm, c.idleRpm / 2f, 6000f * dt);
        SteerAngle = MathX.MoveTowards(SteerAngle, 0f, 60f * dt);
        // a bike lying on its side no longer rolls on its wheels
        if (MathF.Abs(RollAngle) < 25f || RollLevel < 0.35f)
        {
            Front.Simulate(Body, dt, 0f, 0f, SteerAngle, c.tireGrip, c.rollingResistance, 0f, 0.15f, 0f, false, 0f);
            // Half the rear brake drags the empty bike to a stop. The wheels also run when
            // RollLevel is below 0.35, with the nose within about 20 degrees of the reference up
            // or down, where the roll angle says little.
            Rear.Simulate(Body, dt, 0f, c.rearBrakeTorque * 0.5f, 0f, c.tireGrip, c.rollingResistance, 0f, 0.15f, 0f, false, 0f);
        }
        UpdateGroundNormal(dt);
    }

    // ---------------------------------------------------------------- attitude

    /// <summary>Signed pitch in degrees from the ground normal to the bike's up, about the right axis; nose up is negative.</summary>
    public float PitchToGround
    {
        get
        {
            var tr = Transform;
            var right = tr.Right;
            // Both vectors are flattened across the right axis so that lean does not count as
            // pitch. On its side the normal nearly vanishes there, and the pitch reads 0.
            var n = MathX.ProjectOnPlane(GroundNormal, right);
            if (n.LengthSquared() < 1e-4f) return 0f;
            var up = MathX.ProjectOnPlane(tr.Up, right);
            return MathX.SignedAngle(n, up, right);
        }
    }

    /// <summary>Speed along the heading flattened onto the ground; negative when rolling back.</summary>
    public float CourseSpeed
    {
        get
        {
            if (Body == null) return 0f;
            // Built from the right axis because the forward axis has no direction along the ground
            // when the bike stands on its tail.
            var dir = MathX.NormalizeSafe(Vector3.Cross(Transform.Right, GroundNormal));
            return Vector3.Dot(Body.Velocity, dir);
        }
    }

    /// <summary>The up the roll is measured against: the ground along the bike, upright across it.</summary>
    Vector3 RollReference
    {
        get
        {
            var tr = Transform;
            var gn = GroundNormal;
            var reference = gn;
            var fw = tr.Forward;
            var f = new Vector3(fw.X, 0f, fw.Z);
            // Full correction while the nose is within about 45 degrees of level (horizontal part
            // 0.7 or more), none below 0.35, where a heading hardly exists.
            float k = MathX.Clamp01((f.Length() - 0.35f) / 0.35f);
            if (k > 0f)
            {
                var rw = tr.Right;
                var r = new Vector3(rw.X, 0f, rw.Z);
                if (r.LengthSquared() >= 0.01f)
                {
                    r = Vector3.Normalize(r);
                    // Removes the sideways tilt of the ground: riding along a hillside the
                    // reference becomes vertical, while riding straight up it stays the slope's
                    // normal.
                    var rest = gn - r * Vector3.Dot(gn, r);
                    if (rest.LengthSquared() >= 1e-4f) reference = SlerpUnit(gn, Vector3.Normalize(rest), k);
                }
            }
            // During a flight the reference drifts to world up, in step with RollAssist's
            // airBlend.
            if (airBlend > 0f) reference = SlerpUnit(reference, Vector3.UnitY, airBlend);
            return reference;
        }
    }

    /// <summary>
    /// Sine of the angle between the nose and the roll reference: 1 when level with the ground,
    /// near 0 when standing on end. RollAssist fades out with it.
    /// </summary>
    public float RollLevel
    {
        get
        {
            float d = Vector3.Dot(RollReference, Transform.Forward);
            return MathF.Sqrt(MathF.Max(0f, 1f - d * d));
        }
    }

    public float RollAngle
    {
        get
        {
            var reference = RollReference;
            float d = Vector3.Dot(reference, Transform.Forward);
            float level = MathF.Sqrt(MathF.Max(0f, 1f - d * d));
            if (level < 0.01f) return 0f;
            // Dividing by level takes the pitch out of the sine. Positive means the right side is
            // raised, a lean to the left; the range is -90 to 90 degrees.
            return MathF.Asin(Math.Clamp(Vector3.Dot(reference, Transform.Right) / level, -1f, 1f)) * MathX.Rad2Deg;
        }
    }

    /// <summary>1 on ground steeper than about 27° at 6 m/s and more, while not heading uphill.</summary>
    public float SteepDescent
    {
        get
        {
            var gn = GroundNormal;
            var p = MathX.ProjectOnPlane(Transform.Forward, gn);
            if (p.LengthSquared() < 1e-4f) return 0f;
            float y = Vector3.Normalize(p).Y;
            float ny = gn.Y;
            // Product of speed (0 at 2 m/s, full at 6), slope and heading, so any one at zero
            // switches it off. At 4 m/s straight down 16 degrees it gives 0.5 * 0.5 * 1 = 0.25.
            return MathX.Clamp01((Speed - 2f) * 0.25f) * MathX.Clamp01((MathF.Sqrt(MathF.Max(0f, 1f - ny * ny)) - 0.1f) / 0.35f)
                * MathX.Clamp01((0.15f - y) / 0.15f);
        }
    }

    /// <summary>Spherical interpolation between two unit vectors.</summary>
    internal static Vector3 SlerpUnit(Vector3 a, Vector3 b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        // For nearly parallel vectors the perpendicular part is too small to divide by reliably,
        // so a normalised straight blend is used.
        if (dot > 0.99999f) return Vector3.Normalize(Vector3.Lerp(a, b, t));
        var rel = b - a * dot;
        float rl = rel.Length();
        // Exactly opposite vectors define no plane to turn in, so the start is kept.
        if (rl < 1e-6f) return a;
        float theta = MathF.Acos(dot) * t;
        return a * MathF.Cos(theta) + rel / rl * MathF.Sin(theta);
    }

    // ---------------------------------------------------------------- frame and contacts

    protected override void LateUpdate() => PlaceVisuals();

    /// <summary>
    /// Shared by LateUpdate and the replay, so it reads only published state. Missing visuals are
    /// skipped.
    /// </summary>
    void PlaceVisuals()
    {
        if (riderVisual != null)
        {
            riderVisual.LocalPosition = RiderLocalPosition;
            riderVisual.LocalRotation = MathX.Euler(RiderShift * 25f, 0f, 0f);
        }
        if (Front != null) PlaceWheel(frontWheelVisual, Front, SteerAngle);
        if (Rear != null) PlaceWheel(rearWheelVisual, Rear, 0f);
        if (forkVisual != null) forkVisual.LocalRotation = MathX.Euler(0f, SteerAngle, 0f);
    }

    static void PlaceWheel(Transform? visual, BikeWheel wheel, float steer)
    {
        if (visual == null) return;
        visual.LocalPosition = wheel.LocalCenter;
        // The spin is applied first, about the axle, and the steering then turns the axle;
        // swapped, a steered wheel would wobble.
        visual.LocalRotation = MathX.Euler(0f, steer, 0f) * MathX.Euler(wheel.SpinAngle, 0f, 0f);
    }

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision);
    protected override void OnCollisionStay(Collision collision) => OnContact(collision);

    void OnContact(Collision collision)
    {
        // Hits against other bodies do not count, so FrameTouching and the wheelie control react
        // only to the static world.
        if (collision.OtherBody != null) return;
        FrameImpulse += collision.Impulse.Length();
        frameContactTime = Now;
    }

    // ---------------------------------------------------------------- replay

    /// <summary>Turns this bike into a puppet that only shows recorded frames.</summary>
    public void BeginReplay()
    {
        Replaying = true;
        airLeanTime = 0f;
        airBlend = 0f;
        // Stops the physics step, so nothing competes with the recorded frames for the pose.
        Enabled = false;
        InputEnabled = false;
        if (Body != null)
        {
            Body.IsKinematic = true;
            Body.Interpolate = false;
        }
    }

    public void ApplyReplayFrame(ref ReplayFrame frame)
    {
        var tr = Transform;
        // Moved first, because both wheels are given this transform for their recorded state.
        tr.SetPositionAndRotation(frame.position, frame.rotation);
        SteerAngle = frame.steer;
        EngineRpm = frame.rpm;
        replaySpeed = frame.speed;
        PivotLean = frame.pivot;
        LastInput = new BikeInputState { throttle = frame.throttle, steer = frame.steerInput, lean = frame.riderShift };
        Throttle = frame.throttle;
        RiderShift = frame.riderShift;
        Front.ApplyReplay(ref frame.front, tr);
        Rear.ApplyReplay(ref frame.rear, tr);
        // the component is off on a puppet: the frame places the visuals itself
        RiderLocalPosition = RiderPoint(config, RiderShift);
        PlaceVisuals();
    }

    /// <summary>The rider's mass point in bike space: forward and down leaning on, back and down leaning back.</summary>
    public static Vector3 RiderPoint(BikeConfig c, float shift)
    {
        // Full forward with the defaults gives (0, 1.0, 0.25), full back about (0, 1.02, -0.45).
        // Both branches meet at the base position for a shift of 0, so nothing jumps there.
        float s = shift, d, r;
        if (s > 0f) { d = 0.3f * s; r = c.riderShiftRange; }
        else { d = -0.28f * s; r = 0.55f * c.riderShiftRange; }
        return c.riderBasePosition + new Vector3(0f, -d, s * r);
    }
}
