using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;

namespace Tarnhollow.Desktop;

/// <summary>
/// --ui-gallery: every UI control, the painter's primitives and text in the ten interface languages,
/// on one screen for screenshots and eyeballing.
/// </summary>
static class UiGalleryMode
{
    static readonly Color Accent = new(1f, 0.478f, 0.102f, 1f);
    static readonly Color Card = new(0.10f, 0.11f, 0.13f, 0.92f);
    static readonly Color Muted = new(1f, 1f, 1f, 0.62f);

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

    public static void Setup(Scene scene, IHost host, Options o)
    {
        var layer = UiLayer.Of(scene, host.Width, host.Height);
        if (host is SdlHost sdl)
        {
            Engine.Platform.Clipboard.UseSystem = true;
            _ = new SdlUi(sdl, layer);
        }
        Build(layer.Panel);
    }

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
            l.Style.FlexShrink = 1;
            l.Style.FlexGrow = 1;
            row.Add(code);
            row.Add(l);
            langs.Add(row);
        }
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
        ell.Style.WhiteSpace = WhiteSpace.NoWrap;
        ell.Style.TextOverflow = TextOverflow.Ellipsis;
        ell.Style.Overflow = Overflow.Hidden;
        ell.Style.Width = 260;
        ell.Style.MarginTop = 4;
        langs.Add(ell);
        col1.Add(langs);

        // the immediate-mode layer, drawn over a card of its own
        var imm = CardBox("IMMEDIATE MODE", 420);
        imm.Style.Height = 150;
        col1.Add(imm);
        var gui = ImmediateGui.Of(panel);
        bool logs = true;
        int angle = 30;
        var big = gui.Skin.Label.Copy();
        big.FontSize = 18; big.Alignment = TextAnchor.MiddleCenter; big.Bold = true;
        gui.OnGui += () =>
        {
            var r = imm.WorldBound;
            float s = panel.Scale;
            gui.Matrix = System.Numerics.Matrix3x2.CreateScale(s) * System.Numerics.Matrix3x2.CreateTranslation(r.X * s, r.Y * s);
            gui.Box(new Rect(12, 30, 396, 108), "Тестовый склон");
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
        Tile(s => { s.SetBorderRadius(32); }, "pill", TextAnchor.LowerRight);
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
        var pic = new Image { Source = Checker(), ScaleMode = ScaleMode.ScaleToFit };
        pic.Style.Width = 120; pic.Style.Height = 40; pic.Style.MarginTop = 8; pic.Style.AlignSelf = Align.Center;
        pic.TintColor = new Color(1f, 0.85f, 0.7f, 1f);
        boxes.Add(pic);
        col2.Add(boxes);

        // painter primitives
        var paint = CardBox("PAINTER", 330);
        var canvas = new VisualElement();
        canvas.Style.Height = 200;
        canvas.PaintContent += ctx => PaintPrimitives(ctx.Painter, ctx.ContentRect);
        paint.Add(canvas);
        col2.Add(paint);

        // controls
        var controls = CardBox("CONTROLS", 380);
        var count = 0;
        var clicks = new Label("clicks: 0");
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

    static void AddControls(VisualElement into)
    {
        var value = new Label("volume 0.60");
        var slider = new Slider("Volume", 0, 1);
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
        scroll.Schedule.Execute(() => scroll.ScrollOffset = new Vector2(0, 60)).StartingIn(50);
        into.Add(scroll);
    }

    static UiImage Checker()
    {
        var img = new UiImage(16, 8) { Bilinear = false };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
            {
                int i = (y * 16 + x) * 4;
                byte v = (byte)(((x / 2 + y / 2) & 1) == 0 ? 255 : 90);
                img.Pixels[i] = v; img.Pixels[i + 1] = v; img.Pixels[i + 2] = v; img.Pixels[i + 3] = 255;
            }
        img.MarkChanged();
        return img;
    }

    static UiImage Gradient()
    {
        var img = new UiImage(1, 64);
        for (int i = 0; i < 64; i++)
        {
            var c = Color.Lerp(new Color(1f, 0.478f, 0.102f, 1f), new Color(0.2f, 0.3f, 0.9f, 1f), i / 63f);
            var (r, g, b, a) = c.ToBytes();
            img.Pixels[i * 4] = r; img.Pixels[i * 4 + 1] = g; img.Pixels[i * 4 + 2] = b; img.Pixels[i * 4 + 3] = a;
        }
        img.MarkChanged();
        return img;
    }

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
        for (int i = 1; i <= 5; i++) p.LineTo(new Vector2(x + 10 + i * 18, y + (i % 2 == 1 ? 110 : 130)));
        p.Stroke();
        // a rounded corner with ArcTo and a Bézier wave with round joins
        p.StrokeColor = new Color(1, 0.42f, 0.34f, 1);
        p.LineJoin = LineJoin.Round;
        p.BeginPath();
        p.MoveTo(new Vector2(x + 120, y + 110));
        p.ArcTo(new Vector2(x + 200, y + 110), new Vector2(x + 200, y + 180), 24);
        p.LineTo(new Vector2(x + 200, y + 180));
        p.Stroke();
        p.StrokeColor = new Color(0.5f, 0.7f, 1f, 1);
        p.LineWidth = 3;
        p.BeginPath();
        p.MoveTo(new Vector2(x + 10, y + 180));
        p.BezierCurveTo(new Vector2(x + 40, y + 140), new Vector2(x + 70, y + 220), new Vector2(x + 100, y + 170));
        p.Stroke();
        // a disc, counter-clockwise arc
        p.FillColor = new Color(1, 1, 1, 0.85f);
        p.BeginPath();
        p.Arc(new Vector2(x + 55, y + 55), 12, 0, 360);
        p.Fill();
    }
}
