/*
 * Builds the main menu and supplies the texts about upgrades the player can afford. BuildMenu lays
 * out the status line, the reset button, the title, the column of MenuRow buttons and an optional
 * news text, and the row actions switch screens through game. It leaves the online badge hidden
 * and keeps it in fields so that it can be updated later without a new build. The upgrade helpers
 * all walk UpgradeOrder and ask the session what can be bought, and the garage row shows its
 * pulsing badge when they find something.
 */
using System.Globalization;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Net;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the main menu and the small texts about affordable upgrades other screens share
public sealed partial class GameUI
{
    /// <summary>
    /// Null until the menu is first built, then replaced on each build, so a reference kept from an
    /// earlier build points at an old badge.
    /// </summary>
    VisualElement? onlineBadge;
    Label? onlineLabel;

    public VisualElement? OnlineBadge => onlineBadge;
    public Label? OnlineLabel => onlineLabel;

    /// <summary>
    /// This order decides which upgrade counts as the first affordable one and how the names are
    /// listed. A type left out of it is neither counted nor named.
    /// </summary>
    static readonly UpgradeType[] UpgradeOrder =
        { UpgradeType.Engine, UpgradeType.Clutch, UpgradeType.Tires, UpgradeType.Suspension, UpgradeType.Gearing, UpgradeType.Weight };

    /// <summary>
    /// Needs game to be set. Money, medals, the bike line and the garage badge are read from the
    /// session during the build.
    /// </summary>
    VisualElement BuildMenu()
    {
        var s = game!.Session;
        var view = Ui.Fill(Ui.Box("menu"));
        view.Add(Ui.Shade(0.9f, 0.12f));
        var side = Ui.Fill(Ui.Box());
        // The gradient panel stops 42% short of the right edge, so the darkening lies behind the
        // texts on the left and fades out toward the scene.
        side.Style.Right = Length.Percent(42);
        Ui.Gradient(side, new Color(0, 0, 0, 0.6f), new Color(0, 0, 0, 0), horizontal: true);
        view.Add(side);

        var status = Ui.Row();
        status.Name = "status";
        status.Style.Position = Position.Absolute;
        status.Style.Left = EdgeLeft;
        status.Style.Top = 36;
        var money = Ui.Label(Ui.Money(s.Data.money), 16, Ui.Good, bold: true);
        money.Name = "money";
        status.Add(money);
        status.Add(Dot());
        status.Add(Ui.Label(Loc.F("Медали · {0}", s.MedalPoints), 16, Ui.Muted));
        status.Add(Dot());
        status.Add(Ui.Label(BikeLine(s), 16, Ui.Muted));
        // Keeps the status texts on one line at full width. It reaches only labels added directly
        // to the row so far; the badge below is added afterwards and holds its label one level
        // deeper.
        foreach (var c in status.Children)
            if (c is Label l) { l.Style.WhiteSpace = WhiteSpace.NoWrap; l.Style.FlexShrink = 0; }
        var badge = Ui.Row();
        badge.Name = "online-badge";
        badge.Add(Dot());
        badge.Add(new Icon(Icon.Kind.Dot, Ui.S(10), Ui.Good));
        var count = Ui.Label("", 16, Ui.Good, bold: true);
        count.Style.MarginLeft = 6;
        badge.Add(count);
        // Hidden with an empty count until code outside this method fills the label and shows the
        // badge.
        badge.Style.Display = DisplayStyle.None;
        status.Add(badge);
        onlineBadge = badge;
        onlineLabel = count;
        view.Add(status);

        view.Add(ResetButton());

        var title = Ui.Box("title");
        title.Style.Position = Position.Absolute;
        title.Style.Left = EdgeLeft;
        title.Style.Top = 92;
        var top = Ui.Title("TARN", 56);
        var bottom = Ui.Title("HOLLOW", 56);
        bottom.Style.MarginTop = -Ui.S(14);
        var tag = Ui.Title("HILL CLIMB", 22, Ui.Accent, heavy: false);
        tag.Style.LetterSpacing = Ui.S(5);
        tag.Style.MarginTop = Ui.S(4);
        foreach (var l in new[] { top, bottom, tag })
        {
            l.Style.WhiteSpace = WhiteSpace.NoWrap;
            l.Style.FlexShrink = 0;
            title.Add(l);
        }
        view.Add(title);

        var column = Ui.Box("menu-rows");
        column.Style.Position = Position.Absolute;
        column.Style.Left = EdgeLeft;
        column.Style.Bottom = 30;
        column.Style.Width = Ui.S(430);
        var play = MenuRow("Играть", null, () => game.SetScreen(GameScreen.Map), primary: true);
        play.Name = "play";
        play.DefaultFocus = true;
        column.Add(play);
        var garage = MenuRow("Гараж", "улучшения · раскраска", () => game.SetScreen(GameScreen.Garage));
        garage.Name = "garage";
        // Tests for any affordable upgrade, so the badge and the pulse are absent while upgrades
        // are free. garage[0] is the title label, which MenuRow adds before the note.
        if (AffordableUpgrade(s) != null)
        {
            garage.Add(UpgradeBadge(Loc.T("Доступно улучшение")));
            Ui.PulseText(garage[0], Ui.Text, Ui.Accent, 2.4f);
        }
        column.Add(garage);
        var profile = MenuRow("Профиль", "статистика · травмы", () => game.SetScreen(GameScreen.Profile));
        profile.Name = "profile";
        column.Add(profile);
        var settings = MenuRow("Настройки", "графика · управление", () => game.SetScreen(GameScreen.Settings));
        settings.Name = "settings";
        column.Add(settings);
        // The row exists only where leaderboards are available. Its note goes in as noteRaw, which
        // skips translation.
        if (Leaderboards.Available) column.Add(MenuRow("Рекорды", null, () => Leaderboards.Show(""), noteRaw: "Game Center"));
        // Mobile platforms get no quit row.
        if (!DeviceInfo.IsMobilePlatform)
        {
            var quit = MenuRow("Выйти", null, AskQuit);
            quit.Name = "quit";
            column.Add(quit);
        }
        column.Add(Ui.Rule(1));
        view.Add(column);

        var news = RemoteContent.News(Loc.Language);
        if (news.Length > 0)
        {
            var n = Ui.Label(news, 16, Ui.Text);
            n.Name = "news";
            n.Style.Position = Position.Absolute;
            n.Style.Right = EdgeRight;
            n.Style.Bottom = 30;
            n.Style.MaxWidth = Ui.S(520);
            n.Style.TextAlign = TextAnchor.LowerRight;
            view.Add(n);
        }
        return view;
    }

