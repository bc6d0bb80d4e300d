/*
 * Rides a two-wheeled body along a wavy mesh ribbon and times single physics steps. Setup builds
 * the track, a side wall and the bike, then calls Step itself to settle the ride. Step casts a
 * sphere down from each mount, turns the nearest ground hit into spring, drive and side forces,
 * and only then advances the scene. The bike's pose and the last compressions carry over from call
 * to call, so each step continues the one before.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Bench;

/// <summary>
/// One physics step of a bike-like body on two sphere-cast wheels (cast, overlap probe, spring and
/// grip forces) riding a 20,000-triangle track. Steps per second = 1 / mean.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const float Radius = 0.33f, Travel = 0.25f, Lift = 0.25f, Spring = 30000f, Damper = 2500f;
    static readonly Vector3[] Mounts = { new(0, 0.35f, 0.7f), new(0, 0.35f, -0.7f) };

    Scene scene = null!;
    PhysicsWorld world = null!;
    Rigidbody bike = null!;
    readonly RaycastHit[] hits = new RaycastHit[16];
    readonly Collider[] overlaps = new Collider[16];
    readonly float[] lastCompression = new float[2];
    float dt;

    /// <summary>
    /// Stays within 3.2 m of zero, with long waves along z and small ripples running across both
    /// axes.
    /// </summary>
    static float Height(float x, float z) => MathF.Sin(z * 0.05f) * 3f + MathF.Sin(x * 0.3f + z * 0.2f) * 0.2f;

    [GlobalSetup]
    public void Setup()
    {
        Time.Reset();
        scene = new Scene();
        Scene.Current = scene;
        world = PhysicsWorld.Of(scene);
        // Has to be set before the warm-up below, since Step divides by it.
        dt = Time.FixedDeltaTime;

        // a ribbon 20 m wide and 1,000 m long: 10 × 1,000 cells, 20,000 triangles
        const int across = 10, along = 1000;
        var v = new Vector3[(across + 1) * (along + 1)];
        for (int z = 0; z <= along; z++)
            for (int x = 0; x <= across; x++)
            {
                float px = -10 + x * 2f, pz = z * 1f;
                v[z * (across + 1) + x] = new Vector3(px, Height(px, pz), pz);
            }
        var idx = new int[across * along * 6];
        int k = 0;
        for (int z = 0; z < along; z++)
            for (int x = 0; x < across; x++)
            {
                // The cell's corners in order a, b, c, d: the first cell gives 0, 11, 12, 1. This
                // winding makes both triangles' cross products point up.
                int a = z * (across + 1) + x, b = a + across + 1, c = b + 1, d = a + 1;
                idx[k++] = a; idx[k++] = b; idx[k++] = c; idx[k++] = a; idx[k++] = c; idx[k++] = d;
            }
        var track = new SceneObject("Track", null, scene);
        track.AddComponent<MeshCollider>().SetMesh(v, idx);
        // Layer 2 is the bit that the mask ~4 clears in Step, so the wheel queries pass over this
        // wall, which stands just outside the ribbon's edge at x = 10.
        var wall = new SceneObject("Walls", track) { Layer = 2 };
        wall.Transform.LocalPosition = new Vector3(11, 0, 500);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 20, 1000);

        var o = new SceneObject("Bike", null, scene);
        o.Transform.Position = new Vector3(0, Height(0, 5) + 0.7f, 5);
        var frame = o.AddComponent<BoxCollider>();
        frame.Size = new Vector3(0.28f, 0.35f, 0.9f);
        frame.Center = new Vector3(0, 0.75f, 0);
        bike = o.AddComponent<Rigidbody>();
        bike.Mass = 180f;
        bike.CenterOfMass = new Vector3(0, 0.6f, 0);
        bike.Interpolate = true;
        bike.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        bike.LinearDamping = 0.02f; bike.AngularDamping = 0.3f; bike.MaxAngularVelocity = 20f;
        // The bike starts with its wheels clear of the ground; these steps let it drop and settle
        // before measuring.
        for (int i = 0; i < 240; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        var t = bike.Transform;
        var up = t.Up; var fwd = t.Forward;
        for (int w = 0; w < 2; w++)
        {
            var mount = t.TransformPoint(Mounts[w]);
            int n = world.SphereCastAll(mount + up * Lift, Radius, -up, hits, Travel + Lift, ~4, true);
            int best = -1;
            for (int h = 0; h < n; h++)
            {
                // Skips overlaps at the cast's start, the bike's own collider and faces tilted
                // more than about 57 degrees from the bike's up. The nearest of the rest wins,
                // whatever order the hits come in.
                if (hits[h].Distance <= 0 || hits[h].Rigidbody == bike || Vector3.Dot(hits[h].Normal, up) < 0.55f) continue;
                if (best < 0 || hits[h].Distance < hits[best].Distance) best = h;
            }
            world.OverlapSphere(mount - up * Travel, Radius + 0.025f, overlaps, ~4, true);
            // An airborne wheel counts as fully extended, so the damper sees the whole compression
            // at landing.
            if (best < 0) { lastCompression[w] = 0; continue; }
            var hit = hits[best];
            // The cast starts Lift above the mount, so Lift is taken off first: a distance of 0.40
            // means 0.15 extended, 0.10 compressed and 3000 N of spring.
            float comp = Math.Clamp(Travel - (hit.Distance - Lift), 0, Travel);
            float speed = (comp - lastCompression[w]) / dt;
            lastCompression[w] = comp;
            // The damper turns negative on rebound; the floor at zero keeps the wheel from pulling
            // the bike down.
            float load = MathF.Max(0, comp * Spring + speed * Damper);
            bike.AddForceAtPosition(hit.Normal * load, hit.Point);
            // drive and side grip
            var vel = bike.GetPointVelocity(hit.Point);
            // Sliding sideways at 1 m/s is opposed by 600 N, whatever the wheel's load.
            var side = Vector3.Cross(hit.Normal, fwd);
            bike.AddForceAtPosition(fwd * 400f - side * Vector3.Dot(vel, side) * 600f, hit.Point);
        }
        scene.RunFixedStep(dt);
        // keep the ride on the track
        if (bike.Position.Z > 900 || bike.Position.Y < -20)
        {
            // Back to Setup's starting place and at rest, well before the ribbon ends at z = 1000.
            bike.Position = new Vector3(0, Height(0, 5) + 0.7f, 5);
            bike.Rotation = Quaternion.Identity;
            bike.Velocity = Vector3.Zero; bike.AngularVelocity = Vector3.Zero;
        }
    }
}
