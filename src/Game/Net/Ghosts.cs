/*
 * Update works out each frame which room the current screen and mountain call for, drops the
 * socket when that changes, and lets Connection dial, greet, read and send. FixedUpdate and the
 * pause branch of Connection put poses into pending, which Connection or SendVoice empties onto
 * the wire. Incoming messages go through Pump, which keeps riders and byId holding the same set
 * and hands frames to each GhostRider; UpdateRiders then plays them and spawns puppets. No pose is
 * queued or sent before a Welcome marks the room live. IGhostHost is how this code reads the
 * ride's state.
 */
using System.Globalization;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Protocol;

namespace Tarnhollow.Net;

/// <summary>What the ghost room and the voice chat ask of the game root, which sits above them.</summary>
public interface IGhostHost
{
    GameScreen Screen { get; }
    /// <summary>The id of the mountain being ridden; null on the practice slope.</summary>
    string? MountainId { get; }
    RunState RunState { get; }
    /// <summary>The bike of the current ride, or null between rides.</summary>
    BikeController? RideBike { get; }
    bool Champion { get; }
    void UseRecordAudio();
    void UsePlaybackAudio();
    void LogAudioSession(string tag);
}

/// <summary>
/// The live ghost room of the mountain being ridden: connects, says Hello, retries with a
/// doubling back-off, sends the bike's recent poses at a cadence that depends on the ride and on
/// company, and keeps the other riders with a cap on how many are drawn.
/// </summary>
public partial class Ghosts : Component
{
    /// <summary>
    /// Counted in fixed steps, not seconds: one pose per 10 steps in a ride, one per 30 while the
    /// run is only Ready.
    /// </summary>
    public const int CaptureEvery = 10, CaptureEveryIdle = 30;
    public const float SendInterval = 0.25f, SendIntervalIdle = 0.75f, SendIntervalAlone = 15f;
    public const float FinishTail = 3f;
    public const float BackoffStart = 3f, BackoffMax = 60f;
    public const int MaxPending = GhostProtocol.MaxFramesPerMessage;

    public static Ghosts? Instance { get; private set; }

    /// <summary>Makes the socket of a room; tests hand in a scripted one.</summary>
    public static Func<string, IGhostSocket> ClientFactory = url => new GhostClient(url);

    /// <summary>
    /// Until the game root sets both delegates no country matches, so no one is skipped.
    /// </summary>
    static Func<string> country = () => "";
    static Func<string, string, bool> countryInList = (_, _) => false;

    /// <summary>The player's country for the skip list; the game root fills it in.</summary>
    public static Func<string> Country
    {
        get => country;
        // Clearing skipList makes the next RidersSkipped read compare again, even if the new
        // delegate returns the very same string instance.
        set { country = value; skipList = null; }
    }

    /// <summary>Compares a country with a list; the game root fills it in with the ad routing's rule.</summary>
    public static Func<string, string, bool> CountryInList
    {
        get => countryInList;
        set { countryInList = value; skipList = null; }
    }

    /// <summary>How many puppets may exist on this quality tier.</summary>
    public static int VisibleCap => GraphicsQuality.Current switch
    {
        GraphicsQuality.Tier.Low => 2,
        GraphicsQuality.Tier.High => 8,
        _ => 4,
    };

    /// <summary>The player's country is one the rooms are kept from.</summary>
    public static bool RidersSkipped
    {
        get
        {
            // asked every frame: the answer is kept until the country or the list changes
            var c = country();
            var list = Tune.S("ghosts.skipCountries", "CN");
            // Comparing references costs nothing per frame; an equal string in a new instance only
            // causes one more comparison.
            if (!ReferenceEquals(c, skipCountry) || !ReferenceEquals(list, skipList))
            {
                skipCountry = c;
                skipList = list;
                skipped = countryInList(c, list);
            }
            return skipped;
        }
    }

    static string? skipCountry, skipList;
    static bool skipped;
    /// <summary>
    /// The last mountain id and the room name built from it, so WantedRoom does not build a new
    /// string every frame.
    /// </summary>
    string? roomMountain, roomOfMountain;

