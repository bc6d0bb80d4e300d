/*
 * Sends the player's speech to the ghost room and plays what the other riders say. SetHeld starts
 * or stops a spell; while one runs, Update pulls new microphone samples, brings them to the codec
 * rate in pending and sends each full packet through Ghosts. Incoming packets enter at Receive,
 * are decoded and pushed into that speaker's Player, whose ring the audio thread empties through
 * Read under a lock. Talking shuts out listening: packets that arrive while recording mark the
 * rider as talking but are not played. Update also ends spells, plays the closing click and moves
 * the listener volume.
 */
using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Protocol;

namespace Tarnhollow.Net;

/// <summary>
/// Push-to-talk between the riders of one ghost room: the microphone at 16 kHz in 200 ms packets
/// while the talk control is held; the others' packets played one ring per speaker; the game
/// ducked while somebody talks.
/// </summary>
public sealed class VoiceChat : Component
{
    public const int PacketSamples = 3200;
    public const float MaxTalkSeconds = 15f;
    public const float DuckTalking = 0.03f, DuckListening = 0.3f;
    public const float TalkHold = 0.45f, DuckSeconds = 0.15f;
    /// <summary>
    /// At 16 kHz the pre-buffer is 300 ms, so playback starts with the second full packet (3200,
    /// then 6400 samples), and the ring holds 3 s.
    /// </summary>
    public const int Prebuffer = 4800, RingSamples = 48000;
    /// <summary>The shortest rest of a spell worth sending (50 ms).</summary>
    public const int MinFlush = 800;
    public const string Permission = "android.permission.RECORD_AUDIO";

    public static VoiceChat? Instance { get; private set; }
    public static new bool Enabled = true;
    public static float MasterVolume = 1f, VoiceVolume = 1f;
    static readonly HashSet<string> muted = new(StringComparer.Ordinal);
    public static HashSet<string> Muted => muted;

    public static void LoadMuted(IEnumerable<string>? nicks)
    {
        muted.Clear();
        if (nicks != null) foreach (var n in nicks) if (!string.IsNullOrEmpty(n)) muted.Add(n);
    }

    public bool Held { get; private set; }
    public bool Denied { get; private set; }
    public float DeniedAt { get; private set; } = -100f;
    public float Level { get; private set; }

    Ghosts? ghosts;
    IGhostHost? game;
    AudioClip? micClip;
    float[] micRead = new float[16000];
    float micPrev;
    /// <summary>
    /// Samples at the codec rate, with gain already applied, waiting to fill a packet.
    /// </summary>
    readonly List<float> pending = new(16000);
    float[] packetScratch = new float[VoiceCodec.MaxSamplesPerPacket];
    VoiceCodec.State encoder;
    int micLast;
    float resamplePos;
    float gain = 1f;
    bool recording, permissionPending;
    float talkStart;
    /// <summary>
    /// One per speaker, keyed by peer id and made when the first packet is to be played.
    /// </summary>
    readonly Dictionary<uint, Player> players = new();
    AudioSource? fx;
    AudioClip clickOn = null!, clickOff = null!;

    public bool Talking => recording;
    public float Gain => gain;
    public IReadOnlyDictionary<uint, Player> Players => players;
    public AudioClip ClickOn => clickOn;
    public AudioClip ClickOff => clickOff;

    /// <summary>The chat is on and the room is live with somebody in it.</summary>
    public bool Available => Enabled && ghosts != null && ghosts.Riders.Count > 0 && ghosts.Online;

    /// <summary>Somebody unmuted in the room is talking.</summary>
    public bool Hearing
    {
        get
        {
            if (ghosts == null) return false;
            var riders = ghosts.Riders;
            for (int i = 0; i < riders.Count; i++)
                if (riders[i].Talking && !muted.Contains(riders[i].Nick)) return true;
            return false;
        }
    }

    static float Real => (float)Time.RealtimeSinceStartup;
    static bool Headless => HeadlessHost.Active;

