using System.Collections;
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Cameras;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

/// <summary>
/// The injury X-ray: 2.6 s of real time at 4 % game speed in which the rider turns into a blue
/// shell with bones inside, the camera closes on the injured bone, it cracks and breaks, and the
/// picture fades back. One object per injury; its routine builds on its first frame, animates once
/// per rendered frame and removes everything at the end.
/// </summary>
public sealed partial class InjuryXRay
{
    public const float Duration = 2.6f, SlowScale = 0.04f, BreakAt = 0.6f, PrecrackBefore = 0.28f;
    const float OpenTime = 0.4f, FadeTime = 0.3f;

    /// <summary>Kept equal to the player's X-ray setting by the ride flow.</summary>
    public static bool Enabled = true;
    static bool warmed;

    static readonly Dictionary<BodyPart, string> BreakNames = new()
    {
        [BodyPart.Collarbone] = "collarbone", [BodyPart.Wrist] = "wrist", [BodyPart.Forearm] = "forearm", [BodyPart.Ribs] = "ribs",
        [BodyPart.Shin] = "shin", [BodyPart.Ankle] = "ankle", [BodyPart.Tailbone] = "tailbone", [BodyPart.Concussion] = "concussion",
    };

    public bool Active { get; private set; }
    readonly RiderRig? rig;
    readonly BodyPart part;
    readonly ChaseCamera? chase;
    readonly Camera? cam;
    readonly List<Segment> segments = new();
    readonly List<Fragment> fragments = new();
    readonly List<SceneObject> owned = new();
    readonly List<(Renderer Renderer, Material?[] Materials)> swapped = new();
    Segment? broken;
    Segment? halfA, halfB;
    float breakFraction = 0.5f;
    Transform? crack, shock;
    float breakTime = -1f;
    float open;
    readonly List<Segment> precracks = new();
    float precrackGrow;
    Transform? skull, skullGlow;
    Func<Vector3>? skullCenter;
    float skullRadius;
    Material? shellMat, boneMat, hotMat, crackMat, fragMat, dustMat, shockMat, vignetteMat;
    SkeletonModel? skeleton;
    Material? depthClearMat, boneLitMat, marrowMat, crackLitMat;
    readonly List<(SkeletonModel.Part Part, Transform Object)> partObjects = new();
    SkeletonModel.Part? breakPart;
    SkeletonModel.BreakDef? breakDef;
    Transform? breakPartObject;
    Transform? pieceB, crackSliver;
    Vector3 breakPerpModel;
    Transform? vignette;
    float prevScale;
    float fixedRatio;
    float startFixed;
    bool broke;
    readonly List<SphereHolder> sphereHolders = new();

    /// <summary>The real duration of the last rendered frame; tests drive their own clock.</summary>
    internal Func<float> FrameSeconds = () => Time.UnscaledDeltaTime;
    /// <summary>Uniform draws in [0, 1]; tests give a seeded source.</summary>
    internal Func<float> Random01 = () => System.Random.Shared.NextSingle();
    /// <summary>Shader look-up by name; tests take shaders away.</summary>
    internal static Func<string, Shader?> FindShader = name => { XRayShaders.Register(); return Shader.Find(name); };

    public InjuryXRay(RiderRig? rig, BodyPart part, ChaseCamera? chase, Camera? cam)
    {
        this.rig = rig;
        this.part = part;
        this.chase = chase;
        this.cam = cam;
    }

    public static string BreakNameOf(BodyPart part) => BreakNames.TryGetValue(part, out var n) ? n : "";

    static readonly string[] WarmShaders = { XRayShaders.Shell, XRayShaders.Bone, XRayShaders.Vignette, XRayShaders.DepthClear, XRayShaders.BoneLit };

    /// <summary>Once per process: compiles the X-ray shaders on the next frame and reads the skeleton.</summary>
    public static void Warmup()
    {
        if (warmed) return;
        warmed = true;
        var found = new List<Shader>();
        foreach (var n in WarmShaders) if (FindShader(n) is { } s) found.Add(s);
        ShaderWarmup.Compile(found);
        SkeletonModel.Load();
    }

    internal static void ForgetWarmupForTests() => warmed = false;
    internal IReadOnlyList<SceneObject> Owned => owned;
    internal string? BreakName => breakDef?.name;
    internal Vector3 AxisNow => Axis();
    internal Vector3 PerpNow => Perp();

    bool RigGone => rig == null || rig.IsDestroyed || rig.hips == null || rig.hips.SceneObject.IsDestroyed;

    public IEnumerator Run(Action? onBreak, Func<bool>? keepGoing)
    {
        if (RigGone || !Build())
        {
            Cleanup();
            yield break;
        }
        Active = true;
        prevScale = Time.TimeScale;
        startFixed = Time.FixedDeltaTime;
        fixedRatio = startFixed / MathF.Max(prevScale, 0.001f);
        SetTimeScale(SlowScale);
        chase?.Focus(FocusPoint);
        float t = 0f;
        bool first = true;
        while (true)
        {
            if (!first && t >= Duration) { Cleanup(); yield break; }
            first = false;
            // cleaned up from outside: nothing more to do
            if (!Active) yield break;
            if (keepGoing != null && !keepGoing()) { Cleanup(); yield break; }
            if (RigGone) { Cleanup(); yield break; }
            float dt = FrameSeconds();
            t += dt;
            if (!broke)
            {
                if (precracks.Count == 0 && t >= BreakAt - PrecrackBefore) Precrack();
                if (t >= BreakAt)
                {
                    broke = true;
                    breakTime = t;
                    Break();
                    onBreak?.Invoke();
                }
            }
            Animate(t, dt, Math.Clamp((Duration - t) / FadeTime, 0f, 1f));
            yield return null;
        }
    }

    void SetTimeScale(float scale)
    {
        Time.TimeScale = scale;
        Time.FixedDeltaTime = fixedRatio * scale;
    }

    public Vector3 FocusPoint()
    {
        if (breakPart != null || broken != null) return Mid();
        if (skull != null && skullCenter != null) return skullCenter();
        if (!RigGone) return rig!.hips!.Position;
        return Vector3.Zero;
    }

    public void Cleanup()
    {
        if (!Active && owned.Count == 0 && swapped.Count == 0) return;
        foreach (var (r, mats) in swapped)
            if (!r.IsDestroyed) r.Materials = mats;
        swapped.Clear();
        foreach (var o in owned)
            if (!o.IsDestroyed)
            {
                o.SetActive(false);
                o.Scene.Destroy(o);
            }
        owned.Clear();
        segments.Clear();
        sphereHolders.Clear();
        fragments.Clear();
        precracks.Clear();
        partObjects.Clear();
        breakPart = null;
        breakPartObject = null;
        pieceB = null;
        crackSliver = null;
        chase?.Focus(null);
        if (Active)
        {
            if (MathF.Abs(Time.TimeScale - SlowScale) <= 0.0001f)
            {
                Time.TimeScale = prevScale;
                Time.FixedDeltaTime = startFixed;
            }
            // the pause (or anyone else) set the time scale; the slow step must not outlive us
            else if (MathF.Abs(Time.FixedDeltaTime - fixedRatio * SlowScale) <= 1e-7f)
                Time.FixedDeltaTime = startFixed;
        }
        Active = false;
    }
}
