/*
 * Exercises the ghost rooms of a running server from connection to leave: the upgrade request, the
 * Hello that must come first, the Welcome and Join messages, the relaying of frames and voice, and
 * the reasons for closing a socket. Real clients go through RoomClient or GhostClient, while fake
 * peers are added to a room directly and have their queued messages read as raw bytes. Most tests
 * share the fixture's server and keep apart by room name; those that change its settings start
 * their own.
 */
using System.Buffers.Binary;
using System.Net;
using Tarnhollow.Net;
using Tarnhollow.Protocol;
using Tarnhollow.Server.Ghosts;
using Tarnhollow.Server.Tests.Protocol;

namespace Tarnhollow.Server.Tests.Ghosts;

public class GhostRoomTests : IClassFixture<ServerFixture>
{
    readonly RunningServer server;

    public GhostRoomTests(ServerFixture f) => server = f.Server;

    /// <summary>
    /// A fresh name per call keeps members left by one test out of another's peer lists on the
    /// shared server.
    /// </summary>
    static string Room() => "room_" + Wait.Session();

    [Fact]
    public async Task Two_riders_see_each_others_frames_and_voice_and_the_leave()
    {
        var room = Room();
        using var a = await RoomClient.Join(server, room, "Ann");
        Assert.True(a.Welcome.live);
        Assert.Empty(a.Welcome.peers!);

        // Not a using, because disposing this client further down is the leave under test. The
        // nick holds outer spaces, tabs and a control character for the server to clean.
        var b = await RoomClient.Join(server, room, "  Bob\t\tthe\u0007 Rider ", "yarrow250");
        Assert.Single(b.Welcome.peers!);
        // The Welcome lists only those who were there before, so Bob sees Ann but not himself.
        Assert.Equal((a.Id, "Ann", "korvan"), (b.Welcome.peers![0].id, b.Welcome.peers[0].nick, b.Welcome.peers[0].bike));
        Assert.NotEqual(a.Id, b.Id);

        var join = await a.Next();
        Assert.Equal(GhostProtocol.Kind.Join, join.kind);
        Assert.Equal(b.Id, join.peer.id);
        // The outer spaces are gone, the two tabs have become one space, and the control character
        // with the space after it leaves one space too.
        Assert.Equal("Bob the Rider", join.peer.nick);
        Assert.Equal(("yarrow250", 1, 2, 3, 4), (join.peer.bike, (int)join.peer.livery, (int)join.peer.helmet, (int)join.peer.jacket, (int)join.peer.gloves));

        var frames = Enumerable.Range(0, 3).Select(i => GhostProtocolTests.SampleFrame(100 + i * 0.08f)).ToList();
        a.Client.Send(GhostProtocol.Frames(frames));
        var got = await b.Next();
        Assert.Equal((GhostProtocol.Kind.Frames, a.Id, 3), (got.kind, got.id, got.frames!.Count));
        for (int i = 0; i < 3; i++) GhostProtocolTests.AssertSameFrame(frames[i], got.frames[i]);

        var st = new VoiceCodec.State();
        var packet = VoiceCodec.Encode(new float[3200], 0, 3200, ref st);
        // 65535 is the largest ushort, so a sequence number squeezed into fewer bits or a signed
        // type would show up here.
        b.Client.Send(GhostProtocol.Voice(65535, packet));
        var voice = await a.Next();
        Assert.Equal((GhostProtocol.Kind.Voice, b.Id, (ushort)65535), (voice.kind, voice.id, voice.seq));
        Assert.Equal(packet, voice.voice);

        // voice with frames arrives as the two messages
        a.Client.Send(GhostProtocol.VoiceWithFrames(9, frames.Take(2).ToList(), packet));
        // The frames must come before the voice; swapping the two sends on the server would break
        // this test.
        var f2 = await b.Next();
        var v2 = await b.Next();
        Assert.Equal((GhostProtocol.Kind.Frames, a.Id, 2), (f2.kind, f2.id, f2.frames!.Count));
        Assert.Equal((GhostProtocol.Kind.Voice, a.Id, (ushort)9), (v2.kind, v2.id, v2.seq));
        Assert.Equal(packet, v2.voice);

        // the sender never hears itself
        await a.Quiet(100);

        // The Quiet check has to come before this, as the Leave would otherwise break the silence.
        b.Dispose();
        var leave = await a.Next();
        Assert.Equal((GhostProtocol.Kind.Leave, b.Id), (leave.kind, leave.id));
    }

