namespace Tarnhollow.Common;

/// <summary>
/// Every tunable number and text of the game: each call names its key, default and range; the
/// downloaded configuration may override the value but never leave the range. No state of its
/// own: read at the moment of use, so an applied content update takes effect at once.
/// </summary>
public static class Tune
{
    public static float F(string key, float fallback, float min, float max)
    {
        float v = RemoteContent.Number(key, fallback);
        return v < min ? min : v > max ? max : v;
    }

    /// <summary>Rounded half to even, then clamped; a huge value clamps instead of overflowing.</summary>
    public static int I(string key, int fallback, int min, int max)
    {
        // an absent key keeps the default exactly (a float cannot hold every int)
        float n = RemoteContent.Number(key, float.NaN);
        double v = float.IsNaN(n) ? fallback : Math.Round((double)n, MidpointRounding.ToEven);
        if (v <= min) return min;
        if (v >= max) return max;
        return (int)v;
    }

    public static string S(string key, string? fallback) => RemoteContent.String(key, fallback) ?? "";
}
