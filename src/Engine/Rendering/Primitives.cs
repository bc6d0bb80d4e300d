using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>
/// The built-in shapes: cube of 1 m, sphere of diameter 1, cylinder and capsule of diameter 1 and
/// height 2 (all centred on their origin), a 10 m plane facing up and a 1 m quad facing −Z.
/// Meshes are shared; objects get a lit material.
/// </summary>
public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> meshes = new();
    static Material? defaultMaterial;

    /// <summary>Adds the shape's collider to a new primitive; set by the physics layer.</summary>
    public static Action<SceneObject, PrimitiveType>? AddCollider;

    public static Material DefaultMaterial => defaultMaterial ??= new Material("Tarnhollow/Lit") { Name = "Default-Lit" };

    /// <summary>The shared mesh of a shape (do not change it; copy it first).</summary>
    public static Mesh GetMesh(PrimitiveType type)
    {
        lock (meshes)
        {
            if (meshes.TryGetValue(type, out var m)) return m;
            m = type switch
            {
                PrimitiveType.Cube => Cube(),
                PrimitiveType.Sphere => Sphere(0.5f, 24, 16),
                PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 24),
                PrimitiveType.Capsule => Capsule(0.5f, 2f, 24, 8),
                PrimitiveType.Plane => Plane(10f, 10),
                _ => Quad(),
            };
            m.Name = type.ToString();
            meshes[type] = m;
            return m;
        }
    }

    /// <summary>An object with the shape's mesh and the default lit material; with collider, the physics layer adds one.</summary>
    public static SceneObject Create(PrimitiveType type, string? name = null, Transform? parent = null, bool collider = false)
    {
        var o = new SceneObject(name ?? type.ToString(), parent?.SceneObject);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = GetMesh(type);
        r.Material = DefaultMaterial;
        if (collider) AddCollider?.Invoke(o, type);
        return o;
    }

    /// <summary>Builds a mesh from quads and triangles listed clockwise seen from outside.</summary>
    sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p); N.Add(n); U.Add(uv);
            return P.Count - 1;
        }

        public void Tri(int a, int b, int c) { I.Add(a); I.Add(b); I.Add(c); }
        public void QuadIdx(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build()
        {
            var m = new Mesh { Vertices = P.ToArray(), Normals = N.ToArray(), Uv = U.ToArray() };
            m.SetTriangles(I.ToArray(), 0);
            m.RecalculateTangents();
            return m;
        }
    }

    static Mesh Cube()
    {
        var b = new Builder();
        // each face: normal, and the face's right and up seen from outside
        (Vector3 n, Vector3 r, Vector3 u)[] faces =
        [
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (n, r, u) in faces)
        {
            var c = n * 0.5f;
            int a = b.Vertex(c - r * 0.5f - u * 0.5f, n, new(0, 0));
            int d = b.Vertex(c - r * 0.5f + u * 0.5f, n, new(0, 1));
            int e = b.Vertex(c + r * 0.5f + u * 0.5f, n, new(1, 1));
            int f = b.Vertex(c + r * 0.5f - u * 0.5f, n, new(1, 0));
            b.QuadIdx(a, d, e, f);
        }
        return b.Build();
    }

    /// <summary>Rings of a surface of revolution about Y: (y, radius, normal y-part, v) per ring.</summary>
    static void Revolve(Builder b, IReadOnlyList<(float y, float r, Vector2 nrm, float v)> rings, int segments)
    {
        int start = b.P.Count;
        foreach (var (y, r, nrm, v) in rings)
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.PI * 2f;
                // +X towards +Z: seen from outside, the next segment lies to the right
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.Vertex(new Vector3(dir.X * r, y, dir.Z * r), Vector3.Normalize(dir * nrm.X + Vector3.UnitY * nrm.Y), new(s / (float)segments, v));
            }
        int row = segments + 1;
        for (int i = 0; i + 1 < rings.Count; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + i * row + s, c = a + row;
                // ring i is below ring i+1
                b.QuadIdx(a, c, c + 1, a + 1);
            }
    }

    static Mesh Sphere(float radius, int segments, int stacks)
    {
        var b = new Builder();
        var rings = new List<(float, float, Vector2, float)>();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = -MathF.PI / 2 + MathF.PI * i / stacks;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            rings.Add((s * radius, c * radius, new Vector2(c, s), i / (float)stacks));
        }
        Revolve(b, rings, segments);
        return b.Build();
    }

    static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new Builder();
        float h = height / 2;
        Revolve(b, [(-h, radius, new Vector2(1, 0), 0f), (h, radius, new Vector2(1, 0), 1f)], segments);
        Cap(b, h, radius, segments, up: true);
        Cap(b, -h, radius, segments, up: false);
        return b.Build();
    }

    static void Cap(Builder b, float y, float radius, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Vertex(new Vector3(0, y, 0), n, new(0.5f, 0.5f));
        int first = b.P.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.PI * 2f;
            float x = MathF.Cos(a), z = MathF.Sin(a);
            b.Vertex(new Vector3(x * radius, y, z * radius), n, new(0.5f + x * 0.5f, 0.5f + z * 0.5f));
        }
        for (int s = 0; s < segments; s++)
        {
            // the ring turns anticlockwise seen from above; the bottom cap is seen from below
            if (up) b.Tri(centre, first + s + 1, first + s);
            else b.Tri(centre, first + s, first + s + 1);
        }
    }

    static Mesh Capsule(float radius, float height, int segments, int capStacks)
    {
        var b = new Builder();
        float half = height / 2 - radius;
        var rings = new List<(float, float, Vector2, float)>();
        for (int i = 0; i <= capStacks; i++)
        {
            float phi = -MathF.PI / 2 + MathF.PI / 2 * i / capStacks;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            float y = -half + s * radius;
            rings.Add((y, c * radius, new Vector2(c, s), (y + height / 2) / height));
        }
        for (int i = 0; i <= capStacks; i++)
        {
            float phi = MathF.PI / 2 * i / capStacks;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            float y = half + s * radius;
            rings.Add((y, c * radius, new Vector2(c, s), (y + height / 2) / height));
        }
        Revolve(b, rings, segments);
        return b.Build();
    }

    static Mesh Plane(float size, int cells)
    {
        var b = new Builder();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Vertex(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size), Vector3.UnitY, new(x / (float)cells, z / (float)cells));
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * row + x;
                // seen from above, +Z is up the screen: a → a+row → a+row+1 turns clockwise
                b.QuadIdx(a, a + row, a + row + 1, a + 1);
            }
        return b.Build();
    }

    static Mesh Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int a = b.Vertex(new(-0.5f, -0.5f, 0), n, new(0, 0));
        int c = b.Vertex(new(-0.5f, 0.5f, 0), n, new(0, 1));
        int d = b.Vertex(new(0.5f, 0.5f, 0), n, new(1, 1));
        int e = b.Vertex(new(0.5f, -0.5f, 0), n, new(1, 0));
        b.QuadIdx(a, c, d, e);
        return b.Build();
    }
}
