using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// The ground everything else stands on: a height field that follows the track and falls away
// from it as a hillside, its collider near the track, the horizon plane and the distant ridges.
// Nothing here draws random numbers: the ground is a function of the centre line and the seed.
public sealed partial class MountainTrack
{
    /// <summary>Hillside shape by distance beyond the track edge: (edge distance, lift, noise amplitude).</summary>
    public static readonly (float Edge, float Lift, float Amplitude)[] HillProfile =
    [
        (0f, -0.05f, 0f),
        (1.5f, -0.18f, 0.05f),
        (5f, -0.7f, 0.4f),
        (14f, -2.5f, 1.5f),
        (40f, -9f, 4f),
        (110f, -30f, 10f),
        (260f, -70f, 20f),
    ];

    public const float TerrainMargin = 260f;
    public const int TerrainTileCells = 32;
    public const float TerrainShadowReach = 110f;
    public const float TerrainIndexCell = 24f;
    public const float TerrainColliderReach = 70f;

    // the index over every fourth sample; rebuilt by the terrain step, dropped on resampling
    float[] tiX = [], tiZ = [], tiY = [];
    int[] tiSample = [], tiCellStart = [], tiCellItems = [];
    int tiCols, tiRows;
    float tiMinX, tiMinZ;

    /// <summary>Grid spacing of the terrain: coarser on the low tier.</summary>
    public static float TerrainCell => GraphicsQuality.Low ? 4.5f : 3f;

    partial void ClearTerrainIndex()
    {
        tiX = tiZ = tiY = [];
        hillGroups = null;
        tiSample = tiCellStart = tiCellItems = [];
        tiCols = tiRows = 0;
    }

    partial void GeneratedTerrainHeight(float x, float z, ref float height) => height = TerrainHeight(x, z);

