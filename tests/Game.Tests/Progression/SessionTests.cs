/*
 * Checks GameSession rules on top of the save: how mountains are listed and unlocked, how medals
 * add up, and what saving, resetting and bike selection do. Each test builds a session through the
 * base fixture, changes its Data or calls an operation, and reads the outcome. Tests that depend
 * on an earlier save write it to SavePath before creating the session.
 */
using Tarnhollow.Bike;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Progression;

public class SessionTests : SessionFixture
{
    [Fact]
    public void ListsAreSplitByPrefixAndSortedById()
    {
        // The ids are given out of order to prove the sorting, and z01 has a prefix that lands in
        // none of the three lists.
        var s = Session("m02", "m01", "t01", "x01", "z01");
        Assert.Equal(new[] { "m01", "m02" }, s.Mountains.Select(m => m.id));
        Assert.Equal(new[] { "t01" }, s.Training.Select(m => m.id));
        Assert.Equal(new[] { "x01" }, s.Unconquerable.Select(m => m.id));
    }

    [Fact]
    public void CampaignOrderPutsListedIdsFirst()
    {
        var s = Ordered("""{ "order": ["m03", "m01"] }""", "m01", "m02", "m03");
        // m02 is missing from the order, so it follows the listed ids instead of being dropped.
        Assert.Equal(new[] { "m03", "m01", "m02" }, s.Mountains.Select(m => m.id));
    }

    [Fact]
    public void UnlocksFollowTheConqueredChain()
    {
        var s = Session("m01", "m02", "m03", "m04");
        Assert.False(s.IsUnlocked(s.Mountains[1]));
        Assert.Equal("m01", s.CampaignGoal()!.id);
        Assert.Equal(1, s.FurthestUnlocked());

        // m02 is left out on purpose: m01 opens m02 and m03 opens m04, so the furthest unlocked is
        // 4 while the goal stays at m02. Both numbers count from 1.
        Conquer(s, "m01", "m03");
        Assert.True(s.IsUnlocked(s.Mountains[1]));
        Assert.True(s.IsUnlocked(s.Mountains[3]));
        Assert.Equal(4, s.FurthestUnlocked());
        Assert.Equal("m02", s.CampaignGoal()!.id);
        Assert.Equal(2, s.CurrentGoalIndex());
        s.Data.settings.freeUpgrades = true;
        Assert.True(s.IsUnlocked(s.Mountains[2]));
    }

    [Fact]
    public void UnconquerableOpensAfterTenSummitsAndStaysOpenOnceTried()
    {
        var ids = Enumerable.Range(1, 10).Select(i => $"m{i:00}").Append("x01").ToArray();
        var s = Session(ids);
        var x = s.Unconquerable[0];
        // Nine summits are one short of the ten needed.
        Conquer(s, ids.Take(9).ToArray());
        Assert.False(s.IsUnlocked(x));
        Conquer(s, "m10");
        Assert.True(s.IsUnlocked(x));
        // Removing m10 drops the count back to nine, so only the attempt recorded next can keep
        // x01 open.
        s.Data.mountains.RemoveAll(r => r.id == "m10");
        s.Data.Record("x01").attempts = 1;
        Assert.True(s.IsUnlocked(x));
        Assert.Equal(s.FurthestUnlocked(), s.RewardIndex(x));
    }

    [Fact]
    public void DailyRecordsFoldIntoMedalPointsAtStart()
    {
        var save = new SaveData();
        save.Record("d20261201").medal = 2;
        save.Record("m01").medal = 3;
        save.Record("x01").medal = 3;
        save.Record("u0000abcd").medal = 3;
        // The session reads the save when it is constructed, so the records must be on disk by
        // then.
        save.Save(SavePath);
        var s = Session("m01");
        Assert.Null(s.Data.Find("d20261201"));
        Assert.Equal(2, s.Data.dailyMedals);
        // The d record is gone by now, so its 2 points come from dailyMedals alone and are not
        // counted twice.
        Assert.Equal(5, s.MedalPoints); // daily 2 + campaign gold 3; nothing for x or u
        Assert.Equal(2, SaveData.Load(SavePath).dailyMedals); // written at once
    }

    [Fact]
    public void SaveRaisesChangedAndAFailedWriteIsLoggedNotThrown()
    {
        var s = Session("m01");
        int changed = 0;
        s.Changed += () => changed++;
        s.AddBonus(10);
        Assert.Equal(1, changed);
        Directory.CreateDirectory(SavePath + ".tmp"); // the disk refuses the write
        var lines = Capture(() => s.AddBonus(5));
        // The bonus stays in memory although the write failed: 10 + 5 = 15. Changed is still
        // raised, so listeners see the new amount.
        Assert.Equal(15, s.Data.money);
        Assert.Contains(lines, l => l.StartsWith("[Save]"));
        Assert.Equal(2, changed);
    }

    [Fact]
    public void ResetKeepsBikesStatsAndSettings()
    {
        var s = Session("m01");
        s.Data.money = 500;
        s.Data.bikes.Add("halden");
        s.Data.stats.runs = 7;
        s.Data.settings.music = false;
        s.Data.Record("m01").conquered = true;
        // Money and mountain records are cleared, while owned bikes, stats and settings carry
        // over.
        s.ResetProgress();
        Assert.Equal(0, s.Data.money);
        Assert.Empty(s.Data.mountains);
        Assert.Equal(new[] { "halden" }, s.Data.bikes);
        Assert.Equal(7, s.Data.stats.runs);
        Assert.False(s.Data.settings.music);
    }

    [Fact]
    public void AnUnownedSelectedBikeFallsBackToItsFreeVariant()
    {
        new SaveData { bike = "yarrow250" }.Save(SavePath);
        var s = Session("m01");
        Assert.Equal("korvan", s.Data.bike); // yarrow not owned either
        // The catalog's static selection has to follow the corrected save, not the id that was in
        // the file.
        Assert.Equal("korvan", BikeCatalog.Selected);
    }
}
