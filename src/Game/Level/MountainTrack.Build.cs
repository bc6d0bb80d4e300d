using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// The build pipeline: phases, progress, the build log, and what one build leaves behind.
public sealed partial class MountainTrack
{
    Transform? geometryRoot;
    internal readonly List<Mesh> generatedMeshes = new();
    internal readonly List<object> bakedAssets = new();
    // kept in stopwatch ticks: whole milliseconds summed per chunk would drop most of each chunk's time
    long ribbonVisualTicks, ribbonColliderTicks;

    /// <summary>Milliseconds the last ribbon spent on its visible meshes, and on everything else of its chunks.</summary>
    internal long ribbonVisualMs => ribbonVisualTicks * 1000 / Stopwatch.Frequency;
    internal long ribbonColliderMs => ribbonColliderTicks * 1000 / Stopwatch.Frequency;

    /// <summary>Terrain noise offsets of the definition being built.</summary>
    internal Vector2 noiseSeed;

    readonly Stopwatch phaseClock = new();
    readonly StringBuilder phaseText = new();

    static PhysicsMaterial? wallMaterial;

    /// <summary>Worker threads of the build's parallel loops; −1 lets the runtime choose (tests pin it to compare).</summary>
    internal static int BuildThreads = -1;

    /// <summary>A blocking parallel loop over [0, count): each body writes only its own slots.</summary>
    /// <summary>Works out the track's world pose now: workers that read it then find it done instead of filling its cache together.</summary>
    void SettlePoseForWorkers() => _ = Transform.Position;

