using System.Numerics;

namespace Tarnhollow.Controls;

/// <summary>An axis-aligned rectangle in normalised screen coordinates (y from the bottom).</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public static readonly ScreenRect Empty = new(0, 0, 0, 0);
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}
