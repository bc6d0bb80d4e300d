using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Game;

/// <summary>
/// The vibration the game asks for: single knocks and the ridden bike's rumble. Runs on real time,
/// so it keeps its timing in slow motion and while paused.
/// </summary>
public static class Haptics
{
    public const float MinStrength = 0.05f;
    public const double MinInterval = 0.04;

    /// <summary>When false, impacts are ignored and the rumble is forced to 0.</summary>
    public static bool Enabled = true;
    public static float Intensity { get; private set; }
    public static float Sharpness { get; private set; }

    static bool initialized;
    static double lastImpactTime = double.NegativeInfinity;

    /// <summary>Strengths of the impacts that were accepted, in order (bounded).</summary>
    public static readonly List<float> Pulses = new(256);

    /// <summary>The bike feel's way in.</summary>
    public static readonly IRideHaptics Port = new RidePort();

    sealed class RidePort : IRideHaptics
    {
        public void Impact(float intensity) => Haptics.Impact(intensity);
        public void Continuous(float intensity, float sharpness) => Haptics.Continuous(intensity, sharpness);
    }

    public static void Init()
    {
        if (initialized) return;
        initialized = true;
        THHaptics_Init();
    }

    /// <summary>One knock; ignored at 0.05 or below, when switched off, or within 40 ms of the last.</summary>
    public static void Impact(float intensity)
    {
        if (!(intensity > MinStrength) || !Enabled) return;
        double now = Time.RealtimeSinceStartup;
        if (now - lastImpactTime < MinInterval) return;
        lastImpactTime = now;
        float s = Math.Clamp(intensity, 0f, 1f);
        if (Pulses.Count < Pulses.Capacity) Pulses.Add(s);
        Init();
        THHaptics_Impact(s);
    }

    /// <summary>The rumble, every frame while it runs.</summary>
    public static void Continuous(float intensity, float sharpness)
    {
        if (!Enabled) intensity = 0f;
        intensity = Math.Clamp(intensity, 0f, 1f);
        sharpness = Math.Clamp(sharpness, 0f, 1f);
        AndroidTick(intensity, sharpness);
        if (MathF.Abs(intensity - Intensity) >= 0.01f || MathF.Abs(sharpness - Sharpness) >= 0.02f)
        {
            Intensity = intensity;
            Sharpness = sharpness;
            Init();
        }
    }

    public static void Stop()
    {
        Intensity = 0f;
        THHaptics_Stop();
    }

    /// <summary>Back to a fresh process: tests only.</summary>
    public static void Reset()
    {
        Pulses.Clear();
        lastImpactTime = double.NegativeInfinity;
        Enabled = true;
        initialized = false;
        Intensity = Sharpness = 0f;
        AndroidHaptics.Reset();
        PadHaptics.Reset();
    }

    // the entry points a native vibration plug-in would have: the phone's vibrator and the pad's motors
    static void THHaptics_Init() => AndroidHaptics.Init();
    static void THHaptics_Impact(float intensity)
    {
        AndroidHaptics.Impact(intensity, Time.RealtimeSinceStartup);
        PadHaptics.Impact(intensity, Time.RealtimeSinceStartup);
    }
    static void THHaptics_SetContinuous(float intensity, float sharpness) { }
    static void THHaptics_Stop()
    {
        AndroidHaptics.Stop(Time.RealtimeSinceStartup);
        PadHaptics.Stop();
    }
    static void AndroidTick(float intensity, float sharpness)
    {
        AndroidHaptics.Tick(intensity, sharpness, Time.RealtimeSinceStartup);
        PadHaptics.Tick(intensity, sharpness, Time.RealtimeSinceStartup);
    }
}

/// <summary>
/// The desktop's vibrator: the driving pad's motors, in the same 8 levels as the phone. A knock is a
/// short burst of both motors, heavier on the low one as it grows; the bike's rumble is held on
/// (refreshed before it runs out) and moves to the high motor as it gets sharper, with the right
/// trigger's motor under the throttle finger where the pad has one. No pad: nothing, silently.
/// </summary>
public static class PadHaptics
{
    /// <summary>The rumble is sent for this long and refreshed every Refresh seconds, so it stops by itself when no longer asked for.</summary>
    public const int HoldMs = 160;
    public const double Refresh = 0.1;
    /// <summary>Below this the pad's motors do not turn (the rich phones' threshold).</summary>
    public const float Threshold = 0.12f;

    static double lastImpactTime = -10, nextRefresh;
    static int lastLevel = -1;
    static bool lastSharp;

    /// <summary>A knock's burst: motors 0..1 and milliseconds for a level.</summary>
    public static (float Low, float High, int Ms) ImpactOf(int level)
    {
        float v = AndroidHaptics.LevelValue(level);
        return (v, 0.35f + 0.5f * v, (int)MathF.Round(40f + 80f * v));
    }

