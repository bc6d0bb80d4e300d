/*
 * Generates the rider in code and hands out posed copies of it. RiderModel.Bones is the single
 * source for the skeleton: Build reads it to place tubes, weights and bind poses, and Instantiate
 * reads it again to create the matching transforms, so both must keep using the same order and
 * positions. Load registers a template on first use, and the template's Lazy runs Build when its
 * parts are first wanted. The nested Skin collects vertices, weights and triangles for the body,
 * while the helmet comes from a MeshKit and hangs rigidly on the head bone.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Bike.Models;

/// <summary>
/// The rider model template: a fresh skeleton and rig per copy over one skinned body mesh, one
/// helmet mesh and their materials, built once per process.
/// </summary>
public sealed class RiderModelTemplate
{
    public const string Path = "Bike/RiderVisual";
    /// <summary>
    /// 0 until a template has been registered. Load swaps it atomically, so an earlier call to
    /// Register makes Load skip its own and keep the template already there.
    /// </summary>
    static int registered;

    /// <summary>
    /// Build runs on the first read of Value, from Warm, Instantiate or a mesh property, and the
    /// result is kept. Lazy's default mode lets one thread build while others wait, and a Build
    /// that throws has its exception kept and thrown again on later reads.
    /// </summary>
    readonly Lazy<RiderModel.Parts> parts = new(RiderModel.Build);

    public Mesh BodyMesh => parts.Value.Body;
    public Mesh HelmetMesh => parts.Value.Helmet;

    public static void Register()
    {
        var t = new RiderModelTemplate();
        // The factory returns the same captured template each time rather than a new one, so its
        // parts are built once however often the resource is loaded. A second call to Register
        // would make another template with its own parts.
        Resources.Register(Path, () => t);
        registered = 1;
    }

    public static RiderModelTemplate? Load()
    {
        if (Interlocked.Exchange(ref registered, 1) == 0) Register();
        return Resources.Load<RiderModelTemplate>(Path);
    }

    /// <summary>Makes the parts the riders are built from, ahead of the first one.</summary>
    public void Warm() => _ = parts.Value;

    /// <summary>A new rider at the origin in its A-pose, not attached to any bike.</summary>
    public RiderRig Instantiate()
    {
        var p = parts.Value;
        var root = new SceneObject("RiderVisual") { Layer = Layers.Rider };
        var bones = new Transform[RiderModel.Bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var b = RiderModel.Bones[i];
            // Reads a transform created earlier in this loop, so a bone must come after its parent
            // in Bones. A parent of -1 hangs the bone on the root.
            var parent = b.Parent < 0 ? root : bones[b.Parent].SceneObject;
            var o = new SceneObject(b.Name, parent) { Layer = Layers.Rider };
            // Bone positions are in model space and no bone is rotated at rest, so the local
            // offset is a plain subtraction: Spine at y 1.1 under Hips at y 1.0 gets 0.1. Giving a
            // bone a rest rotation would break both this and the bind poses.
            o.Transform.LocalPosition = b.Parent < 0 ? b.At : b.At - RiderModel.Bones[b.Parent].At;
            bones[i] = o.Transform;
        }
        var bodyObj = new SceneObject("Body", root) { Layer = Layers.Rider };
        var skin = bodyObj.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = p.Body;
        // The order must stay that of RiderModel.Bones, since the mesh's weights and bind poses
        // refer to bones by index. The clone gives the renderer its own array.
        skin.Bones = (Transform?[])bones.Clone();
        skin.Materials = new Material?[] { p.BodyMaterial };

        var head = bones[RiderModel.Index("Head")];
        var helmet = new SceneObject("Helmet", head.SceneObject) { Layer = Layers.Rider };
        // The helmet mesh is modelled around the head bone's position, so it needs no offset and
        // follows the head as a child without skin weights.
        helmet.Transform.LocalPosition = Vector3.Zero;
        var hr = helmet.AddComponent<MeshRenderer>();
        hr.Mesh = p.Helmet;
        // The order matches the slots used in BuildHelmet: 0 is the shell, 1 the visor.
        hr.Materials = new Material?[] { p.ShellMaterial, p.VisorMaterial };

        var rig = root.AddComponent<RiderRig>();
        Transform B(string n) => bones[RiderModel.Index(n)];
        rig.hips = B("Hips"); rig.spine = B("Spine"); rig.spine1 = B("Spine1"); rig.spine2 = B("Spine2");
        rig.neck = B("Neck"); rig.head = head;
        rig.leftUpLeg = B("LeftUpLeg"); rig.leftLeg = B("LeftLeg"); rig.leftFoot = B("LeftFoot"); rig.leftToe = B("LeftToeBase");
        rig.rightUpLeg = B("RightUpLeg"); rig.rightLeg = B("RightLeg"); rig.rightFoot = B("RightFoot"); rig.rightToe = B("RightToeBase");
        rig.leftArm = B("LeftArm"); rig.leftForeArm = B("LeftForeArm"); rig.leftHand = B("LeftHand"); rig.leftHandMiddle = B("LeftHandMiddle1");
        rig.rightArm = B("RightArm"); rig.rightForeArm = B("RightForeArm"); rig.rightHand = B("RightHand"); rig.rightHandMiddle = B("RightHandMiddle1");
        // The rig is returned disabled with its bone references filled in; a caller that wants it
        // running has to enable it.
        rig.Enabled = false;
        return rig;
    }
}

/// <summary>
/// A rider 1.78 m tall in riding gear, built in code: A-pose facing +z, hips 1 m above the root,
/// limbs as tapered tubes whose joint rings share their weights between the two bones so elbows
/// and knees bend smoothly. Colours come from a small texture (the gear tints repaint the vertex
/// colours as a region mask).
/// </summary>
public static class RiderModel
{
    /// <summary>
    /// At is the joint's rest position in model space, not relative to the parent. Parent is an
    /// index into Bones, or -1 for the top bone.
    /// </summary>
    public readonly record struct Bone(string Name, int Parent, Vector3 At);

    /// <summary>
    /// Static fields initialise in textual order: BuildSkeleton reads these names and byName reads
    /// Bones, so the three must stay in this order. The names also form part of the finger bone
    /// names.
    /// </summary>
    static readonly string[] FingerNames = { "Thumb", "Index", "Middle", "Ring", "Pinky" };
    public static readonly Bone[] Bones = BuildSkeleton();
    static readonly Dictionary<string, int> byName = Bones.Select((b, i) => (b.Name, i)).ToDictionary(x => x.Name, x => x.i, StringComparer.Ordinal);

    /// <summary>
    /// The match is case-sensitive and an unknown name throws KeyNotFoundException, so renaming a
    /// bone means changing its lookups in Instantiate and Build too.
    /// </summary>
    public static int Index(string name) => byName[name];

    public sealed class Parts
    {
        public Mesh Body = null!, Helmet = null!;
        public Material BodyMaterial = null!, ShellMaterial = null!, VisorMaterial = null!;
    }

    static Bone[] BuildSkeleton()
    {
        var list = new List<Bone>();
        // Returns the new bone's index for use as a parent. Because that index is needed first,
        // parents always precede their children in the list.
        int Add(string n, int parent, Vector3 at) { list.Add(new Bone(n, parent, at)); return list.Count - 1; }
        int hips = Add("Hips", -1, new Vector3(0f, 1.0f, 0f));
        int spine = Add("Spine", hips, new Vector3(0f, 1.1f, 0f));
        int spine1 = Add("Spine1", spine, new Vector3(0f, 1.22f, 0f));
        int spine2 = Add("Spine2", spine1, new Vector3(0f, 1.34f, 0f));
        int neck = Add("Neck", spine2, new Vector3(0f, 1.5f, 0f));
        Add("Head", neck, new Vector3(0f, 1.6f, 0.01f));
        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            // The arm's direction in the A-pose, about 42 degrees out from straight down. For the
            // right side it is roughly (0.67, -0.74, 0), which puts the elbow near (0.385, 1.225)
            // and the wrist near (0.56, 1.03) in x and y.
            var down = Vector3.Normalize(new Vector3(s, -1.1f, 0f));
            int sh = Add(side + "Shoulder", spine2, new Vector3(0.05f * s, 1.45f, 0f));
            var armAt = new Vector3(0.19f * s, 1.44f, 0f);
            int arm = Add(side + "Arm", sh, armAt);
            var foreAt = armAt + down * 0.29f;
            int fore = Add(side + "ForeArm", arm, foreAt);
            var handAt = foreAt + down * 0.26f;
            int hand = Add(side + "Hand", fore, handAt);
            for (int f = 0; f < 5; f++)
            {
                bool thumb = f == 0;
                // knuckles spread across the palm from front (index) to back (pinky)
                var start = thumb ? handAt + down * 0.03f + new Vector3(0f, 0f, 0.035f)
                                  : handAt + down * 0.09f + new Vector3(0f, 0f, 0.03f - 0.02f * (f - 1));
                var dir = thumb ? Vector3.Normalize(down + new Vector3(0f, 0f, 0.8f)) : down;
                float seg = thumb ? 0.03f : f == 4 ? 0.022f : 0.028f;
                int parent = hand;
                var at = start;
                for (int k = 1; k <= 3; k++)
                {
                    parent = Add(side + "Hand" + FingerNames[f] + k, parent, at);
                    at += dir * seg;
                }
                // The fourth joint marks the fingertip. It carries no skin weight, but Build needs
                // its position as the end of the third finger tube.
                Add(side + "Hand" + FingerNames[f] + "4", parent, at);
            }
            int up = Add(side + "UpLeg", hips, new Vector3(0.1f * s, 0.95f, 0f));
            int leg = Add(side + "Leg", up, new Vector3(0.1f * s, 0.52f, 0.02f));
            int foot = Add(side + "Foot", leg, new Vector3(0.1f * s, 0.1f, 0f));
            int toe = Add(side + "ToeBase", foot, new Vector3(0.1f * s, 0.03f, 0.14f));
            Add(side + "ToeEnd", toe, new Vector3(0.1f * s, 0.03f, 0.21f));
        }
        return list.ToArray();
    }

    // texture cells: jacket, trousers, boots, gloves, jacket stripe, skin
    const int Cells = 8;
    static readonly Color Jacket = new(0.42f, 0.40f, 0.33f), Trousers = new(0.13f, 0.13f, 0.15f), Boots = new(0.05f, 0.05f, 0.055f);
    static readonly Color Gloves = new(0.72f, 0.60f, 0.55f), Stripe = new(0.26f, 0.25f, 0.2f), Neck = new(0.2f, 0.2f, 0.22f);
    /// <summary>
    /// The values are texture columns and must stay below Cells. A new entry needs its colour set
    /// in Build, where the filler loop begins right after Neck and would overwrite anything added
    /// behind it.
    /// </summary>
    enum Cell { Jacket, Trousers, Boots, Gloves, Stripe, Neck }

    /// <summary>
    /// Aims at the middle of a texel so a neighbour's colour can't bleed in: Jacket gives u = 0.5 /
    /// 8 = 0.0625, Neck 5.5 / 8 = 0.6875.
    /// </summary>
    static Vector2 Uv(Cell c) => new(((int)c + 0.5f) / Cells, 0.5f);

    sealed class Skin
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector2> T = new();
        public readonly List<BoneWeight> W = new();
        public readonly List<int> I = new();

        static readonly float[] Rings5 = { 0f, 0.25f, 0.5f, 0.75f, 1f }, Rings3 = { 0f, 0.5f, 1f };

        /// <summary>
        /// The two weights add up to 1. A negative b or a share of zero binds the vertex wholly to
        /// a.
        /// </summary>
        static BoneWeight Weight(int a, int b, float wb)
        {
            if (b < 0 || wb <= 0f) return new BoneWeight { Index0 = a, Weight0 = 1f };
            return new BoneWeight { Index0 = a, Weight0 = 1f - wb, Index1 = b, Weight1 = wb };
        }

        /// <summary>
        /// A tube from a to b of elliptical rings (width x, depth z in the ring's frame); the first
        /// ring is shared with boneA0, the last with boneB.
        /// </summary>
        public void Tube(Vector3 a, Vector3 b, Vector2 r0, Vector2 r1, int bone, int startShare, int endShare, Cell cell, int sides = 12, bool caps = true)
        {
            // The ends must differ, or the normalised axis is NaN. For an upright tube, side lies
            // along x and depth along z, so a radius pair reads as width, then front to back. An
            // axis close to z would make the cross product unreliable, hence the fixed side.
            var axis = Vector3.Normalize(b - a);
            var side = MathF.Abs(axis.Z) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, axis)) : Vector3.UnitX;
            var depth = Vector3.Cross(axis, side);
            // five rings, swelling a little between the joints: limbs with flesh on them, not pipes
            float[] ts = sides >= 8 ? Rings5 : Rings3;
            // The sine is zero at both ends, so joint radii stay as given and neighbouring tubes
            // still meet. Halfway along the upper arm the mean radius 0.056 grows by 12 percent to
            // about 0.063.
            float swell = sides >= 8 ? 0.12f : 0f;
            int first = P.Count;
            foreach (float t in ts)
            {
                var c = Vector3.Lerp(a, b, t);
                var r = Vector2.Lerp(r0, r1, t) * (1f + swell * MathF.Sin(MathF.PI * t));
                // End rings are split half and half with the neighbouring bone. The upper arm's
                // last ring and the forearm's first both weigh Arm and ForeArm 0.5 each, so the
                // two move together and the elbow stays closed. A share of -1 leaves the ring
                // rigid.
                var w = t == 0f ? Weight(bone, startShare, 0.5f) : t == 1f ? Weight(bone, endShare, 0.5f) : Weight(bone, -1, 0f);
                for (int k = 0; k < sides; k++)
                {
                    float ang = k * MathF.Tau / sides;
                    P.Add(c + side * (MathF.Cos(ang) * r.X) + depth * (MathF.Sin(ang) * r.Y));
                    T.Add(Uv(cell));
                    W.Add(w);
                }
            }
            for (int ring = 0; ring < ts.Length - 1; ring++)
                for (int k = 0; k < sides; k++)
                {
                    // The modulo joins the last side to the first. No duplicate seam vertices are
                    // needed because the whole tube uses one UV.
                    int i0 = first + ring * sides + k, i1 = first + ring * sides + (k + 1) % sides;
                    int j0 = i0 + sides, j1 = i1 + sides;
                    Face(i0, j0, j1, (a + b) / 2f); Face(i0, j1, i1, (a + b) / 2f);
                }
            if (!caps) return;
            Cap(first, sides, a, axis, -1f, Weight(bone, startShare, 0.5f), cell);
            Cap(first + (ts.Length - 1) * sides, sides, b, axis, 1f, Weight(bone, endShare, 0.5f), cell);
        }

        void Cap(int ring, int sides, Vector3 at, Vector3 axis, float sign, BoneWeight w, Cell cell)
        {
            int c = P.Count;
            // The cap is a shallow cone: its tip sits 0.015 beyond the end and its base reuses the
            // tube's end ring, so the two can't separate when the bone bends.
            P.Add(at + axis * (sign * 0.015f)); T.Add(Uv(cell)); W.Add(w);
            for (int k = 0; k < sides; k++)
            {
                int i0 = ring + k, i1 = ring + (k + 1) % sides;
                // A reference point 0.2 back along the axis, used just to tell Face which way is
                // out. It may lie beyond the far end of a short finger tube without harm.
                var centre = at - axis * (sign * 0.2f);
                Face(c, i0, i1, centre);
            }
        }

        /// <summary>A triangle turned to face away from inside.</summary>
        public void Face(int a, int b, int c, Vector3 inside)
        {
            var n = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            var centre = (P[a] + P[b] + P[c]) / 3f;
            // Compares the normal with the direction from the inside point to the triangle's
            // centre and swaps two corners if they disagree. This relies on the inside point lying
            // behind the face, as it does for the convex shapes built here.
            if (Vector3.Dot(n, centre - inside) >= 0f) { I.Add(a); I.Add(b); I.Add(c); }
            else { I.Add(a); I.Add(c); I.Add(b); }
        }

        public void Box(Vector3 centre, Vector3 size, int bone, Cell cell)
        {
            var h = size / 2f;
            int first = P.Count;
            for (int k = 0; k < 8; k++)
            {
                // The bits of k choose the corner: bit 0 is x, bit 1 y, bit 2 z, so k = 5 is +x,
                // -y, +z.
                P.Add(centre + new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z));
                T.Add(Uv(cell));
                W.Add(Weight(bone, -1, 0f));
            }
            // Each row walks around its face's edge, because the two triangles below split it
            // along the diagonal from the first to the third corner. Winding doesn't matter here,
            // as Face settles it.
            int[][] faces = { new[] { 0, 2, 6, 4 }, new[] { 1, 3, 7, 5 }, new[] { 0, 1, 5, 4 }, new[] { 2, 3, 7, 6 }, new[] { 0, 1, 3, 2 }, new[] { 4, 5, 7, 6 } };
            foreach (var f in faces)
            {
                Face(first + f[0], first + f[1], first + f[2], centre);
                Face(first + f[0], first + f[2], first + f[3], centre);
            }
        }
    }

    static Vector3 At(string n) => Bones[Index(n)].At;

    internal static Parts Build()
    {
        var s = new Skin();
        int I(string n) => Index(n);
        // trunk: pelvis, belly, chest, shoulders, neck
        s.Tube(At("Hips") + new Vector3(0, -0.1f, 0), At("Spine"), new Vector2(0.17f, 0.12f), new Vector2(0.16f, 0.11f), I("Hips"), -1, I("Spine"), Cell.Trousers, 14);
        s.Tube(At("Spine"), At("Spine1"), new Vector2(0.16f, 0.11f), new Vector2(0.17f, 0.12f), I("Spine"), I("Hips"), I("Spine1"), Cell.Jacket, 14);
        s.Tube(At("Spine1"), At("Spine2"), new Vector2(0.17f, 0.12f), new Vector2(0.19f, 0.13f), I("Spine1"), I("Spine"), I("Spine2"), Cell.Stripe, 14);
        s.Tube(At("Spine2"), At("Neck"), new Vector2(0.19f, 0.13f), new Vector2(0.12f, 0.08f), I("Spine2"), I("Spine1"), -1, Cell.Jacket, 14);
        // Starts 0.03 below the neck joint, sunk into the narrowing chest tube, so no ring has to
        // be shared with Spine2.
        s.Tube(At("Neck") + new Vector3(0, -0.03f, 0), At("Head"), new Vector2(0.055f, 0.055f), new Vector2(0.05f, 0.05f), I("Neck"), -1, I("Head"), Cell.Neck, 8);
        foreach (var side in new[] { "Left", "Right" })
        {
            float sg = side == "Left" ? -1f : 1f;
            s.Tube(At(side + "Shoulder"), At(side + "Arm"), new Vector2(0.06f, 0.06f), new Vector2(0.065f, 0.065f), I(side + "Shoulder"), I("Spine2"), I(side + "Arm"), Cell.Jacket);
            s.Tube(At(side + "Arm"), At(side + "ForeArm"), new Vector2(0.062f, 0.062f), new Vector2(0.05f, 0.05f), I(side + "Arm"), I(side + "Shoulder"), I(side + "ForeArm"), Cell.Jacket);
            s.Tube(At(side + "ForeArm"), At(side + "Hand"), new Vector2(0.05f, 0.05f), new Vector2(0.04f, 0.035f), I(side + "ForeArm"), I(side + "Arm"), I(side + "Hand"), Cell.Jacket);
            // cuff and palm in glove colour
            var hand = At(side + "Hand");
            var down = Vector3.Normalize(At(side + "HandMiddle1") - hand);
            // Six sides means three rings and no swell. The section is thin across and 0.045 deep
            // each way in z, enough to cover the knuckles, which lie between 0.03 and -0.03.
            s.Tube(hand - down * 0.01f, hand + down * 0.09f, new Vector2(0.022f, 0.045f), new Vector2(0.018f, 0.045f), I(side + "Hand"), I(side + "ForeArm"), -1, Cell.Gloves, 6);
            foreach (var f in FingerNames)
                for (int k = 1; k <= 3; k++)
                {
                    var a = At(side + "Hand" + f + k);
                    var b = At(side + "Hand" + f + (k + 1));
                    float r = f == "Thumb" ? 0.011f : 0.009f;
                    // The first segment shares its base with the hand, later ones with the segment
                    // before. The last has no end share, so the tip bone stays unweighted.
                    s.Tube(a, b, new Vector2(r, r), new Vector2(r * 0.85f, r * 0.85f), I(side + "Hand" + f + k), k == 1 ? I(side + "Hand") : I(side + "Hand" + f + (k - 1)), k == 3 ? -1 : I(side + "Hand" + f + (k + 1)), Cell.Gloves, 4);
                }
            s.Tube(At(side + "UpLeg") + new Vector3(0, 0.05f, 0), At(side + "Leg"), new Vector2(0.085f, 0.09f), new Vector2(0.06f, 0.065f), I(side + "UpLeg"), I("Hips"), I(side + "Leg"), Cell.Trousers);
            // The trousers stop at y 0.24 while the boot begins at 0.3 and is wider, so the
            // open-looking end is hidden. Both follow the Leg bone there and can't drift apart.
            s.Tube(At(side + "Leg"), At(side + "Foot") + new Vector3(0, 0.14f, 0), new Vector2(0.06f, 0.065f), new Vector2(0.055f, 0.06f), I(side + "Leg"), I(side + "UpLeg"), -1, Cell.Trousers);
            // tall boot from mid-shin to the sole, foot box to the toe
            s.Tube(At(side + "Foot") + new Vector3(0, 0.2f, 0), At(side + "Foot") + new Vector3(0, -0.02f, 0), new Vector2(0.062f, 0.066f), new Vector2(0.058f, 0.07f), I(side + "Leg"), -1, I(side + "Foot"), Cell.Boots);
            var foot = At(side + "Foot");
            s.Box(new Vector3(foot.X, 0.045f, 0.05f), new Vector3(0.1f, 0.09f, 0.2f), I(side + "Foot"), Cell.Boots);
            // Overlaps the foot box from z 0.13 to 0.15, around the toe joint at 0.14, so bending
            // the toe opens no gap. Height and depth are fixed numbers; only x follows the Foot
            // bone.
            s.Box(new Vector3(foot.X, 0.04f, 0.17f), new Vector3(0.095f, 0.07f, 0.08f), I(side + "ToeBase"), Cell.Boots);
            _ = sg;
        }

        var body = new Mesh("RiderBody")
        {
            Vertices = s.P.ToArray(),
            BoneWeights = s.W.ToArray(),
        };
        body.Uv = s.T.ToArray();
        body.Colors = Enumerable.Repeat(Color.White, s.P.Count).ToArray();
        body.SetTriangles(s.I.ToArray(), 0, false);
        var binds = new Matrix4x4[Bones.Length];
        // A bind pose is the inverse of the bone's rest transform. Without rest rotations that is
        // just the negated position, which must agree with the offsets set in Instantiate.
        for (int b = 0; b < binds.Length; b++) binds[b] = Matrix4x4.CreateTranslation(-Bones[b].At);
        body.BindPoses = binds;
        body.RecalculateNormals();
        body.RecalculateBounds();

        var tex = new Texture2D(Cells, 1, TextureFormat.Rgba8, false) { Name = "RiderGear", Filter = FilterMode.Point, Wrap = WrapMode.Clamp };
        var px = new Color[Cells];
        px[(int)Cell.Jacket] = Jacket; px[(int)Cell.Trousers] = Trousers; px[(int)Cell.Boots] = Boots;
        px[(int)Cell.Gloves] = Gloves; px[(int)Cell.Stripe] = Stripe; px[(int)Cell.Neck] = Neck;
        // Fills the spare columns, 6 and 7, which no UV points at.
        for (int i = (int)Cell.Neck + 1; i < Cells; i++) px[i] = Jacket;
        tex.SetPixels(px);
        tex.Apply();
        var bodyMat = new Material("Tarnhollow/Lit") { Name = "RiderBody" };
        bodyMat.SetTexture("_BaseMap", tex);
        bodyMat.SetFloat("_VertexColors", 0f);
        bodyMat.SetFloat("_Smoothness", 0.15f);

        return new Parts
        {
            Body = body,
            Helmet = BuildHelmet(),
            BodyMaterial = bodyMat,
            ShellMaterial = Lit("Helmet_Shell", new Color(0.72f, 0.78f, 0.2f), 0.7f),
            VisorMaterial = Lit("Helmet_Visor", new Color(0.06f, 0.06f, 0.07f), 0.9f),
        };
    }

    static Material Lit(string name, Color c, float smooth)
    {
        var m = new Material("Tarnhollow/Lit") { Name = name };
        m.SetColor("_BaseColor", c);
        m.SetFloat("_Smoothness", smooth);
        return m;
    }

    /// <summary>An off-road helmet in head-bone space: round shell, chin bar, peak, dark goggle band.</summary>
    static Mesh BuildHelmet()
    {
        // Two slots, in the order Instantiate lists the helmet's materials.
        var k = new MeshKit(2);
        k.Use(0, Color.White);
        var shell = new List<Vector2>();
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.PI * i / 8f;
            // Half an outline from the crown at y 0.24 down to -0.06, widest at 0.135 when i is 4.
            // The extra 0.0001 keeps the end rings from shrinking to a point, where triangles
            // would have no area. Lathe is called with closed false so no edge joins bottom to top
            // through the middle.
            shell.Add(new Vector2(0.0001f + 0.135f * MathF.Sin(a), 0.09f + 0.15f * MathF.Cos(a)));
        }
        k.Lathe(Vector3.Zero, Vector3.UnitY, shell, 12, closed: false, hard: false);
        // chin bar and peak
        k.Box(new Vector3(0f, -0.03f, 0.12f), new Vector3(0.12f, 0.07f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f));
        // The negative turn about x lifts the peak's front edge by about 14 degrees.
        k.Box(new Vector3(0f, 0.2f, 0.15f), new Vector3(0.2f, 0.015f, 0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f));
        k.Use(1, Color.White);
        // The band's front face is at z 0.14, just ahead of the shell's 0.135, so the visor shows
        // instead of being buried.
        k.Box(new Vector3(0f, 0.09f, 0.125f), new Vector3(0.19f, 0.06f, 0.03f));
        return k.ToMesh("Helmet");
    }
}
