using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Game.Tests.Bike;

/// <summary>A fresh scene with real physics, ground made of static boxes and a bike from the factory.</summary>
public class BikeFixture : IDisposable
{
    public const float Step = 1f / 120f;
    public readonly Scene Scene;
    public readonly FrameLoop Loop;
    public readonly ScriptedBikeInput Input = new();

    public BikeFixture()
    {
        Time.Reset();
        Scene = new Scene();
        Scene.Current = Scene;
        PhysicsWorld.Of(Scene);
        Loop = new FrameLoop(Scene);
        Haptics.Reset();
    }

    public virtual void Dispose() => Scene.Clear();

    /// <summary>Runs n physics steps, one frame each.</summary>
    public void Steps(int n) { for (int i = 0; i < n; i++) Loop.RunFrame(Step); }

    public void Seconds(float s) => Steps((int)MathF.Round(s * 120f));

    public static SceneObject Box(Vector3 pos, Vector3 size, Quaternion? rot = null, SurfaceType surface = SurfaceType.HardDirt, string name = "ground")
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        if (rot is { } r) o.Transform.Rotation = r;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        var s = o.AddComponent<Surface>();
        s.type = surface;
        c.Tag = s;
        return o;
    }

    /// <summary>Flat ground with its top at y = 0 from z = −20 to z = flatTo.</summary>
    public static void Flat(float flatTo = 200f, float width = 40f)
    {
        float len = flatTo + 20f;
        Box(new Vector3(0, -0.5f, -20f + len / 2f), new Vector3(width, 1f, len));
    }

    /// <summary>A straight ramp rising at an angle from (0, 0, startZ) for a length, 1 m thick.</summary>
    public static void Ramp(float startZ, float angle, float length, float width = 40f, SurfaceType surface = SurfaceType.HardDirt)
    {
        float a = angle * MathX.Deg2Rad;
        var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
        var up = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
        var centre = new Vector3(0, 0, startZ) + dir * (length / 2f) - up * 0.5f;
        Box(centre, new Vector3(width, 1f, length), MathX.LookRotation(dir, up), surface, "ramp");
    }

    /// <summary>Height offset that stands a bike's wheels on the surface under its origin.</summary>
    public static float RestLift(BikeConfig c) => c.rearWheelRadius - (c.mountHeight - c.rearTravel) + 0.03f;

    public BikeController Bike(Vector3? at = null, Quaternion? rot = null, BikeConfig? config = null)
    {
        var cfg = config ?? new BikeConfig();
        var q = rot ?? Quaternion.Identity;
        var p = (at ?? Vector3.Zero) + MathX.Rotate(q, Vector3.UnitY) * RestLift(cfg);
        var b = BikeFactory.Create(p, q, cfg);
        b.InputSource = Input;
        return b;
    }

    public void Hold(float throttle = 0, float steer = 0, float lean = 0, float brake = 0, float rearBrake = 0) =>
        Input.State = new BikeInputState { throttle = throttle, steer = steer, lean = lean, brake = brake, rearBrake = rearBrake };
}
