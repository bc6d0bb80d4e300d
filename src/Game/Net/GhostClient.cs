/*
 * Carries binary and text messages between the game and a WebSocket server without blocking the
 * caller. The constructor starts Run on the thread pool; it connects, moves the state from
 * Connecting to Open, then puts each whole message into the binary or text queue until a close, an
 * error or Dispose ends the loop. Send and SendText start a SendAsync that nobody awaits, so a
 * failed send shows only as State turning Closed. The caller and the workers share state,
 * closeCode and disposed, hence the Volatile and Interlocked access. Messages already queued can
 * still be taken after closing.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;

namespace Tarnhollow.Net;

/// <summary>What the ghost room needs of its socket, so tests can hand it a scripted one.</summary>
public interface IGhostSocket : IDisposable
{
    GhostClient.Status State { get; }
    int CloseCode { get; }
    void Send(byte[] data);
    bool TryReceive(out byte[] message);
}

/// <summary>
/// The game's WebSocket client. Connects as soon as it is made, receives on a worker thread
/// into two queues the main thread drains, and sends one message at a time. Once Closed it
/// stays closed; the owner disposes it and makes a new one when it wants to.
/// </summary>
public sealed class GhostClient : IGhostSocket
{
    public enum Status { Connecting = 0, Open = 1, Closed = 2 }

    /// <summary>
    /// Also caps a message: its fragments gather in one buffer of this size, and needing another
    /// read once 16384 bytes are in ends the connection.
    /// </summary>
    public const int ReceiveBufferBytes = 16384;
    static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(8);
    const int SocketReleaseDelayMs = 2000;

    readonly string url;
    readonly ClientWebSocket socket = new();
    readonly CancellationTokenSource cancel = new();
    readonly ConcurrentQueue<byte[]> inbox = new();
    readonly ConcurrentQueue<string> textInbox = new();
    /// <summary>
    /// ClientWebSocket permits one outstanding send, so overlapping SendAsync calls wait here.
    /// </summary>
    readonly SemaphoreSlim sendLock = new(1, 1);
    int state = (int)Status.Connecting;
    /// <summary>
    /// Stays 0 unless the server's close frame carried a status, so timeouts and network errors
    /// also read as 0.
    /// </summary>
    int closeCode;
    int disposed;

    public GhostClient(string url)
    {
        this.url = url;
        _ = Task.Run(Run);
    }

    public Status State => (Status)Volatile.Read(ref state);
    public int CloseCode => Volatile.Read(ref closeCode);
    public bool Closed => State == Status.Closed;

    /// <summary>
    /// Drops the message silently unless Open. The array is not copied and may be read after this
    /// returns, so the caller must not change it.
    /// </summary>
    public void Send(byte[] data)
    {
        if (State == Status.Open && Volatile.Read(ref disposed) == 0) _ = SendAsync(data, WebSocketMessageType.Binary);
    }

    public void SendText(string text)
    {
        if (State == Status.Open && Volatile.Read(ref disposed) == 0)
            _ = SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);
    }

    public bool TryReceive(out byte[] message) => inbox.TryDequeue(out message!);

    public bool TryReceiveText(out string message) => textInbox.TryDequeue(out message!);

    void SetClosed() => Volatile.Write(ref state, (int)Status.Closed);

    async Task Run()
    {
        try
        {
            // Linked, so Dispose can abort the connect too, while the timeout leaves cancel itself
            // untouched for the receive loop.
            using (var connect = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token))
            {
                connect.CancelAfter(ConnectTimeout);
                await socket.ConnectAsync(new Uri(url), connect.Token).ConfigureAwait(false);
            }
            // Dispose may have closed us while the connection was coming up: Closed stays Closed
            if (Interlocked.CompareExchange(ref state, (int)Status.Open, (int)Status.Connecting) != (int)Status.Connecting)
                return;

            var buffer = new byte[ReceiveBufferBytes];
            while (!cancel.IsCancellationRequested)
            {
                // Each read appends at length: fragments of 10000 and 3000 bytes become one
                // message of 13000.
                int length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (length >= buffer.Length) throw new InvalidDataException("message too long");
                    r = await socket.ReceiveAsync(buffer.AsMemory(length), cancel.Token).ConfigureAwait(false);
                    length += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);

                if (r.MessageType == WebSocketMessageType.Close)
                {
                    var status = socket.CloseStatus;
                    // Stored before the finally block sets Closed, so an owner seeing that change
                    // can read the code. A normal closure gives 1000.
                    Volatile.Write(ref closeCode, status == null || status == WebSocketCloseStatus.Empty ? 0 : (int)status.Value);
                    AnswerClose();
                    break;
                }
                // Both branches copy the bytes out, because the next message overwrites buffer.
                if (r.MessageType == WebSocketMessageType.Text) textInbox.Enqueue(Encoding.UTF8.GetString(buffer, 0, length));
                else inbox.Enqueue(buffer.AsSpan(0, length).ToArray());
            }
        }
        catch
        {
            // bad URL, refused, timed out, network error, Dispose, or an oversized message:
            // all of them end the same way
        }
        finally
        {
            SetClosed();
        }
    }

    void AnswerClose()
    {
        try
        {
            // The server has already closed its side, so only our half is left to send. The
            // continuation reads the exception so that a fault counts as observed.
            if (socket.State == WebSocketState.CloseReceived)
                _ = socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None)
                    .ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
        catch { }
    }

    async Task SendAsync(byte[] data, WebSocketMessageType type)
    {
        // Release must follow only a successful wait; a cancelled one never held the semaphore.
        bool taken = false;
        try
        {
            await sendLock.WaitAsync(cancel.Token).ConfigureAwait(false);
            taken = true;
            // The socket may have closed while this send waited its turn.
            if (socket.State != WebSocketState.Open) return;
            await socket.SendAsync(data, type, true, cancel.Token).ConfigureAwait(false);
        }
        catch
        {
            SetClosed();
        }
        finally
        {
            if (taken)
                try { sendLock.Release(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        // Comes before Cancel, so a connect finishing now fails the CompareExchange in Run and
        // cannot reopen the state.
        SetClosed();
        try { cancel.Cancel(); } catch { }
        try
        {
            if (socket.State == WebSocketState.Open)
                _ = socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None)
                    .ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
        catch { }
        // Gives the close handshake and the workers two seconds before the objects they use are
        // disposed.
        _ = Task.Delay(SocketReleaseDelayMs).ContinueWith(_ =>
        {
            try { socket.Dispose(); } catch { }
            try { cancel.Dispose(); } catch { }
        });
    }
}
