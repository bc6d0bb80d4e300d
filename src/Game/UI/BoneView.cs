/*
 * Shows one injured BodyPart in stacked layers: Paint draws the plate, plus the stick skeleton
 * when no picture loaded, and the image, lens and mark children lie above it. Setting Part runs
 * UpdatePictures, which picks the pictures and the fracture point; LayoutLens then places the lens
 * through PicturePoint and LensRect. PaintMark reads the lens position back from its style, so
 * LayoutLens has to run before the mark is painted. Loaded pictures and the point table are static
 * and shared between views. Skeleton shapes are given in design units, 280 to the view's height.
 */
using System.Globalization;
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

/// <summary>
/// The injury card's X-ray plate: the shipped picture of the broken bone with a red ring at the
/// fracture and, large, a round close-up lens on the far side joined by a leader line; without a
/// picture a stick skeleton with the injured bone glowing and cracked.
/// </summary>
public sealed class BoneView : VisualElement
{
    public static readonly Color Plate = new(0.05f, 0.09f, 0.12f, 1f), Dim = new(0.42f, 0.58f, 0.68f, 0.55f),
        Bone = new(0.93f, 0.97f, 1f, 1f), Glow = new(0.55f, 0.85f, 1f, 0.35f), Crack = new(1f, 0.25f, 0.2f, 1f);
    /// <summary>
    /// Only the ratio of these two matters: PicturePoint fits a 440:560 box into the view, so a
    /// picture of another shape would not line up with its mark.
    /// </summary>
    const float PicW = 440f, PicH = 560f;

    BodyPart part;
    readonly VisualElement image;
    readonly VisualElement? lens;
    // the fracture mark sits above the picture (which is an opaque plate) and the lens
    readonly VisualElement mark;
    readonly bool small;
    /// <summary>
    /// Fraction of the picture's width and height, from its top left corner; a negative X means
    /// there is no known fracture point, which hides both mark and lens.
    /// </summary>
    Vector2 point = new(-1, -1);

    public bool HasImage { get; private set; }
    internal bool Small => small;
    internal Vector2 Point => point;
    internal VisualElement? Lens => lens;

    public BodyPart Part
    {
        get => part;
        // The mark is a separate element and needs its own repaint: LayoutLens returns early when
        // it hides the lens, and would leave the old ring and leader line standing.
        set { part = value; UpdatePictures(); MarkDirtyRepaint(); mark.MarkDirtyRepaint(); }
    }

    public BoneView(BodyPart part, float width, float height) : base("bone-view")
    {
        // Sets the field, not the property, because the setter touches child elements that do not
        // exist yet.
        this.part = part;
        Style.Width = width;
        Style.Height = height;
        Style.FlexShrink = 0;
        PickingMode = PickingMode.Ignore;
        PaintContent += Paint;
        // Fixed at construction from the requested height: a small view loads the "_icon" picture,
        // has no lens and paints no mark.
        small = height < 110f;
        float pad = Pad(height, small);
        image = new VisualElement("bone-view-image") { PickingMode = PickingMode.Ignore };
        image.Style.Position = Position.Absolute;
        image.Style.Left = pad; image.Style.Top = pad; image.Style.Right = pad; image.Style.Bottom = pad;
        image.Style.BackgroundScaleMode = ScaleMode.ScaleToFit;
        Add(image);
        if (!small)
        {
            lens = new VisualElement("bone-view-lens") { PickingMode = PickingMode.Ignore };
            lens.Style.Position = Position.Absolute;
            lens.Style.Overflow = Overflow.Hidden;
            lens.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
            lens.Style.SetBorderWidth(2.5f);
            lens.Style.SetBorderColor(Crack);
            lens.Style.BackgroundColor = Plate;
            Add(lens);
            // The lens is placed in pixels, so it has to be placed again whenever layout gives the
            // view a new size.
            RegisterCallback<GeometryChangedEvent>(_ => LayoutLens());
        }
        mark = new VisualElement("bone-view-mark") { PickingMode = PickingMode.Ignore };
        mark.Style.Position = Position.Absolute;
        mark.Style.Left = 0; mark.Style.Top = 0; mark.Style.Right = 0; mark.Style.Bottom = 0;
        mark.PaintContent += PaintMark;
        Add(mark);
        // Comes last because it fills image and lens, and LayoutLens may ask mark to repaint.
        UpdatePictures();
    }

