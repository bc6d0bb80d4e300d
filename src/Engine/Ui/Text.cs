using System.Numerics;

namespace Tarnhollow.Engine.Ui;

/// <summary>Lays text out in lines: shaping, fallback fonts, line breaks. The painter backend supplies it.</summary>
public interface ITextEngine
{
    /// <summary>
    /// Lays the text out for a width limit (infinity: none). Lines break only where LineBreaker allows;
    /// with ellipsis, a line that does not fit is cut and ends in "…".
    /// </summary>
    TextBlock Layout(string text, ResolvedText style, float maxWidth, bool ellipsis);

    /// <summary>Whether the font resolves to a real face of its own (not a substitute).</summary>
    bool IsAvailable(Font font) => true;
}

/// <summary>Text laid out in lines; the painter backend keeps what it needs to draw it.</summary>
public abstract class TextBlock : IDisposable
{
    /// <summary>Frees what the backend made for drawing (an element drops blocks it no longer uses).</summary>
    public virtual void Dispose() { }

    public float Width { get; protected set; }
    public float Height { get; protected set; }
    /// <summary>Each line's range of characters in the text, trailing spaces and breaks left out.</summary>
    public abstract IReadOnlyList<(int Start, int End)> Lines { get; }
    /// <summary>The width of each line.</summary>
    public abstract float LineWidth(int line);
    public abstract float LineTop(int line);
    public abstract float LineHeight(int line);
    /// <summary>x of the caret before character index (in a one-line text).</summary>
    public abstract float CaretX(int index);
    /// <summary>The character index nearest to x (in a one-line text).</summary>
    public abstract int IndexAt(float x);
}

public static class TextEngine
{
    static ITextEngine? current;

    /// <summary>The engine every text element measures with: Skia's unless a test swaps it.</summary>
    public static ITextEngine Current
    {
        get => current ??= Skia.SkiaText.Shared;
        set => current = value;
    }
}

/// <summary>
/// Where a line may break: after spaces (never at a no-break space), and between CJK ideographs and kana,
/// but not before closing punctuation or small kana, nor after opening brackets. Korean, written with
/// spaces, wraps between words.
/// </summary>
public static class LineBreaker
{
    /// <summary>breakBefore[i] is true when a line may start at character i (0 never).</summary>
    public static void Opportunities(ReadOnlySpan<char> text, Span<bool> breakBefore)
    {
        for (int i = 0; i < text.Length; i++) breakBefore[i] = false;
        for (int i = 1; i < text.Length; i++)
        {
            char prev = text[i - 1], c = text[i];
            if (char.IsLowSurrogate(c)) continue;
            if (prev == '\n') { breakBefore[i] = true; continue; }
            if (IsSpace(c)) continue; // spaces stay on the line they end
            if (IsSpace(prev)) { breakBefore[i] = true; continue; }
            if (IsClosing(c) || IsNonStarter(c) || IsOpening(prev)) continue;
            int cp = char.IsLowSurrogate(c) ? 0 : Code(text, i);
            int pp = PrevCode(text, i);
            if (IsCjk(cp) || IsCjk(pp)) breakBefore[i] = true;
            else if (prev == '-' && char.IsLetter(c) && i >= 2 && char.IsLetter(text[i - 2])) breakBefore[i] = true;
        }
    }

    public static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000';

