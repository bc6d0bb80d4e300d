/*
 * Tests the distance records: reading top lists and ranks from server text, caching the lists in
 * Prefs, storing the player's own bests and sending them. Report writes a best to Prefs straight
 * away, and a later Tick sends it once the scan interval is over, which Scan plays through with a
 * hand-moved clock. The server's answer goes through the same Parse as any other text. OnlineScope
 * supplies the fake HTTP and the folder for the save file.
 */
using Tarnhollow.Engine.Platform;
using Tarnhollow.Level;
using Tarnhollow.Net;
using Tarnhollow.Progression;
using Tarnhollow.Common;

namespace Tarnhollow.Game.Tests.Net;

/// <summary>
/// Also serves OnlineStatsTests, which changes Screen and passes no session.
/// </summary>
sealed class FakeGame(GameSession? session) : IOnlineGame
{
    public GameScreen Screen { get; set; } = GameScreen.Menu;
    public GameSession? OnlineSession { get; } = session;
}

public sealed class RecordsTests : IDisposable
{
    readonly OnlineScope online = new();
    readonly Records records = new();
    double now;

    public RecordsTests()
    {
        records.Clock = () => now;
        // Reports below use x01 and x02, both in this session; the save file goes to the scope's
        // own folder, away from a player's.
        var session = new GameSession(
            [new MountainDefinition { id = "x01" }, new MountainDefinition { id = "x02" }, new MountainDefinition { id = "m01" }],
            savePath: Path.Combine(online.Dir, "save.json"));
        records.Game = new FakeGame(session);
        Ghosts.Nick = "Ann";
        // With the account name off, the nick sent is the one set here.
        Ghosts.NickFromAccount = false;
    }

    public void Dispose() => online.Dispose();

    /// <summary>
    /// Distance and side come in tenths of a metre: 1234 is 123.4 m and -15 is -1.5 m. The nick is
    /// the rest of the line, with runs of spaces made one and the ends trimmed.
    /// </summary>
    public static TheoryData<string, string, int, float, float, string> TopLines => new()
    {
        { "three-word nick", "top x01 1 1234 -15 the  three word ", 1, 123.4f, -1.5f, "the three word" },
        { "carriage return", "top x01 2 10 0 Bo\r", 2, 1f, 0f, "Bo" },
    };

    [Theory]
    [MemberData(nameof(TopLines))]
    public void A_top_line_gives_an_entry(string what, string line, int rank, float meters, float side, string nick)
    {
        Records.Parse(line);
        var e = Assert.Single(Records.Top("x01"));
        Assert.True(e == new Records.Entry(rank, meters, side, nick), what + ": " + e);
    }

    [Theory]
    [InlineData("top x01 0 1234 0 A")]   // rank 0
    [InlineData("top x01 1 0 0 A")]      // no distance
    [InlineData("top x01 1 12.5 0 A")]   // not an integer
    [InlineData("top x01 1 1234 0")]     // five parts
    [InlineData("rank x01 5")]
    [InlineData("something else")]
    public void Malformed_lines_change_nothing(string line)
    {
        Records.Parse(line);
        Assert.Empty(Records.Top("x01"));
        Assert.False(Records.MyRank("x01", out _, out _));
        // A version that rose for a rejected line would make views redraw an unchanged list.
        Assert.Equal(0, Records.Version);
    }

    [Fact]
    public void Lists_keep_three_a_lone_rank_raises_the_version_and_the_same_list_does_not()
    {
        const string four = "top x01 1 400 0 A\ntop x01 2 300 0 B\ntop x01 3 200 0 C\ntop x01 4 100 0 D\n";
        Records.Parse(four);
        // The fourth entry is cut off when the text is read.
        Assert.Equal(new[] { "A", "B", "C" }, Records.Top("x01").Select(e => e.Nick));
        Assert.Equal(1, Records.Version);
        Records.Parse(four);
        Assert.Equal(1, Records.Version);
        // The text has no top lines, so the rank changes and the list is left alone.
        Records.Parse("rank x01 5 240");
        Assert.Equal(2, Records.Version);
        Assert.True(Records.MyRank("x01", out int rank, out int total));
        Assert.Equal((5, 240), (rank, total));
        Assert.Equal(3, Records.Top("x01").Count); // a text without top lines keeps the list
        Assert.Empty(Records.Top(null));
    }

