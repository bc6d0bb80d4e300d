/*
 * Builds the screen that lists the mountains, along with the cards and small widgets it is made
 * of. BuildMap reads the session and fills one scroll view from top to bottom: status and bonus
 * cards, unconquerable mountains, the campaign split by chapter, the training ground, then the row
 * that leads to the player's own mountains. The card builders share CardRow, which decides whether
 * a click starts a ride, while EditButton sits inside a card and goes through EditMountain
 * instead. Lock state, progress and medals are read while a card is being built, so a card shows
 * the session as it was at that moment.
 */
using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the mountain list and its cards
public sealed partial class GameUI
{
    /// <summary>Opens a mountain in the editor; a test may put its own action here.</summary>
    public Action<MountainDefinition?>? editMountain;

    /// <summary>
    /// A set editMountain replaces the game's own editor call entirely. Without it the call goes to
    /// game, and when game is null too, nothing happens. A null mountain is passed on unchanged.
    /// </summary>
    void EditMountain(MountainDefinition? m)
    {
        if (editMountain != null) editMountain(m);
        else game?.EditMountain(m);
    }

    /// <summary>
    /// Needs game to be set, since the session is read at once. The order of the Add calls is the
    /// order on screen.
    /// </summary>
    VisualElement BuildMap()
    {
        var s = game!.Session;
        var frame = Screen("Горы");
        var list = new ScrollView { Name = "map-list" };
        list.Style.FlexGrow = 1;
        Ui.Scroll(list);
        frame.Add(list);

        if (s.Champion) list.Add(ChampionRow());
        if (StatusCards(null) is { } cards)
        {
            cards.Style.MarginTop = Ui.S(6);
            list.Add(cards);
        }
        // The optional cards come back as null when there is nothing to show, so their margins are
        // set only inside the check and no empty gap is left in the list.
        if (DailyBonusCard("map", false, true) is { } daily)
        {
            daily.Style.MarginTop = Ui.S(8);
            daily.Style.MarginBottom = Ui.S(4);
            list.Add(daily);
        }
        foreach (var m in s.Unconquerable) list.Add(UnconquerableCard(m));

        // Worked out once for the whole campaign, so heads and s.Mountains share the same index. A
        // null entry means the mountain continues the chapter above it.
        var heads = ChapterHeads(s.Mountains);
        for (int i = 0; i < s.Mountains.Count; i++)
        {
            if (heads[i] is { } c)
            {
                var head = Ui.Section(Loc.Name(c));
                head.Name = "chapter";
                head.Style.MarginTop = 22;
                head.Style.MarginLeft = 4;
                list.Add(head);
            }
            list.Add(MountainCard(s.Mountains[i]));
        }

        var training = Ui.Section(Loc.T("Полигон"));
        training.Name = "chapter";
        training.Style.MarginTop = 22;
        training.Style.MarginLeft = 4;
        list.Add(training);
        foreach (var m in s.Training) list.Add(MountainCard(m));
        // Only development builds get this card. It plays null in place of a mountain, which is
        // why it uses TrainingCard and not MountainCard.
        if (DeviceInfo.IsDevelopmentBuild)
            list.Add(TrainingCard(Loc.T("Тестовый склон"), Loc.T("Угол, грунт и препятствия — в панели «Трасса» (телеметрия в настройках)"), () => game.Play(null)));

        int own = s.Custom.All.Count;
        var row = MenuRow("Свои горы", "редактор · код друга", () => game.SetScreen(GameScreen.Custom));
        // Child 0 is the title label that MenuRow adds first, and the cast depends on that order.
        // The count is written over the plain title only when at least one own mountain exists.
        if (own > 0) ((Label)row[0]).Text = Loc.F("Свои горы · {0}", own);
        row.Name = "own-mountains";
        row.Style.MarginTop = 22;
        // MenuRow draws only a top line, so the last row of the list needs its own bottom line to
        // look closed.
        row.Style.BorderBottomWidth = 1;
        row.Style.BorderBottomColor = Ui.Line;
        list.Add(row);
        return frame;
    }

