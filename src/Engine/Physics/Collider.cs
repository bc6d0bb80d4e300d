using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Tarnhollow.Engine.Physics;

/// <summary>Which local axis a capsule runs along.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A collision shape on a scene object. It joins the nearest enabled <see cref="Rigidbody"/> on
/// its object or above it as part of that body; without one it is static geometry.
/// Its layer is its object's layer.
/// </summary>
public abstract class Collider : Component
{
    static int nextId;
    internal readonly int Id = Interlocked.Increment(ref nextId);

    Vector3 center;

    /// <summary>Touches nothing and is skipped by queries that ignore triggers.</summary>
    public bool IsTrigger { get; set; }
    /// <summary>Surface of this collider; none means <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial? Material { get; set; }
    /// <summary>Free slot for the game (the ground's surface kind).</summary>
    public object? Tag { get; set; }
    /// <summary>The body this collider is part of; none for static geometry.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    public int Layer => SceneObject.Layer;

    /// <summary>Centre of the shape in the object's local frame (before scale).</summary>
    public Vector3 Center { get => center; set { if (center == value) return; center = value; Rebuild(); } }

    // --- world bookkeeping ---
    internal PhysicsWorld? world;
    internal JRigidBody? staticBody;
    internal readonly List<RigidBodyShape> shapes = new();
    internal int poseVersion = -1;
    // the scale its shapes were made for, and on a body the pose they were made for in the body's frame
    internal Vector3 builtScale, builtPos;
    internal Quaternion builtRot = Quaternion.Identity;
    internal bool registered;
    // its place in the world's batch of waiting static colliders; −1 when it waits in none
    internal int pendingAt = -1;

    internal PhysicsMaterial MaterialOrDefault => Material ?? PhysicsMaterial.Default;

    protected override void OnEnable() => PhysicsWorld.Of(SceneObject.Scene).Register(this);
    protected override void OnDisable() => world?.Unregister(this);

    /// <summary>Shape changed: leave the world and come back with the new shape.</summary>
    protected void Rebuild()
    {
        if (!registered || world == null) return;
        var w = world;
        w.Unregister(this);
        w.Register(this);
    }

    /// <summary>
    /// Makes the shapes in the frame of a body: <paramref name="rot"/> and <paramref name="pos"/>
    /// place this object's unscaled frame in the body frame (before the centre-of-mass shift).
    /// </summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Quaternion rot, Vector3 pos, Vector3 scale);

    /// <summary>
    /// <see cref="CreateShapes"/> into this collider's list. A shape the engine refuses (a size or centre
    /// that is not a finite number, a hull without volume) leaves the collider without one and says
    /// so, rather than breaking the set-up of the body it joins.
    /// </summary>
    internal void MakeShapes(Quaternion rot, Vector3 pos, Vector3 scale)
    {
        try { CreateShapes(shapes, rot, pos, scale); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            shapes.Clear();
            Log.Warn($"[Physics] '{Name}': its shape cannot be made ({e.Message}); it has no collision");
        }
    }

    /// <summary>Volume-weighted centre in the same frame as <see cref="CreateShapes"/>.</summary>
    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(new JQuaternion(q.X, q.Y, q.Z, q.W));

    /// <summary>A convex shape placed in the body frame, remembering its offset for re-basing.</summary>
    internal ColliderShape Place(RigidBodyShape shape, Quaternion rot, Vector3 pos, Vector3 localOffset, Quaternion localRot)
    {
        var r = Quaternion.Normalize(rot * localRot);
        var t = pos + Vector3.Transform(localOffset, rot);
        return new ColliderShape(this, shape, t, r);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>A convex shape with its pose in the body frame; Translation is set to Offset minus the centre of mass.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public Collider Collider { get; }
    public readonly Vector3 Offset;
    public readonly Quaternion LocalRotation;

    public ColliderShape(Collider c, RigidBodyShape shape, Vector3 offset, Quaternion rot)
        : base(shape, Collider.ToJ(offset), Collider.ToMatrix(rot))
    {
        Collider = c;
        Offset = offset;
        LocalRotation = rot;
    }
}

/// <summary>One triangle of a mesh collider, with its corners in the body frame for our own ray test.</summary>
internal sealed class MeshTriangle : TriangleShape, IColliderShape
{
    public Collider Collider { get; }
    public readonly Vector3 A, B, C;

    public MeshTriangle(Collider c, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Collider = c;
        var t = mesh.Indices[index];
        A = mesh.Vertices[t.IndexA]; B = mesh.Vertices[t.IndexB]; C = mesh.Vertices[t.IndexC];
    }

