/*
 * Exercises what a player does between rides: buying and fitting bikes and upgrades, choosing
 * looks, claiming the daily bonus, and saving or deleting mountains of their own. Most tests drive
 * a GameSession over a temporary folder and read the results from its Data and Active. The store
 * tests use CustomMountains directly, and some build a second store on the same folder to see what
 * really reached the disk. A custom mountain's id depends on its content, so an edit changes both
 * id and file name.
 */
using Tarnhollow.Bike;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Progression;

public class GarageDailyCustomTests : SessionFixture
{
    [Fact]
    public void TwoStrokesComeWithTheirFourStroke()
    {
        var s = Session("m01");
        var yb = BikeCatalog.Find("yarrow250");
        // The 250 cannot be bought by itself: it becomes owned with its four-stroke, whose price
        // is 5000 − 3800 = 1200. The purchase also selects the bought bike.
        Assert.Equal(GameSession.BikeLock.NeedFourStroke, s.LockOf(yb));
        s.Data.money = 5000;
        Assert.False(s.BuyBike("yarrow250"));
        Assert.True(s.BuyBike("yarrow"));
        Assert.Equal(3800, s.Data.money);
        Assert.Equal(GameSession.BikeLock.Owned, s.LockOf(yb));
        Assert.Equal("yarrow", BikeCatalog.Selected);
        // An unknown id must be refused without taking money.
        Assert.False(s.BuyBike("nope"));
        Assert.Equal(3800, s.Data.money);
    }

    [Fact]
    public void FreeUpgradesCostNothingButStopAtTheTop()
    {
        var s = Session("m01");
        s.Data.settings.freeUpgrades = true;
        Assert.True(s.CanBuyBike(BikeCatalog.Find("halden"), out var price));
        Assert.Equal(0, price);
        // More attempts than there are levels; the surplus ones must leave the upgrade at its top
        // level, 5, even though they cost nothing.
        for (int i = 0; i < 20; i++) s.Buy(UpgradeType.Gearing);
        Assert.Equal(5, s.Data.upgrades.gearing);
        Assert.False(s.CanBuy(UpgradeType.Gearing, out _));
    }

    [Fact]
    public void BuyingKeepsALowerFittedLevel()
    {
        var s = Session("m01");
        s.Data.money = 10000;
        s.Buy(UpgradeType.Engine);
        s.Buy(UpgradeType.Engine);
        // Two purchases from level 1 give 3, and the fitted level follows because it was the
        // highest one owned.
        Assert.Equal(3, s.Active.engine);
        s.SetActive(UpgradeType.Engine, 2);
        s.Buy(UpgradeType.Engine);
        // Bought goes from 3 to 4 while the fitted 2 stays, since the player had chosen to ride
        // below the top.
        Assert.Equal(4, s.Data.upgrades.engine);
        Assert.Equal(2, s.Active.engine);
        // Requests outside the range are moved into it: 0 becomes 1, and 9 becomes the bought
        // level 4, not the top level of the upgrade.
        s.SetActive(UpgradeType.Engine, 0);
        Assert.Equal(1, s.Active.engine);
        s.SetActive(UpgradeType.Engine, 9);
        Assert.Equal(4, s.Active.engine);
        // Level 4 is three steps above stock at 2.5 % each: 550 × 1.075 = 591.25.
        Assert.Equal(550f * (1 + 0.025f * 3), s.CurrentBikeConfig().maxWheelTorque, 2);
    }

    [Fact]
    public void FittingFromAFileWithABoughtLevelOfZeroFitsLevelOne()
    {
        // A bought level of 0 would make the allowed range run from 1 down to 0, so the lower
        // limit has to win.
        File.WriteAllText(SavePath, """{ "version": 6, "upgrades": { "clutch": 0 } }""");
        var s = Session("m01");
        s.SetActive(UpgradeType.Clutch, 3);
        Assert.Equal(1, s.Active.clutch);
    }

    [Fact]
    public void LooksNeedMedalPoints()
    {
        var s = Session("m01");
        // Without medals the choice is ignored and livery 0 stays; there is no exception to catch.
        s.SelectLivery(3);
        Assert.Equal(0, s.Data.livery);
        s.SelectLivery(BikeLivery.Palette.Length - 1); // gold is always open
        Assert.Equal(BikeLivery.Palette.Length - 1, s.Data.livery);
        // A gold medal, value 3, gives enough points for the first helmet.
        s.Data.Record("m01").medal = 3;
        s.SelectGear((int)RiderGear.Slot.Helmet, 1);
        Assert.Equal(1, s.Data.helmet);
    }

    /// <summary>
    /// A small positive amount must not round away to nothing, so 2 gives 5, while 0 stays 0. The
    /// halfway value 105 goes up to 110.
    /// </summary>
    [Theory]
    [InlineData(2, 5)]
    [InlineData(102, 100)]
    [InlineData(105, 110)]
    [InlineData(4975, 5000)]
    [InlineData(5049, 5000)]
    [InlineData(0, 0)]
    public void NiceRounding(double value, int nice) => Assert.Equal(nice, DailyBonus.Nice(value));

    [Fact]
    public void DailyBonusPaysOncePerLocalDay()
    {
        var s = Session("m01");
        Assert.Equal(30, s.DailyBonusAmount);
        Assert.True(s.ClaimDailyBonus(30));
        Assert.False(s.ClaimDailyBonus(30));
        // One minute past the next local midnight: the change of date opens the second claim, and
        // 30 + 30 makes 60.
        clock.LocalNow = clock.LocalNow.AddDays(1).Date.AddMinutes(1);
        Assert.True(s.ClaimDailyBonus(30));
        Assert.Equal(60, s.Data.money);
        Assert.Equal(220, DailyBonus.Amount(20));
    }

