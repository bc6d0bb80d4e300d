/*
 * Carries an event from Commit to the server. Commit turns it into a line and adds it to the
 * Queue; Tick decides when Flush may post the oldest lines, and a later Tick settles the answer in
 * PollUpload. Lines leave the queue only once the server has taken or refused them, so a failed
 * upload is repeated. One request runs at a time, held in upload with its lines in sending. Start
 * must run before events can reach the file, and OnDestroy undoes its subscriptions.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Net;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

/// <summary>
/// Turns what happens in the game into one-line JSON events, keeps them in a queue file that
/// survives restarts, and uploads them in batches of at most 50 with a doubling back-off, only
/// while the player allows analytics.
/// </summary>
public sealed partial class Analytics : Component
{
    public const string FileName = "analytics.jsonl";
    /// <summary>
    /// Beyond MaxPending the oldest lines are dropped. MaxErrorsPerSession limits both the
    /// exceptions waiting for a Tick and the error events written.
    /// </summary>
    public const int MaxPending = 300, BatchSize = 50, MaxErrorsPerSession = 5;
    /// <summary>
    /// Seconds on Clock. Failures in a row wait 60, 120, 240, 480 and then 600 seconds.
    /// </summary>
    public const double FlushInterval = 30, FirstRetry = 60, MaxRetry = 600;
    public const string PrefInstall = "th_install", PrefInstallAt = "th_install_at";
    public const string UrlVariable = "TH_ANALYTICS_URL";
    public static readonly TimeSpan UploadTimeout = TimeSpan.FromSeconds(10);

    /// <summary>One event: a name, its Unix time and ordered fields (a key may repeat).</summary>
    public sealed class Event
    {
        public readonly string Name;
        public readonly long Time;
        /// <summary>
        /// A null Text marks a numeric field; ToJson chooses between the two by that.
        /// </summary>
        readonly List<(string Key, string? Text, double Number)> fields = new();

        public Event(string name, long time)
        {
            Name = name;
            Time = time;
        }

        public int Count => fields.Count;

        /// <summary>Nothing for an empty text; cut to 200 UTF-16 units, 1000 for "x".</summary>
        public Event Set(string key, string? value)
        {
            // Returning the event unchanged lets callers pass null for a detail they do not have
            // and keep chaining.
            if (string.IsNullOrEmpty(value)) return this;
            int max = key == "x" ? 1000 : 200;
            fields.Add((key, value.Length > max ? value[..max] : value, 0));
            return this;
        }

        public Event Set(string key, double value)
        {
            fields.Add((key, null, value));
            return this;
        }

        public Event Set(string key, bool value) => Set(key, value ? 1.0 : 0.0);

        /// <summary>
        /// An event "tour" at time 100 with step 2 gives {"e":"tour","t":100,"step":2}. Quote
        /// escapes line breaks, so the result is one line, as the queue file requires.
        /// </summary>
        public string ToJson()
        {
            var sb = new StringBuilder(64 + fields.Count * 16);
            sb.Append("{\"e\":").Append(Quote(Name)).Append(",\"t\":").Append(Time.ToString(CultureInfo.InvariantCulture));
            foreach (var (k, text, n) in fields)
            {
                sb.Append(',').Append(Quote(k)).Append(':');
                if (text != null) sb.Append(Quote(text));
                else sb.Append(Number(n));
            }
            return sb.Append('}').ToString();
        }
    }

    /// <summary>At most three decimals, no trailing zeros, no exponent; a value that is no number goes as 0.</summary>
    public static string Number(double v) => double.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "0";

    /// <summary>The queue of event lines, oldest first, mirrored in a file unless head-less.</summary>
    public sealed class Queue
    {
        /// <summary>
        /// Null keeps the queue in memory only: nothing is read and Save does nothing.
        /// </summary>
        readonly string? path;
        readonly List<string> pending = new();

        public Queue(string? path)
        {
            this.path = path;
            if (path == null || !File.Exists(path)) return;
            try
            {
                // Blank lines and lines that do not open an object are skipped. A file with more
                // than MaxPending lines is not cut here but by the next Add.
                foreach (var line in File.ReadAllLines(path))
                    if (line.Length > 2 && line[0] == '{') pending.Add(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable file costs the old events, not the launch: the queue starts empty.
                Engine.Core.Log.Warn("[Analytics] очередь не прочитана: " + e.Message);
                pending.Clear();
            }
        }

        public int Count => pending.Count;
        public IReadOnlyList<string> Lines => pending;

        public void Add(string line)
        {
            pending.Add(line);
            // With 301 lines the single oldest goes, so the newest events survive a long time
            // offline.
            if (pending.Count > MaxPending) pending.RemoveRange(0, pending.Count - MaxPending);
            Save();
        }

        /// <summary>
        /// Copies the oldest lines but leaves them queued until Acknowledge, so nothing is lost if
        /// the upload fails. The copy holds the same string objects, which Acknowledge depends on.
        /// </summary>
        public List<string> Take(int max) => pending.GetRange(0, Math.Min(max, pending.Count));

        /// <summary>
        /// Removes exactly the lines of a sent batch that are still queued: the queue may have been
        /// trimmed, or cleared and refilled, while the batch was in flight.
        /// </summary>
        public void Acknowledge(IReadOnlyList<string> sent)
        {
            // Compares by reference, not by text: a newer event that happens to read the same as a
            // sent one stays queued.
            var gone = new HashSet<string>(sent, ReferenceEqualityComparer.Instance);
            if (pending.RemoveAll(l => gone.Contains(l)) > 0) Save();
        }

        public void Clear()
        {
            pending.Clear();
            Save();
        }

        /// <summary>
        /// Rewrites the whole file after every change, so it matches the list; an empty queue has
        /// no file at all.
        /// </summary>
        void Save()
        {
            if (path == null) return;
            try
            {
                if (pending.Count == 0)
                {
                    if (File.Exists(path)) File.Delete(path);
                    return;
                }
                var sb = new StringBuilder();
                foreach (var l in pending) sb.Append(l).Append('\n');
                AtomicFile.WriteAllText(path, sb.ToString());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The lines stay in memory, and the next change tries to write them all again.
                Engine.Core.Log.Warn("[Analytics] очередь не записана: " + e.Message);
            }
        }
    }

    public static Analytics? Instance { get; private set; }
    public static string InstallId { get; private set; } = "";
    public static string SessionId => Ghosts.SessionId;

    /// <summary>Unix seconds now; tests drive it.</summary>
    internal static Func<long> UnixNow = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    /// <summary>Real seconds since start-up; tests drive it.</summary>
    internal Func<double> Clock = () => Engine.Core.Time.RealtimeSinceStartup;

    GameBootstrap? game;
    /// <summary>
    /// A memory-only queue until Start puts in the real one, so the field is never null.
    /// </summary>
    Queue queue = new(null);
    /// <summary>
    /// flushWanted skips the wait of FlushInterval, but not the back-off after a failure.
    /// </summary>
    bool launched, flushWanted;
    double lastFlush, retryDelay = FirstRetry, nextRetry, sessionStart;
    /// <summary>
    /// Unix time at which the install id was made; 0 when it is not known, which makes Dsi 0.
    /// </summary>
    long installAt;
    HttpRequest? upload;
    /// <summary>
    /// The lines of the request in flight, kept so that PollUpload can acknowledge exactly those.
    /// </summary>
    List<string>? sending;

    public int Pending => queue.Count;
    internal Queue Events => queue;
    internal double RetryDelay => retryDelay;
    internal double NextRetry => nextRetry;
    internal bool Uploading => upload != null;

    public static Event New(string name) => new(name, UnixNow());

    /// <summary>True without an instance, a game or a session yet; else the player's setting.</summary>
    public static new bool Enabled
    {
        get
        {
            // Events before the session exists are let in, because the setting cannot be read yet.
            // If it turns out to be off, Tick clears them once the session is there.
            var g = Instance?.game;
            var s = g?.Session;
            return s == null || s.Data.settings.analytics;
        }
    }

    static string? Env(string key)
    {
        var v = Environment.GetEnvironmentVariable(key);
        return string.IsNullOrEmpty(v) ? null : v;
    }

    /// <summary>
    /// Away from mobile platforms nothing is sent unless the variable names an address; events
    /// still gather in the queue.
    /// </summary>
    public static bool NetworkAllowed => DeviceInfo.IsMobilePlatform || Env(UrlVariable) != null;

    public static string ServerUrl => Env(UrlVariable) ?? Ghosts.HttpForm(Ghosts.ServerUrl) + "/events";

    /// <summary>
    /// The single gate into the queue: with analytics off the event is dropped here, so callers
    /// need not ask.
    /// </summary>
    public void Commit(Event e)
    {
        if (Enabled) queue.Add(e.ToJson());
    }

    public static void Log(string name, string? result = null, string? extra = null)
    {
        var a = Instance;
        if (a == null) return;
        a.Commit(New(name).Set("r", result).Set("x", extra));
    }

    /// <summary>A JSON string: the usual escapes, other control characters as \u00xx, the rest as it is.</summary>
    public static string Quote(string? text)
    {
        var sb = new StringBuilder((text?.Length ?? 0) + 2);
        sb.Append('"');
        foreach (char c in text ?? "")
        {
            switch (c)
            {
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (c < 32) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    static string Cut(string? s, int max) => s == null ? "" : s.Length > max ? s[..max] : s;

    public static string BatchJson(string install, string session, string version, string platform, string device, string os,
        string lang, string graphics, IReadOnlyList<string> events)
    {
        var sb = new StringBuilder(256 + events.Sum(e => e.Length + 1));
        sb.Append("{\"i\":").Append(Quote(install)).Append(",\"s\":").Append(Quote(session)).Append(",\"v\":").Append(Quote(version))
          .Append(",\"p\":").Append(Quote(platform)).Append(",\"d\":").Append(Quote(Cut(device, 40))).Append(",\"os\":").Append(Quote(Cut(os, 40)))
          .Append(",\"l\":").Append(Quote(lang)).Append(",\"g\":").Append(Quote(graphics)).Append(",\"ev\":[");
        for (int i = 0; i < events.Count; i++)
        {
            if (i > 0) sb.Append(',');
            // Each event is a finished JSON object already, so it goes in as it is; Quote would
            // turn it into a string.
            sb.Append(events[i]);
        }
        return sb.Append("]}").ToString();
    }

    protected override void Awake()
    {
        // Published before Start subscribes, since the log and pause handlers ignore any component
        // that is not the Instance.
        Instance = this;
        game = SceneObject?.GetComponent<GameBootstrap>();
        Start(HeadlessHost.Active ? null : DataFolder.PathOf(FileName));
    }

    /// <summary>The start of the component with a queue file (none: memory only).</summary>
    internal void Start(string? queuePath)
    {
        sessionStart = Clock();
        queue = new Queue(queuePath);
        InstallId = Prefs.GetString(PrefInstall);
        if (string.IsNullOrEmpty(InstallId))
        {
            // The first 16 hex digits of a new GUID. The id and its time are stored together, so
            // later launches can count the days from it.
            InstallId = Guid.NewGuid().ToString("N")[..16];
            installAt = UnixNow();
            Prefs.SetString(PrefInstall, InstallId);
            Prefs.SetString(PrefInstallAt, installAt.ToString(CultureInfo.InvariantCulture));
            Prefs.Save();
        }
        else installAt = long.TryParse(Prefs.GetString(PrefInstallAt), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
        // These events outlive the component and would keep it alive and called: each subscription
        // here needs its counterpart in OnDestroy.
        Engine.Core.Log.Written += OnLog;
        AppEvents.LowMemory += OnLowMemory;
        AppEvents.Pause += OnPause;
        AppEvents.Quitting += OnQuit;
        if (game != null) game.ScreenChanged += OnScreen;
    }

    /// <summary>Tests: the root this component follows.</summary>
    internal GameBootstrap? Game
    {
        get => game;
        set
        {
            // The handler moves with the game, so OnScreen hears only the current one and
            // OnDestroy has just that one to release.
            if (game != null) game.ScreenChanged -= OnScreen;
            game = value;
            if (game != null) game.ScreenChanged += OnScreen;
        }
    }

    protected override void OnDestroy()
    {
        Engine.Core.Log.Written -= OnLog;
        AppEvents.LowMemory -= OnLowMemory;
        AppEvents.Pause -= OnPause;
        AppEvents.Quitting -= OnQuit;
        if (game != null) game.ScreenChanged -= OnScreen;
        Follow(null);
        // Lines in flight were not acknowledged, so they are still in the queue file and go out
        // again after the next start.
        upload?.Dispose();
        upload = null;
        // A newer component may have taken the place already; its Instance must stay.
        if (Instance == this) Instance = null;
    }

    protected override void Update() => Tick(Engine.Core.Time.UnscaledDeltaTime);

    internal void Tick(float frameSeconds)
    {
        // Both calls come before the session check, so a finished request is settled and
        // exceptions are recorded even without a session.
        PollUpload();
        DrainExceptions();
        var session = game?.Session;
        if (session == null) return;
        if (!launched)
        {
            launched = true;
            WriteLaunch(session);
        }
        FollowRide(frameSeconds);
        if (Enabled)
        {
            // Needs waiting lines, no request in flight, the back-off over, and either a wish to
            // flush or 30 s since the last one. The network check stands last, so it is made only
            // when all else agrees.
            if (queue.Count > 0 && upload == null && Clock() >= nextRetry && (flushWanted || Clock() - lastFlush > FlushInterval) && NetworkAllowedNow())
                Flush();
        }
        else if (queue.Count > 0) queue.Clear();
    }

    bool networkAllowed;
    double networkReadAt = double.NegativeInfinity;

    // the environment is dear to read and, with no address set, would be read every frame: once a second is enough
    bool NetworkAllowedNow()
    {
        double t = Clock();
        // Starting from negative infinity forces the first read; the second test reads again if
        // the clock has gone back.
        if (t - networkReadAt >= 1 || t < networkReadAt)
        {
            networkAllowed = NetworkAllowed;
            networkReadAt = t;
        }
        return networkAllowed;
    }

    /// <summary>
    /// Callers must have checked that no upload is in flight, since upload and sending are
    /// overwritten here.
    /// </summary>
    void Flush()
    {
        flushWanted = false;
        lastFlush = Clock();
        sending = queue.Take(BatchSize);
        var body = BatchJson(InstallId, SessionId, DeviceInfo.AppVersion, DeviceInfo.Platform, DeviceInfo.DeviceModel,
            DeviceInfo.OperatingSystem, Loc.Language, GraphicsQuality.Current.ToString(), sending);
        upload = HttpRequest.Post(ServerUrl, body, "application/json", UploadTimeout);
    }

    void PollUpload()
    {
        if (upload == null || !upload.IsDone) return;
        var r = upload;
        upload = null;
        bool delivered = r.Succeeded || (r.Status is >= 200 and < 300);
        // The server has judged the batch itself bad or too large. Sending the same lines again
        // would be refused again and hold up the ones behind them, so they are dropped like
        // delivered ones.
        bool refused = r.Error == null && r.Status is 400 or 413;
        if (delivered || refused)
        {
            queue.Acknowledge(sending!);
            retryDelay = FirstRetry;
            // A backlog goes out batch after batch: 120 lines take three uploads without the 30 s
            // wait between them.
            if (queue.Count > 0) flushWanted = true;
        }
        else
        {
            // The current delay is used before it is doubled, so the first failure waits 60 s and
            // the second 120 s.
            nextRetry = Clock() + retryDelay;
            retryDelay = Math.Min(retryDelay * 2, MaxRetry);
        }
        sending = null;
        r.Dispose();
    }

    internal void OnPause(bool paused)
    {
        if (Instance != this || game?.Session == null) return;
        if (paused)
        {
            // Committed before the flush, so it can travel in the same batch. The upload starts
            // here at once, not in a later Tick, and does not wait for the back-off.
            SessionEnd();
            flushWanted = true;
            if (queue.Count > 0 && upload == null && NetworkAllowed && Enabled) Flush();
            return;
        }
        // A return from pause counts as a new session: the length and the rides in the next
        // session_end are measured from here.
        sessionStart = Clock();
        ridesInSession = 0;
        Commit(New("resume").Set("dsi", Dsi).Set("launch", game.Session.Data.launches));
    }

    /// <summary>
    /// Starts no upload: the event is written to the queue file and goes out after the next start.
    /// </summary>
    void OnQuit()
    {
        if (Instance == this && game?.Session != null) SessionEnd();
    }

    void SessionEnd() => Commit(New("session_end").Set("sec", Clock() - sessionStart).Set("rides", ridesInSession)
        .Set("screen", game!.Screen.ToString()).Set("dsi", Dsi));

    // only the published instance writes: a component of an older scene may still be subscribed
    void OnLowMemory()
    {
        if (Instance == this) Log("memory", game?.Screen.ToString(), null);
    }

    /// <summary>
    /// Whole days since the install: 200000 s make 2. A device clock set back before the install
    /// gives 0, not a negative number.
    /// </summary>
    int Dsi => installAt <= 0 ? 0 : (int)Math.Max(0, (UnixNow() - installAt) / 86400);

    // log lines may come from any thread; events are written on the main thread
    readonly System.Collections.Concurrent.ConcurrentQueue<LogEntry> exceptions = new();

    /// <summary>
    /// May run on any thread, so it only puts the entry aside; DrainExceptions turns it into an
    /// event during Tick. The count check keeps a burst of exceptions from piling up.
    /// </summary>
    void OnLog(LogEntry e)
    {
        if (Instance == this && e.IsException && exceptions.Count < MaxErrorsPerSession) exceptions.Enqueue(e);
    }

    void DrainExceptions()
    {
        while (exceptions.TryDequeue(out var e)) WriteError(e);
    }

    void WriteError(LogEntry e)
    {
        // Entries past the cap are still taken off the waiting queue, but write nothing.
        if (errors >= MaxErrorsPerSession) return;
        errors++;
        var stack = e.StackTrace ?? "";
        // Keeps only the top line of the stack. Without a line break the whole text is used, cut
        // to 70 characters below; the trim removes the \r of Windows line ends.
        int nl = stack.IndexOf('\n');
        var first = nl > 0 ? stack[..nl] : stack;
        Commit(New("error").Set("r", game?.Screen.ToString()).Set("x", Cut(e.Message, 120) + " @ " + Cut(first.TrimEnd('\r'), 70)));
    }
}
