using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Tarnhollow.Engine.Physics;

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    /// <summary>Where the cast touched the collider (for a sphere: the touching point on the collider).</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the cast.</summary>
    public Vector3 Normal;
    /// <summary>Along the cast; 0 when a sphere cast starts overlapping.</summary>
    public float Distance;
    public Collider Collider;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}

public sealed partial class PhysicsWorld
{
    public const int AllLayers = ~0;

    // per-query filter state: queries run on the main thread, one at a time
    int queryMask;
    bool queryIgnoreTriggers;
    Collider? queryOnly;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    IDynamicTreeProxy[] candidates = new IDynamicTreeProxy[256];
    int candidateCount;

    bool AcceptProxy(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accept(s.Collider);

    // the nearest triangle hit of the running ray cast, found in the pre-filter
    Vector3 rayOrigin, rayDirection, triNormal;
    float rayMax, triDistance;
    MeshTriangle? triHit;

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s || !Accept(s.Collider)) return false;
        if (proxy is not MeshTriangle t) return true;
        if (t.Ray(rayOrigin, rayDirection, out float d, out var n) && d <= rayMax && (triHit == null || d < triDistance))
        {
            triHit = t; triDistance = d; triNormal = n;
        }
        return false;
    }

    bool Accept(Collider c)
    {
        if (queryOnly != null) return c == queryOnly;
        return ((queryMask >> c.Layer) & 1) != 0 && !(queryIgnoreTriggers && c.IsTrigger);
    }

    void SetFilter(int mask, bool ignoreTriggers) { queryMask = mask; queryIgnoreTriggers = ignoreTriggers; queryOnly = null; }

    struct CandidateSink : ISink<IDynamicTreeProxy>
    {
        public PhysicsWorld World;
        public void Add(in IDynamicTreeProxy item) => World.AddCandidate(item);
    }

    void AddCandidate(IDynamicTreeProxy p)
    {
        if (p is not IColliderShape s || !Accept(s.Collider)) return;
        if (candidateCount == candidates.Length) Array.Resize(ref candidates, candidates.Length * 2);
        candidates[candidateCount++] = p;
    }

    /// <summary>How far a cast without a limit looks: beyond any world the game builds.</summary>
    const float Unbounded = 1e9f;

    static float Reach(float maxDistance) => float.IsPositiveInfinity(maxDistance) ? Unbounded : maxDistance;

    /// <summary>The engine takes only finite positive radii (it throws on others): anything else finds nothing.</summary>
    static bool UsableRadius(float radius) => radius > 0 && float.IsFinite(radius);

    static bool Usable(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        direction /= len;
        return true;
    }

    // ---------------------------------------------------------------- rays

    /// <summary>The nearest hit along a ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool ignoreTriggers = true)
    {
        hit = default;
        if (!Usable(origin, ref direction, maxDistance)) return false;
        SetFilter(layerMask, ignoreTriggers);
        float max = Reach(maxDistance);
        rayOrigin = origin; rayDirection = direction; rayMax = max; triHit = null;
        bool any = World.DynamicTree.RayCast(origin, direction, max, rayPre, null, out var proxy, out var normal, out float lambda)
                   && proxy is IColliderShape;
        var tri = triHit;
        triHit = null;
        if (tri != null && (!any || triDistance < lambda))
        {
            hit = new RaycastHit { Point = origin + direction * triDistance, Normal = triNormal, Distance = triDistance, Collider = tri.Collider };
            return true;
        }
        if (!any) return false;
        hit = new RaycastHit { Point = origin + direction * lambda, Normal = FaceCast(normal, direction), Distance = lambda, Collider = ((IColliderShape)proxy!).Collider };
        return true;
    }

    /// <summary>Every collider along a ray (each once, at its nearest hit), nearest first, into <paramref name="results"/>.</summary>
    // a short cast looks only inside the box round its segment: the tree's ray walk runs to infinity,
    // through every box behind the first hits
    const float ShortCast = 16f;

    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool ignoreTriggers = true)
    {
        if (results.Length == 0 || !Usable(origin, ref direction, maxDistance)) return 0;
        SetFilter(layerMask, ignoreTriggers);
        if (maxDistance <= ShortCast) CollectSwept(origin, 0f, direction, maxDistance);
        else
        {
            candidateCount = 0;
            var sink = new CandidateSink { World = this };
            World.DynamicTree.Query(ref sink, origin, direction);
        }
        int count = 0;
        var o = (JVector)origin; var d = (JVector)direction;
        for (int i = 0; i < candidateCount; i++)
        {
            var shape = (RigidBodyShape)candidates[i];
            Vector3 normal; float lambda;
            if (shape is MeshTriangle t)
            {
                if (!t.Ray(origin, direction, out lambda, out normal)) continue;
            }
            else
            {
                if (!shape.RayCast(o, d, out var jn, out lambda)) continue;
                normal = FaceCast(jn, direction);
            }
            if (lambda > maxDistance) continue;
            var h = new RaycastHit { Point = origin + direction * lambda, Normal = normal, Distance = lambda, Collider = ((IColliderShape)shape).Collider };
            count = Keep(results, count, h);
        }
        Array.Clear(candidates, 0, candidateCount);
        return count;
    }

    /// <summary>
    /// The engine's normal turned to face the cast; a cast that starts inside a shape gets none from
    /// the engine, and then faces straight back along the cast.
    /// </summary>
    static Vector3 FaceCast(Vector3 normal, Vector3 direction)
    {
        if (normal.LengthSquared() < 1e-12f) return -direction;
        normal = Vector3.Normalize(normal);
        return Vector3.Dot(normal, direction) > 0 ? -normal : normal;
    }

    /// <summary>Adds a hit to a sorted buffer, one per collider, keeping the nearest ones.</summary>
    static int Keep(Span<RaycastHit> results, int count, in RaycastHit h)
    {
        for (int k = 0; k < count; k++)
        {
            if (results[k].Collider != h.Collider) continue;
            if (results[k].Distance <= h.Distance) return count;
            // nearer hit of the same collider: take it out, then insert anew
            for (int m = k; m < count - 1; m++) results[m] = results[m + 1];
            count--;
            break;
        }
        int at = count;
        while (at > 0 && results[at - 1].Distance > h.Distance) at--;
        if (at >= results.Length) return count;
        int last = Math.Min(count, results.Length - 1);
        for (int m = last; m > at; m--) results[m] = results[m - 1];
        results[at] = h;
        return Math.Min(count + 1, results.Length);
    }

    // ---------------------------------------------------------------- sphere casts

    /// <summary>The nearest hit of a sphere moved along a direction. Starting inside a collider gives distance 0.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool ignoreTriggers = true)
    {
        hit = default;
        if (!UsableRadius(radius) || !Usable(origin, ref direction, maxDistance)) return false;
        SetFilter(layerMask, ignoreTriggers);
        if (float.IsPositiveInfinity(maxDistance))
        {
            // unbounded: the tree's own sweep walks only what lies ahead
            if (!World.DynamicTree.SweepCastSphere(radius, origin, direction, Unbounded, sweepPre, null,
                    out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
            if (proxy is not IColliderShape s) return false;
            hit = MakeSweepHit(origin, direction, s.Collider, pointB, normal, lambda);
            return true;
        }
        // bounded (the usual case): the shapes in the swept box, tested one by one, is much faster
        CollectSwept(origin, radius, direction, maxDistance);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var o = (JVector)origin; var d = (JVector)direction;
        bool found = false;
        for (int i = 0; i < candidateCount; i++)
        {
            var shape = (RigidBodyShape)candidates[i];
            if (!SweepShape(shape, sphere, origin, radius, direction, maxDistance, out var h)) continue;
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            found = true;
        }
        Array.Clear(candidates, 0, candidateCount);
        return found;
    }

    void CollectSwept(Vector3 origin, float radius, Vector3 direction, float maxDistance)
    {
        var end = origin + direction * maxDistance;
        var r = new Vector3(radius);
        var box = new JBoundingBox(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r);
        candidateCount = 0;
        var sink = new CandidateSink { World = this };
        World.DynamicTree.Query(ref sink, box);
    }

    /// <summary>One shape against a moving sphere: triangles exactly, other shapes by the engine's sweep.</summary>
    static bool SweepShape(RigidBodyShape shape, in SupportPrimitives.Sphere sphere, Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        var c = ((IColliderShape)shape).Collider;
        if (shape is MeshTriangle t)
        {
            hit = default;
            if (!t.SweepSphere(origin, radius, direction, maxDistance, out float dist, out var p, out var n)) return false;
            hit = new RaycastHit { Point = p, Normal = n, Distance = dist, Collider = c };
            return true;
        }
        if (!shape.Sweep(sphere, JQuaternion.Identity, (JVector)origin, (JVector)direction, out _, out var pB, out var normal, out float lambda) || lambda > maxDistance)
        {
            hit = default;
            return false;
        }
        hit = MakeSweepHit(origin, direction, c, pB, normal, lambda);
        return true;
    }

    static RaycastHit MakeSweepHit(Vector3 origin, Vector3 direction, Collider c, Vector3 pointB, Vector3 normal, float lambda)
    {
        if (lambda <= 0 || normal.LengthSquared() < 1e-12f)
            return new RaycastHit { Point = origin, Normal = -direction, Distance = 0, Collider = c };
        // the engine's points are at the start of the sweep: the hit point moves with the sphere
        return new RaycastHit { Point = pointB, Normal = FaceCast(normal, direction), Distance = lambda, Collider = c };
    }

    /// <summary>Every collider a moving sphere touches (each once, at its nearest hit), nearest first.</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance,
        int layerMask = AllLayers, bool ignoreTriggers = true)
    {
        if (results.Length == 0 || !UsableRadius(radius) || !Usable(origin, ref direction, maxDistance)) return 0;
        maxDistance = Reach(maxDistance);
        SetFilter(layerMask, ignoreTriggers);
        CollectSwept(origin, radius, direction, maxDistance);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var o = (JVector)origin; var d = (JVector)direction;
        int count = 0;
        for (int i = 0; i < candidateCount; i++)
        {
            var shape = (RigidBodyShape)candidates[i];
            if (SweepShape(shape, sphere, origin, radius, direction, maxDistance, out var h)) count = Keep(results, count, h);
        }
        Array.Clear(candidates, 0, candidateCount);
        return count;
    }

    // ---------------------------------------------------------------- overlaps

    /// <summary>The colliders a sphere overlaps, each once, into <paramref name="results"/>.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = AllLayers, bool ignoreTriggers = true) =>
        OverlapSphere(center, radius, results, null, layerMask, ignoreTriggers);

    /// <summary>
    /// The same, counting only colliders <paramref name="accept"/> takes: the ones it refuses cost no
    /// exact test (a wheel sitting on a mesh overlaps many of its triangles).
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, Func<Collider, bool>? accept,
        int layerMask = AllLayers, bool ignoreTriggers = true)
    {
        if (results.Length == 0 || !UsableRadius(radius) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        SetFilter(layerMask, ignoreTriggers);
        var r = new Vector3(radius);
        var box = new JBoundingBox(center - r, center + r);
        candidateCount = 0;
        var sink = new CandidateSink { World = this };
        World.DynamicTree.Query(ref sink, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        int count = 0;
        Collider? refused = null;
        for (int i = 0; i < candidateCount && count < results.Length; i++)
        {
            var shape = (RigidBodyShape)candidates[i];
            var c = ((IColliderShape)shape).Collider;
            if (c == refused || results[..count].Contains(c)) continue;
            if (accept != null && !accept(c)) { refused = c; continue; }
            var body = shape.RigidBody;
            if (shape is MeshTriangle t && t.PathClearOfPlane(Vector3.Transform(center - (Vector3)body.Position, Quaternion.Conjugate((Quaternion)body.Orientation)), Vector3.Zero, radius)) continue;
            var rel = (JVector)((Vector3)body.Position - center);
            if (NarrowPhase.Overlap(sphere, shape, body.Orientation, rel)) results[count++] = c;
        }
        Array.Clear(candidates, 0, candidateCount);
        return count;
    }

    /// <summary>
    /// How far a sphere at <paramref name="center"/> sinks into <paramref name="collider"/> at its own pose:
    /// <paramref name="direction"/> is the unit push-out toward the sphere, <paramref name="depth"/> the distance.
    /// A mesh collider counts its deepest triangle.
    /// </summary>
    public bool ComputePenetration(Vector3 center, float radius, Collider collider, out Vector3 direction, out float depth)
    {
        direction = Vector3.Zero; depth = 0;
        if (collider == null || !collider.registered || !UsableRadius(radius)) return false;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var shapes = collider.shapes;
        if (shapes.Count > 8)
        {
            // large meshes: only the triangles near the sphere, through the tree
            queryOnly = collider;
            var r = new Vector3(radius);
            var box = new JBoundingBox(center - r, center + r);
            candidateCount = 0;
            var sink = new CandidateSink { World = this };
            World.DynamicTree.Query(ref sink, box);
            queryOnly = null;
            for (int i = 0; i < candidateCount; i++) Deepest((RigidBodyShape)candidates[i], sphere, center, ref direction, ref depth);
            Array.Clear(candidates, 0, candidateCount);
        }
        else
            for (int i = 0; i < shapes.Count; i++) Deepest(shapes[i], sphere, center, ref direction, ref depth);
        return depth > 0;
    }

    static void Deepest(RigidBodyShape shape, in SupportPrimitives.Sphere sphere, Vector3 center, ref Vector3 direction, ref float depth)
    {
        var body = shape.RigidBody;
        if (!NarrowPhase.MprEpa(sphere, shape, JQuaternion.Identity, body.Orientation, (JVector)center, body.Position,
                out _, out _, out var normal, out float penetration)) return;
        if (!(penetration > depth)) return;
        // the engine's normal runs from the sphere into the collider: push out the other way
        var n = -(Vector3)normal;
        if (n.LengthSquared() < 1e-12f) return;
        depth = penetration;
        direction = Vector3.Normalize(n);
    }
}
