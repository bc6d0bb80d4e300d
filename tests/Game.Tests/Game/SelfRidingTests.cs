using Tarnhollow.Common;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Game;

/// <summary>The self-riding bike of the game root across restarts.</summary>
public class SelfRidingTests
{
    static BikeDamage ShiftLever() => new() { part = (int)BikePart.ShiftLever, cost = 10 };

    // a damaged lever on this ride, or one repaired since the last ride
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSelfRiderGetsIntoGearWhateverTheLastRideLeft(bool damagedNow)
    {
        using var f = new GameRootFixture();
        var g = f.Game;
        g.AutoRideEnabled = true;
        g.Run.random = () => 0f; // every draw that can miss a shift does
        g.Session.Data.damage = ShiftLever();
        g.StartRide(g.Session.Mountains[0]);
        if (!damagedNow)
        {
            g.Session.Data.damage = new BikeDamage();
            g.Restart();
        }
        Assert.Equal(damagedNow ? 0.6f : 0f, g.Run.ShiftMissChance);
        Assert.Equal(2, g.Run.Gear);
        for (int i = 0; i < 120 && g.Run.State == RunState.Ready; i++) f.Frames(1);
        Assert.Equal(RunState.Riding, g.Run.State);
    }
}
