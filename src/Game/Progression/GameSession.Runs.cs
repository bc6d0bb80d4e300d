/*
 * Turns an ended ride into saved progress: record, medal, money, statistics, injuries and bike
 * damage. CompleteRun comes first and returns the RunSummary that RecordMud, TryInjure and
 * TryDamage then fill in. TryInjure must run before TryDamage, which gives no new damage when the
 * summary already holds a new injury. An injury lowers the pay of later rides until enough of them
 * count towards healing or Heal clears it, while damage lasts until Repair. Neither can begin
 * before the second mountain in the list is conquered.
 */
using Tarnhollow.Common;
using Tarnhollow.Level;

namespace Tarnhollow.Progression;

public partial class GameSession
{
    /// <summary>
    /// Scales pay on player-made mountains so that short or gentle ones earn little. The steepest
    /// section counts fully from 28 and the climb from 150: 14 and 75 give 0.5 * 0.5 = 0.25. With
    /// no uphill section the factor is 0.
    /// </summary>
    public static float CustomRewardFactor(MountainDefinition m)
    {
        float steepest = 0f;
        foreach (var s in m.sections) steepest = MathF.Max(steepest, s.angle);
        return Math.Clamp(steepest / 28f, 0f, 1f) * Math.Clamp(m.ClimbLength / 150f, 0f, 1f);
    }

    /// <summary>Scores an ended ride, updates its record and pays; saves unless the mountain pays nothing.</summary>
    public RunSummary CompleteRun(MountainDefinition m, float progress, bool finished, float height, float time, float[]? trace, float side, bool continued)
    {
        var s = new RunSummary { Mountain = m, Finished = finished, Progress = progress, Height = height, Time = time, Continued = continued };
        int index = RewardIndex(m);
        // A mountain without a reward index leaves here before its record, the money or an injury
        // is touched.
        if (index <= 0) return s;

        var record = Data.Record(m.id);
        bool custom = IsCustom(m);
        // Custom mountains count as already conquered for the reward only; FirstConquest below
        // looks at the record itself.
        bool wasConquered = custom || record.conquered;
        float climb = m.ClimbLength;
        // The previous bests are copied now because the record is overwritten further down.
        s.PreviousBest = record.bestProgress;
        s.PreviousMedal = record.medal;
        s.FirstConquest = finished && !record.conquered;
        s.IsCustom = custom;
        s.Unconquerable = IsUnconquerable(m);
        s.Meters = climb * progress;
        s.PreviousBestMeters = record.bestProgress * climb;
        s.GoldTime = Medals.Par(m);
        s.SilverTime = Medals.SilverTime(m);

        var reward = Rewards.Calculate(index, progress, record.bestProgress, wasConquered, finished);
        if (custom)
        {
            float f = CustomRewardFactor(m);
            // The summit part is dropped for custom mountains, and the other two are scaled and
            // rounded separately.
            reward = new RunReward(CrashRules.Round(f * reward.Distance), 0, CrashRules.Round(f * reward.NoCrash));
        }
        if (continued) reward = reward with { NoCrash = 0 };

        record.attempts++;
        if (progress > record.bestProgress)
        {
            record.bestProgress = progress;
            record.bestSide = side;
        }
        if (trace != null && trace.Length > 7)
        {
            // The copy keeps the stored trace apart from the caller's array. The oldest traces are
            // dropped first once there are more than MaxTraces.
            record.traces.Add(new RunTrace { points = (float[])trace.Clone() });
            while (record.traces.Count > MaxTraces) record.traces.RemoveAt(0);
        }

        if (finished)
        {
            // Set before the campaign check below, which has to see this mountain as conquered
            // too.
            record.conquered = true;
            if (!continued)
            {
                s.NewBestTime = record.bestTime > 0 && time < record.bestTime;
                // A stored time of 0 means none yet, so a first finish sets the time without being
                // reported as a new best. With 62 stored, a 60 replaces it and is reported; a 65
                // changes nothing. Continued rides get no time or medal.
                if (!(record.bestTime > 0 && record.bestTime < time)) record.bestTime = time;
                s.Medal = Medals.For(m, time);
                record.medal = Math.Max(record.medal, s.Medal);
            }
            if (Data.campaignDoneAt == 0 && IsCampaignMountain(m) && mountains.All(x => Data.IsConquered(x.id)))
            {
                Data.campaignDoneAt = Clock.UtcUnixSeconds;
                s.CampaignCompleted = true;
            }
        }

        // The injury cut comes last, on top of the custom and continued changes. The penalty is
        // the difference between the rounded totals: 200 falling to 150 adds 50 to the running
        // loss.
        if (Injured)
        {
            float r = Injuries.RewardFactor;
            int before = reward.Total;
            reward = new RunReward(CrashRules.Round(r * reward.Distance), CrashRules.Round(r * reward.Summit), CrashRules.Round(r * reward.NoCrash));
            s.InjuryPenalty = before - reward.Total;
            Data.injury.lost = Money.Add(Data.injury.lost, s.InjuryPenalty);
            s.InjuryLost = Data.injury.lost;
            s.HealRunCounted = finished || progress >= Injuries.HealMinProgress;
            // The count drops only for a ride that finished or got far enough. With one run left,
            // this ride is still paid at the reduced rate and then clears the injury. InjuryLost
            // is copied above because the new Injury starts afresh.
            if (s.HealRunCounted && --Data.injury.runsLeft <= 0)
            {
                Data.injury = new Injury();
                s.Healed = true;
            }
        }

        s.Reward = reward;
        Data.money = Money.Add(Data.money, reward.Total);
        Data.stats.earned = Money.Add(Data.stats.earned, reward.Total);
        Save();
        return s;
    }

