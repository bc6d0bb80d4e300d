using System.Diagnostics;
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// The ground the bike rides on: chunks of visible, rutted ground over flat surface-tagged
// colliders with skirts, invisible side walls, the rock face of the headwall, and end walls.
public sealed partial class MountainTrack
{
    public const float ChunkLength = 16f;
    public const float ColliderAcross = 2f;
    public const float WallHeight = 2.5f;
    public const float SkirtDepth = 2f;
    public const int VisualAcross = 15;
    public const int RutCount = 13;
    public const int BarrierLayer = Layers.Barrier;
    public const int BarrierMask = Layers.BarrierMask;

    readonly Stopwatch chunkClock = new();
    readonly List<(int From, int To, SurfaceType Surface)> chunkScratch = new();

    // At a sample two chunks of one kind share, the visible rows of both are laid on the fewer of
    // their two column counts, so the row is one and the same and the ground has no crack there.
    readonly Dictionary<int, int> seamColumns = new();

    /// <summary>Cuts the samples into chunks of one surface and at most 16 m, sharing their boundary samples.</summary>
    public void BuildRibbon()
    {
        int n = dist.Count;
        if (n < 2) return;
        var chunks = chunkScratch;
        chunks.Clear();
        int index = 0;
        for (int idx = 1; idx < n; idx++)
        {
            if (surf[idx] != surf[index] || dist[idx] - dist[index] >= ChunkLength || idx == n - 1)
            {
                chunks.Add((index, idx, surf[index]));
                index = idx;
            }
        }
        seamColumns.Clear();
        for (int c = 0; c + 1 < chunks.Count; c++)
        {
            var (a, b) = (chunks[c], chunks[c + 1]);
            if ((a.Surface == SurfaceType.Rock) == (b.Surface == SurfaceType.Rock))
                seamColumns[a.To] = Math.Min(VisibleColumns(a.From, a.Surface), VisibleColumns(b.From, b.Surface));
        }
        try
        {
            // what a chunk is made of depends on the samples only: made on worker threads, each chunk
            // into its own slot; the scene objects and colliders then go in one by one in chunk order
            var list = chunks.ToArray();
            var parts = new ChunkParts[list.Length];
            var shared = new Material?[list.Length];
            for (int c = 0; c < list.Length; c++)
                if (list[c].Surface != SurfaceType.Rock) shared[c] = SurfaceVisuals.Surface(list[c].Surface);
            SettlePoseForWorkers();
            chunkClock.Restart();
            ParallelRows(list.Length, c => parts[c] = ChunkPartsOf(list[c].From, list[c].To, list[c].Surface, shared[c]));
            ribbonVisualTicks += chunkClock.ElapsedTicks;
            long placing = Stopwatch.GetTimestamp();
            // the colliders' shapes are made and entered on a worker while the stones are laid
            using (PhysicsWorld.Of(SceneObject.Scene).BatchStatics(inBackground: true))
                for (int c = 0; c < list.Length; c++) PlaceChunk(list[c].From, list[c].To, list[c].Surface, parts[c], shared[c]);
            ribbonColliderTicks = Stopwatch.GetTimestamp() - placing;
        }
        finally
        {
            seamColumns.Clear();
        }
    }

    /// <summary>A chunk's meshes and arrays before any of it is in the scene.</summary>
    sealed class ChunkParts
    {
        public required Vector3[] Vertices;
        public required int[] Ground, Walls;
        public required Mesh Visible;
        public Texture2D? Bake;
    }

    /// <summary>Visible vertices across a chunk that starts at a sample: fixed per chunk, always odd.</summary>
    int VisibleColumns(int from, SurfaceType surface) => surface == SurfaceType.Rock
        ? Math.Max(9, (int)MathF.Ceiling(2f * wid[from]) | 1)
        : Math.Max(VisualAcross, (int)MathF.Ceiling(wid[from] / (GraphicsQuality.Low ? 0.6f : 0.3f)) | 1);

    /// <summary>The columns row r of a chunk is laid on: its own, or at a shared end sample the agreed ones.</summary>
    int RowColumns(int r, int rows, int from, int to, int n) =>
        r == 0 ? seamColumns.GetValueOrDefault(from, n) : r == rows ? seamColumns.GetValueOrDefault(to, n) : n;

