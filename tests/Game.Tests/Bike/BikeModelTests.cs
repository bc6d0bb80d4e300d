/*
 * Checks the bike models that BikeCatalog.ModelLoader returns as templates, by instantiating them
 * and inspecting their renderers, materials and part transforms. Families feeds the tests of the
 * full and the light copy, while the others pick one model each. No physics or bike is involved:
 * every test gets its own scene, made current before any model is built and cleared afterwards.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Bike.Models;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game.Tests.Bike;

public class BikeModelTests : IDisposable
{
    readonly Scene scene = new();

    public BikeModelTests() => Scene.Current = scene;
    public void Dispose() => scene.Clear();

    /// <summary>
    /// Each row gives a resource path and the material names that must turn up somewhere on that
    /// model.
    /// </summary>
    public static TheoryData<string, string[]> Families => new()
    {
        { "Bike/BikeVisual", new[] { "Orange_Plastics", "Orange_Metal" } },
        { "Bike/BikeVisual_Halden", new[] { "SHROUDS", "FENDERS", "FORKGUARD" } },
        { "Bike/BikeVisual_Yarrow", new[] { "SHROUDS", "FENDERS", "BARPAD", "RIMS" } },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void EachModelIsADirtBikeWithinItsBudgetPaintedInItsFamilysPlastics(string path, string[] plastics)
    {
        var template = Assert.IsType<BikeModelTemplate>(BikeCatalog.ModelLoader(path));
        var v = template.Instantiate(lowDetail: false);
        var renderers = v.GetComponentsInChildren<MeshRenderer>();
        int draws = 0, triangles = 0;
        foreach (var r in renderers)
        {
            Assert.True(r.Mesh!.IsReadable);
            // Each sub-mesh needs a material of its own, so the two counts must match.
            Assert.Equal(r.Mesh.SubMeshCount, r.Materials.Length);
            Assert.Equal(Layers.OwnBike, r.Layer);
            // A sub-mesh counts as one draw, and three indices make one triangle. Both sums run
            // over the whole model, so a new part uses up the budget of the others.
            draws += r.Mesh.SubMeshCount;
            triangles += r.Mesh.IndexCount / 3;
        }
        Assert.InRange(draws, 6, 12);
        Assert.InRange(triangles, 5000, 20000);
        var names = renderers.SelectMany(r => r.Materials).Select(m => m!.Name).Distinct().ToList();
        Assert.All(plastics, p => Assert.Contains(p, names));

        // the moving parts the pose needs, placed on the authored axles
        Assert.Same(v.Transform, v.frontWheel!.Parent);
        Assert.Same(v.Transform, v.rearWheel!.Parent);
        Assert.Same(v.Transform, v.swingarm!.Parent);
        // The fork slider hangs under the steering, so it turns with the bars, while the wheels
        // and the swingarm hang directly under the model.
        Assert.Same(v.steer, v.forkLower!.Parent);
        Assert.Equal(1.48f, v.modelFrontAxle.Z - v.modelRearAxle.Z, 3);
        Assert.Equal(v.modelFrontAxle, v.frontWheel.LocalPosition);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void TheLightCopyHasTheSameTreeAndPaintWithFewerFaces(string path, string[] plastics)
    {
        var template = (BikeModelTemplate)BikeCatalog.ModelLoader(path)!;
        var full = template.Instantiate(lowDetail: false).GetComponentsInChildren<MeshRenderer>();
        var light = template.Instantiate(lowDetail: true).GetComponentsInChildren<MeshRenderer>();
        // Names must match in order, which also proves equal counts and lets the loop below
        // compare the paint index by index.
        Assert.Equal(full.Select(r => r.Name), light.Select(r => r.Name));
        for (int i = 0; i < full.Count; i++) Assert.Equal(full[i].Materials, light[i].Materials);
        int Faces(List<MeshRenderer> rs) => rs.Sum(r => r.Mesh!.IndexCount / 3);
        // The light copy may have at most two thirds of the full one's faces, so 9000 allow 6000,
        // but never fewer than 1500.
        Assert.InRange(Faces(light), 1500, Faces(full) * 2 / 3);
        Assert.All(plastics, p => Assert.Contains(light, r => r.Materials.Any(m => m!.Name == p)));
    }

    [Fact]
    public void CopiesShareTheirMeshesAndMaterials()
    {
        var template = (BikeModelTemplate)BikeCatalog.ModelLoader("Bike/BikeVisual")!;
        var a = template.Instantiate().GetComponentsInChildren<MeshRenderer>();
        var b = template.Instantiate().GetComponentsInChildren<MeshRenderer>();
        for (int i = 0; i < a.Count; i++)
        {
            // The renderers must be separate objects, or moving one bike's parts would move
            // another's. Only the mesh and the first material are compared by reference.
            Assert.NotSame(a[i], b[i]);
            Assert.Same(a[i].Mesh, b[i].Mesh);
            Assert.Same(a[i].Materials[0], b[i].Materials[0]);
        }
    }

    [Fact]
    public void TheSilencerEndsAtTheExhaustOutletOnTheRight()
    {
        var template = (BikeModelTemplate)BikeCatalog.ModelLoader("Bike/BikeVisual")!;
        // The search runs over the vertices of the template's first mesh. It keeps those right of
        // x = 0.1 and within 4 cm of y = 0.66, then takes the one with the smallest z, since
        // backwards is -z.
        var body = template.Meshes[0];
        // the furthest-back point on the right at the outlet's height belongs to the silencer's end
        var near = body.Vertices.Where(p => p.X > 0.1f && MathF.Abs(p.Y - 0.66f) < 0.04f).MaxBy(p => -p.Z);
        Assert.InRange(near.Z, -0.93f, -0.88f);
        Assert.InRange(near.X, 0.12f, 0.2f);
    }

    [Fact]
    public void AnUnattachedModelIsNeverMoved()
    {
        var loop = new FrameLoop(scene);
        var v = ((BikeModelTemplate)BikeCatalog.ModelLoader("Bike/BikeVisual_Yarrow")!).Instantiate();
        // ToList reads the poses now. Without it the query would run only at the comparison, after
        // the frames, and would find no difference even if parts had moved.
        var before = v.GetComponentsInChildren<MeshRenderer>().Select(r => (r.Transform.LocalPosition, r.Transform.LocalRotation)).ToList();
        for (int i = 0; i < 10; i++) loop.RunFrame(1f / 60f);
        var after = v.GetComponentsInChildren<MeshRenderer>().Select(r => (r.Transform.LocalPosition, r.Transform.LocalRotation)).ToList();
        Assert.Equal(before, after);
        Assert.False(v.Attached);
    }
}
