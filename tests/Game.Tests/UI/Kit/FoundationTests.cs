/*
 * Covers the base of the UI kit: text makers, money format, gradients, font choice with its
 * fallback chains, and pulsing text. Many tests follow one path: set a language with
 * `Loc.SetLanguage`, make text through `Ui`, then compare its font with faces loaded from
 * `Resources`. `Ui` remembers text elements so that a later language change can refont them, and
 * the tests watch that list through `Ui.RememberedCount`. Garbage collection tests check that the
 * list doesn't keep dropped elements alive. Fonts to be missing are registered as null before the
 * text that needs them is made.
 */
using System.Runtime.CompilerServices;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI.Kit;

public class FoundationTests : KitFixture
{
    /// <summary>
    /// Loads the expected face by path. Some tests compare it by reference, so they rely on a
    /// repeated load giving the same instance.
    /// </summary>
    static Font Face(string path) => Resources.Load<Font>(path)!;

    /// <summary>
    /// Both rows hold the same base values: 26 and 40 for the sizes and -1.2 for the spacing, so
    /// 1.4 gives 36.4, 56 and -1.68. A title that isn't heavy has no extra spacing.
    /// </summary>
    [Theory]
    [InlineData(1f, 26f, 40f, -1.2f)]
    [InlineData(1.4f, 36.4f, 56f, -1.68f)]
    public void TextMakersScaleTheirFontSizeAndHeavyTitleSpacing(float scale, float label, float title, float spacing)
    {
        Ui.Scale = scale;
        Assert.Equal(label, Ui.Label("x").Style.FontSize!.Value, 3);
        var t = Ui.Title("x");
        Assert.Equal(title, t.Style.FontSize!.Value, 3);
        Assert.Equal(spacing, t.Style.LetterSpacing!.Value, 3);
        Assert.Equal(0f, Ui.Title("x", heavy: false).Style.LetterSpacing);
        Assert.Equal(16f * scale, Ui.Note("x").Style.FontSize!.Value, 3);
        Assert.Equal(Ui.Muted, Ui.Note("x").Style.Color);
        Assert.Equal(13f * scale, Ui.Section("x").Style.FontSize!.Value, 3);
        Assert.Equal(2.5f * scale, Ui.Section("x").Style.LetterSpacing!.Value, 3);
        // box makers take their sizes as given
        Assert.Equal(24f, Ui.Card().Style.PaddingTop.Value);
        Assert.Equal(3f, Ui.Rule(3).Style.Height.Value);
    }

    [Fact]
    public void SectionUpperCasesByInvariantRulesWhateverTheCulture()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // In Turkish an ordinary upper-casing turns i into a dotted capital, so "tilt" would
            // not become "TILT". The culture is put back in `finally`, or a failed assert would
            // leave it set for code that runs later on this thread.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            Assert.Equal("TILT · ГОРА", Ui.Section("tilt · гора").Text);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// The no-break spaces keep an amount from being split across two lines. For negative values
    /// the minus sign follows the dollar sign.
    /// </summary>
    [Theory]
    [InlineData(0, "$0")]
    [InlineData(1234567, "$1\u00A0234\u00A0567")]
    [InlineData(-1500, "$-1\u00A0500")]
    public void MoneyGroupsWithNoBreakSpaces(int value, string text) => Assert.Equal(text, Ui.Money(value));

    /// <summary>
    /// Reads pixel `i` as four bytes in RGBA order. The gradient images are one pixel wide or high,
    /// so `i` is simply the position along the gradient.
    /// </summary>
    static (byte R, byte G, byte B, byte A) Texel(UiImage img, int i) => (img.Pixels[i * 4], img.Pixels[i * 4 + 1], img.Pixels[i * 4 + 2], img.Pixels[i * 4 + 3]);

    [Fact]
    public void GradientsRunFromTopOrLeftAndShareOneTexturePerPairAndOrientation()
    {
        var shade = Ui.Shade();
        var img = shade.Style.BackgroundImage!;
        Assert.Equal((1, 64), (img.Width, img.Height));
        // 0.15 * 255 = 38.25 is stored as 38, and 0.9 * 255 = 229.5 as 230.
        Assert.Equal((byte)38, Texel(img, 0).A);   // 0.15 at the top
        Assert.Equal((byte)230, Texel(img, 63).A); // 0.9 at the bottom
        Assert.Equal(Position.Absolute, shade.Style.Position);

        VisualElement a = new(), b = new(), c = new();
        Ui.Gradient(a, Ui.Accent, Ui.Dark);
        Ui.Gradient(b, Ui.Accent, Ui.Dark);
        Ui.Gradient(c, Ui.Accent, Ui.Dark, horizontal: true);
        Assert.Same(a.Style.BackgroundImage, b.Style.BackgroundImage);
        Assert.NotSame(a.Style.BackgroundImage, c.Style.BackgroundImage);
        var close = new VisualElement();
        // Close colours need their own texture. A cache keyed by bytes could mix such neighbours
        // up: 0.478 and 0.4781 both become 122.
        Ui.Gradient(close, Ui.Accent with { G = 0.4781f }, Ui.Dark);
        Assert.NotSame(a.Style.BackgroundImage, close.Style.BackgroundImage);
        Assert.Equal((64, 1), (c.Style.BackgroundImage!.Width, c.Style.BackgroundImage.Height));
        Assert.Equal(Ui.Accent.ToBytes(), Texel(c.Style.BackgroundImage, 0));
        Assert.Equal(Ui.Dark.ToBytes(), Texel(c.Style.BackgroundImage, 63));
    }

