/*
 * Guards the rule that physics queries and steps make no garbage once warmed up. Each test builds
 * a mesh of 20000 triangles, then passes an action to Allocated, which runs it once unmeasured and
 * expects zero bytes a round after that. Buffers, delegates and captured variables are made before
 * measuring starts, so only the work of the physics calls is counted.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Engine.Tests.Physics;

public class AllocationTests : PhysicsFixture
{
    /// <summary>
    /// Counts the steps in contact, as proof that the measured steps really have one to solve.
    /// </summary>
    sealed class Listener : Component
    {
        public int Stays;
        protected override void OnCollisionStay(Collision c) => Stays++;
    }

    static long Allocated(Action a)
    {
        a(); // warm: first calls may fill caches and compile
        return Allocations.PerRound(_ => a(), 50);
    }

    [Fact]
    public void QueriesOnATwentyThousandTriangleMeshAllocateNothing()
    {
        // 100 by 100 cells of two triangles each make 20000.
        var (v, idx) = Grid(100, 200f, (x, z) => MathF.Sin(x * 0.1f) * 2f);
        var track = new SceneObject("Track", null, Scene);
        var mesh = track.AddComponent<MeshCollider>();
        mesh.SetMesh(v, idx);
        Assert.Equal(20000, mesh.TriangleCount);
        // The caller owns the result buffers and uses them again, so returning many hits needs no
        // new array.
        var hits = new RaycastHit[16];
        var cols = new Collider[16];
        float x = 0;

        Assert.Equal(0, Allocated(() =>
        {
            // Moving on each round strikes other triangles, so a result cached for one spot cannot
            // hide an allocation.
            x += 0.37f;
            Assert.True(World.Raycast(new Vector3(x % 90, 10, 3.3f), -Vector3.UnitY, out _, 50f, ~4, true));
        }));
        Assert.Equal(0, Allocated(() =>
        {
            x += 0.37f;
            World.SphereCast(new Vector3(x % 90, 10, 3.3f), 0.35f, -Vector3.UnitY, out _, 50f, ~4, true);
            World.SphereCastAll(new Vector3(x % 90, 5, 3.3f), 0.35f, -Vector3.UnitY, hits, 10f, ~4, true);
            World.RaycastAll(new Vector3(x % 90, 5, 3.3f), -Vector3.UnitY, hits, 10f, ~4, true);
            // Uses the height formula of the mesh to put the sphere's centre on the surface, so
            // that the overlap and penetration queries have something to find.
            World.OverlapSphere(new Vector3(x % 90, MathF.Sin((x % 90) * 0.1f) * 2f, 3.3f), 0.5f, cols, ~4, true);
            World.ComputePenetration(new Vector3(x % 90, MathF.Sin((x % 90) * 0.1f) * 2f, 3.3f), 0.5f, mesh, out _, out _);
        }));
    }

    [Fact]
    public void AStepWithAResolvedContactAllocatesNothing()
    {
        var (v, idx) = Grid(100, 200f);
        new SceneObject("Track", null, Scene).AddComponent<MeshCollider>().SetMesh(v, idx);
        var rb = DynamicBox(new Vector3(0.3f, 0.6f, 0.2f), new Vector3(1, 0.5f, 2), 200f);
        var l = rb.AddComponent<Listener>();
        // Time for the box to drop onto the mesh and settle; without a contact the figure below
        // would say nothing about solving one.
        Step(240);
        Assert.True(l.Stays > 0);
        Assert.Equal(0, Allocated(() =>
        {
            // Pushing beside the centre of mass brings turning into the measured step as well.
            rb.AddForceAtPosition(new Vector3(0, 100, 0), rb.WorldCenterOfMass + new Vector3(0, 0, 0.5f));
            Step();
        }));
    }
}
