/*
 * Covers the ground's two kinds of detail: textures baked per chunk, and dents pressed into the
 * built mesh. Pressed builds a flat track and Nearest finds the chunk and vertex under a point.
 * DeformAt then changes that chunk's working arrays and queues it, and UploadDeformed later copies
 * the result into the mesh at a limited rate. The remaining tests compare the baker's noise with a
 * copy of the shader's and check the height of the visible surface.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class DeformTests : IDisposable
{
    /// <summary>
    /// The tier is static and decides whether chunks are baked; one test leaves it on low, so it is
    /// set on both sides of each test.
    /// </summary>
    public DeformTests() => GraphicsQuality.Apply("medium");
    public void Dispose() => GraphicsQuality.Apply("medium");

    /// <summary>
    /// Zero slope keeps the ground level, so offsets and plan distances can be checked directly.
    /// </summary>
    static MountainDefinition Flat(float width = 8f, string surface = "HardDirt")
    {
        var d = new MountainDefinition { runup = 20, plateau = 15, width = width, baseSurface = surface };
        d.sections.Add(new MountainSection { length = 100, angle = 0 });
        return d;
    }

    /// <summary>
    /// 32 samples at 0.5 m make 16 m, or 160 texels of 10 cm; one sample makes 5. Across, the half
    /// width of 4 m gains 0.1 m, and 8.2 m makes 82 texels.
    /// </summary>
    [Theory]
    [InlineData(0, 32, 82, 160)]
    [InlineData(0, 1, 82, 5)]
    public void ABakeCoversTheChunkAtTenCentimetresATexel(int from, int to, int w, int h)
    {
        var t = TrackFixture.Sampled(Flat());
        // 16 m and 0.5 m of an 8 m track
        Assert.Equal(to * 0.5f, t.SampleDistance(to) - t.SampleDistance(from), 1e-4f);
        var (maxHalf, cw, ch, along) = t.BakeSize(from, to);
        Assert.Equal(4.1f, maxHalf, 1e-5f);
        Assert.Equal((w, h), (cw, ch));
        Assert.Equal(to * 0.5f / h, along, 1e-5f);
    }

    [Fact]
    public void AChunkGetsItsOwnBakedCopyAndTheLowTierSharesItsSurface()
    {
        var t = TrackFixture.NewTrack();
        t.Build(Flat());
        var chunk = t.GeometryRoot!.Children.First(c => c.SceneObject.Name.StartsWith("Track_HardDirt", StringComparison.Ordinal)).SceneObject;
        var m = chunk.GetComponent<MeshRenderer>()!.Material!;
        Assert.EndsWith("_Baked", m.Name);
        Assert.True(m.IsKeywordEnabled("_TH_BAKED"));
        var tex = (Texture2D)m.GetTexture("_BakeTex")!;
        Assert.Equal(82, tex.Width);
        // The texture has two rows more than the 160 that BakeSize reports for this chunk.
        Assert.Equal(162, tex.Height);
        Assert.Contains(tex, t.bakedAssets);
        Assert.Contains(m, t.bakedAssets);
        var p = m.GetVector("_BakeParams");
        Assert.Equal(0.5f / 4.1f, p.X, 1e-5f);
        Assert.Equal(-16f / 160f, p.Y, 1e-4f);
        Assert.Equal(8f, p.W);

        // Rebuilding the same track on low must also empty the list of baked assets left by the
        // medium build.
        GraphicsQuality.Apply("low");
        t.Build(Flat());
        Assert.Empty(t.bakedAssets);
        chunk = t.GeometryRoot!.Children.First(c => c.SceneObject.Name.StartsWith("Track_HardDirt", StringComparison.Ordinal)).SceneObject;
        // Same instance, not an equal copy: without a bake there is nothing specific to the chunk
        // in its material.
        Assert.Same(SurfaceVisuals.Surface(SurfaceType.HardDirt), chunk.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void AForestBakeHasNoRutsAndOtherGroundHasThem()
    {
        var t = TrackFixture.Sampled(Flat());
        // Both calls differ in the last argument alone, so any difference in the bytes comes from
        // the forest flag. Every fourth byte, starting at 0, holds the ruts.
        var plain = t.BakeTexels(4.1f, 82, 40, 10f, 0.1f, 0.32f, false);
        var forest = t.BakeTexels(4.1f, 82, 40, 10f, 0.1f, 0.32f, true);
        Assert.Contains(plain.Where((_, i) => i % 4 == 0), b => b > 100);
        Assert.All(forest.Where((_, i) => i % 4 == 0), b => Assert.Equal(0, b));
        // the noise and slopes do not depend on the ruts
        for (int i = 0; i < plain.Length; i++) if (i % 4 != 0) Assert.Equal(plain[i], forest[i]);
    }

    // the GLSL hash and value noise, evaluated as the shader does, in single precision
    static float Fract(float v) => v - MathF.Floor(v);

    /// <summary>
    /// Hashes the four corners of the cell and blends them with the smooth weight 3f² - 2f³. It is
    /// written out apart from the baker's code so that the comparison means something.
    /// </summary>
    static float GlslNoise(float x, float y)
    {
        static float H(float qx, float qy)
        {
            float px = Fract(qx * 123.34f), py = Fract(qy * 456.21f);
            float d = px * (px + 45.32f) + py * (py + 45.32f);
            return Fract((px + d) * (py + d));
        }
        float ix = MathF.Floor(x), iy = MathF.Floor(y), fx = x - ix, fy = y - iy;
        float ux = fx * fx * (3f - 2f * fx), uy = fy * fy * (3f - 2f * fy);
        float ab = H(ix, iy) * (1f - ux) + H(ix + 1f, iy) * ux;
        float cd = H(ix, iy + 1f) * (1f - ux) + H(ix + 1f, iy + 1f) * ux;
        return ab * (1f - uy) + cd * uy;
    }

    /// <summary>
    /// Negative and large coordinates are included because that is where floor, fract and single
    /// precision are likeliest to part ways.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(3.7f, -2.2f)]
    [InlineData(12.8f, 7.3f)]
    [InlineData(-41.3f, 100.08f)]
    public void TheBakersNoiseIsTheShadersNoise(float x, float y)
    {
        Assert.Equal(GlslNoise(x, y), MountainTrack.ShaderNoise(x, y), 1e-4f);
        Assert.InRange(MountainTrack.ShaderHash(x, y), 0f, 1f);
    }

    /// <summary>
    /// Adding 0.08 takes 0.95 to 1.03, a new cell in x, and 0.96 to 1.04, a new cell in y; the
    /// fourth row crosses in both and the first in neither.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0.95f, 0.3f)]
    [InlineData(3.2f, 0.96f)]
    [InlineData(-0.04f, -1.02f)]
    [InlineData(-41.97f, 100.95f)]
    public void ANoiseWithItsNudgedNeighboursIsEachAlone(float x, float y)
    {
        // the nudges cross into the next cell in some rows, not in others
        MountainTrack.ShaderNoise3(x, y, x + 0.08f, y + 0.08f, out float n, out float nx, out float ny);
        // Exact equality: sharing work between the three lookups may not change a single bit, or
        // baked slopes would depend on the path taken.
        Assert.Equal(MountainTrack.ShaderNoise(x, y), n);
        Assert.Equal(MountainTrack.ShaderNoise(x + 0.08f, y), nx);
        Assert.Equal(MountainTrack.ShaderNoise(x, y + 0.08f), ny);
    }

    /// <summary>
    /// Scaled by 255, 0.5 goes to 0 and 1.5 goes to 2, both to the even neighbour; values outside 0
    /// to 1 end at 0 or 255.
    /// </summary>
    [Theory]
    [InlineData(0.5f / 255f, 0)]
    [InlineData(1.5f / 255f, 2)]
    [InlineData(-1f, 0)]
    [InlineData(2f, 255)]
    public void ABakeByteRoundsHalfToEvenAndClamps(float v, int b) => Assert.Equal(b, MountainTrack.ToByte(v));

    /// <summary>A built flat track, the press point on its ground at 60 m, and the vertex nearest it.</summary>
    static (MountainTrack Track, Vector3 Point) Pressed()
    {
        var t = TrackFixture.NewTrack();
        // A full build is needed, not just sampling, because the deformable chunks come with the
        // geometry.
        t.Build(Flat());
        t.GetPose(60f, out var p, out _);
        return (t, p);
    }

    /// <summary>
    /// Takes the first chunk whose world bounds hold the point, then searches its vertices in local
    /// space, ignoring height. Throws when no chunk matches, so a bad test point fails loudly.
    /// </summary>
    static (MountainTrack.Deformable D, int Index) Nearest(MountainTrack t, Vector3 p)
    {
        foreach (var d in t.deformables)
        {
            if (!d.worldBounds.Contains(p)) continue;
            var q = d.transform.InverseTransformPoint(p);
            int best = 0;
            for (int i = 1; i < d.vertices.Length; i++)
                if (Flat2(d.vertices[i] - q) < Flat2(d.vertices[best] - q)) best = i;
            return (d, best);
        }
        throw new InvalidOperationException("no ground there");
    }

    /// <summary>
    /// Squared plan distance; enough for ranking, while callers that need metres take the root.
    /// </summary>
    static float Flat2(Vector3 v) => v.X * v.X + v.Z * v.Z;

    [Fact]
    public void PressesSinkTheCentreByTheirDepthUntilTheDeepestDent()
    {
        var (t, p) = Pressed();
        var (d, i) = Nearest(t, p);
        // a press exactly over a vertex
        var at = d.transform.TransformPoint(d.vertices[i]);
        float y0 = d.vertices[i].Y;
        // Two presses add up to 0.10 m; the third would reach 0.15 but stops at the deepest dent,
        // 0.12.
        float[] expected = [-0.05f, -0.10f, -0.12f];
        foreach (float e in expected)
        {
            float r = t.DeformAt(at, 0.32f, 0.05f);
            Assert.Equal(e, d.offset[i], 1e-5f);
            Assert.Equal(y0 + e, d.vertices[i].Y, 1e-5f);
            // The return value is the total depth under the press as a positive number, not what
            // this press added.
            Assert.Equal(-e, r, 1e-5f);
        }
        // The green channel follows the dent and is nearly full at the deepest one.
        Assert.True(d.colors[i].G > 250);
        Assert.Equal(0, d.colors[i].B);
    }

    [Fact]
    public void BermsRiseOnlyInTheRingAroundTheDentAndNeverOnADent()
    {
        var (t, p) = Pressed();
        var (d, i) = Nearest(t, p);
        var at = d.transform.TransformPoint(d.vertices[i]);
        var q = d.vertices[i];
        // a first press a little to the side dents some vertices that the second press's ring covers
        t.DeformAt(at + new Vector3(0.5f, 0f, 0f), 0.32f, 0.05f);
        // Copied before the main presses, since the offsets are changed in place.
        var dentedBefore = d.offset.Select(o => o < 0f).ToArray();
        // Six presses give the berm every chance to grow past its limit.
        for (int k = 0; k < 6; k++) t.DeformAt(at, 0.32f, 0.05f);
        int risen = 0;
        for (int k = 0; k < d.vertices.Length; k++)
        {
            float dist = MathF.Sqrt(Flat2(d.vertices[k] - q));
            if (d.offset[k] > 0f)
            {
                risen++;
                Assert.False(dentedBefore[k]);
                Assert.InRange(d.offset[k], 0f, MountainTrack.MaxBerm + 1e-6f);
                // The ring runs from the press radius to 1.9 times it: 0.32 × 1.9 = 0.608 m.
                bool inOwnRing = dist > 0.32f && dist <= 0.608f + 1e-4f;
                float d2 = MathF.Sqrt(Flat2(d.vertices[k] - (q + new Vector3(0.5f, 0f, 0f))));
                // The earlier press at 0.5 m to the side raises a ring too, so a risen vertex may
                // belong to either.
                Assert.True(inOwnRing || (d2 > 0.32f && d2 <= 0.608f + 1e-4f));
                Assert.Equal(0, d.colors[k].G);
            }
        }
        // Without a single risen vertex the loop above would have checked nothing.
        Assert.True(risen > 0);
    }

    [Fact]
    public void APressReachesEveryVertexUnderItWhereverItLands()
    {
        var (t, p) = Pressed();
        // A fixed seed makes a failing press repeatable by its number.
        var rng = new Random(7);
        for (int n = 0; n < 40; n++)
        {
            var at = p + new Vector3((float)rng.NextDouble() * 6f - 3f, 0f, (float)rng.NextDouble() * 12f - 6f);
            // Clears what earlier presses left, so that each landing place is judged alone.
            foreach (var d in t.deformables) Array.Clear(d.offset);
            t.DeformAt(at, 0.32f, 0.05f);
            foreach (var d in t.deformables)
            {
                if (!d.worldBounds.Contains(at)) continue;
                var q = d.transform.InverseTransformPoint(at);
                for (int k = 0; k < d.vertices.Length; k++)
                {
                    float dist = MathF.Sqrt(Flat2(d.vertices[k] - q));
                    if (dist <= 0.32f) Assert.True(d.offset[k] < 0f, $"press {n}: vertex {k} at {dist:0.000} m not dented");
                    // Between the radius and 0.609 m a vertex may rise, so nothing is asserted
                    // there; the last millimetre is tolerance on the 0.608 m ring.
                    if (dist > 0.609f) Assert.Equal(0f, d.offset[k]);
                }
            }
        }
    }

    [Fact]
    public void APressOutsideEveryChunkCountsAMissAndChangesNothing()
    {
        var (t, p) = Pressed();
        Assert.Equal(0f, t.DeformAt(p + new Vector3(500f, 0f, 0f), 0.32f, 0.05f));
        Assert.Equal(1, t.misses);
        // A miss is counted as a call as well.
        Assert.Equal(1, t.calls);
        Assert.Empty(t.dirtyQueue);
        Assert.All(t.deformables, d => Assert.All(d.offset, o => Assert.Equal(0f, o)));
        Assert.Contains("misses=1 calls=1", t.DeformStats(out _));
    }

    [Fact]
    public void TenPressesQueueAChunkOnceAndItGoesUpOnceATenthOfASecond()
    {
        var (t, p) = Pressed();
        var (d, i) = Nearest(t, p);
        for (int k = 0; k < 10; k++) t.DeformAt(p, 0.32f, 0.01f);
        // A chunk already marked dirty is not queued again, so ten presses leave one entry.
        Assert.Single(t.dirtyQueue, d);
        int version = d.mesh.Version;
        t.UploadDeformed(5f);
        Assert.Empty(t.dirtyQueue);
        Assert.False(d.dirty);
        Assert.NotEqual(version, d.mesh.Version);
        // The vertex less its offset is the undisturbed height, so this checks that the mesh
        // received the full dent.
        Assert.Equal(d.offset[i], d.mesh.Vertices[i].Y - (d.vertices[i].Y - d.offset[i]), 1e-5f);
        t.DeformAt(p, 0.32f, 0.01f);
        version = d.mesh.Version;
        // Just 0.05 s after the last upload, so the chunk stays queued and the mesh keeps its
        // version; at 5.11 the tenth of a second has passed.
        t.UploadDeformed(5.05f);
        Assert.Single(t.dirtyQueue);
        Assert.Equal(version, d.mesh.Version);
        t.UploadDeformed(5.11f);
        Assert.Empty(t.dirtyQueue);
        Assert.Contains("queued=0", t.DeformStats(out var deepest));
        Assert.True(Vector3.Distance(deepest, p) < 0.5f);
    }

    [Fact]
    public void DeformAtAllocatesNothing()
    {
        var (t, p) = Pressed();
        // A first press outside the measurement takes the one-time costs, such as queueing the
        // chunk.
        t.DeformAt(p, 0.32f, 0.01f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Moves up to 0.49 m, so the count covers changing vertices and not one repeated spot.
        for (int k = 0; k < 50; k++) t.DeformAt(p + new Vector3(0.01f * k, 0f, 0f), 0.32f, 0.01f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void TheVisibleSurfaceIsTheRuttedGroundOnTheBandAndThePointElsewhere()
    {
        var (t, p) = Pressed();
        var up = t.VisibleSurfacePoint(p);
        Assert.Equal(p.X, up.X);
        Assert.Equal(p.Z, up.Z);
        float half = t.WidthAt(60f) / 2f;
        // On the band the point is raised by the visual lift at the centre, offset 0, for the
        // looseness of that surface.
        Assert.Equal(p.Y + t.VisualLift(60f, 0f, half, MountainTrack.Looseness(SurfaceType.HardDirt), out _), up.Y, 1e-3f);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, t.HeadingAt(60f)));
        // Half a metre past the edge, and likewise beyond the plateau's end or on a track that was
        // not built, the point comes back unchanged.
        var off = p + right * (half + 0.5f);
        Assert.Equal(off, t.VisibleSurfacePoint(off));
        t.GetPose(t.PlateauEnd + 10f, out var beyond, out _);
        Assert.Equal(beyond, t.VisibleSurfacePoint(beyond));
        var bare = TrackFixture.NewTrack();
        Assert.Equal(p, bare.VisibleSurfacePoint(p));
    }

    [Fact]
    public void AfterARiverTheSurfaceComesFromTheSampleAtThatDistance()
    {
        // a river packs samples closer, so the sample at index 2s lies metres too early beyond it
        var d = Flat();
        // 0.5 of the 100 m section puts the patch at 70 to 74 m, so 72 m is its middle.
        d.sections[0].obstacles.Add(new ObstacleSpec { type = "Patch", at = 0.5f, size = 4f, surface = "DeepSand" });
        d.rivers.Add(new RiverSpec { at = 40, width = 6 });
        var t = TrackFixture.Sampled(d);
        // Confirms the river really added samples; with even spacing, index 2s would be right and
        // the test would prove nothing.
        Assert.True(t.SampleCount > 2 * (int)t.TotalLength + 5);
        float s = 72f;
        Assert.Equal(SurfaceType.DeepSand, t.SurfaceAt(s));
        // Index 144 would be 72 m on an even grid, but here it lies before the patch.
        Assert.NotEqual(SurfaceType.DeepSand, t.SampleSurface((int)MathF.Round(2 * s)));
        t.GetPose(s, out var p, out _);
        var up = t.VisibleSurfacePoint(p);
        float half = t.WidthAt(s) / 2f;
        Assert.Equal(p.Y + t.VisualLift(s, 0f, half, MountainTrack.Looseness(SurfaceType.DeepSand), out _), up.Y, 2e-3f);
        Assert.Equal(SurfaceType.DeepSand, t.SampleSurface(t.SampleIndexAt(s)));
    }
}
