/*
 * Pays a money bonus once per calendar day and builds a mountain from the same day's date. Both
 * hang on an integer date key: DailyBonus compares it with the key stored at the last claim, and
 * DailyMountain passes it to the generator and puts it in the id. The session part takes the key
 * from its Clock, so replacing the clock moves both together, and it saves after money is added.
 */
using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Level;

namespace Tarnhollow.Progression;

public static class DailyBonus
{
    public static bool Enabled => Tune.I("daily.enabled", 1, 0, 1) != 0;
    public static float Fraction => Tune.F("daily.fraction", 0.5f, 0.01f, 5f);
    public static int Min => Tune.I("daily.min", 25, 0, 100000);
    public static int Fallback => Tune.I("daily.fallback", 0, 0, 1000000);

    public static int TodayKey() => DailyMountain.TodayKey();

    public static bool Available(SaveData? data, int todayKey) => data != null && Enabled && data.dailyBonusDay != todayKey;

    public static int Amount(int goalIndex)
    {
        // A positive Fallback replaces the reward-based sum altogether. Otherwise a reward sum of
        // 237 at the default fraction 0.5 gives 118.5, which Nice turns into 120. Min is applied
        // after rounding, so a tuned minimum is paid exactly as set.
        double x = Fallback > 0 ? Fallback : Rewards.UpTo(Math.Max(goalIndex, 1)) * (double)Fraction;
        return Math.Max(Min, Nice(x));
    }

    /// <summary>A round figure: steps of 5, 10, 50 or 100 by size, halves up, at least one step.</summary>
    public static int Nice(double value)
    {
        if (value <= 0) return 0;
        int step = value < 100 ? 5 : value < 1000 ? 10 : value < 5000 ? 50 : 100;
        // 137 uses step 10: 13.7 + 0.5 floors to 14, giving 140. For 2 the floor gives 0, and the
        // outer Max lifts it to one step, 5.
        return Math.Max(step, step * (int)Math.Floor(value / step + 0.5));
    }

    public static bool Claim(SaveData data, int todayKey, int amount)
    {
        if (!Available(data, todayKey) || amount <= 0) return false;
        data.dailyBonusDay = todayKey;
        data.money = Money.Add(data.money, amount);
        return true;
    }
}

public static class DailyMountain
{
    public const string Prefix = "d";

    /// <summary>
    /// The decimal digits read year, month, day. A four-digit year gives eight digits, hence the
    /// length of nine with the prefix in IsDaily.
    /// </summary>
    public static int Key(DateTime date) => date.Year * 10000 + date.Month * 100 + date.Day;
    public static int TodayKey() => Key(DateTime.Now);

    public static bool IsDaily(string? id) => !string.IsNullOrEmpty(id) && id.StartsWith(Prefix, StringComparison.Ordinal) && id.Length == 9;

    public static string IdFor(int dateKey) => Prefix + dateKey.ToString(CultureInfo.InvariantCulture);

    public static double SecondsToReset(DateTime? now = null)
    {
        var n = now ?? DateTime.Now;
        return (n.Date.AddDays(1) - n).TotalSeconds;
    }

    public static MountainDefinition Generate(int dateKey, int furthest, int count)
    {
        // One past the furthest, kept between 2 and the mountain count: furthest 4 of 10 gives 5,
        // furthest 10 of 10 stays 10, and a count of 0 still gives 2.
        int f = Math.Clamp(furthest + 1, 2, Math.Max(count, 2));
        var m = MountainGenerator.Generate(f, Math.Max(count, f), dateKey);
        m.id = IdFor(dateKey);
        m.name = "Гора дня · " + m.name;
        return m;
    }
}

public partial class GameSession
{
    int Today => DailyMountain.Key(Clock.LocalNow);

    public bool DailyBonusAvailable => DailyBonus.Available(Data, Today);
    public int DailyBonusAmount => DailyBonus.Amount(CurrentGoalIndex());

    public bool ClaimDailyBonus(int amount)
    {
        if (!DailyBonus.Claim(Data, Today, amount)) return false;
        Save();
        return true;
    }

    int dailyKey;
    MountainDefinition? daily;

    /// <summary>
    /// Today's generated mountain, one step past the furthest unlocked campaign mountain; made once a
    /// day. The house films show it (it is never conquered: its record is folded away at start-up).
    /// </summary>
    public MountainDefinition TodayMountain()
    {
        int key = Today;
        // Unlocking a mountain later the same day does not change the cached one; only a new key
        // rebuilds it.
        if (daily == null || dailyKey != key)
        {
            daily = DailyMountain.Generate(key, FurthestUnlocked(), mountains.Count);
            dailyKey = key;
        }
        return daily;
    }

    public void AddBonus(int amount)
    {
        if (amount <= 0) return;
        Data.money = Money.Add(Data.money, amount);
        Save();
    }
}