    IGhostHost? game;
    IGhostSocket? client;
    string? room;
    string? connectedRoom;
    /// <summary>
    /// welcomed takes the Welcome's live flag, so an open socket may still be barred from sending.
    /// budgetOut stops redialling until the wanted room changes. idle picks the slower capture and
    /// send rates.
    /// </summary>
    bool helloSent, welcomed, budgetOut, idle;
    float retryAt, backoff = BackoffStart, nextSend, nextPausedCapture;
    float finishedAt = -1f;
    float slowLoggedAt = -10f;
    int step;
    /// <summary>
    /// Runs on across reconnects and, in C#'s default unchecked arithmetic, goes from 65535 back to
    /// 0.
    /// </summary>
    ushort voiceSeq;
    readonly List<GhostRider> riders = new();
    readonly Dictionary<uint, GhostRider> byId = new();
    readonly List<ReplayFrame> pending = new(MaxPending + 1);

    public IReadOnlyList<GhostRider> Riders => riders;
    public bool Online => client != null && client.State == GhostClient.Status.Open && welcomed;
    /// <summary>The room wanted now, null when none.</summary>
    public string? Room => room;
    /// <summary>
    /// True as soon as a socket object exists, even while it is still opening; Online also needs
    /// the Open state and a live Welcome.
    /// </summary>
    public bool Connected => client != null;
    public float Backoff => backoff;
    public int PendingFrames => pending.Count;

    static float Real => (float)Time.RealtimeSinceStartup;
    static float GameNow => (float)Time.Now;

    protected override void Awake()
    {
        // Must come before the first WantedRoom, which reads the server address through
        // NetworkAllowed.
        ApplyEnvironment();
        Instance = this;
        game = GetComponent<IGhostHost>();
        AppEvents.Pause += OnAppPause;
    }

    protected override void OnDestroy()
    {
        AppEvents.Pause -= OnAppPause;
        Disconnect();
        // A newer instance may have taken the slot already; its reference must survive this one's
        // end.
        if (Instance == this) Instance = null;
    }

    void OnAppPause(bool paused)
    {
        // Only the socket goes; room stays set, so Connection dials again once the app is back and
        // retryAt has passed.
        if (paused) Disconnect();
    }

    string? WantedRoom()
    {
        if (!NetworkAllowed || RidersSkipped || game == null) return null;
        // Pausing or reading the results keeps the room; any other screen gives null, which makes
        // Update disconnect.
        if (game.Screen is not (GameScreen.Riding or GameScreen.Paused or GameScreen.Results or GameScreen.Finale)) return null;
        var id = game.MountainId;
        if (!string.Equals(id, roomMountain, StringComparison.Ordinal))
        {
            roomMountain = id;
            roomOfMountain = RoomOf(id);
        }
        return roomOfMountain;
    }

    protected override void Update()
    {
        float now = Real;
        var wanted = WantedRoom();
        // A new room starts with a clean slate: the old room's back-off and budgetOut are
        // forgotten, and with retryAt at 0 the Connection call below can dial in this same frame.
        if (!string.Equals(wanted, room, StringComparison.Ordinal))
        {
            room = wanted;
            budgetOut = false;
            retryAt = 0f;
            backoff = BackoffStart;
            Disconnect();
        }

        if (room != null) Connection(now);
        UpdateRiders();
    }

