using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Game.Tests.Net;

public sealed class RemoteContentTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "th-content-" + Guid.NewGuid().ToString("N"));
    readonly string oldRoot = Resources.Root;
    readonly List<string> logged = new();
    readonly List<string> rejected = new();

    public RemoteContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Mountains"));
        File.WriteAllText(Path.Combine(root, "Mountains", "campaign.txt"), "c01\nc02");
        File.WriteAllText(Path.Combine(root, "Mountains", "c02.json"), "{\"id\":\"c02\"}");
        File.WriteAllText(Path.Combine(root, "Mountains", "c01.json"), "{\"id\":\"c01\"}");
        File.WriteAllText(Path.Combine(root, "Mountains", "notes.png"), "not text");
        Resources.Root = root;
        Resources.ClearCache();
        Log.Sink = (_, m) => logged.Add(m);
        Log.Quiet = true;
        RemoteContent.RevisionRejected = rejected.Add;
    }

    public void Dispose()
    {
        RemoteContent.Reject("test over");
        RemoteContent.RevisionRejected = null;
        Log.Sink = null;
        Log.Quiet = false;
        Resources.Root = oldRoot;
        Resources.ClearCache();
        Directory.Delete(root, true);
    }

    [Fact]
    public void Built_in_content_reads_the_resources()
    {
        Assert.Equal("", RemoteContent.Rev);
        Assert.Equal("c01\nc02", RemoteContent.Text("Mountains/campaign"));
        Assert.Null(RemoteContent.Text("Mountains/none"));
        Assert.Null(RemoteContent.Text("../secret"));
        Assert.Equal(new[] { "c01", "c02", "campaign" }, RemoteContent.Folder("Mountains").Select(e => e.Name));
        Assert.Equal(1f, RemoteContent.Number("x", 1f));
        Assert.Null(RemoteContent.String("x", null));
    }

    [Fact]
    public void Downloaded_content_wins_and_folders_list_only_its_entries()
    {
        RemoteContent.Apply("2024-07", null, null, new Dictionary<string, string>
        {
            ["Mountains/campaign"] = "d01",
            ["Mountains/d01"] = "{}",
            ["Mountains/"] = "ignored: no name",
            ["MountainsX/a"] = "other folder",
            ["Credits/en"] = "thanks",
        });
        Assert.Equal("2024-07", RemoteContent.Rev);
        Assert.Equal("d01", RemoteContent.Text("Mountains/campaign"));
        Assert.Equal("thanks", RemoteContent.Text("Credits/en"));
        Assert.Equal("{\"id\":\"c01\"}", RemoteContent.Text("Mountains/c01")); // not downloaded: the built-in one
        Assert.Equal(new[] { ("campaign", "d01"), ("d01", "{}") }, RemoteContent.Folder("Mountains"));
    }

    [Fact]
    public void Reject_returns_to_built_in_content_once()
    {
        RemoteContent.Reject("nothing active");
        Assert.Empty(logged);
        Assert.Empty(rejected);

        RemoteContent.Apply("r9", new Dictionary<string, double> { ["k"] = 2 }, null, new Dictionary<string, string> { ["Mountains/campaign"] = "d01" });
        RemoteContent.Reject("bad mountain");
        Assert.Equal("", RemoteContent.Rev);
        Assert.Equal("c01\nc02", RemoteContent.Text("Mountains/campaign"));
        Assert.Equal(1f, RemoteContent.Number("k", 1f));
        Assert.Equal(new[] { "r9" }, rejected);
        Assert.Contains("[Content] пакет r9 отброшен: bad mountain", logged);
    }
}
