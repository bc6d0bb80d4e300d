/*
 * Checks that coloured materials are shared through a static cache and that primitives built from
 * them land correctly in the scene. ProtoMaterials.Get copies the current base material once per
 * colour, SetBase changes what later copies are made from, and Primitive takes its material from
 * the same cache. Because the base and the scene are static, the constructor renews both before
 * each test case.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game.Tests.Game;

public class ProtoMaterialsTests
{
    public ProtoMaterialsTests()
    {
        Time.Reset();
        Scene.Current = new Scene();
        // A new base object also keeps materials cached by an earlier case from being handed out
        // in this one.
        ProtoMaterials.SetBase(new Material("Tarnhollow/Lit") { Name = "TestBase" });
    }

    [Fact]
    public void OneMaterialPerExactColour()
    {
        var a = ProtoMaterials.Get(new Color(0.5f, 0.25f, 0.125f, 1f));
        var b = ProtoMaterials.Get(new Color(0.5f, 0.25f, 0.125f, 1f));
        // The differences are tiny on purpose: 0.5 and 0.5001 would both become 128 if rounded to
        // 8 bits, and alpha 0.9999 would become 255 like 1. A cache keyed on rounded colours would
        // merge them.
        var c = ProtoMaterials.Get(new Color(0.5001f, 0.25f, 0.125f, 1f));
        var d = ProtoMaterials.Get(new Color(0.5f, 0.25f, 0.125f, 0.9999f));
        Assert.Same(a, b);
        Assert.NotSame(a, c);
        Assert.NotSame(a, d);
        Assert.NotSame(c, d);
        Assert.Equal(new Color(0.5001f, 0.25f, 0.125f, 1f), c.Color);
    }

    [Fact]
    public void NewBaseMakesFreshCopies()
    {
        var colour = new Color(0.2f, 0.4f, 0.6f, 1f);
        var first = ProtoMaterials.Get(colour);
        var other = new Material("Tarnhollow/Unlit") { Name = "OtherBase" };
        ProtoMaterials.SetBase(other);
        var second = ProtoMaterials.Get(colour);
        Assert.NotSame(first, second);
        Assert.Equal("OtherBase", second.Name);
        // Name and shader come from the base, while the colour comes from the request.
        Assert.Equal(other.Shader, second.Shader);
        Assert.Equal(colour, first.Color); // the old one still works

        // none, or the same base again, keeps the cache
        ProtoMaterials.SetBase(null);
        ProtoMaterials.SetBase(other);
        Assert.Same(second, ProtoMaterials.Get(colour));
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Plane)]
    public void PrimitiveUnderParentWithOrWithoutCollider(PrimitiveType type)
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var colour = new Color(0.9f, 0.1f, 0.1f, 1f);
        var kept = ProtoMaterials.Primitive(type, "Kept", parent.Transform, new Vector3(0, 1, 0), new Vector3(2, 2, 2), colour, true);
        var bare = ProtoMaterials.Primitive(type, "Bare", parent.Transform, Vector3.Zero, Vector3.One, colour, false);

        Assert.NotNull(kept.GetComponent<Collider>());
        Assert.Null(bare.GetComponent<Collider>());
        Assert.Equal("Kept", kept.Name);
        Assert.Same(parent.Transform, kept.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), kept.Transform.LocalPosition);
        // The position given is local to the parent: (0, 1, 0) under a parent at (10, 0, 0) ends
        // at (10, 1, 0) in the world.
        Assert.Equal(new Vector3(10, 1, 0), kept.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), kept.Transform.LocalScale);
        Assert.Same(ProtoMaterials.Get(colour), kept.GetComponent<MeshRenderer>()!.Material);
        // One material object serves both primitives, with or without a collider, so changing its
        // colour in place would recolour both.
        Assert.Same(kept.GetComponent<MeshRenderer>()!.Material, bare.GetComponent<MeshRenderer>()!.Material);
    }
}
