using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Cameras;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Cameras;

/// <summary>A bike the camera can follow: what the controller publishes, set by the test.</summary>
public sealed class FakeBike : Component, IChaseBike
{
    public Rigidbody? body;
    public bool pivoting;
    public BikeWheel? front, rear;
    public FakeRider? rider;
    public float pain;
    public Rigidbody? Body => body;
    public bool Pivoting => pivoting;
    public BikeWheel? Front => front;
    public BikeWheel? Rear => rear;
    public IChaseRider? Rider => rider;
    public float Pain => pain;
}

public sealed class FakeRider : Component, IChaseRider
{
    public bool attached = true;
    public float dip;
    public Transform? head;
    public Vector2 jolt;
    public bool Attached => attached;
    public float ImpactDip => dip;
    public Transform? Head => head;
    public Vector3 HeadForward => head?.Forward ?? Transform.Forward;
    public Vector3 HeadUp => head?.Up ?? Transform.Up;
    public Vector2 HeadJolt => jolt;
}

/// <summary>A jump-off whose poses the test moves.</summary>
public sealed class FakeBail : IChaseBail
{
    public bool firstPerson = true, helmetGesture, destroyed;
    public float elapsed;
    public Vector3 eye, rider, bike;
    public Quaternion eyeRotation = Quaternion.Identity;
    public IChaseRider? rig;
    public float Elapsed => elapsed;
    public Vector3 EyePosition => eye;
    public Quaternion EyeRotation => eyeRotation;
    public Vector3 RiderPoint => rider;
    public Vector3 BikePoint => bike;
    public bool FirstPerson { set => firstPerson = value; }
    public bool HelmetGesture { set => helmetGesture = value; }
    public bool IsDestroyed => destroyed;
    public IChaseRider? Rig => rig;
}

/// <summary>A visual bike model: its slide swing and grips, set by the test.</summary>
public sealed class FakeVisual : Component, IChaseVisual
{
    public Quaternion swing = Quaternion.Identity;
    public Vector3 swingPivot, leftGrip = new(-0.35f, 1.05f, 0.45f), rightGrip = new(0.35f, 1.05f, 0.45f);
    Transform Bike => Transform.Parent ?? Transform;
    public Vector3 UnswungPoint(Vector3 world)
    {
        var local = Bike.InverseTransformPoint(world);
        return Bike.TransformPoint(swingPivot + MathX.Rotate(Quaternion.Inverse(swing), local - swingPivot));
    }
    public Vector3 LeftGripWorld => Bike.TransformPoint(leftGrip);
    public Vector3 RightGripWorld => Bike.TransformPoint(rightGrip);
    public Quaternion Swing => swing;
    public Vector3 SwingPivot => swingPivot;
}

/// <summary>A fresh scene with real physics, a main camera carrying the chase camera, and helpers to build a world.</summary>
public abstract class ChaseFixture
{
    protected const float Frame = 1f / 60f;
    protected readonly Scene Scene;
    protected readonly FrameLoop Loop;
    protected readonly Camera Cam;
    protected readonly ChaseCamera Chase;

    // the wheels of a stock bike: centres 0.35 m up, 0.7 m ahead and behind the body origin
    protected static readonly Vector3 FrontCentre = new(0, 0.35f, 0.7f), RearCentre = new(0, 0.35f, -0.7f);
    protected const float WheelRadius = 0.35f;
    protected static readonly Vector3 HeadLocal = new(0, 1.6f, -0.15f);

    protected ChaseFixture()
    {
        Time.Reset();
        Scene = new Scene();
        Scene.Current = Scene;
        PhysicsWorld.Of(Scene);
        Loop = new FrameLoop(Scene);
        var camObj = new SceneObject("Main Camera", null, Scene) { Tag = "MainCamera" };
        Cam = camObj.AddComponent<Camera>();
        Cam.AspectOverride = 16f / 9f;
        Chase = camObj.AddComponent<ChaseCamera>();
    }

    protected void Frames(int n) { for (int i = 0; i < n; i++) Loop.RunFrame(Frame); }

    protected void Seconds(float s) => Frames((int)MathF.Round(s / Frame));

