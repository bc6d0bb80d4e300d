using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.UI;

/// <summary>
/// The look every screen shares: palette, size scale, faces with their CJK fallbacks, and the makers of
/// boxes, texts, buttons, choice rows and form controls. Everything is styled inline; nothing is instantiated.
/// </summary>
public static partial class Ui
{
    public static readonly Color Text = new(1f, 1f, 1f, 1f);
    public static readonly Color Muted = new(1f, 1f, 1f, 0.62f);
    public static readonly Color Faint = new(1f, 1f, 1f, 0.40f);
    public static readonly Color Line = new(1f, 1f, 1f, 0.22f);
    public static readonly Color Accent = new(1f, 0.478f, 0.102f, 1f);
    public static readonly Color Dark = new(0.07f, 0.07f, 0.08f, 1f);
    public static readonly Color Good = new(0.435f, 0.89f, 0.6f, 1f);
    public static readonly Color Bad = new(1f, 0.42f, 0.34f, 1f);
    public static readonly Color Scrim = new(0f, 0f, 0f, 0.70f);
    public static readonly Color Panel = new(0f, 0f, 0f, 0.55f);
    public static readonly Color AccentLight = Accent;
    public static readonly Color GoodBright = Good;

    /// <summary>The factor of <see cref="S"/>: 1 on the riding screens, 1.4 on the others.</summary>
    public static float Scale = 1f;
    /// <summary>Safe-area insets in panel pixels; the screens write them.</summary>
    public static float SafeLeft, SafeRight;

    /// <summary>A design size at the current scale.</summary>
    public static float S(float v) => Scale * v;

    /// <summary>Real seconds since start-up; the glow, the pulse and the loading wheel run on it, even at time scale 0.</summary>
    internal static Func<double> RealNow = () => Time.RealtimeSinceStartup;
    /// <summary>Unscaled game time; the tilt icons rock on it.</summary>
    internal static Func<double> UnscaledNow = () => Time.UnscaledTime;

    static Font? display, displayBold, body, bodyMedium;
    static bool fontsLoaded;
    static readonly Dictionary<(Font, string), Font?> cjkAssets = new();
    static readonly Dictionary<string, Font?> notoAssets = new(StringComparer.Ordinal);
    static readonly List<(WeakReference<VisualElement> Element, Font Font)> fontElements = new();
    static bool languageHooked;
    // keyed by the exact colours: a text of rounded channels could merge two close pairs
    static readonly Dictionary<(Color, Color, bool), UiImage> gradients = new();

    /// <summary>Above this many remembered elements a registration first drops the dead ones.</summary>
    internal const int RememberSweepAbove = 4000;
    static int sweepAt = RememberSweepAbove;

    static Ui() => UiContent.Register();

    // ---- fonts ----

    static void LoadFonts()
    {
        if (fontsLoaded) return;
        fontsLoaded = true;
        display = Resources.Load<Font>(UiContent.DisplayPath);
        displayBold = Resources.Load<Font>(UiContent.DisplayBoldPath);
        body = Resources.Load<Font>(UiContent.BodyPath);
        bodyMedium = Resources.Load<Font>(UiContent.BodyMediumPath);
    }

    /// <summary>The body face (bold: its medium weight).</summary>
    public static void Font(VisualElement e, bool bold = false)
    {
        LoadFonts();
        Apply(e, bold && bodyMedium != null ? bodyMedium : body, bold);
    }

    /// <summary>The display face (bold: the heavy one).</summary>
    public static void Display(VisualElement e, bool bold = false)
    {
        LoadFonts();
        Apply(e, bold && displayBold != null ? displayBold : display, bold);
    }

    static void Apply(VisualElement e, Font? face, bool bold)
    {
        if (face == null)
        {
            // the library's default face stays; only the weight can still be asked for
            e.Style.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
            return;
        }
        SetFont(e, face);
        e.Style.FontStyle = FontStyle.Normal;
        Remember(e, face);
    }

    static void SetFont(VisualElement e, Font font)
    {
        var asset = Loc.Cjk ? CjkAsset(font, Loc.Language) : null;
        e.Style.Font = asset ?? font;
    }

    /// <summary>Shows the element in the display face with the fallbacks of a CJK language, whatever the interface language.</summary>
    public static void CjkLabel(VisualElement e, string lang)
    {
        LoadFonts();
        if (display != null && CjkAsset(display, lang) is { } asset) e.Style.Font = asset;
    }