    public void RecordRun(float distance, float time, float height, bool finished, CrashReason reason, float maxSpeed)
    {
        var st = Data.stats;
        st.runs++;
        st.meters += MathF.Max(0f, distance);
        st.seconds += MathF.Max(0f, time);
        st.climbed += MathF.Max(0f, height);
        st.maxSpeed = MathF.Max(st.maxSpeed, maxSpeed);
        if (finished)
        {
            st.summits++;
            st.noCrashStreak++;
            st.bestNoCrashStreak = Math.Max(st.bestNoCrashStreak, st.noCrashStreak);
        }
        else if (reason != CrashReason.None)
        {
            // Getting stuck or overshooting is counted among the reasons below, but is no crash
            // and does not break the streak.
            if (reason != CrashReason.Stuck && reason != CrashReason.Overshoot)
            {
                st.crashes++;
                st.noCrashStreak = 0;
            }
            RiderStats.Bump(ref st.crashReasons, (int)reason);
        }
        Save();
    }

    public void RecordMud(RunSummary? summary, float mud)
    {
        if (summary == null || summary.MudRecorded) return;
        // Marked even when the value is too low to store, so one summary is considered only once.
        summary.MudRecorded = true;
        // The margin spares a file write for tiny gains: with 0.40 stored, 0.404 is ignored and
        // 0.41 is kept.
        if (mud >= 0.05f && mud > Data.stats.dirtiest + 0.005f)
        {
            Data.stats.dirtiest = mud;
            WriteFile();
        }
    }

    // ---- injuries and damage ----

    public bool InjuriesEnabled => mountains.Count >= 2 && Data.IsConquered(mountains[1].id);
    public bool Injured => Data.injury.Active();
    public bool Damaged => Data.damage.Active();

    /// <summary>
    /// Answers which injury the given rolls would bring, without changing any state. It uses the
    /// same chance and pick as TryInjure, so the same arguments and rolls are needed for the two to
    /// agree.
    /// </summary>
    public BodyPart? PreviewInjury(MountainDefinition? m, CrashReason reason, float speed, float u1, float u2)
    {
        if (m == null || !InjuriesEnabled || Injured || RewardIndex(m) <= 0) return null;
        if (!(u1 < Injuries.Chance(reason, speed))) return null;
        return Injuries.Pick(reason, u2);
    }