    protected SceneObject Box(Vector3 centre, Vector3 size, Quaternion? rotation = null, int layer = 0, string name = "Box", SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent, Scene) { Layer = layer };
        if (parent == null) o.Transform.Position = centre; else o.Transform.LocalPosition = centre;
        if (rotation is { } r) o.Transform.Rotation = r;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>Flat ground whose top is the plane y = 0.</summary>
    protected void FlatGround() => Box(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), name: "Ground");

    /// <summary>A ramp through the origin rising along +Z by the angle (negative: falling), its top surface through the origin.</summary>
    protected void Ramp(float degrees)
    {
        // pitching up is a negative turn about the right axis
        var rot = MathX.AngleAxis(-degrees, Vector3.UnitX);
        Box(MathX.Rotate(rot, new Vector3(0, -0.5f, 0)), new Vector3(200, 1, 200), rot, name: "Ramp");
    }

    /// <summary>
    /// A kinematic bike at the point, pitched by the angle (up for positive), with its frame on the
    /// own-bike layer and a rider whose body collider sits on the default layer under the bike's root,
    /// where only the same-root rule keeps the camera from colliding with it.
    /// </summary>
    protected FakeBike Bike(Vector3 at, float pitchUp = 0f, float yaw = 0f)
    {
        var o = new SceneObject("Bike", null, Scene);
        o.Transform.SetPositionAndRotation(at, MathX.AngleAxis(yaw, Vector3.UnitY) * MathX.AngleAxis(-pitchUp, Vector3.UnitX));
        Box(new Vector3(0, 0.75f, 0), new Vector3(0.3f, 0.4f, 1.2f), layer: Layers.OwnBike, name: "Frame", parent: o);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 185f;
        rb.IsKinematic = true;
        var bike = o.AddComponent<FakeBike>();
        bike.body = rb;
        bike.front = new BikeWheel(FrontCentre + Vector3.UnitY * 0.3f, WheelRadius, 0.3f, 20000f, 1500f, 0.5f);
        bike.rear = new BikeWheel(RearCentre + Vector3.UnitY * 0.3f, WheelRadius, 0.3f, 20000f, 1500f, 0.5f);
        var riderObj = Box(new Vector3(0, 1.2f, -0.15f), new Vector3(0.4f, 0.9f, 0.4f), name: "Rider", parent: o);
        bike.rider = riderObj.AddComponent<FakeRider>();
        var head = new SceneObject("Head", riderObj, Scene);
        head.Transform.LocalPosition = HeadLocal - riderObj.Transform.LocalPosition;
        bike.rider.head = head.Transform;
        return bike;
    }

    /// <summary>A sampled track (no meshes): a run-up, one section of the length and angle, a plateau.</summary>
    protected MountainTrack Track(float length, float angle)
    {
        var d = new MountainDefinition { runup = 20, plateau = 15 };
        d.sections.Add(new MountainSection { length = length, angle = angle });
        var t = new SceneObject("Mountain", null, Scene).AddComponent<MountainTrack>();
        t.SampleOnly(d);
        return t;
    }

    /// <summary>Follows the bike with a snap and lets the camera settle.</summary>
    protected void Follow(FakeBike bike, float settle = 3f)
    {
        Frames(1);
        Chase.SetTarget(bike.body, true);
        Seconds(settle);
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} ({Vector3.Distance(expected, actual):F4} m off)");

    /// <summary>
    /// The vertical angles (degrees, positive above the view axis) of the bike's rims, head and origin
    /// from a camera pose; points less than 0.3 m ahead left out.
    /// </summary>
    protected static (float Low, float High) Spread(FakeBike bike, Vector3 from, Quaternion rotation)
    {
        var t = bike.Transform;
        var points = new List<Vector3>();
        foreach (var c in new[] { FrontCentre, RearCentre })
        {
            var w = t.TransformPoint(c);
            points.AddRange(new[] { w - t.Up * WheelRadius, w + t.Up * WheelRadius, w + t.Forward * WheelRadius, w - t.Forward * WheelRadius });
        }
        var head = t.TransformPoint(HeadLocal);
        points.Add(head + t.Up * 0.15f);
        points.Add(head - t.Forward * 0.25f);
        points.Add(t.Position);
        float low = float.MaxValue, high = float.MinValue;
        foreach (var p in points)
        {
            var local = MathX.Rotate(Quaternion.Inverse(rotation), p - from);
            if (local.Z < 0.3f) continue;
            float a = MathF.Atan2(local.Y, local.Z) * MathX.Rad2Deg;
            low = MathF.Min(low, a);
            high = MathF.Max(high, a);
        }
        return (low, high);
    }

    /// <summary>Whether the camera looks exactly at the point.</summary>
    protected void LooksAt(Vector3 point, float degrees = 0.5f)
    {
        var t = Chase.Transform;
        float off = MathX.Angle(t.Forward, point - t.Position);
        Assert.True(off <= degrees, $"looks {off:F2}° away from {point}, forward {t.Forward}");
    }
}
