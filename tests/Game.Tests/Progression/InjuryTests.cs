/*
 * Covers what a crash costs: the chance of an injury or of bike damage, the part hit, the
 * handicap, and the prices of healing, repairing and patching. Tests pass the random rolls in as
 * numbers, so 0 asks for the likeliest hit and results do not vary. The session tests need two
 * conquered mountains first, which Enabled arranges, and one RunSummary passes through TryInjure
 * and then TryDamage. Expected prices are computed in integers, independent of the float
 * arithmetic being checked.
 */
using Tarnhollow.Common;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Progression;

public class InjuryTests : SessionFixture
{
    /// <summary>
    /// For the same crash the chance grows with speed, from 0.07 at 2 to 0.28 at 12. Stuck and Bail
    /// cannot injure even at 20.
    /// </summary>
    [Theory]
    [InlineData(CrashReason.OverTheBars, 2f, 0.07f)]
    [InlineData(CrashReason.OverTheBars, 12f, 0.28f)]
    [InlineData(CrashReason.HeadHit, 12f, 0.3f)]
    [InlineData(CrashReason.Stuck, 20f, 0f)]
    [InlineData(CrashReason.Bail, 20f, 0f)]
    public void InjuryChances(CrashReason reason, float speed, float chance) => Assert.Equal(chance, Injuries.Chance(reason, speed), 5);

    /// <summary>
    /// Index 1 costs 64, as much as its first clean summit pays; later prices grow more slowly than
    /// the pay because the share falls.
    /// </summary>
    [Theory]
    [InlineData(1, 64)]
    [InlineData(2, 64)]
    [InlineData(5, 96)]
    [InlineData(10, 159)]
    [InlineData(20, 331)]
    [InlineData(39, 1411)]
    public void HealPrices(int index, int price) => Assert.Equal(price, Injuries.Cost(index, false));

    /// <summary>Full price up to the fifth mountain, the floor from the 39th, whatever the index.</summary>
    [Theory]
    [InlineData(int.MinValue, 1f)]
    [InlineData(-5, 1f)]
    [InlineData(5, 1f)]
    [InlineData(22, 0.675f)]
    [InlineData(39, 0.35f)]
    [InlineData(int.MaxValue, 0.35f)]
    public void CostShareStaysBetweenTheFloorAndOne(int index, float share) => Assert.Equal(share, Injuries.CostShare(index), 5);

    [Fact]
    public void PicksAndHandicaps()
    {
        // Rolls of 0 and 1 are the ends of the range and both have to land on a part; a roll of 1
        // must not run past the last choice.
        Assert.Equal(BodyPart.Tailbone, Injuries.Pick(CrashReason.LoopOut, 0f));
        Assert.Equal(BodyPart.Ribs, Injuries.Pick(CrashReason.LoopOut, 1f));
        Assert.Equal(BikePart.ShiftLever, Damages.Pick(CrashReason.FellOnSide, -1f, 0f));
        Assert.Equal(BikePart.Handlebar, Damages.Pick(CrashReason.FellOnSide, 1f, 1f));
        // A bail does not hurt the rider but can still harm the bike: half of 0.04, so 0.02 at a
        // standstill.
        Assert.Equal(0.5f * 0.04f, Damages.Chance(CrashReason.Bail, 0f), 6);
        var patched = Damages.HandicapFor(new BikeDamage { part = (int)BikePart.Handlebar, patched = true, side = 1 });
        Assert.Equal(0.11f, patched.steerBias, 5);
        // A new BikeDamage names no broken part and so gives no handicap.
        Assert.False(Damages.HandicapFor(new BikeDamage()).active);
        Assert.True(Injuries.HandicapFor(BodyPart.Concussion).concussion);
    }

