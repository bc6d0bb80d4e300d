namespace Tarnhollow.Engine.Core;

/// <summary>
/// Two-dimensional gradient noise in [0, 1], mean about 0.5. The permutation is fixed,
/// so values are the same on every run and every thread (no state is written).
/// </summary>
public static class Perlin
{
    static readonly byte[] perm = BuildPermutation();

    static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var r = new Rng(1337);
        var basis = new byte[256];
        for (int i = 0; i < 256; i++) basis[i] = (byte)i;
        for (int i = 255; i > 0; i--)
        {
            int j = r.Next(i + 1);
            (basis[i], basis[j]) = (basis[j], basis[i]);
        }
        for (int i = 0; i < 512; i++) p[i] = basis[i & 255];
        return p;
    }

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    static float Grad(int hash, float x, float y)
    {
        // eight directions, unit length across the axes and diagonals
        switch (hash & 7)
        {
            case 0: return x + y;
            case 1: return -x + y;
            case 2: return x - y;
            case 3: return -x - y;
            case 4: return x * 1.41421356f;
            case 5: return -x * 1.41421356f;
            case 6: return y * 1.41421356f;
            default: return -y * 1.41421356f;
        }
    }

    /// <summary>Noise at (x, y), in [0, 1].</summary>
    public static float Noise(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        float xf = x - fx, yf = y - fy;
        float u = Fade(xf), v = Fade(yf);
        int aa = perm[perm[xi] + yi], ab = perm[perm[xi] + yi + 1];
        int ba = perm[perm[xi + 1] + yi], bb = perm[perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = Lerp(x1, x2, v); // within about ±1
        float r = n * 0.5f + 0.5f;
        return r < 0 ? 0 : r > 1 ? 1 : r;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
