using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

/// <summary>A value or a uniform random pick between two values.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float v) => new(v, v);
    public float Lerp(float t) => Min + (Max - Min) * t;
    public bool IsConstant => Min == Max;
}

/// <summary>A colour or a random blend between two colours.</summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public static implicit operator MinMaxColor(Color c) => new(c, c);
    public Color Lerp(float t) => Color.Lerp(Min, Max, t);
}

/// <summary>Values at times 0..1, linear between keys (or eased, flat at every key), held flat past the ends.</summary>
public sealed class Curve
{
    readonly (float T, float V)[] keys;
    readonly bool eased;

    Curve(bool eased, (float T, float V)[] keys) : this(keys) => this.eased = eased;

    public Curve(params (float T, float V)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key");
        this.keys = keys.OrderBy(k => k.T).ToArray();
    }

    public static Curve Constant(float v) => new((0f, v));
    public static Curve Linear(float from, float to) => new((0f, from), (1f, to));
    /// <summary>From one value to another over 0..1 with zero slope at both ends.</summary>
    public static Curve EaseInOut(float from, float to) => new(true, [(0f, from), (1f, to)]);

    public float Evaluate(float t)
    {
        if (t <= keys[0].T) return keys[0].V;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].T) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            if (t1 <= t0) return v1;
            float u = (t - t0) / (t1 - t0);
            if (eased) u = u * u * (3f - 2f * u);
            return v0 + (v1 - v0) * u;
        }
        return keys[^1].V;
    }
}

/// <summary>Colour and alpha keys over 0..1, blended linearly.</summary>
public sealed class Gradient
{
    readonly Curve r, g, b, a;

    public Gradient((float T, Color C)[] colors, (float T, float A)[] alphas)
    {
        if (colors.Length == 0) colors = [(0f, Color.White)];
        if (alphas.Length == 0) alphas = [(0f, 1f)];
        r = new Curve(colors.Select(k => (k.T, k.C.R)).ToArray());
        g = new Curve(colors.Select(k => (k.T, k.C.G)).ToArray());
        b = new Curve(colors.Select(k => (k.T, k.C.B)).ToArray());
        a = new Curve(alphas);
    }

    public static Gradient Fade(Color from, Color to) => new([(0f, from), (1f, to)], [(0f, from.A), (1f, to.A)]);

    public Color Evaluate(float t) => new(r.Evaluate(t), g.Evaluate(t), b.Evaluate(t), a.Evaluate(t));
}
