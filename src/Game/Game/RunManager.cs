using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Cameras;
using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game;

/// <summary>
/// One ride on the current track: spawns the bike, holds it until the throttle opens with a gear
/// in, keeps the ride's statistics and recording, judges the summit and turns a crash or a
/// jump-off into the crashed state with the rider off the bike.
/// </summary>
public sealed class RunManager : Component
{
    public const float RemainsLife = 20f;
    /// <summary>Riding time without a metre of new ground that ends the ride as stuck: a bike that rides
    /// back down and up again for ever (an unconquerable wall, a climb beyond it) gets nowhere either.</summary>
    public const float NoProgressTime = 20f;

    public MountainTrack? track;
    public ChaseCamera? chaseCamera;
    public PlayerBikeInput? playerInput;
    /// <summary>Another rider for the bike instead of the player (the self-riding input, tests).</summary>
    public IBikeInput? inputOverride;
    public float spawnDistance = 3f;
    public BikeConfig bikeConfig = new();
    /// <summary>Uniform draws in [0, 1) for missed shifts, the rider's tumble and the jump-off side.</summary>
    public Func<float> random = Random.Shared.NextSingle;

    public int Gear { get; private set; }
    public event Action<int, int>? GearShifted;
    public int EngineMap { get; set; } = 1;
    public bool HoldStart { get; set; }
    public bool GearLocked { get; private set; }
    public int AutoGearStart { get; set; }
    public float ShiftMissChance { get; set; }
    public event Action<int>? ShiftMissed;
    int shiftMisses;

    public BikeController? Bike { get; private set; }
    public Rigidbody? RiderBody { get; private set; }
    /// <summary>The rider's scripted jump-off while it plays; none after a crash or without a rider model.</summary>
    public RiderBail? Bailing { get; private set; }
    SummitJudge? summit;
    public RunState State { get; private set; }
    public CrashReason CrashReason { get; private set; }
    public float CrashSpeed { get; private set; }
    public int CrashSide { get; private set; } = 1;
    public float MaxSpeed { get; private set; }
    public float BestDistance { get; private set; }
    public float BestSide { get; private set; }
    public float BestHeight { get; private set; }
    public float RunTime { get; private set; }
    // pairs per half metre: room for a long mountain without growing during the ride
    public readonly List<float> Trace = new(4096);
    float lastTraceDistance;
    public event Action<RunState>? StateChanged;
    public readonly ReplayRecording Replay = new();
    public event Action? CrestReached;
    bool crestFired;
    public int Continues { get; private set; }
    public float CrashDistance { get; private set; }
    SceneObject? riderRemains;
    bool endCaptured;
    float progressMark, sinceProgress;

    public SummitJudge? Summit => summit;

    IBikeInput? RideInput => inputOverride ?? playerInput;

    // after the bike's own step and its crash detector
    public override int ExecutionOrder => 20;

    // ---------------------------------------------------------------- queries

    public float CurrentDistance => Bike != null && track != null ? track.DistanceAt(Bike.Transform.Position) : 0f;

    /// <summary>Share of the climb reached; 1 only once finished.</summary>
    public float Progress
    {
        get
        {
            if (State == RunState.Finished) return 1f;
            if (track == null) return 0f;
            float span = track.FinishDistance - track.SlopeStartDistance;
            if (span == 0f) return 0f;
            return MathF.Min(MathX.Clamp01((BestDistance - track.SlopeStartDistance) / span), 0.99f);
        }
    }

    /// <summary>Where a bike stands with its rear wheel on a surface point.</summary>
    public static Vector3 SpawnPosition(BikeConfig config, Vector3 surfacePoint, Quaternion rotation) =>
        surfacePoint + MathX.Rotate(rotation, Vector3.UnitY) * (config.rearWheelRadius - (config.mountHeight - config.rearTravel) + 0.03f);

    // ---------------------------------------------------------------- ride control

    public void Restart()
    {
        RemoveBike();
        RemoveRemains();
        Vector3 p = Vector3.Zero;
        var q = Quaternion.Identity;
        track?.GetPose(spawnDistance, out p, out q);
        CreateBike(SpawnPosition(bikeConfig, p, q), q);

        RiderBody = null;
        Bailing = null;
        BestDistance = spawnDistance;
        BestSide = BestHeight = RunTime = 0f;
        Trace.Clear();
        Replay.Clear();
        lastTraceDistance = -10f;
        crestFired = false;
        CrashReason = CrashReason.None;
        CrashSpeed = CrashDistance = MaxSpeed = 0f;
        Continues = shiftMisses = 0;
        endCaptured = false;
        ResetProgress();

        var bike = Bike!;
        // a waiting bike cannot crash, and the detector reports only once: it watches from the start
        Arm(false);
        bike.InputEnabled = false;
        bike.Neutral = true;
        bike.Gear = 1;
        bike.EngineMap = EngineMap;
        MarkPlayer(bike);
        HoldStart = false;
        GearLocked = false;
        Gear = 0;
        if (AutoGearStart >= 1) LockGear(AutoGearStart);
        SetState(RunState.Ready);
    }

