/*
 * Builds the screen shown after a run, out of game.LastSummary. BuildResults lays out the heading,
 * progress bar and buttons, and calls SummaryLine, MedalRow and RewardBlock for the parts that
 * depend on how the run went. A missing summary is allowed: the heading is then empty, and only
 * the mountain's name and the two buttons remain. Nothing here is updated later, so the figures
 * are those at build time.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Progression;
using static Tarnhollow.UI.ScreenLook;

namespace Tarnhollow.UI;

public sealed partial class GameScreens
{
    VisualElement BuildResults()
    {
        var s = game.LastSummary;
        var overlay = GameUI.Overlay("results");
        overlay.Style.PaddingLeft = overlay.Style.PaddingRight = 56;

        var card = Card(32);
        card.Style.Width = Length.Percent(100);
        card.Style.MaxWidth = 940;
        card.Style.MaxHeight = Length.Percent(100);

        var top = Row();
        top.Style.AlignItems = Align.FlexStart;
        var summary = Box("summary");
        // A basis of 0 with growth gives the summary whatever width the reward block, which
        // doesn't shrink, leaves over.
        summary.Style.FlexGrow = 1;
        summary.Style.FlexShrink = 1;
        summary.Style.FlexBasis = 0;

        // The pattern is false for a null summary too, so the colours below need no null check of
        // their own.
        bool finished = s is { Finished: true };
        // Three outcomes after the null case: first conquest, a repeated summit, or the crash
        // text, which goes through Loc.T as a key.
        string head = s == null ? "" : finished ? Loc.T(s.FirstConquest ? "ВЕРШИНА ПОКОРЕНА!" : "ВЕРШИНА!") : Loc.T(game.CrashText);
        var title = Title(head, 34, finished ? Good : Accent);
        title.Name = "results-title";
        summary.Add(title);
        var name = Label(Loc.Name(game.CurrentName), 20, Muted);
        name.Style.MarginTop = 4;
        summary.Add(name);

        if (s != null)
        {
            var bar = Bar(12, finished ? Good : Accent, out var fill);
            bar.Style.MarginTop = 14;
            bar.Style.MarginBottom = 8;
            SetBar(fill, s.Progress);
            summary.Add(bar);
            var line = Label(SummaryLine(s), 20, Text);
            line.Name = "results-line";
            summary.Add(line);
            // A medal is shown only for a finished run, whatever number the summary holds.
            if (finished && s.Medal > 0) summary.Add(MedalRow(s));
        }
        top.Add(summary);
        // A null summary fails this pattern as well, and a run that earned nothing gets no block.
        if (s is { Reward.Total: > 0 }) top.Add(RewardBlock(s));
        card.Add(top);

        var buttons = Row("results-buttons");
        buttons.Style.JustifyContent = Justify.FlexEnd;
        buttons.Style.MarginTop = 26;
        var menu = Button(Loc.T("К горам"), () => game.QuitRide(GameScreen.Menu), 24);
        menu.Name = "menu";
        menu.Style.MarginRight = 12;
        buttons.Add(menu);
        var again = Button(Loc.T("Ещё раз"), game.Restart, 26, primary: true);
        again.Name = "again";
        buttons.Add(again);
        card.Add(buttons);

        overlay.Add(card);
        return overlay;
    }

    /// <summary>How far, how high and how long; on a mountain without a summit the metres instead of a share.</summary>
    static string SummaryLine(RunSummary s)
    {
        if (s.Unconquerable)
        {
            // A record needs an earlier best above 0 and a gain of more than 0.05 m, so a first
            // run is never called one. After 120.00 m, 120.04 stays silent and 120.10 counts.
            string tail = s.PreviousBestMeters > 0 && s.Meters > s.PreviousBestMeters + 0.05f ? Loc.T("  · новый рекорд!") : "";
            return Loc.F("Пройдено {0:0.0} м · высота {1:0} м · {2:0.0} с{3}", s.Meters, s.Height, s.Time, tail);
        }
        // The same rule for shares, with a margin of half a percent: after 0.600, a run of 0.604
        // gets no record note and 0.610 does. The note carries its own leading spaces, so an empty
        // one leaves no gap.
        string t = s.PreviousBest > 0 && s.Progress > s.PreviousBest + 0.005f ? Loc.T("  · новый рекорд!") : "";
        return Loc.F("Подъём {0:0}% · высота {1:0} м · {2:0.0} с{3}", s.Progress * 100f, s.Height, s.Time, t);
    }

    static VisualElement MedalRow(RunSummary s)
    {
        var box = Box("medal");
        box.Style.MarginTop = 12;
        var row = Row();
        var color = ToColor(Medals.Color(s.Medal));
        var disc = Box("medal-disc");
        disc.Style.Width = disc.Style.Height = 18;
        disc.Style.SetBorderRadius(9);
        disc.Style.BackgroundColor = color;
        row.Add(disc);
        var medal = Label(Loc.T(Medals.Name(s.Medal)), 24, color, bold: true);
        medal.Name = "medal-name";
        medal.Style.MarginLeft = 8;
        medal.Style.MarginRight = 12;
        row.Add(medal);
        // At most one piece of news: a better medal hides a better time. Going from medal 1 to 2
        // with a new best time reads as a new medal. The strings are keys, translated on the next
        // line.
        string news = s.PreviousMedal < s.Medal ? "Новая медаль!" : s.NewBestTime ? "Лучшее время!" : "";
        if (news.Length > 0) row.Add(Label(Loc.T(news), 20, Good, bold: true));
        box.Add(row);
        // Gold has nothing left to aim for, so the target times are left out.
        if (s.Medal < Medals.Gold)
        {
            var goal = Label(Loc.F("Золото ≤ {0:0.0} с · серебро ≤ {1:0.0} с", s.GoldTime, s.SilverTime), 17, Muted);
            goal.Style.MarginTop = 4;
            box.Add(goal);
        }
        return box;
    }

    VisualElement RewardBlock(RunSummary s)
    {
        var block = Box("reward");
        block.Style.MarginLeft = 28;
        block.Style.PaddingLeft = 24;
        block.Style.BorderLeftWidth = 1;
        block.Style.BorderLeftColor = Line;
        block.Style.MinWidth = 220;
        block.Style.FlexShrink = 0;
        var total = Title("+" + Money(s.Reward.Total), 40, Good);
        total.Name = "reward-total";
        total.Style.WhiteSpace = WhiteSpace.NoWrap;
        block.Add(total);
        // Adds a line only for a part above 0. The key is a translated format whose {0} takes the
        // amount as money text.
        void Part(string key, int value)
        {
            if (value <= 0) return;
            var l = Label(Loc.F(key, Money(value)), 18, Muted);
            l.Style.MarginTop = 4;
            block.Add(l);
        }
        Part("За подъём: {0}", s.Reward.Distance);
        Part("Вершина: {0}", s.Reward.Summit);
        Part("Без падений: {0}", s.Reward.NoCrash);
        // Read straight from the session's purse; the reward is not added to it here.
        var balance = Label(Loc.F("Баланс: {0}", Money(game.Session.Data.money)), 18, Text, bold: true);
        balance.Style.MarginTop = 10;
        block.Add(balance);
        return block;
    }
}
