using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Bike;

// What the bike and the ride ask of sound and vibration. Until the sound components are built
// these stand in for them: each remembers what it was asked, so the callers can be tested.

/// <summary>The engine sound of one bike; reads the controller each frame.</summary>
public sealed class EngineAudio : Component
{
    /// <summary>How far the engine sound follows the loop rescue's slow motion, 0 to 1.</summary>
    public static float SlowMo;

    public BikeController? Bike { get; private set; }

    /// <summary>This bike's engine loudness; a ghost's is turned down.</summary>
    public float volume = 1f;

    protected override void Awake() => Bike = GetComponent<BikeController>();
}

/// <summary>The vibration feel of one bike.</summary>
public sealed class BikeFeel : Component
{
    public bool isPlayer;

    /// <summary>Amounts of the throttle kicks, in call order.</summary>
    public readonly List<float> Kicks = new(64);

    /// <summary>A sharp throttle opening; on the player's bike the chase camera pulls back.</summary>
    public void ThrottleKick(float amount)
    {
        // bounded, so the physics step stays allocation-free
        if (Kicks.Count < Kicks.Capacity) Kicks.Add(amount);
        if (isPlayer) SceneObject.Scene.FindObjectOfType<IChasePullBack>()?.PullBack(amount);
    }
}

/// <summary>Impact, body and mechanical sounds of one bike.</summary>
public sealed class ImpactAudio : Component
{
    public const float GroanSeverity = 0.3f;
    public const float GroanInterval = 4f;

    BikeController? bike;
    CrashDetector? detector;
    double lastGroan = double.NegativeInfinity;
    double groanAt = double.NaN;

    /// <summary>What was played, in order ("grind", "break", "injury", "concussion", "tumble", "inhale", "exhale", "footstep", "groan", "crash").</summary>
    public readonly List<string> Played = new();

    protected override void Awake()
    {
        bike = GetComponent<BikeController>();
        detector = GetComponent<CrashDetector>();
        if (bike != null) bike.PainHit += OnPainHit;
        if (detector != null) detector.Crashed += OnCrashed;
    }

    protected override void OnDestroy()
    {
        if (bike != null) bike.PainHit -= OnPainHit;
        if (detector != null) detector.Crashed -= OnCrashed;
    }

    void OnPainHit(float severity)
    {
        if (severity < GroanSeverity || Time.Now - lastGroan < GroanInterval) return;
        lastGroan = Time.Now;
        // played from the frame, not from the physics step that reported the hit
        groanAt = Time.Now + 0.15;
    }

    protected override void Update()
    {
        if (double.IsNaN(groanAt) || Time.Now < groanAt) return;
        groanAt = double.NaN;
        Played.Add("groan");
    }

    void OnCrashed(CrashReason reason) => Played.Add("crash");

    public void PlayGearGrind() => Played.Add("grind");
    public void PlayBreak() => Played.Add("break");
    public void PlayInjury(bool concussion) => Played.Add(concussion ? "concussion" : "injury");
    public void Tumble() => Played.Add("tumble");
    public void PlayBreath(bool inhale) => Played.Add(inhale ? "inhale" : "exhale");
    public void PlayFootstep(float k) => Played.Add("footstep");
}

/// <summary>Short vibration pulses.</summary>
public static class Haptics
{
    public const float MinStrength = 0.05f;
    public const double MinInterval = 0.04;

    public static bool Enabled = true;
    static double lastPulse = double.NegativeInfinity;

    /// <summary>Strengths of the pulses that were sent, in order.</summary>
    public static readonly List<float> Pulses = new();

    /// <summary>One pulse; ignored at 0.05 or below, when switched off, or within 40 ms of the last.</summary>
    public static void Impact(float strength)
    {
        float s = MathX.Clamp01(strength);
        if (s <= MinStrength || !Enabled) return;
        double now = Time.RealtimeSinceStartup;
        if (now - lastPulse < MinInterval) return;
        lastPulse = now;
        Pulses.Add(s);
    }

    public static void Reset()
    {
        Pulses.Clear();
        lastPulse = double.NegativeInfinity;
        Enabled = true;
    }
}