    /// <summary>The face with the CJK fallbacks of a language; made once per pair, a failure remembered too.</summary>
    internal static Font? CjkAsset(Font font, string lang)
    {
        var key = (font, lang);
        if (cjkAssets.TryGetValue(key, out var hit)) return hit;
        Font? asset = null;
        if (TextEngine.Current.IsAvailable(font))
        {
            string primary = lang switch { "ja" => "JP", "ko" => "KR", _ => "SC" };
            string secondary = lang is "zh" or "ko" ? "JP" : "SC";
            var chain = new List<Font>(3);
            if (!ReferenceEquals(font, body) && Noto("NotoSans" + primary + "-Bold") is { } b) chain.Add(b);
            if (Noto("NotoSans" + primary + "-Regular") is { } r) chain.Add(r);
            if (Noto("NotoSans" + secondary + "-Regular") is { } s) chain.Add(s);
            asset = font.WithFallbacks(chain.ToArray());
        }
        cjkAssets[key] = asset;
        return asset;
    }

    /// <summary>A fallback face by resource name; a missing one is warned about once.</summary>
    internal static Font? Noto(string name)
    {
        if (notoAssets.TryGetValue(name, out var hit)) return hit;
        var font = Resources.Load<Font>("Fonts/" + name);
        if (font == null) Log.Warn("[Ui] нет шрифта " + name);
        notoAssets[name] = font;
        return font;
    }

    static void Remember(VisualElement e, Font font)
    {
        if (!languageHooked)
        {
            languageHooked = true;
            Loc.Changed += Refont;
        }
        if (fontElements.Count > sweepAt)
        {
            SweepDead();
            // a big live screen would otherwise sweep its whole list again at every new element
            sweepAt = Math.Max(RememberSweepAbove, 2 * fontElements.Count);
        }
        fontElements.Add((new WeakReference<VisualElement>(e), font));
    }

    static void SweepDead() => fontElements.RemoveAll(x => !x.Element.TryGetTarget(out _));

    static void Refont()
    {
        SweepDead();
        foreach (var (weak, font) in fontElements)
            if (weak.TryGetTarget(out var e)) SetFont(e, font);
    }

    internal static int RememberedCount => fontElements.Count;

    /// <summary>Forgets the faces, caches and the language hook (tests that swap fonts or reset Loc).</summary>
    internal static void ResetForTests()
    {
        if (languageHooked) Loc.Changed -= Refont;
        languageHooked = false;
        fontsLoaded = false;
        display = displayBold = body = bodyMedium = null;
        cjkAssets.Clear();
        notoAssets.Clear();
        fontElements.Clear();
        sweepAt = RememberSweepAbove;
        gradients.Clear();
        Scale = 1f;
        SafeLeft = SafeRight = 0;
    }

    // ---- boxes ----

    /// <summary>A plain element that lets touches through to whatever lies under it.</summary>
    public static VisualElement Box(string? name = null) => new(name) { PickingMode = PickingMode.Ignore };

    /// <summary>Absolute, covering its parent.</summary>
    public static T Fill<T>(T e) where T : VisualElement
    {
        e.Style.Position = Position.Absolute;
        e.Style.SetInsets(0);
        return e;
    }

    public static VisualElement Row()
    {
        var r = Box();
        r.Style.FlexDirection = FlexDirection.Row;
        r.Style.AlignItems = Align.Center;
        return r;
    }

    /// <summary>A padded element that takes the pointer.</summary>
    public static VisualElement Card(float padding = 24)
    {
        var c = new VisualElement();
        Pad(c, padding);
        return c;
    }

    public static void Pad(VisualElement e, float p) => e.Style.SetPadding(p);

    public static VisualElement Sheet(float padding = 18)
    {
        var s = new VisualElement();
        AsSheet(s, padding);
        return s;
    }

    /// <summary>The dark, rounded card under text that lies over the 3D view, so the world never shows through it.</summary>
    public static readonly Color Backing = new(0.05f, 0.055f, 0.07f, 0.9f);

    public static void AsBacking(VisualElement e, float padding = 24)
    {
        e.Style.BackgroundColor = Backing;
        e.Style.SetBorderRadius(S(18));
        e.Style.SetPadding(S(padding));
        e.Style.SetBorderWidth(1);
        e.Style.SetBorderColor(Line);
    }

