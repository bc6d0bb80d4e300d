using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Engine.Physics;

/// <summary>The collider that comes with each built-in shape, sized to its mesh.</summary>
public static class PrimitiveColliders
{
#pragma warning disable CA2255 // the renderer's primitives ask the physics layer for colliders: wire it when the engine loads
    [ModuleInitializer]
    internal static void Hook() => Primitives.AddCollider ??= static (o, kind) => Add(o, kind);
#pragma warning restore CA2255

    public static Collider Add(SceneObject o, PrimitiveType kind)
    {
        ArgumentNullException.ThrowIfNull(o);
        switch (kind)
        {
            case PrimitiveType.Cube:
                return o.AddComponent<BoxCollider>();
            case PrimitiveType.Sphere:
                return o.AddComponent<SphereCollider>();
            case PrimitiveType.Cylinder:
            case PrimitiveType.Capsule:
            {
                // the cylinder rolls on a capsule of the same size, as engines usually give it
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f; c.Height = 2f;
                return c;
            }
            case PrimitiveType.Plane:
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
