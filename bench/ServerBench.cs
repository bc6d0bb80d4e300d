/*
 * Measures one in-process server stage by stage and prints each result to the console. Run sends
 * the two POST loads, then the watcher fan-out, and last calls StatsOverRecords, which starts a
 * second server over a database filled beforehand. Load is the shared generator: each client sends
 * its next request only after the previous answer, so the rate follows from the latency. Stages
 * within Run go one after another; only the "/stats" and "/top" loads in StatsOverRecords overlap
 * on purpose.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Tarnhollow.Server;

namespace Tarnhollow.Bench;

/// <summary>
/// The game server's HTTP side under load, in-process on loopback: requests per second and p99
/// of "/top" and "/events" at 32 clients, a "/watch" push fanned out to 1,000 watchers, and
/// "/top" while eight callers ask "/stats" for JSON over a million stored records.
/// dotnet run -c Release --project bench -- --server [--seconds 5] [--watchers 1000] [--records 1000000]
/// </summary>
static class ServerBench
{
    public static async Task<int> Run(string[] args)
    {
        double seconds = 5;
        int watchers = 1000, clients = 32, records = 1_000_000;
        // Stops one short of the end so that args[i + 1] exists; a flag given last without a value
        // is ignored, as are unknown words. A repeated flag takes its last value.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--watchers") watchers = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--records") records = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        // TH_POSTGRES (a connection string) measures the PostgreSQL store instead of SQLite
        var pg = Environment.GetEnvironmentVariable(ServerHost.PostgresVariable);
        await using var server = await ServerHost.StartAsync(0, testControls: false, unlimited: true,
            store: string.IsNullOrEmpty(pg) ? null : await Tarnhollow.Server.Services.PostgresGameStore.CreateAsync(pg));
        // One connection per client, so requests don't queue inside the handler and add to the
        // measured latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = server.Http };
        Console.WriteLine($"server: {server.Store.Kind} store, {clients} clients, {seconds} s each");

        await Load("/top", clients, seconds, rng => http.PostAsync("/top", RandomRecord(rng)));
        // Times run from 0.5 to 49.5. The ".5" is literal text, so the culture's decimal separator
        // can't get into the JSON.
        var ev = string.Join(",", Enumerable.Range(0, 50).Select(i => $"{{\"e\":\"ride_end\",\"t\":1798400000,\"m\":\"m01\",\"r\":\"summit\",\"time\":{i}.5}}"));
        var batch = "{\"i\":\"0123456789abcdef\",\"s\":\"0123456789ab\",\"v\":\"0.4.0\",\"p\":\"linux\",\"d\":\"X64 PC\",\"os\":\"Linux\",\"l\":\"en\",\"g\":\"Low\",\"ev\":[" + ev + "]}";
        await Load("/events (50 events a batch)", clients, seconds, _ => http.PostAsync("/events", new StringContent(batch, Encoding.UTF8, "application/json")));

        // watchers: all connected, then one record; how long until every one has the new top line
        var sockets = new List<ClientWebSocket>(watchers);
        // Passing true collects garbage first. Clients and server share the process, so the
        // difference printed later holds the managed memory of both ends.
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
        // ToArray starts the readers now. Left lazy, Select would run only inside WhenAll, after
        // the record was posted. The text matches the fields of the record sent below, whose
        // 999999 is also the highest value RandomRecord can draw.
        var readers = sockets.Select(s => WaitFor(s, "top x02 1 999999 0 Bench")).ToArray();
        // Restarted once the readers are waiting, so the times count from just before the POST and
        // include it.
        sw.Restart();
        await http.PostAsync("/top", new StringContent("x02\n00000000000000aa\n999999\n10.00\n0\nBench", Encoding.UTF8, "text/plain"));
        var times = await Task.WhenAll(readers);
        Array.Sort(times);
        Console.WriteLine($"/watch: a new record reached all {watchers} in {times[^1]:0} ms (median {times[times.Length / 2]:0} ms; pushes run at most every 2 s)");
        foreach (var s in sockets) s.Dispose();
        // The fill below writes straight into an SQLite file, so this stage is left out when
        // PostgreSQL is measured, or with "--records 0".
        if (records > 0 && string.IsNullOrEmpty(pg)) await StatsOverRecords(records, clients, seconds);
        return 0;

        // Reads past messages without the text, such as pushes for earlier records, and returns
        // the shared stopwatch's reading when the match arrives.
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

    /// <summary>
    /// ClientWebSocket has no setting for the local address, so a handler of its own opens the TCP
    /// socket and binds it before connecting.
    /// </summary>
    static async Task ConnectFrom(ClientWebSocket ws, RunningServer server, System.Net.IPEndPoint local, int i)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                socket.Bind(local);
                await socket.ConnectAsync(ctx.DnsEndPoint.Host, ctx.DnsEndPoint.Port, ct);
                // The stream owns the socket, so closing the connection also frees the bound
                // address.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            },
        };
        // The index becomes 12 hex digits, different for each watcher: 255 gives 0000000000ff.
        await ws.ConnectAsync(new Uri($"{server.Ws}/watch?c={i:x12}"), new HttpMessageInvoker(handler), CancellationToken.None);
        var buf = new byte[65536];
        await ws.ReceiveAsync(buf, CancellationToken.None); // the first text
    }

    /// <summary>A record of a new player on one of the built-in record mountains.</summary>
    static StringContent RandomRecord(Random rng) => new(string.Join('\n',
        "x0" + rng.Next(1, 3), rng.NextInt64().ToString("x16"), rng.Next(10, 1_000_000).ToString(CultureInfo.InvariantCulture),
        "61.25", rng.Next(-100, 100).ToString(CultureInfo.InvariantCulture), "Rider-" + rng.Next(1000, 9999)), Encoding.UTF8, "text/plain");

    /// <summary>
    /// A store filled to the records cap (half on x01, half on x02, 60 % as many players), then
    /// "/top" from 32 clients, every new record pushing out a mountain's worst, while eight callers
    /// from one address ask "/stats" for JSON as fast as they can.
    /// </summary>
    static async Task StatsOverRecords(int records, int clients, double seconds)
    {
        var data = Path.Combine(Path.GetTempPath(), "th-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var fill = Stopwatch.StartNew();
            string db;
            // Opened and closed at once: the insert below needs the th_records table to exist, and
            // the path is read before the store is disposed.
            await using (var empty = await Tarnhollow.Server.Services.SqliteGameStore.CreateAsync(data)) db = empty.Path;
            // Without pooling, disposing really closes the file before the server opens it.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
            {
                c.Open();
                // One transaction for all rows; otherwise SQLite would commit each insert
                // separately, which is far slower.
                using var t = c.BeginTransaction();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "INSERT INTO th_records (mountain, player, dm, seconds, side, nick, at) VALUES ($m, $p, $dm, 61.25, 0, $n, $at)";
                var m = cmd.Parameters.Add("$m", Microsoft.Data.Sqlite.SqliteType.Text);
                var p = cmd.Parameters.Add("$p", Microsoft.Data.Sqlite.SqliteType.Text);
                var dm = cmd.Parameters.Add("$dm", Microsoft.Data.Sqlite.SqliteType.Integer);
                var n = cmd.Parameters.Add("$n", Microsoft.Data.Sqlite.SqliteType.Text);
                var at = cmd.Parameters.Add("$at", Microsoft.Data.Sqlite.SqliteType.Integer);
                // A fixed seed gives the same values on each run.
                var rng = new Random(7);
                // odd, and above half the records: a player's two records land on different mountains
                int players = records * 6 / 10 | 1;
                // With 1,000,000 records there are 600,001 players. Player 0 gets row 0 on x01 and
                // row 600,001 on x02; an even player count would put both rows on the same
                // mountain.
                for (int i = 0; i < records; i++)
                {
                    m.Value = i % 2 == 0 ? "x01" : "x02";
                    p.Value = (i % players).ToString("x16", CultureInfo.InvariantCulture);
                    dm.Value = rng.Next(10, 1_000_000);
                    n.Value = "Rider-" + (i % 9000 + 1000);
                    at.Value = i;
                    cmd.ExecuteNonQuery();
                }
                t.Commit();
            }
            Console.WriteLine($"filled {records:N0} records in {fill.Elapsed.TotalSeconds:0.0} s");
            var start = Stopwatch.StartNew();
            await using var server = await ServerHost.StartAsync(0, testControls: false, dataFolder: data, unlimited: true);
            var f = server.Store.Figures;
            Console.WriteLine($"server start over them: {start.Elapsed.TotalSeconds:0.0} s (integrity check and counting once); {f.Records:N0} records, {f.Players:N0} players");
            // Both loads share this client, so it allows for the writers and the 8 "/stats"
            // callers together: 40 connections with 32 writers.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients + 8 }) { BaseAddress = server.Http };
            // a few writers, then as many as the first bench: the one SQLite writer queues them
            foreach (int writers in new[] { 8, clients })
            {
                // Not awaited here, so that "/top" starts beside it; both are awaited before the
                // next round.
                var stats = Load("  /stats as JSON, 8 callers", 8, seconds, _ =>
                {
                    // A request message can be sent only once, so each call makes a new one.
                    var req = new HttpRequestMessage(HttpMethod.Get, "/stats");
                    req.Headers.Accept.Add(new System.Net.Http.Headers.MediaTypeWithQualityHeaderValue("application/json"));
                    return http.SendAsync(req);
                });
                var top = Load($"  /top at {records:N0} records, {writers} clients", writers, seconds, rng => http.PostAsync("/top", RandomRecord(rng)));
                await Task.WhenAll(stats, top);
            }
        }
        finally
        {
            // The server is already disposed here, but pooled connections can still hold the file
            // open and block the delete on some systems. A folder that still can't be deleted is
            // left behind.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs the clients until the deadline, then merges their latencies into one printed line.
    /// Statuses outside 2xx are counted, while an exception from send ends the bench.
    /// </summary>
    static async Task Load(string what, int clients, double seconds, Func<Random, Task<HttpResponseMessage>> send)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var all = new List<double>[clients];
        int bad = 0;
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var rng = new Random(c);
            // Each task writes only its own slot and list, so these need no lock; the shared bad
            // counter needs Interlocked.
            var mine = all[c] = new List<double>();
            // Checked only before a send: a request under way at the deadline is finished and
            // counted.
            while (Stopwatch.GetTimestamp() < until)
            {
                long t0 = Stopwatch.GetTimestamp();
                using var r = await send(rng);
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!r.IsSuccessStatusCode) Interlocked.Increment(ref bad);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        // Sorted so that percentiles are plain indexes: of 20,000 samples, p99 is the one at index
        // 19,800.
        var lat = all.SelectMany(x => x).OrderBy(x => x).ToArray();
        Console.WriteLine($"{what}: {lat.Length / seconds:0} requests/s, median {lat[lat.Length / 2]:0.0} ms, p99 {lat[(int)(lat.Length * 0.99)]:0.0} ms, max {lat[^1]:0} ms, {bad} not 2xx");
    }
}
