/*
 * Checks the build of a track as a whole: progress steps, cleanup between builds, repeatable
 * meshes, the build log and which meshes stay readable. BuildSteps does its work while it is being
 * enumerated, and Build runs it in one go. Old geometry and its meshes are released when a frame
 * ends, so tests that look at cleanup run a FrameLoop frame after building. Log.Sink and the
 * environment variable are shared by the whole process and are put back in finally blocks.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class TrackBuildTests
{
    /// <summary>
    /// Progress reported after each step; the values only rise and end at exactly 1.
    /// </summary>
    static readonly float[] GeneratedSequence = [0.1f, 0.35f, 0.45f, 0.65f, 0.75f, 0.79f, 0.83f, 0.87f, 0.91f, 0.95f, 0.99f, 1f];

    [Fact]
    public void AGeneratedMountainReportsTwelveStepsAndNothingRunsBeforeTheFirst()
    {
        var track = TrackFixture.NewTrack();
        var steps = track.BuildSteps(TrackFixture.Straight());
        // Asking for the steps must do no work yet. ToList below is what drives the build.
        Assert.Equal(0, track.Transform.ChildCount);
        var values = steps.ToList();
        Assert.Equal(GeneratedSequence.Length, values.Count);
        for (int i = 0; i < values.Count; i++) Assert.Equal(GeneratedSequence[i], values[i], 1e-5f);
    }

    [Fact]
    public void AScannedMountainReportsOneStep()
    {
        var track = TrackFixture.NewTrack();
        var d = TrackFixture.Straight();
        d.scan = "nowhere";
        var errors = new List<string>();
        // The sink is static, so leaving it set would send the messages of later tests into this
        // list.
        Log.Sink = (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        try { Assert.Equal([1f], track.BuildSteps(d).ToArray()); }
        finally { Log.Sink = null; }
        Assert.Contains(errors, e => e.StartsWith("[Track] нет префаба Scans/nowhere", StringComparison.Ordinal));
        // The missing prefab is logged and does not throw: the geometry root exists but stays
        // empty.
        Assert.Equal(0, track.GeometryRoot!.ChildCount);
    }

    [Fact]
    public void AScannedBuildAfterAGeneratedOneKeepsNoneOfItsRivers()
    {
        var track = TrackFixture.NewTrack();
        var d = TrackFixture.Straight();
        d.rivers.Add(new RiverSpec { at = 50, width = 4 });
        track.Build(d);
        Assert.Single(track.Rivers);
        var scanned = TrackFixture.Straight();
        scanned.scan = "nowhere";
        Log.Sink = (_, _) => { };
        try { track.Build(scanned); }
        finally { Log.Sink = null; }
        Assert.Empty(track.Rivers);
        // The query is close to where the first build had its river, so leftover water would be
        // found here.
        Assert.False(track.WaterSurface(52f, out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondBuildLeavesOneGeometry(bool framesRunning)
    {
        var track = TrackFixture.NewTrack();
        var loop = new FrameLoop(Scene.Current);
        if (framesRunning) loop.RunFrame(1 / 60.0);
        track.Build(TrackFixture.Straight());
        var first = track.GeometryRoot!;
        // stopping early is allowed; the next build starts clean
        using (var e = track.BuildSteps(TrackFixture.Straight()).GetEnumerator()) { e.MoveNext(); e.MoveNext(); }
        track.Build(TrackFixture.Straight());
        // Destroyed objects leave at the end of a frame, so the children can be counted only after
        // one has run.
        loop.RunFrame(1 / 60.0);
        Assert.Equal(1, track.Transform.ChildCount);
        Assert.Equal("Geometry", track.Transform.GetChild(0).SceneObject.Name);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Same(track.GeometryRoot, track.Transform.GetChild(0));
    }

    [Fact]
    public void TheNextBuildAndTheTracksEndReleaseTheMeshesOfABuild()
    {
        var track = TrackFixture.NewTrack();
        var loop = new FrameLoop(Scene.Current);
        loop.RunFrame(1 / 60.0);
        track.Build(TrackFixture.Straight());
        // A copy is needed, because the track's own list no longer holds these meshes after the
        // next build.
        var old = track.generatedMeshes.ToArray();
        Assert.NotEmpty(old);
        track.Build(TrackFixture.Straight());
        Assert.True(old[0].VertexCount > 0); // the old geometry may still draw until the frame ends
        loop.RunFrame(1 / 60.0);
        Assert.All(old, m => Assert.Equal(0, m.VertexCount));
        Assert.DoesNotContain(old[0], track.generatedMeshes);

        var current = track.generatedMeshes.ToArray();
        // Destroying the track must release its meshes too, with no later build to do it; a
        // released mesh reports 0 vertices.
        Component.Destroy(track.SceneObject);
        loop.RunFrame(1 / 60.0);
        Assert.All(current, m => Assert.Equal(0, m.VertexCount));
    }

    [Fact]
    public void TheSameDefinitionMakesTheSameMeshes()
    {
        var d = TrackFixture.Straight(TrackFixture.At("Step", 50, 0.3f), TrackFixture.At("Kicker", 80, 0.5f));
        d.seed = 4242;
        d.bumps = 0.4f;
        string a = MeshHash(Built(d));
        // Both builds receive the same definition object, so a build that changed its input would
        // also show up as a different hash.
        string b = MeshHash(Built(d));
        Assert.Equal(a, b);
        d.seed = 4243;
        Assert.NotEqual(a, MeshHash(Built(d)));
    }

    static MountainTrack Built(MountainDefinition d)
    {
        var t = TrackFixture.NewTrack();
        t.Build(d);
        return t;
    }

    /// <summary>
    /// Writes names, positions, triangles, colours and two UV channels of each generated mesh into
    /// one stream and hashes it. Floats go in as exact bits and meshes in list order, so a tiny
    /// shift or a reordering changes the hash. Absent colours or UVs add nothing.
    /// </summary>
    static string MeshHash(MountainTrack track)
    {
        using var sha = SHA256.Create();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        foreach (var m in track.generatedMeshes)
        {
            w.Write(m.Name);
            foreach (var v in m.Vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            foreach (var i in m.Triangles) w.Write(i);
            foreach (var c in m.Colors32 ?? []) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
            for (int ch = 0; ch < 2; ch++)
                foreach (var u in m.GetUv(ch) ?? []) { w.Write(u.X); w.Write(u.Y); w.Write(u.Z); }
        }
        // The writer may hold bytes back, so it is flushed before the stream is copied.
        w.Flush();
        return Convert.ToHexString(sha.ComputeHash(ms.ToArray()));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData(null, false)]
    [InlineData("true", false)]
    [InlineData(" 1", false)]
    [InlineData("0", false)]
    public void TheBuildLogNeedsTheKeyExactlyOne(string? value, bool logged)
    {
        var track = TrackFixture.NewTrack();
        var d = TrackFixture.Straight();
        d.id = "m07";
        var lines = new List<string>();
        // The variable belongs to the whole process, so its earlier value is kept and restored
        // even if the build throws.
        var before = Environment.GetEnvironmentVariable("TH_BUILD_LOG");
        Environment.SetEnvironmentVariable("TH_BUILD_LOG", value);
        Log.Sink = (_, m) => { if (m.StartsWith("[Build]", StringComparison.Ordinal)) lines.Add(m); };
        try { track.Build(d); }
        finally
        {
            Log.Sink = null;
            Environment.SetEnvironmentVariable("TH_BUILD_LOG", before);
        }
        if (!logged) { Assert.Empty(lines); return; }
        var line = Assert.Single(lines);
        // The pattern is anchored at both ends: fields must come in this order, with whole numbers
        // and nothing after seal.
        Assert.Matches(new Regex(@"^\[Build\] m07: path=\d+ ribbon=\d+\(visual=\d+ colliders=\d+\) stones=\d+ obstacles=\d+ merge=\d+ terrain=\d+ barriers=\d+ scatter=\d+ trees=\d+ grass=\d+ dressing=\d+ seal=\d+$"), line);
    }

    [Fact]
    public void TheNoiseOffsetsKeepTheSignOfTheSeed()
    {
        Assert.Equal(new System.Numerics.Vector2(137f, 73f), MountainTrack.NoiseOffsets(10));
        var n = MountainTrack.NoiseOffsets(-100);
        Assert.Equal(-370f, n.X, 0.01f); // −1370 mod 1000
        Assert.Equal(-730f, n.Y, 0.01f);
        // The product overflows and must wrap: int.MaxValue * 17 + 5 becomes 2147483636. The
        // operands are constants, so without unchecked the compiler would reject the expression.
        Assert.Equal(unchecked(int.MaxValue * 17 + 5), BuilderSeeds.Stones(int.MaxValue));
        Assert.Equal(990, BuilderSeeds.RockMesh(1));
    }

    [Fact]
    public void SealingFreesOnlyWhatNothingReadsAgain()
    {
        var track = TrackFixture.NewTrack();
        new FrameLoop(Scene.Current).RunFrame(1 / 60.0);
        track.Build(TrackFixture.Straight());
        var ground = track.GeometryRoot!.SceneObject.GetComponentsInChildren<Tarnhollow.Engine.Physics.MeshCollider>(true);
        Assert.NotEmpty(ground);
        // Collider meshes are still read after the build, so they must not lose their data once
        // uploaded for drawing.
        Assert.All(ground, c => Assert.False(c.SharedMesh!.WillFreeAfterUpload));
        var headwall = track.GeometryRoot.Children.Select(c => c.SceneObject).First(o => o.Name.StartsWith("Track_Rock_", StringComparison.Ordinal));
        // The headwall rock's render mesh is only drawn, so its readable copy can go after upload.
        Assert.True(headwall.GetComponent<MeshRenderer>()!.Mesh!.WillFreeAfterUpload);
        var dirt = track.GeometryRoot.Children.Select(c => c.SceneObject).First(o => o.Name.StartsWith("Track_HardDirt_", StringComparison.Ordinal));
        Assert.False(dirt.GetComponent<MeshRenderer>()!.Mesh!.WillFreeAfterUpload); // deformable ground stays readable
    }
}
