/*
 * Pins the texts GameUI shows for upgrade levels: StepText for the short figure, PartText for the
 * full line, BikeStatsText for the whole bike and Decimal1 for numbers. Bikes come from
 * BikeCatalog, and a BikeUpgrades object holds the fitted levels. The language is static state in
 * Loc, so it is set to Russian before a case and again after it, because the separator test
 * switches it.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>The level texts of the garage, in Russian, from the real configs.</summary>
public class UpgradeTextTests : IDisposable
{
    /// <summary>
    /// A non-breaking space, which keeps a figure and its unit on one line. An ordinary space in an
    /// expected text would fail the comparison.
    /// </summary>
    const string N = "\u00a0";

    /// <summary>
    /// xUnit makes a new instance for each data row, so this runs before all of them.
    /// </summary>
    public UpgradeTextTests() => Loc.SetLanguage("ru");
    public void Dispose() => Loc.SetLanguage("ru");

    /// <summary>
    /// Columns are bike, upgrade, level, short text and full text. The bike matters as well as the
    /// level: gearing 12/53 gives 124 on one and 13/50 gives 132 on another.
    /// </summary>
    public static TheoryData<string, UpgradeType, int, string, string> Levels => new()
    {
        { "korvan", UpgradeType.Engine, 1, "150·22", $"150{N}см³ · 22{N}л.с." },
        { "korvan", UpgradeType.Engine, 5, "250R·46", $"250{N}см³ Race · 46{N}л.с." },
        { "korvan", UpgradeType.Engine, 10, "450F·66", $"450{N}см³ Factory · 66{N}л.с." },
        { "korvan300", UpgradeType.Engine, 6, "250R·50", $"250{N}см³ Race · 50{N}л.с." },
        { "korvan", UpgradeType.Clutch, 4, "Автомат", "Автоматическое (центробежное)" },
        { "korvan", UpgradeType.Tires, 1, "Kendo FIM", $"Kendo Stock FIM · 1,0{N}бар" },
        { "korvan", UpgradeType.Tires, 8, "Mishlen F G+M", $"Mishlen Factory Gummy + мусс · 0,5{N}бар" },
        { "halden", UpgradeType.Suspension, 3, $"330{N}мм", $"Перебранные клапаны · ход 330{N}мм" },
        { "korvan", UpgradeType.Gearing, 5, "12/53", $"12/53 · макс. 124{N}км/ч" },
        { "yarrow250", UpgradeType.Gearing, 1, "13/50", $"13/50 · макс. 132{N}км/ч" },
        { "korvan", UpgradeType.Weight, 5, $"94{N}кг", $"Титановые оси и болты · 94{N}кг" },
        { "korvan300", UpgradeType.Weight, 2, $"98{N}кг", $"Литиевый аккумулятор · 98{N}кг" },
    };

    [Theory, MemberData(nameof(Levels))]
    public void EachLevelNamesItsPartAndItsFigure(string bike, UpgradeType type, int level, string step, string part)
    {
        var entry = BikeCatalog.Find(bike);
        var active = new BikeUpgrades();
        Assert.Equal(step, GameUI.StepText(entry, active, type, level));
        Assert.Equal(part, GameUI.PartText(entry, active, type, level));
    }

    [Fact]
    public void LevelsOutsideTheRangeReadAsTheNearestAndTheFittedLevelsStay()
    {
        var entry = BikeCatalog.Find("korvan");
        var active = new BikeUpgrades { weight = 3, suspension = 2 };
        // Engine levels run from 1 to 10, so 0 reads as 1 and 12 as 10.
        Assert.Equal(GameUI.StepText(entry, active, UpgradeType.Engine, 1), GameUI.StepText(entry, active, UpgradeType.Engine, 0));
        Assert.Equal(GameUI.StepText(entry, active, UpgradeType.Engine, 10), GameUI.StepText(entry, active, UpgradeType.Engine, 12));
        // The result is dropped on purpose: looking at weight level 5 must leave the fitted level
        // at 3.
        GameUI.ConfigAt(entry, active, UpgradeType.Weight, 5);
        Assert.Equal(3, active.weight);
        // the stats line and the fitted weight's step agree
        Assert.Equal($"102{N}кг · ход 315{N}мм · 141{N}км/ч", GameUI.BikeStatsText(entry, active));
        Assert.Equal($"102{N}кг", GameUI.StepText(entry, active, UpgradeType.Weight, 3));
        Assert.Equal($"102{N}кг · ход 300{N}мм · 132{N}км/ч", GameUI.BikeStatsText(BikeCatalog.Find("korvan300"), new BikeUpgrades()));
    }

    /// <summary>
    /// 0.95f is stored slightly below 0.95 yet has to read 1.0, so a format that rounds the exact
    /// binary value would give 0.9 and fail.
    /// </summary>
    [Theory]
    [InlineData("en", 1f, "1.0")]
    [InlineData("ru", 1f, "1,0")]
    [InlineData("de", 0.5f, "0,5")]
    [InlineData("pt", 0.5f, "0,5")]
    [InlineData("ja", 0.5f, "0.5")]
    [InlineData("zh", 0.95f, "1.0")]
    public void OneDecimalUsesTheLanguagesSeparator(string lang, float v, string text)
    {
        Loc.SetLanguage(lang);
        Assert.Equal(text, GameUI.Decimal1(v));
    }
}
