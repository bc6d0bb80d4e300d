/*
 * Turns a ride into money and a medal. Rewards prices a mountain by its reward index and splits
 * the pay into distance, summit and no-crash parts. Medals derives a par time from the mountain's
 * shape and grades a time against it. RunSummary only carries results and computes nothing.
 */
using Tarnhollow.Common;
using Tarnhollow.Level;

namespace Tarnhollow.Progression;

/// <summary>Money paid for one ride, in three parts.</summary>
public readonly record struct RunReward(int Distance, int Summit, int NoCrash)
{
    public int Total => Distance + Summit + NoCrash;
}

public static class Rewards
{
    static int Round(double v) => (int)Math.Round(v, MidpointRounding.ToEven);

    /// <summary>Base pay of the mountain at a reward index.</summary>
    public static int MountainBase(int index)
    {
        // the tuning numbers by their decimal value (1.12, not the float 1.1200000048)
        double a = (double)(decimal)Tune.F("rewards.base", 20f, 1f, 1000f) * Math.Pow((double)(decimal)Tune.F("rewards.growth", 1.12f, 1f, 2f), index - 1);
        // Offsets part of the growth: with the numbers here, indexes 11 and 12 both come to 60.
        if (index >= Tune.I("rewards.lateFrom", 12, 1, 1000)) a *= (double)(decimal)Tune.F("rewards.lateFactor", 0.85f, 0.1f, 2f);
        // Rounds to a multiple of 5, never below 10.
        return Math.Max(10, 5 * Round(a / 5));
    }

    /// <summary>
    /// One base for distance plus two for a first summit, without the no-crash part. The 3 is fixed
    /// and does not follow tuning.
    /// </summary>
    public static int UpTo(int index) => 3 * MountainBase(index);

    public static RunReward Calculate(int index, float progress, float previousBest, bool wasConquered, bool finished)
    {
        float p = Math.Clamp(progress, 0f, 1f);
        int b = MountainBase(index);
        float gain = MathF.Max(0f, p - previousBest);
        // New ground pays in full, ground already covered at the repeat rate. With base 20,
        // progress 0.8 and a previous best of 0.5, that is (0.3 + 0.5 × 0.2) × 20 = 8.
        double d = (gain + (p - gain) * Tune.F("rewards.repeat", 0.2f, 0f, 1f)) * b;
        if (wasConquered) d *= Tune.F("rewards.conquered", 0.4f, 0f, 1f);
        int distance = Round(d);
        int summit = 0, noCrash = 0;
        if (finished)
        {
            // decimal shares: floor(0.7 × 10) is 7, not the 6 of a widened float
            summit = (int)Math.Floor((decimal)(wasConquered ? Tune.F("rewards.summitRepeat", 0.25f, 0f, 10f) : Tune.F("rewards.summit", 2f, 0f, 20f)) * b);
            // Depends on finishing alone; crashes are not an input here.
            noCrash = (int)Math.Floor((decimal)Tune.F("rewards.noCrash", 0.2f, 0f, 10f) * b);
        }
        return new RunReward(distance, summit, noCrash);
    }
}

public static class Medals
{
    /// <summary>
    /// Higher is better, and GameSession adds these numbers up as points.
    /// </summary>
    public const int None = 0, Bronze = 1, Silver = 2, Gold = 3;

    public static float SilverFactor => Tune.F("medals.silverFactor", 1.35f, 1f, 5f);

    /// <summary>Par time of a mountain, seconds to a tenth.</summary>
    public static float Par(MountainDefinition? m)
    {
        if (m == null) return 0f;
        float t = m.runup * 0.125f + 1.5f;
        foreach (var s in m.sections)
        {
            // Steeper means slower, up or down: length 64 at angle 40 takes 64 / 6.4 = 10 s. The
            // floor of 2.5 keeps the divisor positive.
            t += s.length / MathF.Max(2.5f, 10f - 0.09f * MathF.Abs(s.angle));
            foreach (var o in s.obstacles)
                if (o.Type != ObstacleType.Patch) t += 1f;
        }
        return MathF.Round(t * 10f, MidpointRounding.ToEven) / 10f;
    }

    /// <summary>
    /// Rounded to a tenth, while For compares with the unrounded product: par 10.1 gives 13.6 here
    /// and 13.635 there.
    /// </summary>
    public static float SilverTime(MountainDefinition? m) => MathF.Round(Par(m) * SilverFactor * 10f, MidpointRounding.ToEven) / 10f;

    public static int For(MountainDefinition? m, float time)
    {
        // A time of zero or less means no time, so no medal. Any other time earns at least bronze.
        if (m == null || time <= 0f) return None;
        float par = Par(m);
        if (time <= par) return Gold;
        if (time <= par * SilverFactor) return Silver;
        return Bronze;
    }

    public static System.Numerics.Vector4 Color(int medal) => medal switch
    {
        Bronze => new(0.8f, 0.5f, 0.3f, 1f),
        Silver => new(0.82f, 0.85f, 0.9f, 1f),
        Gold => new(1.0f, 0.82f, 0.25f, 1f),
        _ => new(1f, 1f, 1f, 0.25f),
    };

    public static string Name(int medal) => medal switch
    {
        Bronze => "Бронза",
        Silver => "Серебро",
        Gold => "Золото",
        _ => "",
    };
}

/// <summary>The result of one ride.</summary>
public class RunSummary
{
    public MountainDefinition? Mountain;
    public bool Continued;
    public bool Finished;
    public float Progress;
    public float PreviousBest;
    public float Height;
    public float Time;
    public bool FirstConquest;
    public RunReward Reward;
    public int Medal;
    public int PreviousMedal;
    public float GoldTime;
    public float SilverTime;
    public bool IsCustom;
    public bool Unconquerable;
    public float Meters;
    public float PreviousBestMeters;
    public bool NewBestTime;
    public int InjuryPenalty;
    public int InjuryLost;
    public bool HealRunCounted;
    public bool Aggravated;
    public bool Healed;
    /// <summary>
    /// Null when there is none, so test before reading.
    /// </summary>
    public Injury? NewInjury;
    public BikeDamage? NewDamage;
    public bool PatchLost;
    public bool CampaignCompleted;
    public bool MudRecorded;
}
