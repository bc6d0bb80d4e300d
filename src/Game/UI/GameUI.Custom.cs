/*
 * Builds the list of the player's own mountains and supplies two small displays for mountain
 * entries: record labels and badges with the number of players online. The builders only create
 * hidden labels and register them in lists. UpdateRecordViews and UpdateOnlineBadges later fill
 * the registered ones, comparing a version number first so that an unchanged service costs almost
 * nothing. Registering a new label resets the remembered version, which makes the next update
 * write to it.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;
using Tarnhollow.Net;

namespace Tarnhollow.UI;

// the own-mountains screen, the record labels and the players-online badges
public sealed partial class GameUI
{
    readonly List<(MountainDefinition Mountain, Label World, Label Own)> recordViews = new();
    /// <summary>
    /// Version of the records the labels were last written from; -1 means they must be written
    /// again.
    /// </summary>
    int shownRecords = -1;
    readonly List<(string? Id, VisualElement Badge, Label Count)> playerBadges = new();
    int shownStats = -1;
    /// <summary>
    /// The share-code card of the screen now built, or null until its button is first pressed.
    /// </summary>
    VisualElement? codeCard;

    /// <summary>The share-code card; a test may build its own.</summary>
    public Func<VisualElement>? codeEntryCard;

    VisualElement CodeEntryCard() => codeEntryCard != null ? codeEntryCard() : BuildCodeEntryCard();

    /// <summary>
    /// Builds the screen anew from the session's stored mountains. The card reference is dropped
    /// first, because a card from an earlier build belongs to a tree that is no longer the current
    /// one.
    /// </summary>
    VisualElement BuildCustom()
    {
        var s = game!.Session;
        codeCard = null;
        var frame = Screen("Свои горы", () => game.SetScreen(GameScreen.Map));
        var list = new ScrollView { Name = "custom-list" };
        list.Style.FlexGrow = 1;
        Ui.Scroll(list);
        frame.Add(list);

        var buttons = Ui.Row();
        buttons.Name = "custom-buttons";
        buttons.Style.MarginTop = 8;
        buttons.Style.FlexWrap = Wrap.Wrap;
        var create = Ui.Button(Loc.T("+ Создать гору"), () => EditMountain(null), 24, primary: true);
        create.Name = "create";
        create.DefaultFocus = true;
        // With the store full the button is disabled and dimmed, but stays in place as the default
        // focus element.
        if (s.Custom.Full)
        {
            Ui.SetEnabled(create, false);
            create.Style.Opacity = 0.35f;
        }
        buttons.Add(create);
        var code = Ui.Button(Loc.T("Ввести код"), null, 24);
        code.Name = "enter-code";
        code.Style.MarginLeft = 12;
        code.Clicked += () =>
        {
            // The first press creates the card and puts it right below the button row; later
            // presses only hide or show it, so text already typed into it survives.
            if (codeCard == null)
            {
                codeCard = CodeEntryCard();
                list.Insert(list.IndexOf(buttons) + 1, codeCard);
            }
            else codeCard.Style.Display = codeCard.Style.Display == DisplayStyle.None ? DisplayStyle.Flex : DisplayStyle.None;
        };
        buttons.Add(code);
        list.Add(buttons);

        if (s.Custom.All.Count > 0)
        {
            var head = Ui.Section(Loc.T("Мои горы"));
            head.Style.MarginTop = 22;
            head.Style.MarginLeft = 4;
            list.Add(head);
            foreach (var m in s.Custom.All) list.Add(MountainCard(m));
        }
        else
        {
            var none = Ui.Note(Loc.T("Пока нет своих гор: собери гору в редакторе или введи код от друга."), 19, Ui.Muted);
            none.Style.MarginLeft = 8;
            none.Style.MarginTop = 18;
            list.Add(none);
        }
        var tail = Ui.Note(Loc.T("Горы кампании можно открыть в редакторе копией — после заезда по ним (кнопка с карандашом)."), 17);
        tail.Style.MarginLeft = 8;
        tail.Style.MarginTop = 18;
        list.Add(tail);
        return frame;
    }

    /// <summary>
    /// Adds two empty, hidden labels to the parent and registers them under the mountain;
    /// UpdateRecordViews decides whether they appear and what they say.
    /// </summary>
    public void AddRecordLabels(VisualElement parent, MountainDefinition m, float size)
    {
        var world = Ui.Label("", size, MedalColor(3), bold: true);
        world.Name = "record-world";
        world.Style.MarginTop = 6;
        var own = Ui.Label("", size, Ui.Text);
        own.Name = "record-own";
        world.Style.Display = own.Style.Display = DisplayStyle.None;
        parent.Add(world);
        parent.Add(own);
        recordViews.Add((m, world, own));
        // Without this reset the new labels would stay blank until the records service next
        // changed.
        shownRecords = -1;
    }

    /// <summary>Rewrites the record labels only when the records service has something new.</summary>
    void UpdateRecordViews()
    {
        if (recordViews.Count == 0 || shownRecords == Records.Version) return;
        shownRecords = Records.Version;
        var data = game!.Session.Data;
        foreach (var (m, world, own) in recordViews)
        {
            var top = Records.Top(m.id);
            // An empty table still shows the label when the network is allowed, as an invitation
            // to be first; when it is not allowed, an empty table hides the label.
            bool showWorld = top.Count > 0 || Ghosts.NetworkAllowed;
            world.Style.Display = showWorld ? DisplayStyle.Flex : DisplayStyle.None;
            if (showWorld)
                world.Text = top.Count == 0 ? Loc.T("Рекордов пока нет — стань первым") : Loc.F("Рекорд мира: {0:0.0} м · {1}", top[0].Meters, top[0].Nick);
            // Stored progress is turned into metres by the climb's length: 0.4 on a 250 m climb
            // gives 100.0 m. A mountain without an entry counts as 0, which hides the own record.
            float best = (data.Find(m.id)?.bestProgress ?? 0f) * m.ClimbLength;
            bool showOwn = best > 0;
            own.Style.Display = showOwn ? DisplayStyle.Flex : DisplayStyle.None;
            if (!showOwn) continue;
            var text = Loc.F("Твой рекорд: {0:0.0} м", best);
            // The rank is added only when the service knows it; the metres are shown either way.
            if (Records.MyRank(m.id, out int rank, out int total)) text += Loc.F(" · место {0} из {1}", rank, total);
            own.Text = text;
        }
    }

    /// <summary>
    /// Returns a hidden badge and registers it for updates. The id may be null and is passed to the
    /// count lookup as it is.
    /// </summary>
    public VisualElement PlayersBadge(string? mountainId)
    {
        var row = Ui.Row();
        row.Name = "players-badge";
        row.Style.MarginTop = 4;
        row.Add(new Icon(Icon.Kind.Dot, Ui.S(12), Ui.Good));
        var count = Ui.Label("", 18, Ui.Good, bold: true);
        count.Style.MarginLeft = 6;
        row.Add(count);
        row.Style.Display = DisplayStyle.None;
        playerBadges.Add((mountainId, row, count));
        // Makes the next update fill this badge even if the counts have not moved since.
        shownStats = -1;
        return row;
    }

    /// <summary>Rewrites the badges only when the online counts moved; one comparison a frame otherwise.</summary>
    void UpdateOnlineBadges()
    {
        if (shownStats == OnlineStats.Version) return;
        shownStats = OnlineStats.Version;
        foreach (var (id, badge, label) in playerBadges)
        {
            // A badge at zero is hidden and keeps its old text, which is rewritten before it shows
            // again.
            int n = OnlineStats.PlayersOn(id);
            badge.Style.Display = n > 0 ? DisplayStyle.Flex : DisplayStyle.None;
            if (n > 0) label.Text = Loc.F("{0} на горе", n);
        }
        if (onlineBadge != null)
        {
            int n = OnlineStats.OnlineNow;
            // The overall badge needs at least two players online, so a player alone sees none;
            // the mountain badges above appear from one.
            onlineBadge.Style.Display = n < 2 ? DisplayStyle.None : DisplayStyle.Flex;
            if (n >= 2 && onlineLabel != null) onlineLabel.Text = Loc.F("Онлайн · {0}", n);
        }
    }
}
