using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

/// <summary>One thing to draw: a sub-mesh with a material at a matrix, or many instances of it.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 World;
    public PropertyBlock? Block;
    public Bounds Bounds;
    public int Layer;
    public bool CastShadows, ReceiveShadows;
    /// <summary>Drawn in the camera's view; false for shadows-only draws.</summary>
    public bool Visible;
    /// <summary>Instances: offset and count into the world's instance buffer; count 0 for a single draw.</summary>
    public int InstanceStart, InstanceCount;
    public float Distance;
    public int Queue;
    public Renderer? Renderer;
}

/// <summary>
/// The renderers, cameras, lights and level-of-detail groups of one scene, and this frame's
/// queued draws; culls and sorts for a camera without any GL.
/// </summary>
public sealed class RenderWorld
{
    readonly Scene scene;
    internal readonly List<Renderer> Renderers = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Light> Lights = new();
    internal readonly List<LodGroup> LodGroups = new();
    readonly List<DrawItem> queued = new();
    internal readonly List<Matrix4x4> InstanceMatrices = new();
    long queuedFrame = -1;
    int cullStamp;

    RenderWorld(Scene scene) => this.scene = scene;

    public static RenderWorld Of(Scene scene) => scene.GetSystem(static s => new RenderWorld(s));

    public Scene Scene => scene;
    public IReadOnlyList<Camera> AllCameras => Cameras;
    public IReadOnlyList<Renderer> AllRenderers => Renderers;

    internal void Add(Renderer r) { if (!Renderers.Contains(r)) Renderers.Add(r); }
    internal void Remove(Renderer r) { if (Renderers.Remove(r)) Removals++; }
    /// <summary>Renderers gone since start: a cached picture of the scene may still show them.</summary>
    internal int Removals { get; private set; }

    void FreshFrame()
    {
        if (queuedFrame == Time.FrameCount) return;
        queuedFrame = Time.FrameCount;
        queued.Clear();
        InstanceMatrices.Clear();
    }

    internal void Queue(DrawItem item, ReadOnlySpan<Matrix4x4> instances)
    {
        FreshFrame();
        if (instances.Length > 0)
        {
            item.InstanceStart = InstanceMatrices.Count;
            item.InstanceCount = instances.Length;
            foreach (var m in instances) InstanceMatrices.Add(m);
        }
        queued.Add(item);
    }

    /// <summary>Draws queued this frame (by Graphics.DrawMesh and DrawMeshInstanced).</summary>
    public int QueuedCount { get { FreshFrame(); return queued.Count; } }

    /// <summary>Renderers the camera sees: enabled, on its layers, shown by their level of detail, inside the frustum.</summary>
    public void Cull(Camera camera, List<Renderer> into, bool frustum = true) => Cull(camera, into, frustum, forShadows: false);

