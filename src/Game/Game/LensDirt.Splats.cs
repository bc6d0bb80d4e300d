/*
 * Puts up to six mud splats and rain drops on a layer at the bottom of the interface, and paints
 * their pictures in code. SetUpLayer has to succeed first: with no layer, Splash, Add and
 * UpdateSplats return at once. Splash and the rain timer in UpdateSplats both place splats through
 * Add, which refuses spots under the HUD; UpdateSplats then ages, slides and removes them.
 * MudBytes and DropBytes build pictures bottom row first, ToImage flips them, and static fields
 * keep the results for later instances.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Game;

// Mud splats and rain drops on the screen itself, in every view, under every screen's own elements.
public sealed partial class LensDirt
{
    public const int MaxSplats = 6;
    public const float SplashInterval = 0.6f;

    public sealed class Splat
    {
        public VisualElement element = null!;
        /// <summary>
        /// Age and life count the seconds passed to UpdateSplats, and slide is in layer heights per
        /// second: a slide of 0.05 over a life of 2 moves a drop down by a tenth of the layer.
        /// </summary>
        public float age, life, slide;
        public Vector2 pos;
        public bool water;
    }

    readonly List<Splat> splats = new(MaxSplats);
    static UiImage[]? mudTextures;
    static UiImage? dropTexture;
    VisualElement? layer;
    float rainTimer;
    /// <summary>
    /// Negative infinity lets the first splash pass the interval test whatever the clock reads.
    /// </summary>
    double lastSplatTime = double.NegativeInfinity;
    /// <summary>Tests drive the unscaled clock.</summary>
    internal Func<double>? clockOverride;

    public IReadOnlyList<Splat> Splats => splats;
    public VisualElement? Layer => layer;

    double Now => clockOverride?.Invoke() ?? Time.UnscaledTime;

    void SetUpLayer()
    {
        VisualElement? root;
        // A failed lookup leaves layer null and is only logged, so the goggles and tear-offs go on
        // without screen splats.
        try { root = UiLayer.Of(SceneObject.Scene).Panel.Root; }
        catch (Exception e) { Log.Warn("[LensDirt] no interface: " + e.Message); return; }
        if (root == null) return;
        layer = new VisualElement { Name = "LensDirt", PickingMode = PickingMode.Ignore };
        var s = layer.Style;
        s.Position = Position.Absolute;
        s.Left = s.Top = s.Right = s.Bottom = 0;
        root.Insert(0, layer);
        mudTextures ??= new[] { MudImage(0), MudImage(1), MudImage(2), MudImage(3) };
        dropTexture ??= ToImage(DropBytes(), 64);
    }

    /// <summary>Mud thrown at the lens; the goggles take a splat too in the helmet view.</summary>
    public void Splash(Color color, float size)
    {
        if (layer == null) return;
        double now = Now;
        // This test comes before the goggle splat, so a call that arrives too soon marks neither
        // the goggles nor the screen. The time is taken even if Add then refuses the spot.
        if (now - lastSplatTime < SplashInterval) return;
        lastSplatTime = now;
        // A size of 0.1 gives a strength of 6 * 0.1 + 0.45 = 1.05; from 0.125 up, the slot's cap
        // of 1.2 in GoggleSplat applies.
        if (HelmetView) GoggleSplat(6f * size + 0.45f, Range(0.2f, 0.32f), color);
        // The centre falls in a left or a right band, which keeps x from 0.28 to 0.72 free for the
        // view of the track.
        float x = Random.Shared.NextDouble() < 0.5 ? Range(0.04f, 0.28f) : Range(0.72f, 0.96f);
        float y = Range(0.45f, 0.92f);
        Add(new Vector2(x, y), size, color, mudTextures![Random.Shared.Next(4)], 1.6f + 1.2f * (float)Random.Shared.NextDouble(), false);
    }

    /// <summary>
    /// Screen corners (0..1, y down) where the HUD's name, speed, gear, progress and pause button
    /// sit: no splat lands on them.
    /// </summary>
    static readonly (float X0, float Y0, float X1, float Y1)[] HudCorners =
        { (0f, 0f, 0.3f, 0.34f), (0.3f, 0f, 0.7f, 0.09f), (0.86f, 0f, 1f, 0.16f) };

    /// <summary>
    /// Tests a box reaching half of size each way from pos; edges that only touch do not count. At
    /// x 0.1, y 0.45 a size of 0.2 reaches up to 0.35 and passes, while 0.24 reaches 0.33, inside
    /// the first corner's 0.34, and is refused.
    /// </summary>
    public static bool OverHud(Vector2 pos, float size)
    {
        float r = 0.5f * size;
        foreach (var (x0, y0, x1, y1) in HudCorners)
            if (pos.X + r > x0 && pos.X - r < x1 && pos.Y + r > y0 && pos.Y - r < y1) return true;
        return false;
    }

    void Add(Vector2 pos, float size, Color color, UiImage texture, float life, bool water)
    {
        if (layer == null || OverHud(pos, size)) return;
        // New splats are appended and removals keep the order, so index 0 is the oldest. Its
        // element has to leave the layer too, or it would stay on screen with nothing left to fade
        // it.
        if (splats.Count >= MaxSplats) { splats[0].element.RemoveFromHierarchy(); splats.RemoveAt(0); }
        var e = new VisualElement { PickingMode = PickingMode.Ignore };
        var s = e.Style;
        s.Position = Position.Absolute;
        s.Width = Length.Percent(100f * size);
        // Width is a share of the layer's width and height a share of its height, so 16/9 makes
        // the splat about square on a 16:9 screen before the random stretch.
        s.Height = Length.Percent(100f * size * 16f / 9f * Range(0.85f, 1.15f));
        s.BackgroundImage = texture;
        s.BackgroundImageTint = color;
        s.Left = Length.Percent(100f * (pos.X - 0.5f * size));
        s.Top = Length.Percent(100f * (pos.Y - 0.8f * size));
        // mud lands at any angle; drops run straight down
        if (!water) s.Rotate = Range(0f, 360f);
        layer.Add(e);
        splats.Add(new Splat { element = e, life = life, pos = pos, water = water, slide = water ? Range(0.03f, 0.08f) : Range(0.004f, 0.015f) });
    }

    /// <summary>
    /// Only the splats go; lastSplatTime and rainTimer run on, so a splash just before a clear
    /// still holds back the next one.
    /// </summary>
    void ClearSplats()
    {
        foreach (var s in splats) s.element.RemoveFromHierarchy();
        splats.Clear();
    }

    /// <summary>
    /// Clamped, so it is flat outside 0..1; 0.25 gives 0.0625 * 2.5 = 0.156 and 0.5 gives 0.5.
    /// </summary>
    static float Smoothstep(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3f - 2f * t); }

    /// <summary>Drops while it rains; splats slide and fade in unscaled time; frozen and hidden on Low.</summary>
    public void UpdateSplats(float dt)
    {
        if (layer == null) return;
        if (GraphicsQuality.Low) { layer.Style.Display = DisplayStyle.None; return; }
        layer.Style.Display = DisplayStyle.Flex;
        if (Atmosphere.Raining)
        {
            // The timer starts at zero, so the first rainy frame tries a drop at once. It is set
            // again even when Add refuses the spot: that drop is skipped, not retried.
            rainTimer -= dt;
            if (rainTimer <= 0f)
            {
                rainTimer = Range(0.5f, 1.1f);
                Add(new Vector2(Range(0f, 1f), Range(0.05f, 0.85f)), Range(0.012f, 0.03f), new Color(1f, 1f, 1f, 0.55f), dropTexture!, Range(1.5f, 3.5f), true);
            }
        }
        // Runs backwards because RemoveAt shifts the later entries down, and a forward loop would
        // then skip one.
        for (int i = splats.Count - 1; i >= 0; i--)
        {
            var sp = splats[i];
            sp.age += dt;
            // Both callers of Add give a life of at least 1.5, so this division never meets zero.
            float t = sp.age / sp.life;
            if (t >= 1f) { sp.element.RemoveFromHierarchy(); splats.RemoveAt(i); continue; }
            sp.pos.Y += dt * sp.slide;
            sp.element.Style.Top = Length.Percent(100f * (sp.pos.Y - 0.02f));
            // Mud starts at 0.6 * 0.55 = 0.33 and drops at 0.36; halfway through life both are at
            // half of that.
            sp.element.Style.Opacity = 0.6f * (1f - Smoothstep(t)) * (sp.water ? 0.6f : 0.55f);
        }
    }

    /// <summary>Mud picture n (0..3), 128², rows bottom first: a grey blob with lobes and drips.</summary>
    public static byte[] MudBytes(int n)
    {
        // The seed depends on n alone, and the draws below are taken in a fixed order; adding or
        // moving one changes the rest of the picture.
        var rng = new Rng(31 * n + 5);
        // Each spot is a centre (x, y) and a radius z in picture widths, with y growing downwards.
        var spots = new List<Vector3> { new(0.5f, 0.45f, 0.24f + 0.06f * rng.Value) };
        for (int i = 0; i < 9; i++)
        {
            float a = 2f * MathF.PI * rng.Value, d = 0.18f + 0.25f * rng.Value;
            spots.Add(new Vector3(0.5f + d * MathF.Cos(a), 0.45f + d * MathF.Sin(a), 0.02f + 0.06f * rng.Value));
        }
        // Three drips, each a chain of spots 0.02 apart going down from y 0.65, whose radius
        // shrinks from 0.033 towards 0.008 at the tip.
        for (int i = 0; i < 3; i++)
        {
            float a = rng.Value, b = rng.Value, len = 0.15f + 0.3f * b, x0 = 0.35f + 0.3f * a;
            for (int k = 0; k * 0.02f < len; k++)
            {
                float s = k * 0.02f;
                spots.Add(new Vector3(x0 + 0.005f * MathF.Sin(20f * s), 0.65f + s, 0.008f + 0.025f * (1f - s / len)));
            }
        }
        const int S = 128;
        var bytes = new byte[S * S * 4];
        for (int j = 0; j < S; j++)
            for (int k = 0; k < S; k++)
            {
                float u = (k + 0.5f) / S, v = 1f - (j + 0.5f) / S, sum = 0f;
                // Each spot adds radius² / distance², which is 1 on its own rim. Where the sum
                // passes 1 the pixel is mud, so neighbouring spots melt into one outline. The tiny
                // addend keeps a pixel on a centre from dividing by zero.
                foreach (var sp in spots) sum += sp.Z * sp.Z / ((u - sp.X) * (u - sp.X) + (v - sp.Y) * (v - sp.Y) + 0.00001f);
                // The 9 * n offset reads another stretch of noise for each picture, so their grain
                // differs.
                float p = Perlin.Noise(9 * n + k / 4f, j / 4f);
                int i = (j * S + k) * 4;
                byte grey = (byte)(255f * (1f - 0.3f * Math.Clamp(0.4f * (sum - 1f), 0f, 1f)) * (0.75f + 0.25f * p));
                bytes[i] = bytes[i + 1] = bytes[i + 2] = grey;
                // Alpha is zero up to a sum of 1 and reaches its top of 242 at a sum of 4/3, which
                // gives a narrow soft edge.
                bytes[i + 3] = (byte)(255f * 0.95f * Math.Clamp(3f * (sum - 1f), 0f, 1f));
            }
        return bytes;
    }

    /// <summary>The rain drop, 64², rows bottom first, with a highlight up and to the left.</summary>
    public static byte[] DropBytes()
    {
        const int S = 64;
        var bytes = new byte[S * S * 4];
        for (int k = 0; k < S; k++)
            for (int l = 0; l < S; l++)
            {
                // Here y grows upwards, unlike in MudBytes: row 0 is the bottom, so +0.35 below
                // lies in the upper half.
                float y = 2f * (k + 0.5f) / S - 1f, x = 2f * (l + 0.5f) / S - 1f, r = MathF.Sqrt(x * x + y * y);
                float h = Math.Clamp(1f - 12f * ((x + 0.3f) * (x + 0.3f) + (y - 0.35f) * (y - 0.35f)), 0f, 1f);
                // m rises from 0.6 at the centre to 0.95 at the rim; it darkens the grey outwards
                // and makes the rim more opaque.
                float s = Smoothstep(MathF.Min(r, 1f)), m = 0.95f * s + 0.6f * (1f - s);
                int i = (k * S + l) * 4;
                byte grey = (byte)(255f * Math.Clamp(0.6f * h + 0.55f - 0.3f * Math.Clamp(m, 0f, 1f), 0f, 1f));
                bytes[i] = bytes[i + 1] = bytes[i + 2] = grey;
                // The first clamp stays at 1 out to r = 5/6 and falls to 0 at r = 1, so the
                // corners of the square are clear.
                bytes[i + 3] = (byte)(255f * Math.Clamp(6f * (1f - r), 0f, 1f) * (0.35f + 0.55f * Math.Clamp(h + m, 0f, 1f)));
            }
        return bytes;
    }

    static UiImage MudImage(int n) => ToImage(MudBytes(n), 128);

    /// <summary>Pictures are stored bottom row first; the interface wants the top row first.</summary>
    static UiImage ToImage(byte[] bottomFirst, int size)
    {
        // Fills a new array and leaves the input as it was; for size 64, output row 0 comes from
        // input row 63.
        var top = new byte[bottomFirst.Length];
        int row = size * 4;
        for (int y = 0; y < size; y++) Array.Copy(bottomFirst, (size - 1 - y) * row, top, y * row, row);
        return new UiImage(size, size, top);
    }
}
