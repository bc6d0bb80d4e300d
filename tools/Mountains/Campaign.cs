/*
 * Defines the campaign mountains as data, one method per mountain, with All fixing their order. A
 * method creates the definition through Shape.Mountain, lists its sections in riding order and,
 * where there is water, adds rivers at distances along the track. Nothing is checked here: the
 * program tests the angle of each section against its surfaces at the difficulty from TyreTier,
 * and the rise from one section to the next, before it writes a file. An edit to a length or angle
 * can therefore affect a neighbour, a river or the whole run.
 */
using Tarnhollow.Level;
using static Tarnhollow.Common.SurfaceType;
using static Tarnhollow.Tools.Mountains.Shape;

namespace Tarnhollow.Tools.Mountains;

/// <summary>
/// The fifteen campaign mountains, five regions of three, from a 150 m hill to a 620 m Alpine
/// wall. Each region rides like its name; together they use every obstacle and every ground.
/// </summary>
static class Campaign
{
    /// <summary>
    /// The generator's difficulty whose tyres a player can afford before this mountain with the
    /// campaign's own pay: the stock tyres for the first six, the third level after that.
    /// </summary>
    public static float TyreTier(int index) => index <= 6 ? 0f : 0.25f;

    /// <summary>
    /// The order here is the campaign order: the program writes the ids to campaign.json in this
    /// sequence and passes position + 1 to TyreTier, so swapping M06 and M07 would also swap the
    /// tyres they are checked against. A call builds new objects, so rounding one list leaves
    /// another untouched.
    /// </summary>
    public static List<MountainDefinition> All() => new()
    {
        M01(), M02(), M03(), M04(), M05(), M06(), M07(), M08(), M09(), M10(), M11(), M12(), M13(), M14(), M15(),
    };

    // Hills: hard dirt, bumps and the first kickers.

    static MountainDefinition M01()
    {
        // Six 25 m sections make 150 m. Pitch goes 8, 11, 13, 16 and eases to 14 and 11, so no
        // rise exceeds 3°. Turn comes before surface in S, hence the named surface where the turn
        // is left out.
        var m = Mountain("m01", "Холмы — Подъём", 1101, "HardDirt", 12f, bumps: 0.06f, barrier: "Bushes");
        m.sections.AddRange(new[]
        {
            S(25, 8), S(25, 11), O(25, 13, 0, Kicker(0.5f, 0.25f)), S(25, 16, surface: "SoftDirt"), S(25, 14), S(25, 11),
        });
        return m;
    }

    /// <summary>
    /// Roughness is the theme: sections set bumps from 0.15 to 0.32 beside the mountain's 0.22, and
    /// density reaches 1.8 against a default of 1. Pitch stays within 18° and rises at most 4° at a
    /// time.
    /// </summary>
    static MountainDefinition M02()
    {
        var m = Mountain("m02", "Холмы — Ухабы", 1202, "HardDirt", 12f, bumps: 0.22f, barrier: "Bushes");
        m.sections.AddRange(new[]
        {
            S(25, 9, density: 1.4f), S(25, 13, bumps: 0.3f, density: 1.6f),
            O(25, 12, 0, Kicker(0.5f, 0.35f)),
            S(30, 16, 12, bumps: 0.32f, density: 1.8f), S(25, 18, -10, bumps: 0.25f),
            O(30, 14, 0, Kicker(0.4f, 0.4f)), S(30, 12, bumps: 0.15f),
        });
        return m;
    }

