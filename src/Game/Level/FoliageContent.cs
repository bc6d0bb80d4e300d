/*
 * Paints plant pictures and forest-floor textures from hash noise and registers them, with the
 * foliage shaders, as factories under resource paths. For a plant, SheetMaterial calls PaintSheet,
 * which asks FirPixel, GrassPixel or BushPixel for the colour of every texel, then lets
 * BleedColour fill the transparent surroundings. Floor textures go through SurfaceContent.Paint
 * with a colour function, or through NormalFrom with a height function. The pixel functions take
 * coordinates from 0 to 1 and keep no state, so the same arguments give the same picture.
 */
using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

/// <summary>
/// The impostor sheets of firs, grass clumps and shrubs, the forest-floor textures, and the
/// foliage and grass-blade shaders, painted in code and registered by resource path. A sheet holds
/// two alpha-cut columns per object (the same plant seen from two sides), bottom row first.
/// </summary>
public static class FoliageContent
{
    /// <summary>(name, objects, column width, height) of every sheet.</summary>
    static readonly (string Name, int Objects, int Width, int Height)[] Sheets =
    [
        ("Fir", 4, 96, 256),
        ("Grass", 4, 64, 48),
        ("Bush", 3, 64, 64),
        ("Bush2", 3, 64, 64),
    ];

    public static void Register()
    {
        Resources.Register("Shaders/Foliage", () => Shader.Find(FoliageShaders.Foliage));
        Resources.Register("Shaders/GrassBlades", () => Shader.Find(FoliageShaders.GrassBlades));
        foreach (var (name, objects, w, h) in Sheets)
        {
            var (n, o, cw, ch) = (name, objects, w, h);
            Resources.Register("Materials/Impostor_" + n, () => SheetMaterial(n, o, cw, ch));
            // Width over height of one column, not of the sheet: Fir gives 96 / 256 = 0.375. The
            // invariant culture below keeps the decimal point a point, as JSON requires.
            float aspect = cw / (float)ch;
            Resources.Register("Materials/Impostor_" + n + ".json",
                () => string.Create(CultureInfo.InvariantCulture, $"{{\"objects\": {o}, \"aspect\": {aspect:0.####}}}"));
        }
        Resources.Register("Textures/Forest/forest_leaves_diff", () => Texture("forest_leaves_diff", LeavesPixel));
        Resources.Register("Textures/Forest/forest_leaves_nor", () => NormalFrom("forest_leaves_nor", LeavesHeight));
        Resources.Register("Textures/Forest/leafy_grass_diff", () => Texture("leafy_grass_diff", LeafyGrassPixel));
        Resources.Register("Textures/Forest/leafy_grass_nor", () => NormalFrom("leafy_grass_nor", LeafyGrassHeight));
    }

    static Material SheetMaterial(string name, int objects, int columnWidth, int height)
    {
        var sheet = PaintSheet(name, objects, columnWidth, height);
        var m = new Material("Tarnhollow/Lit") { Name = "Impostor_" + name };
        m.SetTexture("_BaseMap", sheet);
        // The painters return alpha 0 or 1, so the cut falls midway between. CardShapes.Of can
        // trim cards only when this value is above zero.
        m.SetFloat("_Cutoff", 0.5f);
        m.SetFloat("_Smoothness", 0.05f);
        return m;
    }

