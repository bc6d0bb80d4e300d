/*
 * Builds a small 3D scene holding a throttle grip and renders it to a texture whose pixels are
 * copied into an image for the UI. Make places the object, hands it a studio and calls Build,
 * which creates meshes, materials, light and camera and finishes with a first render. After that,
 * callers drive everything through Render, which compares the request with the state last drawn,
 * limits the rate, and passes on to the studio. The real studio calls back into RenderNow. Camera
 * and light stay disabled between renders, so the scene costs no drawing while nothing changes.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;

namespace Tarnhollow.UI;

/// <summary>Where the grip view reads its clock and how it renders; tests put a fake in.</summary>
internal interface IGripStudio
{
    /// <summary>Unscaled seconds.</summary>
    double Now { get; }
    void Render(ThrottleGripView view);
}

/// <summary>
/// A tiny off-screen studio far below the playing area: a ribbed 3D throttle grip, its own light and an
/// orthographic camera that renders into a 768 × 320 picture with a transparent ground, only on request
/// and only when the picture would visibly change.
/// </summary>
public sealed class ThrottleGripView : Component
{
    public const int Layer = Layers.Studio;
    /// <summary>
    /// In metres. GripMesh carries the same radius and length as literals, so a change here has to
    /// be made there too, or flange and bar end no longer meet the rubber.
    /// </summary>
    const float Radius = 0.0155f, Length = 0.125f, FlangeRadius = 0.023f, FlangeWidth = 0.007f, CapWidth = 0.006f;
    internal const int ImageWidth = 768, ImageHeight = 320;
    internal const float LightIntensity = 1.6f;
    internal static readonly Vector3 Home = new(0, -400, 0);

    /// <summary>The picture the screens show.</summary>
    public RenderTexture? Texture { get; private set; }
    /// <summary>The picture as the UI shows it, read back into one kept buffer after each render.</summary>
    public UiImage? Image { get; private set; }
    public float fullTurn = 80f;
    SceneObject? grip;
    Camera? cam;
    bool left;
    /// <summary>
    /// Outside the 0..1 range on purpose: the first Render sees a move of at least 1 and cannot be
    /// dropped as unchanged.
    /// </summary>
    float shown = -1;
    /// <summary>
    /// flashMats, flashBase and flashWeight share one index order: rubber, flange, bar end.
    /// </summary>
    Material[] flashMats = [];
    Color[] flashBase = [];
    readonly float[] flashWeight = [1f, 0.6f, 0.35f];
    /// <summary>
    /// The flash now in the materials, written by ApplyFlash alone; Render measures new requests
    /// against it.
    /// </summary>
    float shownFlash;
    double lastRender = -1;
    Light? sun;
    IGripStudio studio = RealStudio.Instance;

    internal SceneObject? Grip => grip;
    internal Camera? StudioCamera => cam;
    internal Light? Sun => sun;
    internal IReadOnlyList<Material> FlashMaterials => flashMats;
    internal float Shown => shown;
    internal float ShownFlash => shownFlash;

    /// <summary>A new view, or none without the lit shader or a graphics device (the 2D grip stands in).</summary>
    public static ThrottleGripView? Create(bool left)
    {
        var lit = Shader.Find("Tarnhollow/Lit");
        if (lit == null || DeviceInfo.GraphicsDeviceName == "Null Device") return null;
        return Make(left, RealStudio.Instance);
    }

    /// <summary>A view on the real clock and renderer, whatever the device says (benchmarks).</summary>
    internal static ThrottleGripView Make(bool left) => Make(left, RealStudio.Instance);

    internal static ThrottleGripView Make(bool left, IGripStudio studio)
    {
        var root = new SceneObject("ThrottleGripView") { Layer = Layer };
        root.Transform.Position = Home;
        var view = root.AddComponent<ThrottleGripView>();
        view.studio = studio;
        view.left = left;
        if (left)
        {
            root.Name = "LeftGripView";
            root.Transform.Position = new Vector3(5, -400, 0);
        }
        // Position, studio and side must be set by now: Build aims the camera at
        // Transform.Position and ends in a render that goes through the studio and is turned by
        // left.
        view.Build();
        return view;
    }

    static Material Lit(string name, Color color, float smoothness, float metallic = 0)
    {
        // A new material per call, so the flash colours written into one view's parts do not show
        // on another view.
        var m = new Material("Tarnhollow/Lit") { Name = name };
        m.SetColor("_BaseColor", color);
        m.SetFloat("_Smoothness", smoothness);
        if (metallic > 0) m.SetFloat("_Metallic", metallic);
        return m;
    }

    void Build()
    {
        var rubber = Lit("GripRubber", new Color(0.085f, 0.085f, 0.09f, 1), 0.32f);
        var flange = Lit("GripFlange", new Color(0.14f, 0.14f, 0.15f, 1), 0.45f);
        var barEnd = Lit("BarEnd", new Color(0.6f, 0.6f, 0.62f, 1), 0.6f, 0.85f);

        grip = Child("Grip");
        Part(grip, GripMesh(), rubber);
        // Ends at x = -0.0625, exactly where the rubber begins; the bar end starts at +0.0625,
        // where it stops.
        Part(grip, Cylinder(-Length / 2 - FlangeWidth, -Length / 2, FlangeRadius, 48, true), flange);
        Part(grip, Cylinder(Length / 2, Length / 2 + CapWidth, 0.92f * Radius, 48, true), barEnd);

        var lightObj = Child("Light");
        lightObj.Transform.Rotation = MathX.Euler(60, -20, 0);
        sun = lightObj.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = LightIntensity;
        sun.CullingMask = Layers.StudioMask;
        sun.Shadows = false;
        sun.Enabled = false;

        Texture = new RenderTexture(ImageWidth, ImageHeight, depth: true, hdr: false, samples: 1) { Name = "ThrottleGrip" };
        Image = new UiImage(ImageWidth, ImageHeight);

        var camObj = Child("Camera");
        cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.CullingMask = Layers.StudioMask;
        cam.Clear = CameraClear.SolidColor;
        // Zero alpha keeps the ground around the grip transparent in the picture.
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        cam.TargetTexture = Texture;
        cam.PostProcessing = false;
        cam.AllowRenderScale = false;
        cam.Sun = sun;
        // A disabled camera takes no part in regular frames; RenderNow calls its Render directly.
        cam.Enabled = false;
        // Half the full length (0.125 + 0.007 + 0.006 = 0.138, so 0.069), turned into a height by
        // the picture's aspect, plus 8 percent margin: about 0.031. Longer parts need a larger
        // 0.069.
        cam.OrthographicSize = ImageHeight * 0.069f / ImageWidth * 1.08f;
        // 0.4 from the grip and 35 degrees above it, on the negative z side; the clip range 0.05
        // to 1 set below holds the whole grip.
        camObj.Transform.LocalPosition = new Vector3(0, 0.22943059f, -0.32766083f);
        camObj.Transform.LookAt(Transform.Position, Vector3.UnitY);
        cam.NearClip = 0.05f;
        cam.FarClip = 1f;

        flashMats = [rubber, flange, barEnd];
        // Read before any flash is applied, because ApplyFlash blends from these colours each
        // time; taken later, they would already carry a tint.
        flashBase = [rubber.GetColor("_BaseColor"), flange.GetColor("_BaseColor"), barEnd.GetColor("_BaseColor")];
        Render(0, 0);
    }

    SceneObject Child(string name) => new(name, SceneObject) { Layer = Layer };

    static void Part(SceneObject parent, Mesh mesh, Material material)
    {
        var o = new SceneObject(mesh.Name, parent) { Layer = Layer };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.ShadowMode = ShadowMode.Off;
    }

    /// <summary>Renders the grip anew when the throttle or the flash would visibly change it.</summary>
    public void Render(float throttle, float flash)
    {
        if (cam == null || cam.IsDestroyed) return;
        throttle = MathX.Clamp01(throttle);
        flash = MathX.Clamp01(flash);
        bool low = GraphicsQuality.Low;
        // A fall to 0 counts even when smaller than the 0.04 step, otherwise a faint tint would
        // stay on the grip.
        bool flashOff = shownFlash > 0 && flash <= 0;
        bool flashSame = !flashOff && MathF.Abs(flash - shownFlash) < 0.04f;
        // A step of 0.01 is 0.8 degrees of roll at a fullTurn of 80; low quality waits for twice
        // that.
        bool moved = MathF.Abs(throttle - shown) >= (low ? 0.02f : 0.01f);
        if (flashSame && !moved) return;
        // The end of a flash and an arrival at either throttle stop skip the rate limit, so the
        // resting picture is right even if no later call comes.
        bool urgent = flashOff || moved && (throttle <= 0.001f || throttle >= 0.999f);
        double now = studio.Now;
        // Returns before shown is updated, so the difference remains and a later call draws it.
        // Going from 0.5 to 0.6 just after a render waits up to 1/30 s; going from 0.5 to 1 is
        // drawn at once.
        if (!urgent && now - lastRender < (low ? 1.0 / 15 : 1.0 / 30)) return;
        shown = throttle;
        lastRender = now;
        if (!flashSame) ApplyFlash(flash);
        // The left grip is turned end for end, which puts its flange on the other side, and does
        // not roll with the throttle.
        grip!.Transform.LocalRotation = left ? MathX.Euler(0, 180, 0) : MathX.Euler(-throttle * fullTurn, 0, 0);
        studio.Render(this);
    }

    void ApplyFlash(float flash)
    {
        shownFlash = flash;
        var g = ControlsTour.FlashGlow;
        for (int i = 0; i < flashMats.Length; i++)
        {
            // At full flash the rubber moves 60 percent of the way to the glow colour, the flange
            // 36 and the bar end 21.
            float w = MathX.Clamp01(flashWeight[i] * flash * 0.6f);
            var b = flashBase[i];
            flashMats[i].SetColor("_BaseColor", new Color(b.R + (g.R - b.R) * w, b.G + (g.G - b.G) * w, b.B + (g.B - b.B) * w, b.A + (g.A - b.A) * w));
        }
        // Rises from 1.6 to 2.24 at full flash and returns to 1.6 at 0.
        sun!.Intensity = LightIntensity * (1 + 0.4f * flash);
    }

    /// <summary>The light on, one render into the picture, the light off, then the pixels read back for the UI.</summary>
    internal void RenderNow()
    {
        // On just for this render, so that this light adds nothing to pictures taken by other
        // cameras, such as the second grip's.
        sun!.Enabled = true;
        cam!.Render();
        sun.Enabled = false;
        if (Image == null || Texture == null) return;
        try
        {
            Texture.ReadPixels(Image.Pixels);
            Image.MarkChanged();
        }
        catch (InvalidOperationException) { } // no GL renderer: the picture stays as it was
    }

    protected override void OnDestroy() => Texture?.Release();

    sealed class RealStudio : IGripStudio
    {
        public static readonly RealStudio Instance = new();
        public double Now => Time.UnscaledTime;
        public void Render(ThrottleGripView view) => view.RenderNow();
    }

    /// <summary>
    /// The rubber: 161 rings of 73 vertices, its radius carved by ring grooves every 9 mm, twelve lengthwise
    /// grooves (none in the first 10 mm at the flange) and a slight crown between the grooves.
    /// </summary>
    internal static Mesh GripMesh()
    {
        // 73 vertices make 72 faces: the last one repeats the first position, so the texture
        // coordinate can run to 1 at the seam.
        const int rings = 161, around = 73;
        var v = new Vector3[rings * around];
        var uv = new Vector2[v.Length];
        for (int i = 0; i < rings; i++)
        {
            // s is the distance from the flange end, 0 to 0.125, in steps of about 0.78 mm.
            float t = i / 160f, x = -0.0625f + 0.125f * t, s = x + 0.0625f;
            float f = Math.Clamp(s - MathF.Floor(s / 0.009f) * 0.009f, 0f, 0.009f);
            // The groove sits in the middle of each 9 mm stretch and fades out 1.25 mm to either
            // side: s = 0.0225 gives f = 0.0045 and g = 1.
            float g = s >= 0.01f && s <= 0.121f ? MathX.Clamp01(1 - MathF.Abs(f - 0.0045f) / 0.00125f) : 0f;
            float h = MathF.Sin(MathF.PI * MathX.Clamp01(f / 0.009f));
            float b = s > 0.01f ? 1f : 0f;
            for (int j = 0; j < around; j++)
            {
                float th = 2 * MathF.PI * j / 72f, a = th * 180f / MathF.PI;
                float w = Math.Clamp(a - MathF.Floor(a / 30f) * 30f, 0f, 30f);
                // Centred at 15 degrees in each 30 and 3 degrees to either side. Vertices are 5
                // degrees apart, so a single one per groove is lowered; a coarser ring could miss
                // the grooves altogether.
                float k = b * MathX.Clamp01(1 - MathF.Abs(w - 15) / 3f);
                // Taking the larger depth keeps crossings from being cut twice. The radius of 15.5
                // mm falls to 14.4 in a ring groove and 14.62 in a lengthwise one, and the crown
                // adds at most 0.3 where neither cuts.
                float r = 0.0155f - 0.0011f * MathF.Max(g, 0.8f * k) + 0.0003f * h * (1 - MathF.Max(g, k));
                v[around * i + j] = new Vector3(x, r * MathF.Cos(th), r * MathF.Sin(th));
                uv[around * i + j] = new Vector2(t, j / 72f);
            }
        }
        var tris = new int[160 * 72 * 6];
        int n = 0;
        for (int i = 0; i < 160; i++)
            for (int j = 0; j < 72; j++)
            {
                int a = around * i + j;
                // Two triangles per quad between ring i and ring i + 1, wound the same way as the
                // sides in Cylinder.
                tris[n++] = a; tris[n++] = a + 1; tris[n++] = a + around;
                tris[n++] = a + around; tris[n++] = a + 1; tris[n++] = a + around + 1;
            }
        var m = new Mesh("GripRubber") { Vertices = v, Uv = uv };
        m.SetTriangles(tris, 0);
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A cylinder along x with explicit normals, capped at both ends when asked.</summary>
    internal static Mesh Cylinder(float x0, float x1, float radius, int sides, bool caps)
    {
        // The side repeats its first pair at the seam. Caps get vertices of their own, since their
        // normals point along x while the side's point outward: 48 sides give 98 + 100 vertices.
        int sideCount = 2 * (sides + 1), capCount = caps ? 2 * (sides + 2) : 0;
        var v = new Vector3[sideCount + capCount];
        var nrm = new Vector3[v.Length];
        var tris = new List<int>(sides * 6 + (caps ? sides * 6 : 0));
        for (int i = 0; i <= sides; i++)
        {
            float th = 2 * MathF.PI * i / sides, c = MathF.Cos(th), s = MathF.Sin(th);
            // Even indices lie on the x0 rim and odd ones on the x1 rim; the triangle loop below
            // depends on that order.
            v[2 * i] = new Vector3(x0, radius * c, radius * s);
            v[2 * i + 1] = new Vector3(x1, radius * c, radius * s);
            nrm[2 * i] = nrm[2 * i + 1] = new Vector3(0, c, s);
        }
        for (int k = 0; k < sides; k++)
        {
            tris.Add(2 * k); tris.Add(2 * k + 2); tris.Add(2 * k + 1);
            tris.Add(2 * k + 1); tris.Add(2 * k + 2); tris.Add(2 * k + 3);
        }
        if (caps)
        {
            int at = sideCount;
            foreach (var (x, nx) in new[] { (x0, -1f), (x1, 1f) })
            {
                // The index of the cap's centre; its rim follows from c + 1 to c + 1 + sides.
                int c = at;
                v[at] = new Vector3(x, 0, 0);
                nrm[at++] = new Vector3(nx, 0, 0);
                for (int j = 0; j <= sides; j++)
                {
                    float th = 2 * MathF.PI * j / sides;
                    v[at] = new Vector3(x, radius * MathF.Cos(th), radius * MathF.Sin(th));
                    nrm[at++] = new Vector3(nx, 0, 0);
                }
                for (int j = 0; j < sides; j++)
                {
                    tris.Add(c);
                    if (nx < 0) { tris.Add(c + j + 1); tris.Add(c + j + 2); }
                    else { tris.Add(c + j + 2); tris.Add(c + j + 1); }
                }
            }
        }
        // Part names the scene object after the mesh; a cylinder ending at a positive x is taken
        // as the bar end.
        var m = new Mesh(x1 > 0 ? "BarEnd" : "Flange") { Vertices = v, Normals = nrm };
        m.SetTriangles(tris.ToArray(), 0);
        m.RecalculateBounds();
        return m;
    }
}
