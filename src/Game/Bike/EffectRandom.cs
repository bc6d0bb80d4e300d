using System.Numerics;

namespace Tarnhollow.Bike;

/// <summary>The unseeded picks the ride effects throw with; both ends of a range can come up.</summary>
internal static class EffectRandom
{
    public static float Value => Random.Shared.NextSingle();

    public static float Range(float a, float b) => a + (b - a) * Random.Shared.NextSingle();

    public static Vector3 InsideSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    public static Vector2 InsideDisc()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
