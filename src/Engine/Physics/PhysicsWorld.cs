using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarnhollow.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Tarnhollow.Engine.Physics;

/// <summary>
/// The simulation of one scene: a Jitter2 world stepped in the scene's physics step with the
/// current fixed step, the bookkeeping between scene objects and engine bodies, the collision
/// filters, the contact reports and the scene queries.
/// </summary>
public sealed partial class PhysicsWorld : IBroadPhaseFilter, INarrowPhaseFilter
{
    public Scene Scene { get; }
    /// <summary>The engine world; for reading. Adding bodies behind this adapter's back is not supported.</summary>
    public World World { get { Settle(); return world; } }
    readonly World world;

    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> statics = new();
    readonly List<CharacterJoint> joints = new();
    readonly Dictionary<ulong, Collider> colliderOfShape = new();
    readonly TriangleEdgeCollisionFilter edgeFilter = new();
    readonly uint[] layerCollides = new uint[32];
    readonly HashSet<long> ignoredPairs = new();
    readonly List<Collider> scratchColliders = new();
    float lastDamp = -1f;
    int seenWatchedMoves = -1, seenStatics = -1;
    readonly PairSetTrim pairTrim;

    /// <summary>Returns the scene's world, making it on first use.</summary>
    public static PhysicsWorld Of(Scene scene) => scene.GetSystem(static s => new PhysicsWorld(s));

