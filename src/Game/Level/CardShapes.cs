using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

/// <summary>
/// Outlines of the opaque part of each column of an impostor sheet: a convex polygon in the
/// column's own 0…1 square that holds every texel the alpha test can keep. A card drawn as that
/// polygon instead of its full quad leaves out the pixels the shader would only throw away, which
/// on a software rasteriser is most of a plant's cost.
/// </summary>
public static class CardShapes
{
    /// <summary>
    /// The most corners an outline keeps: each corner past four costs a triangle per card side, and on a
    /// software rasteriser every vertex costs on the thread that calls GL. Five cut about as many pixels
    /// as six there, for a third of the extra vertex work.
    /// </summary>
    public const int MaxCorners = 5;

    // below this share of the column, one more cut corner is not worth its triangle
    const float CornerWorth = 0.04f;

    static readonly Vector2[] FullQuad = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
    static readonly ConditionalWeakTable<Texture2D, Dictionary<int, Vector2[][]>> Cache = new();

    /// <summary>The outlines of a sheet's <paramref name="columns"/> columns; full quads where the sheet's pixels are not at hand.</summary>
    public static Vector2[][] Of(Material material, int columns)
    {
        var tex = material.GetTexture("_BaseMap") as Texture2D;
        // with no cut-off set, nothing is thrown away and the whole quad shows
        float cutoff = material.GetFloat("_Cutoff");
        if (tex?.RawBytes == null || cutoff <= 0f || columns <= 0 || tex.Width < columns) return Quads(Math.Max(columns, 1));
        var byColumns = Cache.GetOrCreateValue(tex);
        lock (byColumns)
        {
            if (byColumns.TryGetValue(columns, out var known)) return known;
            var made = new Vector2[columns][];
            for (int c = 0; c < columns; c++) made[c] = Outline(tex.RawBytes, tex.Width, tex.Height, c * tex.Width / columns, tex.Width / columns, cutoff);
            byColumns[columns] = made;
            return made;
        }
    }

    static Vector2[][] Quads(int columns)
    {
        var q = new Vector2[columns][];
        Array.Fill(q, FullQuad);
        return q;
    }

    /// <summary>
    /// The outline of one column (texels x0 … x0+w−1 of an RGBA8 image), counter-clockwise from the
    /// bottom left, in the column's 0…1 square.
    /// </summary>
    internal static Vector2[] Outline(byte[] rgba, int width, int height, int x0, int w, float cutoff)
    {
        // Bilinear filtering keeps a pixel whose nearest texel centres include an opaque one, and the
        // coarser mip levels spread alpha a texel further: each kept texel grows by 1.5 texels.
        const float Grow = 1.5f;
        // the alpha test lets a texel through above the cut-off; anything with alpha may be one after filtering
        byte keep = (byte)Math.Clamp((int)(cutoff * 255f * 0.5f), 1, 255);
        // per row, the outermost kept texels' grown corners: their convex hull holds every kept texel
        var points = new List<Vector2>(4 * height);
        for (int y = 0; y < height; y++)
        {
            int first = -1, last = -1;
            for (int x = 0; x < w; x++)
            {
                if (rgba[(y * width + x0 + x) * 4 + 3] < keep) continue;
                if (first < 0) first = x;
                last = x;
            }
            if (first < 0) continue;
            float lo = MathF.Max(0f, y - Grow), hi = MathF.Min(height, y + 1 + Grow);
            float left = MathF.Max(0f, first - Grow), right = MathF.Min(w, last + 1 + Grow);
            points.Add(new(left, lo)); points.Add(new(left, hi)); points.Add(new(right, lo)); points.Add(new(right, hi));
        }
        if (points.Count == 0) return FullQuad;
        var poly = Simplify(Hull(points));
        if (!Reduce(poly, w, height) || poly.Count < 3) return FullQuad;
        var r = new Vector2[poly.Count];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(Math.Clamp(poly[i].X / w, 0f, 1f), Math.Clamp(poly[i].Y / height, 0f, 1f));
        return r;
    }

    /// <summary>The convex hull, clockwise from the lowest-left point (the order a quad's corners run).</summary>
    static List<Vector2> Hull(List<Vector2> points)
    {
        points.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>(points.Count + 1);
        // the upper chain left to right, then the lower one back
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            for (int k = 0; k < points.Count; k++)
            {
                var p = pass == 0 ? points[k] : points[points.Count - 1 - k];
                while (hull.Count >= start + 2 && Cross(hull[^1] - hull[^2], p - hull[^2]) >= 0f) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    // drops corners that are (nearly) on a line or on top of each other
    static List<Vector2> Simplify(List<Vector2> poly)
    {
        bool changed = true;
        while (changed && poly.Count > 3)
        {
            changed = false;
            for (int i = 0; i < poly.Count && poly.Count > 3; i++)
            {
                var a = poly[(i + poly.Count - 1) % poly.Count];
                var b = poly[i];
                var c = poly[(i + 1) % poly.Count];
                if (MathF.Abs(Cross(b - a, c - b)) < 1e-3f || Vector2.DistanceSquared(a, b) < 1e-4f)
                {
                    poly.RemoveAt(i);
                    changed = true;
                    break;
                }
            }
        }
        return poly;
    }

    /// <summary>
    /// Takes out edges one at a time, each by running its two neighbours on to where they meet, as
    /// long as that stays inside the column: always down to <see cref="MaxCorners"/>, and further
    /// while a cut adds little area.
    /// </summary>
    static bool Reduce(List<Vector2> poly, int w, int h)
    {
        float box = w * (float)h;
        while (poly.Count > 4)
        {
            int best = -1;
            float bestArea = float.PositiveInfinity;
            Vector2 bestPoint = default;
            for (int i = 0; i < poly.Count; i++)
            {
                int n = poly.Count;
                var p0 = poly[(i + n - 1) % n];
                var a = poly[i];
                var b = poly[(i + 1) % n];
                var p3 = poly[(i + 2) % n];
                if (!Meet(p0, a, b, p3, out var x)) continue;
                if (x.X < -1e-3f || x.Y < -1e-3f || x.X > w + 1e-3f || x.Y > h + 1e-3f) continue;
                float area = MathF.Abs(Cross(b - a, x - a)) * 0.5f;
                if (area < bestArea) { bestArea = area; best = i; bestPoint = x; }
            }
            if (best < 0) return poly.Count <= MaxCorners;
            if (poly.Count <= MaxCorners && bestArea > CornerWorth * box) return true;
            int count = poly.Count;
            poly[best] = bestPoint;
            poly.RemoveAt((best + 1) % count);
        }
        return true;
    }

    /// <summary>Where the line p0→a, run on past a, meets the line p3→b run on past b.</summary>
    static bool Meet(Vector2 p0, Vector2 a, Vector2 b, Vector2 p3, out Vector2 x)
    {
        var d1 = a - p0;
        var d2 = b - p3;
        float den = Cross(d1, d2);
        x = default;
        if (MathF.Abs(den) < 1e-6f) return false;
        float s = Cross(b - a, d2) / den;
        float t = Cross(b - a, d1) / den;
        if (s < 0f || t < 0f) return false;
        x = a + d1 * s;
        return true;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>How much of its column an outline covers.</summary>
    public static float Area(Vector2[] outline)
    {
        float a = 0f;
        for (int i = 0; i < outline.Length; i++) a += Cross(outline[i], outline[(i + 1) % outline.Length]);
        return MathF.Abs(a) * 0.5f;
    }
}