    /// <summary>The rumble's motors for a level and a sharp or soft feel.</summary>
    public static (float Low, float High, float Trigger) RumbleOf(int level, bool sharp)
    {
        float v = AndroidHaptics.LevelValue(level);
        return sharp ? (0.35f * v, v, 0.5f * v) : (v, 0.25f * v, 0.3f * v);
    }

    public static void Impact(float intensity, double now)
    {
        if (!Gamepad.Connected) return;
        var (low, high, ms) = ImpactOf(AndroidHaptics.Level(intensity));
        Gamepad.Rumble(low, high, ms);
        lastImpactTime = now;
        lastLevel = -1; // the rumble picks up again after the knock
        nextRefresh = now + ms / 1000.0;
    }

    public static void Tick(float intensity, float sharpness, double now)
    {
        if (!Gamepad.Connected || now < nextRefresh) return;
        float a = intensity * Tune.F("haptic.pad.rumble", 1f, 0f, 2f);
        if (a < Threshold)
        {
            if (lastLevel >= 0) Stop();
            return;
        }
        // a knock just played keeps the motors to itself
        if (now - lastImpactTime < 0.07) return;
        int l = AndroidHaptics.Level(Math.Clamp(a, 0f, 1f));
        bool sharp = sharpness >= 0.45f;
        nextRefresh = now + Refresh;
        lastLevel = l;
        lastSharp = sharp;
        var (low, high, trigger) = RumbleOf(l, sharp);
        Gamepad.Rumble(low, high, HoldMs);
        Gamepad.RumbleTriggers(0f, trigger, HoldMs);
    }

    public static void Stop()
    {
        lastLevel = -1;
        nextRefresh = 0;
        if (!Gamepad.Connected) return;
        Gamepad.Rumble(0f, 0f, 0);
        Gamepad.RumbleTriggers(0f, 0f, 0);
    }

    /// <summary>The level last rumbled, -1 when quiet (tests).</summary>
    internal static int RumbleLevel => lastLevel;
    internal static bool RumbleSharp => lastSharp;

    internal static void Reset()
    {
        lastImpactTime = -10;
        nextRefresh = 0;
        lastLevel = -1;
        lastSharp = false;
    }
}

/// <summary>
/// Drives the phone's vibrator with the richest method it offers, in 8 intensity levels with one
/// cached effect each, and turns the rumble into a train of short pulses.
/// </summary>
public static class AndroidHaptics
{
    public const int EffectClick = 0;
    public const int EffectTick = 2;
    public const int EffectHeavyClick = 5;
    public const int DefaultAmplitude = -1;
    public const int PrimClick = 1;
    public const int PrimThud = 2;
    public const int PrimTick = 7;
    public const int PrimLowTick = 8;
    public const int Levels = 8;

    public enum Mode { None = 0, Primitives = 1, Amplitude = 2, Predefined = 3, OneShot = 4, Legacy = 5 }

    static bool initTried;
    static Mode mode = Mode.None;
    static int sdk;
    static bool hasThud, hasLowTick;
    static IVibrator? vibrator;
    static readonly object?[] impacts = new object?[Levels];
    static readonly object?[] pulses = new object?[Levels * 2];
    static double lastImpactTime = -10, lastVibrateTime = -10, nextPulseTime;

    public static bool Available => mode != Mode.None;
    public static Mode Current => mode;

    internal static void Reset()
    {
        initTried = false;
        mode = Mode.None;
        sdk = 0;
        hasThud = hasLowTick = false;
        vibrator = null;
        Array.Clear(impacts);
        Array.Clear(pulses);
        lastImpactTime = lastVibrateTime = -10;
        nextPulseTime = 0;
    }

    public static int Level(float intensity) => Math.Clamp((int)MathF.Ceiling(8f * intensity) - 1, 0, 7);
    public static float LevelValue(int level) => (level + 1) / 8f;

    public static void Init()
    {
        if (initTried) return;
        initTried = true;
        try
        {
            var platform = NativeBridge.Vibrator;
            sdk = platform.SdkInt;
            if (!platform.HasContext) return;
            IVibrator? v = null;
            if (sdk >= 31) v = platform.DefaultVibrator();
            v ??= platform.SystemVibrator();
            if (v == null || !v.HasVibrator) return;
            vibrator = v;
            bool effect = sdk >= 26 && v.HasVibrateEffect;
            Mode m;
            if (sdk >= 30 && v.PrimitiveSupported(PrimClick) && v.PrimitiveSupported(PrimTick))
            {
                m = Mode.Primitives;
                hasThud = v.PrimitiveSupported(PrimThud);
                hasLowTick = v.PrimitiveSupported(PrimLowTick);
            }
            else if (sdk >= 26 && v.HasAmplitudeControl) m = Mode.Amplitude;
            else if (sdk >= 29) m = Mode.Predefined;
            else if (sdk >= 26) m = Mode.OneShot;
            else m = Mode.Legacy;
            if (m != Mode.Legacy && !effect) m = Mode.Legacy;
            if (m == Mode.Legacy && !v.HasVibrateMs) m = Mode.None;
            mode = m;
        }
        catch (Exception e)
        {
            Log.Warn("Haptics: Android vibrator unavailable: " + e.Message);
            mode = Mode.None;
        }
    }

