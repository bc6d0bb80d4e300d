using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Physics;

/// <summary>The built-in shapes, in the renderer's order.</summary>
public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>The collider that comes with each built-in shape, sized to its mesh.</summary>
public static class PrimitiveColliders
{
    public static Collider Add(SceneObject o, PrimitiveShape kind)
    {
        ArgumentNullException.ThrowIfNull(o);
        switch (kind)
        {
            case PrimitiveShape.Cube:
                return o.AddComponent<BoxCollider>();
            case PrimitiveShape.Sphere:
                return o.AddComponent<SphereCollider>();
            case PrimitiveShape.Cylinder:
            case PrimitiveShape.Capsule:
            {
                // the cylinder rolls on a capsule of the same size, as engines usually give it
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f; c.Height = 2f;
                return c;
            }
            case PrimitiveShape.Plane:
            {
                var m = o.AddComponent<MeshCollider>();
                // 10 m square facing up, clockwise seen from above
                m.SetMesh(new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) },
                    new[] { 0, 1, 2, 0, 2, 3 });
                return m;
            }
            default:
            {
                var m = o.AddComponent<MeshCollider>();
                // 1 m square facing −Z, clockwise seen from the front
                m.SetMesh(new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) },
                    new[] { 0, 1, 2, 0, 2, 3 });
                return m;
            }
        }
    }
}
