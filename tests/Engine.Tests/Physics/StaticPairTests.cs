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
}
