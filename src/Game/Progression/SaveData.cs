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

    /// <summary>The record in the file, migrated; a fresh one when it is missing or unreadable. Never throws.</summary>
    public static SaveData Load(string? path = null)
    {
        path ??= DefaultPath;
        string? source = File.Exists(path) ? path : File.Exists(path + ".tmp") ? path + ".tmp" : null;
        if (source == null) return new SaveData();
        try
        {
            var text = File.ReadAllText(source);
            var data = JsonSerializer.Deserialize<SaveData>(text, json);
            if (data == null) return new SaveData();
            data.Migrate();
            return data;
        }
        catch (Exception e)
        {
            Log.Warn("[Save] Не удалось прочитать сохранение, начинаем заново: " + e.Message);
            KeepAside(source);
            return new SaveData();
        }
    }

    // An unreadable save may still be worth something to the player: never let the next write destroy it.
    static void KeepAside(string source)
    {
        try
        {
            var aside = $"{source}.bad-{DateTimeOffset.UtcNow.ToUnixTimeSeconds()}";
            if (!File.Exists(aside)) File.Copy(source, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[Save] не удалось сохранить копию повреждённого файла: " + e.Message);
        }
    }

    /// <summary>Writes the whole record atomically. Throws when the write fails; the old file stays whole.</summary>
    public void Save(string? path = null)
    {
        AtomicFile.WriteAllText(path ?? DefaultPath, ToJson());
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
