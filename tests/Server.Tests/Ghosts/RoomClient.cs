/*
 * Gives other tests a joined game client: Join opens the socket, sends Hello and reads the
 * Welcome; the caller then uses Next and Quiet to check what arrives, and disposes the object when
 * done.
 */
using Tarnhollow.Net;
using Tarnhollow.Protocol;

namespace Tarnhollow.Server.Tests.Ghosts;

/// <summary>A game client in a room: connected, said Hello, got its Welcome.</summary>
sealed class RoomClient : IDisposable
{
    public GhostClient Client { get; }
    public string Session { get; }
    public GhostProtocol.Message Welcome { get; private set; }
    public uint Id => Welcome.selfId;

    RoomClient(GhostClient client, string session)
    {
        Client = client;
        Session = session;
    }

    public static async Task<RoomClient> Join(RunningServer server, string room, string nick = "Ann", string bike = "korvan",
        bool expectWelcome = true)
    {
        var session = Wait.Session();
        var c = new RoomClient(new GhostClient(server.RoomUrl(room, session)), session);
        // The wait ends on any state but Connecting, so a refused connection gets past it too.
        // Hello has to come after it, because the client drops what is sent before the connection
        // is open.
        await Wait.Until(() => c.Client.State != GhostClient.Status.Connecting, what: "connected");
        c.Client.Send(GhostProtocol.Hello(nick, bike, 1, 2, 3, 4, false));
        if (expectWelcome)
        {
            c.Welcome = await c.Next();
            Assert.Equal(GhostProtocol.Kind.Welcome, c.Welcome.kind);
        }
        return c;
    }

    public Task<GhostProtocol.Message> Next() => Wait.NextParsed(Client);

    /// <summary>Nothing arrives for a while.</summary>
    public async Task Quiet(int ms = 300)
    {
        // A message left unread from earlier fails the check just as one that comes during the
        // delay does.
        await Task.Delay(ms);
        Assert.False(Client.TryReceive(out var m), "unexpected message of type " + (m?.Length > 0 ? m[0] : -1));
    }

    public void Dispose() => Client.Dispose();
}
