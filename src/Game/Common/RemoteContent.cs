using System.Globalization;
using System.Text.Json;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Protocol;

namespace Tarnhollow.Common;

/// <summary>
/// The game's single source of replaceable content: the built-in text resources, overlaid at
/// start by a downloaded bundle ("content.json" in the content folder) that passed its checks.
/// A bundle stored while the game runs waits for the next start; a crash guard drops one that
/// three starts in a row applied without the game confirming it.
/// </summary>
public static partial class RemoteContent
{
    public const string FileName = "content.json";
    public const string StateName = "content.state";
    public const string ConfigPath = ContentBundle.ConfigName;
    public const string CampaignPath = ContentBundle.CampaignName;
    public const string BuiltPath = "Content/built";
    public const string UrlVariable = "TH_CONTENT_URL";
    public const string DirVariable = "TH_CONTENT_DIR";
    public const int MaxTries = 3;

    /// <summary>The configuration file's record.</summary>
    public sealed class Config
    {
        public string? minVersion;
        public List<NumberLine?>? numbers;
        public List<FlagLine?>? flags;
        public List<StringLine?>? strings;
        public List<LocLine?>? loc;
        public NewsLine? news;
    }

    public sealed class NumberLine { public string? key; public double value; }
    public sealed class FlagLine { public string? key; public bool on; }
    public sealed class StringLine { public string? key; public string? value; }

    /// <summary>The tables of one applied configuration, swapped whole.</summary>
    sealed class Tables
    {
        public readonly Dictionary<string, double> Numbers = new(StringComparer.Ordinal);
        public readonly Dictionary<string, bool> Flags = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
        public NewsLine? News;
    }

