/*
 * Checks the cards StatusCards builds for an injured rider or a damaged bike, and the text
 * CauseText gives after a bail. Boot starts a GameRootFixture and writes injury, damage and money
 * straight into the session's data, with no crash played. The cards are built from that data at
 * the call, so a test that changes it has to ask for them again. Elements are then found by name,
 * and each test disposes the fixture that Boot hands over.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game.Tests.Game;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>The injury and damage cards over the real root's player state.</summary>
public class StatusCardTests
{
    /// <summary>
    /// A part of −1 means unhurt or undamaged. The costs and runsLeft are written even then, so
    /// they alone must not bring up a card.
    /// </summary>
    static (GameRootFixture f, GameUI ui) Boot(int injury = -1, int damage = -1, int money = 0, bool patched = false)
    {
        var f = new GameRootFixture();
        f.Frames(2);
        var d = f.Game.Session.Data;
        d.money = money;
        d.injury.part = injury;
        d.injury.cost = 300;
        d.injury.runsLeft = 3;
        d.damage.part = damage;
        d.damage.cost = 200;
        d.damage.patched = patched;
        return (f, GameUITests.UiOf(f));
    }

    /// <summary>
    /// The element's own text is added after those of its descendants, so a bare Label can be
    /// searched too.
    /// </summary>
    static IEnumerable<string> Texts(VisualElement e) => e.Descendants().OfType<Label>().Select(l => l.Text).Concat(
        e is Label self ? new[] { self.Text } : Array.Empty<string>());

    [Fact]
    public void AHealthyRiderOnASoundBikeHasNoCards()
    {
        var (f, ui) = Boot();
        using var _ = f;
        Assert.Null(ui.StatusCards(null));
    }

    [Fact]
    public void AnInjuryAloneLiesWideInOneRowAndBothStandAsColumns()
    {
        var (f, ui) = Boot(injury: (int)BodyPart.Wrist);
        using var _ = f;
        var row = ui.StatusCards(null)!;
        var cards = row.Descendants().Where(e => e.Name == "status-card").ToList();
        Assert.Single(cards);
        Assert.Equal(FlexDirection.Row, cards[0].Style.FlexDirection);
        Assert.Contains(Loc.T(Injuries.Name(BodyPart.Wrist)), Texts(cards[0]));
        // three rides to go of the five
        Assert.Contains("Heals in 3 runs", Texts(cards[0]));
        // One dot for each run of the whole healing time, not for each of the 3 still to go.
        Assert.Equal(Injuries.HealRuns, cards[0].Descendants().Count(e => e.Name == "heal-dot"));

        f.Game.Session.Data.damage.part = (int)BikePart.Handlebar;
        cards = ui.StatusCards(null)!.Descendants().Where(e => e.Name == "status-card").ToList();
        Assert.Equal(2, cards.Count);
        Assert.All(cards, c => Assert.Equal(FlexDirection.Column, c.Style.FlexDirection));
    }

    /// <summary>
    /// Boot sets the heal at 300: with 0 in hand the button fades to 0.35 and the hint shows, with
    /// 1000 neither happens.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1000, true, false)]
    public void AHealOutOfReachIsDisabledAndTheHintSaysRideOn(int money, bool enabled, bool hint)
    {
        var (f, ui) = Boot(injury: (int)BodyPart.Ribs, money: money);
        using var _ = f;
        var card = ui.StatusCards(null)!;
        var heal = card.Q<Button>("heal")!;
        Assert.Equal(enabled ? 1f : 0.35f, heal.Style.Opacity);
        Assert.Equal(hint, card.Q("status-hint") != null);
    }

    [Fact]
    public void APatchedBikeOffersNoSecondPatch()
    {
        var (f, ui) = Boot(damage: (int)BikePart.ShiftLever, money: 1000, patched: true);
        using var _ = f;
        var card = ui.StatusCards(null)!;
        Assert.Null(card.Q<Button>("patch"));
        Assert.NotNull(card.Q<Button>("repair"));
        Assert.Contains(Loc.T("На изоленте и стяжках — до первого падения"), Texts(card));
        // the house film stands in for the ad networks: a video button
        Assert.NotNull(card.Q<Button>("video"));
    }

    [Fact]
    public void TheCauseIsTheCrashAndItsSpeed()
    {
        var (f, ui) = Boot();
        using var _ = f;
        Assert.Null(ui.CauseText());
        f.Game.Play(f.Game.Session.Mountains[0]);
        // Loading takes an unknown number of frames; the cap of 600 keeps a ride that never starts
        // from hanging the run.
        for (int i = 0; i < 600 && f.Game.Screen != GameScreen.Riding; i++) f.Frames(1);
        f.Game.Run.Launch(1);
        f.Game.Run.Bail(false);
        var text = ui.CauseText()!;
        Assert.StartsWith(Loc.T("Спрыгнул"), text);
        // Formatting an empty cause at speed 0 and keeping the last word leaves just the unit, so
        // the check doesn't depend on the speed of the bail.
        Assert.EndsWith(Loc.F("{0} · {1} км/ч", "", 0).Split(' ').Last(), text);
    }
}
