using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Bike;

// The riding assists: without them one body on two cast wheels neither stays upright nor
// climbs under touch controls.
public sealed partial class BikeController
{
    public const float PivotHoldTime = 2.0f;
    public const float PivotMaxYawRate = 280f;
    public const float PivotEnterSpeed = 0.8f;
    public const float PivotMaxSlope = 30f;
    public const float PivotSteerEnter = 0.9f;
    public const float PivotSteerExit = 0.6f;
    public const float PivotFootSide = 0.58f;
    public const float PivotFootForward = 0.3f;
    public const float DescentSteerLimit = 0.4f;
    public const float DescentCounterSteerGain = 10f;
    public const float DescentCounterSteerMax = 18f;

    const float G = 9.81f;

    float frontSupportedTime = -1f, frameContactTime = -1f;
    float wheelieBrakeGroundTime = -10f;
    float airLeanTarget, airLeanTime, airBlend;
    float descentCounterSteer;
    int pivotSide, pivotHoldSide;
    float pivotHold, pivotYaw;
    Vector3 pivotLocal, pivotWorld;

    public bool Pivoting => pivotSide != 0;
    public float PivotLean { get; private set; }

    /// <summary>Where the rider's foot goes during a pivot, in bike space.</summary>
    public static Vector3 PivotFootLocal(int side) => new(side >= 0 ? PivotFootSide : -PivotFootSide, 0f, PivotFootForward);

    /// <summary>Ground speed the rear tyre shows while pivoting: it roosts as if driven, no force acts.</summary>
    public float PivotWheelSlip =>
        MathX.Clamp01(Throttle) * 0.9f * config.redlineRpm / GearRatio * 2f * MathF.PI / 60f * config.rearWheelRadius;

    void ClearAirLean()
    {
        airLeanTarget = 0f;
        airLeanTime = 0f;
        airBlend = 0f;
    }

    void ClearPivot()
    {
        pivotSide = 0;
        pivotHoldSide = 0;
        pivotHold = 0f;
        pivotYaw = 0f;
        PivotLean = 0f;
    }

    /// <summary>Nose-up pitch to the ground (degrees) and nose-up rate (degrees/s).</summary>
    void NoseUp(out float angle, out float rate)
    {
        angle = -PitchToGround;
        rate = -Vector3.Dot(Body.AngularVelocity, Transform.Right) * MathX.Rad2Deg;
    }

    /// <summary>Share of drive torque kept (1 = no cut): takes torque away before the bike loops out.</summary>
    float WheelieControlFactor()
    {
        var c = config;
        if (c.wheelieControl <= 0f || !Rear.Grounded) return 1f;
        float now = Now;
        if (Front.Grounded || Front.EdgeContact || Rear.EdgeContact || now - frameContactTime < 0.05f)
            frontSupportedTime = now;
        if (now - frontSupportedTime < 0.12f) return 1f;
        NoseUp(out float a, out float r);
        return WheelieFactor(c, RiderShift, a, r);
    }

    /// <summary>
    /// The wheelie control's share of drive torque kept at a nose-up angle and rate (degrees, degrees/s),
    /// with the rear wheel down and the front unsupported. Leaning back half-way or more switches it off.
    /// </summary>
    public static float WheelieFactor(BikeConfig c, float riderShift, float noseUp, float noseUpRate)
    {
        if (c.wheelieControl <= 0f) return 1f;
        float gate = c.wheelieControlAlways ? 1f : MathX.Clamp01(2f * riderShift + 1f);
        // a bike with more grip than the stock one wheelies sooner: the control starts earlier and grows stronger
        float x = MathF.Max(c.maxWheelTorque * c.tireGrip / 605f, 1f) - 1f;
        float strength = MathX.Clamp01(c.wheelieControl + 0.25f * x);
        float start = MathF.Max(c.wheelieControlStart - 4f * x, 8f);
        float full = MathF.Max(start + 10f, c.wheelieControlFull - 6f * x);
        float p1 = Span01(noseUp - start, full - start);
        float p2 = Span01(0.15f * noseUpRate + noseUp - start / 2f, full - start / 2f);
        float s = MathX.Clamp01(MathF.Max(p1, p2));
        s = s * s * (3f - 2f * s);
        return 1f - gate * strength * s;
    }

    /// <summary>Automatic rear brake when the nose climbs with the throttle shut.</summary>
    float WheelieBrakeCover(float throttleInput)
    {
        WheelieBrake = 0f;
        var c = config;
        float now = Now;
        if (c.wheelieBrakeCover <= 0f || Front.Grounded || Front.EdgeContact || Rear.EdgeContact) return 0f;
        if (!Rear.Grounded && now - wheelieBrakeGroundTime > 0.6f) return 0f;
        NoseUp(out float a, out float r);
        WheelieBrake = WheelieBrakeShare(c, throttleInput, CourseSpeed, a, r);
        if (Rear.Grounded && WheelieBrake > 0.05f) wheelieBrakeGroundTime = now;
        return WheelieBrake;
    }

