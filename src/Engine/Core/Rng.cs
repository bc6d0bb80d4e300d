namespace Tarnhollow.Engine.Core;

/// <summary>
/// Knuth's subtractive generator. Every builder seeds its own instance, so the same
/// mountain gives the same track on every machine; do not swap for System.Random.
/// </summary>
public sealed class Rng
{
    const int M = int.MaxValue;
    const int MSeed = 161803398;
    readonly int[] t = new int[56];
    int first, second;

    public Rng(int seed)
    {
        int sub = seed == int.MinValue ? M : Math.Abs(seed);
        int mj = MSeed - sub;
        t[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            t[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += M;
            mj = t[ii];
        }
        for (int k = 1; k < 5; k++)
            for (int i = 1; i < 56; i++)
            {
                t[i] -= t[1 + (i + 30) % 55];
                if (t[i] < 0) t[i] += M;
            }
        first = 0;
        second = 21;
    }

    /// <summary>The raw draw in [0, M).</summary>
    public int NextRaw()
    {
        if (++first >= 56) first = 1;
        if (++second >= 56) second = 1;
        int v = t[first] - t[second];
        if (v == M) v--;
        if (v < 0) v += M;
        t[first] = v;
        return v;
    }

    /// <summary>Uniform draw in [0, 1).</summary>
    public double NextDouble() => NextRaw() * (1.0 / M);

    /// <summary>Uniform draw as a float, for builders that compute in single precision.</summary>
    public float Value => (float)NextDouble();

    /// <summary>Integer draw below n.</summary>
    public int Next(int n) => (int)(NextDouble() * n);

    /// <summary>Integer draw in [a, b).</summary>
    public int Next(int a, int b) => a + (int)(NextDouble() * ((long)b - a));

    /// <summary>Uniform draw in [a, b).</summary>
    public float Range(float a, float b) => a + (float)NextDouble() * (b - a);
}