    internal static void ParallelRows(int count, Action<int> body) =>
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = BuildThreads }, body);

    /// <summary>Frictionless, slightly bouncy; shared by every wall collider.</summary>
    public static PhysicsMaterial WallMaterial => wallMaterial ??= new PhysicsMaterial("Wall")
    {
        DynamicFriction = 0f,
        StaticFriction = 0f,
        Bounciness = 0.15f,
        FrictionCombine = PhysicsMaterialCombine.Minimum,
        BounceCombine = PhysicsMaterialCombine.Maximum,
    };

    /// <summary>The "Geometry" object every built thing hangs below; none before the first build.</summary>
    public Transform? GeometryRoot => geometryRoot;

    /// <summary>Once frames run, objects and meshes go at the end of the frame; before that, at once.</summary>
    static bool Playing => Time.FrameCount > 0;

    // builders that other files fill in; until they do, their phase does nothing
    partial void BuildTrackStones();
    partial void BuildObstacles();
    partial void MergeObstacleRenderers(int firstChild);
    partial void BuildRivers();
    partial void BuildTerrain();
    partial void BuildBarriers();
    partial void BuildScatter();
    partial void BuildImpostorTrees(Material material);
    partial void BuildTrees();
    partial void BuildGrass(Material material);
    partial void BuildDressing();
    partial void ResetBuiltRivers();
    partial void BuildScanTerrain(object prefab);

    /// <summary>Runs one phase per step and yields the fraction done, ending with 1. Nothing runs before the first step.</summary>
    public IEnumerable<float> BuildSteps(MountainDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        return Steps(definition);
    }

    IEnumerable<float> Steps(MountainDefinition definition)
    {
        SetUp(definition);
        if (IsScan)
        {
            BuildScan();
            ReleaseUnusedAssets();
            SealGeneratedMeshes();
            yield return 1f;
            yield break;
        }
        phaseText.Clear();
        phaseClock.Restart();

        CollectProfileFeatures();
        SamplePath();
        Mark("path");
        yield return 0.1f;

        ReleaseUnusedAssets();
        // the stones need the sampled route only: they are drawn and merged while the ribbon is built
        StartTrackStones();
        ribbonVisualTicks = 0;
        ribbonColliderTicks = 0;
        BuildRibbon();
        Mark("ribbon");
        phaseText.Append(CultureInfo.InvariantCulture, $"(visual={ribbonVisualMs} colliders={ribbonColliderMs})");
        yield return 0.35f;

        // the terrain grid needs the sampled route only: it is worked out while the physics takes in the ribbon
        StartTerrain();
        BuildTrackStones();
        BuildEndWalls();
        Mark("stones");
        yield return 0.45f;

        int before = geometryRoot!.ChildCount;
        using (PhysicsWorld.Of(SceneObject.Scene).BatchStatics()) BuildObstacles();
        Mark("obstacles");
        yield return 0.65f;

        MergeObstacleRenderers(before);
        BuildRivers();
        Mark("merge");
        yield return 0.75f;

        float progress = 0.75f;
        foreach (var name in SceneryPhases)
        {
            RunScenery(name);
            Mark(name);
            progress = MathF.Min(progress + 0.04f, 0.99f);
            yield return progress;
        }

        // the colliders still being entered on a worker are in before the build counts as done
        PhysicsWorld.Of(SceneObject.Scene).Settle();
        SealGeneratedMeshes();
        StartSceneryLods();
        Mark("seal");
        WriteBuildLog();
        yield return 1f;
    }

    static readonly string[] SceneryPhases = ["terrain", "barriers", "scatter", "trees", "grass", "dressing"];

    void RunScenery(string name)
    {
        switch (name)
        {
            case "terrain":
                BuildTerrain();
                // the scatter, the grass and the blades need the terrain only: they are drawn while the phases between are built
                StartScatter();
                StartGrass();
                StartGrassBlades();
                break;
            case "barriers":
                BuildBackdrop();
                BuildBarriers();
                break;
            case "scatter": BuildScatter(); break;
            case "trees":
                if (SurfaceVisuals.Foliage("Fir") is { } fir) BuildImpostorTrees(fir);
                else BuildTrees();
                break;
            case "grass":
                if (SurfaceVisuals.Foliage("Grass") is { } grass) BuildGrass(grass);
                break;
            default: BuildDressing(); break;
        }
    }

    /// <summary>The whole build in one call.</summary>
    public void Build(MountainDefinition definition)
    {
        foreach (var _ in BuildSteps(definition)) { }
    }

    public void Build(TestSlopeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Build(settings.ToDefinition());
    }

    /// <summary>Lets a builder's job of an abandoned build run out before the route it reads changes: what it made, or what went wrong there, no longer matters.</summary>
    static void RunOut<T>(ref Task<T>? job)
    {
        var running = job;
        job = null;
        try { running?.Wait(); }
        catch (AggregateException) { }
    }

    void SetUp(MountainDefinition definition)
    {
        RunOut(ref stonesJob);
        RunOut(ref terrainJob);
        RunOut(ref scatterJob);
        RunOut(ref grassJob);
        RunOut(ref bladesJob);
        SetDefinition(definition);
        BuildFailed = false;
        scan = null;
        GlobalShaderValues.SetFloat("_TH_Runup", definition.runup);
        if (geometryRoot != null)
        {
            var old = geometryRoot.SceneObject;
            if (Playing) Destroy(old);
            else if (!old.IsDestroyed) old.Scene.DestroyImmediate(old);
        }
        DestroyBakedAssets();
        var root = new SceneObject("Geometry", SceneObject, SceneObject.Scene);
        root.Transform.LocalPosition = Vector3.Zero;
        root.Transform.LocalRotation = Quaternion.Identity;
        root.Transform.LocalScale = Vector3.One;
        geometryRoot = root.Transform;
        deformables.Clear();
        dirtyQueue.Clear();
        lodJobs.Clear();
        ResetBuiltRivers();
        noiseSeed = NoiseOffsets(definition.seed);
    }

    /// <summary>(seed × 13.7 mod 1000, seed × 7.3 mod 1000) in single precision; the remainder keeps the seed's sign.</summary>
    public static Vector2 NoiseOffsets(int seed)
    {
        float s = seed;
        return new Vector2(s * 13.7f % 1000f, s * 7.3f % 1000f);
    }

    void BuildScan()
    {
        string name = Definition!.scan;
        var prefab = Resources.Load<object>("Scans/" + name);
        if (prefab == null)
        {
            FailScan("[Track] нет префаба Scans/" + name + " — собери Tarnhollow → Build Scans");
            return;
        }
        BuildScanTerrain(prefab);
    }

    void Mark(string name)
    {
        phaseText.Append(CultureInfo.InvariantCulture, $" {name}={phaseClock.ElapsedMilliseconds}");
        phaseClock.Restart();
    }

    /// <summary>The phase timings of the last finished build ("path=12 ribbon=85(visual=40 colliders=31) …").</summary>
    public string BuildTimings => phaseText.ToString().TrimStart();

    void WriteBuildLog()
    {
        if (DeviceInfo.IsMobilePlatform || Environment.GetEnvironmentVariable("TH_BUILD_LOG") == "1")
            Log.Info("[Build] " + Definition!.id + ":" + phaseText);
    }

    /// <summary>Registers a mesh made for this mountain, so the next build releases it; passes it through.</summary>
    public Mesh? Generated(Mesh? mesh)
    {
        if (mesh != null) generatedMeshes.Add(mesh);
        return mesh;
    }

    /// <summary>
    /// Lets the graphics side keep the only copy of every generated mesh nothing reads again.
    /// Deformable ground and collider meshes stay readable.
    /// </summary>
    public void SealGeneratedMeshes()
    {
        var keep = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var d in deformables) keep.Add(d.Mesh);
        foreach (var c in SceneObject.GetComponentsInChildren<MeshCollider>(true))
            if (c.SharedMesh != null) keep.Add(c.SharedMesh);
        foreach (var m in generatedMeshes)
            if (m.IsReadable && !keep.Contains(m)) m.UploadAndFree();
    }

    /// <summary>Destroys the baked textures and materials and the generated meshes of this mountain.</summary>
    public void DestroyBakedAssets()
    {
        CancelSceneryLods();
        if (bakedAssets.Count == 0 && generatedMeshes.Count == 0) return;
        var assets = bakedAssets.ToArray();
        var meshes = generatedMeshes.ToArray();
        bakedAssets.Clear();
        generatedMeshes.Clear();
        if (Playing && !IsDestroyed)
        {
            // whatever still draws them this frame goes with the old geometry at the frame's end
            var reaper = new SceneObject("ReleasedAssets", null, SceneObject.Scene).AddComponent<AssetReaper>();
            reaper.Meshes = meshes;
            reaper.Assets = assets;
            Destroy(reaper.SceneObject);
        }
        else AssetReaper.Release(meshes, assets);
    }

    /// <summary>Lets the runtime take back what nothing references any more (the previous mountain's arrays).</summary>
    public void ReleaseUnusedAssets()
    {
        if (Playing) GC.Collect();
    }

    protected override void OnDestroy()
    {
        CancelSceneryLods();
        var meshes = generatedMeshes.ToArray();
        var assets = bakedAssets.ToArray();
        generatedMeshes.Clear();
        bakedAssets.Clear();
        AssetReaper.Release(meshes, assets);
    }

    /// <summary>Holds released assets until the end of the frame, then lets them go.</summary>
    sealed class AssetReaper : Component
    {
        public Mesh[] Meshes = [];
        public object[] Assets = [];

        protected override void OnDestroy() => Release(Meshes, Assets);

        public static void Release(Mesh[] meshes, object[] assets)
        {
            foreach (var m in meshes) ReleaseMesh(m);
            foreach (var a in assets)
            {
                if (a is Mesh m) ReleaseMesh(m);
                else if (a is Texture t) t.Release();
            }
        }

        static void ReleaseMesh(Mesh m)
        {
            m.Release();
            if (m.IsReadable) m.Clear();
        }
    }
}

/// <summary>
/// The seed of every track builder's own generator, from the definition's seed in 32-bit
/// wrap-around arithmetic, so the same definition always makes the same track.
/// </summary>
public static class BuilderSeeds
{
    public static int Obstacles(int seed) => seed;
    public static int Stones(int seed) => unchecked(seed * 17 + 5);
    public static int Barriers(int seed) => unchecked(seed * 31 + 7);
    public static int Scatter(int seed) => unchecked(seed * 53 + 3);
    public static int GrassBlades(int seed) => unchecked(seed * 331 + 7);
    public static int CourseTape(int seed) => unchecked(seed * 17 + 1);
    public static int StumpsAndLogs(int seed) => unchecked(seed * 59 + 11);
    public static int Stadium(int seed) => unchecked(seed * 101 + 5);
    public static int Ivy(int seed) => unchecked(seed * 53 + 11);
    public static int FinaleArch(int seed) => unchecked(seed * 13 + 5);
    public static int Trees(int seed) => unchecked(seed * 101);
    public static int Grass(int seed) => unchecked(seed * 211);
    /// <summary>Rock shapes do not depend on the mountain.</summary>
    public static int RockMesh(int variant) => unchecked(variant * 977 + 13);
}
