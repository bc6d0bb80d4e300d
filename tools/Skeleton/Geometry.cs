/*
 * Generates triangle meshes in code: tubes swept along a curve, discs across it, and ellipsoids. A
 * builder makes an empty Shape, adds points through Vertex, keeps the indices it hands back in a
 * grid or ring, and then joins them with Tri and Quad. Sweep, its end caps and Disc take their
 * cross-section axes from Frame, so pieces built from the same curve, t and reference direction
 * line up. Finished shapes can be merged with Append or copied to a new pose with Moved.
 */
using System.Numerics;

namespace Tarnhollow.Tools.Skeleton;

/// <summary>A mesh under construction: positions, normals, uvs and triangles.</summary>
public sealed class Shape
{
    public readonly List<Vector3> P = new();
    public readonly List<Vector3> N = new();
    public readonly List<Vector2> T = new();
    public readonly List<int> I = new();

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv) { P.Add(p); N.Add(n); T.Add(uv); return P.Count - 1; }

    public void Append(Shape o)
    {
        // The offset is taken before the points are added: with 4 points already here, index 0 of
        // the other shape becomes 4.
        int b = P.Count;
        P.AddRange(o.P); N.AddRange(o.N); T.AddRange(o.T);
        foreach (var i in o.I) I.Add(i + b);
    }

    /// <summary>
    /// Middle of the bounding box, not the mean of the points, so densely meshed ends don't pull
    /// it: x values 0, 0 and 10 give 5. An empty shape gives zero.
    /// </summary>
    public Vector3 Center()
    {
        if (P.Count == 0) return Vector3.Zero;
        Vector3 lo = P[0], hi = P[0];
        foreach (var p in P) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        return (lo + hi) / 2f;
    }

    /// <summary>Moves every point by a rotation about a pivot and a shift (a displaced piece on a plate).</summary>
    public Shape Moved(Quaternion q, Vector3 pivot, Vector3 shift)
    {
        var s = new Shape();
        // Points turn about the pivot and then shift; normals only turn, since a shift doesn't
        // change a direction. Vertices keep their order, so the indices can be copied unchanged.
        for (int i = 0; i < P.Count; i++) s.Vertex(Vector3.Transform(P[i] - pivot, q) + pivot + shift, Vector3.Transform(N[i], q), T[i]);
        s.I.AddRange(I);
        return s;
    }
}

/// <summary>Bone shapes: tubes swept along a curve with a profile, and ellipsoids.</summary>
public static class Build
{
    /// <summary>
    /// A tube along centre(t) from t0(φ) to t1(φ) (so a cut end may be jagged), radius(t, φ),
    /// closed at both ends by a fan.
    /// </summary>
    public static Shape Sweep(Func<float, Vector3> centre, Func<float, float, float> radius, Func<float, float> t0, Func<float, float> t1,
        int rings = 20, int sides = 10, Vector3? reference = null)
    {
        var s = new Shape();
        var refUp = reference ?? Vector3.UnitZ;
        // One more row than rings, because both ends need vertices. The first side isn't repeated
        // as a last column; the modulo below wraps back to it.
        int[,] idx = new int[rings + 1, sides];
        for (int r = 0; r <= rings; r++)
            for (int k = 0; k < sides; k++)
            {
                float phi = k * MathF.Tau / sides;
                // Each side has its own start and end, so a jagged edge is evened out along the
                // tube: from 0.1 to 0.5 over 4 rings, ring 1 lies at 0.2.
                float a = t0(phi), b = t1(phi);
                float t = a + (b - a) * r / rings;
                Frame(centre, t, refUp, out var c, out var u, out var v, out _);
                float rad = radius(t, phi);
                // Points straight out from the centre line and ignores changes of radius along the
                // tube.
                var n = u * MathF.Cos(phi) + v * MathF.Sin(phi);
                idx[r, k] = s.Vertex(c + n * rad, n, new Vector2(t, phi / MathF.Tau));
            }
        for (int r = 0; r < rings; r++)
            for (int k = 0; k < sides; k++)
            {
                int k1 = (k + 1) % sides;
                Quad(s, idx[r, k], idx[r, k1], idx[r + 1, k1], idx[r + 1, k]);
            }
        Cap(s, centre, t0, refUp, idx, 0, sides, -1f);
        Cap(s, centre, t1, refUp, idx, rings, sides, 1f);
        return s;
    }

    static void Cap(Shape s, Func<float, Vector3> centre, Func<float, float> at, Vector3 refUp, int[,] idx, int ring, int sides, float dir)
    {
        // A jagged rim has no single t, so the fan's middle sits at the average of the cut over
        // the sides.
        float tm = 0f;
        for (int k = 0; k < sides; k++) tm += at(k * MathF.Tau / sides);
        tm /= sides;
        Frame(centre, tm, refUp, out var c, out _, out _, out var w);
        int mid = s.Vertex(c, w * dir, new Vector2(tm, 0f));
        for (int k = 0; k < sides; k++)
        {
            int k1 = (k + 1) % sides;
            if (dir > 0) Tri(s, mid, idx[ring, k1], idx[ring, k]);
            else Tri(s, mid, idx[ring, k], idx[ring, k1]);
        }
    }

