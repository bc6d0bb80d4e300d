/*
 * Shows a bone cracking, snapping and throwing debris, in two ways: a skeleton model part is
 * swapped for pre-cut pieces when breakPart and breakDef are both set, otherwise the segment in
 * broken is split into two halves. Precrack lays thin lines over the bone, Break replaces them
 * with the pieces, shards and dust, and Animate moves it all each frame. They share open, how far
 * the break has parted, which Animate derives from breakTime and the position closures read back.
 * Break leaves breakTime alone, and until that is 0 or more Animate does not advance open. The
 * materials must exist before any of the three steps runs.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game;

// The crack lines, the break and the frame step that moves everything and sets the fading values.
public sealed partial class InjuryXRay
{
    /// <summary>
    /// One flying piece of debris, moved by hand in Animate. Spin is Euler angles per second, life
    /// and age are seconds, and mat is also how Animate tells dust from shards.
    /// </summary>
    sealed class Fragment
    {
        public Transform t = null!;
        public Vector3 vel, spin;
        public float drag, gravity, life, age;
        public Material mat = null!;
    }

    float Rnd(float a, float b) => a + (b - a) * Random01();

    /// <summary>
    /// An even height z with an even angle gives directions spread evenly over the sphere. The Max
    /// keeps rounding from putting a negative number under the root.
    /// </summary>
    Vector3 RandomUnit()
    {
        float z = Rnd(-1f, 1f), a = Rnd(0f, MathF.Tau), r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>
    /// The cube root spreads points evenly through the volume: a draw of 0.125 gives radius 0.5,
    /// and that inner ball holds one eighth of the space. Without it they would crowd the centre.
    /// </summary>
    Vector3 RandomInBall() => RandomUnit() * MathF.Cbrt(Random01());

    /// <summary>
    /// Evenly spread rotations: u1 shares the unit length between two pairs of components (a² + b²
    /// = 1), so Normalize only removes rounding error.
    /// </summary>
    Quaternion RandomRotation()
    {
        float u1 = Random01(), u2 = Rnd(0f, MathF.Tau), u3 = Rnd(0f, MathF.Tau);
        float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
    }

    // ---- the break frame

    Vector3 Mid()
    {
        // C is a point in the part's own space, so it is scaled, rotated and then moved to the
        // part's world position.
        if (breakPart != null && breakDef != null)
            return breakPart.Position + Vector3.Transform(SkeletonModel.V(breakDef.C) * breakPart.Scale, breakPart.Rotation);
        if (broken != null)
        {
            var a = broken.a();
            return a + (broken.b() - a) * Math.Clamp(breakFraction, 0f, 1f);
        }
        return FocusFallback();
    }

    Vector3 FocusFallback() => RigGone ? Vector3.Zero : rig!.hips!.Position;

    Vector3 Axis()
    {
        // A direction takes the rotation only. It is not normalised here, so U's own length
        // carries through.
        if (breakPart != null && breakDef != null) return Vector3.Transform(SkeletonModel.V(breakDef.U), breakPart.Rotation);
        return broken != null ? Norm(broken.b() - broken.a()) : Vector3.Zero;
    }

    /// <summary>
    /// A sideways direction for the break. For a unit axis the squared length is sin² of its angle
    /// to vertical, so within about 13 degrees of vertical the cross product gets too short and X
    /// takes over from Y.
    /// </summary>
    Vector3 Perp()
    {
        var ax = Axis();
        var c = Vector3.Cross(ax, Vector3.UnitY);
        if (c.LengthSquared() < 0.05f) c = Vector3.Cross(ax, Vector3.UnitX);
        return Norm(c);
    }

    /// <summary>
    /// Turns rel, given in a frame whose Z runs along the bone, into a world direction; an identity
    /// rel gives the axis itself. The frame is rebuilt on each call, so the result follows a moving
    /// bone.
    /// </summary>
    Vector3 BoneDir(Quaternion rel) => Vector3.Transform(Vector3.UnitZ, MathX.LookRotation(Axis(), Perp()) * rel);

    Quaternion Tilt(float maxDeg)
    {
        float spin = Rnd(0f, 360f);
        float lean = Rnd(0.4f * maxDeg, maxDeg);
        // The right-hand factor acts first: lean away from Z, then spin round it. Tilt(40) leans
        // 16 to 40 degrees, never straight along the bone.
        return MathX.AngleAxis(spin, Vector3.UnitZ) * MathX.AngleAxis(lean, Vector3.UnitX);
    }

    float BreakRadius => breakPart != null && breakDef != null ? breakDef.R * breakPart.Scale : broken?.radius ?? 0f;

    // ---- crack lines

    void Precrack()
    {
        if ((breakPart == null || breakDef == null) && broken == null) return;
        float r = BreakRadius;
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns with up to 30 degrees of jitter keep neighbouring lines at least 30
            // degrees apart round the bone.
            float phi = 90f * i + Rnd(-30f, 30f);
            float along = Rnd(-0.3f, 0.3f) * r;
            float psi = Rnd(-70f, 70f);
            float len = r * Rnd(1.2f, 2.2f);
            // The 90 degree turn lays the line across the bone, pointing inward from its start;
            // psi then swings it up to 70 degrees to either side.
            var rel = MathX.AngleAxis(phi, Vector3.UnitZ) * MathX.AngleAxis(psi, Vector3.UnitZ) * MathX.AngleAxis(90f, Vector3.UnitX);
            // The random numbers are drawn once outside, while Mid, Axis and Perp are read on each
            // call, so a line keeps its shape but travels with the bone.
            Vector3 Start() { var ax = Axis(); return Mid() + ax * along + Vector3.Transform(Perp(), MathX.AngleAxis(phi, ax)) * (0.95f * r); }
            var seg = Add(Start, () => Start() + BoneDir(rel) * (len * precrackGrow), 0.14f * r);
            seg.mesh.SceneObject.GetComponent<MeshRenderer>()!.Material = crackMat;
            precracks.Add(seg);
        }
        // Animate adds dt / 0.252 per frame, so from 0.05 the lines reach full length in about
        // 0.24 s.
        precrackGrow = 0.05f;
    }

    void DropPrecracks()
    {
        foreach (var p in precracks)
        {
            segments.Remove(p);
            if (!p.mesh.SceneObject.IsDestroyed) p.mesh.SceneObject.SetActive(false);
        }
        precracks.Clear();
    }

    // ---- the break

    Vector3 EA(float gap) => Mid() - Axis() * (0.45f * gap * open) + Perp() * (0.1f * gap * open);
    /// <summary>
    /// At open 0 both broken ends meet at Mid. At open 1 with gap 0.1 this end moves 0.055 along
    /// the axis, 0.095 sideways and 0.035 down, while the other backs off 0.045.
    /// </summary>
    Vector3 SB(float gap) => Mid() + Axis() * (0.55f * gap * open) + Perp() * (0.95f * gap * open) - Vector3.UnitY * (0.35f * gap * open);

    void Break()
    {
        if (breakPart != null && breakDef != null) { BreakModel(); return; }
        // A skeleton model with no usable break definition shows no break, rather than segment
        // halves laid over the model.
        if (breakPart != null || skeleton != null && partObjects.Count > 0) return;
        if (broken == null) return;
        // The field broken stays set after its segment is hidden, because Mid, Axis and
        // BreakRadius go on reading it.
        var bone = broken;
        segments.Remove(bone);
        if (!bone.mesh.SceneObject.IsDestroyed) bone.mesh.SceneObject.SetActive(false);
        DropPrecracks();
        float r = bone.radius, gap = 1.1f * r;
        halfA = Add(bone.a, () => EA(gap), r);
        // The far end shifts sideways more than the broken end (1.8 against 0.95 gaps), so this
        // half swings as well as slides.
        halfB = Add(() => SB(gap), () => bone.b() + Perp() * (1.8f * gap * open) - Vector3.UnitY * (0.5f * gap * open), r);
        Surface(halfA, hotMat!);
        Surface(halfB, hotMat!);
        for (int k = 0; k < 5; k++)
        {
            var relA = Tilt(40f);
            var relB = Tilt(40f);
            float la = r * Rnd(0.8f, 1.7f), lb = r * Rnd(0.8f, 1.7f);
            float offA = Rnd(0f, 360f), offB = Rnd(0f, 360f);
            Vector3 BaseA() { var ax = Axis(); return EA(gap) + Vector3.Transform(Perp(), MathX.AngleAxis(offA, ax)) * (0.55f * r); }
            Vector3 BaseB() { var ax = Axis(); return SB(gap) + Vector3.Transform(Perp(), MathX.AngleAxis(offB, ax)) * (0.55f * r); }
            Surface(Add(BaseA, () => BaseA() + BoneDir(relA) * (la * open), 0.2f * r), hotMat!);
            // The minus sign points these splinters back at the other half, so both sets reach
            // into the gap. Their length is scaled by open and starts at nothing.
            Surface(Add(BaseB, () => BaseB() - BoneDir(relB) * (lb * open), 0.2f * r), hotMat!);
        }
        crack = Effect(PrimitiveType.Sphere, "XRayCrack", crackMat!);
        crack.LocalScale = new Vector3(2.6f * r);
        shock = Effect(PrimitiveType.Sphere, "XRayShock", shockMat!);
        var m = Mid();
        var axis = Axis();
        for (int i = 0; i < 16; i++)
        {
            bool cube = i % 3 == 0;
            var o = Primitive(cube ? PrimitiveType.Cube : PrimitiveType.Capsule, "XRayFragment");
            Prepare(o, fragMat!);
            float c = r * Rnd(0.25f, 0.7f);
            o.Transform.LocalScale = cube ? new Vector3(c, c * Rnd(0.5f, 1f), c * Rnd(0.4f, 1f)) : new Vector3(0.8f * c, c * Rnd(0.9f, 1.8f), 0.8f * c);
            o.Transform.Position = m + RandomInBall() * (0.4f * r);
            o.Transform.Rotation = RandomRotation();
            var d = Flatter(RandomUnit(), axis);
            var vel = d * Rnd(0.35f, 0.9f) + new Vector3(0f, 0.1f, 0f);
            var spin = RandomUnit() * Rnd(240f, 720f);
            // A life of 99 seconds keeps shards from expiring in a short scene; they disappear
            // through the material's fade instead.
            fragments.Add(new Fragment { t = o.Transform, vel = vel, spin = spin, drag = 2.2f, gravity = 0.6f, life = 99f, mat = fragMat! });
        }
        Dust(m, r);
    }

    /// <summary>
    /// Removes 70% of the part along the unit axis so debris flies mostly sideways: 0.6 along and
    /// 0.8 across becomes about 0.22 and 0.98 after normalising.
    /// </summary>
    static Vector3 Flatter(Vector3 d, Vector3 ax) => Norm(d - ax * Vector3.Dot(d, ax) * 0.7f);

    static void Surface(Segment s, Material m) => s.mesh.SceneObject.GetComponent<MeshRenderer>()!.Material = m;

    Transform Effect(PrimitiveType type, string name, Material m)
    {
        var o = Primitive(type, name);
        Prepare(o, m);
        return o.Transform;
    }

    void BreakModel()
    {
        var def = breakDef!;
        // Only the renderer is switched off, since this object remains the parent of the pieces
        // and deactivating it would hide them too.
        if (breakPartObject!.SceneObject.GetComponent<MeshRenderer>() is { } own) own.Enabled = false;
        DropPrecracks();
        Piece(def.rest, breakPartObject, boneLitMat!);
        var a = Piece(def.a, breakPartObject, boneLitMat!);
        pieceB = Piece(def.b, breakPartObject, boneLitMat!);
        if (a == null) Log.Warn("[InjuryXRay] нет куска " + def.a + " в модели скелета");
        if (!string.IsNullOrEmpty(def.crack))
        {
            crackSliver = Piece(def.crack, breakPartObject, crackLitMat!);
            if (crackSliver != null)
                foreach (var r in crackSliver.SceneObject.GetComponentsInChildren<MeshRenderer>(true))
                    r.Materials = new Material?[] { depthClearMat, crackLitMat };
        }
        var m = Mid();
        var ax = Axis();
        float br = BreakRadius;
        foreach (var name in def.frags ?? [])
        {
            var f = Piece(name, breakPartObject, boneLitMat!);
            if (f == null) continue;
            // Detached with its world placement kept, so the shard flies free in world space and
            // no longer follows the body.
            f.SetParent(null, true);
            var d = Flatter(RandomUnit(), ax);
            var vel = d * Rnd(0.1f, 0.26f) + new Vector3(0f, 0.04f, 0f);
            var spin = RandomUnit() * Rnd(80f, 240f);
            fragments.Add(new Fragment { t = f, vel = vel, spin = spin, drag = 0.7f, gravity = 0.22f, life = 99f, mat = boneLitMat! });
        }
        Dust(m, MathF.Max(br, 0.012f));
    }

    /// <summary>
    /// Returns null when the model has no such mesh. The piece sits at the parent's origin without
    /// rotation, and an optional "_cap" mesh is hung under it so that it moves along.
    /// </summary>
    Transform? Piece(string? meshName, Transform parent, Material surface)
    {
        var mesh = SkeletonModel.MeshOf(meshName);
        if (mesh == null) return null;
        var o = ModelObject("XRay_" + meshName, mesh, surface, parent);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalScale = Vector3.One;
        owned.Add(o);
        if (SkeletonModel.MeshOf(meshName + "_cap") is { } cap) ModelObject("cap", cap, marrowMat!, o.Transform);
        return o.Transform;
    }

    void Dust(Vector3 m, float r)
    {
        for (int i = 0; i < 28; i++)
        {
            var o = Primitive(PrimitiveType.Sphere, "XRayDust");
            Prepare(o, dustMat!);
            o.Transform.LocalScale = new Vector3(r * Rnd(0.08f, 0.2f));
            o.Transform.Position = m + RandomInBall() * (0.5f * r);
            var vel = RandomUnit() * Rnd(0.4f, 0.9f);
            // Spin is left at zero, which makes Animate skip the rotation for dust.
            fragments.Add(new Fragment { t = o.Transform, vel = vel, drag = 2.5f, gravity = 0.25f, life = Rnd(0.7f, 1.2f), mat = dustMat! });
        }
    }

    // ---- the frame step

    void Animate(float t, float dt, float fade)
    {
        Follow();
        if (precracks.Count > 0) precrackGrow = MathF.Min(1f, precrackGrow + dt / 0.252f);
        if (breakTime >= 0f)
        {
            float e = t - breakTime;
            float k = 1f - Math.Clamp(e / OpenTime, 0f, 1f);
            // Opens fast and then slows: 0.875 at half of OpenTime, 1 at its end, then a slow
            // creep to 1.25 over another 1.4 s.
            open = (1f - k * k * k) + 0.25f * Math.Clamp((e - OpenTime) / 1.4f, 0f, 1f);
        }
        float pulse = 0.65f + 0.35f * MathF.Sin(14f * t);
        if (partObjects.Count > 0 || breakPart != null) AnimateModel(fade, pulse);

        float br = 0f;
        if (breakTime >= 0f)
        {
            br = BreakRadius;
            if (skeleton != null) br = MathF.Max(br, 0.012f);
        }
        if (crack != null && !crack.SceneObject.IsDestroyed)
        {
            // Must match the gap used in Break, or the glow drifts off the middle of the two ends.
            float gap = 1.1f * (broken?.radius ?? 0f);
            crack.Position = halfA != null && halfB != null ? (EA(gap) + SB(gap)) / 2f : Mid();
            crack.LocalScale = new Vector3(br * (skeleton != null ? 1.8f - 1.1f * open : 3.6f - 1.2f * open));
        }
        if (shock != null && !shock.SceneObject.IsDestroyed && shock.SceneObject.ActiveSelf)
        {
            float k = Math.Clamp((t - breakTime) / OpenTime, 0f, 1f);
            shock.Position = Mid();
            shock.LocalScale = new Vector3(br * (2f + 16f * k));
            shockMat!.SetColor("_Color", new Color(1f, 0.3f, 0.2f, (1f - k) * (1f - k) * 0.55f * fade));
            if (k >= 1f) shock.SceneObject.SetActive(false);
        }
        // Runs backwards so that RemoveAt does not make the loop skip an entry.
        for (int i = fragments.Count - 1; i >= 0; i--)
        {
            var f = fragments[i];
            if (f.t.SceneObject.IsDestroyed) { fragments.RemoveAt(i); continue; }
            f.age += dt;
            // Exponential drag slows debris equally over a given time whatever the frame rate, and
            // cannot reverse its direction.
            f.vel = (f.vel + new Vector3(0f, -1f, 0f) * f.gravity * dt) * MathF.Exp(-f.drag * dt);
            f.t.Position += f.vel * dt;
            if (f.spin.LengthSquared() >= 1e-10f) f.t.Rotation = MathX.Euler(f.spin * dt) * f.t.Rotation;
            if (f.age > f.life)
            {
                f.t.SceneObject.SetActive(false);
                fragments.RemoveAt(i);
            }
        }
        // Dust shares one material and so one opacity, set by the remaining speck nearest its end.
        // With q at 0.4 the factor is 0.7; above 0.7 it stays full, and with no dust left q is 1.
        float q = 1f;
        foreach (var f in fragments)
            if (f.mat == dustMat) q = MathF.Min(q, 1f - f.age / f.life);
        crackMat!.SetColor("_Color", new Color(1f, 0.22f, 0.15f, (skeleton != null ? 0.25f + 0.3f * pulse : 0.55f + 0.45f * pulse) * fade));
        crackMat.SetFloat("_Glow", 1.2f + 1.5f * pulse);
        if (skullGlow != null && !skullGlow.SceneObject.IsDestroyed) skullGlow.LocalScale = new Vector3((1.2f + 0.3f * pulse) * skullRadius);
        FitVignette();
        float flash = Math.Clamp(1f - t / 0.22f, 0f, 1f);
        vignetteMat!.SetFloat("_Flash", flash * flash);
        float x = Math.Clamp(t / 0.35f, 0f, 1f);
        // A smoothstep from 0 to 0.7 over 0.35 s, so the darkening starts and ends without a jerk.
        vignetteMat.SetFloat("_Dark", 0.7f * (3f * x * x - 2f * x * x * x) * fade);
        shellMat!.SetColor("_Color", new Color(0.45f, 0.8f, 1f, fade));
        boneMat!.SetColor("_Color", new Color(0.62f, 0.78f, 0.9f, 0.6f * fade));
        hotMat!.SetColor("_Color", new Color(0.97f, 0.99f, 1f, fade));
        fragMat!.SetColor("_Color", new Color(1f, 0.97f, 0.92f, fade));
        dustMat!.SetColor("_Color", new Color(1f, 0.95f, 0.85f, 0.8f * fade * Math.Clamp(q + 0.3f, 0f, 1f)));
    }

    void AnimateModel(float fade, float pulse)
    {
        foreach (var (p, o) in partObjects)
            if (!o.SceneObject.IsDestroyed) p.Apply(o);
        if (pieceB != null && !pieceB.SceneObject.IsDestroyed && breakDef != null)
        {
            var u = SkeletonModel.V(breakDef.U);
            var c = SkeletonModel.V(breakDef.C);
            var hinge = Norm(Vector3.Cross(u, breakPerpModel));
            var rot = MathX.AngleAxis(-22f * open, hinge);
            pieceB.LocalRotation = rot;
            float h = MathF.Max(1.1f * breakDef.R, 0.012f);
            // The last term, c minus rotated c, makes the piece turn about the break point instead
            // of the part's origin. The other two push it along and sideways, with h floored at
            // 0.012 so thin bones still part visibly.
            pieceB.LocalPosition = u * (0.55f * h * open) + breakPerpModel * (1.2f * h * open) + (c - Vector3.Transform(c, rot));
        }
        boneLitMat?.SetColor("_Color", new Color(1f, 0.97f, 0.9f, fade));
        marrowMat?.SetColor("_Color", new Color(0.6f, 0.22f, 0.16f, fade));
        crackLitMat?.SetColor("_Color", new Color(1f, 0.25f, 0.15f, fade));
        crackLitMat?.SetColor("_Emission", new Color(0.7f + 0.9f * pulse, 0.1f, 0.04f, 1f));
    }
}
