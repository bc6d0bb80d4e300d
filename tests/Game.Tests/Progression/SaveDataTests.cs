/*
 * Checks how SaveData is written, read back, migrated and repaired, using real files, along with
 * its record lookup, bike grants and the injury counters. xUnit makes a new instance for each
 * test, so each one works in its own temp folder, which Dispose deletes. Most tests put a file at
 * PathOf(), either through Save or as raw JSON, then call Load on the same path and inspect the
 * result. The invalid JSON test also swaps the static log sink and has to restore it before it
 * ends.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Progression;

public class SaveDataTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-save-").FullName;
    string PathOf(string name = "save.json") => Path.Combine(dir, name);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void AFreshSaveRoundTripsByteStably()
    {
        var s = new SaveData();
        s.Save(PathOf());
        var first = File.ReadAllText(PathOf());
        // Loading and saving over the same path means the second read sees re-serialized text, so
        // a value that is lost, reordered or reformatted on the way shows up as a text difference.
        SaveData.Load(PathOf()).Save(PathOf());
        Assert.Equal(first, File.ReadAllText(PathOf()));
        Assert.Contains("\n", first); // indented
        Assert.DoesNotContain("\"active\"", first); // absent until first use
    }

    [Fact]
    public void KeysComeInTableOrder()
    {
        var text = new SaveData().ToJson();
        string[] order = { "version", "money", "bike", "bikes", "livery", "helmet", "jacket", "gloves", "lens", "dailyRewarded",
            "dailyMedals", "launches", "reviewAskedAt", "dailyBonusDay", "campaignDoneAt", "injury", "damage", "stats", "upgrades",
            "mountains", "hintsSeen", "introSeen", "autoGearUsed", "gearTourDone", "settings" };
        // A newline and exactly two spaces before the quote match only top-level keys, since
        // nested ones are indented deeper. A missing key gives -1 and fails the check below.
        var at = order.Select(k => text.IndexOf("\n  \"" + k + "\":", StringComparison.Ordinal)).ToArray();
        Assert.All(at, i => Assert.True(i > 0));
        // Sorting leaves the positions unchanged only when the keys appear in the text in the same
        // order as in the array.
        Assert.Equal(at.OrderBy(i => i), at);
        Assert.True(text.IndexOf("\"tiltEnabled\"") < text.IndexOf("\"analytics\""));
    }

    [Fact]
    public void ValuesSurviveARoundTrip()
    {
        // Both time values are above int.MaxValue (2,147,483,647), so a field or parser narrowed
        // to 32 bits would fail here.
        var s = new SaveData { money = 12345, reviewAskedAt = 1L << 40, campaignDoneAt = 4_102_444_800L };
        var r = s.Record("m3");
        // The sum has no short exact decimal form. The later comparison has no tolerance, so the
        // file must hold enough digits to give back the same float.
        r.bestProgress = 0.1f + 0.2f;
        r.traces.Add(new RunTrace { points = new[] { 1.5f, -0.333333f } });
        s.settings.nick = "Ёжик «Р»";
        s.active = new() { engine = 4 };
        RiderStats.Bump(ref s.stats.injuries, 7);
        s.Save(PathOf());
        var l = SaveData.Load(PathOf());
        Assert.Equal(1L << 40, l.reviewAskedAt);
        Assert.Equal(4_102_444_800L, l.campaignDoneAt);
        Assert.Equal(0.1f + 0.2f, l.Find("m3")!.bestProgress);
        Assert.Equal(-0.333333f, l.Find("m3")!.traces[0].points[1]);
        Assert.Equal("Ёжик «Р»", l.settings.nick);
        Assert.Equal(4, l.active!.engine);
        Assert.Equal(1, l.stats.Concussions);
    }

    [Fact]
    public void VersionOneMigrates()
    {
        // Version 1 input with an explicit null for injury and no bikes key, so one load covers
        // migration, null repair and a missing list.
        File.WriteAllText(PathOf(), """{ "version": 1, "bike": "korvan300", "settings": { "steerFullAngle": 30 }, "injury": null, "money": 50 }""");
        var s = SaveData.Load(PathOf());
        Assert.Equal(6, s.version);
        // The stored 30 becomes 18 only because the file is version 1; the version 6 test below
        // loads the same 30 unchanged.
        Assert.Equal(18f, s.settings.steerFullAngle);
        Assert.Equal(-1, s.injury.part);
        Assert.Equal(new[] { "korvan300" }, s.bikes); // the free four-stroke twin is "korvan", owned anyway
        Assert.Equal(50, s.money);
    }

    [Fact]
    public void VersionSixKeepsItsValuesAndRepairsNulls()
    {
        // Nulls sit at three depths: top level, inside settings and inside a mountain record. The
        // unknown "extra" key must be ignored rather than make the load fail.
        File.WriteAllText(PathOf(), """{ "version": 6, "bike": "yarrow250", "bikes": null, "stats": null, "damage": null, "settings": { "steerFullAngle": 30, "mutedNicks": null }, "mountains": [ { "id": "m1", "traces": null } ], "extra": 5 }""");
        var s = SaveData.Load(PathOf());
        Assert.Equal(6, s.version);
        Assert.Equal(30f, s.settings.steerFullAngle);
        Assert.Empty(s.bikes); // no grants at version 6
        Assert.NotNull(s.stats);
        // A null damage comes back as an object whose side is 1, not the zero a bare int would
        // have.
        Assert.Equal(1, s.damage.side);
        Assert.Empty(s.settings.mutedNicks);
        Assert.Empty(s.Find("m1")!.traces);
    }

    [Fact]
    public void InvalidJsonLogsOnceStartsFreshAndKeepsTheFileAside()
    {
        File.WriteAllText(PathOf(), "{ not json");
        var lines = new List<string>();
        // The sink and the quiet flag are static, so without the finally block below they would
        // leak into later tests.
        Log.Sink = (_, m) => lines.Add(m);
        Log.Quiet = true;
        try
        {
            var s = SaveData.Load(PathOf());
            Assert.Equal(0, s.money);
            Assert.Equal("korvan", s.bike);
            // Exactly one line must start with this text; other log lines would not fail the
            // check.
            Assert.Single(lines, l => l.StartsWith("[Save] Не удалось прочитать сохранение, начинаем заново: "));
        }
        finally { Log.Sink = null; Log.Quiet = false; }
        // The unreadable file survives under a name with a .bad- suffix, its content unchanged, so
        // a player's data can still be recovered by hand.
        var aside = Directory.GetFiles(dir, "save.json.bad-*");
        Assert.Single(aside);
        Assert.Equal("{ not json", File.ReadAllText(aside[0]));
    }

    [Fact]
    public void ANumberThatIsNotANumberDoesNotStopTheSave()
    {
        // one bad sample from a ride must not make every later save fail for the rest of the session
        var s = new SaveData { money = 7 };
        // JSON has no number literal for NaN or the infinities, so they need a special form that
        // both Save and Load understand.
        s.stats.meters = float.NaN;
        s.stats.maxSpeed = float.PositiveInfinity;
        s.Record("m01").bestSide = float.NegativeInfinity;
        s.Save(PathOf());
        var l = SaveData.Load(PathOf());
        Assert.Equal(7, l.money);
        Assert.True(float.IsNaN(l.stats.meters));
        Assert.Equal(float.PositiveInfinity, l.stats.maxSpeed);
        Assert.Equal(float.NegativeInfinity, l.Find("m01")!.bestSide);
    }

    [Fact]
    public void ACrashBetweenTempWriteAndRenameLosesNothing()
    {
        var s = new SaveData { money = 10 };
        s.Save(PathOf());
        // the temp file is written, the process dies before the rename
        File.WriteAllText(PathOf("save.json.tmp"), "{ \"money\": 9");
        // The cut-off temp file is not even valid JSON; the main file wins as long as it exists.
        Assert.Equal(10, SaveData.Load(PathOf()).money);
        // with the main file gone, the whole temp file is what remains
        File.Delete(PathOf());
        File.WriteAllText(PathOf("save.json.tmp"), new SaveData { money = 11 }.ToJson());
        // With no main file, Load falls back to the temp file, which is complete this time.
        Assert.Equal(11, SaveData.Load(PathOf()).money);
    }

    [Fact]
    public void AFailedWriteThrowsAndKeepsTheOldFile()
    {
        new SaveData { money = 3 }.Save(PathOf());
        Directory.CreateDirectory(PathOf("save.json.tmp")); // the temp name is taken by a folder
        // The write to the temp name fails before the main file is touched, so money stays 3. Save
        // must let the exception out; GameSession is what turns it into a log line.
        Assert.ThrowsAny<Exception>(() => new SaveData { money = 4 }.Save(PathOf()));
        Assert.Equal(3, SaveData.Load(PathOf()).money);
    }

    [Fact]
    public void RecordsAndGrants()
    {
        var s = new SaveData();
        var a = s.Record("x1");
        Assert.Same(a, s.Record("x1"));
        Assert.Single(s.mountains);
        // Find is case-sensitive and returns null on a miss, whereas Record creates the missing
        // entry.
        Assert.Null(s.Find("X1"));
        Assert.False(s.IsConquered("x1"));
        // The free bike, an empty id, null and an unknown id are each ignored without an
        // exception.
        foreach (var id in new[] { "korvan", "", null, "nope" }) SaveData.GrantOwned(s, id);
        Assert.Empty(s.bikes);
        SaveData.GrantOwned(s, "halden");
        // Granting a bike twice must not list it twice.
        SaveData.GrantOwned(s, "halden");
        Assert.Equal(new[] { "halden" }, s.bikes);
    }

    [Fact]
    public void StatCounters()
    {
        int[] counts = Array.Empty<int>();
        // The array is passed by ref because Bump replaces it when the index does not fit: index 7
        // on an empty array gives length 8.
        RiderStats.Bump(ref counts, 7);
        Assert.Equal(8, counts.Length);
        Assert.Equal(1, counts[7]);
        // A negative index is ignored instead of throwing.
        RiderStats.Bump(ref counts, -1);
        Assert.Equal(0, RiderStats.Count(counts, 99));
        Assert.Equal(0, RiderStats.Count(null, 0));
        var st = new RiderStats();
        RiderStats.Bump(ref st.injuries, (int)BodyPart.Wrist);
        RiderStats.Bump(ref st.injuries, (int)BodyPart.Tailbone);
        RiderStats.Bump(ref st.injuries, (int)BodyPart.Concussion);
        // Three injuries were counted, but a concussion is not a broken bone, so the total is 2.
        Assert.Equal(2, st.BrokenBones);
        Assert.Equal(1, st.Concussions);
        Assert.Equal(0, st.CrashCount(CrashReason.Bail));
    }
}
