/*
 * Checks how PropInstancer groups instances into batches, boxes them, and picks or culls a mesh
 * for a batch. The constructor gives every test a fresh scene, two small meshes and a camera at
 * the origin. Tests add instances and read the outcome back from the batches; the drawing test
 * calls Finish first, then Draw with the camera's frustum and position.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class PropInstancerTests
{
    readonly Mesh hi = new("Hi") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
    readonly Mesh lo = new("Lo") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
    readonly Material rubber = new("Tarnhollow/Lit") { Name = "Rubber" }, wood = new("Tarnhollow/Lit") { Name = "Wood" };
    readonly PropInstancer instancer;
    readonly Camera camera;

    public PropInstancerTests()
    {
        Time.Reset();
        Scene.Current = new Scene();
        hi.SetTriangles([0, 1, 2], 0);
        lo.SetTriangles([0, 1, 2], 0);
        instancer = new SceneObject("Geometry").AddComponent<PropInstancer>();
        // the camera at the origin looking along +z
        camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.AspectOverride = 16f / 9f;
    }

    int Draw() => instancer.Draw(camera.Frustum, camera.Transform.Position);

    [Fact]
    public void TheThirtyThirdInstanceAndASecondMaterialStartNewBatches()
    {
        for (int i = 0; i < 33; i++) instancer.Add(hi, lo, rubber, Matrix4x4.CreateTranslation(0f, 0f, 10f + i));
        instancer.Add(hi, lo, wood, Matrix4x4.CreateTranslation(0f, 0f, 10f));
        Assert.Equal(new[] { 32, 1, 1 }, instancer.Batches.Select(b => b.matrices.Count).ToArray());
        instancer.Finish();
        instancer.Add(hi, lo, wood, Matrix4x4.CreateTranslation(0f, 0f, 12f));
        // after Finish even a half-empty pair starts again
        Assert.Equal(4, instancer.Batches.Count);
        // Batch 1 holds the 33rd instance alone, at z = 10 + 32 = 42, and its box reaches 0.75 m
        // past that translation: 42.75.
        var box = instancer.Batches[1].bounds;
        Assert.Equal(new Vector3(0.75f, 0.75f, 42.75f), box.Max);
    }

    [Theory]
    [InlineData(34.9f, "Hi")]
    [InlineData(35f, "Lo")]
    [InlineData(-40f, null)]
    public void ABatchDrawsTheLowMeshFromExactlyTheLodDistanceAndNothingBehindTheCamera(float z, string? mesh)
    {
        // The shift cancels the box's half size, so z is where the face nearest the camera lies:
        // 35 puts the centre at 35.75 and the face at exactly 35.
        instancer.Add(hi, lo, rubber, Matrix4x4.CreateTranslation(0f, 0f, z + (z > 0 ? 0.75f : -0.75f)));
        instancer.Finish();
        Assert.Equal(mesh == null ? 0 : 1, Draw());
        Assert.Equal(mesh, instancer.Batches[0].drawn?.Name);
    }
}