    /// <summary>The chapter of a campaign mountain: its name before the first em dash, or the whole name.</summary>
    public static string Chapter(string? name)
    {
        // A null name counts as empty. "A — B" is cut before the dash to "A " and trimmed to "A";
        // a name without an em dash is its own chapter, and a plain hyphen does not split it.
        name ??= "";
        int cut = name.IndexOf('\u2014');
        return (cut >= 0 ? name[..cut] : name).Trim();
    }

    /// <summary>Per mountain, the chapter header that goes before it, or none when it goes on the chapter above.</summary>
    public static string?[] ChapterHeads(IReadOnlyList<MountainDefinition> mountains)
    {
        // Each mountain is compared only with the one just before it. Chapters A, A, B, A give the
        // heads A, null, B, A, so a chapter whose mountains are not adjacent gets its header
        // again.
        var heads = new string?[mountains.Count];
        string? last = null;
        for (int i = 0; i < mountains.Count; i++)
        {
            var c = Chapter(mountains[i].name);
            if (i == 0 || c != last) heads[i] = c;
            last = c;
        }
        return heads;
    }

    /// <summary>A row that takes the pointer; a click on it (not on a button inside) runs the action.</summary>
    static VisualElement CardRow(string name, Action? onClick)
    {
        var card = Ui.Row();
        card.Name = name;
        Ui.AsSheet(card, 18);
        card.PickingMode = PickingMode.Position;
        card.Style.MarginTop = 8;
        card.Style.FlexShrink = 0;
        // A row without an action can't take focus and gets no click callback, which is how locked
        // cards stay inert.
        card.Focusable = onClick != null;
        if (onClick != null)
            card.RegisterCallback<ClickEvent>(e =>
            {
                // Walks from the clicked element up to the card. Meeting a Button on the way means
                // that button handles the click, so editing a mountain does not start a ride as
                // well. A click on the card itself ends the loop at once.
                for (var t = e.Target; t != null && t != card; t = t.Parent)
                    if (t is Button) return;
                onClick();
            });
        return card;
    }

