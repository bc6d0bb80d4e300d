/*
 * Starts a session on damaged save folders, completes a ride and compares the folder before and
 * after. Folders supplies the cases, Make writes them to disk, and Snapshot records the contents,
 * so the main test can tell a replaced save from one left alone. Reads by SaveData go through the
 * static OpenRead, which is swapped to imitate a denied file and put back in Dispose. The
 * remaining tests cover the written JSON format, bikes built from out-of-range upgrade levels, and
 * money at the limits of int.
 */
using System.Text.Json;
using Tarnhollow.Common;
using Tarnhollow.Bike;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Progression;

/// <summary>Data folders as a failing disk or a curious player leaves them: the session starts, a ride pays, no good copy is lost.</summary>
public class DamagedSaveTests : SessionFixture
{
    /// <summary>
    /// These four are compared as prefixes, because a path or an error text follows them. This one
    /// says that the save could not be read and the game starts afresh.
    /// </summary>
    const string ReadFailed = "[Save] Не удалось прочитать сохранение, начинаем заново: ";
    /// <summary>
    /// Says that no copy of the damaged file could be kept.
    /// </summary>
    const string CopyFailed = "[Save] не удалось сохранить копию повреждённого файла: ";
    /// <summary>
    /// Says that the temporary copy was taken instead.
    /// </summary>
    const string FromTemp = "[Save] взята временная копия: ";
    const string NotSaved = "[Save] not saved: ";

    static string Good(int money) => new SaveData { money = money }.ToJson();

    /// <summary>
    /// Puts the same level in the bought and the fitted set, so both have to be repaired on load.
    /// The field is the lower-case name of the upgrade type.
    /// </summary>
    static string Levels(string field, int level) =>
        $$"""{ "version": 6, "money": 30, "upgrades": { "{{field}}": {{level}} }, "active": { "{{field}}": {{level}} } }""";

    /// <summary>
    /// One damaged folder: its files ("/" for a folder), which of them cannot be read, the log of the start,
    /// the money the session starts with, and what save.json holds after a ride (null: what it held before).
    /// </summary>
    public sealed record Folder(string Name, (string File, string Text)[] Files, string[] Unreadable, string[] LoadLog,
        int StartMoney, int? SavedMoney, string[] LogAfterRide, int BadCopies, bool TempAfter)
    {
        public override string ToString() => Name;
    }

    const int Pay = 64; // first summit of the first mountain: 20 + 40 + 4

    /// <summary>
    /// A null SavedMoney marks the rows where save.json can be neither read nor set aside: the
    /// session still pays in memory, but the disk must keep what it had. With a corrupt but
    /// readable save the text is first kept as a bad copy, and then the save is replaced.
    /// </summary>
    public static TheoryData<Folder> Folders()
    {
        var d = new TheoryData<Folder>
        {
            new("unreadable intact save", [("save.json", Good(5000))], ["save.json"],
                [ReadFailed, CopyFailed], 0, null, [NotSaved], 0, false),
            new("unreadable save with a good temp", [("save.json", Good(5000)), ("save.json.tmp", Good(700))], ["save.json"],
                [ReadFailed, CopyFailed, FromTemp], 700, null, [NotSaved], 0, true),
            new("corrupt save with a good temp", [("save.json", "{ \"money\": 50"), ("save.json.tmp", Good(700))], [],
                [ReadFailed, FromTemp], 700, 700 + Pay, [], 1, false),
            new("good save with a newer temp", [("save.json", Good(5000)), ("save.json.tmp", Good(700))], [],
                [], 5000, 5000 + Pay, [], 0, false),
            new("a folder named save.json", [("save.json/", ""), ("save.json/keep.txt", "mine")], [],
                [ReadFailed], 0, null, [NotSaved], 0, false),
            new("a folder named save.json with a good temp", [("save.json/", ""), ("save.json.tmp", Good(700))], [],
                [ReadFailed, FromTemp], 700, null, [NotSaved], 0, true),
            new("money at the top of int", [("save.json", Good(int.MaxValue))], [], [], int.MaxValue, int.MaxValue, [], 0, false),
            new("negative money", [("save.json", Good(-5))], [], [], 0, Pay, [], 0, false),
        };
        // Out-of-range levels are no reason to reject a save: nothing is logged, the 30 coins
        // stay, and the ride brings them to 30 + 64 = 94.
        foreach (var t in Enum.GetValues<UpgradeType>())
            foreach (int level in new[] { 0, 9, 99, int.MaxValue })
                d.Add(new($"{t} level {level}", [("save.json", Levels(t.ToString().ToLowerInvariant(), level))], [], [], 30, 30 + Pay, [], 0, false));
        return d;
    }

