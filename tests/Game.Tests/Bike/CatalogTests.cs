/*
 * Pins the bike catalogue's data and keeps real makers' names out of the game. CatalogTests calls
 * the static lookups of BikeCatalog and compares ids, prices, stock configs, engine steps and
 * traits with fixed values, so a change of balance has to be made here as well. NoRealMakersTests
 * runs one pattern over the catalogue's texts, then over the paths and text files of the game's
 * resources in the source tree.
 */
using Tarnhollow.Bike;

namespace Tarnhollow.Game.Tests.Bike;

public class CatalogTests
{
    [Theory]
    [InlineData("halden", "halden")]
    [InlineData("nope", "korvan")]
    [InlineData("", "korvan")]
    [InlineData(null, "korvan")]
    [InlineData("KORVAN300", "korvan")] // ordinal: case matters
    public void FindFallsBackToTheFirstBike(string? id, string expected) => Assert.Equal(expected, BikeCatalog.Find(id).Id);

    [Theory]
    [InlineData("korvan", 0)]
    [InlineData("halden", 600)]
    [InlineData("yarrow", 1200)]
    [InlineData("korvan300", 4500)]
    [InlineData("yarrow250", 4500)]
    public void Prices(string id, int price) => Assert.Equal(price, BikeCatalog.Price(id));

    /// <summary>
    /// A bike that is its own free variant returns its own id, so the lookup can be applied to any
    /// of these ids.
    /// </summary>
    [Theory]
    [InlineData("korvan", "korvan")]
    [InlineData("korvan300", "korvan")]
    [InlineData("yarrow250", "yarrow")]
    [InlineData("halden", "halden")]
    public void FreeVariantIsTheFourStrokeTwin(string id, string expected) => Assert.Equal(expected, BikeCatalog.FreeVariant(id));

    [Fact]
    public void StockConfigurations()
    {
        var four = BikeCatalog.Stock("korvan");
        var two = BikeCatalog.Stock("korvan300");
        Assert.Equal(110f, four.bikeMass);
        // The total is 75 above the bike's own mass of 110.
        Assert.Equal(185f, four.TotalMass);
        Assert.Equal(4, four.strokes);
        Assert.Equal(102f, two.bikeMass);
        Assert.Equal(2, two.strokes);
        Assert.Equal(8200f, two.clutchRpm);
        Assert.Equal(9800f, two.redlineRpm);
        Assert.Equal(49.5f, two.inertia.X, 4);
        Assert.Equal(4, BikeCatalog.Stock("unknown").strokes);
        // Selected is static, so the value found is put back in the finally block, or a failure
        // here would change the bike for other tests.
        string saved = BikeCatalog.Selected;
        try
        {
            BikeCatalog.Selected = "bogus";
            // An unknown selection must not break the game: Current falls back to the first bike,
            // just as Find does.
            Assert.Equal("korvan", BikeCatalog.Current.Id);
        }
        finally { BikeCatalog.Selected = saved; }
    }

    /// <summary>
    /// The ladder runs from step 1 to step 10: level 0 gives the first engine and 25 the last. Both
    /// sides are looked up, so the rows test the clamping and the two fixed specs below test the
    /// content.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(25, 10)]
    public void EngineLadderClampsItsStep(int level, int step)
    {
        Assert.Equal(BikeCatalog.Engine(BikeCatalog.EngineKind.FourStroke, step), BikeCatalog.Engine(BikeCatalog.EngineKind.FourStroke, level));
        Assert.Equal(new BikeCatalog.EngineSpec(450, "Factory", 66), BikeCatalog.Engine(BikeCatalog.EngineKind.FourStroke, 10));
        Assert.Equal(new BikeCatalog.EngineSpec(250, "Race", 50), BikeCatalog.Engine(BikeCatalog.EngineKind.TwoStroke, 6));
    }

    [Fact]
    public void TraitsOfBothEngineKinds()
    {
        BikeCatalog.Traits(BikeCatalog.Find("korvan"), out var low, out var top, out var brake, out var light);
        // Float arithmetic may leave tiny errors, so the values are rounded to four places before
        // the exact comparison.
        Assert.Equal(new[] { 0.8f, 0.7f, 0.8f, 0.55f }, new[] { low, top, brake, light }.Select(v => MathF.Round(v, 4)));
        BikeCatalog.Traits(BikeCatalog.Find("yarrow250"), out low, out top, out brake, out light);
        Assert.Equal(0.531f, low, 3);
        Assert.Equal(0.756f, top, 3);
        Assert.Equal(0.28f, brake, 3);
        Assert.Equal(0.87f, light, 3);
    }
}

/// <summary>
/// The pattern ignores case and matches whole words only, so its short codes don't strike inside a
/// longer word.
/// </summary>
public class NoRealMakersTests
{
    // The game has no licence for real makers' names; ids, names and resource paths must be our own.
    static readonly System.Text.RegularExpressions.Regex RealMakers = new(
        @"\b(ktm|honda|yamaha|kawasaki|suzuki|husqvarna|gas ?gas|sherco|ducati|aprilia|harley|benelli|crf|yz-?f?|exc|kx|rm-?z)\b",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase);

    static string RepoRoot()
    {
        // The search climbs from the test output folder to the first parent that holds the
        // solution file. Above the drive's root dir becomes null and the method throws instead of
        // returning a wrong folder.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tarnhollow.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Tarnhollow.sln above the test folder");
    }

    [Fact]
    public void TheCatalogueNamesNoRealMaker()
    {
        // IsMatch throws on null, so each entry needs all four texts.
        foreach (var e in BikeCatalog.All)
            foreach (var text in new[] { e.Id, e.Name, e.ModelPath, e.ModelId })
                Assert.False(RealMakers.IsMatch(text), $"bike {e.Id}: \"{text}\"");
    }

    [Fact]
    public void TheShippedResourcesNameNoRealMaker()
    {
        var resources = Path.Combine(RepoRoot(), "src", "Game", "Resources");
        foreach (var file in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories))
        {
            // Only the part below the resources folder is tested, so the name of a folder above
            // the repository can't fail the test.
            var relative = Path.GetRelativePath(resources, file);
            Assert.False(RealMakers.IsMatch(relative), relative);
            // Files with these endings are also read in full, and the rest are judged by their
            // path alone. A new text format has to be added here to have its contents checked.
            if (file.EndsWith(".json") || file.EndsWith(".txt") || file.EndsWith(".tsv"))
            {
                var m = RealMakers.Match(File.ReadAllText(file));
                Assert.False(m.Success, $"{relative}: \"{m.Value}\"");
            }
        }
    }
}
