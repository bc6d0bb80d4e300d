using Tarnhollow.Common;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Progression;

public class InjuryTests : SessionFixture
{
    [Theory]
    [InlineData(CrashReason.OverTheBars, 2f, 0.07f)]
    [InlineData(CrashReason.OverTheBars, 12f, 0.28f)]
    [InlineData(CrashReason.HeadHit, 12f, 0.3f)]
    [InlineData(CrashReason.Stuck, 20f, 0f)]
    [InlineData(CrashReason.Bail, 20f, 0f)]
    public void InjuryChances(CrashReason reason, float speed, float chance) => Assert.Equal(chance, Injuries.Chance(reason, speed), 5);

    [Theory]
    [InlineData(1, 64)]
    [InlineData(2, 64)]
    [InlineData(5, 96)]
    [InlineData(10, 159)]
    [InlineData(20, 331)]
    [InlineData(39, 1411)]
    public void HealPrices(int index, int price) => Assert.Equal(price, Injuries.Cost(index, false));

    [Fact]
    public void PicksAndHandicaps()
    {
        Assert.Equal(BodyPart.Tailbone, Injuries.Pick(CrashReason.LoopOut, 0f));
        Assert.Equal(BodyPart.Ribs, Injuries.Pick(CrashReason.LoopOut, 1f));
        Assert.Equal(BikePart.ShiftLever, Damages.Pick(CrashReason.FellOnSide, -1f, 0f));
        Assert.Equal(BikePart.Handlebar, Damages.Pick(CrashReason.FellOnSide, 1f, 1f));
        Assert.Equal(0.5f * 0.04f, Damages.Chance(CrashReason.Bail, 0f), 6);
        var patched = Damages.HandicapFor(new BikeDamage { part = (int)BikePart.Handlebar, patched = true, side = 1 });
        Assert.Equal(0.11f, patched.steerBias, 5);
        Assert.False(Damages.HandicapFor(new BikeDamage()).active);
        Assert.True(Injuries.HandicapFor(BodyPart.Concussion).concussion);
    }

    GameSession Enabled()
    {
        var s = Session("m01", "m02", "m03");
        Conquer(s, "m01", "m02");
        return s;
    }

    [Fact]
    public void NothingHappensBeforeTheSecondMountain()
    {
        var s = Session("m01", "m02");
        var sum = new RunSummary();
        Assert.Null(s.TryInjure(sum, s.Mountains[0], CrashReason.HeadHit, 20, 0, 0));
        Assert.Null(s.TryDamage(sum, s.Mountains[0], CrashReason.HeadHit, 20, 1, 0, 0));
        Assert.False(s.Injured || s.Damaged);
    }

    [Fact]
    public void AnInjuryNeverAlsoDamagesTheBike()
    {
        var s = Enabled();
        var sum = new RunSummary();
        var injury = s.TryInjure(sum, s.Mountains[2], CrashReason.OverTheBars, 12, 0f, 0f);
        Assert.Equal((int)BodyPart.Collarbone, injury!.part);
        Assert.Null(s.TryDamage(sum, s.Mountains[2], CrashReason.OverTheBars, 12, 1, 0f, 0f));
        Assert.Equal(1, s.Data.stats.InjuryCount(BodyPart.Collarbone));
    }

    [Fact]
    public void AggravationRaisesThePriceTwiceAndAlwaysRestartsTheRuns()
    {
        var s = Enabled();
        s.Data.injury = new Injury { part = 0, cost = 100, runsLeft = 1 };
        for (int i = 0; i < 3; i++)
        {
            var sum = new RunSummary();
            Assert.Null(s.TryInjure(sum, s.Mountains[2], CrashReason.OverTheBars, 2, 0.99f, 0));
            Assert.True(sum.Aggravated);
        }
        Assert.Equal(225, s.Data.injury.cost); // 100 → 150 → 225, then kept
        Assert.Equal(2, s.Data.injury.aggravations);
        Assert.Equal(5, s.Data.injury.runsLeft);
    }

    [Fact]
    public void HealAndRepairForMoneyOrFree()
    {
        var s = Enabled();
        s.Data.injury = new Injury { part = 2, cost = 80 };
        Assert.False(s.Heal(false));
        Assert.True(s.Heal(true));
        Assert.False(s.Injured);
        s.Data.damage = new BikeDamage { part = 4, cost = 40 };
        s.Data.money = 100;
        Assert.Equal(10, s.PatchCost);
        Assert.True(s.Patch());
        Assert.False(s.CanPatch);
        var sum = new RunSummary();
        s.TryDamage(sum, s.Mountains[2], CrashReason.LoopOut, 10, 1, 0, 0);
        Assert.True(sum.PatchLost);
        Assert.True(s.Repair(false));
        Assert.Equal(50, s.Data.money);
        Assert.Equal(1, s.Data.damage.side);
    }
}
