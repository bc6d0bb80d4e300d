/*
 * Builds the screen shown at the end of the campaign: totals on the left, credits moving up on the
 * right. BuildFinale goes once through the session's mountains to add up the totals, lays out the
 * tiles and the button to the results, then wraps the credits elements in a CreditsRoll. The
 * view's schedule calls Step on that roll, which works from measured layout heights and elapsed
 * clock time, so it needs no other driver. The totals are fixed at build time; only the roll moves
 * afterwards.
 */
using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the end of the campaign: the totals and the credits rolling up at the right
public sealed partial class GameUI
{
    /// <summary>The roll's speed in panel pixels a second, before the UI scale.</summary>
    public const float FinaleRollSpeed = 26f;

    /// <summary>
    /// Null until the first finale is built, then replaced by each later build.
    /// </summary>
    CreditsRoll? credits;

    public CreditsRoll? Credits => credits;

    /// <summary>The credits column: the window clips, the roll inside it moves up.</summary>
    public sealed class CreditsRoll(VisualElement window, VisualElement roll, Func<double> clock)
    {
        /// <summary>
        /// NaN means "not placed yet". Zero could not mark that, because the roll passes through 0
        /// on its way up.
        /// </summary>
        float offset = float.NaN;
        double last = clock();

        public VisualElement Window => window;
        public VisualElement Roll => roll;
        public float Offset => offset;

        /// <summary>One step; before layout only the time stamp moves, so the first real step is at most 0.1 s.</summary>
        public void Step()
        {
            float h = window.Layout.Height, r = roll.Layout.Height;
            double now = clock();
            // Subtracted as doubles and only then narrowed, so a large clock value does not cost
            // the small difference its precision.
            float dt = (float)(now - last);
            last = now;
            // Written as a negated test so that a NaN height is turned away too; "h <= 0" would
            // let it through.
            if (!(h > 0) || !(r > 0)) return;
            if (float.IsNaN(offset)) offset = 0.55f * h;
            // The clamp keeps a stalled frame from making the text jump and a clock running
            // backwards from reversing it. At scale 1 a 16 ms step moves about 0.42, and a
            // two-second stall only 2.6.
            offset -= MathF.Min(MathF.Max(dt, 0f), 0.1f) * FinaleRollSpeed * Ui.Scale;
            // Below -r the whole roll has left through the top, so it enters again from the bottom
            // edge. With h = 1000 the first pass starts at 550, later ones at 1000.
            if (offset < -r) offset = h;
            roll.Style.Top = offset;
        }
    }

    /// <summary>The credits text of the language, or none when the resource is missing.</summary>
    public static string? CreditsText() => Resources.Load<string>(Loc.Russian ? "Credits" : "Credits_en");

