using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Cameras;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Game.Tests.Bike;

namespace Tarnhollow.Game.Tests.Cameras;

/// <summary>The chase camera behind a bike from the factory, with its own frame, wheels and rider colliders.</summary>
public class RealBikeTests : BikeFixture
{
    readonly ChaseCamera chase;
    readonly Camera cam;

    public RealBikeTests()
    {
        var o = new SceneObject("Main Camera", null, Scene) { Tag = "MainCamera" };
        cam = o.AddComponent<Camera>();
        cam.AspectOverride = 16f / 9f;
        chase = o.AddComponent<ChaseCamera>();
    }

    /// <summary>The camera's offset from the bike's origin: x right of the heading, y up, z along it.</summary>
    Vector3 Offset(BikeController bike)
    {
        var d = chase.Transform.Position - bike.Transform.Position;
        var h = chase.Heading;
        var right = Vector3.Cross(Vector3.UnitY, h);
        return new Vector3(Vector3.Dot(d, right), d.Y, Vector3.Dot(d, h));
    }

    [Fact]
    public void StandingAndRidingTheCameraStaysBehindAndAboveTheBike()
    {
        Flat(400f);
        var bike = Bike();
        Steps(1);
        chase.SetTarget(bike.Body, true);
        Seconds(2f);
        var rest = Offset(bike);
        Assert.Equal(0f, rest.X, 0.05f);
        Assert.Equal(1.5f, rest.Y, 0.1f);
        Assert.Equal(-4f, rest.Z, 0.1f);

        Hold(throttle: 0.6f);
        Seconds(4f);
        Assert.True(bike.Speed > 5f, $"the bike rides ({bike.Speed:F1} m/s)");
        var riding = Offset(bike);
        // its own frame and rider never pull it in: it trails at about the chase distance
        Assert.InRange(riding.Z, -5.5f, -3f);
        Assert.InRange(riding.Y, 1f, 2.5f);
        Assert.InRange(MathF.Abs(riding.X), 0f, 0.5f);
        Assert.True(cam.FieldOfView > 60.5f, "faster, wider");
    }
}
