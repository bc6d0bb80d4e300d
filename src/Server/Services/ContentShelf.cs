using Tarnhollow.Protocol;

namespace Tarnhollow.Server.Services;

/// <summary>
/// The bundles in the server's content folder (files "*.json", each at most 8 MiB, put there by
/// tools/ContentBundle). Read again when the folder changes; a file that is no valid bundle, or
/// whose revision is not a plain token, is skipped with a warning. The bundle's own file names are keys and never touch the disk.
/// </summary>
public sealed class ContentShelf(string folder, Action<string>? warn = null)
{
    public const long MaxBundleBytes = 8L * 1024 * 1024;
    const int MaxFiles = 200;

    sealed record Shelved(ContentBundle Bundle, string Text, string[] RecordMountains);

    readonly object gate = new();
    List<Shelved> bundles = new();
    DateTime seenWrite = DateTime.MinValue;
    long checkedAt = -100_000; // (not MinValue: now minus that would overflow)

    public string Folder { get; } = folder;

    public int Count { get { Refresh(); lock (gate) return bundles.Count; } }

    /// <summary>The ids of the unconquerable mountains ("x…") the shelved bundles bring, in ordinal order.</summary>
    public IReadOnlyList<string> RecordMountains { get { Refresh(); lock (gate) return recordMountains; } }

    IReadOnlyList<string> recordMountains = [];

    /// <summary>Ids of the record mountains among a bundle's files: the "id" a mountain file names.</summary>
    static string[] RecordMountainsOf(ContentBundle b)
    {
        var ids = new List<string>();
        foreach (var f in b.files!)
        {
            if (f.name == ContentBundle.CampaignName || !f.name!.StartsWith(ContentBundle.MountainsPrefix, StringComparison.Ordinal)) continue;
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(f.text!, new System.Text.Json.JsonDocumentOptions { MaxDepth = 64 });
                if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && doc.RootElement.TryGetProperty("id", out var id)
                    && id.ValueKind == System.Text.Json.JsonValueKind.String && id.GetString() is { Length: >= 2 } s && s[0] == 'x' && Ghosts.GhostRooms.ValidRoom(s))
                    ids.Add(s);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { }
        }
        return ids.ToArray();
    }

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
        if (!Directory.Exists(Folder)) { lock (gate) { bundles = new(); recordMountains = []; } return; }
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
                var reason = b == null ? "no bundle" : ContentBundle.Check(b, long.MinValue, b.minVersion, null);
                if (reason != null)
                {
                    warn?.Invoke($"content: {Path.GetFileName(f)} skipped: {reason}");
                    continue;
                }
                // a revision must read as one word in the game's crash guard and in every log
                if (ContentBundle.RevisionProblem(b!.rev) is { } bad)
                {
                    warn?.Invoke($"content: {Path.GetFileName(f)} skipped: {bad}");
                    continue;
                }
                read.Add(new Shelved(b!, text, RecordMountainsOf(b!)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
            {
                warn?.Invoke($"content: {Path.GetFileName(f)} skipped: {e.Message}");
            }
        }
        var ids = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var b in read) ids.UnionWith(b.RecordMountains);
        lock (gate) { bundles = read; recordMountains = ids.ToList(); seenWrite = write; }
    }
}
