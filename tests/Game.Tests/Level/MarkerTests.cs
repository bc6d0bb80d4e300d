/*
 * Checks the marks that earlier rides leave on a mountain: wheel traces, the pennant at the best
 * point reached, and the flags of record holders. Memory stands in for the stored progress and
 * goes to BuildMemory, while BuildRecordFlags takes its list directly; both need a track that
 * Built has already made. Positions are given as a distance s along the course and an offset x to
 * the right, and tests turn them into world space with GetPose and HeadingAt to compare them with
 * the objects. Bad numbers such as NaN are part of the input on purpose.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class MarkerTests : IDisposable
{
    public MarkerTests() => GraphicsQuality.Apply("medium");

    public void Dispose() => GraphicsQuality.Apply("medium");

    /// <summary>
    /// List runs from the oldest trace to the newest, and BuildMemory takes the widths from that
    /// order.
    /// </summary>
    sealed class Memory : IMountainMemory
    {
        public List<float[]> List = new();
        public IEnumerable<float[]> Traces => List;
        public float BestProgress { get; set; }
        public float BestSide { get; set; }
        public bool Conquered { get; set; }
    }

    static MountainTrack Built(string id = "u01", params ObstacleSpec[] obstacles)
    {
        var d = new MountainDefinition { id = id, seed = 2, runup = 20, plateau = 15, width = 8, barrier = "rocks" };
        var s = new MountainSection { length = 80, angle = 10 };
        s.obstacles.AddRange(obstacles);
        d.sections.Add(s);
        var t = TrackFixture.NewTrack();
        t.Build(d);
        return t;
    }

    /// <summary>Pairs (s, x) every 0.5 m from a distance.</summary>
    static float[] Trace(float from, int pairs, float x = 0.5f)
    {
        var p = new float[pairs * 2];
        // Even indices hold s and odd ones x: ten pairs from 30 give 20 floats and end at s =
        // 34.5.
        for (int i = 0; i < pairs; i++) { p[2 * i] = from + 0.5f * i; p[2 * i + 1] = x; }
        return p;
    }

    static SceneObject? Child(MountainTrack t, string name) =>
        t.GeometryRoot!.Children.Select(c => c.SceneObject).FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    [Fact]
    public void TracesNarrowFromTheNewestAndMergeIntoOneMesh()
    {
        var t = Built();
        var older = Trace(30f, 10, -1f);
        var newest = Trace(30f, 10, 1f);
        t.BuildMemory(new Memory { List = { older, newest } });
        var mesh = Child(t, "WheelTraces")!.GetComponent<MeshRenderer>()!.Mesh!;
        // Two traces of ten points, with two vertices a point.
        Assert.Equal(40, mesh.VertexCount);
        // The older trace comes first in the mesh: vertices 0 and 1 are its first pair across the
        // wheel line, and 20 and 21 are the newest trace's.
        Assert.Equal(0.15f, (mesh.Vertices[1] - mesh.Vertices[0]).Length(), 3);
        Assert.Equal(0.18f, (mesh.Vertices[21] - mesh.Vertices[20]).Length(), 3);
        Assert.All(mesh.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
    }

    [Theory]
    [MemberData(nameof(StripCases))]
    public void TraceStripsSkipWhatLiesOutsideOrIsNotANumberAndBreakOverThreeMetres(float[] points, int triangles)
    {
        var t = Built();
        var strip = t.TraceStrip(points, 0.18f);
        // TraceStrip may return null when no quad is left, which counts as zero triangles.
        Assert.Equal(triangles, strip == null ? 0 : strip.Triangles.Length / 3);
        if (strip != null) Assert.All(strip.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
    }

    public static IEnumerable<object[]> StripCases()
    {
        // Six points have five gaps, each filled by a quad of two triangles.
        yield return [Trace(30f, 6), 10];
        // a continue put the bike back 5 m: two pieces, no quad across the gap
        yield return [Trace(30f, 3).Concat(Trace(36f, 3)).ToArray(), 8];
        // This trace ends at -7.5 m, before the course begins, and the next starts far beyond its
        // end.
        yield return [Trace(-10f, 6), 0];
        yield return [Trace(1000f, 6), 0];
        // Pairs with a bad s or a bad x drop out, leaving 30, 31.5 and 32.5. Both gaps are under 3
        // m, so the strip bridges them with two quads.
        yield return [new[] { 30f, 0f, float.NaN, 0f, 31f, float.NaN, 31.5f, 0f, 32f, float.PositiveInfinity, 32.5f, 0f }, 4];
    }

    [Fact]
    public void TracesDrawLitAndBlendedEvenWhereTheDustMaterialExists()
    {
        // a copy of the particle dust drew nothing on the static strip
        Tarnhollow.Bike.EffectContent.Register();
        var t = Built();
        t.BuildMemory(new Memory { List = { Trace(30f, 10) } });
        var m = Child(t, "WheelTraces")!.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal("Tarnhollow/Lit", m.Shader.Name);
        Assert.Equal(2990, m.RenderQueue);
        Assert.Equal(0.28f, m.Color.A, 3);
        Assert.False(m.ZWrite);
    }

    [Fact]
    public void TooShortATraceShowsNothing()
    {
        var t = Built();
        // Three points are enough for TraceStrip, as the broken trace above shows, so the minimum
        // length is a rule of BuildMemory. The second trace is long enough but lies off the
        // course.
        t.BuildMemory(new Memory { List = { Trace(30f, 3), Trace(1000f, 8) } });
        Assert.Null(Child(t, "WheelTraces"));
    }

    [Fact]
    public void TheStripLiesOnTheSurfaceAtItsDistanceAfterInsertedSamples()
    {
        // a step inserts samples before the patch, so the sample index 2s no longer lands at s
        var t = Built("u01",
            new ObstacleSpec { type = "Step", at = 0.1f, size = 0.3f },
            new ObstacleSpec { type = "Patch", at = 0.6f, size = 10f, surface = "LooseDirt" });
        float s = -1f;
        // Samples are 0.5 m apart, so without insertions distance d would be sample 2d. This looks
        // for the first place where that index gives another surface than SurfaceAt does; s stays
        // at -1 when there is none.
        for (float d = 40f; d < 95f; d += 0.5f)
            if (t.SurfaceAt(d) == SurfaceType.LooseDirt && t.SampleSurface(Math.Clamp((int)MathF.Round(2f * d), 0, t.SampleCount - 1)) != SurfaceType.LooseDirt)
            { s = d; break; }
        Assert.True(s > 0f, "the fixture must shift the samples");
        var strip = t.TraceStrip([s, 0.5f, s + 0.5f, 0.5f, s + 1f, 0.5f, s + 1.5f, 0.5f], 0.18f)!;
        var centre = (strip.Vertices[0] + strip.Vertices[1]) / 2f;
        t.GetPose(s, out var p, out var q);
        var up = MathX.Rotate(q, Vector3.UnitY);
        var r = MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, t.HeadingAt(s)));
        float half = t.WidthAt(s) / 2f;
        // The lift depends on the surface, so a strip that looked up the wrong sample would lie at
        // another height. The extra 0.012 is the strip's own clearance above the ground.
        float lift = t.VisualLift(s, 0.5f, half, MountainTrack.Looseness(SurfaceType.LooseDirt), false, out _) + 0.012f;
        var expected = p + r * 0.5f + up * lift;
        // Only the height is compared, because that is where a wrong lift shows.
        Assert.Equal(expected.Y, centre.Y, 4);
    }

    static SceneObject? Pennant(MountainTrack t) => Child(t, "BestFlag");

    /// <summary>
    /// The bound is strict: exactly 0.02 shows nothing. NaN shows nothing either, and a conquered
    /// mountain has no pennant however far the best ride went.
    /// </summary>
    [Theory]
    [InlineData(0.02f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(0.5f, true)]
    public void ThePennantNeedsMoreThanTwoHundredthsOfTheClimbAndAnUnconqueredMountain(float progress, bool conquered)
    {
        var t = Built();
        t.BuildMemory(new Memory { BestProgress = progress, Conquered = conquered });
        Assert.Null(Pennant(t));
    }

    /// <summary>
    /// The track is 8 m wide, so its edge is at 4 m. On "u01" the side is ignored and the pennant
    /// stands at 3.3 m even for -3. On "x01" the side is used, capped at 3.7 m, with NaN read as 0,
    /// and the pennant is 3.75 times as large.
    /// </summary>
    [Theory]
    [InlineData("u01", 99f, 4f - 0.7f, 1f)]
    [InlineData("u01", -3f, 4f - 0.7f, 1f)]
    [InlineData("x01", 99f, 4f - 0.3f, 3.75f)]
    [InlineData("x01", -1.5f, -1.5f, 3.75f)]
    [InlineData("x01", float.NaN, 0f, 3.75f)]
    public void ThePennantStandsInsideTheRightEdgeOrAtTheSideOnUnconquerableMountains(string id, float side, float lateral, float scale)
    {
        var t = Built(id);
        t.BuildMemory(new Memory { BestProgress = 0.5f, BestSide = side });
        var flag = Pennant(t)!;
        // Progress is a fraction of the way from the start of the slope to the finish, so the
        // run-up does not count.
        float s = t.SlopeStartDistance + 0.5f * (t.FinishDistance - t.SlopeStartDistance);
        t.GetPose(s, out var p, out _);
        var r = MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, t.HeadingAt(s)));
        Assert.Equal(lateral, Vector3.Dot(flag.Transform.Position - p, r), 3);
        Assert.Equal(scale, flag.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void ThePennantsClothFacesARiderComingUpTheTrack()
    {
        // turned across the track, the cloth showed a rider only its edge
        var t = Built();
        t.BuildMemory(new Memory { BestProgress = 0.5f });
        var cloth = Pennant(t)!.Transform.Find("Cloth")!;
        float s = t.SlopeStartDistance + 0.5f * (t.FinishDistance - t.SlopeStartDistance);
        var h = t.HeadingAt(s);
        var flat = Vector3.Normalize(new Vector3(h.X, 0f, h.Z));
        var mesh = cloth.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        // Turns the mesh normal into world space. The absolute value below accepts either face of
        // the cloth, and 0.95 allows it to turn about 18 degrees from the track.
        var normal = Vector3.Normalize(MathX.Rotate(cloth.Rotation, mesh.Normals![0]));
        Assert.True(MathF.Abs(Vector3.Dot(normal, flat)) > 0.95f, $"cloth normal {normal}, track {flat}");
    }

    /// <summary>
    /// The root may be missing when no flags stand, which reads as an empty list.
    /// </summary>
    static List<SceneObject> RecordFlags(MountainTrack t) =>
        t.RecordFlagRoot?.Children.Select(c => c.SceneObject).ToList() ?? new();

    [Fact]
    public void RecordFlagsTakeTheirRanksClothAndScaleAndAnEmptyListRemovesThem()
    {
        MountainTrack.MedalColor = m => new Color(m / 3f, 0f, 0f, 1f);
        var t = Built("x01");
        // The first value is the rank, the second the distance and the third the side. A NaN side
        // is tolerated, but a distance that is NaN, zero or beyond the course drops the flag.
        t.BuildRecordFlags([(0, 10f, 0f, "zero"), (1, 20f, 0f, "a"), (2, 30f, 0f, "b"), (3, 40f, 0f, "c"), (5, 50f, float.NaN, "e"),
            (4, float.NaN, 0f, "nan"), (6, 0f, 0f, "none"), (7, 5000f, 0f, "past")]);
        var flags = RecordFlags(t);
        Assert.Equal(["RecordFlag0", "RecordFlag1", "RecordFlag2", "RecordFlag3", "RecordFlag5"], flags.Select(f => f.Name));
        // Rank 0 looks like rank 1, and ranks past 3 look like rank 3, in scale here and in cloth
        // below.
        Assert.Equal([1f, 1f, 0.85f, 0.72f, 0.72f], flags.Select(f => f.Transform.LocalScale.X));
        var cloths = flags.Select(f => f.Transform.Find("Cloth")!.SceneObject.GetComponent<MeshRenderer>()!.Material!.Name).ToArray();
        Assert.Equal(["RecordFlag1", "RecordFlag1", "RecordFlag2", "RecordFlag3", "RecordFlag3"], cloths);
        Assert.All(flags, f => Assert.True(float.IsFinite(f.Transform.Position.X)));
        t.BuildRecordFlags([]);
        Assert.Empty(RecordFlags(t));
    }

    [Fact]
    public void ARecordFlagCarriesTwoLinesOnEachSideAndLongNicksShrinkToTheCloth()
    {
        var t = Built("x01");
        string longNick = new string('W', 40);
        t.BuildRecordFlags([(1, 20f, 0f, "Ян"), (2, 30f, 0f, longNick)]);
        var flags = RecordFlags(t);
        foreach (var f in flags)
        {
            var texts = f.GetComponentsInChildren<WorldText>();
            // The nick line and the distance line, both repeated on the back of the cloth.
            Assert.Equal(4, texts.Count);
            Assert.Contains(texts, w => w.Text == Loc.F("{0:0.0} м", f.Name == "RecordFlag1" ? 20f : 30f));
        }
        // Index 0 is the line with rank and nick, so the order in which the texts are created
        // matters here.
        var shortLine = flags[0].GetComponentsInChildren<WorldText>()[0];
        Assert.Equal("1 · Ян", shortLine.Text);
        Assert.Equal(1f, shortLine.Transform.LocalScale.X);
        Assert.NotNull(shortLine.Texture);
        var longLine = flags[1].GetComponentsInChildren<WorldText>()[0];
        Assert.True(longLine.Width > MountainTrack.RecordTextWidth);
        // Width is measured before scaling, so a line that is too long gets the scale
        // RecordTextWidth / Width and fills the cloth exactly.
        Assert.Equal(MountainTrack.RecordTextWidth, longLine.Width * longLine.Transform.LocalScale.X, 3);
    }
}