    void Connection(float now)
    {
        // On the pause screen a pose is still queued every 0.75 s of real time. GhostRider hides a
        // puppet after 1.5 s without frames, so a much longer gap would make this rider vanish for
        // the others.
        if (welcomed && game != null && game.Screen == GameScreen.Paused && game.RideBike is { } pausedBike
            && now >= nextPausedCapture && game.RunState is RunState.Ready or RunState.Riding)
        {
            idle = true;
            nextPausedCapture = now + 0.75f;
            if (pending.Count > MaxPending - 1 && riders.Count == 0) pending.RemoveAt(0);
            if (pending.Count <= MaxPending - 1) pending.Add(ReplayRecording.Snapshot(pausedBike, now));
        }

        if (client == null)
        {
            // a minimised desktop window keeps running frames: stay away until it is back
            if (!budgetOut && now >= retryAt && !AppEvents.IsPaused) Connect(room!);
            return;
        }

        var state = client.State;
        if (state == GhostClient.Status.Closed)
        {
            int code = client.CloseCode;
            // After this code the retry below is never taken in the same room, because the
            // dialling branch checks budgetOut first.
            if (code == 4004) budgetOut = true;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Ghosts] соединение закрыто: code={0}, повтор через {1:0} с", code, backoff));
            Disconnect();
            // Failures in a row wait 3, 6, 12, 24, 48 and then 60 s; a Welcome or a change of room
            // brings it back to 3.
            retryAt = now + backoff;
            backoff = Math.Min(2f * backoff, BackoffMax);
            return;
        }
        if (state == GhostClient.Status.Open && !helloSent)
        {
            // Once per socket, so a nick, bike or gear changed later reaches the room only with
            // the next connection.
            helloSent = true;
            client.Send(GhostProtocol.Hello(CurrentNick, BikeCatalog.Selected, BikeLivery.Selected,
                RiderGear.SelectedHelmet, RiderGear.SelectedJacket, RiderGear.SelectedGloves, game?.Champion ?? false));
        }

