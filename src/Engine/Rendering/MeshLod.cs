using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

/// <summary>
/// Coarser stand-ins for a renderer's mesh. Each level knows its geometric error in metres; a
/// camera draws the coarsest level whose error covers no more than
/// <see cref="QualitySettings.MeshLodThreshold"/> pixels at the mesh's nearest point.
/// </summary>
public sealed class MeshLod
{
    /// <summary>
    /// A coarser mesh and its error in metres; with regions (world boxes each with its own error)
    /// every region is measured at its own distance, so a big mesh is not held fine everywhere by
    /// the error of its far side.
    /// </summary>
    public readonly record struct Level(Mesh Mesh, float Error, Region[]? Regions = null);
    public readonly record struct Region(Bounds Bounds, float Error);

    // swapped whole, so a worker thread may publish the levels while the main thread draws
    volatile Level[] levels = [];

    /// <summary>Coarser levels after the renderer's own mesh; errors must rise from level to level.</summary>
    public IReadOnlyList<Level> Levels => levels;

    public void SetLevels(params Level[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        for (int i = 0; i < value.Length; i++)
        {
            ArgumentNullException.ThrowIfNull(value[i].Mesh);
            if (!(value[i].Error >= 0f) || (i > 0 && value[i].Error < value[i - 1].Error))
                throw new ArgumentException("level errors must be positive and rise from level to level");
        }
        levels = (Level[])value.Clone();
    }

    /// <summary>Screen pixels one metre covers at a distance from the camera.</summary>
    public static float PixelsPerMetre(Camera camera, float distance)
    {
        float h = camera.PixelRect.H;
        if (camera.Orthographic) return h / (2f * MathF.Max(camera.OrthographicSize, 1e-6f));
        float half = MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad);
        return h / (2f * MathF.Max(distance, 1e-3f) * half);
    }

    /// <summary>
    /// The mesh to draw for a camera: full, or the coarsest level the threshold allows at bounds'
    /// nearest point. The bias scales the error's size on screen as it scales objects' heights for
    /// level-of-detail groups.
    /// </summary>
    public Mesh Select(Mesh full, in Bounds worldBounds, Camera camera, float thresholdPixels, float bias = 1f)
    {
        var lv = levels;
        if (lv.Length == 0 || thresholdPixels <= 0f) return full;
        var eye = camera.Transform.Position;
        // pixels per metre at distance d: k / d (or k alone when orthographic)
        float k = PixelsPerMetre(camera, 1f) * bias;
        bool ortho = camera.Orthographic;
        float Projected(float error, in Bounds b) =>
            error * (ortho ? k : k / MathF.Max(MathF.Sqrt(b.SqrDistance(eye)), 1e-3f));
        for (int i = lv.Length - 1; i >= 0; i--)
        {
            bool fits = true;
            if (lv[i].Regions is { } regions)
            {
                foreach (var r in regions)
                    if (Projected(r.Error, r.Bounds) > thresholdPixels) { fits = false; break; }
            }
            else fits = Projected(lv[i].Error, worldBounds) <= thresholdPixels;
            if (fits) return lv[i].Mesh;
        }
        return full;
    }

