/*
 * Lays out the bike tab for the bike being looked at, which need not be the one ridden or even
 * owned. BuildBikeTab stacks the selector, a buy card for an unowned bike, the figures and the
 * trait bars. A press in the selector either puts an unowned bike's id in garageBike, to look at
 * it, or clears garageBike and has the session select an owned one. Both paths, and a successful
 * purchase, end by setting the current screen again, so the state has to be changed before that
 * call. Label wrapping is settled later, by layout callbacks.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the garage's bike tab: the five bikes, the shown one's figures and, when not owned, its price
public sealed partial class GameUI
{
    /// <summary>
    /// The figures combine the shown bike with the levels fitted now (s.Active), so an unowned bike
    /// is described with the current upgrade levels, not with bare ones.
    /// </summary>
    void BuildBikeTab(VisualElement list, GameSession s, BikeCatalog.Entry entry)
    {
        bool owned = s.BikeOwned(entry);
        list.Add(Ui.Title(entry.Name, 28, owned ? Ui.Text : Ui.Muted, true));
        var selector = BikeSelector(s, entry);
        selector.Style.MarginTop = 6;
        selector.Style.MarginBottom = 4;
        list.Add(selector);
        if (!owned) list.Add(BikeBuyCard(s, entry));
        var spec = Ui.Label(EngineSpecText(BikeCatalog.Engine(entry, s.Active.engine)), 20, Ui.Accent, true);
        spec.Style.MarginTop = 4;
        list.Add(spec);
        list.Add(Ui.Label(BikeStatsText(entry, s.Active), 18, Ui.Accent, false));
        var about = Ui.Note(Loc.T(BikeCatalog.Describe(entry)), 18);
        about.Style.MarginTop = 6;
        about.Style.MarginBottom = 8;
        list.Add(about);
        list.Add(EngineTraits(entry));
    }

    /// <summary>"Maker rest" as two lines, the rest kept whole with no-break spaces; a label without a usable space stays as it is.</summary>
    internal static string TwoLineLabel(string label)
    {
        // Splits at the first space only: "A bc d" becomes "A" over "bc d". IndexOf gives -1
        // without a space and 0 for a leading one, and both return the label unchanged. The
        // no-break spaces matter because the two-line form allows wrapping, which could otherwise
        // make a third line.
        int i = label.IndexOf(' ');
        if (i <= 0) return label;
        return label[..i] + "\n" + label[(i + 1)..].Replace(' ', '\u00a0');
    }

    /// <summary>
    /// One column per model, one place per engine kind, four-stroke above two-stroke. The buttons
    /// start in the one-line form; Fit picks the final one when their widths are known.
    /// </summary>
    internal VisualElement BikeSelector(GameSession s, BikeCatalog.Entry shown)
    {
        var row = Ui.Row();
        row.Name = "bike-selector";
        row.Style.AlignItems = Align.FlexStart;
        row.Style.MarginBottom = 16;
        var buttons = new List<(Button B, string One, string Two)>();
        var models = new List<string>();
        // Models keep the order in which the catalogue first names them, which is the order of the
        // columns.
        foreach (var e in BikeCatalog.All) if (!models.Contains(e.ModelId)) models.Add(e.ModelId);
        var kinds = new[] { BikeCatalog.EngineKind.FourStroke, BikeCatalog.EngineKind.TwoStroke };
        foreach (var m in models)
        {
            var col = Ui.Box();
            col.Style.FlexGrow = 1; col.Style.FlexBasis = 0; col.Style.FlexShrink = 1;
            col.Style.MarginRight = 10;
            row.Add(col);
            for (int k = 0; k < kinds.Length; k++)
            {
                BikeCatalog.Entry? found = null;
                foreach (var e in BikeCatalog.All) if (e.ModelId == m && e.Engine == kinds[k]) { found = e; break; }
                if (found is { } entry)
                {
                    // Read once and captured by the click handler, so a press acts on the lock
                    // state the button was drawn with.
                    var locked = s.LockOf(entry);
                    string label = entry.Name;
                    if (locked == GameSession.BikeLock.Money) label += " · " + Ui.Money(BikeCatalog.Price(entry));
                    bool isShown = entry.Id == shown.Id;
                    var b = Ui.Button(label, () =>
                    {
                        // An unowned bike is only looked at: the session's selection stays as it
                        // is. Choosing an owned one must also clear garageBike, or the earlier
                        // look would remain set.
                        if (locked != GameSession.BikeLock.Owned) garageBike = entry.Id;
                        else { garageBike = null; s.SelectBike(entry.Id); }
                        game?.SetScreen(game.Screen);
                    }, 18, isShown);
                    b.Name = "bike-" + entry.Id;
                    b.Style.MarginTop = 6;
                    b.Style.PaddingLeft = b.Style.PaddingRight = Ui.S(8);
                    b.Style.WhiteSpace = WhiteSpace.NoWrap;
                    // The shown bike's button stays enabled even if the catalogue does not offer
                    // it.
                    Ui.SetEnabled(b, BikeCatalog.Available(entry) || isShown);
                    col.Add(b);
                    buttons.Add((b, label, TwoLineLabel(label)));
                }
                else
                {
                    // A missing kind needs a spacer only if a later kind follows in the same
                    // column. A model with just a two-stroke gets one, so its button lines up with
                    // the other two-strokes; a model with just a four-stroke gets none.
                    bool later = false;
                    for (int j = k + 1; j < kinds.Length && !later; j++)
                        foreach (var e in BikeCatalog.All) if (e.ModelId == m && e.Engine == kinds[j]) { later = true; break; }
                    if (!later) continue;
                    var b = Ui.Button("4T", null, 18);
                    b.Style.MarginTop = 6;
                    b.Style.PaddingLeft = b.Style.PaddingRight = Ui.S(8);
                    b.Style.Visibility = Visibility.Hidden;
                    col.Add(b);
                    // The spacer joins the list so that it changes font, padding and number of
                    // lines together with the real buttons and keeps their height.
                    buttons.Add((b, "4T", "4T\n4T"));
                }
            }
        }
        // twoLines is the form now applied, retry marks a look already scheduled, so repeated
        // layout events do not queue more.
        bool twoLines = false, retry = false;
        void Fit()
        {
            bool? need = NeedsTwoLines(buttons);
            if (need == null && !retry)
            {
                // the list lays its content out after the panel is sized: look again next frame
                retry = true;
                row.Schedule.Execute(() => { retry = false; Fit(); }).StartingIn(0);
            }
            // Stops when there is no answer yet or the form is unchanged. Without the second test
            // the style changes below would raise geometry events that apply the same styles
            // again.
            if (need is not { } two || two == twoLines) return;
            twoLines = two;
            foreach (var (b, one, twoText) in buttons)
            {
                b.Text = two ? twoText : one;
                b.Style.WhiteSpace = two ? WhiteSpace.Normal : WhiteSpace.NoWrap;
                // The one-line font 15.3 and padding 8 have to match the figures in NeedsTwoLines,
                // which measures that form whichever is shown.
                b.Style.FontSize = Ui.S(two ? 14.076f : 15.3f);
                b.Style.PaddingLeft = b.Style.PaddingRight = Ui.S(two ? 4 : 8);
            }
        }
        // the row may be sized before its buttons are: their own layouts ask again
        row.RegisterCallback<GeometryChangedEvent>(_ => Fit());
        foreach (var (b, _, _) in buttons) b.RegisterCallback<GeometryChangedEvent>(_ => Fit());
        return row;
    }

    /// <summary>
    /// Whether a one-line label overflows its button, measured always in the one-line form (font S(15.3),
    /// padding S(8)) so the answer does not flip with the form it picks; null while a button is not laid out.
    /// </summary>
    internal static bool? NeedsTwoLines(List<(Button B, string One, string Two)> buttons)
    {
        float pad = Ui.S(8), size = Ui.S(15.3f);
        foreach (var (b, one, _) in buttons)
        {
            var s = b.Style;
            float border = s.BorderLeftWidth + s.BorderRightWidth;
            // With a width of 200, borders of 1 on each side and a scaled padding of 8, the room
            // is 200 - 2 - 16 = 182. A text of 182.5 still passes; a wider one asks for two lines.
            float room = b.Layout.Width - border - 2 * pad;
            // Uses the padding applied now, unlike the room above, because this only asks whether
            // the button has been laid out. Buttons are checked in order, so an overflow found
            // earlier answers true before a later button can give null.
            if (b.Layout.Width - border - s.PaddingLeft.Value - s.PaddingRight.Value <= 1) return null;
            if (TextWidth(b, one, size) > room + 0.5f) return true;
        }
        return false;
    }

    /// <summary>The width of a text in the element's font at a size, without a width limit.</summary>
    internal static float TextWidth(VisualElement e, string text, float size)
    {
        // The infinite width keeps the text on one line. The block is disposed on return, after
        // its width has been read.
        using var block = TextEngine.Current.Layout(text, e.ResolvedText with { FontSize = size }, float.PositiveInfinity, false);
        return block.Width;
    }

    /// <summary>
    /// Only a bike locked by money gets a button and a price; any other lock leaves just the note
    /// about the bike being ridden.
    /// </summary>
    VisualElement BikeBuyCard(GameSession s, BikeCatalog.Entry entry)
    {
        var box = Ui.Box("bike-buy");
        box.Style.MarginTop = 8;
        box.Style.MarginBottom = 10;
        if (s.LockOf(entry) == GameSession.BikeLock.Money)
        {
            bool buyable = s.CanBuyBike(entry, out int price);
            var b = Ui.Button(Loc.F("Купить {0}", Ui.Money(price)), () => BuyBike(s, entry, price), 24, buyable);
            b.Name = "buy-bike";
            b.Style.AlignSelf = Align.FlexStart;
            b.Style.MinWidth = Ui.S(240);
            Ui.SetEnabled(b, buyable);
            box.Add(b);
            // With a price of 500 and 320 in hand the note says 180 is missing. The clamp keeps a
            // refusal for another reason from showing a negative sum.
            if (!buyable) box.Add(Ui.Note(Loc.F("Не хватает {0}", Ui.Money(Math.Max(0, price - s.Data.money))), 17, Ui.Muted));
            else if (!s.Data.settings.freeUpgrades) Ui.Glow(b, Ui.Accent, Ui.S(12), 2);
        }
        var now = Ui.Note(Loc.F("Сейчас едешь на {0}", BikeCatalog.Find(s.Data.bike).Name), 16, Ui.Muted);
        now.Style.MarginTop = 6;
        box.Add(now);
        return box;
    }

    /// <summary>
    /// The price argument only goes into the analytics event; the session is given the id alone.
    /// </summary>
    void BuyBike(GameSession s, BikeCatalog.Entry entry, int price)
    {
        int summits = 0;
        foreach (var m in s.Mountains) if (s.Data.IsConquered(m.id)) summits++;
        // A refused purchase ends here: no event, no pulse, and the bike being looked at stays
        // shown.
        if (!s.BuyBike(entry.Id)) return;
        if (Analytics.Instance is { } a)
        {
            var ev = Analytics.New("bike_buy");
            // Money is read after the purchase, so the event carries the balance left, while
            // summits was counted before it.
            ev.Set("r", entry.Id).Set("bike", entry.Id).Set("reward", price).Set("money", s.Data.money)
                .Set("summits", summits).Set("runs", s.Data.stats.runs);
            a.Commit(ev);
        }
        garageBike = null;
        bikePreview?.Pulse();
        game?.SetScreen(game.Screen);
    }

    /// <summary>
    /// Each trait value goes to its bar unchanged, so the scale is the one BikeCatalog.Traits and
    /// Ui.SetBar share.
    /// </summary>
    VisualElement EngineTraits(BikeCatalog.Entry entry)
    {
        BikeCatalog.Traits(entry, out float low, out float top, out float brake, out float light);
        var box = Ui.Box("engine-traits");
        box.Style.MarginBottom = 12;
        foreach (var (name, v) in new[] { ("Тяга внизу", low), ("Верха", top), ("Торможение мотором", brake), ("Лёгкость", light) })
        {
            var r = Ui.Row();
            r.Style.AlignItems = Align.Center;
            r.Style.MarginTop = 3;
            var l = Ui.Label(Loc.T(name), 18, Ui.Muted, false);
            l.Style.Width = Ui.S(230);
            r.Add(l);
            var bar = Ui.Bar(out var fill, Ui.Accent, 8);
            Ui.SetBar(fill, v);
            bar.Style.Width = Ui.S(220);
            r.Add(bar);
            box.Add(r);
        }
        return box;
    }
}
