/*
 * Holds static top lists and ranks for any reader and, as a component, uploads the player's bests.
 * Report stores a best in Prefs; Tick scans the session's unconquerable mountains for one whose
 * best and current nick differ from what was last settled with the server, and hands it to Send.
 * Later Ticks go to Poll until the reply is in. The reply passes through Parse, which OnlineStats
 * also calls with its counter texts. One request is out at a time, and the sent mark in Prefs
 * stops a record from being posted again.
 */
using System.Globalization;
using System.Text;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Protocol;

namespace Tarnhollow.Net;

/// <summary>
/// The player's best distance on each unconquerable mountain, sent to the game server once per
/// new best (or new nickname), and the server's answer: the top 3 of every such mountain and the
/// player's own rank. The lists are static so the screens and the track can read them any time.
/// </summary>
public sealed class Records : Component
{
    public readonly record struct Entry(int Rank, float Meters, float Side, string Nick);

    public const int TopCount = 3;
    public const double RetryDelay = 30, NotFoundDelay = 600, ScanInterval = 5;
    public const string PrefTop = "th.records.top", PrefPlayer = "th.records.player";
    public const string PrefBest = "th.records.best.", PrefSent = "th.records.sent.";
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(8);

    public static Records? Instance { get; private set; }
    /// <summary>Raised by 1 whenever a top list or a rank changes.</summary>
    public static int Version { get; private set; }

    /// <summary>
    /// Lists in here are replaced whole and not edited once stored, so a reader may hold on to one
    /// it got from Top.
    /// </summary>
    static readonly Dictionary<string, List<Entry>> tops = new(StringComparer.Ordinal);
    static readonly Dictionary<string, (int Rank, int Total)> ranks = new(StringComparer.Ordinal);
    static bool loaded;

    /// <summary>Unscaled seconds; tests drive it.</summary>
    internal Func<double> Clock = () => Time.UnscaledTime;
    IOnlineGame? game;
    bool busy;
    double nextTry;
    HttpRequest? request;
    string sendingMountain = "", sendingSent = "";

    protected override void Awake()
    {
        Instance = this;
        game = SceneObject?.GetComponent<IOnlineGame>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        request?.Dispose();
        request = null;
    }

    internal bool Sending => request != null;

    /// <summary>Tests: the game root this component reads.</summary>
    internal IOnlineGame? Game { get => game; set => game = value; }

    /// <summary>Tests: forget the lists, ranks and cache.</summary>
    internal static void ResetState()
    {
        tops.Clear();
        ranks.Clear();
        loaded = false;
        Version = 0;
    }

    public static IReadOnlyList<Entry> Top(string? mountainId)
    {
        Load();
        return mountainId != null && tops.TryGetValue(mountainId, out var l) ? l : Array.Empty<Entry>();
    }

    /// <summary>
    /// Ranks are not kept in the Prefs cache, so this stays false until a text with a rank line for
    /// the mountain has been read.
    /// </summary>
    public static bool MyRank(string? mountainId, out int rank, out int total)
    {
        if (mountainId != null && ranks.TryGetValue(mountainId, out var r)) { rank = r.Rank; total = r.Total; return true; }
        rank = total = 0;
        return false;
    }

    /// <summary>The stored player id: 16 lower-case hex digits, made (and saved) when missing or malformed.</summary>
    public static string PlayerId
    {
        get
        {
            var id = Prefs.GetString(PrefPlayer);
            if (id.Length == 16) return id;
            // Format "N" gives 32 hex digits without dashes, of which the first 16 are kept.
            id = Guid.NewGuid().ToString("N")[..16];
            Prefs.SetString(PrefPlayer, id);
            Prefs.Save();
            return id;
        }
    }

    static void Load()
    {
        if (loaded) return;
        // Set before anything is applied, and Parse calls Load first: the cache goes in once,
        // ahead of any server text, and cannot overwrite newer lists later.
        loaded = true;
        Apply(Prefs.GetString(PrefTop));
    }

    /// <summary>Reads records text: "top" lines replace a mountain's list, "rank" lines set the player's place.</summary>
    public static void Parse(string? text)
    {
        Load();
        if (Apply(text) && !HeadlessHost.Active) StoreCache();
    }

