/*
 * Checks the limits the ghost server puts on its clients: connections per address, bytes queued
 * for a slow receiver, how far out a position may lie, and how many members of a room may send.
 * Some tests go through real sockets or fake peers on a running server, others drive
 * ConnectionCaps and GhostRooms directly. The fixture's server is shared by the tests of the
 * class, so those that use it take a fresh room name and compare counters with an earlier reading.
 */
using System.Net;
using System.Net.WebSockets;
using System.Numerics;
using Tarnhollow.Protocol;
using Tarnhollow.Server.Ghosts;
using Tarnhollow.Server.Tests.Protocol;

namespace Tarnhollow.Server.Tests.Ghosts;

public class CapsTests : IClassFixture<ServerFixture>
{
    readonly RunningServer server;

    public CapsTests(ServerFixture f) => server = f.Server;

    /// <summary>Opens a socket on "/ws"; the HTTP status when the upgrade is refused, else 101 and the open socket.</summary>
    static async Task<(int status, ClientWebSocket socket)> Open(RunningServer s)
    {
        var ws = new ClientWebSocket();
        // Without this option the socket keeps no HTTP status, and a refusal could not be told
        // from another failure.
        ws.Options.CollectHttpResponseDetails = true;
        try
        {
            await ws.ConnectAsync(new Uri(s.RoomUrl("caps", Wait.Session())), CancellationToken.None);
        }
        catch (WebSocketException) { }
        return ((int)ws.HttpStatusCode, ws);
    }

    [Fact]
    public async Task Too_many_open_or_new_sockets_from_one_address_answer_429()
    {
        // two open at once; three new ones, then one a quarter of an hour
        await using var s = await ServerHost.StartAsync(0, caps: new ConnectionCaps(2, 1.0 / 900, 3));
        var (a, wa) = await Open(s);
        var (b, wb) = await Open(s);
        // Refused by the cap of two open sockets. It uses up none of the burst of three, which is
        // why the next attempt still gets in.
        var (c, _) = await Open(s);
        Assert.Equal((101, 101, 429), (a, b, c));

        await wa.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
        // The server frees the place on its own time after the close, so an immediate attempt
        // could still meet a full cap.
        await Wait.Until(() => s.Caps.Open == 1, what: "a place freed");
        var (d, _) = await Open(s);
        Assert.Equal(101, d); // the third new one of the burst
        await wb.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
        await Wait.Until(() => s.Caps.Open == 1, what: "a place freed");
        var (e, _) = await Open(s);
        Assert.Equal(429, e); // a place is open, but no new connection is due yet
        // The two refusals are the third attempt (too many open) and the fifth (burst spent).
        Assert.Equal(2, s.Caps.Refused);
        Assert.Equal(2, s.Rooms.RefusedConnections);
    }

    [Fact]
    public void A_lease_given_back_twice_frees_one_place()
    {
        // One place per address, with a rate and burst so high that only the open count can
        // refuse.
        var caps = new ConnectionCaps(1, 1000, 1000);
        var ip = IPAddress.Parse("10.0.0.7");
        var lease = caps.TryOpen(ip)!;
        Assert.Null(caps.TryOpen(ip));
        Assert.NotNull(caps.TryOpen(IPAddress.Parse("10.0.0.8")));
        lease.Dispose();
        lease.Dispose();
        // The IPv4-mapped IPv6 form counts as the same address, so it takes the one free place.
        // Had the second Dispose freed another, the next line would get a lease.
        Assert.NotNull(caps.TryOpen(IPAddress.Parse("::ffff:10.0.0.7")));
        Assert.Null(caps.TryOpen(ip));
    }

