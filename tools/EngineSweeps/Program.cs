/*
 * Runs a two-verb command line for the engine sounds. Arguments after the verb are sorted into a
 * dictionary of values and a set of switches, which the cases below read directly or through Num
 * and Int. Generate writes the clips and loads them back through SweepIndex to judge the result;
 * render loads such a folder, plays a Ramp through the synthesiser and saves the mix, so it needs
 * an earlier generate. The exit code is 0 on success, 1 when the work fails and 2 when Usage
 * rejects the command line.
 */
using System.Globalization;
using Tarnhollow.Tools.EngineSweeps;

// generate: writes the engine sweeps, pops and their index under src/Game/Resources.
// render:   plays an rpm ramp from idle to redline through the synthesiser into a WAV file.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The default above reaches threads started later; this thread needs its own setting, or the
// tables below could print decimal commas on some systems.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

string verb = args.Length > 0 ? args[0] : "";
var opts = new Dictionary<string, string>(StringComparer.Ordinal);
var flags = new HashSet<string>(StringComparer.Ordinal);
for (int i = 1; i < args.Length; i++)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal)) return Usage($"unexpected '{args[i]}'");
    string key = args[i][2..];
    // Switches leave the index alone, while other keys swallow the next argument: in render --dry
    // --rate 44100, dry joins the set and rate takes 44100.
    if (key is "dry" or "report") flags.Add(key);
    else if (i + 1 < args.Length) opts[key] = args[++i];
    else return Usage($"--{key} needs a value");
}

try
{
    switch (verb)
    {
        case "generate":
        {
            string dir = opts.GetValueOrDefault("out") ?? SourceResources() ?? throw new ArgumentException("cannot find src/Game/Resources; pass --out DIR");
            Generator.Write(dir, Console.Out);
            // read it back as the game will, and show what the synthesiser makes of each take
            var check = SweepIndex.Load(dir, 48000);
            foreach (var sw in check.Accel.Concat(check.Decel).Concat(check.Steady).Concat(check.Idle))
                Console.WriteLine($"  {sw.name,-24} marks ok {sw.markOk.Count(b => b),4}/{sw.markOk.Length,-4} mark rpm {sw.MinMarkRpm,6:0}..{sw.MaxMarkRpm,-6:0} rms {sw.Rms:0.000} crest {sw.Crest:0.0}");
            Console.WriteLine($"  ready {check.Ready}, {check.PopCount} pops");
            // The files are already on disk here; exit code 1 tells a script that the synthesiser
            // did not come up ready with them.
            return check.Ready ? 0 : 1;
        }
        case "render":
        {
            string resources = opts.GetValueOrDefault("resources") ?? SourceResources() ?? Path.Combine(AppContext.BaseDirectory, "Resources");
            int strokes = Int("strokes", 4);
            if (strokes is not (2 or 4)) throw new ArgumentException("--strokes is 4 or 2");
            var o = new RampOptions
            {
                Seconds = Num("seconds", 5),
                Strokes = strokes,
                IdleRpm = (float)Num("idle", strokes == 2 ? 1400 : 1700),
                RedlineRpm = (float)Num("redline", strokes == 2 ? 9800 : 10500),
                Throttle = (float)Num("throttle", 1),
                Rate = Int("rate", 48000),
                Outdoors = !flags.Contains("dry"),
            };
            // Num has already refused NaN, which would slip through both comparisons. The upper
            // bound also limits memory: 600 s of stereo at 48000 Hz is 57.6 million floats, about
            // 230 MB.
            if (o.Seconds <= 0 || o.Seconds > 600) throw new ArgumentException("--seconds is between 0 and 600");
            if (o.Rate < 8000 || o.Rate > 192000) throw new ArgumentException("--rate is between 8000 and 192000");
            string outFile = opts.GetValueOrDefault("out") ?? $"engine_ramp_{strokes}t.wav";
            var synth = SweepIndex.Load(resources, o.Rate);
            if (!synth.Ready) throw new InvalidOperationException($"no playable sweeps under {resources}; run 'generate' first");
            var (stereo, _) = Ramp.Render(synth, o);
            Clips.Write(outFile, stereo, 2, o.Rate);
            double sum = 0, peak = 0;
            foreach (float s in stereo) { sum += s * s; peak = Math.Max(peak, Math.Abs(s)); }
            Console.WriteLine($"wrote {outFile}: {o.Seconds:0.##} s, {o.IdleRpm:0}..{o.RedlineRpm:0} rpm, {strokes}-stroke, rms {Math.Sqrt(sum / stereo.Length):0.0000}, peak {peak:0.0000}");
            if (flags.Contains("report"))
            {
                // A two-stroke fires on every turn of the crank and a four-stroke on every second
                // one, so the rate is rpm * sound / 120: 6000 rpm gives 50 Hz for four strokes and
                // 100 Hz for two. The table inverts this to print crank rpm.
                double sound = strokes == 2 ? 2 : 1;
                Console.WriteLine("   t s   rpm  fire Hz  heard Hz  harm dB  centroid Hz    rms   peak");
                foreach (var w in Analysis.Windows(stereo, o.Rate, t => (o.IdleRpm + (o.RedlineRpm - o.IdleRpm) * Math.Clamp(t / o.Seconds, 0, 1)) * sound / 120))
                    Console.WriteLine($"{w.Time,6:0.00} {w.ExpectedHz * 120 / sound,6:0} {w.ExpectedHz,8:0.0} {w.MeasuredHz,9:0.0} {w.HarmonicDb,8:0.0} {w.CentroidHz,12:0} {w.Rms,6:0.000} {w.Peak,6:0.000}");
            }
            return 0;
        }
        default:
            return Usage(verb == "" ? "no verb" : $"unknown verb '{verb}'");
    }
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
{
    // A missing index also lands here, as FileNotFoundException is an IOException.
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}

double Num(string key, double fallback)
{
    if (!opts.TryGetValue(key, out var v)) return fallback;
    if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)) return d;
    throw new ArgumentException($"--{key}: '{v}' is not a number");
}

// Halves round to even, so 2.5 becomes 2. The clamp precedes the cast because a double beyond the
// int range has no dependable int value; 1e12 becomes int.MaxValue, which the rate check refuses.
int Int(string key, int fallback) => (int)Math.Clamp(Math.Round(Num(key, fallback)), int.MinValue, int.MaxValue);

static string? SourceResources()
{
    // Climbs from the working directory to the nearest folder holding the solution file; null lets
    // the caller choose its own fallback.
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
    {
        string candidate = Path.Combine(d.FullName, "src", "Game", "Resources");
        if (File.Exists(Path.Combine(d.FullName, "Tarnhollow.sln"))) return candidate;
    }
    return null;
}

static int Usage(string why)
{
    Console.Error.WriteLine($"error: {why}");
    Console.Error.WriteLine("usage: EngineSweeps generate [--out RESOURCES_DIR]");
    Console.Error.WriteLine("       EngineSweeps render [--out FILE.wav] [--seconds 5] [--strokes 4|2] [--idle RPM] [--redline RPM]");
    Console.Error.WriteLine("                           [--throttle 0..1] [--rate 48000] [--resources DIR] [--dry] [--report]");
    return 2;
}
