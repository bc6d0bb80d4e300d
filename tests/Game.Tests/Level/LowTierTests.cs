/*
 * Checks what the low graphics tier leaves out of the scenery, and the draw order and shared
 * textures that the rendering relies on. Tests set a tier, build a track and then count vertices
 * and faces by mesh name, or collect the draw list of a camera and compare positions in it. The
 * tier and the SurfaceVisuals cache are both static: after a change of tier the cache must be
 * reset before the next track is built. Dispose restores medium and empties the cache for whatever
 * runs next.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

/// <summary>What the Low tier spares the rasteriser, and orderings that spare every tier.</summary>
public class LowTierTests : IDisposable
{
    public LowTierTests()
    {
        GraphicsQuality.Apply("medium");
        SurfaceContent.Register();
        // Comes after the tier is set, so that visuals cached by an earlier test are not reused
        // here.
        SurfaceVisuals.ResetCache();
    }

    public void Dispose()
    {
        GraphicsQuality.Apply("medium");
        SurfaceVisuals.ResetCache();
    }

    /// <summary>
    /// The order matters: tier, then cache, then build. The tier stays as set when this returns,
    /// and Dispose restores it.
    /// </summary>
    static int HedgeVertices(string tier)
    {
        GraphicsQuality.Apply(tier);
        SurfaceVisuals.ResetCache();
        var d = new MountainDefinition { id = "custom", seed = 3, barrier = "bushes", runup = 20, plateau = 15 };
        d.sections.Add(new MountainSection { length = 120, angle = 12 });
        var t = TrackFixture.NewTrack();
        t.Build(d);
        return t.GetComponentsInChildren<MeshRenderer>().Where(r => r.Mesh?.Name == "Hedge").Sum(r => r.Mesh!.VertexCount);
    }

    [Fact]
    public void LowPlantsTwoFifthsOfTheHedge()
    {
        // half the clusters, two bushes each instead of two or three
        int medium = HedgeVertices("medium"), low = HedgeVertices("low");
        // Without a hedge on medium, the ratio below would divide by zero.
        Assert.True(medium > 0);
        // Half the clusters with 2 bushes against an average of 2.5 gives 0.5 × 2 / 2.5 = 0.4. The
        // range leaves room for the random choice of two or three.
        Assert.InRange(low / (double)medium, 0.33, 0.47);
    }

    [Fact]
    public void LowStonesAndRocksAreBareIcosahedra()
    {
        GraphicsQuality.Apply("low");
        SurfaceVisuals.ResetCache();
        var d = TrackFixture.Straight();
        d.width = 8f;
        d.barrier = "rocks";
        var t = TrackFixture.NewTrack();
        t.Build(d);
        var meshes = t.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).OfType<Mesh>().ToList();
        int Faces(string name) => meshes.Where(m => m.Name == name).Sum(m => m.GetTriangles(0).Length / 3);
        int Vertices(string name) => meshes.Where(m => m.Name == name).Sum(m => m.VertexCount);
        int stones = t.TrackStoneItems().Count;
        // Guards the next assertion, which would hold with no stones at all.
        Assert.True(stones > 0);
        Assert.Equal(20 * stones, Faces("TrackStones"));
        // a bare icosahedron has 12 corners to its 20 faces; one subdivision 42 to 80
        foreach (var name in new[] { "HillRocks", "BarrierRocks" })
        {
            Assert.True(Faces(name) > 0, name);
            // Three bare rocks have 36 vertices and 60 faces, and 36 / 12 × 20 = 60. One
            // subdivided rock has 42 vertices, which gives 60 against its 80 faces, so the test
            // fails.
            Assert.Equal(Vertices(name) / 12 * 20, Faces(name));
        }
    }

    [Fact]
    public void TheHorizonAndRidgesDrawAfterTheNearGroundAndBeforeTheSky()
    {
        var t = TrackFixture.Built(8f);
        t.GetPose(10f, out var p, out _);
        var o = new SceneObject("Camera");
        o.Transform.Position = p + new Vector3(0f, 3f, 0f);
        o.Transform.LookAt(p + t.HeadingAt(10f) * 40f);
        var cam = o.AddComponent<Camera>();
        // A far plane this distant keeps the horizon and ridges from being clipped out of the
        // list, where both must be found.
        cam.FarClip = 20000f;
        var items = new List<DrawItem>();
        RenderWorld.Of(Scene.Current).CollectDraws(cam, items, new List<Renderer>());
        var names = items.Select(i => i.Mesh.Name).ToList();
        // Takes the last near mesh and compares it with the first backdrop mesh, so a single piece
        // of ground drawn late fails the test. With the ground drawn first, the depth test can
        // reject the backdrop pixels it hides.
        int lastNear = names.FindLastIndex(n => n == "Terrain" || n.StartsWith("Track_", StringComparison.Ordinal));
        int horizon = names.IndexOf("Horizon"), ridge = names.IndexOf("Backdrop0");
        Assert.True(lastNear >= 0 && horizon >= 0 && ridge >= 0, string.Join(", ", names));
        Assert.True(horizon > lastNear && ridge > lastNear, string.Join(", ", names));
        // still solid ground: not among the cut-outs or the blended
        Assert.All(new[] { horizon, ridge }, i => Assert.InRange(items[i].Queue, RenderQueue.Geometry + 1, RenderQueue.AlphaTest - 1));
    }

    [Fact]
    public void TheGrainTextureTilesAndIsMadeOnce()
    {
        var a = SurfaceContent.GrainTexture();
        Assert.Same(a, SurfaceContent.GrainTexture());
        var b = a.RawBytes!;
        // The width also serves as the height in the loops below, so the texture has to be square.
        int n = a.Width;
        // across the wrap the texels step no more than between neighbours inside
        int Texel(int x, int y, int c) => b[(y * n + x) * 4 + c];
        int inside = 0, across = 0;
        for (int y = 0; y < n; y++)
            for (int c = 0; c < 3; c++)
            {
                // The largest step inside is taken along rows only, while the wrap is checked both
                // left to right and top to bottom.
                for (int x = 1; x < n; x++) inside = Math.Max(inside, Math.Abs(Texel(x, y, c) - Texel(x - 1, y, c)));
                across = Math.Max(across, Math.Abs(Texel(0, y, c) - Texel(n - 1, y, c)));
                across = Math.Max(across, Math.Abs(Texel(y, 0, c) - Texel(y, n - 1, c)));
            }
        // A texture of one flat colour has no steps at all and would pass the wrap check.
        Assert.True(inside > 0);
        Assert.True(across <= inside, $"wrap step {across}, largest inside {inside}");
        // every ribbon material carries it, so Low can read it in place of its noise
        Assert.Same(a, SurfaceVisuals.Surface(SurfaceType.HardDirt).GetTexture("_GrainTex"));
    }

    [Fact]
    public void TheMeanColourAveragesTexelsAndSkipsFloatTextures()
    {
        var t = new Texture2D(2, 1);
        t.SetPixels32([new Color32(0, 100, 200, 255), new Color32(255, 100, 0, 255)]);
        // Red is (0 + 255) / 2 = 127.5, green (100 + 100) / 2 = 100 and blue (200 + 0) / 2 = 100,
        // each then divided by 255.
        var m = SurfaceVisuals.MeanColor(t)!.Value;
        Assert.Equal(127.5f / 255f, m.R, 4);
        Assert.Equal(100f / 255f, m.G, 4);
        Assert.Equal(100f / 255f, m.B, 4);
        Assert.Null(SurfaceVisuals.MeanColor(new Texture2D(2, 2, TextureFormat.RgbaFloat)));
    }
}
