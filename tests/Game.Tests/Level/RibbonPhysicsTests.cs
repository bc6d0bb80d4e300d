/*
 * Builds an 8 m wide track with a 30 m run-up and steps the scene through a FrameLoop. The
 * constructor builds the track first and then hands the current scene to the loop. Tests take
 * their pose 10 m along, on the run-up, and measure sideways along a right vector crossed from up
 * and the heading there.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

/// <summary>The ribbon in the real physics world: it carries bodies, its walls stop them, casts pass the walls.</summary>
public class RibbonPhysicsTests
{
    readonly MountainTrack track;
    readonly FrameLoop loop;

    public RibbonPhysicsTests()
    {
        track = TrackFixture.NewTrack();
        var d = new MountainDefinition { runup = 30, plateau = 10, width = 8, widthVariation = 0 };
        d.sections.Add(new MountainSection { length = 40, angle = 15, bumps = 0 });
        track.Build(d);
        loop = new FrameLoop(Scene.Current);
    }

    Rigidbody Ball(Vector3 at)
    {
        var o = new SceneObject("Ball");
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.3f;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 5f;
        return rb;
    }

    void Run(float seconds)
    {
        // The count follows simulated time, not the clock: 3 s is 360 frames of 1/120 s.
        for (int i = 0; i < seconds * 120; i++) loop.RunFrame(1 / 120.0);
    }

    [Fact]
    public void ABallComesToRestOnTheRunup()
    {
        track.GetPose(10f, out var p, out _);
        var ball = Ball(p + Vector3.UnitY * 1f);
        Run(3f);
        // A ball of radius 0.3 m at rest has its centre one radius above the ground.
        Assert.Equal(p.Y + 0.3f, ball.Transform.Position.Y, 0.05f);
        Assert.True(ball.Velocity.Length() < 0.05f, $"still moving at {ball.Velocity}");
    }

    [Fact]
    public void ASidewaysPushStopsAtTheWall()
    {
        track.GetPose(10f, out var p, out _);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, track.HeadingAt(10f)));
        var ball = Ball(p + Vector3.UnitY * 0.35f);
        Run(0.5f);
        ball.Velocity = right * 12f;
        Run(2f);
        float off = Vector3.Dot(ball.Transform.Position - p, right);
        // At 12 m/s the ball could roll far past the edge within 2 s; an offset of at most 4 m,
        // half the width, means the wall held it.
        Assert.InRange(off, 0f, 4f);
    }

    [Fact]
    public void CastsThatLeaveOutTheBarrierLayerPassTheWall()
    {
        track.GetPose(10f, out var p, out _);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, track.HeadingAt(10f)));
        var from = p + Vector3.UnitY * 1f;
        loop.RunFrame(1 / 120.0);
        Assert.True(Physics.Raycast(from, right, out var hit, 10f));
        Assert.Equal(MountainTrack.BarrierLayer, hit.Collider.Layer);
        Assert.Equal(4f, hit.Distance, 0.05f);
        // The inverted mask drops the barrier layer, so the ray that just hit at 4 m now meets
        // nothing within 10 m.
        Assert.False(Physics.Raycast(from, right, out _, 10f, ~MountainTrack.BarrierMask));

        // straight down it meets the ground, tagged with its surface
        Assert.True(Physics.Raycast(from, -Vector3.UnitY, out var down, 5f, ~MountainTrack.BarrierMask));
        Assert.Equal(SurfaceType.HardDirt, Surface.TypeOf(down.Collider));
        Assert.Equal(1f, down.Distance, 0.01f);
    }
}