    /// <summary>Lateral offset of column j of n; on a row laid on m &lt; n columns, neighbours share a column.</summary>
    static float ColumnX(int j, int n, int m, float half)
    {
        if (m < n)
        {
            j = (int)MathF.Round(j * (m - 1) / (float)(n - 1));
            n = m;
        }
        return half * (2f * j / (n - 1) - 1f);
    }

    /// <summary>One chunk over samples from … to: visible mesh, ground collider, walls.</summary>
    public void BuildChunk(int from, int to, SurfaceType surface)
    {
        if (geometryRoot == null) throw new InvalidOperationException("no build is running");
        var shared = surface == SurfaceType.Rock ? null : SurfaceVisuals.Surface(surface);
        chunkClock.Restart();
        var parts = ChunkPartsOf(from, to, surface, shared);
        ribbonVisualTicks += chunkClock.ElapsedTicks;
        PlaceChunk(from, to, surface, parts, shared);
    }

    /// <summary>Everything of a chunk that reads the samples only; safe on a worker thread.</summary>
    ChunkParts ChunkPartsOf(int from, int to, SurfaceType surface, Material? shared)
    {
        var verts = ColliderVertices(from, to, out int across);
        int samples = to - from + 1;
        var ground = new int[(samples - 1) * (across + 2) * 6];
        int at = 0;
        for (int i = 0; i + 1 < samples; i++)
        {
            int g0 = samples * 8 + i * (across + 1), g1 = g0 + across + 1;
            for (int k = 0; k < across; k++) Quad(ground, ref at, g0 + k, g1 + k, g1 + k + 1, g0 + k + 1);
            int a = i * 8, b = a + 8;
            Quad(ground, ref at, a + 2, b + 2, b + 0, a + 0);
            Quad(ground, ref at, a + 1, b + 1, b + 3, a + 3);
        }
        var walls = new int[(samples - 1) * 24];
        at = 0;
        for (int i = 0; i + 1 < samples; i++)
        {
            int a = i * 8, b = a + 8;
            Quad(walls, ref at, a + 4, a + 5, b + 5, b + 4);
            Quad(walls, ref at, a + 4, b + 4, b + 5, a + 5);
            Quad(walls, ref at, a + 6, b + 6, b + 7, a + 7);
            Quad(walls, ref at, a + 6, a + 7, b + 7, b + 6);
        }
        var visible = surface == SurfaceType.Rock ? MakeHeadwallMesh(from, to) : MakeVisualGround(from, to, surface);
        visible.Name = "Track_" + surface + "_" + from;
        return new ChunkParts
        {
            Vertices = verts,
            Ground = ground,
            Walls = walls,
            Visible = visible,
            Bake = surface != SurfaceType.Rock && shared != null && BakesSurface(shared) ? BakeTexelsOf(shared, from, to, surface, serial: true) : null,
        };
    }

    /// <summary>The chunk's objects, renderer and colliders, from its parts; main thread.</summary>
    void PlaceChunk(int from, int to, SurfaceType surface, ChunkParts parts, Material? shared)
    {
        var root = geometryRoot ?? throw new InvalidOperationException("no build is running");
        chunkClock.Restart();
        var visible = Generated(parts.Visible)!;
        string name = visible.Name;
        var chunk = new SceneObject(name, root.SceneObject, root.SceneObject.Scene);
        chunk.AddComponent<MeshRenderer>().Mesh = visible;
        var renderer = chunk.GetComponent<MeshRenderer>()!;
        renderer.Material = surface == SurfaceType.Rock
            ? SurfaceVisuals.TerrainFor(LastSurface)
            : BakedSurfaceMaterial(shared!, from, to, surface, parts.Bake);
        if (surface != SurfaceType.Rock) RegisterDeformable(chunk.Transform, visible);
        // the ribbon lies on the ground: its shadow shows nowhere, yet it was the shadow map's costliest caster
        if (GraphicsQuality.Current == GraphicsQuality.Tier.Medium) renderer.ShadowMode = ShadowMode.Off;
        QueueRowLod(renderer, visible, VisibleColumns(from, surface), surface == SurfaceType.Rock ? 0f : MaxSink);

        var groundMesh = Generated(new Mesh(name + "_Ground") { Vertices = parts.Vertices })!;
        groundMesh.SetTriangles(parts.Ground, 0);
        var groundCollider = chunk.AddComponent<MeshCollider>();
        groundCollider.SharedMesh = groundMesh;
        Surface.Attach(groundCollider, surface);

        var wallMesh = Generated(new Mesh(name + "_Walls") { Vertices = parts.Vertices })!;
        wallMesh.SetTriangles(parts.Walls, 0);
        var wallObject = new SceneObject(name + "_Walls", chunk, chunk.Scene) { Layer = BarrierLayer };
        var wallCollider = wallObject.AddComponent<MeshCollider>();
        wallCollider.Material = WallMaterial;
        wallCollider.SharedMesh = wallMesh;

        ribbonColliderTicks += chunkClock.ElapsedTicks;
    }

