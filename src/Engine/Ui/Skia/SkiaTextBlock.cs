/*
 * Lays out one string in its constructor, then answers measuring questions and supplies what is
 * painted. The whole text is shaped once, and lines are index ranges cut from the shared pen
 * positions in penX, so wrapping does not shape again. Line heights are worked out last, because
 * they depend on the glyphs each line keeps after any ellipsis cut. Blobs are built when a line is
 * first asked for, and the block owns them until Dispose.
 */
using SkiaSharp;

namespace Tarnhollow.Engine.Ui.Skia;

/// <summary>Text laid out in lines, with the glyph runs Skia draws (built into text blobs on first paint).</summary>
sealed class SkiaTextBlock : TextBlock
{
    sealed class Line
    {
        public int Start, End;
        public float Width, Top, Height, Baseline;
        public bool Ellipsis;
        public SKTextBlob? Blob;
    }

    readonly string text;
    readonly ResolvedText style;
    readonly List<SkiaText.Glyph> glyphs = new();
    readonly float[] penX;
    readonly List<Line> lines = new();
    readonly (int, int)[] ranges;
    readonly SkiaText engine;
    SkiaText.Glyph[]? ellipsisGlyphs;
    float ellipsisWidth;

    public ResolvedText StyleUsed => style;

    public SkiaTextBlock(SkiaText engine, string text, ResolvedText style, float maxWidth, bool ellipsis)
    {
        this.engine = engine;
        this.text = text;
        this.style = style;
        int n = text.Length;
        penX = new float[n + 1];
        // This uses the engine's caches, so the block must be constructed under the engine's lock,
        // as Layout does.
        engine.Shape(text, style, glyphs, penX, out var primary);
        // The negated test also catches NaN, so NaN and negative widths both mean no limit.
        if (!(maxWidth >= 0)) maxWidth = float.PositiveInfinity;

        Span<bool> brk = n <= 1024 ? stackalloc bool[n + 1] : new bool[n + 1];
        LineBreaker.Opportunities(text, brk);
        if (style.WhiteSpace == WhiteSpace.NoWrap)
            for (int i = 1; i < n; i++) brk[i] = text[i - 1] == '\n';
        float wrapWidth = style.WhiteSpace == WhiteSpace.NoWrap ? float.PositiveInfinity : maxWidth;
        // start opens the current line and fit is the latest break seen on it, or -1. With
        // characters 10 wide, wrapWidth 55 and breaks at 3 and 6, "aa bb cc" measures 50 up to 6
        // and 80 up to the end, so it is cut at 6. A piece with no earlier break stays whole and
        // overflows.
        int start = 0, fit = -1;
        for (int j = 1; j <= n; j++)
        {
            if (j < n && !brk[j]) continue;
            bool forced = j < n && text[j - 1] == '\n';
            if (W(start, j) > wrapWidth && fit > start)
            {
                Emit(start, fit);
                start = fit;
            }
            fit = j;
            if (forced || j == n)
            {
                Emit(start, j);
                start = j;
                fit = -1;
            }
        }
        // Empty text still gets one line, which CaretX needs for lines[0]. A final newline opens
        // an empty line: "a\n" gives (0, 1) and (2, 2).
        if (lines.Count == 0) Emit(0, 0);
        else if (n > 0 && text[n - 1] == '\n') Emit(n, n);

        if (ellipsis && float.IsFinite(maxWidth))
            foreach (var l in lines)
                if (l.Width > maxWidth + 0.01f) CutWithEllipsis(l, maxWidth);

        // line boxes from the faces each line uses
        float top = 0, widest = 0;
        var metrics = new Dictionary<Face, (float asc, float desc, float lead)>();
        (float asc, float desc, float lead) M(Face f)
        {
            if (metrics.TryGetValue(f, out var m)) return m;
            using var font = f.MakeFont(style.FontSize);
            var fm = font.Metrics;
            return metrics[f] = (-fm.Ascent, fm.Descent, MathF.Max(0, fm.Leading));
        }
        // The primary face counts on each line, so an empty line still has height; other faces can
        // only raise ascent and descent. Ascent 10, descent 3 and leading 2 give a height of 15
        // with the baseline 11 below the top.
        var pm = M(primary);
        foreach (var l in lines)
        {
            float asc = pm.asc, desc = pm.desc, lead = pm.lead;
            foreach (var g in GlyphsOf(l))
            {
                if (g.Face == primary) continue;
                var m = M(g.Face);
                asc = MathF.Max(asc, m.asc);
                desc = MathF.Max(desc, m.desc);
            }
            l.Top = top;
            l.Baseline = top + asc + lead * 0.5f;
            l.Height = asc + desc + lead;
            top += l.Height;
            widest = MathF.Max(widest, l.Width);
        }
        Width = MathF.Max(0, widest);
        Height = top;
        ranges = lines.Select(l => (l.Start, l.End)).ToArray();
    }