    static MountainDefinition M03()
    {
        // the enduro stadium: tyres, stacks and a log staircase, a water pit at the start and one on the bench
        var m = Mountain("m03", "Холмы — Эндуро стадион", 1303, "HardDirt", 12f, bumps: 0.05f, barrier: "Tyres", widthVariation: 0.1f);
        // The helpers differ by position: the fourth and fifth arguments of Tyres are lane and
        // lane width, so the first row has a 5 m lane on a 12 m track, while ScanTyres takes a
        // model name fourth.
        m.sections.AddRange(new[]
        {
            O(25, 6, 0, Tyres(0.5f, 0.7f, 6, 0f, 5f)),
            O(25, 10, 20, Kicker(0.45f, 0.4f)),
            O(30, 12, -20, TyreStack(0.45f, 0.7f, 1)),
            S(25, 5),
            O(30, 11, 25, ScanTyres(0.25f, 0.7f, 6, "tyre_offroad"), Kicker(0.7f, 0.45f)),
            O(30, 10, -25, LogPile(0.3f, 0.22f, 2)),
            O(25, 15, 0, ScanTyres(0.5f, 0.75f, 5, "tyre_army")),
            // the whoops
            S(25, 12, bumps: 0.25f, density: 2.2f),
            O(30, 12, 0, Tyres(0.5f, 0.75f, 7)),
        });
        // River positions are distances along the whole track, not offsets in a section. The 20 m
        // default run-up holds this pit; the next, at 109 m, falls on the 5° bench, which spans
        // 100 to 125 m (20 + 25 + 25 + 30 = 100). Resizing an earlier section means moving the
        // river too.
        m.rivers.Add(River(8f, 4f, 0.3f));
        m.rivers.Add(River(109f, 4f, 0.3f));
        return m;
    }

    // Pine forest: soft dirt on a forest base, logs and roots, a river to wade.

    static MountainDefinition M04()
    {
        // Roots at lanes of ±1.25 and ±1.3 stand beside the track and dress its edges, while the
        // logs and trunks are what the rider meets. The third argument is a lane for Roots but a
        // yaw for Log.
        var m = Mountain("m04", "Хвойный лес — Лесной коридор", 2104, "Forest", 10f, bumps: 0.08f, barrier: "Trees");
        m.sections.AddRange(new[]
        {
            S(25, 10, surface: "SoftDirt", obstacles: Roots(0.5f, 4, 1.25f)),
            S(25, 14, 15, "SoftDirt", obstacles: Log(0.5f, 0.22f)),
            S(30, 16, -15, obstacles: new[] { Roots(0.3f, 1, -1.3f, 0.9f), Fallen(0.7f, "log_birch", 1) }),
            S(25, 18, 0, "SoftDirt"),
            S(30, 15, 20, "SoftDirt", obstacles: new[] { Log(0.35f, 0.25f, 10f), Roots(0.7f, 3, 1.3f) }),
            S(30, 18, -20, obstacles: Bundle(0.5f, 0.22f, 2)),
            S(30, 20, 0, "SoftDirt", obstacles: Roots(0.5f, 2, -1.25f)),
            S(30, 16, 0, "SoftDirt", obstacles: Fallen(0.5f, "log_mossy", 1)),
            S(25, 12, 0),
        });
        return m;
    }

    /// <summary>
    /// Pitch falls from 18° through 12° to the 5° ford and then rises 7° to 12°, the largest rise
    /// here, so flattening the ford further would widen that step.
    /// </summary>
    static MountainDefinition M05()
    {
        var m = Mountain("m05", "Хвойный лес — Косогор", 2205, "Forest", 10f, bumps: 0.1f, barrier: "Trees");
        m.sections.AddRange(new[]
        {
            S(25, 12, surface: "SoftDirt"),
            S(30, 16, 20, "SoftDirt", obstacles: Log(0.5f, 0.25f)),
            S(30, 18, -10, obstacles: LogKicker(0.5f, 0.3f)),
            S(30, 12, 0, "SoftDirt", obstacles: Roots(0.6f, 0, 1.25f)),
            // the ford: a flat stretch down to the water and out again
            S(25, 5, 0, obstacles: Roots(0.2f, 4, -1.3f)),
            S(30, 12, 15, "SoftDirt", obstacles: Gate(0.5f, 4.5f, 15f, true)),
            S(30, 18, -20, obstacles: new[] { Fallen(0.35f, "log_ash_trunks", 2), Log(0.8f, 0.25f, -10f) }),
            S(30, 22, 0, "SoftDirt", obstacles: Roots(0.5f, 1, 1.3f)),
            S(30, 20, 15, "SoftDirt", obstacles: Bundle(0.5f, 0.22f, 2)),
            S(25, 14, 0),
        });
        // The run-up of 20 m and 115 m of sections put the ford at 135 to 160 m, so 142 m lies in
        // it.
        m.rivers.Add(River(142f, 5f, 0.4f));
        return m;
    }