    [Fact]
    public async Task The_server_as_players_run_it_relays_too()
    {
        await using var plain = await ServerHost.StartAsync(0, testControls: false);
        // Shows that this server really runs without the test hooks, so the relaying below cannot
        // depend on them.
        Assert.Throws<InvalidOperationException>(() => plain.Controls);
        using var a = await RoomClient.Join(plain, "alps");
        using var b = await RoomClient.Join(plain, "alps", "Bob");
        Assert.Equal(GhostProtocol.Kind.Join, (await a.Next()).kind);
        b.Client.Send(GhostProtocol.Frames(new List<ReplayFrame> { GhostProtocolTests.SampleFrame() }));
        var got = await a.Next();
        Assert.Equal((GhostProtocol.Kind.Frames, b.Id), (got.kind, got.id));
    }

    [Fact]
    public async Task An_abort_is_a_leave_too()
    {
        var room = Room();
        using var a = await RoomClient.Join(server, room);
        using var b = await RoomClient.Join(server, room, "Bob");
        Assert.Equal(GhostProtocol.Kind.Join, (await a.Next()).kind);
        // Cuts the connection from the server's side with no closing handshake, unlike the Dispose
        // in the first test.
        server.Controls.Abort(server.Controls.Connections(b.Session)[0]);
        var leave = await a.Next();
        Assert.Equal((GhostProtocol.Kind.Leave, b.Id), (leave.kind, leave.id));
        // Polled, since the room may drop the member slightly before or after the Leave arrives.
        await Wait.Until(() => server.Rooms.MembersOf(room).Count == 1, what: "one left");
    }

    /// <summary>
    /// Each row spoils one thing: the room is empty, has a slash or a space, is missing or is given
    /// twice; the version is wrong or missing; the session has 11 or 13 characters instead of 12,
    /// or a letter that is not hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("?room=&v=1&c=0123456789ab")]
    [InlineData("?room=a/b&v=1&c=0123456789ab")]
    [InlineData("?room=a%20b&v=1&c=0123456789ab")]
    [InlineData("?v=1&c=0123456789ab")]
    [InlineData("?room=ok&v=2&c=0123456789ab")]
    [InlineData("?room=ok&c=0123456789ab")]
    [InlineData("?room=ok&v=1&c=0123456789a")]
    [InlineData("?room=ok&v=1&c=0123456789abc")]
    [InlineData("?room=ok&v=1&c=0123456789ag")]
    [InlineData("?room=ok&room=two&v=1&c=0123456789ab")]
    public async Task The_upgrade_needs_a_valid_room_version_and_session(string query)
    {
        using var client = new GhostClient(server.Ws + "/ws" + query);
        await Wait.Until(() => client.Closed, what: "refused");
        // The close code stays 0 because the refusal comes before there is a WebSocket that could
        // carry one.
        Assert.Equal(0, client.CloseCode);
        Assert.Empty(server.Controls.Connections("0123456789ab"));
    }

