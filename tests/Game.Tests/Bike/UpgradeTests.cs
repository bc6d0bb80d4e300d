/*
 * Checks the numbers behind the garage: how upgrade levels turn a stock config into a tuned one,
 * what levels, paint and gear cost, and which part names and figures are shown. Apply has to
 * return a config of its own, because the stock one is the base for later calls. Expected values
 * are written as stock value times factor, so a changed balance number shows which part moved.
 */
using Tarnhollow.Bike;

namespace Tarnhollow.Game.Tests.Bike;

public class UpgradeTests
{
    [Fact]
    public void NewUpgradesGiveAnEqualConfigWithItsOwnRatios()
    {
        var stock = BikeCatalog.Stock("korvan");
        var stockRatios = stock.gearRatios.ToArray();
        var cfg = new BikeUpgrades().Apply(stock);
        // Arrays are references: a shared one would let a change to the tuned ratios reach the
        // stock bike.
        Assert.NotSame(stock.gearRatios, cfg.gearRatios);
        Assert.Equal(stockRatios, cfg.gearRatios);
        // Reflection covers new fields without touching the test. Float arrays are left out here,
        // as the ratios are compared above.
        foreach (var f in typeof(BikeConfig).GetFields().Where(f => f.FieldType != typeof(float[])))
            Assert.Equal(f.GetValue(stock), f.GetValue(cfg));
    }

    [Fact]
    public void AllMaxApplyLeavesTheStockUntouched()
    {
        var stock = BikeCatalog.Stock("korvan");
        var before = stock.Clone();
        // Kept apart from the clone because the field loop at the end skips float arrays.
        var ratios = stock.gearRatios.ToArray();
        var up = new BikeUpgrades();
        // 99 lies above every top level, so Set brings each kind down to its own maximum.
        foreach (UpgradeType t in Enum.GetValues<UpgradeType>()) up.Set(t, 99);
        var cfg = up.Apply(stock);

        // Two factors are multiplied here, not added: 1.225 · 1.24 = 1.519, or about 835 in all.
        Assert.Equal(550f * 1.225f * 1.24f, cfg.maxWheelTorque, 2);
        Assert.Equal(30000f * 1.9f, cfg.maxPower, 1);
        Assert.Equal(8f, cfg.throttleResponse, 4);
        Assert.Equal(0.12f, cfg.tractionControlSlip, 5);
        Assert.Equal(1.1f * 1.35f, cfg.tireGrip, 4);
        Assert.Equal(0.375f, cfg.frontTravel, 4);
        Assert.Equal(1350f * 1.4f, cfg.frontDamper, 2);
        Assert.Equal(24f * 1.14f, cfg.gearRatios[0], 3);
        Assert.Equal(94f, cfg.bikeMass, 3);
        Assert.Equal(55f * 0.88f, cfg.inertia.X, 3);

        Assert.Equal(ratios, stock.gearRatios);
        foreach (var f in typeof(BikeConfig).GetFields().Where(f => f.FieldType != typeof(float[])))
            Assert.Equal(f.GetValue(before), f.GetValue(stock));
    }

    /// <summary>
    /// Levels start at 1, and the top depends on the kind: 8 for tires, 5 for the clutch.
    /// Suspension at 6 is in range and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(UpgradeType.Engine, 0, 1)]
    [InlineData(UpgradeType.Tires, 12, 8)]
    [InlineData(UpgradeType.Clutch, 7, 5)]
    [InlineData(UpgradeType.Suspension, 6, 6)]
    [InlineData((UpgradeType)42, 9, 5)] // unknown kinds count as weight
    public void SetClamps(UpgradeType type, int level, int stored)
    {
        var u = new BikeUpgrades();
        u.Set(type, level);
        Assert.Equal(stored, u.Get(type));
    }

    /// <summary>
    /// Prices are rounded to tens and grow by 1.6 per level: the engine goes from 120 to 192, which
    /// becomes 190.
    /// </summary>
    [Theory]
    [InlineData(UpgradeType.Engine, 1, 190)]
    [InlineData(UpgradeType.Engine, 0, 120)]
    [InlineData(UpgradeType.Tires, 0, 100)]
    [InlineData(UpgradeType.Gearing, 2, 200)] // 80 · 2.56 / 10 = 20.48 → 20
    public void Costs(UpgradeType type, int current, int price) => Assert.Equal(price, BikeUpgrades.Cost(type, current));

    [Fact]
    public void PartNamesAndGarageNumbers()
    {
        // Engine levels have no named part, so the text is empty and not null.
        Assert.Equal("", UpgradeParts.Part(UpgradeType.Engine, 3));
        Assert.Equal("Kendo Stock FIM", UpgradeParts.Part(UpgradeType.Tires, 0));
        // Level 0 shows the same part as level 1.
        Assert.Equal("Kendo Stock FIM", UpgradeParts.Part(UpgradeType.Tires, 1));
        Assert.Equal("Заводская подвеска", UpgradeParts.Part(UpgradeType.Suspension, 9));
        Assert.Equal("12/51", UpgradeParts.ShortPart(UpgradeType.Gearing, 4));
        Assert.Equal("", UpgradeParts.ShortPart(UpgradeType.Weight, 2));
        Assert.Equal(0.5f, UpgradeParts.TirePressure(20));
        Assert.Equal(141, UpgradeParts.TopSpeedKmh(BikeCatalog.Stock("korvan")));
        Assert.Equal(132, UpgradeParts.TopSpeedKmh(BikeCatalog.Stock("korvan300")));
        UpgradeParts.TravelMm(BikeCatalog.Stock("korvan"), out var f, out var r);
        Assert.Equal((300, 300), (f, r));
    }

    [Fact]
    public void LiveryAndGearCosts()
    {
        Assert.Equal(28, BikeLivery.Cost(8));
        // An index outside the priced range costs int.MaxValue, which no normal balance can pay,
        // so callers need no separate check.
        Assert.Equal(int.MaxValue, BikeLivery.Cost(9));
        Assert.Equal(int.MaxValue, BikeLivery.Cost(-1));
        Assert.Equal(10, BikeLivery.Palette.Length);
        Assert.Equal(0, RiderGear.Cost(RiderGear.Slot.Helmet, 0));
        Assert.Equal(27, RiderGear.Cost(RiderGear.Slot.Helmet, 40));
        Assert.Equal(30, RiderGear.Cost(RiderGear.Slot.Jacket, 8));
        Assert.Equal(15, RiderGear.Cost(RiderGear.Slot.Gloves, 6));
        RiderGear.SetSelected(RiderGear.Slot.Gloves, 99);
        Assert.Equal(6, RiderGear.SelectedGloves);
        // The selection is static, so it goes back to 0 to keep the gloves from showing up in
        // other tests.
        RiderGear.SetSelected(RiderGear.Slot.Gloves, 0);
    }
}
