/*
 * Builds the rider's profile screen and holds small pieces used along with it: ride time text,
 * short crash names, the champion row and the recording of mud for the results screen.
 * BuildProfile reads the session's data on each call, tallies the campaign's mountains, then fills
 * one scrolling box from top to bottom through local helpers, so the order of calls is the order
 * on screen. Damaged numbers are caught on the way: Finite and RideTime turn NaN into 0, and
 * CampaignDone drops a date it cannot convert. The game field must be set before anything here
 * reads the session.
 */
using System.Globalization;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;
using Tarnhollow.Net;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the rider's profile and the small texts of times, crashes and the champion
public sealed partial class GameUI
{

    /// <summary>
    /// Tier 3 is the one BuildProfile counts as gold, so the champion's badge follows the gold
    /// medal's color.
    /// </summary>
    public static Color ChampionColor => MedalColor(3);

    /// <summary>
    /// Rounds first and splits into units after, so 59.6 becomes 60 and reads 1 min 00 s, not 0 min
    /// 60 s. From 3600 up the seconds are dropped: 3725 gives 1 h 02 min.
    /// </summary>
    public static string RideTime(float seconds)
    {
        // NaN and infinity count as 0, and halves go to the even number, so 2.5 becomes 2. The
        // clamp below turns negatives into 0 and keeps the cast to long in range.
        double v = double.IsFinite(seconds) ? Math.Round(seconds, MidpointRounding.ToEven) : 0;
        long s = (long)Math.Clamp(v, 0, int.MaxValue);
        return s >= 3600 ? Loc.F("{0} ч {1:00} мин", s / 3600, s % 3600 / 60) : Loc.F("{0} мин {1:00} с", s / 60, s % 60);
    }

    /// <summary>
    /// Returns the untranslated text, so the caller must pass it through Loc.T as BuildProfile
    /// does. None and any unlisted reason give an empty string.
    /// </summary>
    public static string CrashShortName(CrashReason reason) => reason switch
    {
        CrashReason.LoopOut => "Опрокинулся назад",
        CrashReason.OverTheBars => "Через руль",
        CrashReason.FellOnSide => "Набок",
        CrashReason.HeadHit => "Удар головой",
        CrashReason.Stuck => "Застрял / скатился",
        CrashReason.Overshoot => "Перелетел вершину",
        CrashReason.Bail => "Спрыгнул",
        _ => "",
    };

    /// <summary>The champion badge; a completion time the calendar cannot hold (a damaged save) shows no date.</summary>
    public VisualElement ChampionRow()
    {
        // The row does not check that the rider is champion; BuildProfile tests that before adding
        // it.
        var row = Ui.Row();
        row.Name = "champion";
        row.Style.MarginLeft = 4;
        row.Style.MarginBottom = 10;
        row.Add(new Icon(Icon.Kind.Summit, Ui.S(24), ChampionColor));
        var l = Ui.Label(Loc.T("Покоритель всех вершин"), 20, ChampionColor, bold: true);
        l.Style.MarginLeft = 10;
        row.Add(l);
        row.Add(Dot());
        var when = Ui.Label(CampaignDone(game!.Session.Data.campaignDoneAt), 16, Ui.Muted);
        when.Name = "champion-date";
        row.Add(when);
        return row;
    }

    static string CampaignDone(long at)
    {
        // A stamp of 0 or less is taken as no known date, and the text goes without one.
        if (at < 1) return Loc.T("кампания пройдена");
        try
        {
            // The conversion throws for seconds outside the calendar's range, which the catch
            // turns into the undated text. The day shown is that of the device's time zone.
            var date = DateTimeOffset.FromUnixTimeSeconds(at).ToLocalTime();
            return Loc.F("кампания пройдена {0}", date.ToString("dd.MM.yyyy", CultureInfo.InvariantCulture));
        }
        catch (ArgumentOutOfRangeException) { return Loc.T("кампания пройдена"); }
    }

