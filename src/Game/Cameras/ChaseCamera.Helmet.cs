using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Cameras;

// The helmet view: the ride through the visor, with the own head and upper body hidden while this
// camera draws.
public sealed partial class ChaseCamera
{
    const string HelmetNode = "Helmet";

    IChaseRider? helmetRig;
    readonly List<Renderer> hiddenHelmet = new(), hiddenBody = new();
    static readonly List<Renderer> RigRenderers = new();
    float helmetBodyCheck;
    IChaseVisual? helmetVisual;
    Transform? helmetVisualRoot;
    MountainTrack? helmetTrack;
    float helmetTrackLook;
    Quaternion helmetSwing = Quaternion.Identity;
    Vector3 helmetEyeShift;
    float helmetBack;
    Vector3 helmetEye, helmetFwd = Vector3.UnitZ, helmetUpDir = Vector3.UnitY;
    Quaternion helmetRot = Quaternion.Identity;
    bool helmetRotValid;
    Vector3 helmetEyeS, helmetVelF, helmetEyeVelH;
    float helmetEyeVelV;
    Vector2 helmetJolt, helmetJoltF;
    bool stabTuned;
    Camera? hookedCam;
    Action<Camera>? beginCamera, endCamera;

    /// <summary>The helmet view's eye point after stabilisation (where the view stands once fully blended in).</summary>
    public Vector3 HelmetEye => helmetEyeS;

    /// <summary>The stabilisation strength 0..1; read from the tuning once.</summary>
    public float Stab()
    {
        if (!stabTuned)
        {
            helmetStabilization = Tune.F("helmet.stabilization", helmetStabilization, 0f, 1f);
            stabTuned = true;
        }
        return HelmetClassic ? 0f : MathX.Clamp01(helmetStabilization);
    }

    /// <summary>The rider's rig while it sits on the followed bike and has a head: the helmet view exists only then.</summary>
    IChaseRider? HelmetRig()
    {
        var body = Alive(target);
        if (body == null) return null;
        if (pivotBike == null || pivotBike.Body != body) pivotBike = body.GetComponent<IChaseBike>();
        return pivotBike?.Rider is { Attached: true, Head: not null } r && !r.Transform.SceneObject.IsDestroyed ? r : null;
    }

