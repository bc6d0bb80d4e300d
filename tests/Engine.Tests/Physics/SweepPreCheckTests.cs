/*
 * Tests two shortcuts of PhysicsWorld against Jitter's own narrow phase on seeded random cases.
 * ClearOfPlane may turn a triangle away only if the sweep misses it; the reverse is not required,
 * so keeping a triangle that is then missed is fine. OverlapSphere has to match the reference
 * exactly. The sweep cases write position and velocity straight to the Jitter body and run no step
 * afterwards, so the check and the reference read the same state.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Engine.Tests.Physics;

/// <summary>
/// A swept candidate turned away before the engine's sweep must be one the sweep would have missed,
/// else continuous detection loses hits: checked against the engine's own sweep on random cases.
/// </summary>
public class SweepPreCheckTests : PhysicsFixture
{
    [Fact]
    public void EveryTriangleTurnedAwayIsOneTheEngineSweepMisses()
    {
        var rng = new Rng(5);
        Vector3 R(float s) => new(rng.Range(-s, s), rng.Range(-s, s), rng.Range(-s, s));
        var mc = LooseTriangles(rng, 30, 10, 2, new Vector3(300, -40, 700), MathX.Euler(10, 70, -15));

        // a box on its body's centre and a sphere held off it, as the bike's frame and bump stops are
        var bike = DynamicBox(Vector3.Zero, new Vector3(0.3f, 0.25f, 1.1f), 100f, "Frame");
        var stop = new SceneObject("Stop", bike.SceneObject, Scene);
        stop.Transform.LocalPosition = new Vector3(0, -0.3f, 0.5f);
        stop.AddComponent<SphereCollider>().Radius = 0.08f;
        Step();
        var moving = bike.SceneObject.GetComponentsInChildren<Collider>().SelectMany(c => c.shapes).ToArray();
        // The child sphere has no Rigidbody of its own and moves with the frame. The two shapes,
        // box and sphere, take turns in the loop through n % 2.
        Assert.Equal(2, moving.Length);

        const float dt = 1f / 60f;
        var body = bike.body!;
        int turnedAway = 0, hits = 0;
        for (int n = 0; n < 6000; n++)
        {
            var tri = (MeshTriangle)mc.shapes[n % mc.shapes.Count];
            tri.GetWorldVertices(out var a, out var b, out var c);
            // somewhere over the triangle, from touching to a couple of metres off, either side
            float u = rng.Range(0f, 1f), w = rng.Range(0f, 1f - u);
            // Since w is at most 1 - u, the point stays inside the triangle: u = 0.7 leaves w
            // between 0 and 0.3.
            var on = (Vector3)a + u * ((Vector3)b - (Vector3)a) + w * ((Vector3)c - (Vector3)a);
            var normal = Vector3.Normalize(Vector3.Cross((Vector3)b - (Vector3)a, (Vector3)c - (Vector3)a));
            // The offset is up to 2 m along the normal on either side, then up to 0.3 m on each
            // axis, so the start is not always straight over the triangle.
            body.Position = on + normal * rng.Range(-2f, 2f) + R(0.3f);
            body.Orientation = MathX.Euler(rng.Range(-180f, 180f), rng.Range(-180f, 180f), rng.Range(-180f, 180f));
            // from standing to a fast crash, and from still to a tumble
            body.Velocity = (JVector)(R(1f) * (n % 3 == 0 ? 120f : 8f));
            body.AngularVelocity = (JVector)(R(1f) * (n % 4 == 0 ? 25f : 3f));
            var shape = moving[n % 2];
            bool clear = PhysicsWorld.ClearOfPlane(tri, shape, dt);
            var status = SweepAsTheEngineDoes(shape, tri, dt, out float toi);
            // Hits are counted before the cases that were not turned away are skipped, because a
            // correct check lets every hit through to the sweep.
            if (status == NarrowPhase.SweepStatus.Hit) hits++;
            if (!clear) continue;
            turnedAway++;
            Assert.False(status == NarrowPhase.SweepStatus.Hit, $"case {n}: turned away, but the sweep hits at {toi}");
        }
        // both kinds of case come up, or the check proves nothing
        Assert.True(turnedAway > 600 && hits > 200, $"{turnedAway} turned away, {hits} hits");
    }

    [Fact]
    public void SphereOverlapsOverTrianglesAgreeWithTheEngineTest()
    {
        var rng = new Rng(9);
        Vector3 R(float s) => new(rng.Range(-s, s), rng.Range(-s, s), rng.Range(-s, s));
        // Each triangle is a collider of its own, so the sets compared below tell single triangles
        // apart.
        var tris = Enumerable.Range(0, 25).Select(_ => LooseTriangles(rng, 1, 8, 2, new Vector3(-400, 30, 250), MathX.Euler(5, 30, 12))).ToArray();
        Step();
        // There are 32 slots for 25 colliders, so the buffer can never cut a result short.
        var found = new Collider[32];
        int touching = 0;
        for (int n = 0; n < 3000; n++)
        {
            var t = (MeshTriangle)tris[n % tris.Length].shapes[0];
            t.GetWorldVertices(out var a, out var b, out var c);
            var centre = ((Vector3)a + (Vector3)b + (Vector3)c) / 3 + R(2f);
            float radius = rng.Range(0.05f, 1.5f);
            var sphere = SupportPrimitives.CreateSphere(radius);
            var expected = tris.Where(m =>
            {
                var s = m.shapes[0];
                // The reference sphere sits unrotated at the origin, so the triangle's position is
                // given relative to the sphere's centre.
                return NarrowPhase.Overlap(sphere, s, s.RigidBody.Orientation, (JVector)((Vector3)s.RigidBody.Position - centre));
            }).Cast<Collider>().ToHashSet();
            int k = World.OverlapSphere(centre, radius, found);
            // Only the first k entries belong to this query; later ones may be left from an
            // earlier case. Order does not matter.
            Assert.True(expected.SetEquals(found.Take(k)), $"case {n}: {k} found, {expected.Count} expected");
            touching += expected.Count;
        }
        Assert.True(touching > 500, $"only {touching} overlaps");
    }

    [Fact]
    public void AMovingTriangleIsNeverTurnedAway()
    {
        var (v, i) = Grid(1, 4f);
        var o = new SceneObject("Raft", null, Scene);
        var mc = o.AddComponent<MeshCollider>();
        mc.SetMesh(v, i);
        var raft = o.AddComponent<Rigidbody>();
        raft.IsKinematic = true;
        var box = DynamicBox(new Vector3(0, 3, 0), Vector3.One);
        Step();
        // The velocity is set after the step, so the raft has not moved yet. In 1/60 s it would
        // rise about 0.83 m, less than the gap of roughly 2.5 m to the box, and still the answer
        // must be false: a triangle in motion is not judged at all.
        raft.body!.Velocity = new JVector(0, 50, 0);
        Assert.False(PhysicsWorld.ClearOfPlane((MeshTriangle)mc.shapes[0], box.GetComponent<BoxCollider>()!.shapes[0], 1f / 60f));
    }

    /// <summary>
    /// Runs the reference sweep from both bodies' current state. A hit at time zero is returned as
    /// a miss, so a pair that already overlaps does not count against the check.
    /// </summary>
    static NarrowPhase.SweepStatus SweepAsTheEngineDoes(RigidBodyShape a, RigidBodyShape b, float dt, out float toi)
    {
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        float ra = Extent(a), rb = Extent(b);
        var status = NarrowPhase.Sweep(a, b, da.Orientation, db.Orientation, da.Position, db.Position, da.Velocity, db.Velocity,
            da.AngularVelocity, db.AngularVelocity, ra, rb, dt, out _, out _, out _, out toi);
        // an overlap at the start is not a swept hit
        return status == NarrowPhase.SweepStatus.Hit && toi == 0 ? NarrowPhase.SweepStatus.Miss : status;
    }

    /// <summary>
    /// Returns a radius round the body's position, not the shape's centre, that encloses the
    /// shape's bounding box. On each axis it takes the farther side: a box from (-0.08, -0.38,
    /// 0.42) to (0.08, -0.22, 0.58) relative to the body gives (0.08, 0.38, 0.58), a length of
    /// about 0.70.
    /// </summary>
    static float Extent(RigidBodyShape s)
    {
        ref var d = ref s.RigidBody.Data;
        s.CalculateBoundingBox(d.Orientation, d.Position, out var box);
        return JVector.Max(JVector.Abs(box.Min - d.Position), JVector.Abs(box.Max - d.Position)).Length();
    }
}