    /// <summary>Eight edge, skirt and wall vertices per sample, then the flat ground vertices across every sample.</summary>
    Vector3[] ColliderVertices(int from, int to, out int across)
    {
        int samples = to - from + 1;
        across = 2;
        for (int i = from; i <= to; i++) across = Math.Max(across, (int)MathF.Ceiling(wid[i] * 0.5f));
        var v = new Vector3[samples * 8 + samples * (across + 1)];
        var tr = Transform;
        var down = new Vector3(0f, -SkirtDepth, 0f);
        var up = new Vector3(0f, WallHeight, 0f);
        for (int i = 0; i < samples; i++)
        {
            var p = tr.InverseTransformPoint(pos[from + i]);
            var r = tr.InverseTransformDirection(right[from + i]);
            float g = wid[from + i] / 2f;
            Vector3 l = p - r * g, rt = p + r * g;
            int o = i * 8;
            v[o] = l; v[o + 1] = rt; v[o + 2] = l + down; v[o + 3] = rt + down;
            v[o + 4] = l; v[o + 5] = l + up; v[o + 6] = rt; v[o + 7] = rt + up;
            int q = samples * 8 + i * (across + 1);
            for (int j = 0; j <= across; j++) v[q + j] = p + r * (g * (2f * j / across - 1f));
        }
        return v;
    }

    /// <summary>The rutted, lifted ground a chunk shows; half as dense on the low tier.</summary>
    public Mesh BuildVisualGround(int from, int to, SurfaceType surface) => Generated(MakeVisualGround(from, to, surface))!;

    Mesh MakeVisualGround(int from, int to, SurfaceType surface)
    {
        bool low = GraphicsQuality.Low;
        float s0 = dist[from], length = dist[to] - s0;
        int rows = Math.Max(1, (int)MathF.Ceiling(length / (low ? 0.5f : 0.25f)));
        int n = VisibleColumns(from, surface);
        int count = (rows + 1) * n;
        var grid = new Vector3[RowsWithNeighbours(from, to, rows, out int first) * n];
        // UVs made in the mesh's own four-component form: no second copy
        var uv0 = new Vector4[count];
        var uv1 = new Vector4[count];
        var colors = new Color32[count];
        var tr = Transform;
        var localUp = tr.InverseTransformDirection(Vector3.UnitY);
        Span<float> ruts = stackalloc float[RutCount];
        for (int r = first; r < grid.Length / n + first; r++)
        {
            float s = RowDistance(r, rows, from, to);
            RowFrame(s, out var p, out var right);
            float half = WidthAt(s) / 2f;
            bool inside = r >= 0 && r <= rows;
            byte dry = inside ? ToColorByte(1f - RiverWet(s)) : (byte)0;
            RutsAt(s, half, ruts);
            // the end row and beyond take the next chunk's ground, the rows before the previous one's:
            // both chunks then make the seam alike; the foot of the headwall lies flat as the rock does
            var ground = r < 0 ? surf[from - 1] : r >= rows ? surf[to] : surface;
            float loose = Looseness(ground);
            bool few = FewRuts(ground), flat = ground == SurfaceType.Rock;
            int m = RowColumns(r, rows, from, to, n);
            for (int j = 0; j < n; j++)
            {
                float x = ColumnX(j, n, m, half);
                float ao = 0.62f;
                float lift = flat ? 0f : VisualLift(s, x, half, loose, few, ruts, out ao);
                grid[(r - first) * n + j] = p + right * x + localUp * lift;
                if (!inside) continue;
                int i = r * n + j;
                uv0[i] = new Vector4(x * 0.25f, s * 0.25f, 0f, 0f);
                uv1[i] = new Vector4(x, half, s, 0f);
                byte a = ToColorByte(ao);
                colors[i] = new Color32(a, a, a, dry);
            }
        }
        var mesh = GridMesh("Track_" + surface + "_" + from, grid, n, first, rows);
        mesh.Colors32 = colors;
        mesh.SetUv(0, uv0, 2);
        mesh.SetUv(1, uv1, 3);
        mesh.RecalculateTangents();
        return mesh;
    }

