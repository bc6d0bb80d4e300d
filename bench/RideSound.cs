using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Game;
using Tarnhollow.Protocol;

namespace Tarnhollow.Bench;

/// <summary>
/// The mixer's cost for one 10 ms stereo buffer at 48 kHz of a ridden bike (engine, acoustics,
/// impact sources) and the whole ambience (17 sources). The share of real time is the mean / 10 ms.
/// </summary>
[MemoryDiagnoser]
public class RideSoundBench
{
    AudioMixer mixer = null!;
    readonly float[] buffer = new float[480 * 2];

    [GlobalSetup]
    public void Setup()
    {
        Time.Reset();
        Log.Quiet = true;
        var scene = new Scene();
        Scene.Current = scene;
        PhysicsWorld.Of(scene);
        mixer = new AudioMixer(scene, 48000, 2);
        scene.GetSystem(_ => mixer);
        var loop = new FrameLoop(scene);
        new SceneObject("Ears").AddComponent<AudioListener>().Transform.Position = new Vector3(0, 1.6f, -4f);
        new SceneObject("Sky").AddComponent<Atmosphere>();
        new SceneObject("Root").AddComponent<AmbientAudio>();
        var bike = BikeFactory.Create(new Vector3(0, 0.5f, 0), Quaternion.Identity, new BikeConfig());
        loop.RunFrame(1.0 / 60);
        bike.BeginReplay();
        var f = new ReplayFrame { position = new Vector3(0, 0.5f, 0), rotation = Quaternion.Identity, rpm = 7000, throttle = 0.8f };
        bike.ApplyReplayFrame(ref f);
        for (int i = 0; i < 10; i++) loop.RunFrame(1.0 / 60);
        for (int i = 0; i < 200; i++) mixer.RenderOffline(buffer);
    }

    [Benchmark(Description = "10 ms of bike and ambience")]
    public void TenMilliseconds() => mixer.Render(buffer);

    /// <summary>What the ambience makes when it starts: every loop at 48 kHz and the twelve bird calls.</summary>
    [Benchmark(Description = "ambience start-up synthesis")]
    public int AmbienceClips()
    {
        int n = 0;
        for (int row = 0; row < AmbientAudio.LoopTable.Length; row++) n += AmbientAudio.Made(48000, row).Samples;
        for (int i = 0; i < 12; i++) n += AmbientSynth.Bird(i % 6, 24000, 37 * i + 1000).Length;
        return n;
    }
}

/// <summary>
/// Renders a self-ridden ride offline through the scene's mixer to a WAV file (a head-less run is
/// silent by design, so this drives the frames itself), says what sounded and measures the mix.
/// It opens with 3 s of the menu (--menu), whose music fades as the ride starts; the rider jumps off
/// at 11 s of the ride (--bail-at, 0 never), so the bike falls and its impacts are heard. Options:
/// --mountain ID, --weather N (a preset), --shift-every S (forced gear changes up and down),
/// --no-limiter (the raw sum).
/// The engine, the ambience and the music are kept apart as stems to say which leads.
/// </summary>
public static class RideWav
{
    const int EngineStem = 1, AmbienceStem = 2, MusicStem = 3;

