using System.Globalization;
using System.Text;

namespace Tarnhollow.Server.Services;

/// <summary>
/// The counter text every watcher is sent: "online N", the rooms' counts, then the "top" lines of
/// every record mountain the server knows. Made again at most every 2 s; a watcher is sent it on
/// change and at least every 30 s.
/// </summary>
public sealed class WatchHub : IAsyncDisposable
{
    public static readonly TimeSpan MinInterval = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan MaxInterval = TimeSpan.FromSeconds(30);
    readonly Connections connections;
    readonly IGameStore store;
    readonly Func<IReadOnlyList<string>> mountains;
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    readonly object gate = new();
    string text = "online 0\n";
    int version;
    TaskCompletionSource changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    volatile bool recordsDirty = true;
    string recordsText = "";

    /// <summary>mountains: the record mountains whose top lists are sent, in order.</summary>
    public WatchHub(Connections connections, IGameStore store, Func<IReadOnlyList<string>> mountains)
    {
        this.connections = connections;
        this.store = store;
        this.mountains = mountains;
        loop = Run();
    }

    /// <summary>The current text, its version and a task that completes at the next change.</summary>
    public (string Text, int Version, Task Changed) Current
    {
        get { lock (gate) return (text, version, changed.Task); }
    }

    /// <summary>A record was stored: the top lines are read again at the next refresh.</summary>
    public void RecordsChanged() => recordsDirty = true;

    /// <summary>The counters alone, as "/stats" answers.</summary>
    public string CounterText()
    {
        var rooms = new Dictionary<string, int>(StringComparer.Ordinal);
        var sessions = new HashSet<string>(StringComparer.Ordinal);
        connections.Snapshot(rooms, sessions);
        int online = connections.Online(sessions);
        var sb = new StringBuilder();
        sb.Append("online ").Append(online.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (room, n) in rooms.OrderBy(r => r.Key, StringComparer.Ordinal))
            sb.Append(room).Append(' ').Append(n.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    public static string TopLines(string mountain, IReadOnlyList<TopEntry> top)
    {
        var sb = new StringBuilder();
        foreach (var e in top)
            sb.Append(CultureInfo.InvariantCulture, $"top {mountain} {e.Rank} {e.Dm} {e.Side} {e.Nick}\n");
        return sb.ToString();
    }

    /// <summary>Makes the text again now; true when it changed.</summary>
    public async Task<bool> RefreshAsync(CancellationToken ct = default)
    {
        if (recordsDirty)
        {
            recordsDirty = false;
            try
            {
                var sb = new StringBuilder();
                foreach (var m in mountains())
                    sb.Append(TopLines(m, await store.TopAsync(m, ct)));
                recordsText = sb.ToString();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                recordsDirty = true; // the store is away for now; try again next time
            }
        }
        var next = CounterText() + recordsText;
        lock (gate)
        {
            if (next == text) return false;
            text = next;
            version++;
            var done = changed;
            changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            done.TrySetResult();
            return true;
        }
    }

    async Task Run()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await RefreshAsync(stop.Token);
                await Task.Delay(MinInterval, stop.Token);
            }
        }
        catch (OperationCanceledException) { }
    }

    int disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stop.Cancel();
        try { await loop; } catch (OperationCanceledException) { }
        stop.Dispose();
    }
}