    public void BuildTerrainIndex()
    {
        int samples = pos.Count;
        int n = (samples + 3) / 4;
        var x = new float[n];
        var z = new float[n];
        var y = new float[n];
        var sample = new int[n];
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int e = 0; e < n; e++)
        {
            var p = pos[4 * e];
            x[e] = p.X; z[e] = p.Z; y[e] = p.Y; sample[e] = 4 * e;
            minX = MathF.Min(minX, p.X); minZ = MathF.Min(minZ, p.Z);
            maxX = MathF.Max(maxX, p.X); maxZ = MathF.Max(maxZ, p.Z);
        }
        if (n == 0) { ClearTerrainIndex(); return; }
        tiMinX = minX;
        tiMinZ = minZ;
        tiCols = (int)MathF.Floor((maxX - minX) / TerrainIndexCell) + 1;
        tiRows = (int)MathF.Floor((maxZ - minZ) / TerrainIndexCell) + 1;
        var start = new int[tiCols * tiRows + 1];
        var cellOf = new int[n];
        tiX = x; tiZ = z; tiY = y; tiSample = sample;
        for (int e = 0; e < n; e++) { cellOf[e] = TerrainIndexCellOf(x[e], z[e]); start[cellOf[e] + 1]++; }
        for (int c = 0; c < tiCols * tiRows; c++) start[c + 1] += start[c];
        var fill = (int[])start.Clone();
        var items = new int[n];
        for (int e = 0; e < n; e++) items[fill[cellOf[e]]++] = e;
        tiCellItems = items;
        // published last: a reader that sees the starts sees the rest
        tiCellStart = start;
    }

    public int TerrainIndexCellOf(float x, float z)
    {
        int c = Math.Clamp((int)((x - tiMinX) / TerrainIndexCell), 0, Math.Max(tiCols - 1, 0));
        int r = Math.Clamp((int)((z - tiMinZ) / TerrainIndexCell), 0, Math.Max(tiRows - 1, 0));
        return c + r * tiCols;
    }

    bool HasTerrainIndex => tiCellStart.Length > 0 && tiX.Length == (pos.Count + 3) / 4 && tiX.Length > 0;

    /// <summary>Entry of the nearest indexed sample; ties go to the lower sample.</summary>
    public int NearestIndexedSample(float wx, float wz, out float best)
    {
        best = float.MaxValue;
        int result = 0;
        if (!HasTerrainIndex)
        {
            // no index for these samples (yet): the same answer from every fourth sample
            for (int i = 0; i < pos.Count; i += 4)
            {
                float dx = pos[i].X - wx, dz = pos[i].Z - wz, d = dx * dx + dz * dz;
                if (d < best) { best = d; result = i / 4; }
            }
            return result;
        }
        RingSearch(wx, wz, Math.Max(tiCols, tiRows), ref best, ref result);
        return result;
    }

    /// <summary>
    /// The ring-by-ring search of the index up to maxRing; false when it stopped there before it
    /// could be sure (the nearest entry may lie further out).
    /// </summary>
    bool RingSearch(float wx, float wz, int maxRing, ref float best, ref int result)
    {
        int cell = TerrainIndexCellOf(wx, wz);
        int c = cell % tiCols, r = cell / tiCols;
        int rings = Math.Max(tiCols, tiRows);
        for (int i = 0; i <= rings; i++)
        {
            if (i > 0)
            {
                float reach = (i - 1) * TerrainIndexCell;
                if (best <= reach * reach) return true;
            }
            if (i > maxRing) return false;
            int r0 = Math.Max(0, r - i), r1 = Math.Min(tiRows - 1, r + i);
            for (int row = r0; row <= r1; row++)
            {
                bool full = i == 0 || row == r - i || row == r + i;
                int step = full ? 1 : 2 * i;
                for (int col = c - i; col <= c + i; col += step)
                {
                    if (col < 0 || col >= tiCols) continue;
                    ScanCell(col + row * tiCols, wx, wz, ref best, ref result);
                }
            }
        }
        return true;
    }

    /// <summary>The entries of one index cell against the best so far; the lower sample wins a tie.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void ScanCell(int k, float wx, float wz, ref float best, ref int result)
    {
        var start = tiCellStart;
        for (int j = start[k]; j < start[k + 1]; j++)
        {
            int e = tiCellItems[j];
            float dx = tiX[e] - wx, dz = tiZ[e] - wz;
            float d = dx * dx + dz * dz;
            if (d < best || (d == best && tiSample[e] < tiSample[result])) { best = d; result = e; }
        }
    }

    public float TerrainHeight(float wx, float wz) => TerrainHeight(wx, wz, out _);

    float TerrainHeight(float wx, float wz, ref int hint) => TerrainHeight(wx, wz, out _, ref hint);

    /// <summary>
    /// The index cells that a disc around the point, as wide as the known best distance, touches:
    /// every entry nearer (or as near) lies in them. False when the disc spans more than a few cells.
    /// </summary>
    bool DiscSearch(float wx, float wz, ref float best, ref int result)
    {
        // a margin over float rounding: a cell too many is only searched
        float reach = MathF.Sqrt(best) * 1.0001f + 1e-3f;
        if (!(reach <= 2f * TerrainIndexCell)) return false;
        int c0 = Math.Clamp((int)MathF.Floor((wx - reach - tiMinX) / TerrainIndexCell), 0, tiCols - 1);
        int c1 = Math.Clamp((int)MathF.Floor((wx + reach - tiMinX) / TerrainIndexCell), 0, tiCols - 1);
        int r0 = Math.Clamp((int)MathF.Floor((wz - reach - tiMinZ) / TerrainIndexCell), 0, tiRows - 1);
        int r1 = Math.Clamp((int)MathF.Floor((wz + reach - tiMinZ) / TerrainIndexCell), 0, tiRows - 1);
        for (int row = r0; row <= r1; row++)
            for (int col = c0; col <= c1; col++) ScanCell(col + row * tiCols, wx, wz, ref best, ref result);
        return true;
    }

    static float Sq(float v) => v * v;


    /// <summary>Terrain height at a world point; offset is how far beyond the track edge it lies (negative on the track).</summary>
    public float TerrainHeight(float wx, float wz, out float offset)
    {
        int hint = -1;
        return TerrainHeight(wx, wz, out offset, ref hint);
    }

    /// <summary>
    /// As above; hint is the line entry nearest to a point close by (−1: none) and comes back as this
    /// point's. The search starts from that entry's distance, which only prunes: the answer is the same.
    /// </summary>
    internal float TerrainHeight(float wx, float wz, out float offset, ref int hint)
    {
        int samples = pos.Count;
        if (samples == 0) { offset = 0f; return 0f; }
        // the nearest of every fourth sample, lower sample on ties: what the index and a scan both find
        var groups = hillGroups;
        if (groups == null || groups.Version != lineVersion) groups = BuildHillGroups();
        // near the line the index's first rings settle it; further out the groups do, with the same answer
        int entry = 0;
        float best = float.MaxValue;
        bool found = false;
        if (hint >= 0 && hint < groups.Entries)
        {
            entry = hint;
            best = groups.DistanceSq(hint, wx, wz);
            found = HasTerrainIndex && DiscSearch(wx, wz, ref best, ref entry);
        }
        if (!found && (!HasTerrainIndex || !RingSearch(wx, wz, 2, ref best, ref entry))) entry = groups.Nearest(wx, wz, ref best, entry);
        hint = entry;
        // where the line passes over itself the ground follows the lowest pass whose band holds the
        // point: a ribbon is never buried under the ground of the pass above it
        // a point farther from every entry than the widest band is in none: no pass lies under it
        float lowBest = 0f;
        int lower = best > groups.WidestBand ? -1 : groups.LowestPass(wx, wz, entry, groups.Reach, out lowBest);
        if (lower >= 0 && pos[4 * lower].Y < pos[4 * entry].Y - 1f)
        {
            entry = lower;
            best = lowBest;
        }
        int idx = 4 * entry;
        float baseY = pos[idx].Y, half = wid[idx] * 0.5f;
        int k0 = Math.Max(idx - 5, 1), k1 = Math.Min(samples - 1, idx + 5);
        for (int k = k0; k <= k1; k++)
        {
            var a = pos[k - 1];
            var b = pos[k];
            float sx = b.X - a.X, sz = b.Z - a.Z;
            float t = MathX.Clamp01(((wx - a.X) * sx + (wz - a.Z) * sz) / MathF.Max(sx * sx + sz * sz, 1e-6f));
            float px = a.X + sx * t - wx, pz = a.Z + sz * t - wz;
            float d = px * px + pz * pz;
            if (d < best)
            {
                best = d;
                baseY = MathX.Lerp(a.Y, b.Y, t);
                half = MathX.Lerp(wid[k - 1], wid[k], t) * 0.5f;
            }
        }
        offset = MathF.Sqrt(best) - half;
        if (offset > 3f)
        {
            float avg = HillsideAverage(wx, wz, offset > 30f ? 2 : 1);
            baseY += (avg - baseY) * MathX.Smoothstep((offset - 3f) / 27f);
        }
        HillLift(offset, out float lift, out float amplitude);
        float na = Perlin.Noise(wx * 0.02f + noiseSeed.X, wz * 0.02f + noiseSeed.Y);
        float nb = Perlin.Noise(wx * 0.09f + noiseSeed.Y, wz * 0.09f + noiseSeed.X);
        return baseY + lift + (na - 0.5f) * 2f * amplitude + (nb - 0.5f) * 1.6f * MathX.Clamp01((offset - 4f) * 0.125f);
    }

    /// <summary>
    /// Inverse-distance average of every fourth sample's height: far out the hillside leans towards
    /// the whole mountain. Summed over groups of consecutive entries, near groups entry by entry and
    /// far ones from their moments (within a centimetre or so of the exact sum).
    /// </summary>
    float HillsideAverage(float wx, float wz, int span = 1)
    {
        var g = hillGroups!;
        // within the terrain's reach the average is eased between the nodes of a 3 m lattice, each
        // summed once when first asked for: the builders ask millions of times around the same ground.
        // Where the ground is all hillside (span 2) every other node serves: a quarter of the sums, and
        // the slowly varying far average stays within the same couple of centimetres
        float step = HillLatticeStep * span;
        float fx = (wx - g.LatticeX) / step, fz = (wz - g.LatticeZ) / step;
        int i = (int)MathF.Floor(fx), k = (int)MathF.Floor(fz);
        if (i < 1 || k < 1 || span * (i + 2) >= g.LatticeW || span * (k + 2) >= g.LatticeH) return g.Average(wx, wz);
        float tx = fx - i, tz = fz - k;
        Span<float> col = stackalloc float[4];
        for (int r = 0; r < 4; r++)
        {
            int row = span * (k - 1 + r);
            col[r] = CatmullRom(g.Node(span * (i - 1), row), g.Node(span * i, row), g.Node(span * (i + 1), row), g.Node(span * (i + 2), row), tx);
        }
        return CatmullRom(col[0], col[1], col[2], col[3], tz);
    }

    public const float HillLatticeStep = 3f;

    static float CatmullRom(float a, float b, float c, float d, float t) =>
        b + 0.5f * t * (c - a + t * (2f * a - 5f * b + 4f * c - d + t * (3f * (b - c) + d - a)));

    /// <summary>The plain sum over every fourth sample, for checking the grouped one.</summary>
    internal float ExactHillsideAverage(float wx, float wz)
    {
        double sw = 0, swy = 0;
        for (int i = 0; i < pos.Count; i += 4)
        {
            var p = pos[i];
            double dx = p.X - wx, dz = p.Z - wz;
            double q = dx * dx + dz * dz + 25.0;
            double w = 1.0 / (q * Math.Sqrt(q));
            sw += w;
            swy += w * p.Y;
        }
        return sw > 0 ? (float)(swy / sw) : 0f;
    }

    volatile HillGroups? hillGroups;
    readonly object hillGate = new();

    HillGroups BuildHillGroups()
    {
        lock (hillGate)
        {
            var g = hillGroups;
            if (g != null && g.Version == lineVersion) return g;
            int n = (pos.Count + 3) / 4;
            var x = new float[n];
            var z = new float[n];
            var y = new double[n];
            double mean = 0;
            for (int e = 0; e < n; e++) { var p = pos[4 * e]; x[e] = p.X; z[e] = p.Z; y[e] = p.Y; mean += p.Y; }
            mean = n > 0 ? mean / n : 0;
            for (int e = 0; e < n; e++) y[e] -= mean;
            float widest = 0f;
            foreach (float w in wid) widest = MathF.Max(widest, w);
            var band = new float[n];
            float widestBand = 0f;
            for (int e = 0; e < n; e++) widestBand = MathF.Max(widestBand, band[e] = Sq(wid[4 * e] * 0.5f + 3f));
            g = new HillGroups(lineVersion, mean, x, z, y, widest * 0.5f + 3f) { Band = band, WidestBand = widestBand };
            if (n > 0)
            {
                var b = SampleBounds();
                float reach = TerrainMargin + 2f * HillLatticeStep;
                g.SetLattice(b.Min.X - reach, b.Min.Z - reach,
                    (int)MathF.Ceiling((b.Size.X + 2f * reach) / HillLatticeStep) + 1,
                    (int)MathF.Ceiling((b.Size.Z + 2f * reach) / HillLatticeStep) + 1);
            }
            hillGroups = g;
            return g;
        }
    }

    /// <summary>
    /// Consecutive line entries in groups of 8, 64 and 512, each with its centroid, radius and the
    /// second moments that let a far group stand in for its entries.
    /// </summary>
    sealed class HillGroups
    {
        // a group is summed from its moments only beyond this many radii
        const double Opening = 12.0;
        static readonly int[] Sizes = [8, 64, 512];

        public readonly int Version;
        public readonly double Reference;
        readonly float[] x, z;
        readonly double[] y;
        public readonly int[] Count = new int[3];
        // per level, per group: cx, cz, r², N, S2, Mxx, Mxz, Mzz, Y, Ydx, Ydz, SY2, Myxx, Myxz, Myzz
        readonly double[][] m = new double[3][];
        const int Stride = 15;
        // per level, per group: the radius, and the squared distance beyond which no entry of it is within Reach of a point
        readonly double[][] radius = new double[3][], beyondReach = new double[3][];

        public HillGroups(int version, double reference, float[] x, float[] z, double[] y, float reach)
        {
            Reach = reach;
            Version = version;
            Reference = reference;
            this.x = x; this.z = z; this.y = y;
            int n = x.Length;
            for (int l = 0; l < 3; l++)
            {
                int size = Sizes[l], groups = (n + size - 1) / size;
                Count[l] = groups;
                var a = m[l] = new double[groups * Stride];
                for (int c = 0; c < groups; c++)
                {
                    int from = c * size, to = Math.Min(n, from + size);
                    double cx = 0, cz = 0;
                    for (int e = from; e < to; e++) { cx += x[e]; cz += z[e]; }
                    int cnt = to - from;
                    cx /= cnt; cz /= cnt;
                    double r2 = 0, s2 = 0, mxx = 0, mxz = 0, mzz = 0, sy = 0, ydx = 0, ydz = 0, sy2 = 0, yxx = 0, yxz = 0, yzz = 0;
                    for (int e = from; e < to; e++)
                    {
                        double dx = x[e] - cx, dz = z[e] - cz, d2 = dx * dx + dz * dz, w = y[e];
                        r2 = Math.Max(r2, d2);
                        s2 += d2; mxx += dx * dx; mxz += dx * dz; mzz += dz * dz;
                        sy += w; ydx += w * dx; ydz += w * dz; sy2 += w * d2;
                        yxx += w * dx * dx; yxz += w * dx * dz; yzz += w * dz * dz;
                    }
                    int o = c * Stride;
                    a[o] = cx; a[o + 1] = cz; a[o + 2] = r2; a[o + 3] = cnt; a[o + 4] = s2;
                    a[o + 5] = mxx; a[o + 6] = mxz; a[o + 7] = mzz; a[o + 8] = sy; a[o + 9] = ydx; a[o + 10] = ydz;
                    a[o + 11] = sy2; a[o + 12] = yxx; a[o + 13] = yxz; a[o + 14] = yzz;
                }
                var rad = radius[l] = new double[groups];
                var far = beyondReach[l] = new double[groups];
                for (int c = 0; c < groups; c++)
                {
                    rad[c] = Math.Sqrt(a[c * Stride + 2]);
                    // a generous margin over float rounding: a group not skipped is only searched, never wrongly taken
                    double r = rad[c] + reach * (1.0 + 1e-5) + 1e-3;
                    far[c] = r * r;
                }
            }
        }

        public int Entries => x.Length;

        /// <summary>Squared distance of an entry from a point, computed as every search here computes it.</summary>
        public float DistanceSq(int e, float wx, float wz)
        {
            float dx = x[e] - wx, dz = z[e] - wz;
            return dx * dx + dz * dz;
        }

        /// <summary>Entry nearest to the point (squared distance as the index measures it), the lower one on ties.</summary>
        public int Nearest(float wx, float wz, out float best)
        {
            best = float.MaxValue;
            return Nearest(wx, wz, ref best, 0);
        }

        /// <summary>As above, from a candidate already known (best its squared distance, or float.MaxValue).</summary>
        public int Nearest(float wx, float wz, ref float best, int result)
        {
            if (best < float.MaxValue)
            {
                double reach = Math.Sqrt(best * 1.0001 + 1e-4);
                Within(2, 0, Count[2], wx, wz, ref best, ref result, ref reach);
            }
            else Nearest(2, 0, Count[2], wx, wz, ref best, ref result);
            return result;
        }

        // with a good candidate known, groups in plain order, each skipped unless it may hold one as near:
        // the same answer as the nearest-first order, as the lower entry wins ties either way
        void Within(int l, int first, int end, float wx, float wz, ref float best, ref int result, ref double reach)
        {
            var a = m[l];
            var rad = radius[l];
            for (int c = first; c < end; c++)
            {
                int o = c * Stride;
                double ux = wx - a[o], uz = wz - a[o + 1], r = reach + rad[c];
                if (ux * ux + uz * uz > r * r) continue;
                int size = Sizes[l], from = c * size, to = Math.Min(x.Length, from + size);
                if (l == 0)
                {
                    float before = best;
                    for (int e = from; e < to; e++)
                    {
                        float dx = x[e] - wx, dz = z[e] - wz;
                        float d = dx * dx + dz * dz;
                        if (d < best || (d == best && e < result)) { best = d; result = e; }
                    }
                    if (best < before) reach = Math.Sqrt(best * 1.0001 + 1e-4);
                }
                else
                {
                    int child = Sizes[l - 1];
                    Within(l - 1, from / child, Math.Min(Count[l - 1], (to + child - 1) / child), wx, wz, ref best, ref result, ref reach);
                }
            }
        }

        // groups in order of how near they may be; a group that cannot hold a nearer entry is skipped
        void Nearest(int l, int first, int end, float wx, float wz, ref float best, ref int result)
        {
            Span<double> bound = stackalloc double[Math.Max(end - first, 1)];
            Span<int> order = stackalloc int[Math.Max(end - first, 1)];
            var a = m[l];
            var rad = radius[l];
            int n = 0;
            for (int c = first; c < end; c++)
            {
                int o = c * Stride;
                double ux = wx - a[o], uz = wz - a[o + 1];
                double lb = Math.Max(0.0, Math.Sqrt(ux * ux + uz * uz) - rad[c]);
                lb *= lb;
                int j = n++;
                while (j > 0 && bound[j - 1] > lb) { bound[j] = bound[j - 1]; order[j] = order[j - 1]; j--; }
                bound[j] = lb;
                order[j] = c;
            }
            for (int k = 0; k < n; k++)
            {
                // a margin keeps rounding from skipping a group that ties
                if (bound[k] > best * 1.0001 + 1e-4) break;
                int c = order[k], size = Sizes[l], from = c * size, to = Math.Min(x.Length, from + size);
                if (l == 0)
                {
                    for (int e = from; e < to; e++)
                    {
                        float dx = x[e] - wx, dz = z[e] - wz;
                        float d = dx * dx + dz * dz;
                        if (d < best || (d == best && e < result)) { best = d; result = e; }
                    }
                }
                else
                {
                    int child = Sizes[l - 1];
                    Nearest(l - 1, from / child, Math.Min(Count[l - 1], (to + child - 1) / child), wx, wz, ref best, ref result);
                }
            }
        }

        public float LatticeX, LatticeZ;
        public int LatticeW, LatticeH;
        float[] nodes = [];

        public void SetLattice(float x0, float z0, int w, int h)
        {
            LatticeX = x0; LatticeZ = z0; LatticeW = w; LatticeH = h;
            nodes = new float[w * h];
            Array.Fill(nodes, float.NaN);
        }

        /// <summary>The average at a lattice node, summed on first use; threads that race write the same value.</summary>
        public float Node(int i, int k)
        {
            int at = i + k * LatticeW;
            float v = nodes[at];
            if (float.IsNaN(v)) nodes[at] = v = Average(LatticeX + i * HillLatticeStep, LatticeZ + k * HillLatticeStep);
            return v;
        }

        /// <summary>The grouped sum at a point.</summary>
        public float Average(float wx, float wz)
        {
            double sw = 0, swy = 0;
            for (int c = 0; c < Count[2]; c++) Sum(2, c, wx, wz, ref sw, ref swy);
            return sw > 0 ? (float)(Reference + swy / sw) : 0f;
        }

        /// <summary>How near another pass of the line must come to count as under the point.</summary>
        public readonly float Reach;

        /// <summary>Per entry: the squared reach of its band, half its width and 3 m beyond the edge.</summary>
        public float[] Band = [];

        /// <summary>The largest of <see cref="Band"/>: a point farther than that from every entry is in no band.</summary>
        public float WidestBand;

        // entries closer along the line than this are the same pass
        const int SamePass = 20;

        /// <summary>The lowest entry within reach that belongs to another pass than entry; −1 when there is none.</summary>
        public int LowestPass(float wx, float wz, int entry, float reach, out float best)
        {
            best = float.MaxValue;
            int result = -1;
            double r2 = (double)reach * reach;
            Lowest(2, 0, Count[2], wx, wz, entry, r2, ref result, ref best);
            return result;
        }

        void Lowest(int l, int first, int end, float wx, float wz, int entry, double r2, ref int result, ref float best)
        {
            var a = m[l];
            var rad = radius[l];
            var far = beyondReach[l];
            bool ownReach = r2 == (double)Reach * Reach;
            for (int c = first; c < end; c++)
            {
                int o = c * Stride, size = Sizes[l], from = c * size, to = Math.Min(x.Length, from + size);
                if (from > entry - SamePass && to - 1 < entry + SamePass) continue;
                double ux = wx - a[o], uz = wz - a[o + 1], s = ux * ux + uz * uz;
                if (ownReach && s > far[c]) continue;
                double lb = Math.Max(0.0, Math.Sqrt(s) - rad[c]);
                if (lb * lb > r2) continue;
                if (l == 0)
                {
                    for (int e = from; e < to; e++)
                    {
                        if (Math.Abs(e - entry) < SamePass) continue;
                        float dx = x[e] - wx, dz = z[e] - wz, d = dx * dx + dz * dz;
                        if (d > Band[e]) continue;
                        if (result < 0 || y[e] < y[result] || (y[e] == y[result] && (d < best || (d == best && e < result)))) { result = e; best = d; }
                    }
                }
                else
                {
                    int child = Sizes[l - 1];
                    Lowest(l - 1, from / child, Math.Min(Count[l - 1], (to + child - 1) / child), wx, wz, entry, r2, ref result, ref best);
                }
            }
        }

        /// <summary>Adds group c of level l: from its moments when far enough, else from its parts.</summary>
        public void Sum(int l, int c, float wx, float wz, ref double sw, ref double swy)
        {
            var a = m[l];
            int o = c * Stride;
            double ux = wx - a[o], uz = wz - a[o + 1], s = ux * ux + uz * uz;
            if (s > Opening * Opening * a[o + 2])
            {
                double q = s + 25.0, iq = 1.0 / q, g0 = iq * Math.Sqrt(iq), g1 = -1.5 * g0 * iq, g2 = 3.75 * g0 * iq * iq;
                double uMu = ux * ux * a[o + 5] + 2 * ux * uz * a[o + 6] + uz * uz * a[o + 7];
                double uYu = ux * ux * a[o + 12] + 2 * ux * uz * a[o + 13] + uz * uz * a[o + 14];
                sw += a[o + 3] * g0 + g1 * a[o + 4] + 2 * g2 * uMu;
                swy += a[o + 8] * g0 + g1 * (a[o + 11] - 2 * (ux * a[o + 9] + uz * a[o + 10])) + 2 * g2 * uYu;
                return;
            }
            int size = Sizes[l], from = c * size, to = Math.Min(x.Length, from + size);
            if (l == 0)
            {
                for (int e = from; e < to; e++)
                {
                    double dx = x[e] - wx, dz = z[e] - wz, q = dx * dx + dz * dz + 25.0;
                    double w = 1.0 / (q * Math.Sqrt(q));
                    sw += w;
                    swy += w * y[e];
                }
                return;
            }
            int child = Sizes[l - 1];
            for (int k = from / child; k * child < to; k++) Sum(l - 1, k, wx, wz, ref sw, ref swy);
        }
    }

    /// <summary>The hillside profile at an edge offset, eased between the table's rows.</summary>
    public static void HillLift(float offset, out float lift, out float amplitude)
    {
        if (offset <= 0f) { lift = -0.05f; amplitude = 0f; return; }
        var p = HillProfile;
        for (int i = 0; i + 1 < p.Length; i++)
        {
            if (p[i + 1].Edge < offset) continue;
            float span = p[i + 1].Edge - p[i].Edge;
            float t = span > 0f ? MathX.Smoothstep((offset - p[i].Edge) / span) : 0f;
            lift = MathX.LerpUnclamped(p[i].Lift, p[i + 1].Lift, t);
            amplitude = MathX.LerpUnclamped(p[i].Amplitude, p[i + 1].Amplitude, t);
            return;
        }
        lift = p[^1].Lift;
        amplitude = p[^1].Amplitude;
    }

    public Vector3 TerrainNormal(float wx, float wz)
    {
        int hint = -1;
        return TerrainNormal(wx, wz, ref hint);
    }

    /// <summary>As above, hint as for <see cref="TerrainHeight(float, float, out float, ref int)"/>.</summary>
    internal Vector3 TerrainNormal(float wx, float wz, ref int hint)
    {
        float dx = TerrainHeight(wx + 0.5f, wz, ref hint) - TerrainHeight(wx - 0.5f, wz, ref hint);
        float dz = TerrainHeight(wx, wz + 0.5f, ref hint) - TerrainHeight(wx, wz - 0.5f, ref hint);
        var n = new Vector3(-dx, 1f, -dz);
        float l = n.Length();
        return l > 1e-5f ? n / l : Vector3.Zero;
    }

    /// <summary>Ground that rises more than 0.75 m per metre (about 37°).</summary>
    public bool IsSteep(float x, float z)
    {
        int hint = -1;
        return IsSteep(x, z, ref hint);
    }

    internal bool IsSteep(float x, float z, ref int hint)
    {
        float a = TerrainHeight(x + 1f, z, ref hint) - TerrainHeight(x - 1f, z, ref hint);
        float b = TerrainHeight(x, z + 1f, ref hint) - TerrainHeight(x, z - 1f, ref hint);
        return MathF.Sqrt(a * a + b * b) * 0.5f > 0.75f;
    }

    public bool GroundBelow(Vector3 point, out Vector3 ground)
    {
        ground = new Vector3(point.X, TerrainHeight(point.X, point.Z), point.Z);
        return true;
    }

    /// <summary>Box around every centre-line sample, grown from the first one.</summary>
    Bounds SampleBounds()
    {
        var b = new Bounds(pos[0], Vector3.Zero);
        for (int i = 1; i < pos.Count; i++) b.Encapsulate(pos[i]);
        return b;
    }

    /// <summary>Vertex counts and origin of the terrain grid around a box of samples.</summary>
    public static (int Nx, int Nz, float MinX, float MinZ) TerrainGrid(Bounds samples, float cell)
    {
        var c = samples.Center;
        var e = samples.Extents;
        int nx = (int)MathF.Ceiling(2f * (e.X + TerrainMargin) / cell) + 1;
        int nz = (int)MathF.Ceiling(2f * (e.Z + TerrainMargin) / cell) + 1;
        return (nx, nz, c.X - (e.X + TerrainMargin), c.Z - (e.Z + TerrainMargin));
    }

    /// <summary>The terrain grid before any of it is in the scene.</summary>
    sealed record TerrainGridParts(Bounds Bounds, int Nx, int Nz, Vector3[] Vertices, Vector3[] Normals, Vector4[] Uvs, Color32[] Colors, float[] Offsets);

    // the grid being worked out on workers from the stones phase on; its meshes are made at the terrain phase
    Task<TerrainGridParts?>? terrainJob;

    /// <summary>
    /// Builds the index and starts the grid on workers: it reads only the sampled route, which
    /// stays as it is from here on, while the phases before the terrain wait mostly on the physics.
    /// </summary>
    internal void StartTerrain()
    {
        RunOut(ref terrainJob);
        BuildTerrainIndex();
        if (pos.Count == 0) return;
        // made here, so no worker has to
        TerrainHeight(pos[0].X, pos[0].Z);
        SettlePoseForWorkers();
        terrainJob = Task.Run(TerrainGridOf);
    }

    partial void BuildTerrain()
    {
        var job = terrainJob;
        terrainJob = null;
        if (job == null) BuildTerrainIndex();
        var grid = job != null ? job.GetAwaiter().GetResult() : TerrainGridOf();
        if (grid == null) return;
        var (bounds, nx, nz) = (grid.Bounds, grid.Nx, grid.Nz);
        bool chalk = BaseSurface == SurfaceType.Chalk;
        var material = chalk ? SurfaceVisuals.ChalkTerrain() : IsForest ? SurfaceVisuals.TerrainFor(SurfaceType.Forest)
            : SurfaceVisuals.RegionTerrain(Region);
        AddTerrainTiles(grid.Vertices, grid.Normals, grid.Uvs, grid.Colors, grid.Offsets, nx, nz, material);
        BuildTerrainCollider(grid.Vertices, grid.Offsets, nx, nz);
        var wide = bounds;
        wide.Extents += new Vector3(TerrainMargin, 0f, TerrainMargin);
        BuildHorizon(wide, 60f);
    }

    /// <summary>Heights, vertices, normals and colours of the whole grid, on worker threads; needs the index.</summary>
    TerrainGridParts? TerrainGridOf()
    {
        if (pos.Count == 0) return null;
        var bounds = SampleBounds();
        float cell = TerrainCell;
        var (nx, nz, minX, minZ) = TerrainGrid(bounds, cell);
        int count = nx * nz;
        var heights = new float[count];
        var offsets = new float[count];
        ParallelRows(nz, k =>
        {
            float z = minZ + cell * k;
            // along a row the nearest line entry changes slowly: each point's search starts from the last one's
            int hint = -1;
            for (int i = 0; i < nx; i++)
                heights[i + k * nx] = TerrainHeight(minX + cell * i, z, out offsets[i + k * nx], ref hint);
        });
        var tr = Transform;
        var vertices = new Vector3[count];
        var uvs = new Vector4[count];
        ParallelRows(nz, k =>
        {
            for (int i = 0; i < nx; i++)
            {
                int v = i + k * nx;
                float o = offsets[v];
                float sink = o < 0f ? MathF.Min(-0.7f * o, 1.2f) : 0f;
                var w = new Vector3(minX + cell * i, heights[v] - sink, minZ + cell * k);
                vertices[v] = tr.InverseTransformPoint(w);
                uvs[v] = new Vector4(w.X / 6f, w.Z / 6f, 0f, 0f);
            }
        });

        var normals = GridNormals(vertices, nx, nz);
        bool chalk = BaseSurface == SurfaceType.Chalk;
        var colors = new Color32[count];
        ParallelRows(nz, k =>
        {
            for (int i = 0; i < nx; i++)
            {
                int v = i + k * nx;
                var p = tr.TransformPoint(vertices[v]);
                colors[v] = TerrainColor(p, normals[v].Y, offsets[v], chalk);
            }
        });
        return new TerrainGridParts(bounds, nx, nz, vertices, normals, uvs, colors, offsets);
    }

    /// <summary>Vertex colour of the terrain: red dirt (edge, patches, chalk band), green rock.</summary>
    internal Color32 TerrainColor(Vector3 p, float ny, float offset, bool chalk)
    {
        float q = Perlin.Noise(p.X * 0.05f + noiseSeed.X, p.Z * 0.05f + noiseSeed.Y);
        float rock = MathX.Clamp01((1f - ny - 0.22f) * 4f + (q - 0.5f) * 0.6f);
        float edge = 1f - MathX.Clamp01((offset - 1f) / 6f);
        float patch = MathX.Smoothstep((q - 0.62f) * 4f);
        float red = MathF.Max(edge, patch);
        if (chalk)
        {
            float band = (q * 0.3f + 0.85f) * (1f - MathX.Clamp01((offset - 25f) / 20f)) * MathX.Clamp01((p.Y - (StartHeight + 1.5f)) / 4.5f);
            red = MathF.Max(red, band);
        }
        return new Color32(ToColorByte(red), ToColorByte(MathX.Smoothstep(rock)), 0, 255);
    }

    /// <summary>
    /// The normals <see cref="Mesh.RecalculateNormals"/> gives the whole grid of <see cref="GridCells"/>,
    /// row by row on worker threads: each vertex sums the faces of its up to four cells in the order
    /// the triangle list has them, so the sums come out the same to the bit.
    /// </summary>
    internal static Vector3[] GridNormals(Vector3[] v, int nx, int nz)
    {
        var n = new Vector3[v.Length];
        ParallelRows(nz, k => GridNormalsRow(v, nx, nz, k, n.AsSpan(k * nx, nx)));
        return n;
    }

    /// <summary>The same normals for rows k0 … k1 − 1 of the grid only, on the calling thread.</summary>
    internal static Vector3[] GridNormals(Vector3[] v, int nx, int nz, int k0, int k1)
    {
        var n = new Vector3[(k1 - k0) * nx];
        for (int k = k0; k < k1; k++) GridNormalsRow(v, nx, nz, k, n.AsSpan((k - k0) * nx, nx));
        return n;
    }

    static void GridNormalsRow(Vector3[] v, int nx, int nz, int k, Span<Vector3> row)
    {
        static Vector3 Face(Vector3[] v, int a, int b, int c) => Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        {
            for (int i = 0; i < nx; i++)
            {
                var sum = Vector3.Zero;
                // cells (i − 1, k − 1), (i, k − 1), (i − 1, k), (i, k); a cell at o has (o, o + nx, o + nx + 1) and (o, o + nx + 1, o + 1)
                if (k > 0 && i > 0)
                {
                    int o = (i - 1) + (k - 1) * nx;
                    sum += Face(v, o, o + nx, o + nx + 1);
                    sum += Face(v, o, o + nx + 1, o + 1);
                }
                if (k > 0 && i + 1 < nx)
                {
                    int o = i + (k - 1) * nx;
                    sum += Face(v, o, o + nx, o + nx + 1);
                }
                if (k + 1 < nz && i > 0)
                {
                    int o = (i - 1) + k * nx;
                    sum += Face(v, o, o + nx + 1, o + 1);
                }
                if (k + 1 < nz && i + 1 < nx)
                {
                    int o = i + k * nx;
                    sum += Face(v, o, o + nx, o + nx + 1);
                    sum += Face(v, o, o + nx + 1, o + 1);
                }
                float l = sum.Length();
                row[i] = l > 1e-20f ? sum / l : Vector3.UnitY;
            }
        }
    }

    /// <summary>Two triangles per cell of columns i0 … i1 − 1 and rows k0 … k1 − 1, in a grid stride wide, indices relative to a tile of width w.</summary>
    static int[] GridCells(int i0, int i1, int k0, int k1, int stride, int w)
    {
        var t = new int[(i1 - i0) * (k1 - k0) * 6];
        int n = 0;
        for (int k = k0; k < k1; k++)
            for (int i = i0; i < i1; i++)
            {
                int o = (i - i0) + (k - k0) * w;
                t[n++] = o; t[n++] = o + w; t[n++] = o + w + 1;
                t[n++] = o; t[n++] = o + w + 1; t[n++] = o + 1;
            }
        return t;
    }

    public void AddTerrainTiles(Vector3[] vertices, Vector3[] normals, Vector4[] uvs, Color32[] colors, float[] offsets, int nx, int nz, Material? material)
    {
        var tiles = new List<(int I0, int K0)>();
        for (int k0 = 0; k0 < nz - 1; k0 += TerrainTileCells)
            for (int i0 = 0; i0 < nx - 1; i0 += TerrainTileCells) tiles.Add((i0, k0));
        // each tile's arrays and mesh on a worker into its own slot; the objects then go in one by one in tile order
        var meshes = new Mesh[tiles.Count];
        var nearest = new float[tiles.Count];
        var sizes = new (int W, int H)[tiles.Count];
        ParallelRows(tiles.Count, j =>
        {
            var (i0, k0) = tiles[j];
            int k1 = Math.Min(k0 + TerrainTileCells, nz - 1), i1 = Math.Min(i0 + TerrainTileCells, nx - 1);
            int w = i1 - i0 + 1, h = k1 - k0 + 1;
            var v = new Vector3[w * h];
            var n = new Vector3[w * h];
            var uv = new Vector4[w * h];
            var c = new Color32[w * h];
            float near = float.MaxValue;
            for (int k = 0; k < h; k++)
            {
                int src = i0 + (k0 + k) * nx, dst = k * w;
                Array.Copy(vertices, src, v, dst, w);
                Array.Copy(normals, src, n, dst, w);
                Array.Copy(uvs, src, uv, dst, w);
                Array.Copy(colors, src, c, dst, w);
                for (int i = 0; i < w; i++) near = MathF.Min(near, offsets[src + i]);
            }
            var mesh = new Mesh("Terrain") { Vertices = v, Normals = n };
            mesh.SetUv(0, uv, 2);
            mesh.Colors32 = c;
            mesh.SetTriangles(GridCells(0, w - 1, 0, h - 1, w, w), 0);
            meshes[j] = mesh;
            nearest[j] = near;
            sizes[j] = (w, h);
        });
        for (int j = 0; j < tiles.Count; j++)
        {
            var mesh = Generated(meshes[j])!;
            var tile = AddSceneryMesh(mesh, material, nearest[j] < TerrainShadowReach);
            QueueGridLod(tile.GetComponent<MeshRenderer>()!, mesh, sizes[j].W, sizes[j].H, false);
        }
    }

    public void BuildTerrainCollider(Vector3[] vertices, float[] offsets, int nx, int nz)
    {
        var tris = new List<int>();
        for (int k = 0; k + 1 < nz; k++)
            for (int i = 0; i + 1 < nx; i++)
            {
                int o = i + k * nx;
                float m = MathF.Min(MathF.Min(offsets[o], offsets[o + 1]), MathF.Min(offsets[o + nx], offsets[o + nx + 1]));
                if (m > TerrainColliderReach) continue;
                tris.Add(o); tris.Add(o + nx); tris.Add(o + nx + 1);
                tris.Add(o); tris.Add(o + nx + 1); tris.Add(o + 1);
            }
        if (tris.Count == 0) return;
        // only the vertices the cells use, so the collider carries no far hillside
        var remap = new int[vertices.Length];
        Array.Fill(remap, -1);
        var used = new List<Vector3>();
        var localUp = Transform.InverseTransformDirection(Vector3.UnitY);
        for (int j = 0; j < tris.Count; j++)
        {
            int v = tris[j];
            if (remap[v] < 0)
            {
                remap[v] = used.Count;
                float drop = MathX.Lerp(0.8f, 0.03f, MathX.Clamp01((offsets[v] - 0.3f) / 2.2f));
                used.Add(vertices[v] - localUp * drop);
            }
            tris[j] = remap[v];
        }
        var mesh = Generated(new Mesh("TerrainCollider") { Vertices = used.ToArray() })!;
        mesh.SetTriangles(tris.ToArray(), 0);
        // batched, its triangles enter the physics tree in one bulk build rather than one by one, on a
        // worker while the scenery after it is made (nothing of that touches the physics world)
        using var batch = PhysicsWorld.Of(SceneObject.Scene).BatchStatics(inBackground: true);
        var o2 = new SceneObject("TerrainCollider", geometryRoot!.SceneObject, SceneObject.Scene);
        var collider = o2.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        Surface.Attach(collider, SurfaceType.HardDirt);
    }

    public void BuildHorizon(Bounds bounds, float drop)
    {
        float y = MathF.Min(bounds.Min.Y, StartHeight) - drop;
        var c = bounds.Center;
        var tr = Transform;
        Vector3 P(float x, float z) => tr.InverseTransformPoint(new Vector3(c.X + x, y, c.Z + z));
        var mesh = Generated(new Mesh("Horizon")
        {
            Vertices = [P(-6000f, -6000f), P(-6000f, 6000f), P(6000f, 6000f), P(6000f, -6000f)],
            Colors32 = [new(0, 0, 0, 255), new(0, 0, 0, 255), new(0, 0, 0, 255), new(0, 0, 0, 255)],
        })!;
        mesh.SetUv(0, new Vector2[] { new(0f, 0f), new(0f, 1000f), new(1000f, 1000f), new(1000f, 0f) });
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mesh.RecalculateNormals();
        AddSceneryMesh(mesh, SurfaceVisuals.DistantTerrain(), false);
    }

    public void BuildBackdrop()
    {
        int n = pos.Count;
        if (n == 0) return;
        var center = pos[n / 2];
        float floor = float.MaxValue, reach = 0f;
        foreach (var p in pos)
        {
            floor = MathF.Min(floor, p.Y);
            float dx = p.X - center.X, dz = p.Z - center.Z;
            reach = MathF.Max(reach, MathF.Sqrt(dx * dx + dz * dz));
        }
        floor -= 75f;
        float b = MathF.Max(reach + 60f - 500f, 0f);
        BuildRidgeRing(center, floor, b + 500f, b + 2400f, 18, 240, 60f, 650f, 0, 0.4f, 0.56f);
        BuildRidgeRing(center, floor, b + 2500f, b + 7000f, 14, 200, 250f, 1900f, 1, 0.3f, 0.45f);
    }

    public void BuildRidgeRing(Vector3 center, float floor, float inner, float outer, int rings, int angles,
        float baseHeight, float peakHeight, int layer, float treeLine, float snowLine)
    {
        float sx = noiseSeed.X + layer * 37.1f, sy = noiseSeed.Y + layer * 11.7f;
        int count = angles * rings;
        var v = new Vector3[count];
        var uv = new Vector2[count];
        var hs = new float[count];
        var tint = new float[count];
        var tr = Transform;
        float top = 1f;
        for (int a = 0; a < angles; a++)
        {
            float th = 2f * MathF.PI * a / angles, s = MathF.Sin(th), c = MathF.Cos(th);
            for (int j = 0; j < rings; j++)
            {
                float l = j / (float)(rings - 1);
                float na = Perlin.Noise(sx + 2.2f * c + 10f, sy + 2.2f * s + 1.5f * l);
                float nb = Perlin.Noise(sy + 6f * c + 3f * l, sx + 6f * s);
                float nc = Perlin.Noise(sx + 15f * c + 9f * l, sy + 15f * s + 5f);
                float w = MathF.Pow(0.55f * na + 0.3f * nb + 0.15f * nc, 1.6f);
                float profile = MathF.Pow(MathF.Max(MathF.Sin(MathX.Clamp01((l - 0.05f) / 0.9f) * MathF.PI), 0f), 0.7f);
                float h = j == 0 ? 0f : profile * (w * peakHeight + baseHeight);
                float radius = inner + (outer - inner) * MathX.Clamp01(l);
                var world = new Vector3(center.X + c * radius, floor + h - 10f, center.Z + s * radius);
                int i = a * rings + j;
                v[i] = tr.InverseTransformPoint(world);
                uv[i] = new Vector2(world.X / 6f, world.Z / 6f);
                hs[i] = h;
                tint[i] = Perlin.Noise(sy + 9f * c + 3f, sx + 9f * s + 4f * l);
                top = MathF.Max(top, h);
            }
        }
        var t = new int[angles * (rings - 1) * 6];
        int m = 0;
        for (int a = 0; a < angles; a++)
        {
            int next = a == angles - 1 ? 0 : (a + 1) * rings;
            for (int j = 0; j < rings - 1; j++)
            {
                int p = a * rings + j, q = next + j;
                t[m++] = p; t[m++] = p + 1; t[m++] = q + 1;
                t[m++] = p; t[m++] = q + 1; t[m++] = q;
            }
        }
        var mesh = new Mesh("Backdrop" + layer) { Vertices = v };
        mesh.SetUv(0, uv);
        mesh.SetTriangles(t, 0);
        mesh.RecalculateNormals();
        float sumY = 0f;
        foreach (var nrm in mesh.Normals!) sumY += nrm.Y;
        bool flipped = sumY < 0f;
        if (flipped)
        {
            for (int i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
            mesh.SetTriangles(t, 0);
            mesh.RecalculateNormals();
        }
        var normals = mesh.Normals!;
        var colors = new Color32[count];
        for (int i = 0; i < count; i++)
        {
            float ny = normals[i].Y, f = (tint[i] - 0.5f) * 0.22f;
            float g = hs[i] / top - treeLine + f;
            float snow = MathX.Clamp01((hs[i] / top - snowLine + f) / 0.18f);
            float forest = MathX.Clamp01(1f - g / 0.1f) * MathX.Clamp01((ny - 0.3f) / 0.2f);
            colors[i] = new Color32(ToColorByte(tint[i] * 0.5f + 0.1f), ToColorByte(MathX.Clamp01(2.5f * g + 2f * (0.7f - ny))),
                ToColorByte(snow), ToColorByte(1f - (1f - snow) * forest));
        }
        mesh.Colors32 = colors;
        AddRidgeSectors(mesh, angles, rings, !flipped);
    }

    public const int RidgeSectors = 10;

    /// <summary>
    /// The ring in sectors of whole angle rows, each its own mesh: the camera's frustum keeps only
    /// the few it looks at. Normals come from the whole ring, so the seams shade alike.
    /// </summary>
    void AddRidgeSectors(Mesh ring, int angles, int rings, bool flip)
    {
        var v = ring.Vertices;
        var n = ring.Normals!;
        var uv = ring.GetUv(0)!;
        var c = ring.Colors32!;
        for (int s = 0; s < RidgeSectors; s++)
        {
            int a0 = s * angles / RidgeSectors, a1 = (s + 1) * angles / RidgeSectors, h = a1 - a0 + 1;
            var sv = new Vector3[h * rings];
            var sn = new Vector3[h * rings];
            var suv = new Vector4[h * rings];
            var sc = new Color32[h * rings];
            for (int a = 0; a < h; a++)
            {
                int from = (a0 + a) % angles * rings;
                Array.Copy(v, from, sv, a * rings, rings);
                Array.Copy(n, from, sn, a * rings, rings);
                Array.Copy(uv, from, suv, a * rings, rings);
                Array.Copy(c, from, sc, a * rings, rings);
            }
            var sector = Generated(new Mesh(ring.Name) { Vertices = sv, Normals = sn, Colors32 = sc })!;
            sector.SetUv(0, suv, 2);
            sector.SetTriangles(GridLod.Triangles(rings, h, 1, flip), 0);
            var o = AddSceneryMesh(sector, SurfaceVisuals.DistantTerrain(), false);
            QueueGridLod(o.GetComponent<MeshRenderer>()!, sector, rings, h, flip);
        }
    }

    /// <summary>One render object for a scenery mesh; the terrain material when none is given.</summary>
    public SceneObject AddSceneryMesh(Mesh mesh, Material? material, bool shadows)
    {
        var root = geometryRoot ?? throw new InvalidOperationException("no build is running");
        var o = new SceneObject(mesh.Name, root.SceneObject, root.SceneObject.Scene);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material ?? SurfaceVisuals.Terrain();
        r.ShadowMode = shadows ? ShadowMode.On : ShadowMode.Off;
        return o;
    }
}