    PhysicsWorld(Scene scene)
    {
        Scene = scene;
        world = new World
        {
            // islands may sleep (static geometry costs nothing then), but bodies of ours never do:
            // see Rigidbody.CreateBody
            AllowDeactivation = true,
            BroadPhaseFilter = this,
            NarrowPhaseFilter = this,
            Gravity = new JVector(0, -9.81f, 0),
            // contacts solved in creation order, not in the order the pair store happens to hold them:
            // the same ride gives the same result in every process
            SolveMode = SolveMode.Deterministic,
        };
        // static geometry never meets static geometry: without this, the touching edges of a freshly
        // built track fill the narrow phase with pairs that the tree prunes only slowly, over a second or more
        World.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b)
            && !(a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody.MotionType == MotionType.Static && sb.RigidBody.MotionType == MotionType.Static);
        // the tree holds static ground only besides a few moving bodies: re-balancing it every step buys nothing
        World.DynamicTree.EnableAutomaticOptimization = false;
        pairTrim = new PairSetTrim(World.DynamicTree);
        Array.Fill(layerCollides, ~0u);
        scene.PhysicsStep += Step;
        scene.FixedStepsBegin += RestoreSimulatedPoses;
        scene.FixedStepsEnd += ShowInterpolatedPoses;
        rayPre = RayPre;
        sweepPre = AcceptProxy;
    }

    public Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public int BodyCount => bodies.Count;

    /// <summary>The library's generic sweeps and tests are met with shapes of this kind.</summary>
    public static Type WarmTypeArgument => typeof(RigidBodyShape);

    /// <summary>What a ride first meets mid-way (the frame's first contact, a sweep, a cast), for a warm-up of the compiler.</summary>
    public static IEnumerable<Type> WarmTypes()
    {
        foreach (var name in new[]
        {
            "Jitter2.World", "Jitter2.Collision.NarrowPhase", "Jitter2.Collision.SimplexSolver", "Jitter2.Collision.SimplexSolverAB",
            "Jitter2.Collision.PairHashSet", "Jitter2.Collision.PairHashSet+Pair", "Jitter2.Collision.DynamicTree",
            "Jitter2.Collision.Shapes.TriangleShape", "Jitter2.Collision.Shapes.PointCloudShape", "Jitter2.Collision.Shapes.RigidBodyShape",
            "Jitter2.Collision.Shapes.TransformedShape", "Jitter2.Parallelization.ReaderWriterLock", "Jitter2.ArgumentCheck",
            // a crash: the first body-on-body contacts, the rider's jointed limbs, their islands
            "Jitter2.Collision.IslandHelper", "Jitter2.Collision.ConvexPolytope", "Jitter2.Collision.ConvexPolytope+Double3",
            "Jitter2.Collision.CollisionManifold", "Jitter2.Collision.PlaneFilter", "Jitter2.Collision.ExpansionArithmetic",
            "Jitter2.Collision.TriangleEdgeCollisionFilter", "Jitter2.Collision.TreeBox", "Jitter2.LinearMath.StableMath",
            "Jitter2.LinearMath.JQuaternion", "Jitter2.LinearMath.JBoundingBox", "Jitter2.Dynamics.ContactData",
            "Jitter2.Dynamics.ContactData+Contact", "Jitter2.Collision.Shapes.CapsuleShape", "Jitter2.Collision.Shapes.SphereShape",
            "Jitter2.Collision.Shapes.BoxShape", "Jitter2.Dynamics.Constraints.Constraint", "Jitter2.Dynamics.Constraints.BallSocket",
            "Jitter2.Dynamics.Constraints.EllipticalConeLimit", "Jitter2.Dynamics.Constraints.TwistAngle",
            "Jitter2.Dynamics.Constraints.ConstraintDispatchTable", "Jitter2.Dynamics.Constraints.AngularConstraintMath",
            "Jitter2.Dynamics.Constraints.QMatrix", "Jitter2.LinearMath.MathHelper", "Jitter2.LinearMath.JVector",
            "Jitter2.LinearMath.JAngle", "Jitter2.Collision.NarrowPhase+MprEpaSolver",
        })
            if (typeof(World).Assembly.GetType(name) is { } t) yield return t;
        // the library's stores and constraints, made for their own data types
        foreach (var (generic, argument) in new[]
        {
            ("Jitter2.Unmanaged.PartitionedBuffer`1", "Jitter2.Dynamics.ContactData"),
            ("Jitter2.Unmanaged.PartitionedBuffer`1", "Jitter2.Dynamics.Constraints.ConstraintData"),
            ("Jitter2.Unmanaged.PartitionedBuffer`1", "Jitter2.Dynamics.Constraints.SmallConstraintData"),
            ("Jitter2.Dynamics.Constraints.Constraint`1", "Jitter2.Dynamics.Constraints.BallSocket+BallSocketData"),
            ("Jitter2.Dynamics.Constraints.Constraint`1", "Jitter2.Dynamics.Constraints.TwistAngle+TwistLimitData"),
            ("Jitter2.Dynamics.Constraints.Constraint`1", "Jitter2.Dynamics.Constraints.EllipticalConeLimit+EllipticalConeLimitData"),
        })
            if (typeof(World).Assembly.GetType(generic) is { } g && typeof(World).Assembly.GetType(argument) is { } a) yield return g.MakeGenericType(a);
        // the lists the fixed solve order sorts each step, made for the library's own entry types
        var sorter = typeof(object).Assembly.GetType("System.Collections.Generic.ArraySortHelper`1");
        foreach (var name in new[] { "Jitter2.World+ContactEntry", "Jitter2.World+ConstraintEntry", "Jitter2.World+SmallConstraintEntry", "Jitter2.World+IslandRange", "Jitter2.World+CcdHit" })
        {
            if (typeof(World).Assembly.GetType(name) is not { } entry) continue;
            yield return typeof(List<>).MakeGenericType(entry);
            if (sorter != null) yield return sorter.MakeGenericType(entry);
        }
        yield return typeof(PhysicsWorld);
        yield return typeof(MeshTriangle);
        yield return typeof(Rigidbody);
        yield return typeof(CharacterJoint);
        yield return typeof(CapsuleCollider);
        yield return typeof(Dictionary<ArbiterKey, Arbiter>);
    }

    /// <summary>How far below the lowest static collider a falling body is stopped for good.</summary>
    public const float FallOutDepth = 200f;

    /// <summary>Below this height a moving body is stopped (see <see cref="Rigidbody.HasFallenOut"/>); none without static colliders.</summary>
    public float FallOutHeight => float.IsPositiveInfinity(lowestStatic) ? float.NegativeInfinity : lowestStatic - FallOutDepth;

    // the bottom of every static collider so far (one taken away does not raise it)
    float lowestStatic = float.PositiveInfinity;

    void LowerFloorTo(RigidBody staticBody)
    {
        foreach (var s in staticBody.Shapes) lowestStatic = MathF.Min(lowestStatic, s.WorldBoundingBox.Min.Y);
    }

    // ---------------------------------------------------------------- layers and pairs

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a); CheckLayer(b);
        if (ignore) { layerCollides[a] &= ~(1u << b); layerCollides[b] &= ~(1u << a); }
        else { layerCollides[a] |= 1u << b; layerCollides[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (layerCollides[a] & (1u << b)) == 0;
    }

    static void CheckLayer(int l)
    {
        if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(l), "layer is 0–31");
    }

    /// <summary>The two colliders pass through each other (or stop doing so).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a); ArgumentNullException.ThrowIfNull(b);
        if (ignore) ignoredPairs.Add(PairKey(a.Id, b.Id)); else ignoredPairs.Remove(PairKey(a.Id, b.Id));
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a.Id, b.Id));

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Whether two colliders may touch at all (layers, triggers, ignores, joints).</summary>
    public bool CanCollide(Collider a, Collider b)
    {
        if (a.IsTrigger || b.IsTrigger) return false;
        if ((layerCollides[a.Layer] & (1u << b.Layer)) == 0) return false;
        var ra = a.AttachedRigidbody; var rb = b.AttachedRigidbody;
        if (ra != null && ra == rb) return false;
        if (ra != null && rb != null && ra.joints.Count > 0)
            foreach (var j in ra.joints)
                if ((j.Body == ra && j.ConnectedBody == rb) || (j.Body == rb && j.ConnectedBody == ra)) return false;
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a.Id, b.Id))) return false;
        return true;
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        return CanCollide(a.Collider, b.Collider) && !SweepCannotHit(proxyA, proxyB);
    }

    /// <summary>Edge filtering for triangles, then the pair's own friction and bounce on its contact.</summary>
    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if ((shapeA is TriangleShape || shapeB is TriangleShape) &&
            !edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (shapeA is IColliderShape a && shapeB is IColliderShape b)
        {
            World.GetOrCreateArbiter(shapeA.ShapeId, shapeB.ShapeId, shapeA.RigidBody, shapeB.RigidBody, out var arbiter);
            ref var cd = ref arbiter.Handle.Data;
            var ma = a.Collider.MaterialOrDefault; var mb = b.Collider.MaterialOrDefault;
            cd.Friction = PhysicsMaterial.CombineFriction(ma, mb);
            cd.Restitution = PhysicsMaterial.CombineBounce(ma, mb);
        }
        return true;
    }

    // ---------------------------------------------------------------- registration

    /// <summary>The nearest body on the collider's object or above it that is simulated: a disabled one is passed over.</summary>
    static Rigidbody? NearestRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb?.body != null) return rb;
        }
        return null;
    }

    /// <summary>The body a collider joins: the nearest above it, when that one is in this world.</summary>
    Rigidbody? BodyFor(Collider c)
    {
        var rb = NearestRigidbody(c);
        return rb != null && rb.world == this ? rb : null;
    }

    internal void Register(Collider c)
    {
        Settle();
        if (c.registered) return;
        c.world = this;
        c.registered = true;
        if (BodyFor(c) is { } rb) Attach(c, rb);
        else AddStatic(c);
    }

    void Attach(Collider c, Rigidbody rb)
    {
        var bodyRot = rb.Transform.Rotation; var inv = Quaternion.Conjugate(bodyRot);
        var relRot = Quaternion.Normalize(inv * c.Transform.Rotation);
        var relPos = Vector3.Transform(c.Transform.Position - rb.Transform.Position, inv);
        c.builtScale = c.Transform.LossyScale;
        PoseInBody(c, rb, out c.builtPos, out c.builtRot);
        c.MakeShapes(relRot, relPos, c.builtScale);
        if (c is MeshCollider { Convex: false } && !rb.IsKinematic && !rb.IsStatic)
            Log.Warn($"[Physics] '{c.Name}': a triangle mesh on a moving body collides as static triangles; use a convex mesh");
        c.AttachedRigidbody = rb;
        rb.colliders.Add(c);
        foreach (var s in c.shapes)
        {
            colliderOfShape[s.ShapeId] = c;
            rb.body!.AddShape(s, MassInertiaUpdateMode.Preserve);
        }
        rb.ApplyMass();
    }

    /// <summary>
    /// The collider object's pose in its body object's frame, from the local values in between: exact
    /// wherever the body is in the world, so that a child that did not move never looks moved.
    /// </summary>
    static void PoseInBody(Collider c, Rigidbody rb, out Vector3 pos, out Quaternion rot)
    {
        pos = Vector3.Zero; rot = Quaternion.Identity;
        for (var t = c.Transform; t != null && t != rb.Transform; t = t.Parent)
        {
            pos = t.LocalPosition + Vector3.Transform(t.LocalScale * pos, t.LocalRotation);
            rot = t.LocalRotation * rot;
        }
    }

    /// <summary>Whether a collider on a body was moved, turned or scaled since its shapes were made, or taken out from under it.</summary>
    static bool MovedInBody(Collider c, Rigidbody rb)
    {
        if (c.SceneObject != rb.SceneObject && NearestRigidbody(c) != rb) return true;
        PoseInBody(c, rb, out var pos, out var rot);
        return !pos.Equals(c.builtPos) || !rot.Equals(c.builtRot) || !c.Transform.LossyScale.Equals(c.builtScale);
    }

    // static colliders that register inside a batch, in the order they did; a later entry of the same collider wins
    readonly List<Collider> pendingStatics = new();
    int batchDepth;

    /// <summary>
    /// Until the returned scope ends, static colliders that register wait; then their shapes are made
    /// on worker threads and they enter the world in the order they registered, as they would have
    /// one by one. A builder that adds many static meshes at once wraps them in one. Queries do not
    /// see the waiting colliders. With <paramref name="inBackground"/> the outermost scope's end
    /// hands the making and entering to a worker and returns at once: the next call that touches the
    /// world (a registration, a step, a query, <see cref="Settle"/>) waits for it, so nothing can see
    /// the world half made and it ends as it would have at the scope's end.
    /// </summary>
    public StaticBatch BatchStatics(bool inBackground = false)
    {
        Settle();
        batchDepth++;
        return new StaticBatch(this, inBackground);
    }

    /// <summary>The scope of <see cref="BatchStatics"/>.</summary>
    public readonly struct StaticBatch : IDisposable
    {
        readonly PhysicsWorld world;
        readonly bool inBackground;
        internal StaticBatch(PhysicsWorld w, bool background) { world = w; inBackground = background; }
        public void Dispose() => world?.EndBatch(inBackground);
    }

    // a batch being entered on a worker; everything else that touches the world waits for it first
    Task? entering;

    /// <summary>Waits until a batch handed to a worker is in the world; rethrows what went wrong there.</summary>
    public void Settle()
    {
        var t = entering;
        if (t == null) return;
        entering = null;
        t.GetAwaiter().GetResult();
    }

    void EndBatch(bool inBackground)
    {
        Settle();
        if (batchDepth == 0 || --batchDepth > 0) return;
        int n = pendingStatics.Count;
        var queue = pendingStatics.ToArray();
        pendingStatics.Clear();
        var keep = new bool[n];
        var poses = new (Quaternion Rotation, Vector3 Position, int Version)[n];
        // what reads the scene is read here, on the calling thread: the worker touches only the colliders' own shapes and the engine world
        for (int i = 0; i < n; i++)
        {
            var c = queue[i];
            keep[i] = c.pendingAt == i;
            if (!keep[i]) continue;
            c.pendingAt = -1;
            // made for the object as it is now: it may have been scaled since it registered
            c.builtScale = c.Transform.LossyScale;
            poses[i] = (c.Transform.Rotation, c.Transform.Position, c.Transform.Version);
            c.Transform.Watched = true;
        }
        if (inBackground) entering = Task.Run(() => EnterBatch(queue, keep, poses));
        else EnterBatch(queue, keep, poses);
    }

    void EnterBatch(Collider[] queue, bool[] keep, (Quaternion Rotation, Vector3 Position, int Version)[] poses)
    {
        int n = queue.Length;
        // each collider makes only its own shapes
        Parallel.For(0, n, i =>
        {
            if (keep[i]) queue[i].MakeShapes(Quaternion.Identity, Vector3.Zero, queue[i].builtScale);
        });
        ShapeIds.InListOrder(queue, keep);
        int shapes = 0;
        for (int i = 0; i < n; i++) if (keep[i]) shapes += queue[i].shapes.Count;
        colliderOfShape.EnsureCapacity(colliderOfShape.Count + shapes);
        var bulk = new StaticTreeBulk(world.DynamicTree, shapes);
        try
        {
            for (int i = 0; i < n; i++)
                if (keep[i]) InsertStatic(queue[i], poses[i].Rotation, poses[i].Position, poses[i].Version, bulk);
        }
        finally
        {
            bulk.Finish();
        }
    }

    void AddStatic(Collider c)
    {
        c.builtScale = c.Transform.LossyScale;
        if (batchDepth > 0)
        {
            c.pendingAt = pendingStatics.Count;
            pendingStatics.Add(c);
            return;
        }
        c.MakeShapes(Quaternion.Identity, Vector3.Zero, c.builtScale);
        c.Transform.Watched = true;
        InsertStatic(c, c.Transform.Rotation, c.Transform.Position, c.Transform.Version);
    }

    void InsertStatic(Collider c, Quaternion rotation, Vector3 position, int version, StaticTreeBulk? bulk = null)
    {
        var body = world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = c;
        body.Friction = 0; body.Restitution = 0;
        body.Orientation = rotation;
        body.Position = position;
        foreach (var s in c.shapes)
        {
            if (s is ColliderShape cs) cs.Translation = Collider.ToJ(cs.Offset);
            colliderOfShape[s.ShapeId] = c;
        }
        if (bulk != null) bulk.Add(body, c.shapes);
        else if (c.shapes.Count > 0) body.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        LowerFloorTo(body);
        // asleep from the start: until it dozes off by itself, an awake static body has all its shapes refitted every step
        body.SetActivationState(false);
        c.staticBody = body;
        c.poseVersion = version;
        statics.Add(c);
    }

    internal void Unregister(Collider c)
    {
        Settle();
        if (!c.registered) return;
        c.registered = false;
        c.pendingAt = -1;
        foreach (var s in c.shapes) colliderOfShape.Remove(s.ShapeId);
        var rb = c.AttachedRigidbody;
        if (rb != null)
        {
            if (rb.body != null)
                foreach (var s in c.shapes) rb.body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            rb.colliders.Remove(c);
            c.AttachedRigidbody = null;
            if (rb.body != null) rb.ApplyMass();
        }
        if (c.staticBody != null)
        {
            World.Remove(c.staticBody);
            c.staticBody = null;
            statics.Remove(c);
        }
        c.shapes.Clear();
    }

    internal void Register(Rigidbody rb)
    {
        Settle();
        if (rb.body != null) return;
        rb.CreateBody(this);
        bodies.Add(rb);
        // colliders that stood as static geometry (or on an outer body) until this body came
        scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(scratchColliders);
        foreach (var c in scratchColliders)
        {
            if (!c.registered || NearestRigidbody(c) != rb) continue;
            Unregister(c);
            Register(c);
        }
        scratchColliders.Clear();
        rb.ApplyMass();
        rb.poseVersion = rb.Transform.Version;
    }

    internal void Unregister(Rigidbody rb)
    {
        Settle();
        if (rb.body == null) return;
        // each joint takes itself off the body's list
        for (int k = rb.joints.Count - 1; k >= 0; k--) rb.joints[k].DestroyConstraints();
        var list = rb.colliders.ToArray();
        bool objectActive = rb.SceneObject.ActiveInHierarchy && !rb.SceneObject.IsDestroyed;
        foreach (var c in list)
        {
            foreach (var s in c.shapes) colliderOfShape.Remove(s.ShapeId);
            c.shapes.Clear();
            c.AttachedRigidbody = null;
            c.registered = false;
        }
        rb.colliders.Clear();
        rb.DestroyBody();
        rb.contactStates.Clear();
        bodies.Remove(rb);
        // only the body went away: its colliders stay, as static geometry or on an outer body
        if (objectActive)
            foreach (var c in list)
                if (c.IsActiveAndEnabled) Register(c);
    }

    internal void AddJoint(CharacterJoint j) { if (!joints.Contains(j)) joints.Add(j); }

    internal void RemoveJoint(CharacterJoint j)
    {
        j.DestroyConstraints();
        joints.Remove(j);
    }

    /// <summary>The game moved a body's object: the body follows at once.</summary>
    internal void Teleport(Rigidbody rb)
    {
        rb.PlaceAtTransform();
        rb.poseVersion = rb.Transform.Version;
    }

    // ---------------------------------------------------------------- the step

    /// <summary>
    /// Damping per second as the engine's per-step factor (velocity × (1 − f)), always in 0..1, which
    /// is all the engine takes (it throws on others, in the middle of the step): none for a value
    /// that is not a number, a full stop for an endless one.
    /// </summary>
    static float PerStep(float perSecond, float dt)
    {
        if (!(perSecond > 0)) return 0;
        float x = perSecond * dt;
        return float.IsFinite(x) ? x / (1f + x) : 1f;
    }

    internal void Step(float dt)
    {
        Settle();
        if (!(dt > 0)) return;
        SortBodies();

        // poses the game wrote since the last step; most steps move none of the statics (a new one
        // is looked at once, and watched from then on)
        int watchedMoves = Transform.WatchedMoves;
        bool staticsMoved = watchedMoves != seenWatchedMoves || statics.Count != seenStatics;
        seenWatchedMoves = watchedMoves;
        for (int i = 0; staticsMoved && i < statics.Count; i++)
        {
            var c = statics[i];
            c.Transform.Watched = true;
            if (c.Transform.Version == c.poseVersion) continue;
            if (!c.Transform.LossyScale.Equals(c.builtScale) || BodyFor(c) != null)
            {
                // a new size means new shapes, and a body above (it was put under one) takes it in;
                // the list changes under us, so look at this slot again
                Unregister(c);
                Register(c);
                i--;
                continue;
            }
            c.poseVersion = c.Transform.Version;
            var p = c.Transform.Position; var q = c.Transform.Rotation;
            if (!float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W))
            {
                Log.Warn($"[Physics] '{c.Name}': pose {p} is not finite; its collider stays where it was");
                continue;
            }
            c.staticBody!.Orientation = q;
            c.staticBody.Position = p;
            LowerFloorTo(c.staticBody);
        }
        seenStatics = statics.Count;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // a collider moved, turned or scaled under its body gets shapes for its new place; one
            // moved out from under it goes to its new body, or stands as static geometry
            for (int k = rb.colliders.Count - 1; k >= 0; k--)
            {
                var c = rb.colliders[k];
                if (!MovedInBody(c, rb)) continue;
                Unregister(c);
                Register(c);
            }
            if (rb.Transform.Version != rb.poseVersion) rb.PlaceAtTransform();
        }
        for (int i = 0; i < joints.Count; i++) joints[i].EnsureConstraints(this);
        DropFilteredContacts();

        // forces as velocity changes over this step; damping converted to this step
        bool dampChanged = dt != lastDamp;
        lastDamp = dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (b.MotionType != MotionType.Dynamic) continue;
            rb.ChooseSweeps();
            if (dampChanged || rb.dampSet != (rb.LinearDamping, rb.AngularDamping))
            {
                rb.dampSet = (rb.LinearDamping, rb.AngularDamping);
                b.Damping = (PerStep(rb.LinearDamping, dt), PerStep(rb.AngularDamping, dt));
            }
            bool push = rb.pendingForce != Vector3.Zero || rb.pendingAccel != Vector3.Zero;
            bool turn = rb.pendingTorque != Vector3.Zero || rb.pendingAngularAccel != Vector3.Zero;
            if (push || turn)
            {
                var v = (Vector3)b.Velocity;
                var w = (Vector3)b.AngularVelocity;
                if (push) v += (rb.pendingForce / rb.Mass + rb.pendingAccel) * dt;
                if (turn) w += (rb.ApplyInverseInertia(rb.pendingTorque) + rb.pendingAngularAccel) * dt;
                Rigidbody.SetVelocities(b, v, w);
                rb.pendingForce = rb.pendingAccel = rb.pendingTorque = rb.pendingAngularAccel = Vector3.Zero;
            }
        }

        pairTrim.Run();
        sweepDt = dt;
        World.Step(dt, false);

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (b.MotionType == MotionType.Dynamic)
            {
                var w = (Vector3)b.AngularVelocity;
                float max = rb.MaxAngularVelocity;
                if (max > 0 && w.LengthSquared() > max * max) Rigidbody.SetVelocities(b, b.Velocity, w * (max / w.Length()));
            }
        }
        for (int i = 0; i < joints.Count; i++) joints[i].Project();

        // poses back to the objects, outer bodies first so inner ones land on their own pose
        float fallOut = FallOutHeight;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body!.MotionType == MotionType.Static) continue;
            rb.ReadPose();
            // off the edge of the world: it would fall, swept every step, for ever
            if (rb.currPos.Y < fallOut && rb.body.MotionType == MotionType.Dynamic) rb.StopFallen();
            if (!float.IsFinite(rb.currPos.X + rb.currPos.Y + rb.currPos.Z + rb.currRot.W))
            {
                Log.Warn($"[Physics] '{rb.Name}': the simulation blew up; the body is put back and stopped");
                rb.currPos = rb.prevPos; rb.currRot = rb.prevRot;
                rb.Transform.SetPositionAndRotation(rb.currPos, rb.currRot);
                rb.PlaceAtTransform();
                rb.body.Velocity = JVector.Zero; rb.body.AngularVelocity = JVector.Zero;
            }
            rb.Transform.SetPositionAndRotation(rb.currPos, rb.currRot);
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].poseVersion = bodies[i].Transform.Version;

        ReportContacts();
    }

    /// <summary>
    /// A pair that may no longer touch (ignored, its layers split by the matrix, a trigger flag or a
    /// layer changed while it touched) is never detected again, but the engine keeps solving the
    /// contacts it cached until the two part, which they need not: drop them.
    /// </summary>
    void DropFilteredContacts()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].body!;
            foreach (var arbiter in body.Contacts)
            {
                // a pair of two of our bodies is listed by both: take it from its first body only
                if (arbiter.Body1 != body && arbiter.Body1.Tag is Rigidbody) continue;
                var key = arbiter.Handle.Data.Key;
                if (colliderOfShape.TryGetValue(key.Key1, out var a) && colliderOfShape.TryGetValue(key.Key2, out var b) && !CanCollide(a, b))
                    staleArbiters.Add(arbiter);
            }
        }
        if (staleArbiters.Count == 0) return;
        foreach (var arbiter in staleArbiters) World.Remove(arbiter);
        staleArbiters.Clear();
    }

    readonly List<Arbiter> staleArbiters = new();

    /// <summary>Outer bodies first (objects may be re-parented at any time); in place, without allocating.</summary>
    void SortBodies()
    {
        bool sorted = true;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            int d = 0;
            for (var t = rb.Transform.Parent; t != null; t = t.Parent) d++;
            rb.depth = d;
            if (i > 0 && bodies[i - 1].depth > d) sorted = false;
        }
        if (sorted) return;
        for (int i = 1; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].depth > rb.depth) { bodies[j + 1] = bodies[j]; j--; }
            bodies[j + 1] = rb;
        }
    }


    /// <summary>Before a frame's fixed steps: interpolated objects go back to their simulated pose.</summary>
    void RestoreSimulatedPoses() => WriteDrawnPoses(1f);

    /// <summary>After them: interpolated objects show the pose between the last two steps.</summary>
    void ShowInterpolatedPoses() => WriteDrawnPoses(Time.FixedStepFraction);

    void WriteDrawnPoses(float a)
    {
        bool any = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // an object the game moved keeps that pose: the next step takes it over
            rb.movedByGame = rb.Transform.Version != rb.poseVersion;
            if (rb.Interpolate && !rb.movedByGame && rb.body!.MotionType != MotionType.Static) any = true;
        }
        if (!any) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.Interpolate || rb.movedByGame || rb.body!.MotionType == MotionType.Static) continue;
            rb.Transform.SetPositionAndRotation(Vector3.Lerp(rb.prevPos, rb.currPos, a), Quaternion.Slerp(rb.prevRot, rb.currRot, a));
        }
        // a parent's write moves its children: take the versions after all writes
        for (int i = 0; i < bodies.Count; i++)
            if (!bodies[i].movedByGame) bodies[i].poseVersion = bodies[i].Transform.Version;
    }
}
