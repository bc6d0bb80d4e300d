/*
 * Builds the cards that tell the rider what an injury or a damaged bike costs them and how to get
 * rid of it. StatusCards reads the session, decides which cards appear and whether a lone card may
 * spread wide, and calls InjuryCard and DamageCard. Those gather a picture, text lines, buttons
 * and a hint, and StatusCard lays these out in one shared frame. Button clicks act on the session
 * through lambdas, but texts, prices and enabled states are read once while building, so a change
 * in the session shows only after the cards are built again.
 */
using System.Globalization;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the injury and bike-damage cards: what still hinders the rider, and the remedies
public sealed partial class GameUI
{
    /// <summary>The injury and damage cards for the player's state; null when neither hinders the rider.</summary>
    public VisualElement? StatusCards(RunSummary? r)
    {
        var s = game!.Session;
        bool injured = s.Injured, damaged = s.Damaged;
        if (!injured && !damaged) return null;
        bool both = injured && damaged;
        var row = Ui.Row();
        row.Name = "status-cards";
        row.Style.FlexWrap = Wrap.Wrap;
        row.Style.AlignItems = Align.Stretch;
        row.Style.FlexShrink = 0;
        // Gap puts a margin of 8 around each card; the negative side margins cancel its outer
        // part, so the card edges line up with the content around the row.
        row.Style.MarginLeft = row.Style.MarginRight = -Ui.S(8);
        // A trouble is fresh when this run's summary brought it. Wide needs no summary and no
        // second card, so calls from here never pass fresh and wide together. For example, injured
        // only with r null gives fresh false, wide true.
        if (injured) row.Add(Gap(InjuryCard(s.Data.injury, r, r?.NewInjury != null, r == null && !both), Ui.S(8)));
        if (damaged) row.Add(Gap(DamageCard(s.Data.damage, r, r?.NewDamage != null, r == null && !both), Ui.S(8)));
        return row;
    }