    /// <summary>
    /// Two conquered mountains switch injuries and damage on; the third is left for the crashes.
    /// </summary>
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
        // Rolls of 0 at speed 20 would hit on any positive chance, so the null comes from the
        // missing conquests and not from luck.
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
        // The roll of 0 would break something here as well; the injury from the call before
        // prevents it, so TryInjure has to run first.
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
            // The roll of 0.99 is far above the 0.07 chance at speed 2, so no new injury arises,
            // but the crash still aggravates the old one.
            Assert.Null(s.TryInjure(sum, s.Mountains[2], CrashReason.OverTheBars, 2, 0.99f, 0));
            Assert.True(sum.Aggravated);
        }
        Assert.Equal(225, s.Data.injury.cost); // 100 → 150 → 225, then kept
        Assert.Equal(2, s.Data.injury.aggravations);
        // The third crash no longer raises the price, but it still puts the runs back to 5.
        Assert.Equal(5, s.Data.injury.runsLeft);
    }

    [Fact]
    public void HealAndRepairForMoneyOrFree()
    {
        var s = Enabled();
        s.Data.injury = new Injury { part = 2, cost = 80 };
        // The session has no money for the 80, so paid healing fails and the injury stays; the
        // free way then works.
        Assert.False(s.Heal(false));
        Assert.True(s.Heal(true));
        Assert.False(s.Injured);
        s.Data.damage = new BikeDamage { part = 4, cost = 40 };
        s.Data.money = 100;
        // A patch costs a quarter of the repair: 40 / 4 = 10.
        Assert.Equal(10, s.PatchCost);
        Assert.True(s.Patch());
        Assert.False(s.CanPatch);
        var sum = new RunSummary();
        // Another crash on a patched bike undoes the patch. The repair still costs 40, so 100 − 10
        // − 40 leaves 50.
        s.TryDamage(sum, s.Mountains[2], CrashReason.LoopOut, 10, 1, 0, 0);
        Assert.True(sum.PatchLost);
        Assert.True(s.Repair(false));
        Assert.Equal(50, s.Data.money);
        Assert.Equal(1, s.Data.damage.side);
    }

    // ---- prices on the decimal values of their shares ----

    // round(num / den), half to even, in integers: the price as written, free of any float
    static int RoundHalfEven(long num, long den)
    {
        // Twice the remainder is compared with the divisor, which finds an exact half without
        // fractions. 119 / 2 gives q = 59 and r2 = 2, a tie on an odd number, so 60; 33 / 2 ties
        // on 16 and stays 16. Valid for numbers from 0 up.
        long q = num / den, r2 = 2 * (num % den);
        return (int)(r2 > den || (r2 == den && q % 2 != 0) ? q + 1 : q);
    }

    /// <summary>
    /// Shares of the healing price as whole fractions, 7 / 20 for 0.35, because most such decimals
    /// have no exact float.
    /// </summary>
    static readonly (BikePart Part, int Num, int Den)[] shares =
        [(BikePart.ShiftLever, 3, 10), (BikePart.ClutchLever, 3, 10), (BikePart.Throttle, 2, 5), (BikePart.BrakePedal, 7, 20), (BikePart.Handlebar, 3, 5)];

    /// <summary>
    /// Runs past both bends of the share, at 5 and 39, with and without the halving for
    /// unconquerable mountains.
    /// </summary>
    public static TheoryData<int, bool> CostIndices()
    {
        var d = new TheoryData<int, bool>();
        for (int i = 1; i <= 45; i++) { d.Add(i, false); d.Add(i, true); }
        return d;
    }

    [Theory]
    [MemberData(nameof(CostIndices))]
    public void PricesRoundTheirDecimalValue(int index, bool unconquerable)
    {
        long total = Rewards.Calculate(index, 1f, 0f, false, true).Total;
        // share 1 up to index 5, down by 0.65 / 34 an index to 0.35 from 39; × 0.5 on an unconquerable mountain
        long steps = Math.Clamp(index - 5, 0, 34);
        // 0.65 / 34 equals 65 / 3400, so the share becomes a whole fraction: from index 39 it is
        // (3400 − 2210) / 3400 = 0.35. Doubling the divisor to 6800 halves the price before the
        // one rounding.
        int heal = Math.Max(1, RoundHalfEven(total * (3400 - 65 * steps), unconquerable ? 6800 : 3400));
        Assert.Equal(heal, Injuries.Cost(index, unconquerable));
        foreach (var (part, num, den) in shares)
        {
            // Each price starts from the one already rounded: 170 to heal gives 59.5 and so 60 for
            // the brake pedal, and its patch costs 60 / 4 = 15. None falls below 1.
            int repair = Math.Max(1, RoundHalfEven(heal * num, den));
            Assert.Equal(repair, Damages.Cost(part, index, unconquerable));
            Assert.Equal(Math.Max(1, RoundHalfEven(repair, 4)), Damages.PatchCost(repair));
        }
    }

    [Fact]
    public void ExactHalvesOfRepairPrices()
    {
        // The two repairs are exact halves and go to the even neighbour, one up and one down;
        // rounding halves upwards would give 17 for the second.
        Assert.Equal(170, Injuries.Cost(11, false));
        Assert.Equal(60, Damages.Cost(BikePart.BrakePedal, 11, false)); // 0.35 × 170 = 59.5
        Assert.Equal(55, Injuries.Cost(6, true));
        Assert.Equal(16, Damages.Cost(BikePart.ShiftLever, 6, true)); // 0.3 × 55 = 16.5
    }

    public static TheoryData<CrashReason, float> NotANumberSpeeds()
    {
        var d = new TheoryData<CrashReason, float>();
        foreach (var r in Enum.GetValues<CrashReason>())
            foreach (var v in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
                d.Add(r, v);
        return d;
    }

    [Theory]
    [MemberData(nameof(NotANumberSpeeds))]
    public void ASpeedThatIsNotANumberGivesNoChance(CrashReason reason, float speed)
    {
        Assert.Equal(0f, Injuries.Chance(reason, speed));
        Assert.Equal(0f, Damages.Chance(reason, speed));
        // Even the lowest roll must miss when the chance is 0, so the comparison in Roll has to be
        // strict.
        Assert.False(Injuries.Roll(reason, speed, 0f));
        Assert.False(Damages.Roll(reason, speed, 0f));
    }

    [Fact]
    public void ACrashAtASpeedThatIsNotANumberKeepsThePatchAndTheInjury()
    {
        var s = Enabled();
        s.Data.injury = new Injury { part = (int)BodyPart.Wrist, cost = 100, runsLeft = 2 };
        s.Data.damage = new BikeDamage { part = (int)BikePart.Throttle, cost = 80, patched = true };
        // Only 0.3 of the way, too short to count towards healing, so the injury is still there
        // for the calls below.
        var run = s.CompleteRun(s.Mountains[2], 0.3f, false, 3f, 5f, null, 0f, false);
        // With a real speed this crash would aggravate the injury and undo the patch; NaN must do
        // neither.
        Assert.Null(s.TryInjure(run, s.Mountains[2], CrashReason.OverTheBars, float.NaN, 0f, 0f));
        Assert.Null(s.TryDamage(run, s.Mountains[2], CrashReason.OverTheBars, float.NaN, 1f, 0f, 0f));
        Assert.True(s.Data.damage.patched);
        Assert.False(run.PatchLost || run.Aggravated);
        Assert.Equal((100, 0), (s.Data.injury.cost, s.Data.injury.aggravations));
    }
}
