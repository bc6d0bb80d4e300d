/*
 * Generates the assets for mud on the goggles in code: a tiling mask texture, the small quad that
 * carries it and the sound of peeling it off. MaskBytes scatters blots, mixes in noise and
 * replaces the values by their rank, and BuildMask wraps the bytes in a texture. SynthPeel filters
 * pseudo-random noise into a normalized sample buffer. The random draws come from fixed seeds in a
 * fixed order, so adding, removing or moving a draw changes everything after it.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game;

// The goggle mask, its carrier quad and the peel sound, generated from fixed seeds.
public sealed partial class LensDirt
{
    /// <summary>
    /// 18522 samples at 44100 per second last 0.42 s, the time over which the filter in SynthPeel
    /// closes.
    /// </summary>
    public const int MaskSize = 256, PeelRate = 44100, PeelSamples = 18522;

    /// <summary>The mask's texels: red is the fill rank (0 fills first), green detail noise.</summary>
    public static byte[] MaskBytes()
    {
        var rng = new Rng(1234);
        var spots = new List<Vector3>();
        for (int c = 0; c < 26; c++)
        {
            float x = rng.Value, y = rng.Value, r = 0.035f + 0.05f * rng.Value;
            spots.Add(new Vector3(x, y, r));
            int n = 4 + rng.Next(7);
            for (int k = 0; k < n; k++)
            {
                float a = 2f * MathF.PI * rng.Value, d = 0.05f + 0.1f * rng.Value, rr = 0.006f + 0.014f * rng.Value;
                spots.Add(new Vector3(x + d * MathF.Cos(a), y + d * MathF.Sin(a), rr));
            }
        }
        // A 64 by 64 grid stored row by row, so V accepts at most 64 cells per side.
        var lattice = new float[4096];
        for (int i = 0; i < lattice.Length; i++) lattice[i] = rng.Value;

        // Smooth value noise with c cells across the texture. Cell indices wrap at c, so the right
        // edge meets the left without a seam.
        float V(float u, float v, int c)
        {
            float x = c * u, y = c * v;
            int i = (int)MathF.Floor(x), j = (int)MathF.Floor(y);
            float sx = x - i, sy = y - j;
            i = (i % c + c) % c; j = (j % c + c) % c;
            int i1 = (i + 1) % c, j1 = (j + 1) % c;
            sx = sx * sx * (3 - 2 * sx); sy = sy * sy * (3 - 2 * sy);
            float L(int a, int b) => lattice[a + 64 * b];
            float top = L(i, j) + (L(i1, j) - L(i, j)) * sx, bottom = L(i, j1) + (L(i1, j1) - L(i, j1)) * sx;
            return top + (bottom - top) * sy;
        }

        const int N = MaskSize * MaskSize;
        var mask = new float[N];
        var detail = new byte[N];
        for (int a = 0; a < MaskSize; a++)
            for (int i = 0; i < MaskSize; i++)
            {
                float u = (i + 0.5f) / MaskSize, v = (a + 0.5f) / MaskSize;
                float sum = 0f;
                foreach (var sp in spots)
                {
                    float dx = MathF.Abs(u - sp.X), dy = MathF.Abs(v - sp.Y);
                    // Distance is measured the short way round the tile: 0.02 and 0.98 are 0.04
                    // apart, not 0.96. Blots therefore continue across the edges, as the repeating
                    // texture needs.
                    dx = MathF.Min(dx, 1f - dx); dy = MathF.Min(dy, 1f - dy);
                    // At one radius from its centre a blot adds about 1, which makes 1 - h about
                    // 0.55; the small constant prevents a division by zero at the centre.
                    sum += sp.Z * sp.Z / (dx * dx + dy * dy + 0.00001f);
                }
                float h = MathF.Exp(-0.8f * sum);
                int t = i + MaskSize * a;
                // The four noise weights add up to 1, so the mask stays within 0 to 1.
                mask[t] = 0.6f * (1f - h) + 0.4f * (0.5f * V(u, v, 4) + 0.28f * V(u, v, 8) + 0.14f * V(u, v, 16) + 0.08f * V(u, v, 32));
                float det = 0.6f * V(u, v, 64) + 0.4f * V(u, v, 32);
                detail[t] = (byte)(255f * Math.Clamp(det, 0f, 1f));
            }
        var order = new int[N];
        for (int i = 0; i < N; i++) order[i] = i;
        // highest mask first, ties by index so two builds agree
        Array.Sort(order, (x, y) => { int c = mask[y].CompareTo(mask[x]); return c != 0 ? c : x.CompareTo(y); });
        var bytes = new byte[N * 4];
        for (int j = 0; j < N; j++)
        {
            int t = order[j];
            // Rank divided by 257, rounded down: the first 257 texels get 0, the next 257 get 1,
            // and only the last gets 255. Equal steps of a fill threshold thus cover almost equal
            // areas, whatever the shape of the blots.
            bytes[t * 4] = (byte)(255L * j / (N - 1));
            bytes[t * 4 + 1] = detail[t];
            bytes[t * 4 + 2] = 0;
            bytes[t * 4 + 3] = 255;
        }
        return bytes;
    }

    public static Texture2D BuildMask()
    {
        var tex = new Texture2D(MaskSize, MaskSize) { Name = "LensMudMask", Wrap = WrapMode.Repeat, Filter = FilterMode.Bilinear };
        MaskBytes().CopyTo(tex.RawBytes!, 0);
        tex.Apply();
        return tex;
    }

    public static Mesh BuildQuad()
    {
        var m = new Mesh("LensMudQuad")
        {
            Vertices = new[] { new Vector3(-0.1f, -0.1f, 0), new Vector3(0.1f, -0.1f, 0), new Vector3(-0.1f, 0.1f, 0), new Vector3(0.1f, 0.1f, 0) },
            Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) },
            Triangles = new[] { 0, 2, 1, 2, 3, 1 },
        };
        // Larger than the 0.2 wide quad, so culling by bounds is less eager to drop it.
        m.Bounds = new Bounds(Vector3.Zero, new Vector3(0.5f));
        return m;
    }

    /// <summary>A short tearing hiss: closing band-limited noise, thinning ticks, fast attack, decay.</summary>
    public static float[] SynthPeel()
    {
        uint s = 2463534242u;
        float Draw()
        {
            // A xorshift step; the state must never start at zero, because it would stay there.
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            return (float)(s / 4294967296.0 * 2.0 - 1.0);
        }
        var o = new float[PeelSamples];
        float lp1 = 0, lp2 = 0, tick = 0, peak = 0;
        for (int i = 0; i < PeelSamples; i++)
        {
            float t = i / (float)PeelRate;
            float white = Draw();
            if (t < 0.2f)
            {
                float u = (Draw() + 1f) / 2f;
                // The chance of a new tick per sample falls from 2 % to 0.2 % over 0.18 s, and
                // from 0.2 s no more are drawn.
                float density = 0.02f - 0.018f * Math.Clamp(t / 0.18f, 0f, 1f);
                if (u < density) tick = 0.9f * Draw();
            }
            float k = 0.55f - 0.47f * Math.Clamp(t / 0.42f, 0f, 1f);
            lp1 += k * (white - lp1);
            lp2 += k * (lp1 - lp2);
            tick *= 0.86f;
            // Subtracting part of the second low-pass from the first thins out the low end. The
            // attack takes 15 ms, and ticks fade faster than the hiss.
            float v = MathF.Exp(-7f * t) * Math.Clamp(t / 0.015f, 0f, 1f) * (0.8f * (lp1 - 0.6f * lp2) + MathF.Exp(-10f * t) * tick);
            o[i] = v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // Scales the loudest sample to 0.85; a silent buffer is left alone to avoid dividing by
        // zero.
        if (peak > 0f) for (int i = 0; i < o.Length; i++) o[i] *= 0.85f / peak;
        return o;
    }
}
