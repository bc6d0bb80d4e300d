/*
 * Paints X-ray images of the skeleton as PNG bytes, plus the small colour texture for the bones.
 * Paint looks up the break for a body part, Shapes picks the meshes with the injured bone swapped
 * for its pieces, and Render draws that one list twice, as the full plate and as a close-up.
 * Project alone maps metres to plate pixels, so the drawn bones and the reported fracture point
 * agree. Render only zooms and shifts those plate pixels.
 */
using System.Numerics;
using SkiaSharp;

namespace Tarnhollow.Tools.Skeleton;

/// <summary>
/// The injury card's X-ray plates: the skeleton seen from the front (the rider's right on the
/// plate's left), bones as soft blue-white density on a blue-black film, the injured bone shown
/// broken with its far piece swung open.
/// </summary>
public static class Plates
{
    const float Scale = 280f, TopY = 1.86f;

    /// <summary>
    /// Front view with depth dropped. X is mirrored, so x = -0.1 (the rider's left) lands 28 pixels
    /// right of the middle, and Y is flipped, so a height of 1.86 lands 14 pixels below the top
    /// edge.
    /// </summary>
    static Vector2 Project(Vector3 p) => new(SkeletonContent.PlateW / 2f - p.X * Scale, 14f + (TopY - p.Y) * Scale);

    /// <summary>
    /// Body part to the name of its break. A part missing here makes Paint throw, so keep it in
    /// step with SkeletonContent.BodyParts.
    /// </summary>
    static readonly Dictionary<string, string> BreakOf = new()
    {
        ["collarbone"] = "collarbone", ["wrist"] = "wrist", ["forearm"] = "forearm", ["ribs"] = "ribs",
        ["shin"] = "shin", ["ankle"] = "ankle", ["tailbone"] = "tailbone", ["concussion"] = "concussion",
    };

    /// <summary>The plate, its close-up and the fracture point as fractions of the plate.</summary>
    public static (byte[] Plate, byte[] Icon, Vector2 Point) Paint(SkeletonContent.Content c, string part)
    {
        var br = c.Breaks.First(b => b.name == BreakOf[part]);
        var ctr = new Vector3(br.C[0], br.C[1], br.C[2]);
        var pt = Project(ctr);
        var shapes = Shapes(c, br);
        byte[] plate = Render(shapes, br, SkeletonContent.PlateW, SkeletonContent.PlateH, 1f, Vector2.Zero);
        // the close-up: 2.4 times nearer around the fracture, kept on the plate
        const float zoom = 2.4f;
        // The window is about 183 by 233 plate pixels. Clamping its corner keeps it on the plate,
        // so a fracture near an edge sits off-centre in the close-up.
        float vw = SkeletonContent.PlateW / zoom, vh = SkeletonContent.PlateH / zoom;
        var origin = new Vector2(Math.Clamp(pt.X - vw / 2, 0, SkeletonContent.PlateW - vw), Math.Clamp(pt.Y - vh / 2, 0, SkeletonContent.PlateH - vh));
        // Converts plate pixels to icon pixels: 2.4 * 220 / 440 = 1.2, which makes the 183-pixel
        // window fill the icon's 220.
        byte[] icon = Render(shapes, br, SkeletonContent.IconW, SkeletonContent.IconH, zoom * SkeletonContent.IconW / SkeletonContent.PlateW, origin);
        return (plate, icon, new Vector2(pt.X / SkeletonContent.PlateW, pt.Y / SkeletonContent.PlateH));
    }

    /// <summary>
    /// Meshes to draw, with Hot marking the two pieces at the break. The caps, crack and fragments
    /// that SkeletonContent also builds are not drawn here.
    /// </summary>
    static List<(Shape Shape, bool Hot)> Shapes(SkeletonContent.Content c, SkeletonContent.BreakDef br)
    {
        var list = new List<(Shape, bool)>();
        foreach (var p in c.Parts)
            if (p.name != br.part) list.Add((c.Mesh(p.name), false));
        var C = new Vector3(br.C[0], br.C[1], br.C[2]);
        var U = Vector3.Normalize(new Vector3(br.U[0], br.U[1], br.U[2]));
        // Square to both the bone and the line of sight, so the sideways shift shows in full on
        // the plate. A bone within about 13 degrees of the line of sight gives too short a
        // product, and X is used instead.
        var across = Vector3.Cross(U, Vector3.UnitZ);
        if (across.LengthSquared() < 0.05f) across = Vector3.Cross(U, Vector3.UnitX);
        across = Vector3.Normalize(across);
        // Empty when the far piece runs to the bone's end. For a concussion this is the skull
        // itself, which the loop above left out.
        if (br.rest.Length > 0) list.Add((c.Mesh(br.rest), false));
        list.Add((c.Mesh(br.a), true));
        // For an upright bone, across is X and the hinge is -Z, so the swing turns in the plane of
        // the plate and shows its full 14 degrees.
        var hinge = Vector3.Normalize(Vector3.Cross(U, across));
        var q = Quaternion.CreateFromAxisAngle(hinge, -14f * MathF.PI / 180f);
        // A floor of 12 mm keeps the gap visible on thin bones: at least 4.2 mm along the bone and
        // 9.6 mm sideways.
        float h = MathF.Max(1.1f * br.R, 0.012f);
        list.Add((c.Mesh(br.b).Moved(q, C, U * 0.35f * h + across * 0.8f * h), true));
        return list;
    }