    void HelmetView(IChaseRider? rig)
    {
        var c = Cam;
        if (c != null && nearBase < 0) nearBase = c.NearClip;
        float dt = Time.DeltaTime;
        float stab = Stab();
        bool valid = helmetBlend >= 0.999f && helmetRotValid;
        bool keep = false;
        if (rig != null)
        {
            var t = rig.Transform;
            var root = t.Root;
            if (helmetVisualRoot != root || helmetVisual is { IsDestroyed: true })
            {
                helmetVisualRoot = root;
                helmetVisual = root.SceneObject.GetComponentInChildren<IChaseVisual>();
            }
            var visual = helmetVisual;
            var head = rig.Head!.Position;
            var eye = (visual != null ? visual.UnswungPoint(head) : head) + t.Forward * helmetForward + t.Up * helmetUp;
            keep = helmetKeepBars && !HelmetClassic && visual != null;
            if (keep) eye = KeepBarsEye(t, visual!, eye, valid, dt);

            // gear and livery changes replace the materials: put the first-person copies back now and then
            helmetBodyCheck -= Time.UnscaledDeltaTime;
            if (helmetBodyCheck <= 0f)
            {
                helmetBodyCheck = 0.5f;
                foreach (var r in hiddenBody) if (!r.IsDestroyed) RiderFirstPerson.Hide(r);
            }

            Vector3 f = t.Forward, u = t.Up;
            if (visual != null)
            {
                // follow part of the purely visual rear slide, so that the bars stay where the rider sees them
                var tr = t.Rotation;
                var s = tr * visual.Swing * Quaternion.Inverse(tr);
                helmetSwing = MathX.Slerp(helmetSwing, MathX.Slerp(Quaternion.Identity, s, helmetSwingFollow), Factor(helmetSwingSmoothing, dt));
                var pivot = t.TransformPoint(visual.SwingPivot);
                eye = pivot + MathX.Rotate(helmetSwing, eye - pivot);
                f = MathX.Rotate(helmetSwing, f);
                u = MathX.Rotate(helmetSwing, u);
            }

            if (HelmetTrack() is { } track)
            {
                float d = track.DistanceAt(t.Position);
                track.GetPose(d, out var p0, out _);
                float lateral = Vector3.Dot(SideAt(track, d), t.Position - p0);
                track.GetPose(d + 7f, out var p7, out _);
                var ahead = p7 + SideAt(track, d + 7f) * lateral;
                var dir = MathX.NormalizeSafe(ahead + Vector3.UnitY * 0.9f - eye);
                // a track turning away too far is not looked after
                if (Vector3.Dot(f, dir) > 0.2f) f = SlerpDirection(f, dir, helmetLookAhead + (0.8f - helmetLookAhead) * stab);
            }

            var viewUp = SlerpDirection(Vector3.UnitY, u, helmetRoll * (1f - 0.6f * stab));
            var right = MathX.NormalizeSafe(Vector3.Cross(viewUp, f));
            if (right != Vector3.Zero) f = MathX.Rotate(MathX.AngleAxis(helmetPitch, right), f);

            helmetFwd = f;
            helmetEye = eye;
            helmetUpDir = viewUp;
            helmetJolt = rig.HeadJolt;
        }

        var rot = MathX.LookRotation(helmetFwd, helmetUpDir);
        if (keep) PullBackForGrips(rot, valid, dt);

        float sc = MathX.Clamp01(stab);
        if (valid) rot = MathX.Slerp(helmetRot, rot, Factor(helmetTurnSmoothing + sc * (4f - helmetTurnSmoothing), dt));
        helmetRot = rot;

        var body = Alive(target);
        if (valid && rig != null && stab > 0f && body != null)
        {
            // the stabilised eye travels with the smoothed bike velocity and follows bumps late
            helmetVelF = Ease(helmetVelF, body.Velocity, 6f, dt);
            helmetEyeS += helmetVelF * dt;
            var diff = helmetEye - helmetEyeS;
            float vertical = diff.Y;
            float dv = MathX.SmoothDamp(0f, vertical, ref helmetEyeVelV, sc * 0.15f + 0.01f, dt);
            var dh = MathX.SmoothDamp(Vector3.Zero, diff - Vector3.UnitY * vertical, ref helmetEyeVelH, sc * 0.06f + 0.01f, dt);
            helmetEyeS += dh + Vector3.UnitY * dv;
            var off = helmetEyeS - helmetEye;
            float lag = off.Length();
            if (lag > 0.2f) helmetEyeS = helmetEye + off * (0.2f / lag);
        }
        else
        {
            helmetEyeS = helmetEye;
            helmetEyeVelH = Vector3.Zero;
            helmetEyeVelV = 0f;
            helmetVelF = body?.Velocity ?? Vector3.Zero;
        }
        helmetRotValid = true;
        if (rig == null) helmetJolt = Vector2.Zero;

        helmetJoltF += (helmetJolt - helmetJoltF) * Factor(12f, dt);
        float k = 1f - 0.75f * stab;
        float nod = k * helmetHeadNod * helmetJoltF.X, roll = k * helmetHeadRoll * helmetJoltF.Y * -0.6f;
        var jolted = helmetRot * MathX.AngleAxis(nod, Vector3.UnitX) * MathX.AngleAxis(roll, Vector3.UnitZ);

        float b = MathX.Smoothstep(helmetBlend);
        Desired(out var chasePoint, out var chaseLook);
        Transform.SetPositionAndRotation(Vector3.Lerp(chasePoint, helmetEyeS, b), MathX.Slerp(Look(chasePoint, chaseLook), jolted, b));
        velocity = Vector3.Zero;

        if (c != null)
        {
            if (fovBase < 0) fovBase = c.FieldOfView;
            UpdateFov(body?.Velocity.Length() ?? 0f, fovBase + b * (helmetFov - fovBase), true);
            c.NearClip = nearBase + b * (0.04f - nearBase);
        }
        ApplyShake((1f - 0.8f * stab) * 0.5f);
    }

    MountainTrack? HelmetTrack()
    {
        if (helmetTrack is { IsDestroyed: true }) helmetTrack = null;
        // a scene without a track is searched again only now and then
        if (helmetTrack == null && (helmetTrackLook -= Time.UnscaledDeltaTime) <= 0f)
        {
            helmetTrackLook = 1f;
            helmetTrack = SceneObject.Scene.FindObjectOfType<MountainTrack>();
        }
        return helmetTrack;
    }