    internal static float Pad(float h, bool small) => small ? 3f : 0.03f * h;

    /// <summary>
    /// An undefined enum value gives an empty name, which loads no picture and so leads to the
    /// skeleton. Lower case matches the resource names and the keys expected in the point table.
    /// </summary>
    static string NameOf(BodyPart p) => Enum.IsDefined(p) ? p.ToString().ToLowerInvariant() : "";

    void UpdatePictures()
    {
        string name = NameOf(part);
        var pic = name.Length == 0 ? null : Picture("Injury/xray_" + name + (small ? "_icon" : ""));
        HasImage = pic != null;
        image.Style.BackgroundImage = pic;
        image.Style.Display = HasImage ? DisplayStyle.Flex : DisplayStyle.None;
        // Without a picture the point is dropped too, since it is measured on the picture.
        point = HasImage && Points().TryGetValue(name, out var p) ? p : new Vector2(-1, -1);
        if (lens == null) return;
        // The lens magnifies nothing itself: it shows the same "_icon" picture that small views
        // use, cropped to fill the circle.
        var close = name.Length == 0 ? null : Picture("Injury/xray_" + name + "_icon");
        lens.Style.BackgroundImage = close;
        LayoutLens();
    }

    // ---- resources

    static readonly Dictionary<string, UiImage?> pictures = new(StringComparer.Ordinal);
    static Dictionary<string, Vector2>? points;

    /// <summary>
    /// Loads a picture once per path. A failed load is cached as null as well, so a missing picture
    /// is not looked up again each time a view changes its part.
    /// </summary>
    static UiImage? Picture(string path)
    {
        if (pictures.TryGetValue(path, out var known)) return known;
        UiImage? img = null;
        if (Resources.Load<Texture2D>(path) is { RawBytes: { } raw } tex)
        {
            // textures keep the bottom row first; the interface wants the top row first
            var px = new byte[tex.Width * tex.Height * 4];
            int row = tex.Width * 4;
            // With a height of 3, target row 0 is read from source row 2 and target row 2 from
            // source row 0. The copy relies on four bytes per pixel and no padding between rows.
            for (int y = 0; y < tex.Height; y++) Buffer.BlockCopy(raw, (tex.Height - 1 - y) * row, px, y * row, row);
            img = new UiImage(tex.Width, tex.Height, px);
        }
        return pictures[path] = img;
    }

    /// <summary>
    /// Parsed on first use and then kept; a missing text gives an empty table that is kept too.
    /// </summary>
    static Dictionary<string, Vector2> Points() => points ??= ParsePoints(Resources.LoadText("Injury/xray_points"));

    /// <summary>"part x y" lines: exactly three fields split by single spaces, invariant numbers, later lines win.</summary>
    internal static Dictionary<string, Vector2> ParsePoints(string? text)
    {
        var table = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        if (text == null) return table;
        foreach (var raw in text.Split('\n'))
        {
            // Trim also removes the carriage return of Windows line ends. Two spaces in a row make
            // an empty fourth field, so such a line is skipped.
            var f = raw.Trim().Split(' ');
            if (f.Length != 3) continue;
            if (!float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
                !float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) continue;
            table[f[0]] = new Vector2(x, y);
        }
        return table;
    }

    // ---- geometry

