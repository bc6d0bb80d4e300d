using System.Numerics;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Engine.Tests.Physics;

public class StaticPairTests : PhysicsFixture
{
    [Fact]
    public void TouchingStaticGeometryMakesNoPairsButABodyOnItDoes()
    {
        // two static meshes sharing an edge, as neighbouring track chunks do, and a box overlapping both
        var (v, i) = Grid(8, 10f);
        for (int k = 0; k < 2; k++)
        {
            var o = new Tarnhollow.Engine.Core.SceneObject("Chunk" + k, null, Scene);
            o.Transform.Position = new Vector3(k * 10f, 0, 0);
            o.AddComponent<MeshCollider>().SetMesh(v, i);
        }
        StaticBox(new Vector3(5f, 0, 0), new Vector3(2, 1, 2));
        Step(2);
        Assert.Equal(0, World.World.DynamicTree.HashSetInfo.Count);
        var body = DynamicBox(new Vector3(5f, 1.5f, 0), Vector3.One);
        Step(60);
        Assert.True(World.World.DynamicTree.HashSetInfo.Count > 0);
        Assert.True(body.Position.Y > 0.9f && body.Position.Y < 1.1f);
    }

    [Fact]
    public void ThePairSetShrinksToItsPairsAndContactsStillHold()
    {
        // the set's walk is per slot, so a ride with a few pairs must not keep the engine's 16,384
        var (v, i) = Grid(20, 40f);
        new Tarnhollow.Engine.Core.SceneObject("Ground", null, Scene).AddComponent<MeshCollider>().SetMesh(v, i);
        var body = DynamicBox(new Vector3(0.3f, 1.5f, 0.2f), Vector3.One);
        body.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        Step(400);
        Assert.InRange(body.Position.Y, 0.4f, 0.6f);
        var (slots, count) = World.World.DynamicTree.HashSetInfo;
        Assert.True(count > 0);
        Assert.True(slots < 16384, $"{slots} slots for {count} pairs");
        // pushed along the ground, it slides and stays on it
        for (int k = 0; k < 120; k++) { body.AddForce(new Vector3(12, 0, 0)); Step(); }
        Assert.InRange(body.Position.X, 1f, 15f);
        Assert.InRange(body.Position.Y, 0.4f, 0.6f);
    }
}
