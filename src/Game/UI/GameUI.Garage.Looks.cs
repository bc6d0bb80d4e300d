/*
 * Shows the liveries and the rider's gear as rows of colour swatches, each open or locked by what
 * the session says of its index. LiverySelector and GearCard both build their entries through
 * Swatch, passing in the action that stores the choice. A press runs that action and then sets the
 * current screen again, so the marks and names are read afresh. Locked swatches carry their cost
 * instead of a click handler.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the garage's looks tab: livery and gear colours, unlocked by medal points
public sealed partial class GameUI
{
    void BuildLooksTab(VisualElement list, GameSession s)
    {
        var sheet = Ui.Sheet(0);
        sheet.Style.PaddingBottom = 14;
        sheet.Add(Ui.Title(Loc.T("Раскраска"), 24, Ui.Text, false));
        sheet.Add(LiverySelector(s));
        list.Add(sheet);
        list.Add(GearCard(s));
    }

    /// <summary>Black on a light swatch, the text colour on a dark one.</summary>
    internal static Color PriceInk(Color swatch) =>
        0.299f * swatch.R + 0.587f * swatch.G + 0.114f * swatch.B > 0.6f ? new Color(0, 0, 0, 1) : Ui.Text;

    /// <summary>
    /// Height and radius are used as given, so callers scale them with Ui.S first; the width is
    /// scaled here. The button has no text of its own, and its translated name travels in UserData.
    /// </summary>
    internal Button Swatch(string name, Color color, bool available, bool selected, int cost, float height, float radius, Action select)
    {
        var b = Ui.Button("", null, 18);
        b.Name = "swatch";
        b.UserData = Loc.T(name);
        b.Style.SetPadding(0);
        b.Style.MarginRight = 6;
        b.Style.MarginTop = 2;
        b.Style.Width = Ui.S(72);
        b.Style.Height = b.Style.MinHeight = height;
        Ui.Radius(b, radius);
        b.Style.BackgroundColor = available ? color : color.WithAlpha(0.35f);
        Ui.Border(b, selected ? 3 : 0, Ui.Text);
        if (!available)
        {
            // The ink is chosen from the full colour, not the dimmed background. Yellow (1, 1, 0)
            // weighs 0.299 + 0.587 = 0.886, above 0.6, so its price is black.
            b.Add(Price(cost, PriceInk(color)));
            Ui.SetEnabled(b, false);
            b.Style.Opacity = 0.7f;
        }
        else
        {
            Ui.SetEnabled(b, true);
            b.Clicked += () =>
            {
                // The choice has to be stored before the screen is set again, or the new swatches
                // would still mark the old one.
                select();
                game?.SetScreen(game.Screen);
            };
        }
        return b;
    }

    /// <summary>
    /// The row grows to fill the swatch so that centring works on its whole width; icon and number
    /// share one ink.
    /// </summary>
    static VisualElement Price(int cost, Color color)
    {
        var row = Ui.Row();
        row.Name = "price";
        row.Style.FlexGrow = 1;
        row.Style.JustifyContent = Justify.Center;
        row.Style.AlignItems = Align.Center;
        var icon = new Icon(Icon.Kind.Diamond, 14, color);
        row.Add(icon);
        var l = Ui.Label(cost.ToString(System.Globalization.CultureInfo.InvariantCulture), 18, color, true);
        l.Style.MarginLeft = 4;
        row.Add(l);
        return row;
    }

    VisualElement LiverySelector(GameSession s)
    {
        var box = Ui.Box("livery");
        box.Add(Ui.Note(Loc.F("Раскраска · открывается за медали (бронза 1, серебро 2, золото 3) · у тебя {0}", s.MedalPoints), 17));
        var row = Ui.Row();
        row.Style.FlexWrap = Wrap.Wrap;
        row.Style.MarginTop = 6;
        var palette = BikeLivery.Palette;
        for (int i = 0; i < palette.Length; i++)
        {
            // A for loop has one variable for all its passes, so the handler needs this copy;
            // otherwise every swatch would select the index after the last.
            int index = i;
            row.Add(Swatch(palette[i].Name, palette[i].Swatch, s.LiveryUnlocked(i), i == s.Data.livery, BikeLivery.Cost(i),
                Ui.S(56), Ui.S(14), () => s.SelectLivery(index)));
        }
        box.Add(row);
        // Clamped because the index comes from saved data: 9 in a palette of 6 names entry 5. The
        // palette must hold at least one entry.
        var chosen = palette[Math.Clamp(s.Data.livery, 0, palette.Length - 1)];
        var name = Ui.Label(Loc.T(chosen.Name), 20, Ui.Text, false);
        name.Style.MarginTop = 4;
        box.Add(name);
        return box;
    }

    VisualElement GearCard(GameSession s)
    {
        var card = Ui.Sheet(18);
        card.Name = "gear";
        card.Style.MarginTop = 8;
        card.Add(Ui.Title(Loc.T("Экипировка"), 24, Ui.Text, false));
        card.Add(Ui.Note(Loc.F("Открывается за медали · у тебя {0}", s.MedalPoints), 17));
        foreach (var slot in new[] { RiderGear.Slot.Helmet, RiderGear.Slot.Jacket, RiderGear.Slot.Gloves })
        {
            var entries = RiderGear.Of(slot);
            // The selection is read from RiderGear but changed through the session's SelectGear,
            // so the two must agree before the screen is set again.
            int sel = RiderGear.Selected(slot);
            var shown = entries[Math.Clamp(sel, 0, entries.Length - 1)];
            var label = Ui.Label(Loc.T(RiderGear.SlotName(slot)) + " · " + Loc.T(shown.Name), 20, Ui.Text, false);
            label.Style.MarginTop = 10;
            card.Add(label);
            var row = Ui.Row();
            row.Style.FlexWrap = Wrap.Wrap;
            row.Style.MarginTop = 4;
            for (int i = 0; i < entries.Length; i++)
            {
                // The session takes the slot as a number, hence the cast; index is copied for the
                // click handler, as in the livery row.
                int index = i, slotIndex = (int)slot;
                row.Add(Swatch(entries[i].Name, entries[i].Color, s.GearUnlocked(slotIndex, i), i == sel, RiderGear.Cost(slot, i),
                    Ui.S(48), Ui.S(12), () => s.SelectGear(slotIndex, index)));
            }
            card.Add(row);
        }
        return card;
    }
}
