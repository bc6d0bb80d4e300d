using System.Globalization;
using System.Numerics;
using System.Text;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// The chunks' own baked surface textures and the dents of the tyres. A chunk's texture holds, per
// 10 cm texel, the rut depth, a height noise and its two slopes, computed with the shader's own
// noise; the visible ground meshes take dents with a low berm round them and are re-sent to the
// graphics side a few at a time.
public sealed partial class MountainTrack
{
    public const float BakeTexel = 0.1f;
    public const float BakeGradRange = 4f;
    public const float MaxSink = 0.12f;
    public const float MaxBerm = 0.09f;
    public const float BermReach = 1.9f;

    /// <summary>A visible ground mesh the tyres may press, and the working copy of its vertices.</summary>
    internal sealed class Deformable
    {
        public required Transform transform;
        public required Mesh mesh;
        public required Vector3[] vertices;
        public required float[] offset;
        public required Color32[] colors;
        public Bounds worldBounds;
        public bool dirty;
        public float uploadedAt;
        // vertex indices bucketed by local x/z, so a dent visits only its neighbourhood
        public float minX, minZ;
        public int nx, nz;
        public int[] cellStart = [];
        public int[] cellVertex = [];
        public Transform Owner => transform;
        public Mesh Mesh => mesh;
    }

    internal readonly List<Deformable> deformables = new();
    internal readonly List<Deformable> dirtyQueue = new();
    internal int calls, misses;

    /// <summary>Size of a chunk's baked texture: (maxHalf, columns, rows before the two spare ones, metres per row).</summary>
    internal (float MaxHalf, int W, int H, float TexelAlong) BakeSize(int from, int to)
    {
        float maxHalf = 0.5f;
        for (int i = from; i <= to; i++) maxHalf = MathF.Max(maxHalf, wid[i] / 2f);
        maxHalf += 0.1f;
        int w = Math.Clamp((int)MathF.Ceiling(2f * maxHalf / BakeTexel), 8, 512);
        float l = MathF.Max(0.01f, dist[to] - dist[from]);
        int h = Math.Clamp((int)MathF.Ceiling(l / BakeTexel), 4, 508);
        return (maxHalf, w, h, l / h);
    }

    /// <summary>The chunk's own copy of its surface material with the baked texture; the shared one on the low tier.</summary>
    public Material BakedSurfaceMaterial(Material shared, int from, int to, SurfaceType surface) =>
        BakedSurfaceMaterial(shared, from, to, surface, null);

    /// <summary>Whether a chunk under this surface material gets its own baked copy.</summary>
    static bool BakesSurface(Material? shared) =>
        !GraphicsQuality.Low && shared?.Shader != null && shared.Shader.Name == TrackShaders.TrackSurface;

    /// <summary>The bake's texture with its texels in; nothing of it touches the scene, so a worker may make it.</summary>
    Texture2D BakeTexelsOf(Material shared, int from, int to, SurfaceType surface, bool serial = false)
    {
        var (maxHalf, w, h, texelAlong) = BakeSize(from, to);
        float rutWidth = shared.HasProperty("_RutWidth") ? shared.GetFloat("_RutWidth") : 0.32f;
        var tex = new Texture2D(w, h + 2, TextureFormat.Rgba8, true);
        BakeTexels(maxHalf, w, h + 2, dist[from] - texelAlong, texelAlong, rutWidth, surface == SurfaceType.Forest, serial, tex.RawBytes);
        return tex;
    }

    /// <summary>As above, with the texture already baked (by <see cref="BakeTexelsOf"/>) or baked here when null.</summary>
    internal Material BakedSurfaceMaterial(Material shared, int from, int to, SurfaceType surface, Texture2D? baked)
    {
        if (!BakesSurface(shared)) return shared!;
        var (maxHalf, w, h, texelAlong) = BakeSize(from, to);
        float sBase = dist[from] - texelAlong;
        int rows = h + 2;
        var tex = baked ?? BakeTexelsOf(shared, from, to, surface);
        tex.Name = string.Create(CultureInfo.InvariantCulture, $"TrackBake_{from}");
        tex.Wrap = WrapMode.Clamp;
        tex.Filter = FilterMode.Trilinear;
        tex.AnisoLevel = 2;
        tex.Apply();
        var m = shared.Copy();
        m.Name = shared.Name + "_Baked";
        m.SetTexture("_BakeTex", tex);
        m.SetVector("_BakeParams", new Vector4(0.5f / maxHalf, sBase, 1f / (texelAlong * rows), 8f));
        m.EnableKeyword("_TH_BAKED");
        bakedAssets.Add(tex);
        bakedAssets.Add(m);
        return m;
    }

