/*
 * Turns a styled string into positioned glyphs and finds the font faces to draw them with. Layout
 * takes the lock and builds a SkiaTextBlock, whose constructor calls back into Shape. Shape gets
 * an ordered list of faces from Chain, lets Pick choose one per character, and has HarfBuzz shape
 * each run that shares a face. The lookups are cached in plain dictionaries that the inner methods
 * use without locking, so those methods must run while gate is held.
 */
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Tarnhollow.Engine.Core;
using Buffer = HarfBuzzSharp.Buffer;

namespace Tarnhollow.Engine.Ui.Skia;

/// <summary>One resolved face: the typeface, its shaper, and synthetic bold or slant when the file has none.</summary>
sealed class Face
{
    public readonly SKTypeface Typeface;
    public readonly SKShaper Shaper;
    public readonly bool FakeBold, FakeItalic;
    /// <summary>
    /// Only tells which characters the face has a glyph for, so its size does not affect layout.
    /// </summary>
    readonly SKFont probe;

    public Face(SKTypeface tf, bool fakeBold, bool fakeItalic)
    {
        Typeface = tf; FakeBold = fakeBold; FakeItalic = fakeItalic;
        Shaper = new SKShaper(tf);
        probe = new SKFont(tf, 12);
    }

    public bool Has(int codepoint) => probe.ContainsGlyph(codepoint);

    /// <summary>
    /// Shaping, line metrics and painting all take their font from here, so measured and drawn
    /// glyphs agree. The negative skew leans glyphs to the right. The caller disposes the font.
    /// </summary>
    public SKFont MakeFont(float size) => new(Typeface, size)
    {
        Edging = SKFontEdging.Antialias, Subpixel = true, LinearMetrics = true, Hinting = SKFontHinting.None,
        Embolden = FakeBold, SkewX = FakeItalic ? -0.2f : 0f,
    };
}

/// <summary>
/// Text through Skia and HarfBuzz: fonts by family (the platform's font manager, and the fonts folder next to
/// the program) or by file, per-character fallback along the font's own chain and then the system's,
/// shaping per run, greedy line breaking at the opportunities LineBreaker allows, letter spacing, ellipsis.
/// </summary>
public sealed class SkiaText : ITextEngine
{
    public static readonly SkiaText Shared = new();

    /// <summary>Tried after a font's own fallbacks, so Cyrillic, Latin and CJK never show boxes.</summary>
    public static readonly string[] SystemFallbacks =
        ["Inter", "Noto Sans", "Noto Sans CJK JP", "Noto Sans CJK KR", "Noto Sans CJK SC", "Noto Sans CJK TC", "DejaVu Sans"];

    readonly object gate = new();
    readonly Dictionary<(Font, bool, bool), Face?> faces = new();
    readonly Dictionary<string, Face?> fileFaces = new();
    readonly Dictionary<(Font, bool, bool), Face[]> chains = new();
    readonly Dictionary<int, Face?> lastResort = new();
    Dictionary<string, List<(int weight, bool italic, string path, int index)>>? localFamilies;

    /// <summary>Extra folders searched for font files by family (the program's Fonts folder by default).</summary>
    public static List<string> FontFolders { get; } = [Path.Combine(AppContext.BaseDirectory, "Fonts")];

    /// <summary>Whether a font resolves to a real face (not a substitute).</summary>
    public bool IsAvailable(Font font)
    {
        lock (gate) return Resolve(font, false, false) != null;
    }

    Face? Resolve(Font f, bool bold, bool italic)
    {
        var key = (f, bold, italic);
        if (faces.TryGetValue(key, out var hit)) return hit;
        Face? face = null;
        // Bold lifts a family's weight to at least 700: 400 becomes 700, 900 stays 900. A load
        // that throws is logged and cached as null, so it is not retried and the chain moves on to
        // its next face.
        try { face = f.FilePath != null ? FromFile(f.FilePath, f.FaceIndex, bold, italic) : FromFamily(f.Family ?? "", Math.Max(f.Weight, bold ? 700 : 0), italic); }
        catch (Exception e) { Log.Warn($"[Ui] font {f}: {e.Message}"); }
        faces[key] = face;
        return face;
    }

