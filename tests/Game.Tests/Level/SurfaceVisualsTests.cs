/*
 * Checks which material, texture and soil colour each surface gets, and what takes their place
 * when a resource is missing. SurfaceVisuals caches what it builds and Resources is a shared
 * registry, so both are restored around every test. A test for a fallback first overrides a path
 * through Missing and only then asks for the material. The later tests cover the foliage sheets,
 * their column descriptions and the colours sampled from the ground textures.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class SurfaceVisualsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so this runs before each one. Registering again
    /// puts real content back over overridden paths, and the reset drops materials built from the
    /// overrides.
    /// </summary>
    public SurfaceVisualsTests()
    {
        SurfaceContent.Register();
        SurfaceVisuals.ResetCache();
    }

    /// <summary>
    /// Repeats the setup so that an override made by the last test here does not reach other test
    /// classes in the same process.
    /// </summary>
    public void Dispose()
    {
        SurfaceContent.Register();
        SurfaceVisuals.ResetCache();
    }

    /// <summary>
    /// Replaces the loader of a path with one that yields null. Call it before the material is
    /// first requested, because a cached material would be returned without looking at the path
    /// again.
    /// </summary>
    static void Missing(string path) => Resources.Register(path, () => null);

    [Fact]
    public void TheRibbonMaterialUsesTheTrackShaderWithTheSurfacesLooseness()
    {
        var m = SurfaceVisuals.Surface(SurfaceType.LooseDirt);
        Assert.Equal(TrackShaders.TrackSurface, m.Shader.Name);
        Assert.Equal("Track_LooseDirt", m.Name);
        Assert.Equal(1.0f, m.GetFloat("_Loose"));
        Assert.Same(SurfaceVisuals.Terrain().GetTexture("_DirtTex"), m.GetTexture("_EdgeTex"));
        Assert.NotNull(m.GetTexture("_BaseMap"));
        Assert.Same(m, SurfaceVisuals.Surface(SurfaceType.LooseDirt));
        // With the track shader present, the ribbon material and the plain one are separate
        // objects; they become the same object only in the fallback tested further down.
        Assert.NotSame(m, SurfaceVisuals.SurfaceLit(SurfaceType.LooseDirt));
    }

    [Fact]
    public void ChalkWithoutItsOwnMaterialIsWhitenedHardDirt()
    {
        Missing("Materials/Surface_Chalk");
        var m = SurfaceVisuals.Surface(SurfaceType.Chalk);
        // The fallback borrows hard dirt's texture and does the whitening in the tint, whose
        // components above 1 brighten the texture, blue slightly less than red.
        Assert.Same(SurfaceVisuals.SurfaceLit(SurfaceType.HardDirt).GetTexture("_BaseMap"), m.GetTexture("_BaseMap"));
        Assert.Equal(new Color(1.9f, 1.88f, 1.78f, 1f), m.GetColor("_BaseColor"));
        Assert.Equal(0.06f, m.GetFloat("_Smoothness"));
    }

    [Fact]
    public void WithoutTheTrackShaderTheRibbonTakesThePlainSurfaceMaterial()
    {
        Missing("Shaders/TrackSurface");
        Assert.Same(SurfaceVisuals.SurfaceLit(SurfaceType.SoftDirt), SurfaceVisuals.Surface(SurfaceType.SoftDirt));
    }

    [Fact]
    public void WithoutAnySurfaceMaterialEverythingIsTheSurfaceColour()
    {
        Missing("Materials/Surface_DeepSand");
        var colour = SurfaceProps.Of(SurfaceType.DeepSand).Color;
        // ProtoMaterials.Get hands back one instance per colour, so identity is enough to show
        // that both lookups ended at the flat colour.
        Assert.Same(ProtoMaterials.Get(colour), SurfaceVisuals.Surface(SurfaceType.DeepSand));
        Assert.Same(ProtoMaterials.Get(colour), SurfaceVisuals.SurfaceLit(SurfaceType.DeepSand));
        Assert.Equal(colour, SurfaceVisuals.SoilColor(SurfaceType.DeepSand));
    }

    [Fact]
    public void TerrainVariantsByGround()
    {
        // Rock and hard dirt use the base terrain material itself, while soft dirt and chalk get
        // their own named variants, and the soft dirt one is reused on the next request.
        Assert.Same(SurfaceVisuals.Terrain(), SurfaceVisuals.TerrainFor(SurfaceType.Rock));
        Assert.Same(SurfaceVisuals.Terrain(), SurfaceVisuals.TerrainFor(SurfaceType.HardDirt));
        var soft = SurfaceVisuals.TerrainFor(SurfaceType.SoftDirt);
        Assert.Equal("Terrain_SoftDirt", soft.Name);
        Assert.Same(SurfaceVisuals.SurfaceLit(SurfaceType.SoftDirt).GetTexture("_BaseMap"), soft.GetTexture("_DirtTex"));
        Assert.Same(soft, SurfaceVisuals.TerrainFor(SurfaceType.SoftDirt));
        var chalk = SurfaceVisuals.TerrainFor(SurfaceType.Chalk);
        Assert.Equal("Terrain_Chalk", chalk.Name);
        Assert.Equal(new Color(1.5f, 1.5f, 1.45f, 1f), chalk.GetColor("_RockTint"));
    }

    [Fact]
    public void AMissingFoliageMaterialIsNoneAndRemembered()
    {
        Assert.Null(SurfaceVisuals.Foliage("Oak"));
        // The second request goes through the remembered result, which must still be null and not
        // fail as an absent entry.
        Assert.Null(SurfaceVisuals.Foliage("Oak"));
        Missing("Textures/Forest/ivy_leaf");
        SurfaceVisuals.ResetCache();
        Assert.Null(SurfaceVisuals.Ivy());
    }

    [Theory]
    [InlineData("Fir", 4)]
    [InlineData("Grass", 4)]
    [InlineData("Bush", 3)]
    [InlineData("Bush2", 3)]
    public void TheBuiltInSheetsSwayOnTheFoliageShaderAndDescribeTheirColumns(string name, int objects)
    {
        var m = SurfaceVisuals.Foliage(name)!;
        Assert.Equal("Tarnhollow/Foliage", m.Shader.Name);
        Assert.True(m.GetFloat("_Sway") > 0f);
        Assert.Equal(0.5f, m.GetFloat("_Cutoff"));
        var (n, aspect) = MountainTrack.ImpostorInfo(name);
        Assert.Equal(objects, n);
        var sheet = (Texture2D)m.GetTexture("_BaseMap")!;
        // A sheet has 2n equal columns, two for each object, and the aspect is one column's width
        // over the sheet's height. With n = 4, a sheet of 1024 by 256 would give 1024 / 8 / 256 =
        // 0.5.
        Assert.Equal(sheet.Width / (2f * n) / sheet.Height, aspect, 1e-3f);
        // every column holds a cut-out plant: some texels opaque, some clear
        for (int col = 0; col < 2 * n; col++)
        {
            int w = sheet.Width / (2 * n), opaque = 0, clear = 0;
            // Steps of two in both directions read a quarter of the texels. The limit of 0.5
            // equals the _Cutoff checked above, so opaque here means what the cut-out keeps.
            for (int y = 0; y < sheet.Height; y += 2)
                for (int x = col * w; x < (col + 1) * w; x += 2)
                    if (sheet.GetPixel(x, y).A > 0.5f) opaque++; else clear++;
            Assert.True(opaque > 0 && clear > 0, $"column {col}");
        }
    }

    [Fact]
    public void ADescriptionThatCannotBeReadCountsAsOneObjectOfHalfAspect()
    {
        Resources.Register("Materials/Impostor_Broken", () => "{ not json");
        Assert.Equal((1, 0.5f), MountainTrack.ImpostorInfo("Broken"));
        // A count of 0 parses correctly but cannot describe a sheet, since a column's width is
        // found by dividing by 2n, so it gets the same default as broken text and an absent file.
        Resources.Register("Materials/Impostor_Zero", () => "{\"objects\": 0}");
        Assert.Equal((1, 0.5f), MountainTrack.ImpostorInfo("Zero"));
        Assert.Equal((1, 0.5f), MountainTrack.ImpostorInfo("Nothing"));
    }

    [Fact]
    public void TheForestFloorTexturesAreThere()
    {
        foreach (var name in new[] { "forest_leaves_diff", "forest_leaves_nor", "leafy_grass_diff", "leafy_grass_nor" })
            Assert.NotNull(Resources.Load<Texture2D>("Textures/Forest/" + name));
        Assert.NotNull(Resources.Load<Shader>("Shaders/GrassBlades"));
    }

    [Fact]
    public void SoilColoursComeFromTheTexturesAndStayInRange()
    {
        SurfaceVisuals.PrepareSoilColors();
        foreach (SurfaceType t in Enum.GetValues<SurfaceType>())
        {
            var c = SurfaceVisuals.SoilColor(t);
            foreach (var v in new[] { c.R, c.G, c.B, c.A }) Assert.InRange(v, 0f, 1f);
            // Forest alone has an alpha below 1.
            Assert.Equal(t == SurfaceType.Forest ? 0.85f : 1f, c.A, 1e-6f);
        }
        // dirt reads brown, sand lighter than dirt, chalk light
        var dirt = SurfaceVisuals.SoilColor(SurfaceType.HardDirt);
        Assert.True(dirt.R > dirt.G && dirt.G > dirt.B);
        Assert.True(SurfaceVisuals.SoilColor(SurfaceType.DeepSand).G > dirt.G);
        Assert.True(SurfaceVisuals.SoilColor(SurfaceType.Chalk).B > 0.7f);
        // Had the texture not been used, the colour would be the table's own, as it is for a
        // surface without a material.
        Assert.NotEqual(SurfaceProps.Of(SurfaceType.HardDirt).Color, dirt);
    }
}