    /// <summary>The rough rock face behind the plateau; its relief grows over its first 3 m.</summary>
    public Mesh HeadwallMesh(int from, int to) => Generated(MakeHeadwallMesh(from, to))!;

    Mesh MakeHeadwallMesh(int from, int to)
    {
        float s0 = dist[from], length = dist[to] - s0;
        int rows = Math.Max(1, (int)MathF.Ceiling(length / 0.4f));
        int n = VisibleColumns(from, SurfaceType.Rock);
        // after ground the first row lies flat, as the ground's last row does
        bool flatStart = from > 0 && surf[from - 1] != SurfaceType.Rock;
        int count = (rows + 1) * n;
        var grid = new Vector3[RowsWithNeighbours(from, to, rows, out int first) * n];
        var uv0 = new Vector4[count];
        var colors = new Color32[count];
        float seed = Definition?.seed ?? 0;
        float wallStart = FinishDistance + (Definition?.plateau ?? 0f);
        var tr = Transform;
        for (int r = first; r < grid.Length / n + first; r++)
        {
            float s = RowDistance(r, rows, from, to);
            GetPose(s, out var wp, out var rot);
            var p = tr.InverseTransformPoint(wp);
            var right = tr.InverseTransformDirection(HorizontalRight(s));
            var up = tr.InverseTransformDirection(MathX.Rotate(rot, Vector3.UnitY));
            float w = WidthAt(s);
            float fade = flatStart && r <= 0 ? 0f : MathX.Clamp01((s - wallStart) / 3f);
            int m = RowColumns(r, rows, from, to, n);
            for (int j = 0; j < n; j++)
            {
                float x = ColumnX(j, n, m, w / 2f);
                float a = Perlin.Noise(0.6f * s + seed, 0.6f * x);
                float b = Perlin.Noise(2.2f * s, 2.2f * x + 5f);
                float bump = (a - 0.35f) * 0.9f + (b - 0.5f) * 0.3f;
                float edge = Pow(MathX.Clamp01(MathF.Abs(x) / (w / 2f)), 4);
                float h = fade * MathF.Max(0f, bump) * (1f - edge);
                grid[(r - first) * n + j] = p + right * x + up * h;
                if (r < 0 || r > rows) continue;
                int i = r * n + j;
                uv0[i] = new Vector4(0.5f * x, 0.5f * s, 0f, 0f);
                float c = MathX.Clamp01(0.8f * fade + 0.6f * bump);
                colors[i] = new Color32(ToColorByte(1f - 0.5f * c), ToColorByte(c), 0, 255);
            }
        }
        var mesh = GridMesh("Track_Rock_" + from, grid, n, first, rows);
        mesh.Colors32 = colors;
        mesh.SetUv(0, uv0, 2);
        return mesh;
    }

    /// <summary>Distance of row r of a chunk's visible grid; the end rows lie exactly on the end samples.</summary>
    float RowDistance(int r, int rows, int from, int to) =>
        r == rows ? dist[to] : dist[from] + (dist[to] - dist[from]) * (r / (float)rows);

    /// <summary>
    /// Rows of a chunk's visible grid plus one more beyond each end that has a neighbouring chunk;
    /// first is the index of the first row (−1 with a neighbour before).
    /// </summary>
    int RowsWithNeighbours(int from, int to, int rows, out int first)
    {
        first = from > 0 ? -1 : 0;
        int last = to < dist.Count - 1 ? rows + 1 : rows;
        return last - first + 1;
    }

