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
    static readonly ConcurrentDictionary<Type, (string[] Extensions, Func<byte[], string, object> Decode)> loaders = new()
    {
        [typeof(Audio.AudioClip)] = ([".wav"], (bytes, path) => Audio.Wav.Decode(bytes, path)),
        [typeof(Rendering.ModelFile)] = ([".obj"], (bytes, path) => Rendering.ObjReader.Read(bytes, path)),
        [typeof(Rendering.Texture2D)] = ([".png"], (bytes, path) => Rendering.Texture2D.LoadImage(bytes) ?? throw new InvalidDataException(path + ": not a picture")),
    };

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
        if (loaders.TryGetValue(typeof(T), out var loader)) return LoadFile(path, typeof(T), loader) as T;
        return null;
    }

    /// <summary>Teaches Load&lt;T&gt; to decode files with these extensions ("Audio/x" finds "Audio/x.wav").</summary>
    public static void RegisterFileLoader<T>(string[] extensions, Func<byte[], string, T> decode) where T : class
    {
        loaders[typeof(T)] = (extensions, (b, p) => decode(b, p));
        ClearCache();
    }

    static object? LoadFile(string path, Type type, (string[] Extensions, Func<byte[], string, object> Decode) loader)
    {
        string key = path + "|" + type.FullName;
        if (built.TryGetValue(key, out var b)) return b;
        var f = FileOf(path, loader.Extensions);
        if (f == null) return null;
        object? made = null;
        try { made = loader.Decode(File.ReadAllBytes(f), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Core.Log.Warn($"[Resources] {path}: {e.Message}");
        }
        built[key] = made; // a broken file is a miss too, reported once
        return made;
    }

    /// <summary>True when a code-built resource is registered at the path or a file of it exists.</summary>
    public static bool Exists(string path, params string[] extensions) =>
        factories.ContainsKey(path) || FileOf(path, extensions) != null;

    /// <summary>
    /// Names (without extension, sorted, no duplicates) directly inside a folder: its files and the
    /// code-built resources registered there. "" lists the top level.
    /// </summary>
    public static List<string> List(string folder)
    {
        folder = folder.Trim('/');
        var names = new SortedSet<string>(StringComparer.Ordinal);
        if (folder.Length == 0 || IsSafe(folder))
        {
            var dir = folder.Length == 0 ? Root : Path.Combine(Root, folder);
            if (Directory.Exists(dir))
                foreach (var f in Directory.GetFiles(dir)) names.Add(Path.GetFileNameWithoutExtension(f));
            string prefix = folder.Length == 0 ? "" : folder + "/";
            foreach (var key in factories.Keys)
                if (key.StartsWith(prefix, StringComparison.Ordinal) && key.IndexOf('/', prefix.Length) < 0)
                    names.Add(key[prefix.Length..]);
        }
        return names.ToList();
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