    /// <summary>The texels of a bake, row by row on worker threads; each row writes only its own bytes.</summary>
    internal byte[] BakeTexels(float maxHalf, int w, int rows, float sBase, float texelAlong, float rutWidth, bool forest, bool serial = false, byte[]? into = null)
    {
        var halves = new float[rows];
        float total = TotalLength;
        for (int y = 0; y < rows; y++) halves[y] = MathF.Max(0.5f, WidthAt(MathX.Clamp(sBase + (y + 0.5f) * texelAlong, 0f, total)) / 2f);
        var texels = into ?? new byte[w * rows * 4];
        Action<int> row = y =>
        {
            float s = sBase + (y + 0.5f) * texelAlong, half = halves[y];
            var ruts = new float[RutCount];
            float nr = 0f;
            if (!forest)
            {
                for (int k = 0; k < RutCount; k++) ruts[k] = RutOffset(k, s, half);
                nr = ShaderNoise(0.4f * s, 3.1f);
            }
            for (int i = 0; i < w; i++)
            {
                float x = ((i + 0.5f) / w * 2f - 1f) * maxHalf;
                float rut = 0f;
                if (!forest)
                {
                    float best = 0f;
                    for (int k = 0; k < RutCount; k++)
                    {
                        float c = k == 6 ? 1f : 0.8f;
                        best = MathF.Max(best, (1f - MathX.Smoothstep(MathX.Clamp01(MathF.Abs(x - ruts[k]) / (c * rutWidth)))) * RutDepths[k]);
                    }
                    rut = (0.5f * nr + 0.75f) * best;
                }
                // each noise with its two nudged neighbours, which mostly share its cell's hashes
                ShaderNoise3(3.2f * x, 3.2f * s, 3.2f * x + 0.08f, 3.2f * s + 0.08f, out float a, out float ax, out float a_s);
                ShaderNoise3(1.1f * s + 7.3f, 1.1f * x + 7.3f, 1.1f * s + 7.38f, 1.1f * x + 7.38f, out float b, out float bs, out float bx);
                float hn = 0.6f * a + 0.4f * b;
                float gx = (0.6f * ax + 0.4f * bx - hn) / 0.08f;
                float gs = (0.6f * a_s + 0.4f * bs - hn) / 0.08f;
                int o = (y * w + i) * 4;
                texels[o] = ToByte(rut / 1.25f);
                texels[o + 1] = ToByte(hn);
                texels[o + 2] = ToByte(gx * 0.125f + 0.5f);
                texels[o + 3] = ToByte(gs * 0.125f + 0.5f);
            }
        };
        // a caller already on a worker thread (one chunk of many) runs the rows itself
        if (serial) for (int y = 0; y < rows; y++) row(y);
        else ParallelRows(rows, row);
        return texels;
    }

