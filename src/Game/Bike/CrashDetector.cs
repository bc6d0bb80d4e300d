using System.Globalization;
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Bike;

/// <summary>
/// Decides once per physics step whether the rider has crashed: looped out, over the bars, on
/// the side, head or back against something. Reports the first reason once and then stays quiet.
/// </summary>
public sealed class CrashDetector : Component
{
    public float loopOutPitch = 95f;
    public float loopOutPitchMoving = 150f;
    public float backRadius = 0.2f;
    public float loopOutSlowSpeed = 1f;
    public float loopOutFullSpeed = 3.5f;
    public float overBarsPitch = 75f;
    public float airPitchMargin = 35f;
    public float sideRoll = 65f;
    public float headRadius = 0.16f;
    public bool detectStuck;
    public float stuckSpeed = 0.4f;
    public float stuckTime = 4f;
    public float rollBackSpeed = 1.5f;
    public float rollBackTime = 2.5f;

    public bool Armed { get; set; } = true;
    public CrashReason Reason { get; private set; }
    public bool HasCrashed => Reason != CrashReason.None;
    public event Action<CrashReason>? Crashed;

    BikeController? bike;
    float slowTimer, rollBackTimer;
    int probeStep;

    /// <summary>Every layer but the walls'.</summary>
    const int ProbeMask = ~(1 << 2);

    // one buffer for every detector: only the physics step uses it, one bike after another
    static readonly Collider[] ProbeBuffer = new Collider[8];

    // after the controller's step, so the probes see this step's attitude
    public override int ExecutionOrder => 10;

    protected override void Awake() => bike = GetComponent<BikeController>();

    public void ResetState()
    {
        Reason = CrashReason.None;
        slowTimer = rollBackTimer = 0f;
    }

    /// <summary>Nose-up pitch that counts as a loop-out at a forward speed, with the air margin.</summary>
    public float LoopOutLimit(float forwardSpeed, float margin)
    {
        float t = loopOutSlowSpeed == loopOutFullSpeed ? 0f
            : MathX.Clamp01((forwardSpeed - loopOutSlowSpeed) / (loopOutFullSpeed - loopOutSlowSpeed));
        float s = 3f * t * t - 2f * t * t * t;
        // the fixed 95 keeps the per-ride widening of loopOutPitch on both ends of the curve
        float limit = loopOutPitch + MathF.Max(0f, loopOutPitchMoving - 95f) * s;
        return MathF.Max(limit, loopOutPitch + margin);
    }

    public static string Describe(CrashReason reason) => reason switch
    {
        CrashReason.LoopOut => "Опрокинулся назад",
        CrashReason.OverTheBars => "Перелетел через руль",
        CrashReason.FellOnSide => "Упал набок",
        CrashReason.HeadHit => "Удар головой",
        CrashReason.Stuck => "Застрял / скатился",
        CrashReason.Overshoot => "Перелетел вершину — сбрось газ перед гребнем",
        CrashReason.Bail => "Спрыгнул",
        _ => "",
    };

    protected override void FixedUpdate()
    {
        if (!Armed || Reason != CrashReason.None || bike == null || bike.Body == null || bike.Front == null) return;
        var reason = Test(Time.FixedDeltaTime);
        if (reason != CrashReason.None) Report(reason);
    }

    CrashReason Test(float dt)
    {
        var b = bike!;
        float m = b.AnyWheelGrounded ? 0f : airPitchMargin;
        float pitch = b.PitchToGround;
        float v = b.CourseSpeed;
        if (pitch < -LoopOutLimit(v, m)) return CrashReason.LoopOut;
        if (pitch > m + overBarsPitch) return CrashReason.OverTheBars;
        if (b.RollLevel > 0.35f && MathF.Abs(b.RollAngle) > m + sideRoll) return CrashReason.FellOnSide;

        int step = probeStep++;
        if ((step & 1) == 1)
        {
            if (Touches(b.RiderHeadPosition, headRadius, b.Body))
                return pitch < -60f ? CrashReason.LoopOut : CrashReason.HeadHit;
            if (pitch < -60f && Touches(b.Transform.TransformPoint(b.RiderLocalPosition + new Vector3(0f, 0.25f, -0.1f)), backRadius, b.Body))
                return CrashReason.LoopOut;
        }

        if (detectStuck)
        {
            slowTimer = b.Speed < stuckSpeed ? slowTimer + dt : 0f;
            rollBackTimer = v < -rollBackSpeed ? rollBackTimer + dt : 0f;
            if (slowTimer > stuckTime || rollBackTimer > rollBackTime) return CrashReason.Stuck;
        }
        return CrashReason.None;
    }

    /// <summary>Whether a sphere overlaps anything but the bike's own body (ground and obstacles count).</summary>
    static bool Touches(Vector3 centre, float radius, Rigidbody own)
    {
        int n = Physics.OverlapSphere(centre, radius, ProbeBuffer, ProbeMask, true);
        bool hit = false;
        for (int i = 0; i < n; i++)
        {
            var c = ProbeBuffer[i];
            ProbeBuffer[i] = null!;
            if (c != null && c.AttachedRigidbody != own) hit = true;
        }
        return hit;
    }

    void Report(CrashReason reason)
    {
        Reason = reason;
        Log.Info(Line(reason, bike!));
        Crashed?.Invoke(reason);
    }

    /// <summary>The crash log line: reason, attitude, speed, what each wheel touched, shift and throttle.</summary>
    public static string Line(CrashReason reason, BikeController b)
    {
        var inv = CultureInfo.InvariantCulture;
        return string.Format(inv, "[Crash] {0}: pitch={1:0} roll={2:0} speed={3:0.0} ", reason, b.PitchToGround, b.RollAngle, b.Speed)
            + "front=" + WheelContact(b.Front) + " rear=" + WheelContact(b.Rear) + " "
            + string.Format(inv, "shift={0:0.00} throttle={1:0.00}", b.RiderShift, b.Throttle);
    }

    static string WheelContact(BikeWheel w) => w.Grounded ? w.ContactCollider?.Name ?? "air" : "air";
}
