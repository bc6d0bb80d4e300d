/*
 * Tests the rider stepping off a bike: where the feet land, which sounds play, and how the move
 * follows the clock and the bike. StepOff settles a bike, takes the rig from it and begins the
 * bail. From there a test either calls Step with a time of its own choosing or lets the scene run
 * with Seconds, which advances the bail as well. Ground has to be laid before StepOff, since the
 * bike settles on it.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;
using Tarnhollow.Tests;

namespace Tarnhollow.Game.Tests.Bike;

public class RiderBailTests : BikeFixture
{
    (BikeController bike, RiderBail bail) StepOff(int side, bool tipOver, float settle = 1f)
    {
        var b = Bike();
        Seconds(settle);
        // The rig is fetched before the bike gives it up, as the bail needs it and the bike's
        // reference is cleared next.
        var rig = Assert.IsType<RiderRig>(b.riderModel);
        b.riderModel = null;
        return (b, RiderBail.Begin(b, rig, side, tipOver));
    }

    [Theory]
    [InlineData(1, false, 0.45f)]
    [InlineData(-1, false, 0.45f)]
    [InlineData(1, true, 0.75f)]
    public void TheRiderLandsBesideAndBehindThePegsWithItsFeetApart(int side, bool tipOver, float back)
    {
        Flat();
        var (b, bail) = StepOff(side, tipOver);
        // The landing is measured from the pegs in world space. The bike faces +Z, so side sets
        // the sign of X and a tip-over lands 0.3 further back.
        var pegs = b.Transform.TransformPoint(new Vector3(0f, 0.56f, -0.1f));
        var d = bail.LandCenter - pegs;
        Assert.Equal(0.95f * side, d.X, 2);
        Assert.Equal(-back, d.Z, 2);
        Assert.Equal(0f, bail.LandCenter.Y, 2);
        var across = bail.FootRLand - bail.FootLLand;
        var face = bail.FaceLand;
        // Up crossed with the facing points to the rider's right: the feet are 0.3 apart sideways,
        // with the right one 0.16 behind the left.
        Assert.Equal(0.3f, Vector3.Dot(across, Vector3.Cross(Vector3.UnitY, face)), 3);
        Assert.Equal(-0.16f, Vector3.Dot(across, face), 3);
    }

    [Fact]
    public void OnASlopeTheSolesTakeTheGroundUnderThem()
    {
        // flat under the bike, a 12° bank rising to its right from x = 0.6
        Flat();
        var q = MathX.AngleAxis(12f, Vector3.UnitZ);
        var n = MathX.Rotate(q, Vector3.UnitY);
        float tan = MathF.Tan(12f * MathX.Deg2Rad);
        // The middle of the top face is at x = 2.1, 1.5 beyond the foot of the bank and so 1.5 ×
        // tan 12° ≈ 0.32 high. The box centre lies half its thickness below that along the normal.
        Box(new Vector3(2.1f, 1.5f * tan, 0f) - n * 0.5f, new Vector3(3.06f, 1f, 10f), q);
        var (_, bail) = StepOff(1, false);
        bail.Step(0.6f);
        float x = bail.FootRLand.X;
        Assert.Equal((x - 0.6f) * tan, bail.FootRLand.Y, 2);
        Assert.True(Vector3.Dot(bail.NormalR, n) > 0.999f);
        // the right ankle stands off the bank along its normal
        Assert.True(Vector3.Distance(bail.Rig.rightFoot!.Position, bail.FootRLand + n * bail.Rig.AnkleHeight) < 0.03f);
    }

    [Fact]
    public void OneLongFramePushesOffThenLandsAndPlaysTheSounds()
    {
        Flat();
        var (b, bail) = StepOff(1, false);
        var audio = b.GetComponent<ImpactAudio>()!;
        // Drops the sounds made while the bike settled.
        audio.Played.Clear();
        int landed = 0;
        bail.Landed += () => landed++;
        // One step passes both the push-off and the landing at 0.5 s, so their effects must come
        // in order and once each.
        bail.Step(0.6f);
        Assert.True(b.Riderless);
        Assert.True(bail.HasLanded);
        Assert.Equal(1, landed);
        Assert.Equal(new[] { "tumble", "inhale", "footstep" }, audio.Played);
        Seconds(0.25f);
        Assert.Equal(new[] { "tumble", "inhale", "footstep", "footstep", "exhale" }, audio.Played);
        Seconds(1f);
        Assert.Equal(1, landed);
        // the step's footstep (the riderless bike may add its own falls)
        Assert.Equal(3, audio.Played.Count(s => s == "footstep"));
        // standing beside the bike, head up
        var rig = bail.Rig;
        Assert.InRange(rig.hips!.Position.Y, 0.85f, 1.15f);
        Assert.InRange(rig.leftFoot!.Position.Y, 0.05f, 0.2f);
        Assert.True(rig.head!.Position.Y > 1.5f);
    }

    [Fact]
    public void LandingExactlyAtHalfASecondStandsInTheSameFrame()
    {
        Flat();
        var (_, bail) = StepOff(1, false);
        bail.Step(0.1f);
        Assert.False(bail.HasLanded);
        // 0.1 + 0.4 reaches the landing time exactly. The feet must be down in this same step, not
        // one later.
        bail.Step(0.4f);
        Assert.True(bail.HasLanded);
        Assert.Equal(RiderBail.LandAt, bail.Elapsed, 5);
        Assert.InRange(bail.Rig.leftFoot!.Position.Y, 0.05f, 0.2f);
    }

    [Fact]
    public void AStoppedClockFreezesTheStepOff()
    {
        Flat();
        var (_, bail) = StepOff(-1, false);
        Seconds(0.2f);
        float t = bail.Elapsed;
        var hips = bail.Rig.hips!.Position;
        Time.TimeScale = 0f;
        // The time scale is global, so it is restored even if the run throws.
        try { Seconds(0.5f); }
        finally { Time.TimeScale = 1f; }
        Assert.Equal(t, bail.Elapsed);
        Assert.Equal(hips, bail.Rig.hips!.Position);
    }

    [Fact]
    public void AFrameOfTheStepOffAllocatesNothing()
    {
        Flat();
        var (_, bail) = StepOff(1, false);
        // Goes past the landing first, so its event and sounds are outside the measurement.
        bail.Step(0.6f);
        Assert.Equal(0, Allocations.PerRound(_ => bail.Step(1f / 600f)));
    }

    [Fact]
    public void WhileTheBikeIsAwayTheStepOffPausesHidden()
    {
        Flat();
        var (b, bail) = StepOff(1, false);
        Seconds(0.2f);
        float t = bail.Elapsed;
        var skin = bail.Rig.GetComponentInChildren<Tarnhollow.Engine.Rendering.SkinnedMeshRenderer>()!;
        b.SceneObject.SetActive(false);
        // Time passed while the bike is inactive is dropped, not made up later: after both steps
        // only 0.1 has been added.
        bail.Step(0.1f);
        Assert.False(skin.Enabled);
        Assert.Equal(t, bail.Elapsed);
        b.SceneObject.SetActive(true);
        bail.Step(0.1f);
        Assert.True(skin.Enabled);
        Assert.Equal(t + 0.1f, bail.Elapsed, 5);
    }

    [Fact]
    public void TheRiderGoesWithTheBike()
    {
        Flat();
        var (b, bail) = StepOff(1, false);
        Seconds(0.2f);
        // Only the bike is destroyed here; the bail has to follow it within the next 0.1 s.
        Component.Destroy(b.SceneObject);
        Seconds(0.1f);
        Assert.True(bail.IsDestroyed);
    }
}
