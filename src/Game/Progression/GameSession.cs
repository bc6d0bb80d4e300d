/*
 * Builds the player's mountain lists from content and the save, then answers questions about kind,
 * unlocks, goals, medals and reward level. The constructor loads the save first, settles the bike
 * and looks, sorts the mountains, fills in missing medals and lastly folds daily records away.
 * LoadFromResources feeds it with ContentMountains, which is strict with downloaded content and
 * lenient with built-in content. Nearly every answer combines the order of the campaign list with
 * the records in Data, so a change to either moves unlocks and goals. Code that changes Data calls
 * Save to write it and raise Changed.
 */
using System.Text.Json;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;

namespace Tarnhollow.Progression;

/// <summary>The one facade over the player's progress: content lists, unlocks, runs, shop, daily bonus.</summary>
public partial class GameSession
{
    public const int MaxTraces = MountainRecord.MaxTraces;

    readonly List<MountainDefinition> mountains = new();
    readonly List<MountainDefinition> training = new();
    readonly List<MountainDefinition> unconquerable = new();
    readonly string? savePath;

    public SaveData Data { get; }
    public IReadOnlyList<MountainDefinition> Mountains => mountains;
    public IReadOnlyList<MountainDefinition> Training => training;
    public IReadOnlyList<MountainDefinition> Unconquerable => unconquerable;
    public CustomMountains Custom { get; }
    public IGameClock Clock { get; set; } = SystemClock.Instance;

    /// <summary>Raised after every save.</summary>
    public event Action? Changed;

    /// <summary>
    /// The field has the name of the JSON property, "order", a list of mountain ids.
    /// </summary>
    sealed class CampaignOrder { public string[]? order = null; }

    /// <summary>
    /// System.Text.Json skips fields unless told otherwise. Without IncludeFields, order would stay
    /// null and the campaign would keep plain id order.
    /// </summary>
    static readonly JsonSerializerOptions orderJson = new() { IncludeFields = true };

    public GameSession(IEnumerable<MountainDefinition> all, string? savePath = null, string? customDir = null, string? campaignText = null)
    {
        Custom = new CustomMountains(customDir);
        this.savePath = savePath;
        Data = SaveData.Load(savePath);

        if (string.IsNullOrEmpty(Data.bike)) Data.bike = BikeCatalog.All[0].Id;
        // The saved bike may not be owned. Its free variant is tried first, then the starter, so a
        // usable choice is in Data before PublishLooks copies it to the static selections.
        if (!BikeOwned(Data.bike))
        {
            var free = BikeCatalog.FreeVariant(Data.bike);
            Data.bike = BikeOwned(free) ? free : BikeCatalog.StarterId;
        }
        PublishLooks();

        // Ordinal order gives the same result in each locale, but compares characters, not
        // numbers: "m10" comes before "m2".
        var sorted = all.Where(m => m != null).OrderBy(m => m.id, StringComparer.Ordinal).ToList();
        // The first letter of the id decides the list. A mountain with another first letter lands
        // in none of them.
        foreach (var m in sorted)
        {
            if (m.id.StartsWith('m')) mountains.Add(m);
            else if (m.id.StartsWith('t')) training.Add(m);
            else if (m.id.StartsWith('x')) unconquerable.Add(m);
        }

        campaignText ??= RemoteContent.Text("Mountains/campaign");
        // Blank or absent text leaves the id order. Malformed JSON throws out of the constructor,
        // which LoadFromResources uses to reject downloaded content.
        if (!string.IsNullOrWhiteSpace(campaignText))
        {
            var order = JsonSerializer.Deserialize<CampaignOrder>(campaignText, orderJson)?.order;
            if (order != null && order.Length > 0)
            {
                var position = new Dictionary<string, int>(StringComparer.Ordinal);
                // Null entries are skipped, and an id listed twice keeps its last position.
                for (int i = 0; i < order.Length; i++) if (order[i] != null) position[order[i]] = i;
                // Ids missing from the order share int.MaxValue, so they follow the listed ones,
                // sorted by id among themselves.
                var reordered = mountains
                    .OrderBy(m => position.TryGetValue(m.id, out var p) ? p : int.MaxValue)
                    .ThenBy(m => m.id, StringComparer.Ordinal)
                    .ToList();
                mountains.Clear();
                mountains.AddRange(reordered);
            }
        }

        // Gives a medal to conquered records that have a best time but no medal. Only campaign
        // mountains are looked up, so other records stay as they are.
        foreach (var r in Data.mountains)
        {
            if (!r.conquered || r.medal != 0 || r.bestTime <= 0) continue;
            var m = mountains.FirstOrDefault(x => x.id == r.id);
            if (m != null) r.medal = Medals.For(m, r.bestTime);
        }

        // Runs after the lists and looks are ready, because it may call Save.
        PruneDaily();
    }

