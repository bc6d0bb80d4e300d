/*
 * Checks the ray, sphere cast, overlap and penetration queries of PhysicsWorld against small
 * scenes whose answers can be worked out by hand. Each test builds its colliders with the helpers
 * of PhysicsFixture, queries World and compares the distance, normal and collider it gets back.
 * xUnit makes a new instance for each test, so the fixture's constructor gives each one an empty
 * scene. Colliders can be queried as soon as they are added, but a static one that is moved or
 * scaled afterwards needs a Step first.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Engine.Tests.Physics;

public class QueryTests : PhysicsFixture
{
    /// <summary>
    /// Every bit is set except bit 2, so this mask lets through all layers but layer 2.
    /// </summary>
    const int NotLayer2 = ~(1 << 2);

    [Fact]
    public void SphereCastOntoStaticBoxGivesDistanceNormalAndCollider()
    {
        var box = StaticBox(new Vector3(0, 0, 0), new Vector3(4, 1, 4)); // top at y = 0.5
        // The distance is how far the sphere's centre travels, not the gap below its start: the
        // centre stops at 0.5 + 0.5 = 1, and 3 - 1 = 2. The hit point lies on the box's top at y =
        // 0.5.
        Assert.True(World.SphereCast(new Vector3(0.3f, 3, -0.2f), 0.5f, -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(2f, hit.Distance, 1e-4f);
        Assert.Equal(1f, hit.Normal.Y, 1e-4f);
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Null(hit.Rigidbody);
        Assert.Equal(0.5f, hit.Point.Y, 1e-3f);
    }

    [Fact]
    public void MaskedLayerAndTriggersAreSkipped()
    {
        StaticBox(new Vector3(0, 0, 0), new Vector3(4, 1, 4), name: "Floor");          // top 0.5
        var wall = StaticBox(new Vector3(0, 2, 0), new Vector3(4, 1, 4), name: "Wall"); // top 2.5
        // The layer here and the trigger flag below are set after the colliders were added, and no
        // step runs before the queries, so both must count at once.
        wall.Layer = 2;
        var trig = StaticBox(new Vector3(0, 4, 0), new Vector3(4, 1, 4), name: "Trigger"); // top 4.5
        trig.GetComponent<BoxCollider>()!.IsTrigger = true;
        var from = new Vector3(0, 8, 0);

        Assert.True(World.SphereCast(from, 0.25f, -Vector3.UnitY, out var hit, 20f, NotLayer2, ignoreTriggers: true));
        Assert.Equal("Floor", hit.Collider.Name);
        Assert.True(World.Raycast(from, -Vector3.UnitY, out hit, 20f, NotLayer2, ignoreTriggers: true));
        Assert.Equal("Floor", hit.Collider.Name);
        // The ray passes through the trigger and the masked wall and stops on the floor: 8 - 0.5 =
        // 7.5.
        Assert.Equal(7.5f, hit.Distance, 1e-3f);

        // with triggers and all layers, the nearest is the trigger
        Assert.True(World.SphereCast(from, 0.25f, -Vector3.UnitY, out hit, 20f, PhysicsWorld.AllLayers, ignoreTriggers: false));
        Assert.Equal("Trigger", hit.Collider.Name);

        Span<Collider> found = new Collider[8];
        // The sphere spans y = -0.6 to 5.4 and so touches all three boxes. The mask drops the
        // wall, and the trigger is left out because ignoreTriggers is not passed and its default
        // skips triggers. The second call lifts both limits and finds three.
        int n = World.OverlapSphere(new Vector3(0, 2.4f, 0), 3f, found, NotLayer2);
        Assert.Equal(new[] { "Floor" }, found[..n].ToArray().Select(c => c.Name));
        n = World.OverlapSphere(new Vector3(0, 2.4f, 0), 3f, found, PhysicsWorld.AllLayers, ignoreTriggers: false);
        Assert.Equal(3, n);
    }

    [Fact]
    public void CastStartingInsideReportsDistanceZero()
    {
        StaticBox(Vector3.Zero, new Vector3(4, 1, 4));
        // The centre at y = 0.2 is already inside the box, which spans -0.5 to 0.5. The cast must
        // still report a hit, at exactly zero, rather than miss the collider it starts in.
        Assert.True(World.SphereCast(new Vector3(0, 0.2f, 0), 0.5f, -Vector3.UnitY, out var hit, 5f));
        Assert.Equal(0f, hit.Distance);
        Span<RaycastHit> hits = new RaycastHit[4];
        int n = World.SphereCastAll(new Vector3(0, 0.2f, 0), 0.5f, -Vector3.UnitY, hits, 5f);
        Assert.Equal(1, n);
        Assert.Equal(0f, hits[0].Distance);

        // a ray too; its normal faces back along the ray rather than being nothing
        var along = Vector3.Normalize(new Vector3(1, -1, 0));
        Assert.True(World.Raycast(new Vector3(0, 0.2f, 0), along, out hit, 5f));
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(-along, hit.Normal, new Vec3Near(1e-5f));
        Assert.Equal(1, World.RaycastAll(new Vector3(0, 0.2f, 0), along, hits, 5f));
        Assert.Equal(-along, hits[0].Normal, new Vec3Near(1e-5f));
    }

    [Theory]
    [InlineData("ray")]
    [InlineData("all rays")]
    [InlineData("sphere")]
    [InlineData("all spheres")]
    public void WithoutALimitACastReachesAsFarAsItGoes(string kind)
    {
        // The same box is found by all four kinds of cast, with an infinite maximum distance that
        // must not spoil the arithmetic or be taken as bad input.
        StaticBox(new Vector3(0, 0, 300), new Vector3(4, 4, 1), name: "Far"); // its face at z = 299.5
        var from = Vector3.Zero; var dir = Vector3.UnitZ;
        Span<RaycastHit> hits = new RaycastHit[4];
        float max = float.PositiveInfinity;
        bool found; RaycastHit hit;
        switch (kind)
        {
            case "ray": found = World.Raycast(from, dir, out hit, max); break;
            case "all rays": found = World.RaycastAll(from, dir, hits, max) == 1; hit = hits[0]; break;
            case "sphere": found = World.SphereCast(from, 0.5f, dir, out hit, max); break;
            // The default case stands for "all spheres"; it also lets the compiler see that found
            // and hit are assigned on each path.
            default: found = World.SphereCastAll(from, 0.5f, dir, hits, max) == 1; hit = hits[0]; break;
        }
        Assert.True(found);
        Assert.Equal("Far", hit.Collider.Name);
        // A sphere touches the face with its front, one radius early: 299.5 - 0.5 = 299. Contains
        // matches both sphere kinds.
        Assert.Equal(kind.Contains("sphere") ? 299f : 299.5f, hit.Distance, 1e-2f);
    }

    [Fact]
    public void CastsAllGroupAMeshAsOneColliderNearestFirst()
    {
        var (v, i) = Grid(10, 10f);
        var mesh = new SceneObject("Mesh", null, Scene);
        mesh.AddComponent<MeshCollider>().SetMesh(v, i);
        StaticBox(new Vector3(0, -3, 0), new Vector3(4, 1, 4), name: "Below"); // top -2.5
        Span<RaycastHit> hits = new RaycastHit[8];

        // Cells are 1 m wide, so (0.5, 0.5) lies on the diagonal shared by one cell's two
        // triangles. Both are touched, yet the mesh may take only one entry. The distances are 2 -
        // 0.4 = 1.6 to the mesh and 2 + 2.5 - 0.4 = 4.1 to the box.
        int n = World.SphereCastAll(new Vector3(0.5f, 2, 0.5f), 0.4f, -Vector3.UnitY, hits, 10f);
        Assert.Equal(2, n);
        Assert.Equal("Mesh", hits[0].Collider.Name);
        Assert.Equal(1.6f, hits[0].Distance, 1e-3f);
        Assert.Equal("Below", hits[1].Collider.Name);
        Assert.Equal(4.1f, hits[1].Distance, 1e-3f);

        n = World.RaycastAll(new Vector3(0.5f, 2, 0.5f), -Vector3.UnitY, hits, 10f);
        Assert.Equal(2, n);
        Assert.Equal(2f, hits[0].Distance, 1e-3f);
        Assert.Equal(1f, hits[0].Normal.Y, 1e-3f);

        // a buffer of one keeps the nearest
        n = World.RaycastAll(new Vector3(0.5f, 2, 0.5f), -Vector3.UnitY, hits[..1], 10f);
        Assert.Equal(1, n);
        Assert.Equal("Mesh", hits[0].Collider.Name);

        Span<Collider> cols = new Collider[8];
        // The sphere touches many triangles but counts the mesh once. Its lowest point is y =
        // -1.4, well above the lower box's top at -2.5.
        Assert.Equal(1, World.OverlapSphere(new Vector3(0.5f, 0.1f, 0.5f), 1.5f, cols));
    }

    [Fact]
    public void OverlapFilterDropsRefusedCollidersBeforeTheyTakeASlot()
    {
        var (v, i) = Grid(10, 10f);
        var mesh = new SceneObject("Mesh", null, Scene);
        mesh.AddComponent<MeshCollider>().SetMesh(v, i);
        StaticBox(new Vector3(0.5f, 0.3f, 0.5f), new Vector3(0.4f, 0.4f, 0.4f), name: "Rock");
        // With a single slot, a filter applied only after the buffer was filled could lose the
        // rock to the mesh, since both lie within the sphere.
        Span<Collider> one = new Collider[1];

        Assert.Equal(1, World.OverlapSphere(new Vector3(0.5f, 0.1f, 0.5f), 1f, one, c => c.Name != "Mesh"));
        Assert.Equal("Rock", one[0].Name);
        Assert.Equal(0, World.OverlapSphere(new Vector3(0.5f, 0.1f, 0.5f), 1f, one, _ => false));
        Span<Collider> all = new Collider[4];
        // A null filter refuses nothing, so both the mesh and the rock are returned.
        Assert.Equal(2, World.OverlapSphere(new Vector3(0.5f, 0.1f, 0.5f), 1f, all, null));
    }

    [Fact]
    public void AMeshWithCornersThatAreNotNumbersStillAnswersOnTheRest()
    {
        // The sink must be in place before SetMesh, as the list only gets messages logged after
        // this call.
        var warnings = Warnings();
        var (v, i) = Grid(20, 20f);
        // Each of these two vertices is used by both triangles of its corner cell, so each bad
        // corner costs a whole 1 m cell and nothing else.
        v[0] = new Vector3(float.NaN, 0, 0);                 // a corner at (-10, -10)
        v[^1] = new Vector3(float.PositiveInfinity, 0, 0);   // and one at (10, 10)
        var mesh = new SceneObject("Mesh", null, Scene);
        mesh.AddComponent<MeshCollider>().SetMesh(v, i);
        Assert.Contains(warnings, w => w.Contains("'Mesh'"));

        Assert.True(World.Raycast(new Vector3(2.5f, 5, -3.5f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(5f, hit.Distance, 1e-3f);
        Assert.True(World.SphereCast(new Vector3(-4.5f, 5, 6.5f), 0.3f, -Vector3.UnitY, out hit, 10f));
        // The sphere stops one radius above the plane: 5 - 0.3 = 4.7.
        Assert.Equal(4.7f, hit.Distance, 1e-3f);
        Assert.False(World.Raycast(new Vector3(-9.9f, 5, -9.8f), -Vector3.UnitY, out _, 10f)); // the cell that lost its triangles
    }

    [Fact]
    public void PenetrationPushesTheSphereOut()
    {
        var box = StaticBox(Vector3.Zero, new Vector3(4, 1, 4)).GetComponent<BoxCollider>()!;
        // The sphere's lowest point is 0.8 - 0.5 = 0.3, which is 0.2 below the box's top. The
        // direction is the way the sphere has to move, here up. At y = 1.2 it clears the top by
        // 0.2, so there is no penetration.
        Assert.True(World.ComputePenetration(new Vector3(1, 0.8f, 0), 0.5f, box, out var dir, out float depth));
        Assert.Equal(1f, dir.Y, 1e-3f);
        Assert.Equal(0.2f, depth, 1e-3f);
        Assert.False(World.ComputePenetration(new Vector3(1, 1.2f, 0), 0.5f, box, out _, out _));

        var (v, i) = Grid(40, 20f);
        var mesh = new SceneObject("Mesh", null, Scene);
        var mc = mesh.AddComponent<MeshCollider>();
        mc.SetMesh(v, i);
        // Cells are 0.5 m wide, so the sphere overlaps several triangles at once. The answer must
        // still be one push straight up by 0.5 - 0.3 = 0.2.
        Assert.True(World.ComputePenetration(new Vector3(3.3f, 0.3f, -2.1f), 0.5f, mc, out dir, out depth));
        Assert.Equal(1f, dir.Y, 1e-3f);
        Assert.Equal(0.2f, depth, 1e-3f);
    }

    [Fact]
    public void HitsOnABodyReportTheBody()
    {
        var rb = DynamicBox(new Vector3(0, 5, 0), Vector3.One);
        // No step has run, so the body is still at y = 5 with its top at 5.5, and 10 - 5.5 = 4.5.
        Assert.True(World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(4.5f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void InactiveObjectsLeaveTheWorldAndComeBack()
    {
        var box = StaticBox(Vector3.Zero, new Vector3(2, 1, 2));
        var rb = DynamicBox(new Vector3(5, 5, 0), Vector3.One);
        box.SetActive(false);
        rb.SceneObject.SetActive(false);
        Assert.False(World.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out _));
        Assert.False(World.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out _));
        // Deactivating takes the body out at once, without a step; reactivating below must bring
        // back the same Rigidbody, not a new one.
        Assert.Equal(0, World.BodyCount);
        box.SetActive(true);
        rb.SceneObject.SetActive(true);
        Assert.True(World.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(2.5f, hit.Distance, 1e-3f);
        Assert.True(World.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void StaticCollidersFollowTheirObject()
    {
        var box = StaticBox(Vector3.Zero, new Vector3(2, 1, 2));
        box.Transform.Position = new Vector3(0, 1, 0);
        // The collider takes its object's new position during the step. Its top is then at 1.5,
        // and 5 - 1.5 = 3.5.
        Step();
        Assert.True(World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(3.5f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void StaticCollidersFollowAMoveAfterQuietStepsAlsoThroughTheirParent()
    {
        var holder = new SceneObject("Holder", null, Scene);
        var box = new SceneObject("Box", holder, Scene);
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        // Nothing moves for three steps before each move, so a change must be noticed even after a
        // run of steps without one.
        for (int i = 0; i < 3; i++) Step();
        // Only the parent moves; the box's own local position stays the same, yet its top has to
        // rise to 1.5.
        holder.Transform.Position = new Vector3(0, 1, 0);
        Step();
        Assert.True(World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(3.5f, hit.Distance, 1e-3f);
        for (int i = 0; i < 3; i++) Step();
        // Position is in world space, so the parent's height of 1 is not added: the top is at 2.5
        // and the ray travels 5 - 2.5 = 2.5.
        box.Transform.Position = new Vector3(0, 2, 0);
        Step();
        Assert.True(World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal(2.5f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void AStaticColliderWithAScaleThatIsNotANumberSaysSoOnce()
    {
        var warnings = Warnings();
        var mover = new SceneObject("Mover", null, Scene);
        var o = StaticBox(Vector3.Zero, Vector3.One, name: "Odd");
        o.Transform.SetParent(mover.Transform, false);
        o.Transform.LocalScale = new Vector3(float.NaN, 1, 1);
        for (int i = 0; i < 30; i++)
        {
            // Moving the parent changes the collider's placement again and again, giving the bad
            // scale many chances to be reported. Only one warning may come of it.
            mover.Transform.Position = new Vector3(0, i, 0);
            Step();
        }
        Assert.Single(warnings, w => w.Contains("'Odd'"));
    }

    /// <summary>
    /// The second value is the height of the shape's top above its centre at scale 1. The scale of
    /// 2 doubles it, so a capsule is hit at 10 - 2 × 1 = 8 and a plane at 10.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f)]
    [InlineData(PrimitiveType.Capsule, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f)]
    [InlineData(PrimitiveType.Plane, 0f)]
    public void PrimitivesGetCollidersOfTheirMeshSize(PrimitiveType kind, float top)
    {
        var o = Primitives.Create(kind, collider: true);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.NotNull(o.GetComponent<Collider>());
        Step(); // a static collider takes its object's new scale at the next step
        // The ray is slightly off the axis. On the sphere, of radius 1 after scaling, the surface
        // there is only about 0.0001 lower, well within the tolerance.
        Assert.True(World.Raycast(new Vector3(0.01f, 10, 0.01f), -Vector3.UnitY, out var hit));
        Assert.Equal(10f - 2 * top, hit.Distance, 1e-3f);
    }

    [Fact]
    public void BadInputFindsNothing()
    {
        Ground();
        Assert.False(World.Raycast(new Vector3(0, 1, 0), Vector3.Zero, out _));
        Assert.False(World.Raycast(new Vector3(float.NaN, 1, 0), -Vector3.UnitY, out _));
        Assert.False(World.SphereCast(new Vector3(0, 1, 0), -1f, -Vector3.UnitY, out _));
        // The sphere touches the ground, but with no slot to write to the count must be 0 and
        // nothing may be thrown.
        Assert.Equal(0, World.OverlapSphere(Vector3.Zero, 1f, Span<Collider>.Empty));

        // a sphere without end is no sphere
        var ground = Scene.Find("Ground")!.GetComponent<BoxCollider>()!;
        Span<RaycastHit> hits = new RaycastHit[4];
        Span<Collider> found = new Collider[4];
        // The ground is in reach of all four queries, so an ordinary radius such as 1.5 would find
        // it; the empty answers come from the radius alone.
        foreach (float r in new[] { float.PositiveInfinity, float.NaN })
        {
            Assert.False(World.SphereCast(new Vector3(0, 1, 0), r, -Vector3.UnitY, out _, 5f));
            Assert.Equal(0, World.SphereCastAll(new Vector3(0, 1, 0), r, -Vector3.UnitY, hits, 5f));
            Assert.Equal(0, World.OverlapSphere(Vector3.Zero, r, found));
            Assert.False(World.ComputePenetration(Vector3.Zero, r, ground, out _, out _));
        }
    }
}
