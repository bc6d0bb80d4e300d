/*
 * Checks the barriers along a track's edges: how a style is chosen, where the edge points lie, and
 * what geometry is built from them. Tests make a one-section definition with Def, sample or build
 * it, then compare the edge points with the resulting meshes and instances. Graphics tier,
 * registered resources and cached surface visuals are static state shared between tests, so they
 * are set again before and after each one.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class BarrierTests : IDisposable
{
    public BarrierTests()
    {
        GraphicsQuality.Apply("medium");
        SurfaceContent.Register();
        SurfaceVisuals.ResetCache();
    }

    /// <summary>
    /// xUnit calls this after each test, which matters because one theory registers a null loader
    /// under a material's name and that registration would outlive it.
    /// </summary>
    public void Dispose()
    {
        GraphicsQuality.Apply("medium");
        SurfaceContent.Register();
        SurfaceVisuals.ResetCache();
    }

    /// <summary>
    /// The plateau ends at 20 + 60 + 15 = 95 m, a figure the edge walk test relies on for exact
    /// steps.
    /// </summary>
    static MountainDefinition Def(string barrier, string id = "custom", int seed = 1, string surface = "HardDirt")
    {
        var d = new MountainDefinition { id = id, seed = seed, barrier = barrier, baseSurface = surface, runup = 20, plateau = 15 };
        d.sections.Add(new MountainSection { length = 60, angle = 12 });
        return d;
    }

    static MountainTrack Built(MountainDefinition d)
    {
        var t = TrackFixture.NewTrack();
        t.Build(d);
        return t;
    }

    /// <summary>
    /// ROCKS on Forest shows that a name matches in any case and beats the surface. "3" and "Tyres,
    /// Bushes" would pass Enum.TryParse, yet here they count as no name and give the same Trees as
    /// an empty one. The m01 row differs from the third in id alone, so the id feeds the hash.
    /// </summary>
    [Theory]
    [InlineData("logs", "custom", 1, "HardDirt", BarrierStyle.Logs)]
    [InlineData("ROCKS", "custom", 1, "Forest", BarrierStyle.Rocks)]
    [InlineData("", "custom", 1, "HardDirt", BarrierStyle.Trees)]
    [InlineData("", "m01", 1, "HardDirt", BarrierStyle.Bushes)]
    [InlineData("3", "custom", 1, "HardDirt", BarrierStyle.Trees)]
    [InlineData("Tyres, Bushes", "custom", 1, "HardDirt", BarrierStyle.Trees)]
    [InlineData("", "custom", 1, "Forest", BarrierStyle.Bushes)]
    [InlineData("nonsense", "x02", 5, "Forest", BarrierStyle.Bushes)]
    public void TheStyleIsNamedThenForestThenHashed(string barrier, string id, int seed, string surface, BarrierStyle style)
    {
        var t = TrackFixture.Sampled(Def(barrier, id, seed, surface));
        Assert.Equal(style, t.ResolveBarrier());
    }

    /// <summary>
    /// Pins the hash to a literal because string.GetHashCode varies between processes, and a
    /// mountain's barrier must not.
    /// </summary>
    [Fact]
    public void TheTextHashOfNothingIsFixed() => Assert.Equal(371857150, MountainTrack.TextHash(""));

    [Fact]
    public void TheEdgeWalkMeetsThePlateauEndOnWholeStepsAndRunsStraightBackBehindTheStart()
    {
        var t = TrackFixture.NewTrack();
        t.Build(Def("rocks"));
        float end = t.PlateauEnd;
        // a step that lands on the end exactly from −capBack
        float capBack = 2f, step = (end + capBack) / 64f;
        var points = t.EdgePoints(step, 0.4f, capBack).ToList();
        // 64 steps have 65 points, counting both ends.
        int perSide = 65;
        // Exact equality holds because 97 / 64 = 1.515625 has no rounding error in binary.
        Assert.Equal(end, -capBack + 64 * step);
        float w0 = t.WidthAt(0f);
        // The small epsilon keeps a width that is a whole number of steps from losing one to
        // rounding; the + 1 counts the starting point.
        int cap = (int)MathF.Floor(w0 / step + 1e-4f) + 1;
        Assert.Equal(2 * perSide + cap, points.Count);

        t.GetPose(0f, out var p0, out _);
        var h = t.HeadingAt(0f);
        var first = points[0];
        // For a heading of +z this gives +x, so subtracting it below puts the first point on the
        // left edge.
        var right = new Vector3(h.Z, 0f, -h.X);
        var expected = p0 - h * capBack - right * (w0 / 2f + 0.4f);
        Assert.Equal(expected.X, first.Point.X, 3);
        Assert.Equal(expected.Z, first.Point.Z, 3);
        Assert.True(first.Point.Y <= p0.Y + 1e-4f);
        Assert.True(first.Point.Y <= t.TerrainHeight(first.Point.X, first.Point.Z) + 1e-4f);
        // the cap runs across behind the start, facing back
        Assert.All(points.Skip(2 * perSide), e => Assert.True(Vector3.Dot(e.Outward, h) < -0.99f));
    }

    [Fact]
    public void TheLogFenceJoinsNeitherTheTwoSidesNorTheCap()
    {
        var t = Built(Def("logs"));
        var points = t.EdgePoints(3f, 0.3f, 0f).ToList();
        int pairs = 0;
        // Counts neighbours that a log may span: at most 4 m apart and facing within about 45°,
        // since cos 45° is roughly 0.7.
        for (int i = 0; i + 1 < points.Count; i++)
            if ((points[i + 1].Point - points[i].Point).Length() <= 4f && Vector3.Dot(points[i].Outward, points[i + 1].Outward) >= 0.7f) pairs++;
        // a straight track: every pair along one side or the cap is joined, the two seams between them not
        Assert.Equal(points.Count - 3, pairs);
        int vertices = t.GeometryRoot!.Children.Select(c => c.SceneObject).Where(o => o.Name == "LogFence")
            .Sum(o => o.GetComponent<MeshRenderer>()!.Mesh!.VertexCount);
        // Each joined pair contributes four copies of the log mesh.
        Assert.Equal(pairs * 4 * MountainTrack.FenceLogMesh.VertexCount, vertices);
    }

    [Fact]
    public void TyreStacksAlternatePlainAndPaintedInFours()
    {
        var t = Built(Def("tyres"));
        Assert.Equal(BarrierStyle.Tyres, t.Barrier);
        var instancer = t.GeometryRoot!.SceneObject.GetComponent<PropInstancer>()!;
        var points = t.EdgePoints(0.62f, 0.36f, 0f).Select(e => e.Point).ToList();
        int checkedStacks = 0;
        foreach (var b in instancer.Batches)
            foreach (var m in b.matrices)
            {
                var at = m.Translation;
                // An instance matrix carries no stack index, so the nearest edge point in plan
                // recovers it. This needs the same spacing and offset as the builder's walk.
                int c = Enumerable.Range(0, points.Count).MinBy(i => Flat(points[i] - at));
                bool painted = b.material.Name == "Prop_Tyre_Painted";
                // Points 0 to 3 are plain, 4 to 7 painted, 8 to 11 plain again.
                Assert.Equal((c / 4) % 2 == 1, painted);
                checkedStacks++;
            }
        Assert.True(checkedStacks >= 2 * points.Count);
    }

    static float Flat(Vector3 v) => v.X * v.X + v.Z * v.Z;

    static Vector3[] RockVertices(MountainTrack t) => t.GeometryRoot!.Children.Select(c => c.SceneObject)
        .Where(o => o.Name == "BarrierRocks").SelectMany(o => o.GetComponent<MeshRenderer>()!.Mesh!.Vertices).ToArray();

    [Theory]
    [InlineData("tyres", "Materials/Prop_Tyre")]
    [InlineData("bushes", "Materials/Impostor_Bush2")]
    [InlineData("trees", "Materials/Impostor_Bush2")]
    public void AMissingModelOrSheetLaysOutExactlyTheBoulders(string style, string missing)
    {
        // Built before the resource goes missing, from a definition that differs in style alone,
        // so the vertices can be compared exactly and in order.
        var rocks = RockVertices(Built(Def("rocks")));
        Resources.Register(missing, () => null);
        // Without this a visual cached by the first build could hide the missing resource.
        SurfaceVisuals.ResetCache();
        var fallback = Built(Def(style));
        Assert.NotEmpty(rocks);
        Assert.Equal(rocks, RockVertices(fallback));
        Assert.Null(fallback.GeometryRoot!.SceneObject.GetComponent<PropInstancer>());
    }
}
