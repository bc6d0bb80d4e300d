/*
 * Gives tests a head-less scene in which the ghost room and the voice chat run against a scripted
 * game root and scripted sockets. The fixture replaces the client factory, so each connection the
 * room opens becomes a FakeSocket in Sockets. A test puts server bytes in with Serve and then
 * steps frames to have them read; what the room sends collects in the socket's Sent list. The
 * static message builders write the server's side of the protocol. Much of the state touched is
 * static, so Dispose must run before another test uses it.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Net;
using Tarnhollow.Protocol;

namespace Tarnhollow.Game.Tests.Net;

/// <summary>A scripted socket: the test sets its state and feeds it server messages.</summary>
public sealed class FakeSocket : IGhostSocket
{
    public readonly string Url;
    public GhostClient.Status State { get; set; } = GhostClient.Status.Connecting;
    public int CloseCode { get; set; }
    /// <summary>
    /// Holds the arrays as given, uncopied.
    /// </summary>
    public readonly List<byte[]> Sent = new();
    public readonly Queue<byte[]> Inbox = new();
    public bool Disposed;

    public FakeSocket(string url) => Url = url;
    public void Send(byte[] data) => Sent.Add(data);
    public bool TryReceive(out byte[] message) => Inbox.TryDequeue(out message!);
    public void Dispose() => Disposed = true;

    /// <summary>
    /// The first byte of a message is its type, so an empty message must not be sent. The result is
    /// evaluated anew each time it is walked, and so includes messages sent later.
    /// </summary>
    public IEnumerable<byte[]> SentOf(byte type) => Sent.Where(m => m[0] == type);
}

/// <summary>The game root as the ghost room sees it.</summary>
public sealed class FakeGhostHost : Component, IGhostHost
{
    /// <summary>
    /// The defaults describe a ride under way on a mountain; a test changes them to leave the ride.
    /// </summary>
    public GameScreen Screen { get; set; } = GameScreen.Riding;
    public string? MountainId { get; set; } = "m01";
    public RunState RunState { get; set; } = RunState.Riding;
    public BikeController? RideBike { get; set; }
    public bool Champion { get; set; }
    /// <summary>
    /// One list for all audio calls, so a test can check their order as well as their number.
    /// </summary>
    public readonly List<string> AudioLog = new();
    public void UseRecordAudio() => AudioLog.Add("record");
    public void UsePlaybackAudio() => AudioLog.Add("playback");
    public void LogAudioSession(string tag) => AudioLog.Add(tag);
}

/// <summary>A head-less scene with the ghost room and the voice chat on a scripted root and socket.</summary>
public sealed class GhostFixture : IDisposable
{
    public readonly Scene Scene;
    public readonly HeadlessHost Host;
    public readonly FakeGhostHost Game;
    public readonly Ghosts Ghosts;
    public readonly VoiceChat Voice;
    public readonly List<FakeSocket> Sockets = new();
    /// <summary>
    /// These four are read by field initialisers, before the constructor body changes anything, so
    /// Dispose can put the earlier values back.
    /// </summary>
    readonly string? savedEnv = Environment.GetEnvironmentVariable(Tarnhollow.Net.Ghosts.UrlVariable);
    readonly string savedUrl = Tarnhollow.Net.Ghosts.ServerUrl;
    readonly IMicrophone savedMic = Microphone.Current;
    readonly GraphicsQuality.Tier savedTier = GraphicsQuality.Current;

    /// <summary>
    /// The newest socket: after a reconnect this is the new one. It throws while the room has not
    /// connected yet.
    /// </summary>
    public FakeSocket Socket => Sockets[^1];

    /// <summary>
    /// With url false the variable is removed and the room falls back on its built-in address. The
    /// setup action runs before the ghost room and the voice chat are added, so they find the root
    /// as the test wants it.
    /// </summary>
    public GhostFixture(Action<FakeGhostHost>? setup = null, bool url = true)
    {
        Time.Reset();
        AppEvents.Reset();
        // a test that forbade the network before must not leave the rooms shut
        Tarnhollow.Net.Ghosts.Enabled = true;
        Environment.SetEnvironmentVariable(Tarnhollow.Net.Ghosts.UrlVariable, url ? "ws://127.0.0.1:1" : null);
        if (!url) Tarnhollow.Net.Ghosts.ServerUrl = "ws://built-in.example";
        // Must be set before the components come alive, or the room would open a real connection.
        Tarnhollow.Net.Ghosts.ClientFactory = u => { var s = new FakeSocket(u); Sockets.Add(s); return s; };
        Scene = new Scene();
        Scene.Current = Scene;
        Host = new HeadlessHost(Scene);
        var root = new SceneObject("Game", null, Scene);
        // The object stays off until the root, the ghosts and the voice chat are all on it, so
        // none of them runs while another is missing.
        root.SetActive(false);
        Game = root.AddComponent<FakeGhostHost>();
        setup?.Invoke(Game);
        Ghosts = root.AddComponent<Ghosts>();
        Voice = root.AddComponent<VoiceChat>();
        root.SetActive(true);
    }

    public void Frames(int n = 1) => Host.Step(n);

    /// <summary>Runs frames for that many seconds of real time.</summary>
    public void Seconds(double s) => Frames((int)Math.Round(s * 60));

    /// <summary>
    /// Only queues the message; it is read in a later frame, so call Frames after it.
    /// </summary>
    public void Serve(byte[] message) => Socket.Inbox.Enqueue(message);

    /// <summary>Opens the socket and welcomes us with these peers.</summary>
    public void Welcome(bool live = true, params GhostPeer[] peers)
    {
        // The socket must exist by now, so the room has to have connected first. The state is
        // opened before the message is queued, and one frame lets the room handle both.
        Socket.State = GhostClient.Status.Open;
        Serve(WelcomeMessage(live, peers));
        Frames(1);
    }

    /// <summary>
    /// The id is added to the nick, so Peer(7) is called "Ann7" and peers stay distinct.
    /// </summary>
    public static GhostPeer Peer(uint id, string nick = "Ann", string bike = "korvan", byte livery = 0) =>
        new() { id = id, nick = nick + id, bike = bike, livery = livery };

    /// <summary>
    /// The order of the writes is the layout the client reads, so it must change together with the
    /// protocol. The peer count goes into a single byte.
    /// </summary>
    public static byte[] WelcomeMessage(bool live, params GhostPeer[] peers)
    {
        var w = new GhostProtocol.Writer();
        w.U8(GhostProtocol.SWelcome);
        w.U32(1);
        w.U8(live ? 1 : 0);
        w.U8(peers.Length);
        foreach (var p in peers) w.Peer(p);
        return w.ToArray();
    }

    public static byte[] JoinMessage(GhostPeer p)
    {
        var w = new GhostProtocol.Writer();
        w.U8(GhostProtocol.SJoin);
        w.Peer(p);
        return w.ToArray();
    }

    public static byte[] LeaveMessage(uint id)
    {
        var w = new GhostProtocol.Writer();
        w.U8(GhostProtocol.SLeave);
        w.U32(id);
        return w.ToArray();
    }

    public static byte[] FramesMessage(uint id, params ReplayFrame[] frames)
    {
        // Six bytes come before the frames: the type at 0, the id at 1 to 4 and the count at 5.
        // The second frame therefore starts at 6 + FrameBytes. The count is one byte, so keep to
        // 255 frames.
        var b = new byte[6 + GhostProtocol.FrameBytes * frames.Length];
        b[0] = GhostProtocol.SFrames;
        BitConverter.TryWriteBytes(b.AsSpan(1), id);
        b[5] = (byte)frames.Length;
        for (int i = 0; i < frames.Length; i++) GhostProtocol.WriteFrame(b, 6 + GhostProtocol.FrameBytes * i, frames[i]);
        return b;
    }

    public static byte[] VoiceMessage(uint id, byte[] packet)
    {
        // The type is at 0 and the id at 1 to 4; bytes 5 and 6 stay zero, and the packet starts at
        // 7.
        var b = new byte[7 + packet.Length];
        b[0] = GhostProtocol.SVoice;
        BitConverter.TryWriteBytes(b.AsSpan(1), id);
        packet.CopyTo(b, 7);
        return b;
    }

    /// <summary>
    /// The rotation is set because a default quaternion is all zeros, which is not a rotation.
    /// </summary>
    public static ReplayFrame Frame(float time, Vector3 position) =>
        new() { time = time, position = position, rotation = Quaternion.Identity };

    /// <summary>A real bike standing on nothing, for snapshots.</summary>
    public BikeController Bike()
    {
        var b = BikeFactory.Create(new Vector3(0, 1, 0), Quaternion.Identity, new BikeConfig());
        b.GetComponent<Tarnhollow.Engine.Physics.Rigidbody>()!.IsKinematic = true; // kept still: the snapshots only need a pose
        // The room reaches the bike only through the host, so without this it would have no pose
        // to send.
        Game.RideBike = b;
        return b;
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(Tarnhollow.Net.Ghosts.UrlVariable, savedEnv);
        Tarnhollow.Net.Ghosts.ServerUrl = savedUrl;
        // The factory and the two country hooks are set to fixed values, not to saved ones, so a
        // test that needs others must set them after building its own fixture.
        Tarnhollow.Net.Ghosts.ClientFactory = u => new GhostClient(u);
        Tarnhollow.Net.Ghosts.Country = () => "";
        Tarnhollow.Net.Ghosts.CountryInList = (_, _) => false;
        Microphone.Current = savedMic;
        // The tier is applied by its lower-case name, so the saved value is turned into that form
        // first.
        GraphicsQuality.Apply(savedTier.ToString().ToLowerInvariant());
        VoiceChat.LoadMuted(null);
        VoiceChat.Enabled = true;
        Host.Dispose();
        Scene.Clear();
        Time.Reset();
        AppEvents.Reset();
    }
}
