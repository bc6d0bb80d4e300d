/*
 * Drives voice chat through a fake game room: a synthetic microphone feeds the sending side,
 * served messages feed the receiving side, and the tests step frames or seconds to let both react.
 * Sending tests hold and release the talk control and inspect the packets left in the socket.
 * Receiving tests follow a rider's Player from buffering to playing to dry. A few tests call
 * Resample, Duck and Player directly, without a room. Microphone, time scale, mute list and master
 * volume are static, so a test sets what it depends on.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Net;
using Tarnhollow.Protocol;

namespace Tarnhollow.Game.Tests.Net;

public class VoiceChatTests
{
    /// <summary>A welcomed room with one other rider, and a 440 Hz microphone at the given rate.</summary>
    static GhostFixture Room(int micRate = 0)
    {
        var f = new GhostFixture();
        var mic = FakeMicrophone.Sine(440, 0.3f);
        // Zero leaves the fake microphone unrestricted; any other value wraps it so that it offers
        // that single rate.
        Microphone.Current = micRate == 0 ? mic : new RateLimited(mic, micRate);
        f.Frames(1);
        f.Welcome(true, GhostFixture.Peer(3));
        return f;
    }

    /// <summary>A microphone that takes only one rate.</summary>
    sealed class RateLimited(IMicrophone inner, int rate) : IMicrophone
    {
        public bool Present => true;
        /// <summary>
        /// Equal ends of the range leave the recorder one rate to choose. Start does not enforce
        /// it, it passes on whatever rate it is asked for.
        /// </summary>
        public (int Min, int Max) RateRange => (rate, rate);
        public AudioClip? Start(int r, int seconds) => inner.Start(r, seconds);
        public bool IsRecording => inner.IsRecording;
        public int Position => inner.Position;
        public void End() => inner.End();
    }

    static List<byte[]> VoicePackets(GhostFixture f) =>
        f.Socket.Sent.Where(m => m[0] is GhostProtocol.CVoice or GhostProtocol.CVoiceFrames).Select(Packet).ToList();

    /// <summary>
    /// Strips the header so that both message kinds compare as bare codec packets. A plain voice
    /// message has 3 bytes in front; the other kind has 4 bytes plus as many frames as its byte 3
    /// says.
    /// </summary>
    static byte[] Packet(byte[] m) => m[0] == GhostProtocol.CVoice ? m[3..] : m[(4 + GhostProtocol.FrameBytes * m[3])..];

    [Theory]
    [InlineData(16000)]
    [InlineData(48000)]
    public void Holding_for_1_1_s_sends_five_packets_and_the_rest_on_release(int rate)
    {
        using var f = Room(rate);
        f.Voice.SetHeld(true);
        Assert.True(f.Voice.Talking);
        // At 16000 samples a second 1.1 s gives 17600: five packets of 3200 and about 1600 left
        // for the release. A 48000 Hz microphone must end up with the same sizes, so the sound is
        // resampled before it is cut.
        f.Seconds(1.1);
        Assert.Equal(5, VoicePackets(f).Count);
        f.Voice.SetHeld(false);
        var packets = VoicePackets(f);
        Assert.Equal(6, packets.Count);
        Assert.All(packets.Take(5), p => Assert.Equal(1604, p.Length));
        // The remainder may differ from 1600 by two samples, since frame steps and resampling need
        // not end on an exact sample.
        Assert.InRange(packets[5].Length, VoiceCodec.PacketBytes(1598), VoiceCodec.PacketBytes(1602));
        Assert.Contains("после возврата нашей сессии", f.Game.AudioLog);
    }

    [Fact]
    public void A_spell_ends_after_15_s_and_a_held_control_starts_the_next()
    {
        using var f = Room();
        var starts = 0;
        bool was = false;
        // 40 s at 60 frames a second. Spells begin at about 0, 15 and 30 s, which makes three.
        for (int i = 0; i < 40 * 60; i++)
        {
            f.Voice.SetHeld(true);
            f.Frames(1);
            // Counts only the change from silent to talking, so the test also needs at least one
            // silent frame between two spells.
            if (f.Voice.Talking && !was) starts++;
            was = f.Voice.Talking;
        }
        Assert.Equal(3, starts);
    }

    [Fact]
    public void Leaving_the_ride_screen_stops_and_sends_the_rest()
    {
        using var f = Room(16000);
        f.Voice.SetHeld(true);
        f.Seconds(0.3);
        f.Game.Screen = GameScreen.Results;
        // The change of screen is noticed on the next frame. By then 0.3 s has been recorded: one
        // full packet of 0.2 s and a rest of about 0.1 s, hence two packets.
        f.Frames(1);
        Assert.False(f.Voice.Talking);
        Assert.False(f.Voice.Held);
        Assert.Equal(2, VoicePackets(f).Count);
    }

    [Fact]
    public void Resampling_48k_gives_a_third_and_carries_across_blocks()
    {
        var dst = new List<float>();
        // The read position and last sample pass from one block to the next by reference. If they
        // were lost, the output would jump at the seam, source sample 2400.
        float pos = 0, prev = 0;
        var src = Enumerable.Range(0, 4800).Select(i => (float)i).ToArray();
        VoiceChat.Resample(src, 2400, 3f, 1f, dst, ref pos, ref prev);
        VoiceChat.Resample(src[2400..], 2400, 3f, 1f, dst, ref pos, ref prev);
        Assert.InRange(dst.Count, 1599, 1600);
        // The source is a ramp where sample i has value i, so output n taken at step 3 must equal
        // 3n. The last output may still wait for a following sample, which is why 1599 is accepted
        // beside 1600.
        Assert.Equal(Enumerable.Range(0, dst.Count).Select(i => 3f * i), dst);
    }

    [Fact]
    public void A_quiet_microphone_raises_the_gain_by_a_fifth_of_the_way_each_block()
    {
        using var f = new GhostFixture();
        Microphone.Current = FakeMicrophone.Sine(440, 0.05f);
        f.Frames(1);
        f.Welcome(true, GhostFixture.Peer(3));
        f.Voice.SetHeld(true);
        f.Frames(1);
        // The gain heads from 1 towards 4 for this quiet input, and one block covers a fifth of
        // the distance: 1 + 3 * 0.2 = 1.6. The steps shrink as it nears 4, so after two more
        // seconds only a range is checked.
        Assert.Equal(1f + (4f - 1f) * 0.2f, f.Voice.Gain, 2);
        f.Seconds(2);
        Assert.InRange(f.Voice.Gain, 3.9f, 4f);
    }

    [Fact]
    public void No_microphone_is_denied_for_good()
    {
        using var f = new GhostFixture();
        Microphone.Current = new FakeMicrophone(present: false);
        f.Frames(1);
        f.Welcome(true, GhostFixture.Peer(3));
        f.Voice.SetHeld(true);
        Assert.True(f.Voice.Denied);
        Assert.False(f.Voice.Talking);
        f.Voice.SetHeld(false);
        f.Seconds(1);
        f.Voice.SetHeld(true);
        // A second press is refused again and renews the time of refusal. Without the renewal
        // DeniedAt would lag a second behind.
        Assert.Equal((float)Time.RealtimeSinceStartup, f.Voice.DeniedAt, 3);
    }

    static byte[] Speech(int samples)
    {
        var s = Enumerable.Range(0, samples).Select(i => 0.3f * MathF.Sin(i * 0.17f)).ToArray();
        // A fresh codec state per call makes the packets independent, so one can be served alone
        // or repeated.
        var state = new VoiceCodec.State();
        return VoiceCodec.Encode(s, 0, samples, ref state);
    }

    [Fact]
    public void The_second_packet_starts_playback_and_a_single_one_plays_after_0_45_s()
    {
        using var f = Room();
        f.Serve(GhostFixture.VoiceMessage(3, Speech(3200)));
        f.Frames(1);
        var player = f.Voice.Players[3];
        Assert.False(player.Playing);
        Assert.True(f.Ghosts.Riders[0].Talking);
        Assert.True(f.Voice.Hearing);
        f.Serve(GhostFixture.VoiceMessage(3, Speech(3200)));
        f.Frames(1);
        Assert.True(player.Playing);

        var quiet = new float[8000];
        // The two packets hold 6400 samples and these reads ask for 16000, so the player empties
        // and must buffer anew. The single packet that follows then starts by waiting alone.
        player.Read(quiet);
        player.Read(quiet); // runs dry
        Assert.False(player.Playing);
        f.Seconds(1);
        f.Serve(GhostFixture.VoiceMessage(3, Speech(3200)));
        f.Frames(1);
        Assert.False(player.Playing);
        f.Seconds(0.5);
        Assert.True(player.Playing);
    }

    [Fact]
    public void A_pause_does_not_hold_a_speaker_talking()
    {
        using var f = Room();
        f.Serve(GhostFixture.VoiceMessage(3, Speech(1600)));
        f.Frames(1);
        Time.TimeScale = 0f; // the game is paused: real time runs on
        f.Seconds(0.6);
        Assert.False(f.Ghosts.Riders[0].Talking);
        Assert.False(f.Voice.Hearing);
        Assert.True(f.Voice.Players[3].Playing); // short speech plays without waiting for the ride
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_muted_nick_is_silent_and_unmarked_and_our_own_talk_drops_theirs()
    {
        using var f = Room();
        // Ann3 is the nick of peer 3. The empty and null entries must be tolerated, as a saved
        // list may hold them.
        VoiceChat.LoadMuted(new[] { "Ann3", "", null! });
        f.Serve(GhostFixture.VoiceMessage(3, Speech(3200)));
        f.Frames(1);
        Assert.Empty(f.Voice.Players);
        Assert.False(f.Ghosts.Riders[0].Talking);

        // A null list clears the muting. While we talk the other's sound is dropped, so no player
        // appears, but unlike a muted rider they are still marked as talking.
        VoiceChat.LoadMuted(null);
        f.Voice.SetHeld(true);
        f.Serve(GhostFixture.VoiceMessage(3, Speech(3200)));
        f.Frames(1);
        Assert.Empty(f.Voice.Players);
        Assert.True(f.Ghosts.Riders[0].Talking);
    }

    [Fact]
    public void Reading_allocates_nothing()
    {
        var p = new VoiceChat.Player();
        p.Push(new float[6000], 0f);
        var buf = new float[1024];
        // This read stays outside the measurement so that one-time costs are not counted. The 6000
        // samples fill at most five whole reads of 1024, so most of the hundred also cover a
        // player with nothing to give.
        p.Read(buf);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) p.Read(buf);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void An_overflowing_ring_drops_what_waits_and_buffers_again()
    {
        var p = new VoiceChat.Player();
        for (int i = 0; i < 15; i++) p.Push(new float[3200], 0f);
        // 15 * 3200 = 48000 fills the ring exactly and nothing is lost yet. The next push does not
        // fit, so the waiting sound goes and only the new 3200 samples remain.
        Assert.Equal(48000, p.Waiting);
        p.Push(new float[3200], 0f);
        Assert.Equal(3200, p.Waiting);
        Assert.False(p.Playing);
    }

    [Theory]
    [InlineData(true, false, 0.03f)]
    [InlineData(false, true, 0.3f)]
    [InlineData(false, false, 1f)]
    public void Ducking_reaches_its_target_within_0_15_s(bool talking, bool hearing, float target)
    {
        using var f = Room();
        VoiceChat.MasterVolume = 0.8f;
        try
        {
            if (talking) f.Voice.SetHeld(true);
            if (hearing) f.Serve(GhostFixture.VoiceMessage(3, Speech(3200)));
            f.Frames(1);
            // The target is scaled by the master volume, for example 0.3 * 0.8 = 0.24 while
            // hearing someone. The volume is static, so the finally block restores it even when
            // the assertion fails.
            Assert.Equal(target * 0.8f, f.Voice.DuckTarget, 4);
        }
        finally { VoiceChat.MasterVolume = 1f; }
        float v = target == 1f ? DuckFrom : 1f;
        int frames = 0;
        // Nine frames of 1/60 s are 0.15 s. The loop ends only when Duck comes within 0.0001 of
        // the target, so an approach that merely creeps closer would fail the range.
        while (MathF.Abs(v - target) > 1e-4f) { v = VoiceChat.Duck(v, target, 1f / 60f); frames++; }
        Assert.InRange(frames, 1, 9);
    }

    /// <summary>
    /// The lowest level, used as the start when the target is full volume, so that the rise covers
    /// the longest distance.
    /// </summary>
    const float DuckFrom = 0.03f;

    [Fact]
    public void The_key_clicks_are_992_and_662_samples()
    {
        using var f = new GhostFixture();
        // At 22050 samples a second, 992 samples last about 45 ms.
        Assert.Equal(992, f.Voice.ClickOn.Samples);
        Assert.Equal(662, f.Voice.ClickOff.Samples);
        Assert.Equal(22050, f.Voice.ClickOn.Frequency);
    }
}
