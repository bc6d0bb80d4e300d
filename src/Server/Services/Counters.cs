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
/// Who is connected to "/ws" and "/watch", by address and session: the per-address cap both
/// share, the online count of distinct sessions and the rooms' counts.
/// </summary>
public sealed class Connections : IRoomCounters
{
    public const int MaxPerAddress = 16;
    public const int MaxWatchers = 20000;

    readonly GhostRooms rooms;
    readonly ConcurrentDictionary<IPAddress, int> perAddress = new();
    // /ws connections: their room and session
    readonly ConcurrentDictionary<long, (string Room, string Session)> riders = new();
    readonly ConcurrentDictionary<long, string> watchers = new();
    long nextId, refused;

    public Connections(GhostRooms rooms) => this.rooms = rooms;

    public int Watchers => watchers.Count;
    public long RefusedConnections => Interlocked.Read(ref refused);

    /// <summary>
    /// Takes a place for an address; false (counted as refused) when a watcher would pass the
    /// address's cap. Riders count toward it; the rooms apply their own caps to them.
    /// </summary>
    public bool TryEnter(IPAddress? address, bool watcher)
    {
        address ??= IPAddress.None;
        if (watcher && watchers.Count >= MaxWatchers) { Interlocked.Increment(ref refused); return false; }
        int n = perAddress.AddOrUpdate(address, 1, (_, v) => v + 1);
        if (!watcher || n <= MaxPerAddress) return true;
        Leave(address);
        Interlocked.Increment(ref refused);
        return false;
    }

    public void Leave(IPAddress? address)
    {
        address ??= IPAddress.None;
        if (perAddress.AddOrUpdate(address, 0, (_, v) => v - 1) <= 0) perAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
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

    public RoomFigures Figures
    {
        get
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int members = 0, live = 0;
            foreach (var (_, r) in riders)
            {
                if (r.Room.Length == 0 || !seen.Add(r.Room)) continue;
                foreach (var m in rooms.MembersOf(r.Room)) { members++; if (m.Live) live++; }
            }
            return new RoomFigures(rooms.RoomCount, members, live, 0, 0);
        }
    }
}
