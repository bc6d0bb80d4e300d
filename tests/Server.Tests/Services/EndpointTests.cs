/*
 * Tests the server's HTTP and watch endpoints from outside: exact replies, status codes, limits
 * and behaviour under a flood of random requests. Most tests in EndpointTests share the fixture's
 * server, so what one stores is visible to the next; they use mountains of their own and compare
 * figures with an earlier reading. Tests that need special caps, a small store or an empty one
 * start a server themselves, as those in FloodTests do. Requests go through a real HttpClient or
 * ClientWebSocket over loopback.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tarnhollow.Protocol;
using Tarnhollow.Server.Services;
using Tarnhollow.Server.Tests.Ghosts;

namespace Tarnhollow.Server.Tests.Services;

public sealed class EndpointTests : IClassFixture<ServerFixture>, IDisposable
{
    readonly RunningServer server;
    readonly HttpClient http = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the client is new each time while the
    /// server is the class's shared one. The base address lets tests pass bare paths such as
    /// "/top".
    /// </summary>
    public EndpointTests(ServerFixture f)
    {
        server = f.Server;
        http.BaseAddress = server.Http;
    }

    public void Dispose() => http.Dispose();

    /// <summary>
    /// Builds the six lines of a record post: mountain, player, distance, seconds, side and nick.
    /// Distance and side are in tenths of a metre, so 1234 means 123.4 m. The defaults form a valid
    /// record, which lets a test spoil or vary one line by name.
    /// </summary>
    static string Record(string m = "x01", string p = "0123456789abcdef", string dm = "1234", string s = "61.50", string side = "-15", string nick = "Ann") =>
        string.Join('\n', m, p, dm, s, side, nick);

    Task<HttpResponseMessage> Post(string path, string body, string type = "text/plain") =>
        http.PostAsync(path, new StringContent(body, Encoding.UTF8, type));

    /// <summary>
    /// The first value is a label for the failure message. The distance rows sit just outside the
    /// accepted range: 9 is 0.9 m and 1000001 is 100000.1 m. The row with a final line feed shows
    /// that even an empty seventh line is refused.
    /// </summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        { "five lines", "x01\n0123456789abcdef\n1234\n61.5\n-15" },
        { "seven lines", Record() + "\nmore" },
        { "final line feed", Record() + "\n" },
        { "not a record mountain", Record(m: "m01") },
        { "a slash in the id", Record(m: "x0/1") },
        { "player too short", Record(p: "0123456789abcde") },
        { "player upper-case", Record(p: "0123456789ABCDEF") },
        { "under a metre", Record(dm: "9") },
        { "over 100 km", Record(dm: "1000001") },
        { "negative distance", Record(dm: "-50") },
        { "seconds zero", Record(s: "0") },
        { "seconds not a number", Record(s: "NaN") },
        { "seconds infinite", Record(s: "1e999") },
        { "side too far", Record(side: "10001") },
        { "side fractional", Record(side: "1.5") },
        { "over 1 KiB", Record(nick: new string('n', 1100)) },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public async Task Top_refuses_anything_but_six_valid_lines(string what, string body)
    {
        var r = await Post("/top", body);
        Assert.True(r.StatusCode == HttpStatusCode.BadRequest, what + ": " + r.StatusCode);
    }

    [Fact]
    public async Task Top_keeps_the_best_and_answers_the_top_and_the_rank()
    {
        var r = await Post("/top", Record(m: "x07", nick: "  the  three word  "));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // Outer blanks of the nick are removed and inner runs shrink to one space. The rank line
        // gives the place and then the number of records. The exact match needs x07 to be empty,
        // so other tests on the shared server must leave it alone.
        Assert.Equal("top x07 1 1234 -15 the three word\nrank x07 1 1\n", await r.Content.ReadAsStringAsync());
        await Post("/top", Record(m: "x07", p: "1111111111111111", dm: "2000", side: "3", nick: "Bo"));
        // The first player returns with a shorter run: the stored distance stays 1234, but the
        // nick becomes Ann. With 2000 by the other player ahead, the rank is 2 of 2.
        var again = await (await Post("/top", Record(m: "x07", dm: "500"))).Content.ReadAsStringAsync();
        Assert.Equal("top x07 1 2000 3 Bo\ntop x07 2 1234 -15 Ann\nrank x07 2 2\n", again);
    }

    [Fact]
    public async Task Top_refuses_bytes_that_are_not_utf8()
    {
        // The record itself is valid and the two bytes land at the end of the nick. Neither 0xff
        // nor 0xfe can occur in UTF-8, so the encoding is what gets refused.
        var bytes = Encoding.UTF8.GetBytes(Record()).Concat(new byte[] { 0xff, 0xfe }).ToArray();
        var r = await http.PostAsync("/top", new ByteArrayContent(bytes));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    [Fact]
    public async Task Stats_counts_watchers_and_answers_figures_as_json()
    {
        Assert.StartsWith("online ", await http.GetStringAsync("/stats?c="));
        var req = new HttpRequestMessage(HttpMethod.Get, "/stats");
        // The same path answers plain text by default and JSON when the Accept header asks for it.
        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        var json = JsonDocument.Parse(await (await http.SendAsync(req)).Content.ReadAsStringAsync()).RootElement;
        foreach (var key in new[] { "online", "rooms", "members", "live", "relayed", "refusedMessages", "refusedConnections", "watchers", "records", "players", "events", "eventBytes", "bundles", "memoryMb" })
            Assert.True(json.TryGetProperty(key, out _), key);
        // The fixture passes no store of its own, so this is the server's default.
        Assert.Equal("sqlite", json.GetProperty("store").GetString());
    }

    /// <summary>
    /// Builds a batch with a full header and the same event repeated the given number of times.
    /// Another event can be passed as raw JSON, which is how tests get malformed ones in.
    /// </summary>
    static string Batch(int events, string ev = "{\"e\":\"launch\",\"t\":1798400000,\"n\":2}") =>
        "{\"i\":\"0123456789abcdef\",\"s\":\"0123456789ab\",\"v\":\"0.4.0\",\"p\":\"linux\",\"d\":\"X64 PC\",\"os\":\"Linux\",\"l\":\"en\",\"g\":\"Low\",\"ev\":[" +
        string.Join(",", Enumerable.Repeat(ev, events)) + "]}";

    [Theory]
    [InlineData("{}", HttpStatusCode.BadRequest)]
    [InlineData("[]", HttpStatusCode.BadRequest)]
    [InlineData("{\"i\":1}", HttpStatusCode.BadRequest)]
    [InlineData("not json", HttpStatusCode.BadRequest)]
    public async Task Events_refuses_what_is_no_batch(string body, HttpStatusCode expected) =>
        Assert.Equal(expected, (await Post("/events", body, "application/json")).StatusCode);

    /// <summary>
    /// The surrogate and NUL rows are plain ASCII on the wire and become bad text only when the
    /// JSON escapes are resolved, so checking the bytes alone would let them through. The UTF-8
    /// rows damage the bytes instead: 0xC0 never occurs in UTF-8, and U+00FF is sent as C3 BF, so
    /// turning BF into FF leaves C3 without its second byte.
    /// </summary>
    public static TheoryData<string, byte[]> NoText => new()
    {
        { "a lone surrogate in a header", Encoding.UTF8.GetBytes(Batch(1).Replace("\"linux\"", "\"li\\ud800nux\"")) },
        { "a lone surrogate in an event name", Encoding.UTF8.GetBytes(Batch(1, "{\"e\":\"\\udc00\",\"t\":1}")) },
        { "a lone surrogate in an event field", Encoding.UTF8.GetBytes(Batch(1, "{\"e\":\"x\",\"t\":1,\"m\":\"a\\ud83d\"}")) },
        { "invalid UTF-8 in a header", Encoding.UTF8.GetBytes(Batch(1)).Select(b => b == (byte)'u' ? (byte)0xC0 : b).ToArray() },
        { "invalid UTF-8 in an event", [.. Encoding.UTF8.GetBytes(Batch(1, "{\"e\":\"x\",\"t\":1,\"m\":\"\u00ff\"}")).Select(b => b == 0xBF ? (byte)0xFF : b)] },
        { "a NUL in a header", Encoding.UTF8.GetBytes(Batch(1).Replace("\"linux\"", "\"li\\u0000nux\"")) },
    };

    [Theory]
    [MemberData(nameof(NoText))]
    public async Task Events_refuses_strings_that_are_no_text_with_400(string what, byte[] body)
    {
        var r = await http.PostAsync("/events", new ByteArrayContent(body));
        Assert.True(r.StatusCode == HttpStatusCode.BadRequest, what + ": " + r.StatusCode);
    }

    [Fact]
    public async Task Events_stores_a_batch_and_refuses_big_ones()
    {
        // Other tests may have stored events on the shared server, so the counts below are
        // relative to this one.
        long before = server.Store.Figures.Events;
        Assert.Equal(HttpStatusCode.NoContent, (await Post("/events", Batch(50), "application/json")).StatusCode);
        // The 50 events are identical and still count as 50, so equal events aren't merged.
        Assert.Equal(before + 50, server.Store.Figures.Events);
        // 50 events is the most a batch may hold. Too many events or too many bytes give 413,
        // while an event without "t" is malformed and gives 400.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post("/events", Batch(51), "application/json")).StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post("/events", Batch(1, "{\"e\":\"x\",\"t\":1,\"x\":\"" + new string('a', 70000) + "\"}"), "application/json")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("/events", Batch(1, "{\"e\":\"x\"}"), "application/json")).StatusCode);
        // The refused batches left nothing behind: a batch over the limit isn't stored up to its
        // fiftieth event.
        Assert.Equal(before + 50, server.Store.Figures.Events);
    }

    [Fact]
    public async Task Content_answers_the_newest_bundle_the_version_may_use()
    {
        Directory.CreateDirectory(server.ContentFolder);
        File.WriteAllText(Path.Combine(server.ContentFolder, "a.json"), ServerFixture.Bundle("ra", 1000, "0.1").ToJson());
        File.WriteAllText(Path.Combine(server.ContentFolder, "b.json"), ServerFixture.Bundle("rb", 2000, "9.0").ToJson());
        // A file that can't be parsed must not keep the others in the folder from being served.
        File.WriteAllText(Path.Combine(server.ContentFolder, "broken.json"), "{");
        // newer, but its revision is no plain token: not served
        File.WriteAllText(Path.Combine(server.ContentFolder, "spaced.json"), ServerFixture.Bundle("2027 hotfix", 3000, "0.1").ToJson());
        await Task.Delay(2100); // the shelf looks at the folder at most every 2 s
        // Version 1.0 gets ra although rb is newer, because rb asks for at least 9.0. Version 9.1
        // may use both and gets rb.
        var r = await http.GetAsync("/content?v=1.0&at=500");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("ra", ContentBundle.Parse(await r.Content.ReadAsStringAsync())!.rev);
        Assert.Equal("rb", ContentBundle.Parse(await http.GetStringAsync("/content?v=9.1&at=500"))!.rev);
        // The client already has 1000, the number of ra, and nothing newer suits version 1.0, so
        // the reply is 204 with no body. A value that isn't a number, or a version of 65
        // characters, is a bad request instead.
        Assert.Equal(HttpStatusCode.NoContent, (await http.GetAsync("/content?v=1.0&at=1000")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("/content?v=1.0&at=soon")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("/content?v=" + new string('1', 65) + "&at=0")).StatusCode);
    }

    [Fact]
    public async Task Watch_pushes_the_counters_and_records_and_closes_on_anything_but_hi()
    {
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"{server.Ws}/watch?c=0000000000aa"), CancellationToken.None);
        // The counters arrive as soon as the socket opens, before the client has sent anything.
        var first = await Receive(ws);
        Assert.StartsWith("online ", first);
        await ws.SendAsync(Encoding.UTF8.GetBytes("hi"), WebSocketMessageType.Text, true, CancellationToken.None);
        await Post("/top", Record(m: "x55", p: "2222222222222222", dm: "4321", nick: "Cy"));
        string pushed;
        // Pushes that don't carry the new record, such as plain counters, are read and passed
        // over. Each read has its own time limit, so a server that falls silent fails the test
        // rather than hanging it.
        do pushed = await Receive(ws); while (!pushed.Contains("top x55 1 4321 -15 Cy\n"));
        await ws.SendAsync(Encoding.UTF8.GetBytes("hello"), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[4096];
        WebSocketReceiveResult r;
        // Messages already on their way may come before the close, so reading goes on until the
        // close itself and drops their content.
        do r = await ws.ReceiveAsync(buffer, new CancellationTokenSource(5000).Token); while (r.MessageType != WebSocketMessageType.Close);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, r.CloseStatus);
    }

    /// <summary>
    /// Riders and watchers share one cap of 4 open connections for an address: one rider and three
    /// watchers fill it, and the next watcher is refused. The rates of 100 are high enough to keep
    /// the other cap out of play. This needs a server of its own, and the local variable hides the
    /// shared one.
    /// </summary>
    [Fact]
    public async Task Watch_refuses_a_bad_session_and_an_address_past_the_caps_it_shares_with_riders()
    {
        await using var server = await ServerHost.StartAsync(0, caps: new Tarnhollow.Server.Ghosts.ConnectionCaps(openPerAddress: 4, newPerSecond: 100, newBurst: 100));
        // Refused for its session id. It must not hold on to a place either, or the third watcher
        // below would already be over the cap.
        using (var bad = new ClientWebSocket())
            await Assert.ThrowsAnyAsync<WebSocketException>(() => bad.ConnectAsync(new Uri($"{server.Ws}/watch?c=../x"), CancellationToken.None));
        using var rider = await RoomClient.Join(server, "m01");
        var open = new List<ClientWebSocket>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                var w = new ClientWebSocket();
                open.Add(w);
                await w.ConnectAsync(new Uri($"{server.Ws}/watch?c=0000000000b{i % 10}"), CancellationToken.None);
            }
            using var over = new ClientWebSocket();
            await Assert.ThrowsAnyAsync<WebSocketException>(() => over.ConnectAsync(new Uri($"{server.Ws}/watch?c=0000000000cc"), CancellationToken.None));
        }
        finally
        {
            foreach (var w in open) w.Dispose();
        }
    }

    /// <summary>
    /// Reads one whole message, adding each fragment after the n bytes already in the buffer until
    /// EndOfMessage. The message must fit in 65536 bytes, and each read may take 10 s. Decoding
    /// waits for the end, so a character split between fragments comes out whole. A close from the
    /// server returns an empty string.
    /// </summary>
    internal static async Task<string> Receive(ClientWebSocket ws)
    {
        var buffer = new byte[65536];
        int n = 0;
        WebSocketReceiveResult r;
        do
        {
            r = await ws.ReceiveAsync(buffer.AsMemory(n).ToArray() is var _ ? new ArraySegment<byte>(buffer, n, buffer.Length - n) : default, new CancellationTokenSource(10000).Token);
            n += r.Count;
        } while (!r.EndOfMessage);
        return Encoding.UTF8.GetString(buffer, 0, n);
    }
}

/// <summary>
/// Puts servers under pressure: a full store, too many requests from one address, and random input.
/// Each test starts its own server, so caps and figures don't mix with those of the shared one.
/// </summary>
public sealed class FloodTests
{
    [Fact]
    public async Task A_full_mountain_takes_a_better_run_answers_a_worse_one_and_never_503()
    {
        var data = Directory.CreateTempSubdirectory("th-cap-").FullName;
        // Room for one record per mountain and one event, so the second of either already meets a
        // full store.
        await using var server = await ServerHost.StartAsync(0, dataFolder: data,
            store: await SqliteGameStore.CreateAsync(Path.Combine(data, "db"), maxRecordsPerMountain: 1, maxEvents: 1));
        using var http = new HttpClient { BaseAddress = server.Http };
        Assert.Equal("online 0\n", await http.GetStringAsync("/stats?c="));
        // Posts a run on x01, requires a 200 and returns the reply. The nick is P and the last
        // character of the player id, which tells the players apart in the top list.
        async Task<string> Rec(string p, int dm)
        {
            var r = await http.PostAsync("/top", new StringContent(string.Join('\n', "x01", p, dm.ToString(System.Globalization.CultureInfo.InvariantCulture), "1.00", "0", "P" + p[^1])));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return await r.Content.ReadAsStringAsync();
        }
        Assert.Equal("top x01 1 100 0 Pa\nrank x01 1 1\n", await Rec("000000000000000a", 100));
        Assert.Equal("top x01 1 100 0 Pa\n", await Rec("000000000000000b", 50)); // not kept, and told so without a rank
        Assert.Equal("top x01 1 200 0 Pc\nrank x01 1 1\n", await Rec("000000000000000c", 200)); // takes the worst one's place
        var batch = "{\"i\":\"a\",\"s\":\"b\",\"v\":\"1\",\"p\":\"linux\",\"ev\":[{\"e\":\"x\",\"t\":1}]}";
        // Each batch is answered with 204 although only one event fits, so a full store isn't
        // reported to the client as an error.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.NoContent, (await http.PostAsync("/events", new StringContent(batch))).StatusCode);
        // After three players have posted, one record and one player remain, because the run of
        // 200 m replaced the one of 100 m.
        Assert.Equal((1, 1, 1), (server.Store.Figures.Records, server.Store.Figures.Players, server.Store.Figures.Events));
    }

    [Fact]
    public async Task An_address_past_its_rate_is_told_429()
    {
        // Rate limits are switched on explicitly here.
        await using var server = await ServerHost.StartAsync(0, unlimited: false);
        using var http = new HttpClient { BaseAddress = server.Http };
        var codes = new List<HttpStatusCode>();
        // The body is no valid record, so a request within the rate gets 400 and one beyond it
        // 429. Finding both codes shows that the limit lets some requests through before it acts.
        for (int i = 0; i < 30; i++)
            codes.Add((await http.PostAsync("/top", new StringContent("x"))).StatusCode);
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        Assert.Contains(HttpStatusCode.BadRequest, codes);
    }

    [Fact]
    public async Task Ten_thousand_random_requests_give_no_server_error_and_store_nothing_bad()
    {
        await using var server = await ServerHost.StartAsync(0);
        using var http = new HttpClient { BaseAddress = server.Http };
        // A fixed seed makes the same requests on each run, though their order of arrival may
        // differ. The generator is used only in the loop below and not inside the tasks, because
        // Random isn't thread-safe.
        var rng = new Random(40);
        string[] paths = ["/top", "/events", "/stats", "/content", "/watch", "/stats?c=", "/content?v=1&at=x", "/top?x=1"];
        // Returns fewer than max characters, possibly none. Each is drawn with equal chance from
        // six kinds: line feed, printable ASCII, control characters, the characters of ids, an
        // opening brace and Cyrillic. Line feeds and id characters bring some bodies closer to the
        // shape of a record.
        string RandomText(int max)
        {
            var sb = new StringBuilder();
            int n = rng.Next(max);
            for (int i = 0; i < n; i++)
                sb.Append(rng.Next(6) switch { 0 => '\n', 1 => (char)rng.Next(32, 127), 2 => (char)rng.Next(0, 32), 3 => "x0123456789abcdef"[rng.Next(17)], 4 => '{', _ => (char)rng.Next(0x400, 0x450) });
            return sb.ToString();
        }
        // A collection is forced before both readings, so the difference is memory still in use
        // and not garbage. The server runs in this process, so its memory is included.
        long before = GC.GetTotalMemory(true);
        int errors = 0;
        // Allows 16 requests at a time. The loop takes a place before it starts a task, and the
        // task gives it back in finally, so a failed request can't bring the loop to a halt.
        var gate = new SemaphoreSlim(16);
        var tasks = new List<Task>();
        for (int i = 0; i < 10000; i++)
        {
            var path = paths[rng.Next(paths.Length)];
            // About one body in four may reach nearly 3000 characters, well past the 1 KiB that
            // /top accepts.
            var body = RandomText(rng.Next(4) == 0 ? 3000 : 200);
            bool post = rng.Next(2) == 0;
            await gate.WaitAsync();
            tasks.Add(Task.Run(async () =>
            {
                try
                {
                    using var r = post ? await http.PostAsync(path, new StringContent(body)) : await http.GetAsync(path);
                    // Refusals in the 4xx range are expected for such input; only 5xx counts as an
                    // error. The increment is atomic because up to 16 tasks run at once.
                    if ((int)r.StatusCode >= 500) Interlocked.Increment(ref errors);
                }
                finally { gate.Release(); }
            }));
        }
        // Rethrows if a request failed without a reply, so a dropped connection fails the test as
        // well.
        await Task.WhenAll(tasks);
        Assert.Equal(0, errors);
        var f = server.Store.Figures;
        Assert.Equal(0, f.Records);
        Assert.Equal(0, f.Events);
        Assert.True(GC.GetTotalMemory(true) - before < 64L * 1024 * 1024, "memory stays bounded");
    }
}
