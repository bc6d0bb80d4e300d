/*
 * Fills the scene's UI layer with one test page, picked by the value stored under "ui-gallery".
 * Setup makes the layer, connects it to window input when there is a window, and passes its panel
 * to one page builder. The first page sets styles directly on elements inside CardBox cards, while
 * the kit and controls pages go through the Ui helpers and KitCard. Each builder here runs once;
 * what changes afterwards comes from the closures it leaves behind, such as click handlers, the
 * immediate-mode callback and the controls page's BeforeUpdate handler.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Level;
using Tarnhollow.UI;

namespace Tarnhollow.Desktop;

/// <summary>
/// --ui-gallery: every UI control, the painter's primitives and text in the ten interface languages,
/// on one screen for screenshots and eyeballing; --ui-gallery kit: the game's UI kit; --ui-gallery controls:
/// the ride controls and gauges, at rest and in use, without and with the tour's highlight.
/// </summary>
static class UiGalleryMode
{
    /// <summary>The pages besides the first.</summary>
    public static readonly string[] Pages = ["kit", "controls", "bones"];

    /// <summary>
    /// These three colours serve the first page; the kit and controls pages take theirs from Ui
    /// instead.
    /// </summary>
    static readonly Color Accent = new(1f, 0.478f, 0.102f, 1f);
    static readonly Color Card = new(0.10f, 0.11f, 0.13f, 0.92f);
    static readonly Color Muted = new(1f, 1f, 1f, 0.62f);

    /// <summary>
    /// Each pair becomes one row of the text card, in this order, with the code shown in capitals.
    /// The code also decides whether the row gets a font of its own.
    /// </summary>
    static readonly (string Lang, string Text)[] Samples =
    [
        ("ru", "Подъём на вершину — газ, тормоз и баланс"),
        ("en", "Climb to the summit — throttle, brake and balance"),
        ("de", "Aufstieg zum Gipfel — Gas, Bremse und Gleichgewicht"),
        ("es", "Sube a la cumbre: acelerador, freno y equilibrio"),
        ("fr", "« Montez au sommet » — gaz, frein et équilibre"),
        ("it", "Sali in vetta: gas, freno ed equilibrio"),
        ("pt", "Suba ao cume: acelerador, travão e equilíbrio"),
        ("ja", "山頂を目指せ — アクセル、ブレーキ、バランス。"),
        ("ko", "정상까지 올라가세요 — 스로틀, 브레이크, 균형"),
        ("zh", "登上山顶——油门、刹车和平衡。"),
    ];

    /// <summary>
    /// Called once before the host's loop starts. Without a window the page is still built, but no
    /// system clipboard or window input is connected.
    /// </summary>
    public static void Setup(Scene scene, IHost host, Options o)
    {
        var layer = UiLayer.Of(scene, host.Width, host.Height);
        if (host is SdlHost sdl)
        {
            Engine.Platform.Clipboard.UseSystem = true;
            _ = new SdlUi(sdl, layer);
        }
        // A missing key leaves page null, which matches none of the names below, so the first page
        // is the fallback.
        o.Values.TryGetValue("ui-gallery", out var page);
        if (page == "kit") BuildKit(layer.Panel);
        else if (page == "controls") BuildControls(layer.Panel);
        else if (page == "bones") BoneGallery.Build(layer.Panel);
        else Build(layer.Panel);
    }

    /// <summary>
    /// Gives a card that already holds its title as first child; the caller appends the content
    /// below it and adds the card to a column. Only the width is fixed, so the height follows the
    /// content unless the caller sets one.
    /// </summary>
    static VisualElement CardBox(string title, float width)
    {
        var c = new VisualElement("card");
        var s = c.Style;
        s.Width = width;
        s.BackgroundColor = Card;
        s.SetPadding(12);
        s.SetMargin(6);
        s.SetBorderRadius(14);
        var t = new Label(title);
        t.Style.FontSize = 13;
        t.Style.Color = Muted;
        t.Style.FontStyle = FontStyle.Bold;
        t.Style.LetterSpacing = 1.5f;
        t.Style.MarginBottom = 6;
        c.Add(t);
        return c;
    }

    /// <summary>
    /// Lays out three columns: text and immediate mode, then boxes and painter, then controls.
    /// Cards stack within a column in the order they are added.
    /// </summary>
    public static void Build(Panel panel)
    {
        var root = panel.Root;
        root.Style.BackgroundColor = new Color(0.16f, 0.20f, 0.26f, 1f);
        root.Style.FlexDirection = FlexDirection.Row;
        root.Style.AlignItems = Align.FlexStart;
        root.Style.SetPadding(8);
        VisualElement Column()
        {
            var c = new VisualElement("column");
            root.Add(c);
            return c;
        }
        // Column adds itself to the root at once, so the order of these calls is the order from
        // left to right.
        var col1 = Column();
        var col2 = Column();
        var col3 = Column();

        // text in ten languages
        var langs = CardBox("TEXT · 10 LANGUAGES", 420);
        foreach (var (lang, text) in Samples)
        {
            var row = new VisualElement();
            row.Style.FlexDirection = FlexDirection.Row;
            row.Style.AlignItems = Align.Center;
            row.Style.MarginBottom = 2;
            var code = new Label(lang.ToUpperInvariant());
            code.Style.Width = 30;
            code.Style.FontSize = 12;
            code.Style.Color = Accent;
            code.Style.FontStyle = FontStyle.Bold;
            var l = new Label(text);
            l.Style.FontSize = 15;
            // Han characters take the forms of the language shown: its own CJK face goes first in the chain
            if (lang is "zh" or "ko") l.Style.Font = Font.Default.WithFallbacks(Font.FromFamily(lang == "zh" ? "Noto Sans CJK SC" : "Noto Sans CJK KR"));
            // Growing and shrinking lets the text take whatever the 30-wide code label leaves, so
            // a long sample wraps inside the card instead of pushing past its edge.
            l.Style.FlexShrink = 1;
            l.Style.FlexGrow = 1;
            row.Add(code);
            row.Add(l);
            langs.Add(row);
        }
        // The number is joined by no-break spaces (U+00A0) and must stay in one piece, while the
        // ordinary spaces around it may break. The Japanese part has no spaces, so it tests
        // breaking between characters.
        var wrapped = new Label("Длинный текст переносится по пробелам, а 1\u00A0234\u00A0567 — нет. 日本語の文章は文字の間で改行されますが、句読点の前では改行されません。");
        wrapped.Style.FontSize = 14;
        wrapped.Style.Color = Muted;
        wrapped.Style.MarginTop = 6;
        langs.Add(wrapped);
        var shadow = new Label("Unbounded — тень и разрядка");
        shadow.Style.Font = Font.FromFamily("Unbounded", 700);
        shadow.Style.FontSize = 20;
        shadow.Style.LetterSpacing = -0.6f;
        shadow.Style.MarginTop = 6;
        shadow.Style.TextShadow = new TextShadow(new Vector2(2, 2), 4, new Color(0, 0, 0, 0.8f));
        langs.Add(shadow);
        var ell = new Label("An ellipsis cuts a line that does not fit into its box");
        // The ellipsis needs all of the next settings together: no wrapping, hidden overflow and a
        // fixed width. If the line could wrap or widen its box, nothing would be cut.
        ell.Style.WhiteSpace = WhiteSpace.NoWrap;
        ell.Style.TextOverflow = TextOverflow.Ellipsis;
        ell.Style.Overflow = Overflow.Hidden;
        ell.Style.Width = 260;
        ell.Style.MarginTop = 4;
        langs.Add(ell);
        col1.Add(langs);

        // the immediate-mode layer, drawn over a card of its own
        var imm = CardBox("IMMEDIATE MODE", 420);
        // This card is only a backdrop that reserves space in the layout. The immediate-mode
        // controls are not its children, so the height must be set by hand to cover them.
        imm.Style.Height = 150;
        col1.Add(imm);
        var gui = ImmediateGui.Of(panel);
        // Immediate-mode controls are given their values on each pass, so the state lives in these
        // locals, which the callback captures and keeps for as long as it is subscribed.
        bool logs = true;
        int angle = 30;
        // Changes go to a copy, so the skin's own label style stays as it is for other users.
        var big = gui.Skin.Label.Copy();
        big.FontSize = 18; big.Alignment = TextAnchor.MiddleCenter; big.Bold = true;
        gui.OnGui += () =>
        {
            var r = imm.WorldBound;
            float s = panel.Scale;
            // Scales first, then moves to the card's corner, so the rectangles below are in panel
            // units relative to the card. With scale 1.5 and the card at X 20, a control at 24
            // lands at 24 × 1.5 + 20 × 1.5 = 66. The bounds are read on each pass, so the drawing
            // follows the card when the layout moves it.
            gui.Matrix = System.Numerics.Matrix3x2.CreateScale(s) * System.Numerics.Matrix3x2.CreateTranslation(r.X * s, r.Y * s);
            gui.Box(new Rect(12, 30, 396, 108), "Тестовый склон");
            // The angle moves in steps of 5 and is held between 5 and 60: from 30, five presses
            // reach the lower end. The label is drawn after this button, so it already shows the
            // reduced value in the same pass.
            if (gui.Button(new Rect(24, 58, 44, 32), "\u2212")) angle = Math.Max(5, angle - 5);
            gui.Label(new Rect(74, 58, 272, 32), $"Угол: {angle}°", big);
            if (gui.Button(new Rect(352, 58, 44, 32), "+")) angle = Math.Min(60, angle + 5);
            logs = gui.Toggle(new Rect(24, 100, 160, 28), logs, " Бревна");
        };

        // boxes: per-corner radii, per-side borders, alignment
        var boxes = CardBox("BOXES · RADII · BORDERS", 330);
        var grid = new VisualElement();
        grid.Style.FlexDirection = FlexDirection.Row;
        grid.Style.FlexWrap = Wrap.Wrap;
        // Sets the common look first and calls look last, so a tile can override any default, as
        // "TR 32" does with the background. A tile takes 92 plus two margins of 4, or 100, so
        // three fit in a row of this 330-wide card and the six make two rows.
        void Tile(Action<Style> look, string text, TextAnchor anchor)
        {
            var t = new Label(text);
            t.Style.Width = 92; t.Style.Height = 64; t.Style.SetMargin(4);
            t.Style.BackgroundColor = new Color(0.25f, 0.28f, 0.34f, 1);
            t.Style.TextAlign = anchor;
            t.Style.FontSize = 12;
            t.Style.SetPadding(5);
            look(t.Style);
            grid.Add(t);
        }
        Tile(s => { s.BorderTopLeftRadius = 24; s.BorderBottomRightRadius = 24; }, "TL+BR", TextAnchor.UpperLeft);
        Tile(s => { s.BorderTopRightRadius = 32; s.BackgroundColor = Accent; s.Color = new Color(0.07f, 0.07f, 0.08f, 1); }, "TR 32", TextAnchor.MiddleCenter);
        // The radius is half the tile's height of 64, which rounds the left and right ends into
        // half circles.
        Tile(s => { s.SetBorderRadius(32); }, "pill", TextAnchor.LowerRight);
        // Four different widths and colours make it easy to see a side that is swapped or a corner
        // that is joined wrongly.
        Tile(s =>
        {
            s.BorderLeftWidth = 6; s.BorderLeftColor = Accent;
            s.BorderTopWidth = 2; s.BorderTopColor = new Color(0.43f, 0.89f, 0.6f, 1);
            s.BorderRightWidth = 4; s.BorderRightColor = new Color(1, 0.42f, 0.34f, 1);
            s.BorderBottomWidth = 8; s.BorderBottomColor = Color.White;
        }, "sides", TextAnchor.MiddleLeft);
        Tile(s => { s.SetBorderWidth(3); s.SetBorderColor(Accent); s.SetBorderRadius(12); s.BackgroundColor = Color.Clear; }, "ring", TextAnchor.MiddleCenter);
        Tile(s => { s.SetBorderRadius(10); s.BackgroundImage = Gradient(); s.Opacity = 0.8f; }, "image", TextAnchor.LowerCenter);
        boxes.Add(grid);
        var rotated = new Label("rotate 8°");
        rotated.Style.BackgroundColor = new Color(0.43f, 0.89f, 0.6f, 1);
        rotated.Style.Color = new Color(0.07f, 0.07f, 0.08f, 1);
        rotated.Style.Rotate = 8;
        rotated.Style.AlignSelf = Align.Center;
        rotated.Style.SetPadding(6);
        rotated.Style.SetBorderRadius(6);
        rotated.Style.MarginTop = 8;
        boxes.Add(rotated);
        // The 16 × 8 picture goes into a 120 × 40 box. ScaleToFit takes the smaller of 7.5 and 5,
        // so it is drawn 80 × 40 with 20 left free at each side.
        var pic = new Image { Source = Checker(), ScaleMode = ScaleMode.ScaleToFit };
        pic.Style.Width = 120; pic.Style.Height = 40; pic.Style.MarginTop = 8; pic.Style.AlignSelf = Align.Center;
        pic.TintColor = new Color(1f, 0.85f, 0.7f, 1f);
        boxes.Add(pic);
        col2.Add(boxes);

        // painter primitives
        var paint = CardBox("PAINTER", 330);
        var canvas = new VisualElement();
        canvas.Style.Height = 200;
        // The painter works from the content rectangle it is handed, so the drawing keeps its
        // place when the layout moves the canvas.
        canvas.PaintContent += ctx => PaintPrimitives(ctx.Painter, ctx.ContentRect);
        paint.Add(canvas);
        col2.Add(paint);

        // controls
        var controls = CardBox("CONTROLS", 380);
        var count = 0;
        var clicks = new Label("clicks: 0");
        // The counter is captured by the handler and raised before it is printed, so the first
        // click shows 1.
        var button = new Button(() => clicks.Text = $"clicks: {++count}", "Button");
        button.Style.BackgroundColor = Accent;
        button.Style.Color = new Color(0.07f, 0.07f, 0.08f, 1);
        button.Style.SetBorderRadius(20);
        button.Style.Height = 40;
        button.Style.FontSize = 16;
        var row1 = new VisualElement();
        row1.Style.FlexDirection = FlexDirection.Row;
        row1.Style.AlignItems = Align.Center;
        button.Style.MarginRight = 10;
        row1.Add(button);
        var off = new Button(null, "Disabled");
        off.SetEnabled(false);
        off.Style.MarginRight = 10;
        row1.Add(off);
        row1.Add(clicks);
        controls.Add(row1);
        AddControls(controls);
        col3.Add(controls);
    }

    /// <summary>
    /// Appends to a card that is not yet in the panel: Build adds it to its column only after this
    /// returns. Anything that needs an attached or laid-out element is therefore scheduled rather
    /// than done here.
    /// </summary>
    static void AddControls(VisualElement into)
    {
        var value = new Label("volume 0.60");
        var slider = new Slider("Volume", 0, 1);
        // Sets the starting value without raising a change event. The label's first text is
        // written by hand, so the two must be changed together.
        slider.SetValueWithoutNotify(0.6f);
        slider.LabelElement.Style.MinWidth = 70;
        slider.Style.MarginTop = 10;
        slider.Handle.Style.BackgroundColor = Color.White;
        slider.Track.Style.BackgroundColor = new Color(1, 1, 1, 0.22f);
        slider.RegisterValueChangedCallback(e => value.Text = $"volume {e.NewValue:0.00}");
        into.Add(slider);
        value.Style.FontSize = 12;
        value.Style.Color = Muted;
        into.Add(value);

        var toggle = new Toggle("Show telemetry");
        toggle.Value = true;
        toggle.Checkmark.Style.BackgroundImageTint = Accent;
        toggle.Style.MarginTop = 8;
        into.Add(toggle);

        var field = new TextField("Name");
        field.Placeholder = "Rider name…";
        field.MaxLength = 24;
        field.Style.MarginTop = 8;
        field.Style.Height = 30;
        field.LabelElement.Style.MinWidth = 70;
        into.Add(field);
        var filled = new TextField();
        filled.Value = "Подъём №1 — 山";
        filled.Style.MarginTop = 6;
        filled.Style.Height = 30;
        into.Add(filled);
        // Focus has to wait until the field is part of the panel. Caret index 6 falls just after
        // the six letters of the first word.
        filled.Schedule.Execute(() => { filled.Focus(); filled.CaretIndex = 6; });

        var scroll = new ScrollView();
        scroll.Style.Height = 150;
        scroll.Style.MarginTop = 8;
        scroll.Style.BackgroundColor = new Color(0, 0, 0, 0.25f);
        scroll.Style.SetBorderRadius(6);
        for (int i = 1; i <= 12; i++)
        {
            var item = new Label($"Mountain {i} · Гора {i} · 山 {i}");
            item.Style.SetPadding(6);
            item.Style.BorderBottomWidth = 1;
            item.Style.BorderBottomColor = new Color(1, 1, 1, 0.1f);
            scroll.Add(item);
        }
        scroll.VerticalScroller.Slider.Handle.Style.BackgroundColor = new Color(1, 1, 1, 0.5f);
        // Delayed because the rows have no size yet at this point, and an offset of 60 only makes
        // sense once the content is known to be taller than the 150-high view.
        scroll.Schedule.Execute(() => scroll.ScrollOffset = new Vector2(0, 60)).StartingIn(50);
        into.Add(scroll);
    }

    /// <summary>
    /// Makes an opaque grey checkerboard with squares of 2 × 2 pixels. Filtering is off, so the
    /// edges stay hard when the picture is enlarged.
    /// </summary>
    static UiImage Checker()
    {
        var img = new UiImage(16, 8) { Bilinear = false };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
            {
                // Four bytes per pixel, row after row: pixel (2, 1) starts at (16 + 2) × 4 = 72.
                int i = (y * 16 + x) * 4;
                // Halving both coordinates gives the square, and the parity of their sum gives the
                // shade: (0, 0) is 255, (2, 0) is 90 and (2, 2) is 255 again.
                byte v = (byte)(((x / 2 + y / 2) & 1) == 0 ? 255 : 90);
                img.Pixels[i] = v; img.Pixels[i + 1] = v; img.Pixels[i + 2] = v; img.Pixels[i + 3] = 255;
            }
        // Comes after the last pixel write, to announce the new content to whoever draws the
        // image.
        img.MarkChanged();
        return img;
    }

    /// <summary>
    /// A strip one pixel wide is enough, since the colour varies only along its height and the tile
    /// stretches it sideways.
    /// </summary>
    static UiImage Gradient()
    {
        var img = new UiImage(1, 64);
        for (int i = 0; i < 64; i++)
        {
            // Dividing by 63 rather than 64 makes the last row reach the second colour exactly:
            // row 0 gives 0 and row 63 gives 1.
            var c = Color.Lerp(new Color(1f, 0.478f, 0.102f, 1f), new Color(0.2f, 0.3f, 0.9f, 1f), i / 63f);
            var (r, g, b, a) = c.ToBytes();
            img.Pixels[i * 4] = r; img.Pixels[i * 4 + 1] = g; img.Pixels[i * 4 + 2] = b; img.Pixels[i * 4 + 3] = a;
        }
        img.MarkChanged();
        return img;
    }

    /// <summary>
    /// Shapes are placed by hand as offsets from the corner of r, within a height of 200. The
    /// painter keeps its colours, widths, caps and joins from one shape to the next, so moving a
    /// shape can change its look unless the settings it inherits move too.
    /// </summary>
    static void PaintPrimitives(Painter2D p, Rect r)
    {
        float x = r.X, y = r.Y;
        // a stroked arc with round caps
        p.StrokeColor = new Color(1f, 0.478f, 0.102f, 1f);
        p.LineWidth = 10;
        p.LineCap = LineCap.Round;
        p.BeginPath();
        p.Arc(new Vector2(x + 55, y + 55), 40, 135, 45);
        p.Stroke();
        // a filled triangle and a miter-joined zigzag
        p.FillColor = new Color(0.43f, 0.89f, 0.6f, 1);
        p.BeginPath();
        p.MoveTo(new Vector2(x + 120, y + 90));
        p.LineTo(new Vector2(x + 160, y + 20));
        p.LineTo(new Vector2(x + 200, y + 90));
        p.ClosePath();
        p.Fill();
        p.StrokeColor = Color.White;
        p.LineWidth = 4;
        p.LineCap = LineCap.Butt;
        p.LineJoin = LineJoin.Miter;
        p.BeginPath();
        p.MoveTo(new Vector2(x + 10, y + 130));
        // Odd points go up to 110 and even ones down to 130, 18 apart: from (10, 130) to (28,
        // 110), (46, 130) and on to (100, 110).
        for (int i = 1; i <= 5; i++) p.LineTo(new Vector2(x + 10 + i * 18, y + (i % 2 == 1 ? 110 : 130)));
        p.Stroke();
        // a rounded corner with ArcTo and a Bézier wave with round joins
        p.StrokeColor = new Color(1, 0.42f, 0.34f, 1);
        // Width 4 and butt caps carry over from the zigzag; only the colour and the join change.
        p.LineJoin = LineJoin.Round;
        p.BeginPath();
        p.MoveTo(new Vector2(x + 120, y + 110));
        // The second argument is the sharp corner that the arc replaces. With a right angle and
        // radius 24 the curve runs from (176, 110) to (200, 134), and the LineTo after it draws
        // the rest of the way down to 180.
        p.ArcTo(new Vector2(x + 200, y + 110), new Vector2(x + 200, y + 180), 24);
        p.LineTo(new Vector2(x + 200, y + 180));
        p.Stroke();
        p.StrokeColor = new Color(0.5f, 0.7f, 1f, 1);
        p.LineWidth = 3;
        p.BeginPath();
        p.MoveTo(new Vector2(x + 10, y + 180));
        // One control point lies above the ends and one below, which gives the S shape. The lower
        // one, at 220, is outside the canvas, but the curve itself only gets down to about 187.
        p.BezierCurveTo(new Vector2(x + 40, y + 140), new Vector2(x + 70, y + 220), new Vector2(x + 100, y + 170));
        p.Stroke();
        // a disc, counter-clockwise arc
        p.FillColor = new Color(1, 1, 1, 0.85f);
        p.BeginPath();
        // Shares its centre with the stroked arc. That arc's inner edge is at 40 − 5 = 35, so a
        // disc of radius 12 leaves a ring of 23 free between them.
        p.Arc(new Vector2(x + 55, y + 55), 12, 0, 360);
        p.Fill();
    }

    // ---- the kit page ----

    static VisualElement KitCard(string title, float width)
    {
        var c = Ui.Surface(null, 14);
        c.Style.Width = width;
        c.Style.MarginBottom = 10;
        var t = Ui.Section(title, Ui.Accent);
        t.Style.MarginBottom = 8;
        c.Add(t);
        return c;
    }

    /// <summary>
    /// The gap is the margin below the whole row, not the space between its items; those bring
    /// their own margins.
    /// </summary>
    static VisualElement WrapRow(float gap = 0)
    {
        var r = Ui.Row();
        r.Style.FlexWrap = Engine.Ui.Wrap.Wrap;
        r.Style.MarginBottom = gap;
        return r;
    }

    /// <summary>The ride controls twice: as the player meets them, and while the tour points at each (Flash 1).</summary>
    public static void BuildControls(Panel panel)
    {
        // The scale is static state shared by the Ui helpers, so it is set before the first of
        // them is called.
        Ui.Scale = 0.8f;
        var root = panel.Root;
        Ui.Gradient(root, new Color(0.20f, 0.25f, 0.30f, 1), new Color(0.05f, 0.06f, 0.07f, 1));
        root.Style.FlexDirection = FlexDirection.Row;
        root.Style.SetPadding(10);
        // Actions run before every panel update, for controls whose state has to be supplied
        // continually to stay on show.
        var still = new List<Action>();
        // These locals belong to the BeforeUpdate handler at the end and carry the 3D grip from
        // one update to the next. The loop only supplies the two empty slots.
        ThrottleGripView? view = null;
        UiImage? restShot = null;
        double shotAt = 0;
        VisualElement?[] gripSlots = new VisualElement?[2];
        for (int half = 0; half < 2; half++)
        {
            // The left half gets 0 and the right half 1, so the index itself serves as the
            // highlight strength.
            float flash = half;
            var col = Ui.Box();
            col.Style.Width = 620;
            col.Style.MarginRight = 10;
            root.Add(col);
            var head = Ui.Section(half == 0 ? "Ride controls" : "Ride controls · tour highlight", Ui.Accent);
            head.Style.MarginBottom = 6;
            col.Add(head);

            var feet = ControlCard("Brake pedal · shift lever", 620);
            var row = Ui.Row();
            var rest = new BrakePedal { Flash = flash };
            var pressed = new BrakePedal { Flash = flash, Applied = 1 };
            var lever = new ShiftLever { swipeThreshold = 22, Flash = flash };
            var kicked = new ShiftLever { swipeThreshold = 22, Flash = flash };
            // Repeated before each update rather than done once, so the lever is seen kicked
            // whichever frame a screenshot catches.
            still.Add(() => kicked.Kick(1));
            foreach (var (e, w, h) in new (VisualElement, float, float)[] { (rest, 160, 72), (pressed, 160, 72), (lever, 130, 70), (kicked, 130, 70) })
                row.Add(Slot(e, w, h));
            feet.Add(row);
            col.Add(feet);

            var mid = Ui.Row();
            mid.Style.AlignItems = Align.FlexStart;
            var drums = ControlCard("Gear drum", 150);
            var neutral = new GearDrum(5, 58, 40) { Flash = flash };
            var third = new GearDrum(5, 58, 40) { Flash = flash };
            third.Set(3);
            var drumRow = Ui.Row();
            drumRow.Add(Slot(neutral, 53.36f, 58));
            drumRow.Add(Slot(third, 53.36f, 58));
            drums.Add(drumRow);
            mid.Add(drums);

            var gauge = new BalanceIndicator { Flash = flash, Active = half == 1 };
            var gaugeCard = ControlCard("Balance", 160);
            gaugeCard.Add(Slot(gauge, 120, 170));
            mid.Add(gaugeCard);
            // Sine and cosine of one angle move the dot round a circle of radius 0.25: Lateral
            // runs from 0.30 to 0.80 and ForeAft from 0.25 to 0.75. At 2.2 radians a second a turn
            // takes about 2.9 s of real time.
            still.Add(() =>
            {
                // the dot circles up right so its trail always shows
                float t = (float)Time.RealtimeSinceStartup * 2.2f;
                gauge.Lateral = 0.55f + 0.25f * MathF.Sin(t);
                gauge.ForeAft = 0.5f + 0.25f * MathF.Cos(t);
            });

            var talkCard = ControlCard("Talk", 290);
            var talkRow = WrapRow();
            var idle = new TalkButton(72);
            var recording = new TalkButton(72) { Active = true, Level = 0.5f };
            var denied = new TalkButton(72) { Denied = true };
            foreach (var b in new[] { idle, recording, denied }) { b.Style.SetMargin(6); talkRow.Add(b); }
            talkCard.Add(talkRow);
            mid.Add(talkCard);
            col.Add(mid);

            var grips = ControlCard("Throttle grip · painted and 3D", 620);
            var gripRow = WrapRow();
            var closed = new ThrottleGrip { Flash = flash };
            var open = new ThrottleGrip { Flash = flash, Throttle = 1, pressed = 1 };
            gripRow.Add(Slot(closed, 170, 84));
            gripRow.Add(Slot(open, 170, 84));
            var shot = Ui.Box("grip-3d");
            shot.Style.Width = 210;
            shot.Style.Height = 88;
            shot.Style.SetMargin(6);
            shot.Style.BackgroundScaleMode = ScaleMode.ScaleToFit;
            // Stays empty for now; the BeforeUpdate handler gives it a picture once the 3D view
            // has drawn one.
            gripSlots[half] = shot;
            gripRow.Add(shot);
            grips.Add(gripRow);
            col.Add(grips);
        }
        panel.BeforeUpdate += () =>
        {
            foreach (var a in still) a();
            if (restShot == null)
            {
                // the 3D grip: one view, its first picture (at rest) kept aside, then lit by the tour
                view = ThrottleGripView.Create(false);
                restShot = view?.Image is { } first ? new UiImage(first.Width, first.Height, (byte[])first.Pixels.Clone()) : new UiImage(1, 1);
                gripSlots[0]!.Style.BackgroundImage = restShot;
                shotAt = Time.UnscaledTime;
                return;
            }
            // Waits until 0.1 s of unscaled time after the first picture, then runs once: the
            // background set below is what stops later updates from rendering again.
            if (view?.Image is not { } live || gripSlots[1]!.Style.BackgroundImage != null || Time.UnscaledTime - shotAt < 0.1) return;
            // The image was fetched before this call and is shown after it, so the code relies on
            // Render redrawing that same image in place.
            view.Render(0, 1);
            gripSlots[1]!.Style.BackgroundImage = live;
        };
    }

    /// <summary>
    /// The right margin is for cards that stand side by side in a row, which KitCard's bottom
    /// margin does not cover.
    /// </summary>
    static VisualElement ControlCard(string title, float width)
    {
        var c = KitCard(title, width);
        c.Style.MarginRight = 8;
        return c;
    }

    /// <summary>
    /// Changes the element it is given and hands the same one back, so that sizing can be nested
    /// inside an Add call.
    /// </summary>
    static VisualElement Slot(VisualElement e, float w, float h)
    {
        e.Style.Width = w;
        e.Style.Height = h;
        e.Style.SetMargin(4);
        return e;
    }

    public static void BuildKit(Panel panel)
    {
        // the kit at menu scale would not fit one 720 p page
        Ui.Scale = 0.72f;
        var root = panel.Root;
        Ui.Gradient(root, new Color(0.13f, 0.15f, 0.19f, 1), new Color(0.03f, 0.035f, 0.045f, 1));
        root.Style.FlexDirection = FlexDirection.Row;
        root.Style.AlignItems = Align.FlexStart;
        root.Style.SetPadding(14);
        // Added before the columns so that it lies behind them. Both ends of the gradient have the
        // same colour and differ only in alpha, so it fades out without a shift in hue.
        var glowBack = Ui.Fill(Ui.Box());
        Ui.Gradient(glowBack, new Color(1f, 0.478f, 0.102f, 0.10f), new Color(1f, 0.478f, 0.102f, 0f), horizontal: true);
        root.Add(glowBack);
        VisualElement Column(float width)
        {
            var c = Ui.Box();
            c.Style.Width = width;
            c.Style.MarginRight = 12;
            root.Add(c);
            return c;
        }
        var col1 = Column(430);
        var col2 = Column(360);
        var col3 = Column(430);

        var head = Ui.Title("Tarnhollow", 40);
        head.Style.MarginBottom = 2;
        col1.Add(head);
        // A seven-digit amount and a negative one show how Money groups digits and writes the
        // sign.
        var sub = Ui.Note("UI kit · " + Ui.Money(1234567) + " · " + Ui.Money(-1500));
        sub.Style.MarginBottom = 10;
        col1.Add(sub);
        Ui.PulseText(sub, Ui.Muted, Ui.Accent);

        var buttons = KitCard("Buttons", 430);
        var row = WrapRow();
        // The buttons on this page have null handlers or empty callbacks, since only their looks
        // are on show.
        row.Add(Ui.Button("Play", null, 22, primary: true));
        row.Add(Ui.Button("Garage", null, 22));
        var del = Ui.Button("Delete", null, 22);
        Ui.Danger(del, true);
        row.Add(del);
        buttons.Add(row);
        var row2 = WrapRow(6);
        var reset = Ui.Button("Reset", null, 22);
        Ui.Danger(reset, false);
        row2.Add(reset);
        var tonal = Ui.Tonal("Upgrade", Ui.Good, null, Icon.Kind.Wrench);
        tonal.Style.MarginLeft = 8;
        tonal.Style.MarginRight = 8;
        row2.Add(tonal);
        row2.Add(Ui.IconButton(Icon.Kind.Pause, null, null));
        buttons.Add(row2);
        var row3 = WrapRow();
        row3.Add(Ui.IconButton(Icon.Kind.Play, "Ride", null, 24, primary: true));
        row3.Add(Ui.Quiet("Later", null));
        var off = Ui.Button("Locked", null);
        Ui.SetEnabled(off, false);
        row3.Add(off);
        buttons.Add(row3);
        col1.Add(buttons);

        var choices = KitCard("Choice rows", 430);
        var seg = Ui.Segmented(["Easy", "Normal", "Hard"], 1, _ => { });
        seg.Style.AlignSelf = Align.FlexStart;
        seg.Style.MarginBottom = 12;
        choices.Add(seg);
        // The two arrays run in parallel: the chip's index looks up its language code, so an entry
        // added to one needs its partner in the other. Index 4, for example, is 日本語 with "ja", one
        // of the three that get a CJK face.
        string[] langs = ["Русский", "English", "Deutsch", "Español", "日本語", "한국어", "中文"];
        string[] codes = ["ru", "en", "de", "es", "ja", "ko", "zh"];
        choices.Add(Ui.Choices(langs, 1, _ => { }, (i, chip) =>
        {
            if (codes[i] is "ja" or "ko" or "zh") Ui.CjkLabel(chip, codes[i]);
            return true;
        }));
        col1.Add(choices);

        var cjk = KitCard("Fallback faces", 430);
        var ja = Ui.Title("山頂を目指せ", 30);
        Ui.CjkLabel(ja, "ja");
        cjk.Add(ja);
        var ko = Ui.Title("정상까지 올라가세요", 30);
        Ui.CjkLabel(ko, "ko");
        cjk.Add(ko);
        col1.Add(cjk);

        // form controls and the glow
        var form = KitCard("Form controls", 360);
        foreach (var (label, on) in new[] { ("Vibration", false), ("Ghosts", true) })
        {
            var sheet = Ui.Row();
            Ui.AsSheet(sheet, 8);
            sheet.Style.JustifyContent = Justify.SpaceBetween;
            sheet.Add(Ui.Label(label, 22));
            sheet.Add(new Switch(on, null));
            form.Add(sheet);
        }
        var barLabel = Ui.Section("Fuel · 60 %");
        barLabel.Style.MarginTop = 10;
        barLabel.Style.MarginBottom = 6;
        form.Add(barLabel);
        var bar = Ui.Bar(out var fill, Ui.Accent, 12);
        // The fill is set separately from the caption, so 0.6 here and "60 %" above must be kept
        // in step by hand.
        Ui.SetBar(fill, 0.6f);
        form.Add(bar);
        var slider = Ui.Slider("Volume", 0, 1, 0.7f, _ => { });
        slider.LabelElement.Style.MinWidth = 110;
        form.Add(slider);
        form.Add(Ui.Toggle("Tilt steering", true, _ => { }));
        col2.Add(form);

        // Built here but added at the end of the third column, below the mountain profiles.
        var card = Ui.Surface(Ui.Accent, 16);
        card.Style.MarginBottom = 10;
        card.Style.Height = 150;
        card.Add(Ui.Section("Glow", Ui.Accent));
        card.Add(Ui.Title("Summit record", 30));
        card.Add(Ui.Note("The spark runs round the card on real time.", 18));
        // Takes the same radius of 16 that the surface was made with, so the glow follows the
        // card's rounded corners; change both together.
        Ui.Glow(card, Ui.Accent, Ui.S(16), 2.5f);

        var widgets = KitCard("Widgets", 360);
        var wrow = Ui.Row();
        wrow.Style.JustifyContent = Justify.SpaceBetween;
        var ringBox = Ui.Box();
        ringBox.Style.Width = ringBox.Style.Height = 96;
        ringBox.Style.AlignItems = Align.Center;
        ringBox.Style.JustifyContent = Justify.Center;
        var ring = new CountdownRing(Ui.Accent, 7) { Fraction = 0.4f };
        ringBox.Add(ring);
        ringBox.Add(Ui.Title("4", 40));
        wrow.Add(ringBox);
        wrow.Add(new TiltIcon(170, 125) { Direction = 1, Period = 1.6f });
        widgets.Add(wrow);
        var wheelRow = Ui.Box();
        wheelRow.Style.AlignItems = Align.Center;
        wheelRow.Style.MarginTop = 6;
        wheelRow.Add(new LoadingWheel(104));
        widgets.Add(wheelRow);
        col2.Add(widgets);

        // icons and the profile
        var icons = KitCard("Icons", 430);
        var grid = WrapRow();
        // Goes through the enum itself, so a newly added icon shows up without any change here.
        // Cross and Lock are drawn in the bad colour, Summit and Up in the good one, and the rest
        // in the accent.
        foreach (Icon.Kind k in Enum.GetValues<Icon.Kind>())
        {
            var chip = Ui.IconChip(k, k is Icon.Kind.Cross or Icon.Kind.Lock ? Ui.Bad : k is Icon.Kind.Summit or Icon.Kind.Up ? Ui.Good : Ui.Accent, 60);
            chip.Style.SetMargin(4);
            grid.Add(chip);
        }
        // The pencil is a class of its own and not an Icon.Kind. The chip is made with a Dot just
        // to get the frame, then emptied and given the pencil at half the chip's size.
        var pencilChip = Ui.IconChip(Icon.Kind.Dot, Ui.Text, 60);
        pencilChip.Clear();
        pencilChip.Add(new PencilIcon(Ui.S(30), Ui.Text));
        pencilChip.Style.SetMargin(4);
        grid.Add(pencilChip);
        icons.Add(grid);
        col3.Add(icons);

        var profile = KitCard("Mountain profile", 430);
        var def = new MountainDefinition { runup = 20, plateau = 15 };
        def.sections.Add(new MountainSection { length = 30, angle = 15 });
        var mp = new MountainProfile(def);
        mp.Style.Width = 300;
        mp.Style.Height = 140;
        mp.Style.AlignSelf = Align.Center;
        mp.Style.BackgroundColor = new Color(0, 0, 0, 0.25f);
        Ui.Radius(mp, 10);
        profile.Add(mp);
        // A busier profile than the one above: seven sections of 18 with a run-up of 12 and a
        // plateau of 14, or 152 in all. Sections steeper than 20 get an obstacle, which here means
        // 22, 35 and 48; the −10 section goes downhill.
        var climb = new MountainDefinition { runup = 12, plateau = 14 };
        float[] angles = [8, 22, -10, 35, 12, 48, 5];
        foreach (var a in angles)
        {
            var s = new MountainSection { length = 18, angle = a };
            if (a > 20) s.obstacles.Add(new ObstacleSpec { at = 0.5f });
            climb.sections.Add(s);
        }
        var mp2 = new MountainProfile(climb);
        mp2.Style.Height = 96;
        mp2.Style.MarginTop = 8;
        mp2.Style.BackgroundColor = new Color(0, 0, 0, 0.25f);
        Ui.Radius(mp2, 10);
        profile.Add(mp2);
        col3.Add(profile);
        // Replaces the height of 150 given when the card was built, so 130 is the one that counts.
        card.Style.Height = 130;
        col3.Add(card);
    }
}