    [Fact]
    public void The_lists_come_back_from_the_cache_without_ranks()
    {
        Records.Parse("top x01 1 1234 -15 Ann\nrank x01 1 9");
        // Taken out before ResetState and put back after it, so the lists below can come from this
        // preference alone.
        var cached = Prefs.GetString(Records.PrefTop);
        Records.ResetState();
        Prefs.SetString(Records.PrefTop, cached);
        Assert.Equal(123.4f, Records.Top("x01")[0].Meters);
        // The rank was parsed with the list but is not part of the cached text.
        Assert.False(Records.MyRank("x01", out _, out _));
    }

    /// <summary>
    /// The stored text is decimetres, seconds with two decimals and side in decimetres. 0.95 m
    /// falls short of a metre and is not stored; 123.45 m gives 1234, 61.456 s gives 61.46 and -1.5
    /// m gives -15.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 10f, "")]
    [InlineData(1.0f, 10f, "10 10.00 0")]
    [InlineData(123.45f, 61.456f, "1234 61.46 -15")]
    [InlineData(50f, 0f, "")] // no time
    public void Report_stores_a_new_best_in_decimetres(float meters, float seconds, string stored)
    {
        records.Report("x01", meters, seconds, meters > 100 ? -1.5f : 0f);
        Assert.Equal(stored, Prefs.GetString(Records.PrefBest + "x01"));
    }

    /// <summary>
    /// One scan: moves both clocks on by the interval so that a send is due, ticks, and keeps
    /// ticking until the send is over.
    /// </summary>
    void Scan()
    {
        now += Records.ScanInterval;
        online.Http.Now = now;
        records.Tick();
        if (records.Sending) OnlineScope.Until(() => !records.Sending, records.Tick, "the send");
    }

    [Fact]
    public void A_best_is_sent_once_and_again_for_a_new_nick_one_per_scan()
    {
        online.Http.Answer = (_, _) => FakeHttp.Reply(200, "top x01 1 500 0 Ann\nrank x01 1 1\n");
        records.Report("x01", 50f, 20f, 0f);
        records.Report("x01", 40f, 20f, 0f); // shorter: the best stays
        records.Report("x02", 60f, 30f, 0.5f);
        Scan();
        Scan();
        // Two bests wait and each scan sends one, so this third scan has nothing left to send.
        Scan();
        Assert.Equal(2, online.Http.Requests.Count);
        var first = online.Http.Requests[0];
        Assert.Equal("http://game.test/top", first.Url);
        Assert.Equal("text/plain; charset=utf-8", first.ContentType);
        // One value to a line: mountain, player id, decimetres, seconds, side and nick.
        Assert.Equal($"x01\n{Records.PlayerId}\n500\n20.00\n0\nAnn", first.Body);
        // The mark holds distance and nick together, so a changed nick makes it differ and both
        // bests go out again, bringing the requests to 4.
        Assert.Equal("500 Ann", Prefs.GetString(Records.PrefSent + "x01"));
        Assert.Equal(500f / 10, Records.Top("x01")[0].Meters);

        Ghosts.Nick = "Ann B";
        Scan();
        Scan();
        Scan();
        Assert.Equal(4, online.Http.Requests.Count);
    }

    /// <summary>
    /// A 400 is final: the best is marked as sent and never tried again, so the wait in that row is
    /// not checked. 404 and 500 leave it unsent, each with its own delay before the next try.
    /// </summary>
    [Theory]
    [InlineData(400, true, Records.ScanInterval)]
    [InlineData(404, false, Records.NotFoundDelay)]
    [InlineData(500, false, Records.RetryDelay)]
    public void Refused_missing_and_failing_servers(int status, bool markedSent, double wait)
    {
        online.Http.Answer = (_, _) => FakeHttp.Reply(status);
        records.Report("x01", 50f, 20f, 0f);
        Scan();
        Assert.Equal(markedSent, Prefs.GetString(Records.PrefSent + "x01") == "500 Ann");
        double sentAt = now;
        // Goes on in one-second steps until a second request appears, or gives up after 1000 s,
        // which is how the 400 row ends.
        while (online.Http.Requests.Count < 2 && now < sentAt + 1000) { now += 1; online.Http.Now = now; records.Tick(); if (records.Sending) OnlineScope.Until(() => !records.Sending, records.Tick); }
        if (markedSent) Assert.Single(online.Http.Requests);
        else Assert.Equal(wait, online.Http.Requests[1].At - sentAt, 0);
    }

    [Fact]
    public void Nothing_is_sent_while_the_network_is_forbidden()
    {
        Ghosts.Enabled = false;
        records.Report("x01", 50f, 20f, 0f);
        Scan();
        Assert.Empty(online.Http.Requests);
        // The best is stored even with the network off, so it can still be sent once that is
        // allowed.
        Assert.Equal("500 20.00 0", Prefs.GetString(Records.PrefBest + "x01"));
    }
}