    /// <summary>
    /// Ray against the front face (corners clockwise seen from the front), edges included: the
    /// engine's own test lets rays through shared edges and corners.
    /// </summary>
    public bool Ray(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var body = RigidBody;
        var q = (Quaternion)body.Orientation;
        var inv = Quaternion.Conjugate(q);
        var o = Vector3.Transform(origin - (Vector3)body.Position, inv);
        var d = Vector3.Transform(direction, inv);
        var e1 = B - A; var e2 = C - A;
        var n = Vector3.Cross(e1, e2);
        float facing = Vector3.Dot(d, n);
        if (facing >= 0) return false; // edge-on or from behind
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-20f) return false;
        float invDet = 1f / det;
        var s = o - A;
        float u = Vector3.Dot(s, p) * invDet;
        const float eps = 1e-5f;
        if (u < -eps || u > 1 + eps) return false;
        var qv = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, qv) * invDet;
        if (v < -eps || u + v > 1 + eps) return false;
        float t = Vector3.Dot(e2, qv) * invDet;
        if (t < 0) return false;
        distance = t;
        normal = Vector3.Transform(Vector3.Normalize(n), q);
        return true;
    }

    /// <summary>
    /// A sphere moved along a unit direction against this triangle, either side, exactly (the
    /// general sweep iterates and is far slower). Gives the travel to first touch (0 when it starts
    /// touching), the touching point on the triangle and the normal toward the sphere, in world space.
    /// </summary>
    public bool SweepSphere(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0; point = default; normal = default;
        var body = RigidBody;
        var q = (Quaternion)body.Orientation;
        var inv = Quaternion.Conjugate(q);
        var bodyPos = (Vector3)body.Position;
        var o = Vector3.Transform(origin - bodyPos, inv);
        var d = Vector3.Transform(direction, inv);
        float r2 = radius * radius;
        if (PathClearOfPlane(o, d * maxDistance, radius)) return false;

        var closest = ClosestPoint(o);
        var away = o - closest;
        if (away.LengthSquared() <= r2)
        {
            point = Vector3.Transform(closest, q) + bodyPos;
            normal = -direction;
            return true;
        }

        float best = maxDistance;
        bool found = false;
        Vector3 bestPoint = default;

        // the face, from whichever side the sphere is on
        var n = Vector3.Cross(B - A, C - A);
        float nl = n.Length();
        if (nl > 1e-12f)
        {
            n /= nl;
            float side = Vector3.Dot(o - A, n);
            if (side < 0) { n = -n; side = -side; }
            float approach = -Vector3.Dot(d, n);
            if (approach > 1e-9f)
            {
                float t = (side - radius) / approach;
                if (t >= 0 && t <= best)
                {
                    var p = o + d * t - n * radius;
                    if (Inside(p, n)) { best = t; bestPoint = p; found = true; }
                }
            }
        }
        // the edges, as cylinders
        EdgeSweep(A, B, o, d, r2, ref best, ref bestPoint, ref found);
        EdgeSweep(B, C, o, d, r2, ref best, ref bestPoint, ref found);
        EdgeSweep(C, A, o, d, r2, ref best, ref bestPoint, ref found);
        // the corners, as spheres
        CornerSweep(A, o, d, r2, ref best, ref bestPoint, ref found);
        CornerSweep(B, o, d, r2, ref best, ref bestPoint, ref found);
        CornerSweep(C, o, d, r2, ref best, ref bestPoint, ref found);
        if (!found) return false;

        distance = best;
        var centre = o + d * best;
        var nn = centre - bestPoint;
        nn = nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : -d;
        point = Vector3.Transform(bestPoint, q) + bodyPos;
        normal = Vector3.Transform(nn, q);
        return true;
    }

    /// <summary>
    /// A sphere from o (body frame) along travel stays on one side of the triangle's plane, further
    /// than its radius and a rounding margin, so it cannot touch the triangle: most of the ground under
    /// a query is turned away here before the exact tests.
    /// </summary>
    internal bool PathClearOfPlane(Vector3 o, Vector3 travel, float radius)
    {
        var n = Vector3.Cross(B - A, C - A);
        float nl = n.Length();
        if (!(nl > 1e-12f)) return false;
        n /= nl;
        float s0 = Vector3.Dot(o - A, n), s1 = s0 + Vector3.Dot(travel, n);
        float clear = radius + 1e-3f + 1e-6f * (o.Length() + travel.Length());
        if (!float.IsFinite(s1 + clear)) return false;
        return (s0 > clear && s1 > clear) || (s0 < -clear && s1 < -clear);
    }

    /// <summary>p, on the triangle's plane, lies inside it or on its border (either winding).</summary>
    bool Inside(Vector3 p, Vector3 n)
    {
        float a = Vector3.Dot(Vector3.Cross(B - A, p - A), n);
        float b = Vector3.Dot(Vector3.Cross(C - B, p - B), n);
        float c = Vector3.Dot(Vector3.Cross(A - C, p - C), n);
        const float eps = 1e-9f;
        return (a >= -eps && b >= -eps && c >= -eps) || (a <= eps && b <= eps && c <= eps);
    }

    static void EdgeSweep(Vector3 p0, Vector3 p1, Vector3 o, Vector3 d, float r2, ref float best, ref Vector3 bestPoint, ref bool found)
    {
        var e = p1 - p0; var m = o - p0;
        float ee = Vector3.Dot(e, e);
        if (ee < 1e-12f) return;
        float ed = Vector3.Dot(e, d), em = Vector3.Dot(e, m), md = Vector3.Dot(m, d), mm = Vector3.Dot(m, m);
        float a = ee - ed * ed;
        if (a < 1e-12f * ee) return; // moving along the edge: the corners catch it
        float b = ee * md - em * ed;
        float c = ee * (mm - r2) - em * em;
        float disc = b * b - a * c;
        if (disc < 0) return;
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0 || t > best) return;
        float u = (em + t * ed) / ee;
        if (u < 0 || u > 1) return;
        best = t; bestPoint = p0 + e * u; found = true;
    }

    static void CornerSweep(Vector3 v, Vector3 o, Vector3 d, float r2, ref float best, ref Vector3 bestPoint, ref bool found)
    {
        var m = o - v;
        float b = Vector3.Dot(m, d), c = Vector3.Dot(m, m) - r2;
        float disc = b * b - c;
        if (disc < 0) return;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > best) return;
        best = t; bestPoint = v; found = true;
    }

    /// <summary>The point of the triangle nearest to p (body frame).</summary>
    Vector3 ClosestPoint(Vector3 p)
    {
        var ab = B - A; var ac = C - A; var ap = p - A;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return A;
        var bp = p - B;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return B;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return A + ab * (d1 / (d1 - d3));
        var cp = p - C;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return C;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return A + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return B + (C - B) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return A + ab * (vb * denom) + ac * (vc * denom);
    }
}

