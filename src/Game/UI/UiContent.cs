using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.UI;

/// <summary>
/// The kit's built-in resources, made in code: the interface faces and their CJK fallbacks (installed
/// families, a family without a real face being a missing resource) and the loading wheel's picture.
/// </summary>
public static class UiContent
{
    public const string DisplayPath = "Fonts/Unbounded-Medium", DisplayBoldPath = "Fonts/Unbounded-ExtraBold";
    public const string BodyPath = "Fonts/Inter-Regular", BodyMediumPath = "Fonts/Inter-Medium";
    public const string WheelPath = "UI/wheel";

    static readonly (string Path, string Family, int Weight)[] faces =
    [
        (DisplayPath, "Unbounded", 500), (DisplayBoldPath, "Unbounded", 800),
        (BodyPath, "Inter", 400), (BodyMediumPath, "Inter", 500),
        ("Fonts/NotoSansJP-Regular", "Noto Sans CJK JP", 400), ("Fonts/NotoSansJP-Bold", "Noto Sans CJK JP", 700),
        ("Fonts/NotoSansKR-Regular", "Noto Sans CJK KR", 400), ("Fonts/NotoSansKR-Bold", "Noto Sans CJK KR", 700),
        ("Fonts/NotoSansSC-Regular", "Noto Sans CJK SC", 400), ("Fonts/NotoSansSC-Bold", "Noto Sans CJK SC", 700),
    ];

    /// <summary>Registers (again) every kit resource; each is made on first load.</summary>
    public static void Register()
    {
        foreach (var (path, family, weight) in faces)
        {
            var (f, w) = (family, weight);
            Resources.Register(path, () =>
            {
                var font = Font.FromFamily(f, w);
                return TextEngine.Current.IsAvailable(font) ? font : null;
            });
        }
        Resources.Register(WheelPath, WheelPicture.Paint);
    }
}

/// <summary>
/// The loading wheel seen from the side: a knobby off-road tyre with square tread blocks, a grey rim with
/// one bright mark (so the spin reads), thin spokes to a silver hub; transparent outside.
/// </summary>
static class WheelPicture
{
    public const int Size = 256;
    const int Blocks = 24, Spokes = 32, Sub = 3;

    public static UiImage Paint()
    {
        var img = new UiImage(Size, Size);
        var px = img.Pixels;
        float c = Size * 0.5f;
        Span<float> acc = stackalloc float[4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                acc.Clear();
                for (int sy = 0; sy < Sub; sy++)
                    for (int sx = 0; sx < Sub; sx++)
                    {
                        float dx = x + (sx + 0.5f) / Sub - c, dy = y + (sy + 0.5f) / Sub - c;
                        var (r, g, b, a) = Sample(MathF.Sqrt(dx * dx + dy * dy), MathF.Atan2(dy, dx));
                        acc[0] += r * a; acc[1] += g * a; acc[2] += b * a; acc[3] += a;
                    }
                int i = (y * Size + x) * 4;
                float alpha = acc[3] / (Sub * Sub);
                float inv = acc[3] > 0 ? 1f / acc[3] : 0;
                px[i] = B8(acc[0] * inv); px[i + 1] = B8(acc[1] * inv); px[i + 2] = B8(acc[2] * inv); px[i + 3] = B8(alpha);
            }
        img.MarkChanged();
        return img;
    }

    static byte B8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // the colour of one point at radius r (px) and angle a (radians)
    static (float R, float G, float B, float A) Sample(float r, float a)
    {
        float deg = a * (180f / MathF.PI);
        if (deg < 0) deg += 360f;
        const float treadOut = 126f, carcassOut = 113f, carcassIn = 86f, rimIn = 76f, hub = 17f;
        if (r > treadOut) return (0, 0, 0, 0);
        if (r > carcassOut)
        {
            // square blocks, a little narrower at the top so they read as knobs
            float pitch = 360f / Blocks;
            float u = deg / pitch - MathF.Floor(deg / pitch);
            float half = 0.30f - 0.04f * (r - carcassOut) / (treadOut - carcassOut);
            if (MathF.Abs(u - 0.5f) > half) return (0, 0, 0, 0);
            float shade = 0.30f - 0.08f * (r - carcassOut) / (treadOut - carcassOut);
            return (shade, shade, shade * 1.05f, 1);
        }
        if (r > carcassIn)
        {
            // the carcass: dark rubber, a faint sidewall ring
            float v = 0.13f + (MathF.Abs(r - 100f) < 1.2f ? 0.07f : 0f);
            return (v, v, v * 1.08f, 1);
        }
        if (r > rimIn)
        {
            float edge = MathF.Min(r - rimIn, carcassIn - r);
            float v = edge < 1.5f ? 0.36f : 0.58f;
            // the bright mark on the rim
            if (deg is > 350f or < 10f && edge >= 1.5f) return (1f, 0.62f, 0.22f, 1);
            return (v, v, v * 1.04f, 1);
        }
        if (r <= hub)
        {
            float v = r < 6f ? 0.45f : r > hub - 1.5f ? 0.55f : 0.82f;
            return (v, v, v * 1.03f, 1);
        }
        // spokes: laced, each leaving the hub off its centre
        float best = float.MaxValue;
        for (int k = 0; k < Spokes; k++)
        {
            float at = k * (2 * MathF.PI / Spokes);
            float lean = (k & 1) == 0 ? 0.16f : -0.16f;
            // from a point on the hub to a point on the rim
            float hx = MathF.Cos(at + lean) * (hub - 3), hy = MathF.Sin(at + lean) * (hub - 3);
            float rx = MathF.Cos(at) * rimIn, ry = MathF.Sin(at) * rimIn;
            best = MathF.Min(best, SegmentDistance(MathF.Cos(a) * r, MathF.Sin(a) * r, hx, hy, rx, ry));
        }
        if (best < 1.1f) return (0.74f, 0.75f, 0.78f, 1);
        return (0, 0, 0, 0);
    }

    static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay;
        float t = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0f, 1f);
        float dx = px - (ax + vx * t), dy = py - (ay + vy * t);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
