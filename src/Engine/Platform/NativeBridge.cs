using System.Globalization;

namespace Tarnhollow.Engine.Platform;

/// <summary>Thermal state of the device as phones report it; Unavailable on desktop.</summary>
public enum ThermalStatus { Unavailable = -1, None = 0, Light = 1, Moderate = 2, Severe = 3, Critical = 4, Emergency = 5, Shutdown = 6 }

/// <summary>One vibration request as the game made it.</summary>
public readonly record struct VibrationPulse(int Milliseconds, int Amplitude, double At);

/// <summary>
/// The phone's system services the game reaches through the platform's native calls. The desktop
/// has none of them: its stand-ins answer as a phone without them would, and record what was asked.
/// </summary>
public interface INativeBridge
{
    bool HasVibrator { get; }
    bool HasAmplitudeControl { get; }
    /// <summary>One pulse; amplitude 1..255, or -1 for the device's default.</summary>
    void Vibrate(int milliseconds, int amplitude);
    void CancelVibration();
    /// <summary>ISO country of the SIM, lower case; empty when unknown.</summary>
    string SimCountry { get; }
    /// <summary>ISO country of the mobile network, lower case; empty when unknown.</summary>
    string NetworkCountry { get; }
    /// <summary>The system locale as a language tag ("ru-RU").</summary>
    string Locale { get; }
    ThermalStatus Thermal { get; }
    bool HasPermission(string permission);
    /// <summary>Asks the player; the answer comes later through the callback (on the main thread).</summary>
    void RequestPermission(string permission, Action<bool> answered);
    /// <summary>Keeps the screen from sleeping while on.</summary>
    void KeepAwake(bool on);
}

/// <summary>The bridge in use: the desktop stand-ins unless a test or a port puts another in place.</summary>
public static class NativeBridge
{
    public static INativeBridge Current { get; set; } = new DesktopBridge();

    /// <summary>The phone's vibrator service; the desktop has none.</summary>
    public static IVibratorPlatform Vibrator { get; set; } = new NoVibrator();
}

/// <summary>
/// The platform side of the phone's vibrator, as reached through native calls: the API level, the
/// application context and the system services that hand out a vibrator.
/// </summary>
public interface IVibratorPlatform
{
    /// <summary>The platform API level (the static SDK_INT of the build version).</summary>
    int SdkInt { get; }
    /// <summary>Whether the application has a current context to ask for services.</summary>
    bool HasContext { get; }
    /// <summary>The vibrator manager's default vibrator (API level 31 and later), or none.</summary>
    IVibrator? DefaultVibrator();
    /// <summary>The "vibrator" system service, or none.</summary>
    IVibrator? SystemVibrator();
}

/// <summary>
/// One platform vibrator with its method handles and the effect factory. A raw call that raises a
/// platform exception leaves it pending; <see cref="TakeException"/> clears and releases it.
/// </summary>
public interface IVibrator
{
    bool HasVibrator { get; }
    bool HasAmplitudeControl { get; }
    /// <summary>Method handles found: vibrate(J)V, cancel()V, vibrate(VibrationEffect)V (API level 26 and later).</summary>
    bool HasVibrateMs { get; }
    bool HasCancel { get; }
    bool HasVibrateEffect { get; }
    /// <summary>areAllPrimitivesSupported with one primitive id.</summary>
    bool PrimitiveSupported(int primitive);
    /// <summary>VibrationEffect.createPredefined.</summary>
    object CreatePredefined(int effectId);
    /// <summary>VibrationEffect.createOneShot; amplitude 1..255 or −1 for the default.</summary>
    object CreateOneShot(long milliseconds, int amplitude);
    /// <summary>startComposition, addPrimitive(id, scale), compose.</summary>
    object Compose(int primitive, float scale);
    /// <summary>Raw calls through the method handles with a reused argument array.</summary>
    void VibrateMs(long milliseconds);
    void Vibrate(object effect);
    void Cancel();
    /// <summary>True when a platform exception was pending after the last raw call; it is cleared.</summary>
    bool TakeException();
}

/// <summary>The desktop: no context, no vibrator.</summary>
public sealed class NoVibrator : IVibratorPlatform
{
    public int SdkInt => 0;
    public bool HasContext => false;
    public IVibrator? DefaultVibrator() => null;
    public IVibrator? SystemVibrator() => null;
}

/// <summary>Desktop stand-ins: no vibrator (pulses are recorded), no telephony, the CPU's heat as the thermal status, permissions granted.</summary>
public sealed class DesktopBridge : INativeBridge
{
    const int MaxRecorded = 256;
    readonly List<VibrationPulse> pulses = new();

    /// <summary>The last pulses asked for, oldest first (at most 256).</summary>
    public IReadOnlyList<VibrationPulse> Pulses => pulses;
    public bool KeptAwake { get; private set; }

    public bool HasVibrator => false;
    public bool HasAmplitudeControl => false;

    public void Vibrate(int milliseconds, int amplitude)
    {
        if (pulses.Count == MaxRecorded) pulses.RemoveAt(0);
        pulses.Add(new VibrationPulse(milliseconds, amplitude, Core.Time.RealtimeSinceStartup));
    }

    public void CancelVibration() { }
    public string SimCountry => "";
    public string NetworkCountry => "";
    public string Locale => LocaleOfEnvironment();
    public ThermalStatus Thermal => CpuHeat.Status();
    public bool HasPermission(string permission) => true;
    public void RequestPermission(string permission, Action<bool> answered) => answered(true);
    public void KeepAwake(bool on) => KeptAwake = on;

    /// <summary>The POSIX locale of the environment (LC_ALL, LC_MESSAGES, LANG) as a tag, else the runtime's culture, else en-US.</summary>
    public static string LocaleOfEnvironment()
    {
        var v = SystemLanguages.EnvironmentLocale();
        if (v != null)
        {
            int cut = v.IndexOfAny(['.', '@']);
            var tag = (cut >= 0 ? v[..cut] : v).Replace('_', '-');
            if (tag.Length > 0 && tag is not ("C" or "POSIX")) return tag;
        }
        var culture = CultureInfo.CurrentUICulture.Name;
        return culture.Length > 0 ? culture : "en-US"; // nothing set at all: the usual default
    }
}