    static int Code(ReadOnlySpan<char> s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    static int PrevCode(ReadOnlySpan<char> s, int i) =>
        i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? char.ConvertToUtf32(s[i - 2], s[i - 1]) : s[i - 1];

    /// <summary>Ideographs, kana and CJK symbols: a line may break on either side.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x2FFF      // radicals
            or >= 0x3000 and <= 0x303F     // CJK symbols and punctuation
            or >= 0x3040 and <= 0x30FF     // hiragana, katakana
            or >= 0x3100 and <= 0x31FF
            or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF     // unified ideographs
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF     // full-width forms
            or >= 0x20000 and <= 0x3FFFF;

    /// <summary>Closing punctuation that never starts a line.</summary>
    public static bool IsClosing(char c) => c is '、' or '。' or '，' or '．' or '：' or '；' or '！' or '？' or '」' or '』' or '）' or '】'
        or '〕' or '〉' or '》' or '〙' or '〗' or '｝' or '］' or '”' or '’' or ')' or ']' or '}' or ',' or '.' or '!' or '?' or ':' or ';'
        or '»' or '…' or '‥' or '・' or '〜' or '～' or '％' or '%';

    /// <summary>Small kana and the prolonged sound mark, which stay with the character before them.</summary>
    static bool IsNonStarter(char c) => c is 'ー' or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ゎ'
        or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ' or '々' or 'ゝ' or 'ゞ' or 'ヽ' or 'ヾ';

    /// <summary>Opening brackets, after which a line never breaks.</summary>
    public static bool IsOpening(char c) => c is '「' or '『' or '（' or '【' or '〔' or '〈' or '《' or '〘' or '〖' or '｛' or '［' or '“' or '‘'
        or '(' or '[' or '{' or '«' or '¿' or '¡';
}

/// <summary>An element that shows text, measured by the text engine and painted after its background.</summary>
public class TextElement : VisualElement
{
    string text = "";
    // two laid-out blocks: the measuring pass and the painting width rarely agree
    TextBlock? cacheA, cacheB;
    float limitA = float.NaN, limitB = float.NaN;
    ResolvedText? cachedStyle;
    // texts shown before, laid out: a readout cycling through the same values lays out nothing anew
    (string Text, float Limit, TextBlock Block)[]? recent;
    int recentNext;
    const int RecentTexts = 64;

    public TextElement(string? text = null) { this.text = text ?? ""; }

