/*
 * Checks text layout: font fallback, line breaking, letter spacing, ellipsis, odd input, style
 * inheritance and the reuse of finished layouts. Most tests call SkiaText.Shared.Layout with a
 * text, a style, a width limit and an ellipsis flag, then inspect the TextBlock it returns. An
 * infinite limit gives the natural width, which several tests use to derive a limit or an expected
 * width. The inheritance and reuse tests go through labels attached to the fixture's panel.
 */
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;

namespace Tarnhollow.Engine.Tests.Ui;

public class TextTests : UiFixture
{
    /// <summary>
    /// Starts from the default style and changes only these three values, so a test names just what
    /// it varies.
    /// </summary>
    static ResolvedText Style(float size = 20, float spacing = 0, WhiteSpace ws = WhiteSpace.Normal) =>
        ResolvedText.Default with { FontSize = size, LetterSpacing = spacing, WhiteSpace = ws };

    /// <summary>
    /// Start and End are indexes into the source text, with End exclusive. Spaces dropped at a
    /// break therefore do not show up in the result.
    /// </summary>
    static string[] LinesOf(string text, TextBlock b) => b.Lines.Select(l => text[l.Start..l.End]).ToArray();

    [Theory]
    [InlineData("Подъём на вершину")]
    [InlineData("山頂を目指せ")]
    [InlineData("정상까지 올라가세요")]
    [InlineData("登上山顶")]
    [InlineData("« Montez au sommet »")]
    public void Measures_every_script_with_a_real_face(string text)
    {
        var b = SkiaText.Shared.Layout(text, Style(), float.PositiveInfinity, false);
        // Five units per character at size 20 is a low floor that catches missing or zero-width
        // glyphs without tying the test to one font's metrics.
        Assert.True(b.Width > text.Length * 5, $"{text}: {b.Width}");
        Assert.True(b.Height > 15);
        Assert.Single(b.Lines);
    }

    [Fact]
    public void Every_character_of_the_ten_languages_has_a_glyph()
    {
        const string all = "Подъёмклиmbüßñçàèéìòùãõ«»日本語のカタカナ한국어中文汉字";
        var chain = SkiaText.Shared.Chain(Font.Default, false, false);
        foreach (var ch in all)
            Assert.True(chain.Any(f => f.Has(ch)), $"no face has U+{(int)ch:X4}");
    }

    [Fact]
    public void Russian_breaks_at_spaces_and_never_at_a_no_break_space()
    {
        const string text = "Цена 1\u00A0234\u00A0567 рублей за подъём";
        var one = SkiaText.Shared.Layout(text, Style(), float.PositiveInfinity, false);
        var head = SkiaText.Shared.Layout("Цена 1\u00A0234", Style(), float.PositiveInfinity, false);
        // The limit is exactly the width of the first word plus half of the number, so a breaker
        // that split at a no-break space would fill line one with it. Keeping the number whole
        // leaves "Цена" alone there.
        var b = SkiaText.Shared.Layout(text, Style(), head.Width, false);
        var lines = LinesOf(text, b);
        Assert.True(lines.Length >= 3, string.Join("|", lines));
        Assert.Equal("Цена", lines[0]);
        Assert.Equal("1\u00A0234\u00A0567", lines[1]); // the group moved whole; its own width overflows
        Assert.All(lines, l => Assert.False(l.StartsWith(' ') || l.EndsWith(' ')));
        Assert.True(b.Height > 2.5 * one.Height);
        for (int i = 2; i < lines.Length; i++) Assert.True(b.LineWidth(i) <= head.Width + 0.01f);
    }

    [Fact]
    public void Japanese_breaks_between_characters_but_not_before_closing_punctuation()
    {
        const string text = "山頂を目指せ。アクセル、ブレーキ";
        var one = SkiaText.Shared.Layout("山", Style(), float.PositiveInfinity, false);
        // Half an ideograph of slack makes exactly six fit, without depending on rounding at the
        // edge.
        float limit = one.Width * 6.5f;
        var b = SkiaText.Shared.Layout(text, Style(), limit, false);
        var lines = LinesOf(text, b);
        Assert.True(lines.Length >= 2, string.Join("|", lines));
        // 6.5 ideographs fit, but "。" may not start the second line: "せ" goes down with it
        Assert.Equal("山頂を目指", lines[0]);
        Assert.StartsWith("せ。", lines[1]);
        Assert.All(lines, l => Assert.False(l.StartsWith('。') || l.StartsWith('、')));
        // There are no spaces to drop at the breaks, so the joined lines must give back the whole
        // text.
        Assert.Equal(text, string.Concat(lines));
    }