    public void Launch(int gear)
    {
        if (Bike == null || State != RunState.Ready) return;
        Gear = Math.Clamp(gear, 1, GearCount);
        Bike.Gear = Gear;
        Bike.InputEnabled = true;
        Bike.Neutral = false;
        Arm(true);
        SetState(RunState.Riding);
    }

    void ResetProgress()
    {
        progressMark = BestDistance;
        sinceProgress = 0f;
    }

    void Arm(bool on)
    {
        var detector = Bike?.GetComponent<CrashDetector>();
        if (detector != null) detector.Armed = on;
    }

    int GearCount => Math.Max(1, (Bike?.config ?? bikeConfig).gearRatios.Length);

    void LockGear(int g)
    {
        if (Bike == null) return;
        Gear = Math.Clamp(g, 1, GearCount);
        Bike.Gear = Gear;
        Bike.Neutral = false;
        GearLocked = true;
    }

    /// <summary>Up (+1) or down (−1); before the start the order is 1 – N – 2 – 3 …</summary>
    public bool Shift(int direction)
    {
        if (Bike == null || direction == 0 || State == RunState.Crashed || State == RunState.Finished || GearLocked) return false;
        int g = Gear, n = GearCount;
        int target;
        bool ready = State == RunState.Ready;
        if (!ready) target = g + direction;
        else if (g == 0) target = direction > 0 ? 2 : 1;
        else if (g == 1) target = direction > 0 ? 0 : 1;
        else if (g == 2 && direction < 0) target = 0;
        else target = g + direction;
        target = Math.Clamp(target, ready ? 0 : 1, n);
        if (target == g) return false;

        if (ShiftMissChance > 0f && shiftMisses <= 1 && random() < ShiftMissChance)
        {
            shiftMisses++;
            if (!ready) Bike.Shift(Bike.Gear);
            Bike.GetComponent<ImpactAudio>()?.PlayGearGrind();
            ShiftMissed?.Invoke(direction);
            return false;
        }
        shiftMisses = 0;
        Gear = target;
        if (target > 0) Bike.Shift(target);
        if (ready) Bike.Neutral = Gear == 0;
        GearShifted?.Invoke(Gear, direction);
        return true;
    }

    /// <summary>Puts a crashed ride back on the track some metres before the crash.</summary>
    public bool Continue(float backMeters)
    {
        if (State != RunState.Crashed || Bike == null) return false;
        float d = MathF.Max(spawnDistance, CrashDistance - backMeters);
        if (track != null) d = track.SafeRespawnDistance(d, spawnDistance);
        RemoveBike();
        RemoveRemains();
        RiderBody = null;
        Bailing = null;
        Replay.TrimFrom(RunTime);

        Vector3 p = Vector3.Zero;
        var q = Quaternion.Identity;
        track?.GetPose(d, out p, out q);
        var u = MathX.Rotate(q, Vector3.UnitY);
        // the visible ground may lie off the centre line's pose; a hole keeps the pose
        if (Physics.Raycast(p + u * 2.5f, -u, out var hit, 5f, ~Layers.BarrierMask, true)) p = hit.Point;
        CreateBike(SpawnPosition(bikeConfig, p, q) + u * 0.05f, q);

        if (track != null && d < track.FinishDistance) crestFired = false;
        lastTraceDistance = d;
        CrashReason = CrashReason.None;
        CrashSpeed = 0f;
        shiftMisses = 0;
        Continues++;
        endCaptured = false;
        ResetProgress();

        var bike = Bike!;
        int gear = GearLocked ? Gear : 1;
        Gear = gear;
        bike.Gear = gear;
        bike.Neutral = false;
        bike.EngineMap = EngineMap;
        MarkPlayer(bike);
        bike.InputEnabled = true;
        SetState(RunState.Riding);
        return true;
    }

    /// <summary>The rider jumps off; the bike rolls on alone.</summary>
    public bool Bail(bool tipOver)
    {
        if (State != RunState.Riding || Bike == null) return false;
        var bike = Bike;
        CrashReason = CrashReason.Bail;
        CrashSpeed = bike.Speed;
        CrashDistance = CurrentDistance;
        Arm(false);
        bike.InputEnabled = false;
        int side = JumpOffSide();
        CrashSide = -side;
        if (bike.riderModel is RiderRig rig)
        {
            // the rig steps off on its own and pushes the bike away as it goes
            bike.riderModel = null;
            bike.riderVisual = null;
            Bailing = RiderBail.Begin(bike, rig, side, tipOver);
            riderRemains = rig.SceneObject;
            chaseCamera?.FollowBail(Bailing);
        }
        else
        {
            // the primitive rider comes off as one body and the bike goes on riderless
            DetachRider();
            bike.BeginRiderless(Vector3.Zero, bike.Body.WorldCenterOfMass, Vector3.Zero);
            if (chaseCamera != null && RiderBody != null) chaseCamera.SetTarget(RiderBody, false);
        }
        SetState(RunState.Crashed);
        return true;
    }

