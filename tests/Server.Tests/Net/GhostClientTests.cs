/*
 * Tests the WebSocket client GhostClient against a real in-process server that the class fixture
 * shares between the tests. Each test has its own session string, by which server.Controls finds
 * the server side of that one connection and the log of what it received. Most tests go through
 * Connect, then make the server send, close or abort, and poll the client's state and queues. The
 * polling is needed because the client works in the background and reports failures through State
 * and CloseCode, not through exceptions.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Tarnhollow.Net;
using Tarnhollow.Protocol;

namespace Tarnhollow.Server.Tests.Net;

public class GhostClientTests : IClassFixture<ServerFixture>
{
    readonly RunningServer server;

    public GhostClientTests(ServerFixture f) => server = f.Server;

    async Task<(GhostClient client, Tarnhollow.Server.Ghosts.GhostConnection conn)> Connect(string? session = null)
    {
        session ??= Wait.Session();
        var client = new GhostClient(server.RoomUrl("client_tests", session));
        // Both ends are awaited: the server's connection object is needed to drive it, and the
        // client may learn a little later that it is open.
        var conn = await server.Controls.WaitForConnection(session);
        await Wait.Until(() => client.State == GhostClient.Status.Open, what: "open");
        return (client, conn);
    }

    [Fact]
    public async Task A_fragmented_message_arrives_whole()
    {
        var (client, conn) = await Connect();
        using var owned = client;
        // The bytes run through a pattern that repeats only every 256 bytes, so lost, doubled or
        // swapped fragments would show. 3001 does not divide by 3, so the fragments cannot all be
        // equal.
        var data = Enumerable.Range(0, 3001).Select(i => (byte)(i * 7)).ToArray();
        await server.Controls.SendRaw(conn, data, fragments: 3);
        Assert.Equal(data, await Wait.Next(client));
    }

    [Fact]
    public async Task The_receive_limit_is_16_KiB()
    {
        var (client, conn) = await Connect();
        using var owned = client;
        // Exactly 16384 bytes must pass, and the 9 in the last byte proves that the end of the
        // message came too. One byte more closes the client with code 0 and leaves nothing in the
        // queue.
        var full = new byte[16384];
        full[^1] = 9;
        await server.Controls.SendRaw(conn, full, fragments: 2);
        Assert.Equal(full, await Wait.Next(client));
        Assert.Equal(GhostClient.Status.Open, client.State);

        await server.Controls.SendRaw(conn, new byte[16385]);
        await Wait.Until(() => client.Closed, what: "closed");
        Assert.Equal(0, client.CloseCode);
        Assert.False(client.TryReceive(out _));
    }

    [Theory]
    [InlineData(4004, 4004)]
    [InlineData(1000, 1000)]
    [InlineData((int)WebSocketCloseStatus.Empty, 0)]
    public async Task A_server_close_leaves_its_status(int sent, int code)
    {
        var (client, conn) = await Connect();
        using var owned = client;
        // .NET refuses a close description together with the Empty status, so that case has to
        // pass null. With no status sent, the client reports 0.
        await server.Controls.Close(conn, sent, sent == (int)WebSocketCloseStatus.Empty ? null! : "bye");
        await Wait.Until(() => client.Closed, what: "closed");
        Assert.Equal(code, client.CloseCode);
    }

    [Fact]
    public async Task An_abort_closes_with_code_0()
    {
        var (client, conn) = await Connect();
        using var owned = client;
        server.Controls.Abort(conn);
        await Wait.Until(() => client.Closed, what: "closed");
        Assert.Equal(0, client.CloseCode);
    }

    [Fact]
    public async Task A_server_that_never_answers_gives_Closed_after_8_seconds()
    {
        var session = Wait.Session();
        server.Controls.HangHandshake(session);
        // The watch starts before the client is made, so it covers the whole wait. The range is
        // wide, 7.5 to 14 seconds for a limit of 8, to allow for a slow machine.
        var watch = Stopwatch.StartNew();
        using var client = new GhostClient(server.RoomUrl("client_tests", session));
        // nothing is sent, or kept for later, before the connection is open
        client.Send(new byte[] { 1, 2, 3 });
        await Task.Delay(1000);
        Assert.Equal(GhostClient.Status.Connecting, client.State);
        await Wait.Until(() => client.Closed, TimeSpan.FromSeconds(15), "closed");
        Assert.InRange(watch.Elapsed.TotalSeconds, 7.5, 14);
        Assert.Equal(0, client.CloseCode);
        Assert.Empty(server.Controls.SentBy(session));
    }

    [Fact]
    public async Task Sends_keep_their_order()
    {
        var session = Wait.Session();
        var (client, _) = await Connect(session);
        using var c = client;
        // the server wants a Hello first; everything after it is only logged
        var sent = new List<byte[]> { GhostProtocol.Hello("Ann", "korvan", 0, 0, 0, 0, false) };
        client.Send(sent[0]);
        for (int i = 1; i < 200; i++)
        {
            // The product is taken first, so sizes run from 1 to 1000 bytes: i = 1 gives 14 and i
            // = 77 gives 1 + 1001 % 1000 = 2. Mixing short and long messages would show a short
            // one overtaking a long one.
            var m = new byte[1 + i * 13 % 1000];
            m[0] = (byte)i;
            sent.Add(m);
            if (i % 10 == 3) client.SendText("text " + i);
            else client.Send(m);
        }
        // For i = 3, 13, 23 and so on the text went out in place of the binary array, so the
        // expected list swaps in its UTF-8 bytes at the same index.
        var want = sent.Select((m, i) => i % 10 == 3 && i > 0 ? Encoding.UTF8.GetBytes("text " + i) : m).ToList();
        await Wait.Until(() => server.Controls.SentBy(session).Count == 200, what: "all sent");
        Assert.Equal(want, server.Controls.SentBy(session).Select(s => s.data));
    }

    [Fact]
    public async Task Text_and_binary_land_in_their_own_queues()
    {
        var (client, conn) = await Connect();
        using var owned = client;
        await server.Controls.SendRaw(conn, Encoding.UTF8.GetBytes("one"), text: true);
        await server.Controls.SendRaw(conn, new byte[] { 5 });
        await server.Controls.SendRaw(conn, Encoding.UTF8.GetBytes("twö"), text: true);
        Assert.Equal(new byte[] { 5 }, await Wait.Next(client));
        // the binary frame came between the two texts: the second may still be on its way
        var texts = new List<string>();
        // Texts are gathered across polls, since each successful TryReceiveText takes its text off
        // the queue.
        await Wait.Until(() =>
        {
            while (client.TryReceiveText(out var t)) texts.Add(t);
            return texts.Count >= 2;
        }, what: "both texts");
        Assert.Equal(new[] { "one", "twö" }, texts);
        Assert.False(client.TryReceiveText(out _));
    }

    [Fact]
    public async Task Dispose_closes_at_once_and_twice_is_harmless()
    {
        var session = Wait.Session();
        var (client, conn) = await Connect(session);
        client.Dispose();
        Assert.Equal(GhostClient.Status.Closed, client.State);
        client.Send(new byte[] { 1 });
        client.SendText("x");
        client.Dispose();
        Assert.True(client.Closed);
        // The log is read only after the server side has finished, so a message sent after Dispose
        // could not slip in later unnoticed.
        await conn.Finished.WaitAsync(Wait.Long);
        Assert.Empty(server.Controls.SentBy(session));
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("http://127.0.0.1:1/ws")]
    [InlineData("")]
    public async Task A_bad_address_ends_Closed_without_throwing(string url)
    {
        // The constructor must not throw either: a bad address shows only as the Closed state with
        // code 0.
        using var client = new GhostClient(url);
        await Wait.Until(() => client.Closed, what: "closed");
        Assert.Equal(0, client.CloseCode);
    }
}