    /// <summary>
    /// A listed index is one where a new line may begin: "a b" gives 2, just after the space. In
    /// "「日本」" index 1 is barred by the opening bracket before it and index 3 by the closing bracket
    /// at it, which leaves 2.
    /// </summary>
    [Theory]
    [InlineData("a b", "2")]
    [InlineData("1\u00A0234", "")]
    [InlineData("日本語", "1 2")]
    [InlineData("日本。", "1")]
    [InlineData("「日本」", "2")]
    [InlineData("ひらがなー", "1 2 3")]
    [InlineData("정상 까지", "3")]     // Korean wraps between words
    [InlineData("word日本", "4 5")]
    [InlineData("a\nb", "2")]
    public void Break_opportunities(string text, string expected)
    {
        var brk = new bool[text.Length];
        LineBreaker.Opportunities(text, brk);
        var at = Enumerable.Range(0, text.Length).Where(i => brk[i]);
        Assert.Equal(expected, string.Join(' ', at));
    }

    [Fact]
    public void Letter_spacing_widens_by_the_gaps_and_may_be_negative()
    {
        const string text = "Unbounded";
        var plain = SkiaText.Shared.Layout(text, Style(), float.PositiveInfinity, false);
        var wide = SkiaText.Shared.Layout(text, Style(spacing: 3), float.PositiveInfinity, false);
        var tight = SkiaText.Shared.Layout(text, Style(spacing: -1), float.PositiveInfinity, false);
        // Nine letters have eight gaps, so a spacing of 3 adds 24 and a spacing of -1 takes off 8.
        // Nothing is added after the last letter.
        Assert.Equal(plain.Width + 3 * (text.Length - 1), wide.Width, 2);
        Assert.Equal(plain.Width - (text.Length - 1), tight.Width, 2);
        Assert.True(wide.CaretX(3) > plain.CaretX(3));
    }

    [Fact]
    public void Ellipsis_cuts_a_line_to_its_width()
    {
        const string text = "A line that is far too long for its box";
        var b = SkiaText.Shared.Layout(text, Style(ws: WhiteSpace.NoWrap), 120, true);
        Assert.Single(b.Lines);
        Assert.True(b.Width <= 120.01f, b.Width.ToString());
        // An end short of the text's length shows that characters were dropped, not squeezed into
        // the width.
        Assert.True(b.Lines[0].End < text.Length);
        // The same text and limit without the ellipsis flag stay on one line and overflow, so the
        // cut above comes from the flag and not from the limit.
        var wraps = SkiaText.Shared.Layout(text, Style(ws: WhiteSpace.NoWrap), 120, false);
        Assert.Single(wraps.Lines);
        Assert.True(wraps.Width > 120);
    }

    [Fact]
    public void Fonts_by_family_by_file_and_ttc_face_index()
    {
        Assert.True(SkiaText.Shared.IsAvailable(Font.FromFamily("Inter")));
        Assert.False(SkiaText.Shared.IsAvailable(Font.FromFamily("No Such Family 12345")));
        const string ttc = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        // The collection file is present only on some machines, so this part runs where it exists
        // and is passed over elsewhere.
        if (File.Exists(ttc))
        {
            Assert.True(SkiaText.Shared.IsAvailable(Font.FromFile(ttc, 1)));
            var b = SkiaText.Shared.Layout("한국어", Style() with { Font = Font.FromFile(ttc, 1) }, float.PositiveInfinity, false);
            Assert.True(b.Width > 30);
        }
        // A missing file must be reported as unavailable and must not throw.
        Assert.False(SkiaText.Shared.IsAvailable(Font.FromFile("missing/none.ttf")));
        // a missing font still shows text through the fallbacks
        var fb = SkiaText.Shared.Layout("Текст", Style() with { Font = Font.FromFamily("No Such Family 12345") }, float.PositiveInfinity, false);
        Assert.True(fb.Width > 20);
    }

