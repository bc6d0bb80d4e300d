using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarnhollow.Protocol;
using Tarnhollow.Server.Ghosts;

namespace Tarnhollow.Server.Services;

/// <summary>The server's HTTP side: records "/top", counters "/stats" and "/watch", analytics "/events", content "/content".</summary>
public sealed class ServiceEndpoints
{
    public const int MaxRecordBytes = 1024;
    public const int MaxEventBytes = 64 * 1024;
    public const int MaxEvents = 50;
    public const int MaxWatchMessage = 64;
    public const int MinDm = 10, MaxDm = 1_000_000, MaxSideDm = 10_000;

    static readonly UTF8Encoding strictUtf8 = new(false, throwOnInvalidBytes: true);
    const string TextPlain = "text/plain; charset=utf-8";

    readonly IGameStore store;
    readonly Connections connections;
    readonly WatchHub hub;
    readonly ContentShelf shelf;
    readonly RecordMountains mountains;
    readonly ILogger log;
    readonly TokenBuckets recordsBucket = new(burst: 10, perSecond: 2);
    readonly TokenBuckets eventsBucket = new(burst: 10, perSecond: 1);
    readonly TokenBuckets readsBucket = new(burst: 30, perSecond: 5);

    public ServiceEndpoints(IGameStore store, Connections connections, WatchHub hub, ContentShelf shelf, RecordMountains mountains, ILogger log)
    {
        this.mountains = mountains;
        this.store = store;
        this.connections = connections;
        this.hub = hub;
        this.shelf = shelf;
        this.log = log;
    }

    /// <summary>Tests and benches: the per-address rate of every endpoint, much raised.</summary>
    internal bool Unlimited { get; set; }

    public void Map(WebApplication app)
    {
        // typed as results, or the minimal API would take them for plain request delegates and drop the result
        app.MapPost("/top", Guarded("/top", Top));
        app.MapGet("/stats", Guarded("/stats", Stats));
        app.Map("/watch", Watch);
        app.MapPost("/events", Guarded("/events", Events));
        app.MapGet("/content", (Func<HttpContext, IResult>)Content);
    }

    /// <summary>
    /// A handler whose client may vanish mid-request (dropped, or sending too slowly): that is one
    /// debug line, never an error with a stack, and whatever answer is left goes nowhere.
    /// </summary>
    Func<HttpContext, Task<IResult>> Guarded(string what, Func<HttpContext, Task<IResult>> handler) => async http =>
    {
        try { return await handler(http); }
        catch (Exception e) when (e is BadHttpRequestException or IOException || e is OperationCanceledException && http.RequestAborted.IsCancellationRequested)
        {
            log.LogDebug("{What}: client gone mid-request ({Why})", what, e.GetType().Name);
            if (e is BadHttpRequestException b) return Plain(b.StatusCode);
            // reset: nobody to answer, and no body left to drain (draining a reset body fails with an error line)
            http.Abort();
            return Results.Empty;
        }
    };

    bool Allow(TokenBuckets b, HttpContext http) => Unlimited || b.Take(http.Connection.RemoteIpAddress);

    /// <summary>
    /// The body, at most max bytes; null when longer. Read without a cancellation token: a
    /// cancelled read leaves the server's body reader busy, and its own clean-up then fails with
    /// an error. A client that drops ends the read with an exception anyway, and one that sends
    /// too slowly is cut off by the server's minimum data rate.
    /// </summary>
    static async Task<byte[]?> ReadCapped(HttpRequest req, int max)
    {
        if (req.ContentLength > max) return null;
        var buffer = new byte[max + 1];
        int n = 0, r;
        while (n < buffer.Length && (r = await req.Body.ReadAsync(buffer.AsMemory(n), CancellationToken.None)) > 0) n += r;
        return n > max ? null : buffer.AsSpan(0, n).ToArray();
    }

    // a 204 may carry no body at all, not even an empty text
    static IResult Plain(int status, string text = "") =>
        status == 204 ? Results.NoContent() : Results.Text(text, TextPlain, Encoding.UTF8, status);