    /// <summary>
    /// This sixth mountain is the last one checked at difficulty 0, so its 30° of SoftDirt has to
    /// pass on stock tyres. The wall builds 22, 27, 30 from a 16° section, which spreads a 14° rise
    /// over three steps.
    /// </summary>
    static MountainDefinition M06()
    {
        var m = Mountain("m06", "Хвойный лес — Стенка", 2306, "Forest", 10f, bumps: 0.12f, barrier: "Trees");
        m.sections.AddRange(new[]
        {
            S(25, 12, surface: "SoftDirt", obstacles: Roots(0.5f, 3, -1.25f)),
            S(30, 16, -15, "SoftDirt", obstacles: Log(0.5f, 0.28f, 15f)),
            S(30, 20, 15, obstacles: new[] { Fallen(0.3f, "log_dead_mossy", 1), Roots(0.7f, 2, 1.3f) }),
            S(30, 22, 0, "SoftDirt", obstacles: Bundle(0.5f, 0.22f, 3)),
            S(25, 16, 0, obstacles: LogKicker(0.5f, 0.32f)),
            // the wall itself
            S(25, 22, 0, "SoftDirt"), S(25, 27, 0, "SoftDirt"), S(25, 30, 0, "SoftDirt", obstacles: Roots(0.5f, 4, -1.3f)),
            S(30, 24, -20, "SoftDirt", obstacles: Fallen(0.5f, "log_branch", 1)),
            S(30, 18, 20, obstacles: Log(0.5f, 0.28f)),
            S(30, 13, 0),
        });
        return m;
    }

    // Sand quarry: loose dirt, sand patches, steps and terraces.

    static MountainDefinition M07()
    {
        // TyreTier gives 0.25 from here on. A patch makes its section count as that surface too,
        // so the 22° sections with sand patches are checked on ShallowSand as well as LooseDirt;
        // the steepest, 24°, has no patch.
        var m = Mountain("m07", "Песчаный карьер — Песчаный тягун", 3107, "LooseDirt", 11f, bumps: 0.08f, barrier: "Rocks");
        m.sections.AddRange(new[]
        {
            S(25, 12, obstacles: Patch(0.4f, 6f, ShallowSand)),
            S(30, 16, 15, obstacles: Step(0.5f, 0.2f)),
            S(30, 18, -15, obstacles: Patch(0.3f, 8f, ShallowSand)),
            S(30, 20, 0, obstacles: Step(0.5f, 0.22f)),
            S(30, 18, 20, "ShallowSand"),
            S(30, 22, -20, obstacles: new[] { Patch(0.2f, 6f, ShallowSand), Step(0.7f, 0.22f) }),
            S(30, 24, 0),
            S(30, 22, 0, obstacles: new[] { Step(0.3f, 0.22f), Patch(0.6f, 6f, ShallowSand) }),
            S(30, 20, 0, "ShallowSand"),
            S(30, 18, 15, obstacles: Rocks(0.5f, 0.2f, 5)),
            S(30, 20, -15, obstacles: Patch(0.4f, 8f, ShallowSand)),
            S(25, 14, 0),
        });
        return m;
    }

    /// <summary>
    /// Walls build in rises of at most 7°, such as 10, 16, 22, and then drop straight to a bench,
    /// which the step check allows because it looks at rises. A step at 0.85 of a 20 m wall sits 17
    /// m along.
    /// </summary>
    static MountainDefinition M08()
    {
        // terraces: short walls with a step at the top, flat benches of sand between them
        var m = Mountain("m08", "Песчаный карьер — Террасы", 3208, "LooseDirt", 11f, bumps: 0.05f, barrier: "Rocks");
        m.sections.AddRange(new[]
        {
            S(25, 10, 0, "ShallowSand"),
            S(20, 16), S(20, 22, obstacles: Step(0.85f, 0.2f)), S(20, 6, 0, "ShallowSand", obstacles: Patch(0.3f, 6f, DeepSand)),
            S(20, 13, 0, "ShallowSand"), S(20, 20), S(20, 24, obstacles: Step(0.85f, 0.22f)),
            S(25, 8, 0, "ShallowSand", obstacles: RockPile(0.5f, 0.4f, 5)),
            S(20, 4, 0, "ShallowSand", obstacles: Gap(0.5f, 2.5f, 0.4f)),
            S(20, 10), S(20, 17), S(20, 24, obstacles: Step(0.85f, 0.24f)), S(20, 18),
            S(25, 11, 0, "ShallowSand"), S(20, 18), S(20, 24, obstacles: Step(0.85f, 0.22f)),
            S(25, 17, obstacles: Rocks(0.5f, 0.22f, 6)), S(20, 11),
        });
        // Run-up and earlier sections add up to 20 + 65 m, so the 6° bench spans 85 to 105 m and
        // holds the water at 98.
        m.rivers.Add(River(98f, 4f, 0.35f));
        return m;
    }