    static int Round(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    static object? Create(float i, bool pulse, bool sharp)
    {
        var v = vibrator!;
        float c = Math.Clamp(i, 0f, 1f);
        try
        {
            switch (mode)
            {
                case Mode.Primitives:
                    if (!pulse)
                    {
                        int p = i < 0.35f ? PrimTick : i < 0.7f ? PrimClick : hasThud ? PrimThud : PrimClick;
                        return v.Compose(p, MathF.Max(i, 0.2f));
                    }
                    return v.Compose(sharp ? PrimTick : hasLowTick ? PrimLowTick : PrimTick, 0.25f + 0.75f * c);
                case Mode.Amplitude:
                    return pulse
                        ? v.CreateOneShot(sharp ? 10 : 20, Math.Clamp(Round(40f + 215f * c), 1, 255))
                        : v.CreateOneShot(Round(12f + 28f * c), Math.Clamp(Round(70f + 185f * c), 1, 255));
                case Mode.Predefined:
                    return v.CreatePredefined(pulse ? EffectTick : i < 0.35f ? EffectTick : i < 0.7f ? EffectClick : EffectHeavyClick);
                case Mode.OneShot:
                    return v.CreateOneShot(pulse ? (sharp ? 8 : 12) : Round(12f + 23f * c), DefaultAmplitude);
                default:
                    return null;
            }
        }
        catch (Exception e)
        {
            Log.Warn("Haptics: VibrationEffect failed, falling back to legacy vibrate: " + e.Message);
            mode = v.HasVibrateMs ? Mode.Legacy : Mode.None;
            return null;
        }
    }

    public static void Impact(float intensity, double now)
    {
        Init();
        if (mode == Mode.None) return;
        int l = Level(intensity);
        float value = LevelValue(l);
        bool ok;
        if (mode == Mode.Legacy) ok = VibrateMs(Round(12f + 23f * Math.Clamp(value, 0f, 1f)));
        else
        {
            impacts[l] ??= Create(value, false, false);
            ok = Vibrate(impacts[l]);
        }
        if (ok) lastImpactTime = lastVibrateTime = now;
    }

    public static void Tick(float intensity, float sharpness, double now)
    {
        if (intensity < 0.02f || now < nextPulseTime) return;
        Init();
        if (mode == Mode.None) return;
        float a = intensity * Tune.F("haptic.android.rumble", 1f, 0f, 2f);
        bool rich = mode is Mode.Primitives or Mode.Amplitude;
        float threshold = rich ? 0.12f : 0.40f;
        if (a < threshold) return;
        float b = Math.Clamp((a - threshold) / (1f - threshold), 0f, 1f);
        nextPulseTime = now + (rich ? 0.24 - 0.155 * b : 0.30 - 0.14 * b);
        if (now - lastImpactTime < 0.07) return;
        int l = Level(Math.Clamp(a, 0f, 1f));
        bool sharp = sharpness >= 0.45f;
        bool ok;
        if (mode == Mode.Legacy) ok = VibrateMs(sharp ? 8 : 12);
        else
        {
            int n = l + (sharp ? Levels : 0);
            pulses[n] ??= Create(LevelValue(l), true, sharp);
            ok = Vibrate(pulses[n]);
        }
        if (ok) lastVibrateTime = now;
    }

    public static void Stop(double now)
    {
        nextPulseTime = 0;
        if (mode == Mode.None || vibrator == null || !vibrator.HasCancel || now - lastVibrateTime > 0.5) return;
        vibrator.Cancel();
        ClearJavaException();
        lastVibrateTime = -10;
    }

    static bool Vibrate(object? effect)
    {
        if (effect == null || vibrator == null) return false;
        vibrator.Vibrate(effect);
        return ClearJavaException();
    }

    static bool VibrateMs(long ms)
    {
        if (vibrator == null) return false;
        vibrator.VibrateMs(ms);
        return ClearJavaException();
    }

    static bool ClearJavaException()
    {
        if (vibrator == null || !vibrator.TakeException()) return true;
        Log.Warn("Haptics: Android vibrate threw, vibration disabled");
        mode = Mode.None;
        return false;
    }
}