    /// <summary>
    /// A mesh of some of the source's triangles: only the vertices they use, every channel carried
    /// over, into the given mesh or a new one. Reads the source's arrays only, so it may run on a
    /// worker thread while nothing changes the source.
    /// </summary>
    public static Mesh Subset(Mesh source, int[] triangles, Mesh? into = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(triangles);
        if (!source.IsReadable) throw new InvalidOperationException($"Mesh '{source.Name}' was freed; no subset can be made of it");
        var pos = source.Vertices;
        var remap = new int[pos.Length];
        Array.Fill(remap, -1);
        var order = new List<int>();
        var tris = new int[triangles.Length];
        for (int k = 0; k < triangles.Length; k++)
        {
            int v = triangles[k];
            if (remap[v] < 0) { remap[v] = order.Count; order.Add(v); }
            tris[k] = remap[v];
        }
        static T[] Pick<T>(T[] a, List<int> order)
        {
            var r = new T[order.Count];
            for (int i = 0; i < r.Length; i++) r[i] = a[order[i]];
            return r;
        }
        var mesh = into ?? new Mesh(source.Name);
        mesh.Clear();
        mesh.Vertices = Pick(pos, order);
        if (source.Normals is { Length: > 0 } nrm && nrm.Length == pos.Length) mesh.Normals = Pick(nrm, order);
        if (source.Tangents is { Length: > 0 } tan && tan.Length == pos.Length) mesh.Tangents = Pick(tan, order);
        if (source.Colors32 is { Length: > 0 } c32 && c32.Length == pos.Length) mesh.Colors32 = Pick(c32, order);
        else if (source.Colors is { Length: > 0 } col && col.Length == pos.Length) mesh.Colors = Pick(col, order);
        for (int c = 0; c < Mesh.UvChannels; c++)
            if (source.GetUv(c) is { } uv && uv.Length == pos.Length) mesh.SetUv(c, Pick(uv, order), source.UvDimension(c));
        mesh.SetTriangles(tris, 0);
        return mesh;
    }
}

