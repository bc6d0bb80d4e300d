/*
 * Tests axis-aligned boxes against points, other boxes and a camera's view volume. A box stores
 * just its centre and half-size, and its corners and full size are worked out from those on
 * demand. Frustum.FromMatrix turns a view-projection matrix into six inward-facing planes, which
 * Frustum.Intersects then checks a box against one by one.
 */
using System.Numerics;

namespace Tarnhollow.Engine.Rendering;

/// <summary>An axis-aligned box by centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    /// <summary>
    /// Takes the full size but stores half: size (2, 4, 6) gives Extents (1, 2, 3).
    /// </summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// A default box is a point at the origin, so growing one keeps the origin inside; start from
    /// the first point instead.
    /// </summary>
    public void Encapsulate(Vector3 p) => this = FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public void Encapsulate(Bounds b) => this = FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));
    /// <summary>
    /// The amount is added to the full size, so Expand(2) moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(Bounds b)
    {
        var d = Vector3.Abs(b.Center - Center);
        // Boxes overlap when their centres are no further apart on each axis than the summed
        // half-sizes; touching counts.
        var e = b.Extents + Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>Squared distance from a point to the box; 0 inside.</summary>
    public readonly float SqrDistance(Vector3 p)
    {
        var d = Vector3.Max(Vector3.Abs(p - Center) - Extents, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>The box around this box carried by a row-vector matrix.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Absolute values stop negative matrix entries from cancelling reach: half-size (1, 1, 1)
        // turned 45° about Z gives about 1.41 in X and Y.
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>The six planes of a view volume, normals pointing inwards.</summary>
public struct Frustum
{
    Plane p0, p1, p2, p3, p4, p5;

    public readonly Plane this[int i] => i switch { 0 => p0, 1 => p1, 2 => p2, 3 => p3, 4 => p4, _ => p5 };

    /// <summary>From a row-vector view-projection matrix whose clip depth runs −w..w.</summary>
    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        var f = new Frustum();
        // columns of the row-vector matrix are the rows of the column-vector one
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A point is inside when −w <= x <= w, so w + x and w − x must both be non-negative; y and
        // z follow alike.
        f.p0 = Make(c4 + c1); f.p1 = Make(c4 - c1);
        f.p2 = Make(c4 + c2); f.p3 = Make(c4 - c2);
        f.p4 = Make(c4 + c3); f.p5 = Make(c4 - c3);
        return f;
    }

    static Plane Make(Vector4 v)
    {
        float l = new Vector3(v.X, v.Y, v.Z).Length();
        // A plane with no usable normal becomes one that rejects nothing.
        return l < 1e-20f ? new Plane(0, 0, 0, 1) : new Plane(v.X / l, v.Y / l, v.Z / l, v.W / l);
    }

    /// <summary>False only when the box is wholly outside one plane.</summary>
    public readonly bool Intersects(in Bounds b)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = this[i];
            // The box's reach along the normal: with r = 2, a centre at distance −3 is outside, at
            // −1 it still crosses.
            float r = b.Extents.X * MathF.Abs(p.Normal.X) + b.Extents.Y * MathF.Abs(p.Normal.Y) + b.Extents.Z * MathF.Abs(p.Normal.Z);
            if (Vector3.Dot(p.Normal, b.Center) + p.D < -r) return false;
        }
        return true;
    }
}
