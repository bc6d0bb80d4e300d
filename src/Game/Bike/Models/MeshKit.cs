using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Bike.Models;

/// <summary>
/// Builds a model part from tubes, lathes, boxes and side-profile extrusions, one sub-mesh per
/// material slot, vertex-coloured. Every triangle is turned to face away from the shape it belongs
/// to, so no winding has to be reasoned out by hand.
/// </summary>
public sealed class MeshKit
{
    readonly List<Vector3> p = new();
    readonly List<Color> c = new();
    readonly List<int>[] subs;
    int sub;

    public Color Color = Color.White;
    /// <summary>Share of the round shapes' segments to build: 1 full, lower for a lighter copy.</summary>
    public float Detail = 1f;

    int Segments(int n, int least) => Math.Max(least, (int)MathF.Round(n * Detail));

    /// <summary>Subtracted from every point: shapes are placed in the model's space, stored in the part's own.</summary>
    public Vector3 Origin;

    public MeshKit(int slots)
    {
        subs = new List<int>[slots];
        for (int i = 0; i < slots; i++) subs[i] = new List<int>();
    }

    public int TriangleCount { get { int n = 0; foreach (var s in subs) n += s.Count; return n / 3; } }

    /// <summary>Picks the slot and colour the next shapes go into.</summary>
    public MeshKit Use(int slot, Color color) { sub = slot; Color = color; return this; }

    int V(Vector3 at) { p.Add(at - Origin); c.Add(Color); return p.Count - 1; }

    void Tri(int a, int b, int d, Vector3 outward)
    {
        var n = Vector3.Cross(p[b] - p[a], p[d] - p[a]);
        var list = subs[sub];
        if (Vector3.Dot(n, outward) >= 0f) { list.Add(a); list.Add(b); list.Add(d); }
        else { list.Add(a); list.Add(d); list.Add(b); }
    }

    void Quad(int a, int b, int d, int e, Vector3 outward) { Tri(a, b, d, outward); Tri(a, d, e, outward); }

    /// <summary>A box (flat faces) at a centre, turned by rot.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion? rot = null)
    {
        var q = rot ?? Quaternion.Identity;
        var h = size / 2f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        for (int f = 0; f < 6; f++)
        {
            int ax = f / 2; float sign = f % 2 == 0 ? 1f : -1f;
            var n = axes[ax] * sign;
            var u = axes[(ax + 1) % 3];
            var w = axes[(ax + 2) % 3];
            Vector3 Corner(float a, float b) => center + Vector3.Transform(n * Pick(h, ax) + u * a * Pick(h, (ax + 1) % 3) + w * b * Pick(h, (ax + 2) % 3), q);
            int i0 = V(Corner(-1, -1)), i1 = V(Corner(1, -1)), i2 = V(Corner(1, 1)), i3 = V(Corner(-1, 1));
            Quad(i0, i1, i2, i3, Vector3.Transform(n, q));
        }
    }

