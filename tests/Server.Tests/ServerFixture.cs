using Tarnhollow.Net;
using Tarnhollow.Protocol;

namespace Tarnhollow.Server.Tests;

/// <summary>One in-process server on a free loopback port for a test class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public RunningServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await ServerHost.StartAsync(0);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

static class Wait
{
    public static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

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
