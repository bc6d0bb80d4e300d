using System.Text.RegularExpressions;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Level;

namespace Tarnhollow.Progression;

/// <summary>The player's own mountains: one JSON file each in "mountains", at most 60.</summary>
public partial class CustomMountains
{
    public const int MaxCount = 60;
    const string TooMany = "too many";
    /// <summary>The mountain is in the list for this run, but its file could not be written.</summary>
    public const string NotWritten = "not written";

    readonly string dir;
    readonly List<MountainDefinition> all = new();

    public static string DefaultDir => DataFolder.PathOf("mountains");
    public IReadOnlyList<MountainDefinition> All => all;
    public bool Full => all.Count >= MaxCount;

    // file names come from the disk and ids from callers: only our own id form ever becomes a path
    [GeneratedRegex("^u[0-9a-fA-F]{8}$")]
    private static partial Regex IdPattern();

    public static bool IsCustom(string? id) => MountainCode.IsCustomId(id ?? "");
    static bool IsSafeId(string? id) => id != null && IdPattern().IsMatch(id);

    public CustomMountains(string? dir = null)
    {
        this.dir = dir ?? DefaultDir;
        Load();
    }

    void Load()
    {
        all.Clear();
        if (!Directory.Exists(dir)) return;
        string[] files;
        try { files = Directory.GetFiles(dir, "u*.json"); }
        catch (Exception e) { Log.Warn("[Custom] " + e.Message); return; }
        foreach (var f in files)
        {
            var id = Path.GetFileNameWithoutExtension(f);
            if (!IsSafeId(id)) continue;
            try
            {
                var m = MountainDefinition.FromJson(File.ReadAllText(f));
                if (m == null) continue;
                m.Validate();
                m.id = id;
                m.handEdited = true;
                all.Add(m);
            }
            catch (Exception e) { Log.Warn($"[Custom] {f}: {e.Message}"); }
        }
        Sort();
    }

    void Sort() => all.Sort((a, b) => string.CompareOrdinal(a.id, b.id));

    public MountainDefinition? Find(string? id) => all.FirstOrDefault(m => m.id == id);

    /// <summary>Stores a copy under its content id. Fails with "too many" when the store is full.</summary>
    public SaveResult Save(MountainDefinition source, string? previousId)
    {
        var copy = source.Clone();
        copy.Validate();
        copy.handEdited = true;
        copy.id = MountainCode.IdOf(copy);

        int existing = all.FindIndex(m => m.id == copy.id);
        if (existing < 0 && all.Count - (IsReplacedBy(previousId, copy.id) ? 1 : 0) >= MaxCount)
            return SaveResult.Fail(TooMany);

        bool moved = !string.IsNullOrEmpty(previousId) && previousId != copy.id;
        if (moved) all.RemoveAll(m => m.id == previousId);
        existing = all.FindIndex(m => m.id == copy.id);
        if (existing >= 0) all[existing] = copy;
        else
        {
            all.Add(copy);
            Sort();
        }
        // the old file goes only once the new one is in place: a failed write never loses the mountain
        if (!Write(copy)) return new SaveResult(copy, NotWritten);
        if (moved) DeleteFile(previousId);
        return SaveResult.Ok(copy);
    }

    bool IsReplacedBy(string? previousId, string newId) =>
        !string.IsNullOrEmpty(previousId) && previousId != newId && all.Any(m => m.id == previousId);

    bool Write(MountainDefinition m)
    {
        try
        {
            // the new file is in place before the old one can go: a crash never loses the mountain
            AtomicFile.WriteAllText(Path.Combine(dir, m.id + ".json"), m.ToJson());
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"[Custom] не удалось записать {m.id}: {e.Message}");
            return false;
        }
    }

    public void Delete(string? id)
    {
        if (!IsSafeId(id)) return;
        all.RemoveAll(m => m.id == id);
        DeleteFile(id);
    }

    void DeleteFile(string? id)
    {
        if (!IsSafeId(id)) return;
        try
        {
            var path = Path.Combine(dir, id + ".json");
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) { Log.Warn($"[Custom] не удалось удалить {id}: {e.Message}"); }
    }
}

/// <summary>
/// What saving a player-made mountain gave: the stored copy, or why not. A copy with an error is
/// in the list for this run but not on disk (the error says so, so the screen can tell the player).
/// </summary>
public readonly record struct SaveResult(MountainDefinition? Stored, string? Error)
{
    public bool Success => Stored != null;
    /// <summary>Stored and on disk.</summary>
    public bool Saved => Stored != null && Error == null;
    public static SaveResult Ok(MountainDefinition m) => new(m, null);
    public static SaveResult Fail(string error) => new(null, error);
}

public partial class GameSession
{
    public bool IsCustom(MountainDefinition? m) => m != null && MountainCode.IsCustomId(m.id);

    public bool CanEdit(MountainDefinition? m)
    {
        if (m == null) return false;
        if (IsCustom(m)) return true;
        if (!string.IsNullOrEmpty(m.scan)) return false;
        var r = Data.Find(m.id);
        return r != null && r.attempts >= 1;
    }

    public bool CanCreateCustom => !Custom.Full;

    public static MountainDefinition NewCustom()
    {
        var m = new MountainDefinition
        {
            id = "",
            name = "Моя гора",
            plateau = 20f,
            width = 11f,
            widthVariation = 0.3f,
            seed = Random.Shared.Next(1, 100000),
        };
        m.sections.Add(new MountainSection { length = 40f, angle = 15f });
        m.sections.Add(new MountainSection { length = 30f, angle = 22f });
        return m;
    }

    public SaveResult SaveCustom(MountainDefinition def, string? previousId)
    {
        var r = Custom.Save(def, previousId);
        if (r.Success) Changed?.Invoke();
        return r;
    }

    public void DeleteCustom(string id)
    {
        Custom.Delete(id);
        Data.mountains.RemoveAll(r => r.id == id);
        Save();
    }
}