    /// <summary>The brake cover's rear brake share: full below a throttle of 0.1, none from 0.4 or below 1 m/s.</summary>
    public static float WheelieBrakeShare(BikeConfig c, float throttleInput, float courseSpeed, float noseUp, float noseUpRate)
    {
        if (c.wheelieBrakeCover <= 0f || courseSpeed < 1f) return 0f;
        float throttleTerm = MathX.Clamp01((0.4f - throttleInput) / 0.3f);
        float speedTerm = MathX.Clamp01((courseSpeed - 1f) / 1.5f);
        float angleTerm = MathX.Clamp01((0.2f * MathF.Max(0f, noseUpRate) + noseUp - c.wheelieBrakeFrom) / 25f);
        return MathX.Clamp01(angleTerm * throttleTerm * speedTerm * c.wheelieBrakeCover);
    }

    /// <summary>Holds the lean the current turn needs on the ground; rights the bike slowly in the air.</summary>
    void RollAssist(float strength, float dt)
    {
        var c = config;
        if (c.rollAssist * strength <= 0f) return;
        var tr = Transform;
        var forward = tr.Forward;
        var w = Body.AngularVelocity;
        float target;
        if (AnyWheelGrounded)
        {
            var n = GroundNormal;
            float fn = Vector3.Dot(forward, n);
            float yaw = Vector3.Dot(n, w - forward * Vector3.Dot(forward, w)) / MathF.Max(1f - fn * fn, 0.1f);
            var flatForward = MathX.NormalizeSafe(MathX.ProjectOnPlane(forward, n));
            float u = Vector3.Dot(MathX.ProjectOnPlane(Body.Velocity, n), flatForward);
            target = Math.Clamp(-57.29578f * MathF.Atan(yaw * u / G), -c.maxLeanAngle, c.maxLeanAngle);
            airLeanTime = 0f;
            airBlend = MathX.MoveTowards(airBlend, 0f, dt / 0.3f);
            target += MathX.Clamp01(airBlend) * (airLeanTarget - target);
            airLeanTarget = target;
        }
        else
        {
            airLeanTime += dt;
            if (airLeanTime > 0.15f) airBlend = MathX.MoveTowards(airBlend, 1f, dt / 0.35f);
            if (airLeanTime >= 0.3f) airLeanTarget *= MathF.Exp(-4f * dt);
            target = airLeanTarget;
        }
        float e = MathX.DeltaAngle(RollAngle, Pivoting ? 0f : target);
        float k = MathX.Clamp01((RollLevel - 0.2f) / 0.25f) * strength;
        float accel = k * c.rollAssist * (e * MathX.Deg2Rad * c.rollStiffness - Vector3.Dot(forward, w) * c.rollDamping);
        float max = k * c.maxRollAssistAcceleration;
        accel = Math.Clamp(accel, -max, max);
        Body.AddTorque(forward * accel, ForceMode.Acceleration);
    }

    /// <summary>Steers the yaw rate toward the steering's and damps side-slip; counter-steers on steep descents.</summary>
    void StabilityAssist()
    {
        var c = config;
        descentCounterSteer = 0f;
        float k = c.stabilityAssist;
        if (k <= 0f) return;
        var n = GroundNormal;
        var h = MathX.NormalizeSafe(MathX.ProjectOnPlane(Transform.Forward, n));
        var v = MathX.ProjectOnPlane(Body.Velocity, n);
        float vl = v.Length();
        if (vl < 0.5f) return;
        float share = MathF.Min(1f, 0.5f * ((Front.Grounded ? 1 : 0) + (Rear.Grounded ? 1 : 0)));
        float mu = (Front.Surface.Mu + Rear.Surface.Mu) / 2f;
        float q = MathX.Clamp01(c.tireGrip * mu);
        float s = Vector3.Dot(h, v);
        float m = s * MathF.Tan(SteerAngle * MathX.Deg2Rad) / c.wheelbase;
        var l = Vector3.Cross(n, h);
        float d = SteepDescent;
        if (d > 0f)
        {
            float sigma = m >= 0f ? 1f : -1f;
            float available = MathF.Max(n.Y * G * c.tireGrip * mu * 1.2f + sigma * Vector3.Dot(l, Physics.Gravity), 2f);
            float cap = 0.9f * available / MathF.Max(MathF.Abs(s), 2f);
            m += MathX.Clamp01(d) * (Math.Clamp(m, -cap, cap) - m);
        }
        float o = Vector3.Dot(n, Body.AngularVelocity);
        float b = o * m < 0f || MathF.Abs(o) > MathF.Abs(m) ? 1f + 1.5f * d : 1f;
        float grip = share * (0.6f * q + 0.4f);
        float limit = grip * 10f * b;
        Body.AddTorque(n * Math.Clamp(k * 6f * (m - o) * b, -limit, limit), ForceMode.Acceleration);
        if (b > 1f)
            descentCounterSteer = k * d * Math.Clamp(DescentCounterSteerGain * (m - o), -DescentCounterSteerMax, DescentCounterSteerMax);
        float F = MathF.Min(vl / 3f, 1f) * grip * k * q * 0.5f * G;
        Body.AddForce(l * Math.Clamp(-4f * k * Vector3.Dot(l, v), -F, F), ForceMode.Acceleration);
    }