    /// <summary>
    /// The chunk's rows 0 … rows of the grid, with normals taken over the whole grid: the rows beyond
    /// the ends lie where the neighbours' rows lie, so the shading runs on across the seam.
    /// </summary>
    static Mesh GridMesh(string name, Vector3[] grid, int n, int first, int rows)
    {
        // the whole grid's triangles are the grid cells' in row order: its normals come row by row
        int start = -first * n, count = (rows + 1) * n;
        var mesh = new Mesh(name)
        {
            Vertices = grid.AsSpan(start, count).ToArray(),
            Normals = GridNormals(grid, n, grid.Length / n, -first, -first + rows + 1),
        };
        mesh.SetTriangles(GridTriangles(rows, n), 0);
        return mesh;
    }

    /// <summary>Boxes that close the ribbon 0.5 m behind its start and 0.5 m beyond its end.</summary>
    public void BuildEndWalls()
    {
        var root = geometryRoot ?? throw new InvalidOperationException("no build is running");
        if (dist.Count < 2) return;
        foreach (float d in new[] { 0f, TotalLength })
        {
            GetPose(d, out var p, out _);
            var heading = HeadingAt(d);
            var o = new SceneObject("EndWall", null, root.SceneObject.Scene) { Layer = BarrierLayer };
            o.Transform.Position = p + heading * (d <= 0f ? -0.5f : 0.5f) + Vector3.UnitY * 0.75f;
            o.Transform.Rotation = MathX.LookRotation(heading, Vector3.UnitY);
            o.Transform.SetParent(root, true);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(WidthAt(d) + 2f, 3.5f, 1f);
            box.Material = WallMaterial;
        }
    }

    /// <summary>Track-local position and horizontal right direction of the centre line at s.</summary>
    void RowFrame(float s, out Vector3 position, out Vector3 right)
    {
        GetPose(s, out var wp, out _);
        var tr = Transform;
        position = tr.InverseTransformPoint(wp);
        right = tr.InverseTransformDirection(HorizontalRight(s));
    }

    Vector3 HorizontalRight(float s)
    {
        var r = Vector3.Cross(Vector3.UnitY, HeadingAt(s));
        return r.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(r);
    }

    static int[] GridTriangles(int rows, int n) => GridCells(0, n - 1, 0, rows, n, n);

    /// <summary>Appends the triangles (a, b, c) and (a, c, d).</summary>
    public static void Quad(List<int> tris, int a, int b, int c, int d)
    {
        tris.Add(a); tris.Add(b); tris.Add(c);
        tris.Add(a); tris.Add(c); tris.Add(d);
    }

    /// <summary>Writes the triangles (a, b, c) and (a, c, d) at at, and moves it on.</summary>
    static void Quad(int[] tris, ref int at, int a, int b, int c, int d)
    {
        tris[at++] = a; tris[at++] = b; tris[at++] = c;
        tris[at++] = a; tris[at++] = c; tris[at++] = d;
    }

    static byte ToColorByte(float v) => ToByte(v);

    static float Pow(float v, int e)
    {
        float r = 1f;
        for (int i = 0; i < e; i++) r *= v;
        return r;
    }

    // ---- the rut model and the lift of the visible ground ----

    /// <summary>How strongly the visible ground of a surface is heaped.</summary>
    public static float Looseness(SurfaceType surface) => surface switch
    {
        SurfaceType.HardDirt => 0.8f,
        SurfaceType.SoftDirt => 0.9f,
        SurfaceType.Chalk => 0.7f,
        SurfaceType.LooseDirt => 1.1f,
        SurfaceType.ShallowSand => 1.0f,
        SurfaceType.DeepSand => 1.3f,
        SurfaceType.Rock => 0.6f,
        SurfaceType.Log => 0.6f,
        SurfaceType.Forest => 0.55f,
        _ => 0.6f,
    };

    public static bool FewRuts(SurfaceType surface) => surface == SurfaceType.Forest;


    public static float RutLine(float s, float half) => MathF.Sin(0.045f * s) * half * 0.25f + MathF.Sin(0.13f * s + 1.7f) * 0.35f;