    /// <summary>
    /// Returns whether anything was taken over, and raises Version once for the whole text however
    /// many lines it has. A line that does not parse is skipped without harm to the rest, and a
    /// mountain the text does not mention keeps its list.
    /// </summary>
    static bool Apply(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        bool changed = false;
        Dictionary<string, List<Entry>>? fresh = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.StartsWith("top ", StringComparison.Ordinal))
            {
                // The limit of 6 keeps spaces in the nick: "top glen 1 1234 -15 Al Bo" is rank 1,
                // 123.4 m, side -1.5 and, before sanitising, nick "Al Bo".
                var p = line.Split(' ', 6);
                if (p.Length < 6 || !Int(p[2], out int rank) || !Int(p[3], out int m10) || !Int(p[4], out int side10) || rank < 1 || m10 < 1) continue;
                // Gathered apart from tops, so that a mountain's lines replace its old list
                // instead of adding to it.
                fresh ??= new Dictionary<string, List<Entry>>(StringComparer.Ordinal);
                if (!fresh.TryGetValue(p[1], out var list)) fresh[p[1]] = list = new List<Entry>(TopCount);
                // The first three good lines are kept in the order of the text; nothing here sorts
                // by rank.
                if (list.Count < TopCount) list.Add(new Entry(rank, m10 / 10f, side10 / 10f, GhostProtocol.SanitizeNick(p[5])));
            }
            else if (line.StartsWith("rank ", StringComparison.Ordinal))
            {
                var p = line.Split(' ');
                if (p.Length < 4 || !Int(p[2], out int rank) || !Int(p[3], out int total)) continue;
                ranks[p[1]] = (rank, total);
                changed = true;
            }
        }
        if (fresh != null)
            foreach (var (id, list) in fresh)
            {
                if (tops.TryGetValue(id, out var old) && Same(old, list)) continue;
                tops[id] = list;
                changed = true;
            }
        if (changed) Version++;
        return changed;
    }

    static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    /// <summary>
    /// Rounds because a float rarely holds a tenth exactly: 12.7f times 10 is about 126.999998,
    /// which a plain cast would cut to 126.
    /// </summary>
    static int Tenths(float v) => (int)Math.Round(v * 10.0, MidpointRounding.ToEven);

    /// <summary>Same places, nicks, sides and distances to the decimetre.</summary>
    public static bool Same(IReadOnlyList<Entry> a, IReadOnlyList<Entry> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].Rank != b[i].Rank || a[i].Nick != b[i].Nick || a[i].Side != b[i].Side || Tenths(a[i].Meters) != Tenths(b[i].Meters))
                return false;
        return true;
    }

    static void StoreCache()
    {
        var sb = new StringBuilder();
        // Written in the same "top" form the server uses, with tenths as whole numbers, so Load
        // can read it back through Apply.
        foreach (var (id, list) in tops)
            foreach (var e in list)
                sb.Append(CultureInfo.InvariantCulture, $"top {id} {e.Rank} {Tenths(e.Meters)} {Tenths(e.Side)} {e.Nick}\n");
        Prefs.SetString(PrefTop, sb.ToString());
    }

    /// <summary>A finished run on an unconquerable mountain; a new best is stored and sent on the next scan.</summary>
    public void Report(string mountainId, float meters, float seconds, float side)
    {
        // Rounded down to decimetres, so 123.46 m is stored as 1234 and a run is not credited with
        // more than it covered. Less than 1 m is ignored, and the negated test also turns away a
        // NaN time.
        int dm = (int)Math.Floor(meters * 10.0);
        if (string.IsNullOrEmpty(mountainId) || dm < 10 || !(seconds > 0)) return;
        if (ReadBest(mountainId).Dm < dm)
        {
            Prefs.SetString(PrefBest + mountainId, string.Create(CultureInfo.InvariantCulture,
                $"{dm} {seconds.ToString("0.00", CultureInfo.InvariantCulture)} {(int)Math.Round(side * 10.0, MidpointRounding.ToEven)}"));
            Prefs.Save();
        }
        // Makes the next Tick scan at once, which also cuts short a 30 s or 600 s wait left by a
        // failed send.
        nextTry = 0;
    }

    /// <summary>The stored best of a mountain; zeros when missing or malformed.</summary>
    public static (int Dm, float Seconds, int Side) ReadBest(string mountainId)
    {
        // "1234 56.70 -15" reads as 1234 dm, 56.7 s and side -15 dm. Splitting an empty string
        // gives one piece, which the length test turns into zeros; a missing or bad side alone
        // reads as 0.
        var p = Prefs.GetString(PrefBest + mountainId).Split(' ');
        if (p.Length < 2 || !Int(p[0], out int dm)) return (0, 0, 0);
        float s = float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;
        int side = p.Length > 2 && Int(p[2], out int sd) ? sd : 0;
        return (dm, s, side);
    }

    protected override void Update() => Tick();

    internal void Tick()
    {
        if (request != null) { Poll(); return; }
        var session = game?.OnlineSession;
        if (busy || game == null || !Ghosts.NetworkAllowed) return;
        double now = Clock();
        if (now < nextTry) return;
        // Set before the session is checked, so scans stay 5 s apart even while no progress is
        // loaded.
        nextTry = now + ScanInterval;
        if (session == null) return;
        var nick = Ghosts.CurrentNick;
        foreach (var m in session.Unconquerable)
        {
            var best = ReadBest(m.id);
            // The mark joins distance and nick, as in "1234 Al", so a changed nick makes each
            // stored best due for sending again.
            var sent = best.Dm.ToString(CultureInfo.InvariantCulture) + " " + nick;
            if (best.Dm <= 9 || Prefs.GetString(PrefSent + m.id) == sent) continue;
            Send(m.id, best, nick, sent);
            // One mountain per scan; the others wait for later scans, since Tick only polls while
            // a request is out.
            return;
        }
    }

    void Send(string mountain, (int Dm, float Seconds, int Side) best, string nick, string sent)
    {
        busy = true;
        sendingMountain = mountain;
        sendingSent = sent;
        var body = string.Join('\n', mountain, PlayerId, best.Dm.ToString(CultureInfo.InvariantCulture),
            best.Seconds.ToString("0.00", CultureInfo.InvariantCulture), best.Side.ToString(CultureInfo.InvariantCulture), nick);
        request = HttpRequest.Post(Ghosts.HttpUrl + "/top", body, "text/plain; charset=utf-8", RequestTimeout);
    }

    void Poll()
    {
        if (!request!.IsDone) return;
        busy = false;
        var r = request;
        request = null;
        double now = Clock();
        if (r.Succeeded)
        {
            // The mark made at send time is stored, not the present values, so a best or nick that
            // changed during the request still differs and is sent later.
            Prefs.SetString(PrefSent + sendingMountain, sendingSent);
            Prefs.Save();
            Parse(r.Text);
        }
        else if (r.Error == null && r.Status == 400)
        {
            // the server will not take this record: not offered again until a new best or nick
            Prefs.SetString(PrefSent + sendingMountain, sendingSent);
            Prefs.Save();
        }
        else if (r.Error == null && r.Status == 404) nextTry = now + NotFoundDelay;
        else nextTry = now + RetryDelay;
        r.Dispose();
    }
}
