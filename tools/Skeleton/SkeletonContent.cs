/*
 * Models a human skeleton from the rider's joint positions, cuts the bones that can break, and
 * writes the model, its description and the X-ray images. Make does the modelling: each bone goes
 * into a Content as a mesh plus a PartDef, and Long also remembers the bone's curve so that
 * Fracture can later sweep the same bone again in pieces. Parts must therefore be built before the
 * fractures. Write runs Make once and feeds that one Content to Obj, Json and Plates.Paint, so the
 * mesh names used in the description and the plates match the model.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using Tarnhollow.Bike.Models;

namespace Tarnhollow.Tools.Skeleton;

/// <summary>
/// The skeleton the injury X-ray shows inside the rider, laid out in the rider model's bind space
/// (metres, +Y up, +Z forward, the rider's left at −X), so the fit is close to one to one. Each
/// fracture cuts its bone at a centre across the bone's axis into the pieces the break swaps in.
/// </summary>
public static class SkeletonContent
{
    /// <summary>
    /// The property names of these records become the JSON keys as they stand, so renaming one
    /// changes the written file. P and D are the positions of joints rigA and rigB, F is a
    /// direction well away from the line between them, and Fbind is written with the same value.
    /// </summary>
    public sealed record PartDef(string name, string rigA, string rigB, string scaleMode, float[] P, float[] D, float[] F, float[] Fbind, float[] center);
    /// <summary>
    /// part is the whole bone the break replaces; a, b, crack, rest and frags are mesh names. C is
    /// the middle of the break, U a unit axis through it and R a radius in metres. An empty rest
    /// means nothing is left beyond b.
    /// </summary>
    public sealed record BreakDef(string name, string part, string a, string b, string crack, string rest, string[] frags, float[] C, float[] U, float R);
    public sealed record Data(PartDef[] parts, BreakDef[] breaks, float leftHandX);

    public sealed class Content
    {
        public readonly List<(string Name, Shape Shape)> Meshes = new();
        public readonly List<PartDef> Parts = new();
        public readonly List<BreakDef> Breaks = new();
        /// <summary>
        /// The last mesh of that name wins, and an unknown name throws; ask Has first when unsure.
        /// </summary>
        public Shape Mesh(string name) => Meshes.Last(m => m.Name == name).Shape;
        public bool Has(string name) => Meshes.Any(m => m.Name == name);
    }

    /// <summary>
    /// Sets which plates are written and the order of lines in the points file. Each name needs an
    /// entry in Plates and a break made in Make.
    /// </summary>
    public static readonly string[] BodyParts = { "collarbone", "wrist", "forearm", "ribs", "shin", "ankle", "tailbone", "concussion" };
    /// <summary>
    /// The icon keeps the plate's proportions at half its size; the close-up's single zoom factor
    /// relies on that.
    /// </summary>
    public const int PlateW = 440, PlateH = 560, IconW = 220, IconH = 280;

    /// <summary>
    /// Positions come from the rider model itself, so the skeleton follows when the rider's joints
    /// move.
    /// </summary>
    static Vector3 Bone(string name) => RiderModel.Bones[RiderModel.Index(name)].At;

    /// <summary>Bind positions of the joints the description names.</summary>
    public static Dictionary<string, Vector3> Joints()
    {
        // Part takes its joints by these keys, so a key missing here throws there. headTop and
        // hipMid are not rig bones but points worked out from them.
        var j = new Dictionary<string, Vector3>
        {
            ["hips"] = Bone("Hips"), ["spine"] = Bone("Spine"), ["spine1"] = Bone("Spine1"), ["neck"] = Bone("Neck"), ["head"] = Bone("Head"),
            ["headTop"] = Bone("Head") + new Vector3(0, 0.22f, 0),
            ["hipMid"] = (Bone("LeftUpLeg") + Bone("RightUpLeg")) / 2f,
        };
        // Sided joints get an l or r prefix, which Make puts together again as s + "Arm" and the
        // like.
        foreach (var (s, side) in new[] { ("l", "Left"), ("r", "Right") })
        {
            j[s + "Shoulder"] = Bone(side + "Shoulder");
            j[s + "Arm"] = Bone(side + "Arm");
            j[s + "ForeArm"] = Bone(side + "ForeArm");
            j[s + "Hand"] = Bone(side + "Hand");
            j[s + "HandMiddle"] = Bone(side + "HandMiddle1");
            j[s + "UpLeg"] = Bone(side + "UpLeg");
            j[s + "Leg"] = Bone(side + "Leg");
            j[s + "Foot"] = Bone(side + "Foot");
            j[s + "Toe"] = Bone(side + "ToeBase");
        }
        return j;
    }

    static float[] A(Vector3 v) => new[] { R5(v.X), R5(v.Y), R5(v.Z) };
    /// <summary>
    /// Five decimals of a metre is a hundredth of a millimetre.
    /// </summary>
    static float R5(float x) => MathF.Round(x, 5);

    // a long bone's profile: a shaft widening into knobbly ends, rounded shut at both tips
    static Func<float, float, float> LongBone(float shaft, float ends, float knob = 0.2f) => (t, phi) =>
    {
        // Close to 1 at either tip and almost 0 from about a quarter of the way in, so the middle
        // is pure shaft and the tips take the full end width.
        float e = MathF.Exp(-MathF.Pow(t / 0.1f, 2)) + MathF.Exp(-MathF.Pow((1 - t) / 0.1f, 2));
        // Closes the last 3.5 per cent at each tip. The floor of 0.05 leaves about 22 per cent of
        // the radius (its square root), which the end cap then covers.
        float tip = MathF.Sqrt(Math.Clamp(MathF.Min(t, 1 - t) / 0.035f, 0.05f, 1f));
        // cos(2 * phi) gives two bulges on opposite sides. Scaled by e, they fade out along the
        // shaft.
        return (shaft + (ends - shaft) * e) * (1f + knob * e * MathF.Cos(2 * phi)) * tip;
    };

    static Func<float, float> Const(float v) => _ => v;

    /// <summary>
    /// What Fracture needs to sweep a bone again: the same curve, radius and reference direction,
    /// or the pieces wouldn't line up with the whole bone.
    /// </summary>
    sealed record Bone1(string Name, Func<float, Vector3> Centre, Func<float, float, float> Radius, Vector3 Ref, int Rings);

    /// <summary>
    /// Builds from the head down, then cuts. The local functions share c, j and bones, and the
    /// order matters: Fracture reads bones and the rest mesh that the earlier steps fill.
    /// </summary>
    public static Content Make()
    {
        var c = new Content();
        var j = Joints();
        var bones = new Dictionary<string, Bone1>();

        // Registers a whole bone under one name as both mesh and part. a and b are keys from
        // Joints and must lie apart, since the line between them is normalised.
        void Part(string name, string a, string b, Shape s, string mode = "")
        {
            var P = j[a]; var D = j[b];
            var axis = Vector3.Normalize(D - P);
            // Picks Y when the bone runs mostly along Z, so the reference stays at least about 37
            // degrees away from it.
            var F = MathF.Abs(axis.Z) > 0.8f ? Vector3.UnitY : Vector3.UnitZ;
            c.Meshes.Add((name, s));
            c.Parts.Add(new PartDef(name, a, b, mode, A(P), A(D), A(F), A(F), A(s.Center())));
        }

        // Sweeps a long bone and files its curve under name for Fracture. A repeated name replaces
        // the earlier entry.
        Shape Long(string name, Vector3 from, Vector3 to, float shaft, float ends, Vector3? bend = null, float knob = 0.2f, int rings = 22)
        {
            var bd = bend ?? Vector3.Zero;
            // The bend is zero at both ends and full in the middle, so the tips stay on from and
            // to. Lerp doesn't clamp, so the curve also runs on past its ends, where Frame samples
            // it.
            Func<float, Vector3> centre = t => Vector3.Lerp(from, to, t) + bd * MathF.Sin(MathF.PI * t);
            var axis = Vector3.Normalize(to - from);
            var rf = MathF.Abs(axis.Z) > 0.8f ? Vector3.UnitY : Vector3.UnitZ;
            var bone = new Bone1(name, centre, LongBone(shaft, ends, knob), rf, rings);
            bones[name] = bone;
            return Build.Sweep(centre, bone.Radius, Const(0), Const(1), rings, 10, rf);
        }

        // skull: cranium with eye sockets, cheekbones and a jaw
        var head = j["head"];
        var sc = head + new Vector3(0, 0.1f, 0.015f);
        var eyeL = Vector3.Normalize(new Vector3(-0.38f, -0.05f, 0.92f));
        var eyeR = Vector3.Normalize(new Vector3(0.38f, -0.05f, 0.92f));
        // Depth rises from 0 at about 22 degrees off an eye's direction to 28 per cent at its
        // centre. The two directions are some 45 degrees apart, so the sockets don't overlap.
        float Socket(Vector3 u) => 0.28f * (MathF.Max(0, Vector3.Dot(u, eyeL) - 0.93f) + MathF.Max(0, Vector3.Dot(u, eyeR) - 0.93f)) / 0.07f;
        // The crack code below repeats these three half axes to sit on the surface; change both
        // together.
        var skull = Build.Ellipsoid(sc, new Vector3(0.074f, 0, 0), new Vector3(0, 0.088f, 0), new Vector3(0, 0, 0.095f), 16, 22, Socket);
        Func<float, Vector3> jawC = t =>
        {
            // Runs from -1.3 to 1.3 radians. The middle is the chin, lowest and furthest forward,
            // and the ends rise by 29 mm beside the skull.
            float a = (t - 0.5f) * 2.6f;
            return sc + new Vector3(0.055f * MathF.Sin(a), -0.085f + 0.03f * MathF.Abs(MathF.Sin(a)), 0.02f + 0.065f * MathF.Cos(a));
        };
        skull.Append(Build.Sweep(jawC, (t, _) => 0.011f * MathF.Sqrt(Math.Clamp(MathF.Min(t, 1 - t) / 0.05f, 0.1f, 1f)), Const(0), Const(1), 20, 8, Vector3.UnitY));
        foreach (float s in new[] { -1f, 1f })
            skull.Append(Build.Blob(sc + new Vector3(0.05f * s, -0.045f, 0.07f), new Vector3(0.016f, 0.011f, 0.014f)));
        Part("skull", "head", "headTop", skull);

        // vertebrae: bodies with spinous processes, set back from the bone line
        Shape Vertebrae(Vector3 from, Vector3 to, int n, float w, float back)
        {
            var s = new Shape();
            for (int i = 0; i < n; i++)
            {
                // The half step centres each vertebra in its share of the line: with 5 of them, at
                // 0.1, 0.3, 0.5, 0.7 and 0.9.
                var p = Vector3.Lerp(from, to, (i + 0.5f) / n) + new Vector3(0, 0, back);
                // A half height of 0.36 of the spacing fills 72 per cent of it and leaves the rest
                // as a gap for the disc.
                float h = Vector3.Distance(from, to) / n * 0.36f;
                s.Append(Build.Blob(p, new Vector3(w, h, w * 0.85f), 5, 10));
                s.Append(Build.Blob(p + new Vector3(0, -h * 0.6f, -w * 1.3f), new Vector3(w * 0.28f, h * 0.55f, w * 0.75f), 4, 6));
                s.Append(Build.Blob(p + new Vector3(0, 0, -w * 0.5f), new Vector3(w * 1.5f, h * 0.35f, w * 0.3f), 4, 6));
            }
            return s;
        }
        Part("vertebrae_lumbar", "hips", "spine1", Vertebrae(j["hips"] + new Vector3(0, 0.03f, 0), j["spine1"], 5, 0.021f, -0.045f));
        Part("vertebrae_thoracic", "spine1", "neck", Vertebrae(j["spine1"], j["neck"] - new Vector3(0, 0.035f, 0), 8, 0.016f, -0.05f));
        // Starts 35 mm below the neck joint, where the thoracic run ends, so the two follow on
        // without overlap.
        Part("vertebrae_cervical", "neck", "head", Vertebrae(j["neck"] - new Vector3(0, 0.035f, 0), head + new Vector3(0, 0.02f, 0), 5, 0.012f, -0.03f));

        // ribcage: twelve pairs from the spine around to the sternum
        var spine1 = j["spine1"];
        float top = j["neck"].Y - 0.08f, bottom = spine1.Y - 0.11f;
        // Curve of rib i, counted from the top, on side sd. t runs from the spine, where it is 0,
        // around to the front.
        Func<float, Vector3> RibCurve(int i, float sd)
        {
            float y = top - (top - bottom) * i / 11f;
            float rx = 0.075f + 0.055f * MathF.Sin(MathF.PI * Math.Clamp((i + 1.5f) / 11f, 0, 1)) ;
            float rz = 0.06f + 0.012f * MathF.Sin(MathF.PI * i / 11f);
            // Degrees swept around the chest: the first seven ribs come round nearly to the
            // sternum, the next three stop sooner, and the last two end at the flank.
            float reach = i < 7 ? 168f : i < 10 ? 150f : 100f;
            return t =>
            {
                float th = reach * t * MathF.PI / 180f;
                // sd mirrors the rib in x, and each rib drops 5 cm on its way forward.
                return new Vector3(sd * (0.018f + rx * MathF.Sin(th)), y - 0.05f * t, -0.045f + rz * (1 - MathF.Cos(th)));
            };
        }
        var ribcage = new Shape();
        // The ribcage without the one rib that breaks. Fracture puts it in the ribcage's place, so
        // whatever joins the cage must be added here too, as the sternum is.
        var rest = new Shape();
        const int brokenRib = 5;
        for (int i = 0; i < 12; i++)
            foreach (float sd in new[] { -1f, 1f })
            {
                var rc = RibCurve(i, sd);
                var rr = (float t, float _) => 0.0062f * MathF.Sqrt(Math.Clamp(MathF.Min(t, 1 - t) / 0.04f, 0.2f, 1f));
                var rib = Build.Sweep(rc, rr, Const(0), Const(1), 18, 6, Vector3.UnitY);
                ribcage.Append(rib);
                // Only the sixth rib on the rider's right is kept as a curve to cut; the others go
                // into the rest.
                if (i == brokenRib && sd > 0) bones["rib"] = new Bone1("rib", rc, rr, Vector3.UnitY, 18);
                else rest.Append(rib);
            }
        var sternum = Build.Ellipsoid(new Vector3(0, (top + bottom) / 2f + 0.02f, -0.045f + 0.12f), new Vector3(0.018f, 0, 0), new Vector3(0, 0.085f, 0), new Vector3(0, 0, 0.007f), 8, 10);
        ribcage.Append(sternum);
        rest.Append(sternum);
        Part("ribcage", "spine1", "neck", ribcage);

        // pelvis: the iliac wings and the pubic ring; the sacrum and tailbone apart
        var hips = j["hips"];
        var pelvis = new Shape();
        foreach (float s in new[] { -1f, 1f })
        {
            pelvis.Append(Build.Ellipsoid(hips + new Vector3(0.085f * s, 0.0f, -0.01f), new Vector3(0.055f * s, 0.02f, 0), new Vector3(0, 0.06f, 0.01f), new Vector3(0, 0, 0.012f), 8, 12));
            // Half of the pubic ring: from below the hip at 85 mm inwards to 15 mm from the
            // midline, dipping on the way and coming forward.
            Func<float, Vector3> ring = t => hips + new Vector3(s * (0.085f - 0.07f * t), -0.06f - 0.03f * MathF.Sin(MathF.PI * t), 0.02f + 0.04f * t);
            pelvis.Append(Build.Sweep(ring, (t, _) => 0.01f, Const(0), Const(1), 10, 6, Vector3.UnitY));
            pelvis.Append(Build.Blob(hips + new Vector3(0.1f * s, -0.05f, 0), new Vector3(0.018f, 0.018f, 0.018f)));
        }
        Part("pelvis", "hips", "spine", pelvis);
        // Made with Long, unlike the rest of the pelvis, because the tailbone break needs its
        // curve.
        var sacrum = Long("sacrum", hips + new Vector3(0, 0.02f, -0.05f), hips + new Vector3(0, -0.11f, -0.04f), 0.013f, 0.02f, new Vector3(0, 0, -0.012f), 0.1f, 16);
        Part("sacrum", "hips", "hipMid", sacrum);

        // sd is -1 on the left to match the rider's left at -X. Multiplying the x offsets by it
        // mirrors one set of numbers onto both sides.
        foreach (var (s, sd) in new[] { ("l", -1f), ("r", 1f) })
        {
            var arm = j[s + "Arm"];
            var clav = Long("clavicle_" + s, new Vector3(0.02f * sd, top + 0.01f, 0.07f), arm + new Vector3(-0.015f * sd, 0.02f, 0.0f), 0.0055f, 0.0085f, new Vector3(0, 0.004f, 0.012f), 0.1f);
            Part("clavicle_" + s, s + "Shoulder", s + "Arm", clav);
            var scap = Build.Ellipsoid(j[s + "Shoulder"] + new Vector3(0.07f * sd, -0.07f, -0.075f), new Vector3(0.045f * sd, 0.01f, 0), new Vector3(0.01f, 0.06f, 0), new Vector3(0, 0, 0.006f), 8, 10);
            Part("scapula_" + s, s + "Shoulder", s + "Arm", scap);
            var fore = j[s + "ForeArm"]; var hand = j[s + "Hand"];
            // Long and Part get the same name on purpose: Fracture takes the curve from one and
            // names the bone to replace by the other.
            Part("humerus_" + s, s + "Arm", s + "ForeArm", Long("humerus_" + s, arm, fore, 0.011f, 0.021f), "length");
            Part("radius_" + s, s + "ForeArm", s + "Hand", Long("radius_" + s, fore + new Vector3(0, 0, 0.012f), hand + new Vector3(0, 0.01f, 0.016f), 0.0075f, 0.013f));
            Part("ulna_" + s, s + "ForeArm", s + "Hand", Long("ulna_" + s, fore + new Vector3(0.004f * sd, 0.012f, -0.01f), hand + new Vector3(0, 0.008f, -0.012f), 0.0065f, 0.012f));

            // hand: carpals, then a ray per finger along the rider's finger bones
            var h = new Shape();
            // The direction from wrist to middle finger places the carpals, so they follow the
            // hand's pose.
            var down = Vector3.Normalize(j[s + "HandMiddle"] - hand);
            h.Append(Build.Blob(hand + down * 0.03f, new Vector3(0.018f, 0.016f, 0.024f), 6, 8));
            string side = s == "l" ? "Left" : "Right";
            foreach (var f in new[] { "Thumb", "Index", "Middle", "Ring", "Pinky" })
            {
                var k1 = Bone(side + "Hand" + f + "1");
                var k4 = Bone(side + "Hand" + f + "4");
                // Starts about a third of the way from the carpals to the knuckle, so the rays fan
                // out from the wrist instead of meeting in one point.
                var start = Vector3.Lerp(hand + down * 0.03f, k1, 0.35f);
                // The empty name marks a bone that never breaks on its own; such entries overwrite
                // each other in bones.
                h.Append(Long("", start, k1, 0.004f, 0.006f, null, 0.1f, 10));
                // Three segments join finger joints 1 to 4, each thinner than the last: the shaft
                // goes from 3.1 mm to 2.3 mm.
                for (int k = 1; k <= 3; k++)
                {
                    var p0 = Bone(side + "Hand" + f + k);
                    var p1 = Bone(side + "Hand" + f + (k + 1));
                    h.Append(Long("", p0, p1, 0.0035f - 0.0004f * k, 0.005f - 0.0006f * k, null, 0.05f, 8));
                }
            }
            Part("hand_" + s, s + "Hand", s + "HandMiddle", h);

            var up = j[s + "UpLeg"]; var leg = j[s + "Leg"]; var foot = j[s + "Foot"]; var toe = j[s + "Toe"];
            var femur = Long("femur_" + s, up + new Vector3(0.005f * sd, 0.01f, 0), leg + new Vector3(0, 0.01f, 0), 0.014f, 0.028f);
            // The kneecap joins the femur's mesh only; bones keeps the plain tube.
            femur.Append(Build.Blob(leg + new Vector3(0, 0.015f, 0.035f), new Vector3(0.02f, 0.022f, 0.01f)));
            Part("femur_" + s, s + "UpLeg", s + "Leg", femur, "length");
            Part("tibia_" + s, s + "Leg", s + "Foot", Long("tibia_" + s, leg - new Vector3(0, 0.015f, -0.004f), foot + new Vector3(-0.006f * sd, 0.02f, 0.006f), 0.012f, 0.026f), "length");
            Part("fibula_" + s, s + "Leg", s + "Foot", Long("fibula_" + s, leg + new Vector3(0.022f * sd, -0.03f, -0.012f), foot + new Vector3(0.02f * sd, 0.0f, -0.008f), 0.0055f, 0.01f));

            // foot: heel and ankle block, five metatarsal rays out to the toes
            var ft = new Shape();
            ft.Append(Build.Blob(foot + new Vector3(0, -0.035f, -0.035f), new Vector3(0.018f, 0.022f, 0.035f), 6, 8));
            ft.Append(Build.Blob(foot + new Vector3(0, -0.01f, 0.005f), new Vector3(0.02f, 0.016f, 0.022f), 6, 8));
            var toeEnd = Bone(side + "ToeEnd");
            for (int k = 0; k < 5; k++)
            {
                // Five rays 11 mm apart, from -22 to 22 mm at the toes and drawn in to 60 per cent
                // of that at the ankle.
                float x = (k - 2) * 0.011f;
                var m0 = foot + new Vector3(x * 0.6f, -0.03f, 0.03f);
                var m1 = toe + new Vector3(x, 0.0f, 0.0f);
                ft.Append(Long("", m0, m1, 0.0042f, 0.0065f, null, 0.1f, 10));
                ft.Append(Long("", m1, Vector3.Lerp(m1, toeEnd + new Vector3(x, 0, 0), 0.85f), 0.0034f, 0.005f, null, 0.05f, 8));
            }
            Part("foot_" + s, s + "Foot", s + "Toe", ft);
        }
        // Drops the last finger or toe ray, so bones holds named bones only.
        bones.Remove("");

        // fractures of long bones and the rib: cut at fraction k across the axis
        void Fracture(string key, string part, string boneName, float k, float bLen = 0.3f)
        {
            var b = bones[boneName];
            // Whole multiples of phi make the edge meet itself after a full turn. It strays at
            // most 0.026 of the bone's length, and both pieces use it, so they fit together.
            Func<float, float> jag = phi => 0.018f * MathF.Sin(3 * phi) + 0.008f * MathF.Sin(7 * phi + 1f);
            float kb = MathF.Min(k + bLen, 1f);
            // A leftover under 3 per cent isn't worth a mesh, so b then runs to the tip. The shin
            // (0.5 + 0.3 = 0.8) gets a rest; the wrist (0.84 + 0.3, held to 1) doesn't.
            bool hasRest = kb < 0.97f;
            string pa = key + "_a", pb = key + "_b", pr = hasRest ? key + "_rest" : "", pc = key + "_crack";
            c.Meshes.Add((pa, Build.Sweep(b.Centre, b.Radius, Const(0), phi => k + jag(phi), b.Rings, 10, b.Ref)));
            // A flat face at 90 per cent of the radius, so it stays inside the jagged rim. The
            // BreakDef doesn't list caps; they are found only by adding _cap to the piece's name.
            c.Meshes.Add((pa + "_cap", Build.Disc(b.Centre, k, b.Radius(k, 0) * 0.9f, _ => 0f, 1f, 10, b.Ref)));
            // b ends on half the jag, and the rest below starts on the same line, so that seam
            // closes when the bone is unmoved.
            c.Meshes.Add((pb, Build.Sweep(b.Centre, b.Radius, phi => k + jag(phi), phi => hasRest ? kb - 0.5f * jag(phi) : 1f, 10, 10, b.Ref)));
            c.Meshes.Add((pb + "_cap", Build.Disc(b.Centre, k, b.Radius(k, 0) * 0.9f, _ => 0f, -1f, 10, b.Ref)));
            if (hasRest)
                c.Meshes.Add((pr, part == "ribcage" ? rest : Build.Sweep(b.Centre, b.Radius, phi => kb - 0.5f * jag(phi), Const(1), b.Rings / 2, 10, b.Ref)));
            else if (part == "ribcage") { pr = key + "_rest"; c.Meshes.Add((pr, rest)); }
            // the glowing sliver: a thin ring just proud of the bone at the cut
            c.Meshes.Add((pc, Build.Sweep(b.Centre, (t, phi) => b.Radius(k, phi) * 1.12f, phi => k - 0.012f + jag(phi), phi => k + 0.012f + jag(phi), 2, 12, b.Ref)));
            Build.Frame(b.Centre, k, b.Ref, out var ctr, out var u, out var v, out var w);
            float r = b.Radius(k, 0);
            var frags = new List<string>();
            for (int f = 0; f < 3; f++)
            {
                // Steps of 2.1 radians, about 120 degrees, spread the three fragments around the
                // cut at 0.4, 2.5 and 4.6.
                float a = f * 2.1f + 0.4f;
                var d = u * MathF.Cos(a) + v * MathF.Sin(a);
                string fn = key + "_frag" + f;
                // Each sits just outside the surface at 1.05 radii and is longest along the bone,
                // with sizes scaled to the bone's own radius.
                c.Meshes.Add((fn, Build.Ellipsoid(ctr + d * r * 1.05f, d * r * 0.35f, w * r * 0.6f, Vector3.Cross(w, d) * r * 0.25f, 4, 5)));
                frags.Add(fn);
            }
            c.Breaks.Add(new BreakDef(key, part, pa, pb, pc, pr, frags.ToArray(), A(ctr), A(w), R5(r)));
        }
        // The first argument names the break, which Plates looks up, then come the part to hide
        // and the curve to cut. These differ only for the ribs, where one rib breaks but the whole
        // ribcage is swapped.
        Fracture("collarbone", "clavicle_r", "clavicle_r", 0.45f);
        Fracture("wrist", "radius_r", "radius_r", 0.84f);
        Fracture("forearm", "ulna_r", "ulna_r", 0.5f);
        Fracture("ribs", "ribcage", "rib", 0.5f, 1f);
        Fracture("shin", "tibia_r", "tibia_r", 0.5f);
        Fracture("ankle", "fibula_r", "fibula_r", 0.86f);
        Fracture("tailbone", "sacrum", "sacrum", 0.72f);

        // concussion cracks: a plate of the skull lifts along a crack line, with the skull kept whole
        foreach (var (key, dir) in new[] { ("concussion", new Vector3(0.25f, 0.55f, 0.8f)), ("concussion_left", new Vector3(-0.85f, 0.45f, 0.1f)),
                     ("concussion_right", new Vector3(0.85f, 0.45f, -0.1f)), ("concussion_back", new Vector3(0.1f, 0.5f, -0.85f)) })
        {
            var d = Vector3.Normalize(dir);
            var radii = new Vector3(0.074f, 0.088f, 0.095f);
            // Scales a unit direction to the cranium and lifts it by 1 per cent, so the crack and
            // plates don't sink into the bone.
            Vector3 OnSkull(Vector3 unit) => sc + unit * radii * 1.01f;
            // tan lies level along the surface and bit runs up it. A dir straight up or down would
            // leave no cross product to normalise.
            var tan = Vector3.Normalize(Vector3.Cross(d, Vector3.UnitY));
            var bit = Vector3.Cross(tan, d);
            var ctr = OnSkull(d);
            // A thin scale of bone, 3 mm in half thickness, pushed off to one side of the crack;
            // the two calls use opposite sides.
            Shape Plate(Vector3 off) => Build.Ellipsoid(OnSkull(Vector3.Normalize(d + off)), tan * 0.02f, d * 0.003f, bit * 0.016f, 5, 8);
            c.Meshes.Add((key + "_a", Plate(-tan * 0.18f)));
            c.Meshes.Add((key + "_b", Plate(tan * 0.18f)));
            // Runs along bit through the centre, with about three small waves to either side so it
            // doesn't look ruled.
            Func<float, Vector3> line = t => OnSkull(Vector3.Normalize(d + bit * (t - 0.5f) * 0.5f + tan * 0.04f * MathF.Sin(t * 19f)));
            c.Meshes.Add((key + "_crack", Build.Sweep(line, (_, _) => 0.0022f, Const(0), Const(1), 16, 5, d)));
            c.Meshes.Add((key + "_frag0", Build.Blob(ctr + d * 0.004f, new Vector3(0.005f, 0.004f, 0.005f), 4, 5)));
            // rest names the skull itself, so it stays whole under the plates. U is the crack's
            // direction here, not a bone's axis, and R is a fixed 2 cm.
            c.Breaks.Add(new BreakDef(key, "skull", key + "_a", key + "_b", key + "_crack", "skull", new[] { key + "_frag0" }, A(ctr), A(bit), 0.02f));
        }
        return c;
    }

    /// <summary>
    /// At most five decimals without trailing zeros, and a decimal point whatever the machine's
    /// language, as the OBJ format needs.
    /// </summary>
    static string F(float x) => x.ToString("0.#####", CultureInfo.InvariantCulture);

    public static string Obj(Content c)
    {
        var sb = new StringBuilder("# bones of the injury X-ray, in the rider's bind space\n");
        // OBJ counts vertices from 1 and across the whole file, not per object. If the first mesh
        // has 4 points, index 0 of the second is written as 5.
        int baseV = 1;
        foreach (var (name, s) in c.Meshes)
        {
            sb.Append("o ").Append(name).Append('\n');
            foreach (var p in s.P) sb.Append("v ").Append(F(p.X)).Append(' ').Append(F(p.Y)).Append(' ').Append(F(p.Z)).Append('\n');
            foreach (var t in s.T) sb.Append("vt ").Append(F(t.X)).Append(' ').Append(F(t.Y)).Append('\n');
            foreach (var n in s.N) sb.Append("vn ").Append(F(n.X)).Append(' ').Append(F(n.Y)).Append(' ').Append(F(n.Z)).Append('\n');
            for (int i = 0; i < s.I.Count; i += 3)
            {
                sb.Append('f');
                // One number serves position, uv and normal, because a Shape keeps those lists in
                // parallel.
                for (int k = 0; k < 3; k++) { int v = s.I[i + k] + baseV; sb.Append(' ').Append(v).Append('/').Append(v).Append('/').Append(v); }
                sb.Append('\n');
            }
            baseV += s.P.Count;
        }
        return sb.ToString();
    }

    public static string Json(Content c) =>
        JsonSerializer.Serialize(new Data(c.Parts.ToArray(), c.Breaks.ToArray(), R5(Joints()["lHand"].X)), new JsonSerializerOptions { WriteIndented = true }) + "\n";

    /// <summary>Writes every file; answers their paths relative to the folder.</summary>
    public static List<string> Write(string dir)
    {
        var c = Make();
        var files = new List<string>();
        // Creates missing folders, overwrites an old file and notes the path only after the write
        // has succeeded.
        void Put(string rel, byte[] bytes)
        {
            var f = Path.Combine(dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllBytes(f, bytes);
            files.Add(rel);
        }
        Put("Models/Skeleton/skeleton.obj", Encoding.UTF8.GetBytes(Obj(c)));
        Put("Models/Skeleton/skeleton.json", Encoding.UTF8.GetBytes(Json(c)));
        Put("Models/Skeleton/skeleton_albedo.png", Plates.Albedo());
        var points = new StringBuilder();
        foreach (var part in BodyParts)
        {
            var (plate, icon, pt) = Plates.Paint(c, part);
            Put($"Injury/xray_{part}.png", plate);
            Put($"Injury/xray_{part}_icon.png", icon);
            // One line per part, as in "shin 0.45 0.7": the fracture point as fractions of the
            // plate's width and height, measured from the top left.
            points.Append(part).Append(' ').Append(pt.X.ToString("0.####", CultureInfo.InvariantCulture)).Append(' ').Append(pt.Y.ToString("0.####", CultureInfo.InvariantCulture)).Append('\n');
        }
        Put("Injury/xray_points.txt", Encoding.UTF8.GetBytes(points.ToString()));
        return files;
    }
}
