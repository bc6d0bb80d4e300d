/*
 * Builds the inputs of the X-ray tests in code: bone rigs with a one-triangle skin, tiny meshes,
 * and the JSON text that describes skeleton parts and breaks. A test typically joins Part and
 * Break strings with Json and hands the result to Use, which swaps the static sources of
 * SkeletonModel. Those sources are shared by the whole process and stay set until Use or
 * UseShipped is called again, so a test must choose its source before it reads the skeleton.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Bike.Models;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Game;

namespace Tarnhollow.Game.Tests.XRay;

/// <summary>Small rigs and skeleton descriptions for the X-ray tests.</summary>
static class XRayRigs
{
    /// <summary>A rig of the named bones at these bind positions (identity rotations), skinned by one mesh.</summary>
    public static RiderRig Rig(params (string Name, string? Parent, Vector3 At)[] bones)
    {
        // Bones must be listed parents first: each parent is looked up among those already made,
        // and an unknown name throws.
        var root = new SceneObject("Rider");
        var made = new Dictionary<string, Transform>();
        foreach (var (name, parent, at) in bones)
        {
            var p = parent == null ? root : made[parent].SceneObject;
            var o = new SceneObject(name, p);
            o.Transform.Position = at;
            made[name] = o.Transform;
        }
        var body = new SceneObject("Body", root);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh("body") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        // The bind pose only undoes the bone's position, so At is in the rider's space, not
        // relative to the parent: a head at y 1.6 under hips at y 1 gets a shift of -1.6.
        mesh.BindPoses = bones.Select(b => Matrix4x4.CreateTranslation(-b.At)).ToArray();
        skin.SharedMesh = mesh;
        skin.Bones = bones.Select(b => (Transform?)made[b.Name]).ToArray();
        skin.Materials = new Material?[] { new Material("Tarnhollow/Unlit") };
        var rig = root.AddComponent<RiderRig>();
        // Bones that the caller did not list become null on the rig, which lets Small leave out
        // the legs.
        Transform? B(string n) => made.GetValueOrDefault(n);
        rig.hips = B("hips"); rig.spine = B("spine"); rig.spine1 = B("spine1"); rig.spine2 = B("spine2"); rig.neck = B("neck"); rig.head = B("head");
        rig.leftArm = B("lArm"); rig.leftForeArm = B("lFore"); rig.leftHand = B("lHand"); rig.leftHandMiddle = B("lMid");
        rig.rightArm = B("rArm"); rig.rightForeArm = B("rFore"); rig.rightHand = B("rHand"); rig.rightHandMiddle = B("rMid");
        rig.leftUpLeg = B("lUp"); rig.leftLeg = B("lLeg"); rig.leftFoot = B("lFoot"); rig.leftToe = B("lToe");
        rig.rightUpLeg = B("rUp"); rig.rightLeg = B("rLeg"); rig.rightFoot = B("rFoot"); rig.rightToe = B("rToe");
        rig.Enabled = false;
        return rig;
    }

    /// <summary>Hips, a head above and a left arm: enough for most fits.</summary>
    public static RiderRig Small() => Rig(("hips", null, new Vector3(0, 1, 0)), ("head", "hips", new Vector3(0, 1.6f, 0)),
        ("lArm", "hips", new Vector3(-0.2f, 1.4f, 0)), ("lFore", "lArm", new Vector3(-0.5f, 1.4f, 0)), ("lHand", "lFore", new Vector3(-0.8f, 1.4f, 0)));

    public static RiderRig Rider() => RiderModelTemplate.Load()!.Instantiate();

    public static Mesh MeshAt(Vector3 c)
    {
        // The corner at c is the lowest one, so the bounds centre lies 0.005 beyond c in x and y.
        var m = new Mesh("m") { Vertices = new[] { c, c + new Vector3(0.01f, 0, 0), c + new Vector3(0, 0.01f, 0) } };
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Parts and breaks go in as raw JSON, so several must already be joined with commas.
    /// </summary>
    public static string Json(string parts, string breaks = "", float leftHandX = -1f) =>
        "{\"parts\":[" + parts + "],\"breaks\":[" + breaks + "],\"leftHandX\":" + leftHandX.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";

    /// <summary>
    /// The centre is the midpoint of P and D: (0,1,0) and (0,2,0) give [0,1.5,0].
    /// </summary>
    public static string Part(string name, string a, string b, Vector3 p, Vector3 d, string mode = "") =>
        $"{{\"name\":\"{name}\",\"rigA\":\"{a}\",\"rigB\":\"{b}\",\"scaleMode\":\"{mode}\",\"P\":{V(p)},\"D\":{V(d)},\"F\":[0,0,1],\"Fbind\":[0,0,1],\"center\":{V((p + d) / 2)}}}";

    /// <summary>
    /// The frags text lands unquoted inside the brackets, so the caller supplies the quotes and
    /// commas.
    /// </summary>
    public static string Break(string name, string part, Vector3 c, Vector3 u, float r, string a = "a", string b = "b", string crack = "", string rest = "", string frags = "") =>
        $"{{\"name\":\"{name}\",\"part\":\"{part}\",\"a\":\"{a}\",\"b\":\"{b}\",\"crack\":\"{crack}\",\"rest\":\"{rest}\",\"frags\":[{frags}],\"C\":{V(c)},\"U\":{V(u)},\"R\":{r.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}";

    /// <summary>
    /// The invariant culture keeps the decimal point; a decimal comma would split one number into
    /// two array items.
    /// </summary>
    static string V(Vector3 v) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0},{1},{2}]", v.X, v.Y, v.Z);

    /// <summary>Points the skeleton at this description and these meshes (by name) until the next call.</summary>
    public static void Use(string? json, params string[] meshNames) => Use(json, meshNames.Select(n => (n, Vector3.Zero)).ToArray());

    /// <summary>
    /// A null json makes the source give neither model nor text, whatever meshes are passed.
    /// Otherwise each mesh is a small triangle at its given place.
    /// </summary>
    public static void Use(string? json, (string Name, Vector3 At)[] meshes)
    {
        SkeletonModel.ForgetForTests();
        var model = new ModelFile(meshes.Select(m => new ModelObject(m.Name, MeshAt(m.At))).ToList());
        SkeletonModel.Source = () => (json == null ? null : model, json);
        SkeletonModel.AlbedoSource = () => null;
    }

    /// <summary>
    /// Puts the real resources back after Use; they are loaded when the sources are called, not
    /// here.
    /// </summary>
    public static void UseShipped()
    {
        SkeletonModel.ForgetForTests();
        SkeletonModel.Source = () => (Engine.Platform.Resources.Load<ModelFile>(SkeletonModel.ResourcePath), Engine.Platform.Resources.LoadText(SkeletonModel.ResourcePath));
        SkeletonModel.AlbedoSource = () => Engine.Platform.Resources.Load<Texture2D>(SkeletonModel.AlbedoPath);
    }
}