    /// <summary>
    /// Turns alternate in sign, ten of 60° and then a pair of 40°, and sum to zero; add or remove
    /// bends in pairs to keep that. The DeepSand patch is on an 18° section because that angle is
    /// checked against DeepSand too.
    /// </summary>
    static MountainDefinition M09()
    {
        var m = Mountain("m09", "Песчаный карьер — Серпантин", 3309, "LooseDirt", 10f, bumps: 0.08f, barrier: "Rocks");
        m.sections.AddRange(new[]
        {
            S(25, 12),
            S(30, 16, 60, obstacles: Patch(0.3f, 6f, ShallowSand)),
            S(30, 20, -60, obstacles: Step(0.5f, 0.22f)),
            S(30, 22, 60, obstacles: Rocks(0.5f, 0.22f, 6)),
            S(30, 18, -60, obstacles: Patch(0.4f, 5f, DeepSand)),
            S(30, 22, 60, obstacles: Gap(0.5f, 2.5f, 0.4f)),
            S(30, 25, -60, obstacles: Step(0.5f, 0.24f)),
            S(30, 20, 60, "ShallowSand"),
            S(30, 24, -60, obstacles: RockPile(0.5f, 0.45f, 6)),
            S(30, 26, 60, obstacles: Step(0.5f, 0.25f)),
            S(30, 22, -60, obstacles: Patch(0.3f, 8f, ShallowSand)),
            S(30, 24, 40, obstacles: Rocks(0.5f, 0.24f, 7)),
            S(30, 22, -40, obstacles: Step(0.5f, 0.22f)),
            S(25, 16, 0),
        });
        return m;
    }

    // Dunes: shallow sand, long swells and kickers.

    static MountainDefinition M10()
    {
        // Sections pass a density of 0.2 to 0.3 because S would otherwise use 1 and lose the long
        // swells. The DeepSand patches are on 16° and 18° sections, away from the 24° ones.
        var m = Mountain("m10", "Дюны — Верблюд", 4110, "ShallowSand", 12f, bumps: 0.5f, barrier: "Logs");
        m.sections.AddRange(new[]
        {
            S(30, 10, density: 0.3f), S(30, 14, 15, density: 0.3f),
            S(30, 17, -15, density: 0.3f, obstacles: Kicker(0.5f, 0.45f)),
            S(30, 20, 0, density: 0.25f), S(30, 16, 20, density: 0.3f, obstacles: Patch(0.4f, 6f, DeepSand)),
            S(30, 20, -20, density: 0.25f), S(30, 22, 0, density: 0.3f, obstacles: Kicker(0.4f, 0.5f)),
            S(30, 18, 15, density: 0.3f), S(30, 22, -15, density: 0.25f),
            S(30, 24, 0, density: 0.3f), S(30, 20, 20, density: 0.3f, obstacles: Kicker(0.5f, 0.45f)),
            S(30, 22, -20, density: 0.3f), S(30, 24, 0, density: 0.25f),
            S(30, 20, 15, density: 0.3f, obstacles: Kicker(0.5f, 0.45f)), S(30, 18, 0, density: 0.3f, obstacles: Patch(0.5f, 5f, DeepSand)),
            S(25, 13, 0, density: 0.3f),
        });
        return m;
    }

