using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;
using Xunit;

namespace Tarnhollow.Engine.Tests.Physics;

public class StaticBatchTests : PhysicsFixture
{
    /// <summary>Three grids at heights 0, 1 and 2 m; the middle one is given its mesh twice, the top one goes before the end.</summary>
    (MeshCollider Low, MeshCollider Mid, SceneObject Top) Grounds(Scene scene)
    {
        var (v, i) = Grid(8, 10f);
        MeshCollider Add(string name, float y)
        {
            var o = new SceneObject(name, null, scene);
            o.Transform.Position = new Vector3(0, y, 0);
            var c = o.AddComponent<MeshCollider>();
            c.SetMesh(v, i);
            return c;
        }
        var low = Add("Low", 0f);
        var mid = Add("Mid", 1f);
        var top = Add("Top", 2f).SceneObject;
        // the mesh set again (as a shared mesh is): only the last one may stand
        var (v2, i2) = Grid(4, 6f);
        mid.SharedMesh = new Mesh("Mid") { Vertices = v2 };
        mid.SharedMesh.SetTriangles(i2, 0);
        mid.SharedMesh = mid.SharedMesh;
        return (low, mid, top);
    }

    static (string?, float) Down(PhysicsWorld world, float x) =>
        world.Raycast(new Vector3(x, 5f, 0.3f), -Vector3.UnitY, out var hit, 20f) ? (hit.Collider.Name, hit.Distance) : (null, 0f);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BatchedCollidersEnterAtItsEndAsTheyWouldOneByOne(bool inBackground)
    {
        var batched = World;
        List<(string?, float)> inside;
        using (batched.BatchStatics(inBackground))
        {
            var (_, _, top) = Grounds(Scene);
            inside = [Down(batched, 0f), Down(batched, 4f)];
            Scene.DestroyImmediate(top);
        }
        Assert.All(inside, h => Assert.Null(h.Item1));

        var plain = new Scene();
        var one = PhysicsWorld.Of(plain);
        var (_, _, alone) = Grounds(plain);
        plain.DestroyImmediate(alone);

        // inside the 6 m grid the middle one is hit first; beyond it, the low one
        foreach (float x in new[] { 0f, 2.9f, 4f, -4.5f })
            Assert.Equal(Down(one, x), Down(batched, x));
        Assert.Equal(("Mid", 4f), Down(batched, 0f));
        Assert.Equal(("Low", 5f), Down(batched, 4f));
        Assert.Equal(one.World.RigidBodies.Count, batched.World.RigidBodies.Count);

        // an object scaled while it waits gets shapes of its new size
        using (batched.BatchStatics(inBackground))
        {
            var wide = StaticBox(new Vector3(20f, 0f, 0f), Vector3.One);
            wide.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        }
        // a registration right after a batch handed to a worker waits for it first
        StaticBox(new Vector3(30f, 0f, 0f), Vector3.One);
        Assert.True(batched.Raycast(new Vector3(21.5f, 5f, 0f), -Vector3.UnitY, out var side, 20f));
        Assert.Equal(4.5f, side.Distance, 3);
        Assert.True(batched.Raycast(new Vector3(30f, 5f, 0f), -Vector3.UnitY, out _, 20f));

        // and a body lands on the batched ground
        var box = DynamicBox(new Vector3(4f, 0.6f, 0.3f), Vector3.One);
        Step(60);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShapesMadeOnWorkersTakeTheirIdsInTheOrderTheyRegistered(bool inBackground)
    {
        // the broad phase orders its pairs by shape id: ids in thread order made each run solve contacts differently
        var (v, i) = Grid(70, 10f); // more triangles than one worker makes
        var colliders = new List<MeshCollider>();
        MeshCollider Add(float x)
        {
            var o = new SceneObject("Ground", null, Scene);
            o.Transform.Position = new Vector3(x, 0f, 0f);
            var c = o.AddComponent<MeshCollider>();
            c.SetMesh(v, i);
            colliders.Add(c);
            return c;
        }
        using (World.BatchStatics(inBackground))
            for (int k = 0; k < 6; k++) Add(12f * k);
        Add(-12f); // one by one
        World.Settle();

        ulong last = 0;
        foreach (var c in colliders)
            foreach (var s in c.shapes)
            {
                Assert.True(s.ShapeId > last, $"{c.Name}: id {s.ShapeId} after {last}");
                last = s.ShapeId;
            }
    }
}