    /// <summary>A row of a settings sheet: padded top and bottom, a thin line under it.</summary>
    public static void AsSheet(VisualElement e, float padding = 18)
    {
        var s = e.Style;
        s.PaddingTop = s.PaddingBottom = padding;
        s.PaddingLeft = s.PaddingRight = 4;
        s.BorderBottomWidth = 1;
        s.BorderBottomColor = Line;
    }

    public static VisualElement Rule(float thickness = 1, Color? color = null)
    {
        var r = Box();
        r.Style.Height = thickness;
        r.Style.BackgroundColor = color ?? Line;
        r.Style.FlexShrink = 0;
        return r;
    }

    public static void Radius(VisualElement e, float r) => e.Style.SetBorderRadius(r);

    public static void Border(VisualElement e, float width, Color color)
    {
        e.Style.SetBorderWidth(width);
        e.Style.SetBorderColor(color);
    }

    static void NoBorder(VisualElement e) => e.Style.SetBorderWidth(0);

    /// <summary>A stretched linear gradient, from the top (or left) edge to the bottom (or right); one texture per pair and orientation.</summary>
    public static void Gradient(VisualElement e, Color from, Color to, bool horizontal = false)
    {
        var key = (from, to, horizontal);
        if (!gradients.TryGetValue(key, out var img))
        {
            const int n = 64;
            img = horizontal ? new UiImage(n, 1) : new UiImage(1, n);
            for (int i = 0; i < n; i++)
            {
                var (r, g, b, a) = Color.Lerp(from, to, i / 63f).ToBytes();
                img.Pixels[i * 4] = r; img.Pixels[i * 4 + 1] = g; img.Pixels[i * 4 + 2] = b; img.Pixels[i * 4 + 3] = a;
            }
            img.MarkChanged();
            gradients[key] = img;
        }
        e.Style.BackgroundImage = img;
        e.Style.BackgroundScaleMode = ScaleMode.StretchToFill;
    }

    /// <summary>A full-size overlay darkening from alpha top at its top edge to alpha bottom at its bottom edge.</summary>
    public static VisualElement Shade(float bottom = 0.9f, float top = 0.15f)
    {
        var e = Fill(Box());
        Gradient(e, new Color(0, 0, 0, top), new Color(0, 0, 0, bottom));
        return e;
    }

    // ---- texts ----

    public static Label Label(string text, float size = 26, Color? color = null, bool bold = false)
    {
        var l = NewLabel(text, size, color ?? Text);
        Font(l, bold);
        return l;
    }

    public static Label Title(string text, float size = 40, Color? color = null, bool heavy = true)
    {
        var l = NewLabel(text, size, color ?? Text);
        l.Style.LetterSpacing = heavy ? -0.03f * S(size) : 0f;
        Display(l, heavy);
        return l;
    }

    static Label NewLabel(string text, float size, Color color)
    {
        var l = new Label(text) { PickingMode = PickingMode.Ignore };
        l.Style.FontSize = S(size);
        l.Style.Color = color;
        l.Style.WhiteSpace = WhiteSpace.Normal;
        return l;
    }

    public static Label Note(string text, float size = 16, Color? color = null) => Label(text, size, color ?? Muted, false);

    /// <summary>A small upper-case heading. The machine's culture must not decide the casing (a Turkish
    /// one dots the capital I of an English heading).</summary>
    public static Label Section(string text, Color? color = null)
    {
        var l = Label(text.ToUpperInvariant(), 13, color ?? Muted, true);
        l.Style.LetterSpacing = S(2.5f);
        return l;
    }

    /// <summary>Money as shown everywhere: a dollar sign, then the sum with no-break spaces between thousands.</summary>
    public static string Money(int value) =>
        "$" + value.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', '\u00A0');

    /// <summary>Pulses the element's text colour and size on real time for as long as it lives.</summary>
    public static void PulseText(VisualElement e, Color from, Color to, float speed = 2.4f)
    {
        var pulse = new Pulse(e, from, to, speed, RealNow());
        e.Schedule.Execute(pulse.Tick).Every(33);
    }

    sealed class Pulse(VisualElement e, Color from, Color to, float speed, double t0)
    {
        public void Tick()
        {
            float k = Math.Clamp(0.5f + 0.5f * MathF.Sin((float)(RealNow() - t0) * speed), 0f, 1f);
            e.Style.Color = Color.Lerp(from, to, k);
            float s = 1f + 0.03f * k;
            e.Style.Scale = new System.Numerics.Vector2(s, s);
        }
    }
}
