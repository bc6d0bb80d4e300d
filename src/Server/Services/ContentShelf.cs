using Tarnhollow.Protocol;

namespace Tarnhollow.Server.Services;

/// <summary>
/// The bundles in the server's content folder (files "*.json", each at most 8 MiB, put there by
/// tools/ContentBundle). Read again when the folder changes; a file that is no valid bundle is
/// skipped. The bundle's own file names are keys and never touch the disk.
/// </summary>
public sealed class ContentShelf(string folder)
{
    public const long MaxBundleBytes = 8L * 1024 * 1024;
    const int MaxFiles = 200;

    sealed record Shelved(ContentBundle Bundle, string Text);

    readonly object gate = new();
    List<Shelved> bundles = new();
    DateTime seenWrite = DateTime.MinValue;
    long checkedAt = -100_000; // (not MinValue: now minus that would overflow)

    public string Folder { get; } = folder;

    public int Count { get { Refresh(); lock (gate) return bundles.Count; } }

    /// <summary>The newest bundle newer than haveAt that the version may use, as its text; null when none.</summary>
    public string? Newest(string? version, long haveAt)
    {
        Refresh();
        List<Shelved> list;
        lock (gate) list = bundles;
        Shelved? best = null;
        foreach (var s in list)
            if (ContentBundle.Check(s.Bundle, haveAt, version, null) == null && (best == null || s.Bundle.at > best.Bundle.at))
                best = s;
        return best?.Text;
    }

    void Refresh()
    {
        long now = Environment.TickCount64;
        lock (gate)
        {
            if (now - checkedAt < 2000) return;
            checkedAt = now;
        }
        if (!Directory.Exists(Folder)) { lock (gate) bundles = new(); return; }
        var write = Directory.GetLastWriteTimeUtc(Folder);
        var files = Directory.GetFiles(Folder, "*.json");
        foreach (var f in files) { var w = File.GetLastWriteTimeUtc(f); if (w > write) write = w; }
        lock (gate) if (write == seenWrite) return;
        var read = new List<Shelved>();
        foreach (var f in files.OrderBy(x => x, StringComparer.Ordinal).Take(MaxFiles))
        {
            try
            {
                if (new FileInfo(f).Length > MaxBundleBytes) continue;
                var text = File.ReadAllText(f);
                var b = ContentBundle.Parse(text);
                // shelved when complete: the bundle's own lowest version stands in for the caller's
                if (b != null && ContentBundle.Check(b, long.MinValue, b.minVersion, null) == null)
                    read.Add(new Shelved(b, text));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException) { }
        }
        lock (gate) { bundles = read; seenWrite = write; }
    }
}
