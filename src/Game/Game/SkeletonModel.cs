/*
 * Loads a set of bone meshes and their JSON description once per process, then fits them to a
 * rider rig. Load fills the static data, meshes and Albedo, and the static lookups give null,
 * empty or zero until it has succeeded. Fit calls Load itself, recovers the bind pose of the rig's
 * bones from the skin, registers named joints, and makes a Part of each description whose joints
 * and mesh are found. A Part keeps offsets fixed at fitting time and reads the live bones when
 * asked for a pose, so it follows the rider without refitting.
 */
using System.Numerics;
using System.Text.Json;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game;

/// <summary>
/// The anatomical bones the injury X-ray shows: one built-in skeleton (bone meshes, an albedo and a
/// description of which rig joints each mesh spans and how each fracture cuts it), loaded once per
/// process and fitted onto a rider rig per injury.
/// </summary>
public sealed class SkeletonModel
{
    public const string ResourcePath = "Models/Skeleton/skeleton";
    public const string AlbedoPath = "Models/Skeleton/skeleton_albedo";

    /// <summary>
    /// Property names must equal the JSON keys, since the serializer matches case by default. P and
    /// D are mesh-space points laid along the line from joint rigA to joint rigB; F and Fbind are
    /// the up hints that settle the twist about that line, on the mesh and on the rig.
    /// </summary>
    public sealed class PartDef
    {
        public string name { get; set; } = "";
        public string rigA { get; set; } = "";
        public string rigB { get; set; } = "";
        public string scaleMode { get; set; } = "";
        public float[] P { get; set; } = [];
        public float[] D { get; set; } = [];
        public float[] F { get; set; } = [];
        public float[] Fbind { get; set; } = [];
        public float[] center { get; set; } = [];
    }

    public sealed class BreakDef
    {
        public string name { get; set; } = "";
        public string part { get; set; } = "";
        public string a { get; set; } = "";
        public string b { get; set; } = "";
        public string crack { get; set; } = "";
        public string rest { get; set; } = "";
        public string[] frags { get; set; } = [];
        public float[] C { get; set; } = [];
        public float[] U { get; set; } = [];
        public float R { get; set; }
    }

    public sealed class Data
    {
        public PartDef[] parts { get; set; } = [];
        public BreakDef[] breaks { get; set; } = [];
        /// <summary>
        /// Only the sign counts: Load compares it with the side the hand_l mesh lies on.
        /// </summary>
        public float leftHandX { get; set; }
    }

    /// <summary>
    /// The delegate gives the live world position, while bind and bindRot are the bind pose in mesh
    /// space. For a joint without a bone of its own, bone is the fallback bone that carries it.
    /// </summary>
    public readonly record struct Joint(Func<Vector3> world, Vector3 bind, Transform bone, Quaternion bindRot);

    /// <summary>One fitted bone mesh; its pose is read from the rig at each call.</summary>
    public sealed class Part
    {
        public string Name = "";
        public Mesh Mesh = null!;
        public Transform Bone = null!;
        public Quaternion LocalRotation;
        public Vector3 P;
        public float Scale;
        public Func<Vector3> JointA = null!;

        public Quaternion Rotation => Bone.Rotation * LocalRotation;
        /// <summary>
        /// Places the mesh origin so that the scaled, rotated P lands on the joint. With no
        /// rotation, Scale 2, P (0,1,0) and the joint at (0,5,0), the origin goes to (0,3,0).
        /// </summary>
        public Vector3 Position => JointA() - Vector3.Transform(P * Scale, Rotation);

        public void Apply(Transform t)
        {
            var r = Rotation;
            t.SetPositionAndRotation(JointA() - Vector3.Transform(P * Scale, r), r);
            // Scale is set locally, so the size is right only while the parents have unit scale.
            t.LocalScale = new Vector3(Scale);
        }
    }

    // ---- process-wide

    static Data? data;
    static Dictionary<string, Mesh>? meshes;
    static bool loaded;

