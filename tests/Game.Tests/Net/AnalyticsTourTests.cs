/*
 * Plays the controls tour in a booted first ride and checks the lines it leaves in the analytics
 * queue. One test holds a lean until the tour reaches its last card and then skips, the other
 * quits the ride on the first card. Both read the queue through Events and S, which pick lines by
 * event name and fields as text.
 */
using System.Text.Json;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Game.Tests.Aids;
using Step = Tarnhollow.Game.ControlsTour.Step;

namespace Tarnhollow.Game.Tests.Net;

/// <summary>The controls tour's events: one for each card it shows, one when it stops.</summary>
public sealed class AnalyticsTourTests
{
    static List<JsonElement> Events(Analytics a, string name) =>
        a.Events.Lines.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("e").GetString() == name).ToList();

    /// <summary>
    /// Gives null for a missing field and turns numbers into text, so a step is compared as "0" or
    /// "1".
    /// </summary>
    static string? S(JsonElement e, string field) => e.TryGetProperty(field, out var v) ? v.ToString() : null;

    [Fact]
    public void EachCardIsReportedOnceAndTheLastCardEndsItDone()
    {
        using var f = Aid.FirstRide(x => x.Game.Session.Data.introSeen = true);
        f.Frames(2);
        var a = Analytics.Instance!;
        var tour = f.Game.Tour;
        var input = new ScriptedBikeInput();
        tour.inputOverride = input;
        // The lean is held from here on; it is what carries the tour past the WeightForward card.
        input.State.lean = 0.5f;
        // The limit of 120 frames ends the loop if the card never changes; the check after it
        // tells the two cases apart.
        for (int i = 0; i < 120 && tour.Current != Step.Go; i++) f.Frames(1);
        Assert.Equal(Step.Go, tour.Current);
        // More frames on the same card must not report it again.
        f.Frames(3);
        var cards = Events(a, "tour");
        Assert.Equal(new[] { "WeightForward", "Go" }, cards.Select(e => S(e, "r")));
        Assert.Equal(new[] { "0", "1" }, cards.Select(e => S(e, "step")));
        Assert.All(cards, e => Assert.Equal(f.Game.Session.Mountains[0].id, S(e, "m")));
        // the first mountain starts in its locked beginner's gear
        Assert.All(cards, e => Assert.Equal("autogear", S(e, "x")));
        tour.Skip();
        f.Frames(1);
        var end = Assert.Single(Events(a, "tour_end"));
        // Skipping on the last card counts as done; leaving on an earlier one is a skip.
        Assert.Equal(("done", "Go", "1"), (S(end, "r"), S(end, "x"), S(end, "step")));
    }

    [Fact]
    public void LeavingBeforeTheLastCardIsASkip()
    {
        using var f = Aid.FirstRide(x => x.Game.Session.Data.introSeen = true);
        f.Frames(2);
        var a = Analytics.Instance!;
        Assert.True(f.Game.Tour.Active);
        f.Game.QuitRide(GameScreen.Map);
        f.Frames(2);
        var end = Assert.Single(Events(a, "tour_end"));
        Assert.Equal(("skip", "WeightForward", "0"), (S(end, "r"), S(end, "x"), S(end, "step")));
        Assert.Single(Events(a, "tour"));
    }
}
