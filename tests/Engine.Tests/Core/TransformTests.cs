/*
 * Checks how a transform's world pose is built from its parent's position, rotation and scale, and
 * what happens to it when the parent moves or is exchanged. The objects are made within the scene
 * that the base fixture supplies, whose list of roots must follow the parenting. World positions
 * are read straight after a change, with no frame or step in between.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Tests.Core;

public class TransformTests : CoreFixture
{
    static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-4f, $"expected {e}, got {a}");

    [Fact]
    public void WorldPoseFollowsTheParent()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by 90 degrees to (2, 0, 0) and then
        // moved by 10 along X.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        // The way back must undo the scale as well, or Z would come out as 2.
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
        parent.Transform.Position = Vector3.Zero;
        Near(new Vector3(2, 0, 0), child.Transform.Position);
    }

    [Fact]
    public void SetParentKeepsOrDropsTheWorldPose()
    {
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(0, 5, 0);
        a.Transform.Rotation = MathX.Euler(0, 45, 0);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(1, 1, 1);
        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        // The world position is kept, so the local one has to change to make up for the parent's
        // height and turn.
        Near(new Vector3(1, 1, 1), b.Transform.Position);
        var c = new SceneObject("c");
        c.Transform.Position = new Vector3(1, 1, 1);
        c.Transform.SetParent(a.Transform, worldPositionStays: false);
        // Here the local values are kept, so the object shifts in the world along with its new
        // parent.
        Near(new Vector3(1, 1, 1), c.Transform.LocalPosition);
        Assert.Equal(2, a.Transform.ChildCount);
        Assert.DoesNotContain(b, scene.Roots);
        // c is already a child of a, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
    }
}
