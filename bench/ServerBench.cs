using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Tarnhollow.Server;

namespace Tarnhollow.Bench;

/// <summary>
/// The game server's HTTP side under load, in-process on loopback: requests per second and p99
/// of "/top" and "/events" at 32 clients, and a "/watch" push fanned out to 1,000 watchers.
/// dotnet run -c Release --project bench -- --server [--seconds 5] [--watchers 1000]
/// </summary>
static class ServerBench
{
    public static async Task<int> Run(string[] args)
    {
        double seconds = 5;
        int watchers = 1000, clients = 32;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--watchers") watchers = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        // TH_POSTGRES (a connection string) measures the PostgreSQL store instead of SQLite
        var pg = Environment.GetEnvironmentVariable(ServerHost.PostgresVariable);
        await using var server = await ServerHost.StartAsync(0, testControls: false, unlimited: true,
            store: string.IsNullOrEmpty(pg) ? null : await Tarnhollow.Server.Services.PostgresGameStore.CreateAsync(pg));
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = server.Http };
        Console.WriteLine($"server: {server.Store.Kind} store, {clients} clients, {seconds} s each");

        await Load("/top", http, clients, seconds, (rng, _) => new StringContent(string.Join('\n',
            "x0" + rng.Next(1, 10), rng.NextInt64().ToString("x16"), rng.Next(10, 1_000_000).ToString(CultureInfo.InvariantCulture),
            "61.25", rng.Next(-100, 100).ToString(CultureInfo.InvariantCulture), "Rider-" + rng.Next(1000, 9999)), Encoding.UTF8, "text/plain"));
        var ev = string.Join(",", Enumerable.Range(0, 50).Select(i => $"{{\"e\":\"ride_end\",\"t\":1798400000,\"m\":\"m01\",\"r\":\"summit\",\"time\":{i}.5}}"));
        var batch = "{\"i\":\"0123456789abcdef\",\"s\":\"0123456789ab\",\"v\":\"0.4.0\",\"p\":\"linux\",\"d\":\"X64 PC\",\"os\":\"Linux\",\"l\":\"en\",\"g\":\"Low\",\"ev\":[" + ev + "]}";
        await Load("/events (50 events a batch)", http, clients, seconds, (_, _) => new StringContent(batch, Encoding.UTF8, "application/json"), "/events");

        // watchers: all connected, then one record; how long until every one has the new top line
        var sockets = new List<ClientWebSocket>(watchers);
        long before = GC.GetTotalMemory(true);
        for (int i = 0; i < watchers; i++)
        {
            var ws = new ClientWebSocket();
            // one address holds at most 16 sockets: each watcher comes from its own loopback address
            var local = new System.Net.IPEndPoint(System.Net.IPAddress.Parse($"127.0.{1 + i / 250}.{1 + i % 250}"), 0);
            ws.Options.SetRequestHeader("X-Bench", "1");
            await ConnectFrom(ws, server, local, i);
            sockets.Add(ws);
        }
        Console.WriteLine($"/watch: {watchers} watchers connected; server memory +{(GC.GetTotalMemory(true) - before) / (1024 * 1024)} MB (this process)");
        var sw = Stopwatch.StartNew();
        var readers = sockets.Select(s => WaitFor(s, "top xbench 1 777777")).ToArray();
        sw.Restart();
        await http.PostAsync("/top", new StringContent("xbench\n00000000000000aa\n777777\n10.00\n0\nBench", Encoding.UTF8, "text/plain"));
        var times = await Task.WhenAll(readers);
        Array.Sort(times);
        Console.WriteLine($"/watch: a new record reached all {watchers} in {times[^1]:0} ms (median {times[times.Length / 2]:0} ms; pushes run at most every 2 s)");
        foreach (var s in sockets) s.Dispose();
        return 0;

        async Task<double> WaitFor(ClientWebSocket s, string text)
        {
            var buf = new byte[65536];
            while (true)
            {
                var r = await s.ReceiveAsync(buf, CancellationToken.None);
                if (Encoding.UTF8.GetString(buf, 0, r.Count).Contains(text)) return sw.Elapsed.TotalMilliseconds;
            }
        }
    }

    static async Task ConnectFrom(ClientWebSocket ws, RunningServer server, System.Net.IPEndPoint local, int i)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                socket.Bind(local);
                await socket.ConnectAsync(ctx.DnsEndPoint.Host, ctx.DnsEndPoint.Port, ct);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            },
        };
        await ws.ConnectAsync(new Uri($"{server.Ws}/watch?c={i:x12}"), new HttpMessageInvoker(handler), CancellationToken.None);
        var buf = new byte[65536];
        await ws.ReceiveAsync(buf, CancellationToken.None); // the first text
    }

    static async Task Load(string what, HttpClient http, int clients, double seconds, Func<Random, int, HttpContent> body, string? path = null)
    {
        path ??= what;
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var all = new List<double>[clients];
        int bad = 0;
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var rng = new Random(c);
            var mine = all[c] = new List<double>();
            while (Stopwatch.GetTimestamp() < until)
            {
                long t0 = Stopwatch.GetTimestamp();
                using var r = await http.PostAsync(path, body(rng, c));
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!r.IsSuccessStatusCode) Interlocked.Increment(ref bad);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        var lat = all.SelectMany(x => x).OrderBy(x => x).ToArray();
        Console.WriteLine($"{what}: {lat.Length / seconds:0} requests/s, median {lat[lat.Length / 2]:0.0} ms, p99 {lat[(int)(lat.Length * 0.99)]:0.0} ms, {bad} not 2xx");
    }
}
