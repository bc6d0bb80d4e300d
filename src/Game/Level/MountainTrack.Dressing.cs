using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// The two dressing families; ruts, terrain, trees, barriers and sound read them too.
public sealed partial class MountainTrack
{
    // One object swapped whole, so builders on worker threads never see half of an update.
    sealed record ForestCache(MountainDefinition isForestFor, string isForestSurface, bool isForestCached);
    volatile ForestCache? forestCache;

    /// <summary>The stadium mountain: id "t02" or a name with "стадион" in it.</summary>
    public bool IsStadium
    {
        get
        {
            var d = Definition;
            if (d == null) return false;
            // no lower-cased copy: the engine sound asks five times a second
            return d.id == "t02" || (d.name ?? "").Contains("стадион", StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>A forest mountain: its base surface parses to Forest. Cached per definition and surface text.</summary>
    public bool IsForest
    {
        get
        {
            var d = Definition;
            if (d == null) return false;
            var c = forestCache;
            if (c != null && ReferenceEquals(c.isForestFor, d) && c.isForestSurface == d.baseSurface) return c.isForestCached;
            bool forest = MountainDefinition.ParseSurface(d.baseSurface, SurfaceType.HardDirt) == SurfaceType.Forest;
            forestCache = new ForestCache(d, d.baseSurface, forest);
            return forest;
        }
    }
}

// What makes a track look used: tufts of grass blades along the edges (and on forest paths
// between the ruts), then the course furniture, each builder with its own generator.
public sealed partial class MountainTrack
{
    static Material? grassMaterial;

    // course furniture, stadium and ivy come with their own builders
    partial void BuildCourseTape();
    partial void BuildStumpsAndLogs();
    partial void BuildFinishFlags();
    partial void BuildStadium();
    partial void BuildIvy();

    partial void BuildDressing()
    {
        FinishGrassBlades();
        BuildCourseTape();
        BuildStumpsAndLogs();
        BuildFinishFlags();
        if (IsStadium) BuildStadium();
        if (IsForest) BuildIvy();
    }

    /// <summary>The visible ground at distance s and lateral x: on the rutted ribbon, or on the terrain beyond its edge.</summary>
    public Vector3 TrackSurfacePoint(float s, float x)
    {
        s = MathX.Clamp(s, 0f, TotalLength);
        GetPose(s, out var p, out _);
        var r = MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, HeadingAt(s)));
        float half = WidthAt(s) / 2f;
        var point = p + r * x;
        if (MathF.Abs(x) <= half)
        {
            var surface = SurfaceAt(s);
            return point + Vector3.UnitY * VisualLift(s, x, half, Looseness(surface), FewRuts(surface), out _);
        }
        return new Vector3(point.X, TerrainHeight(point.X, point.Z), point.Z);
    }

    /// <summary>Blade up vector at s: the world up leaning towards the track's slope.</summary>
    Vector3 BladeUp(float s, bool forest)
    {
        GetPose(s, out _, out var q);
        var up = MathX.Rotate(q, Vector3.UnitY);
        return MathX.NormalizeSafe(SlerpVector(Vector3.UnitY, up, forest ? 0.85f : 0.65f));
    }

    // the blades being laid on a worker since the terrain went in; placed at the dressing phase
    Task<BladeBatch?>? bladesJob;

    public void BuildGrassBlades() => LayGrassBlades()?.Finish();

    /// <summary>
    /// Starts laying the blades on a worker: they read only the route and the terrain, which stay
    /// as they are from the terrain phase on, and no other builder draws from their generator.
    /// </summary>
    internal void StartGrassBlades()
    {
        RunOut(ref bladesJob);
        if (!BladesMaterialReady()) return;
        bladesJob = Task.Run(LayGrassBlades);
    }

    void FinishGrassBlades()
    {
        var job = bladesJob;
        bladesJob = null;
        (job != null ? job.GetAwaiter().GetResult() : LayGrassBlades())?.Finish();
    }

    // loaded here, on the building thread: the worker only reads it
    bool BladesMaterialReady()
    {
        if (GraphicsQuality.Low || dist.Count < 2 || Definition == null) return false;
        if (grassMaterial != null) return true;
        var shader = Resources.Load<Shader>("Shaders/GrassBlades");
        if (shader == null) return false;
        grassMaterial = new Material(shader) { Name = "GrassBlades" };
        return true;
    }

    /// <summary>All the blades in a batch whose meshes are under way on workers; nothing is in the scene until its Finish.</summary>
    BladeBatch? LayGrassBlades()
    {
        if (!BladesMaterialReady() || grassMaterial == null || Definition == null) return null;
        var baseSurface = BaseSurface;
        bool forest = IsForest;
        var rng = new Rng(BuilderSeeds.GrassBlades(Definition.seed));
        var batch = new BladeBatch("GrassBlades", grassMaterial, geometryRoot!, this);
        float total = TotalLength;

        var points = new List<Vector3>();
        var ups = new List<Vector3>();
        int per = forest ? 22 : 14;
        for (int i = 0; ; i++)
        {
            float s = 0.5f * i;
            if (s > total) break;
            GetPose(s, out var p, out _);
            var h = HeadingAt(s);
            var r = MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, h));
            float half = WidthAt(s) / 2f;
            var up = BladeUp(s, forest);
            for (int c = 0; c < per; c++)
            {
                float side = rng.NextDouble() < 0.5 ? -1f : 1f;
                float lateral = half + 0.2f + 3.2f * MathF.Pow((float)rng.NextDouble(), 2.2f);
                float along = 0.5f * (float)rng.NextDouble();
                points.Add(p + r * side * lateral + h * along);
                ups.Add(up);
            }
        }
        int n = points.Count;
        var height = new float[n];
        var offset = new float[n];
        var ok = new bool[n];
        bool chalk = baseSurface == SurfaceType.Chalk;
        ParallelRows(n, k =>
        {
            var q = points[k];
            // the slope's points lie a metre apart: each search starts from the centre's nearest line entry
            int hint = -1;
            height[k] = TerrainHeight(q.X, q.Z, out offset[k], ref hint);
            // the skips take no draw: decided here, off the thread that draws
            ok[k] = offset[k] >= 0.15f && !IsSteep(q.X, q.Z, ref hint)
                && !(Perlin.Noise(q.X * 0.08f + noiseSeed.X, q.Z * 0.08f + noiseSeed.Y) > 0.68f)
                && !(chalk && height[k] > StartHeight + 2f && offset[k] < 40f);
        });
        for (int k = 0; k < n; k++)
        {
            var q = points[k];
            if (!ok[k]) continue;
            int count = rng.Next(3) + 3;
            AddTuft(batch, rng, q, false, count, ups[k]);
        }

