/*
 * Runs the game's own online services, such as remote content, records, player counters and
 * analytics, against a real server in the same process, once on each kind of store. The services
 * keep static state and read environment variables, so a test points them at its own folder and
 * server first and puts the shared settings back afterwards. Both classes belong to one xUnit
 * collection, which keeps them from running at the same time and disturbing that state. Services
 * are driven by hand through Tick or Step, mostly with a clock the test moves itself.
 */
using System.Net.WebSockets;
using Tarnhollow.Common;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Level;
using Tarnhollow.Net;
using Tarnhollow.Progression;
using Tarnhollow.Protocol;
using Tarnhollow.Server.Services;
using Tarnhollow.Server.Tests.Ghosts;

namespace Tarnhollow.Server.Tests.Services;

/// <summary>
/// Stands in for the game where a service asks for its screen and session. It stays on the menu
/// unless a test sets Screen, and the session may be null when a test needs none.
/// </summary>
sealed class MenuGame(GameSession? session) : IOnlineGame
{
    public GameScreen Screen { get; set; } = GameScreen.Menu;
    public GameSession? OnlineSession { get; } = session;
}

/// <summary>The game's online services against the in-process server, on either store.</summary>
[Collection(PostgresCollection.Name)]
public sealed class EndToEndTests(PostgresCluster pg) : IDisposable
{
    /// <summary>
    /// These three are set as the instance is created, before Start changes the globals, so Dispose
    /// has the former values to put back.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("th-e2e-").FullName;
    readonly string oldData = DataFolder.Root;
    readonly string oldUrl = Tarnhollow.Net.Ghosts.ServerUrl;