    /// <summary>Six lines: a record mountain ("x…"), a 16-hex player, decimetres, seconds, side, nick.</summary>
    public static bool TryParseRecord(string text, out RecordRow row)
    {
        row = default;
        var lines = text.Split('\n');
        if (lines.Length != 6) return false;
        var m = lines[0];
        if (m.Length < 2 || m[0] != 'x' || !GhostRooms.ValidRoom(m)) return false;
        var p = lines[1];
        if (p.Length != 16 || !p.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        if (!int.TryParse(lines[2], NumberStyles.None, CultureInfo.InvariantCulture, out int dm) || dm < MinDm || dm > MaxDm) return false;
        if (!double.TryParse(lines[3], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s <= 0 || s > 1e7) return false;
        if (!int.TryParse(lines[4], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int side) || Math.Abs(side) > MaxSideDm) return false;
        row = new RecordRow(m, p, dm, s, side, GhostProtocol.SanitizeNick(lines[5]));
        return true;
    }

    async Task<IResult> Top(HttpContext http)
    {
        if (!Allow(recordsBucket, http)) return Plain(429);
        var body = await ReadCapped(http.Request, MaxRecordBytes);
        if (body == null) return Plain(400);
        string text;
        try { text = strictUtf8.GetString(body); }
        catch (DecoderFallbackException) { return Plain(400); }
        // only the mountains the game has: made-up ids would crowd the real top lists out
        if (!TryParseRecord(text, out var row) || !mountains.Knows(row.Mountain)) return Plain(400);
        SubmitResult result;
        try { result = await store.SubmitAsync(row, http.RequestAborted); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("records: store failed ({Kind}: {Why})", store.Kind, OneLine(e));
            return Plain(503);
        }
        // rank 0: the mountain is full and the run is not better than its last place; the top list still answers
        if (result.Rank > 0) hub.RecordsChanged();
        var reply = WatchHub.TopLines(row.Mountain, result.Top) +
                    (result.Rank > 0 ? string.Create(CultureInfo.InvariantCulture, $"rank {row.Mountain} {result.Rank} {result.Total}\n") : "");
        return Plain(200, reply);
    }

    /// <summary>An exception's type and the first line of its message, for a log line.</summary>
    static string OneLine(Exception e)
    {
        var m = e.Message;
        int i = m.IndexOf('\n');
        return e.GetType().Name + ": " + (i < 0 ? m : m[..i]).Trim();
    }

    Task<IResult> Stats(HttpContext http)
    {
        if (!Allow(readsBucket, http)) return Task.FromResult(Plain(429));
        var accept = http.Request.Headers.Accept.ToString();
        if (!accept.Contains("application/json", StringComparison.OrdinalIgnoreCase)) return Task.FromResult(Plain(200, hub.CounterText()));
        // counters the store keeps: the figures never wait for the database
        var f = store.Figures;
        var r = connections.Figures;
        return Task.FromResult(Results.Json(new
        {
            online = connections.Online(new HashSet<string>(StringComparer.Ordinal)),
            rooms = r.Rooms,
            members = r.Members,
            live = r.Live,
            relayed = r.Relayed,
            refusedMessages = r.RefusedMessages,
            refusedConnections = connections.RefusedConnections,
            watchers = connections.Watchers,
            records = f.Records,
            players = f.Players,
            events = f.Events,
            eventBytes = f.EventBytes,
            bundles = shelf.Count,
            store = store.Kind,
            memoryMb = GC.GetTotalMemory(false) / (1024 * 1024),
        }));
    }

    async Task Watch(HttpContext http)
    {
        if (!http.WebSockets.IsWebSocketRequest) { http.Response.StatusCode = 400; return; }
        var session = http.Request.Query["c"].ToString();
        if (!GhostRooms.ValidSession(session)) { http.Response.StatusCode = 400; return; }
        using var place = connections.TryWatch(http.Connection.RemoteIpAddress);
        if (place == null) { http.Response.StatusCode = 429; return; }
        long id = 0;
        try
        {
            using var ws = await http.WebSockets.AcceptWebSocketAsync();
            id = connections.AddWatcher(session);
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
            var receiving = ReceiveHi(ws, cts.Token);
            int sent = -1;
            var lastSend = DateTime.UtcNow;
            while (!receiving.IsCompleted && ws.State == WebSocketState.Open)
            {
                var (text, version, changed) = hub.Current;
                if (version != sent || DateTime.UtcNow - lastSend >= WatchHub.MaxInterval)
                {
                    await ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cts.Token);
                    sent = version;
                    lastSend = DateTime.UtcNow;
                }
                var wait = WatchHub.MaxInterval - (DateTime.UtcNow - lastSend);
                await Task.WhenAny(receiving, changed, Task.Delay(wait > TimeSpan.Zero ? wait : TimeSpan.Zero, cts.Token));
            }
            cts.Cancel();
            if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await ws.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "hi only", CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        finally
        {
            if (id != 0) connections.Remove(id);
        }
    }

    /// <summary>Reads keep-alives; returns at the first message that is not exactly "hi", or when the socket ends.</summary>
    static async Task ReceiveHi(WebSocket ws, CancellationToken ct)
    {
        var buffer = new byte[MaxWatchMessage];
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                var r = await ws.ReceiveAsync(buffer, ct);
                if (r.MessageType != WebSocketMessageType.Text || !r.EndOfMessage || r.Count != 2 || buffer[0] != (byte)'h' || buffer[1] != (byte)'i')
                    return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
    }

    async Task<IResult> Events(HttpContext http)
    {
        if (!Allow(eventsBucket, http)) return Plain(429);
        var body = await ReadCapped(http.Request, MaxEventBytes);
        if (body == null) return Plain(413);
        var rows = ParseBatch(body, out int status);
        if (rows == null) return Plain(status);
        try { await store.AddEventsAsync(rows, http.RequestAborted); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("events: store failed ({Kind}: {Why})", store.Kind, OneLine(e));
            return Plain(503);
        }
        return Plain(204);
    }

    /// <summary>
    /// The events of a batch; null with 400 (malformed: not UTF-8, a lone surrogate, a header with
    /// a control character) or 413 (too many events).
    /// </summary>
    public static List<EventRow>? ParseBatch(byte[] body, out int status)
    {
        status = 400;
        try
        {
            // the whole body, so no string read later meets bytes that are no text
            strictUtf8.GetCharCount(body);
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string? Header(string key)
            {
                if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) return null;
                var s = v.GetString();
                // a NUL or another control character: PostgreSQL cannot store a NUL, and neither store should hold one
                return s != null && s.Length <= 64 && !s.Any(char.IsControl) ? s : null;
            }
            var install = Header("i");
            var session = Header("s");
            var version = Header("v");
            var platform = Header("p");
            if (install == null || session == null || version == null || platform == null) return null;
            if (!root.TryGetProperty("ev", out var ev) || ev.ValueKind != JsonValueKind.Array) return null;
            if (ev.GetArrayLength() > MaxEvents) { status = 413; return null; }
            var rows = new List<EventRow>(ev.GetArrayLength());
            foreach (var e in ev.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) return null;
                if (!e.TryGetProperty("e", out var name) || name.ValueKind != JsonValueKind.String || name.GetString() is not { Length: >= 1 and <= 64 }) return null;
                if (!e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetInt64(out _)) return null;
                // every string must be text: a lone surrogate is stored by no one
                foreach (var field in e.EnumerateObject())
                {
                    _ = field.Name;
                    if (field.Value.ValueKind == JsonValueKind.String) field.Value.GetString();
                }
                rows.Add(new EventRow(install, session, version, platform, e.GetRawText()));
            }
            return rows;
        }
        // InvalidOperationException: a string that is no text (a lone surrogate escape)
        catch (Exception e) when (e is JsonException or InvalidOperationException or DecoderFallbackException or ArgumentException) { return null; }
    }

    IResult Content(HttpContext http)
    {
        if (!Allow(readsBucket, http)) return Plain(429);
        var v = http.Request.Query["v"].ToString();
        var atText = http.Request.Query["at"].ToString();
        if (v.Length > 64 || !long.TryParse(atText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long at)) return Plain(400);
        var text = shelf.Newest(v, at);
        return text == null ? Results.StatusCode(204) : Results.Text(text, "application/json; charset=utf-8", Encoding.UTF8, 200);
    }
}
