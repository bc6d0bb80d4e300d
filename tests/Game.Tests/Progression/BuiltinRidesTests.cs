/*
 * Rides built-in mountains from start to summit with the automatic rider in a real game root,
 * frame by frame. Ride plays one mountain and demands a finished summary. The campaign ride keeps
 * one session for the whole list, so pay from earlier mountains buys the upgrades for later ones,
 * and the order of mountains and purchases matters. The training rides each start from a new
 * fixture.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Game.Tests.Game;
using Tarnhollow.Level;
using Tarnhollow.Progression;
using Xunit.Abstractions;

namespace Tarnhollow.Game.Tests.Progression;

/// <summary>The built-in mountains with a summit can be ridden to it by the self-riding input.</summary>
public class BuiltinRidesTests
{
    readonly ITestOutputHelper output;

    public BuiltinRidesTests(ITestOutputHelper output) => this.output = output;

    /// <summary>What a player saving for grip first buys, in this order, as soon as the pay allows.</summary>
    public static readonly (UpgradeType Type, int Level)[] Shopping =
    {
        (UpgradeType.Tires, 2), (UpgradeType.Tires, 3), (UpgradeType.Engine, 2), (UpgradeType.Clutch, 2),
        (UpgradeType.Tires, 4), (UpgradeType.Engine, 3), (UpgradeType.Suspension, 2), (UpgradeType.Gearing, 2),
        (UpgradeType.Tires, 5), (UpgradeType.Engine, 4), (UpgradeType.Clutch, 3), (UpgradeType.Suspension, 3),
    };

    /// <summary>
    /// Fails with the distance reached, both when no result comes and when the ride ends in a
    /// crash, so a broken mountain can be located from the message.
    /// </summary>
    static RunSummary Ride(GameRootFixture f, MountainDefinition m)
    {
        var g = f.Game;
        g.Play(m);
        // At most 60 × 240 = 14400 frames, the 4 minutes of the message below. The summary must
        // belong to m, since the one of the mountain ridden before may still be there.
        for (int i = 0; i < 60 * 240 && !(g.Screen == GameScreen.Results && g.LastSummary?.Mountain == m); i++) f.Frames(1);
        Assert.True(g.LastSummary?.Mountain == m, $"{m.id}: no result after 4 minutes, at {g.Run.CurrentDistance:0} m of {g.Track.FinishDistance:0}");
        Assert.True(g.LastSummary!.Finished, $"{m.id}: {g.Run.CrashReason} at {g.Run.CrashDistance:0} m of {g.Track.FinishDistance:0}");
        return g.LastSummary;
    }

    [Fact]
    public void TheCampaignIsRiddenOnItsOwnPay()
    {
        using var f = new GameRootFixture();
        var g = f.Game;
        g.AutoRideEnabled = true;
        // Index of the next purchase in Shopping; it lives outside the loop so that the list
        // continues from mountain to mountain.
        int next = 0;
        output.WriteLine("mountain  climb  par     time   medal  money  engine tyres clutch susp gearing");
        foreach (var m in g.Session.Mountains.ToList())
        {
            Assert.True(g.Session.IsUnlocked(m), $"{m.id} is locked");
            var up = g.Session.Data.upgrades;
            // Taken before the ride, so the row shows the levels it was ridden with; the money
            // beside them already includes its pay but not the shopping after it.
            string levels = $"{up.engine,6} {up.tires,5} {up.clutch,6} {up.suspension,4} {up.gearing,7}";
            var s = Ride(f, m);
            output.WriteLine($"{m.id,-8} {m.ClimbLength,6:0} {s.GoldTime,5:0.0} {s.Time,7:0.0} {s.Medal,6} {g.Session.Data.money,6} {levels}");
            while (next < Shopping.Length && g.Session.Buy(Shopping[next].Type)) next++;
        }
        Assert.True(g.Session.Data.campaignDoneAt > 0);
    }

    [Theory]
    [InlineData("t01")]
    [InlineData("t02")]
    [InlineData("t03")]
    public void TheSelfRidingBikeReachesATrainingSummit(string id)
    {
        using var f = new GameRootFixture();
        f.Game.AutoRideEnabled = true;
        Ride(f, f.Game.Session.Training.Single(x => x.id == id));
    }
}