    VisualElement BuildFinale()
    {
        var s = game!.Session;
        var data = s.Data;
        var stats = data.stats ?? new RiderStats();
        var view = Ui.Fill(Ui.Box("finale"));
        view.PickingMode = PickingMode.Position;
        view.Add(Ui.Shade(0.55f, 0.08f));
        var leftShade = Ui.Fill(Ui.Box());
        leftShade.Style.Right = Length.Percent(48);
        Ui.Gradient(leftShade, new Color(0, 0, 0, 0.7f), new Color(0, 0, 0, 0), horizontal: true);
        view.Add(leftShade);
        var rightShade = Ui.Fill(Ui.Box());
        rightShade.Style.Left = Length.Percent(66);
        Ui.Gradient(rightShade, new Color(0, 0, 0, 0), new Color(0, 0, 0, 0.62f), horizontal: true);
        view.Add(rightShade);

        int attempts = 0, bronze = 0, silver = 0, gold = 0;
        float best = 0;
        foreach (var m in s.Mountains)
        {
            // A mountain with no record adds nothing to any total.
            if (data.Find(m.id) is not { } r) continue;
            // Attempts count even where the summit was never reached; the time below needs a
            // conquered mountain.
            attempts += r.attempts;
            if (r.conquered) best += Finite(r.bestTime);
            // Each mountain counts once, under its one medal value: medals 3, 3, 1 and 0 show as
            // "2 · 0 · 1" in the tile.
            if (r.medal == 1) bronze++;
            else if (r.medal == 2) silver++;
            else if (r.medal == 3) gold++;
        }

        // A colour, not a count: the plain name is already taken by the medal counter above.
        var gold3 = ChampionColor;
        var column = Ui.Box("finale-column");
        column.Style.Position = Position.Absolute;
        column.Style.Left = EdgeLeft;
        column.Style.Top = 40;
        column.Style.Bottom = 30;
        column.Style.Width = Length.Percent(50);
        column.Style.MaxWidth = Ui.S(520);
        column.Style.JustifyContent = Justify.Center;
        var head = Ui.Row();
        head.Add(new Icon(Icon.Kind.Summit, Ui.S(26), gold3));
        var champ = Ui.Section(Loc.T("Покоритель всех вершин"), gold3);
        champ.Style.MarginLeft = 10;
        head.Add(champ);
        column.Add(head);
        var title = Ui.Title(Loc.T("КАМПАНИЯ ПРОЙДЕНА"), 30, Ui.Text);
        title.Name = "finale-title";
        title.Style.MarginTop = 6;
        column.Add(title);
        var note = Ui.Note(Loc.F("Все вершины кампании взяты — {0} из {1}.", s.CampaignConquered, s.Mountains.Count), 18, Ui.Muted);
        note.Style.MarginTop = 6;
        note.Style.MarginBottom = 12;
        column.Add(note);
        var grid = Ui.Row();
        grid.Name = "finale-tiles";
        grid.Style.FlexWrap = Wrap.Wrap;
        grid.Style.JustifyContent = Justify.SpaceBetween;
        grid.Style.AlignItems = Align.FlexStart;
        grid.Style.FlexShrink = 0;
        // Translates the label itself, so callers pass the untranslated key, but shows the value
        // exactly as given.
        void Tile(string label, string value)
        {
            var t = Ui.Box("finale-tile");
            // Two tiles take 97 percent of a row, so a third wraps and the remaining 3 percent
            // becomes the gap between them.
            t.Style.Width = Length.Percent(48.5f);
            t.Style.MarginBottom = 6;
            t.Style.FlexShrink = 0;
            t.Style.BorderTopWidth = 1;
            t.Style.BorderTopColor = Ui.Line;
            t.Style.PaddingTop = 6;
            t.Add(Ui.Section(Loc.T(label)));
            var v = Ui.Label(value, 22, Ui.Text, bold: true);
            v.Name = "tile-value";
            t.Add(v);
            grid.Add(t);
        }
        Tile("Сумма лучших времён", RideTime(best));
        Tile("Попыток", Int(attempts));
        Tile("Золото · серебро · бронза", string.Format(CultureInfo.InvariantCulture, "{0} · {1} · {2}", gold, silver, bronze));
        Tile("Падения", Int(stats.crashes));
        Tile("Сломано костей", Int(stats.BrokenBones));
        Tile("Набор высоты", Loc.F("{0:0} м", Finite(stats.climbed)));
        Tile("Проехал", Loc.F("{0:0.0} км", Finite(stats.meters) / 1000f));
        Tile("В седле", RideTime(stats.seconds));
        column.Add(grid);
        var badge = Ui.Note(Loc.T("Значок покорителя теперь на карте гор, в профиле и у твоего ника — его видят другие игроки на горе."), 16, Ui.Muted);
        badge.Style.MarginTop = 4;
        column.Add(badge);
        // Keeps the flex layout from squeezing the rows added so far when the column runs short of
        // height.
        foreach (var c in column.Children) c.Style.FlexShrink = 0;
        var next = Ui.Button(Loc.T("Дальше"), () => game.SetScreen(GameScreen.Results), 26, primary: true);
        next.DefaultFocus = next.BackAction = true;
        next.Name = "finale-next";
        next.Style.AlignSelf = Align.FlexStart;
        next.Style.MarginTop = 14;
        next.Style.MarginLeft = 0;
        column.Add(next);
        view.Add(column);

        var text = CreditsText();
        var window = Ui.Box("credits");
        window.Style.Position = Position.Absolute;
        window.Style.Right = EdgeRight;
        window.Style.Top = 0;
        window.Style.Bottom = 0;
        window.Style.Width = Length.Percent(27);
        window.Style.Overflow = Overflow.Hidden;
        var roll = Ui.Box("credits-roll");
        roll.Style.Position = Position.Absolute;
        roll.Style.Left = 0;
        roll.Style.Right = 0;
        roll.Add(Ui.Title("TARNHOLLOW", 20, Ui.Text));
        var thanks = Ui.Label(Loc.T("Спасибо, что прошёл игру до конца."), 18, gold3, bold: true);
        thanks.Style.MarginTop = 8;
        thanks.Style.MarginBottom = 22;
        roll.Add(thanks);
        // Without a text the title and the thanks still roll on their own.
        if (text != null)
        {
            var body = Ui.Note(text, 15, Ui.Muted);
            body.Name = "credits-text";
            roll.Add(body);
        }
        // Holds the roll in place until the first step with a layout. It must match the 0.55 in
        // Step, or the text would jump when pixels take over.
        roll.Style.Top = Length.Percent(55);
        window.Add(roll);
        view.Add(window);
        credits = new CreditsRoll(window, roll, () => Time.UnscaledTime);
        var step = credits;
        // The interval sets only the smoothness; the speed comes from the time Step measures, up
        // to its 0.1 s limit.
        view.Schedule.Execute(step.Step).Every(16);
        return view;
    }
}