    /// <summary>The session over the content mountains (downloaded when valid, else built in).</summary>
    public static GameSession LoadFromResources(string? savePath = null, string? customDir = null)
    {
        if (!string.IsNullOrEmpty(RemoteContent.Rev))
        {
            // The try covers the constructor too, so a bad campaign order rejects the download
            // just as a bad mountain does. The second attempt below is outside the try, and its
            // exception reaches the caller.
            try { return new GameSession(ContentMountains(), savePath, customDir); }
            catch (Exception e) { RemoteContent.Reject(e.Message); }
        }
        return new GameSession(ContentMountains(), savePath, customDir);
    }

    /// <summary>Every mountain of the content folder "Mountains". Throws when downloaded content is unfit.</summary>
    public static List<MountainDefinition> ContentMountains()
    {
        bool downloaded = !string.IsNullOrEmpty(RemoteContent.Rev);
        var list = new List<MountainDefinition>();
        foreach (var (key, text) in RemoteContent.Folder("Mountains"))
        {
            // This key holds the campaign order, which the constructor reads, and not a mountain.
            if (key == "campaign") continue;
            MountainDefinition? m;
            if (!downloaded)
            {
                // One unreadable built-in mountain is logged and skipped, while in downloaded
                // content it throws and fails the whole set.
                try { m = MountainDefinition.FromJson(text); }
                catch (Exception e) { Log.Warn($"[Content] гора {key}: {e.Message}"); continue; }
                if (m != null) list.Add(m);
                continue;
            }
            m = MountainDefinition.FromJson(text);
            if (m == null || string.IsNullOrEmpty(m.id) || m.sections == null || m.sections.Count == 0)
                throw new InvalidDataException("гора " + key);
            // outside data: the same checks as every other outside definition
            m.Validate();
            // A missing scan drops just this mountain, even in downloaded content.
            if (!string.IsNullOrEmpty(m.scan) && !ScanExists(m.scan)) continue;
            list.Add(m);
        }
        // Without an id starting with 'm' the campaign list would be empty, so such a download is
        // refused.
        if (downloaded && !list.Any(m => m.id.StartsWith('m'))) throw new InvalidDataException("нет гор кампании");
        return list;
    }

    /// <summary>Whether a scanned terrain resource exists: built in code or a file.</summary>
    public static Func<string, bool> ScanExists = scan =>
    {
        Level.ScanContent.EnsureRegistered();
        return Engine.Platform.Resources.Exists("Scans/" + scan, ".json", ".bytes", "");
    };

    /// <summary>
    /// Copies the saved looks into static selections. The livery is clamped because a stored index
    /// may lie outside the palette.
    /// </summary>
    void PublishLooks()
    {
        BikeCatalog.Selected = Data.bike;
        BikeLivery.Selected = Math.Clamp(Data.livery, 0, BikeLivery.Palette.Length - 1);
        RiderGear.SetSelected(RiderGear.Slot.Helmet, Data.helmet);
        RiderGear.SetSelected(RiderGear.Slot.Jacket, Data.jacket);
        RiderGear.SetSelected(RiderGear.Slot.Gloves, Data.gloves);
    }

    /// <summary>
    /// Removes daily records but keeps their medals as points in dailyMedals, each held to 0..3.
    /// Going backwards keeps RemoveAt from shifting records not yet visited. Saves only if
    /// something was removed.
    /// </summary>
    void PruneDaily()
    {
        bool removed = false;
        for (int i = Data.mountains.Count - 1; i >= 0; i--)
        {
            var r = Data.mountains[i];
            if (!DailyMountain.IsDaily(r.id)) continue;
            Data.dailyMedals += Math.Max(0, Math.Min(r.medal, 3));
            Data.mountains.RemoveAt(i);
            removed = true;
        }
        if (removed) Save();
    }

    /// <summary>Writes the save and raises Changed. A failed write is logged; the game goes on with the state in memory.</summary>
    public void Save()
    {
        // WriteFile swallows its exceptions, so Changed is raised even after a failed write.
        WriteFile();
        Changed?.Invoke();
    }

    /// <summary>Writes the save without raising Changed (hints, mud record).</summary>
    public void WriteFile()
    {
        try { Data.Save(savePath); }
        catch (Exception e) { Log.Warn("[Save] не удалось записать сохранение: " + e.Message); }
    }

    // ---- kinds and unlocks ----

    public static bool IsUnconquerable(MountainDefinition? m) => MountainTrack.IsUnconquerable(m);
    public bool IsCampaignMountain(MountainDefinition? m) => m != null && mountains.Any(x => x.id == m.id);
    public bool IsFinalMountain(MountainDefinition? m) => m != null && mountains.Count > 0 && mountains[^1].id == m.id;

    /// <summary>
    /// Position in the campaign counted from 1, or 0 when absent. It compares references, whereas
    /// IsCampaignMountain compares ids, so pass the instance taken from the list.
    /// </summary>
    public int IndexOf(MountainDefinition? m)
    {
        for (int i = 0; i < mountains.Count; i++) if (ReferenceEquals(mountains[i], m)) return i + 1;
        return 0;
    }

