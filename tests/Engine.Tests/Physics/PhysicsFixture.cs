using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Engine.Tests.Physics;

/// <summary>A fresh scene and clock, with helpers to build and step a small world.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected readonly Scene Scene;
    protected readonly PhysicsWorld World;

    protected PhysicsFixture()
    {
        Time.Reset();
        Scene = new Scene();
        Scene.Current = Scene;
        World = PhysicsWorld.Of(Scene);
    }

    /// <summary>The warnings and errors logged from now on, until the test ends.</summary>
    protected static List<string> Warnings()
    {
        var list = new List<string>();
        Log.Sink = (level, m) => { if (level != LogLevel.Info) list.Add(m); };
        return list;
    }

    public void Dispose() => Log.Sink = null;

    protected void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) Scene.RunFixedStep(Time.FixedDeltaTime);
    }

    protected SceneObject StaticBox(Vector3 position, Vector3 size, Quaternion? rotation = null, string name = "Ground")
    {
        var o = new SceneObject(name, null, Scene);
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A 100 × 100 m ground at y = 0 whose top is the plane y = 0.</summary>
    protected SceneObject Ground() => StaticBox(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));

    protected Rigidbody DynamicBox(Vector3 position, Vector3 size, float mass = 1f, string name = "Box")
    {
        var o = new SceneObject(name, null, Scene);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A mesh collider of count loose triangles of about size metres, scattered spread metres round its origin.</summary>
    protected MeshCollider LooseTriangles(Rng rng, int count, float spread, float size, Vector3 position, Quaternion rotation)
    {
        Vector3 R(float s) => new(rng.Range(-s, s), rng.Range(-s, s), rng.Range(-s, s));
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int k = 0; k < count; k++)
        {
            var c = R(spread);
            verts.Add(c + R(size)); verts.Add(c + R(size)); verts.Add(c + R(size));
            idx.Add(3 * k); idx.Add(3 * k + 1); idx.Add(3 * k + 2);
        }
        var o = new SceneObject("Tris", null, Scene);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var mc = o.AddComponent<MeshCollider>();
        mc.SetMesh(verts.ToArray(), idx.ToArray());
        return mc;
    }

    /// <summary>A flat grid mesh of cells × cells squares (2 triangles each), side metres wide, centred on the origin.</summary>
    protected static (Vector3[] v, int[] i) Grid(int cells, float side, Func<float, float, float>? height = null)
    {
        var v = new Vector3[(cells + 1) * (cells + 1)];
        float step = side / cells, h0 = -side / 2;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = h0 + x * step, pz = h0 + z * step;
                v[z * (cells + 1) + x] = new Vector3(px, height?.Invoke(px, pz) ?? 0f, pz);
            }
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + cells + 1, c = b + 1, d = a + 1;
                // clockwise seen from above
                idx[k++] = a; idx[k++] = b; idx[k++] = c;
                idx[k++] = a; idx[k++] = c; idx[k++] = d;
            }
        return (v, idx);
    }
}
