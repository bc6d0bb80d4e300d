/*
 * Checks the static hooks that online features use: HttpRequest with a replaceable message
 * handler, log followers, application events and preferences. HTTP tests install a fake Handler,
 * start a request and poll it through Done until it ends, then read its status, text and error. As
 * these hooks are shared by the whole process, the constructor moves the data folder to a
 * temporary one and Dispose undoes each change a test may have made.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Engine.Tests.Platform;

/// <summary>The seams the online services stand on: polled HTTP, log followers, app events, prefs on quitting.</summary>
public sealed class ServicesSeamsTests : IDisposable
{
    readonly TempFolder dir = new();

    public ServicesSeamsTests()
    {
        // The root has to move before Reload, so that the preferences are next read from the
        // temporary folder.
        DataFolder.Root = dir.Path;
        Prefs.Reload();
    }

    public void Dispose()
    {
        HttpRequest.Handler = null;
        AppEvents.Reset();
        Log.ResetFollowers();
        Prefs.Reload();
        DataFolder.Root = DataFolder.DefaultRoot();
        dir.Dispose();
    }

    /// <summary>
    /// Answers requests in place of the network. The second constructor wraps answers that have no
    /// use for the cancellation token.
    /// </summary>
    sealed class Handler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        public Handler(Func<HttpRequestMessage, Task<HttpResponseMessage>> answer) : this((r, _) => answer(r)) { }
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage r, CancellationToken ct) => answer(r, ct);
    }

    static HttpRequest Done(HttpRequest r)
    {
        // Ten seconds is longer than any time-out used here, so a request that merely times out
        // still finishes before this loop gives up.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!r.IsDone && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.True(r.IsDone);
        return r;
    }

    static HttpResponseMessage Reply(HttpStatusCode s, string text) => new(s) { Content = new StringContent(text, Encoding.UTF8) };

    /// <summary>
    /// A 404 or 500 is still a complete reply: Error stays null and the status alone makes
    /// Succeeded false.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "Привет", true)]
    [InlineData(HttpStatusCode.NoContent, "", true)]
    [InlineData(HttpStatusCode.NotFound, "gone", false)]
    [InlineData(HttpStatusCode.InternalServerError, "", false)]
    public void A_reply_gives_its_status_and_text(HttpStatusCode status, string text, bool ok)
    {
        HttpRequest.Handler = new Handler(_ => Task.FromResult(Reply(status, text)));
        var r = Done(HttpRequest.Get("http://h.test/x", TimeSpan.FromSeconds(5)));
        Assert.Equal((int)status, r.Status);
        Assert.Equal(text, r.Text);
        Assert.Null(r.Error);
        Assert.Equal(ok, r.Succeeded);
    }

    [Fact]
    public void A_post_sends_its_body_and_type()
    {
        string? body = null, type = null;
        // The body is read inside the handler, and both locals are set before the reply is
        // returned, so they are ready once Done comes back.
        HttpRequest.Handler = new Handler(async m => { body = await m.Content!.ReadAsStringAsync(); type = m.Content.Headers.ContentType!.ToString(); return Reply(HttpStatusCode.OK, "k"); });
        Done(HttpRequest.Post("http://h.test/top", "a\nб", "text/plain; charset=utf-8", TimeSpan.FromSeconds(5)));
        Assert.Equal("a\nб", body);
        Assert.Equal("text/plain; charset=utf-8", type);
    }

    [Fact]
    public void A_reply_over_the_cap_is_refused_declared_or_streamed()
    {
        // 5000 ASCII letters are 5000 bytes in UTF-8, over the cap of 4096.
        HttpRequest.Handler = new Handler(_ => Task.FromResult(Reply(HttpStatusCode.OK, new string('a', 5000))));
        var r = Done(HttpRequest.Get("http://h.test/x", TimeSpan.FromSeconds(5), maxBytes: 4096));
        Assert.True(r.TooLarge);
        Assert.False(r.Succeeded);
        // A refused reply gives no text at all, not its first 4096 bytes.
        Assert.Equal("", r.Text);

        var big = new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new MemoryStream(new byte[10000])) }; // no declared length
        HttpRequest.Handler = new Handler(_ => Task.FromResult(big));
        Assert.True(Done(HttpRequest.Get("http://h.test/x", TimeSpan.FromSeconds(5), maxBytes: 4096)).TooLarge);
    }

    [Fact]
    public void Time_outs_and_refused_connections_are_transfer_errors()
    {
        // The delay watches the token, so the 50 ms time-out cancels it long before its five
        // seconds are up.
        HttpRequest.Handler = new Handler(async (_, ct) => { await Task.Delay(5000, ct); return Reply(HttpStatusCode.OK, ""); });
        var slow = Done(HttpRequest.Get("http://h.test/x", TimeSpan.FromMilliseconds(50)));
        Assert.Equal("time-out", slow.Error);
        // No reply arrived, so the status stays 0.
        Assert.Equal(0, slow.Status);

        // Without a handler the request goes through the real network stack, which the refused
        // connection needs.
        HttpRequest.Handler = null;
        // Port 0 lets the system choose a free port; once the listener stops, nobody answers there
        // and the connection is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var refused = Done(HttpRequest.Get($"http://127.0.0.1:{port}/", TimeSpan.FromSeconds(5)));
        Assert.NotNull(refused.Error);
        Assert.False(refused.Succeeded);
    }

    [Fact]
    public void Followers_get_an_exceptions_message_and_stack_apart_and_one_that_throws_stops_no_other()
    {
        var seen = new List<LogEntry>();
        // The throwing follower is added first, so the list fills only if the log carries on past
        // it.
        Log.Written += _ => throw new InvalidOperationException("a bad follower");
        Log.Written += seen.Add;
        Log.Quiet = true;
        try
        {
            // The exception is really thrown, because .NET fills in a stack trace only on
            // throwing; the trace must then name this method.
            try { throw new ArgumentException("bad value"); }
            catch (Exception e) { Log.Exception("Test", e); }
            Log.Warn("plain line");
        }
        finally { Log.Quiet = false; }
        Assert.Equal(2, seen.Count);
        Assert.True(seen[0].IsException);
        Assert.Equal("[Test] ArgumentException: bad value", seen[0].Message);
        Assert.Contains(nameof(Followers_get_an_exceptions_message_and_stack_apart_and_one_that_throws_stops_no_other), seen[0].StackTrace);
        // Entries compare by value, and a plain line carries no stack.
        Assert.Equal(new LogEntry(LogLevel.Warn, "plain line", null, false), seen[1]);
    }

    [Fact]
    public void Quitting_saves_the_preferences_and_low_memory_reaches_its_followers()
    {
        Prefs.SetString("th.records.best.x01", "10 1.00 0");
        int low = 0;
        AppEvents.LowMemory += () => low++;
        AppEvents.RaiseLowMemory();
        Assert.Equal(1, low);
        // Prefs.Save isn't called here, so raising the event must do the writing. Reload then
        // drops the values in memory, and the string read back can only come from disk.
        AppEvents.RaiseQuitting();
        Prefs.Reload();
        Assert.Equal("10 1.00 0", Prefs.GetString("th.records.best.x01"));
    }

    [Fact]
    public void The_app_version_is_dotted_decimal()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+$", DeviceInfo.AppVersion);
        // This expects the tests to run on Linux.
        Assert.Equal("linux", DeviceInfo.Platform);
    }
}