    /// <summary>Removes the bike and the rider's remains and shows the track overview.</summary>
    public void Stop()
    {
        RemoveRemains();
        RemoveBike();
        chaseCamera?.ShowOverview(track);
    }

    // ---------------------------------------------------------------- per frame and per step

    protected override void Update()
    {
        var bike = Bike;
        if (bike == null) return;
        if (State != RunState.Riding)
        {
            var input = RideInput;
            if (State == RunState.Ready && !HoldStart && Gear > 0 && input != null && input.Read().throttle > 0.05f) Launch(Gear);
            return;
        }
        RunTime += Time.DeltaTime;
        float d = CurrentDistance;
        if (track != null)
        {
            track.GetPose(d, out var p, out _);
            var r = TrackRight(d);
            if (d > lastTraceDistance + 0.5f && bike.Rear.Grounded)
            {
                Trace.Add(d);
                Trace.Add(Vector3.Dot(r, bike.Rear.ContactPoint - p));
                lastTraceDistance = d;
            }
            if (d > BestDistance)
            {
                BestDistance = d;
                BestSide = Vector3.Dot(r, bike.Transform.Position - p);
            }
            BestHeight = MathF.Max(BestHeight, bike.Transform.Position.Y - track.StartHeight);
        }
        MaxSpeed = MathF.Max(MaxSpeed, bike.Speed);
        if (BestDistance >= progressMark + 1f)
        {
            progressMark = BestDistance;
            sinceProgress = 0f;
        }
        else if ((sinceProgress += Time.DeltaTime) > NoProgressTime)
        {
            // as the detector's own stuck report: once, and nothing reported after it
            Log.Info(CrashDetector.Line(CrashReason.Stuck, bike));
            Arm(false);
            OnCrash(CrashReason.Stuck);
            return;
        }

        if (!crestFired && summit != null && d >= track!.FinishDistance)
        {
            crestFired = true;
            CrestReached?.Invoke();
        }
        if (summit == null) return;
        switch (summit.Update(Time.DeltaTime))
        {
            case SummitResult.Overshoot:
                OnCrash(CrashReason.Overshoot);
                break;
            case SummitResult.Finished:
                Arm(false);
                bike.AutoBrake = true;
                SetState(RunState.Finished);
                break;
        }
    }

    protected override void FixedUpdate()
    {
        var bike = Bike;
        // a bike hidden for the replay stands still: its frames would stretch the replay being shown
        if (bike == null || bike.Replaying || !bike.SceneObject.ActiveSelf) return;
        if (State == RunState.Riding)
        {
            Replay.Capture(bike, RunTime);
            return;
        }
        // a finished bike slows and stands upright at the line
        if (State == RunState.Finished) FinishHold.Step(bike, Time.FixedDeltaTime);
        // after the end the ride's clock stands still, so the end is stamped with the ride's time and
        // the replay lasts exactly as long as the ride. Only the first such frame is kept: later ones
        // would share its instant, and a replay could only show the last of them, as a jump.
        if ((State == RunState.Crashed || State == RunState.Finished) && !endCaptured)
        {
            endCaptured = true;
            Replay.Capture(bike, RunTime);
        }
    }

    // ---------------------------------------------------------------- crash and rider

    const float RemainsSweepSpeed = 3f;

    void OnCrash(CrashReason reason)
    {
        if (State != RunState.Riding || Bike == null) return;
        var bike = Bike;
        CrashReason = reason;
        CrashSpeed = bike.Speed;
        CrashDistance = CurrentDistance;
        CrashSide = bike.RollAngle < 0f ? 1 : -1;
        bike.InputEnabled = false;
        // the ride is over: a bike rolling slowly to a stop needs no sweeps over the fine ground
        bike.Body.MinimumSweepSpeed = RemainsSweepSpeed;
        DetachRider();
        if (chaseCamera != null && RiderBody != null) chaseCamera.SetTarget(RiderBody, false);
        SetState(RunState.Crashed);
    }