    /// <summary>Entry and exit of the standstill pivot, with the controls after the handicaps.</summary>
    void UpdatePivot(ref BikeInputState input, float dt)
    {
        if (!Pivoting)
        {
            bool ok = MathF.Abs(input.steer) >= PivotSteerEnter && InputEnabled && !Neutral && !AutoBrake && !Replaying
                && input.throttle < 0.15f && Speed < PivotEnterSpeed && Front.Grounded && Rear.Grounded
                && !Front.EdgeContact && !Rear.EdgeContact && MathX.Angle(GroundNormal, Vector3.UnitY) < PivotMaxSlope;
            int side = input.steer > 0f ? 1 : -1;
            if (ok && side == pivotHoldSide) pivotHold += dt;
            else
            {
                pivotHold = 0f;
                pivotHoldSide = side;
            }
            if (ok && pivotHold >= PivotHoldTime)
            {
                pivotSide = side;
                pivotHold = 0f;
                pivotYaw = 0f;
                pivotLocal = PivotFootLocal(side);
                pivotWorld = Transform.TransformPoint(pivotLocal);
            }
        }
        else if (!InputEnabled || Neutral || AutoBrake || Replaying || !AnyWheelGrounded || input.steer * pivotSide < PivotSteerExit)
            ExitPivot();
        PivotLean = MathX.MoveTowards(PivotLean, pivotSide, dt / 0.45f);
    }

    void ExitPivot()
    {
        pivotSide = 0;
        pivotHold = 0f;
        var n = GroundNormal;
        var v = Body.Velocity;
        var h = MathX.NormalizeSafe(MathX.ProjectOnPlane(Transform.Forward, n));
        // sideways and backward motion dropped
        Body.Velocity = n * Vector3.Dot(n, v) + h * MathF.Max(0f, Vector3.Dot(h, v));
        var w = Body.AngularVelocity;
        Body.AngularVelocity = w - n * (0.7f * Vector3.Dot(n, w));
    }

    /// <summary>Spins the bike about the planted foot with the throttle; the brake stops the yaw.</summary>
    void PivotMotion(float brake, float dt)
    {
        var n = GroundNormal;
        float target = pivotSide * PivotMaxYawRate * MathX.Deg2Rad * MathX.Clamp01(Throttle) * (1f - MathX.Clamp01(brake));
        float rate = MathF.Abs(target) > MathF.Abs(pivotYaw) ? 9f : 7f;
        pivotYaw = MathX.MoveTowards(pivotYaw, target, rate * dt);
        var w = Body.AngularVelocity;
        Body.AngularVelocity = w - n * Vector3.Dot(n, w) + n * pivotYaw;
        var foot = Transform.TransformPoint(pivotLocal);
        var correction = MathX.ClampMagnitude(MathX.ProjectOnPlane(pivotWorld - foot, n) / 0.1f, 1.5f);
        var inPlane = MathX.ProjectOnPlane(Vector3.Cross(n * pivotYaw, Body.WorldCenterOfMass - foot) + correction, n);
        var v = Body.Velocity;
        Body.Velocity = inPlane + n * Vector3.Dot(n, v);
    }

    /// <summary>Yaws the bike while it rides on its rear wheel.</summary>
    void BodySteer(float steer)
    {
        if (Front.Grounded || !Rear.Grounded || MathF.Abs(steer) < 0.01f) return;
        Body.AddTorque(Transform.Up * (Math.Clamp(steer, -1f, 1f) * config.wheelieYawAcceleration), ForceMode.Acceleration);
    }

    /// <summary>Keeps a waiting bike from creeping before the ride starts.</summary>
    void HoldAtStart(float dt)
    {
        if (InputEnabled || AutoBrake || !Rear.Grounded || Speed > 0.5f) return;
        float k = MathX.Clamp01(dt / 0.05f);
        var n = GroundNormal;
        var v = Body.Velocity;
        Body.Velocity = v - MathX.ProjectOnPlane(v, n) * k;
        var w = Body.AngularVelocity;
        Body.AngularVelocity = w - n * (k * Vector3.Dot(n, w));
    }
}
