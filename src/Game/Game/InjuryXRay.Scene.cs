/*
 * Sets up and tracks the X-ray picture of an injured rider. Build swaps the rider's materials for
 * a shared shell, then fills the body with bones: BuildModel when a fitted skeleton and its
 * shaders exist, otherwise BuildProcedural. Each route marks the injured spot its own way, through
 * breakPart and breakDef or through broken, breakFraction and the skull. Procedural bones are kept
 * as delegates in segments and sphereHolders, which Follow evaluates again to hold them on the
 * moving rig. New objects go into owned and replaced materials into swapped, so that Cleanup can
 * undo the picture.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

// The X-ray picture: shell materials on the rider, the bones inside (the skeleton model or
// capsules along the rig), which bone breaks, and the vignette in front of the camera.
public sealed partial class InjuryXRay
{
    /// <summary>
    /// A capsule bone between two points. The ends are delegates because the rig keeps moving after
    /// the bone is built, and Follow asks for them again.
    /// </summary>
    sealed class Segment
    {
        public Func<Vector3> a = null!, b = null!;
        public float radius;
        public Transform mesh = null!;
    }

    sealed class SphereHolder
    {
        public Func<Vector3> center = null!;
        public Func<Quaternion> rotation = null!;
        public Transform t = null!;
    }

    static Material Mat(Shader s, string name) => new(s) { Name = name };

    /// <summary>
    /// Vectors up to 0.00001 long give zero instead of a division by zero, so coinciding joints
    /// lose their direction but put no NaN into bone positions.
    /// </summary>
    static Vector3 Norm(Vector3 v) { float l = v.Length(); return l <= 0.00001f ? Vector3.Zero : v / l; }

    /// <summary>
    /// Needs a rig with hips, which Run checks first. When a basic shader is missing it returns
    /// false before anything is swapped or created, so the rider stays untouched.
    /// </summary>
    bool Build()
    {
        var shell = FindShader(XRayShaders.Shell);
        var bone = FindShader(XRayShaders.Bone);
        var vig = FindShader(XRayShaders.Vignette);
        if (shell == null || bone == null || vig == null)
        {
            Log.Warn("[InjuryXRay] нет шейдеров XRay*");
            return false;
        }
        shellMat = Mat(shell, "XRayShell");
        boneMat = Mat(bone, "XRayBone"); boneMat.SetColor("_Color", new Color(0.62f, 0.78f, 0.9f, 0.6f));
        hotMat = Mat(bone, "XRayBoneHot"); hotMat.SetColor("_Color", new Color(0.97f, 0.99f, 1f, 1f)); hotMat.SetFloat("_Glow", 0.6f);
        crackMat = Mat(bone, "XRayCrack"); crackMat.SetColor("_Color", new Color(1f, 0.22f, 0.15f, 1f)); crackMat.SetFloat("_Glow", 2f);
        fragMat = Mat(bone, "XRayFragment"); fragMat.SetColor("_Color", new Color(1f, 0.97f, 0.92f, 1f));
        dustMat = Mat(bone, "XRayDust"); dustMat.SetColor("_Color", new Color(1f, 0.95f, 0.85f, 0.8f));
        shockMat = Mat(bone, "XRayShock"); shockMat.SetColor("_Color", new Color(1f, 0.3f, 0.2f, 0.5f)); shockMat.SetFloat("_Glow", 2f);
        vignetteMat = Mat(vig, "XRayVignette");

        foreach (var r in rig!.SceneObject.GetComponentsInChildren<Renderer>(true))
        {
            if (r is not (MeshRenderer or SkinnedMeshRenderer)) continue;
            var own = r.Materials;
            swapped.Add((r, own));
            // One entry per original slot keeps each submesh covered. The slots share one
            // shellMat, so a change to it shows on the whole rider at once.
            var shells = new Material?[own.Length];
            Array.Fill(shells, shellMat);
            r.Materials = shells;
        }

        skeleton = SkeletonModel.Fit(rig);
        if (skeleton == null || !BuildModel()) BuildProcedural();
        BuildVignette();
        return true;
    }

    // ---- the skeleton model

    bool BuildModel()
    {
        var dc = FindShader(XRayShaders.DepthClear);
        var lit = FindShader(XRayShaders.BoneLit);
        // Giving up here, before any object exists, lets BuildProcedural start with no half-built
        // model beside it.
        if (dc == null || lit == null) return false;
        depthClearMat = Mat(dc, "XRayDepthClear");
        boneLitMat = Mat(lit, "XRayBoneLit");
        if (SkeletonModel.Albedo != null) boneLitMat.SetTexture("_BaseMap", SkeletonModel.Albedo);
        marrowMat = Mat(lit, "XRayMarrow");
        marrowMat.SetColor("_Color", new Color(0.6f, 0.22f, 0.16f, 1f));
        marrowMat.SetColor("_Emission", new Color(0.35f, 0.03f, 0.01f, 1f));
        marrowMat.SetFloat("_Rim", 0.1f);
        crackLitMat = Mat(lit, "XRayCrackLit");
        crackLitMat.SetColor("_Color", new Color(1f, 0.25f, 0.15f, 1f));
        crackLitMat.SetColor("_Emission", new Color(1.2f, 0.15f, 0.05f, 1f));

        breakDef = BreakNames.TryGetValue(part, out var key) ? SkeletonModel.Break(key) : null;
        // A concussion with no break under its own key starts from the first in the list, because
        // the loop below needs a part name to find breakPart. The final choice comes after the
        // parts are placed.
        if (breakDef == null && part == BodyPart.Concussion && SkeletonModel.Breaks("concussion") is { Count: > 0 } cs) breakDef = cs[0];
        Log.Info(string.Format("[InjuryXRay] {0}: разлом {1}", part, breakDef == null ? "нет" : breakDef.name + "/" + breakDef.part));

        foreach (var p in skeleton!.Parts)
        {
            var o = ModelObject("XRay_" + p.Name, p.Mesh, boneLitMat, null);
            owned.Add(o);
            p.Apply(o.Transform);
            partObjects.Add((p, o.Transform));
            if (breakDef != null && p.Name == breakDef.part)
            {
                breakPart = p;
                breakPartObject = o.Transform;
            }
        }

        if (part == BodyPart.Concussion && breakPart != null && cam != null)
        {
            var bp = breakPart;
            var k = bp.Position + Vector3.Transform(SkeletonModel.CenterOf("skull") * bp.Scale, bp.Rotation);
            // The wanted direction runs from the skull centre to the camera, plus half a unit
            // upwards; the break whose own direction has the largest dot product wins. With a
            // level camera, a break on the near side scores 1, one on the crown 0.5 and one facing
            // away -1.
            var w = Norm(cam.Transform.Position - k) + 0.5f * Vector3.UnitY;
            float best = float.NegativeInfinity;
            foreach (var d in SkeletonModel.Breaks("concussion"))
            {
                var q = bp.Position + Vector3.Transform(SkeletonModel.V(d.C) * bp.Scale, bp.Rotation);
                float score = Vector3.Dot(w, Norm(q - k));
                if (score > best) { best = score; breakDef = d; }
            }
        }

        if (breakPart != null && breakDef != null)
        {
            var u = SkeletonModel.V(breakDef.U);
            // Any direction across the break axis will do. If U is a unit vector within about 13
            // degrees of Z, the squared length of the cross product falls below 0.05 and X is used
            // instead, which keeps the result well defined.
            var c = Vector3.Cross(u, Vector3.UnitZ);
            if (c.LengthSquared() < 0.05f) c = Vector3.Cross(u, Vector3.UnitX);
            breakPerpModel = Norm(c);
        }
        return true;
    }

    /// <summary>An object showing a mesh with the depth pass first and its surface second.</summary>
    SceneObject ModelObject(string name, Mesh mesh, Material surface, Transform? parent)
    {
        // Unlike Prepare, this does not add the object to owned. The caller has to, or Cleanup
        // would leave it in the scene.
        var o = new SceneObject(name, parent?.SceneObject, rig!.SceneObject.Scene);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = new Material?[] { depthClearMat, surface };
        r.ShadowMode = ShadowMode.Off;
        r.ReceiveShadows = false;
        return o;
    }

    // ---- the procedural skeleton

    Vector3 Pos(Transform? t) => t?.Position ?? Vector3.Zero;
    /// <summary>
    /// Each missing joint falls back to the next one below it, down to the hips, so the body axes
    /// can be computed on a sparse rig. When two of them fall on the same joint, Norm turns the
    /// axis into zero.
    /// </summary>
    Transform SpineB => rig!.spine ?? rig.hips!;
    Transform Spine1B => rig!.spine1 ?? SpineB;
    Transform Spine2B => rig!.spine2 ?? Spine1B;
    Transform? NeckB => rig!.neck ?? rig.head;
    Transform ChestTopB => NeckB ?? Spine2B;

    Vector3 BodyUp() => Norm(SpineB.Position - rig!.hips!.Position);
    Vector3 BodyRight() => rig!.leftUpLeg != null && rig.rightUpLeg != null ? Norm(rig.rightUpLeg.Position - rig.leftUpLeg.Position) : rig.hips!.Right;
    /// <summary>
    /// Right cross up gives forward, as X cross Y gives Z; swapping the operands would turn the
    /// pelvis and sacrum offsets backwards.
    /// </summary>
    Vector3 BodyFwd() => Norm(Vector3.Cross(BodyRight(), BodyUp()));
    Vector3 ChestUp() => Norm(ChestTopB.Position - Spine1B.Position);
    Vector3 ChestRight() => rig!.leftArm != null && rig.rightArm != null ? Norm(rig.rightArm.Position - rig.leftArm.Position) : Spine1B.Right;
    Vector3 ChestFwd() => Norm(Vector3.Cross(ChestRight(), ChestUp()));

    /// <summary>
    /// A point on a rib: h runs from spine1 (0) to the chest top (1), sd picks the side, and
    /// thetaDeg goes round the chest from the back. At 0 degrees the point lies behind the spine,
    /// at 90 at the side, and at 150 near the front and 0.06 lower, which gives the ribs their
    /// slope.
    /// </summary>
    Vector3 Rib(float h, float r, float sd, float thetaDeg)
    {
        float th = thetaDeg * MathF.PI / 180f;
        var s1 = Spine1B.Position;
        var fwd = ChestFwd();
        return s1 + (ChestTopB.Position - s1) * Math.Clamp(h, 0f, 1f) - fwd * (r * MathF.Cos(th)) + ChestRight() * (r * sd * MathF.Sin(th))
            - ChestUp() * (0.06f * thetaDeg / 150f) + fwd * 0.03f;
    }

    void BuildProcedural()
    {
        var hips = rig!.hips!;
        // 1: the spine chain over the bones that exist
        var chain = new[] { rig.hips, rig.spine, rig.spine1, rig.spine2, rig.neck, rig.head }.Where(b => b != null).Cast<Transform>().ToList();
        // The joints are copied into locals of the loop body because the lambdas run later, in
        // Follow; capturing i would make them index with its final value.
        for (int i = 0; i + 1 < chain.Count; i++)
        {
            var a = chain[i]; var b = chain[i + 1];
            if (a != b) Add(() => a.Position, () => b.Position, 0.028f);
        }
        // 2: pelvis
        Quaternion BodyRot() => MathX.LookRotation(BodyFwd(), BodyUp());
        Sphere(() => hips.Position - BodyUp() * 0.02f + BodyRight() * 0.085f, BodyRot, new Vector3(0.11f, 0.15f, 0.08f), boneMat!);
        Sphere(() => hips.Position - BodyUp() * 0.02f - BodyRight() * 0.085f, BodyRot, new Vector3(0.11f, 0.15f, 0.08f), boneMat!);
        // 3: sacrum
        var sacrum = Add(() => hips.Position - BodyUp() * 0.04f - BodyFwd() * 0.02f, () => hips.Position - BodyUp() * 0.14f - BodyFwd() * 0.06f, 0.014f);
        if (part == BodyPart.Tailbone) { broken = sacrum; breakFraction = 0.55f; }
        // 4: ribs
        foreach (float sd in new[] { -1f, 1f })
            for (int i = 0; i < 5; i++)
            {
                // The middle rib is the widest at 0.125 and the outer two shrink to 0.101, while h
                // climbs from 0.12 to 0.80.
                float h = 0.12f + 0.17f * i, r = 0.125f - 0.012f * MathF.Abs(i - 2);
                for (int j = 0; j < 4; j++)
                {
                    float t0 = 37.5f * j, t1 = 37.5f * (j + 1);
                    var seg = Add(() => Rib(h, r, sd, t0), () => Rib(h, r, sd, t1), 0.009f);
                    // The rib that breaks is the middle one on the right, in its second piece,
                    // from 37.5 to 75 degrees.
                    if (part == BodyPart.Ribs && sd > 0 && i == 2 && j == 1) { broken = seg; breakFraction = 0.5f; }
                }
            }
        // 5: collarbones, only with both arms
        if (rig.leftArm != null && rig.rightArm != null)
        {
            // The inner end both collarbones share, just below the chest top and in front of it.
            // It is a function so that it moves with the chest.
            Vector3 S() => ChestTopB.Position - ChestUp() * 0.03f + ChestFwd() * 0.05f;
            var ra = rig.rightArm; var la = rig.leftArm;
            var right = Add(S, () => ra.Position + ChestFwd() * 0.01f, 0.011f);
            Add(S, () => la.Position + ChestFwd() * 0.01f, 0.011f);
            if (part == BodyPart.Collarbone) { broken = right; breakFraction = 0.55f; }
        }
        // 6, 7: arms
        Limb(rig.leftArm, rig.leftForeArm, 0.02f);
        Limb(rig.leftForeArm, rig.leftHand, 0.016f);
        Hand(rig.leftForeArm, rig.leftHand, rig.leftHandMiddle);
        Limb(rig.rightArm, rig.rightForeArm, 0.02f);
        var fore = Limb(rig.rightForeArm, rig.rightHand, 0.016f);
        Hand(rig.rightForeArm, rig.rightHand, rig.rightHandMiddle);
        // Wrist and forearm injuries mark the same segment and differ only in breakFraction. Limb
        // returns null when a joint is missing, and then broken stays unset and FocusPoint falls
        // back to the skull or hips.
        if (fore != null && part is BodyPart.Forearm or BodyPart.Wrist) { broken = fore; breakFraction = part == BodyPart.Wrist ? 0.88f : 0.5f; }
        // 8: legs
        Limb(rig.leftUpLeg, rig.leftLeg, 0.026f);
        Limb(rig.leftLeg, rig.leftFoot, 0.02f);
        Limb(rig.leftFoot, rig.leftToe, 0.014f);
        Limb(rig.rightUpLeg, rig.rightLeg, 0.026f);
        var shin = Limb(rig.rightLeg, rig.rightFoot, 0.02f);
        Limb(rig.rightFoot, rig.rightToe, 0.014f);
        if (shin != null && part is BodyPart.Shin or BodyPart.Ankle) { broken = shin; breakFraction = part == BodyPart.Ankle ? 0.9f : 0.5f; }
        // 9: skull
        var head = rig.head;
        // Without a head there is no skull and no concussion crack; the bones built so far stay.
        if (head == null) return;
        var top = head.ChildCount > 0 ? head.GetChild(0) : null;
        // Half the distance to the head's first child, but at least 0.085: a child 0.24 away gives
        // 0.12, one 0.1 away gives 0.085. The radius is measured once, while the centre is worked
        // out again at each call.
        skullRadius = top != null ? MathF.Max(0.085f, Vector3.Distance(head.Position, top.Position) / 2f) : 0.095f;
        skullCenter = top != null ? () => head.Position + (top.Position - head.Position) * 0.55f : () => head.Position + head.Up * 0.09f;
        skull = Sphere(skullCenter, () => head.Rotation, new Vector3(2f * skullRadius), part == BodyPart.Concussion ? hotMat! : boneMat!);
        // 10: concussion cracks and glow
        if (part != BodyPart.Concussion) return;
        // Directions in the head's own space, normalized below and pushed to 1.02 skull radii so
        // the crack lies just outside the bone. Five points make four capsules, which turn with
        // the head.
        Vector3[] pts = { new(0.15f, 0.75f, 0.6f), new(0.3f, 0.9f, 0.3f), new(0.2f, 0.98f, -0.1f), new(0.4f, 0.85f, -0.35f), new(0.3f, 0.6f, -0.7f) };
        var centre = skullCenter;
        float sr = skullRadius;
        for (int k = 0; k + 1 < pts.Length; k++)
        {
            var pa = Vector3.Normalize(pts[k]); var pb = Vector3.Normalize(pts[k + 1]);
            var seg = Add(() => centre() + Vector3.Transform(pa, head.Rotation) * sr * 1.02f, () => centre() + Vector3.Transform(pb, head.Rotation) * sr * 1.02f, 0.006f);
            seg.mesh.SceneObject.GetComponent<MeshRenderer>()!.Material = crackMat;
        }
        skullGlow = Sphere(centre, () => head.Rotation, new Vector3(1.5f * skullRadius), crackMat!);
    }

    /// <summary>
    /// Registers the object in owned, which is what makes Cleanup destroy it.
    /// </summary>
    void Prepare(SceneObject o, Material m)
    {
        var r = o.GetComponent<MeshRenderer>()!;
        r.Material = m;
        r.ShadowMode = ShadowMode.Off;
        r.ReceiveShadows = false;
        owned.Add(o);
    }

    SceneObject Primitive(PrimitiveType type, string name)
    {
        var o = new SceneObject(name, null, rig!.SceneObject.Scene);
        o.AddComponent<MeshRenderer>().Mesh = Primitives.GetMesh(type);
        return o;
    }

    Segment Add(Func<Vector3> a, Func<Vector3> b, float radius)
    {
        var o = Primitive(PrimitiveType.Capsule, "XRayBone");
        Prepare(o, boneMat!);
        var s = new Segment { a = a, b = b, radius = radius, mesh = o.Transform };
        segments.Add(s);
        return s;
    }

    Transform Sphere(Func<Vector3> center, Func<Quaternion> rotation, Vector3 scale, Material m)
    {
        var o = Primitive(PrimitiveType.Sphere, "XRaySphere");
        Prepare(o, m);
        o.Transform.LocalScale = scale;
        sphereHolders.Add(new SphereHolder { center = center, rotation = rotation, t = o.Transform });
        return o.Transform;
    }

    Segment? Limb(Transform? a, Transform? b, float radius) => a == null || b == null ? null : Add(() => a.Position, () => b.Position, radius);

    /// <summary>
    /// Without a middle finger joint, the hand continues the forearm's line for 0.08; with neither
    /// joint there is no hand bone.
    /// </summary>
    void Hand(Transform? forearm, Transform? hand, Transform? middle)
    {
        if (hand == null) return;
        if (middle != null) Add(() => hand.Position, () => middle.Position, 0.012f);
        else if (forearm != null) Add(() => hand.Position, () => hand.Position + Norm(hand.Position - forearm.Position) * 0.08f, 0.012f);
    }

    /// <summary>Spans the unit capsule from a to b; a bone shorter than its diameter is a ball.</summary>
    internal static void Place(Transform t, Vector3 a, Vector3 b, float radius)
    {
        t.Position = (a + b) / 2f;
        float l = Vector3.Distance(a, b);
        // Coinciding ends have no direction, so the transform keeps the rotation it had.
        if (l > 0.0001f) t.Rotation = MathX.FromToRotation(Vector3.UnitY, (b - a) / l);
        // The unit capsule is 2 high and 1 wide, hence half the length but twice the radius: 0.3
        // long with radius 0.02 gives a scale of 0.04, 0.15, 0.04.
        t.LocalScale = new Vector3(2f * radius, MathF.Max(l / 2f, radius), 2f * radius);
    }

    // ---- vignette

    bool BuildVignette()
    {
        if (cam == null) return true;
        var o = Primitive(PrimitiveType.Quad, "XRayVignette");
        Prepare(o, vignetteMat!);
        o.Transform.SetParent(cam.Transform, false);
        o.Transform.LocalRotation = Quaternion.Identity;
        vignette = o.Transform;
        FitVignette();
        return true;
    }

    void FitVignette()
    {
        if (vignette == null || vignette.SceneObject.IsDestroyed || cam == null || cam.IsDestroyed) return;
        // Just beyond the near plane, so the quad is not clipped and little can come in front of
        // it.
        float d = cam.NearClip + 0.02f;
        vignette.LocalPosition = new Vector3(0f, 0f, d);
        // Dividing by 360 halves the angle and turns degrees into radians. With a 60 degree view
        // and d = 0.12 the view is about 0.139 high there, and the factor 1.6 makes the quad about
        // 0.222, well past the screen edges.
        float h = 2f * d * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        vignette.LocalScale = new Vector3(h * cam.Aspect * 1.6f, h * 1.6f, 1f);
    }

    /// <summary>
    /// Has to run after the rig has moved for the frame, or the bones trail the body. Objects
    /// destroyed elsewhere are skipped.
    /// </summary>
    void Follow()
    {
        foreach (var s in segments)
            if (!s.mesh.SceneObject.IsDestroyed) Place(s.mesh, s.a(), s.b(), s.radius);
        foreach (var h in sphereHolders)
            if (!h.t.SceneObject.IsDestroyed) h.t.SetPositionAndRotation(h.center(), h.rotation());
    }
}
