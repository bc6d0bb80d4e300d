/*
 * Shows what a ride paid and asks whether ads may be personalised. RewardBlock draws the total,
 * breakdown, balance and upgrade hint; its button leads through AskAdsConsent to the video, whose
 * reward callback is PayDoubled. PayDoubled and RewardBlock share doubledSummary: one marks the
 * summary as paid, the other reads the mark to show doubled figures. The block is a snapshot, so a
 * payment made after it was drawn shows up once it is built again.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// what the ride earned, the doubling by a video, and the one question asked before the first video
public sealed partial class GameUI
{
    /// <summary>
    /// Compared by reference, so a later ride with equal numbers still counts as not doubled.
    /// </summary>
    RunSummary? doubledSummary;
    VisualElement? consentView;

    public RunSummary? DoubledSummary => doubledSummary;
    public VisualElement? ConsentView => consentView;

    /// <summary>The reward lines beyond the distance part, in order; empty when only the distance paid.</summary>
    public static List<string> RewardLines(RunSummary s, bool doubled)
    {
        // The distance gets a line of its own only beside another part: distance 120 alone gives
        // no lines, distance 120 with summit 50 gives two. The doubled line does not depend on
        // that, so a doubled distance-only ride returns just that line.
        var lines = new List<string>();
        var r = s.Reward;
        if (r.Summit > 0 || r.NoCrash > 0 || s.InjuryPenalty > 0) lines.Add(Loc.F("За подъём: {0}", Ui.Money(r.Distance)));
        if (r.Summit > 0) lines.Add(Loc.F("Вершина: {0}", Ui.Money(r.Summit)));
        if (r.NoCrash > 0) lines.Add(Loc.F("Без падений: {0}", Ui.Money(r.NoCrash)));
        if (s.InjuryPenalty > 0) lines.Add(Loc.F("Травма: \u2212{0}", Ui.Money(s.InjuryPenalty)));
        // The amounts above stay the single ones even after doubling; this line accounts for the
        // larger total.
        if (doubled) lines.Add(Loc.T("Награда удвоена"));
        return lines;
    }

    /// <summary>Pays the doubling once per summary, however often the video reports its reward.</summary>
    internal void PayDoubled(RunSummary s)
    {
        if (ReferenceEquals(doubledSummary, s)) return;
        // Marked before the money is added, so a block drawn in response to the payment already
        // counts as doubled.
        doubledSummary = s;
        game!.Session.AddBonus(s.Reward.Total);
    }

    VisualElement RewardBlock(RunSummary s)
    {
        var session = game!.Session;
        bool doubled = ReferenceEquals(doubledSummary, s);
        var block = Ui.Box("reward");
        block.Style.AlignItems = Align.FlexEnd;
        block.Style.MarginLeft = Ui.S(28);
        block.Style.FlexShrink = 0;

        var first = Ui.Row();
        // Readiness is read once, while the block is built; a video that becomes ready later needs
        // a new block to get its button.
        if (!doubled && RewardedAds.Instance is { } ads && ads.IsReady)
        {
            var twice = Ui.Tonal(Loc.T("Удвоить за видео"), Ui.Good, () => AskAdsConsent(() => ads.Show(() => PayDoubled(s), null)), Icon.Kind.Play, 21);
            twice.Name = "double";
            twice.Style.MarginRight = Ui.S(18);
            first.Add(twice);
        }
        var total = Ui.Title("+" + Ui.Money(doubled ? 2 * s.Reward.Total : s.Reward.Total), 34, Ui.Good);
        total.Name = "reward-total";
        total.Style.WhiteSpace = WhiteSpace.NoWrap;
        first.Add(total);
        block.Add(first);

        var second = Ui.Row();
        second.Style.MarginTop = Ui.S(4);
        var lines = RewardLines(s, doubled);
        if (lines.Count > 0)
        {
            var l = Ui.Label(string.Join(" · ", lines), 16, doubled ? Ui.Good : Ui.Muted);
            l.Name = "reward-lines";
            l.Style.MarginRight = Ui.S(14);
            second.Add(l);
        }
        var balance = Ui.Label(Loc.F("Баланс: {0}", Ui.Money(session.Data.money)), 16, Ui.Faint);
        balance.Name = "balance";
        second.Add(balance);
        block.Add(second);

        if (AffordableUpgrades(session, out int n) is { } type)
        {
            // The part of the current balance that came from this ride, including the bonus if it
            // was paid.
            int gained = doubled ? 2 * s.Reward.Total : s.Reward.Total;
            int cost = BikeUpgrades.Cost(type, session.Data.upgrades.Get(type));
            var hint = Ui.Row();
            hint.Name = "upgrade-hint";
            hint.Style.JustifyContent = Justify.FlexEnd;
            hint.Style.MarginTop = Ui.S(6);
            string text = AffordableText(type, n);
            // The prefix appears only if this ride made the upgrade affordable. With 500 in hand,
            // 200 of it gained, a cost of 400 was out of reach at 300 and gets the prefix; a cost
            // of 250 does not.
            if (session.Data.money - gained < cost) text = Loc.T("Теперь ") + text;
            var l = Ui.Label(text, 17, Ui.Accent, bold: true);
            l.Name = "upgrade-hint-text";
            l.Style.TextAlign = TextAnchor.MiddleRight;
            hint.Add(l);
            var chevron = new Icon(Icon.Kind.Chevron, Ui.S(14), Ui.Accent);
            chevron.Style.MarginLeft = Ui.S(6);
            hint.Add(chevron);
            var g = Ui.Label(Loc.T("Гараж"), 17, Ui.Accent, bold: true);
            g.Style.MarginLeft = Ui.S(4);
            hint.Add(g);
            block.Add(hint);
        }
        return block;
    }

    /// <summary>Runs the action at once once the player has answered; else asks first and runs it after the answer.</summary>
    public void AskAdsConsent(Action then)
    {
        var g = game;
        // the question is about the ad networks; the game's own film collects nothing
        if (g == null || g.Session.Data.settings.personalizedAds >= 0 || root == null || RewardedAds.Instance is { NextIsHouse: true })
        {
            then();
            return;
        }
        // While the question is up, a second request is dropped together with its action; the
        // first caller's action is the one that runs.
        if (consentView != null) return;
        var view = Overlay("ads-consent");
        var card = Ui.Card(36);
        card.Style.Width = Ui.S(620);
        card.Style.AlignItems = Align.Stretch;
        card.Style.BackgroundColor = new Color(0.10f, 0.11f, 0.13f, 0.96f);
        card.Style.SetBorderRadius(Ui.S(18));
        var title = Ui.Title(Loc.T("Реклама по интересам?"), 32);
        title.Style.AlignSelf = Align.Center;
        title.Style.MarginBottom = 10;
        card.Add(title);
        card.Add(Ui.Rule(1));
        var note = Ui.Note(Loc.T("Видео за награду показывает Яндекс. Разрешить подбирать ролики по интересам? Это не влияет на награду; ответ можно изменить в настройках."), 20, Ui.Muted);
        note.Style.MarginTop = 12;
        card.Add(note);
        var row = Ui.Row();
        row.Style.JustifyContent = Justify.Center;
        row.Style.MarginTop = 24;
        // Stores 1 for yes and 0 for no; a negative value means not asked yet. The answer is
        // applied and written before the action runs, so a video started by it comes after the
        // choice has taken effect.
        void Answer(int value)
        {
            g.Session.Data.settings.personalizedAds = value;
            g.ApplySettings();
            g.Session.WriteFile();
            view.RemoveFromHierarchy();
            consentView = null;
            then();
        }
        var yes = Ui.Button(Loc.T("Да"), () => Answer(1), 28, primary: true);
        yes.Name = "consent-yes";
        var no = Ui.Button(Loc.T("Нет"), () => Answer(0), 28);
        no.Name = "consent-no";
        no.BackAction = true; // Escape answers no: nothing is shared that was not allowed
        row.Add(yes);
        row.Add(no);
        card.Add(row);
        view.Add(card);
        // on the root, not in a screen: a rebuild or a switch of screens leaves the question up
        consentView = view;
        root.Add(view);
        root.Panel?.RequestDefaultFocus();
    }
}