    static byte[] Render(List<(Shape Shape, bool Hot)> shapes, SkeletonContent.BreakDef br, int w, int h, float zoom, Vector2 origin)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var cv = surface.Canvas;
        using (var bg = new SKPaint())
        {
            // Painted before the zoom is set, so the film's gradient fits the image and not the
            // skeleton.
            bg.Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.5f, h * 0.42f), MathF.Max(w, h) * 0.75f,
                new[] { new SKColor(20, 38, 54), new SKColor(6, 12, 18) }, SKShaderTileMode.Clamp);
            cv.DrawRect(0, 0, w, h, bg);
        }
        cv.Save();
        // Scale before translate, so a plate point p ends up at zoom * (p - origin).
        cv.Scale(zoom);
        cv.Translate(-origin.X, -origin.Y);
        // density: a glow pass under a crisper pass
        using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(120, 180, 235, 10), BlendMode = SKBlendMode.Plus })
        {
            glow.ImageFilter = SKImageFilter.CreateBlur(3f, 3f);
            // The bones collect in a layer of their own. Restore then blurs them together and adds
            // them as light at alpha 10 of 255, about 4 per cent.
            cv.SaveLayer(glow);
            foreach (var (s, _) in shapes) Draw(cv, s, new SKColor(150, 200, 245, 70));
            cv.Restore();
        }
        using (var soft = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(0.6f, 0.6f) })
        {
            cv.SaveLayer(soft);
            // Low alphas leave room to build up: two overlapping sheets at 44 cover about 32 per
            // cent, two at 60 about 41, so the broken pieces stand out.
            foreach (var (s, hot) in shapes) Draw(cv, s, hot ? new SKColor(240, 248, 255, 60) : new SKColor(205, 228, 250, 44));
            cv.Restore();
        }
        cv.Restore();
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static void Draw(SKCanvas cv, Shape s, SKColor col)
    {
        var pos = new SKPoint[s.P.Count];
        // Projected once per vertex, because neighbouring triangles share them.
        for (int i = 0; i < pos.Length; i++) { var p = Project(s.P[i]); pos[i] = new SKPoint(p.X, p.Y); }
        var idx = new ushort[3];
        using var paint = new SKPaint { IsAntialias = true, Color = col, Style = SKPaintStyle.Fill };
        // one triangle at a time, so overlapping sheets of a bone add up like density on film
        for (int i = 0; i < s.I.Count; i += 3)
        {
            using var builder = new SKPathBuilder();
            builder.MoveTo(pos[s.I[i]]); builder.LineTo(pos[s.I[i + 1]]); builder.LineTo(pos[s.I[i + 2]]); builder.Close();
            using var path = builder.Detach();
            cv.DrawPath(path, paint);
        }
    }

    /// <summary>The bones' colour: ivory with a faint grain.</summary>
    public static byte[] Albedo()
    {
        const int n = 64;
        using var bmp = new SKBitmap(new SKImageInfo(n, n, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The grain is hashed from the pixel's position, not drawn at random, so each run
                // gives the same texture.
                uint hsh = (uint)(x * 73856093) ^ (uint)(y * 19349663);
                hsh ^= hsh >> 13; hsh *= 0x5bd1e995; hsh ^= hsh >> 15;
                // Grain of ±0.04 plus soft bands of ±0.03 along y, so g stays within ±0.07 and red
                // peaks at 0.93 + 0.07 = 1.
                float g = (hsh & 255) / 255f * 0.08f - 0.04f + 0.03f * MathF.Sin(y * 0.4f);
                byte C(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
                bmp.SetPixel(x, y, new SKColor(C(0.93f + g), C(0.89f + g), C(0.78f + g), 255));
            }
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