    public static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>The byte of a value in [0, 1]: × 255, half to even, clamped.</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f, MidpointRounding.ToEven), 0f, 255f);

    /// <summary>The track shader's hash of a cell, in [0, 1).</summary>
    public static float ShaderHash(float x, float y)
    {
        float px = Frac(x * 123.34f), py = Frac(y * 456.21f);
        float d = px * (px + 45.32f) + py * (py + 45.32f);
        return Frac((px + d) * (py + d));
    }

    /// <summary>The track shader's value noise.</summary>
    public static float ShaderNoise(float x, float y)
    {
        float ix = MathF.Floor(x), iy = MathF.Floor(y);
        float a = ShaderHash(ix, iy), b = ShaderHash(ix + 1f, iy), c = ShaderHash(ix, iy + 1f), d = ShaderHash(ix + 1f, iy + 1f);
        return NoiseMix(a, b, c, d, x - ix, y - iy);
    }

    /// <summary>
    /// <see cref="ShaderNoise"/> at (x, y), (x2, y) and (x, y2), each to the bit as alone: where a
    /// nudged point stays in the same cell, that cell's four hashes serve it too.
    /// </summary>
    internal static void ShaderNoise3(float x, float y, float x2, float y2, out float n, out float nx, out float ny)
    {
        float ix = MathF.Floor(x), iy = MathF.Floor(y);
        float a = ShaderHash(ix, iy), b = ShaderHash(ix + 1f, iy), c = ShaderHash(ix, iy + 1f), d = ShaderHash(ix + 1f, iy + 1f);
        float fy = y - iy;
        n = NoiseMix(a, b, c, d, x - ix, fy);
        float jx = MathF.Floor(x2);
        nx = jx == ix ? NoiseMix(a, b, c, d, x2 - jx, fy) : ShaderNoise(x2, y);
        float jy = MathF.Floor(y2);
        ny = jy == iy ? NoiseMix(a, b, c, d, x - ix, y2 - jy) : ShaderNoise(x, y2);
    }

    static float NoiseMix(float a, float b, float c, float d, float fx, float fy)
    {
        float ux = MathX.Smoothstep(fx), uy = MathX.Smoothstep(fy);
        float lo = a + (b - a) * ux, hi = c + (d - c) * ux;
        return lo + (hi - lo) * uy;
    }

    public void RegisterDeformable(Transform owner, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(mesh);
        var lb = mesh.Bounds;
        var a = owner.TransformPoint(lb.Min);
        var b = owner.TransformPoint(lb.Max);
        var box = Bounds.FromMinMax(Vector3.Min(a, b), Vector3.Max(a, b));
        box.Extents += new Vector3(0.5f);
        mesh.Dynamic = true;
        // green and blue carry dent and berm from here on: none yet
        var colours = mesh.Colors32;
        if (colours == null || colours.Length != mesh.VertexCount)
        {
            colours = new Color32[mesh.VertexCount];
            Array.Fill(colours, new Color32(255, 0, 0, 255));
        }
        for (int i = 0; i < colours.Length; i++) colours[i] = colours[i] with { G = 0, B = 0 };
        mesh.Colors32 = colours;
        var d = new Deformable
        {
            transform = owner,
            mesh = mesh,
            vertices = (Vector3[])mesh.Vertices.Clone(),
            offset = new float[mesh.VertexCount],
            colors = (Color32[])colours.Clone(),
            worldBounds = box,
        };
        BucketVertices(d);
        deformables.Add(d);
    }

    const float DentCell = 0.5f;

    static void BucketVertices(Deformable d)
    {
        var v = d.vertices;
        if (v.Length == 0) return;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var p in v)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        int nx = Math.Clamp((int)((maxX - minX) / DentCell) + 1, 1, 4096);
        int nz = Math.Clamp((int)((maxZ - minZ) / DentCell) + 1, 1, 4096);
        var start = new int[nx * nz + 1];
        var cellOf = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            int cx = Math.Min((int)((v[i].X - minX) / DentCell), nx - 1);
            int cz = Math.Min((int)((v[i].Z - minZ) / DentCell), nz - 1);
            cellOf[i] = cz * nx + cx;
            start[cellOf[i] + 1]++;
        }
        for (int c = 0; c < nx * nz; c++) start[c + 1] += start[c];
        var fill = (int[])start.Clone();
        var index = new int[v.Length];
        for (int i = 0; i < v.Length; i++) index[fill[cellOf[i]]++] = i;
        (d.minX, d.minZ, d.nx, d.nz, d.cellStart, d.cellVertex) = (minX, minZ, nx, nz, start, index);
    }

    /// <summary>
    /// Presses a dent of the radius into the visible ground at a world point, with a berm round it;
    /// returns the deepest accumulated sink weighted by closeness to the centre (0 when nothing sank).
    /// </summary>
    public float DeformAt(Vector3 point, float radius, float depth)
    {
        calls++;
        float result = 0f;
        bool inside = false;
        float r2 = radius * radius, reach = BermReach * radius, reach2 = reach * reach;
        for (int di = 0; di < deformables.Count; di++)
        {
            var d = deformables[di];
            if (!d.worldBounds.Contains(point)) continue;
            inside = true;
            var q = d.transform.InverseTransformPoint(point);
            var v = d.vertices;
            var off = d.offset;
            bool changed = false;
            int x0 = Math.Max(0, (int)MathF.Floor((q.X - reach - d.minX) / DentCell));
            int x1 = Math.Min(d.nx - 1, (int)MathF.Floor((q.X + reach - d.minX) / DentCell));
            int z0 = Math.Max(0, (int)MathF.Floor((q.Z - reach - d.minZ) / DentCell));
            int z1 = Math.Min(d.nz - 1, (int)MathF.Floor((q.Z + reach - d.minZ) / DentCell));
            for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            for (int k = d.cellStart[cz * d.nx + cx], end = d.cellStart[cz * d.nx + cx + 1]; k < end; k++)
            {
                int i = d.cellVertex[k];
                float dx = v[i].X - q.X, dz = v[i].Z - q.Z, d2 = dx * dx + dz * dz;
                if (d2 > reach2) continue;
                float c = off[i], next = c;
                if (d2 <= r2)
                {
                    float t = d2 / r2, weight = 1f - t * t;
                    next = MathF.Max(-MaxSink, c - (0.55f * weight + 0.45f) * depth);
                    result = MathF.Max(result, -next * weight);
                }
                else if (c >= 0f)
                {
                    float u = (MathF.Sqrt(d2) - radius) / (reach - radius);
                    float g = MathF.Sin(MathF.Pow(u, 0.7f) * MathF.PI);
                    next = MathF.Max(c, MathF.Min(g * MaxBerm, c + g * 0.9f * depth));
                }
                if (next == c) continue;
                v[i].Y += next - c;
                off[i] = next;
                d.colors[i] = d.colors[i] with
                {
                    G = ToByte(MathF.Max(0f, next / -MaxSink)),
                    B = ToByte(MathF.Max(0f, next / MaxBerm)),
                };
                changed = true;
            }
            if (changed && !d.dirty)
            {
                d.dirty = true;
                dirtyQueue.Add(d);
            }
        }
        if (!inside) misses++;
        return result;
    }

    protected override void LateUpdate() => UploadDeformed((float)Time.Now);

    /// <summary>Sends at most two changed meshes to the graphics side, none twice within 0.1 s.</summary>
    internal void UploadDeformed(float now)
    {
        int uploaded = 0;
        for (int i = 0; i < dirtyQueue.Count && uploaded < 2;)
        {
            var d = dirtyQueue[i];
            if (now - d.uploadedAt < 0.1f) { i++; continue; }
            dirtyQueue.RemoveAt(i);
            d.dirty = false;
            d.uploadedAt = now;
            uploaded++;
            var mesh = d.mesh;
            if (!mesh.IsReadable) continue;
            // the mesh takes the working arrays themselves: they go to the graphics side when set
            mesh.Vertices = d.vertices;
            mesh.Colors32 = d.colors;
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
    }

    /// <summary>A diagnostic line: every mesh's box, the counters, how much ground is down and up.</summary>
    public string DeformStats(out Vector3 deepest)
    {
        deepest = Vector3.Zero;
        var sb = new StringBuilder();
        int down = 0, up = 0;
        float maxSink = 0f;
        bool same = true;
        foreach (var d in deformables)
        {
            sb.Append(CultureInfo.InvariantCulture, $" [{d.worldBounds.Min:F0}..{d.worldBounds.Max:F0}]");
            for (int i = 0; i < d.offset.Length; i++)
            {
                float o = d.offset[i];
                if (o < -0.01f) down++;
                if (o > 0.01f) up++;
                if (-o > maxSink) { maxSink = -o; deepest = d.transform.TransformPoint(d.vertices[i]); }
            }
            same &= !d.transform.SceneObject.IsDestroyed && d.transform.SceneObject.GetComponent<MeshRenderer>()?.Mesh == d.mesh;
        }
        sb.Append(CultureInfo.InvariantCulture,
            $" misses={misses} calls={calls} segments={deformables.Count} down={down} up={up} maxSink={maxSink:0.000} queued={dirtyQueue.Count} sameMesh={same}");
        return sb.ToString();
    }

    /// <summary>The point moved straight up onto the visible, rutted ground; the point itself off the ribbon.</summary>
    public Vector3 VisibleSurfacePoint(Vector3 point)
    {
        if (dist.Count < 2) return point;
        if (IsScan) return point + Vector3.UnitY * ScanLiftMax;
        float s = DistanceAt(point);
        if (s < 0f || s > FinishDistance + (Definition?.plateau ?? 0f)) return point;
        GetPose(s, out var p, out _);
        var r = MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, HeadingAt(s)));
        float x = Vector3.Dot(r, point - p), half = WidthAt(s) / 2f;
        if (MathF.Abs(x) > half) return point;
        // the sample at s by distance: samples stand closer than 0.5 m around rivers, steps and gaps
        var surface = surf[SampleIndexAt(s)];
        float lift = VisualLift(s, x, half, Looseness(surface), surface == SurfaceType.Forest, out _);
        return point + Vector3.UnitY * lift;
    }

    /// <summary>How high a scanned track's visible ground may stand over its collider; set by the scan builder.</summary>
    internal float ScanLiftMax;
}
