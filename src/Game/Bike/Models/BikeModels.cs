/*
 * Builds three bike models from code and hands them out by resource path. Load registers the
 * templates on first use, and each template runs Build through a Lazy, once for the full meshes
 * and once for the light ones. Build takes the family's materials from a shared dictionary, then
 * calls one builder per moving part; the slot numbers those builders draw with must match the
 * order of the material arrays that Build sets up. Instantiate hangs the finished meshes on a
 * small object tree and gives the BikeVisual its transforms and measurements. Builders and
 * Instantiate read the same axle and pivot constants, so a change to one of these moves mesh,
 * object and BikeVisual data together.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Common;

namespace Tarnhollow.Bike.Models;

/// <summary>
/// A bike model template: the engine cannot clone objects, so Instantiate builds a new tree over
/// meshes and materials made once per process and shared by every copy (the livery and mud caches
/// key on them).
/// </summary>
public sealed class BikeModelTemplate
{
    /// <summary>
    /// Lazy in its default mode runs the build once even when several threads ask together. It also
    /// keeps an exception from a failed build and throws it again on each later read.
    /// </summary>
    readonly Lazy<BikeModels.Parts> parts, light;
    public string Path { get; }
    public string Family { get; }

    /// <summary>
    /// The build function takes true for the light version. Nothing is built here, so constructing
    /// a template costs no mesh work.
    /// </summary>
    internal BikeModelTemplate(string path, string family, Func<bool, BikeModels.Parts> build)
    {
        Path = path;
        Family = family;
        parts = new Lazy<BikeModels.Parts>(() => build(false));
        // the same tree and materials with rounder parts made of fewer faces, for the lowest tier
        light = new Lazy<BikeModels.Parts>(() => build(true));
    }

    /// <summary>
    /// Reading this builds the full-detail set if it does not exist yet. The light meshes are not
    /// in the list, while the materials below serve both versions.
    /// </summary>
    public IReadOnlyList<Mesh> Meshes => parts.Value.AllMeshes;
    public IReadOnlyList<Material> Materials => parts.Value.AllMaterials;

    /// <summary>A new model tree at the origin, not attached; lighter meshes on the Low tier.</summary>
    public BikeVisual Instantiate() => Instantiate(GraphicsQuality.Low);

    /// <summary>
    /// The detail level is decided at the time of the call: a bike already made keeps the meshes it
    /// got, whatever the quality setting becomes later.
    /// </summary>
    public BikeVisual Instantiate(bool lowDetail)
    {
        var p = lowDetail ? light.Value : parts.Value;
        var root = Obj("BikeVisual", null);
        Draw(root, p.Body, p.BodyMaterials);
        var steer = Obj("Steer", root);
        steer.Transform.LocalPosition = BikeModels.SteerPivot;
        Draw(steer, p.Steer, p.SteerMaterials);
        // The fork gets no position of its own because its mesh is built around the same
        // SteerPivot as its parent's. As a child of Steer it turns with the bars, and it can still
        // slide separately.
        var fork = Obj("ForkLower", steer);
        Draw(fork, p.ForkLower, p.ForkMaterials);
        var arm = Obj("Swingarm", root);
        arm.Transform.LocalPosition = BikeModels.SwingPivot;
        Draw(arm, p.Swingarm, p.ArmMaterials);
        // Both wheels hang on the root, not on Steer or Swingarm, so turning those does not carry
        // a wheel along. Whatever moves the bike must place the wheels through the transforms
        // handed over below.
        var front = Obj("FrontWheel", root);
        front.Transform.LocalPosition = BikeModels.FrontAxle;
        Draw(front, p.FrontWheel, p.WheelMaterials);
        var rear = Obj("RearWheel", root);
        rear.Transform.LocalPosition = BikeModels.RearAxle;
        Draw(rear, p.RearWheel, p.WheelMaterials);

        var v = root.AddComponent<BikeVisual>();
        v.frontWheel = front.Transform;
        v.rearWheel = rear.Transform;
        v.steer = steer.Transform;
        v.forkLower = fork.Transform;
        v.swingarm = arm.Transform;
        // These values describe the meshes at rest, in model space, and come from the constants
        // the builders used. Typing separate numbers here would let the animation drift away from
        // the drawn shape.
        v.modelFrontAxle = BikeModels.FrontAxle;
        v.modelRearAxle = BikeModels.RearAxle;
        v.modelFrontRadius = BikeModels.FrontRadius;
        v.modelRearRadius = BikeModels.RearRadius;
        v.steerAxis = BikeModels.SteerAxis;
        v.leftGrip = BikeModels.LeftGrip;
        v.rightGrip = BikeModels.RightGrip;
        return v;
    }

    static SceneObject Obj(string name, SceneObject? parent) => new(name, parent) { Layer = Layers.OwnBike };

    static void Draw(SceneObject o, Mesh mesh, Material[] materials)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Clone copies only the array. Each renderer starts with its own list of slots, so
        // replacing an entry on one bike leaves the template's array alone, but the Material
        // objects in it are still the shared ones.
        r.Materials = (Material?[])materials.Clone();
    }
}

/// <summary>
/// The three bike models built in code: one shared shape (an off-road bike with spoked wheels,
/// knobbly tyres, a raked fork, a frame with tank, shrouds and seat, a four-stroke engine and a
/// pipe into a silencer on the right) painted per family. Model space is the default bike's own:
/// axles 1.48 m apart, rear axle at the seated suspension height.
/// </summary>
public static class BikeModels
{
    public static readonly Vector3 RearAxle = new(0f, 0.51f, -0.74f);
    public static readonly Vector3 FrontAxle = new(0f, 0.52f, 0.74f);
    public const float FrontRadius = 0.36f, RearRadius = 0.35f;
    const float Rake = 27f;
    /// <summary>
    /// A unit vector up the fork, leaning backwards: with a rake of 27 degrees it is about (0,
    /// 0.891, -0.454). Static fields are set in the order they are written, so this and FrontAxle
    /// must stay above SteerPivot.
    /// </summary>
    public static readonly Vector3 SteerAxis = new(0f, MathF.Cos(Rake * MathX.Deg2Rad), -MathF.Sin(Rake * MathX.Deg2Rad));
    /// <summary>
    /// This lies 0.56 up the fork from the front axle, at about (0, 1.019, 0.486), which is also
    /// the centre of the lower clamp in BuildSteer.
    /// </summary>
    public static readonly Vector3 SteerPivot = FrontAxle + SteerAxis * 0.56f;
    public static readonly Vector3 SwingPivot = new(0f, 0.60f, -0.14f);
    public static readonly Vector3 LeftGrip = new(-0.36f, 1.238f, 0.335f), RightGrip = new(0.36f, 1.238f, 0.335f);
    /// <summary>Where the silencer ends: the exhaust vapour comes out here.</summary>
    public static readonly Vector3 ExhaustOutlet = new(0.16f, 0.66f, -0.9f);
    public static readonly Vector3 LeftPeg = new(-0.17f, 0.56f, -0.1f), RightPeg = new(0.17f, 0.56f, -0.1f);

    /// <summary>How one family is painted: plastic names per part, their native colour, frame and rims.</summary>
    public sealed record Style(string Family, string Path, Color Plastic, string BodyPlastic, string SteerPlastic,
        string FrameName, Color FrameColor, float FrameMetal, string? ForkGuard, string? BarPad, string? Rims, Color RimColor);

    public static readonly Style Korvan = new("korvan", "Bike/BikeVisual", new Color(0.98f, 0.45f, 0.05f), "Orange_Plastics", "Orange_Plastics",
        "Orange_Metal", new Color(0.93f, 0.43f, 0.06f), 0.35f, null, null, null, new Color(0.09f, 0.09f, 0.1f));
    public static readonly Style Halden = new("halden", "Bike/BikeVisual_Halden", new Color(0.86f, 0.06f, 0.05f), "SHROUDS", "FENDERS",
        "Frame", new Color(0.72f, 0.73f, 0.75f), 0.6f, "FORKGUARD", null, null, new Color(0.08f, 0.08f, 0.09f));
    public static readonly Style Yarrow = new("yarrow", "Bike/BikeVisual_Yarrow", new Color(0.05f, 0.085f, 0.75f), "SHROUDS", "FENDERS",
        "Frame", new Color(0.7f, 0.72f, 0.76f), 0.6f, null, "BARPAD", "RIMS", new Color(0.04f, 0.0645f, 0.45f));

    /// <summary>
    /// This must stay below the three styles: static fields are initialised from top to bottom, and
    /// an array placed above them would hold nulls.
    /// </summary>
    public static readonly Style[] Styles = { Korvan, Halden, Yarrow };

    static int registered;

    /// <summary>Registers the three templates as resources (again); each builds its meshes on first use.</summary>
    public static void Register()
    {
        // The registered function returns the one captured template, so repeated loads share its
        // meshes. Calling Register again makes new templates that build their meshes anew, though
        // they get the same materials from familyMaterials.
        foreach (var s in Styles)
        {
            var style = s;
            var template = new BikeModelTemplate(style.Path, style.Family, low => Build(style, low));
            Resources.Register(style.Path, () => template);
        }
        // Marks the work as done for Load too, so a direct call to Register is not followed by a
        // second round on the first load.
        registered = 1;
    }

    /// <summary>The catalogue's loader: a template by resource path, or null.</summary>
    public static object? Load(string path)
    {
        // Exchange returns the old value, so the call that finds 0 does the registering and later
        // ones go straight to the lookup.
        if (Interlocked.Exchange(ref registered, 1) == 0) Register();
        return Resources.Load<BikeModelTemplate>(path);
    }

    /// <summary>
    /// A plain holder that Build fills completely before returning it. Position n in a material
    /// array belongs to slot n of the matching mesh, so neither can be reordered alone.
    /// </summary>
    public sealed class Parts
    {
        public Mesh Body = null!, Steer = null!, ForkLower = null!, Swingarm = null!, FrontWheel = null!, RearWheel = null!;
        public Material[] BodyMaterials = null!, SteerMaterials = null!, ForkMaterials = null!, ArmMaterials = null!, WheelMaterials = null!;
        public List<Mesh> AllMeshes = new();
        public List<Material> AllMaterials = new();
    }

    static Material Lit(string name, Color color, float smooth, float metal)
    {
        var m = new Material("Tarnhollow/Lit") { Name = name };
        m.SetColor("_BaseColor", color);
        m.SetFloat("_Smoothness", smooth);
        m.SetFloat("_Metallic", metal);
        return m;
    }

    // vertex colours of the shared mechanical material
    static readonly Color Rubber = new(0.07f, 0.07f, 0.075f), Black = new(0.1f, 0.1f, 0.11f), Engine = new(0.3f, 0.31f, 0.33f);
    static readonly Color Alloy = new(0.7f, 0.71f, 0.73f), Chrome = new(0.86f, 0.87f, 0.9f), Gold = new(0.85f, 0.66f, 0.25f);
    static readonly Color Steel = new(0.5f, 0.51f, 0.53f), Pipe = new(0.62f, 0.6f, 0.58f), Seat = new(0.06f, 0.06f, 0.065f);

    /// <summary>
    /// Keyed by family name and never emptied, which keeps the materials the same objects for the
    /// full build, the light build and any later registration.
    /// </summary>
    static readonly Dictionary<string, Material[]> familyMaterials = new(StringComparer.Ordinal);

    internal static Parts Build(Style s, bool low = false)
    {
        // Detail goes to the MeshKit and also scales the spring's point count. BuildWheel treats
        // anything below 1 as light and leaves parts out.
        float detail = low ? 0.5f : 1f;
        Material[] set;
        // Templates can build on different threads, and a Dictionary does not allow unguarded
        // writes, so lookup and creation happen under one lock. Because the key is the family
        // alone, two styles with the same Family would both get the materials of whichever was
        // built first.
        lock (familyMaterials)
            if (!familyMaterials.TryGetValue(s.Family, out set!))
            {
                var bodyPlastic = Lit(s.BodyPlastic, s.Plastic, 0.55f, 0f);
                // The order is body plastic, steering plastic, frame, mechanics, fork guard, bar
                // pad, rims, and the lines after the lock read it by index. The last three are
                // null when the style does not name them. Korvan uses one name for both plastics,
                // so the same object fills the first two places.
                set = new[]
                {
                    bodyPlastic, s.SteerPlastic == s.BodyPlastic ? bodyPlastic : Lit(s.SteerPlastic, s.Plastic, 0.55f, 0f),
                    Lit(s.FrameName, s.FrameColor, 0.6f, s.FrameMetal), Lit("Mechanics_" + s.Family, Color.White, 0.35f, 0.15f),
                    s.ForkGuard != null ? Lit(s.ForkGuard, s.Plastic, 0.5f, 0f) : null!,
                    s.BarPad != null ? Lit(s.BarPad, s.Plastic, 0.3f, 0f) : null!,
                    s.Rims != null ? Lit(s.Rims, s.RimColor, 0.6f, 0.3f) : null!,
                };
                familyMaterials[s.Family] = set;
            }
        var (plastic, steerPlastic, frame, mech) = (set[0], set[1], set[2], set[3]);
        Material? guard = set[4], pad = set[5], rims = set[6];

        // The optional material comes last in each array, so the slots before it keep their
        // numbers whether or not it is there. The same null tests are passed to the builders,
        // which size their MeshKit to match.
        var p = new Parts
        {
            BodyMaterials = new[] { plastic, frame, mech },
            SteerMaterials = pad != null ? new[] { steerPlastic, mech, pad } : new[] { steerPlastic, mech },
            ForkMaterials = guard != null ? new[] { mech, guard } : new[] { mech },
            ArmMaterials = new[] { mech },
            WheelMaterials = rims != null ? new[] { mech, rims } : new[] { mech },
        };
        string tag = low ? "_Light" : "";
        p.Body = BuildBody(s, detail).ToMesh(s.Family + "_Body" + tag);
        p.Steer = BuildSteer(s, pad != null, detail).ToMesh(s.Family + "_Steer" + tag);
        p.ForkLower = BuildForkLower(s, guard != null, detail).ToMesh(s.Family + "_ForkLower" + tag);
        p.Swingarm = BuildSwingarm(detail).ToMesh(s.Family + "_Swingarm" + tag);
        p.FrontWheel = BuildWheel(s, rims != null, FrontRadius, 0.27f, front: true, detail).ToMesh(s.Family + "_FrontWheel" + tag);
        p.RearWheel = BuildWheel(s, rims != null, RearRadius, 0.235f, front: false, detail).ToMesh(s.Family + "_RearWheel" + tag);
        p.AllMeshes.AddRange(new[] { p.Body, p.Steer, p.ForkLower, p.Swingarm, p.FrontWheel, p.RearWheel });
        // Skips absent materials and repeats. Korvan ends with three entries (plastic, frame,
        // mechanics), Halden with five and Yarrow with six.
        foreach (var m in new[] { plastic, steerPlastic, frame, mech, guard, pad, rims })
            if (m != null && !p.AllMaterials.Contains(m)) p.AllMaterials.Add(m);
        return p;
    }

    /// <summary>
    /// Takes z first, then y, for the side outlines given to Extrude. In the Lathe calls the same
    /// helper carries a radius and a distance along the axis instead.
    /// </summary>
    static Vector2 P(float z, float y) => new(z, y);
    static Vector3 V(float x, float y, float z) => new(x, y, z);
    static Vector3[] Mirror(Vector3[] path) => path.Select(q => new Vector3(-q.X, q.Y, q.Z)).ToArray();
    /// <summary>
    /// Turns a box's upright direction onto SteerAxis: rotating Y by -27 degrees about X gives (0,
    /// 0.891, -0.454). Parts fixed to the fork use it to lean with the tubes.
    /// </summary>
    static Quaternion RakeTurn => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Rake * MathX.Deg2Rad);
    /// <summary>
    /// A point on the steering line, measured from the front axle: 0 is the axle, 0.56 is
    /// SteerPivot, and negative values lie below the axle.
    /// </summary>
    static Vector3 OnAxis(float along) => FrontAxle + SteerAxis * along;

    const int PlasticSlot = 0, FrameSlot = 1, MechSlot = 2;

    static MeshKit BuildBody(Style s, float detail)
    {
        // The body hangs on the root without an offset, so its points are plain model space and no
        // Origin is set. Parts whose material carries the colour are drawn in white; mechanical
        // parts share one white material and bring their colour as vertex colour through Use.
        var k = new MeshKit(3) { Detail = detail };
        // frame: head tube, twin spars over the engine down to the swingarm pivot, cradle, subframe
        k.Use(FrameSlot, Color.White);
        k.Tube(new[] { OnAxis(0.5f), OnAxis(0.76f) }, 0.032f, 0.032f, 10);
        // Here x is only a sign, so one set of points gives the left and right tubes. The spar and
        // the cradle both end at (0.1, 0.42, -0.09) on their side, which joins them under the
        // engine; move both ends together.
        foreach (float x in new[] { -1f, 1f })
        {
            k.Tube(new[] { V(0.03f * x, 1.13f, 0.41f), V(0.09f * x, 1.06f, 0.22f), V(0.11f * x, 0.99f, 0.02f), V(0.115f * x, 0.9f, -0.12f),
                V(0.115f * x, 0.62f, -0.15f), V(0.1f * x, 0.42f, -0.09f) }, 0.024f, 0.022f, 8);
            k.Tube(new[] { V(0.02f * x, 0.92f, 0.47f), V(0.05f * x, 0.6f, 0.42f), V(0.07f * x, 0.36f, 0.3f), V(0.075f * x, 0.29f, 0.12f),
                V(0.08f * x, 0.31f, -0.04f), V(0.1f * x, 0.42f, -0.09f) }, 0.019f, 0.019f, 8);
            k.Tube(new[] { V(0.11f * x, 0.97f, -0.1f), V(0.09f * x, 1.02f, -0.45f), V(0.075f * x, 1.04f, -0.72f) }, 0.014f, 0.013f, 6);
            k.Tube(new[] { V(0.115f * x, 0.74f, -0.16f), V(0.09f * x, 0.9f, -0.45f), V(0.075f * x, 1.03f, -0.68f) }, 0.012f, 0.012f, 6);
        }
        k.Tube(new[] { V(0.02f, 0.92f, 0.47f), V(0.0f, 1.0f, 0.45f) }, 0.024f, 0.024f, 8);

        // engine: crankcase, covers, barrel with fins, head
        k.Use(MechSlot, Engine);
        k.Extrude(new[] { P(0.3f, 0.56f), P(0.31f, 0.41f), P(0.22f, 0.32f), P(0.0f, 0.31f), P(-0.12f, 0.38f), P(-0.13f, 0.58f), P(-0.02f, 0.67f), P(0.17f, 0.67f) }, -0.085f, 0.085f);
        k.Use(MechSlot, Steel);
        k.Lathe(V(0.085f, 0.47f, 0.02f), Vector3.UnitX, new[] { P(0f, 0f), P(0.1f, 0f), P(0.095f, 0.03f), P(0.06f, 0.045f), P(0f, 0.045f) }, 20);
        // The left cover is turned around -X so that its profile grows outwards from the crankcase
        // face at -0.085, just as the right one grows from +0.085.
        k.Lathe(V(-0.085f, 0.47f, 0.12f), -Vector3.UnitX, new[] { P(0f, 0f), P(0.085f, 0f), P(0.08f, 0.025f), P(0.05f, 0.04f), P(0f, 0.04f) }, 20);
        var barrelTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 12f * MathX.Deg2Rad);
        k.Use(MechSlot, Engine);
        k.Box(V(0f, 0.77f, 0.17f), V(0.12f, 0.22f, 0.13f), barrelTilt);
        k.Use(MechSlot, Steel);
        // Each fin sits 0.035 higher and 0.0075 further forward than the last. That ratio, about
        // 0.214, is close to the tangent of 12 degrees, so the stack follows the tilted barrel.
        for (int i = 0; i < 5; i++)
            k.Box(V(0f, 0.7f + 0.035f * i, 0.155f + 0.0075f * i), V(0.165f, 0.012f, 0.155f), barrelTilt);
        k.Use(MechSlot, Engine);
        k.Box(V(0f, 0.9f, 0.2f), V(0.17f, 0.08f, 0.17f), barrelTilt);
        // radiators behind the shrouds
        k.Use(MechSlot, Black);
        foreach (float x in new[] { -1f, 1f }) k.Box(V(0.125f * x, 0.88f, 0.34f), V(0.035f, 0.22f, 0.15f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 8f * MathX.Deg2Rad));

        // pegs, levers
        k.Use(MechSlot, Steel);
        foreach (var peg in new[] { LeftPeg, RightPeg })
        {
            k.Box(peg, V(0.1f, 0.022f, 0.055f));
            k.Box(new Vector3(peg.X * 0.72f, peg.Y + 0.03f, peg.Z - 0.01f), V(0.03f, 0.07f, 0.04f));
        }
        k.Use(MechSlot, Black);
        k.Box(V(-0.15f, 0.54f, 0.06f), V(0.02f, 0.02f, 0.16f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathX.Deg2Rad));
        k.Box(V(0.15f, 0.5f, 0.04f), V(0.02f, 0.02f, 0.18f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 8f * MathX.Deg2Rad));

        // shock with its spring
        k.Use(MechSlot, Steel);
        var shockTop = V(0f, 0.98f, -0.22f);
        var shockBottom = V(0f, 0.55f, -0.31f);
        k.Tube(new[] { shockTop, shockBottom }, 0.02f, 0.02f, 8);
        k.Tube(new[] { shockTop + V(0.05f, -0.02f, 0.01f), shockTop + V(0.05f, -0.14f, -0.02f) }, 0.022f, 0.022f, 8);
        // The spring is coloured by family, and a family other than korvan or halden gets the
        // blue.
        k.Use(MechSlot, s.Family == "korvan" ? new Color(0.95f, 0.5f, 0.08f) : s.Family == "halden" ? new Color(0.85f, 0.1f, 0.08f) : new Color(0.1f, 0.25f, 0.8f));
        var axis = Vector3.Normalize(shockBottom - shockTop);
        // The shock has no sideways part, so the cross product with X cannot be zero. Side and
        // other are then two unit vectors square to the shock, which keeps the coil round.
        var side = Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitX));
        var other = Vector3.Cross(axis, side);
        var coil = new List<Vector3>();
        // This counts segments, not windings: the coil has seven windings in either version. Full
        // detail gives 64 segments, about nine per winding, and light gives 32, between four and
        // five.
        int turns = (int)(64 * detail);
        // The end is included, so 64 segments need 65 points and t runs from exactly 0 to 1. The
        // coil covers 0.06 to 0.36 along a shock about 0.44 long.
        for (int i = 0; i <= turns; i++)
        {
            float t = i / (float)turns, a = t * 7f * MathF.Tau;
            coil.Add(shockTop + axis * (0.06f + 0.3f * t) + (side * MathF.Cos(a) + other * MathF.Sin(a)) * 0.035f);
        }
        k.Tube(coil, 0.007f, 0.007f, 5, caps: false);

        // exhaust: header out of the head's front, down the right, into the silencer
        k.Use(MechSlot, Pipe);
        // The last point lies behind the silencer's start at z -0.38, so the two pipes overlap and
        // show no gap. The silencer and its black tip overlap in the same way.
        k.Tube(new[] { V(0.03f, 0.88f, 0.28f), V(0.06f, 0.82f, 0.38f), V(0.1f, 0.67f, 0.41f), V(0.14f, 0.5f, 0.34f), V(0.16f, 0.44f, 0.16f),
            V(0.17f, 0.46f, -0.04f), V(0.165f, 0.52f, -0.25f), V(0.155f, 0.57f, -0.42f) }, 0.022f, 0.024f, 8);
        k.Use(MechSlot, Chrome);
        k.Tube(new[] { V(0.152f, 0.565f, -0.38f), V(0.156f, 0.6f, -0.55f), V(0.16f, 0.655f, -0.86f) }, 0.052f, 0.048f, 12);
        k.Use(MechSlot, Black);
        k.Tube(new[] { V(0.16f, 0.653f, -0.85f), ExhaustOutlet }, 0.026f, 0.026f, 10);

        // seat
        k.Use(MechSlot, Seat);
        k.ExtrudeRound(new[] { P(0.16f, 1.1f), P(0.05f, 1.16f), P(-0.3f, 1.165f), P(-0.68f, 1.155f), P(-0.8f, 1.125f), P(-0.78f, 1.07f),
            P(-0.3f, 1.08f), P(0.0f, 1.1f), P(0.12f, 1.06f) }, -0.11f, 0.11f, 0.45f);

        // plastics: tank, shrouds, side panels, rear fender
        k.Use(PlasticSlot, Color.White);
        k.ExtrudeRound(new[] { P(0.38f, 1.1f), P(0.22f, 1.15f), P(0.04f, 1.13f), P(-0.04f, 1.08f), P(0.0f, 0.96f), P(0.2f, 0.95f), P(0.36f, 1.0f) }, -0.12f, 0.12f, 0.5f);
        var shroud = new[] { P(0.52f, 1.08f), P(0.34f, 1.14f), P(0.12f, 1.12f), P(0.02f, 1.04f), P(0.08f, 0.86f), P(0.28f, 0.72f), P(0.44f, 0.76f), P(0.5f, 0.92f) };
        // The outline above is the default, which korvan keeps; these two lines replace it for the
        // other families.
        if (s.Family == "halden") shroud = new[] { P(0.52f, 1.1f), P(0.3f, 1.15f), P(0.1f, 1.11f), P(0.04f, 1.0f), P(0.14f, 0.8f), P(0.34f, 0.7f), P(0.47f, 0.78f) };
        if (s.Family == "yarrow") shroud = new[] { P(0.5f, 1.1f), P(0.36f, 1.15f), P(0.1f, 1.13f), P(0.0f, 1.05f), P(0.06f, 0.9f), P(0.22f, 0.74f), P(0.42f, 0.72f), P(0.52f, 0.88f) };
        k.Extrude(shroud, 0.125f, 0.15f);
        // The left side repeats the right with its limits negated and swapped, so that the smaller
        // x still comes first.
        k.Extrude(shroud, -0.15f, -0.125f);
        var panel = new[] { P(-0.14f, 1.07f), P(-0.62f, 1.07f), P(-0.56f, 0.88f), P(-0.32f, 0.78f), P(-0.16f, 0.84f) };
        k.Extrude(panel, 0.105f, 0.125f);
        k.Extrude(panel, -0.125f, -0.105f);
        // The outline runs back along the top edge and returns along the underside, thinning from
        // 0.045 at the seat to 0.035 at the tip.
        k.Extrude(new[] { P(-0.42f, 1.085f), P(-0.75f, 1.11f), P(-1.0f, 1.15f), P(-1.2f, 1.2f), P(-1.2f, 1.165f), P(-1.0f, 1.11f), P(-0.75f, 1.065f), P(-0.42f, 1.04f) },
            -0.095f, 0.095f);
        return k;
    }

    static MeshKit BuildSteer(Style s, bool pad, float detail)
    {
        // Points below are in model space, and Origin names the pivot where Instantiate puts the
        // Steer object; the two must stay equal or the part will sit off its place. Slot 2 exists
        // only with a pad.
        var k = new MeshKit(pad ? 3 : 2) { Origin = SteerPivot, Detail = detail };
        k.Use(1, Gold);
        // The upper tubes start at 0.3 along the fork, while the wider lower ones in
        // BuildForkLower reach 0.4. This 0.1 of overlap hides the joint when the fork moves.
        foreach (float x in new[] { -0.085f, 0.085f })
            k.Tube(new[] { OnAxis(0.3f) + V(x, 0, 0), OnAxis(0.74f) + V(x, 0, 0) }, 0.024f, 0.024f, 10);
        k.Use(1, Alloy);
        k.Box(OnAxis(0.56f), V(0.25f, 0.045f, 0.075f), RakeTurn);
        k.Box(OnAxis(0.71f), V(0.24f, 0.04f, 0.07f), RakeTurn);
        k.Box(OnAxis(0.755f) + V(0, 0, -0.02f), V(0.09f, 0.05f, 0.05f), RakeTurn);
        // bars: a bend through the grips, the cross pad, grips and levers
        var bar = new[] { V(-0.41f, 1.24f, 0.333f), V(-0.28f, 1.236f, 0.34f), V(-0.16f, 1.22f, 0.385f), V(-0.06f, 1.205f, 0.4f),
            V(0.06f, 1.205f, 0.4f), V(0.16f, 1.22f, 0.385f), V(0.28f, 1.236f, 0.34f), V(0.41f, 1.24f, 0.333f) };
        k.Use(1, Alloy);
        k.Tube(bar, 0.012f, 0.012f, 8);
        k.Use(1, Black);
        // The grip runs from x -0.42 to -0.3, with its middle at the -0.36 of LeftGrip, and the
        // right side mirrors it. Move the grip constants with these tubes, since BikeVisual
        // receives them as the grip positions.
        k.Tube(new[] { V(-0.42f, 1.24f, 0.333f), V(-0.3f, 1.238f, 0.337f) }, 0.018f, 0.018f, 8);
        k.Tube(new[] { V(0.3f, 1.238f, 0.337f), V(0.42f, 1.24f, 0.333f) }, 0.018f, 0.018f, 8);
        foreach (float x in new[] { -1f, 1f })
        {
            k.Tube(new[] { V(0.22f * x, 1.24f, 0.36f), V(0.3f * x, 1.25f, 0.4f), V(0.4f * x, 1.245f, 0.405f) }, 0.006f, 0.005f, 5);
            k.Box(V(0.2f * x, 1.235f, 0.355f), V(0.05f, 0.03f, 0.03f));
        }
        // The block is drawn for every family. Without a pad material it becomes a black
        // mechanical part in slot 1, because slot 2 does not exist then.
        k.Use(pad ? 2 : 1, pad ? Color.White : Black);
        k.Box(V(0f, 1.225f, 0.4f), V(0.2f, 0.045f, 0.05f));

        // plastics: number plate in front of the clamps, high front fender under the lower clamp
        k.Use(0, Color.White);
        // leaned back with the fork, a little wider at the top
        var plateCentre = OnAxis(0.64f) + V(0f, 0f, 0.085f);
        k.Box(plateCentre, V(0.22f, 0.24f, 0.014f), RakeTurn);
        k.Box(plateCentre + SteerAxis * 0.13f, V(0.19f, 0.03f, 0.014f), RakeTurn);
        var fender = new[] { P(0.3f, 0.955f), P(0.45f, 1.0f), P(0.6f, 1.02f), P(0.8f, 1.01f), P(0.95f, 0.99f), P(1.08f, 0.95f),
            P(1.08f, 0.935f), P(0.95f, 0.972f), P(0.8f, 0.99f), P(0.6f, 0.998f), P(0.45f, 0.978f), P(0.3f, 0.93f) };
        k.Extrude(fender, -0.075f, 0.075f);
        if (s.Family == "korvan")
        {
            k.Use(1, new Color(0.9f, 0.92f, 0.95f));
            k.Box(plateCentre + V(0f, -0.02f, 0.012f), V(0.08f, 0.05f, 0.012f), RakeTurn);
        }
        return k;
    }

    static MeshKit BuildForkLower(Style s, bool guard, float detail)
    {
        // Uses SteerPivot as Origin, like BuildSteer, because the fork object sits at its parent's
        // zero point.
        var k = new MeshKit(guard ? 2 : 1) { Origin = SteerPivot, Detail = detail };
        k.Use(0, Black);
        foreach (float x in new[] { -0.085f, 0.085f })
        {
            k.Tube(new[] { OnAxis(-0.03f) + V(x, 0, 0), OnAxis(0.4f) + V(x, 0, 0) }, 0.032f, 0.034f, 10);
            k.Use(0, Alloy);
            k.Box(FrontAxle + V(x, -0.005f, 0.015f), V(0.05f, 0.07f, 0.07f));
            // Puts the colour back for the next leg's tube, which would otherwise be drawn in
            // alloy.
            k.Use(0, Black);
        }
        // the brake calliper on the left slider
        k.Use(0, Steel);
        k.Box(FrontAxle + V(-0.072f, 0.1f, -0.1f), V(0.03f, 0.09f, 0.06f), RakeTurn);
        // As with the bar pad, the shape stays and only slot and colour change when the style has
        // no guard material.
        k.Use(guard ? 1 : 0, guard ? Color.White : Black);
        foreach (float x in new[] { -0.085f, 0.085f })
            k.Box(OnAxis(0.2f) + V(x * 1.12f, 0, 0.03f), V(0.055f, 0.3f, 0.02f), RakeTurn);
        return k;
    }

    static MeshKit BuildSwingarm(float detail)
    {
        // Origin is the pivot the arm swings around. Points such as the axle are still written in
        // model space.
        var k = new MeshKit(1) { Origin = SwingPivot, Detail = detail };
        k.Use(0, Alloy);
        var axle = RearAxle;
        foreach (float x in new[] { -0.075f, 0.075f })
        {
            k.Tube(new[] { SwingPivot + V(x * 1.2f, 0, 0.02f), SwingPivot + V(x * 1.1f, -0.02f, -0.12f), axle + V(x, 0.005f, 0.04f) }, 0.03f, 0.022f, 8);
            k.Box(axle + V(x, 0, 0.02f), V(0.03f, 0.05f, 0.08f));
        }
        k.Tube(new[] { SwingPivot + V(-0.095f, 0, 0), SwingPivot + V(0.095f, 0, 0) }, 0.03f, 0.03f, 10);
        k.Tube(new[] { SwingPivot + V(-0.085f, -0.03f, -0.13f), SwingPivot + V(0.085f, -0.03f, -0.13f) }, 0.018f, 0.018f, 8);
        // linkage under the shock
        k.Use(0, Steel);
        k.Box(V(0f, 0.53f, -0.3f), V(0.06f, 0.05f, 0.12f));
        // the chain on the left, from the gearbox sprocket to the wheel's
        k.Use(0, Rubber);
        var front = V(-0.105f, 0.55f, -0.03f);
        // Sprocket radii at the two ends of the chain. The rear 0.1 and the x of -0.105 repeat the
        // rear sprocket's numbers in BuildWheel, so change both places together. The chain belongs
        // to the arm's mesh so that it does not spin with the wheel.
        float rf = 0.038f, rr = 0.1f;
        k.Tube(new[] { front + V(0, rf, 0), axle + V(-0.105f, rr, 0) }, 0.007f, 0.007f, 5);
        k.Tube(new[] { front + V(0, -rf, 0), axle + V(-0.105f, -rr, 0) }, 0.007f, 0.007f, 5);
        k.Use(0, Steel);
        k.Lathe(front, Vector3.UnitX, new[] { P(0f, -0.006f), P(rf, -0.006f), P(rf, 0.006f), P(0f, 0.006f) }, 12);
        // the rear calliper on the right
        k.Box(axle + V(0.09f, 0.11f, 0.02f), V(0.03f, 0.06f, 0.07f));
        return k;
    }

    static MeshKit BuildWheel(Style s, bool rimSlot, float outer, float rimRadius, bool front, float detail)
    {
        // A wheel is built around zero with its axle along x and has no Origin; Instantiate moves
        // the object to the axle, and turning it about its own x spins it.
        var k = new MeshKit(rimSlot ? 2 : 1) { Detail = detail };
        bool light = detail < 1f;
        const float knob = 0.014f;
        // Leaves room for the knobs inside the given outer radius: the front carcass is 0.36 -
        // 0.014 = 0.346.
        float carcass = outer - knob;
        float half = front ? 0.045f : 0.055f;
        // tyre: a round section from the rim to the tread
        k.Use(0, Rubber);
        var section = new List<Vector2>();
        for (int i = 0; i <= 8; i++)
        {
            // Nine steps from -90 to +90 degrees across the tyre. The cosine factor is 1 in the
            // middle and about 0.58 at the edges, so the front tyre's radius goes from about 0.316
            // at each side to 0.346 at the centre.
            float a = -MathF.PI / 2 + i * MathF.PI / 8;
            float r = rimRadius + 0.005f + (carcass - rimRadius - 0.005f) * (0.5f + 0.5f * MathF.Cos(a * 0.9f));
            section.Add(P(MathF.Min(r, carcass) * 1f, half * MathF.Sin(a)));
        }
        // (radius, across) pairs: the lathe's axis is x
        k.Lathe(Vector3.Zero, Vector3.UnitX, section.Select(q => new Vector2(q.X, q.Y)).ToArray(), 32);
        // knobs: two staggered tread rows and shoulder blocks
        int count = front ? 40 : 44;
        // The count is even in both cases, so the alternating rows still alternate where the last
        // knob meets the first; an odd count would put two neighbours on the same side.
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            var radial = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
            float across = (i % 2 == 0 ? 0.5f : -0.5f) * half * 0.55f;
            k.Box(V(across, 0, 0) + radial * (carcass + knob * 0.4f), V(0.024f, knob * 1.6f, 0.026f), turn);
            if (light) continue;
            // Goes on the opposite side from the tread knob of the same step, which spreads the
            // blocks evenly across the tyre.
            float shoulder = (i % 2 == 0 ? -1f : 1f) * half * 0.92f;
            k.Box(V(shoulder, 0, 0) + radial * (carcass - 0.012f), V(0.02f, 0.024f, 0.022f), turn * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, shoulder > 0 ? -0.6f : 0.6f));
        }
        // hub, spokes
        k.Use(0, Alloy);
        k.Lathe(Vector3.Zero, Vector3.UnitX, new[] { P(0.03f, -0.075f), P(0.045f, -0.06f), P(0.062f, -0.048f), P(0.062f, -0.038f), P(0.04f, -0.03f),
            P(0.04f, 0.03f), P(0.062f, 0.038f), P(0.062f, 0.048f), P(0.045f, 0.06f), P(0.03f, 0.075f) }, 14, closed: false);
        k.Use(0, Chrome);
        int spokes = light ? 16 : 32;
        for (int i = 0; i < spokes; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            float a = i * MathF.Tau / spokes;
            // Side changes with each spoke and lean with each pair: spokes 0 and 1 lean one way, 2
            // and 3 the other. Neighbours on one side therefore cross. The pattern repeats every
            // four spokes, so the count should stay a multiple of four, as 16 and 32 are.
            float lace = (i / 2 % 2 == 0 ? 1f : -1f) * 0.45f;
            var hubEnd = V(side * 0.043f, 0.058f * MathF.Cos(a), 0.058f * MathF.Sin(a));
            float b = a + lace;
            // The ends stop 0.01 inside rimRadius, while the rim's channel reaches 0.018 inside
            // it, so they finish within the rim.
            var rimEnd = V(side * 0.012f, (rimRadius - 0.01f) * MathF.Cos(b), (rimRadius - 0.01f) * MathF.Sin(b));
            k.Tube(new[] { hubEnd, rimEnd }, 0.003f, 0.003f, 3, caps: false);
        }
        // disc: the front on the left, the rear on the right; the rear sprocket on the left
        k.Use(0, Steel);
        // The disc sides agree with the callipers, which BuildForkLower puts on the left and
        // BuildSwingarm on the right.
        float discX = front ? -0.066f : 0.07f, discR = front ? 0.135f : 0.11f;
        k.Lathe(V(discX, 0, 0), Vector3.UnitX, new[] { P(0.06f, -0.002f), P(discR, -0.002f), P(discR, 0.002f), P(0.06f, 0.002f) }, 24);
        if (!front)
        {
            k.Use(0, s.Family == "korvan" ? new Color(0.95f, 0.48f, 0.08f) : Steel);
            k.Lathe(V(-0.105f, 0, 0), Vector3.UnitX, new[] { P(0.05f, -0.003f), P(0.1f, -0.003f), P(0.1f, 0.003f), P(0.05f, 0.003f) }, 24);
        }
        // rim: a channel around the tyre's bead
        k.Use(rimSlot ? 1 : 0, rimSlot ? Color.White : s.RimColor);
        k.Lathe(Vector3.Zero, Vector3.UnitX, new[] { P(rimRadius - 0.018f, -0.026f), P(rimRadius + 0.006f, -0.03f), P(rimRadius + 0.008f, -0.02f),
            P(rimRadius, 0f), P(rimRadius + 0.008f, 0.02f), P(rimRadius + 0.006f, 0.03f), P(rimRadius - 0.018f, 0.026f) }, 32);
        return k;
    }
}