    void Cull(Camera camera, List<Renderer> into, bool frustum, bool forShadows)
    {
        into.Clear();
        int stamp = ++cullStamp;
        var q = QualitySettings.Current;
        float lodBias = forShadows ? q.ShadowLodBias : 1f;
        float cullHeight = forShadows ? q.ShadowCullHeight : 0f;
        var eye = camera.Transform.Position;
        // a box of side s at distance d fills s / (2 d tan(fov/2)) of the view's height
        float perMetre = camera.Orthographic ? 1f / (2f * MathF.Max(camera.OrthographicSize, 1e-6f)) : 1f / (2f * MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad));
        foreach (var g in LodGroups)
        {
            int chosen = g.SelectLevel(camera, lodBias);
            var lv = g.Levels;
            for (int i = 0; i < lv.Length; i++)
            {
                if (i == chosen) continue;
                foreach (var r in lv[i].Renderers) if (r != null) r.lodHiddenStamp = stamp;
            }
            // a renderer listed in the chosen level shows even when another level also lists it
            if (chosen >= 0) foreach (var r in lv[chosen].Renderers) if (r != null) r.lodHiddenStamp = -1;
        }
        var fr = camera.Frustum;
        foreach (var r in Renderers)
        {
            if (r.lodHiddenStamp == stamp) continue;
            if (!camera.Sees(r.Layer)) continue;
            if (forShadows ? r.ShadowMode == ShadowMode.Off : r.ShadowMode == ShadowMode.ShadowsOnly) continue;
            // skinned bounds skin on first read; particle batches are built only when seen
            if (frustum && !fr.Intersects(r.Bounds)) continue;
            if (cullHeight > 0f)
            {
                var b = r.Bounds;
                float side = 2f * MathF.Max(b.Extents.X, MathF.Max(b.Extents.Y, b.Extents.Z));
                float d = camera.Orthographic ? 1f : MathF.Max(MathF.Sqrt(b.SqrDistance(eye)), 1e-3f);
                if (side * perMetre / d < cullHeight) continue;
            }
            r.Prepare(camera);
            if (!forShadows) r.drawnFrame = Time.FrameCount;
            into.Add(r);
        }
    }

    /// <summary>
    /// Everything the camera draws this frame, opaque first (front to back), then transparent
    /// (back to front), each group in queue order.
    /// </summary>
    public void CollectDraws(Camera camera, List<DrawItem> into, List<Renderer> scratch)
    {
        into.Clear();
        Cull(camera, scratch, true, forShadows: false);
        var camPos = camera.Transform.Position;
        foreach (var r in scratch) AddRendererItems(r, camera, camPos, into, forShadows: false);
        FreshFrame();
        var fr = camera.Frustum;
        foreach (var q in queued)
        {
            if (!q.Visible || !camera.Sees(q.Layer)) continue;
            if (q.Renderer == null && !fr.Intersects(q.Bounds)) continue;
            var it = q;
            it.Distance = Vector3.Distance(camPos, q.Bounds.Center);
            it.Queue = q.Material.RenderQueue;
            into.Add(it);
        }
        into.Sort(CompareItems);
    }

    /// <summary>What casts into the sun's shadow for a camera: on the camera's layers, shadow mode on or shadows-only.</summary>
    public void CollectShadowCasters(Camera camera, Light sun, List<DrawItem> into, List<Renderer> scratch)
    {
        into.Clear();
        Cull(camera, scratch, false, forShadows: true);
        var camPos = camera.Transform.Position;
        foreach (var r in scratch)
        {
            if (!sun.Lights(r.Layer)) continue;
            AddRendererItems(r, camera, camPos, into, forShadows: true);
        }
        FreshFrame();
        foreach (var q in queued)
            if (q.CastShadows && camera.Sees(q.Layer) && sun.Lights(q.Layer) && q.Material.CastsShadows && !q.Material.IsTransparent) into.Add(q);
    }

    static void AddRendererItems(Renderer r, Camera camera, Vector3 camPos, List<DrawItem> into, bool forShadows)
    {
        // the shadow pass keeps the view's mesh levels: a coarser ground than the one it falls on would shade itself
        var mesh = r.DrawMeshFor(camera);
        if (mesh == null || mesh.SubMeshCount == 0) return;
        var mats = r.Materials;
        var world = r.DrawMatrix;
        var bounds = r.Bounds;
        float dist = Vector3.Distance(camPos, bounds.Center);
        for (int slot = 0; slot < mats.Length; slot++)
        {
            var mat = mats[slot];
            if (mat == null) continue;
            if (forShadows && (!mat.CastsShadows || mat.IsTransparent)) continue;
            into.Add(new DrawItem
            {
                Mesh = mesh,
                SubMesh = Math.Min(slot, mesh.SubMeshCount - 1),
                Material = mat,
                World = world,
                Block = r.BlockFor(slot),
                Bounds = bounds,
                Layer = r.Layer,
                CastShadows = r.ShadowMode != ShadowMode.Off,
                ReceiveShadows = r.ReceiveShadows,
                Visible = r.ShadowMode != ShadowMode.ShadowsOnly,
                Distance = dist,
                Queue = mat.RenderQueue,
                Renderer = r,
            });
        }
    }

    static int CompareItems(DrawItem a, DrawItem b)
    {
        bool ta = a.Queue > RenderQueue.GeometryLast, tb = b.Queue > RenderQueue.GeometryLast;
        if (ta != tb) return ta ? 1 : -1;
        if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
        return ta ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
    }
}

/// <summary>Draws requested by code for the current frame, without scene objects.</summary>
public static class Graphics
{
    /// <summary>Instanced drawing is always available on GL 3.3.</summary>
    public static bool SupportsInstancing => true;

    /// <summary>Draws a mesh once this frame (every camera that sees the layer, or only the given one).</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 world, Material material, int layer = 0, int subMesh = 0,
        PropertyBlock? block = null, ShadowMode shadows = ShadowMode.On, bool receiveShadows = true)
    {
        CheckDraw(mesh, material);
        var item = new DrawItem
        {
            Mesh = mesh, SubMesh = Math.Clamp(subMesh, 0, mesh.SubMeshCount - 1), Material = material, World = world, Block = block,
            Bounds = mesh.Bounds.Transformed(world), Layer = layer, CastShadows = shadows != ShadowMode.Off, ReceiveShadows = receiveShadows,
            Visible = shadows != ShadowMode.ShadowsOnly,
        };
        RenderWorld.Of(Scene.Current).Queue(item, default);
    }

    /// <summary>
    /// Draws count copies of one sub-mesh this frame, one per world matrix; bounds is the world
    /// box around them all, used for culling.
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, Bounds bounds,
        int layer = 0, ShadowMode shadows = ShadowMode.On, bool receiveShadows = true, PropertyBlock? block = null)
    {
        CheckDraw(mesh, material);
        if (matrices.Length == 0) return;
        var item = new DrawItem
        {
            Mesh = mesh, SubMesh = Math.Clamp(subMesh, 0, mesh.SubMeshCount - 1), Material = material, World = Matrix4x4.Identity, Block = block,
            Bounds = bounds, Layer = layer, CastShadows = shadows != ShadowMode.Off, ReceiveShadows = receiveShadows,
            Visible = shadows != ShadowMode.ShadowsOnly,
        };
        RenderWorld.Of(Scene.Current).Queue(item, matrices);
    }

    // refused here, where the caller sees it: queued, a null would fail every camera's frame
    static void CheckDraw(Mesh mesh, Material material)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
    }

    public static void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, List<Matrix4x4> matrices, Bounds bounds,
        int layer = 0, ShadowMode shadows = ShadowMode.On, bool receiveShadows = true, PropertyBlock? block = null) =>
        DrawMeshInstanced(mesh, subMesh, material, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(matrices), bounds, layer, shadows, receiveShadows, block);
}
