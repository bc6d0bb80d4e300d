/*
 * Converts colours between Color, the four-byte Color32 and Vector4, implicitly for bytes and
 * through extension methods for vectors. A byte has 256 steps, so a trip through Color32 can lose
 * precision that Vector4 keeps.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

/// <summary>A colour of four bytes (vertex colours, RGBA8 pixels).</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Color32(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new(r, g, b, a);
    }

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);
}

public static class ColorVectors
{
    public static Vector4 ToVector4(this Color c) => new(c.R, c.G, c.B, c.A);
    public static Color ToColor(this Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