    Face? FromFile(string path, int index, bool bold, bool italic)
    {
        // A relative path is taken from the program's folder first, and from the working directory
        // only when nothing is there.
        string full = Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);
        if (!File.Exists(full) && File.Exists(path)) full = Path.GetFullPath(path);
        var key = $"{full}#{index}#{bold}#{italic}";
        if (fileFaces.TryGetValue(key, out var f)) return f;
        var tf = File.Exists(full) ? SKTypeface.FromFile(full, index) : null;
        // Bold is synthesised only below a real weight of 600 and slant only for an upright file,
        // so a true bold or italic is not altered twice.
        f = tf == null ? null : new Face(tf, bold && tf.FontWeight < 600, italic && tf.FontSlant == SKFontStyleSlant.Upright);
        fileFaces[key] = f;
        return f;
    }

    Face? FromFamily(string family, int weight, bool italic)
    {
        if (family.Length == 0) return null;
        weight = weight <= 0 ? 400 : weight;
        // the program's own fonts folder first (the display family ships there)
        var local = LocalFamilies();
        if (local.TryGetValue(family.ToLowerInvariant(), out var list) && list.Count > 0)
        {
            // A slant mismatch costs 1000, so slant outweighs ordinary weight gaps. For 700
            // italic, a 400 italic scores 300 and a 700 upright 1000; the italic wins and is then
            // emboldened.
            var best = list.OrderBy(e => Math.Abs(e.weight - weight) + (e.italic == italic ? 0 : 1000)).First();
            var ff = FromFile(best.path, best.index, weight >= 600 && best.weight < 600, italic && !best.italic);
            if (ff != null) return ff;
        }
        var style = new SKFontStyle(weight, (int)SKFontStyleWidth.Normal, italic ? SKFontStyleSlant.Italic : SKFontStyleSlant.Upright);
        var tf = SKFontManager.Default.MatchFamily(family, style);
        // The font manager may answer with a substitute family. Comparing names turns that into
        // null, so the font's own fallbacks get their turn.
        if (tf == null || !string.Equals(tf.FamilyName, family, StringComparison.OrdinalIgnoreCase)) return null;
        return new Face(tf, weight >= 600 && tf.FontWeight < 600, italic && tf.FontSlant == SKFontStyleSlant.Upright);
    }

    /// <summary>
    /// The index is built once, on the first family lookup; folders added to FontFolders after that
    /// are not searched. Names are lower-cased to match the lookup in FromFamily.
    /// </summary>
    Dictionary<string, List<(int weight, bool italic, string path, int index)>> LocalFamilies()
    {
        if (localFamilies != null) return localFamilies;
        localFamilies = new();
        foreach (var dir in FontFolders)
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var ext = Path.GetExtension(file).ToLowerInvariant();
                if (ext is not (".ttf" or ".otf" or ".ttc")) continue;
                // Only a .ttc file is read past index 0, until an index fails to load or 32 are
                // read. Each typeface is opened just for its name, weight and slant, then
                // disposed.
                for (int i = 0; i < 32; i++)
                {
                    using var tf = SKTypeface.FromFile(file, i);
                    if (tf == null) break;
                    var name = tf.FamilyName.ToLowerInvariant();
                    if (!localFamilies.TryGetValue(name, out var l)) localFamilies[name] = l = new();
                    l.Add((tf.FontWeight, tf.FontSlant != SKFontStyleSlant.Upright, file, i));
                    if (ext != ".ttc") break;
                }
            }
        }
        return localFamilies;
    }

    /// <summary>
    /// The result holds at least one face, so chain[0] can serve as the primary. If the requested
    /// font does not resolve, the first fallback that does takes that place.
    /// </summary>
    internal Face[] Chain(Font font, bool bold, bool italic)
    {
        var key = (font, bold, italic);
        if (chains.TryGetValue(key, out var c)) return c;
        var list = new List<Face>();
        void Add(Face? f) { if (f != null && !list.Any(x => x.Typeface.Equals(f.Typeface) && x.FakeBold == f.FakeBold)) list.Add(f); }
        Add(Resolve(font, bold, italic));
        foreach (var fb in font.Fallbacks) Add(Resolve(fb, bold, italic));
        foreach (var fam in SystemFallbacks) Add(Resolve(Font.FromFamily(fam, bold ? 700 : 400), false, italic));
        if (list.Count == 0) list.Add(new Face(SKTypeface.Default, bold, italic));
        c = list.ToArray();
        chains[key] = c;
        return c;
    }

    Face? LastResort(int cp)
    {
        if (lastResort.TryGetValue(cp, out var f)) return f;
        var tf = SKFontManager.Default.MatchCharacter(cp);
        f = tf == null ? null : new Face(tf, false, false);
        lastResort[cp] = f;
        return f;
    }

    public TextBlock Layout(string text, ResolvedText style, float maxWidth, bool ellipsis)
    {
        // The lock covers the whole constructor, because shaping reads and fills the caches.
        lock (gate) return new SkiaTextBlock(this, text ?? "", style, maxWidth, ellipsis);
    }

    // ---- shaping ----

    internal struct Glyph { public ushort Id; public float X; public int Cluster; public Face Face; }

    /// <summary>Shapes text into glyphs with pen positions; penX[i] is where character i starts (penX[n] the end).</summary>
    internal void Shape(string text, ResolvedText style, List<Glyph> glyphs, float[] penX, out Face primary)
    {
        var chain = Chain(style.Font, style.Bold, style.Italic);
        primary = chain[0];
        int n = text.Length;
        float size = style.FontSize;
        float x = 0;
        int i = 0;
        Face? current = null;
        var clusterX = new float[n + 1];
        var isStart = new bool[n + 1];
        while (i < n)
        {
            // a run of characters one face can show; spaces and breaks stay with the face before them
            int runStart = i;
            Face? face = null;
            while (i < n)
            {
                int cp = CharExt.ConvertToUtf32OrSelf(text, i, out int len);
                // The cap at 0xFFFF keeps a large code point from wrapping into a control
                // character in the cast. Spaces that open the text have no face before them and
                // take the primary.
                Face? f = cp is ' ' or '\n' or '\t' or 0xA0 || char.IsControl((char)Math.Min(cp, 0xFFFF)) ? (face ?? current ?? primary) : Pick(chain, cp);
                if (face == null) face = f;
                else if (f != face) break;
                i += len;
            }
            face ??= primary;
            current = face;
            using var font = face.MakeFont(size);
            using var buffer = new Buffer();
            buffer.AddUtf16(text, runStart, i - runStart);
            buffer.GuessSegmentProperties();
            var res = face.Shaper.Shape(buffer, 0, 0, font);
            var ids = res.Codepoints;
            var cl = res.Clusters;
            var pts = res.Points;
            for (int g = 0; g < ids.Length; g++)
            {
                int c = (int)cl[g];
                // Clusters are read as indexes into the whole text, not into the run; the clamp
                // keeps them inside the run.
                if (c < runStart || c >= i) c = Math.Clamp(c, runStart, i - 1);
                glyphs.Add(new Glyph { Id = (ushort)ids[g], X = x + pts[g].X, Cluster = c, Face = face });
                if (!isStart[c]) { isStart[c] = true; clusterX[c] = x + pts[g].X; }
            }
            // Without a start of its own, the run's first character would take its position from
            // the previous run in the pass below.
            if (!isStart[runStart]) { isStart[runStart] = true; clusterX[runStart] = x; }
            x += res.Width;
        }
        // pen positions per character; characters inside a cluster share its start
        float spacing = style.LetterSpacing;
        int clusters = 0;
        float last = 0;
        for (int k = 0; k < n; k++)
        {
            // With advances of 10 and spacing of 2, "abc" gives 0, 12, 24 and an end of 36.
            // Spacing is added per cluster, so characters shaped together are not pulled apart.
            // The end includes one trailing spacing, which SkiaTextBlock takes off again.
            if (isStart[k]) { last = clusterX[k] + spacing * clusters; clusters++; }
            penX[k] = last;
        }
        penX[n] = x + spacing * clusters;
        if (spacing != 0)
        {
            // shift each glyph by the spacing of the clusters before it
            for (int g = 0; g < glyphs.Count; g++)
            {
                var gl = glyphs[g];
                // The difference keeps the glyph's own offset within its cluster, such as a mark
                // placed over its base. Glyph is a struct, so the changed copy must be stored
                // back.
                gl.X = penX[gl.Cluster] + (gl.X - clusterX[ClusterStart(isStart, gl.Cluster)]);
                glyphs[g] = gl;
            }
        }
    }

    static int ClusterStart(bool[] isStart, int c)
    {
        while (c > 0 && !isStart[c]) c--;
        return c;
    }

    /// <summary>
    /// Earlier faces win. When neither the chain nor the system has the character, the first face
    /// is used and shows its missing-glyph shape.
    /// </summary>
    Face Pick(Face[] chain, int cp)
    {
        foreach (var f in chain) if (f.Has(cp)) return f;
        return LastResort(cp) ?? chain[0];
    }
}

static class CharExt
{
    /// <summary>
    /// A valid surrogate pair counts as one character of length 2. Anything else, an unpaired
    /// surrogate included, comes back unchanged with length 1, so malformed text does not throw and
    /// the caller still advances.
    /// </summary>
    public static int ConvertToUtf32OrSelf(string s, int i, out int len)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { len = 2; return char.ConvertToUtf32(s[i], s[i + 1]); }
        len = 1;
        return s[i];
    }
}