/// <summary>
/// Coarser triangles for a regular grid of w × h vertices (vertex i + k·w), laid like the fine
/// grid: cell (i, k) is (o, o + w, o + w + 1) and (o, o + w + 1, o + 1).
/// </summary>
public static class GridLod
{
    /// <summary>
    /// Every step-th row and column (step a power of two; 1 gives the fine grid). Cells on the grid's border keep every
    /// border vertex, fanned from the cell's centre, so a neighbour at any level meets them without
    /// a crack; where the grid does not fill a whole step the cells stay fine and their coarse
    /// neighbours keep every vertex towards them.
    /// </summary>
    public static int[] Triangles(int w, int h, int step, bool flip = false)
    {
        if (step < 1 || (step & (step - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(step), "a power of two");
        var t = new List<int>();
        if (step == 1)
        {
            for (int k = 0; k < h - 1; k++)
                for (int i = 0; i < w - 1; i++)
                {
                    int o = i + k * w;
                    Add(t, o, o + w, o + w + 1, flip);
                    Add(t, o, o + w + 1, o + 1, flip);
                }
            return t.ToArray();
        }
        int half = step / 2;
        var ring = new List<int>();
        for (int k0 = 0; k0 < h - 1; k0 += step)
            for (int i0 = 0; i0 < w - 1; i0 += step)
            {
                int i1 = i0 + step, k1 = k0 + step;
                if (i1 > w - 1 || k1 > h - 1)
                {
                    for (int k = k0; k < Math.Min(k1, h - 1); k++)
                        for (int i = i0; i < Math.Min(i1, w - 1); i++)
                        {
                            int o = i + k * w;
                            Add(t, o, o + w, o + w + 1, flip);
                            Add(t, o, o + w + 1, o + 1, flip);
                        }
                    continue;
                }
                bool left = i0 == 0, bottom = k0 == 0, right = i1 + step > w - 1, top = k1 + step > h - 1;
                if (!(left || bottom || right || top))
                {
                    int a = i0 + k0 * w, b = i0 + k1 * w, c = i1 + k1 * w, d = i1 + k0 * w;
                    Add(t, a, b, c, flip);
                    Add(t, a, c, d, flip);
                    continue;
                }
                // round the cell: up the left side, along the top, down the right, back along the bottom
                ring.Clear();
                for (int k = k0; k < k1; k += left ? 1 : step) ring.Add(i0 + k * w);
                for (int i = i0; i < i1; i += top ? 1 : step) ring.Add(i + k1 * w);
                for (int k = k1; k > k0; k -= right ? 1 : step) ring.Add(i1 + k * w);
                for (int i = i1; i > i0; i -= bottom ? 1 : step) ring.Add(i + k0 * w);
                int centre = i0 + half + (k0 + half) * w;
                for (int j = 0; j < ring.Count; j++) Add(t, centre, ring[j], ring[(j + 1) % ring.Count], flip);
            }
        return t.ToArray();
    }

    /// <summary>Every column, and rows 0, step, 2·step … and the last: the end rows stay whole.</summary>
    public static int[] Rows(int w, int h, int step)
    {
        if (step < 1) throw new ArgumentOutOfRangeException(nameof(step));
        var t = new List<int>();
        for (int k0 = 0; k0 < h - 1; k0 += step)
        {
            int k1 = Math.Min(k0 + step, h - 1);
            for (int i = 0; i + 1 < w; i++)
            {
                int a = i + k0 * w, b = i + k1 * w;
                Add(t, a, b, b + 1, false);
                Add(t, a, b + 1, a + 1, false);
            }
        }
        return t.ToArray();
    }

    static void Add(List<int> t, int a, int b, int c, bool flip)
    {
        t.Add(a);
        if (flip) { t.Add(c); t.Add(b); } else { t.Add(b); t.Add(c); }
    }

    /// <summary>
    /// The farthest any grid vertex lies from the coarse triangles, each vertex measured against
    /// the triangle that covers it in grid coordinates: the geometric error of the coarse level.
    /// </summary>
    public static float Error(Vector3[] v, int w, int[] coarse) => Error(v, w, coarse, 0, null);

    /// <summary>
    /// The error per block of block × block cells (block a multiple of the level's step), blocks
    /// row by row; each block's box holds the grid vertices of its cells.
    /// </summary>
    public static MeshLod.Region[] RegionErrors(Vector3[] v, int w, int h, int[] coarse, int block)
    {
        int bw = (w - 2) / block + 1, bh = (h - 2) / block + 1;
        var errors = new float[bw * bh];
        Error(v, w, coarse, block, errors);
        var regions = new MeshLod.Region[bw * bh];
        for (int bz = 0; bz < bh; bz++)
            for (int bx = 0; bx < bw; bx++)
            {
                var first = v[bx * block + bz * block * w];
                Vector3 min = first, max = first;
                for (int z = bz * block; z <= Math.Min((bz + 1) * block, h - 1); z++)
                    for (int x = bx * block; x <= Math.Min((bx + 1) * block, w - 1); x++)
                    {
                        min = Vector3.Min(min, v[x + z * w]);
                        max = Vector3.Max(max, v[x + z * w]);
                    }
                regions[bx + bz * bw] = new MeshLod.Region(Bounds.FromMinMax(min, max), errors[bx + bz * bw]);
            }
        return regions;
    }

    static float Error(Vector3[] v, int w, int[] coarse, int block, float[]? perBlock)
    {
        float worst = 0f;
        int bw = block > 0 ? (w - 2) / block + 1 : 0;
        for (int t = 0; t + 2 < coarse.Length; t += 3)
        {
            int a = coarse[t], b = coarse[t + 1], c = coarse[t + 2];
            int ax = a % w, az = a / w, bx = b % w, bz = b / w, cx = c % w, cz = c / w;
            float det = (bz - cz) * (ax - cx) + (cx - bx) * (az - cz);
            if (det == 0f) continue;
            int x0 = Math.Min(ax, Math.Min(bx, cx)), x1 = Math.Max(ax, Math.Max(bx, cx));
            int z0 = Math.Min(az, Math.Min(bz, cz)), z1 = Math.Max(az, Math.Max(bz, cz));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    float la = ((bz - cz) * (x - cx) + (cx - bx) * (z - cz)) / det;
                    float lb = ((cz - az) * (x - cx) + (ax - cx) * (z - cz)) / det;
                    float lc = 1f - la - lb;
                    if (la < -1e-5f || lb < -1e-5f || lc < -1e-5f) continue;
                    var p = v[a] * la + v[b] * lb + v[c] * lc;
                    float e = Vector3.Distance(p, v[x + z * w]);
                    worst = MathF.Max(worst, e);
                    if (perBlock != null)
                    {
                        // a triangle lies in one block: its cell does, the block being whole steps
                        int k = (x0 + x1) / 2 / block + (z0 + z1) / 2 / block * bw;
                        perBlock[k] = MathF.Max(perBlock[k], e);
                    }
                }
        }
        return worst;
    }
}