    public Injury? TryInjure(RunSummary? summary, MountainDefinition? m, CrashReason reason, float speed, float u1, float u2)
    {
        if (summary == null || summary.Finished || m == null || !InjuriesEnabled) return null;
        int index = RewardIndex(m);
        if (index <= 0) return null;
        float chance = Injuries.Chance(reason, speed);
        if (Injured)
        {
            // An injured rider gets no second injury. Any crash with a chance above 0 aggravates
            // the present one, whatever u1 is, and the null result then hides a change that shows
            // only in summary.Aggravated.
            if (chance > 0f)
            {
                Injuries.Aggravate(Data.injury);
                summary.Aggravated = true;
                Save();
            }
            return null;
        }
        if (!(u1 < chance)) return null;
        var part = Injuries.Pick(reason, u2);
        var injury = new Injury
        {
            part = (int)part,
            cost = Injuries.Cost(index, IsUnconquerable(m)),
            runsLeft = Injuries.HealRuns,
            mountainId = m.id,
        };
        // The save data and the summary share this one object, so a later aggravation shows in
        // both.
        Data.injury = injury;
        summary.NewInjury = injury;
        RiderStats.Bump(ref Data.stats.injuries, (int)part);
        Save();
        return injury;
    }

    public BikeDamage? TryDamage(RunSummary? summary, MountainDefinition? m, CrashReason reason, float speed, float side, float u1, float u2)
    {
        if (summary == null || summary.Finished || m == null || !InjuriesEnabled) return null;
        int index = RewardIndex(m);
        float chance = Damages.Chance(reason, speed);
        if (index <= 0 || !(chance > 0f)) return null;
        if (Damaged)
        {
            // A bike already damaged takes no new damage, but a crash that could have caused some
            // undoes the patch, again without a roll.
            if (Data.damage.patched)
            {
                Data.damage.patched = false;
                summary.PatchLost = true;
                Save();
            }
            return null;
        }
        if (summary.NewInjury != null || !(u1 < chance)) return null;
        var part = Damages.Pick(reason, side, u2);
        // Only the sign of side is kept, and 0 counts as 1.
        var damage = new BikeDamage
        {
            part = (int)part,
            cost = Damages.Cost(part, index, IsUnconquerable(m)),
            mountainId = m.id,
            side = side < 0 ? -1 : 1,
        };
        Data.damage = damage;
        summary.NewDamage = damage;
        Save();
        return damage;
    }

    public bool CanHeal => Injured && Data.money >= Data.injury.cost;

    /// <summary>
    /// A free heal skips both the money check and the payment, but still needs an injury.
    /// </summary>
    public bool Heal(bool free)
    {
        if (!Injured) return false;
        if (!free && Data.money < Data.injury.cost) return false;
        if (!free) Data.money = Money.Pay(Data.money, Data.injury.cost);
        Data.injury = new Injury();
        Save();
        return true;
    }

    public bool CanRepair => Damaged && Data.money >= Data.damage.cost;

    public bool Repair(bool free)
    {
        if (!Damaged) return false;
        if (!free && Data.money < Data.damage.cost) return false;
        if (!free) Data.money = Money.Pay(Data.money, Data.damage.cost);
        Data.damage = new BikeDamage();
        Save();
        return true;
    }

    public int PatchCost => Damaged ? Damages.PatchCost(Data.damage.cost) : 0;
    /// <summary>
    /// PatchCost is 0 on an undamaged bike, so the Damaged test is what refuses a patch there.
    /// </summary>
    public bool CanPatch => Damaged && !Data.damage.patched && Data.money >= PatchCost;

    public bool Patch()
    {
        if (!CanPatch) return false;
        Data.money = Money.Pay(Data.money, PatchCost);
        // Patching only sets this flag; the damage and its repair cost stay in the save data.
        Data.damage.patched = true;
        Save();
        return true;
    }
}