    public VisualElement InjuryCard(Injury injury, RunSummary? r, bool fresh, bool wide)
    {
        var s = game!.Session;
        var part = injury.Part();
        // A fresh injury in a narrow card gets the big picture and one bullet per effect;
        // otherwise the effects are joined in one line.
        bool compact = wide || !fresh;
        var picture = new BoneView(part, compact ? 84 : 168, compact ? 108 : 214);

        var sub = Ui.Row();
        sub.Style.MarginTop = Ui.S(4);
        sub.Style.FlexWrap = Wrap.Wrap;
        int n = Injuries.HealRuns;
        if (n > 0)
        {
            // The clamp keeps the dots sensible if runsLeft lies outside 0..n. With n = 3 and
            // runsLeft = 2, one dot is green for the run already healed and two stay pale.
            int left = Math.Clamp(injury.runsLeft, 0, n);
            for (int i = 0; i < n; i++)
            {
                var dot = new Icon(Icon.Kind.Dot, Ui.S(13), i < n - left ? Ui.Good : new Color(1, 1, 1, 0.28f)) { Name = "heal-dot" };
                dot.Style.MarginRight = Ui.S(3);
                sub.Add(dot);
            }
        }
        // One run left, and also zero or less, takes the "next run" wording; higher counts go
        // through the three Russian plural forms.
        var heals = Ui.Label(injury.runsLeft > 1
            ? Loc.Plural(injury.runsLeft, "Заживёт через {0} заезд|Заживёт через {0} заезда|Заживёт через {0} заездов")
            : Loc.T("Заживёт после следующего заезда"), 18, Ui.Muted);
        heals.Style.MarginLeft = Ui.S(6);
        sub.Add(heals);

        // The invariant culture keeps a point as the decimal mark in every locale, and "0.#" drops
        // an empty decimal: 0.5 gives "0.5", 1 gives "1".
        string income = Loc.F("Доход ×{0}", Injuries.RewardFactor.ToString("0.#", CultureInfo.InvariantCulture));
        var effects = Injuries.Effects(part);
        var lines = new List<VisualElement>();
        if (compact) lines.Add(Line(string.Join(" · ", new[] { income }.Concat(effects.Select(Loc.T))), Ui.Text, 18, false));
        else
        {
            lines.Add(Bullet(income, Ui.Bad));
            foreach (var e in effects) lines.Add(Bullet(Loc.T(e), Ui.Bad));
            // Halves round to the even degree, so 2.5 shows as 2 and 3.5 as 4.
            int degrees = (int)MathF.Round(Injuries.HandicapFor(part).crashTolerance, MidpointRounding.ToEven);
            lines.Add(Bullet(Loc.F("Падение на {0}° раньше", degrees), Ui.Bad));
            lines.Add(Line(Loc.T("Падение с травмой — лечение дороже"), Ui.Muted, 16, false));
        }
        if (r is { Aggravated: true })
            lines.Add(Line(Loc.F("Травма усугубилась: лечение теперь {0}, заживать заново", Ui.Money(injury.cost)), Ui.Bad, 18, true));
        // The text supplies the minus sign itself, so lost is held as a positive sum.
        if (injury.lost > 0) lines.Add(Line(Loc.F("Из-за травмы уже потеряно −{0}", Ui.Money(injury.lost)), Ui.Muted, 16, false));
        // Without a summary the card states which runs count. After a run it speaks up just for an
        // older injury that this run did not help heal; a fresh one gets neither line.
        if (r == null) lines.Add(Line(Loc.T("Считаются только заезды не короче половины горы"), Ui.Muted, 16, false));
        else if (!fresh && !r.HealRunCounted) lines.Add(Line(Loc.T("Этот заезд не в счёт заживления — слишком короткий"), Ui.Muted, 16, false));

        var buttons = new List<Button>();
        // Heal(false) is the route behind the priced button and Heal(true) the one behind the
        // video. The button stays on the card when disabled, so the price can still be read.
        var heal = Ui.Tonal(Loc.F("Вылечить · {0}", Ui.Money(injury.cost)), Ui.Accent, () => s.Heal(false), null, 21);
        heal.Name = "heal";
        Ui.SetEnabled(heal, s.CanHeal);
        buttons.Add(heal);
        if (VideoButton(() => s.Heal(true)) is { } video) buttons.Add(video);

        string? hint = s.CanHeal ? null : Loc.T("Не хватает денег — езжай с травмой, за подъёмы платят и так");
        // An overshoot crash leaves the cause off this card. With no run the comparison still
        // passes, but CauseText then returns null, so nothing is shown.
        string? cause = fresh && game.Run?.CrashReason != CrashReason.Overshoot ? CauseText() : null;
        return StatusCard(Ui.Bad, picture, Loc.T("ТРАВМА"), cause, Loc.T(Injuries.Name(part)), sub, lines, buttons, hint, wide);
    }

