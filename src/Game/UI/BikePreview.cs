/*
 * Keeps a small lit set on its own layer and renders it by hand into Texture. Make creates the
 * root and Build fills it; Show picks the bike and rider, while Focus, Drag, Snap and Pulse merely
 * leave state for the next frame. Update runs Step, which rebuilds the mirrored copies if they are
 * out of date, eases the camera from its current values to the want values, and ends in Render.
 * Nothing is rendered until Active is set and Show has produced a model.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Bike.Models;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.UI;

/// <summary>
/// The garage studio: the shown bike (and in the looks view a still rider) in a small lit studio far
/// below the mountains, rendered once a frame while the garage is open into a texture the garage shows
/// behind everything. The camera eases between an orbit of the bike, the rider and close-ups of the parts.
/// </summary>
public sealed class BikePreview : Component
{
    public enum View { Overview = 0, Bike = 1, Looks = 2 }

    /// <summary>
    /// The camera and the studio lights are masked to this layer, so an object without it stays out
    /// of the picture.
    /// </summary>
    const int Layer = Layers.Studio;
    public const string ShaderPath = "Shaders/GarageStudio";
    public static readonly Color ClearColor = new(0.02f, 0.021f, 0.026f, 1f);

    public RenderTexture? Texture { get; private set; }
    public bool Active;

    Camera? cam;
    SceneObject? stage, model, rider, mirror, glow;
    Material? glowMaterial;
    Light? key, rimA, rimB;
    BikeVisual? visual;
    /// <summary>
    /// What is on show now; Show and ShowRider compare against these to avoid rebuilding the same
    /// models.
    /// </summary>
    string? shownId;
    int shownLivery = -1;
    int shownHelmet = -1, shownJacket = -1, shownGloves = -1;
    /// <summary>
    /// Marks the mirrored copies as stale. The rebuild waits for Step, so several changes within
    /// one frame cost a single rebuild.
    /// </summary>
    bool mirrorDirty;
    View view = View.Overview;
    UpgradeType? focus;
    /// <summary>
    /// The plain fields hold the current framing and the want fields the goal that Step eases them
    /// towards. Angles are in degrees.
    /// </summary>
    Vector3 target, wantTarget;
    float yaw = -130, pitch = 11, distance = 4.6f;
    float wantPitch, wantDistance, wantYaw;
    Vector2 shift, wantShift;
    /// <summary>
    /// orbit is the slow automatic turn and dragYaw the player's turn on top of it. lastDrag starts
    /// far in the past so that the orbit is not held at first. pulse is the glow's age in seconds,
    /// with a negative value meaning idle.
    /// </summary>
    float orbit = -130, dragYaw, lastDrag = -99, pulse = -1;
    bool snap = true;

    /// <summary>Studio renders so far (for tests and benches).</summary>
    internal int Renders { get; private set; }
    internal View CurrentView => view;
    internal UpgradeType? Focused => focus;
    internal float Yaw => yaw;
    internal float WantYaw => wantYaw;
    internal float Orbit => orbit;
    internal float DragYaw => dragYaw;
    internal Vector2 Shift => shift;
    internal SceneObject? Model => model;
    internal SceneObject? Rider => rider;
    internal SceneObject? Mirror => mirror;
    internal SceneObject? Glow => glow;
    internal SceneObject? Stage => stage;
    internal Camera? StudioCamera => cam;
    /// <summary>The clock the easing and the drags read; tests replace it.</summary>
    internal Func<float> Clock = () => (float)Time.UnscaledTime;
    internal Func<float> FrameTime = () => Time.UnscaledDeltaTime;

    /// <summary>The studio, or null where it cannot be made (no standard shader, no graphics device).</summary>
    public static BikePreview? Create()
    {
        if (Shader.Find("Tarnhollow/Lit") == null || DeviceInfo.GraphicsDeviceType == "Null") return null;
        return Make();
    }

    /// <summary>The studio without the device check: head-less tests run it with renders doing nothing.</summary>
    internal static BikePreview Make()
    {
        var root = new SceneObject("GarageStudio") { Layer = Layer };
        // Everything below is placed relative to this root, so the studio can be moved by this one
        // line.
        root.Transform.Position = new Vector3(0, -450, 0);
        var p = root.AddComponent<BikePreview>();
        p.Build();
        return p;
    }

    void Build()
    {
        stage = Child("Stage", SceneObject);
        key = MakeLight("Key", LightType.Directional, new Color(1f, 0.96f, 0.9f, 1f), 1.45f);
        key.Transform.Rotation = MathX.Euler(42, -150, 0);
        rimA = MakeLight("RimCool", LightType.Point, new Color(0.62f, 0.78f, 1f, 1f), 9f);
        rimA.Transform.LocalPosition = new Vector3(-1.9f, 2.1f, 2.4f);
        rimA.Range = 7;
        rimB = MakeLight("RimWarm", LightType.Point, new Color(1f, 0.72f, 0.45f, 1f), 6f);
        rimB.Transform.LocalPosition = new Vector3(2.2f, 1.6f, -2.3f);
        rimB.Range = 7;

        var camObj = Child("Camera", SceneObject);
        cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 30;
        cam.CullingMask = 1 << Layer;
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = ClearColor;
        cam.NearClip = 0.05f;
        cam.FarClip = 40;
        cam.PostProcessing = false;
        cam.AllowRenderScale = false;
        cam.AntiAliasing = CameraAntiAliasing.None;
        cam.Sun = key;
        // The camera stays disabled because Render calls it explicitly, at a moment when the
        // lights and global settings are the studio's.
        cam.Enabled = false;

        // Comes after the camera exists, since Resize also hands it the new texture.
        Resize(1.7777778f);
        StudioShaders.Register();
        var shader = Shader.Find(ShaderPath);
        // Without the shader the studio still works against the plain clear colour; glow stays
        // null, which Step checks for.
        if (shader == null) return;
        // The backdrop stands 30 units away, inside the far clip of 40. The view is about 16.1
        // high there, so the quad becomes 25.7 high and 66.9 wide. The surplus covers wide
        // textures and the sideways and vertical shift that Step adds to the projection.
        float h = 1.6f * 2 * 30 * MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        var backdrop = Quad("Backdrop", shader, 1, out var bm);
        backdrop.Transform.SetParent(camObj.Transform, false);
        backdrop.Transform.LocalPosition = new Vector3(0, 0, 30);
        backdrop.Transform.LocalScale = new Vector3(2.6f * h, h, 1);
        bm.RenderQueue = RenderQueue.Background;
        bm.SetFloat("_ZTest", 8);
        bm.ZTest = CompareFunction.Always;
        // Writing no depth lets everything drawn after the backdrop cover it.
        bm.ZWrite = false;

        var floor = Quad("Floor", shader, 0, out var fm);
        floor.Transform.SetParent(stage.Transform, false);
        floor.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        // The floor lies at stage height 0, the plane on which Show sets the wheels and about
        // which the mirror flips.
        floor.Transform.LocalScale = new Vector3(24, 24, 1);
        // The low tier gets no mirrored bike, so its floor has nothing to let through.
        fm.SetFloat("_Reflect", GraphicsQuality.Low ? 0f : 0.24f);

        glow = Quad("Glow", shader, 2, out var gm);
        glow.Transform.SetParent(stage.Transform, false);
        gm.SetFloat("_SrcBlend", 1);
        gm.SetFloat("_DstBlend", 1);
        gm.SrcBlend = BlendFactor.One;
        gm.DstBlend = BlendFactor.One;
        gm.SetFloat("_ZTest", 8);
        // The glow ignores depth and so shines over the part instead of being cut off by the
        // bike's own surfaces.
        gm.ZTest = CompareFunction.Always;
        gm.ZWrite = false;
        gm.RenderQueue = 3100;
        glowMaterial = gm;
        glow.SetActive(false);
    }

    static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent) { Layer = Layer };
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalScale = Vector3.One;
        return o;
    }

    Light MakeLight(string name, LightType type, Color color, float intensity)
    {
        var o = Child(name, SceneObject);
        var l = o.AddComponent<Light>();
        l.Type = type;
        l.Color = color;
        l.Intensity = intensity;
        l.CullingMask = 1 << Layer;
        l.Shadows = false;
        // Lights are created switched off; Render turns them on just for its own camera call.
        l.Enabled = false;
        return l;
    }

    /// <summary>
    /// The quad comes back without a parent, which the caller must set. Each one gets its own
    /// material, since _Mode and the blend settings differ between them.
    /// </summary>
    SceneObject Quad(string name, Shader shader, int mode, out Material material)
    {
        var o = new SceneObject(name) { Layer = Layer };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.GetMesh(PrimitiveType.Quad);
        material = new Material(shader) { Name = "Studio" + name };
        material.SetFloat("_Mode", mode);
        r.Material = material;
        r.ShadowMode = ShadowMode.Off;
        r.ReceiveShadows = false;
        return o;
    }

    // ---- texture ----

    /// <summary>The texture's size for an aspect on the current tier: 720/900/1080 high, the width from the clamped aspect.</summary>
    public static (int W, int H) SizeFor(float aspect, GraphicsQuality.Tier tier)
    {
        int h = tier switch { GraphicsQuality.Tier.High => 1080, GraphicsQuality.Tier.Medium => 900, _ => 720 };
        // At the high tier 16:9 gives 1920 by 1080. An aspect of 3 is clamped to 2.4, which at 720
        // high makes 1728 wide.
        int w = (int)MathF.Round(Math.Clamp(aspect, 1f, 2.4f) * h, MidpointRounding.ToEven);
        return (w, h);
    }

    /// <summary>Makes the texture match the aspect; true when a new texture was made (the old one is released).</summary>
    public bool Resize(float aspect)
    {
        var tier = GraphicsQuality.Current;
        var (w, h) = SizeFor(aspect, tier);
        // A width within 2 pixels keeps the texture, so rounding in the layout does not cause
        // reallocation. A change of tier shows up as a different height.
        if (Texture != null && Math.Abs(Texture.Width - w) <= 2 && Texture.Height == h) return false;
        int samples = tier switch { GraphicsQuality.Tier.Low => 1, GraphicsQuality.Tier.Medium => 2, _ => 4 };
        var old = Texture;
        Texture = new RenderTexture(w, h, depth: true, hdr: false, samples: samples) { Name = "GarageStudio" };
        // The camera is moved to the new texture before the old one is released. A caller that
        // kept the old reference must read Texture again when this returns true.
        if (cam != null) cam.TargetTexture = Texture;
        old?.Release();
        return true;
    }

    // ---- what is shown ----

    public void Show(string bikeId) => Show(bikeId, BikeLivery.Selected);

    public void Show(string bikeId, int livery)
    {
        // Comes before the early return, so a change of gear is picked up even when the bike stays
        // the same.
        ShowRider(RiderGear.SelectedHelmet, RiderGear.SelectedJacket, RiderGear.SelectedGloves);
        // The model check makes a load that failed be tried again on the next call.
        if (shownId == bikeId && shownLivery == livery && model != null) return;
        if (model != null) Destroy(model);
        model = null;
        visual = null;
        shownId = bikeId;
        shownLivery = livery;
        var entry = BikeCatalog.Find(bikeId);
        visual = NewBike(entry);
        // With no model, Step hides the stage and renders nothing.
        if (visual == null) return;
        BikeLivery.Apply(visual.SceneObject, bikeId, livery);
        model = visual.SceneObject;
        model.Transform.SetParent(stage!.Transform, false);
        var f = visual.modelFrontAxle;
        var r = visual.modelRearAxle;
        // Scales each bike to a wheelbase of 1.48, so the camera distances suit all of them: a
        // model with 1.35 between the axles gets k of about 1.096. The floor of 0.5 prevents a
        // huge scale or a division by zero.
        float k = 1.48f / MathF.Max(0.5f, f.Z - r.Z);
        model.Transform.LocalScale = new Vector3(k);
        // Puts the midpoint between the axles over the stage origin and lifts the bike by its
        // larger wheel radius less the mean axle height. With both axles at model height 0 and
        // radii of 0.3, that is a lift of 0.3 k.
        model.Transform.LocalPosition = k * new Vector3(-(f.X + r.X) / 2, MathF.Max(visual.modelFrontRadius, visual.modelRearRadius) - (f.Y + r.Y) / 2, -(f.Z + r.Z) / 2);
        Prepare(model);
        mirrorDirty = true;
    }

    /// <summary>
    /// Makes a fresh instance, or null when the loader returns no bike template; Show and
    /// RebuildMirror both use it.
    /// </summary>
    static BikeVisual? NewBike(BikeCatalog.Entry entry) =>
        BikeCatalog.ModelLoader(entry.ModelPath) is BikeModelTemplate t ? t.Instantiate(GraphicsQuality.Low) : null;

    void ShowRider(int helmet, int jacket, int gloves)
    {
        if (rider != null && helmet == shownHelmet && jacket == shownJacket && gloves == shownGloves) return;
        if (rider != null) Destroy(rider);
        rider = null;
        shownHelmet = helmet; shownJacket = jacket; shownGloves = gloves;
        var rig = NewRider();
        if (rig == null) return;
        rider = rig.SceneObject;
        rider.Transform.SetParent(stage!.Transform, false);
        rider.Transform.LocalPosition = new Vector3(-1.05f, 0, 0.15f);
        rider.Transform.LocalRotation = MathX.Euler(0, 25, 0);
        rider.Transform.LocalScale = Vector3.One;
        // Read after the rotation is set, because LowerArm works with world directions.
        var right = rider.Transform.Right;
        LowerArm(rig.leftArm, rig.leftForeArm, -right);
        LowerArm(rig.rightArm, rig.rightForeArm, right);
        // a still mannequin: no rig to pose it
        SceneObject.Scene.DestroyImmediate(rig);
        RiderGear.Apply(rider, helmet, jacket, gloves);
        Prepare(rider);
        rider.SetActive(view == View.Looks);
        mirrorDirty = true;
    }

    static RiderRig? NewRider() => RiderModelTemplate.Load()?.Instantiate();

    /// <summary>
    /// Swings the arm so that the line to the forearm joint points down and slightly outward, about
    /// 12 degrees for a unit outward. The turn is multiplied on the left, so it applies in world
    /// space. If either joint is missing the pose is left alone.
    /// </summary>
    static void LowerArm(Transform? arm, Transform? foreArm, Vector3 outward)
    {
        if (arm == null || foreArm == null) return;
        var current = foreArm.Position - arm.Position;
        current = current.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(current);
        var wanted = -Vector3.UnitY + 0.22f * outward;
        wanted = wanted.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(wanted);
        arm.Rotation = MathX.FromToRotation(current, wanted) * arm.Rotation;
    }

    /// <summary>
    /// A shared scratch list, emptied after use so that it does not hold on to renderers of
    /// destroyed models.
    /// </summary>
    static readonly List<Renderer> renderers = new();

    static void Prepare(SceneObject root)
    {
        SetLayer(root.Transform);
        renderers.Clear();
        // Inactive children are included, so parts switched on later already have the right shadow
        // settings.
        root.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            r.ShadowMode = ShadowMode.Off;
            r.ReceiveShadows = false;
        }
        renderers.Clear();
    }

    static void SetLayer(Transform t)
    {
        t.SceneObject.Layer = Layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i));
    }

    public void Focus(View v, UpgradeType? part)
    {
        // Choosing the same view and part again keeps the turn the player has dragged to.
        if (v != view || part != focus) dragYaw = 0;
        view = v;
        focus = part;
        rider?.SetActive(view == View.Looks);
        // The mirror contains a rider only in the looks view, so a change of view can change its
        // contents.
        mirrorDirty = true;
    }

    public void Snap()
    {
        // Makes the next Step jump straight to its goal; that Step clears the flag again.
        snap = true;
        orbit = -130;
        dragYaw = 0;
    }

    public void Drag(float dx)
    {
        // A dx of 100 turns the view by 28 degrees. The time noted next holds the automatic orbit
        // for 2.5 seconds.
        dragYaw += 0.28f * dx;
        lastDrag = Clock();
    }

    /// <summary>
    /// Restarts the glow from age 0. Its age advances only while a part is focused, so a pulse sent
    /// earlier waits for one.
    /// </summary>
    public void Pulse() => pulse = 0;

    // the mirror is a second, inert set of new template copies: the engine cannot clone objects
    void RebuildMirror()
    {
        // Cleared before the early return, so a missing model does not bring Step back here every
        // frame; Show marks it again.
        mirrorDirty = false;
        if (mirror != null) Destroy(mirror);
        mirror = null;
        if (GraphicsQuality.Low || model == null || visual == null) return;
        mirror = Child("Mirror", stage!);
        // The negative Y scale reflects the copies through the floor: a point 0.6 above it appears
        // 0.6 below, seen through the translucent satin.
        mirror.Transform.LocalScale = new Vector3(1, -1, 1);
        if (NewBike(BikeCatalog.Find(shownId)) is { } copy)
        {
            var bike = copy.SceneObject;
            BikeLivery.Apply(bike, shownId, shownLivery);
            // Removes just the visual component and leaves its object as a static model, which is
            // why the object was taken from it first.
            SceneObject.Scene.DestroyImmediate(copy);
            Place(bike, model);
        }
        if (view == View.Looks && rider != null && NewRider() is { } rig)
        {
            // posed in the original's world turn, so the lowered arms match it
            var body = rig.SceneObject;
            body.Transform.Rotation = rider.Transform.Rotation;
            LowerArm(rig.leftArm, rig.leftForeArm, -rider.Transform.Right);
            LowerArm(rig.rightArm, rig.rightForeArm, rider.Transform.Right);
            SceneObject.Scene.DestroyImmediate(rig);
            RiderGear.Apply(body, shownHelmet, shownJacket, shownGloves);
            Place(body, rider);
        }
    }

    void Place(SceneObject copy, SceneObject of)
    {
        copy.Transform.SetParent(mirror!.Transform, false);
        // Copied as local values after parenting, so the flip of the mirror root is the only
        // difference from the model above the floor.
        copy.Transform.LocalPosition = of.Transform.LocalPosition;
        copy.Transform.LocalRotation = of.Transform.LocalRotation;
        copy.Transform.LocalScale = of.Transform.LocalScale;
        Prepare(copy);
        copy.SetActive(true);
    }

    // ---- framing ----

    /// <summary>Where the camera looks at a part from, in the stage frame.</summary>
    internal void PartView(UpgradeType part, out Vector3 point, out float camYaw, out float dist, out float camPitch)
    {
        // Needs a shown bike; Step has checked for the model before it calls this.
        var v = visual!;
        float k = model!.Transform.LocalScale.X;
        // Takes a point of the model into the stage frame. Scale and offset are enough because
        // Show gives the model no rotation of its own.
        Vector3 SP(Vector3 p) => model.Transform.LocalPosition + k * p;
        float rear = SP(v.modelRearAxle).Z, front = SP(v.modelFrontAxle).Z, wb = front - rear;
        // Which way the model's right side lies along X. It flips both the X offsets and the yaws,
        // so the camera goes to the same side of the bike either way.
        float side = v.rightGrip.X >= v.leftGrip.X ? 1 : -1;
        float rr = v.modelRearRadius * k;
        switch (part)
        {
            case UpgradeType.Engine: point = new(0.03f * side, 0.42f, rear + 0.55f * wb); camYaw = -95 * side; dist = 2.2f; camPitch = 10; break;
            case UpgradeType.Clutch: point = new(0.1f * side, 0.42f, rear + 0.6f * wb); camYaw = -70 * side; dist = 1.6f; camPitch = 8; break;
            case UpgradeType.Tires: point = new(0, rr, rear); camYaw = -42 * side; dist = 2.2f; camPitch = 10; break;
            case UpgradeType.Suspension:
            {
                float fy = 0.55f, fz = rear + 0.9f * wb;
                if (v.forkLower != null)
                {
                    var p = stage!.Transform.InverseTransformPoint(v.forkLower.Position);
                    // The fork's height is limited to 0.4 to 0.8, so an unusual model cannot drag
                    // the framing to the floor or above the bike.
                    fy = Math.Clamp(p.Y, 0.4f, 0.8f);
                    fz = p.Z;
                }
                // Aims 45% of the way from the fork to a spot 0.62 high and 38% along the
                // wheelbase. Without a fork transform this gives a height of about 0.58, some 67%
                // along.
                point = new(0, fy + (0.62f - fy) * 0.45f, fz + (rear + 0.38f * wb - fz) * 0.45f);
                camYaw = -98 * side; dist = 2.7f; camPitch = 6;
                break;
            }
            case UpgradeType.Gearing: point = new(-0.1f * side, rr, rear + 0.1f * wb); camYaw = 70 * side; dist = 1.6f; camPitch = 8; break;
            default: point = new(0.1f * side, 0.66f, rear + 0.26f * wb); camYaw = -55 * side; dist = 2.4f; camPitch = 12; break;
        }
    }

    protected override void Update() => Step();

    /// <summary>One frame of the studio: framing, easing, glow, render.</summary>
    internal void Step()
    {
        // While the studio is closed there is no render, and a stale mirror stays marked until it
        // is next shown.
        if (!Active || model == null)
        {
            if (stage != null && stage.ActiveSelf) stage.SetActive(false);
            return;
        }
        if (mirrorDirty) RebuildMirror();
        if (!stage!.ActiveSelf) stage.SetActive(true);
        // A long frame counts as 0.1 seconds at most, so a hitch does not throw the orbit or the
        // glow forward.
        float dt = MathF.Min(FrameTime(), 0.1f);
        float now = Clock();
        // Textures narrower than 1.55 to 1 count as narrow: 4:3 gives -0.52 and 16:9 gives -0.42.
        float sx = Texture != null && Texture.Height * 1.55f > Texture.Width ? -0.52f : -0.42f;
        bool narrow = sx < -0.5f;

        // A focused part takes over the framing in the overview only; the other views keep their
        // own.
        bool framed = focus.HasValue && view == View.Overview;
        if (!framed)
        {
            // At 7 degrees a second a full turn takes about 51 seconds.
            if (now - lastDrag > 2.5f) orbit += 7 * dt;
            switch (view)
            {
                case View.Looks:
                    // The looks view sways 14 degrees either side of -150, one cycle in about 25
                    // seconds, instead of following the orbit.
                    wantTarget = new Vector3(-0.45f, 0.85f, 0.05f); wantYaw = -150 + 14 * MathF.Sin(0.25f * now);
                    wantPitch = 7; wantDistance = 6.4f; wantShift = new Vector2(sx, -0.04f);
                    break;
                case View.Bike:
                    // far enough that the turning bike stays in the half the bike tab leaves free
                    wantTarget = new Vector3(0, 0.62f, 0); wantYaw = orbit; wantPitch = 9; wantDistance = 6.2f; wantShift = new Vector2(sx, -0.04f);
                    break;
                default:
                    wantTarget = new Vector3(0, 0.62f, 0); wantYaw = orbit; wantPitch = 10; wantDistance = 4.7f;
                    wantShift = new Vector2(0, narrow ? 0.4f : 0.16f);
                    break;
            }
        }
        else
        {
            PartView(focus!.Value, out wantTarget, out wantYaw, out wantDistance, out wantPitch);
            wantShift = new Vector2(0, 0.26f);
        }
        if (narrow && !focus.HasValue) wantDistance *= view == View.Overview ? 1.12f : 1.18f;
        // Every branch above has just set wantYaw afresh, so the drag is added once and does not
        // pile up over frames.
        wantYaw += dragYaw;

        // The exponential makes the easing independent of the frame rate: about 5% of the gap at
        // 60 frames a second, and about 96% over a full second.
        float e = snap ? 1 : 1 - MathF.Exp(-3.2f * dt);
        snap = false;
        target = Vector3.Lerp(target, wantTarget, e);
        pitch += (wantPitch - pitch) * e;
        distance += (wantDistance - distance) * e;
        shift = Vector2.Lerp(shift, wantShift, e);
        // Goes the short way round: from 170 to -170 is a turn of 20 degrees, not 340. The orbit
        // may therefore grow past 360 without a spin back.
        yaw += e * MathX.DeltaAngle(yaw, wantYaw);

        float u = Texture != null ? (float)Texture.Width / Texture.Height : 16f / 9f;
        // Pictures narrower than about 16:9 move the camera back to keep the width in view: 4:3
        // gives a factor near 1.34, and 1.35 is the limit.
        float m = Math.Clamp(1.78f / u, 1f, 1.35f);
        var ct = cam!.Transform;
        // Starts from a spot straight behind the target on -Z and swings it by pitch and yaw. The
        // position is local to the root, while LookAt needs the target in world space.
        ct.LocalPosition = target + m * distance * MathX.Rotate(MathX.Euler(pitch, yaw, 0), -Vector3.UnitZ);
        ct.LookAt(Transform.TransformPoint(target), Vector3.UnitY);
        var proj = Camera.Perspective(cam.FieldOfView, u, cam.NearClip, cam.FarClip);
        // These terms slide the finished picture by a fraction of its half size, without moving
        // the camera or changing the perspective. The matrix is built anew each frame, so the
        // shift does not accumulate.
        proj.M31 += shift.X;
        proj.M32 += shift.Y;
        cam.ProjectionMatrix = proj;

        if (glow != null)
        {
            if (pulse < 0) { if (glow.ActiveSelf) glow.SetActive(false); }
            else
            {
                bool on = focus.HasValue;
                if (glow.ActiveSelf != on) glow.SetActive(on);
                if (on)
                {
                    pulse += dt;
                    // The alpha follows half a sine wave, from 0 up to 1.4 at 0.45 seconds and
                    // back to 0 at 0.9. The clamp stops the last step from going negative.
                    glowMaterial!.SetColor("_Color", new Color(1f, 0.5f, 0.14f, 1.4f * MathF.Sin(MathF.PI * Math.Clamp(pulse / 0.9f, 0f, 1f))));
                    // Uses the goal rather than the eased target, so the glow sits on the part
                    // while the camera is still on its way.
                    glow.Transform.LocalPosition = wantTarget;
                    // Copying the camera's rotation keeps the flat quad facing it.
                    glow.Transform.Rotation = ct.Rotation;
                    glow.Transform.LocalScale = new Vector3(0.55f + 0.35f * pulse);
                    if (pulse > 0.9f) pulse = -1;
                }
            }
        }
        Render();
    }

    static readonly Color StudioAmbient = new(0.2f, 0.21f, 0.24f, 1f);

    void Render()
    {
        // Fog, sun and ambient are global, so they are saved here and put back after the camera
        // call; otherwise the outdoor scene would be drawn with the studio's values. Any further
        // setting changed here needs the same treatment.
        bool fog = RenderSettings.Fog;
        var sun = RenderSettings.Sun;
        bool sunOff = sun != null && sun.Enabled;
        // Only a sun that was on is switched off, so one that was already off is not turned on at
        // the end.
        if (sunOff) sun!.Enabled = false;
        RenderSettings.Fog = false;
        // the studio's own dim fill: the outdoor ambient over the key light burns the paint pale
        var ambient = RenderSettings.AmbientColor;
        float ambientIntensity = RenderSettings.AmbientIntensity;
        RenderSettings.AmbientColor = StudioAmbient;
        RenderSettings.AmbientIntensity = 1f;
        rimB!.Enabled = true; rimA!.Enabled = true; key!.Enabled = true;
        cam!.Render();
        Renders++;
        rimB.Enabled = false; rimA.Enabled = false; key.Enabled = false;
        RenderSettings.AmbientColor = ambient;
        RenderSettings.AmbientIntensity = ambientIntensity;
        RenderSettings.Fog = fog;
        if (sunOff) sun!.Enabled = true;
    }

    protected override void OnDestroy()
    {
        // The last texture is released here; Resize has released each earlier one as it was
        // replaced.
        Texture?.Release();
        Texture = null;
    }
}