    /// <summary>Where the model and the description come from; tests give their own.</summary>
    internal static Func<(ModelFile? Model, string? Json)> Source = () =>
        (Resources.Load<ModelFile>(ResourcePath), Resources.LoadText(ResourcePath));
    internal static Func<Texture?> AlbedoSource = () => Resources.Load<Texture2D>(AlbedoPath);

    internal static void ForgetForTests() { data = null; meshes = null; Albedo = null; loaded = false; }

    public static Texture? Albedo { get; private set; }

    public static bool Load()
    {
        if (loaded) return meshes != null;
        // Set before the attempt, so a failed load is not retried and later calls answer false
        // from the null meshes.
        loaded = true;
        var (model, json) = Source();
        if (model == null || json == null)
        {
            Log.Warn("[SkeletonModel] нет Models/Skeleton/skeleton (obj+json)");
            return false;
        }
        Data? d;
        try { d = JsonSerializer.Deserialize<Data>(json); }
        catch (JsonException e)
        {
            // a broken description is as good as none: the procedural bones serve
            Log.Warn($"[SkeletonModel] описание не читается: {e.Message}");
            return false;
        }
        if (d == null) { Log.Warn("[SkeletonModel] описание пустое"); return false; }
        // An explicit null in the JSON overrides the property initialisers, so the arrays are
        // restored here.
        d.parts ??= []; d.breaks ??= [];
        var m = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        // When two objects share a name, the last one wins.
        foreach (var o in model.Objects) m[o.Name] = o.Mesh;
        Albedo = model.Objects.FirstOrDefault(o => o.Texture != null)?.Texture ?? AlbedoSource();
        if (m.TryGetValue("hand_l", out var hand))
        {
            // The mesh import may flip X relative to the description. With the hand centred at
            // -0.4 and leftHandX at 0.4 the signs differ, and the description is mirrored to match
            // the mesh.
            float meshSign = hand.Bounds.Center.X < 0 ? -1f : 1f;
            float descSign = d.leftHandX < 0 ? -1f : 1f;
            if (meshSign != descSign) Mirror(d);
        }
        data = d;
        meshes = m;
        return true;
    }

    /// <summary>
    /// Negates X in place, so a second call on the same data would undo the first. Arrays whose
    /// length is not three are left alone.
    /// </summary>
    static void Mirror(Data d)
    {
        static void N(float[]? v) { if (v is { Length: 3 }) v[0] = -v[0]; }
        foreach (var p in d.parts) { N(p.P); N(p.D); N(p.F); N(p.Fbind); N(p.center); }
        foreach (var b in d.breaks) { N(b.C); N(b.U); }
    }

    public static Mesh? MeshOf(string? name) => name != null && meshes != null && meshes.TryGetValue(name, out var m) ? m : null;

    public static BreakDef? Break(string name) => data?.breaks.FirstOrDefault(b => b?.name == name);