        if (forest)
        {
            float runup = Runup;
            for (int i = 0; ; i++)
            {
                float s = 0.5f * i;
                if (s > total) break;
                if (SurfaceAt(s) != SurfaceType.Forest) continue;
                var up = BladeUp(s, true);
                float half = WidthAt(s) / 2f;
                float ramp = 1.8f - 0.8f * MathX.Clamp01((s - runup) / 30f);
                float main = RutAt(6, s, half), second = RutAt(3, s, half);
                for (int a = 0; a < 14; a++)
                {
                    float x = (half - 0.3f) * (2f * (float)rng.NextDouble() - 1f);
                    if (MathF.Abs(x - main) < 0.55f * ramp || MathF.Abs(x - second) < 0.45f * ramp) continue;
                    float nz = Perlin.Noise(s * 0.25f + noiseSeed.X, x * 0.4f + noiseSeed.Y);
                    float keep = 0.15f + 0.85f * MathX.Clamp01((nz - 0.4f) / 0.25f);
                    if (rng.NextDouble() > keep) continue;
                    var point = TrackSurfacePoint(s + 0.5f * (float)rng.NextDouble(), x);
                    int count = rng.Next(4) + 3;
                    AddTuft(batch, rng, point, true, count, up);
                }
            }
        }
        return batch;
    }

    public void AddTuft(BladeBatch batch, Rng random, Vector3 point, bool onTrack, int count) =>
        AddTuft(batch, random, point, onTrack, count, Vector3.UnitY);

    /// <summary>A tuft of blades around a point; its tint is drawn first, so an empty tuft still takes one draw.</summary>
    public void AddTuft(BladeBatch batch, Rng random, Vector3 point, bool onTrack, int count, Vector3 up)
    {
        float e = MathX.Clamp01((float)random.NextDouble());
        var tint = IsForest
            ? Color.Lerp(new Color(0.26f, 0.36f, 0.18f, 1f), new Color(0.36f, 0.38f, 0.17f, 1f), e)
            : Color.Lerp(new Color(0.42f, 0.50f, 0.30f, 1f), new Color(0.55f, 0.52f, 0.28f, 1f), e);
        if (count <= 0) return;
        // Medium: every tuft in its place with a third of its blades, the thinnest slivers of the frame
        if (GraphicsQuality.Current == GraphicsQuality.Tier.Medium) count = (count + 2) / 3;
        for (int i = 0; i < count; i++)
        {
            float x = point.X + 0.25f * ((float)random.NextDouble() - 0.5f);
            float z = point.Z + 0.25f * ((float)random.NextDouble() - 0.5f);
            float baseHeight = onTrack ? 0.26f : 0.22f, range = onTrack ? 0.4f : 0.33f;
            float height = baseHeight + range * (float)random.NextDouble();
            float width = 0.03f + 0.025f * (float)random.NextDouble();
            float yaw = 2f * MathF.PI * (float)random.NextDouble();
            // the ground off the track is asked for when the batch builds: no draw depends on it
            if (onTrack) batch.Add(new Vector3(x, point.Y - 0.01f, z), height, width, yaw, tint, random, up);
            else if (batch.DefersGround) batch.AddOnGround(x, z, height, width, yaw, tint, random, up);
            else batch.Add(new Vector3(x, TerrainHeight(x, z) - 0.01f, z), height, width, yaw, tint, random, up);
        }
    }

    /// <summary>
    /// Grass blades, each a bent strip of five vertices, gathered into meshes of about 30,000
    /// vertices. A blade may wait for its ground height, which the batch then asks for all its
    /// waiting blades at once on worker threads while it builds a mesh. The meshes are made on
    /// workers as each fills and enter the scene, in order, at <see cref="Finish"/>.
    /// </summary>
    public sealed class BladeBatch
    {
        public const int MaxVertices = 30_000;
        const int BladeRun = 256;
        readonly string name;
        readonly Material material;
        readonly Transform parent;
        readonly Func<float, float, float>? ground;
        readonly MountainTrack? terrain;
        List<Blade> blades = new();

        struct Blade
        {
            public Vector3 Root, Up;
            public float Height, Width, Yaw, Lean;
            public Color Tint;
            public bool OnGround;
        }

        public BladeBatch(string name, Material material, Transform parent, Func<float, float, float>? ground = null)
        {
            this.name = name;
            this.material = material;
            this.parent = parent;
            this.ground = ground;
        }

        /// <summary>Blades on the terrain of a track, whose heights the batch asks for with its neighbour hint.</summary>
        internal BladeBatch(string name, Material material, Transform parent, MountainTrack terrain)
            : this(name, material, parent, terrain.TerrainHeight) => this.terrain = terrain;

        public List<SceneObject> Made { get; } = new();

        /// <summary>Vertices pending.</summary>
        public int VertexCount => blades.Count * 5;

        internal bool DefersGround => ground != null;

        public void Add(Vector3 root, float height, float width, float yaw, Color tint, Rng random) =>
            Add(root, height, width, yaw, tint, random, Vector3.UnitY);

        public void Add(Vector3 root, float height, float width, float yaw, Color tint, Rng random, Vector3 up) =>
            Push(root, false, height, width, yaw, tint, random, up);

        /// <summary>A blade whose root lies 0.01 m under the ground at (x, z), found when the batch builds.</summary>
        internal void AddOnGround(float x, float z, float height, float width, float yaw, Color tint, Rng random, Vector3 up) =>
            Push(new Vector3(x, 0f, z), true, height, width, yaw, tint, random, up);

        void Push(Vector3 root, bool onGround, float height, float width, float yaw, Color tint, Rng random, Vector3 up)
        {
            blades.Add(new Blade
            {
                Root = root, OnGround = onGround, Height = height, Width = width, Yaw = yaw, Tint = tint, Up = up,
                Lean = ((float)random.NextDouble() - 0.5f) * 0.25f,
            });
            if (VertexCount > MaxVertices) Flush();
        }

        // meshes being made on workers while the caller goes on adding; placed in order at the end
        readonly List<Task<Mesh>> pending = new();
        // lists the workers are done with, for the next blades
        readonly System.Collections.Concurrent.ConcurrentBag<List<Blade>> spare = new();

        public void Finish()
        {
            Flush();
            QuadBatch.PlacePending(pending, Place);
        }

        void Place(Mesh mesh) => QuadBatch.PlaceMesh(parent, name, mesh, material, false, Made, out _);

        void Flush()
        {
            if (blades.Count == 0) return;
            // the blades so far go to a worker as they are; the next ones fill a new list of a full mesh's size
            var list = blades;
            blades = spare.TryTake(out var reused) ? reused : new List<Blade>(MaxVertices / 5 + 1);
            var groundAt = ground;
            var hinted = terrain;
            string meshName = name;
            var free = spare;
            pending.Add(Task.Run(() =>
            {
                var mesh = MakeMesh(meshName, list, groundAt, hinted);
                list.Clear();
                free.Add(list);
                return mesh;
            }));
        }

        static Mesh MakeMesh(string name, List<Blade> blades, Func<float, float, float>? groundAt, MountainTrack? hinted)
        {
            int count = blades.Count;
            var v = new Vector3[count * 5];
            var n = new Vector3[count * 5];
            var c = new Color[count * 5];
            var uv = new Vector4[count * 5];
            var t = new int[count * 9];
            // in runs of blades: a tuft's blades stand together, so each ground search starts from the last one's line entry
            ParallelRows((count + BladeRun - 1) / BladeRun, run =>
            {
                int hint = -1;
                for (int i = run * BladeRun, end = Math.Min(count, i + BladeRun); i < end; i++) MakeBlade(i, ref hint);
            });
            void MakeBlade(int i, ref int hint)
            {
                var bl = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(blades)[i];
                var root = bl.Root;
                if (bl.OnGround) root.Y = (hinted != null ? hinted.TerrainHeight(root.X, root.Z, out _, ref hint) : groundAt!(root.X, root.Z)) - 0.01f;
                var up = bl.Up;
                var q = MathX.FromToRotation(Vector3.UnitY, up);
                var d = MathX.Rotate(q, new Vector3(MathF.Cos(bl.Yaw), 0f, MathF.Sin(bl.Yaw)));
                var side = d * bl.Width / 2f;
                var bend = MathX.NormalizeSafe(Vector3.Cross(up, side));
                var normal = MathX.NormalizeSafe(Vector3.Cross(side, up));
                var lean = bend * bl.Lean * bl.Height;
                var mid = root + up * bl.Height / 2f + 0.4f * lean;
                int b = i * 5;
                v[b] = root - side;
                v[b + 1] = root + side;
                v[b + 2] = mid - 0.6f * side;
                v[b + 3] = mid + 0.6f * side;
                v[b + 4] = root + up * bl.Height + lean;
                for (int k = 0; k < 5; k++) n[b + k] = normal;
                uv[b + 2] = uv[b + 3] = new Vector4(0f, bl.Height / 2f, 0f, 0f);
                uv[b + 4] = new Vector4(0f, bl.Height, 0f, 0f);
                c[b] = c[b + 1] = bl.Tint with { A = 0f };
                c[b + 2] = c[b + 3] = bl.Tint with { A = 0.5f };
                c[b + 4] = bl.Tint with { A = 1f };
                int o = i * 9;
                t[o] = b; t[o + 1] = b + 2; t[o + 2] = b + 1;
                t[o + 3] = b + 1; t[o + 4] = b + 2; t[o + 5] = b + 3;
                t[o + 6] = b + 2; t[o + 7] = b + 4; t[o + 8] = b + 3;
            }
            var mesh = new Mesh(name) { Vertices = v, Normals = n, Colors = c };
            mesh.SetUv(0, uv, 2);
            mesh.SetTriangles(t, 0);
            return mesh;
        }
    }
}
