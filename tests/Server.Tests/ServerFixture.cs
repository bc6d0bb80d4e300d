/*
 * Gives the server tests their shared tools: a running server, a log collector and waiting
 * helpers. xUnit awaits InitializeAsync before the first test of a class that uses the fixture and
 * DisposeAsync after its last, so those tests share one server and what it has stored. LogSink
 * gathers log lines from the server's threads, and Wait polls for results that arrive
 * asynchronously.
 */
using Tarnhollow.Net;
using Tarnhollow.Protocol;

namespace Tarnhollow.Server.Tests;

/// <summary>
/// One in-process server on a free loopback port for a test class. Its content folder holds a
/// bundle that brings the unconquerable mountains x07 and x55, so records are taken for them too.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    readonly string data = Path.Combine(Path.GetTempPath(), "th-server-f-" + Guid.NewGuid().ToString("N"));

    public RunningServer Server { get; private set; } = null!;

    /// <summary>
    /// Builds a small bundle with a configuration, a campaign and d01, plus one file for each id in
    /// mountains, such as Mountains/x07 holding {"id":"x07"}. To pass mountains by position, min
    /// must be given first.
    /// </summary>
    public static ContentBundle Bundle(string rev, long at, string min = "0.1", params string[] mountains) => new()
    {
        rev = rev, at = at, minVersion = min,
        files = [new() { name = "Content/config", text = "{}" }, new() { name = "Mountains/campaign", text = "d01" },
            new() { name = "Mountains/d01", text = "{}" }, .. mountains.Select(m => new ContentBundle.Entry { name = "Mountains/" + m, text = $"{{\"id\":\"{m}\"}}" })],
    };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(data, "content"));
        // Written before the server starts, so the bundle is there at the first look into the
        // folder and no test has to wait for a later one.
        File.WriteAllText(Path.Combine(data, "content", "fixture.json"), Bundle("fixture", 100, "0.1", "x07", "x55").ToJson());
        Server = await ServerHost.StartAsync(0, dataFolder: data);
    }

    public async Task DisposeAsync()
    {
        // The server stops first so that it lets go of its files. A folder that still can't be
        // removed is left in the temp directory rather than failing the tests.
        await Server.DisposeAsync();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}

/// <summary>What a server logged, for tests that look for errors.</summary>
public sealed class LogSink : Microsoft.Extensions.Logging.ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because loggers of different categories may write from several threads
    /// while a test reads.
    /// </summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<(Microsoft.Extensions.Logging.LogLevel Level, string Category, string Text)> Lines = new();

    public Microsoft.Extensions.Logging.ILogger CreateLogger(string category) => new Logger(this, category);

    public void Dispose() { }

    sealed class Logger(LogSink sink, string category) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => true;
        /// <summary>
        /// The exception's full text is appended to the message, so a search of Text finds errors
        /// that were logged with a bland message.
        /// </summary>
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, Microsoft.Extensions.Logging.EventId id, TState state, Exception? e, Func<TState, Exception?, string> format) =>
            sink.Lines.Enqueue((level, category, format(state, e) + (e == null ? "" : "\n" + e)));
    }
}

static class Wait
{
    public static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The condition is tested before the deadline, so one that already holds returns at once, and
    /// one that comes true during the last delay still counts.
    /// </summary>
    public static async Task Until(Func<bool> done, TimeSpan? timeout = null, string what = "condition")
    {
        var until = DateTime.UtcNow + (timeout ?? Long);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("timed out waiting for " + what);
            await Task.Delay(5);
        }
    }

    /// <summary>The next binary message of a client.</summary>
    public static async Task<byte[]> Next(GhostClient c, TimeSpan? timeout = null)
    {
        byte[]? m = null;
        await Until(() => c.TryReceive(out m), timeout, "a message");
        return m!;
    }

    /// <summary>
    /// Takes the very next message and fails if it doesn't parse; it doesn't skip ahead to one that
    /// does.
    /// </summary>
    public static async Task<GhostProtocol.Message> NextParsed(GhostClient c)
    {
        var data = await Next(c);
        Assert.True(GhostProtocol.TryParse(data, out var m), "server message parses");
        return m;
    }

    static int sessions;

    /// <summary>A session id unique within the test run.</summary>
    public static string Session() => (0xa00000000000L + Interlocked.Increment(ref sessions)).ToString("x12");
}
