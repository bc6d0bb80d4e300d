using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tarnhollow.Protocol;

namespace Tarnhollow.Server.Ghosts;

sealed class GhostRoom
{
    public GhostRoom(string name) => Name = name;
    public string Name { get; }
    public readonly object Gate = new();
    public readonly List<GhostMember> Members = new();
    /// <summary>Set when the last member left and the room was taken off the list.</summary>
    public bool Gone;
}

/// <summary>
/// The ghost rooms: who is in which room, and the relay of one member's frames and voice to the
/// others. Everything a client sends is checked here before anyone else sees it.
/// </summary>
public sealed class GhostRooms
{
    readonly ConcurrentDictionary<string, GhostRoom> rooms = new(StringComparer.Ordinal);
    readonly ILogger log;
    int nextId;
    int members, liveMembers;
    long relayed, refused, refusedConnections, dropped;

    public GhostRooms(ILogger<GhostRooms>? log = null) => this.log = (ILogger?)log ?? NullLogger.Instance;

    public enum JoinResult { Welcomed, Full }

    /// <summary>Time a new connection has to say Hello; tests shorten it.</summary>
    public TimeSpan HelloTimeout { get; internal set; } = GhostLimits.HelloTimeout;

    /// <summary>A fresh member id; never 0.</summary>
    public GhostMember NewMember(string session)
    {
        uint id;
        do id = (uint)Interlocked.Increment(ref nextId); while (id == 0);
        return new GhostMember(id, session);
    }

    public int RoomCount => rooms.Count;
    /// <summary>Members in every room now.</summary>
    public int Members => Volatile.Read(ref members);
    /// <summary>Members that may send, in every room now.</summary>
    public int LiveMembers => Volatile.Read(ref liveMembers);
    /// <summary>Client messages relayed to their rooms so far.</summary>
    public long RelayedMessages => Interlocked.Read(ref relayed);
    /// <summary>Client messages refused so far (malformed, out of place, over the rate).</summary>
    public long RefusedMessages => Interlocked.Read(ref refused);
    /// <summary>Relayed copies a slow receiver missed because its outbox was full.</summary>
    public long DroppedRelays => Interlocked.Read(ref dropped);
    /// <summary>Connections sent away so far: full rooms, too many rooms, and those the socket caps refused.</summary>
    public long RefusedConnections => Interlocked.Read(ref refusedConnections);

    /// <summary>Counts a connection refused before it reached a room.</summary>
    public void CountRefusedConnection() => Interlocked.Increment(ref refusedConnections);

    /// <summary>The members of a room now, in order of arrival.</summary>
    public IReadOnlyList<GhostMember> MembersOf(string room)
    {
        if (!rooms.TryGetValue(room, out var r)) return Array.Empty<GhostMember>();
        lock (r.Gate) return r.Members.ToArray();
    }

