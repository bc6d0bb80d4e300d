using System.Globalization;
using System.Text;

namespace Tarnhollow.Tools.EngineSweeps;

/// <summary>
/// The built-in engine recordings: a four-stroke single across its whole range and a two-stroke
/// single on its pipe. Every bike plays from the one index, picked by sound rpm, so the
/// two-stroke's own takes start where the four-stroke's end (a two-stroke below that plays the
/// four-stroke takes at twice its crank rate, which fires just as often).
/// </summary>
public static class Generator
{
    public const int Rate = 22050;
    public const string Folder = "Audio/Engine";

    public static readonly EngineVoice FourStroke = new();

    public static readonly EngineVoice TwoStroke = new()
    {
        Strokes = 2,
        BlowdownDegrees = 40,
        PipeRoundTrip = 0.0052,
        PipeReflection = -0.78,
        PipeDamping = 4500,
        MufflerLowPass = 3500,
        MufflerLowLevel = 0.5,
        Chamber1 = 800, Chamber1Q = 1.2, Chamber1Level = 0.6,
        Chamber2 = 2400, Chamber2Q = 3, Chamber2Level = 0.3,
        IntakeHz = 300, IntakeQ = 4, IntakeLevel = 0.25,
        FlowNoise = 0.45,
        ClickPhases = [],
        ClickLevel = 0,
        GearTeeth = 21, GearLevel = 0.005,
        MechNoise = 0.035,
        OffThrottleMisfire = 0.35,
        Lope = 0.02,
        RedlineRpm = 9800,
    };

    static double Rise(double t, double seconds, double from, double to)
    {
        double x = Math.Clamp(t / seconds, 0, 1);
        return from + (to - from) * x * (1.25 - 0.25 * x);
    }

    static double Fall(double t, double seconds, double from, double to, double k)
    {
        double x = Math.Clamp(t / seconds, 0, 1);
        return to + (from - to) * (Math.Exp(-k * x) - Math.Exp(-k)) / (1 - Math.Exp(-k));
    }

    static double Hold(double t, double rpm, double wander, double phase) =>
        rpm * (1 + wander * (0.7 * Math.Sin(2 * Math.PI * t / 1.7 + phase) + 0.3 * Math.Sin(2 * Math.PI * t / 0.63 + 2 * phase)));

    public static IReadOnlyList<(EngineVoice Voice, SweepPlan Plan)> Plans()
    {
        var four = FourStroke;
        var two = TwoStroke;
        var list = new List<(EngineVoice, SweepPlan)>
        {
            // the first idle take sets the idle zone, so the four-stroke's comes first
            (four, new SweepPlan("fourstroke_idle", "idle", 4, t => Hold(t, 1700, 0.025, 0), _ => 0.02, 11)),
            (four, new SweepPlan("fourstroke_rise", "rise", 6, t => Rise(t, 6, 1500, 11200), _ => 1, 12)),
            (four, new SweepPlan("fourstroke_rise_half", "rise", 6, t => Rise(t, 6, 1500, 8500), _ => 0.5, 13)),
            (four, new SweepPlan("fourstroke_decel", "decel", 5, t => Fall(t, 5, 11200, 1500, 2.2), _ => 0, 14)),
        };
        int seed = 20;
        foreach (int rpm in new[] { 3000, 5000, 7000, 9000 })
            list.Add((four, new SweepPlan($"fourstroke_steady_{rpm}", "steady", 2, t => Hold(t, rpm, 0.03, rpm), _ => 0.55, seed++)));
        list.Add((two, new SweepPlan("twostroke_rise", "rise", 4, t => Rise(t, 4, 5600, 10000), _ => 1, 31)));
        list.Add((two, new SweepPlan("twostroke_decel", "decel", 3.5, t => Fall(t, 3.5, 10000, 5600, 1.5), _ => 0, 32)));
        foreach (int rpm in new[] { 6500, 8500 })
            list.Add((two, new SweepPlan($"twostroke_steady_{rpm}", "steady", 2, t => Hold(t, rpm, 0.03, rpm), _ => 0.6, seed++)));
        return list;
    }

    public const int PopCount = 5;

    /// <summary>Makes every take, levels each engine as one, and writes the clips and the index.</summary>
    public static List<SweepTake> Write(string resourcesDir, TextWriter log)
    {
        string dir = Path.Combine(resourcesDir, Folder);
        Directory.CreateDirectory(dir);
        var takes = Plans().Select(p => (p.Voice, Take: EngineModel.Make(p.Voice, p.Plan, Rate))).ToList();
        // Off-throttle takes stay quieter than the pulls, but only by half as many decibels as
        // at the pipe: the synthesiser evens loudness out by at most a quarter.
        foreach (var group in takes.GroupBy(x => x.Voice))
        {
            double loudest = group.Max(x => Rms(x.Take.Samples));
            foreach (var (_, take) in group)
            {
                double rms = Math.Max(Rms(take.Samples), 1e-9);
                Scale(take.Samples, (float)(loudest * Math.Sqrt(rms / loudest) / rms));
            }
            float peak = group.Max(x => x.Take.Samples.Max(MathF.Abs));
            foreach (var (_, take) in group) Scale(take.Samples, 0.89f / Math.Max(peak, 1e-6f));
        }
        foreach (var (_, take) in takes)
        {
            Clips.Write(Path.Combine(dir, take.Plan.Name + ".wav"), take.Samples, 1, Rate);
            log.WriteLine($"{take.Plan.Name}: {take.Plan.Kind}, {take.Plan.Seconds:0.0} s, {take.Marks.Length} marks, rpm {take.Rpm.Min():0}..{take.Rpm.Max():0}");
        }
        for (int n = 1; n <= PopCount; n++)
        {
            var pop = EngineModel.Pop(FourStroke, 100 + n, Rate);
            Scale(pop, 0.45f / Math.Max(pop.Max(MathF.Abs), 1e-6f));
            Clips.Write(Path.Combine(dir, $"pop_{n:00}.wav"), pop, 1, Rate);
        }
        File.WriteAllText(Path.Combine(dir, "grains.json"), IndexJson(takes.Select(x => x.Take)));
        log.WriteLine($"wrote {takes.Count} sweeps, {PopCount} pops and grains.json to {dir}");
        return takes.Select(x => x.Take).ToList();
    }

    /// <summary>The index: one object per take, keys in the order the game's scanner expects.</summary>
    public static string IndexJson(IEnumerable<SweepTake> takes)
    {
        var sb = new StringBuilder("[\n");
        bool first = true;
        foreach (var take in takes)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  {\n");
            sb.Append($"    \"name\": \"{take.Plan.Name}\",\n");
            sb.Append($"    \"kind\": \"{take.Plan.Kind}\",\n");
            sb.Append($"    \"file\": \"{take.Plan.Name}.wav\",\n");
            sb.Append("    \"points\": [");
            for (int i = 0; i < take.Time.Length; i++)
                sb.Append(i == 0 ? "" : ",").Append('[').Append(Num(take.Time[i])).Append(',').Append(Num(take.Rpm[i])).Append(']');
            sb.Append("],\n    \"marks\": [");
            for (int i = 0; i < take.Marks.Length; i++)
                sb.Append(i == 0 ? "" : ",").Append(take.Marks[i].ToString("0.#####", CultureInfo.InvariantCulture));
            sb.Append("]\n  }");
        }
        return sb.Append("\n]\n").ToString();
    }

    static double Rms(float[] x)
    {
        double sum = 0;
        foreach (float s in x) sum += (double)s * s;
        return Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    static void Scale(float[] x, float k)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= k;
    }

    static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
