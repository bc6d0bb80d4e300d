using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;

namespace Tarnhollow.Controls;

/// <summary>A rider that rides the track by itself: follows the centre line, keeps a speed, leans with the slope, eases over the crest.</summary>
public sealed class AutoRider : IBikeInput
{
    public BikeController Bike;
    public MountainTrack Track;

    public float throttle = 0.8f;
    public float targetSpeed = 9f;
    public float obstacleSpeed = 6f;
    public float obstacleLookAhead = 14f;
    public float lookAhead = 5f;
    public float fullForwardSlope = 25f;
    public float wheelieRescuePitch = 12f;
    public float crestSpeed = 3f;
    public float gripAdaptRate = 1.5f;
    float leanBias;

    /// <summary>
    /// The ride's gearbox (up +1, down −1; true when the gear changed): given, the rider shifts as a
    /// rider does, through the ride's own rules, so a missed shift, the torque cut and the sound follow.
    /// </summary>
    public Func<int, bool>? shift;
    /// <summary>Engine speed, as a share of the peak torque's, under which the gear is too tall (the revs fell).</summary>
    public float downShare = 0.6f;
    /// <summary>Least time between two shifts: the cut and the new gear settle first.</summary>
    public float shiftInterval = 0.6f;
    /// <summary>How long a gear taken to tame a wheelie is kept before the revs may take it back down.</summary>
    public float tallHold = 3f;
    float shiftWait, tallWait;
    readonly float[] powerPeak = new float[8];

    const float RadToRpm = 60f / (2f * MathF.PI);

    public AutoRider(BikeController bike, MountainTrack track)
    {
        Bike = bike;
        Track = track;
    }