    /// <summary>
    /// Built like InjuryCard, but with two possible paid remedies: a full repair, and a
    /// cheaper-sounding patch that is offered until one is in place.
    /// </summary>
    public VisualElement DamageCard(BikeDamage damage, RunSummary? r, bool fresh, bool wide)
    {
        var s = game!.Session;
        var part = damage.Part();
        var picture = Ui.IconChip(Icon.Kind.Wrench, Ui.Accent, fresh && !wide ? 60 : 52);
        var sub = Ui.Label(Loc.T(damage.patched ? "На изоленте и стяжках — до первого падения" : "Сама не пройдёт"), 18, Ui.Muted);
        sub.Style.MarginTop = Ui.S(4);

        var effects = Damages.Effects(part);
        var lines = new List<VisualElement>();
        // Bullets are for fresh damage in a narrow card; otherwise the effects share one line.
        if (fresh && !wide) foreach (var e in effects) lines.Add(Bullet(Loc.T(e), Ui.Accent));
        else lines.Add(Line(string.Join(" · ", effects.Select(Loc.T)), Ui.Text, 18, false));
        if (r is { PatchLost: true }) lines.Add(Line(Loc.T("Колхоз отвалился при падении — снова мешает в полную силу"), Ui.Bad, 18, true));
        if (!damage.patched) lines.Add(Line(Loc.T("Колхоз — мешает вдвое меньше, но держится до первого падения"), Ui.Muted, 16, false));

        var buttons = new List<Button>();
        var repair = Ui.Tonal(Loc.F("Починить · {0}", Ui.Money(damage.cost)), Ui.Accent, () => s.Repair(false), null, 21);
        repair.Name = "repair";
        Ui.SetEnabled(repair, s.CanRepair);
        buttons.Add(repair);
        if (!damage.patched)
        {
            // The patch has its own price and its own check, so it can be enabled while the repair
            // is not.
            var patch = Ui.Tonal(Loc.F("Колхоз · {0}", Ui.Money(s.PatchCost)), Color.White, () => s.Patch(), null, 21);
            patch.Name = "patch";
            Ui.SetEnabled(patch, s.CanPatch);
            buttons.Add(patch);
        }
        if (VideoButton(() => s.Repair(true)) is { } video) buttons.Add(video);

        const string poor = "Не хватает денег — езжай так, за подъёмы платят как обычно";
        // The hint appears when no priced button can be used. If repair is out of reach but an
        // unpatched bike can still be patched, there is no hint; once patched, repair is the one
        // priced remedy left, so its check decides alone.
        string? hint = s.CanRepair ? null : damage.patched ? Loc.T(poor) : s.CanPatch ? null : Loc.T(poor);
        return StatusCard(Ui.Accent, picture, Loc.T("ПОЛОМКА"), fresh ? CauseText() : null, Loc.T(Damages.Name(part)), sub, lines, buttons, hint, wide);
    }

    /// <summary>A remedy for a video, offered only while one is ready at build time.</summary>
    Button? VideoButton(Action reward)
    {
        var ads = RewardedAds.Instance;
        if (ads == null || !ads.IsReady) return null;
        // The click goes through AskAdsConsent before the video, and reward is handed to Show
        // instead of being called here. The lambda keeps the instance whose readiness was tested
        // above.
        var b = Ui.Tonal(Loc.T("За видео"), Ui.Good, () => AskAdsConsent(() => ads.Show(reward, null)), Icon.Kind.Play, 21);
        b.Name = "video";
        return b;
    }

    /// <summary>The common frame of both cards: a column, or one row when the card stands alone on a wide strip.</summary>
    public static VisualElement StatusCard(Color tint, VisualElement picture, string kind, string? cause, string title, VisualElement? sub,
        IReadOnlyList<VisualElement> lines, IReadOnlyList<Button> buttons, string? hint, bool wide)
    {
        var card = Ui.Surface(tint, 18);
        card.Name = "status-card";
        card.Style.FlexGrow = 1;
        card.Style.FlexShrink = 1;
        // A card asks for 500 and can shrink to 480, so two share the wrapping row when there is
        // room and stack when there is not.
        card.Style.FlexBasis = Ui.S(500);
        card.Style.MinWidth = Ui.S(480);

        var head = Ui.Row();
        head.Style.AlignItems = Align.FlexStart;
        picture.Style.MarginRight = Ui.S(16);
        head.Add(picture);
        var text = Ui.Box();
        text.Style.FlexGrow = 1;
        text.Style.FlexShrink = 1;
        // A zero basis with grow gives the text the width left beside the picture, instead of a
        // width set by its longest line.
        text.Style.FlexBasis = 0;
        var kindRow = Ui.Row();
        kindRow.Style.FlexWrap = Wrap.Wrap;
        kindRow.Add(Ui.Section(kind, tint));
        if (!string.IsNullOrEmpty(cause))
        {
            var c = Ui.Label(cause, 15, Ui.Faint);
            c.Name = "cause";
            c.Style.MarginLeft = Ui.S(10);
            kindRow.Add(c);
        }
        text.Add(kindRow);
        var t = Ui.Title(title, 24, Ui.Text, heavy: false);
        t.Style.MarginTop = Ui.S(2);
        text.Add(t);
        if (sub != null) text.Add(sub);
        for (int i = 0; i < lines.Count; i++)
        {
            // Overrides the smaller top margin that Line sets, to part the first line from the
            // heading. This changes the element passed in.
            if (i == 0) lines[i].Style.MarginTop = Ui.S(8);
            text.Add(lines[i]);
        }
        head.Add(text);

        var actions = Ui.Box("status-actions");
        actions.Style.FlexShrink = 0;
        var row = Ui.Row();
        row.Style.FlexWrap = Wrap.Wrap;
        // Each button has a top margin of 8 to keep wrapped rows apart; the negative margin takes
        // it back for the first row.
        row.Style.MarginTop = -Ui.S(8);
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            b.Style.MarginTop = Ui.S(8);
            if (i < buttons.Count - 1) b.Style.MarginRight = Ui.S(8);
            b.Style.PaddingLeft = b.Style.PaddingRight = Ui.S(14);
            // In a column the buttons stretch to fill the row; on a wide strip they keep their own
            // width.
            if (!wide) b.Style.FlexGrow = 1;
            row.Add(b);
        }
        actions.Add(row);
        if (!string.IsNullOrEmpty(hint))
        {
            var note = Ui.Note(hint, 15, Ui.Muted);
            note.Name = "status-hint";
            note.Style.MarginTop = Ui.S(8);
            if (wide)
            {
                // Without a limit a long hint would widen the actions block and squeeze the text
                // beside it.
                note.Style.MaxWidth = Ui.S(420);
                note.Style.TextAlign = TextAnchor.UpperRight;
                note.Style.AlignSelf = Align.FlexEnd;
            }
            actions.Add(note);
        }