    /// <summary>
    /// One card serves three cases: numbered campaign mountains, own mountains, and the rest, which
    /// are marked "T". They differ in the left column, the name and the details line.
    /// </summary>
    public VisualElement MountainCard(MountainDefinition m)
    {
        var s = game!.Session;
        int index = s.IndexOf(m);
        // Session indexes count from 1 here: the index is printed as the mountain's number and
        // also sets the reward limit. Anything below 1 is treated as outside the campaign and is
        // never locked.
        bool numbered = index >= 1;
        bool own = s.IsCustom(m);
        bool unlocked = !numbered || s.IsUnlocked(m);
        // A mountain without a saved record gets a temporary one, so the code below needs no null
        // checks. It is not added to the saved data here.
        var rec = s.Data.Find(m.id) ?? new MountainRecord { id = m.id };
        bool conquered = rec.conquered;
        var card = CardRow("mountain-card", unlocked ? () => game.Play(m) : null);
        card.UserData = m;
        card.Style.Opacity = unlocked ? 1f : 0.45f;
        var tint = conquered ? Ui.Good : Ui.Accent;

        VisualElement left;
        if (own)
        {
            left = Ui.Box();
            left.Style.AlignItems = Align.FlexStart;
            left.Style.JustifyContent = Justify.Center;
            left.Add(new PencilIcon(44, tint));
        }
        else left = Ui.Title(numbered ? index.ToString(CultureInfo.InvariantCulture) : "T", 34, tint);
        left.Style.Width = Ui.S(70);
        left.Style.FlexShrink = 0;
        card.Add(left);

        var mid = Ui.Box();
        mid.Style.FlexGrow = 1;
        mid.Style.FlexShrink = 1;
        if (own)
        {
            var nameRow = Ui.Row();
            nameRow.Style.FlexWrap = Wrap.Wrap;
            // An own mountain's name is shown as it stands; the other branch passes the name
            // through Loc.Name.
            var n = Ui.Title(m.name, 22, Ui.Text, heavy: false);
            n.Style.MarginRight = Ui.S(10);
            nameRow.Add(n);
            nameRow.Add(OwnChip());
            mid.Add(nameRow);
        }
        else mid.Add(Ui.Title(Loc.Name(m.name), 22, Ui.Text, heavy: false));
        // Starting from 0 means a mountain with no sections, or with descents only, shows 0°.
        float steepest = 0;
        foreach (var sec in m.sections) if (sec.angle > steepest) steepest = sec.angle;
        var details = Loc.F("{0:0} м · до {1:0}°", m.ClimbLength, steepest);
        // The income factor is shown as a whole percent, with halves going to the even number: a
        // factor of 0.125 gives 12.5 and shows 12%.
        if (numbered) details += Loc.F(" · награда до {0}", Ui.Money(Rewards.UpTo(index)));
        else if (own) details += Loc.F(" · доход {0}%", (int)Math.Round(GameSession.CustomRewardFactor(m) * 100f, MidpointRounding.ToEven));
        if (m.freeRide) details += " · " + Loc.T("свободное катание");
        var d = Ui.Label(details, 20, Ui.Muted);
        d.Name = "card-details";
        mid.Add(d);
        if (numbered && rec.bestProgress > 0)
        {
            var bar = Ui.Bar(out var fill, tint, 10);
            Ui.SetBar(fill, rec.bestProgress);
            bar.Style.MarginTop = 8;
            bar.Style.Width = Ui.S(380);
            mid.Add(bar);
        }
        card.Add(mid);

        var right = Ui.Box();
        right.Style.AlignItems = Align.FlexEnd;
        // The first match wins: locked, then conquered, then the best progress as a percent. A
        // progress of 0.437 shows 44%, and no progress leaves the text empty.
        string status = !unlocked ? Loc.T("Закрыта")
            : conquered ? Loc.T("Покорена")
            : rec.bestProgress > 0 ? (rec.bestProgress * 100f).ToString("0", CultureInfo.InvariantCulture) + "%" : "";
        var st = Ui.Section(status, conquered ? Ui.Good : Ui.Muted);
        st.Name = "card-status";
        right.Add(st);
        if (conquered && rec.medal > 0) right.Add(MedalLabel(rec.medal, rec.bestTime, 20));
        right.Add(PlayersBadge(m.id));
        card.Add(right);

        // The edit button is a child of the card, so the button check in CardRow is what keeps its
        // click from also starting the ride.
        if (s.CanEdit(m)) card.Add(EditButton(m));
        return card;
    }

    public VisualElement TrainingCard(string title, string subtitle, Action onClick)
    {
        var card = CardRow("training-card", onClick);
        var t = Ui.Title("T", 34, Ui.Accent);
        t.Style.Width = Ui.S(70);
        t.Style.FlexShrink = 0;
        card.Add(t);
        var mid = Ui.Box();
        mid.Style.FlexGrow = 1;
        mid.Add(Ui.Title(title, 22, Ui.Text, heavy: false));
        mid.Add(Ui.Label(subtitle, 18, Ui.Muted));
        card.Add(mid);
        return card;
    }

