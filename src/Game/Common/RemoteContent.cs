using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Common;

/// <summary>
/// The game's content and configuration look-ups. Until a downloaded revision is applied they
/// answer from the built-in resources (and the configuration is empty, so every tuned value
/// takes its default). The content updater applies a downloaded revision through <see cref="Apply"/>.
/// </summary>
public static partial class RemoteContent
{
    /// <summary>One applied downloaded revision: its configuration tables and texts by path.</summary>
    sealed class Revision(string rev, IReadOnlyDictionary<string, double> numbers, IReadOnlyDictionary<string, string> strings, IReadOnlyDictionary<string, string> texts)
    {
        public readonly string Rev = rev;
        public readonly IReadOnlyDictionary<string, double> Numbers = numbers;
        public readonly IReadOnlyDictionary<string, string> Strings = strings;
        public readonly IReadOnlyDictionary<string, string> Texts = texts;
    }

    // swapped whole, so a reader on any thread sees one revision or the other
    static volatile Revision? active;

    /// <summary>
    /// Told the revision a <see cref="Reject"/> dropped, so the updater can mark it bad and delete
    /// its cached bundle. Set by the content updater.
    /// </summary>
    internal static Action<string>? RevisionRejected;

    /// <summary>Makes a downloaded revision the active content.</summary>
    internal static void Apply(string rev, IReadOnlyDictionary<string, double>? numbers, IReadOnlyDictionary<string, string>? strings, IReadOnlyDictionary<string, string>? texts)
    {
        if (string.IsNullOrEmpty(rev)) throw new ArgumentException("a downloaded revision needs a name", nameof(rev));
        active = new Revision(rev,
            numbers ?? new Dictionary<string, double>(),
            strings ?? new Dictionary<string, string>(),
            texts ?? new Dictionary<string, string>());
    }

    /// <summary>The active downloaded revision; empty while the built-in content is in use.</summary>
    public static string Rev => active?.Rev ?? "";

    /// <summary>
    /// The configuration's number for the key, or the fallback. A NaN or infinity counts as absent;
    /// a finite value beyond single precision becomes the largest float of its sign, so callers clamp it.
    /// </summary>
    public static float Number(string key, float fallback)
    {
        var r = active;
        if (r == null || key == null || !r.Numbers.TryGetValue(key, out double v) || !double.IsFinite(v)) return fallback;
        return (float)Math.Clamp(v, -float.MaxValue, float.MaxValue);
    }

    /// <summary>The configuration's string for the key, or the fallback.</summary>
    public static string? String(string key, string? fallback)
    {
        var r = active;
        return r != null && key != null && r.Strings.TryGetValue(key, out var s) && s != null ? s : fallback;
    }

    /// <summary>The downloaded text of a path when one is active for it, else the built-in text, else null.</summary>
    public static string? Text(string path)
    {
        var r = active;
        if (r != null && path != null && r.Texts.TryGetValue(path, out var t) && t != null) return t;
        return path == null ? null : Resources.LoadText(path);
    }

    /// <summary>
    /// (name, text) of every text of a folder: the built-in resources of the folder, or, with a
    /// downloaded revision active, its entries under "folder/" named by the rest of the key, in name order.
    /// </summary>
    public static List<(string Name, string Text)> Folder(string folder)
    {
        var r = active;
        if (r == null) return Resources.LoadFolderTexts(folder);
        var list = new List<(string, string)>();
        string prefix = folder + "/";
        foreach (var (key, text) in r.Texts)
            if (key.StartsWith(prefix, StringComparison.Ordinal) && key.Length > prefix.Length && text != null)
                list.Add((key.Substring(prefix.Length), text));
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    /// <summary>Drops a downloaded revision that turned out bad and goes back to the built-in content.</summary>
    public static void Reject(string reason)
    {
        var r = active;
        if (r == null) return;
        Log.Warn("[Content] пакет " + r.Rev + " отброшен: " + reason);
        active = null;
        try { RevisionRejected?.Invoke(r.Rev); }
        catch (Exception e) { Log.Exception("Content", e); }
    }
}