    /// <summary>The fracture point in view pixels, with the picture fitted inside the pad.</summary>
    internal static Vector2 PicturePoint(Vector2 point, float w, float h, bool small)
    {
        // For a 280 by 280 view that is not small, the pad is 8.4 and the inner square 263.2; k is
        // 0.47 by height, the picture 206.8 wide and its origin (36.6, 8.4). Point (0.25, 0.5)
        // then lands at (88.3, 140).
        float pad = Pad(h, small);
        var inner = new Vector2(w - 2 * pad, h - 2 * pad);
        float k = MathF.Min(inner.X / PicW, inner.Y / PicH);
        var size = new Vector2(PicW * k, PicH * k);
        var origin = new Vector2(pad) + (inner - size) / 2f;
        return origin + point * size;
    }

    /// <summary>The lens square (left, top, side) for a fracture at P, on the far side and kept inside the pad.</summary>
    internal static (float Left, float Top, float Size) LensRect(Vector2 p, float w, float h)
    {
        // In a 280 by 280 view with P at (88.3, 140), the side is 117.6. P lies in the left half,
        // so left is 280 - 8.4 - 117.6 = 154, and top is 140 - 58.8 = 81.2. Only the top is
        // clamped; near an edge the lens slides and no longer centres on P's height.
        float pad = 0.03f * h, l = 0.42f * h;
        float left = p.X < w / 2f ? w - pad - l : pad;
        float top = MathF.Max(MathF.Min(p.Y - l / 2f, h - pad - l), pad);
        return (left, top, l);
    }

    void LayoutLens()
    {
        if (lens == null) return;
        float w = Layout.Width, h = Layout.Height;
        // Written as !(w > 0) so that a NaN width counts as not laid out, just like zero.
        if (lens.Style.BackgroundImage == null || !(w > 0) || point.X < 0)
        {
            lens.Style.Display = DisplayStyle.None;
            return;
        }
        var (left, top, size) = LensRect(PicturePoint(point, w, h, small), w, h);
        lens.Style.Left = left; lens.Style.Top = top; lens.Style.Width = size; lens.Style.Height = size;
        lens.Style.SetBorderRadius(size / 2f);
        lens.Style.Display = DisplayStyle.Flex;
        mark.MarkDirtyRepaint();
    }

    /// <summary>
    /// Reads the display style that LayoutLens sets, so the leader line is drawn just when the lens
    /// is visible.
    /// </summary>
    bool LensShown => lens != null && lens.Style.Display != DisplayStyle.None;

    // ---- painting

