using System.Collections.Concurrent;
using System.Net;
using Tarnhollow.Server.Ghosts;

namespace Tarnhollow.Server.Services;

/// <summary>Figures of the ghost rooms the counters and the operator read.</summary>
public readonly record struct RoomFigures(int Rooms, int Members, int Live, long Relayed, long RefusedMessages);

/// <summary>What the online counters need of the ghost rooms: members per room and who is in one.</summary>
public interface IRoomCounters
{
    /// <summary>Fills members per room (rooms with members only) and the session ids of the members.</summary>
    void Snapshot(Dictionary<string, int> rooms, HashSet<string> sessions);
    RoomFigures Figures { get; }
}

/// <summary>
/// Who is connected to "/ws" and "/watch", by session: the online count of distinct sessions and
/// the rooms' counts. Watchers take their place under the same per-address caps as riders.
/// </summary>
public sealed class Connections : IRoomCounters
{
    public const int MaxWatchers = 20000;

    readonly GhostRooms rooms;
    readonly ConnectionCaps caps;
    // /ws connections: their room and session
    readonly ConcurrentDictionary<long, (string Room, string Session)> riders = new();
    readonly ConcurrentDictionary<long, string> watchers = new();
    long nextId, refused;

    public Connections(GhostRooms rooms, ConnectionCaps caps)
    {
        this.rooms = rooms;
        this.caps = caps;
    }

    public int Watchers => watchers.Count;
    /// <summary>Sockets refused by the caps, the rooms and the watchers' own limit.</summary>
    public long RefusedConnections => caps.Refused + rooms.RefusedConnections + Interlocked.Read(ref refused);

    /// <summary>A place for a watcher of an address under the shared caps; null when refused. Dispose it when the socket ends.</summary>
    public IDisposable? TryWatch(IPAddress? address)
    {
        if (watchers.Count >= MaxWatchers) { Interlocked.Increment(ref refused); return null; }
        return caps.TryOpen(address);
    }

    public long AddRider(string? room, string? session)
    {
        long id = Interlocked.Increment(ref nextId);
        riders[id] = (room ?? "", session ?? "");
        return id;
    }

    public long AddWatcher(string session)
    {
        long id = Interlocked.Increment(ref nextId);
        watchers[id] = session;
        return id;
    }

    public void Remove(long id)
    {
        riders.TryRemove(id, out _);
        watchers.TryRemove(id, out _);
    }

    /// <summary>Distinct sessions riding or watching.</summary>
    public int Online(HashSet<string> scratch)
    {
        scratch.Clear();
        foreach (var (_, r) in riders) if (r.Session.Length > 0) scratch.Add(r.Session);
        foreach (var (_, s) in watchers) if (s.Length > 0) scratch.Add(s);
        return scratch.Count;
    }

    public void Snapshot(Dictionary<string, int> counts, HashSet<string> sessions)
    {
        counts.Clear();
        foreach (var (_, r) in riders)
        {
            if (r.Room.Length == 0 || counts.ContainsKey(r.Room)) continue;
            var members = rooms.MembersOf(r.Room);
            if (members.Count > 0) counts[r.Room] = members.Count;
            foreach (var m in members) sessions.Add(m.Session);
        }
    }

    public RoomFigures Figures => new(rooms.RoomCount, rooms.Members, rooms.LiveMembers, rooms.RelayedMessages, rooms.RefusedMessages);
}
