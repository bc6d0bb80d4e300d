/*
 * Checks the dressing around a track: trees, crossed-quad batches, loose stones, rocks and logs,
 * grass blades, and the surface height they stand on. Some tests sample a route and read the
 * placement lists; others run a full build and look at the objects under GeometryRoot. Parts of a
 * build run on worker threads, so several tests compare whole results: threaded against
 * single-threaded, deferred against immediate, and a reused track against a fresh one. The quality
 * tier and BuildThreads are static, so the constructor and Dispose reset what a test may have
 * changed.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class SceneryTests : IDisposable
{
    public SceneryTests() => GraphicsQuality.Apply("medium");

    public void Dispose()
    {
        GraphicsQuality.Apply("medium");
        MountainTrack.BuildThreads = -1;
    }

    /// <summary>
    /// Gives a line without turns, 20 + length + 15 long. The fixed seed makes builds from the same
    /// arguments comparable.
    /// </summary>
    static MountainDefinition Straight(string surface = "HardDirt", string name = "", float length = 100f)
    {
        var d = new MountainDefinition { runup = 20, plateau = 15, baseSurface = surface, name = name, seed = 3 };
        d.sections.Add(new MountainSection { length = length, angle = 15 });
        return d;
    }

    /// <summary>
    /// Looks only at direct children of the geometry root and skips objects already destroyed.
    /// </summary>
    static IEnumerable<SceneObject> Named(MountainTrack t, string name) =>
        t.GeometryRoot!.Children.Select(c => c.SceneObject).Where(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// On HardDirt and Forest the counts are eight times the forest density of the same surface and
    /// name: 1 gives 8, 0.75 gives 6, 0.5 gives 4, 0.25 gives 2. The low tier halves them. A name
    /// with both the forest and the gorge word counts as forest, and sand and loose dirt cut the
    /// number whatever the name says.
    /// </summary>
    [Theory]
    [InlineData("Forest", "Тёмный лес в ущелье", false, 8)]
    [InlineData("HardDirt", "Тёмный лес в ущелье", false, 6)]
    [InlineData("HardDirt", "Каменное ущелье", false, 2)]
    [InlineData("HardDirt", "Каменное ущелье", true, 1)]
    [InlineData("HardDirt", "Перевал", false, 4)]
    [InlineData("Forest", "Перевал", true, 4)]
    // no firs on the dunes, a few on the quarry
    [InlineData("ShallowSand", "Тёмный лес в ущелье", false, 0)]
    [InlineData("LooseDirt", "Перевал", false, 1)]
    public void TreeCandidatesFollowTheForestFirstThenTheName(string surface, string name, bool low, int candidates)
    {
        if (low) GraphicsQuality.Apply("low");
        var t = TrackFixture.Sampled(Straight(surface, name));
        Assert.Equal(candidates, t.TreeCandidates());
    }

    /// <summary>
    /// A pair is two quads, 8 vertices, so a full mesh holds 1000 × 8 = 8000. 2000 pairs fill two
    /// meshes exactly and must not leave an empty third; pair 2001 starts one with 8 vertices.
    /// </summary>
    [Theory]
    [InlineData(2000, new[] { 8000, 8000 }, false)]
    [InlineData(2001, new[] { 8000, 8000, 8 }, false)]
    [InlineData(2001, new[] { 8000, 8000, 8 }, true)]
    [InlineData(0, new int[0], true)]
    public void AQuadBatchFlushesEveryThousandPairs(int pairs, int[] meshes, bool deferred)
    {
        var t = TrackFixture.NewTrack();
        t.Build(Straight());
        QuadBatch Fill(bool defer)
        {
            var b = new QuadBatch("Test", SurfaceVisuals.Terrain(), t.GeometryRoot!, false, 0.01f, 1000) { DeferPlacement = defer };
            for (int i = 0; i < pairs; i++) b.Add(new Vector3(i, 0f, 0f), 2f, 1f, 30f + i, i % 4, 4, Vector3.Normalize(new Vector3(0.2f, 1f, 0.01f * i)));
            // deferred, nothing is in the scene before the end
            if (defer) Assert.Empty(b.Made);
            // Finish puts out the last, partly filled mesh. In deferred mode it is also the point
            // where the objects first appear.
            b.Finish();
            return b;
        }
        var batch = Fill(deferred);
        Assert.Equal(meshes, batch.Made.Select(o => o.GetComponent<MeshRenderer>()!.Mesh!.VertexCount).ToArray());
        if (deferred)
        {
            // made on workers, the meshes are those made in place, in the same order
            var now = Fill(false);
            Assert.Equal(now.Made.Select(o => o.GetComponent<MeshRenderer>()!.Mesh!.Vertices), batch.Made.Select(o => o.GetComponent<MeshRenderer>()!.Mesh!.Vertices));
            Assert.Equal(now.Made.Select(o => o.GetComponent<MeshRenderer>()!.Mesh!.Normals), batch.Made.Select(o => o.GetComponent<MeshRenderer>()!.Mesh!.Normals));
            Assert.Equal(now.Made.Select(o => o.GetComponent<MeshRenderer>()!.Mesh!.Triangles), batch.Made.Select(o => o.GetComponent<MeshRenderer>()!.Mesh!.Triangles));
        }
        Assert.All(batch.Made, o => Assert.Single(o.GetComponent<LodGroup>()!.Levels));
        if (pairs == 0) return;
        var mesh = batch.Made[0].GetComponent<MeshRenderer>()!.Mesh!;
        // object 1 of 4 uses columns 2 and 3 of the eight
        var uv = mesh.GetUv2(0)!;
        // Pair 1 owns vertices 8 to 15. Vertex 8 is the left bottom corner of its first quad, at
        // 2/8, and vertex 14 the right top corner of its second, at 4/8.
        Assert.Equal(new Vector2(2f / 8f, 0f), uv[8]);
        Assert.Equal(new Vector2(4f / 8f, 1f), uv[14]);
        // The track has to know the batch's meshes as generated ones, or they would escape its own
        // list.
        Assert.Contains(mesh, t.generatedMeshes);
    }

    /// <summary>Distances along a straight track at which stones were laid (each step lays them at one distance).</summary>
    static List<float> StoneSteps(MountainTrack t)
    {
        var steps = new SortedSet<float>();
        foreach (var (_, m) in t.TrackStoneItems())
        {
            // Transforming the origin yields the matrix's translation, which is where the stone
            // lies.
            var p = Vector3.Transform(Vector3.Zero, m);
            float d = t.DistanceAt(p);
            // Stones may lie a little off their step, so the distance is rounded to the nearest
            // half metre: 12.37 becomes 12.5. The set then merges all stones of one step.
            steps.Add(MathF.Round(d * 2f) / 2f);
        }
        return steps.ToList();
    }

    /// <summary>
    /// lo and hi bound the share of steps that received any stones. The range is wide because
    /// chance decides each step, and it may slightly exceed 1 because a stretch of n steps has n +
    /// 1 ends.
    /// </summary>
    [Theory]
    [InlineData("LooseDirt", 0.9f, 1.01f, "high")]
    [InlineData("Chalk", 0.08f, 0.22f, "high")]
    [InlineData("HardDirt", 0.75f, 0.97f, "high")]
    [InlineData("HardDirt", 0.75f, 0.97f, "medium")] // every metre: half the stones
    public void StonesComeWithTheSurfacesChanceFromHalfAMetreOn(string surface, float lo, float hi, string tier)
    {
        GraphicsQuality.Apply(tier);
        var d = Straight(surface, length: 300f);
        d.runup = 0.5f;
        var t = TrackFixture.Sampled(d);
        var steps = StoneSteps(t);
        Assert.True(steps[0] >= 0.5f);
        float step = tier == "medium" ? 1f : 0.5f;
        // Steps begin at 0.5, so on medium only 0.5, 1.5, 2.5 and so on may occur.
        Assert.All(steps, s => Assert.Equal(0f, (s - 0.5f) % step, 0.01f));
        float walk = (t.FinishDistance + d.plateau - 0.5f) / step;
        Assert.InRange(steps.Count / walk, lo, hi);
    }

    /// <summary>
    /// LooseDirt gets stones at nearly every step, which gives a sample large enough to compare
    /// shares.
    /// </summary>
    [Fact]
    public void StonesNearTheMiddleRutAreMostlyDropped()
    {
        var t = TrackFixture.Sampled(Straight("LooseDirt", length: 400f));
        int near = 0, far = 0;
        foreach (var (_, m) in t.TrackStoneItems())
        {
            var p = Vector3.Transform(Vector3.Zero, m);
            float s = t.DistanceAt(p);
            t.GetPose(s, out var c, out _);
            // Signed sideways offset from the centre line. On a slope the heading is not square to
            // the up axis, so the cross product is shorter than 1 and must be normalized.
            float x = Vector3.Dot(p - c, Vector3.Normalize(Vector3.Cross(Vector3.UnitY, t.HeadingAt(s))));
            float half = t.WidthAt(s) / 2f;
            if (MathF.Abs(x - t.RutAt(6, s, half)) < 0.6f) near++; else far++;
        }
        // 1.2 m of the band would hold about 1.2 / (2 × (half − 0.4)) of them without the extra draw
        float share = near / (float)(near + far), band = 1.2f / (2f * (t.WidthAt(100f) / 2f - 0.4f));
        // The share must fall to between 10 and 45 percent of an even spread. On a track 4 m wide
        // the band would hold 1.2 / 3.2 = 0.375, so 0.0375 to about 0.17 would pass.
        Assert.InRange(share, band * 0.1f, band * 0.45f);
    }

    [Fact]
    public void RockAndLogMeshesHaveTheirShapesAndRepeatExactly()
    {
        var (v1, t1) = MountainTrack.Icosphere(1);
        var (v2, t2) = MountainTrack.Icosphere(2);
        // Each subdivision splits a triangle into four: 20 faces become 80, then 320. The vertex
        // counts 42 and 162 show that neighbouring triangles share their corners. The loop below
        // checks that all faces wind outwards.
        Assert.Equal((42, 80), (v1.Count, t1.Count / 3));
        Assert.Equal((162, 320), (v2.Count, t2.Count / 3));
        for (int i = 0; i < t2.Count; i += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(v2[t2[i + 1]] - v2[t2[i]], v2[t2[i + 2]] - v2[t2[i]]), v2[t2[i]]) > 0f);
        var a = MountainTrack.BuildRockMesh(3, 2);
        // Equal arguments must give the identical rock, and another first argument a different
        // one, which also ends up in the mesh name.
        Assert.Equal(a.Vertices, MountainTrack.BuildRockMesh(3, 2).Vertices);
        Assert.NotEqual(a.Vertices, MountainTrack.BuildRockMesh(4, 2).Vertices);
        Assert.Equal("Boulder3", a.Name);
        var log = MountainTrack.BuildLogMesh(3.2f, 0.14f, 12);
        // With 12 sides, 26 is two rings of 12 + 1, and each end adds 14. The log is centred along
        // Z, so a length of 3.2 reaches 1.6.
        Assert.Equal(26 + 2 * 14, log.VertexCount);
        Assert.Equal(1.6f, log.Bounds.Max.Z, 1e-5f);
    }

    /// <summary>
    /// On medium 130 rocks split into groups of at most 60. On low they stay in one mesh with no
    /// LodGroup, already built from the 42-vertex shape that medium uses only as its far level.
    /// </summary>
    [Theory]
    [InlineData(GraphicsQuality.Tier.Medium, new[] { 60, 60, 10 })]
    [InlineData(GraphicsQuality.Tier.Low, new[] { 130 })]
    public void RocksGoIntoGroupsWithALowLevel(GraphicsQuality.Tier tier, int[] groups)
    {
        GraphicsQuality.Apply(tier.ToString().ToLowerInvariant());
        var t = TrackFixture.NewTrack();
        t.Build(Straight());
        var items = Enumerable.Range(0, 130).Select(i => (i % 5, Matrix4x4.CreateTranslation(i, 0f, 0f))).ToList();
        t.AddRocksWithLod("TestRocks", items, MountainTrack.BoulderMaterial(), true, 30f, 60);
        var made = Named(t, "TestRocks").ToList();
        int per = tier == GraphicsQuality.Tier.Low ? 42 : 162;
        Assert.Equal(groups, made.Select(o => o.GetComponent<MeshRenderer>()!.Mesh!.VertexCount / per).ToArray());
        if (tier == GraphicsQuality.Tier.Low) { Assert.Null(made[0].GetComponent<LodGroup>()); return; }
        var lod = made[0].GetComponent<LodGroup>()!;
        Assert.Equal(2, lod.Levels.Length);
        Assert.Equal(0.004f, lod.Levels[1].ScreenRelativeHeight);
        // The far level hangs as a child under the near one and covers the same 60 rocks, 2520
        // vertices in all.
        Assert.Equal(60 * 42, made[0].Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Mesh!.VertexCount);
    }

    /// <summary>
    /// Level -1 means nothing is drawn. Medium drops the stones somewhere between 95 and 105 m,
    /// while high still shows its level 1 at 105.
    /// </summary>
    [Theory]
    [InlineData(GraphicsQuality.Tier.Medium, 95f, 1)]
    [InlineData(GraphicsQuality.Tier.Medium, 105f, -1)]
    [InlineData(GraphicsQuality.Tier.High, 105f, 1)]
    public void OnMediumTrackStonesDisappearWhereTheyAreUnderAPixel(GraphicsQuality.Tier tier, float distance, int level)
    {
        GraphicsQuality.Apply(tier.ToString().ToLowerInvariant());
        var t = TrackFixture.NewTrack();
        t.Build(Straight());
        var stones = Named(t, "TrackStones").First();
        var lod = stones.GetComponent<LodGroup>()!;
        // The distance is measured from the group's own reference point, not from the object's
        // origin. The field of view is set as well, because the size on screen depends on it.
        var centre = stones.Transform.TransformPoint(lod.LocalReferencePoint);
        var cam = new SceneObject("Eye", null, stones.Scene).AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Transform.Position = centre + new Vector3(0, 0, distance);
        Assert.Equal(level, lod.SelectLevel(cam));
    }

    /// <summary>
    /// Takes the vertices in the order of the children, so comparing two tracks also compares the
    /// order in which objects were placed. Meshes that are no longer readable are left out.
    /// </summary>
    static Vector3[][] MeshesOf(MountainTrack t) => t.GeometryRoot!.Children
        .Select(c => c.SceneObject.GetComponent<MeshRenderer>()?.Mesh)
        .Where(m => m != null && m.IsReadable).Select(m => m!.Vertices).ToArray();

    /// <summary>Every collider's triangles, and the bytes of every chunk's baked texture, in the order of the objects.</summary>
    static (string, Vector3[], int[])[] CollidersOf(MountainTrack t) => t.GeometryRoot!.SceneObject
        .GetComponentsInChildren<Tarnhollow.Engine.Physics.MeshCollider>(true)
        .Select(c => (c.Name, c.Vertices.ToArray(), c.Indices.ToArray())).ToArray();

    /// <summary>
    /// Children without a baked texture drop out at the cast. The bytes are copied so they can be
    /// compared after another build.
    /// </summary>
    static byte[][] BakesOf(MountainTrack t) => t.GeometryRoot!.Children
        .Select(c => c.SceneObject.GetComponent<MeshRenderer>()?.Material?.GetTexture("_BakeTex") as Texture2D)
        .Where(x => x != null).Select(x => x!.RawBytes!.ToArray()).ToArray();

    /// <summary>
    /// Work split over threads must not influence the result: vertices, collider triangles and
    /// baked textures are compared exactly, with no tolerance. The NotEmpty checks keep empty lists
    /// from passing as equal.
    /// </summary>
    [Fact]
    public void TheBladesAndEveryParallelBuilderMakeTheSameMeshesOnOneThread()
    {
        var d = TerrainTests.Winding(3, 11);
        d.baseSurface = "Forest";
        var t = TrackFixture.NewTrack();
        t.Build(d);
        var many = MeshesOf(t);
        Assert.NotEmpty(Named(t, "GrassBlades"));
        // Set only after the first build has finished, so just the second one runs on a single
        // thread. Dispose restores -1.
        MountainTrack.BuildThreads = 1;
        var one = TrackFixture.NewTrack();
        one.Build(d);
        var single = MeshesOf(one);
        Assert.Equal(many.Length, single.Length);
        for (int i = 0; i < many.Length; i++) Assert.Equal(many[i], single[i]);
        var (manyColliders, singleColliders) = (CollidersOf(t), CollidersOf(one));
        Assert.NotEmpty(manyColliders);
        Assert.Equal(manyColliders.Length, singleColliders.Length);
        for (int i = 0; i < manyColliders.Length; i++)
        {
            Assert.Equal(manyColliders[i].Item1, singleColliders[i].Item1);
            Assert.Equal(manyColliders[i].Item2, singleColliders[i].Item2);
            Assert.Equal(manyColliders[i].Item3, singleColliders[i].Item3);
        }
        var bakes = BakesOf(t);
        Assert.NotEmpty(bakes);
        Assert.Equal(bakes, BakesOf(one));
    }

    /// <summary>
    /// Leaves a build halfway and starts another on the same track. Results of workers still busy
    /// with the old definition must not slip into the new one, so the outcome has to equal that of
    /// a fresh track.
    /// </summary>
    [Theory]
    [InlineData("ribbon")]
    [InlineData("stones")]
    [InlineData("terrain")]
    public void ABuildLeftAfterAPhaseLeavesTheNextBuildAsAFreshOne(string phase)
    {
        // the stones, the terrain grid, the scatter, the grass and the blades are made on workers while later phases run
        var left = Straight("Forest", length: 160f);
        var next = TerrainTests.Winding(3, 11);
        var t = TrackFixture.NewTrack();
        // Steps on until the phase's entry appears in the timings, then leaves the loop. The using
        // disposes the iterator, which runs whatever clean-up it holds.
        using (var steps = t.BuildSteps(left).GetEnumerator())
            while (steps.MoveNext() && !t.BuildTimings.Contains(phase + "=")) { }
        t.Build(next);
        var fresh = TrackFixture.NewTrack();
        fresh.Build(next);
        Assert.NotEmpty(Named(t, "HillBushes"));
        Assert.NotEmpty(Named(t, "GrassBlades"));
        Assert.Equal(MeshesOf(fresh), MeshesOf(t));
    }

    /// <summary>
    /// Only the blades depend on the tier here; the card grass and the trees must still be made.
    /// </summary>
    [Fact]
    public void TheLowTierMakesNoBladesAndTheOtherDressingStillRuns()
    {
        GraphicsQuality.Apply("low");
        var t = TrackFixture.NewTrack();
        t.Build(Straight());
        Assert.Empty(Named(t, "GrassBlades"));
        Assert.NotEmpty(Named(t, "Grass"));
        Assert.NotEmpty(Named(t, "Trees"));
    }

    [Fact]
    public void ForestTuftsGrowBetweenTheRutsOfAForestPath()
    {
        var t = TrackFixture.NewTrack();
        t.Build(Straight("Forest"));
        // A blade has five vertices and its first one is the root, so every fifth vertex gives a
        // place on the ground.
        var blades = Named(t, "GrassBlades").SelectMany(o => o.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Where((_, i) => i % 5 == 0)).ToList();
        int onTrack = 0;
        foreach (var root in blades)
        {
            float s = t.DistanceAt(root);
            t.GetPose(s, out var c, out _);
            float half = t.WidthAt(s) / 2f;
            float x = Vector3.Dot(root - c, Vector3.Normalize(Vector3.Cross(Vector3.UnitY, t.HeadingAt(s))));
            // Skips roots at or beyond the track's edge, and those near either end, where
            // DistanceAt stops at the end of the route and the sideways offset loses its meaning.
            if (MathF.Abs(x) > half - 0.2f || s < 1f || s > t.TotalLength - 1f) continue;
            onTrack++;
            // clear of the main rut by its (narrowed) clearance, less the tuft's spread
            Assert.True(MathF.Abs(x - t.RutAt(6, s, half)) > 0.55f - 0.2f, $"blade at s={s} x={x}");
        }
        // Guards against passing with no blades on the track, since the check in the loop would
        // then never run.
        Assert.True(onTrack > 50);
    }

    [Fact]
    public void AnEmptyBladeBatchMakesNothingAndIsForestFollowsTheSurfaceText()
    {
        var t = TrackFixture.NewTrack();
        t.Build(Straight());
        int before = t.GeometryRoot!.ChildCount;
        var batch = new MountainTrack.BladeBatch("Empty", SurfaceVisuals.Terrain(), t.GeometryRoot);
        // Finish on an empty batch must add no object, not even one with an empty mesh.
        batch.Finish();
        Assert.Equal(before, t.GeometryRoot.ChildCount);
        Assert.Empty(batch.Made);
        var d = t.Definition!;
        Assert.False(t.IsForest);
        // The edit goes straight into the definition the track holds, without a rebuild, and the
        // flag has to follow it both ways.
        d.baseSurface = "Forest";
        Assert.True(t.IsForest);
        d.baseSurface = "SoftDirt";
        Assert.False(t.IsForest);
    }

    [Fact]
    public void TheSurfacePointLiesOnTheRuttedGroundOnTheTrackAndOnTheTerrainBeyond()
    {
        var t = TrackFixture.NewTrack();
        t.Build(Straight());
        t.GetPose(50f, out var p, out _);
        float half = t.WidthAt(50f) / 2f;
        var on = t.TrackSurfacePoint(50f, 0.5f);
        // On the track the height is the route's height plus the lift of the rutted surface at
        // that sideways offset.
        Assert.Equal(p.Y + t.VisualLift(50f, 0.5f, half, MountainTrack.Looseness(SurfaceType.HardDirt), out _), on.Y, 1e-3f);
        // 5 m past the edge the point must follow the terrain at its own x and z, not the route's
        // height.
        var off = t.TrackSurfacePoint(50f, half + 5f);
        Assert.Equal(t.TerrainHeight(off.X, off.Z), off.Y, 1e-4f);
        // A distance before the start is held at 0, as with the other route queries.
        Assert.Equal(t.TrackSurfacePoint(0f, 0f), t.TrackSurfacePoint(-20f, 0f));
    }
}