    /// <summary>A flat disc across the curve at t (the marrow face of a cut end).</summary>
    public static Shape Disc(Func<float, Vector3> centre, float t, float rad, Func<float, float> jag, float facing, int sides = 10, Vector3? reference = null)
    {
        var s = new Shape();
        Frame(centre, t, reference ?? Vector3.UnitZ, out var c, out var u, out var v, out var w);
        // One normal serves the whole disc, so it shades flat even where jag moves the rim along
        // the curve.
        var n = w * facing;
        int mid = s.Vertex(c, n, new Vector2(0.5f, 0.5f));
        var ring = new int[sides];
        for (int k = 0; k < sides; k++)
        {
            float phi = k * MathF.Tau / sides;
            var d = u * MathF.Cos(phi) + v * MathF.Sin(phi);
            ring[k] = s.Vertex(c + d * rad + w * jag(phi), n, new Vector2(0.5f + 0.5f * MathF.Cos(phi), 0.5f + 0.5f * MathF.Sin(phi)));
        }
        for (int k = 0; k < sides; k++)
        {
            int k1 = (k + 1) % sides;
            if (facing > 0) Tri(s, mid, ring[k1], ring[k]); else Tri(s, mid, ring[k], ring[k1]);
        }
        return s;
    }

    /// <summary>
    /// Axes at t: w along the curve, u and v perpendicular unit vectors spanning the cross-section.
    /// The direction comes from points 0.002 either side, so centre must also answer slightly
    /// outside the swept range.
    /// </summary>
    public static void Frame(Func<float, Vector3> centre, float t, Vector3 refUp, out Vector3 c, out Vector3 u, out Vector3 v, out Vector3 w)
    {
        c = centre(t);
        const float h = 0.002f;
        w = centre(t + h) - centre(t - h);
        // Where the curve all but stands still there is no direction to normalise, so Y stands in.
        w = w.LengthSquared() > 1e-14f ? Vector3.Normalize(w) : Vector3.UnitY;
        // A reference within about 18 degrees of the curve would give a short, unsteady cross
        // product, so X takes over.
        var r = MathF.Abs(Vector3.Dot(w, refUp)) > 0.95f ? Vector3.UnitX : refUp;
        u = Vector3.Normalize(Vector3.Cross(r, w));
        v = Vector3.Cross(w, u);
    }

    /// <summary>An ellipsoid with its half axes along ax, ay, az; dent pushes points in (eye sockets).</summary>
    public static Shape Ellipsoid(Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, int lat = 10, int lon = 14, Func<Vector3, float>? dent = null)
    {
        var s = new Shape();
        var idx = new int[lat + 1, lon];
        for (int i = 0; i <= lat; i++)
        {
            float th = MathF.PI * i / lat;
            for (int j = 0; j < lon; j++)
            {
                float ph = MathF.Tau * j / lon;
                var unit = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                // dent is a fraction of the distance to the centre: 0.28 leaves the point at 72
                // per cent.
                float k = dent == null ? 1f : 1f - dent(unit);
                var p = c + (ax * unit.X + ay * unit.Y + az * unit.Z) * k;
                // Dividing by the squared length weights the normal towards the short axes, as an
                // ellipsoid's surface needs. It is exact for perpendicular axes and leaves the
                // dent out.
                var n = ax / ax.LengthSquared() * unit.X + ay / ay.LengthSquared() * unit.Y + az / az.LengthSquared() * unit.Z;
                idx[i, j] = s.Vertex(p, Vector3.Normalize(n), new Vector2(j / (float)lon, i / (float)lat));
            }
        }
        for (int i = 0; i < lat; i++)
            for (int j = 0; j < lon; j++)
            {
                int j1 = (j + 1) % lon;
                Quad(s, idx[i, j], idx[i + 1, j], idx[i + 1, j1], idx[i, j1]);
            }
        return s;
    }

    public static Shape Blob(Vector3 c, Vector3 r, int lat = 6, int lon = 8) =>
        Ellipsoid(c, new Vector3(r.X, 0, 0), new Vector3(0, r.Y, 0), new Vector3(0, 0, r.Z), lat, lon);

    static void Tri(Shape s, int a, int b, int c) { s.I.Add(a); s.I.Add(b); s.I.Add(c); }
    static void Quad(Shape s, int a, int b, int c, int d) { Tri(s, a, b, c); Tri(s, a, c, d); }
}
