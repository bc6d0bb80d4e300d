using System.Text.Json;

namespace Tarnhollow.Protocol;

/// <summary>
/// A downloadable content bundle ("content.json"): the game's replaceable text files, stamped and
/// versioned. File names are keys ("Mountains/campaign"), never paths: neither side builds a
/// file path from them.
/// </summary>
public sealed class ContentBundle
{
    public long at;
    public string? minVersion;
    public string? rev;
    public List<Entry>? files;

    public sealed class Entry
    {
        public string? name;
        public string? text;
    }

    public const string ConfigName = "Content/config";
    public const string CampaignName = "Mountains/campaign";
    public const string MountainsPrefix = "Mountains/";

    static readonly JsonSerializerOptions json = new() { IncludeFields = true, MaxDepth = 16 };

    /// <summary>The bundle of a JSON text; throws JsonException on text that is no bundle.</summary>
    public static ContentBundle? Parse(string text) => JsonSerializer.Deserialize<ContentBundle>(text, json);

    public string ToJson() => JsonSerializer.Serialize(this, json);

    /// <summary>
    /// Null when a bundle may be used on top of content stamped haveAt by an application of that
    /// version, else the first rule it fails, as the log line's reason.
    /// </summary>
    public static string? Check(ContentBundle? b, long haveAt, string? version, string? badRev)
    {
        if (b == null || string.IsNullOrEmpty(b.rev) || b.files == null || b.files.Count == 0) return "не пакет";
        if (!string.IsNullOrEmpty(badRev) && b.rev == badRev) return "помечен плохим";
        if (haveAt >= b.at) return "не новее того, что есть";
        if (!VersionAtLeast(version, b.minVersion)) return "нужна сборка от " + b.minVersion;
        bool config = false, campaign = false, mountain = false;
        foreach (var f in b.files)
        {
            if (f == null || string.IsNullOrEmpty(f.name) || string.IsNullOrEmpty(f.text)) return "пустой файл";
            if (f.name == ConfigName) config = true;
            else if (f.name == CampaignName) campaign = true;
            else if (f.name.StartsWith(MountainsPrefix, StringComparison.Ordinal)) mountain = true;
        }
        return config && campaign && mountain ? null : "неполный";
    }

    public const int MaxRevisionLength = 64;

    /// <summary>
    /// Null when a revision is a plain token (1 to 64 ASCII letters, digits, '.', '-', '_'), else
    /// why not. The packer and the server hold bundles to it, so logs and the guard's state read
    /// one revision as one word.
    /// </summary>
    public static string? RevisionProblem(string? rev)
    {
        if (string.IsNullOrEmpty(rev)) return "the revision is empty";
        if (rev.Length > MaxRevisionLength) return $"the revision is longer than {MaxRevisionLength} characters";
        foreach (char c in rev)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '-' or '_'))
                return $"the revision {System.Text.Json.JsonSerializer.Serialize(rev)} is not a plain token (use letters, digits, '.', '-' or '_')";
        return null;
    }

    /// <summary>Dotted decimal parts, 1–9 digits each; null when the text is no such version.</summary>
    public static int[]? ParseVersion(string? v)
    {
        if (string.IsNullOrEmpty(v)) return null;
        var parts = v.Split('.');
        var r = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Length is < 1 or > 9) return null;
            int n = 0;
            foreach (char c in p)
            {
                if (c is < '0' or > '9') return null;
                n = n * 10 + (c - '0');
            }
            r[i] = n;
        }
        return r;
    }

    /// <summary>v is at least min, part by part, a missing part counting as 0; false when either does not parse.</summary>
    public static bool VersionAtLeast(string? v, string? min)
    {
        var a = ParseVersion(v);
        var b = ParseVersion(min);
        if (a == null || b == null) return false;
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            int x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y) return x > y;
        }
        return true;
    }
}
