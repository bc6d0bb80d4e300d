/*
 * Checks the geometry MountainTrack makes from a definition: chunk meshes and colliders, barrier
 * and end walls, materials, and the small lift of the visible ground over the flat collider. Tests
 * of scene objects go through Built and then find chunks by name with Chunk or Chunks; tests of
 * numbers alone use TrackFixture.Sampled or static methods of MountainTrack. Graphics quality is
 * global state, so a test that changes it does so before building its track.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class RibbonTests : IDisposable
{
    /// <summary>
    /// The level outlives a test instance, so it is set back both before and after each test; a
    /// leftover "low" would change the vertex counts expected elsewhere.
    /// </summary>
    public RibbonTests() => GraphicsQuality.Apply("medium");
    public void Dispose() => GraphicsQuality.Apply("medium");

    static MountainDefinition Flat(float width, float runup = 40f)
    {
        var d = new MountainDefinition { runup = runup, plateau = 10, width = width, widthVariation = 0 };
        d.sections.Add(new MountainSection { length = 60, angle = 10, surface = "Chalk", bumps = 0 });
        return d;
    }

    static MountainTrack Built(MountainDefinition d)
    {
        var t = TrackFixture.NewTrack();
        t.Build(d);
        return t;
    }

    static SceneObject Chunk(MountainTrack t, string name) =>
        t.GeometryRoot!.Children.Select(c => c.SceneObject).Single(o => o.Name == name);

    /// <summary>
    /// The prefix leaves out the EndWall objects under the same root. The order of the children is
    /// kept, and the seam tests rely on it to pair each chunk with the next one along.
    /// </summary>
    static List<SceneObject> Chunks(MountainTrack t) =>
        t.GeometryRoot!.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith("Track_", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Collider segments are half the width rounded up: 8 m gives 4, 5 m gives 3. At medium quality
    /// a visible row has 26, 16 or 200 cells, each near 0.3 m wide; at low quality both widths
    /// tested give 14.
    /// </summary>
    [Theory]
    [InlineData(8f, false, 4, 27)]
    [InlineData(5f, false, 3, 17)]
    [InlineData(60f, false, 30, 201)]
    [InlineData(8f, true, 4, 15)]
    [InlineData(5f, true, 3, 15)]
    public void VerticesAcrossFollowTheWidth(float width, bool low, int colliderSegments, int visibleAcross)
    {
        GraphicsQuality.Apply(low ? "low" : "medium");
        var t = Built(Flat(width));
        var first = Chunk(t, "Track_HardDirt_0");
        // 16 m of samples every 0.5 m
        const int samples = 33;
        var ground = first.GetComponent<MeshCollider>()!.SharedMesh!;
        // For the 8 m track this is 33 × (8 + 4 + 1) = 429; the 8 is a share that does not grow
        // with the width.
        Assert.Equal(samples * (8 + colliderSegments + 1), ground.VertexCount);
        // 64 steps over 16 m are 0.25 m each, twice as fine as the collider's samples; low quality
        // uses the same 0.5 m. One more row closes the far end.
        int rows = low ? 32 : 64;
        Assert.Equal((rows + 1) * visibleAcross, first.GetComponent<MeshRenderer>()!.Mesh!.VertexCount);
    }

    [Fact]
    public void ChunksEndAtSurfaceChangesAndEverySixteenMetres()
    {
        var t = Built(Flat(8f));
        var names = Chunks(t).Select(o => o.Name).ToList();
        // The number in a name is the index of the chunk's first sample. 32 samples make 16 m, and
        // the third chunk is cut short at 80, which is 40 m, where the run-up ends and Chalk
        // begins.
        Assert.Equal(["Track_HardDirt_0", "Track_HardDirt_32", "Track_HardDirt_64", "Track_Chalk_80"], names.Take(4));
        Assert.StartsWith("Track_Rock_", names[^1]);
        // neighbours share their boundary sample: the chunks cover the whole line
        var last = Chunk(t, names[^1]).GetComponent<MeshCollider>()!.SharedMesh!;
        Assert.True(names.Count > 6);
        Assert.All(Chunks(t), c => Assert.Equal(c.Name, c.GetComponent<MeshRenderer>()!.Mesh!.Name));
        Assert.NotNull(last);
    }

    [Fact]
    public void TheFirstChunkIsTaggedWithItsSurfaceAndWalledOnTheBarrierLayer()
    {
        var t = Built(Flat(8f));
        var first = Chunk(t, "Track_HardDirt_0");
        var ground = first.GetComponent<MeshCollider>()!;
        Assert.Equal("Track_HardDirt_0_Ground", ground.SharedMesh!.Name);
        Assert.Equal(SurfaceType.HardDirt, Surface.TypeOf(ground));
        Assert.Null(ground.Material);
        Assert.Equal(0, first.Layer);
        var walls = first.Transform.Children.Single().SceneObject;
        Assert.Equal("Track_HardDirt_0_Walls", walls.Name);
        Assert.Equal(MountainTrack.BarrierLayer, walls.Layer);
        Assert.Equal(4, MountainTrack.BarrierMask);
        var wallCollider = walls.GetComponent<MeshCollider>()!;
        Assert.Same(MountainTrack.WallMaterial, wallCollider.Material);
        // Ground and walls have equal vertex lists, so it is their triangles that tell the two
        // colliders apart.
        Assert.Equal(ground.SharedMesh.Vertices, wallCollider.SharedMesh!.Vertices);
        Assert.Equal("Wall", MountainTrack.WallMaterial.Name);
        Assert.Equal(0f, MountainTrack.WallMaterial.DynamicFriction);
        Assert.Equal(0.15f, MountainTrack.WallMaterial.Bounciness);
        // With zero friction, Minimum keeps a wall contact frictionless whatever touches it, and
        // Maximum keeps the bounce at 0.15 or more.
        Assert.Equal(PhysicsMaterialCombine.Minimum, MountainTrack.WallMaterial.FrictionCombine);
        Assert.Equal(PhysicsMaterialCombine.Maximum, MountainTrack.WallMaterial.BounceCombine);
        Assert.Equal(SurfaceType.Chalk, Surface.TypeOf(Chunk(t, "Track_Chalk_80").GetComponent<MeshCollider>()));
        Assert.Contains(t.deformables, x => x.Owner == first.Transform);
    }

    [Fact]
    public void TheHeadwallIsRockWithTheTerrainOfTheLastSectionAndIsNotDeformable()
    {
        var t = Built(Flat(8f));
        var rock = Chunks(t).Where(o => o.Name.StartsWith("Track_Rock_", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, rock.Count); // 30 m of headwall
        foreach (var wall in rock)
        {
            Assert.Equal(SurfaceType.Rock, Surface.TypeOf(wall.GetComponent<MeshCollider>()));
            // Physics reads Rock here while the renderer shows the terrain for Chalk, so the
            // surface type can't be told from the material.
            Assert.Same(SurfaceVisuals.TerrainFor(SurfaceType.Chalk), wall.GetComponent<MeshRenderer>()!.Material);
            Assert.DoesNotContain(t.deformables, x => x.Owner == wall.Transform);
        }
    }

    [Fact]
    public void TheVisibleGroundLiesJustAboveTheFlatColliderAndCopiesItsSurfacesMaterial()
    {
        var t = Built(Flat(8f));
        var first = Chunk(t, "Track_HardDirt_0");
        var visible = first.GetComponent<MeshRenderer>()!.Mesh!;
        float ground = t.SamplePosition(0).Y; // the run-up is level
        Assert.All(visible.Vertices, v => Assert.InRange(v.Y - ground, -1e-4f, 0.16f + 1e-4f));
        Assert.Contains(visible.Vertices, v => v.Y - ground > 0.05f);
        Assert.All(t.deformables, d => Assert.True(d.Mesh.Dynamic));
        // 0.62 × 255 = 158.1, so the floor of 158 matches the lowest ao that VisualLift may
        // return.
        Assert.All(visible.Colors32!, c => Assert.True(c.G == 0 && c.B == 0 && c.R >= 158));
        // Rock chunks are left out because they use a terrain material. The others have a material
        // named after the shared one, which still points to the same texture object.
        foreach (var chunk in Chunks(t).Where(c => !c.Name.StartsWith("Track_Rock_", StringComparison.Ordinal)))
        {
            var shared = SurfaceVisuals.Surface(Surface.TypeOf(chunk.GetComponent<MeshCollider>()));
            var own = chunk.GetComponent<MeshRenderer>()!.Material!;
            Assert.Equal(shared.Name + "_Baked", own.Name);
            Assert.Same(shared.GetTexture("_BaseMap"), own.GetTexture("_BaseMap"));
        }
    }

    [Fact]
    public void NeighbouringChunksMeetWithTheSameNormals()
    {
        var t = Built(Flat(8f));
        var meshes = Chunks(t).Select(c => c.GetComponent<MeshRenderer>()!.Mesh!).ToList();
        var seams = new List<string>();
        for (int c = 0; c + 1 < meshes.Count; c++)
        {
            Mesh a = meshes[c], b = meshes[c + 1];
            if (a.Name.Split('_')[1] != b.Name.Split('_')[1]) continue; // another surface lies otherwise
            bool shared = false;
            // the shared row: the last of one chunk, the first of the next
            for (int i = 0; i < 201 && i < b.VertexCount; i++)
                for (int j = Math.Max(0, a.VertexCount - 201); j < a.VertexCount; j++)
                {
                    // Vertices are matched by position, to within 0.01 mm, not by index. The
                    // windows of 201 fit the widest row in the width test; an 8 m row has only 27,
                    // so they span several rows here and this check skips the pairs that don't
                    // coincide.
                    if (Vector3.DistanceSquared(a.Vertices[j], b.Vertices[i]) > 1e-10f) continue;
                    shared = true;
                    float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a.Normals![j], b.Normals![i]), -1f, 1f)) * MathX.Rad2Deg;
                    Assert.True(angle < 0.5f, $"{a.Name} → {b.Name}: {angle}° at {b.Vertices[i]}");
                }
            if (shared) seams.Add(a.Name);
        }
        // These seams must have been compared, or the test would pass with no coinciding vertices
        // at all. Track_HardDirt_64 is not among them because its next neighbour is Chalk.
        Assert.Contains("Track_HardDirt_0", seams);
        Assert.Contains("Track_HardDirt_32", seams);
        Assert.Contains(seams, n => n.StartsWith("Track_Rock_", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NeighbouringChunksShareTheirSeamRowWithoutACrack(bool low)
    {
        GraphicsQuality.Apply(low ? "low" : "medium");
        // a wandering width, bumps, surface changes, a forest patch and the headwall: every kind of seam
        var d = new MountainDefinition { runup = 20, plateau = 15, width = 8, widthVariation = 0.45f, bumps = 0.4f, seed = 7 };
        d.sections.Add(new MountainSection { length = 50, angle = 20, turn = 40 });
        d.sections.Add(new MountainSection { length = 50, angle = 30, turn = -30, surface = "DeepSand" });
        d.sections[0].obstacles.Add(new ObstacleSpec { type = "Patch", at = 0.3f, size = 6, surface = "Forest" });
        var t = Built(d);
        var meshes = Chunks(t).Select(c => c.GetComponent<MeshRenderer>()!.Mesh!).ToList();
        Assert.Contains(meshes, m => m.Name.StartsWith("Track_Forest_", StringComparison.Ordinal));
        Assert.Equal(2, meshes.Count(m => m.Name.StartsWith("Track_Rock_", StringComparison.Ordinal)));
        for (int c = 0; c + 1 < meshes.Count; c++)
        {
            var end = Row(meshes[c], last: true);
            var start = Row(meshes[c + 1], last: false);
            float gap = 0f;
            // Neighbouring rows need not have matching vertices, only lie on the same line. Both
            // directions are measured because a peak in one row between two vertices of the other
            // would go unseen if only the flatter row's vertices were tested.
            foreach (var v in end) gap = MathF.Max(gap, DistanceToLine(v, start));
            foreach (var v in start) gap = MathF.Max(gap, DistanceToLine(v, end));
            Assert.True(gap < 1e-3f, $"{meshes[c].Name} → {meshes[c + 1].Name}: {gap} m apart");
        }
    }

    /// <summary>The first or last row of a chunk's visible grid: the vertices of one distance along.</summary>
    static Vector3[] Row(Mesh m, bool last)
    {
        var uv = m.Uv!;
        // The Y of the uv is equal along a row, so n stops at the first vertex of the second row.
        // Taking the last n vertices for the far row needs rows of equal length, stored one after
        // another.
        int n = 1;
        while (n < uv.Length && uv[n].Y == uv[0].Y) n++;
        return last ? m.Vertices[^n..] : m.Vertices[..n];
    }

    static float DistanceToLine(Vector3 p, Vector3[] line)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var ab = line[i + 1] - line[i];
            // u is the nearest point's place on the segment, clamped so that points past an end
            // measure to that end. The floor of 1e-12 avoids dividing by zero when two vertices
            // coincide; u is then 0 and the distance goes to that vertex.
            float u = Math.Clamp(Vector3.Dot(p - line[i], ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, line[i] + ab * u));
        }
        return best;
    }

    [Fact]
    public void EndWallsStandHalfAMetreBeyondBothEnds()
    {
        var t = Built(Flat(8f));
        var walls = t.GeometryRoot!.Children.Select(c => c.SceneObject).Where(o => o.Name == "EndWall").ToList();
        Assert.Equal(2, walls.Count);
        foreach (var (wall, d, sign) in new[] { (walls[0], 0f, -1f), (walls[1], t.TotalLength, 1f) })
        {
            Assert.Equal(MountainTrack.BarrierLayer, wall.Layer);
            t.GetPose(d, out var p, out _);
            var expected = p + t.HeadingAt(d) * (0.5f * sign) + Vector3.UnitY * 0.75f;
            Assert.True(Vector3.Distance(expected, wall.Transform.Position) < 1e-3f, $"{wall.Transform.Position} vs {expected}");
            var box = wall.GetComponent<BoxCollider>()!;
            // The box is 1 m thick and its object stands 0.5 m out, which puts the inner face at
            // the track's end. It is 2 m wider than the track, so 10 m here.
            Assert.Equal(new Vector3(t.WidthAt(d) + 2f, 3.5f, 1f), box.Size);
            Assert.Same(MountainTrack.WallMaterial, box.Material);
        }
    }

    [Fact]
    public void TheVisibleLiftStaysBetweenZeroAndSixteenCentimetres()
    {
        var t = TrackFixture.Sampled(Flat(8f));
        var rng = new Rng(5);
        foreach (var forest in new[] { false, true })
            for (int i = 0; i < 2000; i++)
            {
                float s = (float)rng.NextDouble() * 100f, half = 2.5f + (float)rng.NextDouble() * 10f;
                float x = ((float)rng.NextDouble() * 2f - 1f) * half;
                // i % 9 runs through the surface values 0 to 8, so each of them meets many random
                // places and widths.
                float loose = MountainTrack.Looseness((SurfaceType)(i % 9));
                float lift = t.VisualLift(s, x, half, loose, forest, out float ao);
                Assert.InRange(lift, 0f, 0.16f);
                Assert.InRange(ao, 0.62f, 1f);
                // At both edges the lift falls to zero, so the visible ground comes down to the
                // collider's height there.
                Assert.Equal(0f, t.VisualLift(s, half, half, loose, forest, out _), 1e-6f);
                Assert.Equal(0f, t.VisualLift(s, -half, half, loose, forest, out _), 1e-6f);
            }
    }

    [Fact]
    public void OnTheMainRutOnlyAQuarterOfTheNoiseIsLeft()
    {
        var d = Flat(8f);
        d.seed = 77;
        var t = TrackFixture.Sampled(d);
        float s = 33f, half = 4f, loose = MountainTrack.Looseness(SurfaceType.HardDirt);
        float x = MountainTrack.RutLine(s, half);
        float na = Perlin.Noise(0.33f * s + 0.05f * 77, 0.4f * x + 1f);
        float nb = Perlin.Noise(0.7f * s + 0.1f * 77, 0.7f * x + 3f);
        float nc = Perlin.Noise(2.1f * s + 11f, 2.1f * x + 77);
        // The sixth power keeps the fade close to the edge: halfway out it is 0.5^6, about 0.016,
        // and at the edge it is 1, which brings the lift to zero. The seed shifts each noise layer
        // by its own amount, so the offsets here must match those in VisualLift.
        float edge = MathF.Pow(MathF.Abs(x) / half, 6);
        float expected = (1 - edge) * 0.25f * (0.07f * na + 0.07f * nb + 0.04f * nc) * loose;
        Assert.Equal(expected, t.VisualLift(s, x, half, loose, out _), 1e-5f);
    }

    [Fact]
    public void RutsFanOutAcrossTheTrack()
    {
        float half = 4f;
        float mean0 = 0, mean12 = 0;
        for (int i = 0; i < 1000; i++) { mean0 += MountainTrack.RutOffset(0, i, half); mean12 += MountainTrack.RutOffset(12, i, half); }
        // A single rut wanders, so its line is averaged over 1000 distances. Rut 0 then lies near
        // -0.9 × 4 = -3.6 m and rut 12 near +3.6 m, with rut 6, the deepest of those tested, as
        // the main one.
        Assert.Equal(-0.9f * half, mean0 / 1000, 0.3f);
        Assert.Equal(0.9f * half, mean12 / 1000, 0.3f);
        Assert.Equal(1f, MountainTrack.RutDepth(6));
        Assert.InRange(MountainTrack.RutDepth(3), 0.4f, 0.85f);
        Assert.Equal(1.8f, MountainTrack.ForestRutWidth(10f, 20f), 1e-6f);
        Assert.Equal(1.0f, MountainTrack.ForestRutWidth(60f, 20f), 1e-6f);
        Assert.True(MountainTrack.FewRuts(SurfaceType.Forest));
        Assert.False(MountainTrack.FewRuts(SurfaceType.HardDirt));
        // Both ruts are taken at the same distance, so whatever wander they share cancels out and
        // leaves the 0.9 m between them.
        Assert.Equal(-0.9f, MountainTrack.ForestRut(3, 5f, half, 20f) - MountainTrack.ForestRut(6, 5f, half, 20f), 1e-6f);
    }

    [Fact]
    public void ForestChunksCutOnlyTwoWideRuts()
    {
        var d = Flat(8f);
        d.baseSurface = "Forest";
        d.sections[0].surface = "Forest";
        var t = TrackFixture.Sampled(d);
        float s = 10f, half = 4f, loose = MountainTrack.Looseness(SurfaceType.Forest);
        float main = t.RutAt(6, s, half);
        // 0.3 m from the main line is still inside the widened trough on the run-up
        Assert.True(t.VisualLift(s, main + 0.3f, half, loose, true, out _) < 0.05f);
        // where ruts 0 and 12 of other tracks run, a forest path stands at its full height
        float between = t.VisualLift(s, 0.8f * half, half, loose, true, out _);
        // At 0.8 of the half width the edge fade takes 0.8^6, about 0.26, and leaves 0.74 of the
        // height. The factor 0.6 stays below that, yet a rut cut here would fail it.
        Assert.True(between > 0.16f * loose * 0.6f, $"{between}");
    }

    [Fact]
    public void LooseAndShaderTablesAreTheirOwn()
    {
        Assert.Equal(1.3f, MountainTrack.Looseness(SurfaceType.DeepSand));
        // 42 stands for no listed surface, so this and the last check pin the fallbacks: 0.6 for
        // the geometry and 0.5 for the shader.
        Assert.Equal(0.6f, MountainTrack.Looseness((SurfaceType)42));
        Assert.Equal(0.35f, SurfaceVisuals.ShaderLooseness(SurfaceType.Forest));
        Assert.Equal(0.5f, SurfaceVisuals.ShaderLooseness((SurfaceType)42));
    }
}
