/*
 * Plays the room side of Ghosts against a fake game and fake sockets: when a room is joined, how
 * lost sockets are retried, when frames go out and which riders get a puppet. A test sets the
 * screen or mountain, steps a frame so that a socket is opened, and then changes the socket's
 * State or serves it server messages. What follows is read from the bytes in Sent, the list of
 * sockets and the riders. Nothing reacts until the next Frames call, except to served messages and
 * app events, and f.Socket moves on to the new socket after a reconnect.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Net;
using Tarnhollow.Protocol;

namespace Tarnhollow.Game.Tests.Net;

public class GhostRoomTests
{
    /// <summary>
    /// Each row breaks one condition for joining and leaves the others met. The columns are a name
    /// for the failure message, a change to the fake game, whether a server address is set, and the
    /// country code.
    /// </summary>
    public static TheoryData<string, Action<FakeGhostHost>, bool, string> NoRoomCases => new()
    {
        { "practice slope", h => h.MountainId = null, true, "" },
        { "menu", h => h.Screen = GameScreen.Menu, true, "" },
        { "garage", h => h.Screen = GameScreen.Garage, true, "" },
        { "head-less without TH_GHOSTS_URL", _ => { }, false, "" },
        { "skipped country", _ => { }, true, "CN" },
    };

    [Theory]
    [MemberData(nameof(NoRoomCases))]
    public void No_room_is_joined(string why, Action<FakeGhostHost> setup, bool url, string country)
    {
        using var f = new GhostFixture(setup, url);
        // Country and list have to be in place before the first frame, which is when a room would
        // be joined.
        Ghosts.Country = () => country;
        Ghosts.CountryInList = AdRouting.InList;
        f.Frames(30);
        Assert.True(f.Sockets.Count == 0, why);
        Assert.Null(f.Ghosts.Room);
    }

    [Theory]
    [InlineData(GameScreen.Riding)]
    [InlineData(GameScreen.Paused)]
    [InlineData(GameScreen.Results)]
    [InlineData(GameScreen.Finale)]
    public void A_mountain_on_the_ride_screens_joins_its_room_with_hello(GameScreen screen)
    {
        using var f = new GhostFixture(h => h.Screen = screen);
        f.Frames(1);
        Assert.Single(f.Sockets);
        Assert.EndsWith("/ws?room=m01&v=1&c=" + Ghosts.SessionId, f.Socket.Url);
        // The socket is still connecting, so hello has to wait until its state is Open.
        Assert.Empty(f.Socket.Sent);
        f.Socket.State = GhostClient.Status.Open;
        f.Frames(2);
        // Two frames passed with the socket open, so a single message also shows that hello is not
        // repeated.
        var hello = Assert.Single(f.Socket.Sent);
        Assert.Equal(GhostProtocol.CHello, hello[0]);
    }

    [Fact]
    public void Closes_back_off_3_6_12_and_a_welcome_resets_to_3()
    {
        using var f = new GhostFixture();
        f.Frames(1);
        var gaps = new List<double>();
        for (int i = 0; i < 4; i++)
        {
            // The fourth socket gets a welcome before it is lost, so the wait falls back to 3 s
            // instead of staying at 12 or growing.
            if (i == 3)
            {
                f.Welcome();
                f.Frames(1);
            }
            f.Socket.State = GhostClient.Status.Closed;
            int before = f.Sockets.Count;
            double closedAt = Tarnhollow.Engine.Core.Time.RealtimeSinceStartup;
            while (f.Sockets.Count == before) f.Frames(1);
            gaps.Add(Tarnhollow.Engine.Core.Time.RealtimeSinceStartup - closedAt);
        }
        // A retry happens on a frame, so a gap can run over by part of a frame step; rounding to
        // whole seconds takes that out.
        Assert.Equal(new[] { 3.0, 6.0, 12.0, 3.0 }, gaps.Select(g => Math.Round(g)));
    }

    [Fact]
    public void A_4004_stops_retries_until_the_room_is_visited_again()
    {
        using var f = new GhostFixture();
        f.Frames(1);
        f.Socket.State = GhostClient.Status.Closed;
        f.Socket.CloseCode = 4004;
        // 70 s is far beyond the first 3 s wait, so a second socket would have shown up if this
        // close code were retried.
        f.Seconds(70);
        Assert.Single(f.Sockets);
        // The map screen leaves the room, and coming back to the ride counts as a new visit, which
        // lifts the stop on retries.
        f.Game.Screen = GameScreen.Map;
        f.Frames(1);
        f.Game.Screen = GameScreen.Riding;
        f.Frames(1);
        Assert.Equal(2, f.Sockets.Count);
    }

    /// <summary>
    /// Counts messages, not frames: one message can carry several frames, and their number is its
    /// second byte.
    /// </summary>
    static int FrameMessages(GhostFixture f) => f.Socket.SentOf(GhostProtocol.CFrames).Count();

    [Fact]
    public void Alone_one_frame_every_15_s_with_company_every_quarter_second_and_a_join_sends_at_once()
    {
        using var f = new GhostFixture();
        f.Bike();
        f.Frames(1);
        f.Welcome();
        f.Seconds(31);
        var alone = f.Socket.SentOf(GhostProtocol.CFrames).ToList();
        Assert.Equal(3, alone.Count); // at 0, 15 and 30 s
        // Alone, the snapshots between two sends are not saved up: each message holds one frame
        // although 15 s have passed.
        Assert.All(alone, m => Assert.Equal(1, m[1]));

        f.Frames(5); // a few snapshots wait
        Assert.True(f.Ghosts.PendingFrames > 0);
        f.Serve(GhostFixture.JoinMessage(GhostFixture.Peer(7)));
        // Taken after the join was served but before a frame runs, so the one extra message below
        // is the one the join set off.
        int before = FrameMessages(f);
        f.Frames(1);
        Assert.Equal(before + 1, FrameMessages(f));
        f.Seconds(2);
        // Two seconds at four messages a second make 8, give or take one for where the frames
        // fall; the 1 taken off is the message sent at the join.
        Assert.InRange(FrameMessages(f) - before - 1, 7, 9);
    }

    [Fact]
    public void A_listener_sends_nothing()
    {
        using var f = new GhostFixture();
        f.Bike();
        f.Frames(1);
        // Peer 3 is company and would bring four messages a second, so the silence comes from live
        // being false.
        f.Welcome(live: false, GhostFixture.Peer(3));
        f.Seconds(2);
        Assert.Equal(0, FrameMessages(f));
        Assert.False(f.Ghosts.Online);
    }

    /// <summary>
    /// Snapshots come at 12 a second: one second after the finish gives 12, and five seconds give
    /// 36 rather than 60, as they stop after 3 s. In Ready 3 s give 12, or 4 a second on average,
    /// and a crash stops them at once.
    /// </summary>
    [Theory]
    [InlineData(RunState.Crashed, 1f, 0)]
    [InlineData(RunState.Finished, 1f, 12)]
    [InlineData(RunState.Finished, 5f, 36)]
    [InlineData(RunState.Ready, 3f, 12)]
    public void Snapshots_stop_after_a_crash_and_3_s_after_the_finish(RunState state, float seconds, int frames)
    {
        using var f = new GhostFixture();
        f.Bike();
        f.Frames(1);
        f.Welcome(true, GhostFixture.Peer(3));
        f.Frames(1);
        // Drops what went out before the state changed, so the sum below covers the new state.
        f.Socket.Sent.Clear();
        f.Game.RunState = state;
        f.Seconds(seconds);
        // Messages go out in batches, so the snapshots still waiting are added to those sent;
        // without them the sum would depend on when the last batch left.
        int sent = f.Socket.SentOf(GhostProtocol.CFrames).Sum(m => m[1]) + f.Ghosts.PendingFrames;
        Assert.InRange(sent, frames - 1, frames + 1);
    }

    [Fact]
    public void Nine_riders_on_High_give_eight_puppets_and_a_leave_frees_a_slot_at_the_newest_pose()
    {
        using var f = new GhostFixture();
        GraphicsQuality.Apply("high");
        f.Frames(1);
        var peers = Enumerable.Range(1, 9).Select(i => GhostFixture.Peer((uint)i)).ToArray();
        f.Welcome(true, peers);
        Assert.Equal(9, f.Ghosts.Riders.Count);
        // Every rider gets its own x and two frames, z 0 and then 5, so a position tells both
        // whose it is and which frame it shows.
        for (uint i = 1; i <= 9; i++)
            f.Serve(GhostFixture.FramesMessage(i, GhostFixture.Frame(100, new Vector3(i, 0, 0)), GhostFixture.Frame(100.1f, new Vector3(i, 0, 5))));
        f.Frames(1);
        Assert.Equal(8, f.Ghosts.Riders.Count(r => r.Puppet != null));
        // The cap is filled in the order of the list, so the last of the nine goes without a
        // puppet.
        Assert.Null(f.Ghosts.Riders[8].Puppet);
        f.Serve(GhostFixture.LeaveMessage(2));
        f.Frames(1);
        var ninth = f.Ghosts.Riders.Single(r => r.Peer.id == 9);
        Assert.NotNull(ninth.Puppet);
        // The pose is that of the newest frame, z 5, not the one 0.3 s behind it, which would be z
        // 0.
        Assert.Equal(new Vector3(9, 0, 5), ninth.Puppet!.Transform.Position);
        Assert.Equal(8, f.Ghosts.Riders.Count);
    }

    [Theory]
    [InlineData(GraphicsQuality.Tier.Low, 2)]
    [InlineData(GraphicsQuality.Tier.Medium, 4)]
    [InlineData(GraphicsQuality.Tier.High, 8)]
    public void The_cap_follows_the_tier(GraphicsQuality.Tier tier, int cap)
    {
        using var f = new GhostFixture();
        GraphicsQuality.Apply(tier.ToString().ToLowerInvariant());
        Assert.Equal(cap, Ghosts.VisibleCap);
    }

    [Fact]
    public void Voice_carries_the_waiting_frames_and_going_to_the_background_leaves_the_room()
    {
        using var f = new GhostFixture();
        f.Bike();
        f.Frames(1);
        f.Welcome(true, GhostFixture.Peer(3));
        f.Seconds(0.1);
        f.Socket.Sent.Clear();
        // A few frames let snapshots gather without reaching the quarter second at which they
        // would go out by themselves.
        f.Frames(3);
        int waiting = f.Ghosts.PendingFrames;
        Assert.True(waiting > 0);
        var st = new VoiceCodec.State();
        f.Ghosts.SendVoice(VoiceCodec.Encode(new float[3200], 0, 3200, ref st));
        var m = Assert.Single(f.Socket.Sent);
        Assert.Equal(GhostProtocol.CVoiceFrames, m[0]);
        // A voice message holds its frame count in the fourth byte, while a plain frames message
        // holds it in the second.
        Assert.Equal(waiting, m[3]);
        // The voice message took the waiting frames with it, so they are not sent a second time.
        Assert.Equal(0, f.Ghosts.PendingFrames);

        var socket = f.Socket;
        // The room is left inside this call, since no frame may run in the background; the socket
        // is disposed and the riders are gone before Frames is called again.
        Tarnhollow.Engine.Platform.AppEvents.SetPaused(true);
        Assert.True(socket.Disposed);
        Assert.Empty(f.Ghosts.Riders);
        f.Frames(10);
        // Ten more frames open no socket while paused; the room is joined again on the first frame
        // after the return.
        Assert.Same(socket, f.Socket);
        Tarnhollow.Engine.Platform.AppEvents.SetPaused(false);
        f.Frames(1);
        Assert.NotSame(socket, f.Socket);
    }
}