    [Fact]
    public async Task A_room_of_64_characters_is_fine_and_65_is_not()
    {
        using var ok = new GhostClient(server.RoomUrl(new string('x', 64), Wait.Session()));
        // Waits for any end of connecting, so a refusal fails at the next assertion at once
        // instead of running into the timeout.
        await Wait.Until(() => ok.State != GhostClient.Status.Connecting, what: "connected");
        Assert.Equal(GhostClient.Status.Open, ok.State);

        using var http = new HttpClient();
        var r = await http.GetAsync(new Uri(server.Http, "/ws?room=" + new string('x', 65) + "&v=1&c=0123456789ab"));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // a plain request is not an upgrade
        r = await http.GetAsync(new Uri(server.Http, "/ws?room=ok&v=1&c=0123456789ab"));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    /// <summary>
    /// The first row is a message type that rooms do relay, sent too early; the last has not even a
    /// type byte.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 2, 0 })]
    [InlineData(new byte[] { 1, 2, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 1, 5, 65 })]
    [InlineData(new byte[0])]
    public async Task Anything_but_a_Hello_first_is_refused(byte[] first)
    {
        using var client = new GhostClient(server.RoomUrl(Room(), Wait.Session()));
        // The upgrade itself must succeed, so that the close below can only be the answer to the
        // first message.
        await Wait.Until(() => client.State == GhostClient.Status.Open, what: "open");
        client.Send(first);
        await Wait.Until(() => client.Closed, what: "closed");
        Assert.Equal(GhostLimits.ClosePolicy, client.CloseCode);
        // No Welcome or other message may have reached the client before the close.
        Assert.False(client.TryReceive(out _));
    }

    [Fact]
    public async Task Silence_instead_of_a_Hello_is_closed_with_a_policy_status()
    {
        // A server of its own, because the short timeout would cut off slow joiners in other tests
        // on the shared one. It is set before the client connects.
        await using var quick = await ServerHost.StartAsync(0);
        quick.Rooms.HelloTimeout = TimeSpan.FromMilliseconds(300);
        var session = Wait.Session();
        using var client = new GhostClient(quick.RoomUrl(Room(), session));
        await Wait.Until(() => client.Closed, what: "closed");
        Assert.Equal(GhostLimits.ClosePolicy, client.CloseCode);
        // The close code only shows what the client saw; this also waits for the server's side of
        // the connection to end.
        await quick.Controls.Connections(session)[0].Finished.WaitAsync(Wait.Long);
    }

    /// <summary>
    /// A socket that is never read answers no ping, like a phone gone off the network; with riders
    /// coming and going its queue fills too, until the server's sends to it block.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_client_that_stops_answering_pings_leaves_its_room(bool busyRoom)
    {
        // The short keep-alive makes the server notice a dead client quickly. The watcher is a
        // fake peer, so the missing pongs do not concern it.
        await using var quick = await ServerHost.StartAsync(0, keepAlive: TimeSpan.FromMilliseconds(300));
        var room = Room();
        var watcher = quick.Controls.AddFakePeer(room, "Watch");
        // A ClientWebSocket handles pings only while a receive is pending, and this test never
        // starts one. The zero interval also stops the client's own keep-alive traffic, which
        // would be a sign of life.
        using var silent = new System.Net.WebSockets.ClientWebSocket();
        silent.Options.KeepAliveInterval = TimeSpan.Zero;
        await silent.ConnectAsync(new Uri(quick.RoomUrl(room, Wait.Session())), CancellationToken.None);
        await silent.SendAsync(GhostProtocol.Hello("Gone", "korvan", 0, 0, 0, 0, false), System.Net.WebSockets.WebSocketMessageType.Binary, true, CancellationToken.None);
        var join = await Next(watcher, GhostProtocol.SJoin);
        // The silent client cannot read its id from its Welcome, so it is taken from the watcher's
        // Join: four bytes after the type byte.
        uint gone = BinaryPrimitives.ReadUInt32LittleEndian(join.AsSpan(1));

        var until = DateTime.UtcNow + Wait.Long;
        // Each fake peer that comes and goes puts a Join and a Leave in the silent client's queue,
        // with names as long as the server keeps. The loop ends once the client is gone, the time
        // is up or 2000 rounds are done; in the idle case it does not run.
        for (int rounds = 0; busyRoom && quick.Rooms.MembersOf(room).Any(m => m.Id == gone) && DateTime.UtcNow < until && rounds < 2000; rounds++)
            for (int i = 0; i < 1000; i++) quick.Controls.AddFakePeer(room, new string('x', 16), new string('b', 32)).Leave();
        await Wait.Until(() => quick.Rooms.MembersOf(room).All(m => m.Id != gone), what: "the silent client gone");
        Assert.Equal(watcher.Member, Assert.Single(quick.Rooms.MembersOf(room)));
    }

    [Fact]
    public async Task An_oversized_message_is_refused()
    {
        var room = Room();
        using var a = await RoomClient.Join(server, room);
        // One byte over the limit, with a type that rooms relay, so that the size decides.
        var big = new byte[GhostLimits.MaxIncoming + 1];
        big[0] = GhostProtocol.CVoice;
        a.Client.Send(big);
        await Wait.Until(() => a.Client.Closed, what: "closed");
        Assert.Equal(GhostLimits.CloseTooBig, a.Client.CloseCode);
    }

    [Fact]
    public async Task Beyond_the_senders_cap_members_only_listen_until_a_place_frees()
    {
        var room = Room();
        // Fills every sending place, so the next to join can only listen.
        var live = Enumerable.Range(0, GhostLimits.MaxLive).Select(i => server.Controls.AddFakePeer(room, "P" + i)).ToList();
        Assert.All(live, p => Assert.True(p.Member.Live));

        using var listener = await RoomClient.Join(server, room, "Lis");
        Assert.False(listener.Welcome.live);
        Assert.Equal(GhostLimits.MaxLive, listener.Welcome.peers!.Count);

        // a listener hears the others, and what it sends goes nowhere
        var frames = new List<ReplayFrame> { GhostProtocolTests.SampleFrame() };
        Assert.True(live[0].Send(GhostProtocol.Frames(frames)));
        var heard = await listener.Next();
        Assert.Equal((GhostProtocol.Kind.Frames, live[0].Id), (heard.kind, heard.id));
        listener.Client.Send(GhostProtocol.Frames(frames));
        // A dropped message gets no answer to wait for, so the server is given a moment before the
        // peer's queue is searched.
        await Task.Delay(200);
        await AssertNoFramesFrom(live[1], listener.Id);

        live[3].Leave();
        var leave = await listener.Next();
        Assert.Equal((GhostProtocol.Kind.Leave, live[3].Id), (leave.kind, leave.id));
        // Promotion arrives as a second Welcome, after the Leave that made room. Its peers are the
        // other MaxLive - 1 members, without the listener itself.
        var welcome = await listener.Next();
        Assert.Equal(GhostProtocol.Kind.Welcome, welcome.kind);
        Assert.True(welcome.live);
        Assert.Equal(GhostLimits.MaxLive - 1, welcome.peers!.Count);

        listener.Client.Send(GhostProtocol.Frames(frames));
        // Next passes over the Leave of live[3], which is still in this queue.
        var relayed = await Next(live[1], GhostProtocol.SFrames);
        Assert.Equal(listener.Id, BinaryPrimitives.ReadUInt32LittleEndian(relayed.AsSpan(1)));
        foreach (var p in live) p.Leave();
    }

    /// <summary>Drains what a fake peer got so far; none of it may be frames of the given sender.</summary>
    static async Task AssertNoFramesFrom(FakePeer p, uint sender)
    {
        // Stops after 50 ms without a message, so it checks what has already arrived and does not
        // watch for later traffic.
        while (await p.Next(TimeSpan.FromMilliseconds(50)) is { } m)
            if (m[0] == GhostProtocol.SFrames) Assert.NotEqual(sender, BinaryPrimitives.ReadUInt32LittleEndian(m.AsSpan(1)));
    }

    /// <summary>
    /// Throws away messages of other types until the wanted one comes. The timeout applies to each
    /// wait, so it starts afresh with every message skipped.
    /// </summary>
    static async Task<byte[]> Next(FakePeer p, byte type)
    {
        while (true)
        {
            var m = await p.Next(Wait.Long) ?? throw new TimeoutException("nothing for the fake peer");
            if (m[0] == type) return m;
        }
    }

    [Fact]
    public async Task A_full_room_closes_with_4004_and_no_Welcome_passes_16_KiB()
    {
        var room = Room();
        // the longest nick and bike a member can have
        var fakes = Enumerable.Range(0, GhostLimits.MaxMembers - 1)
            .Select(i => server.Controls.AddFakePeer(room, new string('漢', 40), new string('b', 90))).ToList();
        // One place is left for a real client. Members beyond MaxLive join as listeners, so a room
        // can hold more than may send.
        Assert.All(fakes, f => Assert.True(f.Joined));

        var last = await RoomClient.Join(server, room, new string('字', 30));
        var welcome = last.Welcome;
        Assert.Equal(GhostLimits.MaxMembers - 1, welcome.peers!.Count);
        // The server shortens names instead of refusing them: 40 characters of nick become 16 and
        // 90 of bike become 32.
        Assert.All(welcome.peers, p => Assert.Equal((16, 32), (p.nick.Length, p.bike.Length)));
        var join = await Next(fakes[0], GhostProtocol.SJoin);
        // A Join is one type byte and one peer, hence the 1 on top of the largest peer.
        Assert.True(join.Length <= GhostLimits.MaxPeerBytes + 1);

        // No Welcome comes from a full room, so the join must not expect one.
        using var refused = await RoomClient.Join(server, room, expectWelcome: false);
        await Wait.Until(() => refused.Client.Closed, what: "refused");
        Assert.Equal(GhostLimits.CloseRoomFull, refused.Client.CloseCode);

        last.Dispose();
        foreach (var f in fakes) f.Leave();
        // The real client leaves over its socket, so the room empties a little later than the fake
        // peers go.
        await Wait.Until(() => server.Rooms.MembersOf(room).Count == 0, what: "empty");
    }

    [Fact]
    public async Task The_biggest_Welcome_fits_the_clients_buffer()
    {
        // the same bound the room cap is made from, with real bytes
        var peer = new GhostPeer { id = uint.MaxValue, nick = GhostProtocol.SanitizeNick(new string('漢', 40)), bike = new string('b', GhostLimits.MaxBike) };
        var w = new GhostProtocol.Writer();
        w.Peer(peer);
        // Equality, not an upper bound: a change to how a peer is written must change MaxPeerBytes
        // too, or the sum below proves nothing.
        Assert.Equal(GhostLimits.MaxPeerBytes, w.Length);
        // A newcomer is not in its own list, so at most MaxMembers - 1 peers have to fit.
        Assert.True(7 + (GhostLimits.MaxMembers - 1) * GhostLimits.MaxPeerBytes <= GhostLimits.MaxOutgoing);
        await Task.CompletedTask;
    }

    [Fact]
    public async Task Invalid_relays_are_dropped()
    {
        var room = Room();
        using var a = await RoomClient.Join(server, room);
        var watcher = server.Controls.AddFakePeer(room, "Watch");
        Assert.Equal(GhostProtocol.Kind.Join, (await a.Next()).kind);

        var good = GhostProtocol.Frames(new List<ReplayFrame> { GhostProtocolTests.SampleFrame() });
        var nan = (byte[])good.Clone();
        // Skips the type and count bytes, then two floats, to land on the third of the four floats
        // for time and position that open a frame.
        BinaryPrimitives.WriteSingleLittleEndian(nan.AsSpan(2 + 8), float.NaN);
        var st = new VoiceCodec.State();
        var badCodec = GhostProtocol.Voice(1, VoiceCodec.Encode(new float[10], 0, 10, ref st));
        // Byte 3 is the codec, after the type byte and the two-byte sequence number.
        badCodec[3] = 2;
        // In order: a frame that is not finite, an unknown codec, a voice packet that is too
        // short, frames with the last byte cut off, and voice with frames that announces seven
        // frames but holds none.
        foreach (var bad in new[] { nan, badCodec, GhostProtocol.Voice(1, new byte[] { 1, 0, 0 }), good[..^1], new byte[] { 4, 0, 0, 7 } })
            a.Client.Send(bad);
        a.Client.Send(good);
        var first = await Next(watcher, GhostProtocol.SFrames);
        // The relay puts the sender's four-byte id after the type byte, so the payload starts at 5
        // instead of 1. The good message was sent last, so bad frames let through would have come
        // first.
        Assert.Equal(good.AsSpan(1).ToArray(), first.AsSpan(5).ToArray());
        Assert.Null(await watcher.Next(TimeSpan.FromMilliseconds(200)));
        watcher.Leave();
    }

    [Fact]
    public async Task A_flooding_sender_is_held_to_its_rate()
    {
        var room = Room();
        var flood = server.Controls.AddFakePeer(room, "Flood");
        var watcher = server.Controls.AddFakePeer(room, "Watch");
        var msg = GhostProtocol.Frames(new List<ReplayFrame> { GhostProtocolTests.SampleFrame() });
        int passed = 0;
        for (int i = 0; i < 500; i++) if (flood.Send(msg)) passed++;
        // The burst passes at once; the extra 10 allow for what the limit gives back while the
        // loop runs.
        Assert.InRange(passed, (int)GhostLimits.RelayBurst, (int)GhostLimits.RelayBurst + 10);
        int relayed = 0;
        while (await watcher.Next(TimeSpan.FromMilliseconds(100)) is { } m)
            if (m[0] == GhostProtocol.SFrames) relayed++;
        // Ties the two views together: each message that Send reported as passed reached the
        // watcher, and no refused one did.
        Assert.Equal(passed, relayed);
    }
}