    void DetachRider()
    {
        var bike = Bike!;
        var rider = bike.riderModel?.Transform ?? bike.riderVisual;
        if (rider == null) return;
        var v = bike.Body.GetPointVelocity(rider.Position + Vector3.UnitY);
        bike.riderModel = null;
        bike.riderVisual = null;
        rider.SetParent(null, true);
        var o = rider.SceneObject;
        if (rider.SceneObject.GetComponent<RiderRig>() is { } rig)
        {
            RiderBody = RiderRagdoll.Create(rig, v, InsideUnitSphere() * 2f, bike.config.riderMass, bike.GetComponentsInChildren<Collider>());
            riderRemains = o;
            Destroy(o, RemainsLife);
            return;
        }
        var body = o.AddComponent<Rigidbody>();
        body.Mass = bike.config.riderMass;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Height = 1.4f;
        capsule.Radius = 0.25f;
        capsule.Center = new Vector3(0f, 0.1f, 0f);
        body.Velocity = v;
        body.AngularVelocity = InsideUnitSphere() * 3f;
        RiderBody = body;
        riderRemains = o;
        Destroy(o, RemainsLife);
    }

    Vector3 InsideUnitSphere()
    {
        for (int i = 0; i < 32; i++)
        {
            var p = new Vector3(random() * 2f - 1f, random() * 2f - 1f, random() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
        return Vector3.Zero;
    }

    /// <summary>+1 the bike's right, −1 its left: towards the middle near an edge, else with the lean, else at random.</summary>
    public int JumpOffSide()
    {
        var bike = Bike;
        if (bike == null) return 1;
        if (track != null)
        {
            var pos = bike.Transform.Position;
            float d = track.DistanceAt(pos);
            track.GetPose(d, out var p, out _);
            var r = TrackRight(d);
            float offset = Vector3.Dot(r, pos - p);
            if (MathF.Abs(offset) > track.WidthAt(d) * 0.5f - 2f)
            {
                var right = bike.Transform.Right;
                var b = MathX.NormalizeSafe(new Vector3(right.X, 0f, right.Z));
                if (Vector3.Dot(b, r) >= 0f) return offset >= 0f ? -1 : 1;
                return offset >= 0f ? 1 : -1;
            }
        }
        float roll = bike.RollAngle;
        if (MathF.Abs(roll) > 4f) return roll < 0f ? -1 : 1;
        return random() < 0.5f ? -1 : 1;
    }

    Vector3 TrackRight(float d)
    {
        var r = Vector3.Cross(Vector3.UnitY, track!.HeadingAt(d));
        return r.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(r);
    }

    // ---------------------------------------------------------------- bikes

    void CreateBike(Vector3 position, Quaternion rotation)
    {
        var bike = BikeFactory.Create(position, rotation, bikeConfig.Clone());
        bike.InputSource = RideInput;
        Bike = bike;
        if (GraphicsQuality.Low)
            foreach (var r in bike.GetComponentsInChildren<Renderer>(true))
                if (r.SceneObject.Name.StartsWith("Swingarm_Chain", StringComparison.Ordinal)) r.Enabled = false;
        var detector = bike.GetComponent<CrashDetector>();
        if (detector != null)
        {
            detector.Crashed += OnCrash;
            // a bike that cannot go on (stalled on a wall, rolled back against the start) ends the ride
            // as stuck; detection runs only while armed, so the waiting bike is never judged
            detector.detectStuck = true;
            float t = bike.config.crashTolerance;
            detector.overBarsPitch += t;
            detector.loopOutPitch += t;
            detector.sideRoll += t;
        }
        summit = track != null && track.Definition is { freeRide: false } ? new SummitJudge(track, bike) : null;
        chaseCamera?.SetTarget(bike.Body, true);
    }

    static void MarkPlayer(BikeController bike)
    {
        var feel = bike.GetComponent<BikeFeel>();
        if (feel != null) feel.isPlayer = true;
    }

    void RemoveBike()
    {
        if (Bike == null) return;
        var detector = Bike.GetComponent<CrashDetector>();
        if (detector != null) detector.Crashed -= OnCrash;
        // out of the physics world at once, not at the end of the frame
        var o = Bike.SceneObject;
        o.SetActive(false);
        Destroy(o);
        Bike = null;
        summit = null;
    }

    /// <summary>Hides or shows the crashed rider's body, as the replay hides and shows the bike.</summary>
    public void ShowRemains(bool on)
    {
        if (riderRemains is { IsDestroyed: false } o) o.SetActive(on);
    }

    void RemoveRemains()
    {
        if (riderRemains == null) return;
        if (!riderRemains.IsDestroyed)
        {
            riderRemains.SetActive(false);
            Destroy(riderRemains);
        }
        riderRemains = null;
    }

    void SetState(RunState s)
    {
        if (s == RunState.Crashed || s == RunState.Finished) endCaptured = false;
        State = s;
        StateChanged?.Invoke(s);
    }
}
