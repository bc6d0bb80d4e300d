using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Level;

namespace Tarnhollow.Progression;

public enum BodyPart { Collarbone = 0, Wrist = 1, Forearm = 2, Ribs = 3, Shin = 4, Ankle = 5, Tailbone = 6, Concussion = 7 }

public enum BikePart { ShiftLever = 0, ClutchLever = 1, Throttle = 2, BrakePedal = 3, Handlebar = 4 }

/// <summary>The whole persistent state of the player, written to "save.json".</summary>
public class SaveData
{
    public const int CurrentVersion = 6;
    public const string FileName = "save.json";

    public int version = CurrentVersion;
    public int money;
    public string bike = BikeCatalog.StarterId;
    public List<string> bikes = new();
    public int livery;
    public int helmet;
    public int jacket;
    public int gloves;
    public int lens;
    public int dailyRewarded;
    public int dailyMedals;
    public int launches;
    public long reviewAskedAt;
    public int dailyBonusDay;
    public long campaignDoneAt;
    public Injury injury = new();
    public BikeDamage damage = new();
    public RiderStats stats = new();
    public BikeUpgrades upgrades = new();
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public BikeUpgrades? active;
    public List<MountainRecord> mountains = new();
    public List<string> hintsSeen = new();
    public bool introSeen;
    public bool autoGearUsed;
    public bool gearTourDone;
    public GameSettings settings = new();

    static readonly JsonSerializerOptions json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        // keep Cyrillic and symbols readable in the file
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // a stray NaN from a ride must not make every later write throw: such reals go in as "NaN" or "Infinity"
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static string DefaultPath => DataFolder.PathOf(FileName);

    public MountainRecord? Find(string id)
    {
        foreach (var m in mountains) if (string.Equals(m.id, id, StringComparison.Ordinal)) return m;
        return null;
    }

    public MountainRecord Record(string id)
    {
        var r = Find(id);
        if (r != null) return r;
        r = new MountainRecord { id = id };
        mountains.Add(r);
        return r;
    }

    public bool IsConquered(string id) => Find(id)?.conquered == true;

    public static void GrantOwned(SaveData data, string? id)
    {
        if (string.IsNullOrEmpty(id) || id == BikeCatalog.StarterId) return;
        data.bikes ??= new();
        if (data.bikes.Contains(id)) return;
        if (!BikeCatalog.All.Any(e => e.Id == id)) return;
        data.bikes.Add(id);
    }

    public string ToJson() => JsonSerializer.Serialize(this, json);

    const string ReadFailed = "[Save] Не удалось прочитать сохранение, начинаем заново: ";

    /// <summary>Tests: opens a file for reading (throw to play a file the game may not read, even as root).</summary>
    internal static Func<string, Stream> OpenRead = File.OpenRead;

    // A save in the file's place that could be neither read nor copied aside: no write may replace it.
    string? unkept;
    bool toldUnsaved;

    /// <summary>
    /// The record in the file, migrated; a fresh one when it is missing or unreadable. Never throws.
    /// When the file cannot be read, a whole temp file beside it (a write that died before its rename) is taken instead.
    /// </summary>
    public static SaveData Load(string? path = null)
    {
        try { return LoadFrom(Path.GetFullPath(path ?? DefaultPath)); }
        catch (Exception e)
        {
            Log.Warn(ReadFailed + e.Message);
            return new SaveData();
        }
    }

    static SaveData LoadFrom(string path)
    {
        var tmp = AtomicFile.TempPathOf(path);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            if (!File.Exists(tmp)) return new SaveData();
            var lone = Read(tmp, out var tmpError);
            if (lone != null) return lone;
            Log.Warn(ReadFailed + tmpError);
            KeepAside(tmp, quiet: false);
            return new SaveData();
        }

        bool kept;
        if (Directory.Exists(path))
        {
            // nothing to read and nothing to copy; the folder is the player's to remove
            Log.Warn(ReadFailed + $"{path} is a folder, not a save file");
            kept = false;
        }
        else
        {
            var data = Read(path, out var error);
            if (data != null) return data;
            Log.Warn(ReadFailed + error);
            kept = KeepAside(path, quiet: false);
        }

