/*
 * Builds small test scenes in code, picked by name. Build sets up what they share (sun and fog,
 * main camera, ground) and then a switch adds the props, passes, volumes or meshes of the chosen
 * one. Movement and per-frame drawing live in the nested components, which run after Build has
 * returned: Spin and Pan turn their objects, InstancedField draws its cubes and PreviewProbe
 * renders a second camera. Probes works out ground points from the same sun direction and cube
 * position that the scenes use, so those constants, the camera and the props must change together.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

/// <summary>
/// Scenes that show the renderer at work: lit primitives casting shadows on a ground that fades
/// into fog, with a particle fountain; and two load scenes (one big mesh, many instances).
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// The way the light travels, not the way to the sun. For each metre of height a shadow moves
    /// 0.55 in x and 0.35 in z. Build lights the scene with it and Probes projects along it.
    /// </summary>
    public static readonly Vector3 SunTravel = Vector3.Normalize(new Vector3(0.55f, -1f, 0.35f));
    public static readonly Color FogColor = new(0.72f, 0.78f, 0.86f);
    public static readonly Color GroundColor = new(0.42f, 0.6f, 0.3f);

    /// <summary>The scenes <see cref="Build"/> knows; the first is the default.</summary>
    public static readonly string[] Names = ["shadows", "bigmesh", "instanced", "passes", "post", "flare", "unshadowed", "edges", "fxaa"];

    /// <summary>Builds the named scene (one of <see cref="Names"/>, "shadows" by default) into the current scene; returns its camera.</summary>
    public static Camera Build(string? which = null)
    {
        var sun = RenderSettings.Outdoor(FogColor, 25f, 140f, new Color(0.32f, 0.36f, 0.42f), SunTravel, 1.15f);
        sun.ShadowStrength = 0.85f;

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 3.2f, -4.5f);
        // LookAt works from the position, so the position is set first. The view drops 2.6 m over
        // 13.5 m, about 11 degrees down.
        camObj.Transform.LookAt(new Vector3(0, 0.6f, 9f));
        var cam = camObj.AddComponent<Camera>();
        cam.FarClip = 400f;

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.Transform.LocalScale = new Vector3(40, 1, 40);
        ground.Transform.Position = new Vector3(0, 0, 150);
        var groundMat = new Material("Tarnhollow/Lit") { Name = "Ground" };
        groundMat.Color = GroundColor;
        groundMat.SetFloat("_Smoothness", 0.05f);
        ground.GetComponent<MeshRenderer>()!.Material = groundMat;

        // Null, "shadows" and unknown names all end in the default case, so a misspelt name gives
        // the default scene and no error. A new scene needs a case here and an entry in Names.
        switch (which)
        {
            case "bigmesh": BigMesh(); break;
            case "instanced": camObj.AddComponent<InstancedField>(); break;
            case "passes": Props(); Passes(cam); break;
            case "post": Props(); Post(camObj); break;
            case "flare": Props(); Flare(sun); break;
            // a still, tilted dark bar whose edges show the stair steps, drawn with and without edge smoothing
            case "edges": Bar(); break;
            case "fxaa": Bar(); cam.AntiAliasing = CameraAntiAliasing.Fxaa; break;
            // the cube still casts, but the ground takes no shadow
            case "unshadowed": Props(); ground.GetComponent<MeshRenderer>()!.ReceiveShadows = false; break;
            default: Props(); Fountain(new Vector3(4.5f, 0, 13f)); break;
        }
        return cam;
    }

    /// <summary>A ground point in the cube's shadow that the camera sees past the cube, one in full sun, one in the fog.</summary>
    public static (Vector3 Shadowed, Vector3 Lit, Vector3 Far) Probes
    {
        get
        {
            // the shadow of the centre of the cube's top lands clear of its foot; a disc of 0.75 m
            // around it stays in shadow however the cube turns, and its far side lies beyond the foot
            var top = CubePosition + new Vector3(0, 0.75f, 0);
            // Follows the light from the top of the cube until y is 0. The top is at (0, 1.5,
            // 6.5), so the light moves 1.5 × (0.55, 0.35) sideways and lands at about (0.83, 0,
            // 7.03).
            var onGround = top + SunTravel * (top.Y / -SunTravel.Y);
            var away = Vector3.Normalize(new Vector3(SunTravel.X, 0, SunTravel.Z));
            // Going 0.65 m further along the ground, away from the sun, stays inside the 0.75 m
            // disc and gives about (1.37, 0, 7.37). The flare scene turns the light without
            // changing SunTravel, so this point does not describe its shadow.
            return (onGround + away * 0.65f, new Vector3(-2.2f, 0, 4.2f), new Vector3(0, 0, 170f));
        }
    }

    /// <summary>
    /// The height is half the cube's 1.5 m side, which rests it on the ground at y = 0. Probes and
    /// the preview camera use this point too, so moving the cube moves them along.
    /// </summary>
    public static readonly Vector3 CubePosition = new(0, 0.75f, 6.5f);

    static Material Lit(string name, Color c, float smooth = 0.3f, float metal = 0f)
    {
        var m = new Material("Tarnhollow/Lit") { Name = name, Color = c };
        m.SetFloat("_Smoothness", smooth);
        m.SetFloat("_Metallic", metal);
        return m;
    }

    /// <summary>
    /// Shared by "edges" and "fxaa", so the two pictures differ in the camera's AntiAliasing
    /// setting and nothing else. Unlit black with _Fog at 0 keeps light and distance from changing
    /// the contrast at the edges.
    /// </summary>
    static void Bar()
    {
        var bar = Primitives.Create(PrimitiveType.Cube, "Bar");
        bar.Transform.Position = new Vector3(0, 2.4f, 5f);
        bar.Transform.LocalScale = new Vector3(6f, 1f, 0.2f);
        bar.Transform.Rotation = MathX.Euler(0, 0, 17);
        var black = new Material("Tarnhollow/Unlit") { Name = "Black" };
        black.Color = Color.Black;
        black.SetFloat("_Fog", 0);
        bar.GetComponent<MeshRenderer>()!.Material = black;
    }

    static void Props()
    {
        var cube = Primitives.Create(PrimitiveType.Cube, "Cube");
        cube.Transform.Position = CubePosition;
        cube.Transform.LocalScale = new Vector3(1.5f);
        cube.Transform.Rotation = MathX.Euler(0, 20, 0);
        cube.GetComponent<MeshRenderer>()!.Material = Lit("Red", new Color(0.8f, 0.2f, 0.15f));
        // Spin overwrites the rotation set above on its first update; both use a yaw of 20 degrees
        // at time zero, so the cube does not jump.
        cube.AddComponent<Spin>();

        var sphere = Primitives.Create(PrimitiveType.Sphere, "Sphere");
        sphere.Transform.Position = new Vector3(-3f, 0.6f, 9f);
        sphere.Transform.LocalScale = new Vector3(1.2f);
        sphere.GetComponent<MeshRenderer>()!.Material = Lit("Chrome", new Color(0.85f, 0.85f, 0.9f), 0.8f, 0.9f);

        var cyl = Primitives.Create(PrimitiveType.Cylinder, "Cylinder");
        cyl.Transform.Position = new Vector3(2.8f, 1f, 10f);
        cyl.GetComponent<MeshRenderer>()!.Material = Lit("Blue", new Color(0.2f, 0.35f, 0.85f));

        var cap = Primitives.Create(PrimitiveType.Capsule, "Capsule");
        cap.Transform.Position = new Vector3(-6f, 1f, 14f);
        cap.GetComponent<MeshRenderer>()!.Material = Lit("Yellow", new Color(0.9f, 0.75f, 0.2f));

        // a row of posts running off into the fog
        var post = Lit("Post", new Color(0.55f, 0.45f, 0.35f));
        // The posts stand 12 m apart from z = 10 to z = 142, so the last is just past the 140
        // given to Outdoor with the fog colour. They share one material, so a change to it shows
        // on all twelve.
        for (int i = 0; i < 12; i++)
        {
            var p = Primitives.Create(PrimitiveType.Cube, "Post" + i);
            p.Transform.Position = new Vector3(-8f, 1f, 10f + i * 12f);
            p.Transform.LocalScale = new Vector3(0.4f, 2f, 0.4f);
            p.GetComponent<MeshRenderer>()!.Material = post;
        }
    }

    static void Fountain(Vector3 at)
    {
        var o = new SceneObject("Fountain");
        o.Transform.Position = at;
        // Turns the emitter's forward axis straight up. The second argument must not be parallel
        // to the first, so Z takes the place of the usual Y as the up hint.
        o.Transform.Rotation = MathX.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var ps = o.AddComponent<ParticleSystem>();
        ps.EmissionRate = 160;
        // Room to spare: 160 particles a second living at most 2.2 seconds is about 352 alive at
        // once.
        ps.MaxParticles = 2000;
        ps.StartLifetime = new MinMax(1.6f, 2.2f);
        ps.StartSpeed = new MinMax(5.5f, 7f);
        ps.StartSize = new MinMax(0.12f, 0.22f);
        ps.StartColor = new MinMaxColor(new Color(0.6f, 0.8f, 1f, 0.9f), new Color(0.9f, 0.95f, 1f, 0.9f));
        ps.GravityModifier = 1f;
        ps.ShapeAngle = 12f;
        ps.ShapeRadius = 0.15f;
        ps.ColorOverLifetime = Gradient.Fade(Color.White, new Color(1, 1, 1, 0));
        ps.SizeOverLifetime = Curve.Linear(1f, 1.8f);
        // Blended particles look right when the far ones are drawn before the near ones, hence the
        // sort by distance.
        ps.SortMode = ParticleSortMode.Distance;
        var water = new Material("Tarnhollow/Particles") { Name = "Water" };
        water.SetFloat("_SoftDisc", 1f);
        // soft edges need the depth copy, which tiers without a depth texture do not pay for
        water.SetKeyword("_SOFTPARTICLES_ON", QualitySettings.Current.DepthTexture);
        ps.Material = water;
        var basin = Primitives.Create(PrimitiveType.Cylinder, "Basin");
        basin.Transform.Position = at + new Vector3(0, 0.15f, 0);
        basin.Transform.LocalScale = new Vector3(2.2f, 0.15f, 2.2f);
        basin.GetComponent<MeshRenderer>()!.Material = Lit("Stone", new Color(0.6f, 0.6f, 0.62f));
    }

    /// <summary>A rolling grid of 448 × 448 = 200,704 vertices.</summary>
    public static Mesh BigGrid(int side = 448, float size = 60f)
    {
        // Vertices are stored row by row, so (x, z) is at z * side + x. The side must be at least
        // 2, since the coordinates below divide by side - 1.
        var pos = new Vector3[side * side];
        var col = new Color32[pos.Length];
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++)
            {
                // Both run from -0.5 to 0.5, which centres the grid on its origin. The height
                // stays within ±0.8.
                float fx = x / (float)(side - 1) - 0.5f, fz = z / (float)(side - 1) - 0.5f;
                float h = MathF.Sin(fx * 20f) * MathF.Cos(fz * 17f) * 0.8f;
                pos[z * side + x] = new Vector3(fx * size, h, fz * size);
                // The colour is turned into Color32 by the implicit conversion. With h within
                // ±0.8, red stays in 0.1 to 0.9 and blue in 0.36 to 0.84, so no channel leaves
                // 0..1.
                col[z * side + x] = new Color(0.5f + h * 0.5f, 0.55f, 0.6f - h * 0.3f);
            }
        // Two triangles of three indices for each cell: 447 × 447 × 6 = 1,198,854 at the default
        // side. Vertex numbers go beyond 65,535, so 16-bit indices could not hold them.
        var idx = new int[(side - 1) * (side - 1) * 6];
        int k = 0;
        for (int z = 0; z < side - 1; z++)
            for (int x = 0; x < side - 1; x++)
            {
                int a = z * side + x;
                // Both triangles share the diagonal from a to a + side + 1 and wind the same way,
                // so their normals agree and point up. Swapping two indices in one of them would
                // turn that half of the cell over.
                idx[k++] = a; idx[k++] = a + side; idx[k++] = a + side + 1;
                idx[k++] = a; idx[k++] = a + side + 1; idx[k++] = a + 1;
            }
        var m = new Mesh("BigGrid") { Vertices = pos, Colors32 = col };
        m.SetTriangles(idx, 0);
        m.RecalculateNormals();
        return m;
    }

    static void BigMesh()
    {
        var o = new SceneObject("BigMesh");
        // The lowest point of the grid is 0.8 below its origin, so a height of 0.9 keeps it 0.1
        // above the ground. At 60 m wide it covers z from 0 to 60.
        o.Transform.Position = new Vector3(0, 0.9f, 30f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = BigGrid();
        r.Material = Lit("Grid", Color.White, 0.2f);
    }

    const string TintSource = """
        // Multiplies the picture by a colour (the demo's injected pass).
        #pragma th zwrite off
        #pragma th ztest Always
        #pragma th cull off
        #pragma th noshadows
        #include "Tarnhollow/FullScreen"
        uniform sampler2D _MainTex; // white
        uniform vec4 _Tint; // 1 0.5 0.5 1
        #ifdef FRAGMENT
        void main() { th_FragColor = texture(_MainTex, v_UV) * _Tint; }
        #endif
        """;

    /// <summary>A pass that tints the camera's picture through a quarter-size copy, and an off-screen camera drawn on request.</summary>
    static void Passes(Camera main)
    {
        // Registered before the pass is created, because TintPass makes a material from this
        // shader name in a field initialiser.
        Shader.Register("Tarnhollow/DemoTint", TintSource);
        main.AddPass(new TintPass());
        var o = new SceneObject("Preview Camera");
        o.Transform.Position = CubePosition + new Vector3(0, 0.2f, -2.5f);
        o.Transform.LookAt(CubePosition);
        var cam = o.AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(64, 64);
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        cam.FieldOfView = 30;
        // Disabled so that it takes no part in the normal frame; PreviewProbe calls Render on it
        // instead. It looks at the cube's centre from 2.5 m away with a narrow view, so the middle
        // pixel shows the cube.
        cam.Enabled = false;
        o.AddComponent<PreviewProbe>().Camera = cam;
    }

    /// <summary>A global volume that drains the colour, and a slow pan so the motion blur has something to do.</summary>
    static void Post(SceneObject camObj)
    {
        var v = new SceneObject("Volume").AddComponent<PostProcessVolume>();
        v.Profile.ColorAdjustments.Active = true;
        v.Profile.ColorAdjustments.Saturation = -100;
        v.Profile.ColorAdjustments.Contrast = 10;
        v.Profile.MotionBlur.Active = true;
        v.Profile.MotionBlur.Intensity = 0.3f;
        // Pan replaces the rotation that Build gave the camera through LookAt.
        camObj.AddComponent<Pan>();
    }

    /// <summary>A low sun ahead of the camera with a six-glint flare that hides behind the props.</summary>
    static void Flare(Light sun)
    {
        // The light now travels towards -Z, against the camera's view, which puts the sun in front
        // of it, about 7 degrees above the horizon.
        sun.Transform.Rotation = MathX.LookRotation(new Vector3(0.1f, -0.12f, -1f));
        var f = sun.AddComponent<LensFlare>();
        f.OccludeWithDepth = true;
        f.Elements.Add(new FlareElement { Size = 0.6f, Tint = new Color(1, 0.92f, 0.75f), Intensity = 0.35f });
        f.Elements.Add(new FlareElement { Size = 2.2f, Stretch = new Vector2(4, 0.08f), Tint = new Color(1, 0.8f, 0.55f), Intensity = 0.3f });
        f.Elements.Add(new FlareElement { Position = 0.3f, Size = 0.1f, Tint = new Color(1, 0.6f, 0.35f), Intensity = 0.3f });
        f.Elements.Add(new FlareElement { Shape = FlareShape.Polygon, Position = 0.55f, Size = 0.14f, Tint = new Color(0.5f, 0.75f, 1), Intensity = 0.25f });
        f.Elements.Add(new FlareElement { Shape = FlareShape.Polygon, Position = 0.9f, Size = 0.08f, Tint = new Color(1, 0.55f, 0.45f), Intensity = 0.25f, Sides = 7 });
        f.Elements.Add(new FlareElement { Shape = FlareShape.Polygon, Position = 1.3f, Size = 0.22f, Tint = new Color(0.9f, 0.6f, 1), Intensity = 0.2f, Sides = 8 });
    }

    sealed class Pan : Component
    {
        /// <summary>
        /// Computed from the clock and not added up, so the frame rate does not change the path: 10
        /// degrees to each side, one full swing in about 6.3 seconds.
        /// </summary>
        protected override void Update() => Transform.Rotation = MathX.Euler(12, MathF.Sin((float)Time.Now) * 10f, 0);
    }

    sealed class TintPass : RenderPass
    {
        readonly Material copy = new("Tarnhollow/Blit");
        readonly Material tint = new("Tarnhollow/DemoTint");

        public override void Execute(IPassContext ctx)
        {
            // A quarter of each side is a sixteenth of the pixels. Max keeps the size at 1 or more
            // when the picture is under 4 pixels wide or high, where the division gives 0.
            var small = ctx.GetTemporary(Math.Max(1, ctx.Width / 4), Math.Max(1, ctx.Height / 4));
            ctx.Blit(ctx.CameraColor, small, copy);
            ctx.Blit(small, null, tint);
        }
    }

    /// <summary>Draws the off-screen camera once and logs the colour in the middle of its picture.</summary>
    sealed class PreviewProbe : Component
    {
        public Camera? Camera;

        protected override void Update()
        {
            // Runs in frame 5 alone, so the picture is drawn and logged once. A probe without a
            // camera or target does nothing.
            if (Time.FrameCount != 5 || Camera?.TargetTexture is not { } rt) return;
            Camera.Render();
            try
            {
                var px = rt.ReadPixels();
                // Byte offset of the middle pixel at four bytes a pixel: for 64 × 64 it is (32 ×
                // 64 + 32) × 4 = 8320. The log takes the three bytes from there and leaves out the
                // fourth.
                int i = (rt.Height / 2 * rt.Width + rt.Width / 2) * 4;
                Log.Info($"[Demo] preview centre {px[i]} {px[i + 1]} {px[i + 2]}");
            }
            catch (InvalidOperationException e) { Log.Info($"[Demo] preview: {e.Message}"); }
        }
    }

    sealed class Spin : Component
    {
        /// <summary>
        /// Set from the clock, so no error builds up; a full turn takes 14.4 seconds.
        /// </summary>
        protected override void Update() => Transform.Rotation = MathX.Euler(0, 20 + (float)Time.Now * 25f, 0);
    }

    /// <summary>2,000 cubes in a field, drawn as instanced batches every frame.</summary>
    public sealed class InstancedField : Component
    {
        public const int Count = 2000;
        readonly List<Matrix4x4> matrices = new();
        Bounds bounds;
        Material? mat;

        protected override void Start()
        {
            mat = Lit("Instanced", new Color(0.85f, 0.5f, 0.2f));
            // Starts as a point inside the field, so it adds no empty space along x or z as the
            // cubes are taken in.
            bounds = new Bounds(new Vector3(0, 0.5f, 40), Vector3.Zero);
            for (int i = 0; i < Count; i++)
            {
                // Rows of 50, so 2,000 cubes make 40 rows. Subtracting 24.5 centres a row: x runs
                // from -39.2 to 39.2, and z from 4 to 66.4.
                int gx = i % 50, gz = i / 50;
                var p = new Vector3((gx - 24.5f) * 1.6f, 0.4f, 4f + gz * 1.6f);
                matrices.Add(MathX.TRS(p, MathX.Euler(0, i * 7f, 0), new Vector3(0.8f)));
                bounds.Encapsulate(p);
            }
            // The loop took in the centres of the cubes, not their corners, which reach about 0.57
            // m sideways, so the box is widened to hold whole cubes.
            bounds.Expand(2f);
        }

        protected override void LateUpdate()
        {
            // The material is made in Start, so there is nothing to draw before that has run.
            if (mat == null) return;
            Graphics.DrawMeshInstanced(Primitives.GetMesh(PrimitiveType.Cube), 0, mat, matrices, bounds);
        }
    }
}
