/*
 * Keeps static player counts for the screens and fills them from two sources that share one text
 * format. Each frame Tick first takes in a finished poll, then drains and checks the watch socket
 * if there is one. With none, and a wanted screen showing, it opens a socket or, while waiting to
 * retry, polls over HTTP. Parse serves both sources: it replaces the counts, hands the same text
 * to Records and raises Version, by which readers can notice news.
 */
using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Net;

/// <summary>
/// How many players are online and on each mountain. While the menu, the map or the player's
/// own mountains show, a watch socket takes the server's pushed counter texts; while it is down
/// the same counters are polled over HTTP every 30 s. Every text also goes to the records.
/// </summary>
public sealed class OnlineStats : Component
{
    public const double Interval = 30, KeepAlive = 60, FirstBackoff = 3, MaxBackoff = 60, ConnectHold = 8;
    public static readonly TimeSpan PollTimeout = TimeSpan.FromSeconds(8);

    static readonly Dictionary<string, int> rooms = new(StringComparer.Ordinal);

    public static int Online { get; private set; }
    public static int Version { get; private set; }
    /// <summary>The watch socket has delivered a text since it was opened.</summary>
    public static bool Live { get; private set; }

    public static int OnlineNow => Online;

    /// <summary>
    /// The id is first turned into a room name by Ghosts.RoomOf; a null room, or one absent from
    /// the last text, counts as 0.
    /// </summary>
    public static int PlayersOn(string? mountainId)
    {
        var room = Ghosts.RoomOf(mountainId);
        return room != null && rooms.TryGetValue(room, out var n) ? n : 0;
    }

    /// <summary>Unscaled seconds; tests drive it.</summary>
    internal Func<double> Clock = () => Time.UnscaledTime;
    /// <summary>Tests: how a watch socket is made.</summary>
    internal Func<string, GhostClient> Connect = url => new GhostClient(url);

    IOnlineGame? game;
    GhostClient? client;
    double retryAt, backoff = FirstBackoff, keepAliveAt, pollAt;
    HttpRequest? poll;

    internal IOnlineGame? Game { get => game; set => game = value; }
    internal bool HasSocket => client != null;
    internal bool Polling => poll != null;

    protected override void Awake()
    {
        game = SceneObject?.GetComponent<IOnlineGame>();
        AppEvents.Pause += OnPause;
    }

    protected override void OnDestroy()
    {
        AppEvents.Pause -= OnPause;
        CloseSocket();
        poll?.Dispose();
        poll = null;
    }

    internal static void ResetState()
    {
        rooms.Clear();
        Online = 0;
        Version = 0;
        Live = false;
    }

    /// <summary>Applies a counter text: every text is the whole picture.</summary>
    public static void Parse(string? text)
    {
        // Cleared even for a null or empty text, so a mountain the text leaves out drops to 0
        // instead of keeping its old count.
        rooms.Clear();
        Online = 0;
        if (!string.IsNullOrEmpty(text))
            foreach (var line in text.Split('\n'))
            {
                // "glen 3" gives rooms["glen"] = 3 and "online 12" sets Online. Records lines
                // share the text: in "rank glen 4 90" the part after the first space is no plain
                // number, so the line is skipped here and left to Records.Parse.
                int sp = line.IndexOf(' ');
                if (sp < 1) continue;
                if (!int.TryParse(line.AsSpan(sp + 1).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0) continue;
                var name = line[..sp];
                if (name == "online") Online = n;
                else rooms[name] = n;
            }
        Records.Parse(text);
        Version++;
    }

    internal void OnPause(bool paused)
    {
        if (paused) { CloseSocket(); return; }
        // Coming back from a pause lets the next Tick connect at once instead of sitting out a
        // wait left from before.
        retryAt = 0;
        backoff = FirstBackoff;
    }

    void CloseSocket()
    {
        client?.Dispose();
        client = null;
        Live = false;
    }

    bool Wanted => game != null && game.Screen is GameScreen.Menu or GameScreen.Map or GameScreen.Custom;

    protected override void Update() => Tick();

    internal void Tick()
    {
        if (!Ghosts.NetworkAllowed)
        {
            CloseSocket();
            // Version rises only when there were counts to clear, not on each frame the network is
            // off.
            if (Online != 0 || rooms.Count > 0)
            {
                Online = 0;
                rooms.Clear();
                Version++;
            }
            return;
        }
        double now = Clock();
        PollDone();
        if (client != null)
        {
            // Drained before State is looked at, so texts that arrived just before the socket
            // closed still count.
            while (client.TryReceiveText(out var text))
            {
                Parse(text);
                Live = true;
            }
            switch (client.State)
            {
                case GhostClient.Status.Open:
                    if (now >= keepAliveAt)
                    {
                        keepAliveAt = now + KeepAlive;
                        client.SendText("hi");
                    }
                    return;
                case GhostClient.Status.Closed:
                    CloseSocket();
                    if (Wanted)
                    {
                        // A poll is due on the next Tick and fills the gap until the retry.
                        // Successive waits are 3, 6, 12, 24, 48 and then 60 s.
                        pollAt = 0;
                        retryAt = now + backoff;
                        backoff = Math.Min(backoff * 2, MaxBackoff);
                    }
                    else Idle();
                    return;
                default:
                    return;
            }
        }
        if (!Wanted)
        {
            Idle();
            return;
        }
        // Reached only with no socket, so one is never opened over another, and polling happens
        // only during the wait for retryAt.
        if (now >= retryAt)
        {
            retryAt = now + ConnectHold + backoff;
            client = Connect(Ghosts.SocketUrl + "/watch?c=" + Ghosts.SessionId);
            keepAliveAt = now + KeepAlive;
        }
        else if (poll == null && now >= pollAt)
        {
            pollAt = now + Interval;
            poll = HttpRequest.Get(Ghosts.HttpUrl + "/stats?c=" + Ghosts.SessionId, PollTimeout);
        }
    }

    void Idle()
    {
        pollAt = 0;
        retryAt = 0;
        backoff = FirstBackoff;
    }

    void PollDone()
    {
        if (poll == null || !poll.IsDone) return;
        var p = poll;
        poll = null;
        // a socket text that came meanwhile is newer than this reply
        if (p.Succeeded && !Live) Parse(p.Text);
        p.Dispose();
    }
}