    public static int Run(string[] args)
    {
        string outFile = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "ride.wav";
        float seconds = 20f, bailAt = 11f, menu = 3f, shiftEvery = 0f;
        string? mountain = null;
        bool limiter = !args.Contains("--no-limiter");
        for (int i = 0; i + 1 < args.Length; i++)
        {
            bool number = float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s >= 0 && s <= 300;
            if (args[i] == "--seconds" && number && s > 0) seconds = s;
            if (args[i] == "--bail-at" && number) bailAt = s;
            if (args[i] == "--menu" && number) menu = s;
            if (args[i] == "--shift-every" && number) shiftEvery = s;
            if (args[i] == "--mountain") mountain = args[i + 1];
            if (args[i] == "--weather")
            {
                if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var w) || w >= Atmosphere.Presets.Length)
                { Console.Error.WriteLine($"ride-wav: --weather takes a preset number 0 to {Atmosphere.Presets.Length - 1}"); return 2; }
                Atmosphere.ForcedPreset = w;
            }
        }
        string data = Directory.CreateTempSubdirectory("th-ridewav-").FullName;
        try
        {
            Time.Reset();
            Log.Quiet = true;
            DataFolder.Root = data;
            var scene = new Scene();
            Scene.Current = scene;
            var loop = new FrameLoop(scene);
            var mixer = AudioMixer.For(scene);
            mixer.KeepStems(3);
            mixer.MasterLimiter = limiter;
            var game = new SceneObject("Game", null, scene).AddComponent<GameBootstrap>();
            game.AutoRideEnabled = true;
            var m = mountain == null ? game.Session.Mountains[0]
                : game.Session.Mountains.Concat(game.Session.Training).Concat(game.Session.Unconquerable).FirstOrDefault(x => x.id == mountain);
            if (m == null) { Console.Error.WriteLine($"ride-wav: no mountain {mountain}"); return 2; }
            const double frame = 1.0 / 60;
            int rate = mixer.SampleRate, ch = mixer.Channels;
            int perFrame = rate / 60;
            var block = new float[perFrame * ch];
            int capacity = (int)((seconds + menu + 1) * rate * ch);
            var all = new List<float>(capacity);
            var stems = new[] { new List<float>(capacity), new List<float>(capacity), new List<float>(capacity) };
            var riding = new List<bool>();
            void Render(bool ride)
            {
                Tag(mixer);
                mixer.RenderOffline(block);
                all.AddRange(block);
                for (int k = 0; k < 3; k++) stems[k].AddRange(mixer.StemOf(k + 1, perFrame));
                riding.Add(ride);
            }
            var watch = Stopwatch.StartNew();
            // a few seconds on the menu first: its music fades as the ride starts
            for (int i = 0; i < Math.Max(1, (int)(menu * 60)); i++)
            {
                loop.RunFrame(frame);
                Render(false);
            }
            int rideStart = riding.Count;
            game.StartRide(m);
            int frames = (int)(seconds * 60);
            // the rider jumps off part-way, so the bike tips over and hits the ground
            int bailFrame = bailAt > 0 ? (int)(bailAt * 60) : -1;
            int shiftFrames = shiftEvery > 0 ? Math.Max(1, (int)(shiftEvery * 60)) : 0, shiftDirection = 1, shifts = 0;
            int? endFrame = null, rodeFrom = null;
            ImpactAudio? impacts = null;
            for (int i = 0; i < frames; i++)
            {
                if (i == bailFrame && game.Run.Bike is { } b && game.Run.Bail(true))
                {
                    // the rider's push-off throws the bike up and over onto its side
                    b.Body.AddForceAtPosition(b.Transform.Right * 260f + Vector3.UnitY * 420f, b.Transform.TransformPoint(new Vector3(0, 1.2f, 0)), ForceMode.Impulse);
                }
                if (shiftFrames > 0 && i > 0 && i % shiftFrames == 0 && game.Run.State == RunState.Riding)
                {
                    if (!game.Run.Shift(shiftDirection)) { shiftDirection = -shiftDirection; game.Run.Shift(shiftDirection); }
                    if (game.Run.Gear <= 2) shiftDirection = 1;
                    shifts++;
                }
                impacts ??= game.Run.Bike?.GetComponent<ImpactAudio>();
                loop.RunFrame(frame);
                bool ride = game.Run.State == RunState.Riding;
                if (ride && rodeFrom == null) rodeFrom = riding.Count;
                if (!ride && endFrame == null && rodeFrom != null) endFrame = riding.Count;
                Render(ride);
            }
            var bike = game.Run.Bike;
            var mix = all.ToArray();
            File.WriteAllBytes(outFile, Wav.Encode(AudioClip.FromSamples("ride", mix, ch, rate)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"wrote {outFile}: {menu:0.#} s of menu and {seconds:0.#} s of ride on {m.id} (weather {Atmosphere.ForcedPreset}) at {rate} Hz, {ch} ch, made in {watch.Elapsed.TotalSeconds:0.0} s"));
            Console.WriteLine($"ride: {game.Run.State}, {game.Run.CurrentDistance:0} m, engine rpm {bike?.GetComponent<EngineAudio>()?.Rpm:0}, {shifts} forced shifts, {bike?.GetComponent<EngineAudio>()?.Clunks ?? 0} clunks");
            Console.WriteLine("impacts heard: " + (impacts == null || impacts.Heard.Count == 0 ? "none" : string.Join(", ", impacts.Heard.Select(h => h.Clip).Distinct())));
            Report(mix, stems[0].ToArray(), stems[1].ToArray(), stems[2].ToArray(), riding, rodeFrom ?? rideStart, endFrame, perFrame, rate, ch);
            return 0;
        }
        finally
        {
            Atmosphere.ForcedPreset = -1;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Puts each source of the mix in its stem: the engine (and its gearbox), the ambience, the menu music.</summary>
    static void Tag(AudioMixer mixer)
    {
        foreach (var s in mixer.Sources)
        {
            if (s.Stem != 0) continue;
            var o = s.SceneObject;
            if (o.GetComponent<EngineAudio>() != null || o.Name == "Gearbox") s.Stem = EngineStem;
            else if (o.GetComponent<MenuMusic>() != null) s.Stem = MusicStem;
            else if (o.Name.StartsWith("Ambient_", StringComparison.Ordinal) || o.Name.StartsWith("River", StringComparison.Ordinal)) s.Stem = AmbienceStem;
        }
    }

    static void Report(float[] mix, float[] engine, float[] ambience, float[] music, List<bool> riding, int rideStart, int? endFrame,
        int perFrame, int rate, int ch)
    {
        var pMix = MixAnalysis.KWeightedPower(mix, ch);
        var pEngine = MixAnalysis.KWeightedPower(engine, ch);
        var pAmb = MixAnalysis.KWeightedPower(ambience, ch);
        int rideFrom = rideStart * perFrame;
        int rideTo = (endFrame ?? riding.Count) * perFrame;
        double rideLufs = MixAnalysis.Integrated(pMix, rate, rideFrom, rideTo);
        double engineLufs = MixAnalysis.Integrated(pEngine, rate, rideFrom, rideTo);
        double ambLufs = MixAnalysis.Integrated(pAmb, rate, rideFrom, rideTo);
        // the seconds wholly ridden (the bike on the go, before any crash or finish)
        var diffs = new List<double>();
        for (int sec = 0; (sec + 1) * 60 + rideStart <= riding.Count; sec++)
        {
            int f0 = rideStart + sec * 60;
            if (sec == 0 || riding.GetRange(f0, 60).Any(r => !r)) continue;
            var e = MixAnalysis.PerSecond(pEngine, rate, f0 * perFrame, 1)[0];
            var a = MixAnalysis.PerSecond(pAmb, rate, f0 * perFrame, 1)[0];
            if (double.IsFinite(e)) diffs.Add(double.IsFinite(a) ? e - a : 60);
        }
        double median = MixAnalysis.Median(diffs);
        double louder = diffs.Count == 0 ? double.NaN : 100.0 * diffs.Count(d => d < 0) / diffs.Count;
        double tp = MixAnalysis.TruePeak(mix, ch);
        int clipped = MixAnalysis.Clipped(mix);
        var e8 = MixAnalysis.Mono8k(engine, ch, rate);
        var m8 = MixAnalysis.Mono8k(mix, ch, rate);
        int k = Math.Max(1, rate / 8000);
        var (share, voiced) = MixAnalysis.PitchFound(e8, m8, rideFrom / k, rideTo / k);
        double after = endFrame is int ef ? MixAnalysis.LoudestShortTerm(pMix, rate, ef * perFrame, mix.Length / ch) : double.NegativeInfinity;
        double loudest = MixAnalysis.LoudestShortTerm(pMix, rate, rideFrom, mix.Length / ch);
        string F(double v, string f = "0.0") => MixAnalysis.F(v, f);
        Console.WriteLine($"loudness: ride {F(rideLufs)} LUFS (engine alone {F(engineLufs)}, ambience alone {F(ambLufs)}); loudest 3 s {F(loudest - rideLufs)} LU over the ride; after the ride's end {F(after - rideLufs)} LU");
        Console.WriteLine($"engine over ambience: median {F(median)} dB per second, ambience louder in {F(louder, "0")} % of {diffs.Count} riding seconds");
        Console.WriteLine("  per second: " + string.Join(" ", diffs.Select(d => F(d, "0"))));
        Console.WriteLine($"true peak {F(20 * Math.Log10(Math.Max(tp, 1e-9)), "0.00")} dBFS, {clipped} clipped samples; pitch found in the full mix in {F(100 * share, "0")} % of {voiced} frames where the engine alone has one");
        _ = music;
    }
}