    void Paint(PaintContext ctx)
    {
        var g = ctx.Painter;
        float w = ctx.ContentRect.Width, h = ctx.ContentRect.Height, s = h / 280f;
        RoundRect(g, 0, 0, w, h, 18 * s);
        g.FillColor = Plate;
        g.Fill();
        g.StrokeColor = new Color(1, 1, 1, 0.035f);
        g.LineWidth = 1f;
        // Grid lines lie a twentieth of the height apart. At zero height the step is zero too, but
        // the condition fails at once and the loop ends.
        for (float y = 14 * s; y < h; y += 14 * s) Line(g, new Vector2(0, y), new Vector2(w, y));

        if (HasImage) return;

        float cx = w / 2f;
        // Maps design units to pixels, with x counted from the middle and y from the top: in a
        // view 100 wide and 140 high, D(-34, 78) is (33, 39).
        Vector2 D(float x, float y) => new(cx + x * s, y * s);
        g.LineCap = LineCap.Round;
        g.LineJoin = LineJoin.Round;
        g.StrokeColor = Dim;
        g.LineWidth = 7 * s;
        Circle(g, D(0, 42), 22 * s); g.Stroke();
        Line(g, D(0, 64), D(0, 150));
        Line(g, D(-34, 78), D(34, 78));
        Line(g, D(-34, 78), D(-52, 128)); Line(g, D(34, 78), D(52, 128));
        Line(g, D(-52, 128), D(-60, 176)); Line(g, D(52, 128), D(60, 176));
        Line(g, D(-22, 150), D(22, 150));
        Line(g, D(-18, 150), D(-24, 206)); Line(g, D(18, 150), D(24, 206));
        Line(g, D(-24, 206), D(-28, 258)); Line(g, D(24, 206), D(28, 258));
        g.LineWidth = 4 * s;
        // Angles run clockwise with 270 pointing up, so 200 to 340 arches over the top. Each rib
        // sits 13 units lower and is 1.5 units smaller in radius than the one before.
        for (int i = 0; i < 4; i++) ArcStroke(g, D(0, 92 + 13 * i), (26 - 1.5f * i) * s, 200, 340);

        switch (part)
        {
            case BodyPart.Ribs:
                g.StrokeColor = Glow; g.LineWidth = 12 * s;
                // Centre 105 and radius 24.5 repeat the second rib of the loop above, and 118 with
                // 23 the third; change them together or the highlight slips off the skeleton.
                ArcStroke(g, D(0, 105), 24.5f * s, 300, 340);
                g.StrokeColor = Bone; g.LineWidth = 5 * s;
                ArcStroke(g, D(0, 105), 24.5f * s, 300, 340);
                ArcStroke(g, D(0, 118), 23 * s, 300, 340);
                Zigzag(g, D(19, 92), D(17, 100), 4 * s);
                Zigzag(g, D(18, 105), D(16, 113), 4 * s);
                break;
            case BodyPart.Concussion:
                g.StrokeColor = Glow; g.LineWidth = 14 * s;
                Circle(g, D(0, 42), 22 * s); g.Stroke();
                g.StrokeColor = Bone; g.LineWidth = 6 * s;
                Circle(g, D(0, 42), 22 * s); g.Stroke();
                ArcStroke(g, D(0, 46), 24 * s, 190, 350);
                Zigzag(g, D(-4, 20), D(8, 48), 5 * s);
                break;
            default:
                var (a, b, r) = BoneOf(part);
                HotBone(g, D(a.X, a.Y), D(b.X, b.Y), r, s);
                break;
        }
    }

    void PaintMark(PaintContext ctx)
    {
        if (!HasImage || point.X < 0 || small) return;
        var g = ctx.Painter;
        float w = ctx.ContentRect.Width, h = ctx.ContentRect.Height, s = h / 280f;
        var p = PicturePoint(point, w, h, small);
        g.StrokeColor = Crack;
        g.LineWidth = 1.5f * s;
        if (LensShown)
        {
            // Takes the values LayoutLens wrote, not the lens's own layout, so ring, line and lens
            // agree.
            var lensR = lens!.Style.Width.Value / 2f;
            var c = new Vector2(lens.Style.Left.Value + lensR, lens.Style.Top.Value + lensR);
            var d = c - p;
            var u = d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : Vector2.UnitX;
            // Runs from the ring's edge to the lens's edge, not centre to centre. In the 280 by
            // 280 example it goes from x = 95.3 to x = 154 at y = 140.
            Line(g, p + 7 * s * u, c - u * lensR);
        }
        g.LineWidth = 2 * s;
        Circle(g, p, 7 * s);
        g.Stroke();
        g.FillColor = Crack;
        Circle(g, p, 2.5f * s);
        g.Fill();
    }

    /// <summary>End points and thickness of a bone highlight in design units; the collarbone for anything unknown.</summary>
    internal static (Vector2 A, Vector2 B, float R) BoneOf(BodyPart p) => p switch
    {
        BodyPart.Wrist => (new(56, 152), new(60, 176), 7),
        BodyPart.Forearm => (new(52, 128), new(60, 176), 9),
        BodyPart.Shin => (new(24, 206), new(28, 258), 10),
        BodyPart.Ankle => (new(27, 240), new(28, 262), 8),
        BodyPart.Tailbone => (new(0, 140), new(0, 162), 8),
        _ => (new(2, 78), new(36, 78), 9),
    };