    /// <summary>
    /// Like MountainCard, a locked card gets a null action. It also explains itself with a lock row
    /// and stays more visible, at opacity 0.6 against 0.45.
    /// </summary>
    public VisualElement UnconquerableCard(MountainDefinition m)
    {
        var s = game!.Session;
        bool unlocked = s.IsUnlocked(m);
        var card = CardRow("unconquerable-card", unlocked ? () => game.Play(m) : null);
        card.UserData = m;
        if (!unlocked) card.Style.Opacity = 0.6f;
        var left = Ui.Box();
        left.Style.Width = Ui.S(70);
        left.Style.FlexShrink = 0;
        left.Style.AlignItems = Align.FlexStart;
        left.Style.JustifyContent = Justify.Center;
        left.Add(new Icon(Icon.Kind.Summit, 44, MedalColor(3)));
        card.Add(left);

        var mid = Ui.Box();
        mid.Style.FlexGrow = 1;
        mid.Style.FlexShrink = 1;
        mid.Add(Ui.Title(Loc.Name(m.name), 22, Ui.Text, heavy: false));
        mid.Add(Ui.Label(Loc.T("До вершины не доехал никто. Заедь дальше всех."), 20, Ui.Muted));
        if (!unlocked)
        {
            var lockRow = Ui.Row();
            lockRow.Style.MarginTop = 6;
            lockRow.Add(new Icon(Icon.Kind.Lock, Ui.S(26), Ui.Text));
            // {0} is the number of summits required, which also picks the plural form, and {1} is
            // how many are conquered. With 5 required and 3 done it ends in 3/5.
            var l = Ui.Label(Loc.Plural(GameSession.UnconquerableSummits, "Откроется после {0} вершины · {1}/{0}|Откроется после {0} вершин · {1}/{0}|Откроется после {0} вершин · {1}/{0}", s.CampaignConquered), 20, Ui.Text, bold: true);
            l.Style.MarginLeft = 8;
            l.Style.FlexShrink = 1;
            lockRow.Add(l);
            mid.Add(lockRow);
        }
        AddRecordLabels(mid, m, 20);
        card.Add(mid);

        var right = Ui.Box();
        right.Style.AlignItems = Align.FlexEnd;
        right.Add(PlayersBadge(m.id));
        card.Add(right);
        return card;
    }

    public static VisualElement OwnChip()
    {
        var chip = Ui.Box("own-chip");
        chip.Style.FlexShrink = 0;
        chip.Style.BackgroundColor = new Color(Ui.Accent.R, Ui.Accent.G, Ui.Accent.B, 0.16f);
        Ui.Border(chip, 1.5f, new Color(Ui.Accent.R, Ui.Accent.G, Ui.Accent.B, 0.7f));
        chip.Style.SetBorderRadius(Ui.S(12));
        chip.Style.PaddingLeft = chip.Style.PaddingRight = Ui.S(10);
        chip.Style.PaddingTop = chip.Style.PaddingBottom = Ui.S(3);
        chip.Add(Ui.Section(Loc.T("своя"), Ui.Accent));
        return chip;
    }

    /// <summary>
    /// The time keeps one decimal, and the no-break space holds the unit on the same line as the
    /// number. The dot scales with the text: size 20 gives a dot of 16.
    /// </summary>
    public static VisualElement MedalLabel(int medal, float time, float size)
    {
        var row = Ui.Row();
        row.Name = "medal-label";
        row.Style.MarginTop = 2;
        var c = MedalColor(medal);
        row.Add(new Icon(Icon.Kind.Dot, 0.8f * size, c));
        var l = Ui.Label(Loc.T(Medals.Name(medal)) + " · " + Loc.F("{0:0.0}\u00a0с", time), size, c, bold: true);
        l.Style.MarginLeft = 6;
        row.Add(l);
        return row;
    }

    public Button EditButton(MountainDefinition m)
    {
        var b = Ui.Button("", () => EditMountain(m), 26);
        b.Name = "edit";
        b.Style.PaddingLeft = b.Style.PaddingRight = b.Style.PaddingTop = b.Style.PaddingBottom = 0;
        b.Style.AlignItems = Align.Center;
        b.Style.JustifyContent = Justify.Center;
        b.Add(new PencilIcon(24, Ui.Muted));
        Ui.Border(b, 1, Ui.Line);
        // Width and height are both 52 and the radius below is 26, half of that, which makes the
        // button a circle. Change the three numbers together.
        b.Style.Width = b.Style.Height = b.Style.MinHeight = Ui.S(52);
        b.Style.SetBorderRadius(Ui.S(26));
        // Clears all margins first; the left margin has to be set after this or it would be wiped.
        b.Style.SetMargin(0);
        b.Style.MarginLeft = 12;
        b.Style.AlignSelf = Align.Center;
        return b;
    }
}
