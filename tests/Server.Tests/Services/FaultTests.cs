/*
 * Checks what the server does when its surroundings fail: a store that cannot be opened, a
 * database that goes silent, clients that break off and record ids that do not exist. Startup
 * faults run through ServerHost.Run in this process and, where a real exit code and stderr matter,
 * in a dotnet child process. The frozen database is imitated by a TCP proxy placed between the
 * store and the cluster that PostgresCluster supplies. Damage is done in temporary folders, which
 * are deleted afterwards.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Tarnhollow.Server.Services;

namespace Tarnhollow.Server.Tests.Services;

/// <summary>A broken store at start: one line naming the file, exit code 1, no stack.</summary>
public sealed class StartupFaultTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-fault-").FullName;
    /// <summary>
    /// Folders that now carry the immutable flag. Dispose must clear it before deleting, since not
    /// even root can remove such a folder.
    /// </summary>
    readonly List<string> immutable = new();

    public void Dispose()
    {
        foreach (var d in immutable) Chattr("-i", d);
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Gives true on exit code 0 alone; a system without a chattr program gives false through the
    /// Win32Exception, which lets the caller skip.
    /// </summary>
    static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", $"{flag} {path}") { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit(5000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>A database of a thousand rows, closed: about 300 KB of pages to damage.</summary>
    static void MakeDatabase(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            c.Open();
            // The transaction must begin before CreateCommand, which hands the open transaction to
            // the command; a single commit also keeps the thousand inserts quick.
            using var t = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE filler (a TEXT); CREATE INDEX filler_a ON filler (a);";
            cmd.ExecuteNonQuery();
            cmd.CommandText = "INSERT INTO filler VALUES ($a)";
            var p = cmd.Parameters.Add("$a", SqliteType.Text);
            // A value is 8 hex digits and 200 letters, so the table holds 208,000 bytes of text
            // and the index a second copy: enough pages for the damage to land in.
            for (int i = 0; i < 1000; i++) { p.Value = i.ToString("x8") + new string('r', 200); cmd.ExecuteNonQuery(); }
            t.Commit();
        }
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "garbage", "is not a SQLite database" },
        { "truncated", "damaged" },
        { "damaged pages", "damaged (integrity check" },
        { "database path a folder", "is a folder" },
        { "data folder a file", "is a file" },
        { "read-only folder", "read-only" },
        { "locked", "locked by another process" },
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void A_broken_store_is_one_line_naming_the_file(string fault, string said)
    {
        var data = Path.Combine(dir, "data");
        var db = Path.Combine(data, SqliteGameStore.FileName);
        string named = db;
        SqliteConnection? holder = null;
        switch (fault)
        {
            case "garbage":
                Directory.CreateDirectory(data);
                // A fixed pattern, the same on each run: i = 0 gives 0, i = 1 gives 7919 >> 3 =
                // 989, cut to the byte 221. It does not begin with the text that opens an SQLite
                // file.
                File.WriteAllBytes(db, [.. Enumerable.Range(0, 10000).Select(i => (byte)(i * 7919 >> 3))]);
                break;
            case "truncated":
                MakeDatabase(db);
                // Half of a whole number of pages plus 100 bytes ends inside a page, while the
                // intact header still claims the full page count.
                using (var f = new FileStream(db, FileMode.Open)) f.SetLength(f.Length / 2 + 100);
                break;
            case "damaged pages":
                MakeDatabase(db);
                // Overwrites bytes 20480 to 32767, which are pages 6 to 8 at 4096 bytes a page.
                // Header and length stay as they were, so it takes an integrity check to find the
                // harm.
                using (var f = new FileStream(db, FileMode.Open)) { f.Position = 4096 * 5; f.Write(new byte[4096 * 3].Select((_, i) => (byte)(i * 31)).ToArray()); }
                break;
            case "database path a folder":
                Directory.CreateDirectory(db);
                break;
            case "data folder a file":
                File.WriteAllText(data, "not a folder");
                named = data;
                break;
            case "read-only folder":
                Directory.CreateDirectory(data);
                // root writes anywhere: the immutable flag is what stops it
                Skip.IfNot(Chattr("+i", data), "chattr +i is not available here");
                immutable.Add(data);
                break;
            case "locked":
                MakeDatabase(db);
                holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
                holder.Open();
                // The transaction is never committed, so its lock holds until holder is disposed,
                // after Run has returned.
                using (var cmd = holder.CreateCommand()) { cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;"; cmd.ExecuteNonQuery(); }
                break;
        }
        var err = new StringWriter();
        var clock = Stopwatch.StartNew();
        int code;
        // Port 0 lets the system pick one. The finally block releases the lock and closes pooled
        // connections even if Run throws, so neither carries over into the next case.
        try { code = ServerHost.Run(["--urls", "http://127.0.0.1:0", "--data", data], err); }
        finally { holder?.Dispose(); SqliteConnection.ClearAllPools(); }
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, code);
        var line = Assert.Single(lines);
        Assert.StartsWith("tarnhollow-server: " + named + ": ", line);
        Assert.Contains(said, line);
        // The limit matters for the locked case, where waiting on the lock must come to an end.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"{fault}: gave up after {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void The_command_line_server_exits_1_without_a_stack_and_gives_it_with_verbose()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, SqliteGameStore.FileName), "garbage, not a database, and longer than its header would be");
        var dll = Path.Combine(AppContext.BaseDirectory, "Tarnhollow.Server.dll");
        (int Code, string Err) Server(params string[] extra)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", data }.Concat(extra)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Stderr is read in the background while stdout is drained; reading one to its end
            // before the other could leave the child blocked on a full pipe.
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60000), "the server exits");
            return (p.ExitCode, stderr.Result);
        }
        var plain = Server();
        Assert.Equal(1, plain.Code);
        // Comparing the whole of stderr, not searching in it, is what proves that no stack trace
        // follows the line.
        Assert.Equal($"tarnhollow-server: {Path.Combine(data, SqliteGameStore.FileName)}: is not a SQLite database (another kind of file, or damaged)\n", plain.Err);
        var verbose = Server("--verbose");
        Assert.Equal(1, verbose.Code);
        Assert.Contains("   at ", verbose.Err);
    }
}

/// <summary>The PostgreSQL connection string's sources, and a database that stops answering.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresFaultTests(PostgresCluster pg)
{
    [Fact]
    public void A_password_on_the_command_line_is_refused_and_a_file_holds_it()
    {
        // The arguments decide the refusal: the last call below passes a password too, but with no
        // arguments, and gets it back unchanged.
        var f = Assert.Throws<StartupFault>(() => ServerHost.PostgresSetting(["--postgres", "Host=db;Password=hunter2"], "Host=db;Password=hunter2"));
        Assert.Contains("visible to every user", f.What);
        Assert.DoesNotContain("hunter2", f.Message);
        Assert.Equal("Host=db;Username=game", ServerHost.PostgresSetting(["--postgres=Host=db;Username=game"], "Host=db;Username=game")); // no secret
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "# the game's database\n\nHost=db;Password=hunter2\n");
            // A value that names a file is replaced by its content: the comment and the blank line
            // are skipped, and the third line comes back without its newline.
            Assert.Equal("Host=db;Password=hunter2", ServerHost.PostgresSetting(["--postgres", file], file));
        }
        finally { File.Delete(file); }
        // from the environment (or appsettings), a password is no one else's business
        Assert.Equal("Host=db;Password=x", ServerHost.PostgresSetting([], "Host=db;Password=x"));
    }

    [SkippableFact]
    public async Task A_frozen_database_is_answered_503_within_seconds()
    {
        Skip.If(!pg.Running, "PostgreSQL store not tested: " + pg.Why);
        var connection = pg.NewDatabase();
        using var proxy = new FreezingProxy(pg.Port);
        var viaProxy = new Npgsql.NpgsqlConnectionStringBuilder(connection) { Port = proxy.Port, Pooling = true }.ConnectionString;
        // Disposal runs in reverse order of declaration, so the server closes before the proxy it
        // depends on.
        await using var server = await ServerHost.StartAsync(0, store: await PostgresGameStore.CreateAsync(viaProxy));
        // The client waits longer than the 15 seconds asserted below, so a slow answer fails with
        // its measured time and not as a client timeout.
        using var http = new HttpClient { BaseAddress = server.Http, Timeout = TimeSpan.FromSeconds(60) };
        var record = string.Join('\n', "x01", "0123456789abcdef", "1234", "61.50", "-15", "Ann");
        // This first post shows that the route through the proxy works, so the 503 that follows
        // can be put down to the freeze.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("/top", new StringContent(record))).StatusCode);
        proxy.Freeze();
        var clock = Stopwatch.StartNew();
        var r = await http.PostAsync("/top", new StringContent(record));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"answered after {clock.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>Forwards TCP to the database until frozen; then holds every byte, as a stopped server would.</summary>
    sealed class FreezingProxy : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Set by the test and read by the pump tasks on other threads; volatile makes the change
        /// visible to them. It never goes back to false.
        /// </summary>
        volatile bool frozen;

        public FreezingProxy(int target)
        {
            listener.Start();
            // Runs detached. The listener is already started, so Port is valid and clients can
            // queue as soon as the constructor returns.
            _ = Accept(target);
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public void Freeze() => frozen = true;

        async Task Accept(int target)
        {
            try
            {
                while (true)
                {
                    var client = await listener.AcceptTcpClientAsync(stop.Token);
                    var server = new TcpClient();
                    await server.ConnectAsync(IPAddress.Loopback, target, stop.Token);
                    // Two pumps, one each way, let requests and replies move independently.
                    // Accepting goes on during a freeze: a new connection opens but gets no data
                    // through.
                    _ = Pump(client.GetStream(), server.GetStream());
                    _ = Pump(server.GetStream(), client.GetStream());
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        }

        async Task Pump(NetworkStream from, NetworkStream to)
        {
            var buffer = new byte[16384];
            try
            {
                int n;
                while ((n = await from.ReadAsync(buffer, stop.Token)) > 0)
                {
                    while (frozen) await Task.Delay(50, stop.Token);
                    // Bytes read during a freeze are kept by the loop above and not dropped, so
                    // the sender sees an open connection that stays silent; cancelling stop ends
                    // that loop.
                    await to.WriteAsync(buffer.AsMemory(0, n), stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            // Cancelling ends the pending accept, reads and freeze delays; the tasks swallow the
            // resulting exceptions because nobody awaits them.
            stop.Cancel();
            listener.Stop();
        }
    }
}

/// <summary>Clients that vanish, and ids that are made up.</summary>
public sealed class HostileClientTests
{
    [Fact]
    public async Task A_client_that_drops_mid_upload_leaves_no_fail_line()
    {
        var data = Directory.CreateTempSubdirectory("th-drop-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tarnhollow.Server.dll"), "--urls", "http://127.0.0.1:0", "--data", data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output callbacks run on other threads while the test reads, hence a concurrent
        // queue.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            string? url = null;
            // With port 0 the real port is known only from this log line, so the test polls the
            // captured output for it.
            await Wait.Until(() => (url = output.Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("Now listening on: ", StringComparison.Ordinal))) != null,
                TimeSpan.FromSeconds(30), "the server");
            int port = new Uri(url!["Now listening on: ".Length..]).Port;
            // a reset (a phone off the network) and a plain close (a program that gave up), on both uploads
            foreach (var (path, reset) in new[] { ("/top", true), ("/top", false), ("/events", true), ("/events", false) })
            for (int round = 0; round < 3; round++)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync(IPAddress.Loopback, port);
                // Announces 900 bytes of body and sends 8, so the server is still waiting for the
                // other 892 when the client goes.
                await socket.SendAsync(Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: x\r\nContent-Type: text/plain\r\nContent-Length: 900\r\n\r\nx01\n0123"));
                // Gives the server time to begin reading the body; without it the drop could come
                // before the request is being handled.
                await Task.Delay(300);
                if (reset) socket.Close(0); // linger 0: a reset
                else
                {
                    // Closing the sending side alone tells the server that the body ends early,
                    // while the socket can still receive an answer.
                    socket.Shutdown(SocketShutdown.Send);
                    await Task.Delay(300);
                    socket.Close();
                }
            }
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            Assert.StartsWith("online", await http.GetStringAsync("/stats")); // still serving
            // Log lines reach the queue with a delay, and a check for absence made too early could
            // pass wrongly.
            await Task.Delay(500);
            Assert.DoesNotContain(output, l => l.StartsWith("fail:", StringComparison.Ordinal) || l.StartsWith("warn:", StringComparison.Ordinal));
        }
        finally
        {
            p.Kill(true);
            p.WaitForExit(10000);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Records_on_made_up_ids_are_refused_and_the_real_mountains_stay_on_watch()
    {
        await using var server = await ServerHost.StartAsync(0);
        using var http = new HttpClient { BaseAddress = server.Http };
        string Rec(string m, string p, int dm) => string.Join('\n', m, p, dm.ToString(System.Globalization.CultureInfo.InvariantCulture), "10.00", "0", "R" + m);
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("/top", new StringContent(Rec("x01", "00000000000000a1", 500)))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("/top", new StringContent(Rec("x02", "00000000000000a2", 400)))).StatusCode);
        // Ids run from xa0 to xl63 (63 % 26 = 11, the letter l). With 9000 they beat both real
        // records, so one that slipped in would show.
        for (int i = 0; i < 64; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync("/top", new StringContent(Rec("x" + (char)('a' + i % 26) + i, $"{i:x16}", 9000)))).StatusCode);
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"{server.Ws}/watch?c=0000000000ab"), CancellationToken.None);
        string text;
        // Messages before the one that mentions x02 are passed over; the asserts then need both
        // mountains in that single message.
        do text = await EndpointTests.Receive(ws); while (!text.Contains("top x02"));
        Assert.Contains("top x01 1 500 0 Rx01\n", text);
        Assert.Contains("top x02 1 400 0 Rx02\n", text);
        Assert.Equal(2, server.Store.Figures.Records);
    }

    [Fact]
    public void The_built_in_record_mountains_are_the_games_own()
    {
        // Climbs from the test output folder to the one holding the solution; root turns null once
        // the top is passed.
        var root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Tarnhollow.sln"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        // The order is ordinal (x10 before x2) and the comparison goes by position, so BuiltIn
        // must keep the same order and gain an id whenever a mountain file is added.
        var ids = Directory.GetFiles(Path.Combine(root!, "src", "Game", "Resources", "Mountains"), "x*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal);
        Assert.Equal(ids, RecordMountains.BuiltIn);
    }
}
