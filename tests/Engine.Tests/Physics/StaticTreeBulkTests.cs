/*
 * Builds the same scene twice, once with its static colliders batched and once with them added one
 * by one, and demands that the two worlds behave identically. Make builds a world, while Slots and
 * Names turn tree leaves and overlap results into arrays that can be compared. Positions and hits
 * are compared exactly, without tolerance, because a different contact order would show up as a
 * small drift.
 */
using System.Numerics;
using Jitter2.Collision;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Xunit;

namespace Tarnhollow.Engine.Tests.Physics;

public class StaticTreeBulkTests : PhysicsFixture
{
    // bumpy enough that neighbouring triangles' boxes overlap, big enough to build in parallel
    static float Bump(float x, float z) => 0.6f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.45f) + 0.02f * x;

    /// <summary>A box already falling, then a 60 × 60 bumpy ground and a few boxes, batched or one by one.</summary>
    static (PhysicsWorld World, Rigidbody Box) Make(Scene scene, bool batched)
    {
        // Make leaves its own scene current, so after two calls the second one is current; the
        // stepping loop therefore sets it again before each step.
        Scene.Current = scene;
        var world = PhysicsWorld.Of(scene);
        var early = new SceneObject("Early", null, scene);
        early.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 2f);
        early.Transform.Position = new Vector3(-10f, 1f, 3f);
        var fall = new SceneObject("Falling", null, scene);
        fall.Transform.Position = new Vector3(1.3f, 3f, -2.2f);
        fall.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        fall.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.4f, 1.2f);
        var box = fall.AddComponent<Rigidbody>();
        box.Mass = 2f;
        void Statics()
        {
            // 60 × 60 cells of two triangles make 7,200 triangles, each cell 1 m wide.
            var (v, i) = Grid(60, 60f, Bump);
            var ground = new SceneObject("Ground", null, scene);
            ground.AddComponent<MeshCollider>().SetMesh(v, i);
            for (int k = 0; k < 5; k++)
            {
                var o = new SceneObject($"Block{k}", null, scene);
                o.Transform.Position = new Vector3(-20f + 9f * k, 0.5f, 12f - 5f * k);
                o.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1f + k * 0.3f, 2f);
            }
        }
        // Closing the using block ends the batch, so that happens before the world is returned.
        if (batched) { using (world.BatchStatics()) Statics(); }
        else Statics();
        return (world, box);
    }

    /// <summary>
    /// Lists each proxy's leaf index in proxy order, so equal arrays mean the same proxies in the
    /// same order at the same slots.
    /// </summary>
    static int[] Slots(PhysicsWorld w)
    {
        var p = w.World.DynamicTree.Proxies;
        var slots = new int[p.Count];
        for (int i = 0; i < p.Count; i++) slots[i] = p[i].NodePtr;
        return slots;
    }

    /// <summary>
    /// Sorting removes the order, which may differ between the trees, but keeps duplicates, so a
    /// collider reported twice would still fail the comparison.
    /// </summary>
    static string[] Names(Span<Collider> found)
    {
        var names = new string[found.Length];
        for (int i = 0; i < found.Length; i++) names[i] = found[i].Name;
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    [Fact]
    public void ABulkBuiltTreeAnswersAndCollidesAsTheOneByOneTree()
    {
        var (bulk, bulkBox) = Make(Scene, true);
        var (plain, plainBox) = Make(new Scene(), false);

        // every leaf takes the slot it had one by one: pair ids, and so contact order, stay
        Assert.Equal(Slots(plain), Slots(bulk));
        Assert.Equal(plain.World.DynamicTree.Nodes.Length, bulk.World.DynamicTree.Nodes.Length);

        var rng = new Random(7);
        Span<Collider> a = new Collider[16], b = new Collider[16];
        for (int q = 0; q < 300; q++)
        {
            // Origins reach 35 m out while the ground ends at 30, so some rays can miss; both
            // worlds must then agree on the miss as well.
            var o = new Vector3(rng.NextSingle() * 70f - 35f, 4f + rng.NextSingle() * 3f, rng.NextSingle() * 70f - 35f);
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -1f, rng.NextSingle() - 0.5f));
            bool hitA = bulk.Raycast(o, d, out var ha, 30f), hitB = plain.Raycast(o, d, out var hb, 30f);
            Assert.Equal(hitB, hitA);
            if (hitA) Assert.Equal((hb.Collider.Name, hb.Distance, hb.Point), (ha.Collider.Name, ha.Distance, ha.Point));
            var c = o with { Y = rng.NextSingle() * 2f - 0.5f };
            int na = bulk.OverlapSphere(c, 1.5f, a), nb = plain.OverlapSphere(c, 1.5f, b);
            // the same colliders; the order follows the tree's grouping
            Assert.Equal(Names(b[..nb]), Names(a[..na]));
        }

        // the box that was falling before the ground came meets it the same, step for step
        for (int s = 0; s < 90; s++)
        {
            Scene.Current = Scene; Scene.RunFixedStep(Time.FixedDeltaTime);
            var other = plainBox.SceneObject.Scene; Scene.Current = other; other.RunFixedStep(Time.FixedDeltaTime);
            Assert.Equal(plainBox.Transform.Position, bulkBox.Transform.Position);
        }
        // Two boxes falling through the ground alike would pass the loop, so the final height must
        // also be near the surface.
        Assert.InRange(bulkBox.Transform.Position.Y, -1f, 1.5f);
    }
}