    static readonly JsonSerializerOptions json = new()
    {
        IncludeFields = true,
        MaxDepth = 16,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    static Dictionary<string, string> overlay = new(StringComparer.Ordinal);
    static volatile Tables tables = new();
    static bool loaded, forced;
    static string cacheDir = "", appVersion = "", rev = "";
    static string triedRev = "", badRev = "";
    static int tries;
    static long at, builtAt, storedAt, badAt;

    /// <summary>The game server's base URL when no content URL is set; the online layer fills it.</summary>
    public static Func<string?>? GameServerUrl;

    static string? Env(string key)
    {
        var v = Environment.GetEnvironmentVariable(key);
        return string.IsNullOrEmpty(v) ? null : v;
    }

    static void Ensure()
    {
        if (!loaded) Load(null, null, -1, false);
    }

    static partial void EnsureLocLoaded() => Ensure();

    /// <summary>Downloads and the stored bundle are used.</summary>
    public static bool Enabled
    {
        get { Ensure(); return forced || DeviceInfo.IsMobilePlatform || Env(UrlVariable) != null; }
    }

    /// <summary>Base of content requests: TH_CONTENT_URL, else the game server; HTTP form, no trailing "/".</summary>
    public static string ServerUrl
    {
        get
        {
            var s = (Env(UrlVariable) ?? GameServerUrl?.Invoke() ?? "").TrimEnd('/');
            if (s.StartsWith("wss://", StringComparison.Ordinal)) return "https://" + s[6..];
            if (s.StartsWith("ws://", StringComparison.Ordinal)) return "http://" + s[5..];
            return s;
        }
    }

    public static string Rev { get { Ensure(); return rev; } }
    public static long BuiltAt { get { Ensure(); return builtAt; } }
    /// <summary>The newest content this device has seen: in use, stored this run, or rejected.</summary>
    public static long LatestAt { get { Ensure(); return Math.Max(at, Math.Max(storedAt, badAt)); } }
    public static string AppVersion { get { Ensure(); return appVersion; } }
    /// <summary>The content folder.</summary>
    public static string CacheDir { get { Ensure(); return cacheDir; } }

    /// <summary>Loads again from a folder, version and built stamp, with downloads on.</summary>
    public static void Configure(string? dir, string? version, long built) => Load(dir, version, built, true);

    /// <summary>Forgets the folder and flags and loads again at once.</summary>
    public static void Reset()
    {
        loaded = false;
        forced = false;
        Load(null, null, -1, false);
    }

    // content put in force by Apply: no folder behind it, so nothing is written or deleted
    static bool inMemory;

    /// <summary>
    /// Tests: puts a revision in force in memory, as if its bundle had been applied at start, with
    /// these configuration numbers and strings and these files. Reject and Reset end it.
    /// </summary>
    internal static void Apply(string revision, IReadOnlyDictionary<string, double>? numbers, IReadOnlyDictionary<string, string>? strings, IReadOnlyDictionary<string, string>? texts)
    {
        if (string.IsNullOrEmpty(revision)) throw new ArgumentException("a revision needs a name", nameof(revision));
        Ensure();
        inMemory = true;
        var o = new Dictionary<string, string>(StringComparer.Ordinal);
        if (texts != null) foreach (var (k, v) in texts) if (v != null) o[k] = v;
        overlay = o;
        rev = revision;
        var t = new Tables();
        if (numbers != null) foreach (var (k, v) in numbers) if (!string.IsNullOrEmpty(k) && double.IsFinite(v)) t.Numbers[k] = v;
        if (strings != null) foreach (var (k, v) in strings) if (!string.IsNullOrEmpty(k) && v != null) t.Strings[k] = v.Trim();
        tables = t;
    }

    static void Load(string? dir, string? version, long built, bool force)
    {
        loaded = true;
        inMemory = false;
        forced = force;
        cacheDir = !string.IsNullOrEmpty(dir) ? dir : Env(DirVariable) ?? DataFolder.Root;
        appVersion = !string.IsNullOrEmpty(version) ? version : DeviceInfo.AppVersion;
        if (built < 0)
        {
            var t = Resources.LoadText(BuiltPath)?.Trim();
            built = long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) ? b : 0;
        }
        badRev = triedRev = rev = "";
        at = builtAt = built;
        storedAt = badAt = 0;
        tries = 0;
        overlay = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Enabled) LoadCache();
        ApplyConfig();
    }

    static string PathOf(string name) => Path.Combine(cacheDir, name);

    static void LoadCache()
    {
        var file = PathOf(FileName);
        try
        {
            var state = PathOf(StateName);
            if (File.Exists(state)) ReadState(File.ReadAllText(state));
            if (!File.Exists(file)) return;
            var bundle = ContentBundle.Parse(File.ReadAllText(file));
            var reason = Check(bundle, builtAt, appVersion);
            if (reason == null)
            {
                if (bundle!.rev == triedRev && tries >= MaxTries)
                {
                    badRev = bundle.rev!;
                    badAt = bundle.at;
                    reason = "игра с ним не запускалась";
                }
                else
                {
                    tries = bundle.rev == triedRev ? tries + 1 : 1;
                    triedRev = bundle.rev!;
                    WriteState();
                    var o = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var e in bundle.files!) o[e.name!] = e.text!;
                    overlay = o;
                    rev = bundle.rev!;
                    at = bundle.at;
                    return;
                }
            }
            Log.Info("[Content] скачанный контент отброшен: " + reason);
            File.Delete(file);
            WriteState();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or ArgumentException)
        {
            Log.Warn("[Content] кэш не прочитан: " + e.Message);
            overlay = new Dictionary<string, string>(StringComparer.Ordinal);
            rev = "";
            at = builtAt;
            TryDelete(file);
        }
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Null when the bundle may be used over content stamped haveAt, else why not.</summary>
    public static string? Check(ContentBundle? bundle, long haveAt, string? version)
    {
        Ensure();
        return ContentBundle.Check(bundle, haveAt, version, badRev);
    }

    public static bool VersionAtLeast(string? v, string? min) => ContentBundle.VersionAtLeast(v, min);

    /// <summary>The game has run long enough with the bundle in use.</summary>
    public static void Confirm()
    {
        Ensure();
        if (rev.Length == 0 || tries == 0) return;
        tries = 0;
        WriteState();
    }

    /// <summary>The bundle in use is bad: marked, deleted, and the built-in content back in force.</summary>
    public static void Reject(string reason)
    {
        Ensure();
        if (rev.Length == 0) return;
        Log.Warn("[Content] пакет " + rev + " отброшен: " + reason);
        badRev = rev;
        triedRev = "";
        badAt = at;
        tries = 0;
        if (!inMemory)
        {
            WriteState();
            TryDelete(PathOf(FileName));
        }
        inMemory = false;
        overlay = new Dictionary<string, string>(StringComparer.Ordinal);
        rev = "";
        at = builtAt;
        ApplyConfig();
    }

    /// <summary>Checks a downloaded bundle and keeps it for the next start; true when stored.</summary>
    public static bool Store(string text)
    {
        Ensure();
        try
        {
            var bundle = ContentBundle.Parse(text);
            var reason = Check(bundle, LatestAt, appVersion);
            if (reason != null)
            {
                Log.Info("[Content] пакет с сервера не взят: " + reason);
                return false;
            }
            AtomicFile.WriteAllText(PathOf(FileName), text);
            storedAt = bundle!.at;
            Log.Info("[Content] пакет " + bundle.rev + " скачан, применится при следующем запуске");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or ArgumentException)
        {
            Log.Warn("[Content] пакет не сохранён: " + e.Message);
            return false;
        }
    }

    /// <summary>The crash guard's state as its file holds it: JSON, so a revision may hold any text.</summary>
    sealed class GuardFile
    {
        public string? triedRev;
        public int tries;
        public string? badRev;
        public long badAt;
    }

    /// <summary>The crash guard's four values; written as the older one-line form, with "-" for none.</summary>
    public readonly record struct Guard(string TriedRev, int Tries, string BadRev, long BadAt)
    {
        public override string ToString() => string.Join(' ', TriedRev.Length == 0 ? "-" : TriedRev, Tries.ToString(CultureInfo.InvariantCulture),
            BadRev.Length == 0 ? "-" : BadRev, BadAt.ToString(CultureInfo.InvariantCulture));
    }

    static readonly JsonSerializerOptions stateJson = new() { IncludeFields = true, MaxDepth = 4 };

    /// <summary>
    /// The guard of a state file's text: a JSON object, or the older line of words (tried
    /// revision, tries, bad revision, bad stamp) that files written before hold; null when the
    /// line has fewer than three words. The bad stamp stays at badAt when the old line has none.
    /// Throws JsonException on a damaged JSON object.
    /// </summary>
    public static Guard? ParseGuard(string text, long badAt = 0)
    {
        if (text.TrimStart().StartsWith('{'))
        {
            var g = JsonSerializer.Deserialize<GuardFile>(text, stateJson);
            return g == null ? null : new Guard(g.triedRev ?? "", Math.Max(0, g.tries), g.badRev ?? "", g.badAt);
        }
        var f = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (f.Length < 3) return null;
        var bad = f[2].Trim();
        if (f.Length >= 4 && long.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var ba)) badAt = ba;
        return new Guard(f[0] == "-" ? "" : f[0], int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0,
            bad == "-" ? "" : bad, badAt);
    }

    static void ReadState(string text)
    {
        if (ParseGuard(text, badAt) is not { } g) return;
        (triedRev, tries, badRev, badAt) = (g.TriedRev, g.Tries, g.BadRev, g.BadAt);
    }

    static void WriteState()
    {
        var text = JsonSerializer.Serialize(new GuardFile { triedRev = triedRev, tries = tries, badRev = badRev, badAt = badAt }, stateJson);
        if (!AtomicFile.TryWriteAllText(PathOf(StateName), text, out var error))
            Log.Warn("[Content] состояние не записано: " + error);
    }

    /// <summary>The bundle's file at a path when the bundle in use has it, else the built-in text, else null.</summary>
    public static string? Text(string path)
    {
        Ensure();
        if (path == null) return null;
        if (overlay.TryGetValue(path, out var t)) return t;
        return Resources.LoadText(path);
    }

    /// <summary>
    /// (name, text) of every file of a folder: the built-in resources, or, with a bundle in use,
    /// only its files under "folder/" named by the rest of the key, in ordinal order.
    /// </summary>
    public static List<(string Name, string Text)> Folder(string folder)
    {
        Ensure();
        if (rev.Length == 0) return Resources.LoadFolderTexts(folder);
        var list = new List<(string, string)>();
        string prefix = folder + "/";
        foreach (var (key, text) in overlay)
            if (key.StartsWith(prefix, StringComparison.Ordinal) && key.Length > prefix.Length)
                list.Add((key.Substring(prefix.Length), text));
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    /// <summary>
    /// The configuration's number for the key, or the fallback. A finite value beyond single
    /// precision becomes the largest float of its sign, so callers clamp it.
    /// </summary>
    public static float Number(string key, float fallback)
    {
        Ensure();
        if (key == null || !tables.Numbers.TryGetValue(key, out double v)) return fallback;
        return (float)Math.Clamp(v, -float.MaxValue, float.MaxValue);
    }

    public static bool Flag(string key, bool fallback)
    {
        Ensure();
        return key != null && tables.Flags.TryGetValue(key, out var v) ? v : fallback;
    }

    public static string? String(string key, string? fallback)
    {
        Ensure();
        return key != null && tables.Strings.TryGetValue(key, out var s) ? s : fallback;
    }

    public static bool TryEnglish(string key, out string? text) => TryText("en", key, out text);

    /// <summary>The menu's news for a language: English stands in for an empty text, except for Russian.</summary>
    public static string News(string? language)
    {
        Ensure();
        var n = tables.News;
        if (n == null) return "";
        var t = language == "ru" ? n.ru : n.Of(language);
        if (language != "ru" && string.IsNullOrEmpty(t)) t = n.en;
        return string.IsNullOrEmpty(t) ? "" : t.Trim();
    }

    public static string News(bool english) => News(english ? "en" : "ru");

    /// <summary>Fills the tables from the configuration in force (the bundle's, else the built-in one).</summary>
    public static void ApplyConfig()
    {
        var t = new Tables();
        tables = t;
        ApplyLoc(null);
        var text = Text(ConfigPath);
        if (string.IsNullOrEmpty(text)) return;
        Config? c;
        try { c = JsonSerializer.Deserialize<Config>(text, json); }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warn("[Content] настройки не разобраны: " + e.Message);
            return;
        }
        if (c == null) return;
        foreach (var n in c.numbers ?? [])
            if (n != null && !string.IsNullOrEmpty(n.key) && double.IsFinite(n.value)) t.Numbers[n.key] = n.value;
        foreach (var f in c.flags ?? [])
            if (f != null && !string.IsNullOrEmpty(f.key)) t.Flags[f.key] = f.on;
        foreach (var s in c.strings ?? [])
            if (s != null && !string.IsNullOrEmpty(s.key) && s.value != null) t.Strings[s.key] = s.value.Trim();
        ApplyLoc(c.loc);
        t.News = c.news;
    }
}