    public void RecordRunMud(RunSummary? r)
    {
        // ResultsSummary calls this each time it is built, so a summary already marked as recorded
        // has to be passed over.
        if (r == null || r.MudRecorded) return;
        // A missing run, bike or BikeMud component counts as 0 mud, and that 0 is still recorded.
        float mud = game!.Run?.Bike?.GetComponent<BikeMud>()?.Mud ?? 0f;
        game!.Session.RecordMud(r, float.IsFinite(mud) ? mud : 0f);
    }

    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A count as text; a damaged save's NaN shows 0.</summary>
    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    VisualElement BuildProfile()
    {
        var s = game!.Session;
        var data = s.Data;
        var stats = data.stats ?? new RiderStats();
        var frame = Screen("Профиль");
        var scroll = new ScrollView { Name = "profile-list" };
        scroll.Style.FlexGrow = 1;
        Ui.Scroll(scroll);
        frame.Add(scroll);
        var box = Ui.Box("profile");
        Ui.Pad(box, 8);
        scroll.Add(box);

        int conquered = 0, gold = 0, silver = 0, bronze = 0;
        // Only the session's mountains are tallied, and one without a saved record is skipped.
        // Conquest and medal are counted apart, and a record adds to one medal tier at most.
        foreach (var m in s.Mountains)
        {
            if (data.Find(m.id) is not { } r) continue;
            if (r.conquered) conquered++;
            if (r.medal == 3) gold++;
            else if (r.medal == 2) silver++;
            else if (r.medal == 1) bronze++;
        }

        var nick = Ui.Title(Ghosts.EnsureNick(data.settings), 34);
        nick.Name = "nick";
        nick.Style.MarginLeft = 4;
        box.Add(nick);
        var line = Ui.Note(BikeLine(s) + " · " + Loc.F("вершин кампании {0} из {1}", conquered, s.Mountains.Count), 17, Ui.Muted);
        line.Name = "profile-line";
        line.Style.MarginLeft = 4;
        line.Style.MarginBottom = 16;
        box.Add(line);
        if (s.Champion) box.Add(ChampionRow());

        var tiles = Ui.Row();
        tiles.Name = "tiles";
        tiles.Style.FlexWrap = Wrap.Wrap;
        // four to a row across the whole width, the last row filling it too; every label keeps
        // room for two lines, so the values stand on one line however a label wraps
        tiles.Style.AlignItems = Align.FlexStart;
        tiles.Style.Width = Length.Percent(100);
        // Translates the label itself but takes the value as finished text. With a basis of 22%,
        // four tiles take 88% of the row and leave the rest for margins, while a fifth would pass
        // 100% and wraps.
        void Tile(string label, string value)
        {
            var t = Ui.Box("tile");
            t.Style.FlexBasis = Length.Percent(22);
            t.Style.FlexGrow = 1;
            t.Style.FlexShrink = 0;
            t.Style.JustifyContent = Justify.SpaceBetween;
            t.Style.MarginRight = 10;
            t.Style.MarginBottom = 12;
            t.Style.BackgroundColor = Ui.Panel;
            t.Style.SetBorderRadius(14);
            Ui.Pad(t, 14);
            var name = Ui.Section(Loc.T(label));
            name.Style.MinHeight = Ui.S(36);
            t.Add(name);
            var v = Ui.Label(value, 30, Ui.Text, bold: true);
            v.Name = "tile-value";
            v.Style.MarginTop = 4;
            t.Add(v);
            tiles.Add(t);
        }
        Tile("Проехал", Loc.F("{0:0.0} км", Finite(stats.meters) / 1000f));
        Tile("В седле", RideTime(stats.seconds));
        Tile("Заезды", Int(stats.runs));
        Tile("Вершины", Int(stats.summits));
        Tile("Падения", Int(stats.crashes));
        // Meters per second times 3.6 gives km/h, so 10 shows as 36.
        Tile("Макс. скорость", Loc.F("{0:0} км/ч", Finite(stats.maxSpeed) * 3.6f));
        Tile("Набор высоты", Loc.F("{0:0} м", Finite(stats.climbed)));
        Tile("Заработано", "$" + Int(stats.earned));
        Tile("Вершин подряд без падений", Int(stats.bestNoCrashStreak));
        // The tile is left out at 0, and for NaN too, since NaN > 0 is false. The value is a
        // share: 0.42 shows as 42%.
        if (stats.dirtiest > 0) Tile("Самый грязный заезд", string.Format(CultureInfo.InvariantCulture, "{0:0}%", stats.dirtiest * 100f));
        Tile("Медали: золото · серебро · бронза", string.Format(CultureInfo.InvariantCulture, "{0} · {1} · {2}", gold, silver, bronze));
        box.Add(tiles);

        void Header(string text)
        {
            var h = Ui.Section(Loc.T(text));
            h.Style.MarginTop = 10;
            h.Style.MarginLeft = 4;
            h.Style.MarginBottom = 8;
            box.Add(h);
        }
        // Unlike Header, this takes text that is already translated, because its callers often
        // fill in numbers first.
        Label Note(string text)
        {
            var n = Ui.Note(text, 17, Ui.Muted);
            n.Name = "profile-note";
            n.Style.MarginLeft = 4;
            n.Style.MarginBottom = 8;
            box.Add(n);
            return n;
        }
        void CountRow(string name, int count)
        {
            var r = Ui.Row();
            r.Name = "count-row";
            r.Style.JustifyContent = Justify.SpaceBetween;
            r.Style.MarginLeft = r.Style.MarginRight = 4;
            r.Style.MarginBottom = 4;
            r.Add(Ui.Label(name, 22));
            r.Add(Ui.Label("× " + Int(count), 22, Ui.Muted, bold: true));
            box.Add(r);
        }

        Header("Любимая гора");
        // Both the mountain and its saved record are needed below; if either is null the
        // placeholder note is shown.
        if (s.FavoriteMountain(out var fav) is { } favourite && fav != null)
        {
            var n = Ui.Label(Loc.Name(favourite.name), 24, Ui.Text, bold: true);
            n.Style.MarginLeft = 4;
            box.Add(n);
            // A conquered mountain shows its best time, while one not yet conquered shows how far
            // the rider got, so 0.5 reads 50%.
            Note(fav.conquered ? Loc.F("попыток: {0} · лучшее время {1:0.0} с", fav.attempts, Finite(fav.bestTime))
                : Loc.F("попыток: {0} · лучший прогресс {1:0}%", fav.attempts, Finite(fav.bestProgress) * 100f));
        }
        else Note(Loc.T("Пока ни одного заезда по горам кампании"));

        Header("Травмы");
        int bones = stats.BrokenBones, concussions = stats.Concussions;
        if (bones + concussions != 0)
        {
            Note(Loc.F("сломано костей: {0} · сотрясений: {1}", bones, concussions));
            foreach (var part in Enum.GetValues<BodyPart>())
                if (stats.InjuryCount(part) is > 0 and var c) CountRow(Loc.T(Injuries.ShortName(part)), c);
        }
        else Note(Loc.T("Пока без травм — так держать"));

        Header("Как заканчивались заезды");
        bool any = false;
        foreach (var reason in Enum.GetValues<CrashReason>())
        {
            // None is skipped because it is no crash, and a reason with a count of 0 gets no row.
            // Past this line c holds a positive count.
            if (reason == CrashReason.None || stats.CrashCount(reason) is not (> 0 and var c)) continue;
            CountRow(Loc.T(CrashShortName(reason)), c);
            any = true;
        }
        if (!any) Note(Loc.T("Падений ещё не было"));
        return frame;
    }
}