    static Vector3 SideAt(MountainTrack track, float distance) => MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, track.HeadingAt(distance)));

    /// <summary>Spherical interpolation between two unit directions.</summary>
    static Vector3 SlerpDirection(Vector3 from, Vector3 to, float t) =>
        MathX.Rotate(MathX.Slerp(Quaternion.Identity, MathX.FromToRotation(from, to), t), from);

    /// <summary>The eye kept above and behind the grips, in the rig's space.</summary>
    Vector3 KeepBarsEye(Transform t, IChaseVisual visual, Vector3 eye, bool valid, float dt)
    {
        var g = t.InverseTransformPoint(visual.UnswungPoint((visual.LeftGripWorld + visual.RightGripWorld) * 0.5f));
        var e = t.InverseTransformPoint(eye);
        float dy = MathF.Max(g.Y + helmetBarGap.Y - e.Y, 0f);
        float dz = MathF.Min(g.Z - helmetBarGap.X - e.Z, 0f);
        var shift = new Vector3(0f, dy, dz);
        helmetEyeShift = valid ? Ease(helmetEyeShift, shift, helmetBarSmoothing, dt) : shift;
        return t.TransformPoint(e + helmetEyeShift);
    }

    /// <summary>Backs the eye off until the grips come into the lower edge of the view.</summary>
    void PullBackForGrips(Quaternion rot, bool valid, float dt)
    {
        var v = helmetVisual!;
        var q = MathX.Rotate(Quaternion.Inverse(rot), (v.LeftGripWorld + v.RightGripWorld) * 0.5f - helmetEye);
        float back = 0f;
        if (q.Y < 0f)
        {
            float half = MathF.Max(helmetFov * 0.5f - helmetBarMargin, 10f) * MathX.Deg2Rad;
            back = MathX.Clamp(-q.Y / MathF.Tan(half) - q.Z, 0f, helmetBarBackMax);
        }
        helmetBack = valid ? Ease(helmetBack, back, helmetBarSmoothing, dt) : back;
        helmetEye -= MathX.Rotate(rot, Vector3.UnitZ) * helmetBack;
    }

    /// <summary>True when t or one of its parents up to root (root itself not tested) has the name.</summary>
    public static bool Under(Transform? t, Transform root, string name)
    {
        for (; t != null && t != root; t = t.Parent)
            if (t.SceneObject.Name == name) return true;
        return false;
    }

    /// <summary>
    /// Hides the own head and upper body (the dismount's rig seen through its eyes first, else the
    /// helmet rig) or shows them again. The lists change only with the rig.
    /// </summary>
    void HideHelmet(bool hide)
    {
        var rig = hide ? BailHelmetRig() ?? HelmetRig() : null;
        // a rider with no helmet node hides its body all the same, so both lists count
        if (rig == helmetRig && (rig != null || (hiddenHelmet.Count == 0 && hiddenBody.Count == 0))) return;
        ShowAll();
        foreach (var r in hiddenHelmet) if (!r.IsDestroyed) r.ShadowMode = ShadowMode.On;
        hiddenHelmet.Clear();
        helmetRig = rig;
        if (rig == null) return;
        var root = rig.Transform;
        RigRenderers.Clear();
        root.SceneObject.GetComponentsInChildren(RigRenderers, true);
        foreach (var r in RigRenderers)
        {
            if (Under(r.Transform, root, HelmetNode))
            {
                r.ShadowMode = ShadowMode.ShadowsOnly;
                hiddenHelmet.Add(r);
            }
            else if (RiderFirstPerson.Hide(r)) hiddenBody.Add(r);
        }
        RigRenderers.Clear();
        helmetBodyCheck = 0.5f;
    }

    void ShowAll()
    {
        foreach (var r in hiddenBody) if (!r.IsDestroyed) RiderFirstPerson.Show(r);
        hiddenBody.Clear();
    }

    /// <summary>The before/after drawing hooks go on the camera of this object, once it has one.</summary>
    void HookCamera()
    {
        var c = Cam;
        if (c == hookedCam) return;
        UnhookCamera();
        if (c == null) return;
        beginCamera ??= BeginCamera;
        endCamera ??= EndCamera;
        c.BeforeRender += beginCamera;
        c.AfterRender += endCamera;
        hookedCam = c;
    }

    void UnhookCamera()
    {
        if (hookedCam != null)
        {
            hookedCam.BeforeRender -= beginCamera;
            hookedCam.AfterRender -= endCamera;
        }
        hookedCam = null;
    }

    void BeginCamera(Camera c)
    {
        bool hide = c == Cam && hiddenBody.Count > 0 && helmetBlend > 0.6f;
        GlobalShaderValues.SetFloat(RiderFirstPerson.HideId, hide ? 1f : 0f);
        GlobalShaderValues.SetFloat(RiderFirstPerson.ArmCutId,
            hide ? helmetArmCut * MathX.Clamp01(helmetBack / MathF.Max(helmetBarBackMax, 0.01f)) : 0f);
    }

    // other cameras of the frame (goggles, previews) see the whole rider
    void EndCamera(Camera c) => GlobalShaderValues.SetFloat(RiderFirstPerson.HideId, 0f);

    protected override void OnEnable() => HookCamera();

    protected override void OnDisable()
    {
        UnhookCamera();
        GlobalShaderValues.SetFloat(RiderFirstPerson.HideId, 0f);
        ShowAll();
        // the next hiding starts afresh; the helmet's renderers are put back by it
        helmetRig = null;
    }
}