    /// <summary>
    /// The saddle holds the campaign's one downhill, -2°. The way out goes 5, 12, 18, 23, 26, with
    /// 7° as its largest rise, so a steeper descent would also widen the step that follows it.
    /// </summary>
    static MountainDefinition M11()
    {
        // two humps: a climb, a short run down into the saddle, and the higher hump
        var m = Mountain("m11", "Дюны — Двугорбая", 4211, "ShallowSand", 12f, bumps: 0.55f, barrier: "Logs");
        m.sections.AddRange(new[]
        {
            S(30, 12, density: 0.3f), S(30, 17, 15, density: 0.3f, obstacles: Kicker(0.5f, 0.45f)),
            S(30, 22, -15, density: 0.25f), S(30, 25, 0, density: 0.25f), S(30, 19, 0, density: 0.3f),
            S(30, 12, 20, density: 0.3f), S(25, 5, 0, density: 0.2f, obstacles: Patch(0.3f, 6f, DeepSand)),
            S(30, -2, -20, bumps: 0.2f, density: 0.2f), S(30, 5, 0, density: 0.2f, obstacles: Kicker(0.5f, 0.5f)),
            S(30, 12, 15, density: 0.3f), S(30, 18, -15, density: 0.3f), S(30, 23, 0, density: 0.25f),
            S(30, 26, 20, density: 0.25f, obstacles: Kicker(0.4f, 0.4f)), S(30, 24, -20, density: 0.25f),
            S(30, 20, 0, density: 0.3f, obstacles: Kicker(0.5f, 0.4f)), S(30, 16, 0, density: 0.3f, obstacles: Patch(0.4f, 5f, DeepSand)),
            S(25, 12, 0, density: 0.3f),
        });
        return m;
    }

    /// <summary>
    /// A LooseDirt patch lies on a 26° section, so that angle is checked on both it and
    /// ShallowSand, whereas the two DeepSand patches are kept to the 16° sections.
    /// </summary>
    static MountainDefinition M12()
    {
        var m = Mountain("m12", "Дюны — Перевал ветров", 4312, "ShallowSand", 11f, bumps: 0.6f, barrier: "Logs");
        m.sections.AddRange(new[]
        {
            S(30, 12, density: 0.3f), S(30, 17, 25, density: 0.3f, obstacles: Kicker(0.5f, 0.5f)),
            S(30, 22, -25, density: 0.25f), S(30, 26, 0, density: 0.25f, obstacles: Patch(0.4f, 6f, LooseDirt)),
            S(30, 21, 30, density: 0.3f), S(30, 16, -30, density: 0.3f, obstacles: Patch(0.3f, 6f, DeepSand)),
            S(30, 22, 0, density: 0.25f, obstacles: Kicker(0.5f, 0.5f)), S(30, 26, 25, density: 0.25f),
            S(30, 28, -25, density: 0.2f), S(30, 22, 0, density: 0.3f, obstacles: LogKicker(0.5f, 0.3f)),
            S(30, 16, 30, density: 0.3f, obstacles: Patch(0.4f, 6f, DeepSand)), S(30, 22, -30, density: 0.25f),
            S(30, 26, 0, density: 0.25f, obstacles: Kicker(0.4f, 0.4f)), S(30, 28, 20, density: 0.2f),
            S(30, 24, -20, density: 0.25f), S(30, 20, 0, density: 0.3f),
            S(25, 14, 0, density: 0.3f),
        });
        return m;
    }

    // Alps: rock fields, chalk and stone, narrow, steep and long.

    static MountainDefinition M13()
    {
        // Pitch falls from 22° to the 5° shelf and recovers through 12, 18, 24 and 28, so no rise
        // exceeds 7°.
        var m = Mountain("m13", "Альпы — Серая гряда", 5113, "HardDirt", 8.5f, bumps: 0.1f, barrier: "Rocks", widthVariation: 0.25f);
        m.sections.AddRange(new[]
        {
            S(25, 14), S(30, 20, 30, obstacles: Rocks(0.5f, 0.25f, 6)),
            S(30, 24, -30, "Chalk"), S(30, 28, 0, obstacles: Step(0.5f, 0.22f)),
            S(30, 22, 35, obstacles: RockPile(0.5f, 0.45f, 5)),
            // a shelf with a mountain stream across it
            S(30, 5, -35, obstacles: Rocks(0.85f, 0.2f, 5, -0.7f, 3f)),
            S(30, 12, 0, "Chalk"), S(30, 18, 40, obstacles: Gate(0.5f, 3.5f, -20f, false)),
            S(30, 24, 0),
            S(30, 28, -40, "Chalk", obstacles: Rocks(0.5f, 0.28f, 8)),
            S(30, 32, 0, obstacles: Step(0.5f, 0.22f)), S(30, 28, 35, "Chalk"),
            S(30, 32, -35, obstacles: Rocks(0.5f, 0.28f, 8)), S(30, 30, 0, "Chalk"),
            S(30, 26, 30, obstacles: RockPile(0.5f, 0.5f, 6)), S(30, 30, -30),
            S(30, 32, 0, "Chalk", obstacles: Gap(0.5f, 2.5f, 0.4f)),
            S(25, 19, 0),
        });
        // The shelf runs from 165 to 195 m, after 20 m of run-up and 145 m of sections. The stream
        // crosses its lower part, clear of the rocks placed 25.5 m in, at about 190 m.
        m.rivers.Add(River(172f, 4f, 0.35f, steep: true));
        return m;
    }