    public BikeInputState Read()
    {
        var bike = Bike;
        var track = Track;
        if (bike == null || track == null || bike.Front == null) return default;
        var tr = bike.Transform;
        var pos = tr.Position;
        float d = track.DistanceAt(pos);
        float aimAt = d + lookAhead;
        track.GetPose(aimAt, out var aim, out _);

        bool gate = false;
        if (track.NextObstacle(d, 22f, out var g) && g.Type == ObstacleType.Gate)
        {
            gate = true;
            var across = MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, track.HeadingAt(aimAt)));
            aim += across * (g.Offset * MathX.Clamp01(1f - (g.Distance - d - 4f) / 14f));
        }

        var input = new BikeInputState();
        var fw = tr.Forward;
        var to = aim - pos;
        float angle = MathX.SignedAngle(new Vector3(fw.X, 0f, fw.Z), new Vector3(to.X, 0f, to.Z), Vector3.UnitY);
        input.steer = Math.Clamp(angle / 15f, -1f, 1f);

        if (!bike.AnyWheelGrounded)
        {
            input.throttle = bike.Throttle;
            return input;
        }

        float dt = Time.FixedDeltaTime;
        float pitch = bike.PitchToGround;
        var rear = bike.Rear;
        if (pitch < -5f) leanBias = MathX.MoveTowards(leanBias, 0.5f, 2f * gripAdaptRate * dt);
        else if (bike.DriveTorque > 50f && rear.LongitudinalForce * rear.Radius < 0.85f * bike.DriveTorque)
            leanBias = MathX.MoveTowards(leanBias, -1.5f, gripAdaptRate * dt);
        else leanBias = MathX.MoveTowards(leanBias, 0f, 0.3f * gripAdaptRate * dt);
        float lean = Math.Clamp(track.SlopeAngleAt(d + 2f) / fullForwardSlope + leanBias, -1f, 1f);

        float goal = gate ? MathF.Min(targetSpeed, 7f) : targetSpeed;
        if ((!rear.Grounded || rear.Surface.Mu >= 0.6f) && track.NextObstacle(d, obstacleLookAhead, out var ahead)
            && NeedsTechnique(track, ahead.Type) && ahead.Type is not (ObstacleType.Kicker or ObstacleType.Gate or ObstacleType.Gap))
            goal = obstacleSpeed;

        float speed = bike.Speed;
        float over = speed - goal;
        float t = throttle;
        if (over > 0f)
        {
            input.brake = gate ? 0f : MathX.Clamp01((over - 2f) * 0.25f);
            t = throttle * MathX.Clamp01(1f - 0.5f * over);
        }

        // lift the front over a step or a log, then weight it once the front wheel is across
        if (track.NextObstacle(d, 3f, out var near) && NeedsTechnique(track, near.Type)
            && near.Type is not (ObstacleType.RockField or ObstacleType.Kicker or ObstacleType.Gate or ObstacleType.Gap))
        {
            float distance = near.Distance - d;
            float half = bike.config.wheelbase / 2f;
            float lift = 0.9f * LiftShare(bike);
            if (distance > half)
            {
                lean = -0.6f;
                t = MathF.Max(t, lift);
            }
            else if (distance >= -(0.3f + half))
            {
                if (speed > 4f) { lean = 1f; t = 0.35f; }
                else { lean = 0.3f; t = MathF.Max(t, lift); }
            }
        }

        // no shift (and its torque cut) on the way over an obstacle, nor a lift taken for a wheelie
        ShiftGears(bike, dt, track.NextObstacle(d - bike.config.wheelbase, 6f + bike.config.wheelbase, out var close) && NeedsTechnique(track, close.Type));

        // arrive at the crest slowly enough not to fly off the plateau
        float r = track.FinishDistance - d;
        if (r < 0f) t = speed < 2f ? 0.3f : 0f;
        else if (r < 60f)
        {
            float grade = (track.TopHeight - pos.Y) / MathF.Max(r, 1f);
            float decel = grade < 0.1f ? 1.962f : MathF.Min(grade, 1f) * 19.62f;
            if ((speed * speed - crestSpeed * crestSpeed) / decel > r - 0.5f) t = 0f;
        }

        float noseUp = -pitch;
        if (noseUp > wheelieRescuePitch)
        {
            lean = 1f;
            t *= MathX.Clamp01(1f - (noseUp - wheelieRescuePitch) / 15f);
        }

        input.throttle = t;
        input.lean = lean;
        return input;
    }

    /// <summary>
    /// Up once the engine, geared to the road speed, reaches its power peak, or when the front keeps
    /// rising (then the taller gear is kept a while); down when the revs fall well below the torque
    /// peak and the lower gear has room to rev. Never close to an obstacle; only with the rear wheel down and the
    /// ride running (before the start the gearbox has a neutral between first and second).
    /// </summary>
    void ShiftGears(BikeController bike, float dt, bool overObstacle)
    {
        shiftWait -= dt;
        tallWait -= dt;
        if (shift == null || overObstacle || shiftWait > 0f || !bike.InputEnabled || bike.Neutral || !bike.Rear.Grounded) return;
        var c = bike.config;
        var ratios = c.gearRatios;
        int g = bike.Gear, n = ratios.Length;
        if (g < 1 || g > n) return;
        // the revs the road speed gives: a spinning wheel is no reason to shift up
        float wheel = MathF.Max(bike.CourseSpeed, 0f) / MathF.Max(bike.Rear.Radius, 0.05f) * RadToRpm;
        float rpm = wheel * ratios[g - 1];
        float down = downShare * c.peakTorqueRpm;
        int direction = 0;
        if (g < n && rpm >= PowerPeak(bike, g) && wheel * ratios[g] >= down + 500f) direction = 1;
        // the front keeps rising on a strong engine: a taller gear pulls less, as a rider short-shifts
        else if (g < n && -bike.PitchToGround > wheelieRescuePitch && tallWait <= 0f)
        {
            direction = 1;
            tallWait = tallHold;
        }
        else if (g > 1 && tallWait <= 0f && rpm < down && wheel * ratios[g - 2] < PowerPeak(bike, g - 1) - 1000f) direction = -1;
        if (direction == 0) return;
        shiftWait = shiftInterval;
        shift(direction);
    }

    static readonly float StockWheelTorque = new BikeConfig().maxWheelTorque;

    /// <summary>
    /// The lift over an obstacle pulls as the stock bike does in second gear: a stronger engine or a
    /// lower gear opens the throttle less, or the front comes up too far and the bike falls off the pile.
    /// </summary>
    static float LiftShare(BikeController bike)
    {
        var r = bike.config.gearRatios;
        float second = r.Length == 0 ? 1f : r.Length > 1 ? r[1] : r[0];
        float pull = bike.config.maxWheelTorque / second * bike.GearRatio;
        return pull > 0f ? Math.Clamp(StockWheelTorque / pull, 0.4f, 1f) : 1f;
    }

    /// <summary>The engine speed of the most power in a gear (its torque curve times the speed), found once.</summary>
    float PowerPeak(BikeController bike, int gear)
    {
        if (gear < powerPeak.Length && powerPeak[gear] > 0f) return powerPeak[gear];
        var c = bike.config;
        // the curve is read in the gear the bike is in: a gear not yet ridden is judged by the current one
        float best = c.redlineRpm, most = 0f;
        for (float r = c.peakTorqueRpm; r <= c.redlineRpm; r += 50f)
        {
            float p = bike.TorqueCurve(r) * r;
            if (p > most) { most = p; best = r; }
        }
        // a little short of the limiter's cut, which starts 400 rpm under the redline
        best = MathF.Min(best, c.redlineRpm - 500f);
        if (gear == bike.Gear && gear < powerPeak.Length) powerPeak[gear] = best;
        return best;
    }

    /// <summary>Whether an obstacle wants more than riding straight over it.</summary>
    public static bool NeedsTechnique(MountainTrack track, ObstacleType type) => NeedsTechnique(SimpleObstacles(track), type);

    public static bool NeedsTechnique(bool simpleObstacles, ObstacleType type)
    {
        if (!simpleObstacles || (uint)type > (uint)ObstacleType.ScanTyres) return true;
        return type is ObstacleType.Step or ObstacleType.Kicker or ObstacleType.Patch or ObstacleType.Gate
            or ObstacleType.Gap or ObstacleType.RockPile or ObstacleType.TreeRoots;
    }

    // the track does not tell simple obstacles apart yet: until it does, every obstacle needs technique
    static bool SimpleObstacles(MountainTrack track) => false;
}
