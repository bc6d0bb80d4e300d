/*
 * Works out what a crash does to the rider (Injuries) and the bike (Damages): whether something
 * breaks, which part, what it costs and how it hampers riding. Roll compares a number from the
 * caller with Chance; if it succeeds, Pick turns another number into a part, Cost prices it and
 * HandicapFor gives its riding values. Both sides share the chance, picking and rounding rules of
 * CrashRules, and repair prices are shares of the injury price. No random source is kept here, so
 * the same inputs and tuning give the same result. Aggravate alone changes an object passed to it.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;

namespace Tarnhollow.Progression;

/// <summary>
/// A negative part means no injury or damage, and Active accepts null. Part clamps a stored number
/// into the enum, so an inactive record would come back as the part with value 0: check Active
/// first. The upper bounds name Concussion and Handlebar, so an enum member placed after them needs
/// a new bound.
/// </summary>
public static class InjuryExtensions
{
    public static bool Active(this Injury? i) => i != null && i.part >= 0;
    public static BodyPart Part(this Injury i) => (BodyPart)Math.Clamp(i.part, 0, (int)BodyPart.Concussion);
    public static bool Active(this BikeDamage? d) => d != null && d.part >= 0;
    public static BikePart Part(this BikeDamage d) => (BikePart)Math.Clamp(d.part, 0, (int)BikePart.Handlebar);
}

static class CrashRules
{
    /// <summary>1 below 3 m/s, rising to 4 from 12 m/s.</summary>
    public static float SpeedFactor(float speed)
    {
        // At 7.5 m/s x is 0.5 and the factor 2.5. From 12 m/s x is held at 1, giving 4.
        float x = (speed - 3f) / 9f;
        return x < 0 ? 1f : 1f + 3f * MathF.Min(x, 1f);
    }

    /// <summary>The chance of a crash of the given weight: base × speed factor × weight, capped; none at a speed that is not a number.</summary>
    public static float Chance(float weight, float speed, float baseChance, float maxChance) =>
        !(weight > 0f) || !float.IsFinite(speed) ? 0f : MathF.Min(maxChance, SpeedFactor(speed) * weight * baseChance);

    /// <summary>
    /// Cuts 0..1 into equal slices, one per entry, so an entry listed twice is twice as likely.
    /// With four entries 0.5 gives index 2; exactly 1 would give index 4 and is held to the last.
    /// The list must not be empty, or Clamp throws.
    /// </summary>
    public static T PickFrom<T>(T[] list, float u) =>
        list[Math.Clamp((int)MathF.Floor(Math.Clamp(u, 0f, 1f) * list.Length), 0, list.Length - 1)];

    /// <summary>
    /// Exact halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int Round(double v) => (int)Math.Round(v, MidpointRounding.ToEven);

    /// <summary>round(share × amount) on the share's decimal value: 0.35 × 170 is 59.5 and rounds to 60.</summary>
    public static int Round(float share, int amount) => Round((decimal)share * amount);

    /// <summary>
    /// Clamped before the cast, because converting a decimal outside the int range throws.
    /// </summary>
    public static int Round(decimal v) => (int)Math.Clamp(Math.Round(v, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
}

public static class Injuries
{
    public const float HealMinProgress = 0.5f;
    public const float CrashToleranceLoss = 8f;
    /// <summary>
    /// Caps the price rises in Aggravate. With a factor of 1.5 a cost of 100 becomes 150, then 225,
    /// and stays there.
    /// </summary>
    public const int MaxAggravations = 2;
    /// <summary>
    /// Reward indexes between which the price share falls, in 34 equal steps, from 1 to
    /// MinCostShare. Outside them it stays flat.
    /// </summary>
    public const int CheapFrom = 5, CheapTo = 39;

    public static float BaseChance => Tune.F("injury.baseChance", 0.05f, 0f, 1f);
    public static float MaxChance => Tune.F("injury.maxChance", 0.3f, 0f, 1f);
    public static int HealRuns => Tune.I("injury.healRuns", 5, 1, 50);
    public static float RewardFactor => Tune.F("injury.rewardFactor", 0.5f, 0f, 1f);
    public static float AggravateCostFactor => Tune.F("injury.aggravateCost", 1.5f, 1f, 5f);
    public static float MinCostShare => Tune.F("injury.minCostShare", 0.35f, 0f, 1f);
    public static float UnconquerableCostFactor => Tune.F("injury.unconquerableCost", 0.5f, 0f, 1f);

    /// <summary>
    /// The reason sets the weight; those not listed, Bail among them, weigh 0 and cannot injure.
    /// With the tuning numbers written above, a head hit at 12 m/s gives 4 × 1.8 × 0.05 = 0.36,
    /// capped to 0.3.
    /// </summary>
    public static float Chance(CrashReason reason, float speed)
    {
        float w = reason switch
        {
            CrashReason.LoopOut => 0.8f,
            CrashReason.OverTheBars => 1.4f,
            CrashReason.FellOnSide => 1.0f,
            CrashReason.HeadHit => 1.8f,
            _ => 0f,
        };
        return CrashRules.Chance(w, speed, BaseChance, MaxChance);
    }

    /// <summary>
    /// Expects u from 0 up to but not including 1. The strict comparison means a chance of 0 cannot
    /// succeed.
    /// </summary>
    public static bool Roll(CrashReason reason, float speed, float u) => u < Chance(reason, speed);

    /// <summary>
    /// Repeats in these tables are weights: here the tailbone has 2 chances in 4, and below the
    /// collarbone has 7 in 10.
    /// </summary>
    static readonly BodyPart[] loopOut = { BodyPart.Tailbone, BodyPart.Tailbone, BodyPart.Wrist, BodyPart.Ribs };
    static readonly BodyPart[] overBars =
    {
        BodyPart.Collarbone, BodyPart.Collarbone, BodyPart.Collarbone, BodyPart.Collarbone, BodyPart.Collarbone, BodyPart.Collarbone,
        BodyPart.Collarbone, BodyPart.Wrist, BodyPart.Forearm, BodyPart.Ribs,
    };
    static readonly BodyPart[] side = { BodyPart.Shin, BodyPart.Ankle, BodyPart.Ribs, BodyPart.Forearm, BodyPart.Collarbone };
    static readonly BodyPart[] head = { BodyPart.Concussion, BodyPart.Concussion, BodyPart.Collarbone, BodyPart.Ribs };
    static readonly BodyPart[] other = { BodyPart.Wrist };

    /// <summary>
    /// Give it a fresh u, not the one that passed Roll: that one is below the chance, so it would
    /// favour the first entries of the table.
    /// </summary>
    public static BodyPart Pick(CrashReason reason, float u) => CrashRules.PickFrom(reason switch
    {
        CrashReason.LoopOut => loopOut,
        CrashReason.OverTheBars => overBars,
        CrashReason.FellOnSide => side,
        CrashReason.HeadHit => head,
        _ => other,
    }, u);

    /// <summary>
    /// At index 22, 17 of the 34 steps are done, so with a minimum of 0.35 the share is 1 + 0.5 ×
    /// (0.35 - 1) = 0.675.
    /// </summary>
    public static float CostShare(int index) =>
        1f + CheapSteps(index) / (float)(CheapTo - CheapFrom) * (MinCostShare - 1f);

    // the index is clamped before the subtraction: far below CheapFrom it would wrap round in int
    static int CheapSteps(int index) => Math.Clamp(index, CheapFrom, CheapTo) - CheapFrom;

    /// <summary>
    /// The price is the full payout of a first finish at this index, cheapened by CostShare and
    /// never below 1. With the tuning numbers in the code, index 22 pays 185 + 370 + 37 = 592;
    /// times 0.675 that is 399.6, so 400. Unconquerable mountains then cost half. The formula
    /// repeats CostShare in decimal, so change both together.
    /// </summary>
    public static int Cost(int index, bool unconquerable)
    {
        index = Math.Max(1, index);
        int total = Rewards.Calculate(index, 1f, 0f, false, true).Total;
        // CostShare in decimal, dividing last so that an exact half stays exact
        int steps = CheapSteps(index);
        decimal c = total - total * steps * (1m - (decimal)MinCostShare) / (CheapTo - CheapFrom);
        if (unconquerable) c *= (decimal)UnconquerableCostFactor;
        return Math.Max(1, CrashRules.Round(c));
    }

    /// <summary>
    /// Does nothing for null or an inactive injury. The cost grows from its already raised value
    /// until the limit is reached; after that only the healing count starts again.
    /// </summary>
    public static void Aggravate(Injury? injury)
    {
        if (!injury.Active()) return;
        if (injury!.aggravations < MaxAggravations)
        {
            injury.aggravations++;
            injury.cost = CrashRules.Round(AggravateCostFactor, injury.cost);
        }
        injury.runsLeft = HealRuns;
    }

    /// <summary>
    /// The result is marked active for any part, so check that there is an injury before asking.
    /// Effects describes these numbers to the player, such as the shin's rear brake at 0.5 as half
    /// strength, so keep the two in step.
    /// </summary>
    public static InjuryHandicap HandicapFor(BodyPart part)
    {
        var h = part switch
        {
            BodyPart.Collarbone => H(0.75f, 0.7f, 0.8f, 0.7f, 1f, 8f, 1f),
            BodyPart.Wrist => H(0.7f, 0.7f, 1f, 0.85f, 1f, 8f, 1f),
            BodyPart.Forearm => H(0.75f, 0.75f, 1f, 0.8f, 1f, 8f, 0.8f),
            BodyPart.Ribs => H(1f, 0.85f, 0.8f, 0.55f, 1f, 8f, 0f),
            BodyPart.Shin => H(1f, 1f, 1f, 1f, 0.5f, 12f, 0f),
            BodyPart.Ankle => H(1f, 1f, 1f, 0.85f, 0.6f, 11f, 0f),
            BodyPart.Tailbone => H(1f, 1f, 0.75f, 0.6f, 1f, 8f, 0f),
            BodyPart.Concussion => H(1f, 0.8f, 1f, 1f, 1f, 6f, 0f),
            _ => H(1f, 1f, 1f, 1f, 1f, 8f, 0f),
        };
        // H leaves this flag unset; the concussion is the one injury that turns it on.
        h.concussion = part == BodyPart.Concussion;
        return h;
    }

    static InjuryHandicap H(float steer, float steerRate, float lean, float leanRate, float rearBrake, float tolerance, float jolt) =>
        new() { active = true, steer = steer, steerRate = steerRate, lean = lean, leanRate = leanRate, rearBrake = rearBrake, crashTolerance = tolerance, steerJolt = jolt };

    /// <summary>
    /// One array is shared by the three arm injuries and handed out directly, so callers must not
    /// write to it. The other cases that have text build a new array per call.
    /// </summary>
    static readonly string[] armEffects = { "Руль слабее и медленнее", "Удар выбивает руль" };

    public static string[] Effects(BodyPart part) => part switch
    {
        BodyPart.Collarbone or BodyPart.Wrist or BodyPart.Forearm => armEffects,
        BodyPart.Ribs or BodyPart.Tailbone => new[] { "Перенос веса медленнее" },
        BodyPart.Shin => new[] { "Задний тормоз вполсилы", "Легче лечь набок" },
        BodyPart.Ankle => new[] { "Задний тормоз слабее", "Легче лечь набок" },
        BodyPart.Concussion => new[] { "Кадр плывёт, звук глухой" },
        _ => Array.Empty<string>(),
    };

    public static string Name(BodyPart part) => part switch
    {
        BodyPart.Collarbone => "Перелом ключицы",
        BodyPart.Wrist => "Перелом запястья",
        BodyPart.Forearm => "Перелом предплечья",
        BodyPart.Ribs => "Перелом рёбер",
        BodyPart.Shin => "Перелом голени",
        BodyPart.Ankle => "Перелом лодыжки",
        BodyPart.Tailbone => "Перелом копчика",
        BodyPart.Concussion => "Сотрясение мозга",
        _ => "",
    };

    public static string ShortName(BodyPart part) => part switch
    {
        BodyPart.Collarbone => "Ключица",
        BodyPart.Wrist => "Запястье",
        BodyPart.Forearm => "Предплечье",
        BodyPart.Ribs => "Рёбра",
        BodyPart.Shin => "Голень",
        BodyPart.Ankle => "Лодыжка",
        BodyPart.Tailbone => "Копчик",
        BodyPart.Concussion => "Сотрясение",
        _ => "",
    };
}

public static class Damages
{
    /// <summary>
    /// A patched part keeps half of its effect, through the strength passed to HandicapFor.
    /// </summary>
    public const float PatchStrength = 0.5f;
    public const int MaxShiftMisses = 2;

    public static float BaseChance => Tune.F("damage.baseChance", 0.04f, 0f, 1f);
    public static float MaxChance => Tune.F("damage.maxChance", 0.25f, 0f, 1f);
    public static float SideFactor => Tune.F("damage.sideFactor", 1f, 0f, 5f);
    public static float PatchCostFactor => Tune.F("damage.patchCost", 0.25f, 0f, 1f);
    public static float BailFactor => Tune.F("bail.damageMul", 0.5f, 0f, 2f);

    /// <summary>
    /// Unlike an injury, damage can also come from a bail. With the tuning numbers above, the
    /// largest value is 4 × 1.2 × 0.04 = 0.192, so the cap of 0.25 matters only once tuning raises
    /// the others.
    /// </summary>
    public static float Chance(CrashReason reason, float speed)
    {
        float w = reason switch
        {
            CrashReason.LoopOut => 1f,
            CrashReason.OverTheBars => 1.2f,
            CrashReason.FellOnSide => SideFactor,
            CrashReason.HeadHit => 0.6f,
            CrashReason.Bail => BailFactor,
            _ => 0f,
        };
        return CrashRules.Chance(w, speed, BaseChance, MaxChance);
    }

    public static bool Roll(CrashReason reason, float speed, float u) => u < Chance(reason, speed);

    static readonly BikePart[] loopOut = { BikePart.Handlebar, BikePart.ClutchLever, BikePart.Throttle, BikePart.BrakePedal };
    static readonly BikePart[] overBars = { BikePart.Handlebar, BikePart.Handlebar, BikePart.ClutchLever, BikePart.Throttle };
    /// <summary>
    /// A fall on one side favours the controls listed for it, at 2 in 5 for each lever; the
    /// handlebar has 1 in 5 on both sides.
    /// </summary>
    static readonly BikePart[] leftSide = { BikePart.ShiftLever, BikePart.ShiftLever, BikePart.ClutchLever, BikePart.ClutchLever, BikePart.Handlebar };
    static readonly BikePart[] rightSide = { BikePart.Throttle, BikePart.Throttle, BikePart.BrakePedal, BikePart.BrakePedal, BikePart.Handlebar };
    static readonly BikePart[] other = { BikePart.Handlebar, BikePart.ClutchLever, BikePart.Throttle };

    /// <summary>
    /// The side counts only for FellOnSide: negative is left, and 0 goes with right. Head hits and
    /// bails use the general table.
    /// </summary>
    public static BikePart Pick(CrashReason reason, float side, float u) => CrashRules.PickFrom(reason switch
    {
        CrashReason.LoopOut => loopOut,
        CrashReason.OverTheBars => overBars,
        CrashReason.FellOnSide => side < 0 ? leftSide : rightSide,
        _ => other,
    }, u);

    /// <summary>
    /// A share of the injury price, which already holds the discount for unconquerable mountains,
    /// so it is not applied again. If that price is 64, a handlebar costs 0.6 × 64 = 38.4, rounded
    /// to 38. Decimal shares keep exact halves exact.
    /// </summary>
    public static int Cost(BikePart part, int index, bool unconquerable)
    {
        decimal share = part switch
        {
            BikePart.ShiftLever or BikePart.ClutchLever => 0.3m,
            BikePart.Throttle => 0.4m,
            BikePart.BrakePedal => 0.35m,
            _ => 0.6m,
        };
        return Math.Max(1, CrashRules.Round(share * Injuries.Cost(index, unconquerable)));
    }

    /// <summary>
    /// With a factor of 0.25, a repair of 38 gives 9.5, which rounds to the even 10. A patch costs
    /// at least 1.
    /// </summary>
    public static int PatchCost(int repairCost) => Math.Max(1, CrashRules.Round(PatchCostFactor, repairCost));

    public static DamageHandicap HandicapFor(BikeDamage? damage)
    {
        // Default does not carry the neutral rear brake values of 1 set in the overload below, so
        // readers must not apply its numbers as a handicap.
        if (damage == null || !damage.Active()) return default;
        return HandicapFor(damage.Part(), damage.side, damage.patched ? PatchStrength : 1f);
    }

    public static DamageHandicap HandicapFor(BikePart part, int side, float strength)
    {
        // The effects that run towards a limit use m, which stops at full strength; the others
        // grow with s without a cap.
        float s = strength, m = MathF.Min(s, 1f);
        // The rear brake starts at 1, which is no loss, so damage to other parts leaves it alone.
        var h = new DamageHandicap { active = true, rearBrake = 1f, rearBrakeRise = 1f };
        switch (part)
        {
            case BikePart.ShiftLever:
                h.shiftMiss = 0.6f * s;
                break;
            case BikePart.ClutchLever:
                // 0.12 is the value at zero strength, also used for a negative one. A patched
                // lever gives 0.12 + 0.33 × 0.5 = 0.285, a broken one 0.45.
                h.shiftCut = s < 0 ? 0.12f : 0.12f + 0.33f * m;
                h.clutchGrab = 0.45f * s;
                break;
            case BikePart.Throttle:
                h.throttleDeadZone = 0.15f * s;
                // Falls as damage grows: 10 at zero strength, 5.75 when patched, 1.5 at full
                // strength. Capping m keeps it from dropping further and turning negative.
                h.throttleClose = s < 0 ? 10f : 10f - 8.5f * m;
                break;
            case BikePart.BrakePedal:
            {
                // Full damage leaves 0.45 of the brake and 0.4 of its rise, a patch 0.725 and 0.7.
                // Negative strength counts as none.
                float a = s < 0 ? 0f : m;
                h.rearBrake = 1f - 0.55f * a;
                h.rearBrakeRise = 1f - 0.6f * a;
                break;
            }
            case BikePart.Handlebar:
                // The sign follows the side, with 0 counted as positive. A patch halves the pull
                // to 0.11.
                h.steerBias = side >= 0 ? 0.22f * s : -0.22f * s;
                break;
        }
        return h;
    }

    /// <summary>
    /// These texts match the fields set in HandicapFor, so the clutch lever and throttle, which set
    /// two, have two lines each.
    /// </summary>
    public static string[] Effects(BikePart part) => part switch
    {
        BikePart.ShiftLever => new[] { "Передача включается не с первого раза" },
        BikePart.ClutchLever => new[] { "Сцепление бросается — рывок с места", "Переключение дольше" },
        BikePart.Throttle => new[] { "Газ сбрасывается с задержкой", "Мёртвый ход ручки" },
        BikePart.BrakePedal => new[] { "Задний тормоз слабый и ленивый" },
        BikePart.Handlebar => new[] { "Байк тянет в сторону" },
        _ => Array.Empty<string>(),
    };

    public static string Name(BikePart part) => part switch
    {
        BikePart.ShiftLever => "Погнута лапка КПП",
        BikePart.ClutchLever => "Сломан рычаг сцепления",
        BikePart.Throttle => "Заедает ручка газа",
        BikePart.BrakePedal => "Погнута педаль тормоза",
        BikePart.Handlebar => "Погнут руль",
        _ => "",
    };

    public static string ShortName(BikePart part) => part switch
    {
        BikePart.ShiftLever => "Лапка КПП",
        BikePart.ClutchLever => "Рычаг сцепления",
        BikePart.Throttle => "Ручка газа",
        BikePart.BrakePedal => "Педаль тормоза",
        BikePart.Handlebar => "Гнутый руль",
        _ => "",
    };
}
