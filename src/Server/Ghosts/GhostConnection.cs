using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarnhollow.Protocol;

namespace Tarnhollow.Server.Ghosts;

/// <summary>
/// One client socket on "/ws": Hello first, then its messages go to the room and the room's
/// messages go out to it, one at a time.
/// </summary>
public sealed class GhostConnection
{
    readonly WebSocket socket;
    readonly GhostRooms rooms;
    readonly GhostTestControls? controls;
    readonly ILogger log;
    readonly SemaphoreSlim sendGate = new(1, 1);
    readonly CancellationTokenSource done = new();

    internal GhostConnection(WebSocket socket, GhostRooms rooms, GhostMember member, string room,
        GhostTestControls? controls, ILogger log)
    {
        this.socket = socket;
        this.rooms = rooms;
        this.controls = controls;
        this.log = log;
        Member = member;
        Room = room;
    }

    public GhostMember Member { get; }
    public string Room { get; }
    public string Session => Member.Session;

    /// <summary>Every message this connection sent us, in order (kept only with the test controls on).</summary>
    public readonly List<(WebSocketMessageType type, byte[] data)> Sent = new();

    /// <summary>Ends when the connection has ended and the member has left its room.</summary>
    public Task Finished => finished.Task;
    readonly TaskCompletionSource finished = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>"/ws": checks the query before the upgrade, then runs the connection.</summary>
    public static async Task Accept(HttpContext http, GhostRooms rooms, ConnectionCaps caps, GhostTestControls? controls, ILogger log)
    {
        var q = http.Request.Query;
        string? room = q["room"], v = q["v"], c = q["c"];
        if (!http.WebSockets.IsWebSocketRequest || q["room"].Count != 1 || !GhostRooms.ValidRoom(room)
            || v != "1" || q["c"].Count != 1 || !GhostRooms.ValidSession(c))
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (controls != null && controls.HangsHandshake(c!))
        {
            // never answer the upgrade; the client's own time-out has to end it
            using var end = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, controls.Stopping);
            try { await Task.Delay(Timeout.Infinite, end.Token); } catch (OperationCanceledException) { }
            return;
        }
        using var lease = caps.TryOpen(http.Connection.RemoteIpAddress);
        if (lease == null)
        {
            rooms.CountRefusedConnection();
            http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return;
        }
        using var socket = await http.WebSockets.AcceptWebSocketAsync();
        var conn = new GhostConnection(socket, rooms, rooms.NewMember(c!), room!, controls, log);
        controls?.Register(conn);
        await conn.Run(http.RequestAborted);
    }

    async Task Run(CancellationToken aborted)
    {
        using var link = CancellationTokenSource.CreateLinkedTokenSource(aborted, done.Token);
        var token = link.Token;
        Task pump = Task.CompletedTask;
        try
        {
            var buffer = new byte[GhostLimits.MaxIncoming];
            var hello = await ReadHello(buffer, token);
            if (hello == null) return;
            if (rooms.Join(Member, Room, hello.Value) == GhostRooms.JoinResult.Full)
            {
                await CloseAsync(GhostLimits.CloseRoomFull, "room full");
                return;
            }
            pump = Pump(token);
            while (!token.IsCancellationRequested)
            {
                var (type, data) = await Receive(buffer, token);
                if (type == WebSocketMessageType.Close) break;
                if (data == null) return;
                if (type == WebSocketMessageType.Binary) rooms.Handle(Member, data);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // the client went away or was cut off: nothing to tell it
        }
        catch (Exception e)
        {
            log.LogWarning("[Ghosts] connection {Id} failed: {Error}", Member.Id, e.Message);
        }
        finally
        {
            rooms.Leave(Member);
            done.Cancel();
            try { await pump; } catch { }
            await CloseQuietly();
            finished.TrySetResult();
        }
    }

    /// <summary>The first message must be a Hello, within the time allowed.</summary>
    async Task<GhostPeer?> ReadHello(byte[] buffer, CancellationToken token)
    {
        // the time-out must not cancel the receive itself: a cancelled receive aborts the socket,
        // and the client would never hear why it was sent away
        var receive = Receive(buffer, token);
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(token))
        {
            var late = Task.Delay(rooms.HelloTimeout, timeout.Token);
            if (await Task.WhenAny(receive, late) != receive && !token.IsCancellationRequested)
            {
                await CloseAsync(GhostLimits.ClosePolicy, "hello expected");
                // the client's answer to the close, or the cut two seconds later
                try { await receive; } catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { }
                return null;
            }
            timeout.Cancel();
        }
        var (type, data) = await receive;
        if (type == WebSocketMessageType.Close || data == null) return null;
        if (type != WebSocketMessageType.Binary || !GhostRooms.TryReadHello(data, Member.Id, out var peer))
        {
            await CloseAsync(GhostLimits.ClosePolicy, "hello expected");
            return null;
        }
        return peer;
    }

    /// <summary>One whole message; data null when it was too long (the connection is then closed).</summary>
    async Task<(WebSocketMessageType, byte[]?)> Receive(byte[] buffer, CancellationToken token)
    {
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                await CloseAsync(GhostLimits.CloseTooBig, "message too long");
                return (WebSocketMessageType.Binary, null);
            }
            var r = await socket.ReceiveAsync(buffer.AsMemory(length), token);
            if (r.MessageType == WebSocketMessageType.Close) return (WebSocketMessageType.Close, null);
            length += r.Count;
            if (!r.EndOfMessage) continue;
            var data = buffer.AsSpan(0, length).ToArray();
            if (controls != null) lock (Sent) Sent.Add((r.MessageType, data));
            return (r.MessageType, data);
        }
    }

    /// <summary>Sends what the room queued for this member, one message at a time.</summary>
    async Task Pump(CancellationToken token)
    {
        try
        {
            await foreach (var message in Member.Outbox.ReadAllAsync(token))
            {
                Member.Taken(message);
                await SendRaw(message, WebSocketMessageType.Binary, 1, token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            done.Cancel();
        }
    }

    /// <summary>Sends one message, split into the given number of fragments.</summary>
    internal async Task SendRaw(byte[] data, WebSocketMessageType type, int fragments, CancellationToken token)
    {
        fragments = Math.Clamp(fragments, 1, Math.Max(1, data.Length));
        await sendGate.WaitAsync(token);
        try
        {
            int at = 0;
            for (int i = 0; i < fragments; i++)
            {
                int end = i == fragments - 1 ? data.Length : (int)((long)data.Length * (i + 1) / fragments);
                await socket.SendAsync(data.AsMemory(at, end - at), type, i == fragments - 1, token);
                at = end;
            }
        }
        finally
        {
            sendGate.Release();
        }
    }

    /// <summary>Starts the close handshake with a status; the connection ends when the client answers, or 2 s later.</summary>
    internal async Task CloseAsync(int status, string reason)
    {
        try
        {
            await sendGate.WaitAsync(done.Token);
            try
            {
                if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                    await socket.CloseOutputAsync((WebSocketCloseStatus)status, reason, done.Token);
            }
            finally
            {
                sendGate.Release();
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { }
        done.CancelAfter(TimeSpan.FromSeconds(2));
    }

    /// <summary>Cuts the connection without a close handshake.</summary>
    internal void Abort()
    {
        socket.Abort();
        done.Cancel();
    }

    async Task CloseQuietly()
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", t.Token);
            }
        }
        catch { }
    }
}
