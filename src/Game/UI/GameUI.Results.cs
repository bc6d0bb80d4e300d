/*
 * Builds what the player sees after a ride: one-time hint sheets first, then the summary with its
 * cards and buttons. BuildResults calls DecideResultsHints, which settles the hints once per
 * RunSummary and keeps them in fields. Each sheet's button clears its own field and either asks
 * for the results screen again, which brings up the next sheet or the summary, or leaves for the
 * garage. ResultsSummary puts together the heading, progress, medal, reward and cards, and
 * ResultsButtons picks the action to stress from the outcome of the ride and the mountain that
 * follows.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;
using Tarnhollow.Level;
using Tarnhollow.Net;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the results of a ride: the one-time sheets, then the summary and what to do next
public sealed partial class GameUI
{
    /// <summary>
    /// The summary the hints were decided for, compared by reference. It keeps a sheet the player
    /// has closed from returning when the screen is rebuilt.
    /// </summary>
    RunSummary? resultsHintFor;
    Tutorial.Hint resultsHint = Tutorial.Hint.None;
    bool resultsUpgradeStep;
    bool resultsGarageHint;

    /// <summary>Why the ride ended; the run's crash reason unless a test or a prepared screen says otherwise.</summary>
    /// <summary>Stands in for the run's crash reason (tests, and --screen results --view loopout).</summary>
    public Func<CrashReason>? crashReasonOf;

    /// <summary>
    /// The override comes first, then the run's own reason, and None when there is no run.
    /// </summary>
    CrashReason EndReason => crashReasonOf?.Invoke() ?? game?.Run?.CrashReason ?? CrashReason.None;

    /// <summary>Starts the replay of the ride; a test may put its own action here.</summary>
    public Action? startReplay;

    public Tutorial.Hint ResultsHint => resultsHint;
    public bool ResultsUpgradeStep => resultsUpgradeStep;
    public bool ResultsGarageHint => resultsGarageHint;

    /// <summary>
    /// Order of priority is crash hint, first upgrade, then failing for want of upgrades. The first
    /// two can both be set and are shown one after the other; the third is set only if neither of
    /// them is.
    /// </summary>
    void DecideResultsHints(RunSummary? s)
    {
        // Going on past this for the same summary would set the hints the player has just closed
        // again. With no summary at the start, the fields keep their defaults and no sheet
        // appears.
        if (ReferenceEquals(s, resultsHintFor)) return;
        resultsHintFor = s;
        var g = game!;
        var tutorial = g.Tutorial;
        var m = g.CurrentMountain;
        resultsHint = Tutorial.Hint.None;
        // Crash advice is asked for only after an unfinished ride.
        if (s != null && !s.Finished && tutorial != null)
            resultsHint = tutorial.CrashHint(EndReason, m);
        if (resultsHint != Tutorial.Hint.None) Analytics.Log("hint", resultsHint.ToString(), m?.id);
        bool affordable = AffordableUpgrade(g.Session) != null;
        resultsUpgradeStep = tutorial != null && tutorial.FirstUpgradeStep(affordable);
        if (resultsUpgradeStep) Analytics.Log("hint", "FirstUpgrade", m?.id);
        // The tutorial is asked about failures only when the other conditions hold: nothing else
        // to show, a summary present and an upgrade within reach.
        resultsGarageHint = s != null && resultsHint == Tutorial.Hint.None && !resultsUpgradeStep && tutorial != null && affordable
            && tutorial.UpgradeFailsHint(m, s.Finished);
        if (resultsGarageHint) LogHint("UpgradeFails", m, null);
    }

    VisualElement BuildResults()
    {
        var g = game!;
        var s = g.LastSummary;
        // Must come before the fields are read below, as they may still hold the answers for the
        // previous ride.
        DecideResultsHints(s);
        // This hint has a full screen of its own, so the results overlay is not built at all.
        if (resultsGarageHint) return UpgradeFailsScreen();

        var root = Overlay("results");
        root.Style.PaddingLeft = EdgeLeft;
        root.Style.PaddingRight = EdgeRight;
        root.Style.PaddingTop = 16;
        root.Style.PaddingBottom = 14;
        // One sheet at a time: closing the crash hint rebuilds the screen, and a pending upgrade
        // sheet then takes its place.
        if (resultsHint != Tutorial.Hint.None) root.Add(CrashHintSheet());
        else if (resultsUpgradeStep) root.Add(FirstUpgradeSheet());
        else root.Add(ResultsSummary(s));
        return root;
    }

    static VisualElement HintSheet(string name)
    {
        var sheet = Ui.Box(name);
        Ui.AsBacking(sheet, 28);
        sheet.Style.MaxWidth = Ui.S(860);
        sheet.Style.AlignSelf = Align.Center;
        return sheet;
    }

    VisualElement CrashHintSheet()
    {
        var sheet = HintSheet("crash-hint");
        Ui.Border(sheet, 2, Ui.Accent);
        var row = Ui.Row();
        // Only the over-the-bars hint shows the lean the other way; the rest use the forward icon.
        bool forward = resultsHint != Tutorial.Hint.OverTheBars;
        var icon = new Icon(Icon.Lean(forward, LocDevice.Device), Ui.S(150), Ui.Accent) { Name = "crash-hint-icon" };
        OnDevice(() => icon.IconKind = Icon.Lean(forward, LocDevice.Device));
        row.Add(icon);
        var text = Worded(Ui.Label("", 26, Ui.Text), Tutorial.Text(resultsHint));
        text.Style.FlexShrink = 1;
        text.Style.MarginLeft = Ui.S(24);
        row.Add(text);
        sheet.Add(row);
        // The hint is cleared before the screen is asked for again, or the same sheet would be
        // built once more. As the back action, the back command can close it too.
        var ok = Ui.Button(Loc.T("Понятно"), () =>
        {
            resultsHint = Tutorial.Hint.None;
            game!.SetScreen(GameScreen.Results);
        }, 28, primary: true);
        ok.Name = "hint-ok";
        ok.BackAction = true;
        ok.Style.AlignSelf = Align.FlexEnd;
        ok.Style.MarginTop = Ui.S(20);
        sheet.Add(ok);
        return sheet;
    }

    VisualElement FirstUpgradeSheet()
    {
        var sheet = HintSheet("first-upgrade");
        var row = Ui.Row();
        row.Add(new Icon(Icon.Kind.Wrench, Ui.S(72), Ui.Accent));
        var box = Ui.Box();
        box.Style.FlexShrink = 1;
        box.Style.MarginLeft = Ui.S(24);
        box.Add(Ui.Title(Loc.T("Накопил на первое улучшение!"), 28, Ui.Accent, heavy: false));
        var l = Ui.Label(Loc.F("В гараже можно прокачать байк: {0}. Мощнее мотор, цепче шины, мягче подвеска — горы даются легче.",
            AffordableNames(game!.Session)), 22, Ui.Text);
        l.Style.MarginTop = Ui.S(6);
        box.Add(l);
        row.Add(box);
        sheet.Add(row);
        var buttons = Ui.Row();
        buttons.Style.JustifyContent = Justify.FlexEnd;
        buttons.Style.MarginTop = Ui.S(20);
        // Clearing the flag first lets the rebuilt screen move on to the summary, with the upgrade
        // left for another time.
        var later = Ui.Button(Loc.T("Позже"), () =>
        {
            resultsUpgradeStep = false;
            game!.SetScreen(GameScreen.Results);
        }, 26);
        later.Name = "upgrade-later";
        later.BackAction = true;
        later.Style.MarginRight = Ui.S(12);
        buttons.Add(later);
        // Leaves the ride for the garage instead of rebuilding the results. It has the default
        // focus, so confirming at once follows the suggestion.
        var go = Ui.Button(Loc.T("В гараж"), () =>
        {
            resultsUpgradeStep = false;
            game!.QuitRide(GameScreen.Garage);
        }, 28, primary: true);
        go.Name = "upgrade-garage";
        go.DefaultFocus = true;
        buttons.Add(go);
        sheet.Add(buttons);
        Ui.Glow(sheet, Ui.Accent, Ui.S(24), 2);
        return sheet;
    }

    /// <summary>
    /// Works without a summary too: the heading is then empty and the bar, reward and cards are
    /// left out, but the buttons remain.
    /// </summary>
    VisualElement ResultsSummary(RunSummary? s)
    {
        var g = game!;
        var session = g.Session;
        var m = g.CurrentMountain;
        var cards = s != null ? StatusCards(s) : null;
        // With both an injury and damage there is more to show, so the panel may grow to 1260
        // units instead of 940.
        bool wide = cards != null && session.Injured && session.Damaged;

        var outer = Ui.Box("results-body");
        Ui.AsBacking(outer);
        outer.Style.Width = Length.Percent(100);
        outer.Style.MaxWidth = Ui.S(wide ? 1260 : 940);
        // The panel may not outgrow the screen. The top row and the buttons refuse to shrink, so
        // when space is short the card list gives way and scrolls.
        outer.Style.MaxHeight = Length.Percent(100);
        outer.Style.FlexShrink = 1;

        var top = Ui.Row();
        top.Style.FlexShrink = 0;
        var card = Ui.Box("summary");
        card.Style.FlexGrow = 1;
        card.Style.FlexShrink = 1;
        card.Style.FlexBasis = 0;
        bool finished = s is { Finished: true };
        // A finished ride names the summit, with a stronger wording for the first conquest; an
        // unfinished one tells how it ended.
        string head = s == null ? "" : finished ? Loc.T(s.FirstConquest ? "ВЕРШИНА ПОКОРЕНА!" : "ВЕРШИНА!")
            : Loc.T(CrashDetector.Describe(EndReason));
        var title = Ui.Title(head, 34, finished ? Ui.Good : Ui.Accent);
        title.Name = "results-title";
        card.Add(title);
        if (session.IsCustom(m))
        {
            var own = Ui.Label(Loc.T("Своя гора — в кампании не засчитывается"), 20, Ui.Accent, bold: true);
            own.Name = "own-note";
            own.Style.MarginTop = Ui.S(4);
            card.Add(own);
        }
        if (s != null)
        {
            var bar = Ui.Bar(out var fill, finished ? Ui.Good : Ui.Accent, 12);
            bar.Style.MarginTop = Ui.S(10);
            bar.Style.MarginBottom = Ui.S(6);
            Ui.SetBar(fill, s.Progress);
            card.Add(bar);
            // An unconquerable mountain is measured in meters covered, any other in percent of the
            // climb.
            if (s.Unconquerable) AddUnconquerableResults(card, s);
            else
            {
                var line = Ui.Label(ResultsLine(s), 20, Ui.Muted);
                line.Name = "results-line";
                card.Add(line);
            }
            if (finished && s.Medal > 0) AddMedalRow(card, s);
            if (s.Continued && finished)
            {
                var c = Ui.Label(Loc.T("Продолжено за видео — время не в зачёт рекорда"), 17, Ui.Muted);
                c.Style.MarginTop = Ui.S(6);
                card.Add(c);
            }
            // Shown only if no injury is left, so the good news does not stand beside a card about
            // another one.
            if (s.Healed && !session.Injured)
            {
                var healed = Ui.Row();
                healed.Name = "healed";
                healed.Style.MarginTop = Ui.S(8);
                healed.Add(new Icon(Icon.Kind.Cross, Ui.S(16), Ui.Good));
                var hl = Ui.Label(Loc.T("Травма зажила"), 20, Ui.Good, bold: true);
                hl.Style.MarginLeft = Ui.S(8);
                healed.Add(hl);
                card.Add(healed);
            }
        }
        top.Add(card);
        if (s != null && s.Reward.Total > 0) top.Add(RewardBlock(s));
        outer.Add(top);
        // Runs on each build of the summary; RecordRunMud itself passes over null and a ride
        // already recorded.
        RecordRunMud(s);

        if (cards != null)
        {
            var scroll = new ScrollView { Name = "results-cards" };
            Ui.Scroll(scroll);
            scroll.Style.FlexGrow = 0;
            scroll.Style.FlexShrink = 1;
            scroll.Style.MarginTop = Ui.S(8);
            scroll.Add(cards);
            outer.Add(scroll);
        }
        outer.Add(ResultsButtons(s, m, cards != null));
        return outer;
    }

    /// <summary>How far, how high and how long, with the record tail beyond a small margin.</summary>
    public static string ResultsLine(RunSummary s)
    {
        // The tail needs an earlier best, so a first try claims no record, and a gain of more than
        // half a percentage point: after 0.50, a ride of 0.504 gets none and 0.51 does.
        string tail = s.PreviousBest > 0 && s.Progress > s.PreviousBest + 0.005f ? Loc.T("  · новый рекорд!") : "";
        return Loc.F("Подъём {0:0}% · высота {1:0} м · {2:0.0} с{3}", s.Progress * 100f, s.Height, s.Time, tail);
    }

    public static string UnconquerableLine(RunSummary s)
    {
        // Same rule in meters: the gain must exceed 0.05 m, half of the last decimal shown.
        string tail = s.PreviousBestMeters > 0 && s.Meters > s.PreviousBestMeters + 0.05f ? Loc.T("  · новый рекорд!") : "";
        return Loc.F("Пройдено {0:0.0} м · высота {1:0} м · {2:0.0} с{3}", s.Meters, s.Height, s.Time, tail);
    }

    public void AddUnconquerableResults(VisualElement card, RunSummary s)
    {
        var line = Ui.Label(UnconquerableLine(s), 20, Ui.Muted);
        line.Name = "results-line";
        card.Add(line);
        if (s.Mountain != null) AddRecordLabels(card, s.Mountain, 18);
    }

    static void AddMedalRow(VisualElement card, RunSummary s)
    {
        var row = Ui.Row();
        row.Name = "medal-row";
        row.Style.FlexWrap = Wrap.Wrap;
        row.Style.MarginTop = Ui.S(8);
        var c = MedalColor(s.Medal);
        row.Add(new Icon(Icon.Kind.Dot, Ui.S(18), c));
        var name = Ui.Label(Loc.T(Medals.Name(s.Medal)), 24, c, bold: true);
        name.Name = "medal-name";
        name.Style.MarginLeft = Ui.S(6);
        name.Style.MarginRight = Ui.S(12);
        row.Add(name);
        // A better medal outranks a better time, so a ride that earns both announces the medal
        // alone.
        string news = s.PreviousMedal < s.Medal ? "Новая медаль!" : s.NewBestTime ? "Лучшее время!" : "";
        if (news.Length > 0)
        {
            var n = Ui.Label(Loc.T(news), 20, Ui.Good, bold: true);
            n.Name = "medal-news";
            row.Add(n);
        }
        card.Add(row);
        // The goal times are left out above silver, where there is no higher medal left to aim
        // for.
        if (s.Medal <= Medals.Silver)
        {
            var goal = Ui.Label(Loc.F("Золото ≤ {0:0.0} с · серебро ≤ {1:0.0} с", s.GoldTime, s.SilverTime), 17, Ui.Muted);
            goal.Name = "medal-goal";
            card.Add(goal);
        }
    }

    /// <summary>The mountain after the current one in the campaign, when it is open.</summary>
    MountainDefinition? NextMountain(MountainDefinition? m)
    {
        // Finds the mountain by reference or id and returns the one after it. The result is null
        // for no mountain, one outside the campaign list, the last one, or when the next is still
        // locked.
        var s = game!.Session;
        if (m == null) return null;
        for (int i = 0; i < s.Mountains.Count; i++)
            if (ReferenceEquals(s.Mountains[i], m) || s.Mountains[i].id == m.id)
                return i + 1 < s.Mountains.Count && s.IsUnlocked(s.Mountains[i + 1]) ? s.Mountains[i + 1] : null;
        return null;
    }

    VisualElement ResultsButtons(RunSummary? s, MountainDefinition? m, bool withCards)
    {
        var g = game!;
        var session = g.Session;
        var next = NextMountain(m);
        // A custom mountain has no place in the campaign order, so the way on from it leads back
        // to the campaign's current goal.
        var goal = session.IsCustom(m) ? session.CampaignGoal() : null;
        // Decides which button is stressed: the way on after a finished ride that has one,
        // otherwise another try. The button for the way on can still appear, less prominent, after
        // a failed ride.
        bool goesOn = s != null && (next != null || goal != null) && s.Finished;

        var row = Ui.Row();
        row.Name = "results-buttons";
        row.Style.MarginTop = Ui.S(withCards ? 6 : 22);
        row.Style.FlexShrink = 0;
        // When the two groups do not fit on one line, the second goes above the first, so the
        // large action buttons stand over the quiet ones.
        row.Style.FlexWrap = Wrap.WrapReverse;
        row.Style.JustifyContent = Justify.SpaceBetween;

        var left = Ui.Row();
        left.Style.MarginLeft = -Ui.S(16);
        // startReplay is looked up at the click, not at build time, so an action set later still
        // takes effect.
        var replay = Ui.Quiet(Loc.T("Повтор"), () => { if (startReplay != null) startReplay(); else g.StartReplay(); }, 23);
        replay.Name = "replay";
        left.Add(replay);
        // The button opens a board of times, which an unconquerable mountain has no use for.
        if (Leaderboards.Available && m != null && !GameSession.IsUnconquerable(m))
            left.Add(Ui.Quiet(Loc.T("Рекорды"), () => Leaderboards.Show(Leaderboards.TimeBoard(m.id)), 23));
        var garage = Ui.Quiet(Loc.T("Гараж"), () => g.QuitRide(GameScreen.Garage), 23);
        garage.Name = "garage";
        // The garage button is accented and set in a glowing box only while the session can afford
        // some upgrade.
        if (AffordableUpgrade(session) != null)
        {
            garage.Style.Color = Ui.Accent;
            var glow = Ui.Box("garage-glow");
            glow.Add(garage);
            Ui.Glow(glow, Ui.Accent, Ui.S(35), 2);
            left.Add(glow);
        }
        else left.Add(garage);
        var map = Ui.Quiet(Loc.T("К горам"), () => g.QuitRide(GameScreen.Map), 23);
        map.Name = "to-map";
        map.BackAction = true;
        left.Add(map);
        row.Add(left);

        var right = Ui.Row();
        var again = ActionButton(Ui.Button(Loc.T("Ещё раз"), g.Restart, 24, primary: !goesOn));
        again.Name = "again";
        again.Style.MarginLeft = 0;
        right.Add(again);
        if (next != null)
        {
            // The chevron is moved after the text, and the accent style goes to this button only
            // if the ride was finished.
            var b = ChevronLast(ActionButton(Ui.IconButton(Icon.Kind.Chevron, Loc.T("Следующая гора"), () => g.Play(next), 24, primary: goesOn)));
            b.Name = "next";
            right.Add(b);
        }
        if (goal != null)
        {
            var b = ChevronLast(ActionButton(Ui.IconButton(Icon.Kind.Chevron, Loc.F("К кампании: {0}", Loc.Name(FirstPart(goal.name))), () => g.Play(goal), 24, primary: goesOn)));
            b.Name = "goal";
            right.Add(b);
        }
        // The row always holds at least the retry button, so the index is valid. The last one
        // loses its margin to end flush with the edge.
        right[right.ChildCount - 1].Style.MarginRight = 0;
        // Enter takes the way the screen suggests: on up the mountains, else once more
        foreach (var c in right.Children) c.DefaultFocus = c is Button { } bb && bb.Style.BackgroundColor == Ui.Accent;
        // If no button has the accent background the loop looks for, the retry button takes the
        // focus, so Enter always has a target.
        if (!right.Children.Any(c => c.DefaultFocus)) again.DefaultFocus = true;
        row.Add(right);
        return row;
    }

    /// <summary>A large action button of the results.</summary>
    public static Button ActionButton(Button b)
    {
        // Changes the button it is given and returns that same one, so calls can be nested as in
        // ResultsButtons.
        b.Style.MinHeight = Ui.S(64);
        b.Style.PaddingTop = b.Style.PaddingBottom = Ui.S(10);
        b.Style.SetBorderRadius(Ui.S(32));
        b.Style.MarginTop = b.Style.MarginBottom = 0;
        return b;
    }

    /// <summary>The chevron goes behind the text: it points on to where the button leads.</summary>
    static Button ChevronLast(Button b)
    {
        // Expects the icon as the first child with the text after it; a button with fewer than two
        // children is returned unchanged.
        if (b.ChildCount < 2) return b;
        var icon = b[0];
        icon.RemoveFromHierarchy();
        icon.Style.MarginLeft = 10;
        b.Add(icon);
        // After the move the text is the first child, so the gap that set it off from the icon has
        // to go.
        b[0].Style.MarginLeft = 0;
        return b;
    }
}