    /// <summary>Paints a sheet: per column a picture of one plant on transparent ground.</summary>
    public static Texture2D PaintSheet(string name, int objects, int columnWidth, int height)
    {
        // Two views per object: four firs at 96 texels make 768. Column 2·obj + view holds one
        // picture.
        int width = columnWidth * 2 * objects;
        var t = new Texture2D(width, height) { Name = "Impostor_" + name, Wrap = WrapMode.Clamp, Filter = FilterMode.Trilinear };
        var px = t.RawBytes!;
        // Columns can be painted in parallel without a lock because each task writes only the
        // texels of its own column.
        Parallel.For(0, 2 * objects, col =>
        {
            int obj = col / 2, view = col % 2;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < columnWidth; x++)
                {
                    // Sampled at texel centres, so u runs from 0.5/96 to 95.5/96 for a fir and
                    // never reaches 0 or 1.
                    float u = (x + 0.5f) / columnWidth, v = (y + 0.5f) / height;
                    // Any name other than the first three paints the darker shrub, so a new sheet
                    // needs its own arm here.
                    var c = name switch
                    {
                        "Fir" => FirPixel(u, v, obj, view, columnWidth / (float)height),
                        "Grass" => GrassPixel(u, v, obj, view),
                        "Bush" => BushPixel(u, v, obj, view, false),
                        _ => BushPixel(u, v, obj, view, true),
                    };
                    var (r, g, b, a) = c.ToBytes();
                    int i = (y * width + col * columnWidth + x) * 4;
                    px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
                }
        });
        // Needs all columns finished, since it reads across their borders, and must come before
        // Apply so the filled colours are part of what is applied.
        BleedColour(px, width, height);
        t.Apply();
        return t;
    }

    // transparent texels take their opaque neighbours' colour, so mipmaps do not darken the edges
    static void BleedColour(byte[] px, int w, int h)
    {
        // Each pass carries colour one texel outward, so four passes make a border four texels
        // wide.
        for (int pass = 0; pass < 4; pass++)
        {
            // Reads come from a snapshot; reading the array being written would smear colour along
            // the scan direction within a single pass.
            var src = (byte[])px.Clone();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    // Black with zero alpha means not yet filled, which relies on Clear being
                    // black. Alpha is left at 0, so the cut outline does not change.
                    if (src[i + 3] > 0 || src[i] + src[i + 1] + src[i + 2] > 0) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx, yy = y + dy;
                            if (xx < 0 || yy < 0 || xx >= w || yy >= h) continue;
                            int j = (yy * w + xx) * 4;
                            // Unfilled neighbours are left out of the average, or they would
                            // darken it.
                            if (src[j] + src[j + 1] + src[j + 2] == 0) continue;
                            r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
                        }
                    if (n == 0) continue;
                    px[i] = (byte)(r / n); px[i + 1] = (byte)(g / n); px[i + 2] = (byte)(b / n);
                }
        }
    }

    static float Hash(int x, int y, int seed) => SurfaceContent.Hash(x, y, seed);

    /// <summary>
    /// Blends the hashes of the four surrounding lattice points with smoothed weights. Floor rather
    /// than a plain cast keeps negative input right: x = −0.3 lies in cell −1 at fraction 0.7, and
    /// the plants' left halves do use negative x.
    /// </summary>
    static float ValueNoise(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = MathX.Smoothstep(x - x0), fy = MathX.Smoothstep(y - y0);
        float a = Hash(x0, y0, seed), b = Hash(x0 + 1, y0, seed), c = Hash(x0, y0 + 1, seed), d = Hash(x0 + 1, y0 + 1, seed);
        return MathX.LerpUnclamped(MathX.LerpUnclamped(a, b, fx), MathX.LerpUnclamped(c, d, fx), fy);
    }

    static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>A spruce: a narrow trunk foot, then tiers of drooping branches narrowing to a spire.</summary>
    static Color FirPixel(float u, float v, int obj, int view, float aspect)
    {
        // The view enters only this seed, which drives the fine noise. Crown foot, slimness and
        // tier count hash the object alone, so both sides of a fir keep the same build.
        int seed = obj * 7 + view * 3 + 1;
        float x = (u - 0.5f) * 2f; // −1 … 1 across the column
        // Scaling by the aspect puts widths and heights in one unit; for a 96 by 256 column the
        // edge lies at 0.375.
        float ax = MathF.Abs(x) * aspect; // in units of the height
        // trunk below the crown
        float crownFoot = 0.06f + 0.03f * Hash(obj, 1, 5);
        // The trunk runs 0.02 up into the crown, so no gap opens between the two.
        if (v < crownFoot + 0.02f && ax < 0.012f)
            return new Color(0.22f, 0.15f, 0.10f) * (0.8f + 0.3f * (1f - MathF.Abs(x) * 8f));
        if (v < crownFoot) return Clear;
        float h = (v - crownFoot) / (1f - crownFoot); // 0 at the crown's foot, 1 at the tip
        float slim = 0.34f + 0.06f * Hash(obj, 2, 9);
        // Narrows almost linearly: with slim 0.34, halfway up it is about 0.176 + 0.01 = 0.186.
        // The added 0.01 keeps the tip from shrinking to nothing.
        float envelope = slim * MathF.Pow(1f - h, 0.95f) + 0.01f;
        int tiers = 9 + obj % 3;
        // The noise shifts the tiers' heights across the column, so their edges waver instead of
        // forming straight level bands.
        float tierPos = h * tiers + 0.35f * ValueNoise(x * 3f, obj, seed);
        float f = tierPos - MathF.Floor(tierPos); // 0 at a tier's lower edge, 1 at its top
        // a tier is widest at its drooping lower edge and tucks in under the next one
        float reach = envelope * (0.55f + 0.45f * MathF.Pow(1f - f, 0.6f));
        // branch tips droop: the outer part of the tier lies lower
        float droop = MathX.Clamp01(ax / MathF.Max(envelope, 1e-3f));
        // Ragged outline: the noise varies the allowed reach from needle to needle, changing
        // faster up the tree than across it.
        float jag = 0.82f + 0.3f * ValueNoise(x * 22f, v * 60f, seed + 11);
        if (ax > reach * jag) return Clear;
        // Cuts the underside of the outer branches: at the envelope's edge the lowest 18% of the
        // tier goes, at droop 0.6 only about 6.5%, and nothing at 0.55 or less.
        if (f < 0.18f * droop * droop && droop > 0.55f) return Clear;
        // shade: dark inside and under each tier, lit at the top of the tips, a little sun from the left
        float needles = ValueNoise(x * 40f, v * 140f, seed + 21);
        float light = 0.55f + 0.35f * f + 0.25f * droop - 0.15f * x;
        light *= 0.75f + 0.4f * needles;
        light *= 0.75f + 0.25f * h;
        var dark = new Color(0.045f, 0.095f, 0.085f);
        var lit = new Color(0.13f, 0.25f, 0.20f);
        var c = Color.Lerp(dark, lit, MathX.Clamp01(light - 0.35f));
        return c.WithAlpha(1f);
    }

    /// <summary>A clump of yellow-green blades fanning out from one foot.</summary>
    static Color GrassPixel(float u, float v, int obj, int view)
    {
        int seed = obj * 13 + view * 5 + 3;
        int blades = 14 + obj * 3;
        float best = 0f, tone = 0f;
        // The first blade that covers the point ends the loop, so lower indices lie in front of
        // higher ones.
        for (int b = 0; b < blades; b++)
        {
            float foot = 0.5f + (Hash(b, 0, seed) - 0.5f) * 0.35f;
            float lean = (Hash(b, 1, seed) - 0.5f) * 1.1f;
            float tall = 0.55f + 0.45f * Hash(b, 2, seed);
            if (v > tall) continue;
            float q = v / tall;
            // The squared height bends the blade: with lean 0.5 it has moved 0.075 sideways
            // halfway up and 0.3 at the tip, while the foot stays put.
            float cx = foot + lean * q * q * 0.6f;
            float half = 0.035f * (1f - q) + 0.004f;
            float d = MathF.Abs(u - cx);
            if (d < half && 1f - q > best * 0.2f) { best = 1f; tone = Hash(b, 3, seed) * 0.6f + q * 0.4f; break; }
        }
        if (best <= 0f) return Clear;
        var root = new Color(0.30f, 0.36f, 0.12f);
        var tip = new Color(0.66f, 0.70f, 0.30f);
        return Color.Lerp(root, tip, MathX.Clamp01(tone + v * 0.4f)).WithAlpha(1f);
    }

    /// <summary>A round shrub of leafy blobs; the second kind is darker and denser.</summary>
    static Color BushPixel(float u, float v, int obj, int view, bool second)
    {
        int seed = obj * 17 + view * 7 + (second ? 50 : 5);
        float x = (u - 0.5f) * 2f, y = v * 2f - 0.05f;
        float inside = 0f, shade = 0f;
        // Where blobs overlap, the one whose centre is relatively nearest wins and also sets the
        // shade, which is brighter towards its top and its left.
        for (int b = 0; b < 9; b++)
        {
            float bx = (Hash(b, 0, seed) - 0.5f) * 1.1f;
            float by = 0.45f + Hash(b, 1, seed) * 0.9f;
            float r = 0.35f + 0.25f * Hash(b, 2, seed);
            float dx = x - bx, dy = y - by;
            float d = MathF.Sqrt(dx * dx + dy * dy) / r;
            if (d < 1f && 1f - d > inside) { inside = 1f - d; shade = 0.5f + 0.5f * (-(dx * 0.4f) + dy) / r; }
        }
        float leaves = ValueNoise(x * 18f, y * 18f, seed + 3);
        // Leaf noise nibbles at the rim: with noise 0 a point needs a depth of at least 0.175 to
        // stay, with noise 1 any depth above 0 will do.
        if (inside <= 0f || inside + 0.25f * (leaves - 0.5f) < 0.05f) return Clear;
        var dark = second ? new Color(0.06f, 0.13f, 0.06f) : new Color(0.12f, 0.20f, 0.07f);
        var lit = second ? new Color(0.20f, 0.33f, 0.14f) : new Color(0.36f, 0.46f, 0.18f);
        float light = MathX.Clamp01(0.3f + 0.5f * shade + 0.4f * (leaves - 0.5f) + 0.3f * inside);
        return Color.Lerp(dark, lit, light).WithAlpha(1f);
    }

    const int Size = SurfaceContent.TextureSize;

    static Texture2D Texture(string name, Func<float, float, Color> pixel) => SurfaceContent.Paint(name, pixel);

    /// <summary>
    /// Turns a height function into a normal map from the height difference across two texels in
    /// each direction. Wrapping the sample points makes the slope at one border use the heights at
    /// the opposite one. Flat ground gives (0.5, 0.5, 1); the factor 4 sets how steep the relief
    /// looks.
    /// </summary>
    static Texture2D NormalFrom(string name, Func<float, float, float> height)
    {
        const float e = 1f / Size;
        return Texture(name, (u, v) =>
        {
            float dx = height(Wrap(u + e), v) - height(Wrap(u - e), v);
            float dy = height(u, Wrap(v + e)) - height(u, Wrap(v - e));
            var n = System.Numerics.Vector3.Normalize(new(-dx * 4f, -dy * 4f, 1f));
            return new Color(n.X * 0.5f + 0.5f, n.Y * 0.5f + 0.5f, n.Z * 0.5f + 0.5f, 1f);
        });
    }

    /// <summary>
    /// Floor makes this work below zero too: −0.01 becomes 0.99, and 1.25 becomes 0.25.
    /// </summary>
    static float Wrap(float t) => t - MathF.Floor(t);

    static float Tiled(float u, float v, int period, int seed) => SurfaceContent.Tile(u, v, period, seed);

    /// <summary>Leaf litter: overlapping oval leaves in browns and dull greens, needles between.</summary>
    static float Leaf(float u, float v, out float tone)
    {
        const int cells = 12;
        float x = u * cells, y = v * cells, best = 0f;
        tone = 0f;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        // A leaf's centre may lie anywhere in its cell and the leaf reaches 0.4 of a cell from it,
        // so leaves of the eight surrounding cells can cover this point.
        for (int oy = -1; oy <= 1; oy++)
            for (int ox = -1; ox <= 1; ox++)
            {
                // Hashing the wrapped cell makes the pattern repeat at the borders: cell −1
                // becomes 11. The second modulo is needed because C# keeps the sign of a negative
                // remainder. The leaf's position below uses the unwrapped cell, so distances stay
                // true across the border.
                int gx = ((cx + ox) % cells + cells) % cells, gy = ((cy + oy) % cells + cells) % cells;
                for (int k = 0; k < 2; k++)
                {
                    float px = cx + ox + Hash(gx, gy, 31 + k), py = cy + oy + Hash(gx, gy, 37 + k);
                    float ang = Hash(gx, gy, 41 + k) * MathF.PI;
                    float dx = x - px, dy = y - py;
                    float a = dx * MathF.Cos(ang) + dy * MathF.Sin(ang), b = -dx * MathF.Sin(ang) + dy * MathF.Cos(ang);
                    // An ellipse in the leaf's own rotated axes, with d = 1 at 0.4 cells
                    // lengthwise and about 0.22 across.
                    float d = (a * a) / 0.16f + (b * b) / 0.05f;
                    // The leaf in which the point lies deepest is on top and gives the tone; with
                    // no leaf the method returns 0 and tone stays 0.
                    if (d < 1f && 1f - d > best) { best = 1f - d; tone = Hash(gx, gy, 43 + k); }
                }
            }
        return best;
    }

    /// <summary>
    /// Uses the same Leaf call as LeavesPixel, so the bumps sit exactly under the painted leaves;
    /// change the two together.
    /// </summary>
    static float LeavesHeight(float u, float v) => Leaf(u, v, out _) * 0.7f + Tiled(u, v, 16, 5) * 0.3f;

    static Color LeavesPixel(float u, float v)
    {
        float leaf = Leaf(u, v, out float tone);
        var soil = Color.Lerp(new Color(0.14f, 0.10f, 0.06f), new Color(0.24f, 0.17f, 0.10f), Tiled(u, v, 8, 3));
        float needle = MathF.Abs(MathF.Sin((u * 3f + v * 7f + Tiled(u, v, 4, 9)) * 40f));
        soil = Color.Lerp(soil, new Color(0.33f, 0.22f, 0.11f), MathX.Smoothstep((needle - 0.93f) * 14f) * 0.6f);
        // The tone is fixed per leaf, so a whole leaf takes one of three colours: brown below 0.4,
        // darker brown below 0.75, dull green above.
        var litter = tone < 0.4f ? new Color(0.45f, 0.28f, 0.12f) : tone < 0.75f ? new Color(0.33f, 0.21f, 0.10f) : new Color(0.30f, 0.33f, 0.14f);
        litter *= 0.8f + 0.4f * leaf;
        return Color.Lerp(soil, litter, MathX.Smoothstep(leaf * 4f)).WithAlpha(1f);
    }

    /// <summary>
    /// Relief comes from noise alone; the litter in LeafyGrassPixel adds colour but no height.
    /// </summary>
    static float LeafyGrassHeight(float u, float v) => Tiled(u, v, 32, 13) * 0.6f + Tiled(u, v, 8, 17) * 0.4f;

    static Color LeafyGrassPixel(float u, float v)
    {
        float blades = Tiled(u, v, 48, 19), patch = Tiled(u, v, 4, 23);
        // The same leaf pattern as the litter floor, shifted so the two textures do not show
        // leaves in the same places.
        float leaf = Leaf(Wrap(u + 0.37f), Wrap(v + 0.61f), out float tone);
        var grass = Color.Lerp(new Color(0.16f, 0.25f, 0.09f), new Color(0.32f, 0.42f, 0.16f), 0.6f * blades + 0.4f * patch);
        var litter = tone < 0.5f ? new Color(0.40f, 0.27f, 0.12f) : new Color(0.28f, 0.20f, 0.10f);
        // The litter is mixed in at no more than half strength, so the grass still shows through a
        // leaf.
        return Color.Lerp(grass, litter, MathX.Smoothstep(leaf * 3f) * 0.5f).WithAlpha(1f);
    }
}
