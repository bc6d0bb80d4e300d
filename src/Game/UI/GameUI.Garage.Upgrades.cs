/*
 * Builds the upgrades tab in one of two forms, chosen by garageFocus: a card for each upgrade
 * type, or one opened upgrade with its buttons and level chips. Cards and the hint above them lead
 * to the opened form through GarageGo. Two levels run through all of it: the bought one, from
 * s.Data.upgrades, and the fitted one, from s.Active, which can be lower. Parts that depend on the
 * screen's width add a callback to garageNarrow that takes a narrow flag, while the chip strip
 * evens out its rows from its own layout events.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the garage's first tab: six upgrade cards, or one upgrade opened with all its levels
public sealed partial class GameUI
{
    /// <summary>Marks the top level of an upgrade.</summary>
    public static readonly Color GoalGold = new(1f, 0.8f, 0.32f, 1f);

    static readonly Color CardBack = new(0.06f, 0.065f, 0.075f, 0.82f);

    /// <summary>
    /// Title and daily card are placed at the top of the view, everything else goes into one box
    /// held to the bottom edge. The title is left out for a damaged bike, whose damage card is
    /// added to that box instead.
    /// </summary>
    void BuildGarageUpgrades(VisualElement view, GameSession s, BikeCatalog.Entry entry)
    {
        bool open = garageFocus.HasValue;
        if (!open && !s.Damaged)
        {
            var title = GarageTitle(entry, s);
            title.Style.Position = Position.Absolute;
            title.Style.Left = EdgeLeft;
            title.Style.Top = Ui.S(60) + 22 + 22;
            view.Add(title);
        }

        if (!open)
        {
            VisualElement? daily = null;
            // Starts at a value that is neither 0 nor 1, so the first call always builds; later
            // calls with the same width class return at once.
            int placedFor = -1;
            void PlaceDaily(bool narrow)
            {
                int flag = narrow ? 1 : 0;
                if (flag == placedFor) return;
                placedFor = flag;
                // The card's form is fixed by its arguments, so a change of width class replaces
                // it. It may come back null; then nothing is placed, and it is asked for again
                // only when the class changes.
                daily?.RemoveFromHierarchy();
                daily = DailyBonusCard("garage", !narrow, !narrow);
                if (daily == null) return;
                daily.Style.Position = Position.Absolute;
                daily.Style.Right = EdgeRight;
                // The same top as the title on the other side; change both together to keep them
                // level.
                daily.Style.Top = Ui.S(60) + 22 + 22;
                if (!narrow) daily.Style.Width = Ui.S(300);
                view.Add(daily);
            }
            // Placed in the wide form at once, so there is a card before the first width callback
            // arrives.
            PlaceDaily(false);
            garageNarrow.Add(PlaceDaily);
        }

        var box = Ui.Box("garage-bottom");
        box.Style.Position = Position.Absolute;
        box.Style.Left = EdgeLeft;
        box.Style.Right = EdgeRight;
        box.Style.Bottom = 22;
        view.Add(box);

        bool free = s.Data.settings.freeUpgrades;
        if (free)
        {
            var cheat = Ui.Note(Loc.T("Чит включён: улучшения в гараже бесплатны."), 17, Ui.Good);
            cheat.Style.MarginLeft = 6;
            cheat.Style.MarginBottom = 8;
            box.Add(cheat);
        }

        // The opened form ends here, without damage card, hint or cards.
        if (garageFocus is { } t)
        {
            box.Add(FocusedUpgrade(entry, s, t, free));
            return;
        }

        if (s.Damaged)
        {
            var card = DamageCard(s.Data.damage, null, false, true);
            card.Style.FlexGrow = 0; card.Style.FlexShrink = 0; card.Style.FlexBasis = Length.Auto;
            card.Style.MarginLeft = card.Style.MarginRight = 5;
            card.Style.MarginBottom = 10;
            box.Add(card);
        }

        // A null result means there is nothing to hint at; otherwise u is the upgrade a click on
        // the hint opens.
        if (AffordableUpgrades(s, out int count) is { } u)
        {
            var hint = Ui.Row();
            hint.Name = "garage-upgrade-hint";
            hint.Style.AlignItems = Align.Center;
            hint.Style.AlignSelf = Align.FlexStart;
            hint.Style.MarginLeft = 5;
            hint.Style.MarginBottom = 12;
            hint.Style.PaddingLeft = hint.Style.PaddingRight = 18;
            hint.Style.PaddingTop = hint.Style.PaddingBottom = 8;
            hint.Style.BackgroundColor = new Color(0f, 0f, 0f, 0.45f);
            var text = Ui.Label(AffordableText(u, count), 19, Ui.Accent, bold: true);
            text.Style.MarginRight = 10;
            hint.Add(text);
            hint.Add(new Icon(Icon.Kind.Chevron, Ui.S(16), Ui.Accent));
            Ui.Glow(hint, Ui.Accent, Ui.S(22), 2);
            // A plain row has to be made pickable and focusable to work as a button for pointer
            // and keys.
            hint.PickingMode = PickingMode.Position;
            hint.Focusable = true;
            hint.RegisterCallback<ClickEvent>(_ => GarageGo(GarageTab.Upgrades, u));
            box.Add(hint);
        }

        var row = Ui.Row();
        row.Name = "garage-cards";
        row.Style.AlignItems = Align.Stretch;
        // The row itself lets the pointer through, so the gaps between cards do not catch it; each
        // card turns picking on for itself.
        row.PickingMode = PickingMode.Ignore;
        foreach (var type in Enum.GetValues<UpgradeType>()) row.Add(UpgradeCard(entry, s, type));
        garageNarrow.Add(narrow => row.Style.FlexWrap = narrow ? Wrap.Wrap : Wrap.NoWrap);
        box.Add(row);
    }

    VisualElement FocusedUpgrade(BikeCatalog.Entry entry, GameSession s, UpgradeType t, bool free)
    {
        // The buttons keep the fitted level between 1 and the bought one. With 4 bought and 2
        // fitted both steps are enabled; with 4 fitted only the minus is.
        int bought = s.Data.upgrades.Get(t), on = s.Active.Get(t), max = BikeUpgrades.MaxLevel(t);
        bool buyable = s.CanBuy(t, out int cost);
        var panel = Ui.Surface(null, 20);
        panel.Name = "garage-upgrade";
        panel.Style.BackgroundColor = new Color(0.06f, 0.065f, 0.075f, 0.88f);

        var head = Ui.Row();
        head.Style.AlignItems = Align.Center;
        var titleBox = Ui.Box();
        titleBox.Style.FlexGrow = 1; titleBox.Style.FlexShrink = 1;
        titleBox.Add(Ui.Title(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}   {1}/{2}{3}",
            Loc.T(BikeUpgrades.DisplayName(t)), bought, max, FittedNote(on, bought)), 26, Ui.Text, false));
        head.Add(titleBox);

        // Both steps use the level captured when the panel was built, so the panel must be built
        // anew before a further step.
        var less = Ui.Button("\u2013", () => s.SetActive(t, on - 1), 30);
        less.Name = "fit-less";
        less.Style.Width = Ui.S(80);
        Ui.SetEnabled(less, on > 1);
        head.Add(less);
        var more = Ui.Button("+", () => s.SetActive(t, on + 1), 30);
        more.Name = "fit-more";
        more.Style.Width = Ui.S(80);
        Ui.SetEnabled(more, on < bought);
        head.Add(more);

        // Below the top level the price is always shown, with the word for upgrading only when it
        // can be bought. At the top the cost is not used at all.
        string label = bought < max ? (buyable ? Loc.T("Улучшить") + " · " + Ui.Money(cost) : Ui.Money(cost)) : Loc.T("Максимум");
        var buy = Ui.Button(label, () =>
        {
            // The preview pulses only when the session accepted the purchase.
            if (s.Buy(t)) bikePreview?.Pulse();
        }, 26, buyable);
        buy.Name = "buy-upgrade";
        buy.DefaultFocus = true;
        buy.Style.MinWidth = Ui.S(220);
        buy.Style.MarginRight = 0;
        Ui.SetEnabled(buy, buyable);
        head.Add(buy);
        panel.Add(head);

        panel.Add(LevelStrip(entry, s, t, bought, on, max));
        // Free upgrades are all within reach, so the glow that points out an affordable one is
        // dropped.
        if (buyable && !free) Ui.Glow(panel, Ui.Accent, Ui.S(16), 2);
        return panel;
    }

    /// <summary>"   (включено N)" with no-break spaces inside, empty when the bought level is fitted.</summary>
    internal static string FittedNote(int on, int bought)
    {
        // With 2 fitted of 4 bought the note names level 2. The format's own leading spaces are
        // trimmed and plain ones put back outside the Replace, so the title may wrap before the
        // note but not within it.
        if (on >= bought) return "";
        return "   " + Loc.F("   (включено {0})", on).TrimStart().Replace(' ', '\u00a0');
    }

    VisualElement GarageTitle(BikeCatalog.Entry entry, GameSession s)
    {
        var box = Ui.Box("garage-title");
        box.Add(Ui.Title(entry.Name, 30, Ui.Text, true));
        var spec = Ui.Label(EngineSpecText(BikeCatalog.Engine(entry, s.Active.engine)), 19, Ui.Accent, true);
        spec.Style.MarginTop = 2;
        box.Add(spec);
        box.Add(Ui.Label(BikeStatsText(entry, s.Active), 17, Ui.Muted, false));
        return box;
    }

    /// <summary>The colour of pip i of a card, by the fitted, bought and top levels.</summary>
    internal static Color PipColor(int i, int fitted, int bought, int max) =>
        i <= fitted ? Ui.Accent
        : i <= bought ? new Color(1, 1, 1, 0.55f)
        : i == max ? GoalGold.WithAlpha(0.45f)
        : new Color(1, 1, 1, 0.13f);

    /// <summary>
    /// The whole card is the click target and opens its upgrade; buying happens there, not here.
    /// </summary>
    internal VisualElement UpgradeCard(BikeCatalog.Entry entry, GameSession s, UpgradeType type)
    {
        int bought = s.Data.upgrades.Get(type), on = s.Active.Get(type), max = BikeUpgrades.MaxLevel(type);
        bool buyable = s.CanBuy(type, out int cost);
        var card = Ui.Surface(null, 14);
        card.Name = "card-" + type;
        card.Style.BackgroundColor = CardBack;
        card.Style.FlexGrow = 1; card.Style.FlexBasis = 0; card.Style.FlexShrink = 1;
        card.Style.MarginLeft = card.Style.MarginRight = 5;
        card.Style.PaddingTop = card.Style.PaddingBottom = Ui.S(12);

        card.Add(OneLine(Ui.Title(Loc.T(BikeUpgrades.DisplayName(type)), 17, Ui.Text, false)));

        var pipsLine = Ui.Row();
        pipsLine.Style.AlignItems = Align.Center;
        pipsLine.Style.MarginTop = Ui.S(8);
        var pips = Ui.Row();
        pips.Name = "pips";
        pips.Style.FlexGrow = 1;
        for (int i = 1; i <= max; i++)
        {
            var pip = Ui.Box();
            pip.Style.FlexGrow = 1;
            pip.Style.Height = Ui.S(5);
            pip.Style.MarginRight = i == max ? 0 : Ui.S(2.5f);
            Ui.Radius(pip, Ui.S(2.5f));
            // With 2 fitted, 3 bought and a top of 5, pips 1 and 2 are accent, 3 is half-clear
            // white, 4 is faint and 5 is dim gold. Levels count from 1, and so does the loop.
            pip.Style.BackgroundColor = PipColor(i, on, bought, max);
            pips.Add(pip);
        }
        pipsLine.Add(pips);
        var count = Ui.Label(bought + "/" + max, 14, Ui.Muted, true);
        count.Name = "level";
        count.Style.MarginLeft = Ui.S(8);
        count.Style.FlexShrink = 0;
        pipsLine.Add(count);
        card.Add(pipsLine);

        var step = OneLine(Ui.Label(StepText(entry, s.Active, type, on), 17, Ui.Text, true));
        step.Style.MarginTop = Ui.S(8);
        card.Add(step);

        var price = bought < max
            ? Ui.Label(Ui.Money(cost), 16, buyable ? Ui.Accent : Ui.Faint, buyable)
            : Ui.Label(Loc.T("Максимум"), 16, GoalGold, false);
        price.Name = "price";
        price.Style.MarginTop = Ui.S(2);
        card.Add(price);

        if (buyable && !s.Data.settings.freeUpgrades) Ui.Glow(card, Ui.Accent, Ui.S(16), 2);
        card.PickingMode = PickingMode.Position;
        card.Focusable = true;
        card.RegisterCallback<ClickEvent>(_ => GarageGo(GarageTab.Upgrades, type));
        garageNarrow.Add(narrow =>
        {
            // Wide: a zero basis with equal growth gives equal cards in one row. Narrow: at 30
            // percent a fourth card would need 120, so at most three share a row and the rest
            // wrap, with a margin between the rows.
            card.Style.FlexBasis = narrow ? Length.Percent(30) : 0;
            card.Style.MarginTop = narrow ? 10 : 0;
        });
        return card;
    }

    /// <summary>
    /// The ellipsis needs all three styles: no wrapping, hidden overflow and the overflow mode.
    /// Returns the same element, so it can wrap a constructor call.
    /// </summary>
    static T OneLine<T>(T label) where T : VisualElement
    {
        label.Style.WhiteSpace = WhiteSpace.NoWrap;
        label.Style.TextOverflow = TextOverflow.Ellipsis;
        label.Style.Overflow = Overflow.Hidden;
        return label;
    }

    /// <summary>How a chip of level l looks: text colour, fill (or none) and border width/colour (width 0: none).</summary>
    internal static (Color Text, Color? Fill, float Border, Color BorderColor) ChipLook(int l, int bought, int on, int max)
    {
        // The order of the tests decides. With 2 fitted, 4 bought and a top of 6: 1 is plain text
        // on a faint fill, 2 dark on accent, 3 and 4 muted, 5 faint, 6 gold.
        var text = l == on ? Ui.Dark : l < on ? Ui.Text : l <= bought ? Ui.Muted : l == max ? GoalGold : Ui.Faint;
        Color? fill = l == on ? Ui.Accent : l < on ? new Color(1, 1, 1, 0.12f) : null;
        // The top level is tested first, so it keeps its gold border even when fitted. Fitted and
        // lower levels have none, bought but unfitted ones a muted border, the rest a thin line.
        var (bw, bc) = l == max ? (Ui.S(2), GoalGold)
            : l > on && l <= bought ? (Ui.S(1.5f), Ui.Muted)
            : l > bought ? (Ui.S(1), Ui.Line)
            : (0f, Color.Clear);
        return (text, fill, bw, bc);
    }

    /// <summary>
    /// Here level is the bought level and on the fitted one; the chips run from 1 to max.
    /// </summary>
    internal VisualElement LevelStrip(BikeCatalog.Entry entry, GameSession s, UpgradeType type, int level, int on, int max)
    {
        var strip = Ui.Row();
        strip.Name = "level-strip";
        strip.Style.FlexWrap = Wrap.Wrap;
        strip.Style.AlignItems = Align.Center;
        strip.Style.MarginTop = 12;
        var active = s.Active;
        for (int l = 1; l <= max; l++)
        {
            var cell = Ui.Row();
            cell.Style.AlignItems = Align.Center;
            cell.Style.FlexShrink = 0;
            // The separator sits in the same cell as the chip after it, so the two wrap to a new
            // row together.
            if (l > 1)
            {
                var sep = Ui.Label("\u203a", 18, l > level ? Ui.Faint : Ui.Muted, false);
                sep.Style.MarginLeft = sep.Style.MarginRight = Ui.S(3);
                sep.Style.MarginTop = Ui.S(4);
                cell.Add(sep);
            }
            var look = ChipLook(l, level, on, max);
            var chip = Ui.Box("chip");
            bool fitted = l == on;
            chip.Style.PaddingLeft = chip.Style.PaddingRight = Ui.S(fitted ? 14 : 8);
            chip.Style.PaddingTop = chip.Style.PaddingBottom = Ui.S(fitted ? 7 : 4);
            chip.Style.MarginTop = Ui.S(4);
            Ui.Radius(chip, Ui.S(14));
            if (look.Fill is { } f) chip.Style.BackgroundColor = f;
            if (look.Border > 0) Ui.Border(chip, look.Border, look.BorderColor);
            // The fitted chip names the part itself, the others show the step text for their own
            // level.
            var text = fitted
                ? Ui.Label(PartText(entry, active, type, on), 19, look.Text, true)
                : Ui.Label(StepText(entry, active, type, l), 15, look.Text, l == max);
            text.Style.WhiteSpace = WhiteSpace.NoWrap;
            chip.Add(text);
            cell.Add(chip);
            strip.Add(cell);
        }
        // Cell widths are known only after layout, so the rows are balanced then and again after
        // each change.
        strip.RegisterCallback<GeometryChangedEvent>(_ => BalanceRows(strip));
        return strip;
    }

    /// <summary>The max width that spreads cells of these widths evenly over rows of width w; null: no limit.</summary>
    internal static float? BalancedWidth(IReadOnlyList<float> cells, float w)
    {
        // No cells, or a width not laid out yet, means no limit.
        if (cells.Count == 0 || w <= 1) return null;
        float widest = 0, total = 0;
        foreach (var c in cells) { widest = MathF.Max(widest, c); total += c; }
        float target = w;
        if (total > w)
        {
            float rows = MathF.Ceiling(total / w);
            // Six cells of 100 in a width of 500 total 600, so two rows: 60 + 300 = 360, which
            // puts three in each instead of five and one. The 0.6 of the widest cell is slack for
            // uneven cells; the result is never narrower than the widest cell unless w itself is.
            target = MathF.Min(w, MathF.Max(widest, 0.6f * widest + total / rows));
        }
        return target < w - 1 ? target : null;
    }

    /// <summary>
    /// One buffer shared by all strips, cleared at each use, so two calls must not overlap.
    /// </summary>
    static readonly List<float> cellWidths = new();

    static void BalanceRows(VisualElement strip)
    {
        if (strip.Parent is not { } parent || strip.ChildCount == 0) return;
        // Measured on the parent, because the strip's own width is already held down by the limit
        // set below.
        float w = parent.ContentRect.Width;
        if (w <= 1) return;
        cellWidths.Clear();
        foreach (var cell in strip.Children) cellWidths.Add(cell.Layout.Width + cell.Style.MarginLeft.Value + cell.Style.MarginRight.Value);
        var target = BalancedWidth(cellWidths, w);
        var current = strip.Style.MaxWidth;
        // No limit counts as -1, so any positive target differs by more than 1 and is applied.
        // After that, changes of up to 1 are ignored, which keeps the layout event caused by a new
        // limit from setting it again and again.
        float now = current.IsAuto ? -1 : current.Value;
        if (target is { } t) { if (MathF.Abs(t - now) > 1) strip.Style.MaxWidth = t; }
        else if (!current.IsAuto) strip.Style.MaxWidth = Length.Auto;
    }
}