    /// <summary>"Начать заново" asks once more before it wipes the progress; the armed state lives until the next tap or build.</summary>
    Button ResetButton()
    {
        // Declared before it is built because the click handler refers to the button itself; by
        // the time a click arrives, the variable is set.
        Button b = null!;
        b = new Button(() =>
        {
            string ask = Loc.T("Точно? Прогресс и прокачка обнулятся");
            // The button's own text is the armed flag. The first tap shows the question and the
            // second finds it there and resets, so any other code that changes this text also
            // disarms the button.
            if (b.Text == ask)
            {
                b.Text = Loc.T("Начать заново");
                b.Style.Color = Ui.Muted;
                game!.Session.ResetProgress();
            }
            else
            {
                b.Text = ask;
                b.Style.Color = Ui.Bad;
            }
        }, Loc.T("Начать заново")) { Name = "reset", DimsWhenDisabled = false };
        Ui.Font(b);
        var st = b.Style;
        st.FontSize = Ui.S(16);
        st.Color = Ui.Muted;
        st.BackgroundColor = Color.Clear;
        st.SetBorderWidth(0);
        st.Position = Position.Absolute;
        // The offsets make up for the padding below, which enlarges the tap area: EdgeRight - 12
        // plus 12 puts the text at EdgeRight, and 18 plus 18 puts it at 36, level with the status
        // line.
        st.Right = EdgeRight - 12;
        st.Top = 18;
        st.PaddingLeft = st.PaddingRight = 12;
        st.PaddingTop = st.PaddingBottom = 18;
        return b;
    }

    /// <summary>One row of the menu column; the own-mountains row of the list too.</summary>
    public static Button MenuRow(string text, string? note, Action onClick, bool primary = false, string? noteRaw = null)
    {
        // text and note are translation keys, while noteRaw is shown as given. The title must stay
        // the first child, because callers reach it as child 0 to rename or pulse it.
        var b = new Button(onClick, "") { DimsWhenDisabled = false };
        var st = b.Style;
        st.FlexDirection = FlexDirection.Row;
        st.AlignItems = Align.Center;
        st.JustifyContent = Justify.SpaceBetween;
        st.MinHeight = Ui.S(primary ? 84 : 68);
        st.PaddingLeft = st.PaddingRight = 4;
        st.PaddingTop = st.PaddingBottom = 0;
        st.SetMargin(0);
        st.SetBorderRadius(0);
        st.SetBorderWidth(0);
        st.BorderTopWidth = 1;
        st.BorderTopColor = Ui.Line;
        st.BackgroundColor = Color.Clear;
        b.Add(Ui.Title(Loc.T(text), primary ? 32 : 26, Ui.Text, heavy: primary));
        // A primary row shows the round play mark in place of a note, so both note arguments are
        // ignored for it.
        if (primary)
        {
            var disc = Ui.Box("play-badge");
            disc.Style.Width = disc.Style.Height = Ui.S(58);
            disc.Style.BackgroundColor = Ui.Accent;
            disc.Style.SetBorderRadius(Ui.S(29));
            disc.Style.AlignItems = Align.Center;
            disc.Style.JustifyContent = Justify.Center;
            var icon = new Icon(Icon.Kind.Play, Ui.S(24), Ui.Dark);
            icon.Style.MarginLeft = Ui.S(4);
            disc.Add(icon);
            b.Add(disc);
        }
        else
        {
            // noteRaw wins over note. When both are missing or empty, no label is added.
            string shown = noteRaw ?? (string.IsNullOrEmpty(note) ? "" : Loc.T(note));
            if (shown.Length > 0)
            {
                var n = Ui.Note(shown, 14, Ui.Muted);
                n.Style.WhiteSpace = WhiteSpace.NoWrap;
                n.Style.MarginLeft = 12;
                b.Add(n);
            }
        }
        return b;
    }