        Pump();
        if (client == null) return;
        // While the player talks, poses wait to travel inside SendVoice's packets; a full queue is
        // sent by itself all the same, since with company no further pose would fit.
        bool holdForVoice = VoiceChat.Instance is { Talking: true } && pending.Count < MaxPending;
        if (welcomed && pending.Count > 0 && now >= nextSend && !holdForVoice)
        {
            // With nobody to watch, only the newest pose goes out, every 15 s.
            if (riders.Count == 0)
            {
                nextSend = now + SendIntervalAlone;
                pending.RemoveRange(0, pending.Count - 1);
            }
            else nextSend = now + (idle ? SendIntervalIdle : SendInterval);
            client.Send(GhostProtocol.Frames(pending));
            pending.Clear();
        }
    }

    void Connect(string r)
    {
        client = ClientFactory(RoomUrl(r));
        connectedRoom = r;
        helloSent = false;
        welcomed = false;
        // Poses left from an earlier connection must not reach the new room.
        pending.Clear();
    }

    void Disconnect()
    {
        if (client != null)
        {
            client.Dispose();
            client = null;
        }
        connectedRoom = null;
        helloSent = false;
        welcomed = false;
        if (riders.Count == 0) return;
        // Voices are dropped while the riders they belong to still exist.
        VoiceChat.Instance?.DropAll();
        for (int i = riders.Count - 1; i >= 0; i--)
        {
            var r = riders[i];
            byId.Remove(r.Peer.id);
            r.Destroy();
            riders.RemoveAt(i);
        }
    }

    void Pump()
    {
        while (client != null && client.TryReceive(out var data))
        {
            if (!GhostProtocol.TryParse(data, out var m)) continue;
            switch (m.kind)
            {
                case GhostProtocol.Kind.Welcome:
                    backoff = BackoffStart;
                    // A Welcome that is not live still lists its peers below, but keeps poses and
                    // voice from being sent.
                    welcomed = m.live;
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "[Ghosts] welcome: live={0} peers={1} room={2}",
                        m.live, m.peers?.Count ?? 0, connectedRoom));
                    if (m.peers != null) foreach (var p in m.peers) Add(p);
                    break;
                case GhostProtocol.Kind.Join:
                    Add(m.peer);
                    // The wait may have been set to 15 s while alone; zero lets the queued poses
                    // go to the newcomer at the next chance.
                    nextSend = 0f;
                    break;
                case GhostProtocol.Kind.Leave:
                    Remove(m.id);
                    break;
                case GhostProtocol.Kind.Frames:
                    if (byId.TryGetValue(m.id, out var rider) && m.frames != null) Frames(rider, m.frames);
                    break;
                case GhostProtocol.Kind.Voice:
                    if (byId.TryGetValue(m.id, out var speaker) && VoiceChat.Instance is { } voice && m.voice != null)
                        voice.Receive(speaker, m.seq, m.voice);
                    break;
            }
        }
    }

    static void Frames(GhostRider rider, List<ReplayFrame> frames)
    {
        // Both log checks must run before Push, which resets HasFrames and SinceLastFrame.
        if (!rider.HasFrames) Log.Info("[Ghosts] первые кадры от " + rider.Nick);
        else if (rider.SinceLastFrame > 0.4f)
        {
            int n = frames.Count;
            // Mean gap between the sender's poses: 5 frames spanning 0.8 s give 0.8 / 4 = 0.2 s; a
            // single frame has no gap and gives 0.
            float spacing = n < 2 ? 0f : (frames[n - 1].time - frames[0].time) / (n - 1);
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "[Ghosts] кадры от {0}: пачка из {1} через {2:0.00} с (у отправителя кадр игры {3:0.000} с)",
                rider.Nick, n, rider.SinceLastFrame, spacing));
        }
        rider.Push(frames);
    }

    void Add(GhostPeer peer)
    {
        // A peer already known keeps its first entry, so a repeated announcement makes no second
        // puppet.
        if (byId.ContainsKey(peer.id)) return;
        Log.Info("[Ghosts] на горе: " + GhostProtocol.SanitizeNick(peer.nick) + " (" + peer.bike + ")");
        var r = new GhostRider(peer);
        byId[peer.id] = r;
        riders.Add(r);
    }

    void Remove(uint id)
    {
        if (!byId.Remove(id, out var r)) return;
        riders.Remove(r);
        r.Destroy();
        VoiceChat.Instance?.Drop(id);
    }

    void UpdateRiders()
    {
        int shown = 0;
        foreach (var r in riders)
        {
            // Hidden puppets count too, as the cap limits how many exist. Lowering the cap removes
            // none; it only stops new ones.
            if (r.Puppet != null) shown++;
            r.Update();
        }
        int cap = VisibleCap;
        foreach (var r in riders)
        {
            // Riders over the cap stay without a puppet, in order of arrival, until one leaves and
            // frees a place.
            if (shown >= cap) break;
            if (r.Puppet != null || !r.HasFrames) continue;
            var last = r.LastFrame;
            r.Spawn(last.position, last.rotation);
            shown++;
        }
    }

    protected override void FixedUpdate()
    {
        if (game == null || game.RideBike is not { } bike || bike.Replaying) return;
        var state = game.RunState;
        if (state == RunState.Finished)
        {
            // Marks the first step after the finish; poses go on for FinishTail seconds so the
            // others see the bike ride out.
            if (finishedAt < 0f) finishedAt = GameNow;
            idle = false;
            if (GameNow - finishedAt >= FinishTail)
            {
                step = 0;
                return;
            }
        }
        else
        {
            finishedAt = -1f;
            idle = state == RunState.Ready;
            if (state == RunState.Crashed)
            {
                // Nothing is captured during a crash, and the count starts over, so the next pose
                // comes a full interval after it.
                step = 0;
                return;
            }
        }
        step++;
        if (step % (idle ? CaptureEveryIdle : CaptureEvery) != 0) return;

        float now = Real;
        if (welcomed && riders.Count > 0 && pending.Count >= MaxPending && now - slowLoggedAt > 2f)
        {
            slowLoggedAt = now;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Ghosts] отправка отстаёт: {0} кадров ждут, кадр игры {1:0.000} с, говорим={2}",
                pending.Count, Time.UnscaledDeltaTime, VoiceChat.Instance?.Talking ?? false));
        }
        if (room == null) return;
        var frame = ReplayRecording.Snapshot(bike, now);
        if (!welcomed) return;
        // When full, a lone rider loses the oldest pose, as only the newest will be sent. With
        // company the new pose is dropped instead, keeping the queued run unbroken. Either way
        // pending never exceeds MaxPending.
        if (pending.Count > MaxPending - 1 && riders.Count == 0) pending.RemoveAt(0);
        if (pending.Count <= MaxPending - 1) pending.Add(frame);
    }

    /// <summary>Sends one voice packet, carrying the frames that wait.</summary>
    public void SendVoice(byte[] packet)
    {
        if (client == null || !welcomed) return;
        ushort seq = voiceSeq++;
        // The waiting poses share the voice packet, which is what lets Connection hold them back
        // during talk.
        client.Send(pending.Count == 0 ? GhostProtocol.Voice(seq, packet) : GhostProtocol.VoiceWithFrames(seq, pending, packet));
        pending.Clear();
    }
}
