using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Numerics;
using System.Runtime.InteropServices;
using Tarnhollow.Protocol;
using Tarnhollow.Server;
using Tarnhollow.Server.Ghosts;

namespace Tarnhollow.Bench;

/// <summary>
/// Load on the ghost rooms, over loopback against the server in-process: per room 16 live clients
/// at the game's cadence (Frames 4 a second, two of them talking with VoiceFrames 5 a second) and
/// the rest listening. Prints relayed messages a second, relay latency, refusals and peak memory.
/// Clients connect in parallel; latencies go into a fixed-size histogram, so the bench's own
/// memory does not grow with the run; SIGTERM or Ctrl+C ends the measurement early with its figures.
/// </summary>
public static class GhostLoadBench
{
    public const string Usage = "--ghost-load [--rooms R (1..200)] [--clients N per room (1..128)] [--seconds S (1..120)]";
    const int Live = 16, Talkers = 2;

    const int ConnectingAtOnce = 64;

    sealed class Stats
    {
        public long Received, Sent, Failed;
        public readonly LatencyHistogram Latency = new();
    }

    /// <summary>
    /// Latencies in logarithmic buckets, 32 to each doubling (about 2 % wide) from 1 µs to past a
    /// minute: a fixed array counted without a lock.
    /// </summary>
    public sealed class LatencyHistogram
    {
        const int PerDoubling = 32, Buckets = 27 * PerDoubling;
        readonly long[] counts = new long[Buckets];
        long total;

        static int IndexOf(double ms)
        {
            double us = Math.Max(0, ms * 1000.0);
            return Math.Min(Buckets - 1, (int)(Math.Log2(us + 1) * PerDoubling));
        }

        // the middle of a bucket, back in milliseconds
        static double ValueOf(int index) => (Math.Pow(2, (index + 0.5) / PerDoubling) - 1) / 1000.0;

        public void Add(double ms)
        {
            Interlocked.Increment(ref counts[IndexOf(ms)]);
            Interlocked.Increment(ref total);
        }

        public long Count => Interlocked.Read(ref total);

        /// <summary>The latency at quantile q (0..1); NaN when empty.</summary>
        public double Quantile(double q)
        {
            long n = Count;
            if (n == 0) return double.NaN;
            long rank = Math.Max(1, (long)Math.Ceiling(q * n)), seen = 0;
            for (int i = 0; i < Buckets; i++)
            {
                seen += Interlocked.Read(ref counts[i]);
                if (seen >= rank) return ValueOf(i);
            }
            return ValueOf(Buckets - 1);
        }
    }

