/*
 * Tests the counts of players online: reading them from the server's text, and keeping them fresh
 * by a watch socket with HTTP polls as the fallback. The constructor gives OnlineStats a
 * hand-moved clock, a fake game and a Connect that notes the address asked for. The sockets are
 * real ones that get refused, and HTTP answers come from OnlineScope. Frames moves the clock and
 * calls Tick, waiting in real time for background work while the clock stands still, so the times
 * noted are exact.
 */
using System.Net;
using System.Net.Sockets;
using Tarnhollow.Common;
using Tarnhollow.Net;

namespace Tarnhollow.Game.Tests.Net;

public sealed class OnlineStatsTests : IDisposable
{
    readonly OnlineScope online = new();
    readonly OnlineStats stats = new();
    readonly FakeGame game = new(null);
    readonly List<(double At, string Url)> sockets = new();
    readonly string refusing;
    double now;

    public OnlineStatsTests()
    {
        stats.Clock = () => now;
        stats.Game = game;
        // a loopback port nobody listens on: the socket is refused at once
        var l = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port; it is read while the listener runs and refuses
        // connections once it has stopped.
        l.Start();
        refusing = $"ws://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}/watch";
        l.Stop();
        // Notes the address OnlineStats asked for but connects to the refusing port, so the loss
        // takes the client's real path.
        stats.Connect = url => { sockets.Add((now, url)); return new GhostClient(refusing); };
    }

    public void Dispose() => online.Dispose();

    /// <summary>
    /// Double spaces and a carriage return are accepted. A missing number, a word, zero, a negative
    /// count and a line that starts with a space all count as nothing.
    /// </summary>
    [Theory]
    [InlineData("online 57\nm01 3\nx01 2\n", 57, 3)]
    [InlineData("online 0\nm01 1", 0, 1)]
    [InlineData("online\nm01 x\n m01 4\nm01 0", 0, 0)]
    [InlineData("online  12 \r\nm01 -3", 12, 0)]
    [InlineData("", 0, 0)]
    public void Parse_reads_counts_above_zero(string text, int online, int m01)
    {
        // Starts both counts at 9, so a zero afterwards shows that a new text replaces the old
        // counts instead of adding to them.
        OnlineStats.Parse("online 9\nm01 9");
        OnlineStats.Parse(text);
        Assert.Equal(online, OnlineStats.OnlineNow);
        Assert.Equal(m01, OnlineStats.PlayersOn("m01"));
        Assert.Equal(2, OnlineStats.Version);
    }

    [Fact]
    public void Counter_texts_carry_records_too()
    {
        OnlineStats.Parse("online 3\ntop x01 1 1234 -15 Ann\n");
        Assert.Equal(3, OnlineStats.OnlineNow);
        Assert.Equal("Ann", Records.Top("x01")[0].Nick);
    }

    void Frames(double seconds)
    {
        for (double end = now + seconds; now < end; now += 0.25)
        {
            online.Http.Now = now;
            stats.Tick();
            // The poll ends on another thread and Tick picks the result up. Waiting here with the
            // clock standing still keeps network delays out of the measured gaps.
            if (stats.Polling) OnlineScope.Until(() => { stats.Tick(); return !stats.Polling; }, () => Thread.Sleep(1), "the poll");
            if (stats.HasSocket) OnlineScope.Until(() => { stats.Tick(); return !stats.HasSocket; }, () => Thread.Sleep(1), "the refusal");
        }
    }

    [Fact]
    public void A_refused_socket_is_retried_with_back_off_while_polls_keep_the_counters()
    {
        online.Http.Answer = (_, _) => FakeHttp.Reply(200, "online 4\nm01 2\n");
        // Gaps of 3, 6 and 12 s put the fourth attempt 21 s after the first, so 40 s hold all
        // three.
        Frames(40);
        Assert.Equal($"ws://game.test/watch?c={Ghosts.SessionId}", sockets[0].Url);
        // a refused socket waits the back-off from its loss: 3, 6, 12 …
        var gaps = sockets.Zip(sockets.Skip(1), (a, b) => b.At - a.At).Take(3).ToArray();
        // Exact equality works because quarter seconds add up without rounding in a double and the
        // waits are multiples of them.
        Assert.Equal(new[] { 3.0, 6.0, 12.0 }, gaps);
        Assert.Equal($"http://game.test/stats?c={Ghosts.SessionId}", online.Http.Requests[0].Url);
        Assert.Equal(0.25, online.Http.Requests[0].At - sockets[0].At, 2); // the first poll follows the loss at once
        Assert.Equal(4, OnlineStats.OnlineNow);
        Assert.Equal(2, OnlineStats.PlayersOn("m01"));
    }

    [Fact]
    public void The_garage_opens_no_socket_and_makes_no_poll()
    {
        game.Screen = GameScreen.Garage;
        Frames(100);
        Assert.Empty(sockets);
        Assert.Empty(online.Http.Requests);
    }

    [Fact]
    public void Forbidding_the_network_clears_the_counters_once()
    {
        OnlineStats.Parse("online 5\nm01 1");
        int v = OnlineStats.Version;
        Ghosts.Enabled = false;
        Frames(5);
        Assert.Equal(0, OnlineStats.OnlineNow);
        Assert.Equal(0, OnlineStats.PlayersOn("m01"));
        // Twenty ticks passed with the network off but the version went up by one, so listeners
        // don't refresh for nothing.
        Assert.Equal(v + 1, OnlineStats.Version);
        Assert.Empty(sockets);
    }
}