    /// <summary>
    /// Covers empty and blank text, bare line breaks, unpaired surrogates, a long word with no
    /// break and combining marks with no base letter.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\n\n")]
    [InlineData("\uD800abc")]
    [InlineData("abc\uDC00")]
    [InlineData("Сверхдлинноесловобезпробелов")]
    [InlineData("\u0301\u0301")]
    public void Odd_texts_lay_out_without_failing(string text)
    {
        foreach (float w in new[] { float.PositiveInfinity, 0f, 5f })
            foreach (bool ell in new[] { false, true })
            {
                // A spacing of -8 at size 20 can outweigh narrow glyphs, and the summed width must
                // still not fall below zero.
                var b = SkiaText.Shared.Layout(text, Style(spacing: -8), w, ell);
                Assert.True(b.Width >= 0 && float.IsFinite(b.Width));
                Assert.True(b.Height > 0);
                // Even an empty text yields a line, which gives a caret somewhere to stand.
                Assert.NotEmpty(b.Lines);
                // A point far to the right must map to an index no greater than the text's length,
                // which is a valid caret position after the last character.
                Assert.InRange(b.IndexAt(1e6f), 0, text.Length);
                Assert.True(float.IsFinite(b.CaretX(text.Length)));
            }
    }

    [Fact]
    public void Text_style_inherits_down_the_tree()
    {
        var parent = new VisualElement();
        parent.Style.FontSize = 30;
        parent.Style.Color = Tarnhollow.Engine.Core.Color.Black;
        var child = new Label("x");
        child.Style.FontStyle = FontStyle.Bold;
        parent.Add(child);
        panel.Root.Add(parent);
        Assert.Equal(30, child.ResolvedText.FontSize);
        Assert.True(child.ResolvedText.Bold);
        parent.Style.FontSize = 12;
        // No Frame runs between the change and this read, so the inherited value has to be current
        // as soon as the parent's style changes.
        Assert.Equal(12, child.ResolvedText.FontSize);
        Assert.Equal(Tarnhollow.Engine.Core.Color.Black, child.ResolvedText.Color);
        var lone = new Label("y");
        panel.Root.Add(lone);
        // With no size set on the label or the root, the value comes from the panel's defaults.
        Assert.Equal(panel.DefaultText.FontSize, lone.ResolvedText.FontSize);
    }
}

public class RecentTextTests : UiFixture
{
    [Fact]
    public void A_readout_back_at_an_earlier_text_reuses_its_layout_until_the_shaping_changes()
    {
        var speed = new Label("36 km/h") { Style = { FontSize = 20 } };
        var note = new Label("Подъём на вершину долгий, но виды того стоят") { Style = { FontSize = 20 } };
        panel.Root.Add(speed);
        panel.Root.Add(note);
        Frame();
        // The instance is kept because the checks below compare identity: an equal but newly built
        // layout would not count as reuse.
        var at36 = speed.LayoutFor(float.PositiveInfinity);
        speed.Text = "37 km/h";
        Frame();
        var at37 = speed.LayoutFor(float.PositiveInfinity);
        speed.Text = "36 km/h";
        Frame();
        Assert.Same(at36, speed.LayoutFor(float.PositiveInfinity));
        // The painted block must follow as well, since its line indexes are only meaningful
        // against the text they were made from.
        Assert.Equal(["36 km/h"], speed.PaintedBlock.Lines.Select(l => speed.Text[l.Start..l.End]));

        // a wrapped text comes back only for the width it was wrapped at
        var narrow = note.LayoutFor(120);
        note.Text = "Короче";
        // Laying out another text in between makes the narrow block an earlier result instead of
        // the current one.
        note.LayoutFor(120);
        note.Text = "Подъём на вершину долгий, но виды того стоят";
        // Text and style match the earlier block and only the width differs; handing back the
        // narrow one would keep its extra line breaks.
        var wide = note.LayoutFor(600);
        Assert.NotSame(narrow, wide);
        Assert.True(wide.Lines.Count < narrow.Lines.Count);

        // a new size shapes everything again, the texts shown before too
        speed.Style.FontSize = 30;
        // This text was already laid out at size 20, so a lookup by text and width alone would
        // return the old, smaller block.
        speed.Text = "37 km/h";
        Frame();
        var bigger = speed.LayoutFor(float.PositiveInfinity);
        Assert.NotSame(at37, bigger);
        Assert.True(bigger.Height > at37.Height);
    }
}
