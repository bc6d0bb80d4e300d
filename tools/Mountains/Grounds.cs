using Tarnhollow.Level;
using static Tarnhollow.Common.SurfaceType;
using static Tarnhollow.Tools.Mountains.Shape;

namespace Tarnhollow.Tools.Mountains;

/// <summary>The training grounds, each teaching one thing, and the two climbs almost nobody tops.</summary>
static class Grounds
{
    public static List<MountainDefinition> All() => Training().Concat(Unconquerable()).ToList();

    public static IEnumerable<MountainDefinition> Training()
    {
        // throttle and balance: wide, even, gently steepening
        var t01 = Mountain("t01", "Полигон", 101, "HardDirt", 14f, widthVariation: 0f, runup: 25f);
        t01.sections.AddRange(new[] { S(30, 6), S(30, 9), S(30, 12), S(30, 15), S(20, 10) });
        yield return t01;

        // gears and braking: fast flats to shift up on, drops to brake down, short ramps in between
        var t02 = Mountain("t02", "Эндуро стадион", 202, "HardDirt", 12f, barrier: "Tyres", widthVariation: 0f);
        t02.sections.AddRange(new[]
        {
            S(40, 3), O(20, 10, 0, Tyres(0.5f, 0.7f, 5, 0f, 4f)), S(20, -6), S(20, -10),
            S(40, 2), O(20, 12, 0, TyreStack(0.5f, 0.7f, 1)), S(20, 4), S(20, -8), S(20, -12),
            S(30, 2), S(20, 10), S(20, 16),
        });
        yield return t02;

        // lean: switchbacks that steepen in every hairpin, weight forward there, back on the straights
        var t03 = Mountain("t03", "Полигон — Серпантин", 303, "HardDirt", 11f, widthVariation: 0f);
        t03.sections.AddRange(new[]
        {
            S(25, 10), S(25, 18, 90), S(25, 12), S(25, 20, -90), S(25, 13), S(25, 22, 90), S(25, 14), S(25, 22, -90), S(20, 12),
        });
        yield return t03;
    }

    public static IEnumerable<MountainDefinition> Unconquerable()
    {
        // one long steepening wall of every ground, ending above what the best bike climbs
        var x01 = Mountain("x01", "Бесконечный подъём", 9001, "HardDirt", 8f, bumps: 0.15f, barrier: "Rocks", widthVariation: 0.25f);
        float[] pitch = { 18, 24, 28, 32, 34, 36, 38, 40, 42, 44, 46, 48, 50, 52, 54, 56, 58, 60, 62, 64, 64 };
        string[] ground = { "", "", "Chalk", "", "SoftDirt", "", "Chalk", "", "LooseDirt", "", "Chalk", "", "", "Chalk", "", "", "Chalk", "", "", "", "" };
        for (int k = 0; k < pitch.Length; k++)
        {
            var s = S(30, pitch[k], k % 2 == 0 ? 25f : -25f, ground[k]);
            if (k % 3 == 1) s.obstacles.Add(Rocks(0.5f, 0.3f, 8));
            if (k % 4 == 3) s.obstacles.Add(Step(0.5f, 0.25f));
            x01.sections.Add(s);
        }
        yield return x01;

        // the marathon: sand, dunes and a long stony finish, more stamina than any campaign climb
        var x02 = Mountain("x02", "Марафон", 9002, "ShallowSand", 10f, bumps: 0.45f, barrier: "Logs");
        float[] angles = { 12, 16, 20, 24, 26, 22, 26, 28, 30, 28, 30, 32, 34, 36, 38, 40, 42, 44, 46, 48, 50 };
        for (int k = 0; k < angles.Length; k++)
        {
            string ground2 = k < 11 ? "" : k % 2 == 0 ? "LooseDirt" : "HardDirt";
            var s = S(30, angles[k], k % 2 == 0 ? 30f : -30f, ground2, density: k < 11 ? 0.3f : 1f);
            if (k < 11 && k % 3 == 2) s.obstacles.Add(Patch(0.4f, 6f, DeepSand));
            if (k < 11 && k % 3 == 0) s.obstacles.Add(Kicker(0.5f, 0.45f));
            if (k >= 11 && k % 2 == 1) s.obstacles.Add(Rocks(0.5f, 0.3f, 8));
            x02.sections.Add(s);
        }
        yield return x02;
    }
}
