using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Platform;

/// <summary>
/// A small store of string, int and float values by key, kept in "prefs.json" in the data folder.
/// Changes live in memory until Save writes the whole file atomically.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    sealed class Store
    {
        public Dictionary<string, string> strings { get; set; } = new(StringComparer.Ordinal);
        public Dictionary<string, int> ints { get; set; } = new(StringComparer.Ordinal);
        public Dictionary<string, float> floats { get; set; } = new(StringComparer.Ordinal);
    }

    static readonly JsonSerializerOptions json = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };
    static readonly object gate = new();
    static Store? store;
    static string? loadedFrom;

    static string PathNow => DataFolder.PathOf(FileName);

    /// <summary>The store of the current data folder, read on first use (again after the folder changed).</summary>
    static Store Current
    {
        get
        {
            var path = PathNow;
            if (store != null && loadedFrom == path) return store;
            loadedFrom = path;
            return store = Read(path);
        }
    }

    static Store Read(string path)
    {
        if (!File.Exists(path)) return new Store();
        try
        {
            var s = JsonSerializer.Deserialize<Store>(File.ReadAllText(path), json) ?? new Store();
            s.strings ??= new(StringComparer.Ordinal);
            s.ints ??= new(StringComparer.Ordinal);
            s.floats ??= new(StringComparer.Ordinal);
            s.strings = new(s.strings, StringComparer.Ordinal);
            s.ints = new(s.ints, StringComparer.Ordinal);
            s.floats = new(s.floats, StringComparer.Ordinal);
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // keep the unreadable file for a look, start empty
            var aside = path + ".bad";
            try { File.Move(path, aside, overwrite: true); } catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
            Log.Warn($"[Prefs] {FileName} unreadable ({e.Message}); kept as {Path.GetFileName(aside)}, starting empty");
            return new Store();
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return Current.strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return Current.ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return Current.floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    // a key holds one value of one type: setting it as another type replaces it
    public static void SetString(string key, string value)
    {
        lock (gate) { var s = Current; Forget(s, key); s.strings[key] = value ?? ""; }
    }

    public static void SetInt(string key, int value)
    {
        lock (gate) { var s = Current; Forget(s, key); s.ints[key] = value; }
    }

    public static void SetFloat(string key, float value)
    {
        lock (gate) { var s = Current; Forget(s, key); s.floats[key] = value; }
    }

    public static bool HasKey(string key)
    {
        lock (gate) { var s = Current; return s.strings.ContainsKey(key) || s.ints.ContainsKey(key) || s.floats.ContainsKey(key); }
    }

    public static void DeleteKey(string key)
    {
        lock (gate) Forget(Current, key);
    }

    public static void DeleteAll()
    {
        lock (gate) { var s = Current; s.strings.Clear(); s.ints.Clear(); s.floats.Clear(); }
    }

    static void Forget(Store s, string key)
    {
        s.strings.Remove(key);
        s.ints.Remove(key);
        s.floats.Remove(key);
    }

    /// <summary>Writes every value to the data folder; false (and a log line) when it cannot.</summary>
    public static bool Save()
    {
        string text;
        string path;
        lock (gate)
        {
            text = JsonSerializer.Serialize(Current, json);
            path = loadedFrom!;
        }
        if (AtomicFile.TryWriteAllText(path, text, out var error)) return true;
        Log.Warn($"[Prefs] {error}");
        return false;
    }

    /// <summary>Saves when the store was read or changed in this run (on quitting: never creates a file for nothing).</summary>
    public static bool SaveIfLoaded()
    {
        lock (gate) if (store == null) return true;
        return Save();
    }

    /// <summary>Forgets the values in memory; the next use reads the file again (tests, a changed data folder).</summary>
    public static void Reload()
    {
        lock (gate) { store = null; loadedFrom = null; }
    }
}
