/*
 * Value types for UI geometry: float rectangles in panel units, rectangles of whole pixels, and
 * style lengths. They are immutable, so an operation returns a new value. Rectangles store an
 * origin and a size and derive their far edges, and an empty one adds nothing to a union.
 * PixelRect.Cover leads from panel units to surface pixels, and Length.Resolve turns a style value
 * into a number, with NaN standing for unknown.
 */
using System.Globalization;
using System.Numerics;

namespace Tarnhollow.Engine.Ui;

/// <summary>An axis-aligned rectangle in panel units, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Empty = default;

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>
    /// The negated comparisons make a NaN size count as empty, which Width &lt;= 0 would miss.
    /// </summary>
    public bool IsEmpty => !(Width > 0) || !(Height > 0);

    public static Rect FromMinMax(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    /// <summary>
    /// Near edges are inside and far edges outside, so a point on the border of two adjacent
    /// rectangles hits just one: with X 0 and Width 10, 0 is in and 10 is out.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => !IsEmpty && !o.IsEmpty && o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    /// <summary>The smallest rectangle holding both; an empty side is ignored.</summary>
    public Rect Union(Rect o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        return FromMinMax(MathF.Min(X, o.X), MathF.Min(Y, o.Y), MathF.Max(XMax, o.XMax), MathF.Max(YMax, o.YMax));
    }

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y), x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Disjoint or merely touching rectangles give Empty, not a negative size.
        return x1 > x0 && y1 > y0 ? FromMinMax(x0, y0, x1, y1) : Empty;
    }

    /// <summary>
    /// A negative d shrinks; shrinking by more than half a side leaves a size below zero, which
    /// IsEmpty reports.
    /// </summary>
    public Rect Inflate(float d) => new(X - d, Y - d, Width + 2 * d, Height + 2 * d);

    /// <summary>The bounding box of this rectangle's corners under m.</summary>
    public Rect Transform(Matrix3x2 m)
    {
        if (m.IsIdentity) return this;
        var a = Vector2.Transform(new Vector2(X, Y), m);
        var b = Vector2.Transform(new Vector2(XMax, Y), m);
        var c = Vector2.Transform(new Vector2(X, YMax), m);
        var d = Vector2.Transform(new Vector2(XMax, YMax), m);
        // Rotation or mirroring can make any corner the extreme one, so the four are compared: an
        // X scale of -1 turns 10..30 into -30..-10.
        return FromMinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {Y:0.##}, {Width:0.##} × {Height:0.##})");
}

/// <summary>A rectangle of whole pixels (dirty regions, texture uploads).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    /// <summary>
    /// Without the guard, two negative sides would multiply to a positive area.
    /// </summary>
    public int Area => IsEmpty ? 0 : Width * Height;

    /// <summary>The pixels a rectangle touches, clamped to a w × h surface.</summary>
    public static PixelRect Cover(Rect r, float scale, int w, int h)
    {
        // Rounds outward so partly covered pixels count: X 1.2 and Width 2 at scale 2 span
        // 2.4..6.4, which becomes pixels 2 to 7, a width of 5.
        int x0 = Math.Max(0, (int)MathF.Floor(r.X * scale)), y0 = Math.Max(0, (int)MathF.Floor(r.Y * scale));
        int x1 = Math.Min(w, (int)MathF.Ceiling(r.XMax * scale)), y1 = Math.Min(h, (int)MathF.Ceiling(r.YMax * scale));
        return x1 > x0 && y1 > y0 ? new(x0, y0, x1 - x0, y1 - y0) : default;
    }

    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
        return new(x0, y0, Math.Max(XMax, o.XMax) - x0, Math.Max(YMax, o.YMax) - y0);
    }

    /// <summary>
    /// Unlike Rect.Overlaps, the comparisons are inclusive, so regions that only share an edge
    /// touch too.
    /// </summary>
    public bool Touches(PixelRect o) => o.X <= XMax && o.XMax >= X && o.Y <= YMax && o.YMax >= Y;
}

public enum LengthUnit { Pixel, Percent, Auto }

/// <summary>A style length: pixels, a percentage of the containing size, or auto.</summary>
public readonly record struct Length(float Value, LengthUnit Unit = LengthUnit.Pixel)
{
    public static readonly Length Auto = new(0, LengthUnit.Auto);
    public static Length Percent(float v) => new(v, LengthUnit.Percent);
    public static Length Px(float v) => new(v);
    public static implicit operator Length(float px) => new(px);

    public bool IsAuto => Unit == LengthUnit.Auto;

    /// <summary>Pixels against a basis; NaN for auto or a percentage of an unknown basis.</summary>
    public float Resolve(float basis) => Unit switch
    {
        LengthUnit.Pixel => Value,
        LengthUnit.Percent => float.IsNaN(basis) ? float.NaN : basis * Value / 100f,
        _ => float.NaN,
    };

    public override string ToString() => Unit switch
    {
        LengthUnit.Auto => "auto",
        LengthUnit.Percent => Value.ToString(CultureInfo.InvariantCulture) + "%",
        _ => Value.ToString(CultureInfo.InvariantCulture) + "px",
    };
}
