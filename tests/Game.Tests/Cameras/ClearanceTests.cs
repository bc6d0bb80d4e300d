using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Game.Tests.Cameras;

/// <summary>A wall and a summit dome: whatever the bike does among them, no view puts the camera inside them or the bike.</summary>
public class ClearanceTests : ChaseFixture, IDisposable
{
    public void Dispose() => Pointer.Reset();

    readonly Collider[] found = new Collider[16];

    FakeBike WallAndDome()
    {
        FlatGround();
        // a rock face across the track 3 m behind the start, and a dome the bike climbs
        Box(new Vector3(0, 2.5f, -3f), new Vector3(30, 5, 0.6f), name: "Wall");
        var dome = new SceneObject("Dome", null, Scene);
        dome.Transform.Position = new Vector3(0, -4f, 9f);
        dome.AddComponent<SphereCollider>().Radius = 6f;
        return Bike(Vector3.Zero);
    }

    /// <summary>Fails when the camera is within 0.2 m of a collider that is not the bike's, or inside the bike.</summary>
    void AssertClear(FakeBike bike, string when)
    {
        var pos = Chase.Transform.Position;
        int n = PhysicsWorld.Of(Scene).OverlapSphere(pos, 0.2f, found);
        for (int i = 0; i < n; i++)
            Assert.True(found[i].Transform.Root == bike.Transform.Root,
                $"{when}: camera at {pos} within 0.2 m of {found[i].SceneObject.Name}");
        Array.Clear(found);
        float fromBody = Vector3.Distance(pos, bike.Transform.Position + Vector3.UnitY * 0.9f);
        Assert.True(fromBody > 1f, $"{when}: camera at {pos} inside the bike ({fromBody:F2} m from it)");
    }

    /// <summary>The bike's poses along a climb over the dome: up its face, tipped over, lying on its back at the top.</summary>
    static IEnumerable<(Vector3 At, Quaternion Rot)> Climb()
    {
        for (int i = 0; i <= 40; i++)
        {
            float z = -1.5f + i * 0.3f;
            float top = MathF.Sqrt(MathF.Max(36f - (z - 9f) * (z - 9f), 0f)) - 4f;
            float y = MathF.Max(top, 0f);
            float slope = z < 9f && top > 0f ? MathF.Atan((9f - z) / (top + 4f)) * MathX.Rad2Deg : 0f;
            float roll = i > 25 ? (i - 25) * 12f : 0f;
            yield return (new Vector3(0, y, z), MathX.AngleAxis(-slope, Vector3.UnitX) * MathX.AngleAxis(roll, Vector3.UnitZ));
        }
        // backing into the wall
        for (int i = 0; i <= 10; i++) yield return (new Vector3(0, 0, -1.2f - i * 0.06f), MathX.AngleAxis(180f, Vector3.UnitY));
    }

    [Fact]
    public void TheChaseAndTheReplaysOrbitNeverEnterTheWallTheDomeOrTheBike()
    {
        var bike = WallAndDome();
        Follow(bike, 1f);
        foreach (bool cinematic in new[] { false, true })
        {
            if (cinematic) Chase.Orbit(40f, 4.6f, 16f);
            foreach (var (at, rot) in Climb())
            {
                bike.body!.Position = at;
                bike.body.Rotation = rot;
                bike.Transform.SetPositionAndRotation(at, rot);
                for (int f = 0; f < 6; f++)
                {
                    Frames(1);
                    AssertClear(bike, $"{(cinematic ? "cinematic" : "chase")} at {at}");
                }
            }
        }
    }

    [Fact]
    public void TheUsersOrbitStaysOutOfTheWall()
    {
        var bike = WallAndDome();
        bike.body!.Position = new Vector3(0, 0, -1.2f);
        bike.Transform.Position = new Vector3(0, 0, -1.2f);
        Follow(bike, 1f);
        for (int i = 0; i < 120; i++)
        {
            Pointer.MouseButton(3, true, new Vector2(600, 300));
            Pointer.MouseMove(new Vector2(600 + i, 300), new Vector2(12f, i % 40 < 20 ? 4f : -4f));
            Pointer.MouseWheel(0f, -3f);
            Pointer.NextFrame();
            Frames(1);
            AssertClear(bike, $"orbit frame {i}");
        }
    }

    [Fact]
    public void ARockJustBehindTheLookPointDoesNotSwallowTheCamera()
    {
        // the walls' cast would leave the camera half a metre from the look point, inside this rock
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Box(new Vector3(0, 1.5f, 1.6f), new Vector3(20, 3, 0.2f), name: "Rock");
        Follow(bike);
        AssertClear(bike, "behind the rock");
    }
}
