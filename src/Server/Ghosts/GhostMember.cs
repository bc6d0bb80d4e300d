using System.Threading.Channels;
using Tarnhollow.Protocol;

namespace Tarnhollow.Server.Ghosts;

/// <summary>
/// One member of a room: a socket connection, or a scripted peer of the test controls. What the
/// room sends it waits in its outbox, in order, until its sender takes it.
/// </summary>
public sealed class GhostMember
{
    readonly Channel<byte[]> outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    int queuedRelays;
    int queuedBytes;
    double tokens = GhostLimits.RelayBurst;
    long lastRefill = Environment.TickCount64;

    public GhostMember(uint id, string session)
    {
        Id = id;
        Session = session;
    }

    public uint Id { get; }
    public string Session { get; }
    public GhostPeer Peer { get; internal set; }
    public bool Live { get; internal set; }
    internal GhostRoom? Room { get; set; }
    public string? RoomName => Room?.Name;

    public ChannelReader<byte[]> Outbox => outbox.Reader;

    /// <summary>Relayed bytes waiting for this member.</summary>
    public int QueuedBytes => Volatile.Read(ref queuedBytes);

    /// <summary>
    /// Queues a message for this member. Relays give way when the member falls behind, by count
    /// or by bytes; false when one was dropped.
    /// </summary>
    internal bool Enqueue(byte[] message, bool relay)
    {
        if (message.Length > GhostLimits.MaxOutgoing) return false;
        if (relay)
        {
            if (Interlocked.Increment(ref queuedRelays) > GhostLimits.MaxQueuedRelays)
            {
                Interlocked.Decrement(ref queuedRelays);
                return false;
            }
            if (Interlocked.Add(ref queuedBytes, message.Length) > GhostLimits.MaxQueuedRelayBytes)
            {
                Interlocked.Add(ref queuedBytes, -message.Length);
                Interlocked.Decrement(ref queuedRelays);
                return false;
            }
        }
        if (outbox.Writer.TryWrite(message)) return true;
        if (relay)
        {
            Interlocked.Add(ref queuedBytes, -message.Length);
            Interlocked.Decrement(ref queuedRelays);
        }
        return false;
    }

    /// <summary>The sender took a message off the outbox.</summary>
    public void Taken(byte[] message)
    {
        if (message.Length > 0 && (message[0] == GhostProtocol.SFrames || message[0] == GhostProtocol.SVoice))
        {
            Interlocked.Decrement(ref queuedRelays);
            Interlocked.Add(ref queuedBytes, -message.Length);
        }
    }

    internal void Complete() => outbox.Writer.TryComplete();

    /// <summary>Token bucket on what this member may have relayed.</summary>
    internal bool TakeRelayToken()
    {
        long now = Environment.TickCount64;
        tokens = Math.Min(GhostLimits.RelayBurst, tokens + (now - lastRefill) * GhostLimits.RelayRate / 1000.0);
        lastRefill = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
