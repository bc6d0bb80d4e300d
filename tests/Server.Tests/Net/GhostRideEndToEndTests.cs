/*
 * Runs the whole game without a window against an in-process server, to check the multiplayer ride
 * from end to end. InitializeAsync starts the server and points the game at it through an
 * environment variable; Boot then builds a fresh scene, host and game. Frames advance only when a
 * test calls host.Step, so the helpers alternate steps with short awaits to give the sockets time.
 * The game keeps much of its state in statics, which Boot resets and DisposeAsync resets or puts
 * back, so these tests must not run beside others that use the same statics.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Bike;
using Tarnhollow.Game;
using Tarnhollow.Net;
using Tarnhollow.Protocol;
using Tarnhollow.Server.Ghosts;

namespace Tarnhollow.Server.Tests.Net;

/// <summary>The head-less game riding m01 in a room of the in-process server, with one scripted peer.</summary>
public sealed class GhostRideEndToEndTests : IAsyncLifetime
{
    RunningServer server = null!;
    readonly string dir = Directory.CreateTempSubdirectory("th-ghost-ride-").FullName;
    /// <summary>
    /// These initialisers run when xUnit creates the object, before InitializeAsync and the test
    /// change the same settings, so they hold the values to put back. A null here makes
    /// DisposeAsync remove the variable again.
    /// </summary>
    readonly string? savedEnv = Environment.GetEnvironmentVariable(Tarnhollow.Net.Ghosts.UrlVariable);
    readonly string savedUrl = Tarnhollow.Net.Ghosts.ServerUrl;
    readonly IMicrophone savedMic = Microphone.Current;
    readonly List<string> log = new();
    Scene scene = null!;
    HeadlessHost host = null!;
    GameBootstrap game = null!;

    public async Task InitializeAsync()
    {
        server = await ServerHost.StartAsync(0);
        Environment.SetEnvironmentVariable(Tarnhollow.Net.Ghosts.UrlVariable, server.Ws);
        // The lock is needed because log lines can come from socket work on other threads while
        // the test reads the list.
        Log.Sink = (_, line) => { lock (log) log.Add(line); };
    }

    public async Task DisposeAsync()
    {
        Log.Sink = null;
        Keyboard.Reset();
        // Host and scene are still null if a test failed before Boot, hence the null checks. The
        // game goes before the server it is connected to.
        host?.Dispose();
        scene?.Clear();
        Time.Reset();
        AppEvents.Reset();
        Environment.SetEnvironmentVariable(Tarnhollow.Net.Ghosts.UrlVariable, savedEnv);
        Tarnhollow.Net.Ghosts.ServerUrl = savedUrl;
        Microphone.Current = savedMic;
        await server.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    void Boot()
    {
        Time.Reset();
        Keyboard.Reset();
        AppEvents.Reset();
        DataFolder.Root = dir;
        scene = new Scene();
        Scene.Current = scene;
        host = new HeadlessHost(scene);
        game = new SceneObject("Game", null, scene).AddComponent<GameBootstrap>();
        game.AutoRideEnabled = true;
    }

    /// <summary>Runs game frames, letting the sockets work between them, until the condition holds.</summary>
    async Task FramesUntil(Func<bool> done, string what, int maxFrames = 3000)
    {
        // The condition is tested before each step, so one that already holds costs no frame. The
        // delay on every fourth frame lets socket continuations run without slowing each frame.
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            host.Step(1);
            if (i % 4 == 0) await Task.Delay(1);
        }
        Assert.Fail("never: " + what);
    }

    /// <summary>What the peer is sent of one type, with the game running on meanwhile.</summary>
    async Task<List<byte[]>> Drain(FakePeer peer, byte type, int want, TimeSpan timeout)
    {
        var got = new List<byte[]>();
        var until = DateTime.UtcNow + timeout;
        // Messages of other types are read and thrown away. The game steps only when the peer's
        // queue stays empty for 2 ms, and a timeout returns a short list instead of failing, so
        // the caller must check the count.
        while (got.Count < want && DateTime.UtcNow < until)
        {
            var m = await peer.Next(TimeSpan.FromMilliseconds(2));
            if (m == null) host.Step(1);
            else if (m[0] == type) got.Add(m);
        }
        return got;
    }

    /// <summary>Frequency by rising zero crossings.</summary>
    static double Frequency(ReadOnlySpan<float> s, int rate)
    {
        // Between the first and last of n rising crossings lie n - 1 whole periods. Crossings at
        // samples 100, 200 and 300 at 8000 Hz give 2 * 8000 / 200 = 80 Hz. Fewer than two
        // crossings give 0.
        int first = -1, last = -1, n = 0;
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                if (first < 0) first = i;
                last = i;
                n++;
            }
        return n < 2 ? 0 : (n - 1) * (double)rate / (last - first);
    }

    /// <summary>
    /// The codec state is passed by reference so that consecutive packets continue one encoded
    /// stream; the wave itself starts again at phase zero in each call.
    /// </summary>
    static byte[] Sine(float hz, int samples, ref VoiceCodec.State st)
    {
        var s = new float[samples];
        for (int i = 0; i < samples; i++) s[i] = 0.4f * MathF.Sin(2 * MathF.PI * hz * i / VoiceCodec.SampleRate);
        return VoiceCodec.Encode(s, 0, samples, ref st);
    }

    [Fact]
    public async Task A_ride_meets_a_scripted_peer_sees_it_talks_to_it_and_hears_it()
    {
        var peer = server.Controls.AddFakePeer("m01", "Peer", "halden", livery: 3, helmet: 2, jacket: 1, gloves: 4);
        Assert.True(peer.Joined);
        var painted = new List<(string, int)>();
        var savedPainter = BikeLivery.Painter;
        // The painter is static, so it is swapped for one that only records bike and livery, and
        // the finally block puts the old one back even when an assertion fails.
        BikeLivery.Painter = (_, b, i) => painted.Add((b, i));
        try
        {
            Boot();
            var mountain = game.Session.Mountains.First(m => m.id == "m01");
            game.Play(mountain);
            var ghosts = Tarnhollow.Net.Ghosts.Instance!;
            await FramesUntil(() => ghosts.Online && ghosts.Riders.Count == 1, "welcomed with the peer");

            // the peer's pose, a little ahead on the track
            game.Track.GetPose(40f, out var at, out var rot);
            float t0 = 50f;
            // Three frames, timed 50, 50.08 and 50.16, share one pose, so the puppet's place does
            // not depend on where between them the game is showing it.
            var frames = Enumerable.Range(0, 3).Select(i => new ReplayFrame
            {
                time = t0 + i * 0.08f, position = at + new Vector3(0, 0.5f, 0), rotation = rot,
            }).ToList();
            Assert.True(peer.Send(GhostProtocol.Frames(frames)));
            var rider = ghosts.Riders[0];
            await FramesUntil(() => rider.Visible, "the peer's puppet shown");
            Assert.Equal("Ghost Peer", rider.Puppet!.SceneObject.Name);
            Assert.True(Vector3.Distance(at + new Vector3(0, 0.5f, 0), rider.Puppet.Transform.Position) < 0.05f);
            Assert.Contains(("halden", 3), painted);
            // Showing a peer on a halden must not change the bike that the local player has
            // selected.
            Assert.Equal("korvan", BikeCatalog.Selected);

            // our frames reach the peer
            Assert.NotEmpty(await Drain(peer, GhostProtocol.SFrames, 1, TimeSpan.FromSeconds(10)));

            // hold V with a 440 Hz microphone: the peer gets 1604-byte packets of 440 Hz
            Microphone.Current = FakeMicrophone.Sine(440, 0.3f);
            Keyboard.KeyDown(Key.V);
            InputSystem.NextFrame();
            var voice = VoiceChat.Instance!;
            await FramesUntil(() => voice.Talking, "talking");
            for (int i = 0; i < 40; i++)
            {
                // The times go on from 51 in steps of 0.05, later than the frames sent before, so
                // each one is news to the game.
                peer.Send(GhostProtocol.Frames(new List<ReplayFrame> { frames[2] with { time = t0 + 1 + i * 0.05f } })); // keeps the peer seen; the relay may thin these
                host.Step(1);
                await Task.Delay(1);
            }
            Keyboard.KeyUp(Key.V);
            InputSystem.NextFrame();
            host.Step(1);
            // Packets may still be on their way after the key is released, so Drain keeps the game
            // running for up to 10 seconds to collect three.
            var voiceMessages = await Drain(peer, GhostProtocol.SVoice, 3, TimeSpan.FromSeconds(10));
            Assert.True(voiceMessages.Count >= 3);
            Assert.True(GhostProtocol.TryParse(voiceMessages[1], out var vm));
            Assert.Equal(1604, vm.voice!.Length);
            var decoded = VoiceCodec.Decode(vm.voice, 0, vm.voice.Length)!;
            // The band of 10 Hz either side allows for the lossy codec and for crossings that are
            // counted in whole samples.
            Assert.InRange(Frequency(decoded, VoiceCodec.SampleRate), 430, 450);

            // the peer talks: we hear 440 Hz and the rest of the game heads for 0.3 of the master volume
            var st = new VoiceCodec.State();
            // Two packets of 3200 samples make 6400, more than the 4800 read from the player
            // further down. The loop index serves as the sequence number, and st carries on from
            // one packet to the next.
            for (int i = 0; i < 2; i++)
            {
                await Task.Delay(50); // the relay's token bucket
                Assert.True(peer.Send(GhostProtocol.Voice((ushort)i, Sine(440, 3200, ref st))));
            }
            await FramesUntil(() => voice.Players.TryGetValue(peer.Id, out var p) && p.Playing, "the peer heard");
            Assert.True(voice.Hearing);
            Assert.Equal(0.3f * VoiceChat.MasterVolume, voice.DuckTarget, 4);
            var heard = new float[4800];
            voice.Players[peer.Id].Read(heard);
            Assert.InRange(Frequency(heard, VoiceCodec.SampleRate), 430, 450);

            // a stopped server: only back-off lines, the ride goes on
            lock (log) log.Clear();
            await server.DisposeAsync();
            server = await ServerHost.StartAsync(0); // for DisposeAsync; the game still points at the old port
            // The closed socket is noticed in the background, so this wait has twice the usual
            // number of frames.
            await FramesUntil(() => !ghosts.Connected, "the socket closed", 6000);
            // 1200 more frames give the reconnecting code time to run and log while the ride goes
            // on.
            for (int i = 0; i < 60 * 20; i++) host.Step(1);
            string[] lines;
            lock (log) lines = log.Where(l => l.Contains("[Ghosts]", StringComparison.Ordinal)).ToArray();
            Assert.NotEmpty(lines);
            // The Russian text means "connection closed"; a line with the tag [Ghosts] and any
            // other message fails the test. The check for "Exception" after it covers the lines of
            // the whole game.
            Assert.All(lines, l => Assert.Contains("соединение закрыто", l));
            Assert.DoesNotContain(log, l => l.Contains("Exception", StringComparison.Ordinal));
        }
        finally
        {
            BikeLivery.Painter = savedPainter;
        }
    }

    [Fact]
    public async Task A_country_on_the_skip_list_never_joins()
    {
        var saved = Environment.GetEnvironmentVariable(AdRouting.CountryVariable);
        Environment.SetEnvironmentVariable(AdRouting.CountryVariable, "CN");
        // The routing keeps its answer in a cache, so it has to be cleared after the variable
        // changes, here and again once the old value is back.
        AdRouting.ResetCache();
        try
        {
            Boot();
            game.Play(game.Session.Mountains.First(m => m.id == "m01"));
            for (int i = 0; i < 300; i++)
            {
                host.Step(1);
                if (i % 10 == 0) await Task.Delay(1);
            }
            // The ride itself must have started; otherwise the missing room would prove nothing.
            // The server was started for this test alone, so its member count has to be 0.
            Assert.Equal(GameScreen.Riding, game.Screen);
            Assert.Null(Tarnhollow.Net.Ghosts.Instance!.Room);
            Assert.Equal(0, server.Rooms.Members);
        }
        finally
        {
            Environment.SetEnvironmentVariable(AdRouting.CountryVariable, saved);
            AdRouting.ResetCache();
        }
    }
}
