/*
 * Checks that a ride can be stored as timed frames, sampled between them, trimmed and played back.
 * The sampling tests feed hand-made frames from At straight into a recording, while the capture
 * tests use a real bike. RecordedRide drives such a bike with a Recorder attached, which captures
 * one frame in each FixedUpdate. The last test samples that recording and hands the frame to a
 * second, kinematic bike.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;
using Tarnhollow.Protocol;

namespace Tarnhollow.Game.Tests.Bike;

public class RecordingTests : BikeFixture
{
    /// <summary>
    /// Speed repeats x and omega repeats the time, so a sampled frame shows which values were
    /// blended and which frame an unblended one came from.
    /// </summary>
    static ReplayFrame At(float time, float x = 0f, float frontSpin = 0f) => new()
    {
        time = time,
        position = new Vector3(x, 0, 0),
        rotation = Quaternion.Identity,
        speed = x,
        front = new ReplayWheel { spin = frontSpin, omega = time },
    };

    [Fact]
    public void SampleOutsideTheRecordingGivesTheEndFramesWithTheirOwnTimes()
    {
        var r = new ReplayRecording();
        // An empty recording gives a default frame and zero length instead of failing.
        Assert.Equal(default, r.Sample(1f));
        Assert.Equal(0f, r.Duration);
        r.Frames.Add(At(1f, 10f));
        r.Frames.Add(At(2f, 20f));
        r.Frames.Add(At(3f, 40f));
        Assert.Equal(1f, r.Sample(0.2f).time);
        Assert.Equal(10f, r.Sample(0.2f).position.X);
        Assert.Equal(3f, r.Sample(7f).time);
        Assert.Equal(40f, r.Sample(7f).position.X);
        // 2.5 is halfway between the frames at 2 and 3, so 20 and 40 blend to 30.
        var mid = r.Sample(2.5f);
        Assert.Equal(2.5f, mid.time);
        Assert.Equal(30f, mid.position.X, 4);
        Assert.Equal(30f, mid.speed, 4);
        // taken from the earlier frame unchanged
        Assert.Equal(2f, mid.front.omega);
    }

    [Theory]
    [InlineData(359f, 1f, 360f)]
    [InlineData(1f, 359f, 0f)]
    [InlineData(-10f, 10f, 0f)]
    [InlineData(710f, 20f, 365f)]
    public void WheelSpinsBlendTheShorterWayRound(float a, float b, float expected)
    {
        // The blend may leave 0 to 360: from 359 to 1 is +2, so halfway is 360, not 180. 710 is
        // 350 plus a turn, and from 350 to 20 is +30, giving 365.
        var r = new ReplayRecording();
        r.Frames.Add(At(0f, frontSpin: a));
        r.Frames.Add(At(1f, frontSpin: b));
        Assert.Equal(expected, r.Sample(0.5f).front.spin, 3);
    }

    [Fact]
    public void TrimFromCutsTheTailAndCaptureStopsAfterNinetySeconds()
    {
        Flat();
        var bike = Bike();
        var r = new ReplayRecording();
        // The limit is inclusive: the frame at 90 is kept and the one at 90.01 refused.
        r.Capture(bike, 90f);
        r.Capture(bike, 90.01f);
        Assert.Single(r.Frames);
        r.Clear();
        for (int i = 0; i < 10; i++) r.Capture(bike, i);
        r.TrimFrom(20f);
        Assert.Equal(10, r.Frames.Count);
        // Frames at 0 to 9 are held; the cut takes the frame at exactly 7 too, leaving 0 to 6.
        r.TrimFrom(7f);
        Assert.Equal(7, r.Frames.Count);
        Assert.Equal(6f, r.Duration);
        r.TrimFrom(0f);
        Assert.Empty(r.Frames);
    }

    [Fact]
    public void CapturingBelowCapacityAllocatesNothing()
    {
        Flat();
        var bike = Bike();
        var r = new ReplayRecording();
        // warm up first: the runtime may allocate once while it settles the code it runs
        for (int i = 0; i < 200; i++) r.Capture(bike, i / 120f);
        // Carries on from the warm-up so the captured times keep rising.
        int t = 200;
        Assert.Equal(0, Allocations.PerRound(_ => r.Capture(bike, t++ / 120f), 3000));
    }

    /// <summary>Captures the bike each physics step, as the ride does.</summary>
    sealed class Recorder : Component
    {
        public BikeController bike = null!;
        public readonly ReplayRecording recording = new();
        public override int ExecutionOrder => 20;
        protected override void FixedUpdate() => recording.Capture(bike, (float)Time.FixedTime);
    }

    Recorder RecordedRide(float steer, float seconds)
    {
        Flat(400f);
        var bike = Bike();
        bike.Shift(2);
        var rec = new SceneObject("recorder").AddComponent<Recorder>();
        rec.bike = bike;
        Hold(throttle: 1, lean: 1, steer: steer);
        Seconds(seconds);
        return rec;
    }

    [Fact]
    public void AWholePhysicsStepOfBikeWheelsDetectorAndRecorderAllocatesNothing()
    {
        var rec = RecordedRide(0.2f, 1f);
        // one more second first: the runtime may still be settling the code of the step under load
        Steps(120);
        // PerRound decides how often the delegate runs, so the runs are counted here. The ride and
        // the extra steps give 120 frames each, then 240 come per round.
        int rounds = 0;
        long used = Allocations.PerRound(() => { rounds++; Steps(240); });
        Assert.True(used == 0, $"{used} bytes in 240 steps");
        Assert.Equal(240 + 240 * rounds, rec.recording.Frames.Count);
    }

    [Fact]
    public void APuppetReplaysARecordedRide()
    {
        var rec = RecordedRide(0.3f, 2f);
        var recording = rec.recording;
        // Stops the capture, so the recording does not grow while the puppet is stepped.
        rec.Enabled = false;

        var puppet = BikeFactory.Create(Vector3.Zero, Quaternion.Identity, new BikeConfig());
        Component.Destroy(puppet.GetComponent<CrashDetector>());
        puppet.BeginReplay();
        Assert.True(puppet.Body.IsKinematic);
        Assert.False(puppet.Enabled);
        // Frame times come from the scene clock, so the offset is taken from the first frame; 1.5
        // s lies inside the two-second ride.
        float t = recording.Frames[0].time + 1.5f;
        var f = recording.Sample(t);
        puppet.ApplyReplayFrame(ref f);
        Steps(1);
        Assert.True(Vector3.Distance(f.position, puppet.Transform.Position) < 1e-4f);
        Assert.Equal(f.speed, puppet.Speed);
        Assert.True(puppet.Speed > 3f);
        Assert.Equal(f.rpm, puppet.EngineRpm);
        Assert.Equal(f.steer, puppet.SteerAngle);
        // a puppet does not simulate: it stays where the frame put it
        Steps(60);
        Assert.True(Vector3.Distance(f.position, puppet.Transform.Position) < 1e-4f);
    }
}