        var fromTemp = File.Exists(tmp) ? Read(tmp, out _) : null;
        if (fromTemp != null)
        {
            Log.Warn("[Save] взята временная копия: " + tmp);
            // commit it now, so that the next write cannot overwrite the only good copy before its rename
            if (kept) TryCommit(tmp, path);
        }
        var result = fromTemp ?? new SaveData();
        if (!kept) result.unkept = path;
        return result;
    }

    // The migrated record, a fresh one for a file that holds no object, or null with the reason.
    static SaveData? Read(string source, out string? error)
    {
        error = null;
        try
        {
            string text;
            using (var reader = new StreamReader(OpenRead(source))) text = reader.ReadToEnd();
            var data = JsonSerializer.Deserialize<SaveData>(text, json) ?? new SaveData();
            data.Migrate();
            return data;
        }
        catch (Exception e)
        {
            // the line names the file, whatever the reason says
            error = e.Message.Contains(source, StringComparison.Ordinal) ? e.Message : $"{source}: {e.Message}";
            return null;
        }
    }

    static void TryCommit(string tmp, string path)
    {
        try { File.Move(tmp, path, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[Save] не удалось записать временную копию на место сохранения: " + e.Message);
        }
    }

    // An unreadable save may still be worth something to the player: never let the next write destroy it.
    static bool KeepAside(string source, bool quiet)
    {
        var stamp = $"{source}.bad-{DateTimeOffset.UtcNow.ToUnixTimeSeconds()}";
        var aside = stamp;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stamp}-{n}";
        try
        {
            using var from = OpenRead(source);
            using var to = new FileStream(aside, FileMode.CreateNew, FileAccess.Write);
            try
            {
                from.CopyTo(to);
                to.Flush(flushToDisk: true);
            }
            catch
            {
                // half a copy would pass for the player's file
                to.Dispose();
                try { File.Delete(aside); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                throw;
            }
            return true;
        }
        catch (Exception e)
        {
            if (!quiet) Log.Warn("[Save] не удалось сохранить копию повреждённого файла: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Writes the whole record atomically. Throws when the write fails; the old file stays whole.
    /// While the loaded file could be neither read nor kept aside, nothing is written (said once in the log).
    /// </summary>
    public void Save(string? path = null)
    {
        path = Path.GetFullPath(path ?? DefaultPath);
        if (unkept != null && string.Equals(unkept, path, StringComparison.Ordinal))
        {
            if (Directory.Exists(path) || (File.Exists(path) && !KeepAside(path, quiet: true)))
            {
                if (!toldUnsaved) Log.Warn($"[Save] not saved: {path} could not be read nor kept aside; playing on in memory");
                toldUnsaved = true;
                return;
            }
            unkept = null;
        }
        AtomicFile.WriteAllText(path, ToJson());
    }

    internal void Migrate()
    {
        Repair();
        if (version < 2)
        {
            settings.steerFullAngle = 18f;
            version = 2;
        }
        if (version == 2) version = 3;
        if (version == 3) version = 4;
        if (version == 4) version = 5;
        if (version <= 5)
        {
            GrantOwned(this, bike);
            GrantOwned(this, BikeCatalog.FreeVariant(bike));
            version = 6;
        }
    }

    // A file may hold null for any nested record or list, whatever its version.
    void Repair()
    {
        bike ??= BikeCatalog.StarterId;
        bikes ??= new();
        bikes.RemoveAll(b => b == null);
        injury ??= new();
        damage ??= new();
        stats ??= new();
        stats.crashReasons ??= Array.Empty<int>();
        stats.injuries ??= Array.Empty<int>();
        upgrades ??= new();
        // a hand-edited file may say anything: levels past the top would build a bike that cannot exist
        upgrades.ClampLevels();
        active?.ClampLevels();
        money = Math.Max(0, money);
        mountains ??= new();
        mountains.RemoveAll(m => m == null);
        foreach (var m in mountains)
        {
            m.id ??= "";
            m.traces ??= new();
            m.traces.RemoveAll(t => t == null);
            foreach (var t in m.traces) t.points ??= Array.Empty<float>();
        }
        hintsSeen ??= new();
        settings ??= new();
        settings.language ??= "auto";
        settings.graphics ??= "auto";
        settings.nick ??= "";
        settings.mutedNicks ??= new();
        settings.tutorialShown ??= Array.Empty<int>();
    }
}

public class GameSettings
{
    public bool tiltEnabled = true;
    public float steerFullAngle = 18f;
    public float leanFullAngle = 20f;
    public float deadZone = 3f;
    public bool invertSteer;
    public bool invertLean;
    public bool showTelemetry;
    public float debugStartBeforeSummit;
    public bool music = true;
    public float masterVolume = 1f;
    public float musicVolume = 1f;
    public float voiceVolume = 1f;
    public bool injuryXRay = true;
    public bool vibration = true;
    public bool helmetCamera;
    public float steerSharpness = 1f;
    public int engineMap = 1;
    public string language = "auto";
    public string graphics = "auto";
    public bool easyMode;
    public bool freeUpgrades;
    public int personalizedAds = -1;
    public bool tutorialDone;
    public bool ghosts = true;
    public string nick = "";
    public bool nickFromAccount = true;
    public bool voiceChat = true;
    public List<string> mutedNicks = new();
    public int[] tutorialShown = Array.Empty<int>();
    public int controlsTour;
    public bool analytics = true;
}

public class MountainRecord : IMountainMemory
{
    public const int MaxTraces = 12;
    public string id = "";
    public float bestProgress;
    public float bestSide;
    public bool conquered;
    public float bestTime;
    public int attempts;
    public int medal;
    public List<RunTrace> traces = new();

    IEnumerable<float[]> IMountainMemory.Traces => traces.Select(t => t.points);
    float IMountainMemory.BestProgress => bestProgress;
    float IMountainMemory.BestSide => bestSide;
    bool IMountainMemory.Conquered => conquered;
}

public class RunTrace
{
    /// <summary>Pairs of (distance along the centre line, lateral offset), one per 0.5 m of progress.</summary>
    public float[] points = Array.Empty<float>();
}

public class RiderStats
{
    public int runs;
    public int summits;
    public int crashes;
    public float meters;
    public float seconds;
    public float climbed;
    public float maxSpeed;
    public int earned;
    public int[] crashReasons = Array.Empty<int>();
    public int[] injuries = Array.Empty<int>();
    public int noCrashStreak;
    public int bestNoCrashStreak;
    public float dirtiest;

    public static void Bump(ref int[] counts, int index)
    {
        if (index < 0) return;
        counts ??= Array.Empty<int>();
        if (counts.Length < index + 1) Array.Resize(ref counts, index + 1);
        counts[index]++;
    }

    public static int Count(int[]? counts, int index) =>
        counts != null && index >= 0 && index < counts.Length ? counts[index] : 0;

    public int InjuryCount(BodyPart part) => Count(injuries, (int)part);
    public int CrashCount(Common.CrashReason reason) => Count(crashReasons, (int)reason);

    // derived counts written after the table's keys; the reader ignores them
    [JsonPropertyOrder(1)]
    public int BrokenBones
    {
        get
        {
            int n = 0;
            foreach (BodyPart p in Enum.GetValues<BodyPart>())
                if (p != BodyPart.Concussion) n += InjuryCount(p);
            return n;
        }
    }

    [JsonPropertyOrder(1)]
    public int Concussions => InjuryCount(BodyPart.Concussion);
}

public class Injury
{
    public int part = -1;
    public int cost;
    public int runsLeft;
    public string mountainId = "";
    public int aggravations;
    public int lost;
}

public class BikeDamage
{
    public int part = -1;
    public int cost;
    public bool patched;
    public int side = 1;
    public string mountainId = "";
}