    static float Pick(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>A round tube along a path, its radius running from r0 to r1; smooth, capped at both ends.</summary>
    public void Tube(IReadOnlyList<Vector3> path, float r0, float r1, int sides = 8, bool caps = true)
    {
        if (path.Count < 2) return;
        sides = Segments(sides, 3);
        var t0 = Vector3.Normalize(path[1] - path[0]);
        var normal = MathF.Abs(t0.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(t0, Vector3.UnitY)) : Vector3.Normalize(Vector3.Cross(t0, Vector3.UnitX));
        int start = p.Count;
        float total = 0f;
        for (int i = 1; i < path.Count; i++) total += Vector3.Distance(path[i - 1], path[i]);
        float run = 0f;
        var prevT = t0;
        for (int i = 0; i < path.Count; i++)
        {
            if (i > 0) run += Vector3.Distance(path[i - 1], path[i]);
            Vector3 t = i == 0 ? t0 : i == path.Count - 1 ? Vector3.Normalize(path[i] - path[i - 1])
                : Vector3.Normalize(Vector3.Normalize(path[i] - path[i - 1]) + Vector3.Normalize(path[i + 1] - path[i]));
            // parallel transport keeps the rings from twisting
            normal = Vector3.Normalize(normal - t * Vector3.Dot(normal, t));
            prevT = t;
            var bin = Vector3.Cross(t, normal);
            float r = r0 + (r1 - r0) * (total > 0 ? run / total : 0f);
            for (int s = 0; s < sides; s++)
            {
                float a = s * MathF.Tau / sides;
                V(path[i] + (normal * MathF.Cos(a) + bin * MathF.Sin(a)) * r);
            }
        }
        for (int i = 0; i + 1 < path.Count; i++)
            for (int s = 0; s < sides; s++)
            {
                int a = start + i * sides + s, b = start + i * sides + (s + 1) % sides;
                int d = a + sides, e = b + sides;
                var mid = (p[a] + p[b] + p[d] + p[e]) / 4f;
                var axisMid = (path[i] + path[i + 1]) / 2f - Origin;
                Quad(a, b, e, d, mid - axisMid);
            }
        if (!caps) return;
        Cap(path[0], start, sides, path[0] - path[1]);
        Cap(path[^1], start + (path.Count - 1) * sides, sides, path[^1] - path[^2]);
    }

    void Cap(Vector3 centre, int ring, int sides, Vector3 outward)
    {
        // its own vertices, so the cap shades flat
        int m = V(centre);
        int first = p.Count;
        for (int s = 0; s < sides; s++) V(p[ring + s] + Origin);
        for (int s = 0; s < sides; s++) Tri(m, first + s, first + (s + 1) % sides, outward);
    }

    /// <summary>
    /// A solid of revolution about an axis through centre: profile points (radius, offset along
    /// the axis) in order around the outline. Edges marked hard get their own vertices.
    /// </summary>
    public void Lathe(Vector3 centre, Vector3 axis, IReadOnlyList<Vector2> profile, int segments, bool closed = true, bool hard = true)
    {
        axis = Vector3.Normalize(axis);
        segments = Segments(segments, 8);
        var u = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitX));
        var w = Vector3.Cross(axis, u);
        var mid = Vector2.Zero;
        foreach (var q in profile) mid += q;
        mid /= profile.Count;
        int edges = closed ? profile.Count : profile.Count - 1;
        for (int e = 0; e < edges; e++)
        {
            var a2 = profile[e];
            var b2 = profile[(e + 1) % profile.Count];
            int ringA = p.Count;
            for (int s = 0; s <= segments; s++) V(Place(centre, axis, u, w, a2, s, segments));
            int ringB = p.Count;
            for (int s = 0; s <= segments; s++) V(Place(centre, axis, u, w, b2, s, segments));
            var edgeMid = (a2 + b2) / 2f;
            for (int s = 0; s < segments; s++)
            {
                float ang = (s + 0.5f) * MathF.Tau / segments;
                var radial = u * MathF.Cos(ang) + w * MathF.Sin(ang);
                var d2 = edgeMid - mid;
                var outward = radial * d2.X + axis * d2.Y;
                if (outward.LengthSquared() < 1e-12f) outward = radial;
                Quad(ringA + s, ringA + s + 1, ringB + s + 1, ringB + s, outward);
            }
        }
    }

    static Vector3 Place(Vector3 centre, Vector3 axis, Vector3 u, Vector3 w, Vector2 rp, int s, int segments)
    {
        float ang = s * MathF.Tau / segments;
        return centre + axis * rp.Y + (u * MathF.Cos(ang) + w * MathF.Sin(ang)) * rp.X;
    }

    /// <summary>A side profile (z, y points, either winding, may be concave) made solid from x0 to x1.</summary>
    public void Extrude(IReadOnlyList<Vector2> poly, float x0, float x1)
    {
        int n = poly.Count;
        float area = 0f;
        for (int i = 0; i < n; i++) { var a = poly[i]; var b = poly[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        float sign = area >= 0 ? 1f : -1f;
        var cap = EarClip(poly, sign);
        foreach (float x in new[] { x0, x1 })
        {
            int first = p.Count;
            for (int i = 0; i < n; i++) V(new Vector3(x, poly[i].Y, poly[i].X));
            var outward = new Vector3(x == x0 ? MathF.Sign(x0 - x1) : MathF.Sign(x1 - x0), 0, 0);
            for (int t = 0; t < cap.Count; t += 3) Tri(first + cap[t], first + cap[t + 1], first + cap[t + 2], outward);
        }
        for (int i = 0; i < n; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % n];
            var edge = b - a;
            // the outline's outside is to the right of a counter-clockwise walk
            var out2 = new Vector2(edge.Y, -edge.X) * sign;
            int i0 = V(new Vector3(x0, a.Y, a.X)), i1 = V(new Vector3(x0, b.Y, b.X));
            int i2 = V(new Vector3(x1, b.Y, b.X)), i3 = V(new Vector3(x1, a.Y, a.X));
            Quad(i0, i1, i2, i3, new Vector3(0, out2.Y, out2.X));
        }
    }

    /// <summary>
    /// The same solid with its side edges bevelled: the faces at x0 and x1 are the outline shrunk
    /// toward its middle by (1 − bevel) and meet the full outline a bevel's share of the width in,
    /// so a tank or a seat reads rounded instead of sawn from a board.
    /// </summary>
    public void ExtrudeRound(IReadOnlyList<Vector2> poly, float x0, float x1, float bevel = 0.3f)
    {
        int n = poly.Count;
        float area = 0f;
        var mid = Vector2.Zero;
        for (int i = 0; i < n; i++) { var a = poly[i]; var b = poly[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; mid += a; }
        mid /= n;
        float sign = area >= 0 ? 1f : -1f;
        var cap = EarClip(poly, sign);
        float w = x1 - x0, inset = 0.5f * bevel * MathF.Abs(w);
        float k = 1f - 0.5f * bevel;
        // layers across: shrunk face, full outline, full outline, shrunk face
        var xs = new[] { x0, x0 + MathF.Sign(w) * inset, x1 - MathF.Sign(w) * inset, x1 };
        var ks = new[] { k, 1f, 1f, k };
        Vector3 At(int layer, int i)
        {
            var q = mid + (poly[i] - mid) * ks[layer];
            return new Vector3(xs[layer], q.Y, q.X);
        }
        var centre = new Vector3((x0 + x1) / 2f, mid.Y, mid.X);
        foreach (int layer in new[] { 0, 3 })
        {
            int first = p.Count;
            for (int i = 0; i < n; i++) V(At(layer, i));
            var outward = new Vector3(layer == 0 ? MathF.Sign(x0 - x1) : MathF.Sign(x1 - x0), 0, 0);
            for (int t = 0; t < cap.Count; t += 3) Tri(first + cap[t], first + cap[t + 1], first + cap[t + 2], outward);
        }
        for (int layer = 0; layer < 3; layer++)
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                Vector3 a = At(layer, i), b = At(layer, j), c2 = At(layer + 1, j), d = At(layer + 1, i);
                Quad(V(a), V(b), V(c2), V(d), (a + b + c2 + d) / 4f - centre);
            }
    }

    static List<int> EarClip(IReadOnlyList<Vector2> poly, float sign)
    {
        var idx = new List<int>();
        for (int i = 0; i < poly.Count; i++) idx.Add(i);
        var tris = new List<int>();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = poly[ia]; var b = poly[ib]; var c2 = poly[ic];
                float cross = (b.X - a.X) * (c2.Y - a.Y) - (b.Y - a.Y) * (c2.X - a.X);
                if (cross * sign <= 1e-9f) continue;
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(poly[j], a, b, c2)) { inside = true; break; }
                }
                if (inside) continue;
                tris.Add(ia); tris.Add(ib); tris.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3) { tris.Add(idx[0]); tris.Add(idx[1]); tris.Add(idx[2]); }
        return tris;
    }

    static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (q.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (q.Y - b.Y);
        float d2 = (q.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (q.Y - c.Y);
        float d3 = (q.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (q.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>The finished mesh: readable, normals from the faces, one sub-mesh per slot.</summary>
    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name) { Vertices = p.ToArray(), Colors = c.ToArray() };
        m.Uv = new Vector2[p.Count];
        m.SubMeshCount = subs.Length;
        for (int i = 0; i < subs.Length; i++) m.SetTriangles(subs[i].ToArray(), i, false);
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }
}