    /// <summary>The ruts fan out from −0.9 to +0.9 of the half width, each wandering at its own wavelength; rut 6 is the main line.</summary>
    public static float RutOffset(int k, float s, float half)
    {
        if (k == 6) return RutLine(s, half);
        return (k / 12f * 1.8f - 0.9f) * half
            + MathF.Sin(1.7f * k + (0.03f + 0.012f * (k % 3)) * s) * (0.1f + 0.1f * Frac(0.37f * k)) * half
            + 0.3f * MathF.Sin(0.11f * s + k);
    }

    /// <summary>A forest path: one main rut and a second about 0.9 m to its left, straightening in over the first 8 m of the climb.</summary>
    public static float ForestRut(int k, float s, float half, float runup)
    {
        float u = MathF.Max(0f, s - runup);
        float f = MathX.Smoothstep(u * 0.125f);
        float centre = (MathF.Sin(0.03f * u) * half * 0.22f + MathF.Sin(0.09f * u + 0.4f) * 0.25f) * f;
        return k == 6 ? centre : centre - 0.9f + 0.3f * MathF.Sin(0.05f * u + 2.1f) * f;
    }

    public float RutAt(int k, float s, float half) => IsForest ? ForestRut(k, s, half, Runup) : RutOffset(k, s, half);

    public static float RutDepth(int k) => k == 6 ? 1f : 0.4f + 0.45f * Frac(0.61f * k);

    /// <summary>Forest ruts are wide on the run-up and narrow to 1 over the first 30 m of the climb.</summary>
    public static float ForestRutWidth(float s, float runup) => 1.8f - 0.8f * MathX.Clamp01((s - runup) / 30f);

    public float VisualLift(float s, float x, float half, float loose, out float ao) => VisualLift(s, x, half, loose, false, out ao);

    /// <summary>Height of the visible ground above the flat collider at (s, x): at most 0.16 m, 0 at the edges, low in the ruts.</summary>
    public float VisualLift(float s, float x, float half, float loose, bool fewRuts, out float ao)
    {
        Span<float> ruts = stackalloc float[RutCount];
        RutsAt(s, half, ruts);
        return VisualLift(s, x, half, loose, fewRuts, ruts, out ao);
    }

    /// <summary>The lateral line of every rut at s; a row of the visible ground shares one set.</summary>
    void RutsAt(float s, float half, Span<float> ruts)
    {
        bool forest = IsForest;
        float runup = Runup;
        for (int k = 0; k < RutCount; k++) ruts[k] = forest ? ForestRut(k, s, half, runup) : RutOffset(k, s, half);
    }

    float VisualLift(float s, float x, float half, float loose, bool fewRuts, ReadOnlySpan<float> ruts, out float ao)
    {
        float c = fewRuts ? ForestRutWidth(s, Runup) : 1f;
        float a = 0f;
        for (int k = 0; k < RutCount; k++)
        {
            if (fewRuts && k != 3 && k != 6) continue;
            float t = MathX.Clamp01((MathF.Abs(x - ruts[k]) - 0.22f * c) / (0.32f * c));
            a = MathF.Max(a, (1f - MathX.Smoothstep(t)) * RutDepths[k]);
        }
        float seed = Definition?.seed ?? 0;
        float na = Perlin.Noise(0.33f * s + 0.05f * seed, 0.4f * x + 1f);
        float nb = Perlin.Noise(0.7f * s + 0.1f * seed, 0.7f * x + 3f);
        float nc = Perlin.Noise(2.1f * s + 11f, 2.1f * x + seed);
        float b = fewRuts ? 0.16f : 0.1f, m = fewRuts ? 0.5f : 1f;
        float raw = ((1f - a) * b + ((1f - a) * 0.75f + 0.25f) * (0.07f * na + 0.07f * nb + 0.04f * nc) * m) * loose;
        float edge = half > 0f ? Pow(MathX.Clamp01(MathF.Abs(x) / half), 6) : 1f;
        float lift = (1f - edge) * MathF.Min(raw, 0.16f);
        ao = 0.62f + 0.38f * MathX.Clamp01(lift / (0.1f * loose + 0.001f));
        return lift;
    }

    static readonly float[] RutDepths = Enumerable.Range(0, RutCount).Select(RutDepth).ToArray();
}
