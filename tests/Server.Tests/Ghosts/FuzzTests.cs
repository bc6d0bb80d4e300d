using System.Buffers.Binary;
using System.Net.WebSockets;
using Tarnhollow.Net;
using Tarnhollow.Protocol;
using Tarnhollow.Server.Tests.Protocol;

namespace Tarnhollow.Server.Tests.Ghosts;

public class FuzzTests : IClassFixture<ServerFixture>
{
    readonly RunningServer server;

    public FuzzTests(ServerFixture f) => server = f.Server;

    /// <summary>
    /// A random client message that is invalid by construction: random bytes of a type the room
    /// does not relay, or a relayable type with a wrong count, length, codec byte or a non-finite frame.
    /// </summary>
    static byte[] Garbage(Random r)
    {
        var b = new byte[r.Next(0, 4800)];
        r.NextBytes(b);
        if (b.Length == 0) return b;
        switch (r.Next(6))
        {
            case 0:
            case 1:
                // any type but the three that carry frames or voice
                while (b[0] is 2 or 3 or 4) b[0] = (byte)r.Next(256);
                break;
            case 2:
                b[0] = GhostProtocol.CFrames;
                if (b.Length >= 2 && b[1] is >= 1 and <= 6 && b.Length == 2 + 61 * b[1]) b = b[..^1];
                break;
            case 3:
                b[0] = GhostProtocol.CVoice;
                if (b.Length >= 4) b[3] = (byte)(2 + r.Next(254));
                break;
            case 4:
            {
                // the right shape with one frame whose time or position is not finite
                int n = r.Next(1, 7);
                var frames = Enumerable.Range(0, n).Select(i => GhostProtocolTests.SampleFrame(i)).ToList();
                b = GhostProtocol.Frames(frames);
                var bad = new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity }[r.Next(3)];
                BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(2 + 61 * r.Next(n) + 4 * r.Next(4)), bad);
                break;
            }
            default:
            {
                b[0] = GhostProtocol.CVoiceFrames;
                if (b.Length < 4) break;
                int n = b[3], at = 4 + 61 * n;
                // a well-sized one gets a wrong codec byte
                if (n <= 6 && at < b.Length) b[at] = 0;
                break;
            }
        }
        return b;
    }

    [Fact]
    public async Task Ten_thousand_random_messages_are_survived_and_none_is_relayed()
    {
        var room = "fuzz_" + Wait.Session();
        var watcher = server.Controls.AddFakePeer(room, "Watch");
        Assert.Equal(GhostProtocol.SWelcome, (await watcher.Next(Wait.Long))![0]);
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(server.RoomUrl(room, Wait.Session())), CancellationToken.None);
        await ws.SendAsync(GhostProtocol.Hello("Fuzz", "korvan", 0, 0, 0, 0, false), WebSocketMessageType.Binary, true, CancellationToken.None);

        var join = await watcher.Next(Wait.Long);
        Assert.Equal(GhostProtocol.SJoin, join![0]);
        uint fuzzer = BinaryPrimitives.ReadUInt32LittleEndian(join.AsSpan(1));

        var r = new Random(20261227);
        for (int i = 0; i < 10000; i++)
            await ws.SendAsync(Garbage(r), WebSocketMessageType.Binary, true, CancellationToken.None);

        // still connected, and the first thing the room passes on is the one valid message
        var good = GhostProtocol.Frames(new List<ReplayFrame> { GhostProtocolTests.SampleFrame() });
        await ws.SendAsync(good, WebSocketMessageType.Binary, true, CancellationToken.None);
        var relayed = await watcher.Next(Wait.Long);
        Assert.NotNull(relayed);
        Assert.Equal(GhostProtocol.SFrames, relayed![0]);
        Assert.Equal(fuzzer, BinaryPrimitives.ReadUInt32LittleEndian(relayed.AsSpan(1)));
        Assert.Equal(good.AsSpan(1).ToArray(), relayed.AsSpan(5).ToArray());
        Assert.Equal(WebSocketState.Open, ws.State);

        // and the server takes new riders
        using var late = await RoomClient.Join(server, room, "Late");
        Assert.Equal(2, late.Welcome.peers!.Count);
        watcher.Leave();
    }

    [Fact]
    public async Task Random_first_messages_are_refused_without_harm()
    {
        var r = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            using var ws = new ClientWebSocket();
            await ws.ConnectAsync(new Uri(server.RoomUrl("fuzz_first", Wait.Session())), CancellationToken.None);
            var b = Garbage(r);
            if (b.Length > 0 && b[0] == GhostProtocol.CHello) b[0] = 0;
            await ws.SendAsync(b, WebSocketMessageType.Binary, true, CancellationToken.None);
            var buf = new byte[64];
            var got = await ws.ReceiveAsync(buf, new CancellationTokenSource(Wait.Long).Token);
            Assert.Equal(WebSocketMessageType.Close, got.MessageType);
        }
        Assert.Empty(server.Rooms.MembersOf("fuzz_first"));
    }
}