    /// <summary>A room name as the game makes it: 1–64 of A–Z, a–z, 0–9, "_" and "-".</summary>
    public static bool ValidRoom(string? room)
    {
        if (string.IsNullOrEmpty(room) || room.Length > 64) return false;
        foreach (char c in room)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>A session id as the game makes it: 12 hexadecimal digits.</summary>
    public static bool ValidSession(string? c)
    {
        if (c == null || c.Length != 12) return false;
        foreach (char ch in c)
            if (!char.IsAsciiHexDigit(ch)) return false;
        return true;
    }

    /// <summary>Reads a Hello into the peer it announces, cleaned; false when it is not a Hello of our version.</summary>
    public static bool TryReadHello(byte[] data, uint id, out GhostPeer peer)
    {
        peer = default;
        if (data.Length < 2 || data[0] != GhostProtocol.CHello || data[1] != GhostProtocol.Version) return false;
        try
        {
            peer = new GhostProtocol.Reader(data, 2).Looks(id);
            peer.bike = CleanBike(peer.bike);
            return true;
        }
        catch (IndexOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>A bike id is a catalogue key: keep its plain characters only.</summary>
    public static string CleanBike(string? bike)
    {
        if (string.IsNullOrEmpty(bike)) return "";
        var sb = new StringBuilder(Math.Min(bike.Length, GhostLimits.MaxBike));
        foreach (char c in bike)
        {
            if (sb.Length == GhostLimits.MaxBike) break;
            if (char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-') sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Puts a member that said Hello into a room: Welcome to it, Join to the others.</summary>
    public JoinResult Join(GhostMember member, string roomName, GhostPeer peer)
    {
        peer.id = member.Id;
        peer.nick = GhostProtocol.SanitizeNick(peer.nick);
        peer.bike = CleanBike(peer.bike);
        peer.gloves &= 0x7F;
        while (true)
        {
            if (rooms.Count >= GhostLimits.MaxRooms && !rooms.ContainsKey(roomName)) return Refuse();
            var room = rooms.GetOrAdd(roomName, n => new GhostRoom(n));
            lock (room.Gate)
            {
                if (room.Gone) continue;
                if (room.Members.Count >= GhostLimits.MaxMembers) return Refuse();
                int live = 0;
                foreach (var m in room.Members) if (m.Live) live++;
                member.Peer = peer;
                member.Live = live < GhostLimits.MaxLive;
                var welcome = Welcome(member, room.Members);
                if (welcome.Length > GhostLimits.MaxOutgoing) return Refuse();

                var join = PeerMessage(GhostProtocol.SJoin, peer);
                foreach (var m in room.Members) m.Enqueue(join, relay: false);
                room.Members.Add(member);
                member.Room = room;
                member.Enqueue(welcome, relay: false);
                Interlocked.Increment(ref members);
                if (member.Live) Interlocked.Increment(ref liveMembers);
                log.LogInformation("[Ghosts] {Nick} ({Bike}) joined {Room}: {Count} riders, live={Live}",
                    peer.nick, peer.bike, roomName, room.Members.Count, member.Live);
                return JoinResult.Welcomed;
            }
        }
    }

    JoinResult Refuse()
    {
        Interlocked.Increment(ref refusedConnections);
        return JoinResult.Full;
    }

    /// <summary>Takes a member out of its room: Leave to the others; a freed sending place goes to the longest listener.</summary>
    public void Leave(GhostMember member)
    {
        var room = member.Room;
        if (room == null) return;
        lock (room.Gate)
        {
            if (!room.Members.Remove(member)) return;
            member.Room = null;
            Interlocked.Decrement(ref members);
            if (member.Live) Interlocked.Decrement(ref liveMembers);
            var leave = new byte[5];
            leave[0] = GhostProtocol.SLeave;
            BinaryPrimitives.WriteUInt32LittleEndian(leave.AsSpan(1), member.Id);
            foreach (var m in room.Members) m.Enqueue(leave, relay: false);

            if (member.Live)
            {
                var listener = room.Members.Find(m => !m.Live);
                if (listener != null)
                {
                    listener.Live = true;
                    Interlocked.Increment(ref liveMembers);
                    listener.Enqueue(Welcome(listener, room.Members), relay: false);
                }
            }
            if (room.Members.Count == 0)
            {
                room.Gone = true;
                rooms.TryRemove(new KeyValuePair<string, GhostRoom>(room.Name, room));
            }
            log.LogInformation("[Ghosts] {Nick} left {Room}: {Count} riders", member.Peer.nick, room.Name, room.Members.Count);
        }
        member.Complete();
    }

    /// <summary>
    /// Handles one message of a member that is in a room. Only well-formed Frames, Voice and
    /// VoiceFrames of a sending member are relayed; everything else is dropped. False when dropped.
    /// </summary>
    public bool Handle(GhostMember member, byte[] data)
    {
        bool ok = Relay(member, data);
        Interlocked.Increment(ref ok ? ref relayed : ref refused);
        return ok;
    }

    bool Relay(GhostMember member, byte[] data)
    {
        if (data.Length == 0 || member.Room == null || !member.Live) return false;
        byte[]? frames = null, voice = null;
        switch (data[0])
        {
            case GhostProtocol.CFrames:
            {
                if (data.Length < 2) return false;
                int n = data[1];
                if (n < 1 || n > GhostProtocol.MaxFramesPerMessage || data.Length != 2 + GhostProtocol.FrameBytes * n) return false;
                if (!FramesFinite(data, 2, n)) return false;
                frames = Relayed(GhostProtocol.SFrames, member.Id, data.AsSpan(1, 1 + GhostProtocol.FrameBytes * n));
                break;
            }
            case GhostProtocol.CVoice:
            {
                if (!VoiceOk(data, 3)) return false;
                voice = Relayed(GhostProtocol.SVoice, member.Id, data.AsSpan(1));
                break;
            }
            case GhostProtocol.CVoiceFrames:
            {
                if (data.Length < 4) return false;
                int n = data[3];
                if (n > GhostProtocol.MaxFramesPerMessage) return false;
                int packetAt = 4 + GhostProtocol.FrameBytes * n;
                if (!VoiceOk(data, packetAt) || !FramesFinite(data, 4, n)) return false;
                if (n > 0) frames = Relayed(GhostProtocol.SFrames, member.Id, data.AsSpan(3, 1 + GhostProtocol.FrameBytes * n));
                var seqAndPacket = new byte[2 + data.Length - packetAt];
                data.AsSpan(1, 2).CopyTo(seqAndPacket);
                data.AsSpan(packetAt).CopyTo(seqAndPacket.AsSpan(2));
                voice = Relayed(GhostProtocol.SVoice, member.Id, seqAndPacket);
                break;
            }
            default:
                return false;
        }
        if (!member.TakeRelayToken()) return false;

        var room = member.Room;
        if (room == null) return false;
        lock (room.Gate)
        {
            if (member.Room != room) return false;
            foreach (var m in room.Members)
            {
                if (m == member) continue;
                if (frames != null && !m.Enqueue(frames, relay: true)) Interlocked.Increment(ref dropped);
                if (voice != null && !m.Enqueue(voice, relay: true)) Interlocked.Increment(ref dropped);
            }
        }
        return true;
    }

    static bool VoiceOk(byte[] data, int packetAt)
    {
        int len = data.Length - packetAt;
        return len >= GhostProtocol.MinVoice && len <= GhostProtocol.MaxVoice && data[packetAt] == VoiceCodec.Codec;
    }

    /// <summary>Every frame's time and position are finite and its position within reach of a mountain.</summary>
    static bool FramesFinite(byte[] data, int at, int n)
    {
        for (int i = 0; i < n; i++)
        {
            int o = at + GhostProtocol.FrameBytes * i;
            if (!GhostProtocol.FrameIsFinite(data, o)) return false;
            for (int k = 1; k < 4; k++)
                if (MathF.Abs(BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(o + 4 * k))) > GhostLimits.MaxCoordinate) return false;
        }
        return true;
    }

    /// <summary>A relayed message: its type, the sender's id, then the client's bytes as they came.</summary>
    static byte[] Relayed(byte type, uint id, ReadOnlySpan<byte> body)
    {
        var b = new byte[5 + body.Length];
        b[0] = type;
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(1), id);
        body.CopyTo(b.AsSpan(5));
        return b;
    }

    static byte[] Welcome(GhostMember self, List<GhostMember> members)
    {
        var w = new GhostProtocol.Writer(7 + members.Count * 32);
        w.U8(GhostProtocol.SWelcome);
        w.U32(self.Id);
        w.U8(self.Live ? 1 : 0);
        int n = 0;
        foreach (var m in members) if (m != self) n++;
        w.U8(n);
        foreach (var m in members) if (m != self) w.Peer(m.Peer);
        return w.ToArray();
    }

    static byte[] PeerMessage(byte type, in GhostPeer peer)
    {
        var w = new GhostProtocol.Writer(64);
        w.U8(type);
        w.Peer(peer);
        return w.ToArray();
    }
}