    /// <summary>The first upgrade the money buys now and how many types it buys; none while upgrades are free.</summary>
    public static UpgradeType? AffordableUpgrades(GameSession s, out int count)
    {
        // Set before the early return, so free upgrades report a count of 0 along with null. Each
        // type is checked separately and nothing is bought in between, so a count of 3 means any
        // one of three, not that the money covers all of them.
        count = 0;
        if (s.Data.settings.freeUpgrades) return null;
        UpgradeType? first = null;
        foreach (var t in UpgradeOrder)
        {
            if (!s.CanBuy(t, out _)) continue;
            count++;
            // Only the first hit is kept; later ones just raise the count.
            first ??= t;
        }
        return first;
    }

    public static UpgradeType? AffordableUpgrade(GameSession s) => AffordableUpgrades(s, out _);

    /// <summary>
    /// Uses the same order and the same free-upgrade rule as AffordableUpgrades. The result is an
    /// empty string when nothing can be bought.
    /// </summary>
    public static string AffordableNames(GameSession s)
    {
        var names = new List<string>();
        if (!s.Data.settings.freeUpgrades)
            foreach (var t in UpgradeOrder)
                if (s.CanBuy(t, out _)) names.Add(Loc.T(BikeUpgrades.DisplayName(t)).ToLowerInvariant());
        return string.Join(", ", names);
    }

    /// <summary>
    /// Three plural forms split by "|", chosen by {0}, the number of further upgrades; {1} is the
    /// name of the first.
    /// </summary>
    internal const string AffordableMoreForms = "Хватает на улучшение: {1} и ещё {0} улучшение"
        + "|Хватает на улучшение: {1} и ещё {0} улучшения|Хватает на улучшение: {1} и ещё {0} улучшений";

    /// <summary>
    /// count includes the named type. A count of 3 names one and adds "ещё 2 улучшения", while 1 or
    /// less gives the short text with the name alone.
    /// </summary>
    public static string AffordableText(UpgradeType type, int count)
    {
        var name = Loc.T(BikeUpgrades.DisplayName(type));
        int extra = count - 1;
        if (extra <= 0) return Loc.F("Хватает на улучшение: {0}", name);
        return Loc.Plural(extra, AffordableMoreForms, name);
    }

    /// <summary>The breathing badge of the garage row: opacity between 0.55 and 1.</summary>
    public static Label UpgradeBadge(string text)
    {
        var l = Ui.Label(text, 14, Ui.Dark, bold: true);
        l.Name = "upgrade-badge";
        l.Style.BackgroundColor = Ui.Accent;
        l.Style.PaddingLeft = l.Style.PaddingRight = 10;
        l.Style.PaddingTop = l.Style.PaddingBottom = 3;
        l.Style.MarginLeft = 12;
        l.Style.WhiteSpace = WhiteSpace.NoWrap;
        l.Style.SetBorderRadius(12);
        var breath = new Breath(l);
        // Runs every 50 ms and each tick adds 0.05, so the badge's clock counts roughly in
        // seconds. Change the two numbers together or the pulse speed changes.
        l.Schedule.Execute(breath.Tick).Every(50);
        return l;
    }

    /// <summary>
    /// The absolute sine runs from 0 to 1, which maps to 0.55 at t = 0 and to 1 at about t = 0.65.
    /// One breath takes π / 2.4, about 1.3 seconds.
    /// </summary>
    public static float BadgeOpacity(float t) => MathF.Abs(MathF.Sin(2.4f * t)) * 0.45f + 0.55f;

    sealed class Breath(VisualElement e)
    {
        /// <summary>
        /// Each badge has its own clock starting at zero, so a rebuilt menu begins the breath again
        /// from its dimmest point.
        /// </summary>
        float t;
        public void Tick()
        {
            t += 0.05f;
            e.Style.Opacity = BadgeOpacity(t);
        }
    }

    /// <summary>The bike's name and its engine as fitted.</summary>
    public static string BikeLine(GameSession s)
    {
        // The engine is looked up by the active upgrade level, so the displacement shown follows
        // the fitted engine and not just the bike model.
        var entry = BikeCatalog.Find(s.Data.bike);
        var spec = BikeCatalog.Engine(entry, s.Active.Get(UpgradeType.Engine));
        return entry.Name + " · " + EngineCc(spec);
    }
}
