using System.Collections.Concurrent;

namespace Tarnhollow.Engine.Platform;

/// <summary>
/// Built-in resources by path ("Mountains/campaign", "Audio/Engine/grains"): code-built templates
/// registered by path, and files under the program's Resources folder (copied from src/Game/Resources).
/// Misses are remembered so a missing resource costs one look.
/// </summary>
public static class Resources
{
    static readonly ConcurrentDictionary<string, Func<object?>> factories = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, object?> built = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, bool> misses = new(StringComparer.Ordinal);
    static readonly string[] textExtensions = [".txt", ".json", ""];

    /// <summary>The folder the files come from; tests may point it elsewhere.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Registers a code-built resource; it is made on first load and cached.</summary>
    public static void Register(string path, Func<object?> factory)
    {
        factories[path] = factory;
        built.TryRemove(path, out _);
        misses.TryRemove(path, out _);
    }

    /// <summary>A code-built resource by path, or null when none is registered or it failed.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (built.TryGetValue(path, out var b)) return b as T;
        if (factories.TryGetValue(path, out var f))
        {
            object? made = null;
            try { made = f(); }
            catch (Exception e) { Core.Log.Warn($"[Resources] {path}: {e.Message}"); }
            built[path] = made;
            return made as T;
        }
        if (typeof(T) == typeof(string)) return LoadText(path) as T;
        if (typeof(T) == typeof(byte[])) return LoadBytes(path, null) as T;
        return null;
    }

    /// <summary>The file of a path, trying the given extensions; null when missing.</summary>
    public static string? FileOf(string path, params string[] extensions)
    {
        if (!IsSafe(path)) return null;
        if (misses.ContainsKey(path + "|" + string.Join(",", extensions))) return null;
        foreach (var ext in extensions.Length == 0 ? [""] : extensions)
        {
            var f = Path.Combine(Root, path + ext);
            if (File.Exists(f)) return f;
        }
        misses[path + "|" + string.Join(",", extensions)] = true;
        return null;
    }

    /// <summary>A text resource (".txt", ".json" or no extension), or null.</summary>
    public static string? LoadText(string path)
    {
        var f = FileOf(path, textExtensions);
        return f == null ? null : File.ReadAllText(f);
    }

    public static byte[]? LoadBytes(string path, string? extension)
    {
        var f = extension == null ? FileOf(path) : FileOf(path, extension);
        return f == null ? null : File.ReadAllBytes(f);
    }

    /// <summary>(name without extension, text) of every text file directly in a folder, by name.</summary>
    public static List<(string Name, string Text)> LoadFolderTexts(string folder)
    {
        var list = new List<(string, string)>();
        if (!IsSafe(folder)) return list;
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return list;
        foreach (var f in Directory.GetFiles(dir).OrderBy(x => x, StringComparer.Ordinal))
        {
            var ext = Path.GetExtension(f);
            if (ext is not (".txt" or ".json" or "")) continue;
            list.Add((Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)));
        }
        return list;
    }

    /// <summary>Forgets remembered misses and built objects (tests that change Root).</summary>
    public static void ClearCache()
    {
        misses.Clear();
        built.Clear();
    }

    // Resource paths come from data (mountain files, content); keep them inside the folder.
    static bool IsSafe(string path) =>
        !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) && !path.Contains("..") && !path.Contains('\\') && !path.Contains('\0');
}