    /// <summary>
    /// The root is moved before Prefs.Reload so that preferences are read from the test's folder,
    /// and the static caches are cleared so that nothing from an earlier test counts as a result.
    /// Game and server get separate subfolders. The server must be running before its address can
    /// be handed to Ghosts.
    /// </summary>
    async Task<RunningServer> Start(string kind)
    {
        DataFolder.Root = Path.Combine(dir, "game");
        Prefs.Reload();
        Records.ResetState();
        OnlineStats.ResetState();
        var store = await Stores.Open(kind, pg);
        var server = await ServerHost.StartAsync(0, dataFolder: Path.Combine(dir, "server"), store: store);
        Tarnhollow.Net.Ghosts.ServerUrl = server.Ws;
        Tarnhollow.Net.Ghosts.Enabled = true;
        return server;
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(RemoteContent.UrlVariable, null);
        Tarnhollow.Net.Ghosts.ServerUrl = oldUrl;
        RemoteContent.Reset();
        Records.ResetState();
        OnlineStats.ResetState();
        // Restored before the reload, which would otherwise read preferences from the test's
        // folder again. Deleting that folder comes last.
        DataFolder.Root = oldData;
        Prefs.Reload();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Unlike Wait.Until, this runs tick on each round, because no game loop runs here to move the
    /// services on. The limit is 15 s of real time, whatever the test's own clock says.
    /// </summary>
    static async Task Until(Func<bool> done, Action tick, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("timed out waiting for " + what);
            tick();
            await Task.Delay(5);
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_bundle_on_the_server_applies_at_the_next_start_and_is_confirmed(string kind)
    {
        await using var server = await Start(kind);
        var bundle = new ContentBundle
        {
            rev = "r40", at = 5000, minVersion = "0.1",
            files =
            [
                new() { name = "Content/config", text = "{\"numbers\":[{\"key\":\"e2e.tuned\",\"value\":7.5}],\"news\":{\"ru\":\"Новая гора\",\"en\":\"A new mountain\"}}" },
                new() { name = "Mountains/campaign", text = "{\"order\":[\"m01\"]}" },
                new() { name = "Mountains/m01", text = "{\"id\":\"m01\"}" },
            ],
        };
        Directory.CreateDirectory(server.ContentFolder);
        File.WriteAllText(Path.Combine(server.ContentFolder, "r40.json"), bundle.ToJson());
        await Task.Delay(2100); // the shelf looks at the folder at most every 2 s
        Environment.SetEnvironmentVariable(RemoteContent.UrlVariable, server.Http.ToString());
        var content = Path.Combine(dir, "content");
        // The game's content folder is apart from the server's, so a bundle can reach it only
        // through the download.
        RemoteContent.Configure(content, "0.4.0", 100);

        double now = 0;
        var updater = new ContentUpdater { Clock = () => now };
        // Each step holds the test clock still and ticks until the request in flight is done, then
        // moves on half a second. The loop ends when the bundle's file appears or after 10 s on
        // that clock, so the updater's pauses cost no real time.
        for (; now < 10 && !File.Exists(Path.Combine(content, RemoteContent.FileName)); now += 0.5)
            await Until(() => { updater.Tick(); return !updater.Waiting; }, () => { }, "the content reply");
        Assert.Equal(0f, RemoteContent.Number("e2e.tuned", 0f)); // stored, not applied
        Assert.Equal("", RemoteContent.News("en"));

        RemoteContent.Configure(content, "0.4.0", 100); // the next start
        Assert.Equal("r40", RemoteContent.Rev);
        Assert.Equal(7.5f, RemoteContent.Number("e2e.tuned", 0f));
        Assert.Equal("A new mountain", RemoteContent.News("en"));
        // The second field of the guard is 1 while the applied bundle is on trial.
        Assert.Equal("r40 1 - 0", RemoteContent.ParseGuard(File.ReadAllText(Path.Combine(content, RemoteContent.StateName))).ToString());
        now = 0;
        // A new updater with its clock back at 0 plays the next start. Seven steps, from 0 to 3 s,
        // are enough for it to confirm the bundle, and the guard's second field drops to 0.
        updater = new ContentUpdater { Clock = () => now };
        for (; now < 3.5; now += 0.5) await Until(() => { updater.Tick(); return !updater.Waiting; }, () => { }, "the check");
        Assert.Equal("r40 0 - 0", RemoteContent.ParseGuard(File.ReadAllText(Path.Combine(content, RemoteContent.StateName))).ToString());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_record_comes_back_as_the_top_list_and_a_rank(string kind)
    {
        await using var server = await Start(kind);
        // The mountain is x01 because the server takes no records for ids like m01. The save file
        // goes into the test's folder.
        var session = new GameSession([new MountainDefinition { id = "x01" }], savePath: Path.Combine(dir, "save.json"));
        Tarnhollow.Net.Ghosts.Nick = "Ann Rider";
        Tarnhollow.Net.Ghosts.NickFromAccount = false;
        double now = 0;
        var records = new Records { Clock = () => now, Game = new MenuGame(session) };
        records.Report("x01", 123.45f, 61.2f, -1.5f);
        // Version serves as the signal that an answer was taken in; Start has cleared the static
        // state, so an earlier test can't set it off. Each round moves the service's clock by a
        // second but waits only 5 ms.
        await Until(() => Records.Version > 0, () => { now += 1; records.Tick(); }, "the record's answer");
        var e = Assert.Single(Records.Top("x01"));
        // Distances travel in tenths of a metre, so 123.45 is sent as 1234 and comes back as
        // 123.4, while -1.5 survives unchanged as -15.
        Assert.Equal(new Records.Entry(1, 123.4f, -1.5f, "Ann Rider"), e);
        Assert.True(Records.MyRank("x01", out int rank, out int total));
        Assert.Equal((1, 1), (rank, total));
        Assert.Equal(1, server.Store.Figures.Records);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Two_riders_in_a_room_show_on_the_menu_by_the_watch_socket_and_by_polls(string kind)
    {
        await using var server = await Start(kind);
        using var a = await RoomClient.Join(server, "m01", "Ann");
        using var b = await RoomClient.Join(server, "m01", "Bo");
        double now = 0;
        var stats = new OnlineStats { Clock = () => now, Game = new MenuGame(null) };
        // Two riders are on the mountain, yet three are online because the watch socket of stats
        // counts as well.
        await Until(() => OnlineStats.PlayersOn("m01") == 2 && OnlineStats.OnlineNow == 3, () => { now += 0.1; stats.Tick(); }, "the watch counters");
        Assert.True(OnlineStats.Live);
        // The first watcher has to leave, or it would be a fourth beside the riders and the
        // watcher opened below. Clearing the counters then makes sure the later values come from
        // the polls.
        stats.OnPause(true);

        // the socket refused: the counters come by "/stats"; another player watches from a menu
        OnlineStats.ResetState();
        using var other = new ClientWebSocket();
        await other.ConnectAsync(new Uri($"{server.Ws}/watch?c=0000000000ee"), CancellationToken.None);
        // Connect swaps the watch socket for one to a loopback port where no server is expected.
        // Polling doesn't count as being online, so the total of 3 is the two riders and the other
        // watcher.
        var polled = new OnlineStats { Clock = () => now, Game = new MenuGame(null), Connect = _ => new GhostClient("ws://127.0.0.1:1/watch") };
        await Until(() => OnlineStats.PlayersOn("m01") == 2 && OnlineStats.OnlineNow == 3, () => { now += 0.1; polled.Tick(); }, "the polled counters");
        Assert.False(OnlineStats.Live);
    }
}

/// <summary>Analytics of a whole head-less game going up to the in-process server.</summary>
[Collection(PostgresCollection.Name)]
public sealed class AnalyticsEndToEndTests(PostgresCluster pg)
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Batches_are_stored_and_the_queue_empties(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("th-e2e-a-").FullName;
        var oldData = DataFolder.Root;
        await using var server = await ServerHost.StartAsync(0, dataFolder: Path.Combine(dir, "server"), store: await Stores.Open(kind, pg));
        // The address is set before the game component is created, since that brings up the
        // Analytics instance used below.
        Environment.SetEnvironmentVariable(Tarnhollow.Game.Analytics.UrlVariable, server.Http + "events");
        var scene = new Tarnhollow.Engine.Core.Scene();
        Tarnhollow.Engine.Core.Scene.Current = scene;
        var host = new Tarnhollow.Engine.Host.HeadlessHost(scene);
        try
        {
            DataFolder.Root = Path.Combine(dir, "game");
            Prefs.Reload();
            var game = new Tarnhollow.Engine.Core.SceneObject("Game", null, scene).AddComponent<Tarnhollow.Game.GameBootstrap>();
            var a = Tarnhollow.Game.Analytics.Instance!;
            // The server refuses more than 50 events in one batch, so 60 can't go up in a single
            // request.
            for (int i = 0; i < 60; i++) a.Commit(Tarnhollow.Game.Analytics.New("e2e").Set("i", i).Set("x", "line " + i));
            var until = DateTime.UtcNow.AddSeconds(20);
            // Steps the game by hand, with short real pauses in which the HTTP replies can arrive.
            // If 20 s run out, the loop just ends and the next assertion reports what is left in
            // the queue.
            while (a.Pending > 0 && DateTime.UtcNow < until) { host.Step(1); await Task.Delay(5); }
            Assert.Equal(0, a.Pending);
            Assert.Equal(62, server.Store.Figures.Events); // with the launch and its settings
        }
        finally
        {
            Environment.SetEnvironmentVariable(Tarnhollow.Game.Analytics.UrlVariable, null);
            // Host and scene are taken down while the data folder is still the test's, and only
            // then do the root and the preferences go back to their former values.
            host.Dispose();
            scene.Clear();
            Tarnhollow.Engine.Core.Time.Reset();
            Tarnhollow.Common.Loc.SetLanguage("ru");
            DataFolder.Root = oldData;
            Prefs.Reload();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
