using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

/// <summary>Obstacles in the real physics world: a bike-sized body driven at 5 m/s meets them.</summary>
public class ObstaclePhysicsTests : MediumTierTest
{
    MountainTrack track = null!;
    FrameLoop loop = null!;

    void Build(params ObstacleSpec[] obstacles)
    {
        track = TrackFixture.NewTrack();
        var d = new MountainDefinition { runup = 20, plateau = 15, width = 8, widthVariation = 0, seed = 2 };
        var s = new MountainSection { length = 100, angle = 3, bumps = 0 };
        s.obstacles.AddRange(obstacles);
        d.sections.Add(s);
        track.Build(d);
        loop = new FrameLoop(Scene.Current);
    }

    /// <summary>Drives a bike-long capsule along the track from a distance at a lateral offset; returns it.</summary>
    Rigidbody Drive(float from, float lateral, float seconds)
    {
        track.GetPose(from, out var p, out var q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var o = new SceneObject("Bike");
        o.Transform.Position = p + right * lateral + Vector3.UnitY * 0.4f;
        o.Transform.Rotation = q;
        // rounded at both ends as wheels are: a box's edge would catch where a wheel rolls on
        var c = o.AddComponent<CapsuleCollider>();
        c.Direction = CapsuleAxis.Z;
        c.Radius = 0.33f;
        c.Height = 2.1f;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 120f;
        for (int i = 0; i < seconds * 120; i++)
        {
            float s = track.DistanceAt(rb.Transform.Position);
            var h = track.HeadingAt(s);
            // hold 5 m/s along the track: the scripted rider's throttle
            float along = Vector3.Dot(rb.Velocity, h);
            if (along < 5f) rb.Velocity += h * MathF.Min(5f - along, 0.15f);
            // and the rider's balance: no roll about the bike's own length
            var ahead = Vector3.Transform(Vector3.UnitZ, rb.Transform.Rotation);
            rb.AngularVelocity -= ahead * Vector3.Dot(rb.AngularVelocity, ahead);
            loop.RunFrame(1 / 120.0);
        }
        return rb;
    }

    static float Upright(Rigidbody rb) => Vector3.Dot(Vector3.Transform(Vector3.UnitY, rb.Transform.Rotation), Vector3.UnitY);

    [Theory]
    [InlineData("Log", 0.3f, 2)]
    [InlineData("RockPile", 0.3f, 5)]
    public void ABikeAtFiveMetresASecondRidesOverUpright(string type, float size, int count)
    {
        Build(TrackFixture.At(type, 50f, size, count));
        var rb = Drive(38f, 0f, 6f);
        Assert.True(track.DistanceAt(rb.Transform.Position) > 56f, $"stopped at {track.DistanceAt(rb.Transform.Position)}");
        Assert.True(Upright(rb) > 0.7f, $"upright {Upright(rb)}");
    }

    [Fact]
    public void BesideABoulderGatesOpeningItCannotPass()
    {
        Build(TrackFixture.At("Gate", 50f, 2.5f, 0));
        var rb = Drive(38f, -2.8f, 6f);
        Assert.True(track.DistanceAt(rb.Transform.Position) < 50f, $"passed to {track.DistanceAt(rb.Transform.Position)}");
    }
}
