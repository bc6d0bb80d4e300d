using System.Net.Http.Headers;
using System.Text;

namespace Tarnhollow.Engine.Platform;

/// <summary>
/// One HTTP request that runs in the background and is polled from the main thread (once a
/// frame): done, status, text, transfer error. A reply larger than its cap is refused without
/// reading it past the cap.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    /// <summary>Replies above this many bytes are refused unless a request asks for another cap.</summary>
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    /// <summary>Tests: the handler every new request goes through (null: the real network).</summary>
    public static HttpMessageHandler? Handler
    {
        get => handler;
        set { handler = value; client = null; }
    }

    static HttpMessageHandler? handler;
    static HttpClient? client;
    static readonly object gate = new();
    static readonly UTF8Encoding utf8 = new(false);

    static HttpClient Client
    {
        get
        {
            lock (gate)
                return client ??= handler != null
                    ? new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan }
                    : new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false })
                    { Timeout = Timeout.InfiniteTimeSpan };
        }
    }

    readonly CancellationTokenSource cancel;
    volatile bool done;

    /// <summary>The request has completed, one way or another.</summary>
    public bool IsDone => done;
    /// <summary>The HTTP status, 0 when no reply came.</summary>
    public int Status { get; private set; }
    /// <summary>The reply's text (UTF-8), empty when there is none or it was refused.</summary>
    public string Text { get; private set; } = "";
    /// <summary>Why the transfer failed (no reply, time-out, reply too large), null when it did not.</summary>
    public string? Error { get; private set; }
    /// <summary>The reply was larger than the cap and was not read.</summary>
    public bool TooLarge { get; private set; }
    /// <summary>No transfer error and a 2xx status.</summary>
    public bool Succeeded => done && Error == null && Status is >= 200 and < 300;
    public string Url { get; }

    HttpRequest(string url, HttpMethod method, string? body, string? contentType, TimeSpan timeout, long maxBytes, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        Url = url;
        cancel = new CancellationTokenSource(timeout);
        _ = Run(method, body, contentType, maxBytes, headers);
    }

    public static HttpRequest Get(string url, TimeSpan timeout, long maxBytes = DefaultMaxBytes, IEnumerable<KeyValuePair<string, string>>? headers = null) =>
        new(url, HttpMethod.Get, null, null, timeout, maxBytes, headers);

    public static HttpRequest Post(string url, string body, string contentType, TimeSpan timeout, long maxBytes = DefaultMaxBytes) =>
        new(url, HttpMethod.Post, body, contentType, timeout, maxBytes, null);

    async Task Run(HttpMethod method, string? body, string? contentType, long maxBytes, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        try
        {
            using var msg = new HttpRequestMessage(method, Url);
            if (body != null)
            {
                msg.Content = new ByteArrayContent(utf8.GetBytes(body));
                msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType ?? "text/plain; charset=utf-8");
            }
            if (headers != null) foreach (var (k, v) in headers) msg.Headers.TryAddWithoutValidation(k, v);
            using var reply = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            Status = (int)reply.StatusCode;
            if (reply.Content.Headers.ContentLength is long declared && declared > maxBytes)
            {
                Refuse(declared);
                return;
            }
            await using var stream = await reply.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes)
                {
                    Refuse(buffer.Length + n);
                    return;
                }
                buffer.Write(chunk, 0, n);
            }
            Text = utf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (OperationCanceledException)
        {
            // a reply cut off mid-way is no reply
            Status = 0;
            Error = "time-out";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or FormatException)
        {
            Status = 0;
            Error = e.Message;
        }
        finally
        {
            done = true;
        }
    }

    void Refuse(long bytes)
    {
        TooLarge = true;
        Error = $"reply too large ({bytes} bytes or more)";
    }

    /// <summary>Ends a request still in flight and releases it.</summary>
    public void Dispose()
    {
        if (!done) { try { cancel.Cancel(); } catch (ObjectDisposedException) { } }
        else cancel.Dispose();
    }
}