    [Fact]
    public async Task A_slow_receiver_stays_under_its_byte_cap()
    {
        var room = "slow_" + Wait.Session();
        var slow = server.Controls.AddFakePeer(room, "Slow");
        var senders = Enumerable.Range(0, 4).Select(i => server.Controls.AddFakePeer(room, "Loud" + i)).ToList();
        var st = new VoiceCodec.State();
        var voice = GhostProtocol.Voice(1, VoiceCodec.Encode(new float[3200], 0, 3200, ref st));
        // The counter covers the whole shared server, so only its growth says anything about this
        // test.
        long droppedBefore = server.Rooms.DroppedRelays;
        foreach (var p in senders)
            for (int i = 0; i < 40; i++) p.Send(voice);
        // A message that would pass the cap is dropped, so the queue stops just short of it, by
        // less than the 2000 bytes allowed here.
        Assert.InRange(slow.Member.QueuedBytes, GhostLimits.MaxQueuedRelayBytes - 2000, GhostLimits.MaxQueuedRelayBytes);
        Assert.True(server.Rooms.DroppedRelays > droppedBefore);
        // taking messages off gives the room back
        for (int i = 0; i < 10; i++) Assert.NotNull(await slow.Next(TimeSpan.FromSeconds(1)));
        foreach (var p in senders) p.Leave();
        slow.Leave();
    }

    /// <summary>
    /// The bound itself is still allowed: -100,000 passes and 100,001 does not. NaN needs its own
    /// row because comparisons with it are false.
    /// </summary>
    public static TheoryData<string, float, bool> Positions => new()
    {
        { "x", 99_999f, true },
        { "x", -100_000f, true },
        { "x", 100_001f, false },
        { "y", -250_000f, false },
        { "z", 1e30f, false },
        { "z", float.NaN, false },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Positions_beyond_100_km_are_not_relayed(string axis, float value, bool relayed)
    {
        var room = "far_" + Wait.Session();
        var a = server.Controls.AddFakePeer(room, "A");
        var b = server.Controls.AddFakePeer(room, "B");
        var f = GhostProtocolTests.SampleFrame();
        f.position = axis switch
        {
            "x" => f.position with { X = value },
            "y" => f.position with { Y = value },
            _ => f.position with { Z = value },
        };
        // The good frame comes first, so a refusal shows that one bad frame sinks the whole
        // message.
        var frames = new List<ReplayFrame> { GhostProtocolTests.SampleFrame(), f };
        Assert.Equal(relayed, a.Send(GhostProtocol.Frames(frames)));
        var st = new VoiceCodec.State();
        Assert.Equal(relayed, a.Send(GhostProtocol.VoiceWithFrames(0, frames, VoiceCodec.Encode(new float[10], 0, 10, ref st))));
        a.Leave();
        b.Leave();
    }

    [Fact]
    public void The_rooms_count_rooms_members_live_members_and_messages()
    {
        var rooms = new GhostRooms();
        var members = Enumerable.Range(0, GhostLimits.MaxLive + 2).Select(_ => rooms.NewMember("aaaaaaaaaaaa")).ToList();
        foreach (var m in members) rooms.Join(m, "one", new GhostPeer { nick = "N", bike = "korvan" });
        var other = rooms.NewMember("bbbbbbbbbbbb");
        rooms.Join(other, "two", new GhostPeer { nick = "O", bike = "korvan" });
        // Room "one" has MaxLive + 2 members, of whom MaxLive are live; room "two" adds one live
        // member. That makes MaxLive + 3 members and MaxLive + 1 live.
        Assert.Equal((2, GhostLimits.MaxLive + 3, GhostLimits.MaxLive + 1), (rooms.RoomCount, rooms.Members, rooms.LiveMembers));

        var frames = GhostProtocol.Frames(new List<ReplayFrame> { GhostProtocolTests.SampleFrame() });
        Assert.True(rooms.Handle(members[0], frames));
        Assert.False(rooms.Handle(members[^1], frames)); // a listener
        Assert.False(rooms.Handle(members[0], new byte[] { 99 }));
        // A listener's valid frames count as refused, just like the unknown type 99.
        Assert.Equal((1L, 2L), (rooms.RelayedMessages, rooms.RefusedMessages));

        rooms.Leave(members[0]); // its place goes to a listener
        rooms.Leave(other);
        // Room "two" disappears with its last member. Room "one" loses a live member but stays at
        // MaxLive, since one of its two listeners moves up.
        Assert.Equal((1, GhostLimits.MaxLive + 1, GhostLimits.MaxLive), (rooms.RoomCount, rooms.Members, rooms.LiveMembers));
    }
}