    public static int Run(string[] args)
    {
        int rooms = 1, clients = 128, seconds = 30;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--rooms": rooms = int.Parse(Next() ?? "1", CultureInfo.InvariantCulture); break;
                case "--clients": clients = int.Parse(Next() ?? "128", CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(Next() ?? "30", CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("usage: " + Usage); return 2;
            }
        }
        // bounded: this is a loopback test, not a tool to flood anything
        if (rooms is < 1 or > 200 || clients is < 1 or > GhostLimits.MaxMembers || seconds is < 1 or > 120)
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        return RunAsync(rooms, clients, seconds).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(int rooms, int clients, int seconds)
    {
        // every simulated player shares the loopback address: the per-address caps would count them as one
        var caps = new ConnectionCaps(100_000, 100_000, 100_000);
        await using var server = await ServerHost.StartAsync(0, testControls: false, caps: caps);
        var clock = Stopwatch.StartNew();
        var stats = new Stats();
        using var stop = new CancellationTokenSource();   // ends the clients
        using var finish = new CancellationTokenSource(); // ends the connecting and the measurement early
        void Interrupted(PosixSignalContext ctx)
        {
            ctx.Cancel = true; // the figures so far are printed, then the bench exits
            Console.Error.WriteLine("ghost load: " + ctx.Signal + ", finishing");
            finish.Cancel();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupted);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupted);
        var sockets = new System.Collections.Concurrent.ConcurrentBag<ClientWebSocket>();
        var loops = new System.Collections.Concurrent.ConcurrentBag<Task>();
        var senders = new System.Collections.Concurrent.ConcurrentBag<(ClientWebSocket, bool)>();
        long peakManaged = 0, peakWorking = 0;
        var process = Process.GetCurrentProcess();

        int refusedAtConnect = 0;
        var connecting = Stopwatch.StartNew();
        try
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, rooms * clients),
                new ParallelOptions { MaxDegreeOfParallelism = ConnectingAtOnce, CancellationToken = finish.Token }, async (k, ct) =>
                {
                    int r = k / clients, c = k % clients;
                    var ws = new ClientWebSocket();
                    try
                    {
                        await ws.ConnectAsync(new Uri(server.RoomUrl("load" + r, (0xb00000000000L + r * 1000 + c).ToString("x12", CultureInfo.InvariantCulture))), ct);
                        await ws.SendAsync(GhostProtocol.Hello("L" + c, "korvan", c % 9, 0, 0, 0, false), WebSocketMessageType.Binary, true, ct);
                    }
                    catch (WebSocketException)
                    {
                        Interlocked.Increment(ref refusedAtConnect);
                        ws.Dispose();
                        return;
                    }
                    sockets.Add(ws);
                    loops.Add(Receive(ws, stats, clock, stop.Token));
                    if (c < Live) senders.Add((ws, c < Talkers));
                });
        }
        catch (OperationCanceledException) { }
        double connectSeconds = connecting.Elapsed.TotalSeconds;
        // the riders start once all are in: the connecting is measured on its own, not under the rooms' load
        foreach (var (ws, talking) in senders) loops.Add(Send(ws, talking, stats, clock, stop.Token));

        long relayedAtStart = server.Rooms.RelayedMessages;
        long receivedAtStart = Interlocked.Read(ref stats.Received);
        var started = clock.Elapsed.TotalSeconds;
        try
        {
            while (clock.Elapsed.TotalSeconds - started < seconds)
            {
                await Task.Delay(250, finish.Token);
                process.Refresh();
                peakWorking = Math.Max(peakWorking, process.WorkingSet64);
                peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
            }
        }
        catch (OperationCanceledException) { }
        double span = clock.Elapsed.TotalSeconds - started;
        long relayed = server.Rooms.RelayedMessages - relayedAtStart;
        long delivered = Interlocked.Read(ref stats.Received) - receivedAtStart;
        stop.Cancel();
        foreach (var ws in sockets) ws.Abort();
        try { await Task.WhenAll(loops); } catch { }
        foreach (var ws in sockets) ws.Dispose();

        var lat = stats.Latency;
        double P(double q) => lat.Quantile(q);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "ghost load: {0} room(s) x {1} clients ({2} live, {3} talking per room), {4:0} s over loopback{5}",
            rooms, clients, Math.Min(Live, clients), Math.Min(Talkers, clients), span, finish.IsCancellationRequested ? " (ended early)" : ""));
        Console.WriteLine(string.Format(inv, "connected {0} clients in {1:0.0} s, {2} at once", sockets.Count, connectSeconds, ConnectingAtOnce));
        Console.WriteLine(string.Format(inv, "client messages relayed: {0:0} /s; server messages delivered: {1:0} /s", relayed / span, delivered / span));
        Console.WriteLine(string.Format(inv, "relay latency: p50 {0:0.00} ms, p99 {1:0.00} ms, p99.9 {2:0.00} ms ({3} samples)", P(0.5), P(0.99), P(0.999), lat.Count));
        Console.WriteLine(string.Format(inv, "refused: connections {0} (caps {1}, rooms {2}), client messages {3}, relays dropped for slow receivers {4}, send failures {5}",
            refusedAtConnect, caps.Refused, server.Rooms.RefusedConnections, server.Rooms.RefusedMessages, server.Rooms.DroppedRelays, stats.Failed));
        Console.WriteLine(string.Format(inv, "peak memory of the process (server and clients): working set {0:0} MB, managed heap {1:0} MB",
            peakWorking / 1048576.0, peakManaged / 1048576.0));
        return 0;
    }

    /// <summary>Frames at 4 a second in batches of three; a talker sends VoiceFrames at 5 a second instead.</summary>
    static async Task Send(ClientWebSocket ws, bool talking, Stats stats, Stopwatch clock, CancellationToken stop)
    {
        var st = new VoiceCodec.State();
        var packet = VoiceCodec.Encode(new float[VoiceChatPacket], 0, VoiceChatPacket, ref st);
        var frames = new List<ReplayFrame>(3);
        double interval = talking ? 0.2 : 0.25;
        double next = clock.Elapsed.TotalSeconds + Random.Shared.NextDouble() * interval;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                double wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait), stop);
                next += interval;
                frames.Clear();
                float now = (float)clock.Elapsed.TotalSeconds;
                for (int i = 0; i < 3; i++)
                    frames.Add(new ReplayFrame { time = now, position = new Vector3(i, 0, now), rotation = Quaternion.Identity });
                var message = talking ? GhostProtocol.VoiceWithFrames(0, frames, packet) : GhostProtocol.Frames(frames);
                await ws.SendAsync(message, WebSocketMessageType.Binary, true, stop);
                Interlocked.Increment(ref stats.Sent);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            if (!stop.IsCancellationRequested) Interlocked.Increment(ref stats.Failed);
        }
    }

    const int VoiceChatPacket = 3200;

    /// <summary>Counts what arrives; the latency of a Frames message from the send time carried in its first frame.</summary>
    static async Task Receive(ClientWebSocket ws, Stats stats, Stopwatch clock, CancellationToken stop)
    {
        var buffer = new byte[16384];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                int length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await ws.ReceiveAsync(buffer.AsMemory(length), stop);
                    length += r.Count;
                } while (!r.EndOfMessage && length < buffer.Length);
                if (r.MessageType == WebSocketMessageType.Close) return;
                Interlocked.Increment(ref stats.Received);
                if (length >= 6 + GhostProtocol.FrameBytes && buffer[0] == GhostProtocol.SFrames)
                {
                    float sent = BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(6));
                    double ms = (clock.Elapsed.TotalSeconds - sent) * 1000.0;
                    stats.Latency.Add(ms);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException) { }
    }
}