    [Fact]
    public void DailyIdsAndMountains()
    {
        // An id is the letter d followed by eight digits; the second one has seven and is refused.
        Assert.True(DailyMountain.IsDaily("d20261227"));
        Assert.False(DailyMountain.IsDaily("d2026122"));
        var m = DailyMountain.Generate(20261227, 3, 10);
        Assert.Equal("d20261227", m.id);
        Assert.StartsWith("Гора дня · ", m.name);
    }

    [Fact]
    public void StoreIdsComeFromContentAndTheOldFileGoes()
    {
        var s = Session("m01");
        var first = s.SaveCustom(GameSession.NewCustom(), null).Stored!;
        Assert.True(File.Exists(Path.Combine(CustomDir, first.id + ".json")));
        // Saving unchanged content under its own id gives the same id, so the file just saved must
        // not be removed as an old one.
        var again = s.SaveCustom(first, first.id).Stored!;
        Assert.Equal(first.id, again.id);
        var edited = first.Clone();
        edited.sections[0].angle = 25;
        // The new angle gives a new id. The second argument names the version being replaced,
        // whose file goes and which leaves the list, so one mountain remains.
        var moved = s.SaveCustom(edited, first.id).Stored!;
        Assert.NotEqual(first.id, moved.id);
        Assert.False(File.Exists(Path.Combine(CustomDir, first.id + ".json")));
        Assert.Single(s.Custom.All);
    }

    [Fact]
    public void AnEditWhoseFileCannotBeWrittenKeepsTheOldFile()
    {
        var store = new CustomMountains(CustomDir);
        var first = store.Save(GameSession.NewCustom(), null).Stored!;
        var edited = first.Clone();
        edited.sections[0].angle = 25;
        // Repeats on a copy what saving does to a mountain before its id is computed. If these
        // steps differ from Save, the folder below blocks the wrong path and the write succeeds.
        var probe = edited.Clone();
        probe.Validate();
        probe.handEdited = true;
        // a folder where the new file's temporary copy goes: the write fails
        Directory.CreateDirectory(Path.Combine(CustomDir, MountainCode.IdOf(probe) + ".json.tmp"));
        SaveResult result = default;
        var lines = Capture(() => result = store.Save(edited, first.id));
        Assert.Single(lines, l => l.StartsWith("[Custom] не удалось записать"));
        // kept for this run, and said to be off the disk rather than reported as saved
        Assert.True(result.Success);
        Assert.False(result.Saved);
        Assert.Equal(CustomMountains.NotWritten, result.Error);
        Assert.True(File.Exists(Path.Combine(CustomDir, first.id + ".json")));
        // A new store sees only the disk: the old mountain is there and the unsaved edit is not.
        Assert.Equal(new[] { first.id }, new CustomMountains(CustomDir).All.Select(x => x.id));
    }

    [Fact]
    public void StoreLoadsByFileNameSkipsBadFilesAndRefusesUnsafeIds()
    {
        Directory.CreateDirectory(CustomDir);
        var m = GameSession.NewCustom();
        // The id inside the file differs from the file name on purpose: the store must list the
        // mountain under the name of its file.
        m.id = "u11111111";
        File.WriteAllText(Path.Combine(CustomDir, "u2222aaaa.json"), m.ToJson());
        File.WriteAllText(Path.Combine(CustomDir, "u3333bbbb.json"), "{ broken");
        File.WriteAllText(Path.Combine(CustomDir, "u..json"), m.ToJson());
        List<string> lines = null!;
        CustomMountains store = null!;
        lines = Capture(() => store = new CustomMountains(CustomDir));
        Assert.Equal(new[] { "u2222aaaa" }, store.All.Select(x => x.id));
        // Two of the three files are turned away, yet only one line with this prefix is logged.
        Assert.Single(lines, l => l.StartsWith("[Custom]"));
        store.Delete("../save"); // never a path
        store.Delete("u2222aaaa");
        Assert.Empty(store.All);
        Assert.False(File.Exists(Path.Combine(CustomDir, "u2222aaaa.json")));
    }

    [Fact]
    public void AFullStoreSaysTooMany()
    {
        var store = new CustomMountains(CustomDir);
        for (int i = 0; i < CustomMountains.MaxCount; i++)
        {
            var m = GameSession.NewCustom();
            // A different seed makes different content and so a new id; equal mountains would
            // share one entry and the store would not fill up.
            m.seed = i + 1;
            Assert.True(store.Save(m, null).Success);
        }
        Assert.True(store.Full);
        var extra = GameSession.NewCustom();
        extra.seed = 9999;
        var r = store.Save(extra, null);
        Assert.Equal("too many", r.Error);
        // Saving an existing mountain under its own id adds no entry, so it has to work in a full
        // store too.
        Assert.True(store.Save(store.All[0], store.All[0].id).Success);
    }

    [Fact]
    public void EditingNeedsAnAttemptAndNoScan()
    {
        var s = Session("m01");
        var m = s.Mountains[0];
        Assert.False(s.CanEdit(m));
        // Record gives the entry to write to, so an attempt can be set without riding.
        s.Data.Record("m01").attempts = 1;
        Assert.True(s.CanEdit(m));
        m.scan = "quarry";
        Assert.False(s.CanEdit(m));
    }

    [Fact]
    public void DeletingAMountainDropsItsRecord()
    {
        var s = Session("m01");
        var stored = s.SaveCustom(GameSession.NewCustom(), null).Stored!;
        s.Data.Record(stored.id).attempts = 3;
        s.DeleteCustom(stored.id);
        // Find returns null for a mountain without a record, which shows that the progress went
        // together with the file.
        Assert.Null(s.Data.Find(stored.id));
        Assert.Empty(s.Custom.All);
    }
}
