/*
 * Builds small mountains from fixed definitions and reads the scenery back out of the generated
 * scene objects: tape, flags, stumps, tents, boards, ivy and roots. A test gets its definition
 * from Def and its track from Built, picks objects with Named and meshes with MeshOf, and uses
 * Lateral to tell on which side of the course a point lies. The graphics tier and
 * MountainTrack.SpectatorMaker are static, so they must be set before Built is called, and Dispose
 * puts them back. The tube and leaf tests call the generators directly, without a track.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class DressingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a test that names no tier gets medium.
    /// </summary>
    public DressingTests() => GraphicsQuality.Apply("medium");

    public void Dispose()
    {
        GraphicsQuality.Apply("medium");
        // The maker is static: one left in place would also be called for tracks built by later
        // tests.
        MountainTrack.SpectatorMaker = null;
    }

    /// <summary>
    /// The seed is fixed, so equal arguments give equal random scenery. The id has an effect of its
    /// own: "t02" makes a stadium.
    /// </summary>
    static MountainDefinition Def(string id = "u01", string surface = "HardDirt", float plateau = 15f, float turn = 0f, float angle = 12f)
    {
        var d = new MountainDefinition { id = id, seed = 6, runup = 20, plateau = plateau, baseSurface = surface, barrier = "rocks" };
        d.sections.Add(new MountainSection { length = 90, angle = angle, turn = turn });
        return d;
    }

    static MountainTrack Built(MountainDefinition d)
    {
        var t = TrackFixture.NewTrack();
        t.Build(d);
        return t;
    }

    /// <summary>
    /// Searches only the direct children of GeometryRoot, so parts of a larger object, such as the
    /// legs under a tent, are not found.
    /// </summary>
    static List<SceneObject> Named(MountainTrack t, string name) =>
        t.GeometryRoot!.Children.Select(c => c.SceneObject).Where(o => o.Name == name && !o.IsDestroyed).ToList();

    static Mesh MeshOf(SceneObject o) => o.GetComponent<MeshRenderer>()!.Mesh!;

    /// <summary>Each tape span's two ends: its first and last upper-edge points.</summary>
    static List<(Vector3 From, Vector3 To)> Spans(MountainTrack t)
    {
        var spans = new List<(Vector3, Vector3)>();
        var tape = Named(t, "CourseTape");
        if (tape.Count == 0) return spans;
        var v = MeshOf(tape.Single()).Vertices;
        // One span takes 14 vertices, with the upper edge on the even indices: the ends are
        // vertices 0 and 12, then 14 and 26.
        for (int b = 0; b < v.Length; b += 14) spans.Add((v[b], v[b + 12]));
        return spans;
    }

    float Lateral(MountainTrack t, Vector3 point)
    {
        float s = t.DistanceAt(point);
        t.GetPose(s, out var p, out _);
        // Up cross heading points to the right of the course, so the result is in metres from the
        // centre line and negative on the left.
        return Vector3.Dot(point - p, MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, t.HeadingAt(s))));
    }

    [Fact]
    public void TapeJoinsOnlyNeighbouringStakesOfOneSideUnderTwentyMetres()
    {
        var t = Built(Def(turn: 80f));
        var spans = Spans(t);
        Assert.NotEmpty(spans);
        Assert.All(spans, sp =>
        {
            // A span that jumped over a stake would be about 18 m long. It could pass this limit,
            // but not the 14 m bound below.
            Assert.True((sp.To - sp.From).Length() < MountainTrack.TapeJoin);
            Assert.Equal(MathF.Sign(Lateral(t, sp.From)), MathF.Sign(Lateral(t, sp.To)));
        });
        // stakes are spaced 9 to 13 m, so every span joins two neighbours
        Assert.All(spans, sp => Assert.InRange((sp.To - sp.From).Length(), 8f, 14f));
    }

    [Fact]
    public void SteepGroundBreaksTheTape()
    {
        var flat = Spans(Built(Def(angle: 12f)));
        var steep = Built(Def(angle: 52f));
        // The slope has to lose its tape, not just a span or two, hence the margin of four.
        Assert.True(Spans(steep).Count < flat.Count - 4);
        // stations on the run-up and plateau still carry tape
        Assert.NotEmpty(Named(steep, "CourseStakes"));
    }

    [Theory]
    [InlineData(3.9f, 0)]
    [InlineData(4f, 2)]
    public void FinishFlagsNeedFourMetresOfPlateau(float plateau, int flags)
    {
        var t = Built(Def(plateau: plateau));
        // The limit is inclusive: 3.9 m gives no pole, 4 m gives both.
        Assert.Equal(flags, Named(t, "FlagPole").Count);
        if (flags == 0) return;
        var cloths = Named(t, "Flag").Select(o => o.GetComponent<MeshRenderer>()!.Material!.GetColor("_ColorA")).ToList();
        // Order counts here: orange is the first cloth and near-black the second, and the first
        // pole is the left one.
        Assert.Equal([new Color(1f, 0.42f, 0.05f, 1f), new Color(0.1f, 0.1f, 0.1f, 1f)], cloths);
        Assert.True(Lateral(t, Named(t, "FlagPole")[0].Transform.Position) < 0f);
    }

    [Fact]
    public void StumpsAndLogsRepeat()
    {
        var meshes = Named(Built(Def()), "StumpsAndLogs").Select(MeshOf).ToList();
        var again = Named(Built(Def()), "StumpsAndLogs").Select(MeshOf).ToList();
        Assert.NotEmpty(meshes);
        // Both builds use the same seed, so positions must match exactly. A draw from an unseeded
        // source would shift them.
        Assert.Equal(meshes.SelectMany(m => m.Vertices), again.SelectMany(m => m.Vertices));
    }

    [Fact]
    public void StadiumTentsAlternateSidesAndBoardsDifferAcrossAndAlong()
    {
        int spectators = 0;
        // The test needs only the number of calls, and the build has to accept null in place of a
        // spectator.
        MountainTrack.SpectatorMaker = (_, _, _, _) => { spectators++; return null; };
        var t = Built(Def(id: "t02"));
        Assert.True(t.IsStadium);
        var tents = Named(t, "Tent");
        Assert.True(tents.Count >= 3);
        for (int k = 0; k < tents.Count; k++) Assert.Equal(k % 2 == 0 ? -1 : 1, MathF.Sign(Lateral(t, tents[k].Transform.Position)));
        Assert.All(tents, o => Assert.Equal(4, o.Transform.Children.Count(c => c.SceneObject.Name == "Leg")));

        // board k of a side: in A when (side right) equals (k odd)
        var a = MeshOf(Named(t, "BannersA").Single()).Vertices;
        var b = MeshOf(Named(t, "BannersB").Single()).Vertices;
        // Boards stand every 7 m on both sides, from 4 m after the start to no nearer than 4 m
        // from the end, with four vertices each. A length of 120 m gives 112 / 7 + 1 = 17 a side,
        // so 136 vertices.
        Assert.Equal(a.Length + b.Length, 2 * 4 * (int)((t.TotalLength - 8f) / 7f + 1f));
        foreach (var (verts, inA) in new[] { (a, true), (b, false) })
            for (int o = 0; o < verts.Length; o += 4)
            {
                var centre = (verts[o] + verts[o + 3]) / 2f;
                // Inverts s = 4 + 7k, and the rounding absorbs small errors of DistanceAt. A board
                // at 11 m is k = 1, which belongs to mesh A on the right and to mesh B on the
                // left.
                int k = MathX.RoundToInt((t.DistanceAt(centre) - 4f) / 7f);
                bool right = Lateral(t, centre) > 0f;
                Assert.Equal(inA, right == (k % 2 == 1));
            }
        Assert.True(spectators > 0);
    }

    [Fact]
    public void IvyIsHalfAsDenseOnMediumAsOnHighAndNoneOnLow()
    {
        var d = Def(surface: "Forest");
        GraphicsQuality.Apply("high");
        var high = Built(d);
        // The tier takes effect while a track is built, so one definition gives three densities.
        // The high track's count is read after the tier has moved on and must not follow it.
        GraphicsQuality.Apply("medium");
        var medium = Built(d);
        GraphicsQuality.Apply("low");
        var low = Built(d);
        Assert.InRange(medium.IvyStemCount / (float)high.IvyStemCount, 0.4f, 0.6f);
        Assert.Single(Named(high, "IvyLeaves"));
        Assert.Single(Named(high, "IvyStems"));
        Assert.Empty(Named(low, "IvyLeaves"));
        Assert.Equal(0, low.IvyStemCount);
    }

    [Fact]
    public void RootsAreBuiltOnRequestAsOneMeshOfSevenSidedTubes()
    {
        var t = Built(Def(surface: "Forest"));
        Assert.Empty(Named(t, "Roots"));
        t.BuildRoots();
        var mesh = MeshOf(Named(t, "Roots").Single());
        // every root has eight vertices a ring and at least eight rings
        Assert.Equal(0, mesh.VertexCount % 8);
        // Seven sides give 14 triangles between two rings, and eight rings have seven gaps, so the
        // smallest root has 98.
        Assert.True(mesh.Triangles.Length / 3 >= 14 * 7);
    }

    [Fact]
    public void ATubeAlongFivePointsTapersAndIsSunkByItsRadius()
    {
        var path = Enumerable.Range(0, 5).Select(i => new Vector3(i * 0.5f, 0f, 0f)).ToList();
        var (v, n, uv, t) = (new List<Vector3>(), new List<Vector3>(), new List<Vector2>(), new List<int>());
        MountainTrack.AddTube(path, 4, new Rng(1), Matrix4x4.Identity, v, n, uv, t, 0.1f, 0.5f);
        // Four sides take five vertices a ring, the fifth closing it, so five rings make 25. Four
        // gaps of eight triangles make 96 indices.
        Assert.Equal(25, v.Count);
        Assert.Equal(4 * 4 * 6, t.Count);
        // Leaves out the vertex that closes the ring, which would weigh one corner twice, and
        // measures from a centre 0.05 below the path, half of the 0.1 passed in.
        float Radius(int c) => v.Skip(c * 5).Take(4).Average(p => (p - (path[c] - Vector3.UnitY * 0.05f)).Length());
        Assert.True(Radius(4) < 0.5f * Radius(0));
        Assert.True(v.Take(5).Average(p => p.Y) < 0f);
    }

    [Fact]
    public void TheIvyLeafIsGreenOnTransparentGround()
    {
        Assert.Equal(0f, DressingContent.LeafPixel(0.02f, 0.98f).A);
        var middle = DressingContent.LeafPixel(0.5f, 0.55f);
        Assert.Equal(1f, middle.A);
        Assert.True(middle.G > middle.R && middle.G > middle.B);
        // under the ivy material's tint the leaf must stay a green the eye finds on dark soil
        var tint = SurfaceVisuals.Ivy()!.GetColor("_BaseColor");
        // The tint multiplies the texture's colour, so a leaf that is bright in the texture can
        // still come out dark. The product is what counts.
        float tintedGreen = middle.G * tint.G;
        Assert.InRange(tintedGreen, 0.25f, 0.5f);
    }
}