internal interface IColliderShape
{
    Collider Collider { get; }
}

public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { if (size == value) return; size = value; Rebuild(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Quaternion rot, Vector3 pos, Vector3 scale)
    {
        var s = Abs(size * scale);
        s = Vector3.Max(s, new Vector3(1e-4f));
        into.Add(Place(new BoxShape(s.X, s.Y, s.Z), rot, pos, Center * scale, Quaternion.Identity));
    }
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;
    public float Radius { get => radius; set { if (radius == value) return; radius = value; Rebuild(); } }

    /// <summary>Radius in world units: the largest scale axis counts.</summary>
    public float WorldRadius
    {
        get { var s = Abs(Transform.LossyScale); return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Quaternion rot, Vector3 pos, Vector3 scale)
    {
        var s = Abs(scale);
        float r = MathF.Max(1e-4f, radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        into.Add(Place(new SphereShape(r), rot, pos, Center * scale, Quaternion.Identity));
    }
}

public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    CapsuleAxis axis = CapsuleAxis.Y;

    public float Radius { get => radius; set { if (radius == value) return; radius = value; Rebuild(); } }
    /// <summary>End to end, caps included.</summary>
    public float Height { get => height; set { if (height == value) return; height = value; Rebuild(); } }
    public CapsuleAxis Direction { get => axis; set { if (axis == value) return; axis = value; Rebuild(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Quaternion rot, Vector3 pos, Vector3 scale)
    {
        var s = Abs(scale);
        float along = axis == CapsuleAxis.X ? s.X : axis == CapsuleAxis.Y ? s.Y : s.Z;
        float across = axis == CapsuleAxis.X ? MathF.Max(s.Y, s.Z) : axis == CapsuleAxis.Y ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = MathF.Max(1e-4f, radius * across);
        float len = MathF.Max(0f, height * along - 2f * r);
        // the engine's capsule runs along its Y axis
        var turn = axis switch
        {
            CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
            CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        RigidBodyShape shape = len > 1e-5f ? new CapsuleShape(r, len) : new SphereShape(r);
        into.Add(Place(shape, rot, pos, Center * scale, turn));
    }
}

/// <summary>
/// A triangle mesh. Convex: the hull of its vertices, usable on bodies. Otherwise static
/// triangles, with the edge filter so that rolling shapes do not catch on inner edges.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] indices = Array.Empty<int>();
    bool convex;

    public bool Convex { get => convex; set { if (convex == value) return; convex = value; Rebuild(); } }
    public ReadOnlySpan<Vector3> Vertices => vertices;
    public ReadOnlySpan<int> Indices => indices;
    public int TriangleCount => indices.Length / 3;
    Mesh? sharedMesh;

    /// <summary>The mesh whose triangles this collider takes (copied when set: later edits of the mesh need setting it again).</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            if (value == null) SetMesh(ReadOnlySpan<Vector3>.Empty, ReadOnlySpan<int>.Empty);
            else SetMesh(value.Vertices, value.Triangles);
        }
    }

    /// <summary>Copies the triangles in (vertices in the object's local frame, three indices per triangle).</summary>
    public void SetMesh(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris)
    {
        if (tris.Length % 3 != 0) throw new ArgumentException("index count must be a multiple of 3", nameof(tris));
        foreach (int i in tris)
            if ((uint)i >= (uint)verts.Length) throw new ArgumentException($"index {i} is outside the {verts.Length} vertices", nameof(tris));
        vertices = verts.ToArray();
        indices = tris.ToArray();
        Rebuild();
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Quaternion rot, Vector3 pos, Vector3 scale)
    {
        if (vertices.Length == 0) return;
        if (convex)
        {
            // a flat-shaded mesh repeats each corner once per face: the support map walks every point
            // it is given, each step, so the hull gets each corner once (a rock: 42 points, not 240)
            var pts = new List<JVector>(vertices.Length);
            var seen = new HashSet<Vector3>(vertices.Length);
            foreach (var v in vertices)
                if (Rigidbody.IsFinite(v * scale) && seen.Add(v)) pts.Add(ToJ(v * scale));
            into.Add(Place(new PointCloudShape(pts), rot, pos, Vector3.Zero, Quaternion.Identity));
            return;
        }
        if (indices.Length < 3) return;
        var placed = new Vector3[vertices.Length];
        for (int i = 0; i < placed.Length; i++) placed[i] = pos + Vector3.Transform(vertices[i] * scale, rot);
        var tris = FiniteTriangles(placed);
        if (tris.Length < 3) return;
        var mesh = TriangleMesh.Create<Vector3>(placed, tris, true);
        int n = mesh.Indices.Length;
        if (n < ParallelTriangles)
        {
            for (int i = 0; i < n; i++) into.Add(new MeshTriangle(this, mesh, i));
            return;
        }
        // a hillside collider has a hundred thousand triangles: their shapes are independent
        var made = new RigidBodyShape[n];
        Parallel.For(0, (n + ParallelTriangles - 1) / ParallelTriangles, b =>
        {
            for (int i = b * ParallelTriangles, end = Math.Min(n, i + ParallelTriangles); i < end; i++) made[i] = new MeshTriangle(this, mesh, i);
        });
        int first = into.Count;
        into.AddRange(made);
        ShapeIds.InListOrder(into, first);
    }

    /// <summary>
    /// The triangles whose corners are all numbers: a single broken corner spoils the bounds of the
    /// query tree above it, and no ray or sphere cast finds any triangle of the mesh any more.
    /// </summary>
    const int ParallelTriangles = 8192;

    int[] FiniteTriangles(Vector3[] placed)
    {
        int bad = 0;
        for (int t = 0; t < indices.Length; t += 3)
            if (!FiniteTriangle(placed, t)) bad++;
        if (bad == 0) return indices;
        Log.Warn($"[Physics] '{Name}': {bad} of {TriangleCount} triangles have corners that are not finite; they are left out");
        var kept = new int[indices.Length - 3 * bad];
        int k = 0;
        for (int t = 0; t < indices.Length; t += 3)
        {
            if (!FiniteTriangle(placed, t)) continue;
            kept[k++] = indices[t]; kept[k++] = indices[t + 1]; kept[k++] = indices[t + 2];
        }
        return kept;
    }

    bool FiniteTriangle(Vector3[] placed, int t) =>
        Rigidbody.IsFinite(placed[indices[t]]) && Rigidbody.IsFinite(placed[indices[t + 1]]) && Rigidbody.IsFinite(placed[indices[t + 2]]);
}