    /// <summary>
    /// Per language: the chain for titles and bold labels, then the one for body text. The strong
    /// chain tries the language's bold face, then its regular one, then a regular face of another
    /// CJK language; the body chain leaves out the bold.
    /// </summary>
    public static TheoryData<string, string[], string[]> Chains => new()
    {
        { "ja", ["NotoSansJP-Bold", "NotoSansJP-Regular", "NotoSansSC-Regular"], ["NotoSansJP-Regular", "NotoSansSC-Regular"] },
        { "ko", ["NotoSansKR-Bold", "NotoSansKR-Regular", "NotoSansJP-Regular"], ["NotoSansKR-Regular", "NotoSansJP-Regular"] },
        { "zh", ["NotoSansSC-Bold", "NotoSansSC-Regular", "NotoSansJP-Regular"], ["NotoSansSC-Regular", "NotoSansJP-Regular"] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void EachCjkLanguageGetsItsFallbackChainPerFace(string lang, string[] strong, string[] regular)
    {
        Loc.SetLanguage(lang);
        Font[] Of(string[] names) => names.Select(n => Face("Fonts/" + n)).ToArray();
        var title = Ui.Title("x");
        var display = Ui.Title("x", heavy: false);
        var bold = Ui.Label("x", bold: true);
        var body = Ui.Label("x");
        Assert.Equal(Of(strong), title.Style.Font!.Fallbacks);
        Assert.Equal(Of(strong), display.Style.Font!.Fallbacks);
        Assert.Equal(Of(strong), bold.Style.Font!.Fallbacks);
        Assert.Equal(Of(regular), body.Style.Font!.Fallbacks);
        Assert.Equal("Unbounded", title.Style.Font.Family);
        Assert.Equal(800, title.Style.Font.Weight);
        // The weight comes from a real bold face, so the style stays normal; bold on top would
        // thicken the glyphs a second time.
        Assert.Equal(FontStyle.Normal, bold.Style.FontStyle);
        // one asset per face and language
        Assert.Same(Ui.Title("y").Style.Font, title.Style.Font);
    }

    [Fact]
    public void CjkLabelShowsItsLanguageWhateverTheInterfaceLanguageAndIsNotRemembered()
    {
        var l = new Label("日本語");
        Ui.CjkLabel(l, "ja");
        Assert.Equal(Face("Fonts/NotoSansJP-Bold"), l.Style.Font!.Fallbacks[0]);
        // The label isn't on the remembered list, which is why the switch to Korean below leaves
        // its Japanese chain in place.
        Assert.Equal(0, Ui.RememberedCount);
        Loc.SetLanguage("ko");
        Assert.Equal(Face("Fonts/NotoSansJP-Bold"), l.Style.Font!.Fallbacks[0]);
    }

    [Fact]
    public void AMissingFallbackIsLeftOutAndWarnedAboutOnce()
    {
        // Replaces the font's loader with one that finds nothing, before a Korean chain is built.
        // The three elements below need the missing face, yet one warning is expected.
        Resources.Register("Fonts/NotoSansKR-Bold", () => null);
        Loc.SetLanguage("ko");
        var title = Ui.Title("x");
        Ui.Title("x", heavy: false);
        Ui.Label("x", bold: true);
        Assert.Equal([Face("Fonts/NotoSansKR-Regular"), Face("Fonts/NotoSansJP-Regular")], title.Style.Font!.Fallbacks);
        Assert.Equal(["[Ui] нет шрифта NotoSansKR-Bold"], Warnings);
    }

    [Fact]
    public void AMissingBoldFaceFallsBackToRegularAndNoFaceLeavesTheDefaultUnremembered()
    {
        Resources.Register(UiContent.BodyMediumPath, () => null);
        var bold = Ui.Label("x", bold: true);
        // Without the medium face a bold label takes the regular one and keeps the normal style.
        // It has a font, so it is remembered.
        Assert.Equal(Face(UiContent.BodyPath), bold.Style.Font);
        Assert.Equal(FontStyle.Normal, bold.Style.FontStyle);
        Assert.Equal(1, Ui.RememberedCount);

        // Clears the remembered label from the first half; the final count of 0 could not hold
        // with it still listed.
        Ui.ResetForTests();
        Resources.Register(UiContent.BodyPath, () => null);
        Resources.Register(UiContent.BodyMediumPath, () => null);
        var none = Ui.Label("x", bold: true);
        Assert.Null(none.Style.Font);
        // With no face at all, the bold style is what still sets this label apart from a plain
        // one.
        Assert.Equal(FontStyle.Bold, none.Style.FontStyle);
        Assert.Equal(FontStyle.Normal, Ui.Label("x").Style.FontStyle);
        Assert.Equal(0, Ui.RememberedCount);
    }

    [Fact]
    public void ALanguageChangeRefontsRememberedElements()
    {
        Loc.SetLanguage("ja");
        var title = Ui.Title("x");
        var body = Ui.Label("x");
        Assert.Equal(Face("Fonts/NotoSansJP-Bold"), title.Style.Font!.Fallbacks[0]);
        Loc.SetLanguage("en");
        // English uses the loaded face itself, not a copy with fallbacks, so the reference must
        // match after switching back from Japanese.
        Assert.Same(Face(UiContent.DisplayBoldPath), title.Style.Font);
        Assert.Same(Face(UiContent.BodyPath), body.Style.Font);
        Loc.SetLanguage("zh");
        Assert.Equal(Face("Fonts/NotoSansSC-Bold"), title.Style.Font!.Fallbacks[0]);
        Assert.Equal(Face("Fonts/NotoSansSC-Regular"), body.Style.Font!.Fallbacks[0]);
    }

    /// <summary>
    /// Kept out of line so that no reference to the labels lingers in the caller's stack frame,
    /// where it could keep them alive through `Collect`.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void RememberDead(int count)
    {
        for (int i = 0; i < count; i++) Ui.Label("x");
    }

    /// <summary>
    /// Collects twice: objects with finalizers survive the first pass and can be freed once their
    /// finalizers have run.
    /// </summary>
    static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void DeadEntriesAreSweptOnlyAbove4000()
    {
        // Counts: 1 live + 3999 dead = 4000. Adding `x` finds 4000, which is not above the limit,
        // and makes 4001. Adding `last` finds 4001, sweeps the 3999 dead and leaves `live`, `x`
        // and itself.
        var live = Ui.Label("live");
        RememberDead(3999);
        Collect();
        var x = Ui.Label("x"); // 4000 entries: nothing removed
        Assert.Equal(4001, Ui.RememberedCount);
        var last = Ui.Label("y"); // 4001: the dead go first, the living stay
        Assert.Equal(3, Ui.RememberedCount);
        // Without these calls the runtime may treat the labels as dead after their last use, and
        // the sweep could remove them too.
        GC.KeepAlive(live);
        GC.KeepAlive(x);
        GC.KeepAlive(last);
    }

    /// <summary>
    /// Puts a screen through a real panel update before removing it, so references taken during
    /// layout are tested as well. Just a weak reference leaves the method, and it isn't inlined, so
    /// the caller holds nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference BuildAndDropScreen()
    {
        var screen = Ui.Card();
        screen.Add(Ui.Title("Menu"));
        screen.Add(Ui.Label("text"));
        panel.Root.Add(screen);
        panel.Update(now);
        screen.RemoveFromHierarchy();
        return new WeakReference(screen);
    }

    [Fact]
    public void ADroppedScreenIsNotKeptAliveByTheFontList()
    {
        var screen = BuildAndDropScreen();
        Collect();
        Assert.False(screen.IsAlive);
        Loc.SetLanguage("ja"); // the sweep of the refont drops it
        Assert.Equal(0, Ui.RememberedCount);
    }

    [Fact]
    public void PulseTextRepeatsEvery2PiOverSpeedOnRealTimeWhileTheGameIsPaused()
    {
        // Stops game time, so the movement seen below can come from real time alone.
        Time.TimeScale = 0;
        var l = Show(Ui.Label("x"));
        Ui.PulseText(l, Ui.Muted, Ui.Accent);
        double period = 2 * Math.PI / 2.4;
        Frame(0.4);
        var colour = l.Style.Color;
        var scale = l.Style.Scale.X;
        Assert.InRange(scale, 1f, 1.03f);
        // One whole period, 2π / 2.4 or about 2.62 seconds, must bring back the same colour and
        // scale.
        Frame(period);
        Assert.Equal(colour!.Value.R, l.Style.Color!.Value.R, 3);
        Assert.Equal(colour.Value.A, l.Style.Color.Value.A, 3);
        Assert.Equal(scale, l.Style.Scale.X, 3);
        // Half a period on, the scale must differ. This rules out a pulse that stands still or
        // runs at twice the rate.
        Frame(period / 2);
        Assert.NotEqual(scale, l.Style.Scale.X, 3);
        // The time scale is global, so leaving it at 0 would stop game time for later tests.
        Time.TimeScale = 1;
    }
}