    public static int UnconquerableSummits => Tune.I("x.unlockSummits", 10, 0, 1000);

    public bool IsUnlocked(MountainDefinition? m)
    {
        if (m == null) return false;
        if (Data.settings.freeUpgrades) return true;
        if (IsUnconquerable(m)) return UnconquerableOpen(m);
        // Training and custom mountains have index 0, giving -1 here, so they are open like the
        // first campaign mountain. Later ones need only their direct predecessor conquered.
        int i = IndexOf(m) - 1;
        if (i <= 0) return true;
        return Data.IsConquered(mountains[i - 1].id);
    }

    public bool UnconquerableOpen(MountainDefinition m)
    {
        var r = Data.Find(m.id);
        // Once tried, a mountain stays open even if the number of conquered summits is below the
        // threshold.
        if (r != null && (r.attempts > 0 || r.bestProgress > 0)) return true;
        return CampaignConquered >= UnconquerableSummits;
    }

    public int FurthestUnlocked()
    {
        int furthest = 1;
        // Does not stop at the first locked mountain: with only the fourth conquered, the fifth is
        // open and the result is 5.
        for (int i = 0; i < mountains.Count; i++) if (IsUnlocked(mountains[i])) furthest = i + 1;
        return furthest;
    }

    public MountainDefinition? CampaignGoal() => mountains.FirstOrDefault(m => !Data.IsConquered(m.id) && IsUnlocked(m));

    public int CurrentGoalIndex()
    {
        // When all are conquered the last position is returned, and 1 for an empty campaign.
        for (int i = 0; i < mountains.Count; i++) if (!Data.IsConquered(mountains[i].id)) return i + 1;
        return Math.Max(1, mountains.Count);
    }

    public int RewardIndex(MountainDefinition? m)
    {
        if (m == null) return 0;
        // Custom and unconquerable mountains have no campaign position, so they pay like the
        // furthest unlocked one. The inner Max keeps Clamp's upper bound from falling below 1,
        // which would throw.
        if (IsCustom(m) || IsUnconquerable(m)) return Math.Clamp(FurthestUnlocked(), 1, Math.Max(mountains.Count, 1));
        return IndexOf(m);
    }

    public int CampaignConquered => mountains.Count(m => Data.IsConquered(m.id));

    /// <summary>
    /// The stored mark keeps the title if the campaign later gains mountains. The count check is
    /// needed because All is true for an empty list.
    /// </summary>
    public bool Champion => Data.campaignDoneAt > 0 || (mountains.Count > 0 && mountains.All(m => Data.IsConquered(m.id)));

    public int MedalPoints
    {
        get
        {
            int points = Data.dailyMedals;
            // Custom and 'x' records earn no points; training records do.
            foreach (var r in Data.mountains)
                if (!MountainCode.IsCustomId(r.id) && !r.id.StartsWith('x')) points += Math.Max(0, Math.Min(r.medal, 3));
            return points;
        }
    }

    /// <summary>
    /// Counts records of all kinds, custom included, so it need not agree with MedalPoints. Daily
    /// medals already folded into dailyMedals are not in it.
    /// </summary>
    public int MedalCount(int medal) => Data.mountains.Count(r => r.medal == medal);

    public MountainDefinition? FavoriteMountain(out MountainRecord? record)
    {
        MountainDefinition? best = null;
        record = null;
        foreach (var m in mountains)
        {
            var r = Data.Find(m.id);
            if (r == null || r.attempts < 1) continue;
            // The strict comparison gives a tie to the earlier mountain in the campaign.
            if (record == null || r.attempts > record.attempts) { best = m; record = r; }
        }
        return best;
    }

    /// <summary>
    /// Clears progress in place, since Data has no setter. The chosen bike and the settings are not
    /// touched. The static selections are reset too, because they are copies that do not follow
    /// Data.
    /// </summary>
    public void ResetProgress()
    {
        var d = Data;
        d.money = 0;
        d.upgrades = new();
        d.active = null;
        d.mountains.Clear();
        d.dailyRewarded = 0;
        d.dailyMedals = 0;
        d.campaignDoneAt = 0;
        d.livery = d.helmet = d.jacket = d.gloves = 0;
        d.injury = new();
        d.damage = new();
        d.introSeen = d.autoGearUsed = d.gearTourDone = false;
        BikeLivery.Selected = 0;
        RiderGear.SetSelected(RiderGear.Slot.Helmet, 0);
        RiderGear.SetSelected(RiderGear.Slot.Jacket, 0);
        RiderGear.SetSelected(RiderGear.Slot.Gloves, 0);
        Save();
    }

    public void DebugArmCampaignFinale()
    {
        foreach (var m in mountains) Data.Record(m.id).conquered = true;
        // Clears the stored mark, though Champion is still true through the conquered mountains
        // unless the campaign is empty.
        Data.campaignDoneAt = 0;
        Save();
    }
}
