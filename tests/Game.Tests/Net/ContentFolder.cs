using System.Text.Json;
using Tarnhollow.Common;
using Tarnhollow.Protocol;

namespace Tarnhollow.Game.Tests.Net;

/// <summary>A throw-away content folder; starts the game's content from it and puts the built-in content back after.</summary>
sealed class ContentFolder : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "th-cf-" + Guid.NewGuid().ToString("N"));

    public ContentFolder() => Directory.CreateDirectory(Dir);

    public string BundlePath => Path.Combine(Dir, RemoteContent.FileName);
    public string StatePath => Path.Combine(Dir, RemoteContent.StateName);

    /// <summary>A complete bundle: a configuration, a campaign and one mountain, plus any files given.</summary>
    public static ContentBundle Bundle(string rev, long at, string? config = null, string minVersion = "0.1", params (string Name, string Text)[] extra)
    {
        var b = new ContentBundle
        {
            rev = rev,
            at = at,
            minVersion = minVersion,
            files =
            [
                new() { name = ContentBundle.ConfigName, text = config ?? "{}" },
                new() { name = ContentBundle.CampaignName, text = "d01" },
                new() { name = "Mountains/d01", text = "{\"id\":\"d01\"}" },
            ],
        };
        foreach (var (n, t) in extra) b.files.Add(new() { name = n, text = t });
        return b;
    }

    /// <summary>A configuration text with these numbers (written as JSON values) and strings.</summary>
    public static string Config(IEnumerable<(string Key, string Json)>? numbers = null, IEnumerable<(string Key, string Value)>? strings = null, string? news = null)
    {
        var n = string.Join(",", (numbers ?? []).Select(x => $"{{\"key\":{JsonSerializer.Serialize(x.Key)},\"value\":{x.Json}}}"));
        var s = string.Join(",", (strings ?? []).Select(x => $"{{\"key\":{JsonSerializer.Serialize(x.Key)},\"value\":{JsonSerializer.Serialize(x.Value)}}}"));
        return $"{{\"numbers\":[{n}],\"strings\":[{s}]" + (news != null ? ",\"news\":" + news : "") + "}";
    }

    public void Install(ContentBundle b) => File.WriteAllText(BundlePath, b.ToJson());

    /// <summary>A start of the game on this folder.</summary>
    public void Start(string version = "1.0", long built = 100) => RemoteContent.Configure(Dir, version, built);

    public void Dispose()
    {
        RemoteContent.Reset();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
