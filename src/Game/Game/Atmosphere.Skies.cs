/*
 * Paints the sky panoramas and the cloud-shadow tile pixel by pixel into a texture's RawBytes,
 * calling Apply once the bytes are complete. The grey and clear skies are built on first request
 * under one lock and then shared, while the cloud tile is built anew on each call. PanoramaUv is
 * the reverse view of the clear sky's layout: u runs around the horizon from +Z through +X, and v
 * runs from straight down at 0 to straight up at 1. A change to one mapping must be made in the
 * other, or the painted sun leaves its direction.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game;

// The skies and the cloud shadows are generated, never loaded: deterministic functions of their constants.
public sealed partial class Atmosphere
{
    /// <summary>
    /// Null until first asked for, then shared by later callers; read and written only while
    /// holding skyGate.
    /// </summary>
    static Texture2D? overcastSky, fogSky, clearPanorama;
    static readonly object skyGate = new();

    /// <summary>The fog panorama for Fog, the overcast one for any other kind.</summary>
    public static Texture2D OvercastSky(Weather kind)
    {
        lock (skyGate)
        {
            if (kind == Weather.Fog) return fogSky ??= BuildGreySky(true);
            return overcastSky ??= BuildGreySky(false);
        }
    }

    /// <summary>
    /// Clamps, then eases with zero slope at both ends, so neighbouring gradients and noise cells
    /// join without a crease. 0.25 gives 0.156 and 0.5 gives 0.5.
    /// </summary>
    static float Smooth(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3f - 2f * t); }

    static Texture2D BuildGreySky(bool fog)
    {
        var nadir = fog ? new Vector3(0.70f, 0.70f, 0.70f) : new Vector3(0.38f, 0.39f, 0.40f);
        var horizon = fog ? new Vector3(0.86f, 0.86f, 0.86f) : new Vector3(0.72f, 0.74f, 0.77f);
        var zenith = fog ? new Vector3(0.80f, 0.81f, 0.82f) : new Vector3(0.52f, 0.55f, 0.60f);
        const int W = 512, H = 256;
        var tex = new Texture2D(W, H) { Name = fog ? "FogSky" : "OvercastSky", Wrap = WrapMode.Repeat };
        var bytes = tex.RawBytes!;
        for (int y = 0; y < H; y++)
        {
            // The last row, 255, reaches exactly 1; row 127 is the last one below the horizon.
            float f = y / 255f;
            for (int x = 0; x < W; x++)
            {
                Vector4 c;
                if (f < 0.5f) c = new Vector4(Vector3.Lerp(nadir, horizon, Smooth(2f * f)), 1f);
                else
                {
                    // The power below 1 brings the zenith colour in early: a quarter of the way
                    // up, b = 0.25 already gives g = 0.44.
                    float b = (f - 0.5f) * 2f, g = Math.Clamp(MathF.Pow(b, 0.6f), 0f, 1f);
                    var bas = new Vector4(Vector3.Lerp(horizon, zenith, g), 1f);
                    // The column becomes an angle and the noise is sampled around a circle, so the
                    // last column runs on into the first with no seam.
                    float th = 2f * MathF.PI * x / W, cs = MathF.Cos(th), sn = MathF.Sin(th);
                    float n = 0.65f * Perlin.Noise(3 * cs + 10, 4 * b + 3 * sn) + 0.35f * Perlin.Noise(9 * cs + 3, 11 * b + 9 * sn);
                    // Brightness varies from 0.82 to 1.12; the fog line below narrows that to
                    // about 0.97 to 1.02.
                    float e = 0.82f + 0.3f * Math.Clamp(n, 0f, 1f);
                    if (fog) e = 0.85f + 0.15f * e;
                    c = bas * e;
                }
                Put(bytes, (y * W + x) * 4, c);
            }
        }
        tex.Apply();
        return tex;
    }

    static void Put(byte[] bytes, int i, Vector4 c)
    {
        bytes[i] = ToByte(c.X); bytes[i + 1] = ToByte(c.Y); bytes[i + 2] = ToByte(c.Z); bytes[i + 3] = ToByte(c.W);
    }

    /// <summary>
    /// Clamping before the cast matters because glow and noise can exceed 1: 1.2 becomes 306 and is
    /// held at 255, where a bare byte cast would wrap to 50.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Tileable value noise in 0..1 with a whole number of cells per unit.</summary>
    public static float PeriodicNoise(float u, float v, int period)
    {
        float x = u * period, y = v * period;
        float fi = MathF.Floor(x), fj = MathF.Floor(y);
        int i = (int)fi, j = (int)fj;
        // The eased position inside the cell blends its four corner values.
        float sx = Smooth(x - fi), sy = Smooth(y - fj);
        float a = Hash(i, j, period), b = Hash(i + 1, j, period), c = Hash(i, j + 1, period), d = Hash(i + 1, j + 1, period);
        return Lerp(Lerp(a, b, sx), Lerp(c, d, sx), sy);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static float Hash(int i, int j, int period)
    {
        // The second modulo brings negative cells into range: with period 4, -1 becomes 3 and 4
        // becomes 0. That wrap makes the noise tile; period must not be zero.
        i = (i % period + period) % period;
        j = (j % period + period) % period;
        // The period is part of the mix, so layers of different periods don't repeat one another's
        // values. Overflow is intended and wraps.
        uint h = unchecked((uint)period * 982451653u + (uint)i * 374761393u + (uint)j * 668265263u);
        h ^= h >> 13;
        h = unchecked(h * 40801u);
        return (h & 0xFFFF) / 65535f;
    }

    /// <summary>A new tileable cloud-shadow texture: open sky passes the full light, the densest cloud 38 %.</summary>
    public static Texture2D BuildCloudCookie()
    {
        const int S = 256;
        var tex = new Texture2D(S, S) { Name = "CloudShadows", Wrap = WrapMode.Repeat };
        var bytes = tex.RawBytes!;
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float u = x / 256f, v = y / 256f;
                // The weights add up to 1, keeping n in 0..1, and whole periods keep each layer
                // tileable.
                float n = 0.55f * PeriodicNoise(u, v, 4) + 0.3f * PeriodicNoise(u, v, 8) + 0.15f * PeriodicNoise(u, v, 16);
                // Noise up to 0.5 is open sky and from 0.66 full cloud. At 0.58, s is 0.5 and the
                // light passed is 0.69, stored as 175.
                float s = Smooth((n - 0.5f) / 0.16f);
                byte val = (byte)(255f * (1f - 0.62f * s));
                int i = (y * S + x) * 4;
                bytes[i] = bytes[i + 1] = bytes[i + 2] = bytes[i + 3] = val;
            }
        tex.Apply();
        return tex;
    }

    /// <summary>Panorama texture coordinates of a world direction at a sky rotation in degrees (as the sky shaders do).</summary>
    public static Vector2 PanoramaUv(Vector3 dir, float rotationDeg)
    {
        // Turning the direction by the rotation adds rotation / 360 to u: +X lies at 0.25
        // unrotated and at 0.5 with 90 degrees.
        float r = rotationDeg * MathX.Deg2Rad, cs = MathF.Cos(r), sn = MathF.Sin(r);
        var p = new Vector3(dir.X * cs + dir.Z * sn, dir.Y, -dir.X * sn + dir.Z * cs);
        p = Vector3.Normalize(p);
        float u = MathF.Atan2(p.X, p.Z) / (2f * MathF.PI);
        // Atan2 gives -0.5..0.5; subtracting the floor moves the negative half up, so -0.25
        // becomes 0.75.
        u -= MathF.Floor(u);
        // Rounding can leave a normalized Y just past 1, for which Asin would return NaN.
        float v = MathF.Asin(Math.Clamp(p.Y, -1f, 1f)) / MathF.PI + 0.5f;
        return new Vector2(u, v);
    }

    /// <summary>Elevation of the sun painted in the clear panorama, degrees.</summary>
    public const float PaintedSunElevation = 12f;

    /// <summary>The scene's clear sky: blue zenith, hazy horizon and a warm glow towards HdriSunFlat.</summary>
    public static Texture2D ClearSky()
    {
        lock (skyGate) return clearPanorama ??= BuildClearSky();
    }

    static Texture2D BuildClearSky()
    {
        const int W = 512, H = 256;
        var tex = new Texture2D(W, H) { Name = "ClearSky", Wrap = WrapMode.Repeat };
        var bytes = tex.RawBytes!;
        var zenith = new Vector3(0.22f, 0.42f, 0.78f);
        var horizon = new Vector3(0.74f, 0.82f, 0.90f);
        var ground = new Vector3(0.42f, 0.43f, 0.42f);
        var glow = new Vector3(1.0f, 0.82f, 0.58f);
        float e = PaintedSunElevation * MathX.Deg2Rad;
        // HdriSunFlat has unit length, so this sum does too and the dot product below is a plain
        // cosine.
        var sunDir = HdriSunFlat * MathF.Cos(e) + Vector3.UnitY * MathF.Sin(e);
        for (int y = 0; y < H; y++)
        {
            // Directions are taken at pixel centres, so no row falls exactly on a pole.
            float lat = ((y + 0.5f) / H - 0.5f) * MathF.PI, cl = MathF.Cos(lat), sl = MathF.Sin(lat);
            for (int x = 0; x < W; x++)
            {
                float lon = (x + 0.5f) / W * 2f * MathF.PI;
                var d = new Vector3(MathF.Sin(lon) * cl, sl, MathF.Cos(lon) * cl);
                // Both branches equal the horizon colour at sl = 0. Below it the ground colour is
                // complete at sl = -0.2, about 11.5 degrees down.
                Vector3 c = sl >= 0f
                    ? Vector3.Lerp(horizon, zenith, MathF.Pow(sl, 0.55f))
                    : Vector3.Lerp(horizon, ground, Smooth(-sl * 5f));
                // Without the floor at zero, the even powers below would paint a second glow
                // opposite the sun.
                float s = MathF.Max(0f, Vector3.Dot(d, sunDir));
                // A wide halo plus a tight core: 10 degrees off the sun the first power is still
                // 0.83, the second only 0.05.
                c += glow * (0.35f * MathF.Pow(s, 12f) + 0.6f * MathF.Pow(s, 200f));
                Put(bytes, (y * W + x) * 4, new Vector4(c, 1f));
            }
        }
        tex.Apply();
        return tex;
    }
}