    /// <summary>
    /// Chalk sections stop at 34° while those on the HardDirt base reach 36°; the two grounds are
    /// checked against separate limits, so changing a section's surface can fail the run with its
    /// angle untouched.
    /// </summary>
    static MountainDefinition M14()
    {
        var m = Mountain("m14", "Альпы — Отвес", 5214, "HardDirt", 8f, bumps: 0.12f, barrier: "Rocks", widthVariation: 0.25f);
        m.sections.AddRange(new[]
        {
            S(25, 16), S(30, 22, 35, obstacles: Rocks(0.5f, 0.25f, 7)),
            S(30, 28, -35, "Chalk"), S(30, 32, 0, obstacles: Step(0.5f, 0.24f)),
            S(30, 26, 40, obstacles: Gate(0.5f, 3.5f, 25f, false)), S(30, 30, -40, "Chalk", obstacles: Rocks(0.5f, 0.28f, 8)),
            S(30, 34, 0), S(30, 30, 40, obstacles: RockPile(0.5f, 0.5f, 6)),
            S(30, 34, -40, "Chalk"), S(30, 36, 0, obstacles: Rocks(0.5f, 0.3f, 9)),
            S(30, 30, 35, obstacles: Step(0.5f, 0.24f)), S(30, 34, -35, "Chalk"),
            S(30, 36, 0, obstacles: Rocks(0.5f, 0.3f, 9)), S(30, 32, 40, "Chalk", obstacles: Gate(0.5f, 3.5f, -25f, false)),
            S(30, 36, -40), S(30, 34, 0, "Chalk", obstacles: RockPile(0.5f, 0.5f, 6)),
            S(30, 36, 30, obstacles: Rocks(0.5f, 0.3f, 9)), S(30, 30, -30),
            S(25, 22, 0),
        });
        return m;
    }

    /// <summary>
    /// Twenty-one sections add up to 620 m. Pitch peaks at 38° on HardDirt and 36° on Chalk, with
    /// no rise above 6°. The plateau is 30 m instead of the default 25.
    /// </summary>
    static MountainDefinition M15()
    {
        // the top of the world: the narrowest, longest and steepest, ending at the finale arch
        var m = Mountain("m15", "Альпы — Вершина мира", 5315, "HardDirt", 7.5f, bumps: 0.12f, barrier: "Rocks", widthVariation: 0.2f, plateau: 30f);
        m.sections.AddRange(new[]
        {
            S(25, 16), S(30, 22, 40, obstacles: Rocks(0.5f, 0.26f, 7)),
            S(30, 28, -40, "Chalk"), S(30, 32, 0, obstacles: Step(0.5f, 0.24f)),
            S(30, 28, 45, obstacles: Gate(0.5f, 3.2f, 25f, false)), S(30, 32, -45, "Chalk", obstacles: Rocks(0.5f, 0.3f, 9)),
            S(30, 34, 0), S(30, 30, 45, obstacles: RockPile(0.5f, 0.45f, 6)),
            S(30, 34, -45, "Chalk", obstacles: Rocks(0.5f, 0.3f, 9)), S(30, 38, 0),
            S(30, 34, 40, obstacles: Step(0.5f, 0.25f)), S(30, 36, -40, "Chalk"),
            S(30, 38, 0, obstacles: Rocks(0.5f, 0.32f, 10)), S(30, 34, 45, "Chalk", obstacles: Gate(0.5f, 3.2f, -25f, false)),
            S(30, 38, -45), S(30, 32, 0, "Chalk", obstacles: RockPile(0.5f, 0.45f, 6)),
            S(30, 38, 40, obstacles: Rocks(0.5f, 0.32f, 10)), S(30, 36, -40, "Chalk"),
            S(30, 38, 0, obstacles: Step(0.5f, 0.25f)), S(30, 32, 0),
            S(25, 24, 0),
        });
        return m;
    }
}
