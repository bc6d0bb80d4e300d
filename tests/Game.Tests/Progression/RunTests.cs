/*
 * Checks how a finished or failed run turns into pay, medals, records and statistics. CompleteRun
 * is the main path: it compares the run with the mountain's record, splits the reward into
 * progress, summit and no-crash parts, pays it, and handles healing, traces and campaign
 * completion. RecordRun separately keeps the totals over all runs. Several tests call CompleteRun
 * repeatedly on one session, where the order matters because each run changes the record the next
 * is measured against.
 */
using Tarnhollow.Common;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Progression;

public class RunTests : SessionFixture
{
    /// <summary>
    /// Pay moves in steps of 5, so neighbours can earn the same, as 1 and 2 or 11 and 12 do.
    /// </summary>
    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, 20)]
    [InlineData(3, 25)]
    [InlineData(5, 30)]
    [InlineData(11, 60)]
    [InlineData(12, 60)]
    [InlineData(20, 145)]
    [InlineData(40, 1410)]
    public void MountainBasePay(int index, int pay) => Assert.Equal(pay, Rewards.MountainBase(index));

    [Fact]
    public void FirstAndRepeatedSummits()
    {
        var s = Session("m01", "m02");
        var m = s.Mountains[0];
        var first = s.CompleteRun(m, 1f, true, 10f, 5f, null, 0f, false);
        // 20 for the way, 40 for the first summit and 4 for not crashing, together the 64 checked
        // below.
        Assert.Equal(new RunReward(20, 40, 4), first.Reward);
        Assert.Equal(64, s.Data.money);
        Assert.True(first.FirstConquest);
        Assert.True(s.Data.IsConquered("m01"));
        Assert.Equal(Medals.For(m, 5f), first.Medal);

        var again = s.CompleteRun(m, 1f, true, 10f, 5f, null, 0f, false);
        // A repeat drops the way from 20 to 2 and the summit from 40 to 5, but the no-crash part
        // stays whole.
        Assert.Equal(new RunReward(2, 5, 4), again.Reward);
        Assert.False(again.FirstConquest);
        Assert.Equal(2, s.Data.Find("m01")!.attempts);
    }

    [Fact]
    public void ACrashShortOfTheBestPaysTheRepeatShare()
    {
        var s = Session("m01");
        // A better earlier run makes the whole 0.3 old ground. At the repeat rate of 2 for a full
        // climb that is 0.6, paid as 1, and the best must not fall.
        s.Data.Record("m01").bestProgress = 0.5f;
        var r = s.CompleteRun(s.Mountains[0], 0.3f, false, 3f, 4f, null, 0f, false);
        Assert.Equal(new RunReward(1, 0, 0), r.Reward);
        Assert.Equal(0.5f, s.Data.Find("m01")!.bestProgress);
        Assert.Equal(1, s.Data.Find("m01")!.attempts);
    }

    [Fact]
    public void AContinuedSummitPaysNoNoCrashAndNoMedalButCanCompleteTheCampaign()
    {
        var s = Session("m01");
        var r = s.CompleteRun(s.Mountains[0], 1f, true, 10f, 5f, null, 0f, continued: true);
        // Going on after a crash forfeits the no-crash pay, the medal and the best time. The
        // summit still counts, and with one mountain in the session it completes the campaign.
        Assert.Equal(0, r.Reward.NoCrash);
        Assert.Equal(0, r.Medal);
        Assert.Equal(0f, s.Data.Find("m01")!.bestTime);
        Assert.True(r.CampaignCompleted);
        Assert.Equal(clock.UtcUnixSeconds, s.Data.campaignDoneAt);
    }

    [Fact]
    public void InjuredPayIsHalvedAndCountsTowardsHealing()
    {
        var s = Session("m01", "m02");
        s.Data.injury = new Injury { part = 1, cost = 50, runsLeft = 2 };
        var r = s.CompleteRun(s.Mountains[0], 1f, true, 1f, 5f, null, 0f, false);
        // Each part is halved, 20, 40 and 4 to 10, 20 and 2; the penalty is the other half, 64 −
        // 32 = 32.
        Assert.Equal(new RunReward(10, 20, 2), r.Reward);
        Assert.Equal(32, r.InjuryPenalty);
        Assert.True(r.HealRunCounted);
        Assert.Equal(1, s.Data.injury.runsLeft);

        // Half the way is the least that counts as a healing run: 0.49 leaves the counter at 1,
        // and 0.5 uses up the last run.
        var crash = s.CompleteRun(s.Mountains[0], 0.49f, false, 1f, 5f, null, 0f, false);
        Assert.False(crash.HealRunCounted);

        var healed = s.CompleteRun(s.Mountains[0], 0.5f, false, 1f, 5f, null, 0f, false);
        Assert.True(healed.Healed);
        // Read back from disk, where part -1 stands for no injury, so the healing was saved and
        // not just applied in memory.
        Assert.Equal(-1, SaveData.Load(SavePath).injury.part);
    }

    [Fact]
    public void PlayerMadeMountainsPayByTheirFactorAndNeverTheSummit()
    {
        var s = Session("m01");
        var m = M("u0000abcd", 75f, 14f);
        Assert.Equal(0.25f, GameSession.CustomRewardFactor(m), 5);
        var r = s.CompleteRun(m, 1f, true, 1f, 5f, null, 0f, false);
        // The factor scales the pay for the way only; a player could otherwise build an easy hill
        // for the summit bonus.
        Assert.Equal(0, r.Reward.Summit);
        Assert.True(r.IsCustom);
    }

    [Fact]
    public void TracesKeepOnlyTheNewestTwelveOfEnoughPoints()
    {
        var s = Session("m01");
        var m = s.Mountains[0];
        // Six numbers are too few for a trace and are dropped; the eight used below are enough.
        s.CompleteRun(m, 0.1f, false, 0, 1, new float[6], 0, false);
        Assert.Empty(s.Data.Find("m01")!.traces);
        // Run i fills its trace with i, so after 13 runs the trace of zeros is gone and the oldest
        // one left starts with 1.
        for (int i = 0; i < 13; i++) s.CompleteRun(m, 0.1f, false, 0, 1, Enumerable.Repeat((float)i, 8).ToArray(), 0, false);
        var traces = s.Data.Find("m01")!.traces;
        Assert.Equal(12, traces.Count);
        Assert.Equal(1f, traces[0].points[0]);
    }

    [Fact]
    public void TrainingRunsTouchNothing()
    {
        var s = Session("m01", "t01");
        var r = s.CompleteRun(s.Training[0], 1f, true, 1, 5, null, 0, false);
        Assert.Equal(0, r.Reward.Total);
        Assert.Null(s.Data.Find("t01"));
        // No file at all: neither starting the session nor the training run writes a save.
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void MedalBoundaries()
    {
        var m = M("m01", 40f, 20f);
        float par = Medals.Par(m);
        // The limits are inclusive: a time equal to par is still gold, and par times SilverFactor
        // still silver. A time of 0 means no result and earns nothing.
        Assert.Equal(Medals.Gold, Medals.For(m, par));
        Assert.Equal(Medals.Silver, Medals.For(m, par * Medals.SilverFactor));
        Assert.Equal(Medals.Bronze, Medals.For(m, par * 2));
        Assert.Equal(Medals.None, Medals.For(m, 0));
        // 2.5 + 1.5 + 4.878 = 8.878, rounded to one decimal, so par is 8.9.
        Assert.Equal(MathF.Round((20 * 0.125f + 1.5f + 40 / 8.2f) * 10, MidpointRounding.ToEven) / 10, par);
    }

    [Fact]
    public void RecordRunCountsCrashesButNotStuck()
    {
        var s = Session("m01");
        s.RecordRun(50, 10, 5, false, CrashReason.OverTheBars, 9);
        s.RecordRun(50, 10, 5, false, CrashReason.Stuck, 12);
        Assert.Equal(1, s.Data.stats.crashes);
        // Being stuck is counted under its reason but not in the crash total, and its speed of 12
        // still sets the record.
        Assert.Equal(1, s.Data.stats.CrashCount(CrashReason.Stuck));
        Assert.Equal(12f, s.Data.stats.maxSpeed);
        s.RecordRun(50, 10, 5, true, CrashReason.None, 9);
        Assert.Equal(1, s.Data.stats.noCrashStreak);
    }
}
