using Tarnhollow.Bike;

namespace Tarnhollow.Game.Tests.Bike;

public class CatalogTests
{
    [Theory]
    [InlineData("honda", "honda")]
    [InlineData("nope", "ktm")]
    [InlineData("", "ktm")]
    [InlineData(null, "ktm")]
    [InlineData("KTM300", "ktm")] // ordinal: case matters
    public void FindFallsBackToTheFirstBike(string? id, string expected) => Assert.Equal(expected, BikeCatalog.Find(id).Id);

    [Theory]
    [InlineData("ktm", 0)]
    [InlineData("honda", 600)]
    [InlineData("yamaha", 1200)]
    [InlineData("ktm300", 4500)]
    [InlineData("yz250", 4500)]
    public void Prices(string id, int price) => Assert.Equal(price, BikeCatalog.Price(id));

    [Theory]
    [InlineData("ktm", "ktm")]
    [InlineData("ktm300", "ktm")]
    [InlineData("yz250", "yamaha")]
    [InlineData("honda", "honda")]
    public void FreeVariantIsTheFourStrokeTwin(string id, string expected) => Assert.Equal(expected, BikeCatalog.FreeVariant(id));

    [Fact]
    public void StockConfigurations()
    {
        var four = BikeCatalog.Stock("ktm");
        var two = BikeCatalog.Stock("ktm300");
        Assert.Equal(110f, four.bikeMass);
        Assert.Equal(185f, four.TotalMass);
        Assert.Equal(4, four.strokes);
        Assert.Equal(102f, two.bikeMass);
        Assert.Equal(2, two.strokes);
        Assert.Equal(8200f, two.clutchRpm);
        Assert.Equal(9800f, two.redlineRpm);
        Assert.Equal(49.5f, two.inertia.X, 4);
        Assert.Equal(4, BikeCatalog.Stock("unknown").strokes);
        string saved = BikeCatalog.Selected;
        try
        {
            BikeCatalog.Selected = "bogus";
            Assert.Equal("ktm", BikeCatalog.Current.Id);
        }
        finally { BikeCatalog.Selected = saved; }
    }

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
        BikeCatalog.Traits(BikeCatalog.Find("ktm"), out var low, out var top, out var brake, out var light);
        Assert.Equal(new[] { 0.8f, 0.7f, 0.8f, 0.55f }, new[] { low, top, brake, light }.Select(v => MathF.Round(v, 4)));
        BikeCatalog.Traits(BikeCatalog.Find("yz250"), out low, out top, out brake, out light);
        Assert.Equal(0.531f, low, 3);
        Assert.Equal(0.756f, top, 3);
        Assert.Equal(0.28f, brake, 3);
        Assert.Equal(0.87f, light, 3);
    }
}