    static void HotBone(Painter2D g, Vector2 a, Vector2 b, float r, float s)
    {
        // The glow goes first and is 10 units wider, leaving 5 showing on each side of the bone.
        g.StrokeColor = Glow; g.LineWidth = (r + 10) * s; Line(g, a, b);
        g.StrokeColor = Bone; g.LineWidth = r * s; Line(g, a, b);
        g.FillColor = Bone;
        Circle(g, a, 0.75f * r * s); g.Fill();
        Circle(g, b, 0.75f * r * s); g.Fill();
        var d = b - a;
        d = d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.UnitX;
        var m = a + 0.55f * (b - a);
        float q = 0.9f * r * s;
        // The crack crosses the bone 55% of the way from a to b, slanted by 3 units each way. At
        // thickness 9 it reaches 8.1 units to each side, past the bone's 4.5 but inside the glow's
        // 9.5.
        Zigzag(g, new Vector2(m.X + q * d.Y - 3 * s * d.X, m.Y - q * d.X - 3 * s * d.Y), new Vector2(m.X - q * d.Y + 3 * s * d.X, m.Y + q * d.X + 3 * s * d.Y), 3.5f * s);
    }

    static void Line(Painter2D g, Vector2 a, Vector2 b)
    {
        g.BeginPath(); g.MoveTo(a); g.LineTo(b); g.Stroke();
    }

    static void Circle(Painter2D g, Vector2 c, float r)
    {
        g.BeginPath(); g.Arc(c, r, 0, 360);
    }

    static void ArcStroke(Painter2D g, Vector2 c, float r, float from, float to)
    {
        g.BeginPath(); g.Arc(c, r, from, to, ArcDirection.Clockwise); g.Stroke();
    }

    /// <summary>
    /// Gives both ends plus four points at each fifth, pushed m to alternating sides. From (0, 0)
    /// to (10, 0) with m = 2 they are (2, -2), (4, 2), (6, -2) and (8, 2). Equal ends fall back to
    /// the x direction, avoiding a NaN from Normalize.
    /// </summary>
    internal static Vector2[] ZigzagPoints(Vector2 a, Vector2 b, float m)
    {
        var d = b - a;
        d = d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.UnitX;
        var n = new Vector2(-d.Y, d.X);
        var pts = new Vector2[6];
        pts[0] = a;
        for (int i = 1; i <= 4; i++) pts[i] = a + (b - a) * (i / 5f) + n * m * (i % 2 == 1 ? -1f : 1f);
        pts[5] = b;
        return pts;
    }

    static void Zigzag(Painter2D g, Vector2 a, Vector2 b, float m)
    {
        // Leaves the painter with the crack's colour and width, so callers set their own again
        // before stroking anything else.
        g.StrokeColor = Crack;
        g.LineWidth = MathF.Max(1.5f, 0.55f * m);
        g.BeginPath();
        var pts = ZigzagPoints(a, b, m);
        g.MoveTo(pts[0]);
        for (int i = 1; i < pts.Length; i++) g.LineTo(pts[i]);
        g.Stroke();
    }

    /// <summary>
    /// Only builds the path; the caller fills it. Corners go clockwise from the top right, each arc
    /// starting where the preceding edge ends.
    /// </summary>
    static void RoundRect(Painter2D g, float x, float y, float w, float h, float r)
    {
        g.BeginPath();
        g.MoveTo(new Vector2(x + r, y));
        g.LineTo(new Vector2(x + w - r, y));
        g.Arc(new Vector2(x + w - r, y + r), r, 270, 360);
        g.LineTo(new Vector2(x + w, y + h - r));
        g.Arc(new Vector2(x + w - r, y + h - r), r, 0, 90);
        g.LineTo(new Vector2(x + r, y + h));
        g.Arc(new Vector2(x + r, y + h - r), r, 90, 180);
        g.LineTo(new Vector2(x, y + r));
        g.Arc(new Vector2(x + r, y + r), r, 180, 270);
        g.ClosePath();
    }
}
