using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Game.Tests.Game;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Progression;

/// <summary>Every built-in mountain with a summit can be ridden to it by the self-riding input.</summary>
public class BuiltinRidesTests
{
    public static IEnumerable<object[]> Summits()
    {
        foreach (var id in new[] { "m01", "m02", "m03", "m04", "m05", "m06", "m07", "m08", "m09", "m10", "m11", "m12", "m13", "m14", "m15", "t01", "t02", "t03" })
            yield return new object[] { id };
    }

    [Theory]
    [MemberData(nameof(Summits))]
    public void TheSelfRidingBikeReachesTheSummit(string id)
    {
        using var f = new GameRootFixture();
        var g = f.Game;
        g.Session.Data.settings.freeUpgrades = true; // every mountain open
        g.AutoRideEnabled = true;
        var m = g.Session.Mountains.Concat(g.Session.Training).Single(x => x.id == id);
        // the tyres a mountain of this place in the campaign is made for
        int index = g.Session.IndexOf(m);
        if (index > 0)
        {
            int tier = MountainGenerator.DesignTier((index - 1) / (float)Math.Max(1, g.Session.Mountains.Count - 1));
            int tyres = (int)MathF.Round(tier * (BikeUpgrades.MaxLevel(UpgradeType.Tires) - 1) * 0.25f, MidpointRounding.ToEven) + 1;
            while (g.Session.Data.upgrades.tires < tyres) g.Session.Buy(UpgradeType.Tires);
        }
        g.Play(m);
        for (int i = 0; i < 60 * 240 && g.Screen != GameScreen.Results; i++) f.Frames(1);
        Assert.True(g.LastSummary != null, $"{id}: no result after 4 minutes, at {g.Run.CurrentDistance:0} m of {g.Track.FinishDistance:0}");
        Assert.True(g.LastSummary!.Finished, $"{id}: {g.Run.CrashReason} at {g.Run.CrashDistance:0} m of {g.Track.FinishDistance:0}");
    }
}