    public static List<BreakDef> Breaks(string prefix) =>
        data == null ? new() : data.breaks.Where(b => b?.name != null && b.name.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// An unknown part gives zero, which looks the same as a part centred on the origin.
    /// </summary>
    public static Vector3 CenterOf(string partName) => data?.parts.FirstOrDefault(p => p?.name == partName) is { } p ? V(p.center) : Vector3.Zero;

    public static List<string> PartNames() => data == null ? new() : data.parts.Select(p => p.name).ToList();

    /// <summary>The first three numbers as a vector; missing numbers are zero (a short vector is no throw).</summary>
    public static Vector3 V(float[]? a) => a == null ? Vector3.Zero
        : new Vector3(a.Length > 0 ? a[0] : 0f, a.Length > 1 ? a[1] : 0f, a.Length > 2 ? a[2] : 0f);

    // ---- a fit

    public List<Part> Parts { get; } = new();
    public float GlobalScale { get; private set; } = 1f;

    SkeletonModel() { }

    public Part? PartOf(string name) => Parts.FirstOrDefault(p => p.Name == name);

    /// <summary>
    /// A near-zero vector gives zero instead of NaN; Fit relies on this to detect a missing
    /// direction.
    /// </summary>
    static Vector3 Unit(Vector3 v) { float l = v.Length(); return l <= 0.00001f ? Vector3.Zero : v / l; }

    public static SkeletonModel? Fit(RiderRig? rig)
    {
        if (!Load() || rig == null || rig.hips == null || data == null) return null;
        SkinnedMeshRenderer? skin = null;
        foreach (var s in rig.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            if (s.SharedMesh != null && (skin == null || s.Bones.Length > skin.Bones.Length)) skin = s;
        var binds = skin?.SharedMesh?.BindPoses;
        if (skin == null || binds == null || binds.Length != skin.Bones.Length) return null;

        var bind = new Dictionary<Transform, (Vector3 Pos, Quaternion Rot)>();
        for (int i = 0; i < binds.Length; i++)
        {
            var b = skin.Bones[i];
            // A bind matrix takes mesh space to bone space, so its inverse holds the bone's bind
            // position and rotation. Bones skipped here count as absent in Add.
            if (b == null || !Matrix4x4.Invert(binds[i], out var inv)) continue;
            Matrix4x4.Decompose(inv, out _, out var rot, out var pos);
            bind[b] = (pos, rot);
        }
        // The hips entry is indexed without a check further down.
        if (!bind.ContainsKey(rig.hips)) return null;

        var model = new SkeletonModel();
        var joints = new Dictionary<string, Joint>(StringComparer.Ordinal);
        // Missing spine bones collapse onto the next one down, so two joints may coincide; a part
        // spanning such a pair is dropped later for want of a direction.
        var spineS = rig.spine ?? rig.hips;
        var spine1S = rig.spine1 ?? spineS;
        var neckS = rig.neck ?? rig.head;

        // Registers joint n on bone b if it has a bind pose, otherwise at bind-space offset o from
        // f. If neither has one, the joint stays unregistered and parts naming it are skipped.
        void Add(string n, Transform? b, Transform? f, Vector3 o)
        {
            if (b != null && bind.TryGetValue(b, out var e))
            {
                var bb = b;
                joints[n] = new Joint(() => bb.Position, e.Pos, b, e.Rot);
            }
            else if (f != null && bind.TryGetValue(f, out var fe))
            {
                // The offset is stored in the fallback bone's own frame so that it turns with the
                // bone; at the bind rotation the two rotations cancel and give o back.
                var l = Vector3.Transform(o, Quaternion.Inverse(fe.Rot));
                var ff = f;
                joints[n] = new Joint(() => ff.Position + Vector3.Transform(l, ff.Rotation), fe.Pos + o, f, fe.Rot);
            }
        }

        Add("hips", rig.hips, null, Vector3.Zero);
        Add("spine", spineS, null, Vector3.Zero);
        Add("spine1", spine1S, null, Vector3.Zero);
        Add("neck", neckS, null, Vector3.Zero);
        Add("head", rig.head, null, Vector3.Zero);
        Add("headTop", rig.head != null && rig.head.ChildCount > 0 ? rig.head.GetChild(0) : null, rig.head, new Vector3(0, 0.22f, 0));
        // Hips at (0,1,0) and upper legs at (±0.1,0.9,0) give the offset (0,-0.1,0) from the hips.
        if (rig.leftUpLeg != null && rig.rightUpLeg != null && bind.TryGetValue(rig.leftUpLeg, out var lu) && bind.TryGetValue(rig.rightUpLeg, out var ru))
            Add("hipMid", null, rig.hips, (lu.Pos + ru.Pos) / 2f - bind[rig.hips].Pos);
        foreach (var (s, arm, fore, hand, mid, up, leg, foot, toe) in new[]
        {
            ("l", rig.leftArm, rig.leftForeArm, rig.leftHand, rig.leftHandMiddle, rig.leftUpLeg, rig.leftLeg, rig.leftFoot, rig.leftToe),
            ("r", rig.rightArm, rig.rightForeArm, rig.rightHand, rig.rightHandMiddle, rig.rightUpLeg, rig.rightLeg, rig.rightFoot, rig.rightToe),
        })
        {
            Add(s + "Shoulder", arm?.Parent, spine1S, Vector3.Zero);
            Add(s + "Arm", arm, null, Vector3.Zero);
            Add(s + "ForeArm", fore, null, Vector3.Zero);
            Add(s + "Hand", hand, null, Vector3.Zero);
            // Without a middle finger bone, the joint is put 0.09 past the hand along the
            // forearm's direction.
            var off = fore != null && hand != null && bind.TryGetValue(fore, out var fb) && bind.TryGetValue(hand, out var hb)
                ? 0.09f * Unit(hb.Pos - fb.Pos) : Vector3.Zero;
            Add(s + "HandMiddle", mid, hand, off);
            Add(s + "UpLeg", up, null, Vector3.Zero);
            Add(s + "Leg", leg, null, Vector3.Zero);
            Add(s + "Foot", foot, null, Vector3.Zero);
            Add(s + "Toe", toe, foot, new Vector3(0, -0.06f, 0.14f));
        }

        var candidates = new List<(PartDef Def, Joint A, Joint B, Mesh Mesh)>();
        var ratios = new List<float>();
        foreach (var p in data.parts)
        {
            if (p == null || !joints.TryGetValue(p.rigA ?? "", out var ja) || !joints.TryGetValue(p.rigB ?? "", out var jb) || MeshOf(p.name) is not { } mesh) continue;
            candidates.Add((p, ja, jb, mesh));
            if (p.scaleMode == "length")
            {
                float m = (V(p.D) - V(p.P)).Length(), u = (jb.bind - ja.bind).Length();
                if (m > 0.0001f && u > 0.0001f) ratios.Add(u / m);
            }
        }
        if (ratios.Count > 0)
        {
            ratios.Sort();
            // The median keeps one odd limb from skewing the rest: ratios 0.9, 1.0, 1.1 and 5 give
            // 1.1, the upper middle for an even count.
            model.GlobalScale = ratios[ratios.Count / 2];
        }
        foreach (var (p, ja, jb, mesh) in candidates)
        {
            Vector3 dm = Unit(V(p.D) - V(p.P)), db = Unit(jb.bind - ja.bind);
            // Unit returns length one or zero, so 0.5 separates them. This also keeps the division
            // below away from a zero mesh length.
            if (dm.LengthSquared() < 0.5f || db.LengthSquared() < 0.5f) continue;
            // Takes the mesh frame to the rig's bind frame: dm lands on db, and F turns towards
            // Fbind as far as that allows.
            var r = MathX.LookRotation(db, V(p.Fbind)) * Quaternion.Inverse(MathX.LookRotation(dm, V(p.F)));
            // A "length" part is stretched to span its joints, so 0.4 of mesh over 0.5 of rig
            // gives 1.25; the others share the median.
            float scale = p.scaleMode == "length" ? (jb.bind - ja.bind).Length() / (V(p.D) - V(p.P)).Length() : model.GlobalScale;
            // Removing the bind rotation from r makes Bone.Rotation * LocalRotation equal r in the
            // bind pose and follow the bone from there.
            model.Parts.Add(new Part
            {
                Name = p.name, Mesh = mesh, Bone = ja.bone, LocalRotation = Quaternion.Inverse(ja.bindRot) * r,
                P = V(p.P), Scale = scale, JointA = ja.world,
            });
        }
        Vector3 hipsBind = bind[rig.hips].Pos;
        // Zero stands for a missing bone here and reaches only the log line.
        Vector3 headBind = rig.head != null && bind.TryGetValue(rig.head, out var he) ? he.Pos : Vector3.Zero;
        Vector3 lHand = rig.leftHand != null && bind.TryGetValue(rig.leftHand, out var lh) ? lh.Pos : Vector3.Zero;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[SkeletonModel] посажено частей {0}/{1}, масштаб {2:0.00}, ", model.Parts.Count, data.parts.Length, model.GlobalScale)
            + string.Format(System.Globalization.CultureInfo.InvariantCulture, "bind: hips={0:F2} head={1:F2} ", hipsBind, headBind)
            + string.Format(System.Globalization.CultureInfo.InvariantCulture, "lHand={0:F2}", lHand));
        return model.Parts.Count > 0 ? model : null;
    }
}