    /// <summary>
    /// Trailing spaces and breaks are left out of the width, so a space at a line's end does not
    /// force a wrap.
    /// </summary>
    float W(int a, int b)
    {
        while (b > a && (LineBreaker.IsSpace(text[b - 1]) || text[b - 1] == '\n' || text[b - 1] == '\r')) b--;
        if (b <= a) return 0;
        // letter spacing after the last character does not count
        return penX[b] - penX[a] - style.LetterSpacing;
    }

    void Emit(int a, int b)
    {
        int e = b;
        while (e > a && (LineBreaker.IsSpace(text[e - 1]) || text[e - 1] == '\n' || text[e - 1] == '\r')) e--;
        lines.Add(new Line { Start = a, End = e, Width = e > a ? MathF.Max(0, W(a, e)) : 0 });
    }

    void CutWithEllipsis(Line l, float maxWidth)
    {
        if (ellipsisGlyphs == null)
        {
            var eg = new List<SkiaText.Glyph>();
            var pen = new float[2];
            // Shaped once per block and without letter spacing, so pen[1] is the plain advance of
            // the ellipsis.
            engine.Shape("…", style with { LetterSpacing = 0 }, eg, pen, out _);
            ellipsisGlyphs = eg.ToArray();
            ellipsisWidth = pen[1];
        }
        // k backs up until text and ellipsis fit, then steps off a low surrogate so no pair is
        // split. Eight characters 10 wide, an ellipsis of 10 and a limit of 50 keep four
        // characters. If none fit, the ellipsis stands alone.
        int k = l.End;
        while (k > l.Start && W(l.Start, k) + ellipsisWidth > maxWidth) k--;
        while (k > l.Start && char.IsLowSurrogate(text[k])) k--;
        l.End = k;
        l.Ellipsis = true;
        // BlobOf places the ellipsis with this same sum, so the two must change together.
        l.Width = (k > l.Start ? W(l.Start, k) + style.LetterSpacing : 0) + ellipsisWidth;
    }

    IEnumerable<SkiaText.Glyph> GlyphsOf(Line l)
    {
        foreach (var g in glyphs) if (g.Cluster >= l.Start && g.Cluster < l.End) yield return g;
        if (l.Ellipsis && ellipsisGlyphs != null) foreach (var g in ellipsisGlyphs) yield return g;
    }

    public override IReadOnlyList<(int Start, int End)> Lines => ranges;
    public override float LineWidth(int line) => lines[line].Width;
    public override float LineTop(int line) => lines[line].Top;
    public override float LineHeight(int line) => lines[line].Height;
    public float Baseline(int line) => lines[line].Baseline - lines[line].Top;

    public override float CaretX(int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        float x = penX[index] - penX[lines[0].Start];
        // penX ends with one extra letter spacing; removing it puts the final caret against the
        // last character.
        return index > 0 && index == text.Length ? x - style.LetterSpacing : x;
    }

    public override int IndexAt(float x)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && char.IsLowSurrogate(text[i])) continue;
            float d = MathF.Abs(CaretX(i) - x);
            // The strict comparison gives ties to the lower index: with carets at 0 and 10, an x
            // of 5 returns 0. Characters inside one cluster share a position, so its first index
            // is returned.
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    public override void Dispose()
    {
        // Clearing the field lets Dispose run twice, and a later BlobOf would build the blob
        // again.
        foreach (var l in lines) { l.Blob?.Dispose(); l.Blob = null; }
    }

    /// <summary>The glyphs of a line as a text blob, origin at the line's left end on its baseline.</summary>
    public SKTextBlob? BlobOf(int line)
    {
        var l = lines[line];
        // An empty line without an ellipsis has nothing to draw and returns null.
        if (l.Blob != null || l.End <= l.Start && !l.Ellipsis) return l.Blob;
        using var builder = new SKTextBlobBuilder();
        float x0 = penX[l.Start];
        var list = new List<SkiaText.Glyph>();
        foreach (var g in glyphs) if (g.Cluster >= l.Start && g.Cluster < l.End) list.Add(g);
        AddRuns(builder, list, -x0);
        if (l.Ellipsis && ellipsisGlyphs != null)
            AddRuns(builder, ellipsisGlyphs, l.End > l.Start ? W(l.Start, l.End) + style.LetterSpacing : 0);
        l.Blob = builder.Build();
        return l.Blob;
    }

    void AddRuns(SKTextBlobBuilder builder, IReadOnlyList<SkiaText.Glyph> list, float dx)
    {
        int i = 0;
        while (i < list.Count)
        {
            // A positioned run carries a single font, so the list is split wherever the face
            // changes.
            var face = list[i].Face;
            int j = i;
            while (j < list.Count && list[j].Face == face) j++;
            using var font = face.MakeFont(style.FontSize);
            var ids = new ushort[j - i];
            var pos = new SKPoint[j - i];
            for (int k = i; k < j; k++) { ids[k - i] = list[k].Id; pos[k - i] = new SKPoint(list[k].X + dx, 0); }
            builder.AddPositionedRun(ids, font, pos);
            i = j;
        }
    }
}
