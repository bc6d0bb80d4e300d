using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarnhollow.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Tarnhollow.Engine.Physics;

public enum ForceMode
{
    /// <summary>Newtons, spread over the step.</summary>
    Force,
    /// <summary>N·s, at once.</summary>
    Impulse,
    /// <summary>m/s², whatever the mass.</summary>
    Acceleration,
    /// <summary>m/s, at once, whatever the mass.</summary>
    VelocityChange,
}

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>
/// A simulated body on a scene object. Its colliders (on the object and on children without a
/// body of their own) form one compound shape. The object's origin is kept apart from the centre
/// of mass: the engine body sits at the centre of mass and the shapes are offset by it.
/// Every write wakes the body.
/// </summary>
public sealed class Rigidbody : Component
{
    internal JRigidBody? body;
    internal PhysicsWorld? world;
    internal readonly List<Collider> colliders = new();
    internal int poseVersion = -1;
    internal int depth;
    internal bool massDirty = true;
    internal readonly List<CharacterJoint> joints = new();
    internal readonly List<ContactState> contactStates = new();
    internal (float, float) dampSet = (-1f, -1f);
    internal bool movedByGame;

    float mass = 1f;
    Vector3 com;
    bool comSet;
    Vector3 inertia = Vector3.One;
    Quaternion inertiaRotation = Quaternion.Identity;
    bool inertiaSet;
    bool kinematic, isStatic, useGravity = true, fallen;
    CollisionDetectionMode detection;

    // pose of the origin after the last step and the one before it, for drawing in between
    internal Vector3 prevPos, currPos;
    internal Quaternion prevRot = Quaternion.Identity, currRot = Quaternion.Identity;

    // forces waiting for the next step
    internal Vector3 pendingForce, pendingTorque, pendingAccel, pendingAngularAccel;

    // velocities set before the body exists
    Vector3 initVelocity, initAngular;