    protected override void Awake()
    {
        Instance = this;
        ghosts = GetComponent<Ghosts>();
        game = GetComponent<IGhostHost>();
        clickOn = Click("VoiceKeyOn", 0.045m, 0.9f);
        clickOff = Click("VoiceKeyOff", 0.03m, 0.6f);
        fx = new SceneObject("VoiceFx", SceneObject).AddComponent<AudioSource>();
        fx.SpatialBlend = 0f;
        // Ducking works through the listener volume, so the clicks, like the voices, have to
        // ignore it or they would fade with the game.
        fx.IgnoreListenerVolume = true;
        fx.Volume = 0.5f;
        MuteHeadless(fx);
        AppEvents.Pause += OnAppPause;
    }

    protected override void OnDestroy()
    {
        AppEvents.Pause -= OnAppPause;
        StopRecording(false);
        DropAll();
        if (Instance == this) Instance = null;
    }

    void OnAppPause(bool paused)
    {
        // The hold ends with the pause, so a release that comes later finds Held already false and
        // does nothing.
        if (!paused || !Held) return;
        Held = false;
        StopRecording(true);
    }

    static void MuteHeadless(AudioSource s)
    {
        if (!Headless) return;
        s.Mute = true;
        s.Volume = 0f;
    }

    /// <summary>A short noise burst falling off as the square, at 22050 Hz.</summary>
    public static AudioClip Click(string name, decimal seconds, float amplitude)
    {
        // Decimal keeps the product exact: 0.045 s is 992.25, so 992 samples, and 0.03 s is 661.5,
        // which rounds to the even 662.
        int n = (int)Math.Round(seconds * 22050m, MidpointRounding.ToEven);
        // The fixed seed gives the same noise, and so the same click, on each run.
        var rng = new Random(7);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float k = 1f - i / (float)n;
            s[i] = k * k * amplitude * (2f * (float)rng.NextDouble() - 1f);
        }
        return AudioClip.FromSamples(name, s, 1, 22050);
    }

    public void SetHeld(bool held)
    {
        // Acts on changes only, so repeating the same value does nothing. Held turns true even
        // when recording cannot start yet, because the permission callback relies on it.
        if (held == Held) return;
        Held = held;
        if (held) StartTalking();
        else StopRecording(true);
    }

    void StartTalking()
    {
        if (!Available || recording || permissionPending) return;
        // A refusal stands for the life of this object; further presses only renew DeniedAt.
        if (Denied)
        {
            DeniedAt = Real;
            return;
        }
        var bridge = NativeBridge.Current;
        if (bridge.HasPermission(Permission))
        {
            StartRecording();
            return;
        }
        // Keeps another press from asking again while the first request is unanswered.
        permissionPending = true;
        bridge.RequestPermission(Permission, granted =>
        {
            permissionPending = false;
            if (granted)
            {
                // The answer can come after the control was let go, and then nothing is recorded.
                if (Held) StartRecording();
            }
            else
            {
                Denied = true;
                DeniedAt = Real;
            }
        });
    }

    void StartRecording()
    {
        if (recording) return;
        var mic = Microphone.Current;
        if (!mic.Present)
        {
            Deny();
            return;
        }
        game?.UseRecordAudio();
        // The output's rate is asked for first, the codec's when that is unknown, and the
        // microphone's range limits either; a maximum of 0 leaves the rate as it is.
        // PullMicrophone then goes by the frequency the clip reports, not by this request.
        int rate = AudioOutput.SampleRate > 0 ? AudioOutput.SampleRate : VoiceCodec.SampleRate;
        var (min, max) = mic.RateRange;
        if (max != 0) rate = Math.Clamp(rate, min, max);
        micClip = mic.Start(rate, 2);
        if (micClip == null)
        {
            Deny();
            return;
        }
        game?.UsePlaybackAudio();
        // What is carried from block to block starts afresh, so no sample, gain or codec state of
        // the last spell reaches this one.
        micLast = 0;
        micPrev = 0f;
        resamplePos = 0f;
        gain = 1f;
        pending.Clear();
        encoder = default;
        recording = true;
        talkStart = Real;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Voice] говорим: микрофон {0} Гц", micClip.Frequency));
        game?.LogAudioSession("микрофон пишет");
    }

    void Deny()
    {
        Denied = true;
        DeniedAt = Real;
    }

    void PullMicrophone()
    {
        if (micClip == null) return;
        int pos = Microphone.Current.Position;
        if (pos < 0 || pos == micLast) return;
        int len = micClip.Samples;
        // The clip is written round and round. With 32000 samples, micLast 31000 and pos 500,
        // count is -30500 + 32000 = 1500: 1000 from the tail and 500 from the start.
        int count = pos - micLast;
        if (pos <= micLast) count += len;
        if (micRead.Length < count) micRead = new float[count];
        if (pos > micLast) micClip.GetData(micRead.AsSpan(0, count), micLast);
        else
        {
            int tail = len - micLast;
            micClip.GetData(micRead.AsSpan(0, tail), micLast);
            if (pos > 0) micClip.GetData(micRead.AsSpan(tail, pos), 0);
        }
        micLast = pos;

        // Source samples per output sample: 48000 Hz against 16000 gives 3. Rates within 0.1 % of
        // each other are copied without resampling.
        float ratio = micClip.Frequency / (float)VoiceCodec.SampleRate;
        if (MathF.Abs(ratio - 1f) < 0.001f)
            for (int i = 0; i < count; i++) pending.Add(micRead[i] * gain);
        else Resample(micRead, count, ratio, gain, pending, ref resamplePos, ref micPrev);

        float peak = 0f;
        for (int i = 0; i < count; i++) peak = MathF.Max(peak, MathF.Abs(micRead[i]));
        // Moves gain a fifth of the way per block towards a peak of 0.5, with a target between 1
        // and 4: a peak of 0.25 gives target 2 and takes gain from 1 to 1.2. Near silence is left
        // out, or pauses would drive the gain up. The block just added still used the older gain.
        if (count > 0 && peak > 0.01f)
        {
            float target = Math.Clamp(0.5f / peak, 1f, 4f);
            gain += (target - gain) * 0.2f;
        }
        Level = Math.Clamp(peak * gain, 0f, 1f);
    }

    /// <summary>Linear resampling that carries its position and last sample into the next block.</summary>
    public static void Resample(float[] src, int count, float ratio, float gain, List<float> dst, ref float pos, ref float prev)
    {
        // pos counts from the start of the coming block and can go down to -1, where prev stands
        // for the sample before src[0]. With ratio 3 and 10 samples, outputs are taken at 0, 3 and
        // 6; 9 has no right-hand neighbour yet, so pos becomes -1 and the next block opens with
        // prev, the old sample 9.
        if (count < 1) return;
        float p = pos;
        while (p + 1 < count)
        {
            int i = (int)MathF.Floor(p);
            float s0 = i < 0 ? prev : src[i];
            dst.Add((s0 + (p - i) * (src[i + 1] - s0)) * gain);
            p += ratio;
        }
        pos = p - count;
        prev = src[count - 1];
    }

    /// <summary>
    /// Needs at least count samples in pending. The encoder state is passed on by ref from packet
    /// to packet, so packets have to be encoded in the order they were spoken.
    /// </summary>
    void SendPending(int count)
    {
        if (packetScratch.Length < count) packetScratch = new float[count];
        pending.CopyTo(0, packetScratch, 0, count);
        pending.RemoveRange(0, count);
        var packet = VoiceCodec.Encode(packetScratch, 0, count, ref encoder);
        ghosts?.SendVoice(packet);
    }

    void StopRecording(bool flush)
    {
        if (!recording) return;
        if (flush)
        {
            // The last samples have to be pulled before the microphone ends and micClip is
            // dropped. A rest under 50 ms is thrown away, as is anything beyond one packet's
            // maximum.
            PullMicrophone();
            if (pending.Count >= MinFlush) SendPending(Math.Min(pending.Count, VoiceCodec.MaxSamplesPerPacket));
        }
        pending.Clear();
        game?.LogAudioSession("перед остановкой микрофона");
        Microphone.Current.End();
        game?.LogAudioSession("после остановки микрофона");
        game?.UsePlaybackAudio();
        game?.LogAudioSession("после возврата нашей сессии");
        micClip = null;
        recording = false;
        Level = 0f;
    }

    /// <summary>One voice packet of a rider.</summary>
    public void Receive(GhostRider from, ushort seq, byte[] packet)
    {
        if (!Enabled || muted.Contains(from.Nick)) return;
        // Taken before TalkingUntil is moved on, as it has to show whether the rider was already
        // talking when this packet came.
        bool wasTalking = from.Talking;
        float now = Real;
        from.TalkingUntil = now + TalkHold;
        // Nothing is queued while the player talks, so old speech does not start playing once
        // recording ends.
        if (recording) return;
        var samples = VoiceCodec.Decode(packet, 0, packet.Length);
        if (samples == null) return;
        uint id = from.Peer.id;
        if (!players.TryGetValue(id, out var player))
        {
            player = new Player(this, from.Nick);
            players[id] = player;
        }
        if (!wasTalking)
        {
            fx?.PlayOneShot(clickOn);
            Log.Info("[Voice] говорит " + from.Nick);
        }
        player.Push(samples, now);
    }

    public void Drop(uint id)
    {
        if (!players.Remove(id, out var p)) return;
        p.Destroy();
    }

    public void DropAll()
    {
        foreach (var p in players.Values) p.Destroy();
        players.Clear();
    }

    protected override void Update()
    {
        // Leaving the ride ends the spell just as a release would, with the rest still sent.
        if (game != null && game.Screen != GameScreen.Riding && Held)
        {
            Held = false;
            StopRecording(true);
        }
        if (recording)
        {
            PullMicrophone();
            while (pending.Count >= PacketSamples) SendPending(PacketSamples);
            // A spell also ends at the time limit, or once the room empties, goes offline or the
            // chat is switched off.
            if ((Real - talkStart > MaxTalkSeconds || !Available) && Held)
            {
                Held = false;
                StopRecording(true);
            }
        }

        // voice timing runs on real time: a paused game must still close an utterance
        float now = Real;
        foreach (var p in players.Values)
        {
            p.Tick(now);
            // A gap of 0.45 s is longer than two 200 ms packets, so one late packet does not close
            // the utterance. Clearing WasTalking limits the click to one per utterance.
            if (now - p.lastPacket > TalkHold && p.WasTalking)
            {
                p.WasTalking = false;
                fx?.PlayOneShot(clickOff);
            }
        }
        // Worked out each frame, so a changed volume setting reaches voices that are already
        // playing.
        float volume = Math.Clamp(MasterVolume, 0f, 1f) * Math.Clamp(VoiceVolume, 0f, 1f);
        if (fx != null && !Headless) fx.Volume = volume * 0.5f;
        foreach (var p in players.Values) p.SetVolume(volume);
        if (Headless) return;
        // The player's own talking outranks listening in DuckTarget, and the master volume scales
        // the result: at 0.8, hearing somebody gives 0.3 * 0.8 = 0.24.
        AudioListener.Volume = Duck(AudioListener.Volume, DuckTarget, Time.UnscaledDeltaTime);
    }

    /// <summary>Where the rest of the game's sound is heading now.</summary>
    public float DuckTarget => (recording ? DuckTalking : Hearing ? DuckListening : 1f) * Math.Clamp(MasterVolume, 0f, 1f);

    /// <summary>One frame's move of the listener volume toward the target: a full swing in 0.15 s.</summary>
    public static float Duck(float current, float target, float dt)
    {
        // With dt 0.03 a step is at most 0.2, so from 1 towards 0.3 the volume goes 0.8, 0.6, 0.4,
        // 0.3. A remainder under 0.0001 is snapped, so it settles exactly on the target.
        if (MathF.Abs(current - target) < 1e-4f) return target;
        float stepMax = dt / DuckSeconds;
        return current + Math.Clamp(target - current, -stepMax, stepMax);
    }

    /// <summary>The playback of one remote speaker: a jitter ring read on the audio thread.</summary>
    public sealed class Player
    {
        readonly SceneObject go;
        readonly AudioSource source;
        readonly float[] ring = new float[RingSamples];
        readonly object sync = new();
        /// <summary>
        /// read is the place of the oldest waiting sample and count how many wait, which puts the
        /// next write at (read + count) % RingSamples. Both, and playing, are shared with the audio
        /// thread and must be touched only under sync.
        /// </summary>
        int read, count;
        bool playing;
        internal float lastPacket = -100f;
        internal bool WasTalking;

        internal Player(VoiceChat chat, string nick)
        {
            go = new SceneObject("Voice " + nick, chat.SceneObject);
            source = go.AddComponent<AudioSource>();
            source.SpatialBlend = 0f;
            source.IgnoreListenerVolume = true;
            source.Loop = true;
            SetVolume(Math.Clamp(MasterVolume, 0f, 1f) * Math.Clamp(VoiceVolume, 0f, 1f));
            MuteHeadless(source);
            // The source is started once and left running; Read decides whether anything is heard,
            // as it gives silence while playing is false.
            source.Clip = AudioClip.Create("VoiceStream", VoiceCodec.SampleRate, 1, VoiceCodec.SampleRate, stream: true, reader: Read);
            source.Play();
        }

        /// <summary>A bare ring for tests, with no audio source.</summary>
        public Player()
        {
            go = null!;
            source = null!;
        }

        public bool Playing { get { lock (sync) return playing; } }
        public int Waiting { get { lock (sync) return count; } }
        public AudioSource Source => source;

        internal void SetVolume(float v)
        {
            if (source != null && !Headless) source.Volume = v;
        }

        public void Push(float[] samples, float now)
        {
            lock (sync)
            {
                // When a packet does not fit, the waiting audio is dropped and pre-buffering
                // starts over, which stops the delay from growing past the ring: 46000 + 3200 is
                // more than 48000, so only the new 3200 remain.
                if (count + samples.Length > RingSamples)
                {
                    read = (read + count) % RingSamples;
                    count = 0;
                    playing = false;
                }
                int n = Math.Min(samples.Length, RingSamples);
                int w = (read + count) % RingSamples;
                for (int i = 0; i < n; i++)
                {
                    ring[w] = samples[i];
                    if (++w == RingSamples) w = 0;
                }
                count += n;
                if (!playing && count >= Prebuffer) playing = true;
            }
            lastPacket = now;
            WasTalking = true;
        }

        /// <summary>Plays the end of an utterance shorter than the pre-buffer once the speaker has stopped.</summary>
        public void Tick(float now)
        {
            // A lone packet of 800 samples would never reach the 4800 of the pre-buffer and would
            // lie in the ring unheard.
            lock (sync)
                if (!playing && count > 0 && now - lastPacket > TalkHold) playing = true;
        }

        /// <summary>The audio thread's read: copies what waits, silence for the rest.</summary>
        public void Read(Span<float> data)
        {
            int n = 0;
            lock (sync)
            {
                if (playing)
                {
                    n = Math.Min(data.Length, count);
                    // Two copies are needed where the block passes the ring's end: read 47000 and
                    // n 1600 give 1000 samples, then 600 from index 0.
                    int first = Math.Min(n, RingSamples - read);
                    ring.AsSpan(read, first).CopyTo(data);
                    if (n > first) ring.AsSpan(0, n - first).CopyTo(data[first..]);
                    read = (read + n) % RingSamples;
                    count -= n;
                    // Packets that follow have to fill the pre-buffer again before they are heard,
                    // which gives late ones time to arrive.
                    if (count == 0) playing = false; // ran dry
                }
            }
            // n is still 0 when not playing, so the whole block is then silence and no stale data
            // is left in it.
            data[n..].Clear();
        }

        internal void Destroy()
        {
            // go is null for the bare ring, and as a child of the chat's object it may already
            // have been destroyed.
            if (go != null && !go.IsDestroyed) Component.Destroy(go);
        }
    }
}