    public virtual string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            InvalidateText();
        }
    }

    /// <summary>Drops the laid-out text; call when ShownText changes.</summary>
    protected void InvalidateText()
    {
        if (cacheA != null && keyA != null)
        {
            Remember(keyA, limitA, cacheA);
            cacheA = null;
        }
        cacheB?.Dispose();
        cacheB = null;
        MarkDirtyLayout();
    }

    string? keyA;

    void Remember(string text, float limit, TextBlock block)
    {
        recent ??= new (string, float, TextBlock)[RecentTexts];
        recent[recentNext].Block?.Dispose();
        recent[recentNext] = (text, limit, block);
        recentNext = (recentNext + 1) % RecentTexts;
    }

    TextBlock? Recall(string text, float limit, bool ellipsis, out float madeFor)
    {
        madeFor = limit;
        if (recent == null) return null;
        for (int i = 0; i < recent.Length; i++)
        {
            var r = recent[i];
            if (r.Block == null || !string.Equals(r.Text, text, StringComparison.Ordinal) || !Fits(r.Block, r.Limit, limit, ellipsis)) continue;
            recent[i] = default;
            madeFor = r.Limit;
            return r.Block;
        }
        return null;
    }

    /// <summary>The colour the text is painted in (a placeholder may dim it).</summary>
    protected internal virtual Core.Color TextColor => ResolvedText.Color;

    /// <summary>What is painted (a text field shows its placeholder when empty).</summary>
    protected internal virtual string ShownText => text;

    protected override void OnTextStyleChanged() => DropCache();

    void DropCache()
    {
        cacheA?.Dispose();
        cacheB?.Dispose();
        cacheA = cacheB = null;
        if (recent == null) return;
        for (int i = 0; i < recent.Length; i++) recent[i].Block?.Dispose();
        Array.Clear(recent);
    }

    protected internal override bool HasMeasure => true;

    bool Ellipsis => Style.TextOverflow == TextOverflow.Ellipsis;

    /// <summary>The text laid out for a width limit; cached while text, style and limit stay.</summary>
    public TextBlock LayoutFor(float widthLimit)
    {
        var rs = ResolvedText;
        bool ellipsis = Ellipsis;
        float limit = rs.WhiteSpace == WhiteSpace.NoWrap && !ellipsis || float.IsNaN(widthLimit) ? float.PositiveInfinity : widthLimit;
        if (!ReferenceEquals(cachedStyle, rs))
        {
            if (cachedStyle == null || !ShapedAlike(cachedStyle, rs)) DropCache();
            cachedStyle = rs;
        }
        if (Fits(cacheA, limitA, limit, ellipsis)) return cacheA!;
        if (Fits(cacheB, limitB, limit, ellipsis)) { (cacheA, cacheB, limitA, limitB) = (cacheB, cacheA, limitB, limitA); return cacheA!; }
        cacheB?.Dispose();
        cacheB = cacheA; limitB = limitA;
        var shown = ShownText;
        cacheA = Recall(shown, limit, ellipsis, out limitA) ?? TextEngine.Current.Layout(shown, rs, limit, ellipsis);
        keyA = shown;
        return cacheA;
    }

    // the colour, alignment and shadow are applied when painting: the laid-out lines stay
    static bool ShapedAlike(ResolvedText a, ResolvedText b) =>
        a.Font.Equals(b.Font) && a.FontSize == b.FontSize && a.FontStyle == b.FontStyle && a.LetterSpacing == b.LetterSpacing && a.WhiteSpace == b.WhiteSpace;

    // a one-line result that fitted stays the same for any limit it still fits
    static bool Fits(TextBlock? b, float madeFor, float limit, bool ellipsis) =>
        b != null && (madeFor == limit || !ellipsis && b.Lines.Count <= 1 && b.Width <= limit && b.Width <= madeFor);

    protected internal override Vector2 Measure(float widthLimit)
    {
        var b = LayoutFor(widthLimit);
        return new Vector2(b.Width, b.Height);
    }

    /// <summary>The laid-out text as painted in the content box.</summary>
    internal TextBlock PaintedBlock => LayoutFor(ContentRect.Width + 0.01f);

    /// <summary>Where line i starts, in the element's own space, under the nine-way alignment.</summary>
    public Vector2 LineOrigin(TextBlock b, int line)
    {
        var cr = ContentRect;
        var a = ResolvedText.Align;
        int col = (int)a % 3, row = (int)a / 3;
        float x = cr.X + (col == 0 ? 0 : col == 1 ? (cr.Width - b.LineWidth(line)) * 0.5f : cr.Width - b.LineWidth(line));
        float y = cr.Y + (row == 0 ? 0 : row == 1 ? (cr.Height - b.Height) * 0.5f : cr.Height - b.Height);
        return new Vector2(x, y + b.LineTop(line));
    }

    protected internal override Rect PaintExtents()
    {
        if (ShownText.Length == 0) return Rect.Empty;
        var b = PaintedBlock;
        var cr = ContentRect;
        var a = ResolvedText.Align;
        int col = (int)a % 3, row = (int)a / 3;
        float x = cr.X + (col == 0 ? 0 : col == 1 ? (cr.Width - b.Width) * 0.5f : cr.Width - b.Width);
        float y = cr.Y + (row == 0 ? 0 : row == 1 ? (cr.Height - b.Height) * 0.5f : cr.Height - b.Height);
        // glyphs reach a little past their advances (italics, accents)
        float fs = ResolvedText.FontSize;
        var r = new Rect(x - fs * 0.25f, y - fs * 0.25f, b.Width + fs * 0.5f, b.Height + fs * 0.5f);
        if (ResolvedText.Shadow is { } sh)
        {
            var s = new Rect(r.X + sh.Offset.X, r.Y + sh.Offset.Y, r.Width, r.Height).Inflate(sh.Blur * 1.5f);
            r = r.Union(s);
        }
        return r;
    }
}

/// <summary>A line or paragraph of text.</summary>
public class Label : TextElement
{
    public Label(string? text = null) : base(text) { }
}