        if (wide)
        {
            card.Style.FlexDirection = FlexDirection.Row;
            // If the strip is too narrow for both, wrapping drops the actions below the head.
            card.Style.FlexWrap = Wrap.Wrap;
            card.Style.AlignItems = Align.Center;
            head.Style.FlexGrow = 1;
            head.Style.FlexShrink = 1;
            head.Style.FlexBasis = Ui.S(380);
            head.Style.MarginTop = head.Style.MarginBottom = Ui.S(4);
            actions.Style.MarginLeft = Ui.S(24);
            actions.Style.MarginTop = actions.Style.MarginBottom = Ui.S(4);
            card.Add(head);
            card.Add(actions);
        }
        else
        {
            card.Style.FlexDirection = FlexDirection.Column;
            card.Add(head);
            var spacer = Ui.Box();
            // The spacer takes up spare height. StatusCards stretches both cards to one height, so
            // their buttons end up level at the bottom.
            spacer.Style.FlexGrow = 1;
            spacer.Style.MinHeight = Ui.S(14);
            card.Add(spacer);
            card.Add(actions);
        }
        return card;
    }

    /// <summary>
    /// Sets the margin on the card itself and returns that same element, so the call can sit inside
    /// Add.
    /// </summary>
    public static VisualElement Gap(VisualElement card, float gap)
    {
        card.Style.SetMargin(gap);
        return card;
    }

    public static VisualElement Bullet(string text, Color tint)
    {
        var row = Ui.Row();
        row.Style.AlignItems = Align.FlexStart;
        var dot = new Icon(Icon.Kind.Dot, Ui.S(8), tint);
        dot.Style.MarginTop = Ui.S(8);
        dot.Style.MarginRight = Ui.S(9);
        row.Add(dot);
        var l = Ui.Label(text, 17, new Color(1, 1, 1, 0.92f));
        // Lets long text wrap within the row instead of pushing past its edge.
        l.Style.FlexShrink = 1;
        row.Add(l);
        return row;
    }

    public static Label Line(string text, Color color, float size, bool bold)
    {
        var l = Ui.Label(text, size, color, bold);
        l.Style.MarginTop = Ui.S(3);
        return l;
    }

    /// <summary>Why and how fast the ride crashed; null when it did not.</summary>
    public string? CauseText()
    {
        var run = game?.Run;
        if (run == null) return null;
        var d = CrashDetector.Describe(run.CrashReason);
        if (string.IsNullOrEmpty(d)) return null;
        // Speed is stored in metres per second; times 3.6 gives km/h, so 12.5 shows as 45.
        return Loc.F("{0} · {1} км/ч", Loc.T(d), (int)MathF.Round(run.CrashSpeed * 3.6f, MidpointRounding.ToEven));
    }
}
