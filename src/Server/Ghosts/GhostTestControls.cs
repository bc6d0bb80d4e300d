using System.Collections.Concurrent;
using System.Net.WebSockets;
using Tarnhollow.Protocol;

namespace Tarnhollow.Server.Ghosts;

/// <summary>
/// Hooks for tests that run the server in-process: close or cut a connection, never answer a
/// handshake, send raw messages, add scripted peers, read what each connection sent. Only a
/// server started with test controls has them; the real server never does.
/// </summary>
public sealed class GhostTestControls
{
    readonly GhostRooms rooms;
    readonly ConcurrentDictionary<string, ConcurrentQueue<GhostConnection>> bySession = new(StringComparer.OrdinalIgnoreCase);
    readonly ConcurrentDictionary<string, bool> hang = new(StringComparer.OrdinalIgnoreCase);

    internal GhostTestControls(GhostRooms rooms) => this.rooms = rooms;

    internal void Register(GhostConnection c) => bySession.GetOrAdd(c.Session, _ => new()).Enqueue(c);

    internal bool HangsHandshake(string session) => hang.ContainsKey(session);

    readonly CancellationTokenSource stopping = new();

    /// <summary>Cancelled when the test server stops, so hung handshakes end too.</summary>
    internal CancellationToken Stopping => stopping.Token;

    /// <summary>Cuts every connection, for a quick stop.</summary>
    internal void AbortAll()
    {
        stopping.Cancel();
        foreach (var q in bySession.Values)
            foreach (var c in q) c.Abort();
    }

    /// <summary>Upgrades with this session id are never answered.</summary>
    public void HangHandshake(string session) => hang[session] = true;

    /// <summary>The connections made with a session id, oldest first.</summary>
    public IReadOnlyList<GhostConnection> Connections(string session) =>
        bySession.TryGetValue(session, out var q) ? q.ToArray() : Array.Empty<GhostConnection>();

    /// <summary>Waits for the first connection with a session id.</summary>
    public async Task<GhostConnection> WaitForConnection(string session, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            var list = Connections(session);
            if (list.Count > 0) return list[0];
            if (DateTime.UtcNow > until) throw new TimeoutException("no connection for " + session);
            await Task.Delay(10);
        }
    }

    /// <summary>Everything the connections of a session sent, in order.</summary>
    public IReadOnlyList<(WebSocketMessageType type, byte[] data)> SentBy(string session)
    {
        var all = new List<(WebSocketMessageType, byte[])>();
        foreach (var c in Connections(session))
            lock (c.Sent) all.AddRange(c.Sent);
        return all;
    }

    public Task Close(GhostConnection c, int status, string reason = "test") => c.CloseAsync(status, reason);

    public void Abort(GhostConnection c) => c.Abort();

    /// <summary>Sends a message as it is, past every check, optionally in several fragments.</summary>
    public Task SendRaw(GhostConnection c, byte[] data, int fragments = 1, bool text = false) =>
        c.SendRaw(data, text ? WebSocketMessageType.Text : WebSocketMessageType.Binary, fragments, CancellationToken.None);

    /// <summary>A scripted member of a room with no socket: it says Hello, sends and reads like a client.</summary>
    public FakePeer AddFakePeer(string room, string nick, string bike = "korvan", int livery = 0, int helmet = 0,
        int jacket = 0, int gloves = 0, bool champion = false)
    {
        var member = rooms.NewMember("fake");
        var peer = new GhostPeer
        {
            nick = nick, bike = bike, livery = (byte)livery, helmet = (byte)helmet, jacket = (byte)jacket,
            gloves = (byte)gloves, champion = champion,
        };
        var joined = rooms.Join(member, room, peer) == GhostRooms.JoinResult.Welcomed;
        return new FakePeer(rooms, member, joined);
    }
}

/// <summary>A scripted room member of the test controls.</summary>
public sealed class FakePeer
{
    readonly GhostRooms rooms;

    internal FakePeer(GhostRooms rooms, GhostMember member, bool joined)
    {
        this.rooms = rooms;
        Member = member;
        Joined = joined;
    }

    public GhostMember Member { get; }
    public uint Id => Member.Id;
    /// <summary>False when the room was full.</summary>
    public bool Joined { get; }

    /// <summary>Hands a client message to the room as if this peer had sent it; false when it was dropped.</summary>
    public bool Send(byte[] clientMessage) => rooms.Handle(Member, clientMessage);

    /// <summary>The next message the room sent this peer, or null after the time-out.</summary>
    public async Task<byte[]?> Next(TimeSpan timeout)
    {
        using var t = new CancellationTokenSource(timeout);
        try
        {
            var m = await Member.Outbox.ReadAsync(t.Token);
            Member.Taken(m);
            return m;
        }
        catch (Exception e) when (e is OperationCanceledException or System.Threading.Channels.ChannelClosedException)
        {
            return null;
        }
    }

    public void Leave() => rooms.Leave(Member);
}
