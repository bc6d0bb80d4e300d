using System.Collections.Concurrent;
using System.Net;

namespace Tarnhollow.Server.Services;

/// <summary>A token bucket per client address: a burst, then a steady rate; past it the request is refused (429).</summary>
public sealed class TokenBuckets(double burst, double perSecond)
{
    const int SweepAbove = 20000;

    sealed class Bucket
    {
        public double Tokens;
        public long Stamp;
    }

    readonly ConcurrentDictionary<IPAddress, Bucket> buckets = new();

    public bool Take(IPAddress? address)
    {
        address ??= IPAddress.None;
        long now = Environment.TickCount64;
        var b = buckets.GetOrAdd(address, _ => new Bucket { Tokens = burst, Stamp = now });
        bool ok;
        lock (b)
        {
            b.Tokens = Math.Min(burst, b.Tokens + (now - b.Stamp) / 1000.0 * perSecond);
            b.Stamp = now;
            ok = b.Tokens >= 1;
            if (ok) b.Tokens -= 1;
        }
        if (buckets.Count > SweepAbove) Sweep(now);
        return ok;
    }

    // forget addresses whose buckets have filled up again: a flood of addresses cannot grow the table for ever
    void Sweep(long now)
    {
        foreach (var (k, b) in buckets)
            lock (b)
                if (b.Tokens + (now - b.Stamp) / 1000.0 * perSecond >= burst) buckets.TryRemove(k, out _);
    }

    public int Count => buckets.Count;
}