    /// <summary>
    /// OpenRead is static, so a denying reader left in place would reach the tests that run
    /// afterwards.
    /// </summary>
    public override void Dispose()
    {
        SaveData.OpenRead = File.OpenRead;
        base.Dispose();
    }

    // root reads any file whatever its mode, so an unreadable file is played through the reader
    void MakeUnreadable(string[] names)
    {
        // Only the requested path is normalised before the lookup, so dir has to be a full path
        // already for a name to match.
        var denied = names.Select(n => Path.Combine(dir, n)).ToHashSet();
        SaveData.OpenRead = p => denied.Contains(Path.GetFullPath(p))
            ? throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.")
            : File.OpenRead(p);
    }

    /// <summary>
    /// Entries are created in the order given: a folder must come before the files inside it,
    /// because WriteAllText does not create folders.
    /// </summary>
    void Make(Folder f)
    {
        foreach (var (file, text) in f.Files)
        {
            var p = Path.Combine(dir, file);
            if (file.EndsWith('/')) Directory.CreateDirectory(p);
            else File.WriteAllText(p, text);
        }
        MakeUnreadable(f.Unreadable);
    }

    /// <summary>
    /// Reads with File directly and not through SaveData.OpenRead, so files denied to the session
    /// can still be compared. A folder gets the text "/", which makes its replacement by a file
    /// visible.
    /// </summary>
    Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(dir, p), p => File.Exists(p) ? File.ReadAllText(p) : "/");

    /// <summary>
    /// Parses the raw JSON instead of loading a SaveData, so a value repaired during loading cannot
    /// hide what is really on disk.
    /// </summary>
    static int MoneyIn(string text) => JsonDocument.Parse(text).RootElement.GetProperty("money").GetInt32();

    [Theory]
    [MemberData(nameof(Folders))]
    public void ADamagedFolderStartsRidesAndKeepsEveryGoodCopy(Folder f)
    {
        Make(f);
        // Must be taken before the session exists, because starting it may already set a damaged
        // file aside.
        var before = Snapshot();
        GameSession? s = null;
        var loadLog = Capture(() => s = Session("m01", "m02"));
        // The count is checked as well as the prefixes, so an extra message fails the row too.
        Assert.Equal(f.LoadLog.Length, loadLog.Count);
        for (int i = 0; i < f.LoadLog.Length; i++) Assert.StartsWith(f.LoadLog[i], loadLog[i]);
        // The first message has to name the file, so that a player can find it.
        if (f.LoadLog.Length > 0) Assert.Contains(SavePath, loadLog[0]);
        Assert.Equal(f.StartMoney, s!.Data.money);

        // A level outside the range must not reach the bike: the mass has to be positive and
        // finite, and both bought and fitted levels must lie between 1 and the top of their type.
        var bike = s.CurrentBikeConfig();
        Assert.True(bike.bikeMass > 0f && float.IsFinite(bike.bikeMass));
        foreach (var t in Enum.GetValues<UpgradeType>())
        {
            Assert.InRange(s.Data.upgrades.Get(t), 1, BikeUpgrades.MaxLevel(t));
            Assert.InRange(s.Active.Get(t), 1, BikeUpgrades.MaxLevel(t));
        }

        var rideLog = Capture(() =>
        {
            // A first summit on the first mountain, which pays the 64 of Pay. RecordRun then adds
            // the statistics and causes the second write.
            s.CompleteRun(s.Mountains[0], 1f, true, 20f, 12f, null, 0f, false);
            s.RecordRun(40f, 12f, 20f, true, CrashReason.None, 9f);
        });
        Assert.Equal(f.LogAfterRide.Length, rideLog.Count); // "not saved" once for both writes
        for (int i = 0; i < f.LogAfterRide.Length; i++) Assert.StartsWith(f.LogAfterRide[i], rideLog[i]);
        // Added as long, since int.MaxValue + 64 would wrap to a negative number in int; the
        // minimum then gives the cap the session must keep.
        Assert.Equal(Math.Min((long)f.StartMoney + Pay, int.MaxValue), s.Data.money);

        var after = Snapshot();
        if (f.SavedMoney is int saved)
        {
            Assert.Equal(saved, MoneyIn(after["save.json"]));
            // Loading the written file again must give the engine level the running session holds.
            Assert.Equal(s.Data.upgrades.Get(UpgradeType.Engine), SaveData.Load(SavePath).upgrades.engine);
        }
        else
        {
            // what could not be read or kept stays exactly as it was, and so does every good copy beside it
            foreach (var (name, text) in before) Assert.Equal(text, after[name]);
        }
        var bad = after.Keys.Where(k => k.StartsWith("save.json.bad-")).ToList();
        Assert.Equal(f.BadCopies, bad.Count);
        // The copy set aside has to hold the damaged text unchanged, as it was before the session
        // started.
        foreach (var b in bad) Assert.Equal(before["save.json"], after[b]);
        // After a successful save no temporary file remains, but where save.json could not be
        // replaced the good temporary copy must survive the ride.
        Assert.Equal(f.TempAfter, after.ContainsKey("save.json.tmp"));
    }

    [Fact]
    public void AnUnreadableSaveIsKeptAsideOnceItCanBeReadThenReplaced()
    {
        File.WriteAllText(SavePath, Good(5000));
        MakeUnreadable(["save.json"]);
        var s = Session("m01");
        // The session began with 0 and now holds 10 in memory, while the file keeps its 5000
        // because it could not be read and copied first.
        s.AddBonus(10);
        Assert.Equal(5000, MoneyIn(File.ReadAllText(SavePath)));

        SaveData.OpenRead = File.OpenRead; // the disk recovers
        s.AddBonus(10);
        // 10 from the failed write plus 10 now: money earned while the disk was failing is not
        // lost. The old 5000 moves to the single bad copy.
        Assert.Equal(20, MoneyIn(File.ReadAllText(SavePath)));
        var bad = Assert.Single(Directory.GetFiles(dir, "save.json.bad-*"));
        Assert.Equal(5000, MoneyIn(File.ReadAllText(bad)));
    }

    [Fact]
    public void AFileWrittenNowReadsAsTheOldFormat()
    {
        var s = new SaveData { money = 12 };
        // Gives the injuries array something to hold, so the statistics are not written from an
        // untouched object.
        RiderStats.Bump(ref s.stats.injuries, (int)BodyPart.Concussion);
        var text = s.ToJson();
        var stats = JsonDocument.Parse(text).RootElement.GetProperty("stats").EnumerateObject().Select(p => p.Name).ToArray();
        string[] table = ["runs", "summits", "crashes", "meters", "seconds", "climbed", "maxSpeed", "earned", "crashReasons", "injuries",
            "noCrashStreak", "bestNoCrashStreak", "dirtiest"];
        // The order of the stored fields is part of the format, with the two derived counts after
        // them. Adding or moving a field in the statistics means changing this table.
        Assert.Equal(table, stats.Take(table.Length));
        Assert.Equal(["BrokenBones", "Concussions"], stats.Skip(table.Length));

        // the old writer put the derived counts first; such a file still reads
        File.WriteAllText(SavePath, """{ "version": 6, "money": 9, "stats": { "BrokenBones": 3, "Concussions": 1, "runs": 4, "injuries": [0, 2] } }""");
        var old = SaveData.Load(SavePath);
        // The BrokenBones of 3 in the text is ignored: the count comes from the injuries [0, 2],
        // which gives 2.
        Assert.Equal((9, 4, 2), (old.money, old.stats.runs, old.stats.BrokenBones));
    }

    // ---- the bike a level builds ----

    public static TheoryData<UpgradeType, int> AnyLevel()
    {
        // Includes negative levels and both ends of int, where arithmetic such as level - 1 could
        // overflow if it came before the clamp.
        var d = new TheoryData<UpgradeType, int>();
        foreach (var t in Enum.GetValues<UpgradeType>())
            foreach (int level in new[] { int.MinValue, -5, 0, 9, 99, int.MaxValue })
                d.Add(t, level);
        return d;
    }

    [Theory]
    [MemberData(nameof(AnyLevel))]
    public void ApplyBuildsABikeThatCanExistAtAnyLevel(UpgradeType type, int level)
    {
        var up = new BikeUpgrades();
        // The other upgrades stand at their top, so the odd level is tried together with the
        // strongest changes to the bike.
        foreach (var t in Enum.GetValues<UpgradeType>()) up.Set(t, BikeUpgrades.MaxLevel(t));
        // Reflection writes the raw level into the field, past Set, as a damaged file would. It
        // relies on the field being the lower-case name of the type.
        var field = typeof(BikeUpgrades).GetField(type.ToString().ToLowerInvariant())!;
        field.SetValue(up, level);
        var cfg = up.Apply(BikeCatalog.Stock(BikeCatalog.StarterId));

        foreach (var f in typeof(BikeConfig).GetFields())
        {
            if (f.GetValue(cfg) is float v) Assert.True(float.IsFinite(v), f.Name);
            // One sum covers the three components, as a NaN or an infinity in one of them makes
            // the sum NaN or infinite.
            if (f.GetValue(cfg) is System.Numerics.Vector3 w) Assert.True(float.IsFinite(w.X + w.Y + w.Z), f.Name);
        }
        Assert.True(cfg.inertia.X > 0 && cfg.inertia.Y > 0 && cfg.inertia.Z > 0);
        Assert.All(cfg.gearRatios, r => Assert.True(float.IsFinite(r) && r > 0));
        Assert.True(cfg.bikeMass > 0f);

        // past the top a level is the top, below 1 it is 1
        var clamped = up.Clone();
        // The clamp works on a clone, so up keeps its raw level; equal mass and power show that
        // Apply limits the level by itself.
        clamped.ClampLevels();
        Assert.Equal(clamped.Apply(BikeCatalog.Stock(BikeCatalog.StarterId)).bikeMass, cfg.bikeMass);
        Assert.Equal(clamped.Apply(BikeCatalog.Stock(BikeCatalog.StarterId)).maxPower, cfg.maxPower);
    }

    [Fact]
    public void TheWeightUpgradeNeverTakesAwayMoreThanHalfTheBike()
    {
        var light = new BikeConfig { bikeMass = 10f };
        // On a bike of 10 the result stops at the half, 5. The config passed in must stay at 10,
        // since Apply returns a changed copy.
        var cfg = new BikeUpgrades { weight = 5 }.Apply(light);
        Assert.Equal(5f, cfg.bikeMass);
        Assert.Equal(10f, light.bikeMass);
    }

    // ---- money ----

    [Theory]
    [InlineData(int.MaxValue, 64, int.MaxValue)]
    [InlineData(int.MaxValue - 10, 64, int.MaxValue)]
    [InlineData(100, 64, 164)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    public void MoneyStopsAtTheEndsOfInt(int money, int amount, int sum)
    {
        // Each row runs both ways, since paying a negative price is the same as earning: 100 and
        // 64 give 164 from Add(100, 64) and from Pay(100, -64).
        Assert.Equal(sum, Money.Add(money, amount));
        Assert.Equal(sum, Money.Pay(money, -amount));
    }
}
