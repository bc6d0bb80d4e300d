/*
 * Checks the profile and finale screens against prepared save data, and the credits roll on its
 * own. The two screen classes use MenuScreensFixture: they fill Session.Data, open the screen with
 * Go and compare the tiles, notes and rows in the order shown. CreditsRollTests needs no game; it
 * lays out a 400 px window and a 600 px roll on a bare panel and moves the roll by changing `now`
 * and calling Step.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

public class ProfileTests : MenuScreensFixture
{
    [Fact]
    public void AnEmptySaveShowsZerosAndThreeNotes()
    {
        Go(GameScreen.Profile);
        var values = All("tile-value").Select(v => ((Label)v).Text).ToList();
        Assert.Equal(new[] { "0.0 км", "0 мин 00 с", "0", "0", "0", "0 км/ч", "0 м", "$0", "0", "0 · 0 · 0" }, values);
        Assert.DoesNotContain("САМЫЙ ГРЯЗНЫЙ ЗАЕЗД", Texts());
        var notes = All("profile-note").Select(n => ((Label)n).Text).ToList();
        Assert.Equal(new[] { "Пока ни одного заезда по горам кампании", "Пока без травм — так держать", "Падений ещё не было" }, notes);
        Assert.Contains(Loc.F("вершин кампании {0} из {1}", 0, Session.Mountains.Count), ((Label)Q("profile-line")!).Text);
    }

    [Fact]
    public void InjuriesAndEndingsInEnumOrder()
    {
        var st = Session.Data.stats;
        RiderStats.Bump(ref st.injuries, (int)BodyPart.Concussion);
        // The bumps come in a different order from the expected rows, and the doubled bail still
        // comes last. That rules out sorting by time or by count.
        foreach (var r in new[] { CrashReason.Bail, CrashReason.Bail, CrashReason.LoopOut, CrashReason.OverTheBars })
            RiderStats.Bump(ref st.crashReasons, (int)r);
        // A value above zero brings up the dirtiest-ride section, which the empty save does not
        // show.
        st.dirtiest = 0.4f;
        Go(GameScreen.Profile);
        // A concussion has its own count and is not added to the broken bones. The injury note is
        // the second of the three.
        Assert.Equal("сломано костей: 0 · сотрясений: 1", ((Label)All("profile-note").ElementAt(1)).Text);
        var rows = All("count-row").Select(r => string.Join(" ", Texts(r))).ToList();
        Assert.Equal(new[] { "Сотрясение × 1", "Опрокинулся назад × 1", "Через руль × 1", "Спрыгнул × 2" }, rows);
        Assert.Contains("САМЫЙ ГРЯЗНЫЙ ЗАЕЗД", Texts());
    }

    /// <summary>A damaged save: NaN statistics and a completion time past the calendar; every screen still opens.</summary>
    [Fact]
    public void ASaveWithNaNAndABadCompletionTimeOpensEveryScreen()
    {
        var d = Session.Data;
        d.stats.meters = d.stats.seconds = d.stats.maxSpeed = d.stats.climbed = float.NaN;
        // This many seconds lies far beyond the last date .NET can represent, so converting it
        // unchecked would throw. The label then keeps its text and leaves out the date.
        d.campaignDoneAt = long.MaxValue;
        var r = d.Record("m01");
        r.conquered = true; r.attempts = 2; r.bestTime = float.NaN; r.bestProgress = float.NaN; r.medal = 2;
        foreach (var screen in new[] { GameScreen.Menu, GameScreen.Map, GameScreen.Custom, GameScreen.Profile, GameScreen.Finale, GameScreen.Results })
        {
            Go(screen);
            Assert.Equal(screen, Ui.Shown);
        }
        Go(GameScreen.Map);
        Assert.Equal("кампания пройдена", ((Label)Q("champion-date")!).Text);
    }

    [Fact]
    public void AKnownCompletionDateIsShown()
    {
        Session.Data.campaignDoneAt = new DateTimeOffset(2026, 7, 4, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Go(GameScreen.Profile);
        // Noon UTC may fall on a neighbouring day in the machine's time zone, so three days are
        // accepted.
        Assert.Matches(@"^кампания пройдена 0[345]\.07\.2026$", ((Label)Q("champion-date")!).Text);
    }
}

public class FinaleTests : MenuScreensFixture
{
    [Fact]
    public void TotalsCountTheCampaignOnlyAndNextGoesToTheResults()
    {
        var d = Session.Data;
        foreach (var (id, t, medal) in new[] { ("m01", 20f, 3), ("m02", 30f, 1) })
        {
            var r = d.Record(id);
            r.conquered = true; r.bestTime = t; r.medal = medal; r.attempts = 2;
        }
        // Attempts on an unconquered campaign mountain count, those on x01 do not: 2 + 2 + 5 = 9.
        // The time adds up conquered mountains only, 20 + 30 = 50 s.
        d.Record("m03").attempts = 5;
        d.Record("x01").attempts = 9;
        Go(GameScreen.Finale);
        var values = All("tile-value").Select(v => ((Label)v).Text).ToList();
        Assert.Equal("0 мин 50 с", values[0]);
        Assert.Equal("9", values[1]);
        Assert.Equal("1 · 0 · 1", values[2]);
        Click("finale-next");
        Assert.Equal(GameScreen.Results, Game.Screen);
    }

    /// <summary>
    /// German gets the English credits, so a language without its own text falls back to English.
    /// </summary>
    [Theory]
    [InlineData("ru", "Игра, трассы")]
    [InlineData("en", "Game, tracks")]
    [InlineData("de", "Game, tracks")]
    public void TheCreditsFollowTheLanguage(string language, string start)
    {
        Loc.SetLanguage(language);
        Go(GameScreen.Finale);
        Assert.StartsWith(start, ((Label)Q("credits-text")!).Text);
        Assert.Contains("TARNHOLLOW", Texts(Q("credits-roll")));
    }
}

/// <summary>The credits roll on a bare panel and a hand-driven clock.</summary>
public class CreditsRollTests : IDisposable
{
    readonly Panel panel = new(1280, 720);
    double now;
    readonly VisualElement window = new("window"), roll = new("roll");

    public CreditsRollTests()
    {
        // The scale is static, so Dispose sets it back to 1 for the tests that follow.
        Tarnhollow.UI.Ui.Scale = 1.4f;
        window.Style.Height = 400;
        window.Style.Width = 300;
        roll.Style.Position = Position.Absolute;
        roll.Style.Height = 600;
        window.Add(roll);
    }

    public void Dispose() => Tarnhollow.UI.Ui.Scale = 1f;

    GameUI.CreditsRoll Laid()
    {
        panel.Root.Add(window);
        // The update performs the layout, so both heights are known before the roll is created.
        // Without it the offset stays NaN, as the next test shows.
        panel.Update(0);
        return new GameUI.CreditsRoll(window, roll, () => now);
    }

    [Fact]
    public void BeforeLayoutNothingMoves()
    {
        var c = new GameUI.CreditsRoll(window, roll, () => now);
        now = 5;
        c.Step();
        Assert.True(float.IsNaN(c.Offset));
    }

    [Fact]
    public void ItRolls36Point4PixelsASecondAtScale1Point4AndCapsAStall()
    {
        var c = Laid();
        now = 0.05;
        c.Step();
        // The roll starts at 220 and moves 0.05 × 36.4 = 1.82 px upwards, to 218.18.
        Assert.Equal(220f - 0.05f * 36.4f, c.Offset, 3);
        float before = c.Offset;
        // a stall of two seconds moves a tenth of a second's worth
        now = 2.05;
        c.Step();
        Assert.Equal(before - 3.64f, c.Offset, 3);
    }

    [Fact]
    public void OnceThroughTheTopItReentersAtTheBottom()
    {
        var c = Laid();
        // Each step is 0.1 s, or 3.64 px. From 220 to −600, where the roll has left the window,
        // takes about 226 steps, so 400 is ample. The loop stops at exactly 400, the window's
        // height, before another step moves it on.
        for (int i = 1; i < 400 && !(c.Offset > 0 && c.Offset == 400f); i++)
        {
            now = i * 0.1;
            c.Step();
        }
        Assert.Equal(400f, c.Offset);
    }
}
