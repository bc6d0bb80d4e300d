/*
 * Paints tiling ground textures from seeded noise and hands out the materials built on them
 * through factories stored by resource path. SurfaceVisuals calls Register from its static
 * constructor and later loads by path; a factory then creates a material and takes textures from
 * GroundTexture or Paint. Paint calls a pixel function per texel, which mixes colours by Fbm and
 * Specks, both resting on Hash, so a texture depends on position and seeds alone. Finished ground,
 * region and grain textures are kept in static fields under one shared lock. Painters have to
 * repeat over u and v from 0 to 1, because the textures wrap.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

/// <summary>
/// The built-in ground materials and their textures, painted in code and registered by resource
/// path: a dirt, sand, chalk, rock or forest-floor texture per surface on the lit shader, the
/// hillside, the rock for objects, and the track and terrain shaders.
/// </summary>
public static class SurfaceContent
{
    /// <summary>
    /// Side in texels of what Paint makes; GrainTexture has its own size of 256. The per-texel Hash
    /// calls scale u by 512 or 256, which are multiples of 128, so neighbouring texels land on
    /// different hash cells.
    /// </summary>
    public const int TextureSize = 128;

    /// <summary>Registers (again) every built-in track material and shader; each is made on first load.</summary>
    public static void Register()
    {
        // Puts the shader sources in place before a factory below can reach Shader.Find or name a
        // track shader. This call does its work once, while the resource paths below are
        // registered anew each time.
        TrackShaders.Register();
        FoliageContent.Register();
        PropContent.Register();
        DressingContent.Register();
        foreach (SurfaceType t in Enum.GetValues<SurfaceType>())
        {
            var type = t;
            // The path has to match the "Surface_" + type name that SurfaceVisuals loads; with no
            // match it falls back to a plain coloured material.
            Resources.Register("Materials/Surface_" + type, () => SurfaceMaterial(type));
        }
        Resources.Register("Materials/Terrain", () => TerrainMaterial("Terrain"));
        Resources.Register("Materials/Hillside", () => TerrainMaterial("Hillside"));
        Resources.Register("Materials/RockObject", () => LitMaterial("RockObject", GroundTexture(SurfaceType.Rock), 0.15f));
        Resources.Register("Shaders/TrackSurface", () => Shader.Find(TrackShaders.TrackSurface));
        Resources.Register("Shaders/Terrain", () => Shader.Find(TrackShaders.Terrain));
    }

    /// <summary>
    /// SurfaceVisuals.Surface copies this smoothness to the ribbon material but then sets chalk
    /// back to 0.06, so with the track shader present chalk's 0.12 shows on plain lit objects and
    /// not on the ribbon.
    /// </summary>
    static Material SurfaceMaterial(SurfaceType type) =>
        LitMaterial("Surface_" + type, GroundTexture(type), type is SurfaceType.Rock or SurfaceType.Chalk ? 0.12f : 0.06f);

    static Material LitMaterial(string name, Texture2D texture, float smoothness)
    {
        var m = new Material("Tarnhollow/Lit") { Name = name };
        m.SetTexture("_BaseMap", texture);
        m.SetFloat("_Smoothness", smoothness);
        return m;
    }

    static Material TerrainMaterial(string name)
    {
        var m = new Material(TrackShaders.Terrain) { Name = name };
        // The three layers follow the terrain shader's blend: grass is the base, dirt covers it by
        // vertex red, rock covers both by vertex green. Grass is painted for each material made,
        // while dirt and rock come from the shared cache.
        m.SetTexture("_BaseMap", Paint("Grass", GrassPixel));
        m.SetTexture("_DirtTex", GroundTexture(SurfaceType.HardDirt));
        m.SetTexture("_RockTex", GroundTexture(SurfaceType.Rock));
        m.SetFloat("_Smoothness", 0.05f);
        return m;
    }

    /// <summary>
    /// Also the lock object for regionTextures and grain. SurfaceVisuals.ResetCache does not empty
    /// it, so materials rebuilt after a reset reuse these textures.
    /// </summary>
    static readonly Dictionary<SurfaceType, Texture2D> textures = new();

    /// <summary>The tiling ground texture of a surface, painted once.</summary>
    public static Texture2D GroundTexture(SurfaceType type)
    {
        // Held while painting, so two threads asking for the same surface get one texture; the
        // second waits and finds it in the cache.
        lock (textures)
        {
            if (textures.TryGetValue(type, out var t)) return t;
            t = Paint("Ground_" + type, (u, v) => GroundPixel(type, u, v));
            textures[type] = t;
            return t;
        }
    }

    static readonly Dictionary<LookRegion, Texture2D> regionTextures = new();

    /// <summary>The hillside texture of a landscape (its grass layer), painted once.</summary>
    public static Texture2D RegionGround(LookRegion region)
    {
        // Takes the lock of the ground textures on purpose of sharing: regionTextures has no lock
        // of its own, so other code touching it must lock textures too.
        lock (textures)
        {
            if (regionTextures.TryGetValue(region, out var t)) return t;
            t = region switch
            {
                LookRegion.Dunes => Paint("Hill_Dunes", DunePixel),
                LookRegion.Quarry => Paint("Hill_Quarry", QuarryPixel),
                LookRegion.Alps => Paint("Hill_Alps", ScreePixel),
                _ => Paint("Grass", GrassPixel),
            };
            regionTextures[region] = t;
            return t;
        }
    }

    /// <summary>Warm dune sand: long wind ripples, a few tufts of dune grass.</summary>
    static Color DunePixel(float u, float v)
    {
        float big = Fbm(u, v, 4, 81), fine = Fbm(u, v, 16, 83, 3);
        // Ten turns along v and two along u are whole numbers, and big itself tiles, so the sine
        // meets itself at the texture's edges. A fractional count would leave a visible seam.
        float ripple = 0.5f + 0.5f * MathF.Sin((v * 10f + u * 2f + big * 3f) * MathF.PI * 2f);
        var c = Mix(new Color(0.78f, 0.66f, 0.45f), new Color(0.93f, 0.82f, 0.60f), 0.5f * big + 0.35f * ripple);
        c *= 0.92f + 0.12f * fine;
        // Of the 36 cells about 22 percent hold a tuft, so roughly eight per repeat.
        float tuft = Specks(u, v, 6, 0.22f, 0.28f, 85, out float tone);
        // The smoothstep's input reaches 1 at tuft = 1/3, which keeps the soft rim narrow; the 0.8
        // lets some sand show through. Alpha is set last because the colour arithmetic above is
        // meant for the visible channels.
        return Mix(c, Mix(new Color(0.42f, 0.46f, 0.24f), new Color(0.58f, 0.58f, 0.32f), tone), MathX.Smoothstep(tuft * 3f) * 0.8f).WithAlpha(1f);
    }

    /// <summary>The quarry floor: pale sand and grit with chalky stones.</summary>
    static Color QuarryPixel(float u, float v)
    {
        float big = Fbm(u, v, 4, 91), fine = Fbm(u, v, 16, 93, 3);
        var c = Mix(new Color(0.70f, 0.62f, 0.48f), new Color(0.86f, 0.80f, 0.68f), big);
        c *= 0.9f + 0.16f * fine;
        float stone = Specks(u, v, 22, 0.4f, 0.35f, 95, out float tone);
        return Mix(c, Mix(new Color(0.78f, 0.76f, 0.72f), new Color(0.94f, 0.92f, 0.88f), tone), MathX.Smoothstep(stone * 3f)).WithAlpha(1f);
    }

    /// <summary>Alpine scree: grey stones of every size, thin turf between.</summary>
    static Color ScreePixel(float u, float v)
    {
        float big = Fbm(u, v, 4, 101), fine = Fbm(u, v, 16, 103, 3);
        var turf = Mix(new Color(0.30f, 0.36f, 0.20f), new Color(0.42f, 0.45f, 0.28f), fine);
        var stoneGround = Mix(new Color(0.46f, 0.46f, 0.45f), new Color(0.62f, 0.61f, 0.58f), fine);
        // Turf where big is below 0.35, bare stone ground from about 0.68, a blend between.
        var c = Mix(turf, stoneGround, MathX.Smoothstep((big - 0.35f) * 3f));
        float stone = Specks(u, v, 18, 0.55f, 0.42f, 105, out float tone);
        return Mix(c, Mix(new Color(0.52f, 0.52f, 0.52f), new Color(0.74f, 0.73f, 0.70f), tone), MathX.Smoothstep(stone * 2.5f)).WithAlpha(1f);
    }

    /// <summary>Metres of ground one repeat of <see cref="GrainTexture"/> covers.</summary>
    public const float GrainPeriod = 5f;
    /// <summary>
    /// Null until the first GrainTexture call; read and written under the textures lock.
    /// </summary>
    static Texture2D? grain;

    /// <summary>
    /// The ribbon's grain for the Low tier, where per-pixel noise costs too much on a software
    /// rasteriser: red is the height noise, green and blue the tilt across and along, tiling every
    /// <see cref="GrainPeriod"/> metres at about the frequencies the shader's own noise has.
    /// </summary>
    public static Texture2D GrainTexture()
    {
        lock (textures)
        {
            if (grain != null) return grain;
            const int n = 256;
            var t = new Texture2D(n, n) { Name = "Ground_Grain", Wrap = WrapMode.Repeat };
            var px = t.RawBytes!;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Samples at texel centres. The cell counts below are cells per metre times
                    // GrainPeriod: 16 = 3.2 × 5, 6 = 1.2 × 5, 45 = 9 × 5. The track shader divides
                    // by a literal 5.0 when it reads this texture, so a new GrainPeriod needs both
                    // the counts and the shader changed with it.
                    float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
                    // 3.2 and 1.2 cells a metre for the height, 9 for the tilt, as the shader's noise
                    float h = 0.6f * Tile(u, v, 16, 11) + 0.4f * Tile(v, u, 6, 12);
                    int i = (y * n + x) * 4;
                    px[i] = ToByte(h);
                    // The shader subtracts 0.5 from green and blue, so a middle byte means no tilt
                    // and the noise leans the normal both ways.
                    px[i + 1] = ToByte(Tile(u, v, 45, 13));
                    px[i + 2] = ToByte(Tile(v, u, 45, 14));
                    px[i + 3] = 255;
                }
            t.Apply();
            // Stored only once filled, so a failure midway leaves the field null and the next call
            // starts again.
            return grain = t;
        }

        static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
    }

    internal static Texture2D Paint(string name, Func<float, float, Color> pixel)
    {
        // Keeps no cache itself: each call allocates and paints a new texture, and callers that
        // want sharing store the result.
        const int n = TextureSize;
        var t = new Texture2D(n, n) { Name = name, Wrap = WrapMode.Repeat, AnisoLevel = 2 };
        var px = t.RawBytes!;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Coordinates are texel centres, from 0.5/128 to 127.5/128, so a pixel function
                // gets neither 0 nor 1 exactly.
                var (r, g, b, a) = pixel((x + 0.5f) / n, (y + 0.5f) / n).ToBytes();
                int i = (y * n + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        t.Apply();
        return t;
    }

    // ---- painting ----

    internal static float Hash(int x, int y, int seed)
    {
        // The products are meant to wrap: 6 × 374761393 already exceeds an int, and a checked
        // build would throw without this.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            // Keeps 24 bits, which a float holds exactly, and divides by 2^24, so the result lies
            // in [0, 1) and cannot round up to 1.
            return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Value noise in [0, 1] that repeats every period cells, so the textures tile.</summary>
    internal static float Tile(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = MathX.Smoothstep(x - x0), fy = MathX.Smoothstep(y - y0);
        // Wraps a lattice corner into 0 to period − 1, negatives included. With period 4 and u =
        // 0.95, x is 3.8, so the right-hand corner 4 becomes 0, the same corner u = 0 starts from;
        // that makes the noise tile. A period of 0 would divide by zero.
        int W(int c) => ((c % period) + period) % period;
        float a = Hash(W(x0), W(y0), seed), b = Hash(W(x0 + 1), W(y0), seed);
        float c = Hash(W(x0), W(y0 + 1), seed), d = Hash(W(x0 + 1), W(y0 + 1), seed);
        return MathX.LerpUnclamped(MathX.LerpUnclamped(a, b, fx), MathX.LerpUnclamped(c, d, fx), fy);
    }

    static float Fbm(float u, float v, int period, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // Each octave doubles the cells and halves the weight: period 4 gives 4, 8, 16 and 32
            // cells. Doubling keeps the periods whole, so the sum still tiles, and the seed step
            // of 31 gives the octaves different patterns.
            sum += Tile(u, v, period << o, seed + o * 31) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        // Brings the sum back to the 0 to 1 range whatever the octave count; four octaves weigh
        // 0.9375 together. At least one octave is needed, or this is 0/0.
        return sum / norm;
    }

    /// <summary>Scattered round specks (pebbles, grains, leaves): 0 outside, up to 1 at a speck's centre.</summary>
    static float Specks(float u, float v, int cells, float density, float radius, int seed, out float tone)
    {
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = 0f;
        tone = 0f;
        // Looking one cell around is enough while a speck's radius stays below one cell. The
        // radius grows to at most 1.5 times the argument, so the largest used here, 0.5, gives
        // 0.75; an argument above about 0.66 would cut specks off at cell borders.
        for (int oy = -1; oy <= 1; oy++)
            for (int ox = -1; ox <= 1; ox++)
            {
                // The wrapped cell feeds the hash, but the centre below uses the unwrapped one.
                // With 6 cells, the neighbour right of cell 5 hashes as cell 0 yet sits at 6, so a
                // speck crossing the edge continues on the other side.
                int gx = ((cx + ox) % cells + cells) % cells, gy = ((cy + oy) % cells + cells) % cells;
                if (Hash(gx, gy, seed) > density) continue;
                float px = cx + ox + Hash(gx, gy, seed + 1), py = cy + oy + Hash(gx, gy, seed + 2);
                float r = radius * (0.5f + Hash(gx, gy, seed + 3));
                float d = MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py)) / r;
                // Where specks overlap, the one whose centre is nearest relative to its radius
                // wins, and tone comes from that speck, so it has one colour throughout. Without a
                // hit both results stay 0. A call uses the seeds from seed to seed + 4.
                if (d < 1f && 1f - d > best) { best = 1f - d; tone = Hash(gx, gy, seed + 4); }
            }
        return best;
    }

    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    static Color GroundPixel(SurfaceType type, float u, float v)
    {
        // Shared by the cases below: big makes broad patches and usually picks between a dark and
        // a light tone, fine varies the brightness around it.
        float big = Fbm(u, v, 4, 11), fine = Fbm(u, v, 16, 23, 3);
        switch (type)
        {
            case SurfaceType.HardDirt:
            {
                var c = Mix(new Color(0.50f, 0.38f, 0.26f), new Color(0.66f, 0.53f, 0.39f), big);
                c *= 0.85f + 0.3f * fine;
                float p = Specks(u, v, 24, 0.35f, 0.35f, 5, out float tone);
                return Mix(c, Mix(new Color(0.55f, 0.52f, 0.48f), new Color(0.72f, 0.68f, 0.6f), tone), MathX.Smoothstep(p * 3f)).WithAlpha(1f);
            }
            case SurfaceType.SoftDirt:
            {
                var c = Mix(new Color(0.36f, 0.25f, 0.16f), new Color(0.50f, 0.37f, 0.25f), big);
                return (c * (0.88f + 0.24f * fine)).WithAlpha(1f);
            }
            case SurfaceType.LooseDirt:
            {
                // the quarry's grit: pale sandy ground strewn with stones
                var c = Mix(new Color(0.50f, 0.42f, 0.31f), new Color(0.66f, 0.57f, 0.43f), big);
                float clod = Specks(u, v, 20, 0.6f, 0.45f, 7, out float tone);
                c *= 0.85f + 0.25f * fine;
                return Mix(c, Mix(new Color(0.62f, 0.58f, 0.52f), new Color(0.82f, 0.79f, 0.72f), tone), MathX.Smoothstep(clod * 2.5f) * 0.8f).WithAlpha(1f);
            }
            case SurfaceType.Chalk:
            {
                // mid tones: the ribbon brightens chalk well past white
                var c = Mix(new Color(0.44f, 0.44f, 0.41f), new Color(0.52f, 0.52f, 0.49f), big);
                float fleck = Specks(u, v, 28, 0.25f, 0.3f, 9, out _);
                c = Mix(c, new Color(0.33f, 0.32f, 0.3f), MathX.Smoothstep(fleck * 2.5f) * 0.7f);
                return (c * (0.93f + 0.14f * fine)).WithAlpha(1f);
            }
            case SurfaceType.ShallowSand:
            case SurfaceType.DeepSand:
            {
                bool deep = type == SurfaceType.DeepSand;
                var lo = deep ? new Color(0.76f, 0.63f, 0.40f) : new Color(0.72f, 0.61f, 0.42f);
                var hi = deep ? new Color(0.92f, 0.80f, 0.56f) : new Color(0.88f, 0.77f, 0.55f);
                // wind ripples running across, bent by the noise
                float ripple = 0.5f + 0.5f * MathF.Sin((v * 12f + big * 2.5f) * MathF.PI * 2f);
                // At 128 texels u × 512 steps by 4, so each texel draws its own value, like single
                // grains; the seed differs so deep and shallow sand do not share a pattern.
                float grain = Hash((int)(u * 512), (int)(v * 512), deep ? 13 : 17);
                return (Mix(lo, hi, 0.55f * big + 0.3f * ripple) * (0.92f + 0.16f * grain)).WithAlpha(1f);
            }
            case SurfaceType.Rock:
            {
                var c = Mix(new Color(0.36f, 0.36f, 0.37f), new Color(0.56f, 0.55f, 0.53f), big);
                // Near 0 where the noise crosses 0.5, which happens along thin winding lines.
                // Multiplied by 18 below, it reaches 1 at about 0.056, so only noise between
                // roughly 0.44 and 0.56 is darkened into a crack.
                float crack = MathF.Abs(Fbm(u, v, 8, 41, 3) - 0.5f);
                c *= 0.8f + 0.4f * fine;
                return Mix(new Color(0.18f, 0.18f, 0.19f), c, MathX.Smoothstep(crack * 18f)).WithAlpha(1f);
            }
            case SurfaceType.Log:
            {
                // bark: deep dark furrows along the trunk between rough ridges, broken across
                // now and then, a little moss; not the smooth grain of a sawn plank
                float ridge = MathF.Pow(MathF.Abs(MathF.Sin((u * 18f + big * 2.2f + 0.8f * fine) * MathF.PI)), 0.45f);
                // Starts where the noise passes 0.78 and is full near 0.95, so breaks are rare;
                // they take up to 70 percent off the ridge and pull it towards the furrow colour.
                float crack = MathX.Smoothstep((Tile(u, v, 12, 43) - 0.78f) * 6f);
                var bark = Mix(new Color(0.12f, 0.085f, 0.06f), new Color(0.40f, 0.30f, 0.20f), ridge * (1f - 0.7f * crack));
                bark *= 0.85f + 0.3f * fine;
                float moss = MathX.Smoothstep((Fbm(u, v, 6, 47, 2) - 0.62f) * 5f);
                return Mix(bark, new Color(0.22f, 0.30f, 0.12f), moss * 0.7f).WithAlpha(1f);
            }
            case SurfaceType.Forest:
            {
                var soil = Mix(new Color(0.16f, 0.11f, 0.07f), new Color(0.27f, 0.19f, 0.12f), big);
                float leaf = Specks(u, v, 26, 0.7f, 0.5f, 19, out float tone);
                // Tone is constant within a leaf, so each leaf gets one of three colours: about 45
                // percent light brown, 35 percent dark brown and 20 percent green.
                var litter = tone < 0.45f ? new Color(0.42f, 0.27f, 0.12f) : tone < 0.8f ? new Color(0.30f, 0.22f, 0.10f) : new Color(0.25f, 0.33f, 0.13f);
                return Mix(soil * (0.85f + 0.3f * fine), litter, MathX.Smoothstep(leaf * 2.2f) * 0.85f).WithAlpha(1f);
            }
            default:
                // A surface without a painter gets a texture of one flat colour.
                return SurfaceProps.Of(type).Color;
        }
    }

    static Color GrassPixel(float u, float v)
    {
        // Two octaves give 32 and 64 cells; at 128 texels the finer one already has only two
        // texels a cell.
        float big = Fbm(u, v, 4, 61), fine = Fbm(u, v, 32, 67, 2);
        var c = Mix(new Color(0.26f, 0.36f, 0.16f), new Color(0.40f, 0.48f, 0.22f), big);
        float blade = Hash((int)(u * 256), (int)(v * 256), 71);
        return (c * (0.8f + 0.25f * fine + 0.15f * blade)).WithAlpha(1f);
    }
}
