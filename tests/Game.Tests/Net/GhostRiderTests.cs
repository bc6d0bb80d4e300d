/*
 * Pushes frames into one GhostRider and reads back where and whether its puppet shows. A test
 * first makes a GhostFixture, whose Frames and Seconds move the game clock, then a rider with
 * Spawned or by hand, and goes through Push, some game time and Update, because the pose asserted
 * is the one Update chose. Frame times belong to the sender's clock, near 100 s, while game time
 * starts near 20 s, so playback rests on an offset between the two. The last two tests also swap
 * static painters and the selected bike, and put them back in a finally block.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Net;
using Tarnhollow.Protocol;

namespace Tarnhollow.Game.Tests.Net;

public class GhostRiderTests
{
    /// <summary>
    /// Puts the frame on the z axis alone, so the z read from a puppet tells which moment of the
    /// sender's clock is being played.
    /// </summary>
    static ReplayFrame F(float t, float z = 0) => GhostFixture.Frame(t, new Vector3(0, 0, z));

    /// <summary>A rider with a puppet, at game time <paramref name="start"/>.</summary>
    static GhostRider Spawned(GhostFixture f, float start = 20f, GhostPeer? peer = null)
    {
        while (Time.Now < start - 1e-4) f.Frames(1);
        // By now game time has reached the start to within 1e-4 s; the tolerance keeps rounding in
        // the summed frame steps from costing one frame more.
        var r = new GhostRider(peer ?? GhostFixture.Peer(5));
        r.Spawn(Vector3.Zero, Quaternion.Identity);
        return r;
    }

    [Fact]
    public void The_first_batch_plays_0_3_s_behind_its_newest_frame()
    {
        using var f = new GhostFixture(h => h.MountainId = null);
        var r = Spawned(f);
        r.Push(new[] { F(100.00f, 0), F(100.08f, 1), F(100.17f, 2) });
        r.Update();
        // offset −79.87 at game time 20: sender time 99.87 is before the first frame, which shows
        Assert.Equal(0f, r.Puppet!.Transform.Position.Z, 3);
        Assert.True(r.Visible);
        f.Seconds(0.3);
        r.Update();
        // Playback moved from 99.87 to 100.17, the newest frame, so z is 2. One decimal leaves
        // room for the length of a frame step.
        Assert.Equal(2f, r.Puppet.Transform.Position.Z, 1);
        r.Destroy();
    }

    [Fact]
    public void Old_frames_add_nothing_but_count_as_received()
    {
        using var f = new GhostFixture(h => h.MountainId = null);
        var r = Spawned(f);
        r.Push(new[] { F(100), F(101) });
        // Without this second SinceLastFrame would be near zero anyway, and the range check below
        // would prove nothing.
        f.Seconds(1);
        // Neither 99 nor 101 is newer than the 101 already held, so both are dropped, yet the
        // batch still restarts the silence timer.
        r.Push(new[] { F(99), F(101) });
        Assert.Equal(2, r.FrameCount);
        Assert.InRange(r.SinceLastFrame, 0f, 0.01f);
        r.Destroy();
    }

    [Fact]
    public void Silence_hides_and_empties_the_rider_and_the_next_batch_brings_it_back_behind()
    {
        using var f = new GhostFixture(h => h.MountainId = null);
        var r = Spawned(f);
        r.Push(new[] { F(100, 0), F(100.1f, 1) });
        r.Update();
        // Silence is judged in Update, so the 1.6 s without a Push take effect at the next call,
        // which hides the puppet and drops its frames.
        f.Seconds(1.6);
        r.Update();
        Assert.False(r.Visible);
        Assert.False(r.Puppet!.SceneObject.ActiveSelf);
        Assert.False(r.HasFrames);
        // With no frames left the offset is taken anew from this batch. Playback starts at 110.2,
        // two fifths of the way from 110 to 110.5, so z is 10 + 0.4 × 10 = 14.
        r.Push(new[] { F(110, 10), F(110.5f, 20) });
        r.Update();
        Assert.True(r.Visible);
        Assert.Equal(14f, r.Puppet.Transform.Position.Z, 1); // 110.2: 0.3 s behind 110.5
        r.Destroy();
    }

    [Fact]
    public void After_a_pause_the_rider_snaps_to_just_behind_the_newest_frame()
    {
        using var f = new GhostFixture(h => h.MountainId = null);
        var r = Spawned(f);
        r.Push(new[] { F(100, 0), F(100.1f, 1) });
        // Fixes the offset at 0.3 s behind 100.1, so playback stands at 99.8 before the burst
        // arrives.
        r.Update();
        // game time stands still while frames keep coming
        Time.TimeScale = 0f;
        // The last of these is 101.1 with z 11, which leaves playback at 99.8 about 1.3 s behind,
        // over the 0.6 s limit.
        for (int i = 1; i <= 10; i++) r.Push(new[] { F(100.1f + i * 0.1f, 1 + i) });
        Time.TimeScale = 1f;
        r.Update(); // falls more than 0.6 s behind: the offset moves, the pose follows next frame
        f.Frames(1);
        r.Update();
        Assert.InRange(r.Puppet!.Transform.Position.Z, 7.5f, 8.5f); // about 100.8, 0.3 s behind 101.1
        r.Destroy();
    }

    [Fact]
    public void A_rider_without_a_puppet_keeps_only_its_newest_two_seconds()
    {
        using var f = new GhostFixture(h => h.MountainId = null);
        var r = new GhostRider(GhostFixture.Peer(5));
        // 600 frames at 12 a second cover 50 s. Two seconds of them are 24 steps, or 25 frames
        // with both ends, and the range allows one either way for rounding.
        for (int i = 0; i < 600; i++) r.Push(new[] { F(100 + i / 12f) });
        Assert.InRange(r.FrameCount, 24, 26);
        Assert.Equal(100 + 599 / 12f, r.LastFrame.time, 3);
    }

    [Fact]
    public void The_puppet_is_built_in_the_peers_bike_and_colours_and_touches_nothing()
    {
        using var f = new GhostFixture(h => h.MountainId = null);
        GraphicsQuality.Apply("low");
        var painted = new List<(string bike, int livery)>();
        var gear = new List<(int, int, int)>();
        var savedPaint = BikeLivery.Painter;
        var savedGear = RiderGear.GearPainter;
        // Recorders stand in for the painters and note the indices they get, so the test sees the
        // choice of paint and gear without any painting.
        BikeLivery.Painter = (_, b, i) => painted.Add((b, i));
        RiderGear.GearPainter = (_, h, j, g) => gear.Add((h, j, g));
        BikeCatalog.Selected = "halden";
        try
        {
            // Bike, livery, helmet and gloves lie outside what the game has, as a peer's message
            // could carry. The bike falls back to the first in the catalogue and the others to
            // their last index, while jacket 1 is valid and passes unchanged.
            var peer = new GhostPeer { id = 4, nick = "Lee", bike = "no-such-bike", livery = 200, helmet = 99, jacket = 1, gloves = 127 };
            var r = new GhostRider(peer);
            r.Spawn(new Vector3(1, 2, 3), Quaternion.Identity);
            var p = r.Puppet!;
            // The puppet was built from another bike, so the player's own selection has to be back
            // once Spawn returns.
            Assert.Equal("halden", BikeCatalog.Selected);
            Assert.Equal("Ghost Lee", p.SceneObject.Name);
            Assert.Equal((BikeCatalog.All[0].Id, BikeLivery.Palette.Length - 1), Assert.Single(painted));
            Assert.Equal((RiderGear.Count(RiderGear.Slot.Helmet) - 1, 1, RiderGear.Count(RiderGear.Slot.Gloves) - 1), Assert.Single(gear));
            // Colliders are off as soon as Spawn returns, before the frame ends and the stripped
            // components go.
            Assert.All(p.SceneObject.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
            f.Frames(1); // the stripped components go at the end of the frame
            Assert.Null(p.GetComponent<CrashDetector>());
            Assert.Null(p.GetComponent<ImpactAudio>());
            Assert.Null(p.GetComponent<BikeFeel>());
            // a ghost's engine at 35 % of an engine's own level
            Assert.Equal(new EngineAudio().volume * GhostRider.EngineVolume, p.GetComponent<EngineAudio>()!.volume, 5);
            Assert.Equal(3, p.Gear);
            Assert.True(p.Replaying);
            // A puppet starts hidden, since no frame has arrived to give it a pose.
            Assert.False(p.SceneObject.ActiveSelf);
            Assert.False(r.Visible);
            var up = Vector3.Transform(Vector3.UnitY, p.Transform.Rotation);
            // The label sits 0.45 above the head along the puppet's own up axis, so it leans with
            // the bike; a rider without a puppet gives zero.
            Assert.Equal(p.RiderHeadPosition + up * 0.45f, r.LabelPosition);
            Assert.Equal(Vector3.Zero, new GhostRider(peer).LabelPosition);
            r.Destroy();
        }
        finally
        {
            BikeLivery.Painter = savedPaint;
            RiderGear.GearPainter = savedGear;
            BikeCatalog.Selected = BikeCatalog.StarterId;
        }
    }

    [Fact]
    public void A_failed_build_still_gives_back_the_players_bike()
    {
        using var f = new GhostFixture(h => h.MountainId = null);
        var saved = BikeLivery.Painter;
        BikeCatalog.Selected = "yarrow";
        try
        {
            // a step of the build that throws: the half-built puppet goes too
            BikeLivery.Painter = (_, _, _) => throw new InvalidOperationException("paint");
            // The peer rides another bike than the player's yarrow; with the same one, a selection
            // that was not put back would go unseen.
            var r = new GhostRider(GhostFixture.Peer(5, bike: "halden"));
            Assert.Throws<InvalidOperationException>(() => r.Spawn(Vector3.Zero, Quaternion.Identity));
            Assert.Equal("yarrow", BikeCatalog.Selected);
            Assert.Null(r.Puppet);
            // Destroyed objects leave at the end of a frame, so one has to pass before the scene
            // is searched.
            f.Frames(1);
            Assert.DoesNotContain(f.Scene.Roots, o => o.Name.StartsWith("Ghost", StringComparison.Ordinal) && !o.IsDestroyed);
        }
        finally
        {
            BikeLivery.Painter = saved;
            BikeCatalog.Selected = BikeCatalog.StarterId;
        }
    }
}
