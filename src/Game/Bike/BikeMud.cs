/*
 * Tracks mud as 0..1 levels for the body and for both wheels, and shows it through an extra
 * overlay material on the renderers of bike and rider. Start makes the two overlay materials and
 * hooks the crash event, Update adds mud and blends in the soil colour, and LateUpdate publishes
 * the result as scene-wide shader values. Renderers are dressed once, when Update, SetMud or a
 * crash first has mud to show, and OnDestroy undoes it. While overlay is null (not started, no
 * shader, or destroyed), Update, Dress and LateUpdate return early. Meshes with several parts are
 * swapped for copies from a static cache.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Bike;

/// <summary>
/// Mud on the bike and rider: builds up from riding (spin, speed, throttle, rain), takes the colour of
/// the soil ridden, jumps on a crash or a river splash. Shown by one overlay pass per renderer, fed by
/// scene-wide shader values each frame.
/// </summary>
public sealed class BikeMud : Component
{
    public const string MudValue = "_TH_Mud", MudColorValue = "_TH_MudColor", BikePosValue = "_TH_BikePos";
    public const string BikeUpValue = "_TH_BikeUp", BikeForwardValue = "_TH_BikeForward", BikeRightValue = "_TH_BikeRight";
    public const string WheelMudValue = "_TH_WheelMud", WheelFrontValue = "_TH_WheelFront", WheelRearValue = "_TH_WheelRear";
    public const string WheelFrontAxisValue = "_TH_WheelFrontAxis", WheelRearAxisValue = "_TH_WheelRearAxis";
    /// <summary>
    /// Set on the rider's overlay material alone, unlike the scene-wide names above.
    /// </summary>
    public const string Fallen = "_Fallen";

    public float Mud { get; private set; }
    BikeController? bike;
    Material? overlay, riderOverlay;
    /// <summary>
    /// Shows only if mud appears before any soil was ridden: the first soil replaces it outright,
    /// see mudColorSet.
    /// </summary>
    Color mudColor = new(0.5f, 0.38f, 0.26f, 1f);
    bool mudColorSet;
    /// <summary>
    /// X is the front wheel, Y the rear, both 0..1.
    /// </summary>
    Vector2 wheelMud;
    readonly List<Renderer> dressed = new();
    bool dressedOnce;
    /// <summary>
    /// Holds just the renderers whose mesh was swapped for an overlay copy, so OnDestroy knows what
    /// to put back.
    /// </summary>
    readonly Dictionary<Renderer, Mesh> originalMeshes = new();
    BikeVisual? visual;
    CrashDetector? detector;
    IRideGround? ground;

    /// <summary>One overlay copy per source mesh, with the source's version it was last brought up to.</summary>
    static readonly Dictionary<Mesh, (Mesh Copy, int Version)> OverlayMeshes = new();

    public Vector2 WheelMud => wheelMud;
    public Color MudColor => mudColor;
    public bool Dressed => dressedOnce;
    public Material? Overlay => overlay;
    public Material? RiderOverlay => riderOverlay;

    public static void ResetCache() => OverlayMeshes.Clear();

    /// <summary>
    /// Both tables are indexed by the integer value of SurfaceType, so they must follow its order;
    /// a value outside 0..8 gets factor 1.
    /// </summary>
    static readonly float[] BodyFactor = { 0.5f, 1f, 0.6f, 1f, 1f, 1f, 0.1f, 0.1f, 1f };
    static readonly float[] WheelFactor = { 0.6f, 1f, 0.6f, 1f, 1f, 1f, 0.05f, 0.05f, 1f };

    public static float BodyFactorOf(SurfaceType t) => (int)t is >= 0 and < 9 ? BodyFactor[(int)t] : 1f;
    public static float WheelFactorOf(SurfaceType t) => (int)t is >= 0 and < 9 ? WheelFactor[(int)t] : 1f;

    protected override void Start()
    {
        bike = GetComponent<BikeController>();
        visual = GetComponentInChildren<BikeVisual>(true);
        var shader = Resources.Load<Shader>("Shaders/MudOverlay");
        // Leaves overlay null and the crash event unhooked, so a later SetMud changes the number
        // but dresses nothing.
        if (shader == null) { Enabled = false; return; }
        overlay = new Material(shader) { Name = "Mud" };
        riderOverlay = new Material(shader) { Name = "Mud" };
        detector = GetComponent<CrashDetector>();
        if (detector != null) detector.Crashed += OnCrashed;
        GlobalShaderValues.SetFloat(MudValue, 0f);
        GlobalShaderValues.SetVector(WheelMudValue, Vector4.Zero);
        ground = SceneObject.Scene.FindObjectOfType<IRideGround>();
        ground?.PrepareSoilColors();
    }

    protected override void OnDestroy()
    {
        if (detector != null) detector.Crashed -= OnCrashed;
        // The values are scene-wide and outlive this component, so they are zeroed or the last mud
        // would stay on show.
        GlobalShaderValues.SetFloat(MudValue, 0f);
        GlobalShaderValues.SetVector(WheelMudValue, Vector4.Zero);
        foreach (var r in dressed)
        {
            if (r.IsDestroyed) continue;
            var mats = r.Materials;
            int keep = 0;
            // Overlays are recognised by reference. This pass counts what stays, the second fills
            // an array of exactly that size.
            foreach (var m in mats) if (m != null && m != overlay && m != riderOverlay) keep++;
            var left = new Material?[keep];
            int k = 0;
            foreach (var m in mats) if (m != null && m != overlay && m != riderOverlay) left[k++] = m;
            r.Materials = left;
            if (originalMeshes.TryGetValue(r, out var mesh)) SetMesh(r, mesh);
        }
        dressed.Clear();
        // Must come after the loop, which needs both references to tell the overlays from the
        // model's own materials.
        overlay = riderOverlay = null;
    }

    void OnCrashed(CrashReason reason)
    {
        // A crash adds 0.3 whatever the surface, then dresses at once, since the bike may still
        // have been clean.
        Mud = MathF.Min(Mud + 0.3f, 1f);
        riderOverlay?.SetFloat(Fallen, 1f);
        Dress();
    }

    /// <summary>
    /// Sets the body level outright, clamped to 0..1; wheel mud and soil colour stay as they are.
    /// Before Start it just stores the level, and Update dresses later.
    /// </summary>
    public void SetMud(float value)
    {
        Mud = MathX.Clamp01(value);
        if (Mud > 0.005f) Dress();
    }

    /// <summary>Mud gained by the body in one frame before the stickiness of what is already there.</summary>
    public static float BodyGain(float dt, SurfaceType type, float speed, float spin, bool neutral, float throttle, bool raining) =>
        dt * BodyFactorOf(type) * (0.006f * MathX.Clamp01(speed / 15f) + 0.03f * spin + (neutral ? 0f : 0.008f * throttle)) * (raining ? 3.5f : 1f);

    /// <summary>
    /// Grows with tread speed, not ground speed, so a wheel spinning on the spot gets dirty too. At
    /// 10 m/s on a factor 1 surface it gains 2.5 a second, full in 0.4 s, and twice as fast in
    /// rain. An airborne wheel gains nothing.
    /// </summary>
    static float WheelGain(BikeWheel w, bool raining, float dt) =>
        !w.Grounded ? 0f : (raining ? 2f : 1f) * WheelFactorOf(Surface.TypeOf(w.ContactCollider)) * MathF.Abs(w.AngularVelocity * w.Radius) * dt * 0.25f;

    /// <summary>
    /// The reference is to an interface, so a destroyed ground component has to be caught by the
    /// cast; the surface's standard colour then stands in.
    /// </summary>
    Color Soil(SurfaceType type) => ground is { } g && !(g is Component c && c.IsDestroyed) ? g.SoilColor(type) : SurfaceProps.Of(type).Color;

    protected override void Update()
    {
        if (overlay == null || bike?.Rear == null) return;
        float dt = Time.DeltaTime;
        bool raining = WeatherHook.Current?.Raining ?? false;
        var rear = bike.Rear;
        if (rear.Grounded && !bike.Replaying)
        {
            var type = Surface.TypeOf(rear.ContactCollider);
            // Slip between tread and ground, full at 3 m/s: tread 12 against ground 9 gives 1. The
            // absolute value makes a locked, sliding wheel count as well.
            float spin = MathF.Min(MathF.Abs(rear.AngularVelocity * rear.Radius - rear.LongitudinalSpeed) / 3f, 1f);
            // At 15 m/s or more with full spin and throttle, in gear, on a dry factor 1 surface,
            // this is 0.044 a second; rain makes it 0.154.
            float g = BodyGain(dt, type, bike.Speed, spin, bike.Neutral, bike.Throttle, raining);
            // Mud sticks less as it builds up: the gain is scaled by 1.15 on a clean bike and by
            // 0.65 on a fully muddy one.
            Mud = MathF.Min(Mud + g * (1.15f - 0.5f * Mud), 1f);
            // Rock and logs can still add mud through their factor, but leave its colour alone.
            if (type is not (SurfaceType.Rock or SurfaceType.Log))
            {
                var soil = Soil(type);
                // The new soil weighs as much as its share of the mud, but at least 0.3 a second
                // so a dirty bike still changes colour. With g 0.0007 and Mud 0.5 the share is
                // 0.0014, and at 60 frames a second the floor of 0.005 wins.
                float t = mudColorSet ? MathX.Clamp01(MathF.Max(g / MathF.Max(Mud, 0.02f), 0.3f * dt)) : 1f;
                mudColor = Color.Lerp(mudColor, soil, t);
                mudColorSet = true;
            }
        }
        if (!bike.Replaying && bike.Front != null)
        {
            // Kept outside the rear wheel's ground test, so the front wheel collects mud during a
            // wheelie's opposite, a stoppie.
            wheelMud.X = MathF.Min(wheelMud.X + WheelGain(bike.Front, raining, dt), 1f);
            wheelMud.Y = MathF.Min(wheelMud.Y + WheelGain(rear, raining, dt), 1f);
        }
        if (!dressedOnce && (Mud > 0.005f || wheelMud.X > 0.005f || wheelMud.Y > 0.005f)) Dress();
    }

    void Dress()
    {
        // The null test comes before the flag is set, so a call made before Start does not use up
        // the one dressing.
        if (dressedOnce || overlay == null) return;
        dressedOnce = true;
        var riderRoot = bike?.riderModel != null ? bike.riderModel.Transform : bike?.riderVisual;
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            if (r is not (MeshRenderer or SkinnedMeshRenderer)) continue;
            var mats = r.Materials;
            if (mats.Length == 0) continue;
            var mesh = MeshOf(r);
            // A material beyond the submesh count draws the last submesh again, which would put
            // mud on one part. The copy's extra submesh covers the whole mesh; if it can't be
            // made, the overlay is still added and shows on the last part.
            if (mesh != null && mesh.SubMeshCount > 1 && mesh.SubMeshCount == mats.Length && WithOverlaySubmesh(mesh) is { } copy)
            {
                originalMeshes[r] = mesh;
                SetMesh(r, copy);
            }
            // The rider has a separate overlay so that a crash can mark it as fallen without
            // touching the bike's.
            var add = riderRoot != null && Under(r.Transform, riderRoot) ? riderOverlay : overlay;
            var more = new Material?[mats.Length + 1];
            mats.CopyTo(more, 0);
            more[^1] = add;
            r.Materials = more;
            dressed.Add(r);
        }
    }

    /// <summary>
    /// True for the root itself as well as for anything below it.
    /// </summary>
    static bool Under(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    static Mesh? MeshOf(Renderer r) => r switch
    {
        SkinnedMeshRenderer s => s.SharedMesh,
        MeshRenderer m => m.Mesh,
        _ => null,
    };

    static void SetMesh(Renderer r, Mesh mesh)
    {
        if (r is SkinnedMeshRenderer s) s.SharedMesh = mesh;
        else if (r is MeshRenderer m) m.Mesh = mesh;
    }

    /// <summary>
    /// The source mesh with one more submesh holding all its triangles, copied once per source. A source
    /// changed since (gear colours write their mask into it) passes its vertex colours on to the copy.
    /// </summary>
    public static Mesh? WithOverlaySubmesh(Mesh src)
    {
        if (OverlayMeshes.TryGetValue(src, out var known) && known.Copy.IsReadable)
        {
            // If the source can't be read now, the old version number stays and the colours are
            // tried again on the next call.
            if (known.Version != src.Version && src.IsReadable)
            {
                // Arrays are cloned so that later writes to the source's colours can't reach the
                // copy unnoticed.
                if (src.Colors32 != null) known.Copy.Colors32 = (Color32[])src.Colors32.Clone();
                else known.Copy.Colors = (Color[]?)src.Colors?.Clone();
                OverlayMeshes[src] = (known.Copy, src.Version);
            }
            return known.Copy;
        }
        if (!src.IsReadable)
        {
            Log.Warn("[BikeMud] меш " + src.Name + " не читается — грязь только на последней части");
            return null;
        }
        // Joins the triangle lists in submesh order: parts of 300 and 150 indices become one list
        // of 450.
        int total = 0;
        for (int i = 0; i < src.SubMeshCount; i++) total += src.GetTriangles(i).Length;
        var all = new int[total];
        int at = 0;
        for (int i = 0; i < src.SubMeshCount; i++)
        {
            var tri = src.GetTriangles(i);
            tri.CopyTo(all, at);
            at += tri.Length;
        }
        var copy = src.Copy(src.Name + "_Mud");
        int last = copy.SubMeshCount;
        copy.SubMeshCount = last + 1;
        copy.SetTriangles(all, last, false);
        OverlayMeshes[src] = (copy, src.Version);
        return copy;
    }

    /// <summary>
    /// Converts sRGB to linear light for the shader, so 0.5 becomes about 0.214; alpha passes
    /// through unchanged.
    /// </summary>
    static Vector4 Linear(Color c)
    {
        static float L(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return new Vector4(L(c.R), L(c.G), L(c.B), c.A);
    }

    protected override void LateUpdate()
    {
        if (overlay == null || bike?.Rear == null || !dressedOnce) return;
        var rear = bike.Rear;
        // Puts the reference point a wheel radius plus 60% of the rear travel below the mount. It
        // ignores the current compression, so the mud pattern does not slide as the suspension
        // works.
        float a = 0.6f * bike.config.rearTravel + rear.Radius;
        var t = Transform;
        var pos = t.TransformPoint(rear.LocalMount - new Vector3(0f, a, 0f));
        GlobalShaderValues.SetFloat(MudValue, Mud);
        GlobalShaderValues.SetVector(MudColorValue, Linear(mudColor));
        GlobalShaderValues.SetVector(BikePosValue, new Vector4(pos, 0f));
        GlobalShaderValues.SetVector(BikeUpValue, new Vector4(t.Up, 0f));
        GlobalShaderValues.SetVector(BikeForwardValue, new Vector4(t.Forward, 0f));
        GlobalShaderValues.SetVector(BikeRightValue, new Vector4(t.Right, 0f));
        GlobalShaderValues.SetVector(WheelMudValue, new Vector4(wheelMud.X, wheelMud.Y, 0f, 0f));
        if (bike.Front != null) SetWheel(bike.Front, visual?.frontWheel, WheelFrontValue, WheelFrontAxisValue);
        SetWheel(rear, visual?.rearWheel, WheelRearValue, WheelRearAxisValue);
    }

    void SetWheel(BikeWheel w, Transform? model, string centreName, string axisName)
    {
        Vector3 centre, axis;
        if (model != null)
        {
            centre = model.Position;
            axis = model.Right;
            float len = axis.Length();
            // A model scaled to nothing yields a zero axis instead of a division by zero.
            axis = len > 0.00001f ? axis / len : Vector3.Zero;
        }
        else
        {
            // Without a visual model, the physics wheel's centre and the bike's own right axis are
            // used.
            centre = Transform.TransformPoint(w.LocalCenter);
            axis = Transform.Right;
        }
        // The wheel's radius travels in the fourth component.
        GlobalShaderValues.SetVector(centreName, new Vector4(centre, w.Radius));
        GlobalShaderValues.SetVector(axisName, new Vector4(axis, 0f));
    }
}
