using System.Collections.Concurrent;
using System.Net;

namespace Tarnhollow.Server.Ghosts;

/// <summary>
/// Per-address caps on sockets, shared by every socket endpoint: how many may be open at once,
/// and how many new ones a second (a token bucket with a burst). A refused upgrade gets 429.
/// </summary>
public sealed class ConnectionCaps
{
    /// <summary>A phone keeps two sockets; a household behind one address a few phones.</summary>
    public const int DefaultOpenPerAddress = 16;
    public const double DefaultNewPerSecond = 4, DefaultNewBurst = 16;
    /// <summary>Addresses tracked at once; past it new addresses are refused until some go quiet.</summary>
    public const int MaxAddresses = 100_000;

    sealed class Entry
    {
        public int Open;
        public double Tokens;
        public long Refill;
    }

    readonly ConcurrentDictionary<IPAddress, Entry> byAddress = new();
    long refused;

    public ConnectionCaps(int openPerAddress = DefaultOpenPerAddress, double newPerSecond = DefaultNewPerSecond,
        double newBurst = DefaultNewBurst)
    {
        OpenPerAddress = Math.Max(1, openPerAddress);
        NewPerSecond = Math.Max(0.001, newPerSecond);
        NewBurst = Math.Max(1, newBurst);
    }

    public int OpenPerAddress { get; }
    public double NewPerSecond { get; }
    public double NewBurst { get; }

    /// <summary>Connections refused by these caps so far.</summary>
    public long Refused => Interlocked.Read(ref refused);

    /// <summary>Sockets open now, over every address.</summary>
    public int Open
    {
        get
        {
            int n = 0;
            foreach (var e in byAddress.Values) n += Volatile.Read(ref e.Open);
            return n;
        }
    }

    /// <summary>Takes a place for a new socket of an address; null when a cap refuses it. Dispose the lease when the socket ends.</summary>
    public IDisposable? TryOpen(IPAddress? address)
    {
        address ??= IPAddress.None;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (byAddress.Count >= MaxAddresses && !byAddress.ContainsKey(address)) return Refuse();
        while (true)
        {
            var e = byAddress.GetOrAdd(address, _ => new Entry { Tokens = NewBurst, Refill = Environment.TickCount64 });
            lock (e)
            {
                // a release may have taken this entry off the table just now
                if (!byAddress.TryGetValue(address, out var current) || current != e) continue;
                long now = Environment.TickCount64;
                e.Tokens = Math.Min(NewBurst, e.Tokens + (now - e.Refill) * NewPerSecond / 1000.0);
                e.Refill = now;
                if (e.Open >= OpenPerAddress || e.Tokens < 1) return Refuse();
                e.Tokens -= 1;
                e.Open++;
                return new Lease(this, address, e);
            }
        }
    }

    IDisposable? Refuse()
    {
        Interlocked.Increment(ref refused);
        return null;
    }

    void Release(IPAddress address, Entry e)
    {
        lock (e)
        {
            e.Open--;
            // a quiet address whose bucket has filled again needs no entry
            if (e.Open == 0 && e.Tokens + (Environment.TickCount64 - e.Refill) * NewPerSecond / 1000.0 >= NewBurst)
                byAddress.TryRemove(new KeyValuePair<IPAddress, Entry>(address, e));
        }
    }

    sealed class Lease(ConnectionCaps caps, IPAddress address, Entry entry) : IDisposable
    {
        int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) caps.Release(address, entry);
        }
    }
}
