using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnhollow.Bike;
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
/// Renders a self-ridden ride of the first mountain offline through the scene's mixer to a WAV file
/// (a head-less run is silent by design, so this drives the frames itself), and says what sounded.
/// It opens with 3 s of the menu (--menu), whose music fades as the ride starts; the rider jumps off
/// at 11 s of the ride (--bail-at, 0 never), so the bike falls and its impacts are heard.
/// </summary>
public static class RideWav
{
    public static int Run(string[] args)
    {
        string outFile = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "ride.wav";
        float seconds = 20f, bailAt = 11f, menu = 3f;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            bool number = float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s >= 0 && s <= 300;
            if (args[i] == "--seconds" && number && s > 0) seconds = s;
            if (args[i] == "--bail-at" && number) bailAt = s;
            if (args[i] == "--menu" && number) menu = s;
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
            var game = new SceneObject("Game", null, scene).AddComponent<GameBootstrap>();
            game.AutoRideEnabled = true;
            const double frame = 1.0 / 60;
            int perFrame = mixer.SampleRate / 60;
            var block = new float[perFrame * mixer.Channels];
            var all = new List<float>((int)(seconds * mixer.SampleRate * mixer.Channels) + block.Length);
            var watch = Stopwatch.StartNew();
            // a few seconds on the menu first: its music fades as the ride starts
            for (int i = 0; i < Math.Max(1, (int)(menu * 60)); i++)
            {
                loop.RunFrame(frame);
                mixer.RenderOffline(block);
                all.AddRange(block);
            }
            game.StartRide(game.Session.Mountains[0]);
            int frames = (int)(seconds * 60);
            // the rider jumps off part-way, so the bike tips over and hits the ground
            int bailFrame = bailAt > 0 ? (int)(bailAt * 60) : -1;
            ImpactAudio? impacts = null;
            for (int i = 0; i < frames; i++)
            {
                if (i == bailFrame && game.Run.Bike is { } b && game.Run.Bail(true))
                {
                    // the rider's push-off throws the bike up and over onto its side
                    b.Body.AddForceAtPosition(b.Transform.Right * 260f + Vector3.UnitY * 420f, b.Transform.TransformPoint(new Vector3(0, 1.2f, 0)), ForceMode.Impulse);
                }
                impacts ??= game.Run.Bike?.GetComponent<ImpactAudio>();
                loop.RunFrame(frame);
                mixer.RenderOffline(block);
                all.AddRange(block);
            }
            var bike = game.Run.Bike;
            double sum = 0, peak = 0;
            foreach (float v in all) { sum += v * v; peak = Math.Max(peak, Math.Abs(v)); }
            File.WriteAllBytes(outFile, Wav.Encode(AudioClip.FromSamples("ride", all.ToArray(), mixer.Channels, mixer.SampleRate)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"wrote {outFile}: {menu:0.#} s of menu and {seconds:0.#} s of ride at {mixer.SampleRate} Hz, {mixer.Channels} ch, rms {Math.Sqrt(sum / all.Count):0.0000}, peak {peak:0.0000}, made in {watch.Elapsed.TotalSeconds:0.0} s"));
            Console.WriteLine($"ride: {game.Run.State}, {game.Run.CurrentDistance:0} m, engine rpm {bike?.GetComponent<EngineAudio>()?.Rpm:0}");
            Console.WriteLine("impacts heard: " + (impacts == null || impacts.Heard.Count == 0 ? "none" : string.Join(", ", impacts.Heard.Select(h => h.Clip))));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