    public float LinearDamping { get; set; }
    public float AngularDamping { get; set; } = 0.05f;
    /// <summary>rad/s.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;
    /// <summary>Draw the pose between the last two steps instead of the last one.</summary>
    public bool Interpolate { get; set; }
    /// <summary>Kept for the callers that set it; the world solves all bodies with its own counts.</summary>
    public int SolverIterations { get; set; } = 6;
    public int SolverVelocityIterations { get; set; } = 1;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            mass = value; massDirty = true; ApplyMassNow();
        }
    }

    /// <summary>Centre of mass in the object's local frame (unscaled, from the origin).</summary>
    public Vector3 CenterOfMass
    {
        get => body == null && !comSet ? AutoCenter() : com;
        set { comSet = true; SetCenterOfMass(value); }
    }

    public Vector3 WorldCenterOfMass => Position + Vector3.Transform(CenterOfMass, Rotation);

    /// <summary>Principal moments about the centre of mass, kg·m².</summary>
    public Vector3 InertiaTensor
    {
        get { if (body == null && !inertiaSet) ComputeAutoMass(out _, out _); return inertia; }
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0)) throw new ArgumentOutOfRangeException(nameof(value), "inertia must be positive");
            inertia = value; inertiaSet = true; massDirty = true; ApplyMassNow();
        }
    }

    public Quaternion InertiaTensorRotation
    {
        get => inertiaRotation;
        set { inertiaRotation = Quaternion.Normalize(value); inertiaSet = true; massDirty = true; ApplyMassNow(); }
    }

    public void ResetCenterOfMass() { comSet = false; massDirty = true; RebaseTo(AutoCenter()); ApplyMassNow(); }
    public void ResetInertiaTensor() { inertiaSet = false; inertiaRotation = Quaternion.Identity; massDirty = true; ApplyMassNow(); }

    /// <summary>
    /// Fell so far below every static collider that nothing can stop it: it stands still there,
    /// costing nothing, until the game puts it somewhere.
    /// </summary>
    public bool HasFallenOut => fallen;

    internal void StopFallen()
    {
        fallen = true;
        ApplyMotionType();
    }

    public bool IsKinematic
    {
        get => kinematic;
        set { kinematic = value; ApplyMotionType(); }
    }

    /// <summary>Never moves, but keeps its colliders together as a body.</summary>
    public bool IsStatic
    {
        get => isStatic;
        set { isStatic = value; ApplyMotionType(); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body != null) { body.AffectedByGravity = value; Wake(); } }
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => detection;
        set { detection = value; if (body != null) body.EnableCcd = Sweeps(value); }
    }

    /// <summary>
    /// With continuous detection: below this speed (m/s, its centre's plus its spin's at a metre) the
    /// body is not swept and its ordinary contacts hold it; swept again from one and a half times it.
    /// 0 sweeps at every speed.
    /// </summary>
    public float MinimumSweepSpeed { get; set; }

    /// <summary>Sweeps on or off for this step by <see cref="MinimumSweepSpeed"/>.</summary>
    internal void ChooseSweeps()
    {
        if (!(MinimumSweepSpeed > 0) || body == null || !Sweeps(detection)) return;
        float speed = ((Vector3)body.Velocity).Length() + ((Vector3)body.AngularVelocity).Length();
        bool on = body.EnableCcd;
        if (on && speed < MinimumSweepSpeed) body.EnableCcd = false;
        else if (!on && speed >= 1.5f * MinimumSweepSpeed) body.EnableCcd = true;
    }

    /// <summary>
    /// Whether the engine sweeps the body along its step. Its contacts are speculative already, so the
    /// speculative mode needs no sweep; a sweep per step of each limb of a fallen rider was most of a step.
    /// </summary>
    static bool Sweeps(CollisionDetectionMode m) => m is CollisionDetectionMode.Continuous or CollisionDetectionMode.ContinuousDynamic;

    /// <summary>World velocity of the centre of mass.</summary>
    public Vector3 Velocity
    {
        get => body != null ? (Vector3)body.Velocity : initVelocity;
        set
        {
            if (!IsFinite(value)) { Log.Warn($"[Physics] '{Name}': velocity {value} ignored"); return; }
            if (body == null) initVelocity = value;
            else if (body.MotionType != MotionType.Static) { body.Velocity = value; Wake(); }
        }
    }

    /// <summary>World angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity : initAngular;
        set
        {
            if (!IsFinite(value)) { Log.Warn($"[Physics] '{Name}': angular velocity {value} ignored"); return; }
            if (body == null) initAngular = value;
            else if (body.MotionType != MotionType.Static) { body.AngularVelocity = value; Wake(); }
        }
    }

    /// <summary>The simulated position of the object's origin (the transform may show an interpolated one).</summary>
    public Vector3 Position
    {
        get => body != null ? currPos : Transform.Position;
        set
        {
            Transform.Position = value;
            if (body != null) world!.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => body != null ? currRot : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (body != null) world!.Teleport(this);
        }
    }

    public bool IsSleeping => body != null && !body.IsActive;
    public void WakeUp() => Wake();
    public void Sleep() { if (body != null) body.SetActivationState(false); }

    public IReadOnlyList<Collider> Colliders => colliders;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Movable || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAccel += force; break;
            case ForceMode.Impulse: body!.Velocity = (Vector3)body.Velocity + force / mass; break;
            case ForceMode.VelocityChange: body!.Velocity = (Vector3)body.Velocity + force; break;
        }
        Wake();
    }

    /// <summary>A force at a world point: also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (!Movable || !IsFinite(force) || !IsFinite(point)) return;
        var arm = point - (Vector3)body!.Position;
        var torque = Vector3.Cross(arm, force);
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAccel += force; pendingTorque += torque * mass; break;
            case ForceMode.Impulse:
                body.Velocity = (Vector3)body.Velocity + force / mass;
                body.AngularVelocity = (Vector3)body.AngularVelocity + ApplyInverseInertia(torque);
                break;
            case ForceMode.VelocityChange:
                body.Velocity = (Vector3)body.Velocity + force;
                body.AngularVelocity = (Vector3)body.AngularVelocity + ApplyInverseInertia(torque * mass);
                break;
        }
        Wake();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Movable || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngularAccel += torque; break;
            case ForceMode.Impulse: body!.AngularVelocity = (Vector3)body.AngularVelocity + ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: body!.AngularVelocity = (Vector3)body.AngularVelocity + torque; break;
        }
        Wake();
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Rotation), mode);

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(localTorque, Rotation), mode);

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body == null) return initVelocity;
        return (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, worldPoint - (Vector3)body.Position);
    }

    bool Movable => body != null && !kinematic && !isStatic && !fallen;

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>World inverse inertia times a vector.</summary>
    internal Vector3 ApplyInverseInertia(Vector3 v)
    {
        var q = Rotation * inertiaRotation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        var inv = InertiaTensor;
        local = new Vector3(local.X / inv.X, local.Y / inv.Y, local.Z / inv.Z);
        return Vector3.Transform(local, q);
    }

    internal void Wake()
    {
        if (body != null && !isStatic && !fallen && !body.IsActive) body.SetActivationState(true);
    }

    // ---- life cycle ----

    protected override void OnEnable() => PhysicsWorld.Of(SceneObject.Scene).Register(this);
    protected override void OnDisable() => world?.Unregister(this);

    internal void CreateBody(PhysicsWorld w)
    {
        world = w;
        body = w.World.CreateRigidBody();
        body.Tag = this;
        // the game drives its bodies every step: they must not fall asleep under it
        body.DeactivationTime = TimeSpan.FromDays(3650);
        body.AffectedByGravity = useGravity;
        body.EnableCcd = Sweeps(detection);
        body.Friction = 0; body.Restitution = 0; // pairs get their own values
        var pos = Transform.Position; var rot = Transform.Rotation;
        currPos = prevPos = pos; currRot = prevRot = rot;
        body.Orientation = rot;
        body.Position = pos;
        ApplyMotionType();
        if (body.MotionType == MotionType.Dynamic)
        {
            body.Velocity = initVelocity;
            body.AngularVelocity = initAngular;
        }
    }

    internal void DestroyBody()
    {
        if (body != null && world != null)
        {
            initVelocity = body.Velocity; initAngular = body.AngularVelocity;
            world.World.Remove(body);
        }
        body = null;
        pendingForce = pendingTorque = pendingAccel = pendingAngularAccel = Vector3.Zero;
    }

    void ApplyMotionType()
    {
        if (body == null) return;
        var want = isStatic || fallen ? MotionType.Static : kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != want)
        {
            var v = body.Velocity; var w = body.AngularVelocity;
            body.MotionType = want;
            if (want == MotionType.Dynamic) { body.Velocity = v; body.AngularVelocity = w; }
            // a static body takes no velocity at all: the engine clears it itself
            if (want == MotionType.Kinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
        }
        Wake();
    }

    /// <summary>Volume-weighted centre and total volume of the colliders, in the object frame.</summary>
    void AutoCentre(out float volume, out Vector3 centre)
    {
        volume = 0; var sum = Vector3.Zero;
        foreach (var c in colliders)
            foreach (var s in c.shapes)
            {
                if (s is not ColliderShape cs) continue;
                cs.OriginalShape.CalculateMassInertia(out _, out var sc, out float m);
                var p = cs.Offset + Vector3.Transform((Vector3)sc, cs.LocalRotation);
                sum += p * m; volume += m;
            }
        centre = volume > 0 ? sum / volume : Vector3.Zero;
    }

    void ComputeAutoMass(out float volume, out Vector3 centre)
    {
        AutoCentre(out volume, out centre);
        if (!comSet) com = centre;
        if (!inertiaSet) inertia = AutoInertia(volume);
    }

    Vector3 AutoCenter() { AutoCentre(out _, out var c); return c; }

    /// <summary>Inertia of the colliders about the centre of mass, scaled to the mass; its diagonal is reported.</summary>
    Vector3 AutoInertia(float volume)
    {
        if (volume <= 0) { fullInertia = default; return new Vector3(mass * 0.1f); }
        var total = new JSymmetricMatrix();
        foreach (var c in colliders)
            foreach (var s in c.shapes)
            {
                if (s is not ColliderShape cs) continue;
                // the shape's inertia about the centre of mass, in the object frame
                var saved = cs.Translation;
                cs.Translation = Collider.ToJ(cs.Offset - com);
                cs.CalculateMassInertia(out var I, out _, out _);
                cs.Translation = saved;
                total = JSymmetricMatrix.Add(total, I);
            }
        fullInertia = JSymmetricMatrix.Multiply(total, mass / volume);
        return new Vector3(MathF.Max(fullInertia.M11, 1e-6f), MathF.Max(fullInertia.M22, 1e-6f), MathF.Max(fullInertia.M33, 1e-6f));
    }

    JSymmetricMatrix fullInertia;

    /// <summary>Mass, centre and inertia to the engine body, after colliders or settings changed.</summary>
    internal void ApplyMass()
    {
        if (body == null) return;
        AutoCentre(out float volume, out var auto);
        if (!comSet) RebaseTo(auto); else ApplyShapeOffsets();
        if (!inertiaSet) inertia = AutoInertia(volume);
        JSymmetricMatrix I;
        if (inertiaSet)
        {
            var R = Collider.ToMatrix(inertiaRotation);
            var D = JSymmetricMatrix.CreateScale(inertia.X, inertia.Y, inertia.Z);
            I = JSymmetricMatrix.Transform(D, R);
        }
        else I = fullInertia.M11 > 0 ? fullInertia : JSymmetricMatrix.CreateScale(inertia.X, inertia.Y, inertia.Z);
        try { body.SetMassInertia(I, mass, false); }
        catch (ArgumentException) { body.SetMassInertia(JSymmetricMatrix.CreateScale(mass * 0.1f, mass * 0.1f, mass * 0.1f), mass, false); }
        massDirty = false;
        Wake();
    }

    void ApplyMassNow() { if (body != null) ApplyMass(); }

    void SetCenterOfMass(Vector3 c)
    {
        if (!IsFinite(c)) throw new ArgumentException("centre of mass must be finite", nameof(c));
        massDirty = true;
        RebaseTo(c);
        ApplyMassNow();
    }

    /// <summary>
    /// Moves the centre of mass inside the body without moving the body: the engine body's
    /// position shifts with it and the shapes shift back, so the object and its contacts stay put.
    /// </summary>
    void RebaseTo(Vector3 c)
    {
        var old = com;
        com = c;
        if (body == null) return;
        ApplyShapeOffsets();
        var rot = currRot;
        var origin = currPos;
        var w = (Vector3)body.AngularVelocity;
        var v = (Vector3)body.Velocity + Vector3.Cross(w, Vector3.Transform(c - old, rot));
        SetPosition(body, origin + Vector3.Transform(c, rot));
        if (body.MotionType == MotionType.Dynamic) { SetVelocities(body, v, w); }
    }

    /// <summary>
    /// Velocities written straight into a moving body. The engine's setters refit the body's swept
    /// bounds in the tree at once; the step refits every moving body before it looks for contacts,
    /// so doing it per write (several a step) only costs.
    /// </summary>
    internal static void SetVelocities(JRigidBody b, JVector v, JVector w)
    {
        if (b.MotionType != MotionType.Dynamic || !b.IsActive) { b.Velocity = v; b.AngularVelocity = w; return; }
        ref var data = ref b.Data;
        data.Velocity = v;
        data.AngularVelocity = w;
    }

    /// <summary>
    /// A moving body's position written without the setter's refit of its bounds in the tree: the
    /// step refits every moving body before it looks for contacts, and the orientation (so the
    /// world inertia) is unchanged.
    /// </summary>
    static void SetPosition(JRigidBody b, JVector p)
    {
        if (b.MotionType != MotionType.Dynamic || !b.IsActive) { b.Position = p; return; }
        b.Data.Position = p;
    }

    void ApplyShapeOffsets()
    {
        foreach (var c in colliders)
            foreach (var s in c.shapes)
                if (s is ColliderShape cs) cs.Translation = Collider.ToJ(cs.Offset - com);
    }

    /// <summary>Places the engine body at the object's current pose.</summary>
    internal void PlaceAtTransform()
    {
        if (body == null) return;
        var pos = Transform.Position; var rot = Transform.Rotation;
        if (!IsFinite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W))
        {
            // a broken pose from game code must not stop the world: keep the body where it was
            Log.Warn($"[Physics] '{Name}': pose {pos} is not finite; the body stays at {currPos}");
            Transform.SetPositionAndRotation(currPos, currRot);
            return;
        }
        currPos = prevPos = pos; currRot = prevRot = rot;
        if (fallen)
        {
            fallen = false;
            ApplyMotionType();
        }
        body.Orientation = rot;
        body.Position = pos + Vector3.Transform(com, rot);
        Wake();
    }

    /// <summary>Reads the engine body's pose back as the origin's pose.</summary>
    internal void ReadPose()
    {
        prevPos = currPos; prevRot = currRot;
        var rot = Quaternion.Normalize(body!.Orientation);
        currRot = rot;
        currPos = (Vector3)body.Position - Vector3.Transform(com, rot);
    }
}
